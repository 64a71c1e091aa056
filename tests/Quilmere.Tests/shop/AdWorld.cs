/*
 * Builds the surroundings for the ad tests and gives them shortcuts to drive it. The constructor
 * loads the tables, sets up the UI and attaches listeners that turn game events into plain lists,
 * and only then starts the ad manager, so its first announcements are caught too. Tests then move
 * time with Seconds or Host, script ads through Sdk.Desktop and compare the lists. Dispose clears
 * static state, so one world should be disposed before the next is built.
 */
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
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the tables,
    /// scene objects and dialogs are set up.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly UIManager UI;
    public readonly List<string> Sounds = new();
    public readonly List<string> Seen = new();
    public readonly List<string> Prompts = new();
    /// <summary>Coin flights: coins added by the flight's number, sprites.</summary>
    public readonly List<(int Num, int Sprites, double At)> CoinFlights = new();
    public readonly List<string> Events = new();
    public Canvas? Screen;
    /// <summary>
    /// Stays null when startAds is false, until StartAds runs or the test assigns it; Video cannot
    /// be used before that.
    /// </summary>
    public MaxAds Ads = null!;

    /// <summary>
    /// With dialogs false, the templates, scene logic, prompt layer and coin and diamond counters
    /// are left out, which is enough for tests that call the ad parts directly.
    /// </summary>
    public AdWorld(bool startAds = true, bool dialogs = true, float loadDelay = 0.5f)
    {
        TableManager.Instance.LoadAll(TableFixtures.BuiltIn());
        new SceneObject("Platform").AddComponent<Platform>();
        UI = DialogTestKit.Prepare(Sounds);
        if (dialogs)
        {
            AdDialogTemplates.Register();
            GameRuntime.Instance!.AddLogic<SceneLogic>();
            CommonPromptLayer.Load();
            Screen = UIFactory.CreateCanvas("Screen", 50);
            HudCounterTemplate.BuildCoins(Screen.Transform, new System.Numerics.Vector2(-200, 560));
            HudCounterTemplate.BuildDiamonds(Screen.Transform, new System.Numerics.Vector2(200, 560));
        }
        var ev = EventManager.Instance!;
        ev.Listen<PropertyEvents.RewardedAdAvaliable>(e => Seen.Add("available " + e.avaliable));
        ev.Listen<GameEvents.UpdateAudioByAd>(e => Seen.Add("audio " + e.on));
        ev.Listen<UIEvents.ShowPromptText>(e => Prompts.Add(e.text ?? ""));
        ev.Listen<UIEvents.PlayFlyCoinAnim>(e => CoinFlights.Add((e.num, e.repeat, Time.GameTime)));
        ev.Listen<BIEvents.LogTapRvCoinBtn>(_ => Events.Add("tap rv coin"));
        ev.Listen<BIEvents.LogCoinGet>(e => Events.Add($"coin get {e.num} {e.reason}"));
        ev.Listen<GameEvents.UseFreeHint1>(_ => Events.Add("hint1"));
        ev.Listen<GameEvents.UseFreeHint2>(_ => Events.Add("hint2"));
        ev.Listen<GameEvents.UseFreeHint3>(_ => Events.Add("hint3"));
        // Set before the ads start so that the first load already uses this delay.
        Sdk.Desktop.LoadDelaySeconds = loadDelay;
        if (startAds) StartAds();
        Host.Step();
        // Drops the sounds played during set-up, so that a test sees only its own.
        Sounds.Clear();
    }

    public void StartAds()
    {
        Ads = new SceneObject("MaxAds").AddComponent<MaxAds>();
        // Returns only once the SDK is initialised; the assertion makes a stuck start fail here
        // and not in a later check.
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

    public void Send(GameEvent e) => EventManager.Instance!.Send(e);

    /// <summary>Taps the middle of an object on screen.</summary>
    public void Tap(Transform t) => Host.Tap(new System.Numerics.Vector2(t.Position.X, t.Position.Y));

    /// <summary>Reloads a wheel table with eight rows of (type, count, weight).</summary>
    public static void SetWheel(bool main, params (int Type, int Count, int Weight)[] rows)
    {
        // The two wheels differ in table name and weight column, while type and count are shared.
        string table = main ? "wheel_main" : "wheel_level", weight = main ? "main_wheel_weight" : "level_wheel_weight";
        var json = Quilmere.Tests.Data.TableFixtures.Like(table,
            rows.Select((r, i) => new (string, object)[] { ("", i + 1), ("type", r.Type), ("count", r.Count), (weight, r.Weight) }).ToArray());
        if (main) TableManager.Instance.GetWheelMain().LoadTable(json);
        else TableManager.Instance.GetWheelLevel().LoadTable(json);
    }

    /// <summary>
    /// Repeated names stay in the list so that callers can count them: two taps on the ad button
    /// give two tap_rv_ad entries.
    /// </summary>
    public static List<string> Tracked(string prefix) =>
        ProductAnalytics.Instance.Events.Select(e => e.Name).Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Templates and the platform sit behind static members that outlive this object, so without
    /// this clean-up the next test could meet them.
    /// </summary>
    public void Dispose()
    {
        TemplateRegistry.Clear();
        Host.Dispose();
        Platform.ResetForTests();
    }
}
