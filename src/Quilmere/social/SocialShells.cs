using Marlo;
using Quilmere.Engine;
using Quilmere.Json;

// Least forms for start-up; the friends, mail and accounts subsystem completes them.

/// <summary>The social SDK's starter.</summary>
public class FBManager : Singleton<FBManager>
{
    /// <summary>Starts the SDK, or re-activates it when started; calls back before it returns.</summary>
    public void Init(Action? onCompleted)
    {
        var sdk = SocialSdk.Instance;
        if (sdk.IsInitialized) sdk.ActivateApp();
        else sdk.Init(null, null);
        onCompleted?.Invoke();
    }
}

/// <summary>The mail boxes: cleared at start-up, then the first page of each box is asked for.</summary>
public class MailManager : Singleton<MailManager>
{
    public const int PageSize = 10;
    public static readonly string[] Boxes = { "receive_box", "friend_apply", "friend_action" };

    private readonly Dictionary<string, JSONArray> _mails = new();

    public IReadOnlyDictionary<string, JSONArray> Mails => _mails;

    public void Init()
    {
        _mails.Clear();
        var net = NetwrokManager.Instance;
        string? token = GameRuntime.Instance?.GetAccount().Token;
        if (net == null) return;
        foreach (string box in Boxes)
        {
            var body = new JSONObject();
            body.Add("box_name", box);
            body.Add("size", PageSize);
            net.SendHttpRequestWithToken(ProjectConfig.BASE_SERVER_URL + "mail/get", body.ToString(), true, token,
                (ok, text, _) => OnPage(box, ok, text), HttpRequest.Method.POST, 30);
        }
    }

    private void OnPage(string box, bool ok, string? text)
    {
        if (ok && text != null && JSONNode.TryParse(text, out var reply, out _) && reply?["result"]?["mail_list"] is JSONArray list)
            _mails[box] = list;
        else Log.Warning("mail box " + box + " not fetched");
    }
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
public class MailContent_System
{
    public string content = "";
    public List<MailAttach> attaches = new();

    public bool HasAttach() => attaches.Count > 0;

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
