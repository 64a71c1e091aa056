/*
 * Checks the layer that shows toasts, the combo badge, reward tips and items flying to their
 * counters. Each test builds a rig, sends a UI event or calls the layer directly, steps the
 * headless host by game time and then reads the layer's state. Timing is pinned by checking just
 * before and just after the expected moment. Pool use is pinned by comparing the idle count before
 * a flight with the count after it, so an item that does not return fails the test. The rig must
 * fill the pools before it loads the layer.
 */
using System.Numerics;
using common.events;
using Quilmere.Engine;

namespace Quilmere.Tests.UI;

/// <summary>The prompt layer on a headless engine with the real pools, fly sprites and counters.</summary>
internal sealed class PromptRig : IDisposable
{
    /// <summary>
    /// A field initialiser, so the engine is already running when the constructor body touches
    /// fonts, audio and pools.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly CommonPromptLayer Layer;
    public readonly ReusableObjectManager Pools;
    public readonly List<(string Name, float Time)> Sounds = new();
    private readonly List<string> _played = new();
    public readonly GameMoneyView Coins;
    public readonly GameDiamondView Diamonds;
    public readonly Canvas Hud;

    public PromptRig()
    {
        Text.DefaultFont = UiKit.Font;
        DialogTestKit.Prepare(_played);
        // Stores the game time with each name, because some tests check the spacing between sounds
        // as well as their number.
        AudioManager.Instance!.SoundPlayed += name => Sounds.Add((name, (float)Time.GameTime));
        Pools = ReusableObjectManager.Instance!;
        // The pool list must be set before Init, which fills the pools from it and reports when it
        // is done.
        Pools.reusablePool = PromptLayerTemplate.FlyPools(Pools.Transform);
        bool filled = false;
        Pools.Init(() => filled = true);
        Assert.True(Host.StepUntil(() => filled));
        Layer = CommonPromptLayer.Load()!;
        Hud = UiKit.Canvas("Hud", 100);
        // The counters must exist before any flight: tests aim at their icons, and the tips are
        // placed over them.
        Coins = Counter<GameMoneyView>(new Vector2(-200, 580));
        Diamonds = Counter<GameDiamondView>(new Vector2(200, 580));
        Host.Step();
    }

    /// <summary>
    /// Builds a counter whose icon sits 70 units left of its middle, so a flight to the icon and
    /// one to the counter end at different points. Only the two known view types get their icon
    /// assigned.
    /// </summary>
    public T Counter<T>(Vector2 pos) where T : Component, new()
    {
        var rt = UIFactory.Rect(typeof(T).Name, Hud.Transform, pos, new Vector2(200, 70));
        var icon = UIFactory.Rect("Icon", rt, new Vector2(-70, 0), new Vector2(60, 60));
        var c = rt.SceneObject.AddComponent<T>();
        switch (c)
        {
            case GameMoneyView m: m.iconTrans = icon; break;
            case GameDiamondView d: d.iconTrans = icon; break;
        }
        return c;
    }

    public static Vector3 World(Transform t) => t.Position;

    public Vector3 IconWorld(Transform counter) => counter.Find("Icon")!.Position;

    /// <summary>
    /// Counts the instances waiting in the pool, so a flying item shows up as one fewer.
    /// </summary>
    public int Idle(ReusableObjectType t) => Pools.IdleCount(ReusableObjectManager.Key(t.ToString(), 0));

    public void Send(GameEvent e) => EventManager.Instance!.Send(e);

    /// <summary>
    /// Leaves out inactive objects. The match is by prefix, so "StarFly" does not pick up
    /// "GoldStarFly", nor "CoinFly" "LetterCoinFly".
    /// </summary>
    public List<Transform> Flying(string name) =>
        Layer.effect!.Children.Where(c => c.SceneObject.ActiveSelf && c.Name.StartsWith(name, StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        // The default font is static and would otherwise stay set for later tests.
        Text.DefaultFont = null;
        Host.Dispose();
    }
}

public class PromptLayerTests
{
    /// <summary>
    /// Equals the toast's height when it sits just above the top edge, and 0 when its top has
    /// reached the edge.
    /// </summary>
    private static float ToastTopAboveParent(PromptRig r)
    {
        var toast = r.Layer.promptTextRoot!;
        var parent = (RectTransform)toast.Parent!;
        return toast.WorldRect.YMax - parent.WorldRect.YMax;
    }

