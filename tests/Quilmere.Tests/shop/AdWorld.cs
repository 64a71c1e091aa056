using common.events;
using game.controller;
using Quilmere.Engine;
using Quilmere.Tests.Data;
using Quilmere.Tests.UI;

namespace Quilmere.Tests.Shop;

/// <summary>
/// A headless engine with the built-in tables, the dialog stack, the router, the prompt layer and the ad manager over
/// the scripted ad stand-in; records what the ad parts announce.
/// </summary>
internal sealed class AdWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly UIManager UI;
    public readonly List<string> Sounds = new();
    public readonly List<string> Seen = new();
    public readonly List<string> Prompts = new();
    public MaxAds Ads = null!;

    public AdWorld(bool startAds = true, bool dialogs = true)
    {
        TableManager.Instance.LoadAll(TableFixtures.BuiltIn());
        new SceneObject("Platform").AddComponent<Platform>();
        UI = DialogTestKit.Prepare(Sounds);
        if (dialogs)
        {
            AdDialogTemplates.Register();
            GameRuntime.Instance!.AddLogic<SceneLogic>();
            CommonPromptLayer.Load();
        }
        var ev = EventManager.Instance!;
        ev.Listen<PropertyEvents.RewardedAdAvaliable>(e => Seen.Add("available " + e.avaliable));
        ev.Listen<GameEvents.UpdateAudioByAd>(e => Seen.Add("audio " + e.on));
        ev.Listen<UIEvents.ShowPromptText>(e => Prompts.Add(e.text ?? ""));
        Sdk.Desktop.LoadDelaySeconds = 0.5f;
        if (startAds) StartAds();
        Host.Step();
        Sounds.Clear();
    }

    public void StartAds()
    {
        Ads = new SceneObject("MaxAds").AddComponent<MaxAds>();
        Assert.True(Host.StepUntil(() => Sdk.IsInitialized));
    }

    public static AdMediation Sdk => AdMediation.Instance;
    public static string Rewarded => MaxAds.RewardedUnitId;
    public static string Interstitial => MaxAds.InterstitialUnitId;
    public RewardedVideoBase Video => Ads.RewardedVideo!;
    public UserData User => GameRuntime.Instance!.GetUserData();

    public void ReadyRewarded() => Sdk.Desktop.MakeReady(Rewarded, AdFormat.Rewarded);

    /// <summary>Steps until a test ad covers the screen.</summary>
    public void UntilShowing() => Assert.True(Host.StepUntil(() => Sdk.Desktop.ShowingUnit != null, 120));

    public void Seconds(double s) => Host.StepSeconds(s);

    public static List<string> Tracked(string prefix) =>
        ProductAnalytics.Instance.Events.Select(e => e.Name).Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        TemplateRegistry.Clear();
        Host.Dispose();
        Platform.ResetForTests();
    }
}
