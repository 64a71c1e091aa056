/*
 * Blends one value of a target object from a start to an end, given the time within a loop.
 * Startup fixes both ends once: it reads the target or takes the given start, then resolves
 * offsets, rotations or a sampled path. ApplyAt then turns time into an eased fraction and writes
 * the result, so it relies on what Startup stored. Vector-like values pass through Read and Write,
 * while rotations held as quaternions and paths branch off to their own handling. Instances may be
 * pooled, so ResetForPool has to clear what one use leaves behind.
 */
using System.Numerics;

namespace Quilmere.Engine;

public enum RotateMode
{
    /// <summary>The shortest way to the target rotation (never more than 180 degrees).</summary>
    Fast,
    /// <summary>Turn through the given angles, passing 360 degrees when asked.</summary>
    FastBeyond360,
}

public enum PathType
{
    /// <summary>Straight segments between the points.</summary>
    Linear,
    /// <summary>A smooth Catmull-Rom curve through every point.</summary>
    CatmullRom,
}

internal enum TweenProperty
{
    /// <summary>
    /// The Euler kinds blend the angles themselves, so 0 to 720 makes two full turns. The Quat
    /// kinds blend rotations along the shorter arc, so 350 to 10 turns only 20 degrees.
    /// </summary>
    Custom, Position, LocalPosition, AnchoredPosition, Scale, LocalEuler, WorldEuler, LocalQuat, WorldQuat,
    Alpha, Color, SizeDelta, MaterialFloat, MaterialVector, Volume, Path,
}

/// <summary>A tween of one value (up to four components) from a start to an end.</summary>
public sealed class Tweener : Tween
{
    /// <summary>
    /// Decides which type Target is cast to in Read and Write, so the two must be set to match.
    /// </summary>
    internal TweenProperty Prop;
    /// <summary>
    /// Bit mask of the components this tween drives: 1 is X, 2 is Y, 4 is Z, 8 is W. With 5, X and
    /// Z are tweened while Y and W keep the target's current values.
    /// </summary>
    internal int Axes = 0xF;
    /// <summary>
    /// FromValue and ToValue hold what was asked for; StartValue and EndValue are what Startup
    /// makes of them. With a start of 2 and a relative ToValue of 3, EndValue is 5.
    /// </summary>
    internal Vector4 FromValue, ToValue, StartValue, EndValue;
    internal bool HasFrom, Relative;
    internal Quaternion QStart, QEnd;
    internal Func<Vector4>? Getter;
    internal Action<Vector4>? Setter;
    internal string? ParamName;

    // Path tweens.
    internal Vector3[]? Waypoints;
    internal PathType PathKind;
    internal int PathResolution = 10;
    internal bool PathLocal, Orient;
    /// <summary>
    /// Parallel arrays: _lengths[i] is the distance travelled along _path from its first point to
    /// point i, so it never decreases and ApplyPath can search it by halving.
    /// </summary>
    private Vector3[] _path = [];
    private float[] _lengths = [];
    private int _pathCount;

    /// <summary>The value the tween started from (after it started).</summary>
    public Vector4 StartValueVector => StartValue;
    /// <summary>
    /// Zero until Startup has run. For a path it is the last sampled point.
    /// </summary>
    public Vector4 EndValueVector => EndValue;

    /// <summary>Start from this value instead of the target's value when the tween starts.</summary>
    public Tweener SetFrom(Vector4 value) { FromValue = value; HasFrom = true; return this; }
    /// <summary>
    /// Fills all four components, so the same start serves a single number and each axis of a
    /// vector.
    /// </summary>
    public Tweener SetFrom(float value) => SetFrom(new Vector4(value));
    public Tweener SetFrom(Vector3 value) => SetFrom(new Vector4(value, 0));
    public Tweener SetFrom(Vector2 value) => SetFrom(new Vector4(value, 0, 0));

    /// <summary>The end value is an offset from the start value.</summary>
    public Tweener SetRelative(bool relative = true) { Relative = relative; return this; }

    /// <summary>Turn the object so its up axis (+Y) faces the direction of travel in the screen plane (path tweens).</summary>
    public Tweener SetOrientToPath(bool orient = true) { Orient = orient; return this; }

    private object? T => Target;

