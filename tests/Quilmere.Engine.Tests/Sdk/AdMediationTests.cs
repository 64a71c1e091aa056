using System.Numerics;
using Quilmere.Engine.Tests.Support;

namespace Quilmere.Engine.Tests.Sdk;

public class AdMediationTests
{
    private const string Rv = "rv-unit";
    private const string Inter = "inter-unit";

    /// <summary>
    /// Must be constructed before the action under test, since an event raised earlier has no
    /// subscriber and is lost. Unit ids, codes, labels and amounts are interpolated into the text,
    /// so a display failure with code -7 is recorded as "rv display failed rv-unit -7".
    /// </summary>
    private sealed class Seen
    {
        public readonly List<string> Events = new();

        public Seen(AdMediation ads)
        {
            ads.Initialized += () => Events.Add("initialized");
            ads.RewardedAdLoaded += u => Events.Add("rv loaded " + u);
            ads.RewardedAdLoadFailed += (u, c) => Events.Add($"rv load failed {u} {c}");
            ads.RewardedAdDisplayFailed += (u, c) => Events.Add($"rv display failed {u} {c}");
            ads.RewardedAdDisplayed += u => Events.Add("rv displayed " + u);
            ads.RewardedAdClicked += u => Events.Add("rv clicked " + u);
            ads.RewardedAdHidden += u => Events.Add("rv hidden " + u);
            ads.RewardedAdReceivedReward += (u, l, a) => Events.Add($"rv reward {u} {l} {a}");
            ads.InterstitialLoaded += u => Events.Add("inter loaded " + u);
            ads.InterstitialLoadFailed += (u, c) => Events.Add($"inter load failed {u} {c}");
            ads.InterstitialDisplayFailed += (u, c) => Events.Add($"inter display failed {u} {c}");
            ads.InterstitialDisplayed += u => Events.Add("inter displayed " + u);
            ads.InterstitialClicked += u => Events.Add("inter clicked " + u);
            ads.InterstitialHidden += u => Events.Add("inter hidden " + u);
        }
    }

    /// <summary>
    /// The key goes in before InitializeSdk, and one frame is stepped because initialisation
    /// completes in a later frame. Clearing the recorder drops "initialized", so a test's expected
    /// list can start with its own first event.
    /// </summary>
    private static (AdMediation Ads, Seen Seen) Started(HeadlessHost host)
    {
        var ads = AdMediation.Instance;
        var seen = new Seen(ads);
        ads.SetSdkKey("desktop-key-123");
        ads.InitializeSdk();
        host.Step();
        Assert.True(ads.IsInitialized);
        seen.Events.Clear();
        return (ads, seen);
    }

