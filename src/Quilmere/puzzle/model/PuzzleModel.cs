/*
 * Keeps a playable board in step with its saved record. Init must run first: it builds one row of
 * cells per answer and replays the recorded hint and spell steps on them. After that a linked word
 * goes through CheckResult, and the caller applies the verdict with SpellAnswer or AddExtraWord,
 * while UseHint reveals cells. These methods change the cells and the record together, so that a
 * later Init on the same record gives the same filled and hinted cells. The token methods only
 * search for a free cell; InitElement is the one that stores the result.
 */
using Quilmere.Engine;

/// <summary>
/// The rule engine of one puzzle in play: builds the board from the record, judges linked words, reveals hinted
/// cells, lays the rows out in columns and moves the daily token. Every change goes into the record at once.
/// </summary>
public class PuzzleModel
{
    public const int SINGLE_HINT_LETTERS_COUNT = 1;
    public const int MUTIPLE_HINT_LETTERS_COUNT = 5;

    /// <summary>One column of the board: how many answer rows it holds and the letter count of its longest word.</summary>
    public readonly record struct LayoutColumn(int Count, int MaxLength);

    /// <summary>
    /// Null until Init runs, and shared with the caller rather than copied, so changes made here
    /// show up in the caller's record.
    /// </summary>
    private PuzzleData puzzleData = null!;
    /// <summary>
    /// Indexed by answer index, then by letter index. The list object stays the same across Init
    /// calls, but its rows are replaced, so a cell held from before belongs to the old board.
    /// </summary>
    private readonly List<List<LetterModel>> mapData = new();
    /// <summary>
    /// Shortest word that CheckResult looks up as an extra word. Init sets it to 2 or 3.
    /// </summary>
    private int minLength = 3;

    public PuzzleData PuzzleData => puzzleData;

    public List<List<LetterModel>> GetMapData() => mapData;

    /// <summary>
    /// Can be called again for another puzzle, since the old rows are dropped first. Rows are added
    /// in list order, so each answer's answerIndex must equal its position in the list for later
    /// lookups to find the right row.
    /// </summary>
    public virtual void Init(PuzzleData data)
    {
        puzzleData = data;
        mapData.Clear();
        foreach (var answer in data.Answers)
        {
            var row = new List<LetterModel>(answer.word.Length);
            for (int i = 0; i < answer.word.Length; i++)
            {
                row.Add(new LetterModel
                {
                    Letter = answer.word[i],
                    HasCoin = answer.coin != 0,
                    AnswerIndex = answer.answerIndex,
                    LetterIndex = i,
                });
            }
            mapData.Add(row);
        }
        // Replays hints on the fresh cells. A step that points outside the board is skipped. Coins
        // of replayed cells are marked as received so that they don't look unpaid after a resume.
        foreach (var step in data.HintSteps)
        {
            var cell = GetLetterModel(step.answerIndex, step.letterIndex);
            if (cell == null) continue;
            cell.IsHinted = true;
            if (cell.HasCoin) cell.IsCoinReceived = true;
        }
        // Spelled rows are filled whole, including cells that a hint had already revealed; those
        // keep their hinted flag.
        foreach (var step in data.SpellSteps)
        {
            if (step.answerIndex < 0 || step.answerIndex >= mapData.Count) continue;
            foreach (var cell in mapData[step.answerIndex])
            {
                cell.SetState(LetterModel.State.Filled);
                if (cell.HasCoin) cell.IsCoinReceived = true;
            }
        }
        minLength = HasTwoLettersAnswer() ? 2 : 3;
    }

    // ---- cells and rows ----

    public LetterModel? GetLetterModel(int answerIndex, int letterIndex)
    {
        // Out-of-range indices give null instead of an exception. UseHint relies on this when it
        // is passed -1, -1.
        if (answerIndex < 0 || answerIndex >= mapData.Count) return null;
        var row = mapData[answerIndex];
        return letterIndex < 0 || letterIndex >= row.Count ? null : row[letterIndex];
    }

