/*
 * Plays levels on the level screen and checks board layout, states, scoring, payments, pooling and
 * resuming. Each test gives LevelScreenKit a word list and levels built by Lvl, opens a level and
 * spells words with Link. The model, the coins and the state change inside Link itself, while
 * flights, glows and the clear follow as the host is stepped, so tests read the model at once and
 * the views after some time. Opening the same level again in one kit acts as a stop and resume,
 * because the snapshot is still there.
 */
using System.Numerics;
using GameGuide;
using Quilmere.Engine;
using Quilmere.Json;
using State = BaseGameDialog.State;

namespace Quilmere.Tests.Puzzle;

public class LevelGameDialogTests
{
    /// <summary>
    /// The word list that decides about extra words: "act" is in it and counts as an extra where it
    /// is not an answer. Answers need not be listed; "bead" and "emu" are not.
    /// </summary>
    private const string Words = "cat\nact\ndog\npig\nhen\nbee\nant\nowl\nfox\nnew\nwen\nowe\newn\ntac\n";

    /// <summary>
    /// An answer without a colon gets ":0", so "cat" becomes "cat:0", while "cat:1" is kept as it
    /// is and makes its letters coin cells. The same eight letters serve every level, although
    /// answers may use others.
    /// </summary>
    private static (int, string, string[]) Lvl(int id, params string[] answers) => (id, "abcdefgh", answers.Select(a => a.Contains(':') ? a : a + ":0").ToArray());

    /// <summary>
    /// The block is switched on when the letter lands or when the board is restored, so this tells
    /// what the player sees, not what the model holds.
    /// </summary>
    private static bool Spelled(TargetAreaLetterView cell) => cell.letterBlock!.SceneObject.ActiveSelf;

    /// <summary>
    /// Cells lie 184 apart across and 186 down, centred on y = -50, with at most five rows a column
    /// and 100 between columns. Five rows are 5 * 184 + 4 * 2 = 928 high, hence 500 / 928. Two
    /// columns of three-letter words are 2 * 552 + 100 = 1204 wide, hence 680 / 1204. The smaller
    /// fit wins and the scale does not go above 1.
    /// </summary>
    [Theory]
    // answers, expected scale, (row, letter, x, y) of two cells
    [InlineData(new[] { "cat" }, 1f, 0, 0, -184f, -50f, 0, 2, 184f, -50f)]
    [InlineData(new[] { "cat", "dog", "pig", "at", "hen" }, 500f / 928f, 0, 0, -184f, 322f, 3, 0, -92f, -236f)]
    [InlineData(new[] { "cat", "dog", "pig", "hen", "at", "owl", "fox" }, 680f / 1204f, 3, 0, -510f, -329f, 4, 0, 142f, 229f)]
    [InlineData(new[] { "cat", "dog", "pig", "hen", "bee", "ant", "owl", "fox", "cow", "elk", "yak", "emu", "ram", "ewe", "koi" },
        680f / 1856f, 4, 2, -468f, -422f, 14, 0, 468f, -422f)]
    [InlineData(new[] { "abcdefgh" }, 680f / 1472f, 0, 0, -644f, -50f, 0, 7, 644f, -50f)]
    public void Board_places_each_cell_on_the_pitch_and_fits_the_area(string[] answers, float scale,
        int r1, int l1, float x1, float y1, int r2, int l2, float x2, float y2)
    {
        using var k = new LevelScreenKit(Words, Lvl(3, answers));
        var d = k.Open(3);
        Assert.Equal(scale, d.TargetLetterScale, 3);
        Assert.Equal(scale, k.View.targetAreaContentTrans!.LocalScale.X, 3);
        Assert.Equal(answers.Length, d.TargetAreaLetterViews.Count);
        Assert.Equal(answers.Sum(a => a.Length), d.TargetAreaLetterViews.Sum(r => r.Count));
        // Positions are in the content's own unscaled space, so the pitch is the same in every
        // case and only the content's scale differs. In one column a short word is centred ("at"
        // starts at -92); in two it starts at the column's left edge (142).
        Assert.Equal(new Vector2(x1, y1), Xy(k.CellLocal(r1, l1)));
        Assert.Equal(new Vector2(x2, y2), Xy(k.CellLocal(r2, l2)));
    }

