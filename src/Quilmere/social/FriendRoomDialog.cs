/*
 * Shows another player's room and lets the viewer step to neighbours, send or accept a friend
 * request, or clean the room for coins. Init stores its arguments, calls UpdateDialog and wires
 * the buttons; UpdateDialog also runs from the UpdateFriendRoomDialog event and from the callback
 * OnStep hands to FriendRoomVisit. It copies the fetched room into fields, builds slot records
 * from the tables, lays the owner's saved furniture over them, then instantiates the art and draws
 * the slots. That order matters: ApplyFurniture needs the records, and ShowFurniture needs both
 * the records and the maps ShowArt fills. Button handlers work from those fields, and server
 * replies check that the dialog is alive before touching it.
 */
using common.events;
using game.OTA;
using System.Globalization;
using System.Numerics;
using Quilmere.Engine;

/// <summary>The look of one dirt level: the particle sprite, its tint and how thick it falls.</summary>
public sealed class DirtMaterial
{
    public string name = "";
    public Sprite? sprite;
    public Color color = Color.White;
    public float rate = 6f;
}

/// <summary>A particle renderer of the room's dirt: its material and trail material feed its emitter and stains.</summary>
public class DirtParticleRenderer : Behaviour
{
    public ParticleEmitter? emitter;
    public List<Image> stains = new();
    private DirtMaterial? _material;

    public DirtMaterial? material
    {
        get => _material;
        set
        {
            // Null is stored too, but returns before the emitter and stains are touched, so they
            // keep the look of the last material.
            _material = value;
            if (value == null) return;
            if (emitter != null)
            {
                emitter.Sprite = value.sprite;
                emitter.StartColor = value.color;
                emitter.RateOverTime = value.rate;
            }
            foreach (var s in stains)
            {
                if (s == null) continue;
                s.Sprite = value.sprite;
                s.Color = value.color;
            }
        }
    }

    public DirtMaterial? trailMaterial { get; set; }
}

/// <summary>The view holder of a visited room.</summary>
public class FriendRoomDialogView : DialogViewBase
{
    public RectTransform? roomRoot;
    public Button? addButton, beforeButton, nextButton, cleanButton, backButton;
    public Text? hostName, cleanProgressText;
    public DirtMaterial? littleMat, midMat, largeMat;
    public DirtParticleRenderer? bgPsr, fxPsr;
    public SceneObject? bgGo, fxGo;
}

/// <summary>
/// Another player's current room, read-only, as they furnished it; a dirty room can be cleaned once for coins,
/// and the previous and next buttons step through the list it was opened from.
/// </summary>
public class FriendRoomDialog : GameViewDialogBase<FriendRoomDialogView>
{
    public const string ResName = "Friend_Room_Dialog";
    public const string ButtonSound = "e_painting_btn";
    public const string CleanSound = "e_ditry_clean";
    /// <summary>
    /// Wait between a paid clean and its coin flight, so the clean sound and effect start first.
    /// </summary>
    public const float RewardDelay = 0.5f;
    public const int RewardFlights = 10;

    /// <summary>
    /// UpdateDialog casts cleanType straight to this enum, so the numbers have to stay in step with
    /// the incoming data.
    /// </summary>
    public enum DirtyLevel { None = 0, Little = 1, Mid = 2, Large = 3 }

    /// <summary>
    /// Keyed by the slot's ResourceName and refilled by BuildSlotRecords on each update. Keys
    /// compare ordinally, so a saved key must match in case as well.
    /// </summary>
    public readonly Dictionary<string, RoomSlotData> m_slotData = new(StringComparer.Ordinal);
    /// <summary>
    /// Replaced as a whole by ShowArt. ShowFurniture looks slots up by the record's slotName, so
    /// the keys IndexSlots gives have to equal the ResourceName of the slot table.
    /// </summary>
    public Dictionary<string, RoomSlot> slotsMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the names ImageName produces; also replaced by ShowArt.
    /// </summary>
    public Dictionary<string, SceneObject> furnitureImageAssetsMap = new(StringComparer.Ordinal);
    public RoomData? m_roomData;
    /// <summary>
    /// Zero-based position in the list that m_friendType selects; OnStep moves from here by one in
    /// either direction.
    /// </summary>
    public int m_index;
    public FriendData? m_friendData;
    /// <summary>
    /// Set by Init and left alone by UpdateDialog, so stepping stays in the same list. It selects
    /// the list to count and read, the visible buttons, and what OnAdd does.
    /// </summary>
    public string m_friendType = FriendType.NONE;
    public DirtyLevel m_cleanType;
    public bool m_isCleaned;
    public int m_cleanRewardCount;
    /// <summary>
    /// The cleaning limit; less m_cleanedTimes it gives the cleans left, which is the first number
    /// of the progress text.
    /// </summary>
    public int m_totleCleanTimes;
    public int m_cleanedTimes;

