using System.Numerics;
using common.events;
using Quilmere.Engine;

/// <summary>
/// The furniture choice panel over a bought slot: three variants tried on the room, the premium variant's ad or
/// diamond badge, and the confirm button that saves the choice. Its state lives in the room model.
/// </summary>
public class SelectPanelView : Behaviour
{
    public const string ChangeSound = "e_change_furniture";
    public const string NoStory = "NULL";

    public SelectItemView[] items = [];
    public Button? confirmbtn;
    public Text? furnatureName;
    public SceneObject? adImg;
    public SceneObject? diamondRoot;
    public Text? diamondCount;

    private static RoomManager? Rooms => RoomManager.Instance;
    private static UserData? User => GameRuntime.Instance?.GetUserData();

    public void Init()
    {
        for (int i = 0; i < items.Length; i++)
        {
            int index = i;
            items[i]?.button?.OnClick.SetListener(() => OnItemButtonClick(index));
        }
        confirmbtn?.OnClick.SetListener(OnConfirmButtonClick);
    }

    /// <summary>Fills the panel for the slot and calls back; nothing while the panel is closed or for an unknown slot.</summary>
    public void Show(string? slotName, string? snapLabel, Action? OnComplete)
    {
        var rooms = Rooms;
        if (rooms == null || rooms.selectPanelState == SelectPanelState.Closed) return;
        if (!rooms.TryGetRoomSlotData(slotName, out var data) || data == null) return;
        string label = LabelToShow(snapLabel, data.curFurnitureLabel);
        rooms.SelectSlot = slotName;
        rooms.CurrentFurnitureLabel = label;
        rooms.LastFurnitureLabel = label;
        SetFurnitureIcon(data);
        SetSnapItemSize();
        UIKit.SetText(furnatureName, data.GetFurnitureName(label));
        Send(RoomViewEvents.UpdateSelectSlotView.Create());
        OnComplete?.Invoke();
    }

    /// <summary>The label the panel opens on: the given one, the slot's own when none is given, "A" for anything but A to C.</summary>
    public static string LabelToShow(string? snapLabel, string current)
    {
        string label = string.IsNullOrEmpty(snapLabel) ? current : snapLabel;
        return RoomSlotData.VariantIndex(label) >= 0 ? label : RoomSlotData.LabelA;
    }

