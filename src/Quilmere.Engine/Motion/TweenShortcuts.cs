using System.Numerics;

namespace Quilmere.Engine;

/// <summary>Ready-made tweens of transforms, rect transforms, colours, opacities, materials and plain values.</summary>
public static class TweenShortcuts
{
    private static Tweener Make(object? target, TweenProperty prop, Vector4 to, float duration, int axes = 0xF)
    {
        var t = Tweens.NewTweener(target, duration);
        t.Prop = prop;
        t.ToValue = to;
        t.Axes = axes;
        return t;
    }

    private static Vector4 V(Vector3 v) => new(v, 0);
    private static Vector4 V(Vector2 v) => new(v, 0, 0);
    private static Vector4 V(float v) => new(v, v, v, v);

    // ---------- position ----------

    /// <summary>Moves the world position.</summary>
    public static Tweener TweenPosition(this Transform t, Vector3 to, float duration) => Make(t, TweenProperty.Position, V(to), duration);
    public static Tweener TweenPositionX(this Transform t, float x, float duration) => Make(t, TweenProperty.Position, V(x), duration, 1);
    public static Tweener TweenPositionY(this Transform t, float y, float duration) => Make(t, TweenProperty.Position, V(y), duration, 2);
    public static Tweener TweenPositionZ(this Transform t, float z, float duration) => Make(t, TweenProperty.Position, V(z), duration, 4);

    public static Tweener TweenLocalPosition(this Transform t, Vector3 to, float duration) => Make(t, TweenProperty.LocalPosition, V(to), duration);
    public static Tweener TweenLocalPositionX(this Transform t, float x, float duration) => Make(t, TweenProperty.LocalPosition, V(x), duration, 1);
    public static Tweener TweenLocalPositionY(this Transform t, float y, float duration) => Make(t, TweenProperty.LocalPosition, V(y), duration, 2);
    public static Tweener TweenLocalPositionZ(this Transform t, float z, float duration) => Make(t, TweenProperty.LocalPosition, V(z), duration, 4);

    public static Tweener TweenAnchoredPosition(this RectTransform t, Vector2 to, float duration) => Make(t, TweenProperty.AnchoredPosition, V(to), duration);
    public static Tweener TweenAnchoredPositionX(this RectTransform t, float x, float duration) => Make(t, TweenProperty.AnchoredPosition, V(x), duration, 1);
    public static Tweener TweenAnchoredPositionY(this RectTransform t, float y, float duration) => Make(t, TweenProperty.AnchoredPosition, V(y), duration, 2);

    public static Tweener TweenSizeDelta(this RectTransform t, Vector2 to, float duration) => Make(t, TweenProperty.SizeDelta, V(to), duration);

    // ---------- scale ----------

    public static Tweener TweenScale(this Transform t, Vector3 to, float duration) => Make(t, TweenProperty.Scale, V(to), duration);
    public static Tweener TweenScale(this Transform t, float to, float duration) => Make(t, TweenProperty.Scale, new Vector4(to, to, to, 0), duration);
    public static Tweener TweenScaleX(this Transform t, float x, float duration) => Make(t, TweenProperty.Scale, V(x), duration, 1);
    public static Tweener TweenScaleY(this Transform t, float y, float duration) => Make(t, TweenProperty.Scale, V(y), duration, 2);

    // ---------- rotation ----------

