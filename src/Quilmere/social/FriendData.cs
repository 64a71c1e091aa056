using Quilmere.Engine;
using Quilmere.Json;

/// <summary>One player as the server describes them; shared by reference between the cache, the rows and the dialogs.</summary>
public partial class FriendData
{
    public const string EncodeError = "Friend data encode error!";

    private string userId = "";
    private string nickName = "";
    private int avatarId;
    private int currentLevel;

    public string UserId => userId;
    public string NickName => nickName;
    public int AvatarId => avatarId;
    public int CurrentLevel => currentLevel;

    public FriendData(string? nickName, string? userId, int avatarId, int currentLevel)
    {
        this.nickName = nickName ?? "";
        this.userId = userId ?? "";
        this.avatarId = avatarId;
        this.currentLevel = currentLevel;
    }

    /// <summary>Reads "user_id", "nickname", "avatar", "current_level" in that order; the first missing key stops the reading.</summary>
    public FriendData(JSONNode? json)
    {
        if (json?["user_id"] is not { IsString: true } id) { Log.Warning(EncodeError); return; }
        userId = id.Text;
        if (json["nickname"] is not { IsString: true } name) { Log.Warning(EncodeError); return; }
        nickName = name.Text;
        if (json["avatar"] is not { IsNumber: true } avatar) { Log.Warning(EncodeError); return; }
        avatarId = avatar.AsInt;
        if (json["current_level"] is not { IsNumber: true } level) { Log.Warning(EncodeError); return; }
        currentLevel = level.AsInt;
    }

    public override string ToString() => $"{nameof(FriendData)}({userId}, level {currentLevel})";
}
