/*
 * Runs the room chooser: Init fills the card data and sets up the carousel, whose snap callback
 * calls UpdateDialogUI to bring the name, arrows, dots and enter button in line with the centred
 * card. UpdateDialogUI also stores that card's room in currentSnapRoomID, which OnEnterButtonClick
 * reads, while OnClickRoomItem takes the room from the tapped card. Both send a switch event and
 * log a change of room. LateUpdate fades and shrinks the cards by their distance from the centre.
 * Init needs the view, the user data and the room manager, and does nothing if one is missing.
 */
using System.Numerics;
using common.events;
using game.OTA;
using Quilmere.Engine;

public class RoomChangeDialogView : DialogViewBase
{
    public LoopListView? roomLoopListView;
    public Button? closeButton;
    public Button? enterButton;
    public Text? roomName;
    public Button? leftBtn;
    public Button? rightBtn;
    public Image? Lon;
    public Image? Lof;
    public Image? Ron;
    public Image? Rof;
    public ProgressDotPanelView? progressPanel;
    public RoomItemView? itemView;
}

/// <summary>
/// The room chooser: a snapping carousel of room cards, from which the player goes back to any reached room or looks
/// at the rooms still to come. It waits for no download: a room whose bundle is not on the device is not entered.
/// </summary>
public partial class RoomChangeDialog : GameViewDialogBase<RoomChangeDialogView>, IRoomItemListener
{
    public const string ResName = "Room_Change_Dialog";
    public const string CardTemplate = "RoomPanel";
    public const int CardSlots = 20;
    public const string LoadingId = "TID_CODE_RES_LOADING";
    public const string ActiveReason = "ACTIVE";
    public const float FadeDistance = 700;
    /// <summary>
    /// A card 350 units off centre gets 1 - 350 / 700 = 0.5; from 420 units on it stays at this
    /// floor, so far cards remain visible.
    /// </summary>
    public const float MinLook = 0.4f;

    public List<RoomItemData> mRoomItemDataList = new();
    public List<HouseItemData> mHouseItemDataList = new();
    /// <summary>
    /// Number of cards that stand for real rooms once Init has run; the data list can be longer,
    /// padded with cards of roomID -1.
    /// </summary>
    public int currentRoomItemDataCount = CardSlots;
    public int currentHouseItemDataCount = 2;
    public int currentSnapRoomID = 1;

    private static RoomManager? Rooms => RoomManager.Instance;
    private static UserData? User => GameRuntime.Instance?.GetUserData();

    public void Init()
    {
        var v = View;
        var user = User;
        var rooms = Rooms;
        if (v == null || user == null || rooms == null) return;
        int house = user.CurrentHouseID;
        currentSnapRoomID = user.CurrentRoomID;
        // More rooms than card slots get slots of their own, so no card index runs past the list.
        int roomCount = rooms.RoomList.Count;
        int slots = Math.Max(CardSlots, roomCount);
        mRoomItemDataList.Clear();
        for (int i = 0; i < slots; i++) mRoomItemDataList.Add(new RoomItemData());

        var list = v.roomLoopListView;
        if (list != null)
        {
            list.ItemSnapEnable = true;
            list.OnSnapNearestChanged.SetListener(_ => UpdateDialogUI());
            // Takes 0.2 off the list's current rate, for instance 0.5 to 0.3, and stops at 0.01 so
            // that it stays above zero.
            list.SmoothDumpRate = Math.Max(0.01f, list.SmoothDumpRate - 0.2f);
            list.InitListView(slots, OnGetRoomItemByIndex);
            int highest = rooms.RoomList.IndexOf(user.MaxUnlockRoomID);
            // Snaps a frame later, when the item count has been cut to the real rooms. An unlisted
            // room gives -1, which becomes the first card.
            StartRoutine(this.DelayFrame(() => list.SetSnapTargetItemIndex(Math.Max(0, highest), false)));
        }

        currentRoomItemDataCount = roomCount;
        for (int i = 0; i < mRoomItemDataList.Count; i++)
        {
            var card = mRoomItemDataList[i];
            card.houseID = house;
            card.isLocked = true;
            if (i < roomCount)
            {
                card.roomID = rooms.RoomList[i];
                var row = TableManager.Instance.GetRoomByID(card.roomID);
                card.roomName = row?.ResourceName ?? "";
                card.roomDesc = row?.EnName ?? "";
            }
            else
            {
                // Marks a padding card; UpdateDialogUI hides the enter button for this id.
                card.roomID = -1;
                card.roomName = "";
                card.roomDesc = "";
            }
        }
        if (list != null)
        {
            // Cards made by InitListView were bound before the loop above filled their data, so
            // they are refreshed here.
            list.RefreshAllShownItem();
            // With 6 rooms the list starts with 20 slots and is cut to 6; with no rooms it keeps
            // its 20 padding cards.
            if (roomCount > 0) list.SetListItemCount(roomCount, true);
        }
        v.progressPanel?.Init(roomCount);
        v.closeButton?.OnClick.SetListener(OnCloseButtonClick);
        v.enterButton?.OnClick.SetListener(OnEnterButtonClick);
        v.leftBtn?.OnClick.SetListener(OnTurnLeftButtonClick);
        v.rightBtn?.OnClick.SetListener(OnTurnRightButtonClick);
        UpdateDialogUI();
    }