    /// <summary>
    /// Follows promptOffsetRatio, where 1 is fully above the edge and 0 is fully in. The checks
    /// fall at 0.55, 3.45, 3.85 and 4.05 s after sending: in, still held, sliding out, gone.
    /// </summary>
    [Fact]
    public void Toast_slides_in_holds_three_seconds_slides_out_and_a_new_one_replaces_it_for_its_full_time()
    {
        using var r = new PromptRig();
        Assert.Same(r.Layer, CommonPromptLayer.Instance);
        Assert.Equal(CommonPromptLayer.SortOrder, r.Layer.SortingOrder);
        Assert.True(r.Layer.Canvas!.OverrideSorting);
        var toast = r.Layer.promptTextRoot!;
        Assert.False(toast.SceneObject.ActiveSelf);
        float h = toast.Size.Y;

        r.Send(UIEvents.ShowPromptText.Create("Not enough coins"));
        Assert.True(toast.SceneObject.ActiveSelf);
        Assert.Equal("Not enough coins", r.Layer.promptLabel!.text);
        Assert.Equal(h, ToastTopAboveParent(r), 1);        // just above the top edge
        r.Host.StepSeconds(0.55);
        Assert.Equal(0, ToastTopAboveParent(r), 1);        // in: its top on the top edge
        r.Host.StepSeconds(2.9);
        Assert.Equal(0, r.Layer.promptOffsetRatio, 3);      // held
        r.Host.StepSeconds(0.4);
        Assert.InRange(r.Layer.promptOffsetRatio, 0.5f, 1f); // sliding out
        r.Host.StepSeconds(0.2);
        Assert.False(toast.SceneObject.ActiveSelf);
        Assert.Null(r.Layer.promptTween);

        // Two toasts 1 s apart: the second starts from above at once and stays its full 3 s.
        r.Send(UIEvents.ShowPromptText.Create("first"));
        r.Host.StepSeconds(1.0);
        r.Send(UIEvents.ShowPromptText.Create("second"));
        Assert.Equal("second", r.Layer.promptLabel.text);
        // A Chinese toast is set in a face that has its characters.
        r.Send(UIEvents.ShowPromptText.Create("金币不足"));
        Assert.Same(UIKit.FontFor("金币不足"), r.Layer.promptLabel.Font);
        Assert.True(r.Layer.promptLabel.Font!.HasGlyph('金'));
        // Sending again restarts the toast from above, so the times below count from this call and
        // not from the earlier sends.
        r.Send(UIEvents.ShowPromptText.Create("second"));
        Assert.Equal(1f, r.Layer.promptOffsetRatio);
        // The first toast would have been gone by about 3.05 s from here, so a toast still in
        // place at 3.45 s proves that the old timer no longer acts.
        r.Host.StepSeconds(3.45);
        Assert.True(toast.SceneObject.ActiveSelf);
        Assert.Equal(0, r.Layer.promptOffsetRatio, 3);
        r.Host.StepSeconds(0.6);
        Assert.False(toast.SceneObject.ActiveSelf);

        // One shown while another slides out starts again from above.
        r.Send(UIEvents.ShowPromptText.Create("a"));
        // Lies between the end of the hold, after 3.45 s, and the disappearance before 4.05 s, so
        // the replacement hits a toast in motion.
        r.Host.StepSeconds(3.75);
        Assert.InRange(r.Layer.promptOffsetRatio, 0.05f, 0.95f);
        r.Layer.ShowPromptText("b");
        Assert.Equal(1f, r.Layer.promptOffsetRatio);
        r.Host.StepSeconds(0.55);
        Assert.Equal(0, r.Layer.promptOffsetRatio, 2);
    }

