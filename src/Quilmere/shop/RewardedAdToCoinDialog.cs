using System.Numerics;
using common.events;
using Quilmere.Engine;

/// <summary>The view holder of the coins-for-a-video dialog.</summary>
public class RewardedAdToCoinView : DialogViewBase
{
    public Text? titleText;
    public Text? coinText;
    public Button? closeButton;
    public ShowRewardAdsBtnView? adsButton;
    public Transform? coinFlyFrom;
}

/// <summary>Offers <c>RvCoin</c> coins for a watched-through rewarded video; closing it pays nothing.</summary>
public class RewardedAdToCoinDialog : GameViewDialogBase<RewardedAdToCoinView>
{
    public const string ResName = "Rewarded_Ad_To_Coin_Dialog";
    public const string PlusNumTextId = "TID_CODE_PLUS_NUM";
    public const int CoinFlyCount = 10;

    public int coin;

    public override bool CloseByMask => true;

    public void Init()
    {
        coin = TableUtil.GameConfig?.RvCoin ?? 0;
        var view = View;
        if (view == null) return;
        UIKit.SetText(view.coinText, LocalizationManager.Instance?.TranslateFormat(PlusNumTextId, coin) ?? "+" + coin);
        view.closeButton?.OnClick.SetListener(CloseDialog);
        view.adsButton?.AddRewardAdsEvent(Collect, () => EventManager.Instance?.Send(BIEvents.LogTapRvCoinBtn.Create()));
    }

    public override void OnBackKey() => CloseDialog();

    /// <summary>The video was watched through and closed: pop, then add the coins and fly them from the pile.</summary>
    public void Collect()
    {
        var from = View?.coinFlyFrom;
        Vector3 position = EngineObject.IsAlive(from) ? from!.Position : Vector3.Zero;
        EventManager.Instance?.Send(BIEvents.LogRewardAd.Create(BIEvents.LogRewardAd.Reason.PANEL_GET_COINS));
        int amount = coin;
        CloseDialog();
        GameRuntime.Instance?.RewardAndPlayCoinAnim(position, amount, CoinFlyCount, null);
    }
}
