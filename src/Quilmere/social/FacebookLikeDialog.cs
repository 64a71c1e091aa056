/*
 * Offers a coin reward for liking the page and leaves the like itself to GameRuntime. Init wires
 * both buttons to OnBtnClick, which tells them apart by comparing the tapped button with the
 * view's, then fills in the reward and the translated texts. The dialog closes on the close button
 * or once the like is reported as done.
 */
using Quilmere.Engine;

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
        // Without config row 1 the reward text keeps what the template shows.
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
            // Disabled before the request starts, so a second tap cannot start another while the
            // answer is pending.
            button.Interactable = false;
            GameRuntime.Instance?.DoFacebookLike(liked =>
            {
                // The answer may arrive after the player has closed the dialog, hence the alive
                // check; a negative answer leaves it open.
                if (liked && EngineObject.IsAlive(this)) CloseDialog();
            });
        }
        TAManager.Instance?.LogFbLike();
    }
}
