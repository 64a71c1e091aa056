using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The linked-word bar above the board: shows the letters linked so far, fades in and out with the link, pulses for
/// a right word and shakes for a wrong one. The variants decide how the letters are shown.
/// </summary>
public class LinkedAreaView : Behaviour
{
    public const float ShowDuration = 0.2f;
    public const float HideDuration = 0.5f;
    public const float PulseScale = 1.3f;
    public const float PulseStep = 0.1f;
    public const float ShakeStep = 0.1f;
    /// <summary>Room left and right of the letters on the background.</summary>
    public const float BoardPadding = 20;
    private static readonly float[] ShakeXs = [-20, 20, -20, 20, 0];

    public RectTransform? linkedAreaBoard;
    public RectTransform? content;
    public Image? bgImg;
    public CanvasGroup? canvasGroup;
    public bool isShowing;
    public Tween? tween;
    public Tween? fadeTween;

    private CanvasGroup? Group => canvasGroup != null ? canvasGroup : canvasGroup = SceneObject.GetComponent<CanvasGroup>();

    public void Init()
    {
        if (Group != null) Group.Alpha = 0;
    }

    public void Show()
    {
        if (isShowing) return;
        isShowing = true;
        TweenHandle.Drop(ref fadeTween);
        SceneObject.SetActive(true);
        if (Group != null) fadeTween = Group.TweenAlpha(1, ShowDuration);
    }

    public void Hide()
    {
        if (!isShowing) return;
        isShowing = false;
        TweenHandle.Drop(ref fadeTween);
        if (Group == null)
        {
            SceneObject.SetActive(false);
            return;
        }
        fadeTween = Group.TweenAlpha(0, HideDuration).OnComplete(() =>
        {
            fadeTween = null;
            if (EngineObject.IsAlive(this)) SceneObject.SetActive(false);
        });
    }

    public virtual void SetChars(IReadOnlyList<char> chars) { }

    public virtual List<Vector3> GetLetterPositions() => new();

    public void DoSpelledAnim()
    {
        TweenHandle.Drop(ref tween);
        Transform.LocalScale = Vector3.One;
        tween = Tweens.Sequence()
            .Append(Transform.TweenScale(new Vector3(PulseScale, PulseScale, 1), PulseStep))
            .Append(Transform.TweenScale(Vector3.One, PulseStep));
    }

    public void DoErrorAnim()
    {
        TweenHandle.Drop(ref tween);
        var seq = Tweens.Sequence();
        foreach (float x in ShakeXs) seq.Append(Transform.TweenLocalPositionX(x, ShakeStep));
        tween = seq;
        Hide();
    }

    public void DoDuplicateSpelledAnim() { }

    public void DoLengthErrorAnim() { }

    public void DoExtraAnim() { }

    public void DoDuplicateExtraAnim() { }

    protected override void OnDestroy()
    {
        TweenHandle.Drop(ref tween);
        TweenHandle.Drop(ref fadeTween);
    }

    /// <summary>Sets the background's width, keeping its height.</summary>
    protected void SetBoardWidth(float width)
    {
        if (linkedAreaBoard != null) linkedAreaBoard.SizeDelta = new Vector2(width, linkedAreaBoard.SizeDelta.Y);
    }
}
