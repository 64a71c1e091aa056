/*
 * Turns the wheel's link events into a word, has the model judge it and plays out the verdict. The
 * start, select and deselect steps keep linkedChars and the bar in step; OnLinkEnd passes the
 * finished word to CheckResult, which routes it to one handler. A right word changes the model,
 * pays its coins and commits the move in one frame, while flights, praise and highlighting follow
 * on delays. The streak in encIndex is shared: right words raise it, errors reset it, duplicates
 * and extra words leave it alone. InitEncourageArea must run before ShowEncourage, because it sets
 * up the praise view.
 */
using System.Collections;
using System.Numerics;
using GameGuide;
using Quilmere.Engine;

/// <summary>The wheel's link steps, the verdicts, the streak and its praise, coin cells and the letter flights.</summary>
public partial class BaseGameDialog
{
    public const string Level1GuideKey = "Level_1";
    public const string Level1Word = "new";
    /// <summary>
    /// Times here are seconds. Letter i of a right word leaves at RightFlyStart + RightFlyStep * i,
    /// and OnLinkRight derives its later delays from the same constants, so changing one moves the
    /// praise and the clear too.
    /// </summary>
    public const float RightFlyStart = 0.2f;
    public const float RightFlyStep = 0.08f;
    public const float FlyDuration = 0.6f;
    public const float ExtraFlyStep = 0.1f;
    public const float CoinFlyDuration = 0.5f;
    public const float CoinFlyEndScale = 0.34f;

    /// <summary>
    /// Keys are praise stages, not streak lengths: ShowEncourage passes the streak minus one, so
    /// stage 1 belongs to a streak of 2.
    /// </summary>
    public static readonly Dictionary<int, List<string>> NewEncourageWords = new()
    {
        [1] = ["gorgeous", "trendy", "beautiful", "great_job"],
        [2] = ["chic", "ravishing"],
        [3] = ["dashing", "stunning", "in_vogue", "fashionable"],
        [4] = ["fabulous", "avant_garde"],
        [5] = ["high_fashion"],
        [6] = ["dazzling"],
        [7] = ["radiant"],
        [8] = ["ooh_lala"],
    };

    public static readonly string[] StageWords = ["good", "great", "brilliant", "wonderful", "amazing", "excellent", "fantastic", "incredible"];

    /// <summary>
    /// Reads the same two flags as InitEncourageArea and must agree with it, or ShowEncourage would
    /// drive the view that was switched off. Without a FeatureManager both fall back to
    /// encourageDisplayView.
    /// </summary>
    private bool UsesWordPraise =>
        (FeatureManager.Instance?.UseNewEncourageEffect ?? false) || (FeatureManager.Instance?.FeatureEncourageChange ?? 0) == 1;

    // ---------------------------------------------------------------- wheel steps

    public virtual void OnLinkStart()
    {
        // A hide still pending from the previous word would otherwise close the bar during this
        // link.
        this.SafeKillRoutine(ref _barHide);
        state = State.LINKING;
        linkedChars.Clear();
        GameView?.linkedAreaView?.SetChars(linkedChars);
        GameView?.linkedAreaView?.Show();
        soundIndex = 0;
    }

    public virtual void OnSelectLetter(char letter)
    {
        linkedChars.Add(letter);
        GameView?.linkedAreaView?.SetChars(linkedChars);
        // Raised before playing, so the first letter of a link plays index 1 and the pitch index
        // equals the number of linked letters.
        soundIndex++;
        PlaySound(SelectSound(soundIndex), 1f);
    }

    public virtual void OnDeselectLetter(char letter)
    {
        // Removes from the end and ignores the argument, so it relies on letters being deselected
        // in reverse order of selection.
        if (linkedChars.Count > 0) linkedChars.RemoveAt(linkedChars.Count - 1);
        GameView?.linkedAreaView?.SetChars(linkedChars);
        soundIndex--;
        PlaySound(SelectSound(soundIndex), 1f);
    }

