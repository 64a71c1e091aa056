/*
 * Checks the visual praise on the puzzle screen: the pooled encourage words, the older cloned
 * display, the glow at the screen edge and the combo points label. Each test builds its view from
 * a template under the screen of a PuzzleViewRig, triggers it, moves time on with r.Seconds and
 * inspects scene objects, animation state and the sounds the rig collected. Delays are tested by
 * checking just before and just after the expected moment, so the steps within a test add up and
 * cannot be changed singly.
 */
using System.Numerics;
using common.events;
using Quilmere.Engine;

namespace Quilmere.Tests.Puzzle;

public class PraiseAndGlowTests
{
    // The level screen's tables: four words on stage 1 without sounds, and one word and sound per stage.
    private static readonly string[][] Stages =
    [
        ["gorgeous", "trendy", "beautiful", "great_job"], ["chic", "ravishing"], ["dashing", "stunning", "in_vogue", "fashionable"],
        ["fabulous", "avant_garde"], ["high_fashion"], ["dazzling"], ["radiant"], ["ooh_lala"],
    ];

    /// <summary>
    /// Stage n sits at index n - 1, and with one word per stage the random choice drops out, so the
    /// picture tells which stage was played.
    /// </summary>
    private static readonly string[] OnePerStage = ["good", "great", "brilliant", "wonderful", "amazing", "excellent", "fantastic", "incredible"];

    /// <summary>
    /// Keys start at 1, as the views count stages: the first list becomes stage 1, the eighth stage
    /// 8.
    /// </summary>
    private static Dictionary<int, List<string>> Table(IEnumerable<IEnumerable<string>> stages) =>
        stages.Select((words, i) => (i + 1, words.ToList())).ToDictionary(p => p.Item1, p => p.Item2);

    /// <summary>
    /// Praises are siblings of the template under one parent. The result follows child order, so
    /// the last entry is the one drawn on top; the template itself and freed, inactive objects are
    /// left out.
    /// </summary>
    private static List<SceneObject> Shown(EncourageView v) =>
        v.animTemplate!.Transform.Parent!.Children.Select(c => c.SceneObject).Where(o => o != v.animTemplate && o.ActiveSelf).ToList();

    /// <summary>
    /// Null when the image holds no sprite, which is the state of an object that was returned to
    /// the pool.
    /// </summary>
    private static string? Picture(SceneObject praise) => praise.Transform.Find(EncourageView.ImageChild)!.SceneObject.GetComponent<Image>()!.Sprite?.Name;

    [Fact]
    public void A_stage_of_four_words_shows_one_of_them_and_without_a_sound_table_plays_the_words_own_sound()
    {
        using var r = new PuzzleViewRig();
        var view = EncourageTemplates.BuildEncourageView(r.Screen.Transform, Vector2.Zero);
        view.Init(Table(Stages), null);
        var seen = new HashSet<string>();
        // The word is picked at random, so 24 rounds are played to make one word coming up
        // throughout practically impossible.
        for (int i = 0; i < 24; i++)
        {
            // Emptied each round, so the comparison below also proves that one call plays exactly
            // one sound.
            r.Sounds.Clear();
            view.PlayEncourage(1);
            var praise = Shown(view)[^1];
            string word = Picture(praise)!["encourage_".Length..];
            Assert.Contains(word, Stages[0]);
            Assert.Equal(new[] { "e_encourage_" + word }, r.Sounds);
            Assert.Equal(EncourageView.PopClip, praise.GetComponent<KeyframeAnimation>()!.CurrentClipName);
            seen.Add(word);
            // Just past the two-second life, so each praise is back in the pool before the next
            // call. That is why one object serves all 24 rounds.
            r.Seconds(2.05);
        }
        Assert.True(seen.Count > 1, "the word is always the same");
        // Every object came back; the stack never grew past what was on screen at once.
        Assert.Empty(Shown(view));
        Assert.Single(view.FreeObjects);
    }

    /// <summary>
    /// Stages are clamped to the table's ends: 12 plays 8, while 0 and -3 play 1; 5 lies inside and
    /// stays 5.
    /// </summary>
    [Theory]
    [InlineData(12, 8)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(5, 5)]
    public void A_stage_outside_the_table_plays_the_nearest_and_a_sound_table_gives_the_stages_sound(int asked, int played)
    {
        using var r = new PuzzleViewRig();
        var view = EncourageTemplates.BuildEncourageView(r.Screen.Transform, Vector2.Zero);
        // With a sound table the sound follows the stage and not the word: asking for 12 gives the
        // picture "incredible" with e_combo_8_en.
        view.Init(Table(OnePerStage.Select(w => new[] { w })), Table(Enumerable.Range(1, 8).Select(n => new[] { $"e_combo_{n}_en" })));
        view.PlayEncourage(asked);
        Assert.Equal("encourage_" + OnePerStage[played - 1], Picture(Assert.Single(Shown(view))));
        Assert.Equal(new[] { $"e_combo_{played}_en" }, r.Sounds);
    }

