/*
 * Loads six on/off switches from the preference store into fields and writes each change straight
 * back. Init has to run first: it fills the fields and registers four of them with the bus. After
 * that, every setter goes through Store, which updates the field, the preference and the listeners
 * in that order. The two voice switches are saved but not announced.
 */
using Quilmere.Engine;

/// <summary>
/// The player's own switches, kept in the preference store as 1 or 0 (any non-zero value reads as on).
/// Sound, music, reminders and the rewarded-ad reminder are observable properties: each new listener is
/// answered at once with the current value, and every change is sent to the listeners.
/// </summary>
public partial class GameSettings : Singleton<GameSettings>
{
    /// <summary>
    /// Saved choices are found by these strings, so after a renaming Init would fall back to its
    /// default for that switch.
    /// </summary>
    public const string SoundKey = "settings.sound";
    public const string MusicKey = "settings.music";
    public const string NotificationKey = "settings.notification";
    public const string RemindRewardedAdKey = "settings.remindRewardedAd";
    public const string MaleVoiceKey = "settings.isMaleVoice";
    public const string VoiceKey = "settings.voiceEnabled";

    /// <summary>Names of the observable properties, as the property messages are named.</summary>
    public static class Property
    {
        /// <summary>
        /// The event bus picks the message by matching these strings; a name it does not know is
        /// logged and gets no provider.
        /// </summary>
        public const string SoundEnabled = "SoundEnabled";
        public const string MusicEnabled = "MusicEnabled";
        public const string NotificationEnabled = "NotificationEnabled";
        public const string RemindRewaredAdEnabled = "RemindRewaredAdEnabled";
    }

    private bool soundEnabled;
    private bool musicEnabled;
    private bool notificationEnabled;
    private bool remindRewardedAdEnabled;
    private bool isMaleVoice = true;
    private bool voiceEnabled = true;

    public static int Bool2Int(bool value) => value ? 1 : 0;

    public static bool Int2Bool(int value) => value != 0;

    /// <summary>Reads the stored switches, offers the four observable properties, then checks the notification permission.</summary>
    public void Init()
    {
        soundEnabled = Int2Bool(Preferences.GetInt(SoundKey, 1));
        musicEnabled = Int2Bool(Preferences.GetInt(MusicKey, 1));
        notificationEnabled = Int2Bool(Preferences.GetInt(NotificationKey, 1));
        remindRewardedAdEnabled = Int2Bool(Preferences.GetInt(RemindRewardedAdKey, 1));
        isMaleVoice = Int2Bool(Preferences.GetInt(MaleVoiceKey, 1));
        // Without a stored value this one starts off, unlike the other five, and replaces the
        // field's initial true.
        voiceEnabled = Int2Bool(Preferences.GetInt(VoiceKey, 0));

        // The fields are filled before this because a provider can be asked at once; each lambda
        // reads its field when called, so later changes show.
        DefineProperty(Property.SoundEnabled, () => soundEnabled);
        DefineProperty(Property.MusicEnabled, () => musicEnabled);
        DefineProperty(Property.NotificationEnabled, () => notificationEnabled);
        DefineProperty(Property.RemindRewaredAdEnabled, () => remindRewardedAdEnabled);

        // Comes last so that a refusal finds the bus set; before that, NotifyProperty drops the
        // message.
        if (notificationEnabled) CheckNotificationPermission();
    }

    private void CheckNotificationPermission()
    {
        var platform = Platform.Instance;
        if (platform == null) return;
        platform.GetNotificationStatus(status =>
        {
            if (status == NotifyStatus.Authorized) return;
            platform.RequestNotificationPermission(answer =>
            {
                // Using the setter rather than the field also saves 0 and tells the listeners, so
                // the next Init skips the permission check.
                if (answer != NotifyStatus.Authorized) NotificationEnabled = false;
            });
        });
    }

    public bool SoundEnabled
    {
        get => soundEnabled;
        set => Store(ref soundEnabled, value, SoundKey, Property.SoundEnabled);
    }

    public bool MusicEnabled
    {
        get => musicEnabled;
        set => Store(ref musicEnabled, value, MusicKey, Property.MusicEnabled);
    }

    public bool NotificationEnabled
    {
        get => notificationEnabled;
        set => Store(ref notificationEnabled, value, NotificationKey, Property.NotificationEnabled);
    }

    public bool RemindRewardedAdEnabled
    {
        get => remindRewardedAdEnabled;
        set => Store(ref remindRewardedAdEnabled, value, RemindRewardedAdKey, Property.RemindRewaredAdEnabled);
    }

    public bool IsMaleVoice
    {
        get => isMaleVoice;
        set => Store(ref isMaleVoice, value, MaleVoiceKey, null);
    }

    public bool VoiceEnabled
    {
        get => voiceEnabled;
        set => Store(ref voiceEnabled, value, VoiceKey, null);
    }

    /// <summary>
    /// Equal values are not filtered out: setting true twice writes 1 twice and notifies twice.
    /// </summary>
    private void Store(ref bool field, bool value, string key, string? property)
    {
        // Must precede the notification, since the event bus ignores the value passed and has the
        // provider read this field again.
        field = value;
        Preferences.SetInt(key, Bool2Int(value));
        if (property != null) NotifyProperty(property, value);
    }
}
