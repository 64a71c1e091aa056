/*
 * Keeps one list of mails per box and passes the player's actions on them to the server. Pages are
 * appended by AddPage, and the last cached id is the offset of the next page, so the order within
 * a box must be kept. Actions go through SetMailsFromServer; mails are marked or removed after the
 * server has agreed, and an event then lets the red dots update. DeleteAllByType and a fresh fetch
 * drop mails from memory alone. Pass the cached mail to an action, not a clone, if it is to leave
 * its box.
 */
using Marlo;
using common.events;
using Quilmere.Engine;
using Quilmere.Json;

/// <summary>
/// The client of the game server's mail service: the mails fetched so far, box by box, in memory only, the four mail
/// calls and the queries of the red dots. Every callback runs at most once, on the main thread.
/// </summary>
public class MailManager : Singleton<MailManager>
{
    public const int FirstPageSize = 10;
    public const int NextPageSize = 5;
    public const int Timeout = 30;

    // Read at each call: the server root may change between runs in one process.
    public static string GETMAILS => ProjectConfig.BASE_SERVER_URL + "mail/get";
    public static string SETMAIL => ProjectConfig.BASE_SERVER_URL + "mail/set";
    public static string SENDMAIL => ProjectConfig.BASE_SERVER_URL + "mail/add";
    public static string ONECLICK => ProjectConfig.BASE_SERVER_URL + "mail/onekey";

    public static readonly string[] Boxes = { MailBoxType.MAIL_BOX, MailBoxType.FRIEND_APPLY_BOX, MailBoxType.FRIEND_MESSAGE_BOX };

    /// <summary>
    /// Box name to mails, in the order the pages brought them. A missing key means the box was not
    /// fetched or was dropped, an empty list that it is known to hold nothing; the counts give 0
    /// for both.
    /// </summary>
    public readonly Dictionary<string, List<MailData>> maillist = new();

    // ---------- fetching ----------

    public void Init()
    {
        maillist.Clear();
        foreach (string box in Boxes) GetMailsFromServer("", box, FirstPageSize, null, false);
    }

    /// <summary>
    /// An empty mailId asks from the start of the box, any other continues from that mail. onResult
    /// gets whether the page was read and whether it held mails; the second is false after a
    /// failure. freshMailBox replaces the cached box instead of extending it.
    /// </summary>
    public void GetMailsFromServer(string mailId, string mailBox, int size, Action<bool, bool>? onResult, bool freshMailBox)
    {
        var body = new JSONObject();
        body.Add("offset", mailId ?? "");
        body.Add("size", size);
        body.Add("box_name", mailBox);
        Send(GETMAILS, body, reply =>
        {
            if (reply == null)
            {
                Log.Warning("Cant get mails");
                onResult?.Invoke(false, false);
                return;
            }
            onResult?.Invoke(AddPage(mailBox, reply, freshMailBox, out bool hasMail), hasMail);
        });
    }

    /// <summary>Appends a page to its box; a fault midway keeps what was done before it.</summary>
    private bool AddPage(string box, JSONNode reply, bool fresh, out bool hasMail)
    {
        hasMail = false;
        // An unreadable reply to a fetch arrives from Send as an empty object and ends here as
        // well.
        if (reply["result"]?["mail_list"] is not JSONArray list)
        {
            Log.Warning("Json decode error");
            return false;
        }
        // Dropped only now that the reply has proved to hold a list, so a failed refresh leaves
        // the old mails in place.
        if (fresh) maillist.Remove(box);
        maillist.TryGetValue(box, out var cached);
        var known = cached == null ? new HashSet<string>() : cached.Select(m => m.Id).ToHashSet();
        try
        {
            foreach (var node in list.Children)
            {
                var mail = new MailData(node, box);
                // The list is stored with the first mail that reads well. If the third mail of a
                // page is broken, the first two stay cached; if the first one is, a box not cached
                // before stays uncached.
                if (cached == null) maillist[box] = cached = new List<MailData>();
                // Pages asked at the same time may overlap; a mail the box holds is not listed twice.
                if (known.Add(mail.Id)) cached.Add(mail);
            }
        }
        catch (FormatException e)
        {
            Log.Warning("Json decode error: " + e.Message);
            return false;
        }
        // An empty page still caches the box: the box is known to be empty.
        if (cached == null) maillist[box] = new List<MailData>();
        // Counts the page and not what was added: five mails the box already held still report
        // true.
        hasMail = list.Count > 0;
        return true;
    }