    /// <summary>
    /// Gives the point to tap. A rectangle at (10, 20) sized 40 by 20 yields (30, 30), well inside
    /// its edges.
    /// </summary>
    private static Vector2 Centre(RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    [Fact]
    public void Loads_fail_before_initialisation_and_succeed_after_the_load_delay()
    {
        using var host = new HeadlessHost();
        var ads = AdMediation.Instance;
        var seen = new Seen(ads);
        // Loading without initialising does not throw; the refusal arrives as a load failure event
        // carrying the NotInitialized code.
        ads.LoadRewardedAd(Rv);
        host.Step();
        Assert.Equal([$"rv load failed {Rv} {AdErrorCodes.NotInitialized}"], seen.Events);

        ads.SetSdkKey("desktop-key-123");
        ads.InitializeSdk();
        Assert.False(ads.IsInitialized); // the callback comes in a later frame
        host.Step();
        Assert.Contains("initialized", seen.Events);

        seen.Events.Clear();
        // The two waits straddle this delay: 0.25 s is short of 0.5 s, and 0.25 + 0.4 = 0.65 s is
        // past it.
        ads.Desktop.LoadDelaySeconds = 0.5f;
        ads.LoadRewardedAd(Rv);
        ads.LoadInterstitial("");
        host.StepSeconds(0.25);
        Assert.False(ads.IsRewardedAdReady(Rv));
        host.StepSeconds(0.4);
        Assert.True(ads.IsRewardedAdReady(Rv));
        Assert.False(ads.IsInterstitialReady(Rv)); // readiness is per format
        // The empty unit id was requested second but reports first, because its failure does not
        // wait for the load delay. The two spaces in the expected text surround that empty id.
        Assert.Equal([$"inter load failed  {AdErrorCodes.InvalidUnitId}", $"rv loaded {Rv}"], seen.Events);
    }

    [Fact]
    public void Rewarded_ad_closed_early_gives_no_reward()
    {
        using var host = new HeadlessHost();
        var (ads, seen) = Started(host);
        // Readies the ad without a load request or delay, yet still raises the loaded event, which
        // is why "rv loaded" heads the expected list.
        ads.Desktop.MakeReady(Rv, AdFormat.Rewarded);
        ads.ShowRewardedAd(Rv);
        Assert.False(ads.IsRewardedAdReady(Rv)); // a shown ad is used up
        host.Step();
        Assert.Equal(Rv, ads.Desktop.ShowingUnit);
        Assert.True(ads.IsShowingFullscreen);
        Assert.True(DesktopOverlaySystem.Blocking);
        // Looks at what was drawn, not just at flags: one quad must span from (0, 0) to (720,
        // 1280), so the overlay covers that whole area.
        Assert.Contains(host.Backend.LastFrame, d => d.Kind == "quad" && d.BL == Vector2.Zero && d.TR == new Vector2(720, 1280));

        host.StepSeconds(ads.Desktop.RewardedSeconds / 2);
        host.Tap(Centre(ads.Desktop.CloseButton));
        // Steps past the full reward time after closing. If the countdown kept running on a closed
        // ad, a late reward would turn up in the list below.
        host.StepSeconds(ads.Desktop.RewardedSeconds + 1);

        Assert.Null(ads.Desktop.ShowingUnit);
        Assert.False(DesktopOverlaySystem.Blocking);
        Assert.Equal([$"rv loaded {Rv}", $"rv displayed {Rv}", $"rv hidden {Rv}"], seen.Events);
        Assert.DoesNotContain(seen.Events, e => e.StartsWith("rv reward"));
    }

    [Fact]
    public void Rewarded_ad_watched_to_the_end_pays_before_it_is_closed()
    {
        using var host = new HeadlessHost();
        var (ads, seen) = Started(host);
        // A short run keeps the arithmetic plain: the 2.1 s step further down ends just after the
        // 2 s needed for the reward.
        ads.Desktop.RewardedSeconds = 2;
        ads.Desktop.MakeReady(Rv, AdFormat.Rewarded);
        ads.ShowRewardedAd(Rv);
        host.Step();
        host.Tap(Centre(ads.Desktop.AdArea)); // a tap on the ad itself is a click
        host.StepSeconds(2.1);
        Assert.True(ads.Desktop.RewardGiven);
        Assert.Equal(Rv, ads.Desktop.ShowingUnit); // it stays until closed
        host.Tap(Centre(ads.Desktop.CloseButton));
        // The order is the point here: the click precedes the reward, and the reward precedes
        // hidden because it is paid while the ad is still open. "reward 1" is the label and amount
        // passed to the callback.
        Assert.Equal([$"rv loaded {Rv}", $"rv displayed {Rv}", $"rv clicked {Rv}", $"rv reward {Rv} reward 1", $"rv hidden {Rv}"], seen.Events);

        // The journal file shows the run, and the key never reaches it.
        var lines = ads.Journal.ReadFile();
        // Callbacks are journalled as well as calls, under an "on..." name that differs from the
        // C# event name.
        Assert.Contains(lines, l => l.GetProperty("call").GetString() == "onRewardedAdReceivedReward");
        Assert.DoesNotContain("desktop-key-123", File.ReadAllText(ads.Journal.FilePath));
    }

    [Fact]
    public void Scripted_failures_and_shows_without_a_ready_ad_report_their_codes()
    {
        using var host = new HeadlessHost();
        var (ads, seen) = Started(host);
        ads.Desktop.FailNextLoad(Rv, AdFormat.Rewarded, AdErrorCodes.NoFill);
        ads.LoadRewardedAd(Rv);
        // No interstitial was made ready, so this show has to fail with AdNotReady. The expected
        // list also fixes that the two failures arrive in the order of the calls.
        ads.ShowInterstitial(Inter);
        host.Step();
        Assert.Equal([$"rv load failed {Rv} {AdErrorCodes.NoFill}", $"inter display failed {Inter} {AdErrorCodes.AdNotReady}"], seen.Events);

        seen.Events.Clear();
        ads.Desktop.MakeReady(Rv, AdFormat.Rewarded);
        // An arbitrary number shows that a scripted code reaches the callback unchanged and need
        // not be one of the AdErrorCodes names.
        ads.Desktop.FailNextDisplay(Rv, AdFormat.Rewarded, -7);
        ads.ShowRewardedAd(Rv);
        host.Step();
        Assert.Equal([$"rv loaded {Rv}", $"rv display failed {Rv} -7"], seen.Events);
        Assert.Null(ads.Desktop.ShowingUnit);

        // Only one full-screen ad at a time.
        seen.Events.Clear();
        ads.Desktop.MakeReady(Rv, AdFormat.Rewarded);
        ads.Desktop.MakeReady(Inter, AdFormat.Interstitial);
        ads.ShowRewardedAd(Rv);
        // Asked for in the same frame as the rewarded show, so the refusal must not depend on the
        // first ad having been stepped or drawn.
        ads.ShowInterstitial(Inter);
        host.Step();
        Assert.Contains($"inter display failed {Inter} {AdErrorCodes.AlreadyShowing}", seen.Events);
        // A refused show does not use the ad up, unlike a successful one, so the interstitial can
        // still be shown later.
        Assert.True(ads.IsInterstitialReady(Inter));
    }

    [Fact]
    public void Interstitial_shows_and_closes_without_any_reward()
    {
        using var host = new HeadlessHost();
        var (ads, seen) = Started(host);
        ads.Desktop.MakeReady(Inter, AdFormat.Interstitial);
        ads.ShowInterstitial(Inter);
        // Runs half a second beyond the interstitial's length, so a reward wrongly tied to the end
        // of the countdown would have had time to appear.
        host.StepSeconds(ads.Desktop.InterstitialSeconds + 0.5);
        // Closes directly instead of tapping the button. No frame is stepped before the check, so
        // the hidden event must be raised during this call.
        ads.Desktop.Close();
        Assert.Equal([$"inter loaded {Inter}", $"inter displayed {Inter}", $"inter hidden {Inter}"], seen.Events);
    }

    [Fact]
    public void Banner_is_a_bottom_strip_and_the_debugger_closes_on_its_button()
    {
        using var host = new HeadlessHost();
        var (ads, _) = Started(host);
        ads.ShowBanner("nope"); // not created: only logged
        ads.CreateBanner("banner-1", BannerPosition.BottomCenter);
        Assert.False(ads.IsBannerShowing("banner-1"));
        ads.ShowBanner("banner-1");
        host.Step();
        Assert.True(ads.IsBannerShowing("banner-1"));
        // The strip is recognised by its vertical extent, bottom edge at 0 and top edge at 100.
        // The same condition is used after hiding, where no quad may match it.
        Assert.Contains(host.Backend.LastFrame, d => d.Kind == "quad" && d.BL.Y == 0 && d.TR.Y == 100);
        Assert.False(DesktopOverlaySystem.Blocking); // a banner leaves the game usable
        ads.HideBanner("banner-1");
        host.Step();
        Assert.DoesNotContain(host.Backend.LastFrame, d => d.Kind == "quad" && d.BL.Y == 0 && d.TR.Y == 100);

        ads.ShowMediationDebugger();
        host.Step();
        Assert.True(ads.IsDebuggerShowing);
        // The debugger is closed through the same CloseButton rectangle as a full-screen ad, so
        // the position is read while the debugger is showing.
        host.Tap(Centre(ads.Desktop.CloseButton));
        Assert.False(ads.IsDebuggerShowing);
        Assert.Equal(1, ads.Journal.Count("showMediationDebugger"));
    }
}
