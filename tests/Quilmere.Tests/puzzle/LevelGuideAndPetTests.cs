/*
 * Drives the level screen headlessly through LevelScreenKit and checks the first level's guide,
 * its guiding hand, the pet's reactions, the idle attract clock and the tutorial step dialogs. A
 * test opens a level with Open, feeds words with Link and moves time on with k.Host, then reads
 * the dialog, its view and the save. Nothing timed advances between those calls, so the expected
 * seconds are sums of the steps taken since the level was opened or the last reaction. Stored
 * reads the guide's progress back from the save's text, and BubbleLeavesFree measures a step's
 * bubble against its button.
 */
using System.Numerics;
using common.events;
using GameGuide;
using Quilmere.Engine;
using Quilmere.Json;
using PetAnim = BaseGameDialog.PetAnim;

namespace Quilmere.Tests.Puzzle;

public class LevelGuideAndPetTests
{
    /// <summary>
    /// The valid words. Words listed here but missing from a level's answers, such as "xyz", stand
    /// for extra words; strings not listed, such as "gdo", stand for wrong ones.
    /// </summary>
    private const string Words = "new\nwen\newe\ncat\nact\ndog\nxyz\n";
    /// <summary>
    /// Two answers use the same three letters, so a test can tell the word the guide asks for
    /// ("new") from another correct one ("wen").
    /// </summary>
    private static readonly (int, string, string[]) Level1 = (1, "new", ["new:0", "wen:0"]);
    private static readonly (int, string, string[]) Level3 = (3, "catdog", ["cat:0", "dog:0", "act:0"]);

    /// <summary>
    /// Gives null when the save holds no entry for level 1, which is different from an entry in the
    /// Enter state.
    /// </summary>
    private static GameGuideState? Stored(LevelScreenKit k)
    {
        // Through the save's own text, as the next start would read it.
        var copy = new UserData();
        Assert.True(copy.FromJSON(JSONNode.Parse(k.Data.ToJSON().ToString())));
        return copy.GameGuideDics.TryGetValue("Level_1", out var info) ? info.state : null;
    }

    /// <summary>
    /// Rounds to one decimal so that places reached by different transform chains compare equal
    /// despite float noise.
    /// </summary>
    private static Vector2 Xy(Vector3 v) => new(MathF.Round(v.X, 1), MathF.Round(v.Y, 1));

    [Fact]
    public void Level_one_guide_goes_enter_start_finish_and_its_mask_and_touches_follow()
    {
        using var k = new LevelScreenKit(Words, Level1);
        int dirty = 0;
        // Counts the save's dirty calls, so the test also proves that a new guide state marks the
        // save as changed and does not only sit in memory.
        k.Data.AddDirtyListener(() => dirty++);
        var d = k.Open(1);
        var v = k.View;
        var wheel = v.selectAreaView!.SceneObject;
        // The wheel's regular parent. The guide has already moved the wheel away at this point, so
        // the parent is taken from the view's field and not from the wheel; the end of the test
        // expects the wheel back here.
        var wheelParent = v.selectAreaTrans!.Transform;
        Assert.Equal(GameGuideState.Enter, Stored(k));
        Assert.True(dirty > 0);
        Assert.True(d.IsGuide1Running);
        Assert.True(v.areaMask!.SceneObject.ActiveSelf);
        Assert.False(v.tipTrans!.SceneObject.ActiveSelf);
        Assert.Equal("Swipe across the letters to spell a word!", v.guidText!.text);
        // The wheel, the answer area and the guide's root must all hang under the mask's highlight
        // node while the mask is up.
        var high = v.areaMask.highLightNode!.Transform;
        Assert.Same(high, wheel.Transform.Parent);
        Assert.Same(high, v.targetAreaTrans!.Transform.Parent);
        Assert.Same(high, v.guideRoot!.Transform.Parent);

        k.Host.StepSeconds(1.5);
        // Another answer and a wrong word are dropped silently while the guide runs.
        k.Link("wen");
        k.Link("xyz");
        Assert.Empty(d.Model!.PuzzleData.FoundWords);
        Assert.True(d.IsGuide1Running);
        Assert.True(v.catTouch!.SceneObject.ActiveSelf);

        // Reset so that the check below sees only the dirty calls caused by linking "new".
        dirty = 0;
        k.Link("new");
        // The right word ends the guide in two stages. At once the state is Start, the hand is
        // gone and touches are off while the mask stays; within 1.2 s the state is Finish, the
        // mask is gone and touches work again.
        Assert.Equal(GameGuideState.Start, Stored(k));
        Assert.True(dirty > 0);
        Assert.False(d.IsGuide1Running);
        Assert.False(v.catTouch.SceneObject.ActiveSelf);
        Assert.False(d.IsTouchEnabled());
        Assert.True(v.areaMask.SceneObject.ActiveSelf);

        k.Host.StepSeconds(1.2);
        Assert.Equal(GameGuideState.Finish, Stored(k));
        Assert.True(d.IsTouchEnabled());
        Assert.False(v.areaMask.SceneObject.ActiveSelf);
        Assert.False(v.guideRoot.SceneObject.ActiveSelf);
        Assert.Same(wheelParent, wheel.Transform.Parent);
        // Letters have to return to the wheel's content as well, not just the wheel to its parent.
        var n = v.selectAreaView.GetLetterView('n')!;
        Assert.Same(v.selectAreaView.content!.Transform, n.Transform.Parent);
    }

