/*
 * Fixes the rules of the message bus: call order, changes to the listener list during a dispatch,
 * pooling of messages, providers that answer new listeners, and clean-up with the owning
 * component. A test creates a host, registers listeners that write to a list or counter, sends
 * messages and compares the record. Letters name listeners in order of registration and the number
 * is the message's n, so "B2" is the second listener hearing message 2. Since the newest listener
 * is called first, expected lists read backwards from the registrations.
 */
using common.events;
using Quilmere.Engine;
using Quilmere.Tests.Core.Samples;

namespace Quilmere.Tests.Core;

public class EventBusTests
{
    /// <summary>
    /// Looked up on each use, so no test holds on to the instance of an earlier one.
    /// </summary>
    private static EventManager Bus => EventManager.Instance!;

    [Fact]
    public void AMessageNobodyListensToStillGoesBackToThePool()
    {
        using var h = new HeadlessHost();
        var m = Ping.Create(1);
        Bus.Send(m);
        // Getting the same object back proves that Send returned it to the pool although nobody
        // was listening.
        Assert.Same(m, Ping.Create(2));
        Bus.Send(null);
    }

    [Fact]
    public void ListenersAreCalledNewestFirst()
    {
        using var h = new HeadlessHost();
        var calls = new List<string>();
        foreach (var name in new[] { "A", "B", "C" }) Bus.Listen<Ping>(_ => calls.Add(name));
        Bus.Send(Ping.Create(1));
        Assert.Equal(["C", "B", "A"], calls);
    }

    [Fact]
    public void RemovalDuringDispatch()
    {
        using var h = new HeadlessHost();
        var calls = new List<string>();
        EventListener? a = null, self = null;
        a = Bus.Listen<Ping>(p => calls.Add($"A{p.n}"));
        Bus.Listen<Ping>(p =>
        {
            calls.Add($"B{p.n}");
            if (p.n == 1) Bus.RemoveListener(a); // older, not yet called
        });
        // The lambda reads self when it is called, by which time Listen has returned and the
        // handle is set.
        self = Bus.Listen<Ping>(p =>
        {
            calls.Add($"C{p.n}");
            Bus.RemoveListener(self); // itself
        });

        Bus.Send(Ping.Create(1));
        // C runs first and removes itself, then B removes A before its turn. That leaves B alone
        // in the list.
        Assert.Equal(["C1", "B1"], calls);
        Assert.Equal(1, Bus.ListedCount(typeof(Ping)));

        calls.Clear();
        Bus.Send(Ping.Create(2));
        Assert.Equal(["B2"], calls);
        // A handle can be removed again without harm; the count below stays at 1.
        Bus.RemoveListener(a); // not registered any more: nothing
        Bus.RemoveListener(null);
        Assert.Equal(1, Bus.ListedCount(typeof(Ping)));
    }

    [Fact]
    public void AListenerAddedDuringDispatchWaitsForTheNextMessageAndThenComesFirst()
    {
        using var h = new HeadlessHost();
        var calls = new List<string>();
        bool added = false;
        Bus.Listen<Ping>(p =>
        {
            calls.Add($"A{p.n}");
            // Without this flag each message would register one more listener.
            if (!added)
            {
                added = true;
                Bus.Listen<Ping>(q => calls.Add($"N{q.n}"));
            }
        });
        Bus.Listen<Ping>(p => calls.Add($"B{p.n}"));

        Bus.Send(Ping.Create(1));
        Bus.Send(Ping.Create(2));
        // N joins during message 1 and is not called for it. For message 2 it is the newest and so
        // runs before B and A.
        Assert.Equal(["B1", "A1", "N2", "B2", "A2"], calls);
    }

