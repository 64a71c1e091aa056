/*
 * Checks the object pools: filling them over several frames, handing objects out, taking them
 * back, and adding or removing kinds at run time. Pools are addressed by a key made of the type
 * and a sub type, such as "CoinFly_0", and Fetch takes either the key or its two parts. Except
 * where kinds are registered later, a test sets the pool lists first and calls Init after, then
 * steps the host until the finish callback has come.
 */
using Quilmere.Engine;

namespace Quilmere.Tests.Core.Start;

public sealed class ReusableObjectManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ReusableObjectManager _pools;
    private readonly SceneObject _templates = new("Templates");

    public ReusableObjectManagerTests()
    {
        _templates.SetActive(false);
        _pools = new SceneObject("Pools").AddComponent<ReusableObjectManager>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Templates hang under an inactive parent, so they stay out of the running scene; passing
    /// false keeps their local placement.
    /// </summary>
    private SceneObject Template(string name)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(_templates.Transform, false);
        return go;
    }

    /// <summary>
    /// Three more frames run after the first callback, so a second call would show up as a returned
    /// count above 1.
    /// </summary>
    private int InitAndWait(int maxFrames = 100)
    {
        int finished = 0;
        _pools.Init(() => finished++);
        Assert.True(_host.StepUntil(() => finished > 0, maxFrames));
        _host.Step(3);
        return finished;
    }

    [Fact]
    public void Pre_filling_spreads_over_frames_within_the_budget_and_finishes_once()
    {
        _pools.reusablePool =
        [
            new() { type = ReusableObjectType.CoinFly, initCount = 150, template = Template("coin") },
            new() { type = ReusableObjectType.StarFly, initCount = 150, template = Template("star") },
        ];
        // A device that makes 100 objects per 1/60 s.
        double clock = 0;
        // Each reading moves the clock on by 1/6000 s, so 100 readings use up 1/60 s. At one
        // reading per object, 300 objects cost 0.05 s, about three such frames.
        _pools.WallClock = () => clock += 1.0 / 6000;
        int finished = 0;
        int startFrame = Time.FrameCount;
        _pools.Init(() => finished++);
        // Init must return before the filling is complete, not call back from inside itself.
        Assert.Equal(0, finished);
        Assert.True(_host.StepUntil(() => finished > 0, 50));
        Assert.True(Time.FrameCount - startFrame >= 2, "the filling never paused");
        _host.Step(3);
        Assert.Equal(1, finished);
        Assert.Equal(150, _pools.IdleCount("CoinFly_0"));
        Assert.Equal(150, _pools.IdleCount("StarFly_0"));
    }

    [Fact]
    public void Fetch_and_recycle_are_first_in_first_out_and_grow_on_demand()
    {
        _pools.reusablePool = [new() { type = ReusableObjectType.CoinFly, initCount = 2, template = Template("coin") }];
        Assert.Equal(1, InitAndWait());
        var a = _pools.Fetch(ReusableObjectType.CoinFly, 0)!;
        var b = _pools.Fetch(ReusableObjectType.CoinFly, 0)!;
        // Only two were built in advance, so this third fetch has to create one more.
        var c = _pools.Fetch(ReusableObjectType.CoinFly, 0)!;
        Assert.True(a.ActiveSelf && b.ActiveSelf && c.ActiveSelf);
        Assert.Same(_pools.Transform, c.Transform.Parent);
        Assert.Equal(3, new HashSet<SceneObject> { a, b, c }.Count);
        // Given back as b, a and fetched again as b, a. A last-in first-out pool would return a
        // first.
        _pools.Recycle(ReusableObjectType.CoinFly, b, 0);
        _pools.Recycle(ReusableObjectType.CoinFly, a, 0);
        Assert.False(a.ActiveSelf);
        Assert.Same(b, _pools.Fetch("CoinFly_0"));
        Assert.Same(a, _pools.Fetch("CoinFly_0"));
    }

    [Fact]
    public void An_object_given_back_twice_goes_to_one_caller_only()
    {
        // With nothing built in advance, the idle count shows only what was given back.
        _pools.reusablePool = [new() { type = ReusableObjectType.LetterFly, initCount = 0, template = Template("letter") }];
        InitAndWait();
        var a = _pools.Fetch(ReusableObjectType.LetterFly, 0)!;
        _pools.Recycle(ReusableObjectType.LetterFly, a, 0);
        _pools.Recycle(ReusableObjectType.LetterFly, a, 0);
        Assert.Equal(1, _pools.IdleCount("LetterFly_0"));
        // One idle object serves the first fetch and the second must build a new one. Had the
        // double return been kept, two callers would share an object.
        Assert.NotSame(_pools.Fetch("LetterFly_0"), _pools.Fetch("LetterFly_0"));
    }

    [Fact]
    public void Unknown_keys_log_and_unknown_sub_types_destroy_on_recycle()
    {
        _pools.reusablePool = [new() { type = ReusableObjectType.LetterFly, initCount = 1, template = Template("letter") }];
        InitAndWait();
        Assert.Null(_pools.Fetch(ReusableObjectType.Butterfly, 0));
        Assert.True(_host.Logs.Contains("ReusableObjectManager can not found type:Butterfly_0"));
        var stray = new SceneObject("stray");
        // LetterFly is known only with sub type 0, so sub type 3 has no pool to take the object
        // and it is destroyed.
        _pools.Recycle(ReusableObjectType.LetterFly, stray, 3);
        _host.Step();
        // A scene object converts to false once destroyed; the frame before lets the destruction
        // take effect.
        Assert.False(stray);
    }

    [Fact]
    public void None_and_template_less_entries_are_skipped_item_NONE_is_pooled_and_duplicates_are_reported()
    {
        _pools.reusablePool =
        [
            new() { type = ReusableObjectType.None, initCount = 1, template = Template("none") },
            new() { type = ReusableObjectType.StarView, initCount = 1, template = null },
            new() { type = ReusableObjectType.CoinFly, initCount = 1, template = Template("first") },
            new() { type = ReusableObjectType.CoinFly, initCount = 1, template = Template("second") },
        ];
        // ItemType.NONE gives the key "NONE_0", which differs from the skipped "None_0" only in
        // case, so keys must stay case-sensitive.
        _pools.itemPool = [new() { type = ItemType.NONE, initCount = 1, template = Template("item"), soundName = "pop" }];
        InitAndWait();
        Assert.Equal(0, _pools.IdleCount("None_0"));
        Assert.Null(_pools.Fetch("StarView_0"));
        Assert.Equal(1, _pools.IdleCount("NONE_0"));
        Assert.Equal("pop", _pools.GetSoundName("NONE_0"));
        Assert.True(_host.Logs.Contains("Reusable:CoinFly is dup"));
        // Of two entries with the same key the later one wins. Only the start of the name is
        // compared, which leaves room for a suffix on the copy.
        Assert.StartsWith("second", _pools.Fetch("CoinFly_0")!.Name);
    }

    [Fact]
    public void Kinds_registered_at_run_time_build_on_demand_and_unregistering_clears_them()
    {
        // Init accepts a null callback, and here there are no pool entries to fill.
        _pools.Init(null);
        _host.Step(2);
        var t = Template("task");
        _pools.RegisterReusable(ReusableObjectType.RoomTaskItem, 2, t);
        var a = _pools.Fetch(ReusableObjectType.RoomTaskItem, 2)!;
        _pools.Recycle(ReusableObjectType.RoomTaskItem, a, 2);
        Assert.Equal(1, _pools.IdleCount("RoomTaskItem_2"));
        // Unregistering destroys the idle object and forgets the kind, so the last fetch returns
        // null instead of building another.
        _pools.UnRegisterReusable(ReusableObjectType.RoomTaskItem, 2, t);
        _host.Step();
        Assert.False(a);
        Assert.Null(_pools.Fetch(ReusableObjectType.RoomTaskItem, 2));
    }
}
