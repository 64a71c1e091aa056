/*
 * Plays the daily puzzle screen through its real dialog: Kit builds a level from the given
 * answers, Link enters a word, and StepSeconds or StepUntil lets animations run before the next
 * check. The collectable element sits on one letter cell of an unfilled answer; linking that
 * answer collects it, while linking another moves it. The helpers read its place from the model on
 * each call, whereas a view kept in a variable stays the same object. The remaining tests follow
 * the end of a puzzle: the clear event, stored stars, coins and the saved snapshot. Star counts
 * live in static fields, so they are cleared before and after each test.
 */
using common.events;
using Quilmere.Engine;
using State = BaseGameDialog.State;

namespace Quilmere.Tests.Puzzle.Daily;

/// <summary>The daily screen on a fixture board (5 January 2025), element placement seeded.</summary>
public class DailyGameDialogTests : IDisposable
{
    private const string Words = "cat\nact\ndog\npig\nhen\nowl\nfox\nbee\n";
    private const int Day = 20250105;

    public DailyGameDialogTests()
    {
        DailyChallengeGameDialog.LastEnterStarCount = 0;
        DailyChallengeGameDialog.LastCurElementCount = 0;
        // Element placement draws on this generator, so a fixed seed makes the starting row
        // repeatable.
        EngineRandom.Seed(7);
    }

    public void Dispose()
    {
        DailyChallengeGameDialog.LastEnterStarCount = 0;
        DailyChallengeGameDialog.LastCurElementCount = 0;
    }

    private static LevelScreenKit Kit(params string[] answers)
    {
        // Two levels are supplied so that a test can open 20250106 after 20250105; only the first
        // takes the answers passed in.
        var k = new LevelScreenKit(Words,
            [("105", "abcdefgh", answers.Select(a => a + ":0").ToArray()), ("106", "abcdefgh", new[] { "cat:0", "dog:0" })]);
        k.Record<SceneEvents.OpenDailyChallengeClearDialog>();
        k.Record<BIEvents.LogDailyChallengePassLevel>();
        k.Record<SceneEvents.OpenWaitingDialog>();
        return k;
    }

    private static ElementData El(DailyChallengeGameDialog d) => d.Model!.PuzzleData.GetElementData();

    /// <summary>
    /// The answer whose row holds the element at this moment; linking it collects. The result
    /// changes after each move, so it must be read just before use.
    /// </summary>
    private static string ElementWord(DailyChallengeGameDialog d) => d.Model!.PuzzleData.Answers[El(d).AnswerIndex].Word;

    /// <summary>
    /// The first unfilled answer that does not hold the element; linking it makes the element hop.
    /// First throws when the element's row is the last one open.
    /// </summary>
    private static string OtherWord(DailyChallengeGameDialog d, params string[] not) =>
        d.Model!.PuzzleData.Answers.First(a => a.answerIndex != El(d).AnswerIndex && !d.Model.IsAnswerFilled(a) && !not.Contains(a.Word)).Word;

    private static System.Numerics.Vector3 CellWorld(DailyChallengeGameDialog d, int row, int letter) => d.TargetAreaLetterViews[row][letter].Transform.Position;

