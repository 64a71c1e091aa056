using Quilmere.Engine;

namespace Quilmere.App;

/// <summary>
/// Opens the reward screen the command line names once the game was entered (over whatever the entry shows), and
/// with --spin presses the wheel's spin button a second later: a way to try those screens from the command line.
/// </summary>
public sealed class OpenOnEntry : BehaviourBase
{
    public const float OpenDelay = 1.5f;
    public const float SpinDelay = 1f;

    public string screen = "";
    public bool spin;
    public string? language;

    public static void Arm(AppOptions options)
    {
        if (options.OpenScreen == null) return;
        var driver = new SceneObject("OpenOnEntry").AddComponent<OpenOnEntry>();
        driver.screen = options.OpenScreen;
        driver.spin = options.Spin;
        driver.language = options.Language;
        GameRuntime.EnteredGame += driver.OnEntered;
    }

    protected override void OnDestroy()
    {
        GameRuntime.EnteredGame -= OnEntered;
        base.OnDestroy();
    }

    private void OnEntered()
    {
        GameRuntime.EnteredGame -= OnEntered;
        this.Delay(OpenDelay, Open);
    }

    private void Open()
    {
        if (language != null && LocalizationManager.Instance is { } loc)
        {
            if (loc.IsLanguageSupported(language)) loc.CurrentLang = language;
            else Log.Warning("language not available: " + language);
        }
        var events = common.events.EventManager.Instance;
        switch (screen)
        {
            case "ad-coins":
                events?.Send(SceneEvents.OpenRewardedAdToCoinDialog.Create());
                break;
            case "wheel" or "level-wheel":
                events?.Send(SceneEvents.OpenWheelDialog.Create(screen == "wheel"));
                if (spin) this.Delay(SpinDelay, PressSpin);
                break;
        }
    }

    private static void PressSpin()
    {
        var wheel = UIManager.Instance?.GetTop(0) as WheelDialog;
        var button = wheel?.View?.spinButton;
        if (button == null)
        {
            Log.Warning("no wheel on top to spin");
            return;
        }
        button.OnClick.Invoke();
    }
}
