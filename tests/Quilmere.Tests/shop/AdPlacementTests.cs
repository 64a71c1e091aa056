/*
 * Checks when ads are loaded, shown and reported, and the level rules that decide whether an
 * interstitial or a banner appears. The ad tests run MaxAds inside an AdWorld: they step game
 * time, script load and display results through Sdk.Desktop, then read the SDK journal, the order
 * of the callbacks and the announcements in Seen. The rule tests call GameRuntime with one-row
 * level tables made by LevelRow, or go through the save record.
 */
using Quilmere.Engine;
using static Quilmere.Tests.Shop.AdWorld;

namespace Quilmere.Tests.Shop;

public class AdPlacementTests
{
    [Fact]
    public void The_parts_load_only_after_the_sdk_is_initialised_interstitial_first()
    {
        // The manager is added by hand because startAds steps the host until initialisation, which
        // would skip the moment before it, when no load may have been requested yet.
        using var w = new AdWorld(startAds: false, dialogs: false);
        w.Ads = new SceneObject("MaxAds").AddComponent<MaxAds>();
        Assert.Equal(0, Sdk.Journal.Count("loadRewardedAd") + Sdk.Journal.Count("loadInterstitial"));
        Assert.True(w.Host.StepUntil(() => Sdk.IsInitialized));
        var names = Sdk.Journal.Calls.Select(c => c.Name).ToList();
        int init = names.IndexOf("onInitialized"), inter = names.IndexOf("loadInterstitial"), rv = names.IndexOf("loadRewardedAd");
        // IndexOf gives -1 for a missing call, so init >= 0 together with the rising chain proves
        // that all three calls were made, in this order. The joined names are the failure message.
        Assert.True(init >= 0 && init < inter && inter < rv, string.Join(",", names));
        Assert.Equal(Rewarded, Sdk.Journal.Named("loadRewardedAd").Single().Args[0]);
        Assert.NotEmpty(Rewarded);
        Assert.Null(w.Ads.BannerAd);   // off by default; no screen shows it

        // Loaded: announced true and logged once.
        Assert.True(w.Host.StepUntil(() => w.Video.Available));
        Assert.Equal(new[] { "available True" }, w.Seen);
        Assert.Single(Tracked("rv_ad_loading_succ"));
        Assert.Single(Tracked("insert_ad_loading_succ"));
    }

    [Fact]
    public void Reload_timer_waits_60_s_after_a_load_5_s_after_a_failure_and_15_s_after_an_interstitial_show()
    {
        using var w = new AdWorld(startAds: false, dialogs: false);
        // Set before StartAds so that even the first load uses the long delay, leaving the reload
        // timer as the source of further loads.
        Sdk.Desktop.LoadDelaySeconds = 10_000;   // loads never finish by themselves
        w.StartAds();
        w.Host.Step();
        int Loads() => Sdk.Journal.Count("loadRewardedAd");
        Assert.Equal(1, Loads());
        w.Seconds(59.5);
        Assert.Equal(1, Loads());
        w.Seconds(1);
        Assert.Equal(2, Loads());

        // A failed load retries after 5 s, then the period is 60 s again.
        Sdk.Desktop.FailNextLoad(Rewarded, AdFormat.Rewarded);
        // About 60.5 s have passed since the first load, so this reaches 120.5 s and the third
        // load, which fails near 120 s. The retry is due near 125 s: 4 s more gives 124.5 s and
        // still three loads, then 1.5 s more gives 126 s and the fourth.
        w.Seconds(60);
        Assert.Equal(3, Loads());
        w.Seconds(4);   // the failure came at about 120 s
        Assert.Equal(3, Loads());
        w.Seconds(1.5);
        Assert.Equal(4, Loads());
        Assert.Single(Tracked("rv_ad_loading_fail"));
        Assert.Contains(w.Host.Logs.Lines, e => e.Message.Contains("Rewarded Ads Load Failed, errorCode:204"));

        // A ready ad is not loaded again; an interstitial show cuts the period to 15 s.
        int InterLoads() => Sdk.Journal.Count("loadInterstitial");
        Sdk.Desktop.MakeReady(Interstitial, AdFormat.Interstitial);
        int before = InterLoads();
        // 121 s covers two full 60 s periods, so the ready ad must hold back both reloads.
        w.Seconds(121);
        Assert.Equal(before, InterLoads());
        w.Ads.InterstitialAd!.CheckShow(null, null);
        // The period counts from the show, as the test never closes the ad: 14.5 s falls short of
        // 15 s and 15.5 s is past it.
        w.Seconds(14.5);
        Assert.Equal(before, InterLoads());
        w.Seconds(1);
        Assert.Equal(before + 1, InterLoads());
    }

