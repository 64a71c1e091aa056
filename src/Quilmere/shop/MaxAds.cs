/*
 * Runs full-screen ads over the mediation SDK and hands their outcomes back to game code. MaxAds
 * attaches the parts to its own scene object, and once the SDK is initialised each part loads an
 * ad and keeps a timer that loads again when none is ready. A caller's CheckShow stores its
 * callbacks and asks the SDK to show; the SDK's events, filtered by unit id, then run those
 * callbacks, load the next ad and clear the showing flag both full-screen parts share on the
 * manager. StartPart has to run before anything loads, and OnSdkInitialized is what calls it.
 */
using common.events;
using System.Collections;
using Quilmere.Engine;

/// <summary>
/// The ad manager: one rewarded part, one interstitial part and (unused) a banner part over the mediation SDK.
/// The parts load once the SDK says it is initialised; the SDK key and unit ids are settings.
/// </summary>
public class MaxAds : Singleton<MaxAds>
{
    /// <summary>
    /// The three switches are read in Awake, so changing one later neither adds nor removes a part.
    /// </summary>
    public bool UseRewardedVideo = true;
    public bool UseInterstitialAd = true;
    public bool UseBannerAd = false;
    public string SdkKey = ProjectConfig.AD_SDK_KEY;
    public string AndroidRewardedVideoId = ProjectConfig.AD_REWARDED_UNIT_ID;
    public string AndroidInterstitialAdId = ProjectConfig.AD_INTERSTITIAL_UNIT_ID;
    public string AndroidBannerAdId = ProjectConfig.AD_BANNER_UNIT_ID;
    /// <summary>
    /// These periods are seconds for FullScreenAdPart's timer: the normal wait after a load
    /// request, the short wait after a failed load and, for interstitials, the wait after a show.
    /// </summary>
    public float RewardedVideoStartLoadReLoadCD = 60f;
    public float RewardedVideoLoadFailedReloadCD = 5f;
    public float InterstitialStartLoadReloadCD = 60f;
    public float InterstitialLoadFailedReloadCD = 5f;
    public float InterstitialStartShowReloadCD = 15f;

    /// <summary>The rewarded unit the settings name.</summary>
    public static string RewardedUnitId => ProjectConfig.AD_REWARDED_UNIT_ID;
    public static string InterstitialUnitId => ProjectConfig.AD_INTERSTITIAL_UNIT_ID;

    private RewardedVideo? rewarded;
    private InterstitialAd? interstitial;
    private BannerAd? banner;
    /// <summary>
    /// Lets the parts start once, even if the SDK reports initialisation again after Awake has
    /// already called the handler itself.
    /// </summary>
    private bool started;

    public RewardedVideoBase? RewardedVideo => rewarded;
    public InterstitialAd? InterstitialAd => interstitial;
    public BannerAd? BannerAd => banner;

    /// <summary>True from a full-screen show request until that ad closes or fails to display.</summary>
    public bool RewardedOrInterShowing { get; internal set; }

    protected override void Awake()
    {
        base.Awake();
        // The parts are made (and listen to the SDK) at once, so an ad shown before start-up ends still reports.
        if (UseRewardedVideo) rewarded = sceneObject.AddComponent<RewardedVideo>();
        if (UseInterstitialAd) interstitial = sceneObject.AddComponent<InterstitialAd>();
        if (UseBannerAd) banner = sceneObject.AddComponent<BannerAd>();
        // SetAvailableEvent holds a single handler, so another call to it would replace this one
        // and silence the RewardedAdAvaliable event.
        rewarded?.SetAvailableEvent(a => EventManager.Instance?.Send(PropertyEvents.RewardedAdAvaliable.Create(a)));

        var sdk = AdMediation.Instance;
        // Subscribing comes before the check, so initialisation is caught whether it is already
        // over or finishes later.
        sdk.Initialized += OnSdkInitialized;
        if (sdk.IsInitialized) OnSdkInitialized();
        else
        {
            sdk.SetSdkKey(SdkKey);
            sdk.InitializeSdk();
        }
    }

    protected override void OnDestroy()
    {
        AdMediation.Instance.Initialized -= OnSdkInitialized;
        base.OnDestroy();
    }

