using Quilmere.Engine;

namespace Quilmere.App;

/// <summary>
/// Command-line helpers for trying the reward screens: --lang switches the language when the game is entered (before
/// --open builds its screen), --press presses the main button of the first reward screen on top a second after it
/// appears (spin on the wheel, the video button on the coins dialog, claim on the sign-in calendar, buy on the piggy
/// bank, then Buy on the purchase sheet it raises).
/// </summary>
public sealed class RewardScreenPresser : Behaviour
{
    public const float PressDelay = 1f;

    public bool press;
    public string? language;
    private double _seenAt = -1;

    public static void Arm(AppOptions options)
    {
        if (!options.Press && options.Language == null) return;
        var helper = new SceneObject("RewardScreenPresser").AddComponent<RewardScreenPresser>();
        helper.press = options.Press;
        helper.language = options.Language;
        GameRuntime.EnteredGame += helper.OnEntered;
    }

    protected override void OnDestroy()
    {
        GameRuntime.EnteredGame -= OnEntered;
        base.OnDestroy();
    }

    private void OnEntered()
    {
        GameRuntime.EnteredGame -= OnEntered;
        if (language == null || LocalizationManager.Instance is not { } loc) return;
        if (loc.IsLanguageSupported(language)) loc.CurrentLang = language;
        else Log.Warning("language not available: " + language);
    }

    protected override void Update()
    {
        if (answerSheet && PurchaseSheet.Instance.IsShowing)
        {
            if (_seenAt < 0) _seenAt = Time.GameTime;
            if (Time.GameTime - _seenAt < PressDelay) return;
            answerSheet = false;
            Log.Info("--press Buy on the purchase sheet");
            PurchaseSheet.Instance.Desktop.Answer(true);
            return;
        }
        if (!press) return;
        var button = UIManager.Instance?.GetTop(0) switch
        {
            WheelDialog wheel => wheel.View?.spinButton,
            RewardedAdToCoinDialog coins => coins.View?.adsButton?.SceneObject.GetComponent<Button>(),
            // The calendar takes no claim in its first seconds: wait for it to be ready.
            DailyRegisterDialog calendar when calendar.canRegister && !calendar.hasRegistered => calendar.View?.buttonRegister,
            LevelPiggyBankDialog bank => BuyButtonOf(bank),
            _ => null,
        };
        if (button == null) return;
        if (_seenAt < 0) _seenAt = Time.GameTime;
        if (Time.GameTime - _seenAt < PressDelay) return;
        press = false;
        _seenAt = -1;
        answerSheet = UIManager.Instance?.GetTop(0) is LevelPiggyBankDialog;
        Log.Info("--press " + button.SceneObject.Name);
        button.OnClick.Invoke();
    }

    private bool answerSheet;

    // The held bank's buy button, once it can be bought.
    private static Button? BuyButtonOf(LevelPiggyBankDialog bank)
    {
        var v = bank.View;
        var b = GameRuntime.Instance?.GetUserData().PiggyBankType == 2 ? v?.buttonDiamondBankBuy : v?.buttonCoinBankBuy;
        return b != null && b.SceneObject.ActiveInHierarchy && b.IsInteractable() ? b : null;
    }
}
