/*
 * Opens the level clear dialog and checks what it pays, saves, shows and sends, and when. The
 * nested Clear owns a rig, collects the dialog's events in Sent and stamps each sound with the
 * time since the last Open. A test first sets progress with ClearLevel, then calls Open, whose
 * Init does the paying, and then Step to run the show. The order matters: whether a level counts
 * as new or as a replay depends on the progress found by Init. The ad check tests use AdWorld
 * instead, to follow the check through to the ad's tracking events.
 */
using common.events;
using Quilmere.Engine;

namespace Quilmere.Tests.Puzzle;

public class LevelClearDialogTests
{
    /// <summary>The dialog on the real template with a record of what it sends and when each sound plays.</summary>
    private sealed class Clear : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the rig is already up when the
        /// constructor fetches EventManager.Instance.
        /// </summary>
        public readonly PuzzleViewRig Rig = new();
        public readonly List<object> Sent = new();
        public readonly List<(string Sound, double At)> Timeline = new();
        public LevelClearDialog Dialog = null!;
        /// <summary>
        /// Frames since the last Open, so times in Timeline are relative to that opening.
        /// </summary>
        private int _frames;
        /// <summary>
        /// How many of the rig's sounds have been copied to Timeline. It is not reset by Open, or
        /// sounds of an earlier opening would be stamped again.
        /// </summary>
        private int _seenSounds;

        public Clear()
        {
            var ev = EventManager.Instance!;
            // Simple events are kept as strings for easy matching, the reward request as the
            // object itself so that its fields can be read. One list holds them all, so their
            // order is kept too.
            ev.Listen<UserDataEvents.ForceSaveUserData>(e => Sent.Add("save " + e.type));
            ev.Listen<SceneEvents.OpenRewardDialog>(e => Sent.Add(e));
            ev.Listen<SceneEvents.SwitchToLevelGameDialog>(e => Sent.Add("switch " + e.level));
            ev.Listen<SceneEvents.OpenDictionaryDialog>(e => Sent.Add("dictionary " + string.Join(",", e.words!) + " " + e.type));
            ev.Listen<BIEvents.LogTapBtn>(e => Sent.Add("tap " + e.reason));
        }

        public UserData User => Rig.User;
        public LevelClearView View => Dialog.View!;

        public LevelClearDialog Open(int level, params string[] words)
        {
            Dialog = UIManager.Instance!.PushDialog<LevelClearDialog>(LevelClearDialog.ResName)!;
            Assert.NotNull(Dialog);
            Dialog.Init(level, 0, words.ToList());
            // Reset after Init, so time zero is the moment the dialog has paid and is ready to
            // run.
            _frames = 0;
            return Dialog;
        }

        public void Step(double seconds)
        {
            // Time is turned into whole frames at 60 a second: 0.45 s is 27 frames. Rounding, not
            // truncating, keeps a product that falls just under a whole number from losing a
            // frame.
            int n = (int)Math.Round(seconds * 60);
            for (int i = 0; i < n; i++)
            {
                Rig.Host.Step();
                _frames++;
                // A sound gets the time of the frame after which it was first seen, so a stamp is
                // accurate to one frame.
                for (; _seenSounds < Rig.Sounds.Count; _seenSounds++) Timeline.Add((Rig.Sounds[_seenSounds], _frames / 60.0));
            }
        }

        /// <summary>
        /// Gives the earliest play of the sound, and throws if it was not played, which fails the
        /// test.
        /// </summary>
        public double When(string sound) => Timeline.First(t => t.Sound == sound).At;

