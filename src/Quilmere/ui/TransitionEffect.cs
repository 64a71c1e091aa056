using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// Two animated transitions between snapshots of the old and the new screen: a cross fade, and a shift where the
/// old screen shrinks and slides out while the new one slides in over a colour change. The snapshot textures it
/// makes are its own and are released when replaced or when the component goes.
/// </summary>
public class TransitionEffect : Behaviour
{
    public SpriteRenderer? themeColorSprite;
    public SpriteRenderer? snapshot1Sprite;
    public SpriteRenderer? snapshot2Sprite;

    public const float FadeTime = 2f;
    public const float ShiftScaleTime = 0.8f;
    public const float ShiftMoveTime = 1f;

    private Texture? _tex1, _tex2;

    public void SetRT1(RenderTarget rt1) => UpdateSprite(snapshot1Sprite, rt1, ref _tex1);

    public void SetRT2(RenderTarget rt2) => UpdateSprite(snapshot2Sprite, rt2, ref _tex2);

    private void UpdateSprite(SpriteRenderer? view, RenderTarget? rt, ref Texture? owned)
    {
        if (rt == null) return;
        var tex = rt.ToTexture("snapshot");
        owned?.Release();
        owned = tex;
        if (view != null) view.Sprite = new Sprite(tex, new RectF(0, 0, rt.Width, rt.Height), new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>Cross fade over 2 s; the snapshots must have been set. Completion is reported even without renderers.</summary>
    public void Fade(RenderTarget? rt1, RenderTarget? rt2, Action? onCompleted)
    {
        Show(snapshot1Sprite, true);
        Show(snapshot2Sprite, true);
        Show(themeColorSprite, false);
        Place(snapshot1Sprite, Vector3.Zero, 1f);
        Place(snapshot2Sprite, Vector3.Zero, 1f);
        FadeOut(snapshot1Sprite, FadeTime, null);
        if (snapshot2Sprite != null) FadeIn(snapshot2Sprite, FadeTime, onCompleted);
        else Tweens.Sequence().AppendInterval(FadeTime).AppendCallback(() => onCompleted?.Invoke()).SetEase(Ease.Linear).SetTarget(this);
    }

    /// <summary>
    /// The old screen shrinks (0.8 s), slides out while the new one slides in and the colour changes (1 s), then the
    /// new one grows back (0.8 s). Timed by its own sequence, so completion comes even when a renderer is missing.
    /// </summary>
    public void Shift(RenderTarget rt1, RenderTarget? rt2, Color from, Color to, Action? onCompleted)
    {
        Show(themeColorSprite, true);
        Show(snapshot1Sprite, true);
        Show(snapshot2Sprite, true);
        if (themeColorSprite != null) themeColorSprite.Color = from;
        var offset = new Vector3(rt1.Width * 0.01f * 0.75f, 0, 0);
        Place(snapshot1Sprite, Vector3.Zero, 1f);
        if (snapshot1Sprite != null) snapshot1Sprite.Color = Color.White;
        Place(snapshot2Sprite, offset, 0.5f);

        if (snapshot1Sprite != null) ScaleTo(snapshot1Sprite.Transform, 0.5f, ShiftScaleTime, null);
        Tweens.Sequence()
            .AppendInterval(ShiftScaleTime)
            .AppendCallback(() =>
            {
                if (snapshot1Sprite != null)
                {
                    LocalMoveTo(snapshot1Sprite.Transform, -offset, ShiftMoveTime, null);
                    var s1 = snapshot1Sprite;
                    FadeOut(s1, ShiftMoveTime, () => Show(s1, false));
                }
                if (themeColorSprite != null) TweenColor(themeColorSprite, to, ShiftMoveTime);
                if (snapshot2Sprite != null) LocalMoveTo(snapshot2Sprite.Transform, Vector3.Zero, ShiftMoveTime, null);
            })
            .AppendInterval(ShiftMoveTime)
            .AppendCallback(() =>
            {
                if (snapshot2Sprite != null) ScaleTo(snapshot2Sprite.Transform, 1f, ShiftScaleTime, null);
            })
            .AppendInterval(ShiftScaleTime)
            .AppendCallback(() =>
            {
                Show(themeColorSprite, false);
                onCompleted?.Invoke();
            })
            .SetEase(Ease.Linear).SetTarget(this);
    }

    /// <summary>From opaque white to alpha 0. An absent renderer does nothing and never calls back.</summary>
    public void FadeOut(SpriteRenderer? view, float duration, Action? onCompleted)
    {
        if (view == null) return;
        view.Color = Color.White;
        view.TweenColorAlpha(0f, duration).SetEase(Ease.Linear).OnComplete(onCompleted);
    }

    /// <summary>From white with alpha 0 to alpha 1. An absent renderer does nothing and never calls back.</summary>
    public void FadeIn(SpriteRenderer? view, float duration, Action? onCompleted)
    {
        if (view == null) return;
        view.Color = Color.White.WithAlpha(0f);
        view.TweenColorAlpha(1f, duration).SetEase(Ease.Linear).OnComplete(onCompleted);
    }

    public void ScaleTo(Transform? trans, float scale, float duration, Action? onCompleted)
    {
        if (trans == null) return;
        trans.TweenScale(scale, duration).OnComplete(onCompleted);
    }

    public void LocalMoveTo(Transform? trans, Vector3 endValue, float duration, Action? onCompleted)
    {
        if (trans == null) return;
        trans.TweenLocalPosition(endValue, duration).SetEase(Ease.Linear).OnComplete(onCompleted);
    }

    public void TweenColor(SpriteRenderer? img, Color to, float duration)
    {
        if (img == null) return;
        img.TweenColor(to, duration).SetEase(Ease.Linear);
    }

    private static void Show(SpriteRenderer? r, bool on) => r?.SceneObject.SetActive(on);

    private static void Place(SpriteRenderer? r, Vector3 pos, float scale)
    {
        if (r == null) return;
        r.Transform.LocalPosition = pos;
        r.Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    protected override void OnDestroy()
    {
        Tweens.KillTarget(this);
        _tex1?.Release();
        _tex2?.Release();
        _tex1 = _tex2 = null;
    }
}
