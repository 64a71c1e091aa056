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

/// <summary>The view holder of the like-our-page dialog.</summary>
public class FacebookLikeView : DialogViewBase
{
    public Button? buttonClose;
    public Button? buttonGo;
    public Text? textTitle;
    public Text? textButtonGo;
    public Text? textDes;
    public Text? textReward;
}

/// <summary>Asks the player to like the page; Go opens it and the app root pays the like reward once.</summary>
public class FacebookLikeDialog : GameViewDialogBase<FacebookLikeView>
{
    public const string ResName = "Facebook_Like_Dialog";

    public void Init()
    {
        InitEvents();
        var v = View;
        var config = TableManager.Instance.GetGameConfigByID(1);
        if (config != null) UIKit.SetText(v?.textReward, config.FacebookLikeRewardCoin.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var lm = LocalizationManager.Instance;
        UIKit.SetText(v?.textTitle, lm?.Translate("TID_FB_LIKE_TITLE") ?? "TID_FB_LIKE_TITLE");
        UIKit.SetText(v?.textDes, lm?.Translate("TID_FB_LIKE_GUIDE") ?? "TID_FB_LIKE_GUIDE");
        UIKit.SetText(v?.textButtonGo, lm?.Translate("TID_FB_LIKEUS") ?? "TID_FB_LIKEUS");
    }

    public void InitEvents()
    {
        var v = View;
        v?.buttonClose?.OnClick.SetListener(() => OnBtnClick(v.buttonClose));
        v?.buttonGo?.OnClick.SetListener(() => OnBtnClick(v.buttonGo));
    }

    public void OnBtnClick(Button? button)
    {
        if (button == null) return;
        PlaySound("e_button", 1);
        var v = View;
        if (button == v?.buttonClose) CloseDialog();
        else if (button == v?.buttonGo)
        {
            button.Interactable = false;
            GameRuntime.Instance?.DoFacebookLike(liked =>
            {
                if (liked && EngineObject.IsAlive(this)) CloseDialog();
            });
        }
        TAManager.Instance?.LogFbLike();
    }
}

/// <summary>The view holder of the connect prompt.</summary>
public class ConnectSocailView : DialogViewBase
{
    public Text? title;
    public Button? closeButton;
    public Button? connectButton;
    public SceneObject? fbItem;
}

/// <summary>Offers a social connection; Connect closes the prompt and runs the caller's connect step.</summary>
public class ConnectSocailDialog : GameDialogBase, IViewController
{
    public const string ResName = "Connect_Social_Dialog";

    public ConnectSocailView? view;

    /// <summary>What the connect button runs after closing the prompt.</summary>
    public Action? OnConnect { get; private set; }

    public void SetView(ViewBase v)
    {
        if (v is ConnectSocailView holder) view = holder;
    }

    public void Init(AccountType type, Action? onConnect)
    {
        OnConnect = onConnect;
        var lm = LocalizationManager.Instance;
        string title = type == AccountType.Facebook ? "TID_CODE_FB_CONNECT_TIP_TITLE" : "TID_CODE_APPLE_CONNECT_TIP_TITLE";
        UIKit.SetText(view?.title, lm?.Translate(title) ?? title);
        view?.fbItem?.SetActive(type == AccountType.Facebook);
        var label = view?.connectButton?.SceneObject.GetComponentInChildren<Text>();
        UIKit.SetText(label, lm?.Translate("TID_UI_CONTINUE") ?? "TID_UI_CONTINUE");
        view?.closeButton?.OnClick.SetListener(OnCloseButtonClick);
        view?.connectButton?.OnClick.SetListener(() => OnConnectButtonClick(onConnect));
    }

    public void OnCloseButtonClick() => CloseDialog();

    public void OnConnectButtonClick(Action? onConnect)
    {
        CloseDialog();
        onConnect?.Invoke();
    }
}
