using Marlo;
using Quilmere.Engine;
using Quilmere.Json;

/// <summary>The kind of login of an account.</summary>
public enum AccountType
{
    Offline = 0,
    Guest = 1,
    Facebook = 2,
    Apple = 3,
}

/// <summary>
/// The player's login identity with the game server. The login token is a secret: it lives in memory and in the
/// credential store, never in "account.dat" nor in the JSON form.
/// </summary>
public partial class Account : JSDRecord
{
    /// <summary>The credential store's entry for the login token.</summary>
    internal const string TokenEntry = "quilmere.login.token";

    [JSD] private AccountType accountType;
    [JSD] private string? identifier;
    [JSD] private string? userId;
    [JSD] private string? socialNickname = "";
    [JSD] private string? socialAvatarUrl = "";

    private string? token;
    private bool isLogin;
    private bool isNewLogin;

    public static Account Create()
    {
        var a = new Account();
        a.GenNew();
        return a;
    }

    public AccountType AccountType { get => accountType; set => accountType = value; }
    public string? Identifier { get => identifier; set => identifier = value; }
    public string? UserId { get => userId; set => userId = value; }
    public string? Token { get => token; set => token = value; }
    public string? SocialNickName { get => socialNickname; set => socialNickname = value; }
    public string? SocialAvatarUrl { get => socialAvatarUrl; set => socialAvatarUrl = value; }
    public bool IsLogin { get => isLogin; set => isLogin = value; }
    public bool IsNewLogin { get => isNewLogin; set => isNewLogin = value; }

    public void GenNew()
    {
        userId = "";
        accountType = AccountType.Offline;
        token = "";
    }

    public virtual void Init(string path)
    {
        GenNew();
        LoadFromFile(path);
    }

    public virtual JSONNode ToJSON() => JSDUtils.SerializeToJSON(this, null);

    public virtual bool FromJSON(JSONNode? json)
    {
        if (json == null) return false;
        try { return JSDUtils.ParseFromJSON(json, this); }
        catch (Exception e)
        {
            Log.Error("account record not read: " + e.Message);
            return false;
        }
    }

    /// <summary>Writes the record without the token, and the token (an empty one too) to the credential store.</summary>
    public virtual bool SaveToFile(string path)
    {
        bool ok = UnreadableRecords.MaySave(path) && FileUtilEx.TryWriteJSON(path, ToJSON(), true);
        if (!CredentialStore.Set(TokenEntry, token ?? "")) Log.Error("login token not stored; the next login fetches a new one");
        return ok;
    }

    /// <summary>
    /// Loads the file over the record and the token from the credential store. A token still found in a file of an
    /// older release moves to the store and the file is rewritten at once without it.
    /// </summary>
    public virtual bool LoadFromFile(string path)
    {
        string? oldToken = null;
        bool ok = UserDataBase.LoadRecordFile(path, json =>
        {
            if (json["token"] is { IsString: true } t && t.Text.Length > 0) oldToken = t.Text;
            return FromJSON(json);
        });
        if (oldToken != null)
        {
            if (!CredentialStore.Set(TokenEntry, oldToken)) Log.Error("login token not moved to the credential store");
            token = oldToken;
            SaveToFile(path);
        }
        else token = CredentialStore.Get(TokenEntry) ?? "";
        return ok;
    }

    /// <summary>For the log: everything but the token.</summary>
    // The guest identifier logs a player in: it is a credential and never written to the log.
    public override string ToString() => $"account type {accountType}, user {userId}, identifier {(string.IsNullOrEmpty(identifier) ? "none" : "set")}";
}