    private void OnSdkInitialized()
    {
        if (started) return;
        started = true;
        interstitial?.StartPart();
        rewarded?.StartPart();
        banner?.StartPart();
    }
}

/// <summary>What the rewarded and interstitial parts share: the unit id, the load and the reload timer.</summary>
public abstract class FullScreenAdPart : ComponentBase
{
    public string unitId = "";
    /// <summary>
    /// Handle of the running timer, or null when there is none; RestartTimer replaces it, so a part
    /// has one timer at a time.
    /// </summary>
    public Routine? reload;
    private bool partStarted;

    protected static AdMediation Sdk => AdMediation.Instance;
    private MaxAds? _manager;
    /// <summary>
    /// Looked up on the part's own scene object and cached once found. Without a MaxAds there it
    /// stays null, and the parts fall back to fixed periods and the ProjectConfig unit ids.
    /// </summary>
    protected MaxAds? Manager => _manager ??= sceneObject.GetComponent<MaxAds>();

    protected abstract float LoadPeriod { get; }
    protected abstract bool SdkReady { get; }
    protected abstract void SdkLoad();

    /// <summary>Starts loading (once the SDK is initialised).</summary>
    public void StartPart()
    {
        if (partStarted) return;
        partStarted = true;
        Load();
    }

    /// <summary>
    /// Each request also arms the timer with the normal period; a load failure reported afterwards
    /// replaces it with the short one.
    /// </summary>
    protected void Load()
    {
        SdkLoad();
        RestartTimer(LoadPeriod);
    }

    /// <summary>Stops the running timer and starts one with this period.</summary>
    protected void RestartTimer(float period)
    {
        StopRoutine(reload);
        reload = null;
        // An SDK event or a caller's callback can lead here after the part was destroyed; no new
        // routine may start then.
        if (!EngineObject.IsAlive(this)) return;
        reload = StartRoutine(ReloadBody(period));
    }

    /// <summary>
    /// While an ad is ready this just checks again each period. With 60 s and an ad ready at 60 but
    /// gone at 120, the second check calls Load, which starts a fresh timer, and this routine ends.
    /// After a failed load the first check comes at 5 s, and a Load from there returns to the
    /// normal period.
    /// </summary>
    private IEnumerator ReloadBody(float period)
    {
        while (true)
        {
            yield return new WaitForSeconds(period);
            if (!SdkReady)
            {
                // Clearing the handle first keeps RestartTimer, called through Load, from stopping
                // the very routine that is executing.
                reload = null;   // Load starts the next timer
                Load();
                yield break;
            }
        }
    }

    protected void SetShowing(bool on)
    {
        var m = Manager;
        if (m != null) m.RewardedOrInterShowing = on;
    }

    protected static void Audio(bool on) => EventManager.Instance?.Send(GameEvents.UpdateAudioByAd.Create(on));

    /// <summary>
    /// The field is emptied before the call, so a callback runs once per show, and one that stores
    /// a new callback in the same field does not have it wiped afterwards.
    /// </summary>
    protected static void Run(ref Action? callback)
    {
        var c = callback;
        callback = null;
        c?.Invoke();
    }
}

/// <summary>The rewarded-video part: pays only when a watched-through ad has been closed.</summary>
public class RewardedVideoBase : FullScreenAdPart
{
    /// <summary>
    /// Set by the SDK's reward event and used up on closing; an ad closed early leaves it false, so
    /// just onClose runs.
    /// </summary>
    public bool completed;
    /// <summary>
    /// Callbacks of the current show. Those whose outcome did not occur stay stored until the next
    /// successful CheckShow overwrites them.
    /// </summary>
    public Action? onRewardedCompleted;
    public Action? onStart;
    public Action? onClose;
    public Action? onShowFailed;
    public Action<bool>? onRewardedAvailable;

    protected override float LoadPeriod => Manager?.RewardedVideoStartLoadReLoadCD ?? 60f;
    protected override bool SdkReady => Available;
    protected override void SdkLoad() => Sdk.LoadRewardedAd(unitId);

    public bool Available => !string.IsNullOrEmpty(unitId) && Sdk.IsRewardedAdReady(unitId);

    public void SetAvailableEvent(Action<bool>? handler) => onRewardedAvailable = handler;