    [Fact]
    public void Rewarded_show_runs_the_completion_only_for_a_watched_through_ad_and_always_before_close()
    {
        using var w = new AdWorld(dialogs: false);
        var calls = new List<string>();
        void Show() => w.Video.CheckShow(() => calls.Add("done"), () => calls.Add("start"), () => calls.Add("close"), () => calls.Add("failed"));

        // Not ready: only the failure callback, nothing announced or shown.
        Sdk.Desktop.LoadDelaySeconds = 10_000;
        Show();
        Assert.Equal(new[] { "failed" }, calls);
        Assert.Empty(w.Seen);
        Assert.Equal(0, Sdk.Journal.Count("showRewardedAd"));

        // Watched through, then closed.
        calls.Clear();
        w.ReadyRewarded();
        Show();
        Assert.True(w.Ads.RewardedOrInterShowing);
        w.UntilShowing();
        w.Host.Step();
        Sdk.Desktop.FinishCountdown();
        Sdk.Desktop.Close();
        Assert.Equal(new[] { "start", "done", "close" }, calls);
        // Availability drops before the music is muted, and the music returns on close. The
        // comparison is exact, so a repeated announcement fails too.
        Assert.Equal(new[] { "available True", "available False", "audio False", "audio True" }, w.Seen);
        Assert.False(w.Ads.RewardedOrInterShowing);

        // Closed early: only close; the stale completion never runs later.
        calls.Clear();
        w.Seen.Clear();
        w.ReadyRewarded();
        Show();
        w.UntilShowing();
        w.Host.Step();
        Sdk.Desktop.Close();
        // Five more frames give a late completion the chance to run before its absence is checked.
        w.Host.Step(5);
        Assert.Equal(new[] { "start", "close" }, calls);
        Assert.Equal(new[] { "available True", "available False", "audio False", "audio True" }, w.Seen);

        // The latest CheckShow's callbacks win.
        calls.Clear();
        w.ReadyRewarded();
        w.Video.CheckShow(() => calls.Add("old done"), null, () => calls.Add("old close"), null);
        w.ReadyRewarded();
        Show();
        w.UntilShowing();
        w.Host.Step();
        Sdk.Desktop.FinishCountdown();
        Sdk.Desktop.Close();
        Assert.DoesNotContain("old done", calls);
        Assert.DoesNotContain("old close", calls);
    }

    [Fact]
    public void A_display_failure_is_logged_reloads_and_runs_only_the_failure_callback()
    {
        using var w = new AdWorld(dialogs: false);
        Assert.True(w.Host.StepUntil(() => w.Video.Available));
        var calls = new List<string>();
        int loads = Sdk.Journal.Count("loadRewardedAd");
        Sdk.Desktop.FailNextDisplay(Rewarded, AdFormat.Rewarded, -23);
        w.Video.CheckShow(() => calls.Add("done"), () => calls.Add("start"), () => calls.Add("close"), () => calls.Add("failed"));
        Assert.True(w.Host.StepUntil(() => calls.Count > 0));
        Assert.Equal(new[] { "failed" }, calls);
        Assert.Equal(loads + 1, Sdk.Journal.Count("loadRewardedAd"));
        Assert.False(w.Ads.RewardedOrInterShowing);
        Assert.Single(Tracked("rv_ad_play_fail"));
        Assert.Contains(w.Host.Logs.Lines, e => e.Message.Contains("rewarded Play Failed, error code:-23"));
        Assert.DoesNotContain("audio False", w.Seen);
    }

    [Fact]
    public void Interstitial_not_ready_does_nothing_and_a_shown_one_mutes_the_music_until_closed()
    {
        using var w = new AdWorld(dialogs: false);
        Sdk.Desktop.LoadDelaySeconds = 10_000;
        var calls = new List<string>();
        var inter = w.Ads.InterstitialAd!;
        // Unlike the rewarded show, an interstitial that is not ready skips even the failure
        // callback; the three frames would reveal a delayed one.
        inter.CheckShow(() => calls.Add("close"), () => calls.Add("failed"));
        w.Host.Step(3);
        Assert.Empty(calls);
        Assert.Empty(w.Seen);
        Assert.False(w.Ads.RewardedOrInterShowing);

        Sdk.Desktop.MakeReady(Interstitial, AdFormat.Interstitial);
        inter.CheckShow(() => calls.Add("close"), () => calls.Add("failed"));
        Assert.True(w.Ads.RewardedOrInterShowing);
        w.UntilShowing();
        Sdk.Desktop.Close();
        Assert.Equal(new[] { "close" }, calls);
        Assert.Equal(new[] { "audio False", "audio True" }, w.Seen);
        Assert.False(w.Ads.RewardedOrInterShowing);
    }

