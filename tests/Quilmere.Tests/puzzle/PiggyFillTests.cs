/*
 * Checks the piggy bank on the level screen: what opening a level sets up, how finished words fill
 * the bank, and when clearing the level reports the gain. Each test builds a screen through Kit,
 * arranges the save through k.Data, opens the level, steps the host's clock and then reads saved
 * values and recorded events. The tests act as the player by invoking the callbacks that the
 * recorded dialog events carry. PiggyVersion and the preferences live in shared static state, so a
 * test sets the ones it depends on before the step that reads them.
 */
using System.Numerics;
using GameGuide;
using Quilmere.Engine;

namespace Quilmere.Tests.Puzzle;

public class PiggyFillTests
{
    private const string Words = "cat\ndog\nhen\n";

    private static LevelScreenKit Kit(int level, int version, params string[] answers)
    {
        // The kit gets a single level, and each answer takes the "word:number" form of the puzzle
        // files, so "cat" goes in as "cat:0".
        var k = new LevelScreenKit(Words, (level, "abcdefgh", answers.Select(a => a + ":0").ToArray()));
        FeatureManager.Instance!.PiggyVersion = version;
        // Recording starts here, before the caller opens the level, because several tests assert
        // on events sent during the opening itself.
        k.Record<SceneEvents.OpenChoosePiggyBankDialog>();
        k.Record<SceneEvents.OpenPiggyBankRewardDialog>();
        k.Record<PlayGuideEvt>();
        return k;
    }

    /// <summary>
    /// Read from the config table, so a test can check that its level number really lies on the
    /// side of the threshold it stands for.
    /// </summary>
    private static int AppearLevel => TableManager.Instance.GetGameConfigByID(1)!.PiggybankAppearLevel;

    /// <summary>
    /// Gives the last guide id sent, or null when none was, which lets one assertion cover both
    /// outcomes.
    /// </summary>
    private static string? GuideSent(LevelScreenKit k) => k.SentOf<PlayGuideEvt>().Select(e => e.Id).LastOrDefault();

    [Theory]
    // level, bank type already chosen, old coins kept: button shown, choice asked, guide sent at the opening
    [InlineData(2, 0, false, false, false, "1")]
    [InlineData(12, 0, false, false, true, null)]
    [InlineData(6, 2, false, true, false, "3")]
    [InlineData(3, 0, true, true, false, "2")]
    public void The_newer_bank_is_set_up_by_what_the_save_holds(int level, int type, bool oldCoins, bool button, bool choice, string? guide)
    {
        using var k = Kit(level, 1, "cat", "dog");
        // Guards the rows: level 12 must have reached the appear level, and a low level with no
        // bank and no coins must be below it. A changed table then fails here and not in a
        // misleading later assertion.
        if (level == 12) Assert.True(level >= AppearLevel);
        else if (type == 0 && !oldCoins) Assert.True(level < AppearLevel);
        if (oldCoins)
        {
            // The bank is made and filled under version 0, then the version goes back to 1 and the
            // type to 0. That leaves coins without a chosen bank, the state the opening has to
            // convert.
            FeatureManager.Instance!.PiggyVersion = 0;
            k.Data.InitPiggyBank(1);
            k.Data.SetPiggyBankValue(4000);
            FeatureManager.Instance.PiggyVersion = 1;
            k.Data.PiggyBankType = 0;
        }
        else if (type != 0) k.Data.InitPiggyBank(type);
        k.Open(level);
        Assert.Equal(button, k.View.piggyBankButton!.SceneObject.ActiveSelf);
        Assert.Equal(choice, k.SentOf<SceneEvents.OpenChoosePiggyBankDialog>().Any());
        Assert.Equal(guide, GuideSent(k));
        if (oldCoins)
        {
            // The older coins become a coin bank, capped at its top.
            Assert.Equal(1, k.Data.PiggyBankType);
            // Element 1 of the boundary is the upper limit. The test passed in 4000, so equality
            // here shows the surplus was cut.
            Assert.Equal(k.Data.GetPiggyBankValueBoundary()[1], k.Data.PiggyBankValue);
        }
    }

