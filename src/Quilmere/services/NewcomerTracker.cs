using Quilmere.Engine;

/// <summary>Marks in the preference store that an event has happened on this installation at least once.</summary>
public class NewcomerTracker : Singleton<NewcomerTracker>
{
    public const string KeyPrefix = "fresh_";

    public void TrackEventOnce(string eventName)
    {
        string key = KeyPrefix + eventName;
        if (Preferences.GetInt(key, 0) != 1) Preferences.SetInt(key, 1);
    }
}
