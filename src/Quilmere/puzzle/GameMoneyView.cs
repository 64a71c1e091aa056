/*
 * Supplies the coin-specific parts of HudCounterView: the base class calls ListenToEvents and
 * reads SavedAmount while it wakes, and coin events then change the label, play the hit bump or
 * toggle the buy button.
 */
using Quilmere.Engine;

/// <summary>The coin counter of a screen: follows coin updates and hits; a tap opens the shop.</summary>
public class GameMoneyView : HudCounterView<GameMoneyView>
{
    protected override int SavedAmount(UserData data) => data.Coin;

    protected override void ListenToEvents(GameEventComponent events)
    {
        events.Listen<UIEvents.UpdateCoinUI>(OnUpdate);
        events.Listen<UIEvents.HitCoinUI>(_ => OnHit());
        events.Listen<UIEvents.SetBuyCoinButtonState>(e => OnSetBuyButtonState(e.Show));
    }

    private void OnUpdate(UIEvents.UpdateCoinUI e)
    {
        // Both update types set the amount before anything moves, so the pulse already shows the
        // new number.
        switch (e.type)
        {
            case UIEvents.UpdateCoinUI.UpdateType.Immediately:
                SetMoney(e.value);
                break;
            case UIEvents.UpdateCoinUI.UpdateType.ZoomInOut:
                SetMoney(e.value);
                ZoomInOut(MoneyLabel);
                break;
        }
    }

    public override void ZoomInOut(Transform? label) => RestartingPulse(label);

    public override void OnCoinButtonClick() => OpenShop();
}
