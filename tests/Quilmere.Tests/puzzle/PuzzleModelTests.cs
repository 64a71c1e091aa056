/*
 * Exercises the puzzle model without any view: judging words, spelling, hints, column layout, cell
 * lookups, rebuilding from a saved record and placing the daily token. Tests build their boards
 * from "word:coin" strings, mostly through Model, then act on the model and compare both the
 * board, often as Cells text, and the record behind it (steps, counters, found words). Tests that
 * create a PuzzleWorld do so before touching the model and dispose it at the end. Where a result
 * depends on a random draw, the test either loops over seeds or asserts only what holds for any
 * draw.
 */
using Quilmere.Engine;
using Xunit;
using static Quilmere.Tests.Puzzle.PuzzleWorld;

namespace Quilmere.Tests.Puzzle;

public class PuzzleModelTests
{
    /// <summary>
    /// Each string is "word:coin", and its position becomes the answer index and the board row. The
    /// record's id is 1 for every model built here.
    /// </summary>
    private static PuzzleModel Model(params string[] answers)
    {
        var m = new PuzzleModel();
        m.Init(Record(1, answers));
        return m;
    }

    /// <summary>
    /// Draws the board as text, one row per answer joined by "|". A filled cell is upper case, a
    /// cell only hinted is lower case, and the rest are dots; filled is tested first, so a hinted
    /// cell that is later spelled shows upper case. "..|.d" means one hint, on the last cell of row
    /// 1.
    /// </summary>
    private static string Cells(PuzzleModel m) => string.Join("|", m.GetMapData().Select(row => string.Concat(row.Select(c =>
        c.GetState() == LetterModel.State.Filled ? char.ToUpperInvariant(c.Letter) : c.IsHinted ? c.Letter : '.'))));

    // One world with a word list: the verdicts read the manager's word set.
    private static PuzzleWorld WithWords()
    {
        var w = new PuzzleWorld();
        w.WriteBundle("no\neon\nten\nnet\nto");
        w.Load();
        return w;
    }

    [Fact]
    public void Check_result_judges_answers_first_then_length_then_the_word_list()
    {
        using var w = WithWords();
        var withTwo = Model("on:0", "one:0", "tone:0");
        // The one-letter answer "a" shows that the shortest answer does not set the minimum
        // length: "no" is still a LengthError here, because no answer has exactly two letters.
        var withoutTwo = Model("a:0", "one:0", "tone:0");
        // Recorded in this model only, so the same word "eon" is DuplicateExtra here and Extra in
        // the other model.
        withoutTwo.AddExtraWord("eon");
        withTwo.SpellAnswer(withTwo.PuzzleData.Answers[2]);

        var cases = new (PuzzleModel Model, string Word, LinkResultType Type, string? Answer)[]
        {
            (withTwo, "no", LinkResultType.Extra, null),            // two letters suffice where an answer has two
            (withoutTwo, "no", LinkResultType.LengthError, null),
            (withoutTwo, "a", LinkResultType.Right, "a"),            // answers come before the length rule
            (withTwo, "ONE", LinkResultType.Right, "one"),
            (withTwo, "tOnE", LinkResultType.DuplicateSpelled, "tone"),
            (withTwo, "Eon", LinkResultType.Error, null),            // the word list is case-sensitive
            (withTwo, "eon", LinkResultType.Extra, null),
            (withoutTwo, "eon", LinkResultType.DuplicateExtra, null),
            (withoutTwo, "xyz", LinkResultType.Error, null),
            (withTwo, "x", LinkResultType.LengthError, null),
            (withTwo, "", LinkResultType.LengthError, null),
        };
        foreach (var (model, word, type, answer) in cases)
        {
            var r = model.CheckResult(word);
            Assert.True((type, answer) == (r.type, r.answer?.word), $"{word}: {r.type} {r.answer?.word}");
        }
        // CheckResult only judges: "one" came back Right, yet its row is still empty, and just the
        // answer spelled during setup is filled.
        Assert.Equal("..|...|TONE", Cells(withTwo));
    }

