/// <summary>The names that pick a friend group and travel through the friend dialogs and events.</summary>
public static class FriendType
{
    public const string FACEBOOK_FRIEND = "facebook";
    public const string ORDINARY_FRIEND = "ordinary";
    /// <summary>A suggested player, not a friend.</summary>
    public const string STRANGER = "stranger";
    /// <summary>The sender of a pending friend request.</summary>
    public const string REQUEST = "request";
    /// <summary>No group: a room opened from a friend message.</summary>
    public const string NONE = "";
}
