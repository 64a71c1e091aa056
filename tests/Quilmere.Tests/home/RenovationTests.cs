using System.Numerics;
using common.events;
using Quilmere.Engine;

namespace Quilmere.Tests.Home;

/// <summary>
/// The home screen with the real prompt layer and its pools: what a test of flights, the progress pop-up, the bar
/// and the room-finished sequence needs, with the sounds and messages it records and the game time they came at.
/// </summary>
public sealed class RenovationKit : IDisposable
{
    public readonly HomeScreenKit Home = new();
    public readonly List<(string Name, double Time)> Sounds = new();
    public readonly List<(object Message, double Time)> Messages = new();
    private readonly List<EventListener?> _listeners = new();

    public RenovationKit()
    {
        var pools = ReusableObjectManager.Instance!;
        pools.reusablePool = PromptLayerTemplate.FlyPools(pools.Transform);
        bool filled = false;
        pools.Init(() => filled = true);
        Assert.True(Home.Until(() => filled));
        PromptLayerTemplate.Register();
        Assert.NotNull(CommonPromptLayer.Load());
        GameSettings.Instance!.Init();
        AudioManager.Instance!.Init();
        AudioManager.Instance.SoundPlayed += name => Sounds.Add((name, Time.GameTime));
        Record<UIEvents.PlayFlyStarAnim>();
        Record<SceneEvents.OpenRewardDialog>();
        Record<SceneEvents.OpenChooseNextRoomDialog>();
        Record<RoomViewEvents.ChangeRoomViewIntoDefault>();
        Record<UIEvents.DialogWillPop>();
    }

    public HeadlessHost Host => Home.Host;
    public UserData User => Home.User;
    public UIManager UI => Home.UI;

    private void Record<T>() where T : GameEvent => _listeners.Add(EventManager.Instance!.Listen<T>(e => Messages.Add((Copy(e), Time.GameTime))));

    // Messages are pooled: keep what the test reads.
    private static object Copy(GameEvent e) => e switch
    {
        UIEvents.PlayFlyStarAnim s => new Star(s.from, s.to, s.duration, s.delay, s.onComplete, s.fromScale, s.toScale, s.maxScale, s.round, s.isSpin),
        SceneEvents.OpenRewardDialog r => new Reward(r.coin, r.diamond, r.hint1, r.hint2, r.hint3, r.OnComplete),
        SceneEvents.OpenChooseNextRoomDialog n => new NextRoom(n.NextRoomId, n.CurrentRoomId),
        UIEvents.DialogWillPop p => new Popped(p.dialogName ?? ""),
        _ => e.GetType().Name,
    };

    public record Star(Vector3 From, Vector3 To, float Duration, float Delay, Action? OnComplete, float FromScale, float ToScale, float MaxScale, float Round, bool Spin);
    public record Reward(int Coin, int Diamond, int Hint1, int Hint2, int Hint3, Action? OnComplete);
    public record NextRoom(int Next, int Current);
    public record Popped(string Name);

    public List<(T Message, double Time)> Of<T>() => Messages.Where(m => m.Message is T).Select(m => ((T)m.Message, m.Time)).ToList();

    public MainRoomDialog OpenIdle(int roomId)
    {
        var d = Home.Open(roomId, true);
        Host.StepSeconds(0.5);
        Assert.Equal(MainRoomDialog.State.Idle, d.dialogState);
        Messages.Clear();
        Sounds.Clear();
        return d;
    }

    /// <summary>Steps one frame at a time until the condition holds; gives the game time it first held.</summary>
    public double StepUntil(Func<bool> condition, double seconds = 10)
    {
        double end = Time.GameTime + seconds;
        while (!condition())
        {
            Assert.True(Time.GameTime < end, "condition not met in time");
            Host.Step();
        }
        return Time.GameTime;
    }

    public void Dispose()
    {
        foreach (var l in _listeners) EventManager.Instance?.RemoveListener(l);
        Home.Dispose();
    }
}

public class StarFlightTests : IDisposable
{
    private const double Frame = 1.0 / 60 + 1e-6;
    private readonly RenovationKit _k = new();

    public void Dispose() => _k.Dispose();