    /// <summary>
    /// Finds the row through the stored answerIndex, not by comparing words. A null answer or an
    /// index outside the board gives null, which the callers treat as no row.
    /// </summary>
    private List<LetterModel>? Row(AnswerData? answer) =>
        answer == null || answer.answerIndex < 0 || answer.answerIndex >= mapData.Count ? null : mapData[answer.answerIndex];

    /// <summary>
    /// Returns a new list, so the caller may reorder or trim it without harming the board; the
    /// cells inside are the live ones. Without a row the list is empty.
    /// </summary>
    public List<LetterModel> GetAnswerLetterModels(AnswerData answer) => Row(answer) is { } row ? new List<LetterModel>(row) : new List<LetterModel>();

    /// <summary>
    /// Holds at most one answer, because a cell belongs to a single row here.
    /// </summary>
    public List<AnswerData> GetPassPositionAnswers(LetterModel letterModel)
    {
        var result = new List<AnswerData>(1);
        int index = letterModel.AnswerIndex;
        if (index >= 0 && index < mapData.Count && index < puzzleData.Answers.Count) result.Add(puzzleData.Answers[index]);
        return result;
    }

    public List<LetterModel> GetLetterModelsCanHint()
    {
        var result = new List<LetterModel>();
        foreach (var row in mapData)
            foreach (var cell in row)
                if (cell.CanHint) result.Add(cell);
        return result;
    }

    public bool HasLetterModelsCanHint()
    {
        foreach (var row in mapData)
            foreach (var cell in row)
                if (cell.CanHint) return true;
        return false;
    }

    /// <summary>
    /// The hint type makes no difference: one free cell is enough for any of them, even the
    /// five-cell hint.
    /// </summary>
    public bool CanUseHint(HintType type) => HasLetterModelsCanHint();

    /// <summary>
    /// An answer without a row counts as neither filled nor solved, so callers see it as still
    /// open.
    /// </summary>
    public void GetAnswerState(AnswerData answer, out bool filled, out bool solved)
    {
        var row = Row(answer);
        if (row == null)
        {
            filled = solved = false;
            return;
        }
        RowState(row, out filled, out solved);
    }

    /// <summary>
    /// Filled means that every cell was spelled; solved also accepts hinted cells. With two letters
    /// hinted and one untouched, both are false; once the third is hinted, solved turns true while
    /// filled stays false. Filled therefore implies solved.
    /// </summary>
    private static void RowState(List<LetterModel> row, out bool filled, out bool solved)
    {
        filled = solved = true;
        foreach (var cell in row)
        {
            if (cell.GetState() == LetterModel.State.Filled) continue;
            filled = false;
            if (!cell.IsHinted) solved = false;
        }
    }

    public bool IsAnswerFilled(AnswerData answer)
    {
        GetAnswerState(answer, out bool filled, out _);
        return filled;
    }

    /// <summary>
    /// A board without rows counts as complete, because no cell is found that speaks against it.
    /// </summary>
    public bool IsFillCompleted()
    {
        foreach (var row in mapData)
            foreach (var cell in row)
                if (cell.GetState() != LetterModel.State.Filled) return false;
        return true;
    }

    /// <summary>True when exactly one row is still open; lastAnswer is the last open row in answer order.</summary>
    public bool GetLastAnswer(out AnswerData? lastAnswer)
    {
        lastAnswer = null;
        // Counts through to the end rather than stopping at the second open row, so lastAnswer is
        // set even when the result is false. It is null only when no row is open.
        int open = 0;
        foreach (var answer in puzzleData.Answers)
        {
            if (IsAnswerFilled(answer)) continue;
            open++;
            lastAnswer = answer;
        }
        return open == 1;
    }

    /// <summary>Rows whose every missing letter was revealed by hints but which were never spelled.</summary>
    public List<AnswerData> GetHintSolvedAnswers()
    {
        var result = new List<AnswerData>();
        foreach (var answer in puzzleData.Answers)
        {
            GetAnswerState(answer, out bool filled, out bool solved);
            if (solved && !filled) result.Add(answer);
        }
        return result;
    }

    public bool HasTwoLettersAnswer()
    {
        foreach (var answer in puzzleData.Answers)
            if (answer.word.Length == 2) return true;
        return false;
    }

