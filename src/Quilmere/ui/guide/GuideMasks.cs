using System.Numerics;
using Quilmere.Engine;

namespace GameGuide
{
    /// <summary>Reads target rectangles as points of a parent rectangle's local space ("canvas coordinates" here).</summary>
    public static class GuideLayout
    {
        /// <summary>A world point in the local space of <paramref name="parent"/> (the world itself without one).</summary>
        public static Vector2 ToLocal(RectTransform? parent, Vector3 world) =>
            parent != null ? parent.ScreenPointToLocal(new Vector2(world.X, world.Y)) : new Vector2(world.X, world.Y);

        /// <summary>The target's four corners (0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right) in the parent's space.</summary>
        public static void Corners(RectTransform target, RectTransform? parent, Span<Vector2> into)
        {
            Span<Vector3> w = stackalloc Vector3[4];
            target.GetWorldCorners(w);
            for (int i = 0; i < 4; i++) into[i] = ToLocal(parent, w[i]);
        }

        /// <summary>The middle of the target: x halfway along corners 0-3, y halfway along corners 0-1.</summary>
        public static Vector2 Center(ReadOnlySpan<Vector2> c) => new((c[0].X + c[3].X) / 2f, (c[0].Y + c[1].Y) / 2f);

        /// <summary>Sets the anchored position so that the rectangle's pivot stands on a point of its parent's space.</summary>
        public static void PlaceAt(RectTransform rt, Vector2 parentPoint)
        {
            var lp = rt.LocalPosition;
            var anchorReference = new Vector2(lp.X, lp.Y) - rt.AnchoredPosition;
            rt.AnchoredPosition = parentPoint - anchorReference;
        }
    }

    /// <summary>Base of the two masks and the click area: the canvas above, its own rectangle and the target.</summary>
    public class MaskGuidanceViewBase : Behaviour
    {
        protected Canvas? canvas;
        private RectTransform? _rectTransform;
        public RectTransform? target;

        public RectTransform rectTransform => _rectTransform ??= (RectTransform)Transform;

        protected RectTransform? ParentRect => Transform.Parent as RectTransform;

        protected override void Awake()
        {
            base.Awake();
            canvas = SceneObject.GetComponentInParent<Canvas>();
        }

        /// <summary>The image this view draws with (its own).</summary>
        public Image? Image => SceneObject.GetComponent<Image>();

        /// <summary>The image's own copy of its material, so two masks never share parameters.</summary>
        protected Material? OwnMaterial()
        {
            var img = Image;
            return img == null ? null : Shaders.GetInstance(img);
        }

        /// <summary>The shader takes canvas pixels; the hole centre is kept in the parent's space.</summary>
        protected Vector4 ShaderCenter(Vector2 center)
        {
            var parent = ParentRect;
            var p = parent != null ? parent.LocalToScreen(center) : center;
            return new Vector4(p.X, p.Y, 0, 0);
        }

        /// <summary>Distances from a point to the four corners of the parent rectangle, in its space.</summary>
        protected void ParentCornerDistances(Vector2 center, Span<float> into)
        {
            var parent = ParentRect;
            if (parent == null) { into.Clear(); return; }
            Span<Vector2> c = stackalloc Vector2[4];
            GuideLayout.Corners(parent, parent, c);
            for (int i = 0; i < 4; i++) into[i] = Vector2.Distance(center, c[i]);
        }
    }

    /// <summary>The dark overlay with a round hole that shrinks from the whole screen onto the target, then breathes.</summary>
    public class CircleGuidanceController : MaskGuidanceViewBase
    {
        private readonly Vector2[] _corners = new Vector2[4];
        private Vector4 _center;
        private float _radius;
        private Material? _material;
        private float _currentRadius;
        private float _shrinkTime = 0.25f;
        private float _breathTime = 0.5f;
        private float _shrinkVelocity;
        public int offset = 10;
        public bool isFinishShrink;

        public const float FinishDistance = 3f;

        public float TargetRadius => _radius;
        public float CurrentRadius => _currentRadius;
        public Vector2 Center => new(_center.X, _center.Y);

