/*
 * Moves ad units through load, ready, shown and hidden: a load marks its unit as loading, Advance
 * counts the delay down and Loaded makes it ready, a show spends that readiness and puts the ad in
 * _showing, and CloseAd takes it away. Outcomes known during a load or show call are posted
 * through Later, while Advance, Touch and DesktopControls raise their events directly. Each event
 * is journaled before it is raised. SetSdkKey and InitializeSdk, with its posted callback, must
 * come before a load, or the load fails with NotInitialized. Banners and the debugger screen keep
 * separate state.
 */
using System.Numerics;

namespace Quilmere.Engine;

/// <summary>Error codes the ad stand-in reports (negative: the SDK's own, positive: the ad network's).</summary>
public static class AdErrorCodes
{
    public const int NoFill = 204;
    public const int NetworkError = -1000;
    public const int NetworkTimeout = -1001;
    public const int AlreadyShowing = -23;
    public const int AdNotReady = -24;
    public const int NotInitialized = -5601;
    public const int InvalidUnitId = -5603;
}

public enum AdFormat { Rewarded, Interstitial }

public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>
/// The ad mediation SDK. On desktop it is a complete stand-in: ads "load" after a short delay, a shown ad is a
/// full-screen test ad (made locally, so no network is needed) with a countdown and a close button (a rewarded ad pays only when its countdown ran out
/// before it was closed), and a banner is a strip at the bottom. Every callback arrives on the engine thread.
/// Tests drive it through <see cref="Desktop"/>.
/// </summary>
public sealed class AdMediation : IDesktopOverlay
{
    private static readonly PerSession<AdMediation> Session = new(() => new AdMediation());

    public static AdMediation Instance => Session.Value;

    /// <summary>
    /// Keyed by unit id alone, so an id holds one format at a time; Unit replaces the entry when
    /// the other format is asked for.
    /// </summary>
    private readonly Dictionary<string, UnitState> _units = new(StringComparer.Ordinal);
    /// <summary>
    /// Ids whose delay ran out in the current Advance, kept between frames only to reuse the list.
    /// </summary>
    private readonly List<string> _finishedLoads = new();
    private string? _sdkKey;
    private bool _initializing;
    /// <summary>
    /// The one full-screen ad, or null. Readiness lives in UnitState, so an ad on screen does not
    /// stop units from loading.
    /// </summary>
    private ShowingAd? _showing;
    private bool _debugger;
    private readonly Dictionary<string, (BannerPosition Pos, bool Showing)> _banners = new(StringComparer.Ordinal);

    private sealed class UnitState
    {
        public AdFormat Format;
        public bool Ready, Loading;
        /// <summary>
        /// Seconds until the load completes; counted down only while Loading is true.
        /// </summary>
        public float LoadLeft;
        /// <summary>
        /// Scripted one-shot error codes: null means no failure is planned, and the load or show
        /// that uses a code clears it.
        /// </summary>
        public int? FailLoad, FailDisplay;
    }

    private sealed class ShowingAd
    {
        public required string UnitId;
        public AdFormat Format;
        public float Left;
        /// <summary>
        /// Set once the reward was paid; it blocks a second payment and turns the close button
        /// green.
        /// </summary>
        public bool Rewarded;
    }

    private AdMediation()
    {
        Desktop = new DesktopControls(this);
        DesktopOverlaySystem.Current.Add(this);
    }

    public SdkJournal Journal { get; } = new("ads.jsonl");
    public DesktopControls Desktop { get; }

    public bool IsInitialized { get; private set; }

    public event Action? Initialized;
    public event Action<string>? RewardedAdLoaded;
    public event Action<string, int>? RewardedAdLoadFailed;
    public event Action<string, int>? RewardedAdDisplayFailed;
    public event Action<string>? RewardedAdDisplayed;
    public event Action<string>? RewardedAdClicked;
    /// <summary>
    /// Raised on every close of a rewarded ad, paid or not; a listener learns of payment only from
    /// RewardedAdReceivedReward, which comes earlier.
    /// </summary>
    public event Action<string>? RewardedAdHidden;
    /// <summary>Unit id, reward label, reward amount.</summary>
    public event Action<string, string, int>? RewardedAdReceivedReward;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string, int>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialDisplayed;
    public event Action<string>? InterstitialClicked;
    public event Action<string>? InterstitialHidden;