    [Fact]
    public void Leaving_before_new_replays_the_guide_and_after_new_no_guide_shows_and_only_answers_count()
    {
        using var k = new LevelScreenKit(Words, Level1);
        k.Open(1);
        // Leaves after half a second with only Enter stored, so the second Open has to run the
        // guide from its beginning.
        k.Host.StepSeconds(0.5);
        var d = k.Open(1);
        k.Host.StepSeconds(0.1);
        Assert.True(d.IsGuide1Running);
        Assert.True(k.View.areaMask!.SceneObject.ActiveSelf);

        k.Link("new");
        k.Host.StepSeconds(1.2);
        Assert.Equal(GameGuideState.Finish, Stored(k));

        d = k.Open(1);
        // The hand appears about 1 s after opening, so a hand still hidden at 1.5 s means the
        // guide did not start, not that it is still waiting.
        k.Host.StepSeconds(1.5);
        Assert.False(d.IsGuide1Running);
        Assert.False(k.View.areaMask!.SceneObject.ActiveSelf);
        Assert.False(k.View.catTouch!.SceneObject.ActiveSelf);
        var pd = d.Model!.PuzzleData;
        // "ewe" and "xyz" are both in the word list, yet on this level neither may be recorded as
        // an extra word.
        k.Link("ewe");
        k.Link("xyz");
        Assert.Empty(pd.ExtraFounds);
        Assert.DoesNotContain("wen", pd.FoundWords);
        // "new" was found on this level before, so the other answer counts now.
        k.Link("new");
        k.Link("wen");
        Assert.Contains("wen", pd.FoundWords);
    }

    [Fact]
    public void The_hand_fades_in_at_n_slides_to_e_and_w_fades_out_and_loops()
    {
        using var k = new LevelScreenKit(Words, Level1);
        var d = k.Open(1);
        var v = k.View;
        var wheel = v.selectAreaView!;
        var hand = v.catTouch!;
        Vector2 N = Xy(wheel.GetLetterView('n')!.Transform.Position);
        Vector2 E = Xy(wheel.GetLetterView('e')!.Transform.Position);
        Vector2 W = Xy(wheel.GetLetterView('w')!.Transform.Position);
        // Guards the comparisons below: with all letters in one place they would prove nothing,
        // and the distance from N to E is a divisor later.
        Assert.NotEqual(N, E);

        // 0.9 s is just before the hand appears and 0.9 + 0.15 = 1.05 s just after, when it is
        // still mostly transparent.
        k.Host.StepSeconds(0.9);
        Assert.False(hand.SceneObject.ActiveSelf);
        k.Host.StepSeconds(0.15);
        Assert.True(hand.SceneObject.ActiveSelf);
        Assert.Equal(N, Xy(hand.Transform.Position));
        Assert.InRange(hand.Alpha, 0f, 0.5f);
        var line = v.guidLine!;
        Assert.Equal(3, line.Points.Count);
        // The line's points are the letters' places, drawn in the line's own space.
        Assert.Equal(N, Xy(line.Transform.TransformPoint(new Vector3(line.Points[0], 0))));
        Assert.Equal(W, Xy(line.Transform.TransformPoint(new Vector3(line.Points[2], 0))));

        // (seconds since opening, place, lowest alpha, highest alpha)
        (double At, Vector2? Place, float Lo, float Hi)[] table =
        [
            (2.49, E, 1f, 1f),
            (3.49, W, 0.85f, 1f),
            (3.85, W, 0f, 0.45f),
            (4.45, N, 0.7f, 1f),    // the second round
        ];
        k.Host.StepSeconds(0.4);
        Assert.Equal(N, Xy(hand.Transform.Position));
        Assert.InRange(hand.Alpha, 0.8f, 1f);
        // Seconds since opening so far: 0.9 + 0.15 + 0.4.
        double now = 1.45;
        // Half way through the slide to E the in-sine has covered 1 - cos(pi/4) of it, not half.
        k.Host.StepSeconds(2.0 - now);
        now = 2.0;
        // Share of the way from N to E already covered. The in-sine gives about 0.29, inside the
        // range below, while a constant speed would give 0.5 and fail.
        float done = Vector2.Distance(N, Xy(hand.Transform.Position)) / Vector2.Distance(N, E);
        Assert.InRange(done, 0.2f, 0.4f);
        foreach (var (at, place, lo, hi) in table)
        {
            // The table holds absolute times, so only the difference is stepped: the first row
            // moves 2.49 - 2.0 = 0.49 s.
            k.Host.StepSeconds(at - now);
            now = at;
            if (place is { } p) Assert.True(Vector2.Distance(p, Xy(hand.Transform.Position)) < 12, $"at {at}: {Xy(hand.Transform.Position)} not {p}");
            Assert.True(hand.Alpha >= lo && hand.Alpha <= hi, $"at {at}: alpha {hand.Alpha}");
        }
        Assert.True(d.IsGuide1Running);
    }

