/*
 * Pins down two timing rules of behaviours: when a routine started from Update resumes after
 * yielding null, and which end-of-life hooks run for components that did or did not wake. Small
 * private behaviours record what happens to them, a headless host is stepped a fixed number of
 * frames, and the records are compared.
 */
using System.Collections;
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.Core;

public class RoutineNextFrameTests
{
    private sealed class Starter : Behaviour
    {
        public readonly List<(int Started, int Resumed)> Resumes = new();

        protected override void Update()
        {
            // Starts one routine in each of frames 1 and 2; later frames only let them resume.
            if (Time.FrameCount <= 2) StartRoutine(Body(Time.FrameCount));
        }

        private IEnumerator Body(int started)
        {
            yield return null;
            Resumes.Add((started, Time.FrameCount));
        }
    }

    private sealed class Released : Behaviour
    {
        public int Releases, Destroys;
        protected override void OnDestroy() => Destroys++;
        protected override void OnRelease() => Releases++;
    }

    [Fact]
    public void YieldNullFromAnUpdateResumesInTheFollowingFrame()
    {
        using var h = new HeadlessHost();
        var s = new SceneObject("s").AddComponent<Starter>();
        h.Step(4);
        // Each pair is start frame and resume frame. Although routines are resumed after the
        // updates of a frame, one started in frame 1 must wait for frame 2.
        Assert.Equal([(1, 2), (2, 3)], s.Resumes);
    }

    [Fact]
    public void OnReleaseRunsOnceAlsoForAComponentThatNeverWoke()
    {
        using var h = new HeadlessHost();
        var awake = new SceneObject("a").AddComponent<Released>();
        var hidden = new SceneObject("h");
        // Deactivated before the component is added, so the component never wakes.
        hidden.SetActive(false);
        var asleep = hidden.AddComponent<Released>();
        EngineObject.Destroy(awake.SceneObject);
        EngineObject.Destroy(hidden);
        h.Step();
        Assert.Equal((1, 1), (awake.Releases, awake.Destroys));
        // OnRelease runs once for both, while OnDestroy is left out for the component that never
        // woke.
        Assert.Equal((1, 0), (asleep.Releases, asleep.Destroys));
    }
}