    public void SetSdkKey(string key)
    {
        _sdkKey = key;
        // Only whether a key was given goes into the journal, not the key itself.
        Journal.Record("setSdkKey", string.IsNullOrEmpty(key) ? "empty" : "set");
    }

    /// <summary>Starts the SDK; <see cref="Initialized"/> follows in a later frame (also without a key, which only makes loads fail).</summary>
    public void InitializeSdk()
    {
        Journal.Record("initializeSdk");
        // _initializing covers the time until the posted callback runs, so a second call in
        // between cannot raise Initialized twice.
        if (IsInitialized || _initializing) return;
        _initializing = true;
        Later(() =>
        {
            // Set before the event so that a handler of Initialized can start loading at once.
            IsInitialized = true;
            _initializing = false;
            Journal.Record("onInitialized");
            Initialized?.Invoke();
        });
    }

    public void LoadRewardedAd(string unitId) => Load(unitId, AdFormat.Rewarded);
    public void LoadInterstitial(string unitId) => Load(unitId, AdFormat.Interstitial);
    public bool IsRewardedAdReady(string unitId) => IsReady(unitId, AdFormat.Rewarded);
    public bool IsInterstitialReady(string unitId) => IsReady(unitId, AdFormat.Interstitial);
    public void ShowRewardedAd(string unitId) => Show(unitId, AdFormat.Rewarded);
    public void ShowInterstitial(string unitId) => Show(unitId, AdFormat.Interstitial);

    /// <summary>True while a full-screen ad or the debugger screen covers the game.</summary>
    public bool IsShowingFullscreen => _showing != null || _debugger;

    private bool IsReady(string unitId, AdFormat f) =>
        !string.IsNullOrEmpty(unitId) && _units.TryGetValue(unitId, out var u) && u.Format == f && u.Ready;

    private UnitState Unit(string unitId, AdFormat f)
    {
        // A format mismatch starts a fresh state: readiness, a running load and scripted failures
        // of the old format are dropped.
        if (!_units.TryGetValue(unitId, out var u) || u.Format != f) _units[unitId] = u = new UnitState { Format = f };
        return u;
    }

    private void Load(string unitId, AdFormat f)
    {
        Journal.Record(f == AdFormat.Rewarded ? "loadRewardedAd" : "loadInterstitial", unitId);
        // Initialization is checked before the id, so an empty id without a key reports -5601 and
        // not -5603.
        int? error = !IsInitialized || string.IsNullOrEmpty(_sdkKey) ? AdErrorCodes.NotInitialized
            : string.IsNullOrEmpty(unitId) ? AdErrorCodes.InvalidUnitId : null;
        if (error != null)
        {
            // A null id becomes empty here because LoadFailed uses it as a dictionary key, and a
            // null key throws.
            Later(() => LoadFailed(unitId ?? "", f, error.Value));
            return;
        }
        var u = Unit(unitId, f);
        // Tested before Ready and Loading, so a scripted failure is reported even for a ready
        // unit, which stays ready. If a load is running, LoadFailed stops it.
        if (u.FailLoad is { } code)
        {
            u.FailLoad = null;
            Later(() => LoadFailed(unitId, f, code));
            return;
        }
        // An ad already in stock is reported as loaded again, without another delay.
        if (u.Ready)
        {
            Later(() => Loaded(unitId, f));
            return;
        }
        // A repeated request joins the running load: the countdown is not restarted and one
        // callback answers both.
        if (u.Loading) return;
        u.Loading = true;
        // The delay is copied at the start, so changing LoadDelaySeconds does not affect loads
        // already running.
        u.LoadLeft = Desktop.LoadDelaySeconds;
    }

    /// <summary>
    /// Completes a load, whether from Advance, from the posted answer for a ready unit, or from
    /// MakeReady. The state changes before the event, so a handler can show the ad right away.
    /// </summary>
    private void Loaded(string unitId, AdFormat f)
    {
        var u = Unit(unitId, f);
        u.Loading = false;
        u.Ready = true;
        Journal.Record(f == AdFormat.Rewarded ? "onRewardedAdLoaded" : "onInterstitialLoaded", unitId);
        if (f == AdFormat.Rewarded) RewardedAdLoaded?.Invoke(unitId);
        else InterstitialLoaded?.Invoke(unitId);
    }