    /// <summary>
    /// Idempotent here means that a repeated show or hide starts no clip; isComboPointsShowing and
    /// the current clip tell the states apart.
    /// </summary>
    [Fact]
    public void Combo_badge_show_and_hide_are_idempotent_and_the_diamond_tip_closes_a_second_after_it_opens()
    {
        using var r = new PromptRig();
        var badge = r.Layer.comboPointsRoot!;
        var anim = badge.SceneObject.GetComponent<KeyframeAnimation>()!;
        var canvas = badge.SceneObject.GetComponent<Canvas>()!;
        r.Send(UIEvents.HideComboPoints.Create());
        Assert.Null(anim.CurrentClipName);                 // hidden: nothing to close

        r.Send(UIEvents.ShowComboPoints.Create(305, 12));
        Assert.True(r.Layer.isComboPointsShowing);
        Assert.Equal(305, canvas.SortingOrder);
        Assert.Equal("+12", r.Layer.comboPointsNumText!.text);
        Assert.Equal(CommonPromptLayer.ComboOpenClip, anim.CurrentClipName);
        // Lets the opening clip run out, so that IsPlaying below would reveal a second show that
        // restarted it.
        r.Host.StepSeconds(0.5);
        Assert.False(anim.IsPlaying);
        r.Send(UIEvents.ShowComboPoints.Create(999, 20));   // only the number changes
        Assert.Equal("+20", r.Layer.comboPointsNumText.text);
        // The order 999 sent with the second show is ignored; changing it while the badge is
        // visible takes SetComboPointsOrder.
        Assert.Equal(305, canvas.SortingOrder);
        Assert.False(anim.IsPlaying);
        r.Send(UIEvents.SetComboPointsOrder.Create(401));
        Assert.Equal(401, canvas.SortingOrder);
        r.Send(UIEvents.UpdateComboPoints.Create(21));
        Assert.Equal(21, r.Layer.comboPoints);

        r.Send(UIEvents.HideComboPoints.Create());
        Assert.Equal(CommonPromptLayer.ComboCloseClip, anim.CurrentClipName);
        // The closing clip must have ended first, otherwise the second hide could not be told from
        // the first one still playing.
        r.Host.StepSeconds(0.5);
        r.Send(UIEvents.HideComboPoints.Create());
        Assert.False(anim.IsPlaying);

        // Diamond tip: opens at the live diamond counter's x and closes 1 s later.
        var tip = r.Layer.tipCashNumGo!;
        var tipAnim = tip.GetComponent<KeyframeAnimation>()!;
        r.Layer.ShowTipCashGo("+7");
        Assert.Equal("+7", r.Layer.cashNumText!.text);
        Assert.Equal(r.Diamonds.Transform.Position.X, tip.Transform.Position.X, 2);
        Assert.Equal(CommonPromptLayer.TipOpenClip, tipAnim.CurrentClipName);
        // Checks at 0.95 s and 1.05 s enclose the closing time of one second.
        r.Host.StepSeconds(0.95);
        Assert.NotEqual(CommonPromptLayer.TipCloseClip, tipAnim.CurrentClipName);
        r.Host.StepSeconds(0.1);
        Assert.Equal(CommonPromptLayer.TipCloseClip, tipAnim.CurrentClipName);
    }