    protected override void Awake()
    {
        base.Awake();
        // The id is copied here, before the handlers that compare against it are attached; later
        // changes to the manager's field are not picked up.
        unitId = Manager?.AndroidRewardedVideoId ?? MaxAds.RewardedUnitId;
        var sdk = Sdk;
        sdk.RewardedAdLoaded += OnLoaded;
        sdk.RewardedAdLoadFailed += OnLoadFailed;
        sdk.RewardedAdDisplayed += OnDisplayed;
        sdk.RewardedAdDisplayFailed += OnDisplayFailed;
        sdk.RewardedAdHidden += OnHidden;
        sdk.RewardedAdReceivedReward += OnReward;
    }

    /// <summary>
    /// Mirrors Awake: a handler added there must be removed here, or the SDK would keep calling a
    /// destroyed part.
    /// </summary>
    protected override void OnDestroy()
    {
        var sdk = Sdk;
        sdk.RewardedAdLoaded -= OnLoaded;
        sdk.RewardedAdLoadFailed -= OnLoadFailed;
        sdk.RewardedAdDisplayed -= OnDisplayed;
        sdk.RewardedAdDisplayFailed -= OnDisplayFailed;
        sdk.RewardedAdHidden -= OnHidden;
        sdk.RewardedAdReceivedReward -= OnReward;
        base.OnDestroy();
    }

    /// <summary>Shows a rewarded ad; not ready: only <paramref name="onShowFailed"/> runs.</summary>
    public void CheckShow(Action? onCompleted, Action? onStart, Action? onClose, Action? onShowFailed)
    {
        if (!Available)
        {
            onShowFailed?.Invoke();
            return;
        }
        // The callbacks must be in place before the show request, because the SDK's events run
        // them.
        onRewardedCompleted = onCompleted;
        this.onStart = onStart;
        this.onClose = onClose;
        this.onShowFailed = onShowFailed;
        Sdk.ShowRewardedAd(unitId);
        // The loaded ad is now spent, so listeners hear false until OnLoaded reports the next one.
        onRewardedAvailable?.Invoke(false);
        SetShowing(true);
    }

    private bool Mine(string unit) => unit == unitId;

    private void OnLoaded(string unit)
    {
        if (!Mine(unit)) return;
        onRewardedAvailable?.Invoke(true);
        TAManager.Instance?.LogRvAdLoadingSucc();
    }

    private void OnLoadFailed(string unit, int code)
    {
        if (!Mine(unit)) return;
        Log.Error("Rewarded Ads Load Failed, errorCode:" + code);
        RestartTimer(Manager?.RewardedVideoLoadFailedReloadCD ?? 5f);
        TAManager.Instance?.LogRvAdLoadingFail();
    }

    private void OnDisplayed(string unit)
    {
        if (!Mine(unit)) return;
        onRewardedVideoStarted();
    }

    /// <summary>
    /// Label and amount are ignored: what the player gets is decided by the caller's
    /// onRewardedCompleted.
    /// </summary>
    private void OnReward(string unit, string label, int amount)
    {
        if (Mine(unit)) completed = true;
    }

    private void OnHidden(string unit)
    {
        if (!Mine(unit)) return;
        onRewardedVideoClosed();
    }

    /// <summary>
    /// No audio event is needed here, since a rewarded ad mutes the game in onRewardedVideoStarted,
    /// after it is really displayed.
    /// </summary>
    private void OnDisplayFailed(string unit, int code)
    {
        if (!Mine(unit)) return;
        Log.Error("rewarded Play Failed, error code:" + code);
        Load();
        Run(ref onShowFailed);
        SetShowing(false);
        TAManager.Instance?.LogRvAdPlayFail();
    }

    public virtual void onRewardedVideoStarted()
    {
        Run(ref onStart);
        Audio(false);
    }

    /// <summary>
    /// The reward callback runs before onClose, and both run while the showing flag is still set.
    /// The next load, the flag and the sound follow.
    /// </summary>
    public virtual void onRewardedVideoClosed()
    {
        if (completed)
        {
            completed = false;
            Run(ref onRewardedCompleted);
        }
        Run(ref onClose);
        Load();
        SetShowing(false);
        Audio(true);
    }
}