    public LoopListItem? OnGetRoomItemByIndex(LoopListView list, int index)
    {
        if (index < 0 || index >= mRoomItemDataList.Count) return null;
        var card = list.NewListViewItem(CardTemplate) as RoomItemView;
        card?.Init(mRoomItemDataList[index], index, this);
        return card;
    }

    /// <summary>
    /// The first upper bound keeps out padding cards. The second guards the lookup, since the count
    /// starts at CardSlots while the data list is still empty.
    /// </summary>
    private bool ValidIndex(int i) => i >= 0 && i < currentRoomItemDataCount && i < mRoomItemDataList.Count;

    /// <summary>
    /// Goes by place in RoomList, not by id: with the list 1, 5, 3 and 5 as the highest unlocked,
    /// room 3 is not reached. If the highest room is not listed its index is -1 and no room counts
    /// as reached.
    /// </summary>
    private static bool IsReached(int roomId)
    {
        var rooms = Rooms;
        var user = User;
        if (rooms == null || user == null) return false;
        int index = rooms.RoomList.IndexOf(roomId);
        return index >= 0 && index <= rooms.RoomList.IndexOf(user.MaxUnlockRoomID);
    }

    public void UpdateDialogUI()
    {
        var v = View;
        if (v == null || mRoomItemDataList.Count == 0) return;
        int i = v.roomLoopListView?.CurSnapNearestItemIndex ?? 0;
        // Keeps the lookup inside the list: with 20 cards, -2 reads card 2 and 25 reads card 19.
        var card = mRoomItemDataList[Math.Min(Math.Abs(i), mRoomItemDataList.Count - 1)];
        v.enterButton?.SceneObject.SetActive(card.roomID != -1 && IsReached(card.roomID));
        // A card without a description leaves the former name standing.
        if (!string.IsNullOrEmpty(card.roomDesc)) UIKit.SetText(v.roomName, card.roomDesc);
        SetArrow(v.leftBtn, v.Lon, v.Lof, i != 0);
        SetArrow(v.rightBtn, v.Ron, v.Rof, i != currentRoomItemDataCount - 1);
        if (ValidIndex(i) && v.progressPanel != null)
            for (int d = 0; d < v.progressPanel.itemList.Count; d++)
                v.progressPanel.itemList[d].full?.SceneObject.SetActive(d == i);
        currentSnapRoomID = card.roomID;
    }

    private static void SetArrow(Button? button, Image? on, Image? off, bool enabled)
    {
        if (button != null) button.Interactable = enabled;
        on?.SceneObject.SetActive(enabled);
        off?.SceneObject.SetActive(!enabled);
    }

    public void OnTurnLeftButtonClick() => Turn(-1);