    // ---- words ----

    public LinkResult CheckResult(string word)
    {
        // Answers are checked before the length and the word list, so an answer is never reported
        // as too short or as an extra word. This only judges; nothing is recorded until the caller
        // acts on the verdict.
        foreach (var answer in puzzleData.Answers)
        {
            if (!answer.IsRight(word)) continue;
            return new LinkResult(IsAnswerFilled(answer) ? LinkResultType.DuplicateSpelled : LinkResultType.Right, answer);
        }
        // A null word matches no answer and ends here, before it can reach the word-set and
        // dictionary lookups.
        if (word == null || word.Length < minLength) return new LinkResult(LinkResultType.LengthError);
        if (IsExtraWord(word)) return new LinkResult(IsDuplicateExtraWord(word) ? LinkResultType.DuplicateExtra : LinkResultType.Extra);
        return new LinkResult(LinkResultType.Error);
    }

    /// <summary>
    /// Without a puzzle manager no word counts as extra, and CheckResult then returns Error for it.
    /// </summary>
    public bool IsExtraWord(string word) => PuzzleManager.Instance?.IsInWordSet(word) ?? false;

    public bool IsDuplicateExtraWord(string word) => puzzleData.ExtraFounds.ContainsKey(word);

    /// <summary>
    /// Adds a spell step on each call, even if the row is already filled; CheckResult tells the two
    /// cases apart as Right and DuplicateSpelled. Coin flags are left alone, so the caller can
    /// still see which coins have not been received.
    /// </summary>
    public void SpellAnswer(AnswerData answer)
    {
        var row = Row(answer);
        if (row == null) return;
        foreach (var cell in row)
            if (cell.GetState() == LetterModel.State.Empty) cell.SetState(LetterModel.State.Filled);
        puzzleData.AddSpellStep(answer.answerIndex);
        puzzleData.TryAddFoundWord(answer.word);
    }

    public void AddExtraWord(string word)
    {
        var found = puzzleData.ExtraFounds;
        // Counts repeats as well: the first find stores 1, the second 2. The found-word list below
        // keeps the word just once.
        found[word] = found.TryGetValue(word, out int count) ? count + 1 : 1;
        puzzleData.TryAddFoundWord(word);
    }

    // ---- hints ----

    /// <summary>
    /// Reveals cells: for Hint2 the chosen cell; for Hint1 and Hint3 random cells, leaving the given cell for last
    /// (-1, -1 keeps none back).
    /// </summary>
    public HintResult UseHint(HintType type, int answerIndex, int letterIndex)
    {
        var result = new HintResult { type = type };
        var hintable = GetLetterModelsCanHint();
        // With no free cell left the result keeps success false and an empty list, and no hint
        // counter moves.
        if (hintable.Count == 0) return result;
        var given = GetLetterModel(answerIndex, letterIndex);
        List<LetterModel> chosen;
        switch (type)
        {
            case HintType.Hint1:
                chosen = Draw(hintable, given, SINGLE_HINT_LETTERS_COUNT);
                puzzleData.Hint1++;
                break;
            case HintType.Hint2:
                // A cell that is missing, filled or already hinted gives an empty choice, so
                // success ends up false.
                chosen = given != null && given.CanHint ? new List<LetterModel> { given } : new List<LetterModel>();
                puzzleData.Hint2++;
                break;
            case HintType.Hint3:
                chosen = Draw(hintable, given, MUTIPLE_HINT_LETTERS_COUNT);
                puzzleData.Hint3++;
                break;
            default:
                return result;
        }
        foreach (var cell in chosen)
        {
            cell.IsHinted = true;
            // The step is recorded in the same pass as the flag. Without it the revealed letter
            // would be hidden again after a resume.
            puzzleData.AddHintStep(cell.AnswerIndex, cell.LetterIndex);
        }
        result.hintLetters = chosen;
        result.success = chosen.Count > 0;
        return result;
    }

