/*
 * Checks the singleton base and the component helpers on a headless engine: creation on first use,
 * no remake after destruction, takeover by a second instance, child logic objects, shared event
 * components and clip playback. Each test opens its own HeadlessHost before it reads an Instance,
 * because the singletons belong to the running engine and a new host starts without them. Destroy
 * is followed by a Step before its effects are checked, so the assertions look at the world after
 * a frame has passed.
 */
using common.events;
using Quilmere.Engine;
using Quilmere.Tests.Core.Samples;

namespace Quilmere.Tests.Core;

public class SingletonTests
{
    /// <summary>
    /// Looks at root objects only and matches the name exactly, so a child object of the same name
    /// would not be counted.
    /// </summary>
    private static int CountRoots(string name) => World.Current.Roots.Count(r => r.Name == name);

    [Fact]
    public void FirstInstanceMakesOneObjectNamedWithTheFullTypeName()
    {
        using var h = new HeadlessHost();
        var bus = Singleton<EventManager>.Instance;
        Assert.NotNull(bus);
        Assert.Equal("common.events.EventManager", bus!.SceneObject.Name);
        Assert.Same(bus, EventManager.Instance);
        Assert.Equal(1, CountRoots("common.events.EventManager"));

        var sample = SampleManager.Instance!;
        Assert.Equal("Quilmere.Tests.Core.Samples.SampleManager", sample.SceneObject.Name);
        Assert.Same(sample.SceneObject, sample.sceneObject);
        // A frame passes here, so the two checks below show that the instance outlives an update
        // and that no second root appears.
        h.Step();
        Assert.Same(sample, SampleManager.Instance);
        Assert.Equal(1, CountRoots("Quilmere.Tests.Core.Samples.SampleManager"));
    }

    [Fact]
    public void AfterDestroyInstanceGivesNothingAndIsNotRemade()
    {
        using var h = new HeadlessHost();
        var first = SampleManager.Instance!;
        EngineObject.Destroy(first.SceneObject);
        h.Step();
        Assert.Null(SampleManager.Instance);
        // Read twice because the first null read must not reset the state and let the next read
        // create a new object.
        Assert.Null(SampleManager.Instance);
        Assert.Equal(0, CountRoots("Quilmere.Tests.Core.Samples.SampleManager"));
    }

    /// <summary>
    /// Each name is both the key for InstanceOf and the expected object name. A name added here
    /// without its own switch arm would get the pool and fail the name check.
    /// </summary>
    public static TheoryData<string> Managers => new() { "GameSettings", "Marlo.SharedObjectPool" };

    private static Component? InstanceOf(string name) => name switch
    {
        "GameSettings" => GameSettings.Instance,
        _ => Marlo.SharedObjectPool.Instance,
    };

    [Theory]
    [MemberData(nameof(Managers))]
    public void The_settings_and_the_shared_pool_follow_the_singleton_rules(string fullName)
    {
        // The block disposes the first host before the next one is made, so the two engine runs do
        // not overlap.
        using (var h = new HeadlessHost())
        {
            var first = InstanceOf(fullName)!;
            Assert.Equal(fullName, first.SceneObject.Name);
            Assert.Same(first, InstanceOf(fullName));
            EngineObject.Destroy(first.SceneObject);
            h.Step();
            Assert.Null(InstanceOf(fullName));
            Assert.Equal(0, CountRoots(fullName));
        }
        // A new engine run starts without one and makes it on first use.
        using var next = new HeadlessHost();
        Assert.NotNull(InstanceOf(fullName));
    }

    [Fact]
    public void SecondInstanceLogsDuplicatedOnceAndTakesOver()
    {
        using var h = new HeadlessHost();
        var first = SampleManager.Instance!;
        Assert.Equal(0, h.Logs.Count("duplicated"));

        // Adding the component by hand bypasses Instance, and no Step follows, so the duplicate
        // has to be noticed inside AddComponent itself.
        var second = new SceneObject("placed").AddComponent<SampleManager>();
        Assert.Equal(1, h.Logs.Count("Singleton Quilmere.Tests.Core.Samples.SampleManager duplicated"));
        Assert.Equal(LogKind.Error, h.Logs.Lines.Single(l => l.Message.Contains("duplicated")).Kind);
        Assert.Same(second, SampleManager.Instance);
        Assert.True(first, "the older instance stays alive");
    }