    /// <summary>
    /// The names are built once for indexes 0 to 31; SelectSound builds any other index on the spot
    /// in the same form, so the table changes cost and not results.
    /// </summary>
    private static readonly string[] SelectSounds = Enumerable.Range(0, 32).Select(i => "e_game_char_select_0" + i).ToArray();

    public static string SelectSound(int index) => index >= 0 && index < SelectSounds.Length ? SelectSounds[index] : "e_game_char_select_0" + index;

    public virtual void OnLinkEnd(string word)
    {
        // PLAY must be set before CheckResult: a word that fills the board moves the state on to
        // FINISH, and setting PLAY afterwards would undo that.
        state = State.PLAY;
        GameView?.selectAreaView?.ClearSelected();
        linkedChars.Clear();
        // An empty or one-letter link is dropped without a verdict, so it plays no error and keeps
        // the streak.
        if (word.Length < 2)
        {
            GameView?.linkedAreaView?.Hide();
            return;
        }
        CheckResult(word);
        this.SafeKillRoutine(ref _barHide);
        _barHide = this.Delay(BarHideDelay, () =>
        {
            _barHide = null;
            // Checked again when the delay ends, so a bar that a new link is using stays open.
            if (state != State.LINKING) GameView?.linkedAreaView?.Hide();
        });
    }

    // ---------------------------------------------------------------- judging

    public void CheckResult(string word)
    {
        if (model == null) return;
        var result = model.CheckResult(word);
        // While the level 1 guide entry exists, a result passes only if it is Right or
        // DuplicateSpelled and the guide word is already found or is the one just linked. Anything
        // else returns silently: no animation, no sound and no streak reset. A player who links
        // another right word first therefore sees nothing happen until the guide word is spelled.
        if (level == 1 && puzzleType == PuzzleType.LevelPuzzle && Data?.GameGuideDics is { } guides && guides.ContainsKey(Level1GuideKey))
        {
            bool newFound = model.PuzzleData.FoundWords.Any(w => string.Equals(w, Level1Word, StringComparison.OrdinalIgnoreCase));
            bool pass = result.Type is LinkResultType.Right or LinkResultType.DuplicateSpelled
                && (newFound || string.Equals(result.Answer?.Word, Level1Word, StringComparison.OrdinalIgnoreCase));
            if (!pass) return;
            guides[Level1GuideKey] = new GameGuideStsteInfo(0, GameGuideState.Start);
            Data!.MarkDirty();
        }
        // Right and Extra also set lastTime to zero, since they are progress. Both error verdicts
        // end the streak; both duplicate verdicts change neither value.
        switch (result.Type)
        {
            case LinkResultType.Right:
                OnLinkRight(result.Answer!);
                lastTime = 0;
                break;
            case LinkResultType.Extra:
                OnLinkExtra(word);
                lastTime = 0;
                break;
            case LinkResultType.DuplicateExtra:
                OnLinkDuplicateExtra(word);
                break;
            case LinkResultType.Error:
                OnLinkError();
                ResetEncourage();
                break;
            case LinkResultType.LengthError:
                OnLinkLengthError();
                ResetEncourage();
                break;
            case LinkResultType.DuplicateSpelled:
                OnLinkDuplicate(result.Answer!);
                break;
        }
    }

    /// <summary>
    /// Gives null for an index outside the built rows, so callers can skip the visuals while the
    /// model's result stands.
    /// </summary>
    private List<TargetAreaLetterView>? Row(int answerIndex) =>
        answerIndex >= 0 && answerIndex < targetAreaLetterViews.Count ? targetAreaLetterViews[answerIndex] : null;

    private TargetAreaLetterView? Cell(LetterModel lm) =>
        Row(lm.AnswerIndex) is { } row && lm.LetterIndex >= 0 && lm.LetterIndex < row.Count ? row[lm.LetterIndex] : null;