    /// <summary>
    /// Takes kept-back cells out of the given list itself, so the caller must pass a list it can
    /// spare; UseHint passes a fresh one.
    /// </summary>
    private static List<LetterModel> Draw(List<LetterModel> hintable, LetterModel? keptBack, int n)
    {
        if (keptBack != null)
        {
            hintable.Remove(keptBack);
            // The kept-back cell is revealed only when it is the sole free cell. With three free
            // cells, a five-cell hint draws from the other two and leaves this one covered.
            if (hintable.Count == 0) return new List<LetterModel> { keptBack };
        }
        return GameUtils.Random(hintable, n, false, false);
    }

    // ---- layout ----

    /// <summary>The answer rows split into columns (up to 5 rows: one, up to 14: two, else three); rows = the tallest column.</summary>
    public List<LayoutColumn> GetLayout(out int rows)
    {
        var answers = puzzleData.Answers;
        int k = answers.Count;
        // Rounds up so that earlier columns are never shorter than later ones: 7 answers give 4
        // and 3, 16 give 6, 6 and 4. No answers give a single column of 0 rows.
        int[] counts = k <= 5 ? [k]
            : k <= 14 ? [(k + 1) / 2, k - (k + 1) / 2]
            : [(k + 2) / 3, (k + 2) / 3, k - 2 * ((k + 2) / 3)];
        var result = new List<LayoutColumn>(counts.Length);
        int next = 0;
        rows = 0;
        foreach (int count in counts)
        {
            int longest = 0;
            // Columns take consecutive answers, with next marking where the current one starts.
            // For 7 answers the first covers indices 0 to 3 and the second 4 to 6.
            for (int i = next; i < next + count; i++) longest = Math.Max(longest, answers[i].word.Length);
            next += count;
            result.Add(new LayoutColumn(count, longest));
            rows = Math.Max(rows, count);
        }
        return result;
    }

    // ---- daily token ----

    public void InitElement()
    {
        var element = puzzleData.GetElementData();
        // Passing -1 excludes no row, since rows are numbered from 0. If nothing is free the token
        // is stored at -1, -1 in state Finish, and the count restarts at 0 either way.
        bool found = FindNextElementPosInMap(out int answerIndex, out int letterIndex, -1);
        element.HasElement = found;
        element.AnswerIndex = answerIndex;
        element.LetterIndex = letterIndex;
        element.Count = 0;
        element.ElementState = found ? ElementData.State.Collecting : ElementData.State.Finish;
    }

    /// <summary>A free cell of a randomly drawn open row other than currentAnswer; false with (-1, -1) when none.</summary>
    public bool FindNextElementPosInMap(out int answerIndex, out int letterIndex, int currentAnswer)
    {
        var candidates = new List<AnswerData>();
        foreach (var answer in puzzleData.Answers)
        {
            if (answer.answerIndex == currentAnswer) continue;
            GetAnswerState(answer, out bool filled, out bool solved);
            // A row that is not solved has at least one cell neither filled nor hinted, so the
            // search in the picked row below is sure to find a place.
            if (!filled && !solved) candidates.Add(answer);
        }
        if (candidates.Count == 0)
        {
            answerIndex = letterIndex = -1;
            return false;
        }
        var pick = candidates[EngineRandom.Range(0, candidates.Count)];
        return FindNextElementPosInAnswer(pick, out answerIndex, out letterIndex, -1);
    }

    /// <summary>The first free cell of the answer's row after fromLetterIndex; false with (-1, -1) when none.</summary>
    public bool FindNextElementPosInAnswer(AnswerData answer, out int answerIndex, out int letterIndex, int fromLetterIndex)
    {
        var row = Row(answer);
        if (row != null)
        {
            foreach (var cell in row)
            {
                // Only cells strictly after fromLetterIndex count, so -1 searches the whole row.
                // From 1, with cell 2 already hinted, the result is cell 3 if that one is free.
                // The search doesn't wrap round to the start.
                if (cell.LetterIndex <= fromLetterIndex || !cell.CanHint) continue;
                answerIndex = cell.AnswerIndex;
                letterIndex = cell.LetterIndex;
                return true;
            }
        }
        answerIndex = letterIndex = -1;
        return false;
    }
}