        public void Dispose() => Rig.Dispose();
    }

    private static void WriteSnapshot(string path)
    {
        // The snapshot folder may not exist yet, and writing the file would fail without it.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{\"id\":5}");
    }

    [Fact]
    public void First_clear_closing_a_section_pays_and_saves_before_the_show_then_presents_star_bar_and_chest()
    {
        using var c = new Clear();
        string snapshot = PuzzleManager.Instance!.GetSnapshotFileName(PuzzleType.LevelPuzzle);
        WriteSnapshot(snapshot);
        int stars = c.User.Star, coins = c.User.Coin;
        // With 4 cleared and 5 unlocked, level 5 is the furthest open level, so clearing it is
        // both a new pass and the unlocking of 6.
        c.User.ClearLevel(4);
        c.User.UnlockTill(5);

        c.Open(5, "cat", "act");
        var d = c.Dialog;
        // Paid and saved in the opening step, the snapshot gone right after.
        Assert.True(d.isNewPassedLevel);
        Assert.True(d.isUnlockNewLevel);
        Assert.Equal(stars + 1, c.User.Star);
        var row = Assert.IsType<TableSectionRewardGroup.Entry>(d.PaidReward);
        // The row is drawn by weight, so either id is accepted and the expected coins are taken
        // from the row that was paid, not from a fixed number.
        Assert.Contains(row.Id, new[] { 1, 2 });
        Assert.Equal(coins + row.Coins, c.User.Coin);
        Assert.Contains("save LocalAndServer", c.Sent);
        Assert.False(File.Exists(snapshot));
        Assert.Equal(6, d.nextLevel);
        // A section has five levels: four cleared is 4/5 = 0.8 and the fifth makes 5/5 = 1.
        Assert.Equal((0.8f, 1f), (d.oldProgress, d.newProgress));
        Assert.True(d.isFull && d.hasReward);
        Assert.Equal("PLAY LEVEL 6", c.View.continueText!.text);
        Assert.Equal("LEVEL5 COMPLETED", c.View.completeText!.text);
        Assert.Equal("Level 6", c.View.nextLevelText!.text);
        Assert.Equal(0.8f, c.View.rewardProgressFg!.FillAmount, 3);
        Assert.False(c.View.progressText!.SceneObject.ActiveSelf);
        Assert.False(c.View.continueButton!.Interactable);

        // The star is still at zero 0.45 s in and at full size by 0.85 s. The next step brings the
        // clock to 3.2 s, past the bar and the chest at 2.2 s.
        c.Step(0.45);
        Assert.Equal(0f, c.View.starObj!.LocalScale.X);
        c.Step(0.4);
        Assert.Equal(1f, c.View.starObj.LocalScale.X, 2);
        c.Step(2.35);
        Assert.Equal(2.2, c.When("e_progressbar_full"), 1);
        Assert.Equal(2.2, c.When("e_box_open"), 1);
        // A bar that reaches the end plays the full sound in place of the growth sound.
        Assert.DoesNotContain(c.Timeline, t => t.Sound == "e_progressbar_growth");
        var reward = Assert.Single(c.Sent.OfType<SceneEvents.OpenRewardDialog>());
        // The request only presents amounts that were added during the opening step.
        Assert.Equal((row.Coins, row.Hint1, 0.5f), (reward.coin, reward.hint1, reward.duration));
        Assert.Equal(1f, c.View.rewardProgressFg.FillAmount, 3);
        Assert.True(c.View.progressText.SceneObject.ActiveSelf);
        Assert.False(c.View.box!.SceneObject.ActiveSelf);
        Assert.True(c.View.continueButton.Interactable);
        // With a reward on show the ad check has to wait, although the continue button already
        // works.
        Assert.Equal(0, d.AdChecks);

        // As the reward dialog begins to close: the ad check, then the bar at the next section.
        EventManager.Instance!.Send(UIEvents.DialogWillPop.Create("Other_Dialog"));
        // A pop that names some other dialog must not set off the check.
        Assert.Equal(0, d.AdChecks);
        EventManager.Instance.Send(UIEvents.DialogWillPop.Create(LevelClearDialog.RewardDialogName));
        Assert.Equal(1, d.AdChecks);
        Assert.Equal(0f, c.View.rewardProgressFg.FillAmount);
        // The bar now stands for levels 6 to 10, none of them cleared, so five remain.
        Assert.Equal("5 more levels to the bonus", c.View.progressText.text);
        Assert.True(c.View.box.SceneObject.ActiveSelf);

        // Nothing more is paid by the show itself.
        Assert.Equal(stars + 1, c.User.Star);
        Assert.Equal(coins + row.Coins, c.User.Coin);
    }

    [Fact]
    public void Mid_section_first_clear_grows_the_bar_and_a_replay_pays_nothing_and_checks_the_ad_at_once()
    {
        using var c = new Clear();
        int stars = c.User.Star, coins = c.User.Coin;
        c.User.ClearLevel(2);
        c.Open(3);
        // Two of five levels give 0.4 and the third makes 0.6, which leaves 5 - 3 = 2 levels to
        // the bonus.
        Assert.Equal((0.4f, 0.6f), (c.Dialog.oldProgress, c.Dialog.newProgress));
        Assert.Null(c.Dialog.PaidReward);
        Assert.Equal("2 more levels to the bonus", c.View.progressText!.text);
        c.Step(3.5);
        Assert.Equal(2.2, c.When("e_progressbar_growth"), 1);
        Assert.DoesNotContain(c.Timeline, t => t.Sound is "e_progressbar_full" or "e_box_open");
        Assert.Equal(0.6f, c.View.rewardProgressFg!.FillAmount, 3);
        // No reward dialog is opened here, so the check does not wait for one to close.
        Assert.Equal(1, c.Dialog.AdChecks);
        Assert.Empty(c.Sent.OfType<SceneEvents.OpenRewardDialog>());
        Assert.Equal(stars + 1, c.User.Star);

        // A replay of the section's last level: no star, no chest, the level's own fill, the count hidden.
        c.User.ClearLevel(5);
        stars = c.User.Star;
        coins = c.User.Coin;
        UIManager.Instance!.ClearAllDialogs();
        c.Open(5);
        Assert.False(c.Dialog.isNewPassedLevel);
        Assert.Null(c.Dialog.PaidReward);
        Assert.Equal(1f, c.View.rewardProgressFg!.FillAmount);
        // Six frames are enough: a replay has no star or chest to wait for, so the check and the
        // button come at once. The count belongs to the new dialog, which Open has put in Dialog.
        c.Step(0.1);
        Assert.Equal(1, c.Dialog.AdChecks);
        Assert.True(c.View.continueButton!.Interactable);
        c.Step(3);
        Assert.False(c.View.progressText!.SceneObject.ActiveSelf);
        Assert.Empty(c.Sent.OfType<SceneEvents.OpenRewardDialog>());
        Assert.Equal((stars, coins), (c.User.Star, c.User.Coin));
    }

    [Fact]
    public void The_last_level_continues_to_itself_through_the_shades_and_the_dictionary_needs_words()
    {
        using var c = new Clear();
        c.Open(PuzzleManager.MAX_LEVEL);
        // There is no level after the last, so the next level stays the same instead of going past
        // the limit.
        Assert.Equal(PuzzleManager.MAX_LEVEL, c.Dialog.nextLevel);
        Assert.Equal("PLAY LEVEL 6000", c.View.continueText!.text);
        // Open was given no words, so the button must do nothing, not even log the tap.
        c.Dialog.OnDictionaryButtonClick();
        Assert.DoesNotContain(c.Sent, s => s is string t && t.StartsWith("tap"));
        c.Step(3.5);

        c.Dialog.DoAIStep("");
        // The switch is not sent in the call itself; it follows within the next three seconds, and
        // once only.
        Assert.DoesNotContain("switch 6000", c.Sent);
        c.Step(3);
        Assert.Single(c.Sent, s => s is "switch 6000");

        // Created while the first Clear still exists. Using declarations are disposed in reverse
        // order, so this one goes first.
        using var c2 = new Clear();
        var home = new List<string>();
        EventManager.Instance!.Listen<SceneEvents.OpenWaitingDialog>(e =>
        {
            home.Add("waiting " + (e.OnOpen == null));
            // The listener plays the part of the waiting dialog and completes at once, so the
            // switch home happens inside OnBackButtonClick.
            e.OnOpenComplete?.Invoke();
        });
        EventManager.Instance.Listen<SceneEvents.SwitchToMainRoomDialog>(e => home.Add($"home {e.startPlotID ?? "none"} {e.autoPlayStory}"));
        c2.Open(7, "cat", "act");
        c2.Dialog.OnBackButtonClick();
        Assert.Equal(new[] { "waiting True", "home none True" }, home);
        c2.Dialog.OnDictionaryButtonClick();
        // Filtered to the tap and dictionary entries, because the opening has sent events of its
        // own. The tap is logged before the dictionary is opened.
        Assert.Equal(new object[] { "tap DIC", "dictionary cat,act Multi" }, c2.Sent.Where(s => s is string t && (t.StartsWith("tap") || t.StartsWith("dict"))));
    }

    [Fact]
    public void Zero_weights_are_skipped_and_a_group_of_only_zeros_pays_nothing_shows_nothing_and_checks_no_ad()
    {
        using var c = new Clear();
        (string, object)[] Row(int id, int coins, int diamond, int weight) =>
            [("", id), ("coins", coins), ("diamond", diamond), ("group", 1), ("section_reward_weight", weight)];
        var table = TableManager.Instance.GetSectionRewardGroup();
        // Only row 2 has a weight above zero, so the draw can give nothing else and the payment is
        // certain: 3 diamonds, no coins.
        table.LoadTable(Quilmere.Tests.Data.TableFixtures.Like("section_reward_group", Row(1, 50, 0, 0), Row(2, 0, 3, 5), Row(3, 70, 0, 0)));
        c.User.ClearLevel(4);
        int diamonds = c.User.Diamond, coins = c.User.Coin;
        c.Open(5);
        Assert.Equal(2, c.Dialog.PaidReward!.Id);
        Assert.Equal((diamonds + 3, coins), (c.User.Diamond, c.User.Coin));

        table.LoadTable(Quilmere.Tests.Data.TableFixtures.Like("section_reward_group", Row(1, 50, 0, 0), Row(2, 0, 3, 0)));
        // Level 10 ends the second section, so a reward would be due here if the group had a row
        // to give.
        c.User.ClearLevel(9);
        diamonds = c.User.Diamond;
        coins = c.User.Coin;
        UIManager.Instance!.ClearAllDialogs();
        c.Open(10);
        Assert.Null(c.Dialog.PaidReward);
        c.Step(4);
        Assert.Equal((diamonds, coins), (c.User.Diamond, c.User.Coin));
        Assert.Empty(c.Sent.OfType<SceneEvents.OpenRewardDialog>());
        // Without a row the bar still fills, but the chest stays in place and four seconds pass
        // with no reward request and no ad check.
        Assert.Equal(0, c.Dialog.AdChecks);
        Assert.True(c.View.box!.SceneObject.ActiveSelf);
        Assert.Equal(1f, c.View.rewardProgressFg!.FillAmount, 3);
    }

    [Fact]
    public void Leaving_mid_entrance_keeps_what_the_clear_paid()
    {
        using var c = new Clear();
        int stars = c.User.Star;
        c.User.ClearLevel(9);
        c.Open(10);
        var paid = c.Dialog.PaidReward;
        Assert.NotNull(paid);
        // One second is after the star has appeared and well before the chest at 2.2 s, so the
        // show is cut off before it could request the reward.
        c.Step(1.0);
        UIManager.Instance!.ClearAllDialogs();
        c.Step(3);
        Assert.Equal(stars + 1, c.User.Star);
        Assert.Empty(c.Sent.OfType<SceneEvents.OpenRewardDialog>());
    }
}