    private static string BuyableSlot(MainRoomDialog d) =>
        d.slotsMap.First(s => s.Value.iconButton?.starIconTrn != null && RoomManager.Instance!.TryGetRoomSlotData(s.Key, out var r)
            && r!.unlockedType != RoomSlotUnlockMode.AlwaysLocked).Key;

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Stars_leave_0_15_s_apart_from_the_star_counter_and_the_purchase_starts_0_3_s_after_the_last_lands(int stars)
    {
        var d = _k.OpenIdle(1);
        string slot = BuyableSlot(d);
        var icon = d.slotsMap[slot].iconButton!;
        double start = Time.GameTime, completed = -1;
        EventManager.Instance!.Send(RoomViewEvents.PlayStartFlyAnimation_IconButton.Create(slot, stars, () => completed = Time.GameTime));

        var flights = _k.Of<RenovationKit.Star>().Select(f => f.Message).ToList();
        Assert.Equal(stars, flights.Count);
        var from = GameStarView.Current!.iconTrans!.Position;
        var to = icon.starIconTrn!.Position;
        float duration = Vector3.Distance(from, to) / 100f / 20f + 0.7f;
        Assert.All(flights, f =>
        {
            Assert.Equal((from, to, false), (f.From, f.To, f.Spin));
            Assert.Equal(duration, f.Duration, 4);
            Assert.Equal((1f, 0.5f, 1.5f, -1.5f), (f.FromScale, f.ToScale, f.MaxScale, f.Round));
        });
        Assert.Equal(Enumerable.Range(0, stars).Select(i => i * 0.15f), flights.Select(f => f.Delay), new FloatEq());
        Assert.All(flights.SkipLast(1), f => Assert.Null(f.OnComplete));
        Assert.NotNull(flights[^1].OnComplete);
        Assert.True(d.View!.roomRootMask!.ActiveSelf);
        Assert.False(d.IsTouchEnabled());
        Assert.Equal([MainRoomDialog.StarFlySound], _k.Sounds.Select(s => s.Name));

        double landed = _k.StepUntil(() => icon.starFx!.ActiveSelf);
        _k.StepUntil(() => completed >= 0);
        Assert.InRange(landed - start, (stars - 1) * 0.15 + duration - Frame, (stars - 1) * 0.15 + duration + 2 * Frame);
        Assert.InRange(completed - landed, 0.3 - Frame, 0.3 + 2 * Frame);
        Assert.False(d.View.roomRootMask.ActiveSelf);
        Assert.True(d.IsTouchEnabled());
        Assert.Equal(MainRoomDialog.GetRewardSound, _k.Sounds[^1].Name);
    }

    [Fact]
    public void A_task_button_flight_completes_as_the_last_star_lands_and_odd_targets_do_what_they_can()
    {
        var d = _k.OpenIdle(1);
        var (taskId, button) = d.taskBtnMap.First();
        double start = Time.GameTime, completed = -1;
        EventManager.Instance!.Send(RoomViewEvents.PlayStartFlyAnimation_TaskButton.Create(taskId, 3, () => completed = Time.GameTime));
        var flights = _k.Of<RenovationKit.Star>().Select(f => f.Message).ToList();
        Assert.Equal(3, flights.Count);
        Assert.Equal(button.starIconTrns!.Position, flights[0].To);
        _k.StepUntil(() => completed >= 0);
        Assert.InRange(completed - start, 0.3 + flights[0].Duration - Frame, 0.3 + flights[0].Duration + 2 * Frame);
        Assert.False(d.View!.roomRootMask!.ActiveSelf);
        Assert.True(d.IsTouchEnabled());

        // No stars: at once. A task button the room lacks: at once, logged. A slot the room lacks: nothing.
        int calls = 0;
        _k.Messages.Clear();
        EventManager.Instance.Send(RoomViewEvents.PlayStartFlyAnimation_IconButton.Create(BuyableSlot(d), 0, () => calls++));
        EventManager.Instance.Send(RoomViewEvents.PlayStartFlyAnimation_TaskButton.Create(taskId, 0, () => calls++));
        Assert.Equal(2, calls);
        EventManager.Instance.Send(RoomViewEvents.PlayStartFlyAnimation_TaskButton.Create(987654, 2, () => calls++));
        Assert.Equal(3, calls);
        Assert.Contains(_k.Host.Logs.Messages, m => m.Contains("no button for task 987654", StringComparison.Ordinal));
        EventManager.Instance.Send(RoomViewEvents.PlayStartFlyAnimation_IconButton.Create("no_such_slot", 2, () => calls++));
        _k.Host.StepSeconds(3);
        Assert.Equal(3, calls);
        Assert.Empty(_k.Of<RenovationKit.Star>());
        Assert.True(d.IsTouchEnabled());
    }

    private sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-4;
        public int GetHashCode(float f) => 0;
    }
}
