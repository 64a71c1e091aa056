using Quilmere.Json;

/// <summary>One mail of a fetch reply; only its done actions change after it is read.</summary>
public partial class MailData
{
    /// <summary>Keys every mail object must carry; "content" may be absent.</summary>
    public static readonly string[] RequiredKeys = { "id", "type", "title", "expire_timestamp", "receive_timestamp", "from", "to", "done_action" };

    private string id = "";
    private string type = "";
    private string title = "";
    private long expireTimeStamp;
    private long receiveTimeStamp;
    private string from = "";
    private string to = "";
    private JSONObject contentJson = new();
    private Dictionary<string, bool> doneActions = new();
    private string mailBox = "";

    public string Id => id;
    public string Type => type;
    public string Title => title;
    public long ExpireTimeStamp => expireTimeStamp;
    public long ReceivedTimeStamp => receiveTimeStamp;
    public string MailBox => mailBox;
    public string From => from;
    public string To => to;
    public JSONObject Content => contentJson;
    public Dictionary<string, bool> DoneActions => doneActions;

    public MailData() { }

    /// <summary>Reads one mail object of a box; a missing key throws <see cref="FormatException"/> (the page is unreadable).</summary>
    public MailData(JSONNode? json, string mailBox)
    {
        if (json is not JSONObject obj) throw new FormatException("mail is not an object");
        foreach (string key in RequiredKeys)
            if (!obj.HasKey(key)) throw new FormatException("mail without \"" + key + "\"");
        this.mailBox = mailBox ?? "";
        id = obj["id"]!.Text;
        type = obj["type"]!.Text;
        title = obj["title"]!.Text;
        expireTimeStamp = obj["expire_timestamp"]!.AsLong;
        receiveTimeStamp = obj["receive_timestamp"]!.AsLong;
        from = obj["from"]!.Text;
        to = obj["to"]!.Text;
        if (obj["content"] is JSONObject content) contentJson = content;
        if (obj["done_action"] is JSONObject done)
            foreach (var (action, value) in done.Members)
                doneActions[action] = value.IsBool ? value.AsBool : value.IsString && value.Text == "True";
    }

    /// <summary>A copy of the same box that shares the action map and the content object.</summary>
    public MailData Clone() => new()
    {
        id = id, type = type, title = title, expireTimeStamp = expireTimeStamp, receiveTimeStamp = receiveTimeStamp,
        from = from, to = to, contentJson = contentJson, doneActions = doneActions, mailBox = mailBox,
    };

    /// <summary>A new content record read from the content object; nothing is cached.</summary>
    public T GetContent<T>() where T : IMailContentController, new()
    {
        var record = new T();
        record.SetContentData(contentJson);
        return record;
    }

    public bool IsRead => doneActions.TryGetValue("read", out bool read) && read;

    public override string ToString() => $"{nameof(MailData)}({mailBox} {id} {type})";
}
