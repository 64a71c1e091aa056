using common.events;
using Quilmere.Engine;

/// <summary>
/// The button of a furniture slot: the buy icon with its star price while the slot waits to be bought, the change
/// controls on a bought slot in change mode.
/// </summary>
public class IconButton : Behaviour
{
    public const string StarPulseClip = "Star_Pulse";

    public SceneObject? btnRoot;
    public Button? icon_add;
    public Button? icon_paint;
    public Button? change;
    public Button? change_t;
    public SceneObject? locked;
    public SceneObject? paintingButtonRoot;
    public SceneObject? roomButtonRoot;
    public SceneObject? starCountRoot;
    public Text? starText;
    public Transform? starIconTrn;
    public SceneObject? activeFX;
    public SceneObject? starFx;
    public string slotName = "";

    /// <summary>Shows the buy controls of the slot (hidden for <see cref="IconButtonType.None"/>).</summary>
    public void SetFurnitureButtonView(string slotName, int startCount, IconButtonType type, bool isEnable)
    {
        this.slotName = slotName ?? "";
        Show(paintingButtonRoot, false);
        Show(change, false);
        Show(locked, false);
        Show(change_t, false);
        UIKit.SetText(starText, startCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        switch (type)
        {
            case IconButtonType.None:
                HideBuyControls();
                break;
            case IconButtonType.icon_paint:
                ShowBuy(icon_paint, icon_add, isEnable);
                break;
            case IconButtonType.icon_add:
                ShowBuy(icon_add, icon_paint, isEnable);
                break;
        }
    }

    private void ShowBuy(Button? shown, Button? other, bool isEnable)
    {
        Show(roomButtonRoot, true);
        Show(other, false);
        Show(starCountRoot, isEnable);
        Show(shown, isEnable);
        shown?.OnClick.SetListener(OnFurnitureIconButtonClick);
    }

    private void HideBuyControls()
    {
        Show(roomButtonRoot, false);
        Show(icon_paint, false);
        Show(icon_add, false);
        Show(starCountRoot, false);
        Show(activeFX, false);
    }

    /// <summary>The glow and the price badge's pulse while the balance covers the price.</summary>
    public void SetAffordable(bool affordable)
    {
        var anim = starCountRoot?.GetComponent<KeyframeAnimation>();
        if (affordable)
        {
            Show(activeFX, true);
            anim?.Play(StarPulseClip);
        }
        else
        {
            anim?.Stop();
            Show(activeFX, false);
        }
    }

    /// <summary>Shows the change controls: 0 the locked mark, 2 the change button of an unpaid premium variant, else the change button.</summary>
    public void SetChangeButtonView(int furnitureCount)
    {
        HideBuyControls();
        Show(paintingButtonRoot, true);
        Show(change_t, furnitureCount == 2);
        Show(change, furnitureCount != 2 && furnitureCount != 0);
        Show(locked, furnitureCount == 0);
    }

    public void ResetButtonView()
    {
        Show(paintingButtonRoot, true);
        Show(roomButtonRoot, true);
        Show(starCountRoot, false);
        Show(icon_add, false);
        Show(icon_paint, false);
        Show(change, false);
        Show(change_t, false);
        Show(locked, false);
        Show(activeFX, false);
        Show(starFx, false);
    }

    public void RegistChangeButton()
    {
        change?.OnClick.SetListener(OnChangeButtonClick);
        change_t?.OnClick.SetListener(OnChangeButtonClick);
    }

    public const string ButtonDownClip = "anim_button_down";

    // The slot key is the name of the holder the button sits in.
    private string SlotKey => Transform.Parent?.SceneObject.Name ?? slotName;

    /// <summary>
    /// A tap on the buy icon: too few stars open the level guide; otherwise the stars fly to the slot, the slot is
    /// bought and the choice panel opens on its first variant.
    /// </summary>
    public void OnFurnitureIconButtonClick()
    {
        var rooms = RoomManager.Instance;
        string slot = SlotKey;
        if (rooms == null || !rooms.TryGetRoomSlotData(slot, out var data) || data == null) return;
        GameUtils.PlayAnim(roomButtonRoot, ButtonDownClip);
        int cost = data.cost;
        if ((GameRuntime.Instance?.GetUserData()?.Star ?? 0) < cost)
        {
            Send(SceneEvents.OpenLevelGuideDialog.Create());
            return;
        }
        rooms.SelectSlot = slot;
        rooms.CurrentFurnitureLabel = "";
        rooms.selectPanelState = SelectPanelState.Buying;
        Send(RoomViewEvents.PlayStartFlyAnimation_IconButton.Create(slot, cost, () => AfterStarsArrived(slot)));
    }

    /// <summary>Buys the slot; the panel opens only on a slot that is bought now, else the room is drawn again.</summary>
    public static void AfterStarsArrived(string slot)
    {
        Send(TaskLogicEvents.DoTaskOne.Create(slot, null));
        var rooms = RoomManager.Instance;
        if (rooms == null || !rooms.TryGetRoomSlotData(slot, out var data) || data == null) return;
        if (data.curFurnitureLabel != RoomSlotData.LabelBare)
        {
            Send(RoomViewEvents.ShowSelectPanel.Create(slot, data.curFurnitureLabel));
            return;
        }
        rooms.selectPanelState = SelectPanelState.Closed;
        Send(RoomViewEvents.UpdateRoomSlotViewWithTaskData.Create());
    }

    /// <summary>A tap on a change button opens the panel on the slot's variant.</summary>
    public void OnChangeButtonClick()
    {
        var rooms = RoomManager.Instance;
        if (rooms == null) return;
        string slot = SlotKey;
        GameUtils.PlayAnim(paintingButtonRoot, ButtonDownClip);
        rooms.selectPanelState = SelectPanelState.Changing;
        if (rooms.TryGetRoomSlotData(slot, out var data) && data != null)
            Send(RoomViewEvents.ShowSelectPanel.Create(slot, data.curFurnitureLabel));
    }

    private static void Send(GameEvent e) => EventManager.Instance?.Send(e);

    private static void Show(Component? c, bool on)
    {
        if (c != null) c.SceneObject.SetActive(on);
    }

    private static void Show(SceneObject? o, bool on) => o?.SetActive(on);
}
