/// <summary>The states of the friend tip dialog.</summary>
public enum FriendTipsDialogType
{
    DeleteFriendTpis = 0,
    DownLoadResTips = 1,
    Search = 2,
    FriendInfo = 3,
    ResDownloading = 4,
}
