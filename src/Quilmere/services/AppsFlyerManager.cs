using Quilmere.Engine;

// Least form for start-up; the analytics subsystem completes it.
/// <summary>The attribution service: started at start-up, told the user id after each login.</summary>
public class AppsFlyerManager : Singleton<AppsFlyerManager>
{
    /// <summary>Configures and starts the SDK; calls back before it returns, whatever the SDK does later.</summary>
    public void Init(Action? onCompleted)
    {
        Attribution.Instance.InitSdk(ProjectConfig.AppsFlyerDevKey, ProjectConfig.APP_ID);
        Attribution.Instance.StartSdk();
        onCompleted?.Invoke();
    }

    public string GetAFDeviceId() => Attribution.Instance.GetDeviceId();

    public void SetCustomerUserId(string userId) => Attribution.Instance.SetCustomerUserId(userId ?? "");
}
