/*
 * Exercises the Marlo helpers: object pools, the priority queue, the time-out operation and the
 * async loader, with a test class for each group. Creators registered with ObjectPool are shared
 * by the whole process, so tests that add one must take it away again. Tests that touch scene
 * objects, logs or engine time create a HeadlessHost first, while the queue tests run without one.
 * Time-outs are checked by advancing the host's real time, never by sleeping.
 */
using Marlo;
using Quilmere.Engine;

namespace Quilmere.Tests.Core;

public class PoolTests : IDisposable
{
    private sealed class Item : IPooledObject
    {
        public string Name = "";
        /// <summary>
        /// Shared list that collects names in the order of teardown; null in tests that do not look
        /// at it.
        /// </summary>
        public List<string>? Torn;
        public void WillDestroy(ObjectPool pool) => Torn?.Add(Name);
    }

    /// <summary>
    /// A separate type that implements IPooledObject directly and does not inherit from Item.
    /// </summary>
    private sealed class Derived : IPooledObject
    {
        public void WillDestroy(ObjectPool pool) { }
    }

    private sealed class Made : IPooledObject
    {
        /// <summary>
        /// Tells which factory call made the object, since the factory counts up from 1.
        /// </summary>
        public int Serial;
        public void WillDestroy(ObjectPool pool) { }
    }

    public void Dispose()
    {
        // Runs after each test of this class, so it is also called when no creator for Made was
        // registered.
        ObjectPool.UnregisterCreator(typeof(Made));
    }

    [Fact]
    public void IdleObjectsComeBackLastInFirstOut()
    {
        var pool = new ObjectPool();
        var a = new Item { Name = "A" };
        var b = new Item { Name = "B" };
        pool.Return(a);
        pool.Return(b);
        Assert.Same(b, pool.Get<Item>());
        Assert.Same(a, pool.Get<Item>());
        // The pool is empty by now, so it makes a new Item although no creator is registered for
        // the type.
        var fresh = pool.Get<Item>();
        Assert.NotNull(fresh);
        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);
    }

    [Fact]
    public void ReturningTwiceKeepsOneIdleCopy()
    {
        var pool = new ObjectPool();
        var a = new Item();
        pool.Return(a);
        // Were the second return kept, two later callers would be given the same object.
        pool.Return(a);
        Assert.Equal(1, pool.IdleCount(typeof(Item)));
        Assert.Same(a, pool.Get<Item>());
        Assert.NotSame(a, pool.Get<Item>());
    }

    [Fact]
    public void ObjectsAreKeyedByTheirExactType()
    {
        var pool = new ObjectPool();
        var d = new Derived();
        pool.Return(d);
        Assert.NotSame(d, pool.Get<Item>() as object);
        Assert.Same(d, pool.Get<Derived>());
        // A type the pool cannot supply gives null, not an exception.
        Assert.Null(pool.Get(typeof(string)));
    }

    [Fact]
    public void ARegisteredFactoryServesEveryPoolIncludingTheSharedOne()
    {
        using var host = new HeadlessHost();
        // One counter is captured by the creator, so the serials 1, 2 and 3 from three different
        // pools prove that they all use the same registration.
        int serial = 0;
        ObjectPool.RegisterCreator(typeof(Made), _ => new Made { Serial = ++serial });
        var one = new ObjectPool();
        Assert.Equal(1, one.Get<Made>()!.Serial);
        Assert.Equal(2, new ObjectPool().Get<Made>()!.Serial);
        var shared = SharedObjectPool.Instance!;
        Assert.Equal(3, shared.Get<Made>()!.Serial);
        // An idle object is preferred over the factory.
        var back = new Made { Serial = 99 };
        // Serial 99 was not made by the factory, so getting this object back shows the idle one
        // was taken first.
        shared.Return(back);
        Assert.Same(back, shared.Get<Made>());
        Assert.Same(shared, SharedObjectPool.Instance);
        Assert.Equal("Marlo.SharedObjectPool", shared.SceneObject.Name);
    }

    [Fact]
    public void DestroyTellsIdleObjectsTopFirstAndDumpLists()
    {
        using var host = new HeadlessHost();
        var torn = new List<string>();
        var pool = new ObjectPool();
        pool.Dump();
        // An empty pool still logs its heading, with no entries after it.
        Assert.Equal("Pool:", host.Logs.Messages.Last());
        pool.Return(new Item { Name = "A", Torn = torn });
        pool.Return(new Item { Name = "B", Torn = torn });
        pool.Dump();
        Assert.Contains($"[{typeof(Item).FullName}] count:2", host.Logs.Messages.Last());
        pool.Destroy();
        // B was returned last and sits on top, so it is told first, the same order in which Get
        // would hand them out.
        Assert.Equal(new[] { "B", "A" }, torn);
        Assert.Equal(0, pool.IdleCount(typeof(Item)));
    }

    public sealed class Bubble : PooledObjectBehaviour { }

    [Fact]
    public void SceneObjectPoolClonesItsTemplateAndParksIdleObjects()
    {
        using var host = new HeadlessHost();
        var idle = new SceneObject("idle");
        var template = new SceneObject("bubble").AddComponent<Bubble>();
        try
        {
            // Building this pool also registers a creator for Bubble that serves all pools, which
            // is why the body sits in a try with clean-up.
            var pool = new SceneObjectPool(idle.Transform, template);
            var a = (Bubble)pool.Get(typeof(Bubble))!;
            Assert.NotSame(template, a);
            Assert.True(a.SceneObject.ActiveSelf);
            // A fresh clone has no parent. Only Return switches the object off and moves it under
            // the idle transform.
            Assert.Null(a.Transform.Parent);
            pool.Return(a);
            Assert.False(a.SceneObject.ActiveSelf);
            Assert.Same(idle.Transform, a.Transform.Parent);
            Assert.Same(a, pool.Get<Bubble>());
            // The template's factory now serves every pool of the process.
            Assert.Equal("bubble", new ObjectPool().Get<Bubble>()!.SceneObject.Name.Replace("(Clone)", "").Trim());
        }
        finally
        {
            // Dispose removes the creator for Made only, so this one has to go here, even when an
            // assertion fails.
            ObjectPool.UnregisterCreator(typeof(Bubble));
        }
    }

    [Fact]
    public void SimplePoolRefusesStrangers()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("idle");
        var template = new SceneObject("bubble");
        var pool = new SimpleObjectPool(parent.Transform, template);
        var a = pool.GetObject();
        Assert.True(a.ActiveSelf);
        pool.ReturnObject(a);
        Assert.False(a.ActiveSelf);
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Same(a, pool.GetObject());

        var stranger = new SceneObject("stranger");
        pool.ReturnObject(stranger);
        // A step is allowed for the destruction to take effect. The check after it uses the
        // object's conversion to bool, which is false once it is destroyed.
        host.Step();
        Assert.False(stranger);
        Assert.True(host.Logs.Contains("stranger was returned to a pool it wasn't spawned from! Destroying."));
    }
}

