using Quilmere.Engine;

namespace Quilmere.App;

/// <summary>
/// Opens the reward screen the command line names once the game was entered (over whatever the entry shows), and
/// with --press presses its main button (spin, or watch a video) a second later: a way to try those screens from the command line.
/// </summary>
public sealed class OpenOnEntry : BehaviourBase
{
    public const float OpenDelay = 1.5f;
    public const float PressDelay = 1f;

    public string screen = "";
    public bool press;
    public string? language;

    public static void Arm(AppOptions options)
    {
        if (options.OpenScreen == null) return;
        var driver = new SceneObject("OpenOnEntry").AddComponent<OpenOnEntry>();
        driver.screen = options.OpenScreen;
        driver.press = options.Press;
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
                if (press) this.Delay(PressDelay, PressMain);
                break;
            case "wheel" or "level-wheel":
                events?.Send(SceneEvents.OpenWheelDialog.Create(screen == "wheel"));
                if (press) this.Delay(PressDelay, PressMain);
                break;
        }
    }

    private static void PressMain()
    {
        var top = UIManager.Instance?.GetTop(0);
        var button = top switch
        {
            WheelDialog wheel => wheel.View?.spinButton,
            RewardedAdToCoinDialog coins => coins.View?.adsButton?.SceneObject.GetComponent<Button>(),
            _ => null,
        };
        if (button == null)
        {
            Log.Warning("no reward screen on top to press");
            return;
        }
        button.OnClick.Invoke();
    }
}