    /// <summary>
    /// Follows one flight of five coins worth 25 through launch, landing, sound, tip and return to
    /// the pool.
    /// </summary>
    [Fact]
    public void Five_coins_sound_on_0_2_4_land_in_order_show_the_tip_at_the_first_landing_and_go_back_to_the_pool()
    {
        using var r = new PromptRig();
        int idle = r.Idle(ReusableObjectType.CoinFly);
        var landed = new List<int>();
        string? tipAtFirst = null;
        int completes = 0, landedAtComplete = -1;
        var from = new Vector3(360, 400, 0);
        var to = r.IconWorld(r.Coins.Transform);
        Action<int> onFlyEnd = i =>
        {
            landed.Add(i);
            // Read at the second landing, by when the tip raised by the first must be up. It shows
            // the whole 25, not a share per coin.
            if (i == 1) tipAtFirst = r.Layer.coinNumText!.text;
        };
        r.Send(UIEvents.PlayFlyCoinAnim.Create(25, from, to, 0.6f, onFlyEnd, () => { completes++; landedAtComplete = landed.Count; }, 5, true));
        r.Host.Step(2);
        // Just one coin has left the pool after two steps, which shows that coins are launched one
        // after another.
        Assert.Equal(idle - 1, r.Idle(ReusableObjectType.CoinFly));
        r.Host.StepSeconds(0.5);
        // The last coin starts about 4 × 0.08 = 0.32 s in, and none has landed yet, so all five
        // are in the air together.
        Assert.Equal(5, r.Flying("CoinFly").Count);
        Assert.All(r.Flying("CoinFly"), c => Assert.Equal(CommonPromptLayer.CoinDepth, c.LocalPosition.Z));
        r.Host.StepSeconds(2.3);

        Assert.Equal([0, 1, 2, 3, 4], landed);
        Assert.Equal(1, completes);
        // The count is copied inside the callback, because reading it after the flight could not
        // show whether the end was reported too early.
        Assert.Equal(5, landedAtComplete);                   // together with the last landing
        Assert.Equal("+25", tipAtFirst);
        var sounds = r.Sounds.Where(s => s.Name == "coin_fly").Select(s => s.Time).ToList();
        Assert.Equal(3, sounds.Count);
        // Coins drop one per 0.08 s: sounds of coins 0, 2 and 4 come 0.16 s apart.
        Assert.Equal(0.16f, sounds[1] - sounds[0], 1);
        Assert.Equal(0.16f, sounds[2] - sounds[1], 1);
        Assert.Equal(idle, r.Idle(ReusableObjectType.CoinFly));
        Assert.Empty(r.Flying("CoinFly"));
        // The tip sits over the coin counter.
        Assert.Equal(r.Coins.Transform.Position.X, r.Layer.tipCoinNumGo!.Transform.Position.X, 2);
        // Checked well after the last landing, when the tip must have faded out again.
        Assert.Equal(0, r.Layer.tipCoinNumGo.GetComponent<CanvasGroup>()!.Alpha, 2);
    }

    /// <summary>
    /// The amount and the number of coins are independent. An amount of 0 still flies one coin but
    /// shows no tip; 10 without addCoin lands three coins, also without a tip; 10 with addCoin
    /// shows "+10".
    /// </summary>
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(10, false, 3)]
    [InlineData(10, true, 1)]
    public void A_coin_flight_always_reports_its_end_on_the_last_landing(int num, bool addCoin, int repeat)
    {
        using var r = new PromptRig();
        int completes = 0, landings = 0;
        // Cleared first, so that an empty text afterwards proves that the flight wrote nothing.
        r.Layer.coinNumText!.text = "";
        r.Send(UIEvents.PlayFlyCoinAnim.Create(num, new Vector3(300, 300, 0), r.IconWorld(r.Coins.Transform), 0.6f, _ => landings++, () => completes++, repeat, addCoin));
        r.Host.StepSeconds(2.5);
        Assert.Equal(repeat, landings);
        Assert.Equal(1, completes);
        Assert.Equal(num > 0 && addCoin ? "+" + num : "", r.Layer.coinNumText.text);
    }

    /// <summary>
    /// Stands in for a game object that starts a flight and is destroyed before it lands. Its plain
    /// fields stay readable after destruction, which lets the test see which callbacks ran.
    /// </summary>
    private sealed class Sender : Behaviour
    {
        public int Landings;
        public bool InputFrozen;
        public void OnLanded(int i) => Landings++;

        /// <summary>A flight whose completion also unfreezes input: a closure over this object, sent without an owner.</summary>
        public UIEvents.PlayFlyCoinAnim FlightWithCleanUp(Vector3 from, Vector3 to)
        {
            InputFrozen = true;
            return UIEvents.PlayFlyCoinAnim.Create(3, from, to, 0.6f, i => Landings++, () => { InputFrozen = false; }, 3, true);
        }
    }