    public void OnLinkRight(AnswerData answer)
    {
        if (model == null) return;
        bool isNew = level == 1 && string.Equals(answer.Word, Level1Word, StringComparison.OrdinalIgnoreCase);
        if (level == 1) OnLevel1Right(isNew);
        PlayPetAnim(PetAnim.Blink);
        // The answer is spelled before the model is asked which other rows are now complete, so
        // that query sees this word's letters in place.
        model.SpellAnswer(answer);
        var solved = model.GetHintSolvedAnswers();
        var solvedLetters = ChangeSolvedAnswerModel(solved);
        // Takes the streak as it was before this move, so encIndex is raised only afterwards. With
        // encIndex 1 and one extra row solved, the base method adds 2 and 3, giving 5 points, and
        // encIndex then becomes 3.
        int points = CheckRewardComboPoints(encIndex, solved.Count + 1);
        // Read after CheckRewardComboPoints, which adds the points to Combo, so the animation gets
        // the new total.
        int total = model.PuzzleData.Combo;
        encIndex += solved.Count + 1;
        // The delayed praise uses this copy, because encIndex may have been reset or raised by
        // another word before the letters land.
        int e = encIndex;
        model.GetLastAnswer(out var last);
        var bar = GameView?.linkedAreaView;
        bar?.DoSpelledAnim();
        // Positions are taken now because a new link can empty the bar before the flights start.
        var starts = bar?.GetLetterPositions() ?? new List<Vector3>();
        CheckTriggerElementSpelled(0.8f);

        // Coins of this move are paid now, in the model's frame; the flights only present them.
        var letters = model.GetAnswerLetterModels(answer);
        int coins = 0;
        // Remembers the cells paid by this move. At landing IsCoinReceived cannot tell them apart,
        // since it is also true for cells paid earlier.
        var coinCells = new HashSet<LetterModel>();
        foreach (var lm in letters.Concat(solvedLetters))
            if (PayLetterCoin(lm)) { coins += CoinCellReward; coinCells.Add(lm); }
        // The board's own coins join the same sum before CommitMove. The snapshot notes one amount
        // per move, and a resume that has to repay it pays exactly that amount, so a second commit
        // would overwrite the first.
        if (model.IsFillCompleted()) coins += PayBoardFull();
        CommitMove(coins);

        int n = letters.Count;
        string word = answer.Word;
        this.Delay(RightFlyStart, () =>
        {
            AddPiggyBankReward(Data?.GetPiggyBankRewardForCompleteWord() ?? 0);
            for (int i = 0; i < n; i++)
            {
                var lm = letters[i];
                var cell = Cell(lm);
                // A letter without a bar position starts at its cell, and one without a cell ends
                // where it began; either way the flight runs and its landing callback still fires.
                var from = i < starts.Count ? starts[i] : (cell?.Transform.Position ?? Vector3.Zero);
                var to = cell?.Transform.Position ?? from;
                bool lastOfNew = isNew && i == n - 1;
                FlyLetter(lm.Letter, LetterFlyView.LINKED_LETTER_SCALE, targetLetterScale, from, to, FlyDuration, RightFlyStep * i, () =>
                {
                    // The model has held this letter since the word was judged; the cell shows it
                    // only now, when the flying letter arrives.
                    cell?.BeSpelled(true, false);
                    PlaySound("e_game_right_fly", 1f);
                    if (coinCells.Contains(lm) && cell != null) PresentLetterCoin(cell, 0);
                    if (lastOfNew) OnLevel1NewLanded();
                });
            }
        });
        // The moment the last letter lands. For a three-letter word: 0.6 + 0.08 * 2 + 0.2 = 0.96
        // s. Math.Max keeps an empty letter list from shortening the time.
        float t = FlyDuration + RightFlyStep * Math.Max(0, n - 1) + RightFlyStart;
        this.Delay(t, () =>
        {
            if (solvedLetters.Count > 0) PlayAnswerSolved(solvedLetters, false);
            ShowEncourage(e);
            if (points > 0) PlayRewardComboPointsAnim(points, total);
            if (last != null) StartRoutine(AutoHighLightAnim(last));
        });
        // Does nothing unless the board is full. When it is, FINISH is set and touches go off at
        // once, and only the clear waits: 1.96 s for a three-letter word with the default
        // COMPLETE_DELAY.
        CheckLevelComplete(t + COMPLETE_DELAY);
        PlaySound("e_spell_succ", 1f);
        _ = word;
    }

