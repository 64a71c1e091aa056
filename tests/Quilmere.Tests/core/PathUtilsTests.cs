/*
 * Checks the path helpers of PathUtils by comparing sampled points with positions worked out by
 * hand. The curves come back as lists of points, so the tests look at the number of points, the
 * two ends, the joints between pieces and the spacing. Near compares positions within a tolerance,
 * and exact equality is used where points must come through unchanged.
 */
using System.Numerics;

namespace Quilmere.Tests.Core;

public class PathUtilsTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void SpeedListIncludesBothEnds()
    {
        // 100 is the number of steps, not of values: both ends count, which gives 101 values.
        var s = PathUtils.GenSpeedList(100);
        Assert.Equal(101, s.Count);
        Assert.Equal(0f, s[0]);
        Assert.Equal(1f, s[^1]);
        Assert.Equal(new[] { 0f, 1f }, PathUtils.GenSpeedList(1));
    }

    [Fact]
    public void StarPathBulgesTowardItsControlPoint()
    {
        var start = new Vector3(0, 0, 0);
        var end = new Vector3(0, -100, 0);
        var path = PathUtils.GetFlyStarPath(start, end, 2);
        Assert.Equal(101, path.Count);
        Near(start, path[0]);
        Near(end, path[^1]);
        Assert.All(path, p => Assert.Equal(0f, p.Z));
        // Control points start, (100, 0, 0), end, end: at t = 0.5 the point is 0.375 x (100, 0) + 0.5 x end.
        Near(new Vector3(37.5f, -50f, 0), path[50]);
        Assert.Equal(path, PathUtils.CubicBezier(start, new Vector3(100, 0, 0), end, end, PathUtils.GenSpeedList(100)));
    }

    [Fact]
    public void StraightStarPathIsDenserAtTheEnds()
    {
        var path = PathUtils.GetFlyStarPath(new Vector3(0, 0, 0), new Vector3(0, -100, 0), 0);
        Assert.All(path, p => Assert.Equal(0f, p.X, 4));
        // The gap between neighbouring points is smaller at either end than in the middle, so
        // something moving one point per tick starts and stops slowly.
        Assert.True(Vector3.Distance(path[0], path[1]) < Vector3.Distance(path[50], path[51]));
        Assert.True(Vector3.Distance(path[99], path[100]) < Vector3.Distance(path[50], path[51]));
    }

    [Fact]
    public void LoopingButterflyPassesBothPointsTwice()
    {
        var p1 = new Vector3(100, 50, 3);
        var p2 = new Vector3(200, -50, 0);
        var path = PathUtils.GetUnsmoothButterflyPath(Vector3.Zero, p1, p2, new Vector3(300, 0, 0), 0.5f, 1, 1);
        // Three curves of 101 points each are joined without dropping the shared ones, so p1
        // stands at 100 and 101 and p2 at 201 and 202. The z of 3 in p1 is flattened to 0.
        Assert.Equal(303, path.Count);
        var flatP1 = new Vector3(100, 50, 0);
        Near(flatP1, path[100]);
        Near(flatP1, path[101]);
        Near(p2, path[201]);
        Near(p2, path[202]);
        // The direction of flight goes on through the pass point.
        var before = Vector3.Normalize(path[100] - path[99]);
        // Starts at 101 because points 100 and 101 coincide, and normalising a zero vector gives
        // NaN.
        var after = Vector3.Normalize(path[102] - path[101]);
        Assert.True(Vector3.Dot(before, after) > 0.99f);

        // With 0 as the last argument there is no loop, only a single curve to the end.
        var direct = PathUtils.GetUnsmoothButterflyPath(Vector3.Zero, p1, p2, new Vector3(300, 0, 0), 0.5f, 1, 0);
        Assert.Equal(101, direct.Count);
        Near(new Vector3(300, 0, 0), direct[^1]);
    }

    [Theory]
    [InlineData(1f, -5f)]
    [InlineData(-1f, 5f)]
    public void SideVectorIsAQuarterTurn(float dirction, float x)
    {
        // The offset (0, 10, 0) is scaled by 0.5 to length 5 and turned by 90 degrees, to x = -5
        // for direction 1 and x = 5 for -1.
        Near(new Vector3(x, 0, 0), PathUtils.GetVector(new Vector3(0, 10, 0), Vector3.Zero, dirction, 0.5f));
        // Two equal points have no direction, and the result is zero rather than NaN.
        Assert.Equal(Vector3.Zero, PathUtils.GetVector(new Vector3(1, 1, 0), new Vector3(1, 1, 0), dirction, 0.5f));
    }

    [Theory]
    [InlineData(2f, new[] { 0f, 2, 4, 6, 8, 10 })]
    [InlineData(3f, new[] { 0f, 3, 6, 9 })]
    public void SmoothPathResamplesAtTheStep(float step, float[] xs)
    {
        // The end point appears only when a step lands on it: over a length of 10, step 2 reaches
        // it, while step 3 stops at 9 because the 1 left over is shorter than a step.
        var path = PathUtils.SmoothPath(new List<Vector3> { new(0, 0, 0), new(10, 0, 0) }, step);
        Assert.Equal(xs.Length, path.Count);
        for (int i = 0; i < xs.Length; i++) Near(new Vector3(xs[i], 0, 0), path[i]);
    }

    [Fact]
    public void SmoothPathFollowsCornersAndKeepsSinglePoints()
    {
        Assert.Equal(new[] { new Vector3(1, 2, 3) }, PathUtils.SmoothPath(new List<Vector3> { new(1, 2, 3) }, 2));
        var path = PathUtils.SmoothPath(new List<Vector3> { new(0, 0, 0), new(10, 0, 0), new(10, 10, 0) }, 2);
        // The straight distance between neighbours stays 2 even where the path turns the corner.
        for (int i = 1; i < path.Count; i++) Assert.Equal(2f, Vector3.Distance(path[i - 1], path[i]), 3);
        Assert.True(path[^1].Y > 8);
        // A step of zero would never end: the start comes back alone.
        Assert.Single(PathUtils.SmoothPath(new List<Vector3> { new(0, 0, 0), new(10, 0, 0) }, 0));
    }

    [Fact]
    public void ShadowDriftsAsideOverTheLastPart()
    {
        var path = Enumerable.Range(0, 100).Select(i => new Vector3(i, 2 * i, 7)).ToList();
        var shadow = PathUtils.GetButterflyShadowPath(path, 0.25f);
        Assert.Equal(100, shadow.Count);
        // Points up to and including 50 are copied as they are, with their z of 7.
        for (int i = 0; i <= 50; i++) Assert.Equal(path[i], shadow[i]);
        // h grows by 0.01 per point up to 0.5 at 75, then continues from 0.24 at 76 down to 0.01
        // at 99. At 75 the shadow is at x = 75 + 240 + 5 = 320 and y = 150 - 120 - 2.5 = 27.5,
        // with z set to 0.
        foreach (var (i, h) in new[] { (51, 0.26f), (75, 0.5f), (76, 0.24f), (99, 0.01f) })
            Near(new Vector3(path[i].X + h * 480 + 5, path[i].Y - h * 240 - 2.5f, 0), shadow[i]);
    }

    [Fact]
    public void CatmullRomPassesThroughItsPoints()
    {
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(20, 5, 0) };
        var way = PathUtils.GetWayPoints(pts, 4);
        // Two segments of 4 points each. The start point is left out, so pts[1] is at index 3 and
        // pts[2] at index 7.
        Assert.Equal(8, way.Count);
        Near(pts[2], way[^1]);
        Near(pts[1], way[3]);
        // One point makes no segment, so the result is empty.
        Assert.Empty(PathUtils.GetWayPoints(new[] { Vector3.Zero }, 4));
        Assert.InRange(PathUtils.PathLength(new[] { Vector3.Zero, new Vector3(10, 0, 0) }), 9.99f, 10.01f);
    }
}