    /// <summary>
    /// Two identical flights lose their sender in mid-air; only the one marked with WithOwner may
    /// drop its callbacks.
    /// </summary>
    [Fact]
    public void A_flight_skips_the_callbacks_of_an_owner_that_has_gone_and_runs_those_without_one()
    {
        using var r = new PromptRig();
        var to = r.IconWorld(r.Coins.Transform);
        var owned = new SceneObject("Owned").AddComponent<Sender>();
        int ownedCompletes = 0;
        r.Send(UIEvents.PlayFlyCoinAnim.Create(3, new Vector3(300, 300, 0), to, 0.6f, owned.OnLanded, () => ownedCompletes++, 3, true).WithOwner(owned));
        var unowned = new SceneObject("Unowned").AddComponent<Sender>();
        r.Send(unowned.FlightWithCleanUp(new Vector3(300, 300, 0), to));
        // Half of the 0.6 s flight time, so both senders are destroyed before any coin has landed.
        r.Host.StepSeconds(0.3);
        EngineObject.Destroy(owned.SceneObject);
        EngineObject.Destroy(unowned.SceneObject);
        r.Host.StepSeconds(2.0);
        // Both callbacks are dropped, even the completion lambda, which does not itself refer to
        // the owned object: the owner on the message decides, not the delegate's target.
        Assert.Equal((0, 0), (owned.Landings, ownedCompletes));
        // Nobody said the callbacks belong to the dead object, so its clean-up still ran.
        Assert.False(unowned.InputFrozen);
        Assert.Equal(3, unowned.Landings);
        Assert.DoesNotContain(r.Host.Logs.Messages, m => m.Contains("Exception"));
        // The owner does not stick to the pooled message.
        Assert.Null(UIEvents.PlayFlyCoinAnim.Create(1, default, default, 0.1f, null, null, 1, false).Owner);
    }

    /// <summary>
    /// Checks how diamonds spread around the start point before flying on, and that every second
    /// one makes a sound.
    /// </summary>
    [Fact]
    public void Ten_diamonds_take_ten_distinct_ring_slots_and_four_sound_twice()
    {
        using var r = new PromptRig();
        int idle = r.Idle(ReusableObjectType.DiamondFly);
        var from = new Vector3(360, 500, 0);
        var landed = new List<int>();
        int completes = 0;
        r.Send(UIEvents.PlayFlyDiamondAnimN.Create(10, from, r.IconWorld(r.Diamonds.Transform), 0.6f, landed.Add, () => completes++, 10));
        r.Host.StepSeconds(0.2);
        var local = r.Layer.ToLocal(from);
        var flying = r.Flying("DiamondFly");
        Assert.Equal(10, flying.Count);
        // Turns each diamond's offset into a slot of 360 / 10 = 36 degrees, with straight up as
        // slot 0. An offset at 18 degrees gives (18 - 90) / 36 = -2, which becomes slot 8; the
        // extra + 10 is needed because % keeps the minus sign in C#. The set drops duplicates, so
        // ten entries mean ten different slots.
        var slots = flying.Select(d =>
        {
            var v = d.LocalPosition - local;
            float deg = MathF.Atan2(v.Y, v.X) * 180 / MathF.PI - 90;
            return ((int)MathF.Round(deg / 36f) % 10 + 10) % 10;
        }).ToHashSet();
        Assert.Equal(10, slots.Count);
        r.Host.StepSeconds(2.5);
        Assert.Equal(Enumerable.Range(0, 10), landed);
        Assert.Equal(1, completes);
        // Diamonds 0, 2, 4, 6 and 8 sound, so ten give five sounds; the four sent below give two.
        Assert.Equal(5, r.Sounds.Count(s => s.Name == "coin_fly"));
        Assert.Equal(idle, r.Idle(ReusableObjectType.DiamondFly));
        Assert.Equal("+10", r.Layer.cashNumText!.text);

        r.Sounds.Clear();
        r.Send(UIEvents.PlayFlyDiamondAnimN.Create(4, from, r.IconWorld(r.Diamonds.Transform), 0.6f, null, null, 4));
        r.Host.StepSeconds(2.0);
        Assert.Equal(2, r.Sounds.Count(s => s.Name == "coin_fly"));

        // None to fly: the end is reported at once.
        completes = 0;
        // No host step follows, so the completion has to come from within the call itself. Without
        // it, a caller waiting for the end would wait forever.
        r.Layer.PlayFlyDiamondAnim(5, from, from, 0.6f, null, () => completes++, 0);
        Assert.Equal(1, completes);
    }