public class PriorityQueueTests
{
    /// <summary>
    /// A record, so jobs are equal when name and priority are: a job built with new can match a
    /// queued one.
    /// </summary>
    private sealed record Job(string Name, int Priority);

    /// <summary>
    /// A negative result puts a ahead of b. For priorities 5 and 1 it is 1 - 5 = -4, so 5 comes out
    /// first.
    /// </summary>
    private static Marlo.PriorityQueue<Job> HigherFirst() => new((a, b) => b.Priority - a.Priority);

    /// <summary>
    /// Empties the queue through Pop, so a test calls it last, after any check on size or contents.
    /// </summary>
    private static List<string> Drain(Marlo.PriorityQueue<Job> q)
    {
        var names = new List<string>();
        while (!q.IsEmpty()) names.Add(q.Pop()!.Name);
        return names;
    }

    [Fact]
    public void HigherPriorityComesFirst()
    {
        var q = HigherFirst();
        foreach (int p in new[] { 1, 5, 3 }) q.Push(new Job(p.ToString(), p));
        Assert.Equal(new[] { "5", "3", "1" }, Drain(q));
        // For a reference type an empty queue answers null from both Pop and Top.
        Assert.Null(q.Pop());
        Assert.Null(q.Top());
    }

    [Fact]
    public void EqualItemsComeOutInTheLayoutsOrderNotFirstCome()
    {
        var q = HigherFirst();
        foreach (var n in new[] { "A", "B", "C" }) q.Push(new Job(n, 1));
        // This is what a binary heap gives: once A is taken, the last item C moves to the front,
        // and B, being equal, does not displace it.
        Assert.Equal(new[] { "A", "C", "B" }, Drain(q));
    }

    [Fact]
    public void PushOfNothingIsIgnoredAndSingleItemPopEmpties()
    {
        var q = HigherFirst();
        // Ignored without an exception, so the size stays 0.
        q.Push(null!);
        Assert.Equal(0, q.Size());
        q.Push(new Job("x", 1));
        Assert.Equal("x", q.Top()!.Name);
        Assert.Equal("x", q.Pop()!.Name);
        Assert.True(q.IsEmpty());
    }

    [Fact]
    public void ForEachSeesFrontFirstAndKeepsEverything()
    {
        var q = HigherFirst();
        foreach (int p in new[] { 5, 1, 3 }) q.Push(new Job(p.ToString(), p));
        var seen = new List<int>();
        q.ForEach(j => seen.Add(j.Priority));
        // Items went in as 5, 1, 3, so the visit follows priority and not the order of pushing.
        Assert.Equal(new[] { 5, 3, 1 }, seen);
        Assert.Equal(3, q.Size());
        Assert.Equal(new[] { "5", "3", "1" }, q.ToArray().Select(j => j.Name));
        Assert.Equal(new[] { "5", "3", "1" }, Drain(q));
    }