    private void LoadFailed(string unitId, AdFormat f, int code)
    {
        // Looks the unit up without creating it, so a failed load of an unknown id adds no row to
        // the debugger screen.
        if (_units.TryGetValue(unitId, out var u)) u.Loading = false;
        Journal.Record(f == AdFormat.Rewarded ? "onRewardedAdLoadFailed" : "onInterstitialLoadFailed", unitId, code);
        if (f == AdFormat.Rewarded) RewardedAdLoadFailed?.Invoke(unitId, code);
        else InterstitialLoadFailed?.Invoke(unitId, code);
    }

    private void Show(string unitId, AdFormat f)
    {
        Journal.Record(f == AdFormat.Rewarded ? "showRewardedAd" : "showInterstitial", unitId);
        // An ad on screen is reported first, even when the requested unit is not ready either.
        // Neither error touches the unit's readiness.
        int? error = _showing != null ? AdErrorCodes.AlreadyShowing : !IsReady(unitId, f) ? AdErrorCodes.AdNotReady : null;
        var u = error == null ? Unit(unitId, f) : null;
        if (u?.FailDisplay is { } scripted)
        {
            u.FailDisplay = null;
            // A scripted display failure uses the ad up, so the unit must be loaded again.
            u.Ready = false;
            error = scripted;
        }
        if (error != null)
        {
            int code = error.Value;
            Later(() =>
            {
                Journal.Record(f == AdFormat.Rewarded ? "onRewardedAdDisplayFailed" : "onInterstitialDisplayFailed", unitId, code);
                if (f == AdFormat.Rewarded) RewardedAdDisplayFailed?.Invoke(unitId, code);
                else InterstitialDisplayFailed?.Invoke(unitId, code);
            });
            return;
        }
        // One load pays for one show. Past the error branch u is non-null, because it was fetched
        // when no error was found.
        u!.Ready = false;
        var ad = _showing = new ShowingAd
        {
            UnitId = unitId,
            Format = f,
            Left = f == AdFormat.Rewarded ? Desktop.RewardedSeconds : Desktop.InterstitialSeconds,
        };
        Later(() =>
        {
            // The ad may be closed before this runs; then no display is reported. Comparing the
            // object rather than the unit id keeps a newer ad of the same unit from being mistaken
            // for it.
            if (_showing != ad) return;
            Journal.Record(f == AdFormat.Rewarded ? "onRewardedAdDisplayed" : "onInterstitialDisplayed", unitId);
            if (f == AdFormat.Rewarded) RewardedAdDisplayed?.Invoke(unitId);
            else InterstitialDisplayed?.Invoke(unitId);
        });
    }

    /// <summary>
    /// Pays at most once per ad and ignores interstitials, so both countdown paths can call it
    /// without checking.
    /// </summary>
    private void GiveReward(ShowingAd ad)
    {
        if (ad.Rewarded || ad.Format != AdFormat.Rewarded) return;
        // Marked before the event, so a handler that ends up here again cannot trigger a second
        // payment.
        ad.Rewarded = true;
        Journal.Record("onRewardedAdReceivedReward", ad.UnitId, Desktop.RewardLabel, Desktop.RewardAmount);
        RewardedAdReceivedReward?.Invoke(ad.UnitId, Desktop.RewardLabel, Desktop.RewardAmount);
    }

    private void CloseAd()
    {
        var ad = _showing;
        if (ad == null) return;
        // Cleared before the hidden event, so a handler can show the next ad without getting
        // AlreadyShowing.
        _showing = null;
        Journal.Record(ad.Format == AdFormat.Rewarded ? "onRewardedAdHidden" : "onInterstitialHidden", ad.UnitId, ad.Rewarded);
        if (ad.Format == AdFormat.Rewarded) RewardedAdHidden?.Invoke(ad.UnitId);
        else InterstitialHidden?.Invoke(ad.UnitId);
    }

    /// <summary>
    /// Reports the click only; the ad stays up and its countdown goes on.
    /// </summary>
    private void ClickAd()
    {
        var ad = _showing;
        if (ad == null) return;
        Journal.Record(ad.Format == AdFormat.Rewarded ? "onRewardedAdClicked" : "onInterstitialClicked", ad.UnitId);
        if (ad.Format == AdFormat.Rewarded) RewardedAdClicked?.Invoke(ad.UnitId);
        else InterstitialClicked?.Invoke(ad.UnitId);
    }

