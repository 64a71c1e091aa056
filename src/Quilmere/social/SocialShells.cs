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
}
