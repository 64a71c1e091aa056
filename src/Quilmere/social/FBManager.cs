using common.events;
using Marlo;
using Quilmere.Engine;

/// <summary>
/// Facebook login and the account bind, log-out back to the device's guest account, and the profile and friend
/// requests. The game counts as connected by its account type, not by the SDK's login state.
/// </summary>
public class FBManager : Singleton<FBManager>
{
    public static readonly string[] ReadPermissions = ["email", "user_friends", "gaming_profile", "gaming_user_picture"];
    public const string ProfileQuery = "/me?fields=id,name,picture";
    public const string FriendsQuery = "me/friends?fields=id,name";
    public const string GamingDomain = "gaming";
    public const int FacebookUpdateTimeout = 30;

    /// <summary>The pending answer of a Facebook login in progress.</summary>
    public Action<bool, string>? onGetFBID;

    private static SocialSdk Sdk => SocialSdk.Instance;

    public static string FacebookUpdateUrl => ProjectConfig.BASE_SERVER_URL + "friend/facebook/update";

    /// <summary>Starts the SDK, or re-activates it when started; calls back at once.</summary>
    public void Init(Action? onCompleted)
    {
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else Sdk.Init(InitCallback, OnHideUnity);
        onCompleted?.Invoke();
    }

    public void InitCallback()
    {
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else Log.Error("Failed to Initialize the Facebook SDK");
    }

    /// <summary>The game stands still while the SDK's screens cover it.</summary>
    public void OnHideUnity(bool isGameShown) => Time.TimeScale = isGameShown ? 1 : 0;

    /// <summary>Facebook login, then the bind of the guest account; the caller's OnComplete hides the waiting overlay.</summary>
    public void FacebookLogin(Action? OnSuccess, Action? OnFailed, Action? OnComplete = null)
    {
        MainWaitingDialog.ShowWaiting(true, null, false);
        LoginGetFBID((ok, fbId) =>
        {
            if (!ok)
            {
                OnFailed?.Invoke();
                OnComplete?.Invoke();
                return;
            }
            EventManager.Instance?.Send(AccountEvents.BindSocailEvent.Create(AccountType.Facebook, fbId, bound =>
            {
                if (bound)
                {
                    TAManager.Instance?.LogFbLogin();
                    GameRuntime.Instance?.CheckDailyBonus();
                    OnSuccess?.Invoke();
                }
                else OnFailed?.Invoke();
                OnComplete?.Invoke();
            }));
        });
    }

    /// <summary>The Facebook user id, logging in to Facebook when needed.</summary>
    public void LoginGetFBID(Action<bool, string>? onGet)
    {
        if (!Sdk.IsInitialized)
        {
            onGet?.Invoke(false, "");
            return;
        }
        if (Sdk.IsLoggedIn)
        {
            onGet?.Invoke(true, Sdk.CurrentAccessToken!.UserId);
            return;
        }
        onGetFBID = onGet;
        Sdk.LogInWithReadPermissions(ReadPermissions, AuthCallback);
    }

    public void AuthCallback(SocialLoginResult result)
    {
        var answer = onGetFBID;
        onGetFBID = null;
        if (Sdk.IsLoggedIn && result.AccessToken != null) answer?.Invoke(true, Sdk.CurrentAccessToken!.UserId);
        else
        {
            Log.Info("User cancelled login");
            answer?.Invoke(false, "");
        }
    }

    /// <summary>Leaves Facebook and logs in again as the device's guest; only for a Facebook account.</summary>
    /// <summary>Whether the SDK holds an access token.</summary>
    public bool IsLoggedIn() => Sdk.IsLoggedIn;

    /// <summary>The SDK's gaming friend finder; its result as the SDK gives it.</summary>
    public void OpenFriendFinderDialog(Action<SocialGraphResult>? onResult) => Sdk.OpenFriendFinderDialog(onResult);

    public void FaceBookLogOut(Action<bool>? OnResult)
    {
        var runtime = GameRuntime.Instance;
        var account = runtime?.GetAccount();
        if (account == null || account.AccountType != AccountType.Facebook) return;
        Sdk.LogOut();
        account.Identifier = null;
        string udid = Platform.Instance?.GetUDID() ?? "";
        EventManager.Instance?.Send(AccountEvents.RequestLoginEvent.Create(true, AccountType.Guest, udid, OnResult, -1, null));
    }

    /// <summary>The raw profile answer; without a gaming access token it logs and never answers.</summary>
    public void GetUserDate(Action<string>? onGot)
    {
        if (!HasGamingToken()) return;
        Sdk.API(ProfileQuery, result =>
        {
            if (result == null) Log.Error("Null Response");
            else if (!string.IsNullOrEmpty(result.Error)) Log.Error(result.Error);
            else if (result.Cancelled) Log.Error("profile request cancelled");
            else if (string.IsNullOrEmpty(result.RawResult)) Log.Error("we got an empty response");
            else onGot?.Invoke(result.RawResult);
        });
    }

    /// <summary>The raw friend-list answer, then passed on unchanged to the game server.</summary>
    public void GetFriendList(Action<string>? onGot)
    {
        if (!HasGamingToken()) return;
        Sdk.API(FriendsQuery, result =>
        {
            string raw = result?.RawResult ?? "";
            onGot?.Invoke(raw);
            PostFriendList(raw);
        });
    }

    private static void PostFriendList(string raw)
    {
        var net = NetwrokManager.Instance;
        if (net == null) return;
        string? token = GameRuntime.Instance?.GetAccount().Token;
        net.SendHttpRequestWithToken(FacebookUpdateUrl, raw, true, token, (ok, text, _) =>
            Log.Info("friend/facebook/update: " + (ok ? text : "failed")), HttpRequest.Method.POST, FacebookUpdateTimeout);
    }

    private static bool HasGamingToken()
    {
        var token = Sdk.CurrentAccessToken;
        if (token != null && token.GraphDomain == GamingDomain) return true;
        Log.Error(token == null ? "facebook: no access token" : "facebook: the access token is not of the gaming domain");
        return false;
    }
}