    [Fact]
    public void RemoveOfAMissingItemChangesNothing()
    {
        var q = HigherFirst();
        var jobs = new[] { new Job("a", 4), new Job("b", 9), new Job("c", 1), new Job("d", 7) };
        foreach (var j in jobs) q.Push(j);
        var before = q.ToArray();
        // No queued job equals this one, so the contents must stay exactly as in the snapshot.
        q.Remove(new Job("zz", 3));
        Assert.Equal(before, q.ToArray());
        Assert.True(q.IsExist(jobs[2]));
        q.Remove(jobs[1]);
        Assert.False(q.IsExist(jobs[1]));
        // With b (9) gone the rest must still be in order: d 7, a 4, c 1.
        Assert.Equal(new[] { "d", "a", "c" }, Drain(q));
    }

    [Fact]
    public void AThrowingComparerOrActionLeavesTheQueueIntact()
    {
        // Read by the comparer on each call, so the queue can be filled normally and then made to
        // fail.
        bool fail = false;
        var q = new Marlo.PriorityQueue<Job>((a, b) => fail ? throw new InvalidOperationException("boom") : b.Priority - a.Priority);
        foreach (int p in new[] { 2, 8, 5, 1, 9, 4 }) q.Push(new Job(p.ToString(), p));
        var before = q.ToArray();

        fail = true;
        // Push, Pop and Remove each hit the throwing comparer partway. None may lose, add or move
        // an item, which the comparison with the snapshot checks afterwards.
        Assert.Throws<InvalidOperationException>(() => q.Push(new Job("new", 7)));
        Assert.Throws<InvalidOperationException>(() => q.Pop());
        Assert.Throws<InvalidOperationException>(() => q.Remove(before[2]));
        fail = false;
        int calls = 0;
        // The action fails on the third of six visits, and the items already visited must still be
        // in the queue.
        Assert.Throws<InvalidOperationException>(() => q.ForEach(_ => { if (++calls == 3) throw new InvalidOperationException("action"); }));

        Assert.Equal(6, q.Size());
        Assert.Equal(before, q.ToArray());
        Assert.Equal(new[] { "9", "8", "5", "4", "2", "1" }, Drain(q));
    }

    [Fact]
    public void ManyRandomItemsComeOutSorted()
    {
        // The fixed seed makes each run the same. Drawing 300 values from 0 to 49 guarantees many
        // duplicates.
        var rnd = new Random(7);
        var q = new Marlo.PriorityQueue<int>((a, b) => a.CompareTo(b));
        var all = Enumerable.Range(0, 300).Select(_ => rnd.Next(50)).ToList();
        foreach (int x in all) q.Push(x);
        var popped = new List<int>();
        while (!q.IsEmpty()) popped.Add(q.Pop());
        Assert.Equal(all.Order(), popped);
    }

    [Fact]
    public void UsableFromSeveralThreads()
    {
        var q = new Marlo.PriorityQueue<int>((a, b) => a.CompareTo(b));
        // Parallel.For returns only after all pushes are done, so the checks below run on a
        // settled queue. Lost or duplicated items would show in the size or the sorted array.
        Parallel.For(0, 2000, i => q.Push(i));
        Assert.Equal(2000, q.Size());
        Assert.Equal(Enumerable.Range(0, 2000), q.ToArray());
    }
}

public class TimeoutAsyncOperationTests
{
    /// <summary>
    /// Stays unfinished until a test sets IsDone, which leaves the time limit as the only way out.
    /// </summary>
    private sealed class Pending : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    private sealed class Waiter : Behaviour
    {
        public TimeoutAsyncOperation? Op;
        /// <summary>
        /// -1 means the routine has not resumed yet.
        /// </summary>
        public int ResumedFrame = -1;
        public double ResumedAt;
        public bool TimedOut;

        public void Wait(TimeoutAsyncOperation op)
        {
            // Has to be set before the routine starts, because Run reads it in its first yield.
            Op = op;
            StartRoutine(Run());
        }

        private System.Collections.IEnumerator Run()
        {
            // Yielding the operation itself leaves the waiting to the engine; the lines below note
            // when it let go and why.
            yield return Op;
            ResumedFrame = Time.FrameCount;
            ResumedAt = Time.RealtimeSinceStartup;
            TimedOut = Op!.IsTimeout;
        }
    }

