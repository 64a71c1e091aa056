using System.Numerics;
using Quilmere.Engine;

namespace GameGuide
{
    /// <summary>An arrow of a step, pointed at its target by the step's arrow info.</summary>
    public interface IArrow
    {
        void SetInfo(ArrowInfo info);
    }

    /// <summary>The cat's arrow: stands beside the target (mirrored on the left side) and rocks, with a ring after each swing.</summary>
    public class ArrowControllerView : Behaviour, IArrow
    {
        public Image? arrow;
        public ParticleEmitter? ring;
        public ArrowInfo? arrowInfo;
        public Vector2 offset = new(104.4f, -64.5f);

        public const float SwingDegrees = 20f;
        public const float SwingSeconds = 1f;

        private Sequence? _swing;

        private RectTransform Rect => (RectTransform)Transform;

        public void SetInfo(ArrowInfo info)
        {
            arrowInfo = info;
            SetDir(info.dir);
            SetPosition(info.target, info.arrowState);
            SetAnimation(info.arrowState);
        }

        public void SetDir(ArrowDir dir) =>
            Transform.LocalScale = dir == ArrowDir.Left ? new Vector3(-1, 1, 1) : Vector3.One;

        public void SetPosition(RectTransform? target, ArrowState state)
        {
            if (state == ArrowState.None || target == null)
            {
                if (arrow != null) arrow.SceneObject.SetActive(false);
                StopSwing();
                return;
            }
            if (arrow != null && !arrow.SceneObject.ActiveSelf) arrow.SceneObject.SetActive(true);
            var w3 = target.Position;
            var p = GuideLayout.ToLocal(Transform.Parent as RectTransform, w3);
            float w = Rect.Width;
            var dir = arrowInfo?.dir ?? ArrowDir.Right;
            GuideLayout.PlaceAt(Rect, p + (dir == ArrowDir.Left ? new Vector2(-1.5f * w, 0) : new Vector2(w, 0)));
        }

        public void SetAnimation(ArrowState state)
        {
            StopSwing();
            if (state != ArrowState.SimpleShow) return;
            var t = arrow != null ? arrow.Transform : Transform;
            _swing = Tweens.Sequence()
                .Append(t.TweenLocalRotation(new Vector3(0, 0, SwingDegrees), SwingSeconds))
                .Append(t.TweenLocalRotation(Vector3.Zero, SwingSeconds))
                .SetLoops(-1, LoopType.Restart)
                .OnStepComplete(() => { if (ring != null) ring.Play(); });
        }

        public bool IsSwinging => _swing != null && _swing.IsActive;

        private void StopSwing()
        {
            _swing?.Kill();
            _swing = null;
        }

        protected override void Update()
        {
            if (arrowInfo != null) SetPosition(arrowInfo.target, arrowInfo.arrowState);
        }

        protected override void OnDestroy()
        {
            StopSwing();
            base.OnDestroy();
        }
    }

    /// <summary>The pointer: stands on the target's middle and taps ("Ani-Point-open").</summary>
    public class PointArrowController : Behaviour, IArrow
    {
        public const string OpenClip = "Ani-Point-open";

        public KeyframeAnimation? anim;
        public ArrowInfo? arrowInfo;

        /// <summary>The drawn part, hidden for the state <see cref="ArrowState.None"/>.</summary>
        public SceneObject? visual;

        private readonly Vector2[] _corners = new Vector2[4];

        public void SetInfo(ArrowInfo info)
        {
            arrowInfo = info;
            SetPosition(info.target, info.arrowState);
            SetAnimation(info.arrowState);
        }

        public void SetPosition(RectTransform? target, ArrowState state)
        {
            var shown = visual ?? SceneObject;
            if (state == ArrowState.None || target == null)
            {
                if (visual != null) visual.SetActive(false);
                return;
            }
            if (!shown.ActiveSelf) shown.SetActive(true);
            GuideLayout.PlaceAt((RectTransform)Transform, GetCenter(target));
        }

        public void SetAnimation(ArrowState state)
        {
            anim?.Stop();
            if (state == ArrowState.SimpleShow) anim?.Play(OpenClip);
        }

        /// <summary>The target's middle in the space of this pointer's parent.</summary>
        public Vector2 GetCenter(RectTransform target)
        {
            GuideLayout.Corners(target, Transform.Parent as RectTransform, _corners);
            return GuideLayout.Center(_corners);
        }

        protected override void Update()
        {
            if (arrowInfo != null) SetPosition(arrowInfo.target, arrowInfo.arrowState);
        }
    }
}

/// <summary>The speech bubble of a step: pops in after its delay, shows the text, stands at its target or anchor.</summary>
public class DialogeContontView : Behaviour
{
    public Text? text;

    private Tweener? _pop;

    public void SetInfo(GameGuide.DialogeInfo? dialogeInfo)
    {
        if (dialogeInfo == null) return;
        Transform.LocalScale = Vector3.Zero;
        StopPop();
        // A scale tween from 0 to 0 is the wait before the pop.
        var wait = Transform.TweenScale(0f, dialogeInfo.showDelay);
        float showTime = dialogeInfo.showTime;
        wait.OnComplete(() => _pop = Transform.TweenScale(1f, showTime).SetEase(Ease.OutBack));
        _pop = wait;
        SetText(dialogeInfo.contont);
        var rt = (RectTransform)Transform;
        if (dialogeInfo.target == null) SetDialogPosition(dialogeInfo.anchor);
        else rt.AnchoredPosition = dialogeInfo.target.AnchoredPosition;
    }

    public void SetText(string? value)
    {
        if (text != null) text.text = value ?? "";
    }

    /// <summary>Anchors and pivot to one point of the parent; the anchored position stays as it is.</summary>
    public void SetDialogPosition(TextAnchor anchor)
    {
        var rt = (RectTransform)Transform;
        Vector2 point = anchor switch
        {
            TextAnchor.UpperLeft => new(0, 1),
            TextAnchor.UpperCenter => new(0.5f, 1),
            TextAnchor.UpperRight => new(1, 1),
            TextAnchor.MiddleLeft => new(0, 0.5f),
            TextAnchor.MiddleCenter => new(0.5f, 0.5f),
            TextAnchor.MiddleRight => new(1, 0.5f),
            TextAnchor.LowerLeft => new(0, 0),
            TextAnchor.LowerCenter => new(0.5f, 0),
            _ => new(1, 0),
        };
        rt.AnchorMin = point;
        rt.AnchorMax = point;
        // A centred bubble stands on its bottom edge, so it rises from the middle of the screen.
        rt.Pivot = anchor == TextAnchor.MiddleCenter ? new Vector2(0.5f, 0) : point;
    }

    /// <summary>Drops the bubble's own pop-in (before the dialog scales it out).</summary>
    public void StopPop()
    {
        _pop?.Kill();
        _pop = null;
    }

    protected override void OnDestroy()
    {
        StopPop();
        base.OnDestroy();
    }
}
