using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The glow along the screen's edges during a streak: a frame that slides in from beyond the edges and pulses in
/// three strengths.
/// </summary>
public class ScreenEdgeEncourageDisplay : ComponentBase
{
    public const string ClipPrefix = "anim_screen_edge_encourage_";
    public const float ShowTime = 0.3f;
    public const float HideTime = 0.15f;
    public static readonly Vector2 Overhang = new(100, 100);

    public SceneObject?[] encourageGos = [];
    public KeyframeAnimation? anim;
    public bool isShowing;
    public int index = -1;
    public Vector2 screenSize;
    public Tween? tween;

    public bool IsShowing => isShowing;

    public void Init()
    {
        GetEventComp().Listen<UIEvents.UpdateBannerState>(_ => OnBannerChanged());
        HideEncourage();
    }

    public void Show()
    {
        isShowing = true;
        DropTween();
        PlaceAtOrigin();
        if (Transform is not RectTransform rt) return;
        rt.SizeDelta = screenSize + Overhang;
        tween = rt.TweenSizeDelta(screenSize, ShowTime);
    }

    public void Hide(Action? onComplete)
    {
        isShowing = false;
        DropTween();
        PlaceAtOrigin();
        if (Transform is not RectTransform rt)
        {
            onComplete?.Invoke();
            return;
        }
        rt.SizeDelta = screenSize;
        Tween? made = null;
        made = rt.TweenSizeDelta(screenSize + Overhang, HideTime).OnComplete(() =>
        {
            if (ReferenceEquals(tween, made)) tween = null;
            onComplete?.Invoke();
        });
        tween = made;
    }

    /// <summary>Plays strength <paramref name="index"/> (0, 1 or 2); the strength already playing goes on untouched.</summary>
    public void ShowEncourage(int index)
    {
        if (index == this.index) return;
        this.index = index;
        if (anim == null) return;
        string clip = ClipPrefix + Math.Clamp(index + 1, 1, 3);
        anim.Stop();
        anim.Play(clip);
        anim.Rewind();
    }

    public void HideEncourage()
    {
        index = -1;
        anim?.Stop();
        foreach (var go in encourageGos) go?.SetActive(false);
    }

    private void OnBannerChanged()
    {
        if (!isShowing) return;
        DropTween();
        PlaceAtOrigin();
        if (Transform is RectTransform rt) rt.SizeDelta = screenSize;
    }

    /// <summary>
    /// Centres the frame on the screen and reads the screen size. Our canvas world has its origin at the bottom-left
    /// corner, so the screen's middle stands where a centred world keeps its origin.
    /// </summary>
    private void PlaceAtOrigin()
    {
        screenSize = UIManager.Instance is { } ui ? ui.GetScreenSize() : UIScreen.GetScreenSize();
        var root = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        Vector3 centre = root != null && root.Transform is RectTransform canvasRect
            ? new Vector3(Middle(canvasRect.WorldRect), Transform.Position.Z)
            : new Vector3(screenSize / 2, Transform.Position.Z);
        Transform.Position = centre;
    }

    private static Vector2 Middle(RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    private void DropTween()
    {
        tween?.Kill();
        tween = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DropTween();
    }
}