    [Fact]
    public void Pet_reactions_show_their_object_and_return_to_idle_with_the_earlier_return_cutting_a_later_one()
    {
        using var k = new LevelScreenKit(Words, Level3);
        var d = k.Open(3);
        var v = k.View;
        // The order must match the numeric values of PetAnim, because Shows uses the enum value as
        // an index into this array and into skeletons.
        SceneObject[] pets = [v.petIdle!, v.petWell!, v.petBlink!, v.petDislike!];
        var skeletons = pets.Select(p => p.GetComponent<SkeletonAnimation>()!).ToArray();
        // Checks that the reaction's object is active and the other three are not, so two pets
        // shown at once fail as well as a wrong one.
        void Shows(PetAnim a, string why)
        {
            Assert.Equal(a, d.CurrentPetAnim);
            for (int i = 0; i < pets.Length; i++) Assert.True(pets[i].ActiveSelf == (i == (int)a), $"{why}: {pets[i].Name}");
            // Checked before a once-only animation can finish: the shown pet's skeleton plays the reaction's clip.
            string clip = a == PetAnim.Well ? "pet-feel well" : "pet-standby";
            Assert.Equal(clip, skeletons[(int)a].CurrentAnimation);
        }
        // The pet the screen opens with breathes before any reaction.
        Assert.Empty(v.guidText!.text);
        k.Host.StepSeconds(0.5);
        Assert.Equal("pet-standby", skeletons[0].CurrentAnimation);
        k.Host.StepSeconds(3);
        Assert.Equal("pet-standby", skeletons[0].CurrentAnimation);
        Assert.All(skeletons, s => Assert.Equal(["pet-standby", "pet-feel well"], s.AnimationNames));
        (Action Act, PetAnim Shown)[] table =
        [
            (() => v.petButton!.OnClick.Invoke(), PetAnim.Well),
            (() => k.Link("cat"), PetAnim.Blink),
            (() => k.Link("cat"), PetAnim.Blink),
            (() => k.Link("xyz"), PetAnim.Blink),
            (() => k.Link("xyz"), PetAnim.Blink),
            (() => k.Link("gdo"), PetAnim.Dislike),
            (() => k.Link("ca"), PetAnim.Dislike),
            (() => k.Link("dog"), PetAnim.Blink),
        ];
        foreach (var (act, shown) in table)
        {
            act();
            Shows(shown, shown.ToString());
            // Just past the 3.33 s after which a reaction returns to idle, so each row starts from
            // the idle pet.
            k.Host.StepSeconds(3.4);
            Shows(PetAnim.Idle, "after " + shown);
        }

        // Two reactions 1 s apart: the first one's return comes at 3.33 s and cuts the second short.
        v.petButton!.OnClick.Invoke();
        k.Host.StepSeconds(1);
        k.Link("gdo");
        Shows(PetAnim.Dislike, "second");
        // 1 + 2.4 = 3.4 s after the first reaction but only 2.4 s after the second, whose own
        // return would not come until 4.33 s.
        k.Host.StepSeconds(2.4);
        Shows(PetAnim.Idle, "cut by the first return");
    }

