using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quilmere.Engine;

/// <summary>The current login of the social SDK. <see cref="TokenString"/> is a secret: never log or store it.</summary>
public sealed class SocialAccessToken
{
    internal SocialAccessToken(string userId, string token, IReadOnlyList<string> permissions, DateTime expires)
    {
        UserId = userId;
        TokenString = token;
        Permissions = permissions;
        ExpirationTime = expires;
    }

    public string UserId { get; }
    public string TokenString { get; }
    public string GraphDomain => "gaming";
    public IReadOnlyList<string> Permissions { get; }
    public DateTime ExpirationTime { get; }

    public override string ToString() => $"access token of {UserId}";
}

public sealed class SocialLoginResult
{
    internal SocialLoginResult(SocialAccessToken? token, bool cancelled, string? error)
    {
        AccessToken = token;
        Cancelled = cancelled;
        Error = error;
    }

    public SocialAccessToken? AccessToken { get; }
    public bool Cancelled { get; }
    public string? Error { get; }
}

/// <summary>The answer of a graph request: the raw JSON text, or an error.</summary>
public sealed class SocialGraphResult
{
    internal SocialGraphResult(string? raw, string? error, bool cancelled = false)
    {
        RawResult = raw;
        Error = error;
        Cancelled = cancelled;
    }

    public string? RawResult { get; }
    public string? Error { get; }
    public bool Cancelled { get; }
}

/// <summary>
/// The social login SDK: initialisation with a callback told when its screens hide or show the game, app
/// activation, login with read permissions, the current access token, log-out, graph GET requests answered with
/// raw JSON, and the friend-finder dialog. On desktop the login is a sign-in prompt over the game (a user id and
/// name kept in "sdk/social_account.json"; cancel possible); tests answer it through <see cref="Desktop"/>.
/// Answers arrive on the engine thread in a later frame.
/// </summary>
public sealed class SocialSdk : IDesktopOverlay
{
    private static readonly PerSession<SocialSdk> Session = new(() => new SocialSdk());
    public static SocialSdk Instance => Session.Value;

    private Action<bool>? _onHideGame;
    private PendingLogin? _prompt;
    private bool _friendFinder;
    private Action<SocialGraphResult>? _friendFinderCallback;

    private sealed record PendingLogin(string[] Permissions, Action<SocialLoginResult>? Callback);

    private SocialSdk()
    {
        Desktop = new DesktopControls(this);
        DesktopOverlaySystem.Current.Add(this);
    }

    public SdkJournal Journal { get; } = new("social.jsonl");
    public DesktopControls Desktop { get; }
    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => CurrentAccessToken != null;
    public SocialAccessToken? CurrentAccessToken { get; private set; }

    /// <summary>True while the sign-in prompt or the friend finder covers the game.</summary>
    public bool IsPromptShowing => _prompt != null || _friendFinder;