    public void OnTurnRightButtonClick() => Turn(1);

    /// <summary>
    /// Moves the carousel by one card unless that would leave the real rooms: on card 0 a step of
    /// -1 gives -1 and nothing happens. The name changes at once; the arrows and dots follow when
    /// the snap change calls UpdateDialogUI.
    /// </summary>
    private void Turn(int step)
    {
        var v = View;
        var list = v?.roomLoopListView;
        if (list == null) return;
        int i = list.CurSnapNearestItemIndex;
        if (!ValidIndex(i) || !ValidIndex(i + step)) return;
        list.SetSnapTargetItemIndex(i + step, true);
        UIKit.SetText(v!.roomName, mRoomItemDataList[i + step].roomDesc);
    }

    public void OnEnterButtonClick()
    {
        int room = currentSnapRoomID;
        var row = TableManager.Instance.GetRoomByID(room);
        // Only a row with a non-zero Ota needs a cached bundle. A missing OTAManager gives null,
        // which counts as not cached, so the player gets the loading text and no switch.
        if (row != null && row.Ota != 0 && OTAManager.Instance?.HasRoomBundleCached(room, false) != true)
        {
            Send(UIEvents.ShowPromptText.Create(LocalizationManager.Instance?.Translate(LoadingId) ?? LoadingId));
            return;
        }
        // Decided before the switch, which may make the room current at once.
        bool another = User is { } user && user.CurrentRoomID != room;
        Send(SceneEvents.SwitchToMainRoomDialog.Create(room, null, true));
        if (another) LogChange(room);
    }

    /// <summary>
    /// Answers only for the centred card, and only if its room id is not above the current one.
    /// This compares ids, where IsReached compares places in the list.
    /// </summary>
    public void OnClickRoomItem(int itemIndex)
    {
        int i = View?.roomLoopListView?.CurSnapNearestItemIndex ?? -1;
        if (!ValidIndex(i) || i != itemIndex) return;
        var user = User;
        int room = mRoomItemDataList[i].roomID;
        if (user == null || room > user.CurrentRoomID) return;
        bool another = user.CurrentRoomID != room;
        Send(SceneEvents.SwitchToMainRoomDialog.Create(room, null, true));
        if (another)
        {
            LogChange(room);
            user.CurrentRoomID = room;
        }
    }

    /// <summary>
    /// Both callers log only when the room differs from the current one. Without a translation the
    /// name is logged as it stands in the table.
    /// </summary>
    private static void LogChange(int room)
    {
        string name = TableManager.Instance.GetRoomByID(room)?.Name ?? "";
        TAManager.Instance?.LogChangeRoom(ActiveReason, LocalizationManager.Instance?.Translate(name) ?? name);
    }

    public void OnCloseButtonClick()
    {
        UIManager.Instance?.PopDialog(this);
        GameRuntime.Instance?.UnloadRoomsAfterChooserClosed();
    }

    public override void OnBackKey() => OnCloseButtonClick();

    protected override void LateUpdate() => UpdateCardLook();

    /// <summary>After the frame's update: the snap data, then every shown card's alpha and scale by its distance.</summary>
    public void UpdateCardLook()
    {
        var list = View?.roomLoopListView;
        if (list == null) return;
        // Has to come first, because the loop below reads each card's distance from this snap
        // data.
        list.UpdateAllShownItemSnapData();
        var shown = list.ShownItems;
        for (int n = 0; n < shown.Count; n++)
        {
            if (shown[n] is not RoomItemView card || card.itemdata == null || card.panelRootObj == null) continue;
            float look = Look(card.DistanceWithViewPortSnapCenter);
            card.panelRootObj.Alpha = look;
            card.panelRootObj.Transform.LocalScale = new Vector3(look, look, 1);
        }
    }

    /// <summary>Alpha and scale of a card at that distance from the centre.</summary>
    public static float Look(float distance) => Math.Clamp(1 - MathF.Abs(distance) / FadeDistance, MinLook, 1);

    private void Send<T>(T message) where T : GameEvent => GetEventComp().Send(message);
}