    /// <summary>
    /// Positions are compared with a tolerance of half a unit, since an animated view need not land
    /// on the exact value.
    /// </summary>
    private static bool Near(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => (a - b).Length() < 0.5f;

    [Fact]
    public void The_elements_own_word_collects_it_after_0_8_s_and_the_next_shows_0_05_s_after_placing()
    {
        using var k = Kit("cat", "dog", "pig", "hen");
        var d = k.OpenDaily(Day);
        Assert.Equal(State.PLAY, d.CurrentState);
        Assert.Equal(ElementData.State.Collecting, El(d).ElementState);
        // Kept in a variable because currElementView is replaced by the next element's view after
        // collection.
        var first = d.currElementView!;
        Assert.True(Near(CellWorld(d, El(d).AnswerIndex, El(d).LetterIndex), first.Transform.Position));
        Assert.Equal("0/4", k.DailyView.elementNumText!.text);
        int row = El(d).AnswerIndex;
        var start = first.Transform.Position;

        k.Link(ElementWord(d));
        Assert.False(d.IsTouchEnabled());
        // 0.75 s and then 0.90 s bracket the 0.8 s delay: the element has not moved at the first
        // check and has at the second.
        k.Host.StepSeconds(0.75);
        Assert.Equal(start, first.Transform.Position);
        k.Host.StepSeconds(0.15);
        Assert.NotEqual(start, first.Transform.Position);
        Assert.True(k.Host.StepUntil(() => El(d).Count == 1, 120));
        // The next element is placed at once in another row, hidden for 0.05 s.
        var next = d.currElementView!;
        Assert.NotSame(first, next);
        Assert.NotEqual(row, El(d).AnswerIndex);
        Assert.False(next.SceneObject.ActiveSelf);
        k.Host.StepSeconds(0.06);
        Assert.True(next.SceneObject.ActiveSelf);
        Assert.True(d.IsTouchEnabled(), d.CurrentState.ToString());
        Assert.Equal("1/4", k.DailyView.elementNumText!.text);
        // The label already reads 1/4 while the marker is still dark, because the bar has yet to
        // travel to the new count.
        Assert.False(d.mAnimProgressSliderController!.GetStarState(0));
        // The bar runs 0.2 s and lights the first marker on reaching it.
        k.Host.StepSeconds(0.2);
        Assert.Equal(1, d.mAnimProgressSliderController.value);
        Assert.True(d.mAnimProgressSliderController.GetStarState(0));
        // Four answers give thresholds 1, 3 and 4, so one element lights the first marker and the
        // second waits for three.
        Assert.False(d.mAnimProgressSliderController.GetStarState(1));
        Assert.Equal(1, DailyChallengeGameDialog.LastCurElementCount);
    }

    [Fact]
    public void Other_words_hop_the_element_along_its_row_then_to_another_row_and_a_hint1_elsewhere_leaves_it()
    {
        // Six answers leave enough open rows for three other words and still a free row for the
        // element to jump to.
        using var k = Kit("cat", "dog", "pig", "hen", "owl", "fox");
        var d = k.OpenDaily(Day);
        int row = El(d).AnswerIndex;
        Assert.Equal(0, El(d).LetterIndex);
        var view = d.currElementView!;

        k.Link(OtherWord(d));
        // The model moves as soon as the word is linked; the view catches up later, and touch
        // stays off until it has.
        Assert.Equal((row, 1), (El(d).AnswerIndex, El(d).LetterIndex));
        Assert.False(d.IsTouchEnabled());
        Assert.True(k.Host.StepUntil(() => Near(view.Transform.Position, CellWorld(d, row, 1)) && d.IsTouchEnabled(), 200));
        k.Host.StepSeconds(2.5);
        k.Link(OtherWord(d));
        Assert.Equal((row, 2), (El(d).AnswerIndex, El(d).LetterIndex));
        k.Host.StepSeconds(2.5);
        // The last cell of its row: the next word sends it to the first free cell of another row.
        k.Link(OtherWord(d));
        // The answers have three letters, so index 2 was the end of the row and the next hop must
        // change rows and restart at letter 0.
        Assert.NotEqual(row, El(d).AnswerIndex);
        Assert.Equal(0, El(d).LetterIndex);
        Assert.False(d.Model!.IsAnswerFilled(d.Model.PuzzleData.Answers[El(d).AnswerIndex]));
        int newRow = El(d).AnswerIndex;
        Assert.True(k.Host.StepUntil(() => Near(view.Transform.Position, CellWorld(d, newRow, 0)) && d.IsTouchEnabled(), 200));
        k.Host.StepSeconds(2.5);

        // A Hint1 that reveals a cell elsewhere and completes nothing leaves it.
        k.Data.AddBooster(BoosterType.Hint1, 1);
        var before = (El(d).AnswerIndex, El(d).LetterIndex);
        k.DailyView.hint1Button!.OnClick.Invoke();
        var elCell = d.Model.GetLetterModel(before.AnswerIndex, before.LetterIndex)!;
        // Confirms that the hint fell on some other cell, which is the case this part is about.
        Assert.False(elCell.IsHinted);
        k.Host.StepSeconds(2);
        Assert.Equal(before, (El(d).AnswerIndex, El(d).LetterIndex));
        Assert.Equal(0, El(d).Count);
    }

    [Fact]
    public void Reaching_the_maximum_first_ends_at_once_with_3_stars_and_records_the_day_once()
    {
        // Five answers with a maximum of four elements: the puzzle can end while one answer is
        // still open.
        using var k = Kit("cat", "dog", "pig", "hen", "owl");
        int coins = k.Data.Coin;
        var d = k.OpenDaily(Day);
        // Five answers use table row index 0.
        Assert.Equal(1, DailyChallengeGameDialog.ElementRow(5) + 1);
        for (int i = 0; i < 4; i++)
        {
            k.Link(ElementWord(d));
            int want = i + 1;
            Assert.True(k.Host.StepUntil(() => El(d).Count == want, 200), $"element {want}");
            // Covers the 0.05 s before the next element shows and the 0.2 s run of the bar, so the
            // next link meets a settled screen.
            k.Host.StepSeconds(0.3);
        }
        Assert.True(k.Host.StepUntil(() => k.SentOf<SceneEvents.OpenDailyChallengeClearDialog>().Any(), 600));
        Assert.Contains(d.Model!.PuzzleData.Answers, a => !d.Model.IsAnswerFilled(a));
        // Three more seconds give a second clear event time to arrive, so Single below proves that
        // it was sent once.
        k.Host.StepSeconds(3);
        var clear = Assert.Single(k.SentOf<SceneEvents.OpenDailyChallengeClearDialog>());
        Assert.Equal((Day, 0, 3, 4, 4), (clear.level, clear.enterStar, clear.exitStar, clear.curElementCount, clear.totalElementCount));
        Assert.Equal(new[] { 1, 3, 4 }, clear.starNeedElementCount);
        Assert.Equal(4, clear.words!.Count);
        var log = Assert.Single(k.SentOf<BIEvents.LogDailyChallengePassLevel>());
        // The logged date has no leading zeros: 20250105 becomes 2025-1-5.
        Assert.Equal(("2025-1-5", 3), (log.date, log.star));
        Assert.Equal(3, k.Data.GetDailyChallengeStarCount(Day));
        Assert.True(k.Data.IsDailyChallengePassed(Day));
        // The day began without stars, so all three are new and 10 + 20 + 30 = 60 coins are paid.
        Assert.Equal(coins + 10 + 20 + 30, k.Data.Coin);
        // The finished puzzle leaves no snapshot, so it can't be resumed and finished a second
        // time.
        Assert.Null(k.World.Manager.TryResumeSnapshot(PuzzleType.DailyChallenge, Day, false));
        Assert.Equal("4/4", k.DailyView.elementNumText!.text);
    }

    [Fact]
    public void All_answers_found_below_T1_pass_with_at_most_one_star_and_the_label_never_passes_the_maximum()
    {
        using var k = Kit("cat", "dog", "pig", "hen");
        // Three stars are stored first to show that a weaker replay leaves them in place.
        k.Data.SetDailyChallengeStarCount(Day, 3);
        var d = k.OpenDaily(Day);
        Assert.Equal(3, DailyChallengeGameDialog.LastEnterStarCount);
        foreach (var word in new[] { "cat", "dog", "pig", "hen" })
        {
            if (d.Model!.PuzzleData.FoundWords.Contains(word)) continue;
            // The element's own word is put off while other answers are open, because linking it
            // would collect and raise the count.
            if (word == ElementWord(d) && d.Model.PuzzleData.Answers.Count(a => !d.Model.IsAnswerFilled(a)) > 1) continue;
            k.Link(word);
            k.Host.StepSeconds(2.5);
        }
        // Links whatever the first pass put off. ToList fixes the set before linking starts to
        // fill answers.
        foreach (var a in d.Model!.PuzzleData.Answers.Where(a => !d.Model.IsAnswerFilled(a)).ToList())
        {
            k.Link(a.Word);
            k.Host.StepSeconds(2.5);
        }
        Assert.True(k.Host.StepUntil(() => k.SentOf<SceneEvents.OpenDailyChallengeClearDialog>().Any(), 600));
        k.Host.StepSeconds(2);
        var clear = Assert.Single(k.SentOf<SceneEvents.OpenDailyChallengeClearDialog>());
        // One star needs one element and two stars need three, so this holds as long as fewer than
        // three were collected.
        Assert.InRange(clear.exitStar, 0, 1);
        Assert.Equal(3, clear.enterStar);
        Assert.Equal(3, k.Data.GetDailyChallengeStarCount(Day));
        Assert.True(k.Data.IsDailyChallengePassed(Day));
        var parts = k.DailyView.elementNumText!.text.Split('/');
        Assert.True(int.Parse(parts[0]) <= int.Parse(parts[1]));
    }

    [Fact]
    public void Leaving_and_reopening_resumes_cell_and_count_and_another_day_discards_the_saved_puzzle()
    {
        using var k = Kit("cat", "dog", "pig", "hen", "owl");
        var d = k.OpenDaily(Day);
        k.Link(ElementWord(d));
        Assert.True(k.Host.StepUntil(() => El(d).Count == 1 && d.IsTouchEnabled(), 200));
        k.Host.StepSeconds(0.3);
        var cell = (El(d).AnswerIndex, El(d).LetterIndex);
        d.OnSettingButtonClick();
        var wait = Assert.Single(k.SentOf<SceneEvents.OpenWaitingDialog>());
        // The test calls the callback itself in place of a waiting dialog; the switch to the main
        // room follows from it.
        wait.OnOpenComplete!();
        Assert.Single(k.SentOf<SceneEvents.SwitchToMainRoomDialog>());
        UIManager.Instance!.ClearAllDialogs();
        k.Host.Step();

        // A different seed, so finding the same cell again must come from the snapshot and not
        // from a repeated random draw.
        EngineRandom.Seed(99);
        var again = k.OpenDaily(Day);
        Assert.Equal(cell, (El(again).AnswerIndex, El(again).LetterIndex));
        Assert.Equal(1, El(again).Count);
        Assert.Equal("1/4", k.DailyView.elementNumText!.text);
        Assert.True(again.mAnimProgressSliderController!.GetStarState(0));
        Assert.True(Near(CellWorld(again, cell.AnswerIndex, cell.LetterIndex), again.currElementView!.Transform.Position));
        // Makes sure a snapshot of this day exists before the other day is opened; otherwise the
        // fresh start below would prove nothing.
        again.TrySaveSnapshot();
        UIManager.Instance.ClearAllDialogs();
        k.Host.Step();

        k.OpenDaily(20250106);
        UIManager.Instance.ClearAllDialogs();
        k.Host.Step();
        // Opening 20250106 replaced the saved puzzle, so this day starts over with no element
        // collected and no word found.
        var fresh = k.OpenDaily(Day);
        Assert.Equal(0, El(fresh).Count);
        Assert.Empty(fresh.Model!.PuzzleData.FoundWords);
    }

    [Fact]
    public void A_resumed_puzzle_at_the_maximum_goes_to_the_clear_once()
    {
        using var k = Kit("cat", "dog", "pig", "hen", "owl");
        var data = k.World.Manager.GetPuzzleData(PuzzleType.DailyChallenge, Day)!;
        var e = data.GetElementData();
        // Four is the maximum for five answers. The snapshot thus describes a puzzle stopped after
        // its last collection but before its clear was recorded.
        e.Count = 4;
        e.ElementState = ElementData.State.Finish;
        data.FoundWords.Add("cat");
        k.World.Manager.SaveSnapshot(PuzzleType.DailyChallenge, data);
        var d = k.OpenDaily(Day);
        // With the element finished there is nothing left to place, so no view is made and the
        // dialog goes on to the clear by itself.
        Assert.Null(d.currElementView);
        Assert.True(k.Host.StepUntil(() => k.SentOf<SceneEvents.OpenDailyChallengeClearDialog>().Any(), 600));
        k.Host.StepSeconds(2);
        Assert.Equal(3, Assert.Single(k.SentOf<SceneEvents.OpenDailyChallengeClearDialog>()).exitStar);
        Assert.Equal(3, k.Data.GetDailyChallengeStarCount(Day));
    }
}
