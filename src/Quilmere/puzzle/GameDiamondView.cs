using System.Globalization;
using Quilmere.Engine;

/// <summary>
/// The diamond counter of a screen: follows diamond updates (a landing diamond adds its share to what is shown,
/// never past the saved amount) and hits; a tap opens the shop.
/// </summary>
public class GameDiamondView : HudCounterView<GameDiamondView>
{
    protected override int SavedAmount(UserData data) => data.Diamond;

    protected override void ListenToEvents(GameEventComponent events)
    {
        events.Listen<UIEvents.UpdateDiamondUI>(OnUpdate);
        events.Listen<UIEvents.HitDiamondUI>(_ => OnHit());
        events.Listen<UIEvents.SetBuyDiamondButtonState>(e => OnSetBuyButtonState(e.Show));
    }

    private void OnUpdate(UIEvents.UpdateDiamondUI e)
    {
        switch (e.effectType)
        {
            case UIEvents.UpdateDiamondUI.EffectType.Update:
                if (e.type == UIEvents.UpdateDiamondUI.UpdateType.Immediately) SetMoney(e.value);
                else if (e.type == UIEvents.UpdateDiamondUI.UpdateType.ZoomInOut)
                {
                    SetMoney(e.value);
                    ZoomInOut(MoneyLabel);
                }
                break;
            case UIEvents.UpdateDiamondUI.EffectType.Add:
                long sum = (long)ShownAmount() + e.value;
                SetMoney((int)Math.Clamp(sum, int.MinValue, Math.Min((long)SavedAmount(), int.MaxValue)));
                ZoomInOut(MoneyLabel);
                break;
        }
    }

    /// <summary>The amount the label shows now; 0 for an empty, blank or non-numeric text.</summary>
    public int ShownAmount()
    {
        string text = moneyText?.text ?? "";
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    public override void ZoomInOut(Transform? label) => RestartingPulse(label);

    public override void OnCoinButtonClick() => OpenShop();
}