        public void SetInfo(MaskInfo? maskInfo)
        {
            isFinishShrink = false;
            target = maskInfo?.area;
            Refresh();
        }

        private void Refresh()
        {
            if (target == null) return;
            GuideLayout.Corners(target, ParentRect, _corners);
            _radius = Vector2.Distance(_corners[0], _corners[2]) / 2f;
            var c = GuideLayout.Center(_corners);
            _center = new Vector4(c.X, c.Y, 0, 0);
            Span<float> d = stackalloc float[4];
            ParentCornerDistances(c, d);
            foreach (var v in d) _currentRadius = MathF.Max(_currentRadius, v);
            _material = OwnMaterial();
            _material?.SetFloat("_Slider", _currentRadius);
            _material?.SetVector("_Center", ShaderCenter(c));
        }

        protected override void FixedUpdate()
        {
            if (_material == null || target == null) return;
            // The target may move: its centre is read again every step.
            GuideLayout.Corners(target, ParentRect, _corners);
            var c = GuideLayout.Center(_corners);
            _center = new Vector4(c.X, c.Y, 0, 0);
            _material.SetVector("_Center", ShaderCenter(c));

            float smooth = isFinishShrink ? _breathTime : _shrinkTime;
            float next = Smoothing.SmoothDamp(_currentRadius, _radius, ref _shrinkVelocity, smooth, Time.FixedDeltaTime);
            if (MathF.Abs(next - _currentRadius) > 1e-5f)
            {
                _currentRadius = next;
                _material.SetFloat("_Slider", _currentRadius);
            }
            if (MathF.Abs(_currentRadius - _radius) <= FinishDistance)
            {
                isFinishShrink = true;
                _radius += offset;
                offset = -offset;
            }
        }
    }

    /// <summary>The dark overlay with a rectangular hole that shrinks from the whole screen onto the target.</summary>
    public class RectGuidanceController : MaskGuidanceViewBase
    {
        private readonly Vector2[] _corners = new Vector2[4];
        private Vector4 _center;
        private float _targetOffsetX;
        private float _targetOffsetY;
        private Material? _material;
        private float _currentOffsetX;
        private float _currentOffsetY;
        private float _shrinkTime = 0.25f;
        private float _shrinkVelocityX = 0.5f;
        private float _shrinkVelocityY = 0.5f;

        public Vector2 TargetHalfSize => new(_targetOffsetX, _targetOffsetY);
        public Vector2 CurrentHalfSize => new(_currentOffsetX, _currentOffsetY);
        public Vector2 Center => new(_center.X, _center.Y);

        public void SetInfo(MaskInfo? maskInfo)
        {
            target = maskInfo?.area;
            Refresh();
        }

        private void Refresh()
        {
            if (target == null) return;
            GuideLayout.Corners(target, ParentRect, _corners);
            _targetOffsetX = Vector2.Distance(_corners[0], _corners[3]) / 2f;
            _targetOffsetY = Vector2.Distance(_corners[0], _corners[1]) / 2f;
            var c = GuideLayout.Center(_corners);
            _center = new Vector4(c.X, c.Y, 0, 0);
            if (ParentRect != null)
            {
                Span<float> d = stackalloc float[4];
                ParentCornerDistances(c, d);
                _currentOffsetX = MathF.Max(_currentOffsetX, MathF.Max(d[0], d[2]));
                _currentOffsetY = MathF.Max(_currentOffsetY, MathF.Max(d[1], d[3]));
            }
            _material = OwnMaterial();
            _material?.SetFloat("_SliderX", _currentOffsetX);
            _material?.SetFloat("_SliderY", _currentOffsetY);
            _material?.SetVector("_Center", ShaderCenter(c));
        }