    [Fact]
    public void An_ad_shown_before_the_sdk_reports_initialised_still_reports_its_close()
    {
        // Built by hand because the usual start steps one more frame after initialisation, and
        // here the ad must be shown before that frame.
        using var w = new AdWorld(startAds: false, dialogs: false);
        w.Ads = new SceneObject("MaxAds").AddComponent<MaxAds>();
        Assert.True(w.Host.StepUntil(() => Sdk.IsInitialized));
        // A unit readied directly (as a debug tool would) before the part's own first load result.
        w.ReadyRewarded();
        bool done = false, closed = false;
        w.Video.CheckShow(() => done = true, null, () => closed = true, null);
        w.UntilShowing();
        Sdk.Desktop.FinishCountdown();
        Sdk.Desktop.Close();
        Assert.True(done && closed);
    }

    /// <summary>
    /// The ads flag comes first: false wins even over a row's 1. Next a row decides alone, so 1
    /// passes level 31 and 0 stops level 30. With no row, a space of 2 passes the multiples of 3
    /// (24, 27, 30, 33) but not 28 or 34, and a space of 0 passes all five listed levels. A space
    /// of -1 passes only level 30 of its five.
    /// </summary>
    public static TheoryData<bool, int?, int, int, bool> InterstitialRows => new()
    {
        // hasAds, row's IntertAfterAd (null: no row), InsertRvSpaceGp, level, expected
        { false, 1, 2, 30, false },
        { false, null, 2, 30, false },
        { true, 1, 2, 31, true },
        { true, 0, 2, 30, false },
        { true, null, 2, 24, true },
        { true, null, 2, 27, true },
        { true, null, 2, 30, true },
        { true, null, 2, 33, true },
        { true, null, 2, 34, false },
        { true, null, 2, 28, false },
        { true, null, 0, 24, true },
        { true, null, 0, 27, true },
        { true, null, 0, 30, true },
        { true, null, 0, 33, true },
        { true, null, 0, 34, true },
        { true, null, -1, 24, false },
        { true, null, -1, 27, false },
        { true, null, -1, 30, true },
        { true, null, -1, 33, false },
        { true, null, -1, 34, false },
    };

    [Theory]
    [MemberData(nameof(InterstitialRows))]
    public void Interstitial_after_a_level(bool hasAds, int? intertAfterAd, int space, int level, bool expected)
    {
        var row = intertAfterAd is { } v ? LevelRow(level, v, 0) : null;
        Assert.Equal(expected, GameRuntime.HasIntertAfterAd(level, hasAds, row, space));
    }

    /// <summary>
    /// At level 31 a banner shows even when the row says 0. At levels 5 and 30 a 0 turns it off, a
    /// 1 keeps it at level 30, and level 5 with no row still shows it.
    /// </summary>
    [Theory]
    [InlineData(31, null, true)]
    [InlineData(31, 0, true)]
    [InlineData(30, 0, false)]
    [InlineData(30, 1, true)]
    [InlineData(5, null, true)]
    [InlineData(5, 0, false)]
    public void Banner_rule(int level, int? bannerAd, bool expected) =>
        Assert.Equal(expected, GameRuntime.HasBannerAd(level, bannerAd is { } b ? LevelRow(level, 0, b) : null));

    [Fact]
    public void Removing_ads_turns_off_the_level_interstitial_through_the_save_record()
    {
        using var w = new AdWorld(dialogs: false);
        // With a space of 2 this gives 30 + 3 * 3 = 39, a multiple of the three-level period. The
        // first answer is kept in tableSays, so the last check compares against it instead of
        // assuming true.
        int level = 30 + (TableUtil.GameConfig!.InsertRvSpaceGp + 1) * 3;
        bool tableSays = GameRuntime.Instance!.HasIntertAfterAd(level);
        w.User.HasAds = false;
        Assert.False(GameRuntime.Instance.HasIntertAfterAd(level));
        w.User.HasAds = true;
        Assert.Equal(tableSays, GameRuntime.Instance.HasIntertAfterAd(level));
    }

    /// <summary>
    /// Loads a one-row table and reads it back by id, so the rules receive an entry made by
    /// LoadTable itself. The values must stay in the order of the column names.
    /// </summary>
    private static TableLevelConfigGp.Entry LevelRow(int level, int intertAfterAd, int bannerAd)
    {
        var table = new TableLevelConfigGp();
        table.LoadTable(Quilmere.Tests.Data.TableFixtures.Table(["id", "insert_before_ad", "intert_after_ad", "level_banner_ad", "level_feed_ad"],
            [level, 0, intertAfterAd, bannerAd, 0]));
        return table.GetEntryByID(level)!;
    }
}
