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

    /// <summary>The SDK's login only (the account bind comes with the accounts subsystem); callbacks by its answer.</summary>
    public void FacebookLogin(Action? onSuccess, Action? onFailed, Action? onComplete = null) =>
        SocialSdk.Instance.LogInWithReadPermissions(new[] { "public_profile", "user_friends" }, r =>
        {
            if (r.Cancelled || r.Error != null || r.AccessToken == null) onFailed?.Invoke();
            else onSuccess?.Invoke();
            onComplete?.Invoke();
        });

    /// <summary>The SDK's log-out.</summary>
    public void FaceBookLogOut(Action<bool>? onResult)
    {
        SocialSdk.Instance.LogOut();
        onResult?.Invoke(true);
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
