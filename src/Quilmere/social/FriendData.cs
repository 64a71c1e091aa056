/// <summary>One player as the server describes them.</summary>
public partial class FriendData
{
}

/// <summary>What a visit to a friend's room needs of the visited player.</summary>
public partial class FriendRoomData
{
}

/// <summary>The states of the friend tip dialog.</summary>
public enum FriendTipsDialogType
{
    DeleteFriendTpis = 0,
    DownLoadResTips = 1,
    Search = 2,
    FriendInfo = 3,
    ResDownloading = 4,
}