/// <summary>
/// Adds nothing to its base; it is the type MaxAds attaches, while callers see it as
/// RewardedVideoBase.
/// </summary>
public class RewardedVideo : RewardedVideoBase
{
}

/// <summary>The interstitial part: shown only when one is ready, else nothing happens at all.</summary>
public class InterstitialAd : FullScreenAdPart
{
    public Action? onClose;
    public Action? onPlayFailed;

    protected override float LoadPeriod => Manager?.InterstitialStartLoadReloadCD ?? 60f;
    protected override bool SdkReady => Available;
    protected override void SdkLoad() => Sdk.LoadInterstitial(unitId);

    public bool Available => !string.IsNullOrEmpty(unitId) && Sdk.IsInterstitialReady(unitId);

    protected override void Awake()
    {
        base.Awake();
        unitId = Manager?.AndroidInterstitialAdId ?? MaxAds.InterstitialUnitId;
        var sdk = Sdk;
        sdk.InterstitialLoaded += OnLoaded;
        sdk.InterstitialLoadFailed += OnLoadFailed;
        sdk.InterstitialDisplayFailed += OnDisplayFailed;
        sdk.InterstitialHidden += OnHidden;
    }

    protected override void OnDestroy()
    {
        var sdk = Sdk;
        sdk.InterstitialLoaded -= OnLoaded;
        sdk.InterstitialLoadFailed -= OnLoadFailed;
        sdk.InterstitialDisplayFailed -= OnDisplayFailed;
        sdk.InterstitialHidden -= OnHidden;
        base.OnDestroy();
    }

    /// <summary>
    /// When no ad is ready neither callback runs, so a caller must not make its own progress depend
    /// on them.
    /// </summary>
    public void CheckShow(Action? onClose, Action? onPlayFailed)
    {
        if (!Available) return;
        this.onClose = onClose;
        this.onPlayFailed = onPlayFailed;
        Sdk.ShowInterstitial(unitId);
        // Replaces the normal timer while the ad is on screen: if none is ready 15 s later, the
        // next one is requested without waiting for the close.
        RestartTimer(Manager?.InterstitialStartShowReloadCD ?? 15f);
        SetShowing(true);
        Audio(false);
    }

    private void OnLoaded(string unit)
    {
        if (unit == unitId) TAManager.Instance?.LogInterAdLoadingSucc();
    }

    private void OnLoadFailed(string unit, int code)
    {
        if (unit != unitId) return;
        Log.Error("interstitialAd Load Failed, errorCode:" + code);
        RestartTimer(Manager?.InterstitialLoadFailedReloadCD ?? 5f);
        TAManager.Instance?.LogInterAdLoadingFail();
    }

    private void OnHidden(string unit)
    {
        if (unit != unitId) return;
        Load();
        Run(ref onClose);
        SetShowing(false);
        Audio(true);
    }

    /// <summary>
    /// Sound is restored here because CheckShow already muted it on request. Unlike in OnHidden,
    /// the showing flag is cleared before the callback runs.
    /// </summary>
    private void OnDisplayFailed(string unit, int code)
    {
        if (unit != unitId) return;
        Log.Error("interstitialAd Play Error, errorCode:" + code);
        Load();
        SetShowing(false);
        Run(ref onPlayFailed);
        Audio(true);
    }
}

/// <summary>The banner part. No screen shows it.</summary>
public class BannerAd : ComponentBase
{
    public string unitId = "";
    public bool Showing;

    /// <summary>
    /// Sets the unit id that Show and Hide pass on, so it has to run before either; until then the
    /// id is empty.
    /// </summary>
    public void StartPart()
    {
        unitId = sceneObject.GetComponent<MaxAds>()?.AndroidBannerAdId ?? ProjectConfig.AD_BANNER_UNIT_ID;
        AdMediation.Instance.CreateBanner(unitId, BannerPosition.BottomCenter);
    }

    public void Show()
    {
        AdMediation.Instance.ShowBanner(unitId);
        Showing = true;
        EventManager.Instance?.Send(UIEvents.UpdateBannerState.Create(true));
    }

    public void Hide()
    {
        AdMediation.Instance.HideBanner(unitId);
        Showing = false;
        EventManager.Instance?.Send(UIEvents.UpdateBannerState.Create(false));
    }
}
