using Quilmere.Engine;

/// <summary>The level screen's piggy-bank button: the held bank's face, its full tip and glow, and the way to the bank.</summary>
public class PiggyBankButtonView : Behaviour
{
    public const string TapPage = "main_game";

    public Button? buttonCoinBank;
    public Button? buttonDiamondBank;
    public SceneObject? coinBankEffect;
    public SceneObject? diamondBankEffect;
    public SceneObject? fullTips;
    // Kept in the layout but never shown.
    public SceneObject? fullEffect;
    public SceneObject? fullAnimation;

    private static UserData? User => GameRuntime.Instance?.GetUserData();

    public void Init()
    {
        fullAnimation?.SetActive(false);
        fullEffect?.SetActive(false);
        fullTips?.SetActive(false);
        coinBankEffect?.SetActive(false);
        buttonCoinBank?.SceneObject.SetActive(false);
        buttonDiamondBank?.SceneObject.SetActive(false);
        UpdateInfo();
        buttonCoinBank?.OnClick.SetListener(OnBtnClick);
        buttonDiamondBank?.OnClick.SetListener(OnBtnClick);
    }

    /// <summary>Shows the held bank's button, with the full tip and its glow once the bank is full; hides the view without a bank.</summary>
    public void UpdateInfo()
    {
        var user = User;
        int kind = user?.PiggyBankType ?? 0;
        if (kind is not (1 or 2))
        {
            SceneObject.SetActive(false);
            return;
        }
        bool coin = kind == 1;
        buttonCoinBank?.SceneObject.SetActive(coin);
        buttonDiamondBank?.SceneObject.SetActive(!coin);
        var effect = coin ? coinBankEffect : diamondBankEffect;
        effect?.SetActive(false);
        fullTips?.SetActive(false);
        if (user!.GetPiggyBankCurrentState() == EPiggyBankState.Full)
        {
            fullTips?.SetActive(true);
            effect?.SetActive(true);
        }
    }

    public void OnBtnClick()
    {
        AudioManager.Instance?.PlaySound("e_button", 1f);
        common.events.EventManager.Instance?.Send(SceneEvents.OpenLevelPiggyBank.Create());
        TAManager.Instance?.LogTapPiggyBank(TapPage);
    }
}