    public void CreateBanner(string unitId, BannerPosition position)
    {
        Journal.Record("createBanner", unitId, position);
        // A new banner starts hidden until ShowBanner. Creating it again under the same id takes
        // the new position and hides it.
        if (!string.IsNullOrEmpty(unitId)) _banners[unitId] = (position, false);
    }

    public void ShowBanner(string unitId) => SetBanner(unitId, true);
    public void HideBanner(string unitId) => SetBanner(unitId, false);
    public bool IsBannerShowing(string unitId) => _banners.TryGetValue(unitId, out var b) && b.Showing;

    private void SetBanner(string unitId, bool show)
    {
        Journal.Record(show ? "showBanner" : "hideBanner", unitId);
        // The entry is a value tuple, so the changed flag has to be written back with the old
        // position.
        if (_banners.TryGetValue(unitId, out var b)) _banners[unitId] = (b.Pos, show);
        else Log.Warning("banner not created: " + unitId);
    }

    /// <summary>The SDK's debugger screen: one row per ad unit (green when ready), closed by its button.</summary>
    public void ShowMediationDebugger()
    {
        Journal.Record("showMediationDebugger");
        _debugger = true;
    }

    public bool IsDebuggerShowing => _debugger;

    private static void Later(Action a) => MainThreadQueue.Current.Post(a);

    // ---- drawing and touches of the desktop layer ----

    private static readonly RectF AdRect = new(60, 190, 600, 900);
    /// <summary>
    /// Lies inside AdRect (x 560 to 640 within 60 to 660), which is why Touch tests it first;
    /// otherwise closing would count as a click.
    /// </summary>
    private static readonly RectF CloseRect = new(560, 990, 80, 80);

    bool IDesktopOverlay.Blocking => IsShowingFullscreen;

    void IDesktopOverlay.Advance(float dt)
    {
        foreach (var (id, u) in _units)
        {
            if (!u.Loading) continue;
            u.LoadLeft -= dt;
            if (u.LoadLeft <= 0) _finishedLoads.Add(id);
        }
        // Runs after the loop over _units because handlers may load another unit, and adding an
        // entry during that enumeration would throw.
        foreach (var id in _finishedLoads) Loaded(id, _units[id].Format);
        _finishedLoads.Clear();
        // The test for time left ends the countdown at zero: with 0.01 left and a step of 0.016,
        // Left goes to -0.006, is set to 0 and the reward is paid in that same call.
        if (_showing is { } ad && ad.Left > 0)
        {
            ad.Left -= dt;
            if (ad.Left <= 0)
            {
                ad.Left = 0;
                GiveReward(ad);
            }
        }
    }

    /// <summary>
    /// Returns true when the touch is used up. A full-screen ad or the debugger swallows touches
    /// outside its buttons too, and the ad comes before the debugger, as in Draw.
    /// </summary>
    bool IDesktopOverlay.Touch(Vector2 p)
    {
        if (_showing != null)
        {
            if (CloseRect.Contains(p)) CloseAd();
            else if (AdRect.Contains(p)) ClickAd();
            return true;
        }
        if (_debugger)
        {
            if (CloseRect.Contains(p)) _debugger = false;
            return true;
        }
        return false;
    }

