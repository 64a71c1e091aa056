/// <summary>How the settings reach the event bus's observable properties.</summary>
internal interface ISettingsPropertyBus
{
    /// <summary>Offers a property whose provider answers each new listener with the current value.</summary>
    void DefineProperty(string property, Func<bool> current);

    /// <summary>Sends a changed value to the property's listeners.</summary>
    void NotifyProperty(string property, bool value);
}

public partial class GameSettings
{
    /// <summary>Where the observable properties go: the event bus unless a test sets another.</summary>
    internal ISettingsPropertyBus? Bus { get; set; }

    private void DefineProperty(string property, Func<bool> current)
    {
        Bus ??= new EventBusSettingsProperties(GameEventComponent.Create(SceneObject, null));
        Bus.DefineProperty(property, current);
    }

    private void NotifyProperty(string property, bool value) => Bus?.NotifyProperty(property, value);
}

/// <summary>
/// The settings as observable properties of the event bus: a provider per property answers each new listener
/// of its message at once, and a change makes every provider send its current value.
/// </summary>
internal sealed class EventBusSettingsProperties(GameEventComponent events) : ISettingsPropertyBus
{
    public void DefineProperty(string property, Func<bool> current)
    {
        switch (property)
        {
            case GameSettings.Property.SoundEnabled:
                events.DefineProperty(() => PropertyEvents.SoundEnabled.Create(current()));
                break;
            case GameSettings.Property.MusicEnabled:
                events.DefineProperty(() => PropertyEvents.MusicEnabled.Create(current()));
                break;
            case GameSettings.Property.NotificationEnabled:
                events.DefineProperty(() => PropertyEvents.NotificationEnabled.Create(current()));
                break;
            case GameSettings.Property.RemindRewaredAdEnabled:
                events.DefineProperty(() => PropertyEvents.RemindRewaredAdEnabled.Create(current()));
                break;
            default:
                Quilmere.Engine.Log.Warning("unknown settings property " + property);
                break;
        }
    }

    public void NotifyProperty(string property, bool value)
    {
        switch (property)
        {
            case GameSettings.Property.SoundEnabled: events.NotifyProperty<PropertyEvents.SoundEnabled>(); break;
            case GameSettings.Property.MusicEnabled: events.NotifyProperty<PropertyEvents.MusicEnabled>(); break;
            case GameSettings.Property.NotificationEnabled: events.NotifyProperty<PropertyEvents.NotificationEnabled>(); break;
            case GameSettings.Property.RemindRewaredAdEnabled: events.NotifyProperty<PropertyEvents.RemindRewaredAdEnabled>(); break;
        }
    }
}