    public void OnLinkExtra(string word)
    {
        if (model == null) return;
        if (puzzleType == PuzzleType.LevelPuzzle) Send(GameGuide.PlayGuideEvt.Create(GameGuide.GameGuideID.ExtraWordGuideID, 1));
        PlayPetAnim(PetAnim.Blink);
        model.AddExtraWord(word);
        // Extra words pay nothing now; their coins come when the board fills. A commit of 0 still
        // saves the snapshot with the new word and clears the note of the previous payment.
        CommitMove(0);
        GameView?.linkedAreaView?.DoExtraAnim();
        GameView?.extraCapAnim?.Play("Ani-Gap-open");
        var bar = GameView?.linkedAreaView;
        var starts = bar?.GetLetterPositions() ?? new List<Vector3>();
        var target = GameView?.extraButton?.Transform.Position ?? Vector3.Zero;
        for (int i = 0; i < word.Length; i++)
        {
            var from = i < starts.Count ? starts[i] : target;
            bool lastLetter = i == word.Length - 1;
            // The letters shrink to nothing at the button. Only the last one carries a callback,
            // so the count and the cap change once per word, after every letter has arrived.
            FlyAndScaleLetter(word[i], LetterFlyView.LINKED_LETTER_SCALE, 0, from, target, FlyDuration, ExtraFlyStep * i, lastLetter ? () =>
            {
                UpdateExtraWordCount();
                GameView?.extraCapAnim?.Play("Ani-Gap-close");
                GameView?.mExtraFX?.Play();
            } : null);
        }
        PlaySound("e_game_word_bonus", 1f);
    }

    public void OnLinkDuplicateExtra(string word)
    {
        PlayPetAnim(PetAnim.Blink);
        Send(UIEvents.ShowPromptText.Create(LocalizationManager.Instance?.Translate("TID_UI_BONUS_WORD_FOUND") ?? "TID_UI_BONUS_WORD_FOUND"));
        GameView?.linkedAreaView?.DoDuplicateExtraAnim();
        GameView?.extraButton?.Transform.Parent?.SceneObject.GetComponent<KeyframeAnimation>()?.Play();
        PlaySound("e_game_word_repeat", 1f);
    }

    public void OnLinkDuplicate(AnswerData answer)
    {
        PlayPetAnim(PetAnim.Blink);
        if (Row(answer.AnswerIndex) is { } row)
            foreach (var cell in row) cell.DoDuplicateSpelledAnim();
        GameView?.linkedAreaView?.DoDuplicateExtraAnim();
        PlaySound("e_game_word_repeat", 1f);
    }

    public void OnLinkError() => OnWrong();

    public void OnLinkLengthError() => OnWrong();

    private void OnWrong()
    {
        PlayPetAnim(PetAnim.Dislike);
        GameView?.linkedAreaView?.DoErrorAnim();
        PlaySound("e_game_word_failed", 1f);
    }

    // ---------------------------------------------------------------- streak and praise

    public void ResetEncourage()
    {
        encIndex = 0;
        var edge = GameView?.screenEdgeEncourageDisplay;
        if (edge != null && edge.IsShowing) edge.Hide(edge.HideEncourage);
    }