    public void GetNextFiveMailsFromServer(string mailBox, Action<bool, bool>? onResult)
    {
        // The last cached mail marks where the next page begins. With a missing or empty box the
        // offset is empty and the fetch starts over.
        string offset = maillist.TryGetValue(mailBox, out var list) && list.Count > 0 ? list[^1].Id : "";
        GetMailsFromServer(offset, mailBox, NextPageSize, onResult, false);
    }

    /// <summary>
    /// Unlike DeleteAllByType followed by a fetch, this keeps the old mails on show until a
    /// readable page has come.
    /// </summary>
    public void RefreshMailBoxByType(string mailBox, Action<bool, bool>? onResult) =>
        GetMailsFromServer("", mailBox, FirstPageSize, onResult, true);

    /// <summary>
    /// Forgets the box in memory; the server is not told and keeps its mails.
    /// </summary>
    public void DeleteAllByType(string mailBox) => maillist.Remove(mailBox);

    // ---------- actions ----------

    public void SetMailsFromServer(List<MailData> mails, List<string> actions, Action<bool, string?>? onComplete)
    {
        // One request carries all the ids and all the actions. The callback also gets the raw
        // reply text, from which ApplyForFriend reads its status; the text can be null when the
        // call failed.
        var ids = new JSONArray();
        foreach (var m in mails) ids.Add(m.Id);
        var acts = new JSONArray();
        foreach (var a in actions) acts.Add(a);
        var body = new JSONObject();
        body.Add("mail_id", ids);
        body.Add("action", acts);
        Send(SETMAIL, body, (reply, text) =>
        {
            Log.Info(reply != null ? "Send success" : "send fails");
            onComplete?.Invoke(reply != null, text);
        });
    }

    public void DeleteMails(List<MailData> mails, Action<bool>? onComplete)
    {
        // Copied, so that the mails removed later are those that were sent, even if the caller
        // changes its list meanwhile.
        var list = mails.ToList();
        SetMailsFromServer(list, new List<string> { "read", "receive", "delete" }, (ok, _) =>
        {
            // Removal comes before the callback, so a redraw started there already sees the
            // smaller count. The red dot event follows last, after a failure too.
            if (ok) foreach (var m in list) Remove(m);
            onComplete?.Invoke(ok);
            EventManager.Instance?.Send(MailDialogEvent.RefreshMailTips.Create());
        });
    }

    public void ReadMails(List<MailData> mails, Action<bool>? onComplete)
    {
        var list = mails.ToList();
        SetMailsFromServer(list, new List<string> { "read" }, (ok, _) =>
        {
            // Clones share this map, so a mail marked here reads as read in its clones too.
            if (ok) foreach (var m in list) m.DoneActions["read"] = true;
            onComplete?.Invoke(ok);
            EventManager.Instance?.Send(MailDialogEvent.RefreshMailTips.Create());
        });
    }

    public void ApplyForFriend(MailData request, Action<bool, FriendRequestResType>? onComplete)
    {
        SetMailsFromServer(new List<MailData> { request }, new List<string> { "agree_friend_apply", "delete" }, (ok, text) =>
        {
            // ok means that the call was accepted, not that the friendship was made: the callback
            // can get true together with Limit or Fail.
            if (ok)
            {
                var status = StatusOf(text);
                // Removed whatever the status, because the same call asked the server to delete
                // the request.
                Remove(request);
                FriendManager.Instance?.GetOrdinaryFriends();
                onComplete?.Invoke(true, status);
            }
            else onComplete?.Invoke(false, FriendRequestResType.Fail);
            // Sent on success and failure alike, after the callback.
            EventManager.Instance?.Send(FriendViewEvent.RefreshNewFriendTips.Create());
        });
    }

