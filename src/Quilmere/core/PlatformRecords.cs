/*
 * Plain data holders for requests passed on as JSON: a share, a mail, and local notifications
 * singly or as a list. In every record ToNode builds the JSON object and the string methods only
 * format it, so the key names live in one place. Null text becomes "" on the way out, which means
 * a reader finds each key present even when a caller cleared a field.
 */
using Quilmere.Json;

/// <summary>Answer of the notification permission checks.</summary>
public enum NotifyStatus
{
    NotDetermined = 0,
    Denied = 1,
    Authorized = 2,
}

/// <summary>A share request: {"type","title","content","url","imagePath"}.</summary>
public class ShareObject
{
    public const int TYPE_SHARE_TEXT = 0;
    public const int TYPE_SHARE_IMAGE = 1;

    /// <summary>
    /// Written as the bare number; the two TYPE_SHARE constants are the values named for it here.
    /// </summary>
    public int type;
    public string title = "";
    public string content = "";
    public string url = "";
    public string imagePath = "";

    public JSONObject ToNode() => new()
    {
        ["type"] = type,
        ["title"] = title ?? "",
        ["content"] = content ?? "",
        ["url"] = url ?? "",
        ["imagePath"] = imagePath ?? "",
    };

    /// <summary>
    /// Serialises a fresh node on each call, so fields changed since the last call are picked up.
    /// </summary>
    public string ToJSON() => ToNode().ToString();
    public string ToJson() => ToJSON();
    public override string ToString() => ToNode().ToString(2);
}

/// <summary>A mail request: {"title","body","to"}.</summary>
public class EmailObject
{
    public string title = "";
    public string body = "";
    public string to = "";

    public JSONObject ToNode() => new()
    {
        ["title"] = title ?? "",
        ["body"] = body ?? "",
        ["to"] = to ?? "",
    };

    public string ToJSON() => ToNode().ToString();
    public string ToJson() => ToJSON();
    public override string ToString() => ToNode().ToString(2);
}

/// <summary>One local notification; time is milliseconds from now until it shows.</summary>
public class NotifyObject
{
    public int type;
    public string title = "";
    public string content = "";
    public string param = "";
    public long time;
    public string icon = "";
    public string subText = "";

    public JSONObject ToNode() => new()
    {
        ["type"] = type,
        ["title"] = title ?? "",
        ["content"] = content ?? "",
        ["param"] = param ?? "",
        ["time"] = time,
        ["icon"] = icon ?? "",
        ["subText"] = subText ?? "",
    };

    public string ToJSON() => ToNode().ToString();
    public string ToJson() => ToJSON();
    public override string ToString() => ToNode().ToString(2);
}

/// <summary>The notifications handed over at once: {"list":[...]}.</summary>
public class NotifyObjectList
{
    /// <summary>
    /// Order is kept in the output array.
    /// </summary>
    public List<NotifyObject> list = new();

    public JSONObject ToNode()
    {
        var arr = new JSONArray();
        // Null entries are skipped, so the array can be shorter than the list: {a, null, b} gives
        // two elements.
        foreach (var n in list)
            if (n != null) arr.Add(n.ToNode());
        return new JSONObject { ["list"] = arr };
    }

    public string ToJSON() => ToNode().ToString();
    public string ToJson() => ToJSON();
    public override string ToString() => ToNode().ToString(2);
}