    [Fact]
    public void Spelling_and_extra_words_are_written_into_the_record()
    {
        using var w = WithWords();
        var m = Model("on:0", "one:0");
        // Hints the "n" of "on" before the word is spelled, so the spelling below also covers a
        // cell that was already revealed.
        m.UseHint(HintType.Hint2, 0, 1);
        m.SpellAnswer(m.PuzzleData.Answers[0]);
        m.AddExtraWord("ten");
        m.AddExtraWord("net");
        m.AddExtraWord("ten");
        // Spelling an answer twice adds a second spell step, but the word is listed once in
        // FoundWords.
        m.SpellAnswer(m.PuzzleData.Answers[0]);

        var d = m.PuzzleData;
        Assert.Equal("ON|...", Cells(m));
        Assert.Equal([0, 0], d.SpellSteps.Select(s => s.AnswerIndex));
        // Answers and extra words share this list, in the order they were first found. The repeat
        // of "ten" shows only in its ExtraFounds count of 2.
        Assert.Equal(["on", "ten", "net"], d.FoundWords);
        Assert.Equal([("ten", 2), ("net", 1)], d.ExtraFounds.Select(kv => (kv.Key, kv.Value)));
        Assert.True(m.IsDuplicateExtraWord("net"));
        Assert.True(m.IsAnswerFilled(d.Answers[0]));
        Assert.False(m.IsFillCompleted());
        m.SpellAnswer(d.Answers[1]);
        Assert.True(m.IsFillCompleted());
    }

    [Fact]
    public void Hints_reveal_what_each_type_asks_and_count_their_uses()
    {
        using var w = new PuzzleWorld();

        // Hint3 with only three open cells: those three, one use.
        var m = Model("ab:0", "cde:0");
        m.SpellAnswer(m.PuzzleData.Answers[0]);
        // For Hint1 and Hint3 the two indexes name a cell to hold back, and -1, -1 holds back
        // none. For Hint2 they name the cell to reveal.
        var r = m.UseHint(HintType.Hint3, -1, -1);
        Assert.True(r.success);
        // The letters are sorted because the draw order is random.
        Assert.Equal("cde", string.Concat(r.hintLetters.Select(c => c.Letter).Order()));
        Assert.Equal((0, 0, 1), (m.PuzzleData.Hint1, m.PuzzleData.Hint2, m.PuzzleData.Hint3));
        // Hint steps are recorded in the same order as the returned letters.
        Assert.Equal(r.hintLetters.Select(c => (c.AnswerIndex, c.LetterIndex)), m.PuzzleData.HintSteps.Select(s => (s.AnswerIndex, s.LetterIndex)));

        // Nothing open: no hint of any type reveals or counts.
        foreach (var type in new[] { HintType.Hint1, HintType.Hint2, HintType.Hint3 })
            Assert.False(m.UseHint(type, 1, 0).success);
        // The failed hints left the counters alone, and the three steps are those of the Hint3
        // above.
        Assert.Equal((0, 0, 1, 3), (m.PuzzleData.Hint1, m.PuzzleData.Hint2, m.PuzzleData.Hint3, m.PuzzleData.HintSteps.Count));
        Assert.False(m.CanUseHint(HintType.Hint1));

        // Hint1 leaves the kept-back cell for last, whatever the draw.
        for (int seed = 0; seed < 20; seed++)
        {
            EngineRandom.Seed(seed);
            var two = Model("ab:0");
            // Cell (0, 0) is held back, which leaves "b" as the only choice for every seed.
            Assert.Equal('b', two.UseHint(HintType.Hint1, 0, 0).hintLetters.Single().Letter);
            // Now the held-back cell is the only open one, so it is revealed after all instead of
            // the hint failing.
            Assert.Equal('a', two.UseHint(HintType.Hint1, 0, 0).hintLetters.Single().Letter);
            Assert.Equal(2, two.PuzzleData.Hint1);
        }

        // Hint2: the chosen cell when it is open; a refused cell still counts a use.
        var pick = Model("ab:0", "cd:0");
        Assert.Equal('d', pick.UseHint(HintType.Hint2, 1, 1).hintLetters.Single().Letter);
        // The cell was revealed by the call before. Other cells are still open, so the hint is
        // refused but counted, unlike on a board with nothing open.
        var refused = pick.UseHint(HintType.Hint2, 1, 1);
        Assert.False(refused.success);
        Assert.Empty(refused.hintLetters);
        Assert.False(pick.UseHint(HintType.Hint2, 5, 0).success);
        // One reveal plus two refusals, the second for a row that does not exist, makes 3 uses
        // against a single hint step.
        Assert.Equal(3, pick.PuzzleData.Hint2);
        Assert.False(pick.UseHint((HintType)7, -1, -1).success);
        Assert.Equal(("..|.d", 1), (Cells(pick), pick.PuzzleData.HintSteps.Count));

        // Hint3 draws five distinct cells of many.
        var big = Model("abcdef:0", "ghijkl:0");
        // Twelve cells are open and one is held back, so five are drawn from eleven.
        var five = big.UseHint(HintType.Hint3, 0, 0).hintLetters;
        Assert.Equal(5, five.Distinct().Count());
        Assert.DoesNotContain(big.GetLetterModel(0, 0), five);
    }