    /// <summary>
    /// The two time checks bracket the half second: at 0.4 s no guide has been sent, at 0.6 s the
    /// button has full size and guide "4" is out.
    /// </summary>
    [Fact]
    public void Choosing_a_bank_pops_the_button_in_half_a_second_and_only_then_starts_the_level_tutorial()
    {
        using var k = Kit(12, 1, "cat", "dog");
        k.Open(12);
        var ask = Assert.Single(k.SentOf<SceneEvents.OpenChoosePiggyBankDialog>());
        Assert.Equal(k.View.piggyBankButton!.Transform.Position, ask.TWorldPos);
        Assert.Null(GuideSent(k));
        // Stands for the player picking bank 1, the coin bank; nothing is saved as chosen until
        // this callback runs.
        ask.OnSelect!(1);
        Assert.Equal(1, k.Data.PiggyBankType);
        Assert.True(k.View.appearCoinBankEffect!.ActiveSelf);
        var t = k.View.piggyBankButton.Transform;
        Assert.True(t.SceneObject.ActiveSelf);
        // The button is active at once but starts at scale zero, so the pop begins from nothing.
        Assert.Equal(0f, t.LocalScale.X);
        k.Host.StepSeconds(0.4);
        Assert.Null(GuideSent(k));
        k.Host.StepSeconds(0.2);
        Assert.Equal(1f, t.LocalScale.X, 3);
        Assert.Equal("4", GuideSent(k));
    }