    [Fact]
    public void ARoutineWaitsUntilTheTimeIsUp()
    {
        using var host = new HeadlessHost();
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        double start = Time.RealtimeSinceStartup;
        waiter.Wait(new TimeoutAsyncOperation(new Pending(), 30_000));
        host.StepSeconds(29.5);
        Assert.Equal(-1, waiter.ResumedFrame);
        host.StepSeconds(1);
        Assert.True(waiter.ResumedFrame > 0);
        Assert.True(waiter.TimedOut);
        Assert.True(waiter.ResumedAt - start >= 30);
        // Resuming within 0.1 s of the limit shows that the operation is polled during the
        // one-second step and not only at its end.
        Assert.True(waiter.ResumedAt - start < 30.1);
    }

    [Fact]
    public void TheWaitGoesOnWhileGameTimeIsFrozenAndIgnoresClockChanges()
    {
        using var host = new HeadlessHost();
        // Frozen game time must not stop the wait, which runs on real time.
        Time.TimeScale = 0;
        var op = new TimeoutAsyncOperation(new Pending(), 2_000);
        DeviceClock.Set(DateTime.UtcNow);
        // Three days forward must not end the wait, and thirty days back must not prolong it. Only
        // the 1 + 1.1 s of stepping count against the 2 s limit.
        DeviceClock.Advance(TimeSpan.FromDays(3));
        Assert.False(op.IsDone());
        DeviceClock.Advance(TimeSpan.FromDays(-30));
        host.StepSeconds(1);
        Assert.False(op.IsDone());
        host.StepSeconds(1.1);
        Assert.True(op.IsDone());
        Assert.True(op.IsTimeout);
    }

    [Fact]
    public void LongTimeOutsDoNotOverflow()
    {
        using var host = new HeadlessHost();
        // 300 s is beyond what a 32-bit limit in ticks can hold.
        var op = new TimeoutAsyncOperation(new Pending(), 300_000);
        // In ticks the limit is 300 × 10,000,000 = 3,000,000,000, above the 32-bit maximum of
        // 2,147,483,647. Wrapped round it would be negative and count as already passed here.
        Assert.False(op.IsDone());
        host.Backend.AdvanceRealTime(299);
        Assert.False(op.IsDone());
        // Brings the wait to exactly 300 s: reaching the limit is enough, it need not be exceeded.
        host.Backend.AdvanceRealTime(1);
        Assert.True(op.IsDone());
        Assert.True(op.IsTimeout);
    }

    [Fact]
    public void AFinishedOperationIsNeverATimeOut()
    {
        using var host = new HeadlessHost();
        var pending = new Pending();
        var op = new TimeoutAsyncOperation(pending, 1_000);
        // Finished first, then an hour passes against a limit of one second: being done wins over
        // being late.
        pending.IsDone = true;
        host.Backend.AdvanceRealTime(3600);
        Assert.True(op.IsDone());
        Assert.False(op.IsTimeout);
        Assert.False(op.MoveNext());
        Assert.Null(op.Current);
        // A Task is accepted as well, and a completed one is done even with a limit of 0.
        Assert.True(new TimeoutAsyncOperation(Task.CompletedTask, 0).IsDone());
    }
}

public class AsyncLoaderTests
{
    private sealed class Request : Marlo.IResourceRequest
    {
        public string Value = "";
        public bool IsDone => true;
        public object? Asset => Value;
    }

    /// <summary>
    /// Empty component whose only job is to own the loader's routine.
    /// </summary>
    private sealed class Host : Behaviour { }

    [Fact]
    public void LoadsOneIdPerFrameAndServesTheDefaultMeanwhile()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("loader").AddComponent<Host>();
        var loader = new Marlo.AsyncLoader<int, string>();
        var loaded = new List<int>();
        int completes = 0;
        loader.SetDefaultRes("?");
        // A negative id yields no request. Id -1 is queued between 1 and 2 to show that the loader
        // passes over it and goes on.
        loader.SetLoadingFunc(id => id < 0 ? null : new Request { Value = "r" + id });
        loader.SetLoadingCallback(loaded.Add);
        loader.SetLoadingCompleteCallback(() => completes++);
        // Nothing has been queued yet, so the default is served.
        Assert.Equal("?", loader.GetResFromCacheOrDefault(1));
        loader.TryLoad(1);
        loader.TryLoad(-1);
        loader.TryLoad(2);
        loader.Start(owner);
        // Five frames leave room for the three queued ids at one per frame.
        host.Step(5);
        Assert.Equal(new[] { 1, 2 }, loaded);
        Assert.Equal("r1", loader.GetResFromCacheOrDefault(1));
        Assert.Equal("r2", loader.GetResFromCacheOrDefault(2));
        Assert.True(completes > 0);
        loader.Stop();
        // Stop also drops the cache, so a loaded id falls back to the default.
        Assert.Equal("?", loader.GetResFromCacheOrDefault(1));
    }
}
