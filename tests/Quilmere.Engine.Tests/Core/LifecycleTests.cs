/*
 * Pins down the order in which the engine calls component hooks, and how frames, destruction,
 * pausing and time scale affect it. Each test drives a HeadlessHost frame by frame with Step or
 * StepSeconds. Probe components append every hook to the shared Calls list, which the tests
 * compare with the expected sequence, often clearing it first to look at one frame alone.
 */
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Static so that the nested probes can reach it without a reference to the test. This works
    /// because xUnit runs the tests of one class one after another.
    /// </summary>
    private static readonly List<string> Calls = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so each starts with an empty log and its own
    /// host.
    /// </summary>
    public LifecycleTests() => Calls.Clear();
    public void Dispose() => _host.Dispose();

    private class Probe : Behaviour
    {
        public string Tag = "";
        /// <summary>
        /// Run after the hook has been logged, so the entry is there even when the action throws.
        /// </summary>
        public Action? OnStart, OnUpdate;
        protected override void Awake() => Calls.Add(Tag + ".Awake");
        protected override void OnEnable() => Calls.Add(Tag + ".OnEnable");
        protected override void Start() { Calls.Add(Tag + ".Start"); OnStart?.Invoke(); }
        protected override void Update() { Calls.Add(Tag + ".Update"); OnUpdate?.Invoke(); }
        protected override void LateUpdate() => Calls.Add(Tag + ".LateUpdate");
        protected override void OnDisable() => Calls.Add(Tag + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(Tag + ".OnDestroy");
        protected internal override void OnApplicationPause(bool paused) => Calls.Add(Tag + ".Pause(" + paused + ")");
        protected internal override void OnApplicationQuit() => Calls.Add(Tag + ".Quit");
    }

    private sealed class EndOfFrameProbe : Behaviour
    {
        protected override void Start() => StartRoutine(Body());
        private System.Collections.IEnumerator Body()
        {
            while (true)
            {
                // The wait comes before the entry, so the first one is already written at the end
                // of a frame and not during Start.
                yield return WaitForEndOfFrame.Instance;
                Calls.Add("EndOfFrame");
            }
        }
    }

    /// <summary>
    /// Only for active objects: on an inactive one AddComponent logs nothing, and the two entries
    /// renamed below would belong to another probe or not exist.
    /// </summary>
    private static Probe Make(string tag, SceneObject? on = null)
    {
        var o = on ?? new SceneObject(tag);
        var p = o.AddComponent<Probe>();
        // Awake ran inside AddComponent, before the tag was set; name it afterwards in the log.
        Calls[^2] = tag + ".Awake";
        Calls[^1] = tag + ".OnEnable";
        p.Tag = tag;
        return p;
    }

    [Fact]
    public void Creation_hooks_of_a_frame_all_run_before_starts_then_updates_late_updates_and_end_of_frame()
    {
        var host = new SceneObject("host");
        // Added before A and B and silent on creation, yet its entry must come last: the end of
        // the frame waits for all components, whatever their order of creation.
        host.AddComponent<EndOfFrameProbe>();
        Make("A");
        Make("B");
        _host.Step();
        Assert.Equal(
            ["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate", "EndOfFrame"],
            Calls);
    }

    [Fact]
    public void A_component_created_in_start_starts_in_the_same_pass_and_one_created_in_update_starts_next_frame()
    {
        var a = Make("A");
        a.OnStart = () => Make("S");
        bool made = false;
        // The flag limits this to one new component; without it each later Update would create
        // another.
        a.OnUpdate = () => { if (!made) { made = true; Make("U"); } };
        _host.Step();
        Assert.Contains("S.Start", Calls);
        Assert.True(Calls.IndexOf("S.Start") < Calls.IndexOf("A.Update"));
        Assert.DoesNotContain("U.Start", Calls);
        Assert.DoesNotContain("U.Update", Calls);
        // The second frame is judged alone: U must start in it, ahead of the updates.
        Calls.Clear();
        _host.Step();
        Assert.True(Calls.IndexOf("U.Start") < Calls.IndexOf("A.Update"));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_the_object_then_compares_as_absent()
    {
        var a = Make("A");
        _host.Step();
        Calls.Clear();
        a.OnUpdate = () => EngineObject.Destroy(a.SceneObject);
        _host.Step();
        // The destroy is asked for during Update, but LateUpdate of the same frame still runs;
        // only then come OnDisable and OnDestroy.
        Assert.Equal(["A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy"], Calls);
        // The variable still holds a C# reference; the engine's own comparison and conversion to
        // bool make a destroyed object count as absent.
        Assert.True(a == null);
        Assert.False(a);
        Assert.True(a!.SceneObject == null);
        Calls.Clear();
        _host.Step();
        Assert.Empty(Calls);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_delayed_destroy_waits_game_time()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var probe = Make("C", child);
        EngineObject.Destroy(parent, 0.5f);
        // 0.45 s is short of the 0.5 s delay, so the probe still lives; another 0.1 s makes 0.55 s
        // and passes it. Destroy was given only the parent, so the child has to go with it.
        _host.StepSeconds(0.45);
        Assert.True(probe);
        _host.StepSeconds(0.1);
        Assert.False(probe);
        Assert.False(child);
    }

    [Fact]
    public void Inactive_objects_are_woken_on_first_activation_and_deactivation_disables_children()
    {
        var o = new SceneObject("o");
        o.SetActive(false);
        // Added by hand, since Make relies on Awake and OnEnable running at once. The tag is set
        // before the object is activated, so the late hooks are logged under the right name.
        var p = o.AddComponent<Probe>();
        p.Tag = "P";
        Assert.Empty(Calls);
        o.SetActive(true);
        Assert.Equal(["P.Awake", "P.OnEnable"], Calls);
        _host.Step();
        var parent = new SceneObject("parent");
        o.Transform.SetParent(parent.Transform);
        Calls.Clear();
        parent.SetActive(false);
        // No frame has run since SetActive, so OnDisable must be called at once, and for the child
        // as well.
        Assert.Equal(["P.OnDisable"], Calls);
        Assert.False(o.ActiveInHierarchy);
        // The child's own flag stays set; it is inactive only through its parent.
        Assert.True(o.ActiveSelf);
        _host.Step();
        Assert.DoesNotContain("P.Update", Calls);
    }

    [Fact]
    public void Pause_and_resume_follow_focus_and_minimise_and_quit_reaches_live_components()
    {
        Make("A");
        _host.Step();
        Calls.Clear();
        _host.Backend.Focused = false;
        _host.Step();
        Assert.Contains("A.Pause(True)", Calls);
        Assert.True(Application.IsPaused);
        _host.Backend.Focused = true;
        // Focus comes back while the window is minimised, so the game must stay paused; it resumes
        // only when both conditions are clear.
        _host.Backend.Minimised = true;
        _host.Step();
        Assert.DoesNotContain("A.Pause(False)", Calls);
        _host.Backend.Minimised = false;
        _host.Step();
        Assert.Contains("A.Pause(False)", Calls);
        EngineLoop.SendQuit();
        Assert.Contains("A.Quit", Calls);
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_with_the_component_type_and_the_frame_goes_on()
    {
        var a = Make("A");
        a.OnUpdate = () => throw new InvalidOperationException("boom");
        Make("B");
        _host.Step();
        Assert.Contains("B.Update", Calls);
        Assert.Contains("B.LateUpdate", Calls);
        // The log must name the component type, the hook and the exception, while B, created after
        // A, still gets its hooks in that frame.
        Assert.True(_host.Logs.Contains("Probe.Update: InvalidOperationException: boom"));
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_and_enabling_resumes_without_a_second_start()
    {
        var a = Make("A");
        _host.Step();
        Calls.Clear();
        a.Enabled = false;
        _host.Step();
        Assert.Equal(["A.OnDisable"], Calls);
        Calls.Clear();
        a.Enabled = true;
        _host.Step();
        // Start is missing from the expected list on purpose: it ran in the first frame and must
        // not run again.
        Assert.Equal(["A.OnEnable", "A.Update", "A.LateUpdate"], Calls);
    }

    [Fact]
    public void Time_scale_scales_game_time_but_not_real_time()
    {
        _host.Step();
        double g0 = Time.GameTime, r0 = Time.RealtimeSinceStartup;
        Time.TimeScale = 2;
        _host.Step(60);
        // Sixty steps of 1/60 s make one real second, which a scale of 2 turns into two seconds of
        // game time.
        Assert.Equal(2.0, Time.GameTime - g0, 3);
        Assert.Equal(1.0, Time.RealtimeSinceStartup - r0, 3);
        Time.TimeScale = 0;
        double g1 = Time.GameTime;
        _host.Step(30);
        // Compared exactly: at scale 0 nothing is added, so there is no rounding to allow for.
        Assert.Equal(g1, Time.GameTime);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(1f / 60f, Time.UnscaledDeltaTime, 5);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Count;
        protected override void FixedUpdate() => Count++;
    }

    [Fact]
    public void Fixed_steps_run_at_fifty_a_second_of_game_time()
    {
        var f = new SceneObject("f").AddComponent<FixedCounter>();
        _host.Step(120);
        // 120 steps of 1/60 s are two seconds, or 100 fixed steps; 99 is accepted because rounding
        // may leave the last one just short of due.
        Assert.InRange(f.Count, 99, 100);
    }
}