    void IDesktopOverlay.Draw(IRenderer r)
    {
        foreach (var (_, b) in _banners)
            if (b.Showing)
                DesktopShapes.Box(r, new RectF(40, b.Pos == BannerPosition.BottomCenter ? 0 : 1180, 640, 100), new Color(0.3f, 0.3f, 0.35f));
        if (_showing is { } ad)
        {
            DesktopShapes.Box(r, new RectF(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), new Color(0, 0, 0, 0.85f));
            DesktopShapes.Box(r, AdRect, ad.Format == AdFormat.Rewarded ? new Color(0.2f, 0.45f, 0.85f) : new Color(0.9f, 0.55f, 0.2f));
            float total = ad.Format == AdFormat.Rewarded ? Desktop.RewardedSeconds : Desktop.InterstitialSeconds;
            // Share of time left, so the bar shrinks: 2 of 5 seconds gives 0.4, or 200 of 500
            // units. A total of zero gives an empty bar instead of a division by zero.
            float frac = total > 0 ? ad.Left / total : 0;
            DesktopShapes.Box(r, new RectF(110, 260, 500, 30), new Color(1, 1, 1, 0.3f));
            DesktopShapes.Box(r, new RectF(110, 260, 500 * frac, 30), Color.White);
            // Rounded up, so 2.3 seconds shows 3 and 0 appears only once the countdown is over.
            DesktopShapes.Digits(r, ((int)MathF.Ceiling(ad.Left)).ToString(), 320, 560, 160, Color.White);
            // Green when closing forfeits nothing, that is for an interstitial or a paid reward;
            // red while a reward would be lost.
            DesktopShapes.Box(r, CloseRect, ad.Rewarded || ad.Format == AdFormat.Interstitial ? new Color(0.2f, 0.7f, 0.3f) : new Color(0.8f, 0.2f, 0.2f));
            DesktopShapes.Cross(r, CloseRect, Color.White);
        }
        else if (_debugger)
        {
            DesktopShapes.Box(r, new RectF(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), new Color(0.1f, 0.1f, 0.12f, 0.95f));
            float y = 900;
            foreach (var (_, u) in _units)
            {
                DesktopShapes.Box(r, new RectF(80, y, 560, 60), new Color(0.25f, 0.25f, 0.3f));
                DesktopShapes.Box(r, new RectF(90, y + 10, 40, 40), u.Ready ? Color.Green : u.Loading ? Color.Yellow : Color.Gray);
                // Rows are 60 high and step down by 80, leaving gaps of 20: 900, 820, 740.
                y -= 80;
            }
            DesktopShapes.Box(r, CloseRect, new Color(0.8f, 0.2f, 0.2f));
            DesktopShapes.Cross(r, CloseRect, Color.White);
        }
    }

    /// <summary>Test and desktop controls of the stand-in.</summary>
    public sealed class DesktopControls
    {
        private readonly AdMediation _ads;
        internal DesktopControls(AdMediation ads) => _ads = ads;

        /// <summary>Real seconds a load takes.</summary>
        public float LoadDelaySeconds { get; set; } = 0.5f;

        /// <summary>Real seconds a rewarded test ad runs before it pays.</summary>
        public float RewardedSeconds { get; set; } = 5f;

        public float InterstitialSeconds { get; set; } = 3f;
        /// <summary>
        /// Label and amount are read when the reward is paid, so a change while the ad runs still
        /// counts.
        /// </summary>
        public string RewardLabel { get; set; } = "reward";
        public int RewardAmount { get; set; } = 1;

        public RectF CloseButton => CloseRect;
        public RectF AdArea => AdRect;

        /// <summary>The unit id of the ad on screen, or null.</summary>
        public string? ShowingUnit => _ads._showing?.UnitId;
        /// <summary>
        /// Also 0 when no ad is showing; ShowingUnit tells the two cases apart.
        /// </summary>
        public float SecondsLeft => _ads._showing?.Left ?? 0;
        public bool RewardGiven => _ads._showing?.Rewarded ?? false;

        /// <summary>Makes an ad of the unit ready now and reports it loaded at once.</summary>
        public void MakeReady(string unitId, AdFormat format)
        {
            // Bypasses Load, so neither initialization nor a key is needed, and a scripted load
            // failure stays pending. The loaded event is raised inside this call.
            _ads.Unit(unitId, format).Loading = true;
            _ads.Loaded(unitId, format);
        }

        /// <summary>The next load of the unit fails with the code.</summary>
        public void FailNextLoad(string unitId, AdFormat format, int code = AdErrorCodes.NoFill) => _ads.Unit(unitId, format).FailLoad = code;

        /// <summary>The next show of the unit fails to display with the code.</summary>
        public void FailNextDisplay(string unitId, AdFormat format, int code = -1) => _ads.Unit(unitId, format).FailDisplay = code;

        /// <summary>The close button.</summary>
        public void Close() => _ads.CloseAd();

        public void Click() => _ads.ClickAd();

        /// <summary>Lets the countdown of the ad on screen run out (a rewarded ad then pays).</summary>
        public void FinishCountdown()
        {
            if (_ads._showing is { } ad)
            {
                // Zero also keeps Advance from counting this ad any further. Without an ad on
                // screen the call does nothing.
                ad.Left = 0;
                _ads.GiveReward(ad);
            }
        }

        public void CloseDebugger() => _ads._debugger = false;
    }
}