    [Fact]
    public void Idle_attract_starts_after_ten_seconds_ignores_wrong_words_and_stops_on_a_right_word_within_a_frame()
    {
        using var k = new LevelScreenKit(Words, Level3);
        var d = k.Open(3);
        k.Host.StepSeconds(6);
        k.Link("gdo");
        k.Link("ca");
        Assert.False(d.IsIdleAttractPlaying);
        // 6 + 4.3 = 10.3 s since opening. Had the wrong words at 6 s restarted the clock, it would
        // stand at 4.3 s and the attract would not be playing.
        k.Host.StepSeconds(4.3);
        Assert.True(d.IsIdleAttractPlaying);
        k.Host.StepSeconds(5);
        Assert.True(d.IsIdleAttractPlaying);
        k.Link("cat");
        // One frame is enough for the stop to show, and the idle clock has started again from near
        // zero.
        k.Host.Step(1);
        Assert.False(d.IsIdleAttractPlaying);
        Assert.InRange(d.IdleTime, 0f, 0.1f);
        // The clock also runs while another dialog covers the screen.
        var menu = UIManager.Instance!.PushDialog<GameMenuDialog>(GameMenuDialog.ResName);
        Assert.NotNull(menu);
        k.Host.StepSeconds(10.3);
        Assert.True(d.IsIdleAttractPlaying);
    }
}

/// <summary>
/// Checks the tutorial steps that come from the guide templates and tables: the hint grant on level
/// 2 and the extra word step on level 3, each with its bubble clear of the button it points at.
/// </summary>
public class LevelTutorialStepTests
{
    private const string Words = "cat\nact\ndog\nxyz\n";

    [Fact]
    public void Level_template_carries_steps_one_to_four_and_extra_word_step_one_grants_its_hint_and_the_first_extra_word_shows_its_step()
    {
        using var k = new LevelScreenKit(Words, (2, "catdog", ["cat:0", "dog:0"]), (3, "catdog", ["cat:0", "dog:0"]));
        GuideTemplates.Register();
        bool ready = false;
        LocalizationManager.Instance!.Init(() => ready = true);
        // Localization reports through a callback, so frames are run until it is ready before any
        // guide is opened.
        Assert.True(k.Host.StepUntil(() => ready));
        GameGuideManager.Instance!.RejesterEvent();
        var d = k.Open(2);
        k.Host.Step(2);
        var row = TableManager.Instance.GetLevelGuideByID(1)!;
        Assert.Equal("hint1", row.Item);
        // Read before the guide event is sent, so the grant shows as a difference: the save and
        // the button's text must both equal this count plus the row's Num.
        int before = k.Data.BoosterCount(BoosterType.Hint1);

        EventManager.Instance!.Send(PlayGuideEvt.Create(GameGuideID.LevelGuideID(2), 1));
        k.Host.Step(2);
        Assert.Single(UIManager.Instance!.Dialogs.OfType<PuGameGuideDialog>());
        Assert.Equal(before + row.Num, k.Data.BoosterCount(BoosterType.Hint1));
        var face = k.View.hint1Button!.SceneObject.GetComponent<BoosterView>()!;
        Assert.Equal((before + row.Num).ToString(System.Globalization.CultureInfo.InvariantCulture), face.countText!.text);
        // The manager's grant plays the button's effect a second later (timed in its own tests).
        k.Host.StepSeconds(1.2);
        Assert.True(k.View.mHint1FX!.IsPlaying);
        BubbleLeavesFree(k.View.hint1Button!);
        // Asks for step 1 of each guide, so a missing template shows here without playing the
        // level.
        foreach (var id in new[] { "2", "3", "4", GameGuideID.ExtraWordGuideID })
            Assert.NotNull(GameGuideManager.Instance.GetGuideInfo(id, 1));

        k.Open(3);
        k.Host.Step(2);
        // Open clears the earlier dialogs and level 3 shows no guide by itself, so the dialog
        // counted after "xyz" must come from that extra word.
        Assert.Empty(UIManager.Instance.Dialogs.OfType<PuGameGuideDialog>());
        k.Link("xyz");
        k.Host.Step(2);
        Assert.Single(UIManager.Instance.Dialogs.OfType<PuGameGuideDialog>());
        k.Host.StepSeconds(1.2);
        BubbleLeavesFree(k.View.extraButton!);
        _ = d;
    }

    // The step's bubble must not lie over the button the player is asked to tap.
    private static void BubbleLeavesFree(Button target)
    {
        var view = UIManager.Instance!.Dialogs.OfType<PuGameGuideDialog>().Single().View!;
        // Single also demands that exactly one of the two bubble kinds is showing; none or both
        // would throw.
        var bubble = new[] { view.roleDialoge, view.normalDialoge }.Single(b => b != null && b.SceneObject.ActiveInHierarchy)!;
        var rect = ((RectTransform)bubble.Transform).WorldRect;
        var overlap = rect.Intersect(target.RectTransform.WorldRect);
        // The test is on the area, so a bubble whose edge merely touches the button passes.
        Assert.True(overlap.Width * overlap.Height == 0, $"bubble {rect} covers {target.Name} {target.RectTransform.WorldRect}");
    }
}
