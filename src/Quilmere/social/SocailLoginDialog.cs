using common.events;
using Quilmere.Engine;
using SaveType = UserDataEvents.ForceSaveUserData.SaveType;

/// <summary>The view holder of the social-login result panel.</summary>
public class SocialLoginView : DialogViewBase
{
    public SceneObject? rewardGo;
    public SceneObject? connectedGo;
    public SceneObject? connectFailedGo;
    public Text? CoinNum;
    public Text? diamondNum;
    public Button? okButton;
    public Button? collectButton;
}

/// <summary>
/// The result of a Facebook connection: the first-connection reward, connected, or failed. The reward is paid
/// once per save record, while its first-login mark is set; a later Reward opening only shows the amounts.
/// </summary>
public class SocailLoginDialog : GameViewDialogBase<SocialLoginView>
{
    public const string ResName = "Social_Login_Dialog";
    public const string RewardReason = "SOCAIL_LOGIN";

    public LoginResult loginResult;

    /// <summary>Whether this opening paid the reward.</summary>
    public bool Paid { get; private set; }

    public void Init(LoginResult result)
    {
        loginResult = result;
        var v = View;
        v?.rewardGo?.SetActive(result == LoginResult.Reward);
        v?.connectedGo?.SetActive(result == LoginResult.Connect);
        v?.connectFailedGo?.SetActive(result == LoginResult.Failed);
        if (result == LoginResult.Reward)
        {
            v?.okButton?.SceneObject.SetActive(false);
            v?.collectButton?.OnClick.SetListener(CloseDialog);
            ShowAndPayReward();
        }
        else
        {
            v?.okButton?.SceneObject.SetActive(true);
            v?.okButton?.OnClick.SetListener(OnOKButtonClick);
        }
    }

    private void ShowAndPayReward()
    {
        var config = TableManager.Instance.GetGameConfigByID(1);
        int coins = config?.FacebookLoginCoinReward ?? 0;
        int diamonds = config?.FacebookLoginDiamondReward ?? 0;
        UIKit.SetText(View?.CoinNum, "+" + coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        UIKit.SetText(View?.diamondNum, "+" + diamonds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var data = GameRuntime.Instance?.GetUserData();
        // The mark is cleared in the same step as the pay, so no road can pay it twice.
        if (data == null || !data.IsFirstFBLogin) return;
        data.IsFirstFBLogin = false;
        Paid = true;
        TAManager.Instance?.LogCoinGet(coins, RewardReason);
        TAManager.Instance?.LogDiamondGet(diamonds, RewardReason);
        data.AddCoin(coins);
        data.AddDiamond(diamonds);
        EventManager.Instance?.Send(UIEvents.UpdateUIImmediately.Create());
        EventManager.Instance?.Send(UserDataEvents.ForceSaveUserData.Create(SaveType.Local));
    }

    public void OnOKButtonClick() => CloseDialog();

    public override void OnBackKey()
    {
        base.OnBackKey();
        CloseDialog();
    }
}
