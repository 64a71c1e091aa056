using System.Globalization;
using Quilmere.Engine;
using Quilmere.Json;

/// <summary>A mail's content record, filled from the mail's content object.</summary>
public interface IMailContentController
{
    void SetContentData(JSONObject json);
}

/// <summary>The kind of a mail attachment.</summary>
public enum MailRewardItemType
{
    Coin = 0,
    Diamond = 1,
    Hint1 = 2,
    Hint2 = 3,
    Hint3 = 4,
}

/// <summary>A system mail: its text and attachments.</summary>
public class MailContent_System : IMailContentController
{
    public string content = "";
    public List<MailAttach> attaches = new();

    public bool HasAttach() => attaches.Count > 0;

    public void SetContentData(JSONObject json)
    {
        content = json["text"]?.Text ?? "";
        attaches = new List<MailAttach>();
        if (json["attach"] is not JSONArray list) return;
        foreach (var node in list.Children)
        {
            string item = node["item"]?.Text ?? "";
            string raw = node["amount"]?.Text ?? "";
            // Only a positive whole number is paid; anything else would subtract or grant nonsense.
            if (!int.TryParse(raw, NumberStyles.None, CultureInfo.InvariantCulture, out int amount) || amount <= 0)
            {
                Log.Warning("mail attachment \"" + item + "\" skipped: amount \"" + raw + "\" is not a positive whole number");
                continue;
            }
            attaches.Add(new MailAttach { item = item, amount = amount });
        }
    }

    /// <summary>One attachment: an item name and its amount.</summary>
    public class MailAttach
    {
        public string item = "";
        public int amount;

        /// <summary>The kind by item name; an unknown name counts as coins.</summary>
        public MailRewardItemType GetItemType() => item switch
        {
            "diamond" => MailRewardItemType.Diamond,
            "hint1" => MailRewardItemType.Hint1,
            "hint2" => MailRewardItemType.Hint2,
            "hint3" => MailRewardItemType.Hint3,
            _ => MailRewardItemType.Coin,
        };
    }
}

/// <summary>A friend request: the sender as the server describes them.</summary>
public class MailContent_FriendApply : IMailContentController
{
    public string nickName = "";
    public int level;
    public int avatarId;
    public string userId = "";

    public void SetContentData(JSONObject json)
    {
        nickName = json["nickname"]?.Text ?? "";
        level = json["current_level"]?.AsInt ?? 0;
        avatarId = json["avatar"]?.AsInt ?? 0;
        userId = json["user_id"]?.Text ?? "";
    }
}

/// <summary>The note a player leaves after cleaning a room.</summary>
public class MailContent_FriendMessage : IMailContentController
{
    public FriendData? friendData;
    public bool isFriend;

    public void SetContentData(JSONObject json)
    {
        friendData = new FriendData(json);
        isFriend = json["is_friend"] is { } f && f.AsBool;
    }
}

/// <summary>Answer of a friend request or of accepting one.</summary>
public enum FriendRequestResType
{
    Success = 0,
    Fail = 1,
    Limit = 2,
    Error = 3,
}

public static class MailBoxType
{
    public const string MAIL_BOX = "receive_box";
    public const string FRIEND_APPLY_BOX = "friend_apply";
    public const string FRIEND_MESSAGE_BOX = "friend_action";
}

public static class MailTpye
{
    public const string SYSTEM = "system";
    public const string FRIEND_APPLY = "friend_apply";
    public const string CLEAN = "clean";
}

public static class MailOneClickActionType
{
    public const string AGREEALL = "agree_all_friend_apply";
    public const string DISAGREEALL = "disagree_all_friend_apply";
    public const string CLEARALL_FRIENDMSG = "clear_all_friend_msg";
}
