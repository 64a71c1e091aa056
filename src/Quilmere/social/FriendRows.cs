/*
 * Draws the player, request and message rows and the red dots that announce them. A player row's
 * Init stores its arguments, remembers the id found at its position, then draws itself and wires
 * its buttons. A press looks that id up again in the FriendManager or MailManager caches, because
 * positions shift as entries come and go. Server replies end in prompts and refresh events, which
 * leave the redrawing to whoever listens. Visits go through FriendRoomVisit, and the dot views
 * recompute their state from MailManager whenever a refresh event arrives.
 */
using common.events;
using System.Globalization;
using Quilmere.Engine;

/// <summary>The medal of a row's position: gold, silver, copper for the first three, the number after them.</summary>
public class RankItemView : Behaviour
{
    public SceneObject? goldMedal, silverMedal, copperMedal;
    public Text? rankNum;

    public void Init(int index)
    {
        // An inactive item is left untouched, so the row has to be active before Init for its
        // medal to be set.
        if (!SceneObject.ActiveInHierarchy) return;
        goldMedal?.SetActive(index == 0);
        silverMedal?.SetActive(index == 1);
        copperMedal?.SetActive(index == 2);
        // Positions 0 to 2 show a medal and hide the number; position 3 shows "4", as the text is
        // one-based.
        bool number = index is < 0 or > 2;
        rankNum?.SceneObject.SetActive(number);
        if (number) UIKit.SetText(rankNum, (index + 1).ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// One player row of the friend lists, the suggestions and the pending requests. A pressed button acts on the
/// player or request the row was drawn with, looked up again in the cache by id; one gone since only refreshes.
/// </summary>
public class FriendInfoControllerView : ControllerViewBase
{
    public const string TemplateName = "FrendInfoGrid";
    public const string NoRankTemplateName = "FrendInfoGrid_NoRank";
    public static readonly Color Grey = new(0.784f, 0.784f, 0.784f, 1f);

    public Image? mPortraitImage;
    public Text? mPlayerNameText, mPlayerLevelText;
    public Button? mDeleteBtn, mInRoomBtn, mAddBtn, agreeBtn;
    public SpriteArray? atlas;
    public RankItemView? rankItem;

    /// <summary>
    /// The index is the position at drawing time, used for the rank and to find drawnId. Button
    /// handlers take the current position from DrawnPlayer or DrawnRequest instead.
    /// </summary>
    public int avatorID, level, index;
    public string? nickName;
    public string friendType = FriendType.NONE;

    /// <summary>The user id (players) or mail id (requests) the row was drawn with.</summary>
    public string? drawnId;

    private static FriendManager? Friends => FriendManager.Instance;
    private static MailManager? Mails => MailManager.Instance;

    public void Init(int avatorID, int level, string? nickName, int index, string? friendType)
    {
        this.avatorID = avatorID;
        this.level = level;
        this.nickName = nickName;
        this.index = index;
        this.friendType = friendType ?? FriendType.NONE;
        // Reads the cache at the given position, so index must fit the cache's order at this
        // moment. An empty position or a type without a list gives null, and a press on delete,
        // add, agree or visit then only refreshes.
        drawnId = this.friendType == FriendType.REQUEST ? RequestAt(index)?.Id : PlayerAt(this.friendType, index)?.UserId;
        InitUI();
        InitButton();
    }

    public void InitUI()
    {
        // Without a name nothing is redrawn, though Init still wires the buttons afterwards.
        if (nickName == null) return;
        if (avatorID <= 0) avatorID = 1;
        UIKit.SetText(mPlayerNameText, nickName);
        var sprite = Portrait(atlas, avatorID);
        // When no sprite is found the row keeps the portrait it had.
        if (sprite != null && mPortraitImage != null) mPortraitImage.Sprite = sprite;
        rankItem?.Init(index);
        UIKit.SetText(mPlayerLevelText, "LEVEL:" + level.ToString(CultureInfo.InvariantCulture));
        // A reused row may still carry a button disabled by a request of its former player, so
        // both are enabled on each draw.
        SetEnabled(mAddBtn, true);
        SetEnabled(agreeBtn, true);
        // Facebook friends have no delete button. A request shows delete as well as agree, where
        // delete refuses it by removing the mail. An unknown type returns before the visit button
        // is shown and leaves the buttons as they were.
        switch (friendType)
        {
            case FriendType.FACEBOOK_FRIEND: Show(false, false, false); break;
            case FriendType.ORDINARY_FRIEND: Show(true, false, false); break;
            case FriendType.STRANGER: Show(false, true, false); break;
            case FriendType.REQUEST: Show(true, false, true); break;
            default: return;
        }
        mInRoomBtn?.SceneObject.SetActive(true);
    }

    private void Show(bool delete, bool add, bool agree)
    {
        mDeleteBtn?.SceneObject.SetActive(delete);
        mAddBtn?.SceneObject.SetActive(add);
        agreeBtn?.SceneObject.SetActive(agree);
    }

    /// <summary>The portrait sprite of an avatar id by the head table; ids below 2 show row 1.</summary>
    public static Sprite? Portrait(SpriteArray? atlas, int avatarId)
    {
        var row = TableManager.Instance.GetHead().GetShown(avatarId);
        if (row == null) return null;
        // The row's own atlas is searched first, by sprite name; only without a match there is
        // UIKit asked for the same name.
        if (atlas?.sprites != null)
            foreach (var s in atlas.sprites)
                if (s != null && s.Name == row.Resources) return s;
        return UIKit.GetSprite(row.Resources);
    }

    public static void SetEnabled(Button? button, bool enabled)
    {
        if (button == null) return;
        button.Interactable = enabled;
        // Enabling sets plain white rather than restoring an earlier colour, so a button with a
        // tint of its own would lose it.
        if (button.TargetGraphic != null) button.TargetGraphic.Color = enabled ? Color.White : Grey;
    }

    public void InitButton()
    {
        mDeleteBtn?.OnClick.SetListener(OnDelete);
        mAddBtn?.OnClick.SetListener(OnAdd);
        agreeBtn?.OnClick.SetListener(OnAgree);
        mInRoomBtn?.OnClick.SetListener(OnVisit);
    }

    /// <summary>
    /// Requests give null here because they are mails, not players; RequestAt covers them.
    /// </summary>
    private static FriendData? PlayerAt(string type, int index) => type switch
    {
        FriendType.STRANGER => Friends?.GetStrangerDataByIndex(index),
        FriendType.ORDINARY_FRIEND or FriendType.FACEBOOK_FRIEND => Friends?.GetFriendDataByIndex(type, index),
        _ => null,
    };

    private static MailData? RequestAt(int index) => Mails?.GetMailDataByIndex(index, MailBoxType.FRIEND_APPLY_BOX);

    /// <summary>The drawn player and their position now; null when they left the list.</summary>
    private (FriendData player, int index)? DrawnPlayer()
    {
        if (drawnId == null) return null;
        // Strangers have one list of their own, while friends are grouped by type. A missing
        // manager or group gives null, which callers treat like a player who has left.
        List<FriendData>? list = friendType == FriendType.STRANGER ? Friends?.strangerList
            : Friends != null && Friends.firendList.TryGetValue(friendType, out var group) ? group.friendDatas : null;
        if (list == null) return null;
        // A row drawn at position 4 finds its player at 2 once two entries above it are gone; the
        // returned index is the one to use from then on.
        int i = list.FindIndex(f => f.UserId == drawnId);
        return i < 0 ? null : (list[i], i);
    }

    private (MailData mail, int index)? DrawnRequest()
    {
        // Matches by mail id, not by sender, so only the very request the row was drawn with is
        // found.
        if (drawnId == null || Mails == null || !Mails.maillist.TryGetValue(MailBoxType.FRIEND_APPLY_BOX, out var box)) return null;
        int i = box.FindIndex(m => m.Id == drawnId);
        return i < 0 ? null : (box[i], i);
    }

    private static void Send(GameEvent e) => EventManager.Instance?.Send(e);

    /// <summary>A row pressed after its player left the list only redraws the list.</summary>
    private void Gone() =>
        Send(friendType == FriendType.REQUEST ? FriendViewEvent.RefreshNewFriendListView.Create() : FriendViewEvent.RefreshCurrentTabView.Create(friendType));

    public void OnDelete()
    {
        // A request is deleted directly on the server. A friend is not deleted here: the press
        // only opens the tips dialog with the delete type.
        if (friendType == FriendType.REQUEST)
        {
            if (DrawnRequest() is not { } request) { Gone(); return; }
            Mails?.DeleteMails(new List<MailData> { request.mail }, ok =>
            {
                // The list is refreshed only once the server has confirmed; after a failure the
                // row stays and the player is prompted.
                if (ok) Send(FriendViewEvent.RefreshNewFriendListView.Create());
                else MailManager.Prompt("TID_NO_INTERNET");
            });
            return;
        }
        if (DrawnPlayer() is not { } friend) { Gone(); return; }
        Send(SceneEvents.OpenFriendTipsDialog.Create(FriendTipsDialogType.DeleteFriendTpis, friend.player, null, 0, null));
    }

    public void OnAdd()
    {
        if (DrawnPlayer() is not { } player) { Gone(); return; }
        // Held in a local because the row may be drawn for someone else before the reply arrives.
        var target = player.player;
        SetEnabled(mAddBtn, false);
        Mails?.SendMailToServer(target.UserId, MailBoxType.FRIEND_APPLY_BOX, MailTpye.FRIEND_APPLY, (ok, status) =>
        {
            // Any reply enables the button again, unless the row was destroyed in the meantime.
            // The prompts and list changes below do not need the row and run either way.
            if (EngineObject.IsAlive(this)) SetEnabled(mAddBtn, true);
            if (!ok) { MailManager.Prompt("TID_NO_INTERNET"); return; }
            switch (status)
            {
                case FriendRequestResType.Limit: MailManager.Prompt("TID_SELF_FRIEND_FULL"); break;
                case FriendRequestResType.Fail: MailManager.Prompt("TID_OPPONENT_FRIEND_FULL"); break;
                case FriendRequestResType.Success:
                    MailManager.Prompt("TID_SEND_FRIEND_REQUEST");
                    // The list may have changed while the request ran: remove this player, wherever they are now.
                    var list = Friends?.strangerList;
                    int at = list?.IndexOf(target) ?? -1;
                    // A player who has already left the list gives -1; nothing is deleted then,
                    // but the refresh is still sent.
                    if (at >= 0) Friends!.DeleteStrangerByIndex(at);
                    Send(FriendViewEvent.RefreshCurrentTabView.Create(FriendType.STRANGER));
                    break;
            }
        });
    }

    public void OnAgree()
    {
        if (DrawnRequest() is not { } request) { Gone(); return; }
        var mail = request.mail;
        // Disabled until the reply so that one request cannot be accepted twice by quick presses.
        SetEnabled(agreeBtn, false);
        Mails?.ApplyForFriend(mail, (ok, status) =>
        {
            if (EngineObject.IsAlive(this)) SetEnabled(agreeBtn, true);
            // Outside the alive check, so the outcome is reported even when the row is gone.
            MailManager.ShowAgreeOutcome(mail, ok, status);
        });
    }

    public void OnVisit()
    {
        FriendData? player;
        int at;
        if (friendType == FriendType.REQUEST)
        {
            if (DrawnRequest() is not { } request) { Gone(); return; }
            var c = request.mail.GetContent<MailContent_FriendApply>();
            // The visit needs a FriendData, which a request does not hold, so one is built from
            // the sender's details in the mail.
            player = new FriendData(c.nickName, c.userId, c.avatarId, c.level);
            // The position now, not the drawn one: the room dialog steps on from it, and an old
            // value would lead to the wrong neighbour.
            at = request.index;
        }
        else
        {
            if (DrawnPlayer() is not { } found) { Gone(); return; }
            (player, at) = found;
        }
        // The same type and position serve the room request, the dialog and the download offer.
        // The null callback makes the visit open the room dialog.
        FriendRoomVisit.Start(player, friendType, at, friendType, at, friendType, this, null);
    }
}

/// <summary>One "clean" message: who tidied the player's room, and a button to visit them back.</summary>
public class FriendMessageItemView : Behaviour
{
    public const string TemplateName = "FrendMessageGrid";

    public Text? content;
    public Button? enterButton;
    public FriendData? m_friendData;
    public int m_index;
    public bool isFriend;

    public void Init(FriendData? friendData, int index, bool isFriend)
    {
        m_friendData = friendData;
        m_index = index;
        this.isFriend = isFriend;
        string id = isFriend ? "TID_CLEAN_MESSAHE_FRIEND" : "TID_CLEAN_MESSANG_STRANGER";
        // Without a LocalizationManager the text id itself is shown instead of a sentence.
        UIKit.SetText(content, LocalizationManager.Instance?.TranslateFormat(id, friendData?.NickName) ?? id);
        enterButton?.OnClick.SetListener(OnEnter);
    }

    public void OnEnter()
    {
        if (m_friendData == null) return;
        string type = isFriend ? FriendType.ORDINARY_FRIEND : FriendType.STRANGER;
        // The type is used only for fetching the room. The dialog gets NONE, so it shows neither
        // add nor step buttons, as m_index is a position among messages and not in a friend list.
        FriendRoomVisit.Start(m_friendData, type, m_index, FriendType.NONE, 0, FriendType.NONE, this, null);
    }
}

/// <summary>The red dot of the friend button: a pending request or an unread friend message.</summary>
public class FriendMenuTipsView : BehaviourBase
{
    public SceneObject? imageGo;

    protected override void Awake()
    {
        base.Awake();
        // This dot stands for both requests and messages, so it has to listen to both events;
        // either one recomputes the whole state.
        GetEventComp().Listen<FriendViewEvent.RefreshFriendMessageTips>(_ => Show());
        GetEventComp().Listen<FriendViewEvent.RefreshNewFriendTips>(_ => Show());
    }

    private void Show()
    {
        var m = MailManager.Instance;
        // One pending request or one unread message is enough to show the dot; without a
        // MailManager it is hidden.
        if (EngineObject.IsAlive(this)) imageGo?.SetActive(m != null && (m.FriendRequestCount > 0 || m.HaveMailsToRead(MailBoxType.FRIEND_MESSAGE_BOX)));
    }
}

/// <summary>The red dot of the new-friends button: a pending request.</summary>
public class NewFriendTipsView : BehaviourBase
{
    public SceneObject? tipsGo;

    protected override void Awake()
    {
        base.Awake();
        // Awake only registers the handler, so the dot keeps the state it was saved with until the
        // first event.
        GetEventComp().Listen<FriendViewEvent.RefreshNewFriendTips>(_ =>
        {
            if (EngineObject.IsAlive(this)) tipsGo?.SetActive((MailManager.Instance?.FriendRequestCount ?? 0) > 0);
        });
    }
}

/// <summary>The red dot of the message tab: an unread friend message.</summary>
public class FriendMessageTipsView : BehaviourBase
{
    public SceneObject? tipsGo;

    protected override void Awake()
    {
        base.Awake();
        GetEventComp().Listen<FriendViewEvent.RefreshFriendMessageTips>(_ =>
        {
            // A missing MailManager counts as nothing to read and hides the dot.
            if (EngineObject.IsAlive(this)) tipsGo?.SetActive(MailManager.Instance?.HaveMailsToRead(MailBoxType.FRIEND_MESSAGE_BOX) ?? false);
        });
    }
}
