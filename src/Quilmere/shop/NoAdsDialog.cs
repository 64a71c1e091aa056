using common.events;
using Quilmere.Engine;

/// <summary>The view holder of the dialog that unlocks a premium furniture variant for a video or diamonds.</summary>
public class NoAdsView : DialogViewBase
{
    public Text? titleText;
    public Text? diamondCount;
    public ShowRewardAdsBtnView? watchAds;
    public Button? consumDiamonds;
    public Button? closeBtn;
}

/// <summary>
/// The premium furniture variant ("C") of the selected slot, for a watched-through video or its diamond price.
/// The room logic applies the variant; this dialog closes right after asking for it.
/// </summary>
public class NoAdsDialog : GameViewDialogBase<NoAdsView>
{
    public const string ResName = "No_Ads_Dialog";
    public const string PremiumLabel = "C";

    public string slotName = "";
    public RoomSlotData? slotData;
    public SelectPanelState state = SelectPanelState.Closed;

    public void Init()
    {
        var rooms = RoomManager.Instance;
        slotName = rooms?.SelectSlot ?? "";
        if (rooms == null || !rooms.TryGetRoomSlotData(slotName, out slotData)) slotData = null;
        state = rooms?.selectPanelState ?? SelectPanelState.Closed;
        var view = View;
        if (view == null) return;
        UIKit.SetText(view.diamondCount, (slotData?.diamondCost ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        view.watchAds?.AddRewardAdsEvent(OnVideoWatched, null);
        view.consumDiamonds?.OnClick.SetListener(() =>
        {
            OnPayDiamonds();
            CloseDialog();
        });
        view.closeBtn?.OnClick.SetListener(() =>
        {
            CloseDialog();
            PlaySound("click", 1f);
        });
    }

    // The choice panel stays open under this dialog; the back key leaves both as they are.
    public override void OnBackKey() { }

    /// <summary>A watched-through video was closed: the variant is the player's.</summary>
    public void OnVideoWatched()
    {
        var data = slotData;
        if (data != null)
        {
            data.watchedAds = true;
            TAManager.Instance?.LogShowWheel("UNLOCK_GET", 3);
            RequestChange();
        }
        CloseDialog();
    }

    public void OnPayDiamonds()
    {
        var data = slotData;
        var user = GameRuntime.Instance?.GetUserData();
        if (data == null || user == null) return;
        int cost = data.diamondCost;
        if (user.Diamond < cost)
        {
            if (!(GiftBagManager.Instance?.CheckPopNoDiamondGiftBag() ?? false))
                Send(SceneEvents.OpenShopDialog.Create("", true, -1));
            Send(RoomViewEvents.ShowSelectPanel.Create(slotName, PremiumLabel));
            return;
        }
        if (state is not (SelectPanelState.Buying or SelectPanelState.Changing)) return;
        if (cost > 0 && !user.ConsumeDiamond(cost)) return;
        data.costDiamonds = true;
        RequestChange();
        var room = TableManager.Instance.GetRoomByID(data.roomID);
        string roomName = room == null ? "" : LocalizationManager.Instance?.Translate(room.Name) ?? room.Name;
        TAManager.Instance?.LogDiamondCost(cost, roomName, data.GetFurnitureId());
    }

    private void RequestChange()
    {
        string slot = slotName;
        var fallback = slotData;
        switch (state)
        {
            case SelectPanelState.Buying:
                Send(RoomLogicEvents.DoChangeSelectFurniture.Create(updated => OnBought(slot, updated ?? fallback)));
                break;
            case SelectPanelState.Changing:
                Send(RoomLogicEvents.DoChangeSelectFurniture.Create(_ => OnChanged(slot)));
                break;
        }
    }

    // Both steps run after the dialog is gone; they only need the slot's name and record.
    public static void OnBought(string slot, RoomSlotData? updated)
    {
        Send(RoomViewEvents.CloseSelectPanel.Create());
        Send(RoomViewEvents.PlaySlotChangedVFX.Create(slot, true, () =>
        {
            var task = updated == null ? null : TableManager.Instance.GetTasksByID(updated.taskID);
            if (task != null && task.TxtId != "NULL" && updated != null)
                Send(PlotEvents.StartPlot.Create(task.TxtId, updated.taskID, () => Send(RoomViewEvents.UpdateRoomSlotViewWithTaskData.Create())));
            else Send(RoomViewEvents.UpdateRoomSlotViewWithTaskData.Create());
        }, true, false, true));
    }

    public static void OnChanged(string slot)
    {
        Send(RoomViewEvents.CloseSelectPanel.Create());
        Send(RoomViewEvents.PlaySlotChangedVFX.Create(slot, true, () => Send(RoomViewEvents.UpdateRoomSlotViewWithTaskData.Create()),
            true, false, false));
    }

    private static void Send(GameEvent e) => EventManager.Instance?.Send(e);
}