    public void SetAllFriendMessagesRead()
    {
        // With nothing cached there is no call and no event.
        if (!maillist.TryGetValue(MailBoxType.FRIEND_MESSAGE_BOX, out var box) || box.Count == 0) return;
        // A message that arrives while the call is out was not part of it and must stay unread.
        var list = box.ToList();
        SetMailsFromServer(list, new List<string> { "read" }, (ok, _) =>
        {
            if (ok) foreach (var m in list) m.DoneActions["read"] = true;
            EventManager.Instance?.Send(FriendViewEvent.RefreshFriendMessageTips.Create());
        });
    }

    // ---------- sending ----------

    public void SendMailToServer(string toId, string mailBoxType, string mailType, Action<bool, FriendRequestResType>? onComplete,
        string title = "", JSONObject? content = null)
    {
        string own = GameRuntime.Instance?.GetAccount().UserId ?? "";
        var body = new JSONObject();
        // The receiver's id goes out twice, as "user_id" and as "to"; the player's own id is the
        // sender.
        body.Add("user_id", toId ?? "");
        body.Add("box_name", mailBoxType ?? "");
        body.Add("mail_type", mailType ?? "");
        body.Add("from", own);
        body.Add("to", toId ?? "");
        body.Add("title", title ?? "");
        // Without content the key is still sent, holding JSON null.
        body.Add("content", content ?? (JSONNode)JSONNull.Instance);
        Send(SENDMAIL, body, (reply, text) =>
        {
            Log.Info(reply != null ? "Send Mail success" : "Send Mail fail");
            // Error stands for a call that failed or was refused. An accepted call can still bring
            // any status, so callers need both values.
            onComplete?.Invoke(reply != null, reply != null ? StatusOf(text) : FriendRequestResType.Error);
        });
    }

    public void SendCleanRoomMail(FriendData friend, Action<bool, FriendRequestResType>? onResult)
    {
        var user = GameRuntime.Instance?.GetUserData();
        // Describes the player who cleaned the room and not the friend; it is read back as
        // FriendData by MailContent_FriendMessage. Without user data the name is empty and both
        // numbers are 0.
        var content = new JSONObject();
        content.Add("user_id", GameRuntime.Instance?.GetAccount().UserId ?? "");
        content.Add("nickname", user?.Nickname ?? "");
        content.Add("avatar", user?.AvatarId ?? 0);
        content.Add("current_level", user?.MaxLevel ?? 0);
        SendMailToServer(friend.UserId, MailBoxType.FRIEND_MESSAGE_BOX, MailTpye.CLEAN, onResult, "", content);
    }

    // ---------- whole-box actions ----------

