using Quilmere.Engine;

// Least form for start-up; the analytics subsystem completes it (common parameters, every event).
/// <summary>The game's own analytics service: user identity, user properties and the events the core reports.</summary>
public class TAManager : Singleton<TAManager>
{
    private readonly Dictionary<string, object?> _pendingUserSet = new();

    private static ProductAnalytics Sdk => ProductAnalytics.Instance;

    /// <summary>Identifies the user by the device id and switches the automatic events on.</summary>
    public void Init()
    {
        Sdk.Identify(Platform.Instance?.GetUDID() ?? "");
        Sdk.EnableAutoTrack(AutoTrackEvents.All);
    }

    public void LogLoadingStart() => Sdk.Track("loading_start");

    public void LogLoadingEnd(float duration) => Sdk.Track("loading_end", [new("duration", duration)]);

    public void LogEnterLevel(int lv) => Sdk.Track("enter_level", [new("lv", lv)]);

    public void LogEnterMain(string roomName, string version) => Sdk.Track("enter_main", [new("name", roomName), new("version", version)]);

    public void LogCoinGet(int num, string coin_get_reason) => Sdk.Track("coin_get", [new("num", num), new("coin_get_reason", coin_get_reason)]);

    public void OnUserLogin(string uid) => Sdk.Login(uid ?? "");

    public void UserSet(Dictionary<string, object?>? properties)
    {
        if (properties == null) return;
        foreach (var kv in properties) _pendingUserSet[kv.Key] = kv.Value;
    }

    /// <summary>Sends the cached user properties and flushes the service's queue.</summary>
    public void Flush()
    {
        if (_pendingUserSet.Count > 0)
        {
            Sdk.UserSet(_pendingUserSet.ToList());
            _pendingUserSet.Clear();
        }
        Sdk.Flush();
    }

    public void LogStoryOption(string storyId, int unlockMethod) => Sdk.Track("story_option", [new("story_id", storyId), new("unlock_method", unlockMethod)]);

    public void LogSkipStory(int taskId) => Sdk.Track("skip_story", [new("task_id", taskId)]);

    public void LogDiamondCost(int num, string room, int id) => Sdk.Track("diamond_cost", [new("num", num), new("room", room), new("id", id)]);
}