    /// <summary>
    /// 500 lies under the top and is carried over whole; 4000 exceeds it and becomes 3000.
    /// </summary>
    [Theory]
    [InlineData(500, 500)]
    [InlineData(4000, 3000)]
    public void Coins_of_the_older_bank_become_a_coin_bank_capped_at_its_top_without_a_choice(int oldCoins, int bank)
    {
        using var k = Kit(12, 0, "cat", "dog");
        k.Open(12);   // the older bank fills silently
        k.Host.StepSeconds(1);
        Assert.Equal(1, k.Data.PiggyBankType);
        // Set after the first opening, because that opening creates the bank and would otherwise
        // decide its value.
        k.Data.SetPiggyBankValue(oldCoins);
        FeatureManager.Instance!.PiggyVersion = 1;
        k.Data.PiggyBankType = 0;
        // At level 12 an empty save would bring up the choice dialog, so its absence below shows
        // that the kept coins decide the case.
        k.Open(12);
        k.Host.StepSeconds(1);
        Assert.Equal((1, bank), (k.Data.PiggyBankType, k.Data.PiggyBankValue));
        Assert.Empty(k.SentOf<SceneEvents.OpenChoosePiggyBankDialog>());
        Assert.True(k.View.piggyBankButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_older_bank_is_a_coin_bank_and_sends_no_tutorial()
    {
        // Level 2 under version 1 hides the button and sends guide "1"; the same level under
        // version 0 must do the opposite on both counts.
        using var k = Kit(2, 0, "cat", "dog");
        k.Open(2);
        Assert.Equal(1, k.Data.PiggyBankType);
        Assert.True(k.Data.PiggyBankValue > 0);
        Assert.True(k.View.piggyBankButton!.SceneObject.ActiveSelf);
        Assert.Empty(k.SentOf<PlayGuideEvt>());
    }

    [Fact]
    public void Words_and_hints_add_shares_up_to_the_top_and_the_clear_reports_them_once()
    {
        using var k = Kit(2, 1, "cat", "dog", "hen");
        k.Data.InitPiggyBank(1);
        // Cleared first, so the value 1 read near the end can only have been written during this
        // test.
        Preferences.DeleteKey(BaseGameDialog.ShowRewardAnimKey);
        int share = k.Data.GetPiggyBankRewardForCompleteWord();
        int start = k.Data.PiggyBankValue;
        Assert.True(share > 0);
        var d = k.Open(2);
        k.Host.StepSeconds(1);
        k.Link("cat");
        k.Host.StepSeconds(0.3);
        Assert.Equal(start + share, k.Data.PiggyBankValue);
        Assert.Equal(share, d.AddedBankValue);

        // Hint 3 completing two rows: two shares at its rows-done moment.
        k.Data.AddBooster(BoosterType.Hint3, 1);
        // "cat" is already found, so marking the first two letters leaves "dog" and "hen" one
        // letter short, and a single Hint 3 finishes both rows.
        foreach (var row in d.Model!.GetMapData())
            foreach (var c in row) if (c.CanHint && c.LetterIndex < 2) c.IsHinted = true;
        k.View.hint3Button!.OnClick.Invoke();
        // The bank still holds one added share at 1.9 s and three at 2.1 s, so the hint pays at
        // its rows-done moment and not on the click.
        k.Host.StepSeconds(1.9);
        Assert.Equal(start + share, k.Data.PiggyBankValue);
        k.Host.StepSeconds(0.2);
        Assert.Equal(start + 3 * share, k.Data.PiggyBankValue);

        Assert.True(k.Host.StepUntil(() => k.SentOf<SceneEvents.OpenPiggyBankRewardDialog>().Any(), 600));
        var report = Assert.Single(k.SentOf<SceneEvents.OpenPiggyBankRewardDialog>());
        Assert.Equal((1, 3 * share, k.Data.PiggyBankValue), (report.Type, report.Added, report.Total));
        Assert.Empty(k.SentOf<SceneEvents.OpenLevelClearDialog>());
        // Closing twice must act once: the single level clear dialog at the end would be doubled
        // if the second call went through.
        report.OnClose!();
        report.OnClose();
        Assert.Equal(1, Preferences.GetInt(BaseGameDialog.ShowRewardAnimKey));
        Assert.Equal(0, d.AddedBankValue);
        Assert.True(k.Host.StepUntil(() => k.SentOf<SceneEvents.OpenLevelClearDialog>().Any(), 600));
        Assert.Single(k.SentOf<SceneEvents.OpenLevelClearDialog>());
    }

    /// <summary>
    /// Only the first row stays silent: nothing added, switch off and preference set. Changing any
    /// one of the three brings the dialog up.
    /// </summary>
    [Theory]
    // added, ShowPiggyFullAnim, preference already set: the reward dialog shows
    [InlineData(0, 0, true, false)]
    [InlineData(0, 0, false, true)]
    [InlineData(0, 1, true, true)]
    [InlineData(5, 0, true, true)]
    public void The_clear_shows_the_reward_dialog_by_what_was_added_the_switch_and_the_preference(int added, int fullAnim, bool seen, bool shows)
    {
        using var k = Kit(2, 1, "cat");
        k.Data.InitPiggyBank(1);
        FeatureManager.Instance!.ShowPiggyFullAnim = fullAnim;
        if (seen) Preferences.SetInt(BaseGameDialog.ShowRewardAnimKey, 1);
        else Preferences.DeleteKey(BaseGameDialog.ShowRewardAnimKey);
        var d = k.Open(2);
        if (added > 0)
        {
            k.Link("cat");
            // "cat" is the level's only word, so linking it also finishes the level; the wait
            // accepts either the raised counter or a dialog already sent.
            Assert.True(k.Host.StepUntil(() => d.AddedBankValue > 0 || k.SentOf<SceneEvents.OpenPiggyBankRewardDialog>().Any()));
        }
        bool done = false;
        Assert.Equal(shows, d.CheckAndPlayPiggyBankReward(() => done = true));
        // With no dialog the callback runs before the method returns; with one it is still pending
        // here.
        Assert.Equal(!shows, done);
        Assert.Equal(shows, k.SentOf<SceneEvents.OpenPiggyBankRewardDialog>().Any());
    }
}