    /// <summary>
    /// e is the streak after the move, counting each completed row, so a first word gives 1 and
    /// earns no word praise. The older display view is called at that point too, with 0.
    /// </summary>
    public void ShowEncourage(int e)
    {
        var v = GameView;
        if (v == null) return;
        if (UsesWordPraise)
        {
            if (e >= 2) v.encourageView?.PlayEncourage(e - 1);
        }
        else
        {
            v.encourageView?.SceneObject.SetActive(false);
            v.encourageDisplayView?.ShowEncourage(e - 1);
        }
        var edge = v.screenEdgeEncourageDisplay;
        if (edge == null) return;
        if (e < 2)
        {
            if (edge.IsShowing) edge.Hide(edge.HideEncourage);
            return;
        }
        if (!edge.IsShowing) edge.Show();
        // The edge has three strengths: streaks 2 and 3 give 0, 4 and 5 give 1, and 6 or more give
        // 2.
        edge.ShowEncourage(e <= 3 ? 0 : e <= 5 ? 1 : 2);
    }

    protected void InitEncourageArea()
    {
        encIndex = 0;
        var v = GameView;
        if (v == null) return;
        v.screenEdgeEncourageDisplay?.Init();
        // One praise view is activated and the other switched off. UseNewEncourageEffect wins when
        // both flags are set.
        var features = FeatureManager.Instance;
        if (features?.UseNewEncourageEffect ?? false)
        {
            v.encourageView?.SceneObject.SetActive(true);
            v.encourageDisplayView?.SceneObject.SetActive(false);
            v.encourageView?.Init(NewEncourageWords, null);
        }
        else if ((features?.FeatureEncourageChange ?? 0) == 1)
        {
            v.encourageView?.SceneObject.SetActive(true);
            v.encourageDisplayView?.SceneObject.SetActive(false);
            var words = new Dictionary<int, List<string>>();
            var sounds = new Dictionary<int, List<string>>();
            for (int i = 0; i < StageWords.Length; i++)
            {
                // Stages count from 1 while the array counts from 0: "good" becomes stage 1 with
                // the sound e_combo_1_en.
                words[i + 1] = [StageWords[i]];
                sounds[i + 1] = ["e_combo_" + (i + 1) + "_en"];
            }
            v.encourageView?.Init(words, sounds);
        }
        else
        {
            v.encourageView?.SceneObject.SetActive(false);
            v.encourageDisplayView?.SceneObject.SetActive(true);
            v.encourageDisplayView?.Init();
        }
    }

    // ---------------------------------------------------------------- rows, coins, flights

    /// <summary>Spells the rows that hints completed; gives their letters, each once.</summary>
    public List<LetterModel> ChangeSolvedAnswerModel(List<AnswerData> solvedAnswers)
    {
        var letters = new List<LetterModel>();
        if (model == null) return letters;
        var seen = new HashSet<LetterModel>();
        foreach (var a in solvedAnswers)
        {
            model.SpellAnswer(a);
            // Rows that cross can share a letter model; the set keeps such a letter from being
            // animated twice, and the list keeps the order of the rows.
            foreach (var lm in model.GetAnswerLetterModels(a))
                if (seen.Add(lm)) letters.Add(lm);
        }
        return letters;
    }

    public void PlayAnswerSolved(List<LetterModel> letters, bool fromHint)
    {
        PlayPetAnim(PetAnim.Blink);
        foreach (var lm in letters) Cell(lm)?.BeSpelled(true, fromHint);
    }

    // The pay half of a coin cell: in the frame of the move, once per cell.
    private bool PayLetterCoin(LetterModel lm)
    {
        // Setting the received flag is what makes payment happen once: a cell met again, in a
        // crossing row or a later move, returns false here.
        if (!canShowCoin || !lm.HasCoin || lm.IsCoinReceived) return false;
        lm.IsCoinReceived = true;
        var data = Data;
        if (data != null)
        {
            data.AddCoin(CoinCellReward);
            Send(BIEvents.LogCoinGet.Create(CoinCellReward, BIEvents.LogCoinGet.Reason.COIN_CHAR));
        }
        return true;
    }