    /// <summary>Arguments of the last Init, in order (the router's record).</summary>
    public object?[]? InitArgs { get; private set; }

    /// <summary>
    /// Without an event manager the event is silently dropped.
    /// </summary>
    private static void Send(GameEvent e) => EventManager.Instance?.Send(e);
    private static MailManager? Mails => MailManager.Instance;
    private static FriendManager? Friends => FriendManager.Instance;

    public void Init(FriendRoomData? friendRoomData, RoomAssets? roomAssets, int index, FriendData? friendData, string? friendType)
    {
        InitArgs = new object?[] { friendRoomData, roomAssets, index, friendData, friendType };
        // Must be set before UpdateDialog, whose button setup and visit log read it.
        m_friendType = friendType ?? FriendType.NONE;
        UpdateDialog(friendRoomData, roomAssets, index, friendData);
        // Has to come before the Listen below: after it, the removal would drop the handler just
        // added, and without it a second Init could stack another, running UpdateDialog twice per
        // event.
        EventManager.Instance?.RemoveAllListenersForEvent(FriendViewEvent.UpdateFriendRoomDialog.Create(null, null, 0, null, null));
        GetEventComp().Listen<FriendViewEvent.UpdateFriendRoomDialog>(e =>
        {
            // The event may arrive after the dialog was destroyed, when its view can no longer be
            // updated.
            if (EngineObject.IsAlive(this)) UpdateDialog(e.roomData, e.roomAssets, e.index, e.friendData);
        });
        var v = View;
        v?.beforeButton?.OnClick.SetListener(() => OnStep(-1));
        v?.nextButton?.OnClick.SetListener(() => OnStep(1));
        v?.cleanButton?.OnClick.SetListener(OnClean);
        v?.backButton?.OnClick.SetListener(OnBack);
    }

    // ---------- showing a room ----------

    public void UpdateDialog(FriendRoomData? friendRoomData, RoomAssets? roomAssets, int index, FriendData? friendData)
    {
        // Without room data nothing changes: the room shown before stays, with its state and
        // buttons.
        if (friendRoomData == null) return;
        m_index = index;
        m_friendData = friendData;
        m_roomData = friendRoomData.roomData;
        m_cleanType = (DirtyLevel)friendRoomData.cleanType;
        m_isCleaned = friendRoomData.isCleaned;
        m_cleanRewardCount = friendRoomData.cleanRewardCount;
        m_totleCleanTimes = friendRoomData.totalCleanTime;
        m_cleanedTimes = friendRoomData.cleanedTime;
        int roomId = m_roomData.id;
        var rooms = RoomManager.Instance;
        // Marks this room as the visited one for as long as the dialog is open; OnBack sets it
        // back to -1.
        if (rooms != null) rooms.FriendRoomID = roomId;
        BuildSlotRecords(roomId, m_slotData);
        ApplyFurniture(m_roomData, m_slotData);
        var v = View;
        if (roomAssets != null && v?.roomRoot != null) ShowArt(roomAssets, roomId, v.roomRoot);
        ShowFurniture();
        if (v == null) return;
        UIKit.SetText(v.hostName, friendData?.NickName ?? "");
        InitButtons();
        UIKit.SetText(v.cleanProgressText, CleanText(m_totleCleanTimes - m_cleanedTimes));
        if (!m_isCleaned)
        {
            // None and values outside the enum give no material, and the renderers then keep the
            // one they had.
            var mat = m_cleanType switch
            {
                DirtyLevel.Little => v.littleMat,
                DirtyLevel.Mid => v.midMat,
                DirtyLevel.Large => v.largeMat,
                _ => null,
            };
            if (mat != null)
                foreach (var psr in new[] { v.bgPsr, v.fxPsr })
                {
                    if (psr == null) continue;
                    psr.material = mat;
                    psr.trailMaterial = mat;
                }
            v.bgGo?.SetActive(true);
        }
        else v.bgGo?.SetActive(false);
        // OnClean turns this effect on, so it is switched off on each update; otherwise it would
        // carry over to the next room after a step.
        v.fxGo?.SetActive(false);
        // Runs per update, not per dialog, so each room reached by stepping is logged as an entry
        // of its own.
        TAManager.Instance?.LogEnterFriendRoom(m_friendType);
    }