    [Fact]
    public void NestedDispatchOfTheSameClassRunsFullyAndKeepsTheOuterWalkIntact()
    {
        using var h = new HeadlessHost();
        var calls = new List<string>();
        int listedInside = -1;
        EventListener? a = null;
        a = Bus.Listen<Ping>(p => calls.Add($"A{p.n}"));
        Bus.Listen<Ping>(p =>
        {
            calls.Add($"B{p.n}");
            // True for the inner message alone, so A is removed and D added while both dispatches
            // are running.
            if (p.n == 2)
            {
                Bus.RemoveListener(a);
                Bus.Listen<Ping>(q => calls.Add($"D{q.n}"));
            }
        });
        Bus.Listen<Ping>(p =>
        {
            calls.Add($"C{p.n}");
            // Answers message 1 only; sending again on message 2 would recurse without end.
            if (p.n == 1)
            {
                var inner = Ping.Create(2);
                Bus.Send(inner);
                // Read after the inner Send has returned but while the outer one still runs, to
                // catch the list before it is tidied.
                listedInside = Bus.ListedCount(typeof(Ping));
            }
        });

        Bus.Send(Ping.Create(1));
        // inner: C2 B2 (A removed there); outer goes on with B1; A is marked, D came too late for both.
        Assert.Equal(["C1", "C2", "B2", "B1"], calls);
        Assert.Equal(4, listedInside); // A stays listed, marked, until the outer dispatch ends
        // With the outer dispatch over, the marked A is dropped and B, C and D remain.
        Assert.Equal(3, Bus.ListedCount(typeof(Ping)));

        calls.Clear();
        Bus.Send(Ping.Create(3));
        // D was registered last, so it now leads.
        Assert.Equal(["D3", "C3", "B3"], calls);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersStillRun()
    {
        using var h = new HeadlessHost();
        var calls = new List<string>();
        Bus.Listen<Ping>(_ => calls.Add("A"));
        // Registered between the other two, so C runs before the exception and A has to run after
        // it.
        Bus.Listen<Ping>(_ => throw new InvalidOperationException("boom"));
        Bus.Listen<Ping>(_ => calls.Add("C"));

        Bus.Send(Ping.Create(1));
        Assert.Equal(["C", "A"], calls);
        var lines = h.Logs.Lines;
        int at = lines.ToList().FindIndex(l => l.Message == "Exception in listener: Ping");
        // FindIndex gives -1 when the line is missing; checking that first shows the whole log
        // instead of an index error.
        Assert.True(at >= 0, h.Logs.AllText);
        Assert.Equal(LogKind.Error, lines[at].Kind);
        // The exception is logged directly after the line that names the message class, so the two
        // can be read as a pair.
        Assert.Equal(LogKind.Exception, lines[at + 1].Kind);
        Assert.Contains("boom", lines[at + 1].Message);
    }

    [Fact]
    public void AListenerOfABaseClassHearsNoDerivedMessage()
    {
        using var h = new HeadlessHost();
        int animals = 0, roots = 0;
        Bus.Listen<Animal>(_ => animals++);
        Bus.Listen<GameEvent>(_ => roots++);
        Bus.Send(new Dog());
        // Dispatch goes by the exact class of the message: a Dog does not reach the Animal
        // listener, nor does an Animal reach the GameEvent listener below.
        Assert.Equal(0, animals);
        Bus.Send(Animal.Create());
        Assert.Equal(1, animals);
        Assert.Equal(0, roots);
    }

    [Fact]
    public void AProviderAnswersOnlyTheNewListenerAndBroadcastsOnNotify()
    {
        using var h = new HeadlessHost();
        // The provider's lambda reads this variable each time it is asked, so the later change to
        // 5 reaches the listeners without defining the property again.
        int current = 3;
        var early = new List<int>();
        var late = new List<int>();
        var owner = new SceneObject("settings").AddComponent<Probe>().GetEventComp();

        owner.NotifyProperty<Level>(); // no provider yet: nothing
        owner.Listen<Level>(l => early.Add(l.value));
        Assert.Empty(early);

        owner.DefineProperty(() => Level.Create(current));
        Assert.Equal([3], early); // the provider reaches the listeners it finds

        owner.Listen<Level>(l => late.Add(l.value));
        // The new listener gets the current value as it registers, with no NotifyProperty call.
        Assert.Equal([3], late);
        Assert.Equal([3], early); // nobody else is called

        current = 5;
        // Asks the provider once more and sends its answer to all Level listeners, early and late.
        owner.NotifyProperty<Level>();
        Assert.Equal([3, 5], early);
        Assert.Equal([3, 5], late);

        Bus.Send(Level.Create(9)); // a direct send does not involve the provider
        Assert.Equal([3, 5, 9], late);
    }

    [Fact]
    public void AThrowingProviderIsLoggedAndYieldsNothing()
    {
        using var h = new HeadlessHost();
        var got = new List<int>();
        Bus.ObserveListen<Level>(() => throw new InvalidOperationException("no value"));
        Bus.Listen<Level>(l => got.Add(l.value));
        Assert.Empty(got);
        // The log names GameListenEvent`1 and not Level, because the provider runs as a listener
        // of that generic message, sent when somebody starts to listen.
        Assert.True(h.Logs.Contains("Exception in listener: GameListenEvent`1"), h.Logs.AllText);
        // A null provider registers nothing and gives no handle.
        Assert.Null(Bus.ObserveListen<Level>(null));
    }

    [Fact]
    public void AFieldThatCreateLeavesAloneKeepsThePreviousSendersValue()
    {
        using var h = new HeadlessHost();
        var notes = new List<string?>();
        Bus.Listen<Ping>(p => notes.Add(p.note));
        var first = Ping.Create(1);
        // Create sets n but not note, and the second Create hands out this same pooled object, so
        // the old text is still in it. A sender that relies on such a field has to set it itself.
        first.note = "from the first sender";
        Bus.Send(first);
        Bus.Send(Ping.Create(2));
        Assert.Equal(["from the first sender", "from the first sender"], notes);
    }

    [Fact]
    public void AMessageMadeDuringDeliveryOfItsClassIsANewInstance()
    {
        using var h = new HeadlessHost();
        Ping? outer = null, inner = null;
        Bus.Listen<Ping>(p =>
        {
            // Stops the recursion: the inner message has n = 2 and sends nothing further.
            if (p.n != 1) return;
            inner = Ping.Create(2);
            Assert.NotSame(p, inner);
            Bus.Send(inner);
        });
        outer = Ping.Create(1);
        Bus.Send(outer);
        // The inner message goes back when its own Send ends, before the outer one. The pool has
        // room for one, so the outer is dropped and the next Create makes a new object.
        Assert.Same(inner, Ping.Create(3)); // the one returned first stays in the pool
        Assert.NotSame(outer, Ping.Create(4));
    }

    [Fact]
    public void DestroyingAComponentEndsItsSubscriptionsEvenInTheMiddleOfADispatch()
    {
        using var h = new HeadlessHost();
        var calls = new List<string>();
        var view = new SceneObject("view").AddComponent<Probe>();
        // Registered before the killer, so the killer runs first and the view is destroyed while
        // its own call is still to come.
        view.GetEventComp().Listen<Ping>(_ => calls.Add("view"));
        Bus.Listen<Ping>(p =>
        {
            calls.Add("killer");
            if (p.n == 1) EngineObject.DestroyImmediate(view.SceneObject);
        });

        Bus.Send(Ping.Create(1));
        Assert.Equal(["killer"], calls);
        Assert.Equal(1, Bus.ListedCount(typeof(Ping)));

        // Destroyed at the end of a frame, and on an object that was never active (it never woke).
        var later = new SceneObject("later").AddComponent<Probe>();
        later.GetEventComp().Listen<Ping>(_ => calls.Add("later"));
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        // The component is made directly on an inactive object, so its clean-up cannot depend on
        // the object ever having been awake.
        GameEventComponent.Create(hidden, null).Listen<Ping>(_ => calls.Add("hidden"));
        // The killer, later and hidden.
        Assert.Equal(3, Bus.ListenerCount(typeof(Ping)));
        EngineObject.Destroy(later.SceneObject);
        EngineObject.Destroy(hidden);
        // Destroy takes effect at the end of the frame, so the listeners go during this step.
        h.Step();
        Assert.Equal(1, Bus.ListenerCount(typeof(Ping)));
        calls.Clear();
        // With n = 2 the killer just records its call and destroys nothing.
        Bus.Send(Ping.Create(2));
        Assert.Equal(["killer"], calls);
    }

    [Fact]
    public void ClearListenersAndRemoveListenerOfTheEventComponent()
    {
        using var h = new HeadlessHost();
        int calls = 0;
        var comp = new SceneObject("v").AddComponent<Probe>().GetEventComp();
        var one = comp.Listen<Ping>(_ => calls++);
        comp.Listen<Ping>(_ => calls++);
        Assert.Null(comp.Listen<Ping>(null));
        // Two real handles and the null one.
        Assert.Equal(3, comp.HandleCount); // the null handle is kept too

        comp.RemoveListener(one);
        Assert.Equal(2, comp.HandleCount);
        Bus.Send(Ping.Create(1));
        // One of the two real listeners is gone, so one message adds one call.
        Assert.Equal(1, calls);

        comp.ClearListeners();
        Assert.Equal(0, comp.HandleCount);
        // The component no longer holds any listener, so this message leaves the count at 1.
        Bus.Send(Ping.Create(2));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void TheSameCallbackRegisteredTwiceGivesTwoHandlesAndTwoCalls()
    {
        using var h = new HeadlessHost();
        int calls = 0;
        Action<Ping> cb = _ => calls++;
        var first = Bus.Listen(cb);
        var second = Bus.Listen(cb);
        // Removal goes by handle and not by callback, so taking out the first leaves the second
        // registered: 2 calls, then 1 more.
        Assert.NotSame(first, second);
        Bus.Send(Ping.Create(1));
        Assert.Equal(2, calls);
        Bus.RemoveListener(first);
        Bus.Send(Ping.Create(2));
        Assert.Equal(3, calls);
    }

    [Fact]
    public void RemoveAllListenersForEventClearsTheClassWithoutSendingTheMessage()
    {
        using var h = new HeadlessHost();
        int calls = 0, others = 0;
        Bus.Listen<Ping>(_ => calls++);
        // A listener registered through a component is cleared as well, not just those added on
        // the bus.
        new SceneObject("v").AddComponent<Probe>().GetEventComp().Listen<Ping>(_ => calls++);
        Bus.Listen<Level>(_ => others++);

        // This message only tells the bus which class to clear; it is neither delivered nor
        // pooled.
        var naming = Ping.Create(0);
        Bus.RemoveAllListenersForEvent(naming);
        Assert.NotSame(naming, Ping.Create(0)); // not returned to the pool
        Bus.Send(Ping.Create(1));
        Bus.Send(Level.Create(1));
        Assert.Equal(0, calls);
        // Listeners of other classes are untouched.
        Assert.Equal(1, others);
        Bus.RemoveAllListenersForEvent(null);

        // Cleared in the middle of a dispatch: no later listener is called, the list empties afterwards.
        Bus.Listen<Ping>(_ => calls++);
        // Being the newest, this one runs first and clears the class before the older listener
        // gets its turn.
        Bus.Listen<Ping>(_ => Bus.RemoveAllListenersForEvent(Ping.Create(0)));
        Bus.Send(Ping.Create(2));
        Assert.Equal(0, calls);
        Assert.Equal(0, Bus.ListedCount(typeof(Ping)));
    }
}