    // The show half: the cell's coin mark goes, the sound plays and a coin flies to the counter.
    private void PresentLetterCoin(TargetAreaLetterView cell, float delay)
    {
        cell.HideCoin();
        PlaySound("e_game_char_reach_coin", 1f);
        // Read as the coin leaves, after the payment, so the counter shows a total that includes
        // it when the coin lands.
        int coin = Data?.Coin ?? 0;
        Send(UIEvents.PlayFlyLetterCoinAnim.Create(cell.Transform.Position, targetLetterScale, CoinFlyEndScale, delay, CoinFlyDuration,
            () => Send(UIEvents.UpdateCoinUI.Create(coin, UIEvents.UpdateCoinUI.UpdateType.ZoomInOut))));
    }

    /// <summary>Pays a coin cell once (10 coins now) and flies its coin; false when the cell has none to pay.</summary>
    public bool CheckAndRewardLetterCoin(LetterModel letter, TargetAreaLetterView? letterView, bool updateCoin, float delay)
    {
        // Payment comes before CommitMove, because the commit notes the version of user data that
        // must already hold the coins. A missing view skips only the show.
        if (!PayLetterCoin(letter)) return false;
        CommitMove(CoinCellReward);
        if (letterView != null) PresentLetterCoin(letterView, delay);
        return true;
    }

    public void UpdateExtraWordCount()
    {
        var count = GameView?.extraButton?.SceneObject.GetComponent<ExtraWordButtonView>()?.Count;
        if (count == null || model == null) return;
        // Read from the model at each call, so the badge is right even if several words were found
        // before their letters landed.
        int n = model.PuzzleData.ExtraFounds.Count;
        var badge = count.Transform.Parent?.SceneObject;
        badge?.SetActive(n > 0);
        if (n > 0) UIKit.SetText(count, string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", n));
    }

    public void FlyLetter(char letter, float fromScale, float toScale, Vector3 from, Vector3 to, float duration, float delay, Action? onCompleted)
        => Fly(false, letter, fromScale, toScale, from, to, duration, delay, onCompleted);

    public void FlyAndScaleLetter(char letter, float fromScale, float toScale, Vector3 from, Vector3 to, float duration, float delay, Action? onCompleted)
        => Fly(true, letter, fromScale, toScale, from, to, duration, delay, onCompleted);

    private void Fly(bool scaleFlight, char letter, float fromScale, float toScale, Vector3 from, Vector3 to, float duration, float delay, Action? onCompleted)
    {
        var root = GameView?.flyRoot;
        var view = root != null ? LetterFlyView.Create(root) : null;
        if (view == null)
        {
            // Without a flight the landing callback runs at once. Callers reveal cells and update
            // counts there, so dropping it would leave the board behind the model.
            onCompleted?.Invoke();
            return;
        }
        view.SetLetter(letter);
        // Listed before it takes off, so ReturnPooledViews can recycle a letter still in the air
        // when the screen is destroyed.
        letterFlyViews.Add(view);
        var done = view.ReturnOnLanding(letterFlyViews, onCompleted);
        if (scaleFlight) view.FlyAndScaleTo(fromScale, toScale, from, to, duration, delay, done);
        else view.FlyOutBackTo(fromScale, toScale, from, to, duration, delay, done);
    }

    /// <summary>
    /// Sweeps the row cell by cell, 0.1 s apart, and repeats after a 3 s rest. The state is tested
    /// again at each cell so that a full board stops a sweep midway; the rest also runs when the
    /// row is missing, so the loop always yields.
    /// </summary>
    public IEnumerator AutoHighLightAnim(AnswerData answer)
    {
        yield return new WaitForSeconds(0.5f);
        while (state != State.FINISH && state != State.CLEAR)
        {
            if (Row(answer.AnswerIndex) is { } row)
                foreach (var cell in row)
                {
                    if (state == State.FINISH || state == State.CLEAR) yield break;
                    cell.BeLast();
                    yield return new WaitForSeconds(0.1f);
                }
            yield return new WaitForSeconds(3f);
        }
    }
}