    /// <summary>
    /// With 5 cleans in total and 2 done, left is 3 and the text reads "3/5".
    /// </summary>
    private string CleanText(int left) =>
        left.ToString(CultureInfo.InvariantCulture) + "/" + m_totleCleanTimes.ToString(CultureInfo.InvariantCulture);

    /// <summary>The room's slot records from the tables, as the room model builds them for the player's own rooms.</summary>
    public static void BuildSlotRecords(int roomId, Dictionary<string, RoomSlotData> records)
    {
        // Cleared before the room lookup, so a room the tables do not know ends with no records
        // rather than those of the previous room.
        records.Clear();
        var tables = TableManager.Instance;
        var room = tables.GetRoomByID(roomId);
        if (room == null) return;
        foreach (var part in room.SlotIds.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // A part that is not a number is skipped and the rest still count: "12,x,14" yields
            // slots 12 and 14.
            if (!int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int slotId)) continue;
            var row = tables.GetRoomSlotByID(slotId);
            if (row == null) continue;
            var record = new RoomSlotData { slotName = row.ResourceName };
            // Methods 1 and 2 both carry the row's Price as the diamond cost. A method without a
            // case of its own falls to UseStar, which leaves diamondCost at its default.
            switch (row.UnlockMethod)
            {
                case 1: record.unlockedType = RoomSlotUnlockMode.WatchAds; record.diamondCost = row.Price; break;
                case 2: record.unlockedType = RoomSlotUnlockMode.UseDiamond; record.diamondCost = row.Price; break;
                case -1: record.unlockedType = RoomSlotUnlockMode.AlwaysLocked; break;
                default: record.unlockedType = RoomSlotUnlockMode.UseStar; break;
            }
            // Split returns at least one element, so a length of 1 covers a single id as well as a
            // blank column. The three furniture names are then the same, built from the slot's
            // ResourceName, and the furniture table is not asked.
            var ids = row.FurnitureIds.Split(',');
            if (ids.Length == 1)
                record.furnitureA = record.furnitureB = record.furnitureC = row.ResourceName + RoomSlotData.LabelA;
            else
            {
                // A missing position, an unparsable id and an unknown id all give an empty name.
                // With "7,8", A and B are looked up and C stays empty.
                string Name(int i) => i < ids.Length && int.TryParse(ids[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
                    ? tables.GetFurnitureByID(id)?.ResourceName ?? "" : "";
                record.furnitureA = Name(0);
                record.furnitureB = Name(1);
                record.furnitureC = Name(2);
            }
            record.roomID = roomId;
            record.slotID = slotId;
            record.taskGroup = row.TaskForce;
            record.taskID = row.Task;
            // The starting label: a slot the visited player has no saved entry for keeps it and
            // shows its bare image. ApplyFurniture overwrites it for the saved ones.
            record.curFurnitureLabel = RoomSlotData.LabelBare;
            // Task -1 means the slot has no task and costs nothing; a task missing from the table
            // also gives 0.
            record.cost = row.Task == -1 ? 0 : tables.GetTasksByID(row.Task)?.Price ?? 0;
            record.watchedAds = false;
            record.costDiamonds = false;
            // Assigned by index, so two slots sharing a ResourceName leave the later record
            // instead of throwing.
            records[row.ResourceName] = record;
        }
    }

    /// <summary>The visited player's furniture; a saved key the tables do not know ends the copying there.</summary>
    public static void ApplyFurniture(RoomData room, Dictionary<string, RoomSlotData> records)
    {
        foreach (var (key, saved) in room.slotData)
        {
            if (!records.TryGetValue(key, out var record)) break;
            // The record is changed in place, so the costs and names read from the tables stay and
            // only the player's own choices are replaced.
            record.curFurnitureLabel = saved.furnitureLabel;
            record.costDiamonds = saved.costDiamond;
            record.watchedAds = saved.watchedAds;
        }
    }

    /// <summary>
    /// Swaps the room under root for the new one and refills both lookup maps. It has to run before
    /// ShowFurniture, which draws through those maps.
    /// </summary>
    private void ShowArt(RoomAssets art, int roomId, RectTransform root)
    {
        // Counts down so that the remaining indices stay valid even if a destroyed child leaves
        // the list at once.
        for (int i = root.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(root.GetChild(i).SceneObject);
        if (art.roomBareBone == null) return;
        var room = SceneObject.Instantiate(art.roomBareBone, root);
        room.SetActive(true);
        // Position and scale are reset so the room sits at the root's origin whatever transform
        // the prefab was saved with.
        room.Transform.LocalPosition = Vector3.Zero;
        room.Transform.LocalScale = Vector3.One;
        var slots = room.GetComponent<RoomSlots>();
        // A room without a RoomSlots component gets an empty map, so no slot of the destroyed room
        // can be reached through the old one.
        slotsMap = slots?.IndexSlots() ?? new(StringComparer.Ordinal);
        furnitureImageAssetsMap = art.IndexAssets();
        var own = RoomManager.Instance?.InterDataRoomID ?? -1;
        // Names both the visited room and the player's own as the ones to keep: the first is on
        // screen, the second is needed on return. Without a RoomManager the second is -1.
        OTAManager.Instance?.UnloadOtherRoomAssets(new List<int> { roomId, own }, true);
        // Story buttons are hidden because the visitor can only look at the room.
        if (slots != null)
            foreach (var b in slots.IndexStoryButton().Values) b.SceneObject.SetActive(false);
    }

    /// <summary>The image name a slot shows for its label; null for a label that names none.</summary>
    public static string? ImageName(RoomSlotData record) => record.curFurnitureLabel switch
    {
        RoomSlotData.LabelA => record.furnitureA,
        RoomSlotData.LabelB => record.furnitureB,
        RoomSlotData.LabelC => record.furnitureC,
        RoomSlotData.LabelBare => record.slotName + RoomSlotData.LabelBare,
        _ => null,
    };

    private void ShowFurniture()
    {
        foreach (var record in m_slotData.Values)
        {
            // A record whose slot is not in the room's art ends the loop, so the records after it
            // are not drawn.
            if (!slotsMap.TryGetValue(record.slotName, out var slot)) break;
            var name = ImageName(record);
            // A label that names no image, or an image missing from the art, leaves the slot's
            // picture as it is; the slot's button is still hidden below.
            if (name != null && furnitureImageAssetsMap.TryGetValue(name, out var image)) slot.SetFurnitureSlotButtonView(image, false);
            slot.iconButton?.btnRoot?.SetActive(false);
        }
    }

    /// <summary>
    /// Counted live from the manager that owns the list, so the result follows entries being added
    /// or removed. Without that manager it is 0.
    /// </summary>
    private int ListCount() => m_friendType switch
    {
        FriendType.STRANGER => Friends?.StrangerCount ?? 0,
        FriendType.REQUEST => Mails?.FriendRequestCount ?? 0,
        _ => Friends?.GetFriendCountByType(m_friendType) ?? 0,
    };

    private void InitButtons()
    {
        var v = View;
        if (v == null) return;
        v.addButton?.OnClick.SetListener(OnAdd);
        // OnAdd disables the button while a request runs and may leave it so; the next player
        // shown must start with a usable one.
        if (v.addButton != null) v.addButton.Interactable = true;
        // In a list of 5, position 4 is the last, since 4 + 1 equals the count, and the next
        // button is hidden.
        bool last = m_index + 1 == ListCount();
        // Strangers and requests can be added and stepped forward only; friends step both ways,
        // with no previous button at position 0. Other types hide all three: a visit from a
        // message row arrives as NONE, which has no list to step through.
        switch (m_friendType)
        {
            case FriendType.STRANGER:
            case FriendType.REQUEST:
                Show(true, false, !last);
                break;
            case FriendType.ORDINARY_FRIEND:
            case FriendType.FACEBOOK_FRIEND:
                Show(false, m_index != 0, !last);
                break;
            default:
                Show(false, false, false);
                break;
        }
    }

    private void Show(bool add, bool before, bool next)
    {
        View?.addButton?.SceneObject.SetActive(add);
        View?.beforeButton?.SceneObject.SetActive(before);
        View?.nextButton?.SceneObject.SetActive(next);
    }

    // ---------- buttons ----------

    private static void Press(Button? b)
    {
        AudioManager.Instance?.PlaySound(ButtonSound, 1f);
        if (b != null) GameUtils.PlayAnimWithSuffix(b.SceneObject, "down");
    }

    /// <summary>The player at a position of this room's list; null when there is none.</summary>
    public FriendData? PlayerAt(int index)
    {
        switch (m_friendType)
        {
            case FriendType.STRANGER: return Friends?.GetStrangerDataByIndex(index);
            case FriendType.REQUEST:
                var mail = Mails?.GetMailDataByIndex(index, MailBoxType.FRIEND_APPLY_BOX);
                if (mail == null) return null;
                var c = mail.GetContent<MailContent_FriendApply>();
                // A request is a mail and holds no FriendData, so a new one is built from its
                // content on each call. Compare such players by UserId, as OnAdd does, not by
                // reference.
                return new FriendData(c.nickName, c.userId, c.avatarId, c.level);
            default: return Friends?.GetFriendDataByIndex(m_friendType, index);
        }
    }

    public void OnStep(int delta)
    {
        Press(delta < 0 ? View?.beforeButton : View?.nextButton);
        // m_index itself is not changed here. It moves only when UpdateDialog receives the fetched
        // room, so a failed fetch leaves the dialog on the current player.
        int index = m_index + delta;
        var player = PlayerAt(index);
        // Past either end of the list there is no player, and the press ends with its sound and
        // animation.
        if (player == null) return;
        // Passing a callback makes the fetched room appear in this dialog; with null,
        // FriendRoomVisit would open a new one.
        FriendRoomVisit.Start(player, m_friendType, index, m_friendType, index, m_friendType, this,
            (room, assets, at, who) => UpdateDialog(room, assets, at, who));
    }

    public void OnAdd()
    {
        var v = View;
        Press(v?.addButton);
        // A stranger is sent a friend request. For other types the press accepts a pending
        // request, the only other kind of list that shows this button.
        if (m_friendType == FriendType.STRANGER)
        {
            // Kept in a local because m_friendData may be another player by the time the reply
            // arrives.
            var player = m_friendData;
            if (player == null || Mails == null) return;
            // Blocks a second request while this one runs. Only a failed call enables it again;
            // after an answer of any status it stays disabled until the next UpdateDialog.
            if (v?.addButton != null) v.addButton.Interactable = false;
            Mails.SendMailToServer(player.UserId, MailBoxType.FRIEND_APPLY_BOX, MailTpye.FRIEND_APPLY, (ok, status) =>
            {
                if (!ok)
                {
                    MailManager.Prompt("TID_NO_INTERNET");
                    if (EngineObject.IsAlive(this) && v?.addButton != null) v.addButton.Interactable = true;
                    return;
                }
                switch (status)
                {
                    case FriendRequestResType.Success:
                        MailManager.Prompt("TID_SEND_FRIEND_REQUEST");
                        // The shown player, wherever the list holds them now.
                        var list = Friends?.strangerList;
                        int at = list?.FindIndex(f => f.UserId == player.UserId) ?? -1;
                        // The position was looked up just above, in the same callback, so it still
                        // fits the list; a player already gone is skipped and only the refresh is
                        // sent.
                        if (at >= 0) Friends!.DeleteStrangerByIndex(at);
                        Send(FriendViewEvent.RefreshCurrentTabView.Create(FriendType.STRANGER));
                        break;
                    case FriendRequestResType.Fail: MailManager.Prompt("TID_OPPONENT_FRIEND_FULL"); break;
                    case FriendRequestResType.Limit: MailManager.Prompt("TID_SELF_FRIEND_FULL"); break;
                }
            });
            return;
        }
        // The request of the shown player, found again by sender.
        if (Mails == null || !Mails.maillist.TryGetValue(MailBoxType.FRIEND_APPLY_BOX, out var box)) return;
        var mail = box.FirstOrDefault(m => m.GetContent<MailContent_FriendApply>().userId == m_friendData?.UserId);
        // The request may have been handled or removed since the room was opened; then there is
        // nothing to accept and only the list is redrawn.
        if (mail == null)
        {
            Send(FriendViewEvent.RefreshNewFriendListView.Create());
            return;
        }
        if (v?.addButton != null) v.addButton.Interactable = false;
        Mails.ApplyForFriend(mail, (ok, status) =>
        {
            // Unlike the stranger branch, any reply enables the button again. The outcome is
            // reported even if the dialog has been closed meanwhile.
            if (EngineObject.IsAlive(this) && v?.addButton != null) v.addButton.Interactable = true;
            MailManager.ShowAgreeOutcome(mail, ok, status);
        });
    }

    public void OnClean()
    {
        AudioManager.Instance?.PlaySound(ButtonSound, 1f);
        // Input stays off until the server replies, so the room cannot be cleaned twice or left by
        // a step meanwhile. Each way out while the dialog lives must turn it on again, or the
        // dialog stays locked.
        SetTouchEnabled(false);
        // Checked before m_isCleaned, so a room that is both cleaned and at its limit prompts the
        // limit. A total of 0 is refused here as well.
        if (m_cleanedTimes >= m_totleCleanTimes)
        {
            MailManager.Prompt("TID_FRIEND_ROOM_ABOVE_LIMIT");
            SetTouchEnabled(true);
            return;
        }
        if (m_isCleaned)
        {
            MailManager.Prompt("TID_FRIEND_ROOM_CLEANED");
            SetTouchEnabled(true);
            return;
        }
        var owner = m_friendData;
        var mails = Mails;
        if (owner == null || mails == null)
        {
            SetTouchEnabled(true);
            return;
        }
        mails.SendCleanRoomMail(owner, (ok, status) =>
        {
            // Read once at the start: the reward is paid and logged even if the dialog was closed
            // while waiting, and only the visible part depends on this.
            bool alive = EngineObject.IsAlive(this);
            // Only a clean the server took pays; a refused one leaves the dirt.
            if (!ok || status != FriendRequestResType.Success)
            {
                // The limit text appears only when the call itself went through and the server
                // answered Fail; other refusals show the connection text.
                MailManager.Prompt(ok && status == FriendRequestResType.Fail ? "TID_FRIEND_ROOM_ABOVE_LIMIT" : "TID_NO_INTERNET");
                if (alive) SetTouchEnabled(true);
                return;
            }
            int reward = m_cleanRewardCount;
            var runtime = GameRuntime.Instance;
            // Read before AddCoin changes the balance, as the coin animation runs from the old
            // amount to the new. With no reward or no runtime, to equals from and no coins fly.
            int from = runtime?.GetUserData().Coin ?? 0;
            int to = reward > 0 && runtime != null ? runtime.GetUserData().AddCoin(reward) : from;
            // The save goes out at once, before any visual step, so the paid coins do not wait for
            // the animation.
            if (reward > 0) Send(UserDataEvents.ForceSaveUserData.Create(UserDataEvents.ForceSaveUserData.SaveType.LocalAndServer));
            TAManager.Instance?.LogCleanRoom(reward);
            if (!alive) return;
            AudioManager.Instance?.PlaySound(CleanSound, 1f);
            var v = View;
            v?.bgGo?.SetActive(false);
            v?.fxGo?.SetActive(true);
            // m_cleanedTimes still holds the count from before this clean, hence the extra 1: with
            // a total of 5 and 2 done, the text goes from "3/5" to "2/5".
            UIKit.SetText(v?.cleanProgressText, CleanText(m_totleCleanTimes - m_cleanedTimes - 1));
            // Makes a further press end at the "already cleaned" prompt, so the room pays only
            // once while it is shown.
            m_isCleaned = true;
            if (to > from) this.Delay(RewardDelay, () => runtime?.PlayGainCoinAnim(Vector3.Zero, from, to, RewardFlights, null));
            SetTouchEnabled(true);
        });
    }

    public void OnBack()
    {
        AudioManager.Instance?.PlaySound(ButtonSound, 1f);
        var rooms = RoomManager.Instance;
        if (rooms != null) rooms.FriendRoomID = -1;
        UIManager.Instance?.PopDialog(this, () =>
        {
            // Done in PopDialog's callback rather than directly, so the room art is not unloaded
            // under a dialog still on screen. Only the player's own room is named as the one to
            // keep, as the visit is over.
            OTAManager.Instance?.UnloadOtherRoomAssets(RoomManager.Instance?.InterDataRoomID ?? -1, false);
            AssetBundle.UnloadUnusedAssets();
        });
    }

    public override void OnBackKey() => OnBack();
}
