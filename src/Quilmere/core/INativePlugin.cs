/// <summary>
/// The device's native side as the bridge sees it: the plug-in's calls (device facts, notifications, share,
/// mail, rating) and the app activity's (second analytics channel, splash, login channel). Answers that come
/// back later reach <see cref="Platform"/> by its message methods.
/// </summary>
public interface INativePlugin
{
    // the plug-in object
    string? GetUDID(string suggestedId);
    string? GetDeviceName();
    string? GetLanguage();
    string? GetCountryCode();
    string? GetOSVersion();
    void ScheduleNotifications(string json);
    void CancelAllNotifications();
    /// <summary>Called every frame: a native side that shows due notifications itself does so here.</summary>
    void ShowDueNotifications() { }
    /// <summary>0 not determined, 1 denied, 2 authorised.</summary>
    int GetNotificationStatus() => (int)NotifyStatus.Authorized;
    int RequestNotificationPermission() => (int)NotifyStatus.Authorized;
    void Share(string json);
    void SendEmail(string json);
    void RateApp(string appId);

    // the activity
    void InitGA(string gameId, string clientId, int isReleaseServer);
    void SetGAUserId(string uid);
    void GAReport(string e, string param);
    void HideSplash();
    void InitAloneSDK(string server, string isDebug);
    void Login(string type);
    void LogOutSocail(string type);
    void InitAdBox(string server, string isDebug);
    void GAAddParam(string k, string v);
}
