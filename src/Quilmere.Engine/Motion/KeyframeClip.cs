using System.Numerics;

namespace Quilmere.Engine;

/// <summary>What a clip curve drives on its object.</summary>
public enum ClipProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    AnchoredPositionX, AnchoredPositionY,
    SizeDeltaX, SizeDeltaY,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>Rotation angles in degrees (Z is the view axis).</summary>
    RotationX, RotationY, RotationZ,
    /// <summary>Opacity of the object's <see cref="IAlphaTarget"/>.</summary>
    Alpha,
    /// <summary>Channels of the object's <see cref="IColorTarget"/>.</summary>
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>Active when the value is 0.5 or more; always stepped.</summary>
    Active,
}

public enum ClipWrap
{
    /// <summary>Play once and stop, holding the last frame.</summary>
    Once,
    Loop,
    PingPong,
    /// <summary>Play once and keep holding the last frame while still counted as playing.</summary>
    ClampForever,
}

/// <summary>A key: a value at a time; <see cref="Ease"/> shapes the way to the next key (linear by default).</summary>
public readonly record struct Keyframe(float Time, float Value, Ease Ease = Ease.Linear, bool Step = false);

/// <summary>Keys over time, evaluated between neighbours with the earlier key's ease; held before the first and after the last.</summary>
public sealed class KeyCurve
{
    private readonly Keyframe[] _keys;

    public KeyCurve(IEnumerable<Keyframe> keys)
    {
        _keys = keys.OrderBy(k => k.Time).ToArray();
        if (_keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
    }

    public ReadOnlySpan<Keyframe> Keys => _keys;
    public float EndTime => _keys[^1].Time;

    public float Evaluate(float time)
    {
        var k = _keys;
        if (time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        int i = 0;
        while (i < k.Length - 2 && time >= k[i + 1].Time) i++;
        var a = k[i];
        var b = k[i + 1];
        if (a.Step) return a.Value;
        float span = b.Time - a.Time;
        float t = span <= 0 ? 1f : (time - a.Time) / span;
        return a.Value + (b.Value - a.Value) * Easing.Evaluate(a.Ease == Ease.Unset ? Ease.Linear : a.Ease, t);
    }
}

/// <summary>
/// A named animation authored in code: curves over properties of the clip's object (path "") or of objects
/// below it ("Panel/Title"), a length, a wrap mode and optional events at given times.
/// </summary>
public sealed class KeyframeClip
{
    internal readonly List<(string Path, ClipProperty Property, KeyCurve Curve)> Bindings = new();
    internal readonly List<(float Time, Action<KeyframeAnimation> Action)> Events = new();
    private float? _length;

    public KeyframeClip(string name, float? length = null, ClipWrap wrap = ClipWrap.Once)
    {
        Name = name;
        _length = length;
        Wrap = wrap;
    }

    public string Name { get; }
    public ClipWrap Wrap { get; set; }

    /// <summary>Seconds: as given, else the time of the last key.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            float m = 0;
            foreach (var b in Bindings) m = MathF.Max(m, b.Curve.EndTime);
            foreach (var e in Events) m = MathF.Max(m, e.Time);
            return m;
        }
        set => _length = Math.Max(0, value);
    }

    public int CurveCount => Bindings.Count;

    public KeyframeClip Curve(string path, ClipProperty property, params Keyframe[] keys)
    {
        if (property == ClipProperty.Active) keys = keys.Select(k => k with { Step = true }).ToArray();
        Bindings.Add((path, property, new KeyCurve(keys)));
        return this;
    }

    public KeyframeClip Curve(string path, ClipProperty property, params (float Time, float Value)[] keys) =>
        Curve(path, property, keys.Select(k => new Keyframe(k.Time, k.Value)).ToArray());

    public KeyframeClip LocalPosition(string path, params (float Time, Vector3 Value)[] keys) =>
        Curve(path, ClipProperty.LocalPositionX, Pick(keys, v => v.X))
        .Curve(path, ClipProperty.LocalPositionY, Pick(keys, v => v.Y))
        .Curve(path, ClipProperty.LocalPositionZ, Pick(keys, v => v.Z));

    public KeyframeClip AnchoredPosition(string path, params (float Time, Vector2 Value)[] keys) =>
        Curve(path, ClipProperty.AnchoredPositionX, keys.Select(k => (k.Time, k.Value.X)).ToArray())
        .Curve(path, ClipProperty.AnchoredPositionY, keys.Select(k => (k.Time, k.Value.Y)).ToArray());

    /// <summary>Uniform scale on X and Y (Z stays).</summary>
    public KeyframeClip Scale(string path, params (float Time, float Value)[] keys) =>
        Curve(path, ClipProperty.ScaleX, keys).Curve(path, ClipProperty.ScaleY, keys);

    public KeyframeClip Scale(string path, Ease ease, params (float Time, float Value)[] keys)
    {
        var k = keys.Select(x => new Keyframe(x.Time, x.Value, ease)).ToArray();
        return Curve(path, ClipProperty.ScaleX, k).Curve(path, ClipProperty.ScaleY, k);
    }

