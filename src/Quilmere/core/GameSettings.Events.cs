/// <summary>How the settings reach the event bus's observable properties.</summary>
internal interface ISettingsPropertyBus
{
    /// <summary>Offers a property whose provider answers each new listener with the current value.</summary>
    void DefineProperty(string property, Func<bool> current);

    /// <summary>Sends a changed value to the property's listeners.</summary>
    void NotifyProperty(string property, bool value);
}

// TODO(lead): wire this to the event bus when it is merged: a bus adapter whose DefineProperty calls
// GetEventComp().DefineProperty<PropertyEvents.SoundEnabled>(...) (and MusicEnabled, NotificationEnabled,
// RemindRewaredAdEnabled) and whose NotifyProperty calls GetEventComp().NotifyProperty(...) with the message
// of that name; then set Bus to it before Init runs (or make it the default below).
public partial class GameSettings
{
    /// <summary>Where the observable properties go; none until the event bus is attached.</summary>
    internal ISettingsPropertyBus? Bus { get; set; }

    private void DefineProperty(string property, Func<bool> current) => Bus?.DefineProperty(property, current);

    private void NotifyProperty(string property, bool value) => Bus?.NotifyProperty(property, value);
}