public class LevelClearAdCheckTests
{
    [Fact]
    public void The_ad_check_after_a_replay_not_due_none_ready_and_shown_then_closed()
    {
        using var w = new Quilmere.Tests.Shop.AdWorld(dialogs: false);
        PuzzleTemplates.Register();
        var runtime = GameRuntime.Instance!;
        // The levels are found by asking the runtime, among 6 to 205, so the test does not depend
        // on which ones are due. First throws if there is none.
        int due = Enumerable.Range(6, 200).First(l => runtime.HasIntertAfterAd(l));
        int notDue = Enumerable.Range(6, 200).First(l => !runtime.HasIntertAfterAd(l));
        // 300 lies above every level that can be picked, so each opening is a replay and reaches
        // its ad check within two frames.
        w.User.ClearLevel(300);
        List<string> Inter() => Quilmere.Tests.Shop.AdWorld.Tracked("insert_ad_play");

        LevelClearDialog Replay(int level)
        {
            UIManager.Instance!.ClearAllDialogs();
            var d = UIManager.Instance.PushDialog<LevelClearDialog>(LevelClearDialog.ResName)!;
            d.Init(level, 0, null);
            w.Host.Step(2);
            // The counter counts checks, not ads, so it is 1 even where no ad is due.
            Assert.Equal(1, d.AdChecks);
            return d;
        }

        // A delay this long keeps an ad from becoming ready by itself while the test runs.
        Quilmere.Tests.Shop.AdWorld.Sdk.Desktop.LoadDelaySeconds = 10_000;
        Replay(notDue);
        Assert.Empty(Inter());

        Replay(due);
        // Due but with nothing loaded: the attempt is tracked as a failure.
        Assert.Equal(new[] { "insert_ad_play_fail" }, Inter());

        Quilmere.Tests.Shop.AdWorld.Sdk.Desktop.MakeReady(Quilmere.Tests.Shop.AdWorld.Interstitial, AdFormat.Interstitial);
        Replay(due);
        w.UntilShowing();
        Quilmere.Tests.Shop.AdWorld.Sdk.Desktop.Close();
        w.Host.Step(2);
        // The tracked list accumulates, so the failure from the earlier replay still stands in
        // front of the success.
        Assert.Equal(new[] { "insert_ad_play_fail", "insert_ad_play_succ" }, Inter());
    }
}