    /// <summary>
    /// Two decimals remove float noise, so that the vectors can be compared for equality.
    /// </summary>
    private static Vector2 Xy(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    [Fact]
    public void Opening_plays_at_once_letters_pop_in_later_and_each_state_takes_only_its_actions()
    {
        using var k = new LevelScreenKit(Words, Lvl(3, "cat", "dog"));
        var d = k.Open(3);
        Assert.Equal(State.PLAY, d.CurrentState);
        Assert.True(d.IsSelectAreaTouchEnabled());
        Assert.Single(k.SentOf<SceneEvents.CloseWaitingDialog>());
        var firstLetter = k.View.selectAreaView!.selectAreaLetterViews[0];
        // The letters are still at zero size here although the wheel already takes touches: play
        // does not wait for the entrance.
        k.Host.StepSeconds(0.15);
        Assert.Equal(0f, firstLetter.animRoot!.LocalScale.X);
        k.Host.StepSeconds(0.5);
        Assert.Equal(1f, firstLetter.animRoot.LocalScale.X, 3);

        var waits = new List<SceneEvents.OpenWaitingDialog>();
        common.events.EventManager.Instance!.Listen<SceneEvents.OpenWaitingDialog>(waits.Add);
        k.View.shuffleButton!.OnClick.Invoke();
        Assert.Equal(State.WAIT_ANIM, d.CurrentState);
        Assert.False(d.IsSelectAreaTouchEnabled());
        d.OnSettingButtonClick();
        Assert.Empty(waits);
        // A second shuffle during the animation must not leave the screen stuck; the state is back
        // to PLAY a second later.
        k.View.shuffleButton.OnClick.Invoke();
        k.Host.StepSeconds(1);
        Assert.Equal(State.PLAY, d.CurrentState);

        d.OnLinkStart();
        Assert.Equal(State.LINKING, d.CurrentState);
        d.OnSettingButtonClick();
        Assert.Empty(waits);
        // Ending a link returns to PLAY, which the settings button proves by now sending its one
        // waiting request.
        d.OnLinkEnd("");
        d.OnSettingButtonClick();
        Assert.Single(waits);
    }

    [Fact]
    public void A_word_that_fills_the_board_finishes_at_release_flies_its_letters_and_clears_a_second_after_they_land()
    {
        using var k = new LevelScreenKit(Words, Lvl(3, "bead"));
        var d = k.Open(3);
        k.Link("bead");
        // The state changes inside Link, before any letter has left, so no further input can get
        // in during the flights.
        Assert.Equal(State.FINISH, d.CurrentState);
        Assert.False(d.IsTouchEnabled());
        Assert.Empty(d.LetterFlyViews);
        // The flights start 0.2 s after release and all four views exist from then on. The letters
        // leave 0.08 s apart and fly 0.6 s, landing at 0.80, 0.88, 0.96 and 1.04 s.
        k.Host.StepSeconds(0.22);
        Assert.Equal(4, d.LetterFlyViews.Count);
        Assert.False(Spelled(d.TargetAreaLetterViews[0][0]));
        k.Host.StepSeconds(0.6);   // 0.82 s: the first letter (0.2 + 0.6) has landed, the last (0.2 + 0.24 + 0.6) has not
        Assert.True(Spelled(d.TargetAreaLetterViews[0][0]));
        Assert.False(Spelled(d.TargetAreaLetterViews[0][3]));
        k.Host.StepSeconds(0.25);  // 1.07 s
        Assert.Empty(d.LetterFlyViews);
        Assert.True(d.TargetAreaLetterViews[0].All(Spelled));
        // The last letter landed at 1.04 s, so the clear is due at about 2.04 s: not yet at 2.00
        // s, sent by 2.10 s.
        k.Host.StepSeconds(0.93);  // 2.00 s
        Assert.Empty(k.SentOf<SceneEvents.OpenLevelClearDialog>());
        k.Host.StepSeconds(0.1);
        var clear = Assert.Single(k.SentOf<SceneEvents.OpenLevelClearDialog>());
        Assert.Equal((3, 1), (clear.level, clear.combo));
        Assert.Equal(new[] { "bead" }, clear.words);
        var pass = Assert.Single(k.SentOf<BIEvents.LogPassLevel>());
        Assert.Equal((3, 0, 0, 0, 1), (pass.level, pass.hint1, pass.hint2, pass.hint3, pass.star_get));
        Assert.Equal(State.CLEAR, d.CurrentState);
    }

    [Fact]
    public void Streak_points_and_edge_glow_follow_the_run_of_right_words_and_a_wrong_word_ends_it()
    {
        string[] answers = ["cat", "dog", "pig", "hen", "bee", "ant", "owl", "fox", "emu"];
        using var k = new LevelScreenKit(Words, Lvl(3, answers));
        var d = k.Open(3);
        var edge = k.View.screenEdgeEncourageDisplay!;
        var points = new List<int>();
        var glow = new List<int>();
        // Seven of the nine answers are used, so the board does not fill and words are left for
        // the restart below.
        foreach (var w in answers.Take(7))
        {
            int before = d.Model!.PuzzleData.Combo;
            k.Link(w);
            // Combo is a running total, so the points for one word are the difference across its
            // Link.
            points.Add(d.Model.PuzzleData.Combo - before);
            k.Host.StepSeconds(1.2);
            // -1 stands for no glow, which keeps it apart from the first glow, whose index is 0.
            glow.Add(edge.IsShowing ? edge.index : -1);
        }
        // Points rise by one with each right word in a row and stop at 5. The glow begins with the
        // second word and moves up one level every two words.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 5, 5 }, points);
        Assert.Equal(new[] { -1, 0, 0, 1, 1, 2, 2 }, glow);

        k.Link("xyz");
        Assert.Equal(0, d.EncIndex);
        k.Host.StepSeconds(0.5);
        Assert.False(edge.IsShowing);
        int total = d.Model!.PuzzleData.Combo;
        k.Link("fox");
        // The run starts over after the wrong word: "fox" earns 1 again, not 5, while the total
        // already earned is kept.
        Assert.Equal(total + 1, d.Model.PuzzleData.Combo);
    }

    [Fact]
    public void Three_rights_then_a_wrong_add_six_and_a_row_completed_by_hints_counts_with_the_next_right_word()
    {
        using var k = new LevelScreenKit(Words, Lvl(3, "cat", "dog", "pig", "hen", "bee"));
        var d = k.Open(3);
        foreach (var w in new[] { "cat", "dog", "pig" }) k.Link(w);
        k.Link("zzz");
        // 1 + 2 + 3 = 6; the wrong word takes nothing away, it only ends the run.
        Assert.Equal(6, d.Model!.PuzzleData.Combo);

        var model = d.Model;
        var hen = model.PuzzleData.Answers.First(a => a.Word == "hen");
        // One hint for each letter fills the row without a Link, so its points are still open when
        // "bee" is spelled.
        for (int i = 0; i < 3; i++) model.UseHint(HintType.Hint2, hen.AnswerIndex, i);
        k.Link("bee");
        // The two rows count as the first and second of a new run, 1 + 2 on top of the 6, which
        // gives 9 and a run of 2.
        Assert.Equal(6 + 1 + 2, model.PuzzleData.Combo);
        Assert.Equal(2, d.EncIndex);
        Assert.True(model.IsAnswerFilled(hen));
        Assert.Equal(State.FINISH, d.CurrentState);
    }

    [Fact]
    public void Bar_hides_at_once_for_one_letter_and_stays_for_a_link_begun_within_half_a_second()
    {
        using var k = new LevelScreenKit(Words, Lvl(3, "cat", "dog"));
        var d = k.Open(3);
        var bar = k.View.linkedAreaView!;
        d.OnLinkStart();
        d.OnSelectLetter('c');
        Assert.True(bar.isShowing);
        d.OnLinkEnd("c");
        // Read without a step in between: a single letter is not a word, so the bar closes in the
        // call itself.
        Assert.False(bar.isShowing);
        Assert.Empty(d.Model!.PuzzleData.FoundWords);

        k.Link("cat");
        k.Host.StepSeconds(0.3);
        d.OnLinkStart();
        d.OnSelectLetter('d');
        k.Host.StepSeconds(0.4);
        // 0.7 s have passed since "cat", beyond the half second after which the bar would hide, so
        // the new link must have cancelled the pending hide.
        Assert.True(bar.isShowing);
    }

    [Fact]
    public void An_extra_word_counts_once_and_found_again_prompts_and_the_counter_stays()
    {
        using var k = new LevelScreenKit(Words, Lvl(3, "cat", "dog"));
        var d = k.Open(3);
        var count = k.View.extraButton!.SceneObject.GetComponent<ExtraWordButtonView>()!.Count!;
        // The counter's parent is what is switched on and off; it stays hidden until there is an
        // extra word to count.
        Assert.False(count.Transform.Parent!.SceneObject.ActiveSelf);
        k.Link("act");
        k.Host.StepSeconds(1);
        Assert.True(count.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.Equal("1", count.text);
        Assert.Empty(k.SentOf<UIEvents.ShowPromptText>());
        k.Link("act");
        k.Host.StepSeconds(1);
        var prompt = Assert.Single(k.SentOf<UIEvents.ShowPromptText>());
        // Without a localisation manager the text is the key itself, so the expectation falls back
        // in the same way.
        Assert.Equal(LocalizationManager.Instance?.Translate("TID_UI_BONUS_WORD_FOUND") ?? "TID_UI_BONUS_WORD_FOUND", prompt.text);
        Assert.Equal("1", count.text);
        Assert.Single(d.Model!.PuzzleData.ExtraFounds);
    }

    [Fact]
    public void Level_one_takes_new_first_and_never_counts_extra_wrong_or_short_words()
    {
        using var k = new LevelScreenKit(Words, Lvl(1, "new", "wen", "owe"));
        var d = k.Open(1);
        Assert.True(k.Data.GameGuideDics.ContainsKey("Level_1"));
        var pd = d.Model!.PuzzleData;
        // (word, found words after it, extra words after it)
        (string Word, int Found, int Extra)[] table =
        [
            ("wen", 0, 0), ("ewn", 0, 0), ("xyz", 0, 0), ("ne", 0, 0),
            ("new", 1, 0),
            ("ewn", 1, 0), ("xyz", 1, 0), ("wen", 2, 0),
        ];
        foreach (var (word, found, extra) in table)
        {
            k.Link(word);
            Assert.True((found, extra) == (pd.FoundWords.Count, pd.ExtraFounds.Count), $"after {word}");
        }
        k.Host.StepSeconds(1.2);
        Assert.Equal(GameGuideState.Finish, k.Data.GameGuideDics["Level_1"].state);
    }

    [Fact]
    public void Forty_extra_words_pay_forty_times_the_extra_coin_with_the_filling_move_and_fly_fifteen_at_the_clear()
    {
        // Builds 40 different three-letter words, "qaa" to "qaz" and then "qba" to "qbn", none of
        // which is the answer.
        var extras = Enumerable.Range(0, 40).Select(i => "q" + (char)('a' + i / 26) + (char)('a' + i % 26)).ToArray();
        using var k = new LevelScreenKit(string.Join("\n", extras) + "\n", Lvl(3, "cat"));
        var d = k.Open(3);
        foreach (var w in extras) k.Link(w);
        int per = TableManager.Instance.GetGameConfigByID(1)!.LevelExtraCoin;
        // With a price of 0 the payment checks below would pass without proving anything.
        Assert.True(per > 0);
        int before = k.Data.Coin;
        k.Link("cat");
        Assert.Equal(before + 40 * per, k.Data.Coin);
        k.Host.StepSeconds(2.2);
        var fly = Assert.Single(k.SentOf<UIEvents.PlayFlyCoinAnim>());
        // The number of flying coins is limited to 15, but the amount they stand for is the whole
        // payment.
        Assert.Equal(15, fly.repeat);
        Assert.Equal(40 * per, fly.num);
        Assert.True(k.Host.StepUntil(() => k.SentOf<SceneEvents.OpenLevelClearDialog>().Any(), 300));
        var clear = k.SentOf<SceneEvents.OpenLevelClearDialog>().Single();
        // The clear gets the extras together with the answer: 40 + 1.
        Assert.Equal(41, clear.words!.Count);
        // The coins were added by the filling move, so the animation and the clear must add
        // nothing.
        Assert.Equal(before + 40 * per, k.Data.Coin);
    }

    [Fact]
    public void A_coin_cell_pays_ten_in_the_frame_of_the_move_once_even_after_a_resume()
    {
        using var k = new LevelScreenKit(Words, Lvl(3, "cat:1", "dog"));
        var d = k.Open(3);
        int before = k.Data.Coin;
        k.Link("cat");
        // Each letter of "cat" is a coin cell: 3 * 10 = 30, paid before any letter lands.
        Assert.Equal(before + 30, k.Data.Coin);
        Assert.Equal(3, k.SentOf<BIEvents.LogCoinGet>().Count(e => e.num == 10 && e.reason == BIEvents.LogCoinGet.Reason.COIN_CHAR));
        k.Host.StepSeconds(1.2);
        Assert.Equal(3, k.SentOf<UIEvents.PlayFlyLetterCoinAnim>().Count());

        k.Open(3);
        k.Host.Step();
        // A resumed board shows found letters without flying them again, so a single frame is
        // enough.
        Assert.True(k.Dialog!.TargetAreaLetterViews[0].All(Spelled));
        Assert.Equal(before + 30, k.Data.Coin);
        Assert.Equal(3, k.SentOf<BIEvents.LogCoinGet>().Count());
    }

    [Fact]
    public void A_stop_before_the_save_is_written_pays_the_last_move_once_on_the_next_opening()
    {
        using var k = new LevelScreenKit(Words, Lvl(3, "cat:1", "dog"));
        k.Open(3);
        int before = k.Data.Coin;
        // The user data as it stood before the move, kept so that it can be put back as if the
        // later save had not been written.
        var unsaved = k.Data.ToJSON();
        k.Link("cat");
        // The save on disk is still the one from before the move; the snapshot already holds the word.
        k.Data.FromJSON(unsaved);
        k.Open(3);
        // The snapshot knows a word whose coins the save lacks, so opening pays the 30. The second
        // opening finds them paid and adds nothing.
        Assert.Equal(before + 30, k.Data.Coin);
        k.Open(3);
        Assert.Equal(before + 30, k.Data.Coin);
    }

    [Fact]
    public void Snapshot_keeps_play_of_the_same_level_and_another_level_starts_fresh()
    {
        using var k = new LevelScreenKit(Words, Lvl(3, "cat", "dog"), Lvl(4, "pig", "hen"));
        k.Open(3);
        k.Link("cat");
        k.Host.StepSeconds(0.3);   // stopped with letters in flight
        var resumed = k.Open(3);
        Assert.Equal(new[] { "cat" }, resumed.Model!.PuzzleData.FoundWords);
        // The letters were still in the air when play stopped, so they must come back from the
        // found word, not from the flights.
        Assert.True(resumed.TargetAreaLetterViews[0].All(Spelled));
        Assert.DoesNotContain(resumed.TargetAreaLetterViews[1], Spelled);

        k.Open(4);
        // Opening level 4 drops the snapshot of level 3; -1 means that there is none. Level 3
        // therefore starts empty the next time.
        Assert.Equal(-1, PuzzleManager.Instance!.TryGetSnapshotLevelId(PuzzleType.LevelPuzzle));
        Assert.Empty(k.Open(3).Model!.PuzzleData.FoundWords);
    }

    [Fact]
    public void A_board_resumed_full_goes_to_the_clear_without_paying_again()
    {
        using var k = new LevelScreenKit(Words, Lvl(3, "cat"));
        k.Open(3);
        // An extra word first, so that the filling move has something to pay and a second payment
        // would show.
        k.Link("act");
        k.Link("cat");
        int paid = k.Data.Coin;
        k.Host.StepSeconds(0.5);
        var d = k.Open(3);
        // The board is already full on opening, so the state goes straight to FINISH and the clear
        // follows without a move.
        Assert.Equal(State.FINISH, d.CurrentState);
        Assert.True(k.Host.StepUntil(() => k.SentOf<SceneEvents.OpenLevelClearDialog>().Any(), 300));
        Assert.Equal(paid, k.Data.Coin);
    }

    [Fact]
    public void Rate_us_is_asked_once_per_save_on_its_level()
    {
        int rateLevel = 0;
        // Opened only to read the rating level from the table, then disposed before the real kit
        // is made. The using declaration disposes it once more at the end, so Dispose has to
        // accept a second call.
        using var probe = new LevelScreenKit(Words);
        rateLevel = TableManager.Instance.GetGameConfigByID(1)!.LevelRateusLevel;
        probe.Dispose();
        using var k = new LevelScreenKit(Words, Lvl(rateLevel - 1, "cat"), Lvl(rateLevel, "cat"));
        k.Open(rateLevel - 1);
        // The level just before must leave the flag alone, so that the next opening is what sets
        // it.
        Assert.False(k.Data.IsAlreadyRateUs);
        k.Open(rateLevel);
        Assert.True(k.Data.IsAlreadyRateUs);
    }

    [Fact]
    public void Destroying_the_screen_mid_flight_returns_every_pooled_view()
    {
        using var k = new LevelScreenKit(Words, Lvl(3, "cat", "dog", "pig"));
        // Idle counts before opening are the baseline; equal counts at the end mean that nothing
        // was kept or returned twice.
        int cells = k.Idle(ReusableObjectType.TargetAreaLetterView), flies = k.Idle(ReusableObjectType.LetterFly);
        int wheel = k.Idle(ReusableObjectType.SelectAreaLetterView);
        k.Open(3);
        // Three words of three letters take nine cells out of the pool.
        Assert.Equal(cells - 9, k.Idle(ReusableObjectType.TargetAreaLetterView));
        k.Link("cat");
        k.Host.StepSeconds(0.3);
        // Makes sure that letters really are in flight, or the test would not cover their return.
        Assert.True(k.Idle(ReusableObjectType.LetterFly) < flies);
        UIManager.Instance!.ClearAllDialogs();
        k.Host.StepSeconds(1);
        Assert.Equal(cells, k.Idle(ReusableObjectType.TargetAreaLetterView));
        Assert.Equal(flies, k.Idle(ReusableObjectType.LetterFly));
        Assert.Equal(wheel, k.Idle(ReusableObjectType.SelectAreaLetterView));
    }

    [Fact]
    public void Escape_in_play_saves_the_board_behind_the_busy_cover_and_goes_home()
    {
        using var k = new LevelScreenKit(Words, Lvl(3, "cat", "dog"));
        k.Open(3);
        k.Host.StepSeconds(0.6);
        k.Link("cat");
        // Removes what the move had already saved, so the snapshot found later can only come from
        // leaving the level.
        PuzzleManager.Instance!.ClearSnapshot(PuzzleType.LevelPuzzle);
        var waits = new List<SceneEvents.OpenWaitingDialog>();
        common.events.EventManager.Instance!.Listen<SceneEvents.OpenWaitingDialog>(waits.Add);
        k.Host.Backend.PressKey(Key.Escape);
        k.Host.Step(2);
        var wait = Assert.Single(waits);
        Assert.Empty(k.SentOf<SceneEvents.SwitchToMainRoomDialog>());
        // The listener only records the request, so the test completes it by hand. Saving and
        // going home wait for this callback, when the cover is fully open.
        wait.OnOpenComplete!();
        Assert.Equal(3, PuzzleManager.Instance.TryGetSnapshotLevelId(PuzzleType.LevelPuzzle));
        var home = Assert.Single(k.SentOf<SceneEvents.SwitchToMainRoomDialog>());
        Assert.True(home.autoPlayStory);
    }

    [Fact]
    public void A_level_without_data_is_logged_and_goes_home()
    {
        using var k = new LevelScreenKit(Words, Lvl(3, "cat"));
        // The kit holds level 3 only, so the lookup for 99 finds nothing.
        k.Open(99);
        var home = Assert.Single(k.SentOf<SceneEvents.SwitchToMainRoomDialog>());
        Assert.True(home.autoPlayStory);
        Assert.Null(home.startPlotID);
        // The waiting cover must be closed on this path too, or it would stay over the home
        // screen.
        Assert.Single(k.SentOf<SceneEvents.CloseWaitingDialog>());
        Assert.Contains(k.Host.Logs.Lines, l => l.Message.Contains("no puzzle data"));
    }
}