    /// <summary>
    /// With a flight time d of 1.4 s the end is due at 1.9 s; the checks fall just after 1.8 s and
    /// 1.95 s.
    /// </summary>
    [Fact]
    public void Butterfly_without_rounds_reports_at_d_plus_half_a_second_and_uses_no_shadow()
    {
        using var r = new PromptRig();
        int bf = r.Idle(ReusableObjectType.Butterfly), sh = r.Idle(ReusableObjectType.ButterflyShadow);
        int completes = 0;
        r.Send(UIEvents.PlayFlyButterflyAnim.Create(new Vector3(600, 200, 0), new Vector3(300, 700, 0), 0.8f, 1.4f, () => completes++, 0));
        r.Host.Step();
        Assert.Equal(bf - 1, r.Idle(ReusableObjectType.Butterfly));
        Assert.Equal(sh, r.Idle(ReusableObjectType.ButterflyShadow));
        r.Host.StepSeconds(1.8);
        Assert.Equal(0, completes);
        r.Host.StepSeconds(0.15);
        Assert.Equal(1, completes);
        // The butterfly goes back to the pool slightly later than the end is reported, hence the
        // extra time before counting.
        r.Host.StepSeconds(0.2);
        Assert.Equal(bf, r.Idle(ReusableObjectType.Butterfly));
        Assert.Equal(sh, r.Idle(ReusableObjectType.ButterflyShadow));

        // With a round and a flight shorter than 2.5 s the shadow still flies (its growth is not given a negative time).
        completes = 0;
        r.Layer.PlayFlyButterFlyAnim(new Vector3(600, 200, 0), new Vector3(300, 700, 0), 0.8f, 1.0f, () => completes++, 1);
        r.Host.Step();
        // One round brings in a shadow, which is taken from its own pool and must be returned like
        // the butterfly.
        Assert.Equal(sh - 1, r.Idle(ReusableObjectType.ButterflyShadow));
        r.Host.StepSeconds(2.0);
        Assert.Equal(1, completes);
        Assert.Equal(bf, r.Idle(ReusableObjectType.Butterfly));
        Assert.Equal(sh, r.Idle(ReusableObjectType.ButterflyShadow));
        // A bad duration may only be logged and not thrown, so the log is searched as well.
        Assert.DoesNotContain(r.Host.Logs.Messages, m => m.Contains("Exception") || m.Contains("negative"));
    }

    /// <summary>
    /// For d = 2 the star rises for 0.8 s and holds for 0.2 s, so 0.9 s falls in the hold. It must
    /// then be at (-25, 250) in the layer's coordinates, although it started at (100, 100).
    /// </summary>
    [Fact]
    public void Spinning_star_rises_to_the_fixed_point_whatever_its_start_and_lands_on_its_target()
    {
        using var r = new PromptRig();
        int idle = r.Idle(ReusableObjectType.StarFly);
        int completes = 0;
        var to = new Vector3(600, 1200, 0);
        r.Send(UIEvents.PlayFlyStarAnim.Create(new Vector3(100, 100, 0), to, 2f, () => completes++, 0f, 1f, 0.5f, 1.5f, -1.5f, true));
        r.Host.StepSeconds(0.9);   // in the 0.1 d hold after the 0.4 d rise
        var star = r.Flying("StarFly").Single();
        Assert.Equal(-25, star.LocalPosition.X, 1);
        Assert.Equal(250, star.LocalPosition.Y, 1);
        Assert.Equal(1.5f, star.LocalScale.X, 2);
        r.Host.StepSeconds(1.15);
        Assert.Equal(1, completes);
        Assert.Equal(idle, r.Idle(ReusableObjectType.StarFly));

        // Without spin, with a delay, as an item of another kind.
        int gold = r.Idle(ReusableObjectType.GoldStarFly);
        completes = 0;
        Vector3? last = null;
        r.Send(UIEvents.PlayFlyItemAnim.Create(ReusableObjectType.GoldStarFly, new Vector3(200, 300, 0), to, 1f, () => { completes++; }, 0.5f, 1f, 1f, 1.2f, -1.5f, false));
        // The delay of 0.5 s plus the flight of 1 s ends at 1.5 s. The position is read just
        // before that, because the item is back in the pool at the next check.
        r.Host.StepSeconds(1.47);
        last = r.Flying("GoldStarFly").Single().Position;
        Assert.Equal(0, completes);
        r.Host.StepSeconds(0.1);
        Assert.Equal(1, completes);
        Assert.True(Vector3.Distance(last.Value, to) < 20, $"item ends far from its target: {last}");
        Assert.Equal(gold, r.Idle(ReusableObjectType.GoldStarFly));
    }