    /// <summary>
    /// Up to 5 answers stay in one column, 6 to 14 take two, and the cases from 15 up take three.
    /// Each column gets the count divided by the columns, rounded up, and the last takes the rest:
    /// 16 over 3 rounds up to 6, giving 6, 6 and 4.
    /// </summary>
    [Theory]
    [InlineData(1, "1", 1)]
    [InlineData(5, "5", 5)]
    [InlineData(6, "3,3", 3)]
    [InlineData(7, "4,3", 4)]
    [InlineData(14, "7,7", 7)]
    [InlineData(15, "5,5,5", 5)]
    [InlineData(16, "6,6,4", 6)]
    [InlineData(17, "6,6,5", 6)]
    public void Layout_splits_the_rows_into_columns_in_answer_order(int answers, string counts, int rows)
    {
        // Word i has i + 2 letters, so each column's longest word is its last.
        var m = Model(Enumerable.Range(0, answers).Select(i => new string('a', i + 2) + ":0").ToArray());
        var layout = m.GetLayout(out int tallest);
        Assert.Equal(counts, string.Join(",", layout.Select(c => c.Count)));
        Assert.Equal(rows, tallest);
        int end = 0;
        foreach (var column in layout)
        {
            end += column.Count;
            // The column's last word has index end - 1 and therefore end + 1 letters. With 7
            // answers the first column ends at 4 and its longest word has 5 letters; the second
            // ends at 7 and has 8.
            Assert.Equal(end + 1, column.MaxLength);
        }
    }

    [Fact]
    public void Last_answer_and_hint_solved_rows_follow_the_board()
    {
        using var w = new PuzzleWorld();
        var m = Model("ab:0", "cd:0", "ef:0");
        var a = m.PuzzleData.Answers;
        // The out value is the last answer not yet spelled, whatever the return value. The method
        // returns true only when exactly one such answer is left, so three open rows give false.
        Assert.False(m.GetLastAnswer(out var last));
        Assert.Same(a[2], last);

        m.UseHint(HintType.Hint2, 1, 0);
        m.UseHint(HintType.Hint2, 1, 1);
        // A row counts as hint-solved when hints have revealed all its cells but the word has not
        // been spelled.
        Assert.Equal([a[1]], m.GetHintSolvedAnswers());
        m.GetAnswerState(a[1], out bool filled, out bool solved);
        Assert.Equal((false, true), (filled, solved));

        m.SpellAnswer(a[2]);
        // The hint-solved row 1 still counts as unspelled, so two answers remain and the result is
        // false.
        Assert.False(m.GetLastAnswer(out last));
        Assert.Same(a[1], last);
        m.SpellAnswer(a[1]);
        Assert.Empty(m.GetHintSolvedAnswers());
        Assert.True(m.GetLastAnswer(out last));
        Assert.Same(a[0], last);
        m.SpellAnswer(a[0]);
        // With nothing left to spell the result is false again, and only the null tells this apart
        // from having several answers left.
        Assert.False(m.GetLastAnswer(out last));
        Assert.Null(last);
    }

    [Fact]
    public void Cell_lookups_out_of_range_give_nothing()
    {
        var m = Model("ab:0", "cde:1");
        Assert.Null(m.GetLetterModel(-1, 0));
        Assert.Null(m.GetLetterModel(2, 0));
        // Column 2 is past the end of "ab", although row 1 has a cell there: the range is checked
        // against each row's own length.
        Assert.Null(m.GetLetterModel(0, 2));
        Assert.Equal('e', m.GetLetterModel(1, 2)!.Letter);
        Assert.Empty(m.GetAnswerLetterModels(new AnswerData("zz", 0, 9)));
        Assert.Equal("cde", string.Concat(m.GetAnswerLetterModels(m.PuzzleData.Answers[1]).Select(c => c.Letter)));
        Assert.Empty(m.GetPassPositionAnswers(new LetterModel { AnswerIndex = 4 }));
        Assert.Same(m.PuzzleData.Answers[1], m.GetPassPositionAnswers(m.GetLetterModel(1, 0)!).Single());
        // A coin value of 1 puts a coin on the row's first cell, and 0 leaves that cell without
        // one.
        Assert.True(m.GetLetterModel(1, 0)!.HasCoin);
        Assert.False(m.GetLetterModel(0, 0)!.HasCoin);
    }

