using Quilmere.Engine;

/// <summary>
/// The star counter of a screen: follows star updates with a soft pulse that does not restart itself; a tap opens
/// the dialog that explains stars.
/// </summary>
public class GameStarView : HudCounterView<GameStarView>
{
    public const string FlyStarSound = "e_ui_fly_star";

    protected override int SavedAmount(UserData data) => data.Star;

    protected override void ListenToEvents(GameEventComponent events) => events.Listen<UIEvents.UpdateStarUI>(OnUpdate);

    private void OnUpdate(UIEvents.UpdateStarUI e)
    {
        switch (e.type)
        {
            case UIEvents.UpdateStarUI.UpdateType.Immediately:
                SetMoney(e.value);
                break;
            case UIEvents.UpdateStarUI.UpdateType.ZoomInOut:
                SetMoney(e.value);
                ZoomInOut(MoneyLabel);
                // Every landing star is heard, also when the pulse is still running.
                AudioManager.Instance?.PlaySound(FlyStarSound);
                break;
        }
    }

    public override void ZoomInOut(Transform? label)
    {
        if (tween != null || label == null) return;
        tween = Pulse(label, 1.1f);
    }

    public override void OnCoinButtonClick()
    {
        if (!canClick) return;
        GetEventComp().Send(SceneEvents.OpenStarDesDialog.Create());
    }
}
