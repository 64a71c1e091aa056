/*
 * Turns a few anchor points into lists of positions that a moving object can follow. Two curve
 * families are used: cubic Bezier curves, sampled by CubicBezier and joined by the fly-path
 * methods, and Catmull-Rom splines, where PathControlPointGenerator pads the way-points and Interp
 * evaluates the padded array. SmoothPath and GetButterflyShadowPath take a finished list and
 * re-space it or shift its tail. No state is kept and the inputs are left unchanged.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// Polylines along which reward items fly across the screen, in the local plane of the layer that plays the
/// flight (z is 0 unless a point is copied from the input).
/// </summary>
public static class PathUtils
{
    /// <summary>The step + 1 curve parameters i / step, 0 and 1 included.</summary>
    public static List<float> GenSpeedList(int step)
    {
        var list = new List<float>(Math.Max(step, 0) + 1);
        if (step <= 0) { list.Add(0); return list; }
        for (int i = 0; i <= step; i++) list.Add((float)i / step);
        return list;
    }

    public static List<Vector3> CubicBezier(Vector3 Start, Vector3 Mid1, Vector3 Mid2, Vector3 End, List<float> speedList)
    {
        var result = new List<Vector3>(speedList.Count);
        foreach (float t in speedList) result.Add(BezierPoint(Start, Mid1, Mid2, End, t));
        return result;
    }

    private static Vector3 BezierPoint(Vector3 s, Vector3 m1, Vector3 m2, Vector3 e, float t)
    {
        // The four weights uuu, a, b and ttt add up to 1; at t = 0.5 they are 0.125, 0.375, 0.375
        // and 0.125.
        float u = 1 - t;
        float uuu = MathF.Pow(u, 3), ttt = MathF.Pow(t, 3);
        float a = 3 * u * u * t, b = 3 * u * t * t;
        return new Vector3(
            uuu * s.X + a * m1.X + b * m2.X + ttt * e.X,
            uuu * s.Y + a * m1.Y + b * m2.Y + ttt * e.Y,
            0);
    }

    /// <summary>The side offset dirction x round x perp(p1 - p2); zero for (nearly) equal points.</summary>
    public static Vector3 GetVector(Vector3 p1, Vector3 p2, float dirction, float round)
    {
        // The difference is not normalised, so the offset grows with the distance: (0,0) and
        // (10,0) with dirction 1 and round 0.5 give (0,-5).
        var d = p1 - p2;
        if (d.Length() <= 0.00001f) return Vector3.Zero;
        return dirction * round * new Vector3(-d.Y, d.X, 0);
    }

    public static List<Vector3> GetFlyStarPath(Vector3 StartPoint, Vector3 EndPoint, float round)
    {
        var speeds = GenSpeedList(100);
        // The bend goes sideways along x by half the distance times round, so a negative round
        // bends it the other way.
        var mid = StartPoint + new Vector3(0.5f * (StartPoint - EndPoint).Length() * round, 0, 0);
        return CubicBezier(StartPoint, mid, EndPoint, EndPoint, speeds);
    }

    public static List<Vector3> GetUnsmoothButterflyPath(Vector3 StartPoint, Vector3 PassPoint1, Vector3 PassPoint2, Vector3 EndPoint,
        float round, float dirction, int roundTime)
    {
        var speeds = GenSpeedList(100);
        var v = GetVector(PassPoint1, PassPoint2, dirction, round);
        // roundTime is only compared with 0; any other value gives the same three-part path of 303
        // points.
        if (roundTime == 0) return CubicBezier(StartPoint, StartPoint + v, EndPoint, EndPoint, speeds);
        var w = GetVector(PassPoint2, EndPoint, dirction, round);
        var path = CubicBezier(StartPoint, StartPoint, PassPoint1 + v, PassPoint1, speeds);
        // Each pass point is approached from +v (or +w) and left towards -v (or -w), which keeps
        // the direction of travel continuous at the joint. The joint itself appears twice, as the
        // end of one part and the start of the next.
        path.AddRange(CubicBezier(PassPoint1, PassPoint1 - v, PassPoint2 + w, PassPoint2, speeds));
        path.AddRange(CubicBezier(PassPoint2, PassPoint2 - w, EndPoint, EndPoint, speeds));
        return path;
    }

    /// <summary>The path re-sampled into points exactly step apart in x-y; the short remainder is dropped.</summary>
    public static List<Vector3> SmoothPath(List<Vector3> path, float step)
    {
        var result = new List<Vector3>();
        if (path == null || path.Count == 0) return result;
        var last = path[0];
        result.Add(last);
        // A step of zero or less would never move on.
        if (!(step > 0)) return result;
        // j stays put after a point is added, so one long segment can give several: (0,0) to
        // (10,0) with step 3 gives x = 0, 3, 6, 9.
        int j = 1;
        while (j < path.Count)
        {
            while (j < path.Count && (last - path[j]).Length() < step) j++;
            if (j >= path.Count) break;
            var d = path[j] - last;
            var flat = new Vector2(d.X, d.Y);
            // At least step, hence above zero, because the inner loop stopped here; the divisions
            // below rely on that.
            float len = d.Length();
            // The unit vector is taken over all three components; only its x-y part moves the point.
            last = new Vector3(last.X + step * flat.X / len, last.Y + step * flat.Y / len, last.Z);
            result.Add(last);
        }
        return result;
    }

    public static List<Vector3> GetButterflyShadowPath(List<Vector3> path, float finishRate)
    {
        float f = finishRate;
        var k = new Vector3(120 / f, -60 / f, 0);
        var o = new Vector3(5, -2.5f, 0);
        int n = path.Count;
        var result = new List<Vector3>(n);
        for (int i = 0; i < n; i++)
        {
            // Points up to d = 1 - 2f are copied as they are; later ones are shifted and get z 0.
            // With f = 0.2, k is (600,-300): d = 0.7 gives h = 0.3 and a shift of (185,-92.5), d =
            // 0.9 gives h = 0.1 and (65,-32.5).
            var p = path[i];
            float d = (float)i / n;
            float h;
            if (d > 1 - f) h = 1 - d;
            else if (d > 1 - 2 * f) h = 3 * f + d - 1;
            else { result.Add(p); continue; }
            result.Add(new Vector3(p.X + h * k.X + o.X, p.Y + h * k.Y + o.Y, 0));
        }
        return result;
    }

    // ---- Catmull-Rom paths ----

    public static Vector3[] PathControlPointGenerator(Vector3[] path)
    {
        int n = path.Length;
        var pts = new Vector3[n + 2];
        Array.Copy(path, 0, pts, 1, n);
        if (n >= 2)
        {
            // The outer points mirror the first and last segments: (0,0), (10,0) gets (-10,0)
            // before it and (20,0) after it.
            pts[0] = path[0] + (path[0] - path[1]);
            pts[n + 1] = path[n - 1] + (path[n - 1] - path[n - 2]);
            // A closed path borrows its neighbours from across the seam instead, so the curve runs
            // smoothly through the shared point.
            if (path[0] == path[n - 1])
            {
                pts[0] = path[n - 2];
                pts[n + 1] = path[1];
            }
        }
        else if (n == 1) pts[0] = pts[2] = path[0];
        return pts;
    }

    public static Vector3 Interp(Vector3[] pts, float t)
    {
        // Needs at least four padded points, that is two way-points. The curve runs from pts[1] to
        // pts[m - 2] over m - 3 segments.
        int m = pts.Length;
        float s = (m - 3) * t;
        // Without this clamp t = 1 would start a segment past the end; with five points it gives a
        // = 1, u = 1, which is exactly pts[3].
        int a = Math.Min((int)MathF.Floor(s), m - 4);
        a = Math.Max(a, 0);
        float u = s - a;
        Vector3 A = pts[a], B = pts[a + 1], C = pts[a + 2], D = pts[a + 3];
        return 0.5f * ((-A + 3 * B - 3 * C + D) * (u * u * u) + (2 * A - 5 * B + 4 * C - D) * (u * u) + (-A + C) * u + 2 * B);
    }

    public static List<Vector3> GetWayPoints(Vector3[]? points, int amountRadio)
    {
        var result = new List<Vector3>();
        if (points == null || points.Length < 2)
        {
            Log.Info("points is empty!");
            return result;
        }
        var pts = PathControlPointGenerator(points);
        int total = amountRadio * (points.Length - 1);
        // Starts at 1, so the first way-point is left out while the last is included; three points
        // with amountRadio 10 give 20 positions.
        for (int i = 1; i <= total; i++) result.Add(Interp(pts, (float)i / total));
        return result;
    }

    public static float PathLength(Vector3[] path)
    {
        if (path.Length < 2) return 0;
        var pts = PathControlPointGenerator(path);
        // Approximates the curve by 20 chords per way-point.
        int m = 20 * path.Length;
        float length = 0;
        var prev = Interp(pts, 0);
        for (int i = 1; i <= m; i++)
        {
            var cur = Interp(pts, (float)i / m);
            length += (cur - prev).Length();
            prev = cur;
        }
        return length;
    }

    /// <summary>Editor-view only: the desktop build has no editor view, so this draws nothing.</summary>
    public static void DrawPathHelper(Vector3[] path, Color color) { }
}
