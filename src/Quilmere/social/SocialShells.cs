using Marlo;
using Quilmere.Engine;
using Quilmere.Json;

// Least forms for start-up; the friends, mail and accounts subsystem completes them.

/// <summary>The social SDK's starter.</summary>
public class FBManager : Singleton<FBManager>
{
    /// <summary>Starts the SDK, or re-activates it when started; calls back before it returns.</summary>
    public void Init(Action? onCompleted)
    {
        var sdk = SocialSdk.Instance;
        if (sdk.IsInitialized) sdk.ActivateApp();
        else sdk.Init(null, null);
        onCompleted?.Invoke();
    }

    /// <summary>The SDK's login only (the account bind comes with the accounts subsystem); callbacks by its answer.</summary>
    public void FacebookLogin(Action? onSuccess, Action? onFailed, Action? onComplete = null) =>
        SocialSdk.Instance.LogInWithReadPermissions(new[] { "public_profile", "user_friends" }, r =>
        {
            if (r.Cancelled || r.Error != null || r.AccessToken == null) onFailed?.Invoke();
            else onSuccess?.Invoke();
            onComplete?.Invoke();
        });

    /// <summary>The SDK's log-out.</summary>
    public void FaceBookLogOut(Action<bool>? onResult)
    {
        SocialSdk.Instance.LogOut();
        onResult?.Invoke(true);
    }

    /// <summary>The profile request: without an access token it logs and never calls back.</summary>
    public void GetUserDate(Action<string>? onGot) => Log.Error("facebook profile: no access token");

    /// <summary>Whether the SDK holds an access token.</summary>
    public bool IsLoggedIn() => SocialSdk.Instance.IsLoggedIn;

    /// <summary>The SDK's gaming friend finder; its result as the SDK gives it.</summary>
    public void OpenFriendFinderDialog(Action<SocialGraphResult>? onResult) => SocialSdk.Instance.OpenFriendFinderDialog(onResult);

    /// <summary>The friend list request: without an access token nothing is asked.</summary>
    public void GetFriendList(Action<string>? onGot) { }
}