    /// <summary>
    /// These flights move an object that belongs to the sender, so it is not pooled and stays in
    /// the layer afterwards; the letter coin at the end is pooled again.
    /// </summary>
    [Fact]
    public void Sender_objects_fly_and_stay_missing_ones_report_at_once_and_letter_coins_fly_to_the_counter_icon()
    {
        using var r = new PromptRig();
        int done = 0;
        r.Send(UIEvents.PlayFlyStarAnimOnLevelComplete.Create(null, Vector3.Zero, Vector3.One, () => done++));
        r.Send(UIEvents.PlayFlyPigAnimOnChooseBank.Create(null, Vector3.Zero, Vector3.One, Vector3.One, () => done++));
        // Both ends are counted without a host step: with nothing to move, the report must come
        // during Send.
        Assert.Equal(2, done);

        var star = UIFactory.Rect("LevelStar", r.Hud.Transform, new Vector2(0, -100), new Vector2(80, 80));
        var start = star.Position;
        var to = r.IconWorld(r.Coins.Transform);
        done = 0;
        r.Send(UIEvents.PlayFlyStarAnimOnLevelComplete.Create(star, start, to, () => done++));
        // The star is moved under the layer's effect root, and its world position must survive the
        // change of parent or it would visibly jump.
        Assert.Same(r.Layer.effect, star.Parent);
        Assert.Equal(start, star.Position);
        // Checks at 1.45 s and 1.55 s enclose the end of the flight.
        r.Host.StepSeconds(1.45);
        Assert.Equal(0, done);
        r.Host.StepSeconds(0.1);
        Assert.Equal(1, done);
        Assert.True(Vector3.Distance(star.Position, to) < 1);
        Assert.Equal(0.5f, star.LocalScale.X, 2);
        Assert.Same(r.Layer.effect, star.Parent);

        var pig = UIFactory.Rect("Pig", r.Hud.Transform, new Vector2(0, 0), new Vector2(80, 80));
        done = 0;
        r.Send(UIEvents.PlayFlyPigAnimOnChooseBank.Create(pig, pig.Position, new Vector3(100, 900, 0), new Vector3(0.3f, 0.3f, 0.3f), () => done++));
        r.Host.StepSeconds(1.1);
        Assert.Equal(1, done);
        Assert.Equal(0.3f, pig.LocalScale.X, 2);

        int idle = r.Idle(ReusableObjectType.LetterCoinFly);
        done = 0;
        Vector3 seen = default;
        r.Send(UIEvents.PlayFlyLetterCoinAnim.Create(new Vector3(360, 300, 0), 0.8f, 0.34f, 0f, 0.5f, () => { done++; seen = r.Flying("LetterCoinFly").Single().Position; }));
        r.Host.StepSeconds(0.6);
        Assert.Equal(1, done);
        Assert.Equal(idle, r.Idle(ReusableObjectType.LetterCoinFly));
        // The event carries no target, so the layer works it out from the coin counter's icon,
        // converted to its own local coordinates.
        Assert.Equal(r.Layer.ToLocal(to), r.Layer.GetCoinToPosition());
    }