    /// <summary>Turns the local rotation to the given angles in degrees (Z is the view axis, Y the vertical one).</summary>
    public static Tweener TweenLocalRotation(this Transform t, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Make(t, mode == RotateMode.Fast ? TweenProperty.LocalQuat : TweenProperty.LocalEuler, V(eulerDegrees), duration);

    /// <summary>Turns the world rotation to the given angles in degrees.</summary>
    public static Tweener TweenRotation(this Transform t, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Make(t, mode == RotateMode.Fast ? TweenProperty.WorldQuat : TweenProperty.WorldEuler, V(eulerDegrees), duration);

    /// <summary>Turns by the given angles from the current local rotation, through every degree (-1080 about Z is three turns).</summary>
    public static Tweener TweenRotateBy(this Transform t, Vector3 deltaDegrees, float duration) =>
        Make(t, TweenProperty.LocalEuler, V(deltaDegrees), duration).SetRelative();

    // ---------- paths ----------

    /// <summary>Moves through the points (starting from where the object is when the tween starts) at an even speed.</summary>
    public static Tweener TweenPath(this Transform t, Vector3[] points, float duration, PathType type = PathType.Linear, bool local = false, int resolution = 10)
    {
        var tw = Make(t, TweenProperty.Path, default, duration);
        tw.Waypoints = (Vector3[])points.Clone();
        tw.PathKind = type;
        tw.PathLocal = local;
        tw.PathResolution = Math.Max(1, resolution);
        return tw;
    }

    public static Tweener TweenLocalPath(this Transform t, Vector3[] points, float duration, PathType type = PathType.Linear, int resolution = 10) =>
        TweenPath(t, points, duration, type, true, resolution);

    // ---------- looks ----------

    /// <summary>Fades an image, canvas group, sprite renderer or anything else with an opacity.</summary>
    public static Tweener TweenAlpha(this IAlphaTarget target, float to, float duration) => Make(target, TweenProperty.Alpha, V(to), duration);

    public static Tweener TweenColor(this IColorTarget target, Color to, float duration) =>
        Make(target, TweenProperty.Color, new Vector4(to.R, to.G, to.B, to.A), duration);

    /// <summary>Fades only the alpha of a colour target.</summary>
    public static Tweener TweenColorAlpha(this IColorTarget target, float to, float duration) => Make(target, TweenProperty.Color, V(to), duration, 8);

    public static Tweener TweenFloat(this Material m, string parameter, float to, float duration)
    {
        var t = Make(m, TweenProperty.MaterialFloat, V(to), duration);
        t.ParamName = parameter;
        return t;
    }

    public static Tweener TweenVector(this Material m, string parameter, Vector4 to, float duration)
    {
        var t = Make(m, TweenProperty.MaterialVector, to, duration);
        t.ParamName = parameter;
        return t;
    }

    /// <summary>A material colour parameter's alpha (for example "_TintColor").</summary>
    public static Tweener TweenVectorW(this Material m, string parameter, float to, float duration)
    {
        var t = Make(m, TweenProperty.MaterialVector, V(to), duration, 8);
        t.ParamName = parameter;
        return t;
    }

    public static Tweener TweenVolume(this IVolumeTarget target, float to, float duration) => Make(target, TweenProperty.Volume, V(to), duration);

    // ---------- plain values ----------

    /// <summary>Tweens any float: reads the start with <paramref name="getter"/> when the tween starts, writes every frame.</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        var t = Make(null, TweenProperty.Custom, V(to), duration);
        t.Getter = () => new Vector4(getter());
        t.Setter = v => setter(v.X);
        return t;
    }

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
    {
        var t = Make(null, TweenProperty.Custom, V(to), duration);
        t.Getter = () => new Vector4(getter(), 0, 0);
        t.Setter = v => setter(new Vector2(v.X, v.Y));
        return t;
    }

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        var t = Make(null, TweenProperty.Custom, V(to), duration);
        t.Getter = () => new Vector4(getter(), 0);
        t.Setter = v => setter(new Vector3(v.X, v.Y, v.Z));
        return t;
    }

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color to, float duration)
    {
        var t = Make(null, TweenProperty.Custom, new Vector4(to.R, to.G, to.B, to.A), duration);
        t.Getter = () => { var c = getter(); return new Vector4(c.R, c.G, c.B, c.A); };
        t.Setter = v => setter(new Color(v.X, v.Y, v.Z, v.W));
        return t;
    }

    /// <summary>A tween that changes nothing: a wait inside sequences, or a timer.</summary>
    public static Tweener Wait(float duration) => Make(null, TweenProperty.Custom, default, duration);

    /// <summary>Kills every tween whose target is this transform.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.KillTarget(t, complete);
}