    public void Init(Action? onInitComplete, Action<bool>? onHideGame)
    {
        Journal.Record("init");
        _onHideGame = onHideGame;
        MainThreadQueue.Current.Post(() =>
        {
            IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    public void ActivateApp() => Journal.Record("activateApp");

    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult>? callback)
    {
        var perms = permissions.ToArray();
        Journal.Record("logInWithReadPermissions", perms);
        if (!IsInitialized)
        {
            Later(() => callback?.Invoke(new SocialLoginResult(null, false, "the SDK is not initialised")));
            return;
        }
        if (_prompt != null)
        {
            Later(() => callback?.Invoke(new SocialLoginResult(null, false, "a login is already in progress")));
            return;
        }
        _prompt = new PendingLogin(perms, callback);
        _onHideGame?.Invoke(false);
        if (Desktop.AutoAnswer is { } confirm) Later(() => Desktop.Answer(confirm));
    }

    private void AnswerPrompt(bool confirm)
    {
        var p = _prompt;
        if (p == null) return;
        _prompt = null;
        SocialLoginResult result;
        if (confirm)
        {
            var (id, _) = Desktop.Identity;
            string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
            CurrentAccessToken = new SocialAccessToken(id, token, p.Permissions, DeviceClock.UtcNow.AddDays(60));
            result = new SocialLoginResult(CurrentAccessToken, false, null);
            Journal.Record("onLogin", id);
        }
        else
        {
            result = new SocialLoginResult(null, true, null);
            Journal.Record("onLoginCancelled");
        }
        _onHideGame?.Invoke(true);
        Later(() => p.Callback?.Invoke(result));
    }

    /// <summary>
    /// A proof for the game server that the desktop user holds their social id, signed with <paramref name="key"/>;
    /// null without a key. A real provider's token plays this part on a device.
    /// </summary>
    public string? IssueIdentityProof(string loginType, string audience, string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length < SocialIdentityProof.MinKeyLength) return null;
        Journal.Record("issueIdentityProof", loginType);
        return SocialIdentityProof.Issue(key, Desktop.Identity.UserId, audience, loginType, DeviceClock.UtcNow, SocialIdentityProof.Lifetime);
    }

    public void LogOut()
    {
        Journal.Record("logOut");
        CurrentAccessToken = null;
    }

    /// <summary>A graph GET ("/me?fields=id,name,picture", "me/friends?fields=id,name"), answered with raw JSON.</summary>
    public void API(string query, Action<SocialGraphResult>? callback)
    {
        Journal.Record("api", query);
        var result = Graph(query);
        Later(() => callback?.Invoke(result));
    }

    private SocialGraphResult Graph(string query)
    {
        if (!IsInitialized) return new(null, "the SDK is not initialised");
        if (CurrentAccessToken == null) return new(null, "no access token");
        string q = (query ?? "").Trim().TrimStart('/');
        int qm = q.IndexOf('?');
        string path = qm < 0 ? q : q[..qm];
        var fields = new HashSet<string>(StringComparer.Ordinal);
        if (qm >= 0)
            foreach (var part in q[(qm + 1)..].Split('&'))
                if (part.StartsWith("fields=", StringComparison.Ordinal))
                    foreach (var f in part["fields=".Length..].Split(',', StringSplitOptions.RemoveEmptyEntries)) fields.Add(f.Trim());
        if (fields.Count == 0) fields.UnionWith(["id", "name"]);
        var (id, name) = Desktop.Identity;
        switch (path)
        {
            case "me":
                return new(Person(id, name, fields, Desktop.PictureUrl).ToJsonString(), null);
            case "me/friends":
                var data = new JsonArray();
                var friends = Desktop.AllFriends();
                foreach (var (fid, fname) in friends) data.Add((JsonNode)Person(fid, fname, fields));
                var root = new JsonObject
                {
                    ["data"] = data,
                    ["paging"] = new JsonObject { ["cursors"] = new JsonObject { ["before"] = "", ["after"] = "" } },
                    ["summary"] = new JsonObject { ["total_count"] = friends.Count },
                };
                return new(root.ToJsonString(), null);
            default:
                return new(null, "unsupported graph path: " + path);
        }
    }

    private static JsonObject Person(string id, string name, HashSet<string> fields, string? pictureUrl = null)
    {
        var o = new JsonObject();
        if (fields.Contains("id")) o["id"] = id;
        if (fields.Contains("name")) o["name"] = name;
        if (fields.Contains("picture"))
            o["picture"] = new JsonObject
            {
                ["data"] = new JsonObject
                {
                    ["height"] = 50, ["is_silhouette"] = true, ["width"] = 50,
                    ["url"] = string.IsNullOrEmpty(pictureUrl) ? "https://social.invalid/picture/" + Uri.EscapeDataString(id) : pictureUrl,
                },
            };
        return o;
    }

    /// <summary>The friend-finder dialog; on desktop a panel closed by its button, then the callback.</summary>
    public void OpenFriendFinderDialog(Action<SocialGraphResult>? callback)
    {
        Journal.Record("openFriendFinderDialog");
        if (!IsLoggedIn)
        {
            Later(() => callback?.Invoke(new SocialGraphResult(null, "no access token")));
            return;
        }
        _friendFinder = true;
        _friendFinderCallback = callback;
        _onHideGame?.Invoke(false);
    }

    private void CloseFriendFinder()
    {
        if (!_friendFinder) return;
        _friendFinder = false;
        var cb = _friendFinderCallback;
        _friendFinderCallback = null;
        Journal.Record("onFriendFinderClosed");
        _onHideGame?.Invoke(true);
        Later(() => cb?.Invoke(new SocialGraphResult("{\"success\":true}", null)));
    }

    private static void Later(Action a) => MainThreadQueue.Current.Post(a);

    // ---- the desktop prompt ----

    private static readonly RectF Panel = new(110, 440, 500, 400);
    private static readonly RectF SignInButton = new(150, 480, 190, 100);
    private static readonly RectF CancelButton = new(380, 480, 190, 100);
    private static readonly RectF CloseButton = new(520, 750, 70, 70);

    bool IDesktopOverlay.Blocking => IsPromptShowing;
    void IDesktopOverlay.Advance(float realSeconds) { }

    bool IDesktopOverlay.Touch(Vector2 p)
    {
        if (_prompt != null)
        {
            if (SignInButton.Contains(p)) AnswerPrompt(true);
            else if (CancelButton.Contains(p)) AnswerPrompt(false);
            return true;
        }
        if (_friendFinder)
        {
            if (CloseButton.Contains(p)) CloseFriendFinder();
            return true;
        }
        return false;
    }

    void IDesktopOverlay.Draw(IRenderer r)
    {
        if (!IsPromptShowing) return;
        DesktopShapes.Box(r, new RectF(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), new Color(0, 0, 0, 0.6f));
        DesktopShapes.Box(r, Panel, new Color(0.23f, 0.35f, 0.6f));
        if (_prompt != null)
        {
            DesktopShapes.Digits(r, Desktop.Identity.UserId.Length > 10 ? Desktop.Identity.UserId[^10..] : Desktop.Identity.UserId, 150, 680, 60, Color.White);
            DesktopShapes.Box(r, SignInButton, new Color(0.2f, 0.7f, 0.3f));
            DesktopShapes.Tick(r, new RectF(SignInButton.X + 45, SignInButton.Y, 100, 100), Color.White);
            DesktopShapes.Box(r, CancelButton, new Color(0.75f, 0.25f, 0.25f));
            DesktopShapes.Cross(r, new RectF(CancelButton.X + 45, CancelButton.Y, 100, 100), Color.White);
        }
        else
        {
            DesktopShapes.Box(r, CloseButton, new Color(0.75f, 0.25f, 0.25f));
            DesktopShapes.Cross(r, CloseButton, Color.White);
        }
    }

    /// <summary>Desktop identity, friends and the answers to the sign-in prompt.</summary>
    public sealed class DesktopControls
    {
        private readonly SocialSdk _sdk;
        private (string, string)? _identity;

        internal DesktopControls(SocialSdk sdk) => _sdk = sdk;

        public RectF SignInButton => SocialSdk.SignInButton;
        public RectF CancelButton => SocialSdk.CancelButton;
        public RectF FriendFinderCloseButton => SocialSdk.CloseButton;

        /// <summary>When set, every sign-in prompt is answered so in the next frame (true: sign in).</summary>
        public bool? AutoAnswer { get; set; }

        /// <summary>Friends the graph reports besides those of "sdk/social_friends.json".</summary>
        public List<(string Id, string Name)> Friends { get; } = new();

        /// <summary>The profile picture's address ("picture" of the account file); when empty, an address that never loads.</summary>
        public string? PictureUrl { get; set; }

        private string AccountFile => Path.Combine(Paths.PersistentDataPath, "sdk", "social_account.json");

        /// <summary>Where two local players are made friends: [{"id": "...", "name": "..."}, ...].</summary>
        public string FriendsFile => Path.Combine(Paths.PersistentDataPath, "sdk", "social_friends.json");

        /// <summary>The friends of the file (read at each call; a damaged file counts as none) and of <see cref="Friends"/>.</summary>
        public List<(string Id, string Name)> AllFriends()
        {
            var all = new List<(string, string)>();
            try
            {
                if (File.Exists(FriendsFile) && JsonNode.Parse(File.ReadAllText(FriendsFile)) is { } node)
                {
                    var list = node is JsonObject o ? o["data"] as JsonArray : node as JsonArray;
                    foreach (var item in list ?? [])
                        if (item is JsonObject f && f["id"] is JsonValue idv && idv.TryGetValue(out string? fid) && fid.Length > 0)
                            all.Add((fid, f["name"] is JsonValue nv && nv.TryGetValue(out string? fname) ? fname : ""));
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                Log.Warning("social friends file unreadable: " + e.GetType().Name);
            }
            foreach (var f in Friends) if (!all.Exists(a => a.Item1 == f.Id)) all.Add(f);
            return all;
        }

        /// <summary>The desktop user: made once (a numeric id and "Desktop Player") and kept in the data folder.</summary>
        public (string UserId, string Name) Identity
        {
            get
            {
                if (_identity is { } had) return had;
                try
                {
                    if (File.Exists(AccountFile) && JsonNode.Parse(File.ReadAllText(AccountFile)) is JsonObject o &&
                        o["userId"]?.GetValue<string>() is { Length: > 0 } id)
                    {
                        // A picture address kept in the file lets a desktop player show a real picture.
                        if (PictureUrl == null && o["picture"] is JsonValue pv && pv.TryGetValue(out string? picture)) PictureUrl = picture;
                        return (_identity = (id, o["name"]?.GetValue<string>() ?? "Desktop Player")).Value;
                    }
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
                {
                    Log.Warning("social account file unreadable; a new one is made");
                }
                ulong n = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)) % 900_000_000_000_000UL + 100_000_000_000_000UL;
                SetIdentity(n.ToString(), "Desktop Player");
                return _identity!.Value;
            }
        }

        public void SetIdentity(string userId, string name)
        {
            _identity = (userId, name);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(AccountFile)!);
                File.WriteAllText(AccountFile, new JsonObject { ["userId"] = userId, ["name"] = name }.ToJsonString());
            }
            catch (Exception e) { Log.Warning("social account not saved: " + e.GetType().Name); }
        }

        /// <summary>Answers the sign-in prompt on screen: true signs in, false cancels.</summary>
        public void Answer(bool signIn) => _sdk.AnswerPrompt(signIn);

        public void CloseFriendFinder() => _sdk.CloseFriendFinder();
    }
}
