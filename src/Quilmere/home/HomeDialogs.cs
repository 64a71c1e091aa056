using System.Numerics;

// Least forms of the dialogs the router opens; the home subsystem builds them.

public partial class RoomChangeDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init() => InitArgs = new object?[] {  };
}

public partial class MainTaskDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init() => InitArgs = new object?[] {  };
}

public partial class DecorateCompleteDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init(int roomId, Action? onClose) => InitArgs = new object?[] { roomId, onClose };
}

public partial class ChooseNextRoomDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init(int nextRoomId, int currentRoomId, Action? onStay, Action<int>? onGoNext, Action? onClose) => InitArgs = new object?[] { nextRoomId, currentRoomId, onStay, onGoNext, onClose };
}