    /// <summary>
    /// The path has five points: start, bend, jittered middle, opposite bend and end. Start and end
    /// differ only in x, which keeps the expected bends easy to work out.
    /// </summary>
    [Fact]
    public void S_path_from_a_seeded_random_swings_one_way_then_the_other()
    {
        using var r = new PromptRig();
        var from = new Vector3(100, 200, -500);
        var to = new Vector3(500, 200, -500);
        // Seeding again before the second call must reproduce the path exactly, which shows that
        // all its randomness comes from EngineRandom.
        EngineRandom.Seed(42);
        var a = CommonPromptLayer.GenSPath(from, to);
        EngineRandom.Seed(42);
        var b = CommonPromptLayer.GenSPath(from, to);
        Assert.Equal(a, b);
        Assert.Equal(5, a.Length);
        Assert.Equal(from, a[0]);
        Assert.Equal(to, a[4]);
        var m2 = a[2];
        var mid = (from + to) / 2;
        // The middle is (300, 200) plus a whole-number offset from -20 to 19 on each axis; the
        // check that rounding changes nothing confirms the whole numbers.
        Assert.InRange(m2.X - mid.X, -20, 19);
        Assert.InRange(m2.Y - mid.Y, -20, 19);
        Assert.Equal(MathF.Round(m2.X - mid.X), m2.X - mid.X);
        // Perpendicular of a flight to the right is (0, -1): first half pushed down by 0.075 L, second up by 0.05 L.
        float len = 400;
        // With L = 400 the bends are 30 down and 20 up. For a middle exactly at (300, 200) that
        // gives (200, 170) here and (400, 220) for the second one.
        Assert.Equal((from + m2) / 2 + new Vector3(0, -1, 0) * len * 0.075f, a[1]);
        Assert.Equal((m2 + to) / 2 - new Vector3(0, -1, 0) * len * 0.05f, a[3]);
        EngineRandom.Seed(43);
        Assert.NotEqual(a, CommonPromptLayer.GenSPath(from, to));
    }
    /// <summary>
    /// Follows three combo flowers through their backward start, their landing on the badge icon
    /// and their delayed return to the pool.
    /// </summary>
    [Fact]
    public void Combo_flowers_back_away_then_fly_into_the_badge_icon_and_return_to_the_pool_a_second_after_landing()
    {
        using var r = new PromptRig();
        int idle = r.Idle(ReusableObjectType.ComboElement);
        var landed = new List<int>();
        int completes = 0;
        var from = new Vector3(500, 300, 0);
        var icon = r.Layer.comboElementIcon!.Position;
        r.Send(UIEvents.PlayFlyComboElementAnim.Create(from, 1f, 0.36f, 0.7f, landed.Add, () => completes++, 3));
        r.Host.StepSeconds(0.2);
        var first = r.Flying("ComboElement").OrderBy(t => t.Position.X).ToList();
        Assert.Equal(3, first.Count);
        // Moving away from the icon first: x grows beyond the start for a target to its left.
        Assert.True(first.Max(t => t.Position.X) > from.X + 5);
        Assert.True(first.All(t => t.SceneObject.GetComponent<ComboElementView>()!.tailPs.Length == 0));
        r.Host.StepSeconds(0.7);
        Assert.Equal([0, 1, 2], landed);
        Assert.Equal(1, completes);
        var flowers = r.Flying("ComboElement");
        Assert.All(flowers, f => Assert.True(Vector3.Distance(f.Position, icon) < 1));
        // The flower graphic is hidden on landing, yet its object is still active and counted by
        // Flying; it goes back to the pool about a second later.
        Assert.All(flowers, f => Assert.False(f.SceneObject.GetComponent<ComboElementView>()!.flowerTrans!.SceneObject.ActiveSelf));
        r.Host.StepSeconds(1.1);
        Assert.Equal(idle, r.Idle(ReusableObjectType.ComboElement));

        completes = 0;
        r.Send(UIEvents.PlayFlyComboElementAnim.Create(from, 1f, 0.36f, 0.7f, null, () => completes++, 0));
        r.Host.StepSeconds(1);
        // Unlike the diamond flight, a request for zero flowers reports no end, so a sender must
        // not wait for one.
        Assert.Equal(0, completes);
    }
}
