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

    /// <summary>Facebook login and account binding; not offered yet, so it reports a failure.</summary>
    public void FacebookLogin(Action? onSuccess, Action? onFailed, Action? onComplete)
    {
        Log.Warning("Facebook login is not available");
        onFailed?.Invoke();
        onComplete?.Invoke();
    }

    /// <summary>Leaves Facebook; not offered yet, so it reports a failure.</summary>
    public void FaceBookLogOut(Action<bool>? onResult) => onResult?.Invoke(false);

    /// <summary>The profile request: without an access token it logs and never calls back.</summary>
    public void GetUserDate(Action<string>? onGot) => Log.Error("facebook profile: no access token");

    /// <summary>The friend list request: without an access token nothing is asked.</summary>
    public void GetFriendList(Action<string>? onGot) { }
}
