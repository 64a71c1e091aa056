using System.Numerics;

// Least forms of the dialogs the router opens; the friends, mail and accounts subsystem builds them.

public partial class FriendDialoge : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init() => InitArgs = new object?[] {  };
}

public partial class FriendRequestDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init() => InitArgs = new object?[] {  };
}

public partial class FriendTipDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init(FriendTipsDialogType type, FriendData? friendData, FriendRoomData? friendRoomData, int index, string? friendType, Action? OnLoadFinish) => InitArgs = new object?[] { type, friendData, friendRoomData, index, friendType, OnLoadFinish };
}

public partial class FriendRoomDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init(FriendRoomData? friendRoomData, RoomAssets? roomAssets, int index, FriendData? friendData, string? friendType) => InitArgs = new object?[] { friendRoomData, roomAssets, index, friendData, friendType };
}