    /// <summary>
    /// Single numbers are copied into all four components, and unused components of shorter vectors
    /// are zero. A custom tween with no getter starts from zero.
    /// </summary>
    private Vector4 Read()
    {
        switch (Prop)
        {
            case TweenProperty.Position: return new Vector4(((Transform)T!).Position, 0);
            case TweenProperty.LocalPosition: return new Vector4(((Transform)T!).LocalPosition, 0);
            case TweenProperty.AnchoredPosition: return new Vector4(((RectTransform)T!).AnchoredPosition, 0, 0);
            case TweenProperty.Scale: return new Vector4(((Transform)T!).LocalScale, 0);
            case TweenProperty.LocalEuler: case TweenProperty.LocalQuat: return new Vector4(((Transform)T!).LocalEulerAngles, 0);
            case TweenProperty.WorldEuler: case TweenProperty.WorldQuat: return new Vector4(((Transform)T!).EulerAngles, 0);
            case TweenProperty.Alpha: return new Vector4(((IAlphaTarget)T!).Alpha);
            case TweenProperty.Color: { var c = ((IColorTarget)T!).Color; return new Vector4(c.R, c.G, c.B, c.A); }
            case TweenProperty.SizeDelta: return new Vector4(((RectTransform)T!).SizeDelta, 0, 0);
            case TweenProperty.MaterialFloat: return new Vector4(((Material)T!).GetFloat(ParamName!));
            case TweenProperty.MaterialVector: return ((Material)T!).GetVector(ParamName!);
            case TweenProperty.Volume: return new Vector4(((IVolumeTarget)T!).Volume);
            default: return Getter?.Invoke() ?? default;
        }
    }

