using Marlo;
using System.Text;
using Quilmere.Engine;
using Quilmere.Json;

/// <summary>
/// The definitions of words from the game server, one word per request, kept in memory for the rest of the run.
/// </summary>
public class WordDictionaryManager : Singleton<WordDictionaryManager>
{
    public const int TimeoutSeconds = 30;

    public readonly Dictionary<string, JSONNode> cacheWordDf = new();

    public void Init() { }

    /// <summary>
    /// Hands a word's definition record to <paramref name="onResult"/>: a cached one at once with the word as asked,
    /// otherwise on the server's reply with the reply's own word. A failure never calls back.
    /// </summary>
    public void GetWordDF(string? word, Action<string, JSONNode>? onResult)
    {
        if (onResult == null || word == null) return;
        if (GetWordDFFromCache(word) is { } cached)
        {
            onResult(word, cached);
            return;
        }
        var net = NetwrokManager.Instance;
        if (net == null) return;
        var body = new JSONObject();
        body.Add("type", new JSONString("word"));
        body.Add("word", new JSONString(word));
        string? token = GameRuntime.Instance?.GetAccount().Token;
        net.SendHttpRequestWithToken(ProjectConfig.GET_CONFIG, body.ToString(), true, token, (ok, text, request) =>
        {
            if (!ok || text == null) return;
            if (!JSONNode.TryParse(text, out var reply, out _) || reply is not JSONObject) return;
            if (reply["code"] is not { IsNumber: true } code || code.AsLong != 0) return;
            var result = reply["result"];
            if (result is not JSONObject || result["word"] is not { IsString: true } replyWord) return;
            TryCacheWordDF(result);
            onResult(replyWord.Text, result);
        }, HttpRequest.Method.POST, TimeoutSeconds);
    }

    public JSONNode? GetWordDFFromCache(string? word) =>
        word != null && cacheWordDf.TryGetValue(word, out var item) ? item : null;

    /// <summary>Stores a record under its own "word"; one without a word is ignored.</summary>
    public void TryCacheWordDF(JSONNode? item)
    {
        if (item?["word"] is not { IsString: true } w) return;
        cacheWordDf[w.Text] = item;
    }

    /// <summary>
    /// The shown text of a record: two line breaks, each definition followed by two, then two more; nothing for a
    /// missing record or one without definitions. Definitions are plain text: escapes are decoded once, and a
    /// broken one stays as written.
    /// </summary>
    public static string? FormatDefinitions(JSONNode? item)
    {
        if (item?["df"] is not { IsArray: true } df) return null;
        var sb = new StringBuilder("\n\n");
        foreach (var d in df.Children) sb.Append(d.Text).Append("\n\n");
        sb.Append("\n\n");
        return sb.ToString();
    }
}