    [Fact]
    public void DestroyingAnOlderDuplicateKeepsTheLiveInstance()
    {
        using var h = new HeadlessHost();
        var first = SampleManager.Instance!;
        var second = new SceneObject("placed").AddComponent<SampleManager>();
        // The older copy's teardown must leave the shared reference alone, since that now points
        // to the second one.
        EngineObject.Destroy(first.SceneObject);
        h.Step();
        Assert.Same(second, SampleManager.Instance);

        // Destroying the current holder does empty the reference, and the next read gives null
        // rather than a new object.
        EngineObject.Destroy(second.SceneObject);
        h.Step();
        Assert.Null(SampleManager.Instance);
    }

    [Fact]
    public void AddLogicMakesANamedChildWhoseEventsAreRegisteredOnReturn()
    {
        using var h = new HeadlessHost();
        var root = SampleRuntime.Instance!;
        var logic = root.AddLogic<SampleLogic>();
        // No frame has run yet, so a count of 1 proves that registration happens within AddLogic.
        // The same count after the Step below shows that it is not repeated.
        Assert.Equal(1, logic.Registered);
        Assert.Equal("SampleLogic", logic.SceneObject.Name);
        Assert.Same(root.transform, logic.Transform.Parent);

        var game = root.AddLogic<game.controller.GameLogic>();
        // A logic child takes the short type name, without the namespace that a singleton root
        // carries.
        Assert.Equal("GameLogic", game.SceneObject.Name);
        Assert.Equal(2, root.Transform.ChildCount);

        h.Step();
        Assert.Equal(1, logic.Registered);
        EngineObject.Destroy(root.SceneObject);
        h.Step();
        Assert.False(logic, "controllers die with the app root");
    }

    [Fact]
    public void GetEventCompIsMadeOnceAndReusesOneAlreadyOnTheObject()
    {
        using var h = new HeadlessHost();
        var probe = new SceneObject("p").AddComponent<Probe>();
        var comp = probe.GetEventComp();
        Assert.Same(comp, probe.GetEventComp());

        // The event component belongs to the scene object, not to the probe, so a second probe on
        // the same object gets the first one's.
        var other = probe.SceneObject.AddComponent<Probe>();
        Assert.Same(comp, other.GetEventComp());

        var go = new SceneObject("q");
        var placed = GameEventComponent.Create(go, null);
        Assert.Same(placed, go.AddComponent<Probe>().GetEventComp());
        Assert.Single(go.GetComponents<GameEventComponent>());
    }

    [Fact]
    public void PlayAnimationPlaysAHeldClipOrCallsBackAtOnce()
    {
        using var h = new HeadlessHost();
        var probe = new SceneObject("p").AddComponent<Probe>();
        int calls = 0;

        // Nothing on the object holds clips yet: the length is 0 and the callback has already run
        // when the call returns.
        Assert.Equal(0f, probe.PlayAnimation("open", () => calls++));
        Assert.Equal(1, calls);

        var clips = probe.SceneObject.AddComponent<FakeClips>();
        clips.Clips["open"] = 0.75f;
        // A held clip returns its own length, 0.75, and calls stays at 1 because the callback is
        // not run at once.
        Assert.Equal(0.75f, probe.PlayAnimation("open", () => calls++));
        Assert.Equal(1, calls);
        Assert.Equal("open", clips.Playing);

        // A clip holder without this clip behaves like no holder at all, and a null callback is
        // accepted in that case.
        Assert.Equal(0f, probe.PlayAnimation("close", () => calls++));
        Assert.Equal(2, calls);
        Assert.Equal(0f, probe.PlayAnimation("close", null));
    }
}