    /// <summary>
    /// The reverse of Read: single numbers are taken from X alone. Quaternion and path tweens never
    /// come here, as ApplyAt handles them first.
    /// </summary>
    private void Write(Vector4 v)
    {
        switch (Prop)
        {
            case TweenProperty.Position: ((Transform)T!).Position = Xyz(v); break;
            case TweenProperty.LocalPosition: ((Transform)T!).LocalPosition = Xyz(v); break;
            case TweenProperty.AnchoredPosition: ((RectTransform)T!).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenProperty.Scale: ((Transform)T!).LocalScale = Xyz(v); break;
            case TweenProperty.LocalEuler: ((Transform)T!).LocalRotation = MathX.FromEuler(Xyz(v)); break;
            case TweenProperty.WorldEuler: ((Transform)T!).Rotation = MathX.FromEuler(Xyz(v)); break;
            case TweenProperty.Alpha: ((IAlphaTarget)T!).Alpha = v.X; break;
            case TweenProperty.Color: ((IColorTarget)T!).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenProperty.SizeDelta: ((RectTransform)T!).SizeDelta = new Vector2(v.X, v.Y); break;
            case TweenProperty.MaterialFloat: ((Material)T!).SetFloat(ParamName!, v.X); break;
            case TweenProperty.MaterialVector: ((Material)T!).SetVector(ParamName!, v); break;
            case TweenProperty.Volume: ((IVolumeTarget)T!).Volume = v.X; break;
            default: Setter?.Invoke(v); break;
        }
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    protected override void Startup()
    {
        // ApplyAt makes the same check, so the ends left unset here are not used on a destroyed
        // target.
        if (Target is EngineObject eo && eo.IsDestroyed) return;
        if (Prop == TweenProperty.Path) { BuildPath(); return; }
        StartValue = HasFrom ? FromValue : Read();
        EndValue = Relative ? StartValue + ToValue : ToValue;
        if (Prop is TweenProperty.LocalQuat or TweenProperty.WorldQuat)
        {
            var tr = (Transform)T!;
            QStart = HasFrom ? MathX.FromEuler(Xyz(FromValue)) : Prop == TweenProperty.LocalQuat ? tr.LocalRotation : tr.Rotation;
            // The offset is multiplied on the right, so it turns about the start rotation's own
            // axes. Normalizing removes rounding error that would otherwise leave a non-unit
            // quaternion.
            QEnd = Relative ? Quaternion.Normalize(QStart * MathX.FromEuler(Xyz(ToValue))) : MathX.FromEuler(Xyz(ToValue));
        }
    }

    /// <summary>
    /// Computes the value afresh from the stored ends instead of adding to the last one, so times
    /// may be applied in any order, forwards or backwards.
    /// </summary>
    internal override void ApplyAt(int loop, double local, bool backwards, bool callbacks)
    {
        if (Target is EngineObject eo && eo.IsDestroyed) return;
        // A zero duration counts as finished, which avoids dividing by zero and lands on the end
        // value.
        float t = Duration <= 0 ? 1f : (float)(local / Duration);
        float e = Easing.Evaluate(Ease, t);
        if (Prop == TweenProperty.Path) { ApplyPath(e); return; }
        if (Prop is TweenProperty.LocalQuat or TweenProperty.WorldQuat)
        {
            var q = Quaternion.Slerp(QStart, QEnd, e);
            var tr = (Transform)T!;
            if (Prop == TweenProperty.LocalQuat) tr.LocalRotation = q; else tr.Rotation = q;
            return;
        }
        Vector4 delta = EndValue - StartValue;
        Vector4 v = StartValue + delta * e;
        // Each finished loop shifts the range by its full length: from 0 to 10, halfway through
        // loop 2 gives 5 + 20 = 25.
        if (LoopType == LoopType.Incremental && loop > 0) v += delta * loop;
        if (Axes != 0xF)
        {
            // Read on every step, not once at the start, so undriven axes follow whatever else
            // moves them.
            var cur = Read();
            if ((Axes & 1) == 0) v.X = cur.X;
            if ((Axes & 2) == 0) v.Y = cur.Y;
            if ((Axes & 4) == 0) v.Z = cur.Z;
            if ((Axes & 8) == 0) v.W = cur.W;
        }
        Write(v);
    }

    private void BuildPath()
    {
        var tr = (Transform)T!;
        var wp = Waypoints ?? [];
        var start = PathLocal ? tr.LocalPosition : tr.Position;
        var pts = new List<Vector3>(wp.Length + 1);
        // The object's own position opens the path unless the first waypoint is within 0.001 units
        // of it, which would add a near-zero segment. With no waypoints the path is that single
        // point.
        if (wp.Length == 0 || Vector3.DistanceSquared(wp[0], start) > 1e-6f) pts.Add(start);
        pts.AddRange(wp);
        if (PathKind == PathType.CatmullRom && pts.Count > 2)
        {
            // One opening point plus PathResolution samples per segment: 3 points at resolution 10
            // give 21.
            var smooth = new List<Vector3>((pts.Count - 1) * PathResolution + 1);
            smooth.Add(pts[0]);
            for (int i = 0; i < pts.Count - 1; i++)
            {
                // The curve needs a neighbour on each side, so the end segments get one mirrored
                // through the end point: points at 0 and 4 give -4 before the first.
                Vector3 p0 = i > 0 ? pts[i - 1] : 2 * pts[0] - pts[1];
                Vector3 p1 = pts[i], p2 = pts[i + 1];
                Vector3 p3 = i + 2 < pts.Count ? pts[i + 2] : 2 * pts[^1] - pts[^2];
                // Starts at 1 because sample 0 would repeat the previous segment's last point.
                for (int s = 1; s <= PathResolution; s++)
                    smooth.Add(CatmullRom(p0, p1, p2, p3, s / (float)PathResolution));
            }
            pts = smooth;
        }
        _path = pts.ToArray();
        _pathCount = _path.Length;
        _lengths = new float[_pathCount];
        for (int i = 1; i < _pathCount; i++) _lengths[i] = _lengths[i - 1] + Vector3.Distance(_path[i - 1], _path[i]);
        StartValue = new Vector4(start, 0);
        EndValue = new Vector4(_pathCount > 0 ? _path[^1] : start, 0);
    }

    /// <summary>The sampled path the tween follows (after it started).</summary>
    public ReadOnlySpan<Vector3> PathPoints => _path.AsSpan(0, _pathCount);

    /// <summary>
    /// Gives p1 at t = 0 and p2 at t = 1; p0 and p3 only shape the bend between them.
    /// </summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private void ApplyPath(float e)
    {
        if (_pathCount == 0) return;
        var tr = (Transform)T!;
        Vector3 pos, dir;
        if (_pathCount == 1) { pos = _path[0]; dir = Vector3.Zero; }
        else
        {
            float total = _lengths[_pathCount - 1];
            // Progress is measured in distance, so uneven waypoint spacing does not change the
            // speed. Eases that overshoot are held at the path's ends.
            float d = Math.Clamp(e, 0f, 1f) * total;
            int lo = 1, hi = _pathCount - 1;
            // Finds the first point at or beyond d. With lengths 0, 3, 10 and d = 5 it stops at lo
            // = 2, and f becomes (5 - 3) / 7.
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (_lengths[mid] < d) lo = mid + 1; else hi = mid;
            }
            float segLen = _lengths[lo] - _lengths[lo - 1];
            float f = segLen <= 0 ? 1f : (d - _lengths[lo - 1]) / segLen;
            pos = Vector3.Lerp(_path[lo - 1], _path[lo], f);
            dir = _path[lo] - _path[lo - 1];
        }
        if (PathLocal) tr.LocalPosition = pos; else tr.Position = pos;
        // Without movement in the screen plane there is no heading, so the last rotation stays.
        if (Orient && (dir.X != 0 || dir.Y != 0))
        {
            // Atan2 measures from +X while the object faces along +Y, hence the 90 degrees: travel
            // to the right gives -90.
            float angle = MathF.Atan2(dir.Y, dir.X) * MathX.Rad2Deg - 90f;
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathX.Deg2Rad);
            if (PathLocal) tr.LocalRotation = q; else tr.Rotation = q;
        }
    }

    /// <summary>
    /// Tweens calls this before pooling, and NewTweener sets only the common fields, so a new
    /// option must be reset here or it leaks into the next tween. Clearing the delegates and arrays
    /// also lets go of what they reference.
    /// </summary>
    internal override void ResetForPool()
    {
        base.ResetForPool();
        Prop = TweenProperty.Custom; Axes = 0xF;
        FromValue = ToValue = StartValue = EndValue = default;
        HasFrom = Relative = false;
        Getter = null; Setter = null; ParamName = null;
        Waypoints = null; PathKind = PathType.Linear; PathResolution = 10; PathLocal = Orient = false;
        _path = []; _lengths = []; _pathCount = 0;
    }
}