        protected override void FixedUpdate()
        {
            if (_material == null || target == null) return;
            GuideLayout.Corners(target, ParentRect, _corners);
            var c = GuideLayout.Center(_corners);
            _center = new Vector4(c.X, c.Y, 0, 0);
            _material.SetVector("_Center", ShaderCenter(c));

            float x = Smoothing.SmoothDamp(_currentOffsetX, _targetOffsetX, ref _shrinkVelocityX, _shrinkTime, Time.FixedDeltaTime);
            if (MathF.Abs(x - _currentOffsetX) > 1e-5f)
            {
                _currentOffsetX = x;
                _material.SetFloat("_SliderX", x);
            }
            float y = Smoothing.SmoothDamp(_currentOffsetY, _targetOffsetY, ref _shrinkVelocityY, _shrinkTime, Time.FixedDeltaTime);
            if (MathF.Abs(y - _currentOffsetY) > 1e-5f)
            {
                _currentOffsetY = y;
                _material.SetFloat("_SliderY", y);
            }
        }
    }

    /// <summary>
    /// A touch area laid over a real button inside the hole: it follows the button and, on pointer down, fires the
    /// button's click and then the step's callback (when the area finishes the step).
    /// </summary>
    public class MaskButtonControllerView : MaskGuidanceViewBase, IPointerDownHandler
    {
        public Image? clickArea;
        public UIEvent? targetEvent;
        public Action? callBack;

        private readonly Vector2[] _corners = new Vector2[4];

        public void SetInfo(MaskButtonInfo? maskButtonInfo)
        {
            target = maskButtonInfo?.area;
            Follow();
        }

        public void SetEvent(UIEvent? evt, Action? callBack)
        {
            targetEvent = evt;
            this.callBack = callBack;
        }

        protected override void Update() => Follow();

        private void Follow()
        {
            if (target == null) return;
            GuideLayout.Corners(target, ParentRect, _corners);
            var rt = rectTransform;
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, Vector2.Distance(_corners[0], _corners[3]));
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, Vector2.Distance(_corners[0], _corners[1]));
            GuideLayout.PlaceAt(rt, GuideLayout.Center(_corners));
        }

        public void OnPointerDown(PointerEventData e)
        {
            try { targetEvent?.Invoke(); }
            catch (Exception ex) { Log.Exception(ex, "guide click area: forwarded click"); }
            callBack?.Invoke();
        }
    }

    /// <summary>Builds the click areas and arrows of a step under itself.</summary>
    public class MutleMaskButton : Behaviour
    {
        public const string MaskButtonTemplate = "MaskButton";
        public const string CatArrowTemplate = "CatArrow";
        public const string PointArrowTemplate = "PointArrow";

        public MaskButtonInfo[]? infos;

        /// <summary>With infos, builds an area (and arrow) per info; without, removes every area and arrow.</summary>
        public void SetInfos(MaskButtonInfo[]? infos, Action? callBack)
        {
            this.infos = infos;
            // Areas of an earlier call never stay behind to double a touch.
            ClearChildren();
            if (infos == null) return;
            foreach (var info in infos)
            {
                if (info == null) continue;
                var area = TemplateRegistry.Instantiate<MaskButtonControllerView>(MaskButtonTemplate, Transform);
                if (area != null)
                {
                    area.SetInfo(info);
                    area.SetEvent(info.target?.OnClick, info.isNext ? callBack : null);
                }
                string? arrowName = info.arrowInfo?.arrowType switch
                {
                    ArrowType.Cat => CatArrowTemplate,
                    ArrowType.Point => PointArrowTemplate,
                    _ => null,
                };
                if (arrowName == null) continue;
                var go = TemplateRegistry.Instantiate(arrowName, Transform);
                var arrow = go?.GetComponent<IArrow>();
                arrow?.SetInfo(info.arrowInfo!);
            }
        }

        private void ClearChildren()
        {
            for (int i = Transform.ChildCount - 1; i >= 0; i--)
            {
                var child = Transform.GetChild(i).SceneObject;
                // Off at once: the object itself goes at the end of the frame, its touches must stop now.
                child.SetActive(false);
                EngineObject.Destroy(child);
            }
        }
    }
}

/// <summary>The dark full-screen mask of a step without a hole: a touch anywhere on it runs the callback.</summary>
public class FullGuidanceMask : Behaviour, IPointerDownHandler
{
    public Action? callBack;

    public void SetCallBack(Action? callBack) => this.callBack = callBack;

    public void OnPointerDown(PointerEventData e) => callBack?.Invoke();
}