    /// <summary>The three icons from the room's art and the premium variant's badge.</summary>
    public void SetFurnitureIcon(RoomSlotData data)
    {
        foreach (var item in items) item?.Clear();
        string[] names = [data.furnitureA, data.furnitureB, data.furnitureC];
        // A slot of one piece has nothing to choose: only "A" is offered.
        bool single = IsSingle(data);
        for (int i = 0; i < items.Length && i < names.Length; i++)
        {
            var item = items[i];
            if (item == null) continue;
            item.SceneObject.SetActive(i == 0 || !single);
            if (item.furnitureIconRoot == null) continue;
            var holder = item.furnitureIconRoot;
            Send(RoomLogicEvents.GetFurnitureIconByName.Create(names[i], (icon, found) =>
            {
                if (!found || !EngineObject.IsAlive(icon)) return;
                var copy = SceneObject.Instantiate(icon!, holder);
                copy.SetActive(true);
                copy.Transform.LocalPosition = Vector3.Zero;
                copy.Transform.LocalScale = Vector3.One;
            }));
        }
        switch (data.unlockedType)
        {
            case RoomSlotUnlockMode.WatchAds:
                adImg?.SetActive(true);
                diamondRoot?.SetActive(false);
                break;
            case RoomSlotUnlockMode.UseDiamond:
                adImg?.SetActive(false);
                diamondRoot?.SetActive(true);
                UIKit.SetText(diamondCount, data.diamondCost.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            case RoomSlotUnlockMode.UseStar:
                adImg?.SetActive(false);
                diamondRoot?.SetActive(false);
                break;
        }
        if (data.watchedAds || data.costDiamonds || single)
        {
            adImg?.SetActive(false);
            diamondRoot?.SetActive(false);
        }
    }

    /// <summary>True for a slot of one piece: its three variant names are the same.</summary>
    public static bool IsSingle(RoomSlotData data) =>
        data.furnitureA == data.furnitureB && data.furnitureB == data.furnitureC;

    /// <summary>Marks the item of the label on try as selected.</summary>
    public void SetSnapItemSize()
    {
        string label = Rooms?.CurrentFurnitureLabel ?? "";
        for (int i = 0; i < items.Length; i++)
            items[i]?.SetSelectState(label.Length > 0 && label[0] == (char)('A' + i));
    }

    /// <summary>Tries variant "A" + index on the slot; nothing is saved.</summary>
    public void OnItemButtonClick(int index)
    {
        var rooms = Rooms;
        if (rooms == null || index < 0 || index > 2) return;
        string label = ((char)('A' + index)).ToString();
        AudioManager.Instance?.PlaySound(ChangeSound, 1f);
        rooms.CurrentFurnitureLabel = label;
        SetSnapItemSize();
        string? slot = rooms.SelectSlot;
        bool known = rooms.TryGetRoomSlotData(slot, out var data) && data != null;
        if (known) UIKit.SetText(furnatureName, data!.GetFurnitureName(label));
        Send(RoomViewEvents.UpdateSelectSlotView.Create());
        if (known && EffectKindOf(data!) == 1)
            Send(RoomViewEvents.PlaySlotChangedVFX.Create(slot, false, null, false, true, false));
    }

    /// <summary>The effect kind of the slot's row (1 own clips, 2 fade over the old image, 3 fade from nothing).</summary>
    public static int EffectKindOf(RoomSlotData data) => TableManager.Instance.GetRoomSlotByID(data.slotID)?.Spine ?? 0;

    public void OnConfirmButtonClick()
    {
        var rooms = Rooms;
        if (rooms == null) return;
        string? slot = rooms.SelectSlot;
        string label = rooms.CurrentFurnitureLabel;
        var state = rooms.selectPanelState;
        if (!rooms.TryGetRoomSlotData(slot, out var data) || data == null) return;
        if (data.unlockedType == RoomSlotUnlockMode.WatchAds && label == RoomSlotData.LabelC && !data.watchedAds && !data.costDiamonds)
        {
            Send(SceneEvents.OpenAddsWatchDialog.Create(null, null, false));
            return;
        }
        if (data.unlockedType == RoomSlotUnlockMode.UseDiamond && label == RoomSlotData.LabelC && !data.costDiamonds)
        {
            DoCostDiamond(slot!, state);
            return;
        }
        DoNormal(state);
    }

    /// <summary>Pays the premium variant with diamonds and saves the choice; short of diamonds, an offer or the shop.</summary>
    public void DoCostDiamond(string slot, SelectPanelState state)
    {
        var rooms = Rooms;
        var user = User;
        if (rooms == null || user == null || !rooms.TryGetRoomSlotData(slot, out var data) || data == null) return;
        // Nothing is paid for a panel that is not saving a choice.
        if (state is not (SelectPanelState.Buying or SelectPanelState.Changing)) return;
        if (user.Diamond < data.diamondCost)
        {
            if (GiftBagManager.Instance?.CheckPopNoDiamondGiftBag() != true)
                Send(SceneEvents.OpenShopDialog.Create("", true, -1));
            Send(RoomViewEvents.ShowSelectPanel.Create(slot, RoomSlotData.LabelC));
            return;
        }
        if (data.diamondCost > 0 && !user.ConsumeDiamond(data.diamondCost)) return;
        var room = TableManager.Instance.GetRoomByID(rooms.InterDataRoomID);
        string roomName = room == null ? "" : LocalizationManager.Instance?.Translate(room.Name) ?? room.Name;
        TAManager.Instance?.LogDiamondCost(data.diamondCost, roomName, data.GetFurnitureId());
        Send(UIEvents.UpdateUIImmediately.Create());
        data.costDiamonds = true;
        DoNormal(state);
    }

    /// <summary>Saves the variant on try; in state Closed nothing happens.</summary>
    public void DoNormal(SelectPanelState state)
    {
        switch (state)
        {
            case SelectPanelState.Buying:
                Send(RoomLogicEvents.DoChangeSelectFurniture.Create(AfterBuying));
                break;
            case SelectPanelState.Changing:
                Send(RoomLogicEvents.DoChangeSelectFurniture.Create(AfterChanging));
                break;
        }
    }

    /// <summary>The bought slot's furniture appears over the bare sketch, then its story, the tutorial and the progress.</summary>
    public void AfterBuying(RoomSlotData? slotData)
    {
        if (slotData == null) return;
        string slot = slotData.slotName;
        int taskID = slotData.taskID;
        Send(RoomViewEvents.CloseSelectPanel.Create());
        Send(RoomViewEvents.PlaySlotChangedVFX.Create(slot, true, () =>
        {
            var task = TableManager.Instance.GetTasksByID(taskID);
            if (task != null && !string.IsNullOrEmpty(task.TxtId) && task.TxtId != NoStory)
                Send(PlotEvents.StartPlot.Create(task.TxtId, taskID, AfterBoughtStory));
            else AfterBoughtStory();
        }, true, false, true));
    }

    private static void AfterBoughtStory()
    {
        Send(GameGuide.PlayGuideEvt.Create(GameGuide.GameGuideID.MainRoomGuideID, 4));
        Send(RoomViewEvents.UpdateRoomRenovationProgressEvt.Create());
    }

    /// <summary>The new variant appears over the previous one; no story and no progress on a change.</summary>
    public void AfterChanging(RoomSlotData? slotData)
    {
        if (slotData == null) return;
        Send(RoomViewEvents.CloseSelectPanel.Create());
        Send(RoomViewEvents.PlaySlotChangedVFX.Create(slotData.slotName, true, () =>
        {
            Send(GameGuide.PlayGuideEvt.Create(GameGuide.GameGuideID.MainRoomGuideID, 4));
            Send(RoomViewEvents.UpdateRoomSlotViewWithTaskData.Create());
        }, true, false, false));
    }

    private static void Send(GameEvent e) => EventManager.Instance?.Send(e);
}
