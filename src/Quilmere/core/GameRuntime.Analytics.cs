/*
 * Builds the property set that describes the player and device, and sends it to analytics.
 * GetAllUserProps merges the device and progress values, and FlushUserProps hands the result to
 * TAManager between the end and the restart of the app-duration timer. OnSyncAccountSuccess passes
 * the account's user id to the analytics services, updates the login fields in userData and ends
 * in ForceFlushTA, which does nothing until loadingComplete is set. InitFireBase stands apart: it
 * runs a dependency check in the background and logs the outcome.
 */
using System.Globalization;
using Quilmere.Engine;

/// <summary>The user properties sent to analytics, the login follow-up and the start of the app-analytics SDK.</summary>
public partial class GameRuntime
{
    /// <summary>
    /// Builds a new dictionary on each call, so callers may add to it. Without a platform or
    /// AppsFlyer instance their entries become empty strings, while userData must already exist.
    /// The refresh time follows the server clock, which runs on device time until the server has
    /// answered.
    /// </summary>
    public Dictionary<string, object?> GetBaseProps(bool all)
    {
        var platform = Platform.Instance;
        return new Dictionary<string, object?>
        {
            ["init_version_code"] = userData.FirstInstallVersion,
            ["version_code"] = ProjectConfig.VERSION_CODE,
            ["device"] = platform?.GetDeviceName() ?? "",
            ["screen_size"] = ScreenSize(Screen.Width, Screen.Height),
            ["platform"] = platform?.GetPlatform() ?? "",
            ["platform_version"] = platform?.GetPlatformVersion() ?? "",
            ["system_language"] = platform?.GetSystemLanguage() ?? "",
            ["country_code"] = platform?.GetCountryCode() ?? "",
            ["timezone"] = GameUtils.GetTimeZone(),
            ["udid"] = platform?.GetUDID() ?? "",
            ["ab_group"] = userData.GroupId,
            ["created_time_stamp"] = userData.CreatedTimestamp,
            ["refresh_time_stamp"] = GetServerTimeUTC(),
            ["appsflyerId"] = AppsFlyerManager.Instance?.GetAFDeviceId() ?? "",
        };
    }

    /// <summary>
    /// Culture-independent, width first: 1080 and 1920 give "1080x1920".
    /// </summary>
    public static string ScreenSize(int width, int height) => string.Format(CultureInfo.InvariantCulture, "{0}x{1}", width, height);

    public Dictionary<string, object?> GetAssetProps(bool all) => new()
    {
        ["coin"] = userData.Coin,
        ["max_level"] = userData.MaxLevel,
        ["diamond"] = userData.Diamond,
        ["star"] = userData.Star,
    };

    public Dictionary<string, object?> GetAllUserProps(bool all)
    {
        var props = GetBaseProps(all);
        // The indexer overwrites, so an asset value would win over a base value of the same key,
        // where Add would throw.
        foreach (var kv in GetAssetProps(all)) props[kv.Key] = kv.Value;
        return props;
    }

    public void ForceFlushTA()
    {
        if (!loadingComplete) return;
        userData.MarkDirty();
        FlushUserProps();
    }

    /// <summary>Sends the user properties and flushes; each flush closes one stretch of the app's time and opens the next.</summary>
    private void FlushUserProps()
    {
        TimeTracker.TimeEnd(TimeTag.APP_DURATION);
        TAManager.Instance?.UserSet(GetAllUserProps(false));
        TAManager.Instance?.Flush();
        TimeTracker.TimeStart(TimeTag.APP_DURATION);
    }

    public void OnSyncAccountSuccess()
    {
        var af = AppsFlyerManager.Instance;
        af?.SetCustomerUserId(account.UserId ?? "");
        GAManager.Instance?.LogEvent("af_report", new Dictionary<string, object?> { ["af_device_id"] = af?.GetAFDeviceId() ?? "" });
        TAManager.Instance?.OnUserLogin(account.UserId ?? "");
        GetEventComp().Send(UIEvents.UpdateUIImmediately.Create());
        GetEventComp().Send(UIEvents.UpdateVororazaState.Create());
        AppAnalytics.Instance.SetUserProperty("ab_group", userData.GroupId.ToString(CultureInfo.InvariantCulture));
        userData.LoginType = (int)account.AccountType;
        // A social profile picture is only kept for a social account.
        if (account.AccountType != AccountType.Facebook) userData.FBAvatarUrl = "";
        // Comes last so that the login type and avatar set above are in place when userData is
        // marked dirty.
        ForceFlushTA();
    }

    /// <summary>Starts the app-analytics SDK once its dependency check passes; start-up does not wait.</summary>
    public void InitFireBase()
    {
        AppAnalytics.Instance.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            // Runs on a worker thread: touches only the SDK and the log.
            if (task.IsCompletedSuccessfully && task.Result == DependencyStatus.Available)
                Log.Info("app analytics started (log level debug)");
            else
            {
                // Result is read only after success, because it throws on a failed or cancelled
                // task. A failed task gives its innermost exception's message; a cancelled one has
                // no exception and gives "unknown".
                string status = task.IsCompletedSuccessfully ? task.Result.ToString() : task.Exception?.GetBaseException().Message ?? "unknown";
                Log.Error("Could not resolve all app analytics dependencies: " + status);
            }
        }, TaskScheduler.Default);
    }
}
