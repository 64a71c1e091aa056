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
}