    public void OneClickAction(string actionType, Action<bool, bool>? onComplete)
    {
        var body = new JSONObject();
        body.Add("action", actionType ?? "");
        Send(ONECLICK, body, reply =>
        {
            if (reply == null)
            {
                // On failure the second value is true without the cache having been looked at, so
                // the first must be checked before it.
                onComplete?.Invoke(false, true);
                return;
            }
            if (actionType == MailOneClickActionType.CLEARALL_FRIENDMSG)
            {
                // The second value tells whether the cached box held messages; the cache is left
                // as it is.
                onComplete?.Invoke(true, FriendMessageCount > 0);
                return;
            }
            // Besides reporting that there was nothing to do, this makes sure the box exists
            // before the loop below indexes it directly.
            if (FriendRequestCount == 0)
            {
                onComplete?.Invoke(true, false);
                return;
            }
            // Declining all is reported like accepting all (type 1).
            foreach (var mail in maillist[MailBoxType.FRIEND_APPLY_BOX])
            {
                var request = mail.GetContent<MailContent_FriendApply>();
                TAManager.Instance?.LogFriendAgree(request.nickName, mail.From, request.level.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
            }
            onComplete?.Invoke(true, true);
        });
    }

    // ---------- queries ----------

    public int MailCount => CountOf(MailBoxType.MAIL_BOX);
    public int FriendRequestCount => CountOf(MailBoxType.FRIEND_APPLY_BOX);
    public int FriendMessageCount => CountOf(MailBoxType.FRIEND_MESSAGE_BOX);

    private int CountOf(string box) => maillist.TryGetValue(box, out var list) ? list.Count : 0;

    /// <summary>
    /// Null for an unknown box or an index outside it, so callers can pass an outdated index.
    /// </summary>
    public MailData? GetMailDataByIndex(int index, string mailBox) =>
        maillist.TryGetValue(mailBox, out var list) && index >= 0 && index < list.Count ? list[index] : null;

    /// <summary>
    /// A mail without a "read" entry counts as unread.
    /// </summary>
    public bool HaveMailsToRead(string mailBox) => maillist.TryGetValue(mailBox, out var list) && list.Any(m => !m.IsRead);

    // ---------- claim ----------

    /// <summary>
    /// Claims a system mail's attachments: deleted on the server first, paid only when the server agreed, so a
    /// refused or lost claim pays nothing and keeps the mail. The button is disabled meanwhile.
    /// </summary>
    public void ClaimAttachments(MailData mail, Button? claimButton, Action? onRewardComplete)
    {
        // Title, id and attachments are taken before the call, so the payout and the log do not
        // depend on the mail once it has left its box.
        var copy = mail.Clone();
        var content = copy.GetContent<MailContent_System>();
        if (claimButton != null) claimButton.Interactable = false;
        // The cached mail is passed here and not the copy, so that it can be found in its box and
        // removed.
        DeleteMails(new List<MailData> { mail }, ok =>
        {
            if (ok)
            {
                // One sum per MailRewardItemType, indexed by its number and handed to the reward
                // dialog in that order. Attachments of 50 coins, 20 coins and 1 hint2 give 70, 0,
                // 0, 1, 0. A new kind needs a larger array and its own place in the event.
                var sums = new int[5];
                var user = GameRuntime.Instance?.GetUserData();
                foreach (var a in content.attaches)
                {
                    var kind = a.GetItemType();
                    sums[(int)kind] += a.amount;
                    switch (kind)
                    {
                        case MailRewardItemType.Diamond: user?.AddDiamond(a.amount); break;
                        case MailRewardItemType.Hint1: user?.AddBooster(BoosterType.Hint1, a.amount); break;
                        case MailRewardItemType.Hint2: user?.AddBooster(BoosterType.Hint2, a.amount); break;
                        case MailRewardItemType.Hint3: user?.AddBooster(BoosterType.Hint3, a.amount); break;
                        // Coins are paid here, and so would be a new kind that was given no case
                        // above.
                        default: user?.AddCoin(a.amount); break;
                    }
                }
                // Opened after the amounts have been added, so the dialog shows what was paid and
                // does not pay itself.
                EventManager.Instance?.Send(SceneEvents.OpenRewardDialog.Create(sums[0], sums[1], sums[2], sums[3], sums[4], false, onRewardComplete, false));
                TAManager.Instance?.LogReceiveMail("rewards", copy.Title, copy.Id);
            }
            else Prompt("TID_NO_INTERNET");
            // Runs after success and failure; the row or dialog that owns the button may have been
            // destroyed while the call was out.
            if (claimButton != null && EngineObject.IsAlive(claimButton)) claimButton.Interactable = true;
        });
    }

    /// <summary>
    /// Without a localization manager, or when it has no text to give, the id itself is shown.
    /// </summary>
    public static void Prompt(string textId) =>
        EventManager.Instance?.Send(UIEvents.ShowPromptText.Create(LocalizationManager.Instance?.Translate(textId) ?? textId));

    /// <summary>
    /// What the player sees after agreeing to a friend request: on success the analytics line and the friends tab,
    /// otherwise why not; the request list is refreshed unless the call itself failed.
    /// </summary>
    public static void ShowAgreeOutcome(MailData mail, bool ok, FriendRequestResType status)
    {
        // The request is still in its box after a failed call, so the list needs no refresh.
        if (!ok) { Prompt("TID_NO_INTERNET"); return; }
        var bus = EventManager.Instance;
        switch (status)
        {
            case FriendRequestResType.Success:
                var c = mail.GetContent<MailContent_FriendApply>();
                // The last argument is 0 for a single request, where OneClickAction logs 1.
                TAManager.Instance?.LogFriendAgree(c.nickName, mail.From, c.level.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
                bus?.Send(FriendViewEvent.RefreshCurrentTabView.Create(FriendType.ORDINARY_FRIEND));
                break;
            // Limit tells the player that their own friend list is full, Fail that the other
            // player's is.
            case FriendRequestResType.Limit: Prompt("TID_SELF_FRIEND_FULL"); break;
            case FriendRequestResType.Fail: Prompt("TID_OPPONENT_FRIEND_FULL"); break;
        }
        // ApplyForFriend has removed the request whatever the status, so its row must go.
        bus?.Send(FriendViewEvent.RefreshNewFriendListView.Create());
    }

    // ---------- plumbing ----------

    private void Remove(MailData mail)
    {
        // The mail names its own box. A box dropped in the meantime, or a mail no longer in it, is
        // no error.
        if (maillist.TryGetValue(mail.MailBox, out var list)) list.Remove(mail);
    }

    /// <summary>
    /// Reads result.status_code from the raw reply. 0 to 3 map by number onto the enum, so its
    /// values must match the server's: 2 gives Limit. A missing code, a code sent as a string or a
    /// 7 gives Error.
    /// </summary>
    private static FriendRequestResType StatusOf(string? text) =>
        text != null && JSONNode.TryParse(text, out var reply, out _) && reply?["result"]?["status_code"] is { IsNumber: true } code
        && code.AsLong is >= 0 and <= 3
            ? (FriendRequestResType)code.AsInt
            : FriendRequestResType.Error;

    private void Send(string url, JSONObject body, Action<JSONNode?> onReply) => Send(url, body, (reply, _) => onReply(reply));

    /// <summary>
    /// One mail call with the account's token. The reply counts only when it is JSON with "code" 0: the server
    /// refuses a mail that is gone or claimed, and that refusal must not read as success.
    /// </summary>
    private void Send(string url, JSONObject body, Action<JSONNode?, string?> onReply)
    {
        var net = NetwrokManager.Instance;
        if (net == null)
        {
            // The callback runs here before Send returns, so a caller cannot count on it coming
            // later.
            onReply(null, null);
            return;
        }
        string? token = GameRuntime.Instance?.GetAccount().Token;
        net.SendHttpRequestWithToken(url, body.ToString(), true, token, (ok, text, request) =>
        {
            if (!ok || text == null)
            {
                onReply(null, text);
                return;
            }
            // JSON that is not an object, such as a bare array, counts as unreadable too.
            if (!JSONNode.TryParse(text, out var reply, out _) || reply is not JSONObject)
            {
                // Unreadable: a fetch reports its decode error, the others a failure.
                onReply(url == GETMAILS ? new JSONObject() : null, text);
                return;
            }
            // The code must be a number: a reply without one, or with "0" as a string, is refused.
            if (reply["code"] is not { IsNumber: true } code || code.AsLong != 0)
            {
                Log.Warning("mail call refused (code " + (reply["code"]?.Text ?? "none") + ")");
                onReply(null, text);
                return;
            }
            // Both forms are passed on: fetches use the parsed reply, while the status readers
            // parse the text themselves.
            onReply(reply, text);
        }, HttpRequest.Method.POST, Timeout);
    }
}