    [Fact]
    public void A_saved_record_rebuilds_the_same_board_with_coins_received_where_revealed()
    {
        using var w = new PuzzleWorld();
        var data = Record(3, "abc:2", "def:0", "ghi:1", "jk:1");
        var played = new PuzzleModel();
        played.Init(data);
        played.UseHint(HintType.Hint3, -1, -1);
        played.SpellAnswer(data.Answers[2]);
        played.UseHint(HintType.Hint1, -1, -1);
        // These two steps point at a row and a cell that do not exist. They stay in the record,
        // and the rebuild has to pass over them.
        data.AddSpellStep(9);
        data.AddHintStep(0, 7);

        var resumed = new PuzzleModel();
        // Goes through the JSON form, so the board is rebuilt from the saved steps alone.
        resumed.Init(new PuzzleData(data.ToJSON()));
        Assert.Equal(Cells(played), Cells(resumed));
        foreach (var (a, b) in played.GetMapData().SelectMany(r => r).Zip(resumed.GetMapData().SelectMany(r => r)))
        {
            bool revealed = b.IsHinted || b.GetState() == LetterModel.State.Filled;
            // On the rebuilt board a coin counts as received exactly where its cell is already
            // revealed.
            Assert.Equal(b.HasCoin && revealed, b.IsCoinReceived);
            Assert.Equal((a.HasCoin, a.IsHinted, a.GetState()), (b.HasCoin, b.IsHinted, b.GetState()));
        }
        Assert.Equal((1, 1), (resumed.PuzzleData.Hint1, resumed.PuzzleData.Hint3));
        // Hint steps are 5 from Hint3, 1 from Hint1 and the bad one; spell steps are the real one
        // and the bad one.
        Assert.Equal((7, 2), (resumed.PuzzleData.HintSteps.Count, resumed.PuzzleData.SpellSteps.Count));
    }

    [Fact]
    public void The_daily_token_goes_to_the_first_free_cell_of_an_open_row()
    {
        using var w = new PuzzleWorld();
        for (int seed = 0; seed < 10; seed++)
        {
            EngineRandom.Seed(seed);
            var m = Model("abc:0", "def:0", "gh:0");
            m.UseHint(HintType.Hint2, 0, 0);
            m.SpellAnswer(m.PuzzleData.Answers[2]);
            m.InitElement();
            var e = m.PuzzleData.GetElementData();
            Assert.Equal((true, 0, ElementData.State.Collecting), (e.HasElement, e.Count, e.ElementState));
            // Row 0 has its first cell hinted, so its first free cell is 1; row 1 is untouched, so
            // its is 0; row 2 is spelled and cannot be chosen. Which of the two rows gets the
            // token depends on the seed.
            Assert.Contains((e.AnswerIndex, e.LetterIndex), new[] { (0, 1), (1, 0) });

            // The search starts after the given index: row 0 is skipped here, and letter 1 is
            // skipped in the search within an answer below.
            Assert.True(m.FindNextElementPosInMap(out int ai, out int li, 0));
            Assert.Equal((1, 0), (ai, li));
            Assert.True(m.FindNextElementPosInAnswer(m.PuzzleData.Answers[0], out ai, out li, 1));
            Assert.Equal((0, 2), (ai, li));
            Assert.False(m.FindNextElementPosInAnswer(m.PuzzleData.Answers[0], out ai, out li, 2));
            Assert.Equal((-1, -1), (ai, li));
        }

        var done = Model("ab:0", "cd:0");
        done.SpellAnswer(done.PuzzleData.Answers[0]);
        done.UseHint(HintType.Hint2, 1, 0);
        // Row 1 is now hinted in full but not spelled, so the board has no free cell although an
        // answer is still open.
        done.UseHint(HintType.Hint2, 1, 1);
        // A leftover count, to show that InitElement resets it even when it can place no token.
        done.PuzzleData.GetElementData().Count = 4;
        done.InitElement();
        var f = done.PuzzleData.GetElementData();
        Assert.Equal((false, -1, -1, 0, ElementData.State.Finish), (f.HasElement, f.AnswerIndex, f.LetterIndex, f.Count, f.ElementState));
    }
}