    [Fact]
    public void Quick_praises_show_together_each_leaves_two_seconds_after_its_call_and_the_last_freed_is_reused_first()
    {
        using var r = new PuzzleViewRig();
        var view = EncourageTemplates.BuildEncourageView(r.Screen.Transform, Vector2.Zero);
        view.Init(Table(OnePerStage.Select(w => new[] { w })), null);
        // The view gets a known order of its own, so the orders of its praises can be checked as
        // exact numbers.
        view.selfCanvas!.OverrideSorting = true;
        view.selfCanvas.SortingOrder = 300;
        view.PlayEncourage(1);
        var first = Shown(view).Single();
        r.Seconds(1);
        // The second praise starts at 1 s, so the first is due to leave at 2 s and this one at 3
        // s.
        view.PlayEncourage(2);
        var second = Shown(view).Single(o => o != first);
        Assert.Equal(2, Shown(view).Count);
        // Fresh objects go one above the view; the newer one draws later, as the last child.
        Assert.Equal((301, 301), (first.GetComponent<Canvas>()!.SortingOrder, second.GetComponent<Canvas>()!.SortingOrder));
        Assert.Same(second.Transform, second.Transform.Parent!.GetChild(second.Transform.Parent.ChildCount - 1));

        // The clock now stands at 2.05 s: the first praise is gone and the second has almost a
        // second left.
        r.Seconds(1.05);
        Assert.Equal(new[] { second }, Shown(view));
        Assert.Equal(new[] { first }, view.FreeObjects);
        // Order and picture are reset when an object is freed, so its next use starts without
        // leftovers from the last.
        Assert.Equal(0, first.GetComponent<Canvas>()!.SortingOrder);
        Assert.Null(Picture(first));

        // A reused object goes above the one still showing.
        view.PlayEncourage(4);
        // The order is 602: the view's 300, plus the 301 of the praise still showing, plus one.
        Assert.Equal(300 + 301 + 1, first.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal("encourage_wonderful", Picture(first));
        // At 3.05 s the second praise has left, while the first, reused at 2.05 s, stays until
        // 4.05 s.
        r.Seconds(1);
        Assert.Equal(new[] { first }, Shown(view));
        r.Seconds(1.05);
        Assert.Empty(Shown(view));
        // The pool lists the most recently freed object first. The first praise left last, so it
        // heads the list and is the one taken by the next call.
        Assert.Equal(new[] { first, second }, view.FreeObjects);

        view.PlayEncourage(3);
        Assert.Same(first, Shown(view).Single());
        Assert.Equal("encourage_brilliant", Picture(first));
    }

    [Theory]
    [InlineData("no_such_word")]
    [InlineData("../ui/coin")]
    [InlineData("")]
    public void A_word_without_a_usable_picture_shows_and_plays_nothing_and_its_object_stays_free(string word)
    {
        using var r = new PuzzleViewRig();
        var view = EncourageTemplates.BuildEncourageView(r.Screen.Transform, Vector2.Zero);
        view.Init(new Dictionary<int, List<string>> { [1] = [word] }, null);
        view.PlayEncourage(1);
        // The repeated call shows that a failed praise hands its object back: the pool still holds
        // one and not two.
        view.PlayEncourage(1);
        Assert.Empty(Shown(view));
        Assert.Empty(r.Sounds);
        Assert.Single(view.FreeObjects);

        // A stage missing from the table and an empty table do nothing either.
        view.Init(new Dictionary<int, List<string>> { [1] = ["good"], [3] = ["great"] }, null);
        // Stage 2 lies between the keys 1 and 3. Clamping covers only the ends of the table, so a
        // hole inside it is not filled from a neighbour.
        view.PlayEncourage(2);
        view.Init(new Dictionary<int, List<string>>(), null);
        view.PlayEncourage(1);
        Assert.Empty(Shown(view));
        Assert.Empty(r.Sounds);
    }

    [Fact]
    public void The_older_display_plays_the_nearest_prepared_object_fades_its_sparkle_and_removes_the_clone()
    {
        using var r = new PuzzleViewRig();
        var view = EncourageTemplates.BuildEncourageDisplayView(r.Screen.Transform, Vector2.Zero);
        view.Init();
        Assert.All(view.encourageGos, go => Assert.False(go!.ActiveSelf));
        // Counted before any clone exists, so the same count at the end proves the clone was
        // removed and not just hidden.
        int before = view.Transform.ChildCount;

        // Stages count from 0 here, so 0 plays the first prepared object and sound 1.
        var clone = view.ShowEncourage(0)!;
        Assert.Equal(new[] { "e_combo_1_en" }, r.Sounds);
        // The engine adds "(Clone)" to a copied object's name; without it the name tells which
        // prepared object was copied.
        Assert.Equal(view.encourageGos[0]!.Name, clone.Name.Replace("(Clone)", "").Trim());
        Assert.True(clone.ActiveSelf);
        Assert.Same(clone.Transform, view.Transform.GetChild(view.Transform.ChildCount - 1));
        var anim = clone.Transform.GetChild(0).SceneObject.GetComponent<KeyframeAnimation>()!;
        Assert.True(anim.IsPlaying);
        float length = anim.CurrentClip!.Length;
        var sparkle = clone.Transform.GetChild(0).GetChild(1).SceneObject.GetComponent<Image>()!;
        // The sparkle is still opaque at 0.95 s and has faded out by 1.55 s.
        r.Seconds(0.95);
        Assert.Equal(1f, sparkle.Color.A, 2);
        r.Seconds(0.6);
        Assert.Equal(0f, sparkle.Color.A, 2);
        // With the 1.55 s already stepped this reaches clip length plus 1.45 s, where the clone
        // still lives. The next 0.1 s crosses clip length plus 1.5 s, and it is gone.
        r.Seconds(length + 1.5 - 1.6);
        Assert.True(EngineObject.IsAlive(clone));
        r.Seconds(0.1);
        Assert.False(EngineObject.IsAlive(clone));
        Assert.Equal(before, view.Transform.ChildCount);

        // Out-of-range stages are clamped here too: 20 plays the last object with sound 8, and -4
        // the first with sound 1.
        var last = view.ShowEncourage(20)!;
        Assert.Equal("e_combo_8_en", r.Sounds[^1]);
        Assert.Equal(view.encourageGos[^1]!.Name, last.Name.Replace("(Clone)", "").Trim());
        view.ShowEncourage(-4);
        Assert.Equal("e_combo_1_en", r.Sounds[^1]);
    }

    private static ScreenEdgeEncourageDisplay Glow(PuzzleViewRig r)
    {
        var glow = ScreenEdgeTemplate.Build(r.Screen.Transform);
        glow.Init();
        return glow;
    }

    private static Vector2 Size(ScreenEdgeEncourageDisplay g) => ((RectTransform)g.Transform).SizeDelta;

    [Fact]
    public void A_strength_already_playing_is_not_restarted_and_any_strength_maps_to_one_of_three_clips()
    {
        using var r = new PuzzleViewRig();
        var glow = Glow(r);
        Assert.Equal(-1, glow.index);
        Assert.All(glow.encourageGos, go => Assert.False(go!.ActiveSelf));

        glow.ShowEncourage(1);
        Assert.Equal("anim_screen_edge_encourage_2", glow.anim!.CurrentClipName);
        Assert.True(glow.encourageGos[1]!.ActiveSelf);
        r.Seconds(0.5);
        float t = glow.anim.Time;
        // Asking again for the strength that is playing must leave the clip's time alone; a
        // restart would set it back to zero.
        glow.ShowEncourage(1);
        Assert.Equal(t, glow.anim.Time);

        // Strength n plays clip n + 1, held between 1 and 3: 5 gives 3, 0 and -7 give 1, 2 gives
        // 3. Clip 2 stood at half a second, so time 0 shows that a new clip starts from its
        // beginning.
        foreach (var (asked, clip) in new[] { (5, 3), (0, 1), (-7, 1), (2, 3) })
        {
            glow.ShowEncourage(asked);
            Assert.Equal("anim_screen_edge_encourage_" + clip, glow.anim.CurrentClipName);
            Assert.Equal(0, glow.anim.Time);
        }
        glow.HideEncourage();
        Assert.Equal(-1, glow.index);
        Assert.False(glow.anim.IsPlaying);
        Assert.All(glow.encourageGos, go => Assert.False(go!.ActiveSelf));
    }

    [Fact]
    public void The_frame_slides_in_over_three_tenths_out_over_fifteen_hundredths_then_calls_back_and_banners_snap_it_only_while_shown()
    {
        using var r = new PuzzleViewRig();
        var glow = Glow(r);
        var screen = r.UI.GetScreenSize();
        var centre = new Vector3(screen / 2, 0);

        glow.Show();
        Assert.True(glow.IsShowing);
        // The frame starts 100 units larger than the screen on both axes, which puts its edges
        // outside, and shrinks to the screen's size.
        Assert.Equal(screen + new Vector2(100, 100), Size(glow));
        Assert.Equal(centre, glow.Transform.Position);
        r.Seconds(0.15);
        // Halfway through the 0.3 s the size must lie strictly between both ends, which proves
        // that the banner below interrupts a running tween.
        Assert.InRange(Size(glow).X, screen.X + 1, screen.X + 99);
        // The banner comes while the frame moves in: it stands at its place at once.
        r.Send(UIEvents.UpdateBannerState.Create(true));
        Assert.Equal(screen, Size(glow));
        Assert.Null(glow.tween);
        // Long enough for the interrupted tween to have finished, so an unchanged size shows it no
        // longer runs.
        r.Seconds(0.3);
        Assert.Equal(screen, Size(glow));

        int done = 0;
        glow.Hide(() => done++);
        Assert.False(glow.IsShowing);
        Assert.Equal(screen, Size(glow));
        // The way out takes 0.15 s: no callback at 0.1 s, exactly one at 0.17 s.
        r.Seconds(0.1);
        Assert.Equal(0, done);
        r.Seconds(0.07);
        Assert.Equal(1, done);
        Assert.Equal(screen + new Vector2(100, 100), Size(glow));
        Assert.Null(glow.tween);

        // Hidden, a banner change leaves the frame where it is.
        glow.Transform.Position = new Vector3(5, 6, 0);
        r.Send(UIEvents.UpdateBannerState.Create(false));
        Assert.Equal(new Vector3(5, 6, 0), glow.Transform.Position);
        Assert.Equal(screen + new Vector2(100, 100), Size(glow));
        // Waits on to show that the banner event did not bring the hide callback a second time.
        r.Seconds(0.5);
        Assert.Equal(1, done);

        // Left alone, the frame is in place after three tenths of a second.
        glow.Show();
        // At 0.25 s the frame is still more than half a unit too wide and at 0.32 s it is exact.
        // Showing also brings it back to the centre from the position set above.
        r.Seconds(0.25);
        Assert.True(Size(glow).X > screen.X + 0.5f, "in place too early");
        r.Seconds(0.07);
        Assert.Equal(screen, Size(glow));
        Assert.Equal(centre, glow.Transform.Position);
    }

    [Fact]
    public void Combo_points_pop_the_label_fly_its_flower_to_the_counter_and_the_total_follows_the_landing()
    {
        using var r = new PuzzleViewRig();
        var display = ComboRewardTemplate.Build(r.Screen.Transform, new Vector2(0, 200));
        UIEvents.PlayFlyComboElementAnim? flight = null;
        var totals = new List<int>();
        // The listeners must stand before the animation starts; they keep the flight request and
        // each published total for the checks below.
        EventManager.Instance!.Listen<UIEvents.PlayFlyComboElementAnim>(e => flight = e);
        EventManager.Instance.Listen<UIEvents.UpdateComboPoints>(e => totals.Add(e.points));

        // 3 is the number on the label, and 12 is the total handed on once the flower lands.
        display.PlayRewardPointsAnim(3, 12);
        var clone = display.Transform.GetChild(display.Transform.ChildCount - 1).SceneObject.GetComponent<ComboReward>()!;
        Assert.NotSame(display.rewardTemp, clone);
        Assert.Equal("3", clone.pointsText!.text);
        Assert.True(clone.flowerGo!.ActiveSelf);
        // No flight at 0.2 s, but one by 0.35 s; the label's own flower is hidden by then, so it
        // is not seen twice.
        r.Seconds(0.2);
        Assert.Null(flight);
        r.Seconds(0.15);
        Assert.NotNull(flight);
        Assert.False(clone.flowerGo.ActiveSelf);
        Assert.Equal((clone.iconTrans!.Position, 1f, 0.36f, 0.7f, 1), (flight!.from, flight.fromScale, flight.toScale, flight.flyTime, flight.repeat));
        // The test runs the flight's callbacks by hand, landing first and completion second, to
        // separate their effects: landing publishes the total, completion starts the closing clip.
        var (onFlyEnd, onComplete) = (flight.onFlyEnd, flight.onComplete);
        onFlyEnd!(0);
        Assert.Equal(new[] { 12 }, totals);
        onComplete!();
        Assert.Equal(ComboReward.CloseClip, clone.SceneObject.GetComponent<KeyframeAnimation>()!.CurrentClipName);
        r.Seconds(0.3);
        Assert.False(EngineObject.IsAlive(clone));
        // Only the clone is destroyed; the template stays alive and inactive for the next reward.
        Assert.False(display.rewardTemp!.SceneObject.ActiveSelf);
    }
}