    /// <summary>Turn about the view axis in degrees (values past 360 turn on).</summary>
    public KeyframeClip RotationZ(string path, params (float Time, float Degrees)[] keys) => Curve(path, ClipProperty.RotationZ, keys);

    public KeyframeClip Alpha(string path, params (float Time, float Value)[] keys) => Curve(path, ClipProperty.Alpha, keys);

    public KeyframeClip Color(string path, params (float Time, Color Value)[] keys) =>
        Curve(path, ClipProperty.ColorR, keys.Select(k => (k.Time, k.Value.R)).ToArray())
        .Curve(path, ClipProperty.ColorG, keys.Select(k => (k.Time, k.Value.G)).ToArray())
        .Curve(path, ClipProperty.ColorB, keys.Select(k => (k.Time, k.Value.B)).ToArray())
        .Curve(path, ClipProperty.ColorA, keys.Select(k => (k.Time, k.Value.A)).ToArray());

    public KeyframeClip Active(string path, params (float Time, bool Value)[] keys) =>
        Curve(path, ClipProperty.Active, keys.Select(k => new Keyframe(k.Time, k.Value ? 1 : 0, Ease.Linear, true)).ToArray());

    /// <summary>Runs <paramref name="action"/> when playback passes <paramref name="time"/>.</summary>
    public KeyframeClip Event(float time, Action<KeyframeAnimation> action)
    {
        Events.Add((time, action));
        return this;
    }

    private static (float, float)[] Pick((float Time, Vector3 Value)[] keys, Func<Vector3, float> f) =>
        keys.Select(k => (k.Time, f(k.Value))).ToArray();

    /// <summary>Applies the clip at <paramref name="time"/> to the object tree under <paramref name="root"/>.</summary>
    public void SampleOn(Transform root, float time, List<Transform?>? resolved = null)
    {
        for (int i = 0; i < Bindings.Count; i++)
        {
            var (path, prop, curve) = Bindings[i];
            Transform? t;
            if (resolved != null && i < resolved.Count && resolved[i] is { } r && !r.IsDestroyed) t = r;
            else
            {
                t = path.Length == 0 ? root : root.Find(path);
                if (resolved != null)
                {
                    while (resolved.Count <= i) resolved.Add(null);
                    resolved[i] = t;
                }
            }
            if (t == null) continue;
            Apply(t, prop, curve.Evaluate(time));
        }
    }

    internal static void Apply(Transform t, ClipProperty prop, float v)
    {
        switch (prop)
        {
            case ClipProperty.LocalPositionX: { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; break; }
            case ClipProperty.LocalPositionY: { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; break; }
            case ClipProperty.LocalPositionZ: { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; break; }
            case ClipProperty.AnchoredPositionX: if (t is RectTransform ax) { var p = ax.AnchoredPosition; p.X = v; ax.AnchoredPosition = p; } break;
            case ClipProperty.AnchoredPositionY: if (t is RectTransform ay) { var p = ay.AnchoredPosition; p.Y = v; ay.AnchoredPosition = p; } break;
            case ClipProperty.SizeDeltaX: if (t is RectTransform sx) { var p = sx.SizeDelta; p.X = v; sx.SizeDelta = p; } break;
            case ClipProperty.SizeDeltaY: if (t is RectTransform sy) { var p = sy.SizeDelta; p.Y = v; sy.SizeDelta = p; } break;
            case ClipProperty.ScaleX: { var s = t.LocalScale; s.X = v; t.LocalScale = s; break; }
            case ClipProperty.ScaleY: { var s = t.LocalScale; s.Y = v; t.LocalScale = s; break; }
            case ClipProperty.ScaleZ: { var s = t.LocalScale; s.Z = v; t.LocalScale = s; break; }
            case ClipProperty.RotationX: case ClipProperty.RotationY: case ClipProperty.RotationZ:
            {
                var e = t.LocalEulerAngles;
                if (prop == ClipProperty.RotationX) e.X = v; else if (prop == ClipProperty.RotationY) e.Y = v; else e.Z = v;
                t.LocalEulerAngles = e;
                break;
            }
            case ClipProperty.Alpha:
                if (t.SceneObject.GetComponent<IAlphaTarget>() is { } a) a.Alpha = v;
                break;
            case ClipProperty.ColorR: case ClipProperty.ColorG: case ClipProperty.ColorB: case ClipProperty.ColorA:
                if (t.SceneObject.GetComponent<IColorTarget>() is { } c)
                {
                    var col = c.Color;
                    c.Color = prop switch
                    {
                        ClipProperty.ColorR => col with { R = v },
                        ClipProperty.ColorG => col with { G = v },
                        ClipProperty.ColorB => col with { B = v },
                        _ => col with { A = v },
                    };
                }
                break;
            case ClipProperty.Active:
                bool on = v >= 0.5f;
                if (t.SceneObject.ActiveSelf != on) t.SceneObject.SetActive(on);
                break;
        }
    }
}
