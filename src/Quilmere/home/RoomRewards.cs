using common.events;
using System.Numerics;

/// <summary>
/// The renovation rewards of a room: its rows of "room_reward" (matched by the room's own house), which of them are
/// paid (one saved bit per row), paying one and asking for its presentation.
/// </summary>
public static class RoomRewards
{
    public const string CompletedTextId = "TID_UI_ROOM_COMPLETED";
    public const float DialogDuration = 0.5f;
    public static readonly Vector3 DialogStartEuler = new(0, 0, -10);
    public static readonly Vector3 DialogStartScale = new(0.3f, 0.3f, 0.3f);

    private static int HouseOf(int roomId) => TableManager.Instance.GetRoomByID(roomId)?.HouseId ?? -1;

    /// <summary>The room's first row in table order: the one the progress bar's gift shows and pays.</summary>
    public static TableRoomReward.Entry? FirstRow(int roomId)
    {
        var rows = TableManager.Instance.GetRoomReward().GetRoomRewards(HouseOf(roomId), roomId);
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>The room's next unpaid row by progress (table order on a tie); null when all are paid or there is none.</summary>
    public static TableRoomReward.Entry? Candidate(UserData? user, int roomId) =>
        user == null ? null : TableManager.Instance.GetRoomReward().GetNextUnpaidReward(HouseOf(roomId), roomId, e => IsPaid(user, roomId, e));

    public static bool IsPaid(UserData? user, int roomId, TableRoomReward.Entry row) =>
        user != null && user.GetRoomRenovationRewardeState(roomId, row.Id);

    /// <summary>Marks the row paid first, then adds its goods; a row already paid adds nothing.</summary>
    public static bool Pay(UserData? user, int roomId, TableRoomReward.Entry row)
    {
        if (user == null || IsPaid(user, roomId, row)) return false;
        user.SetRoomRenovationRewardeState(roomId, row.Id, true);
        if (row.CoinNum > 0) user.AddCoin(row.CoinNum);
        if (row.DiamondNum > 0) user.AddDiamond(row.DiamondNum);
        if (row.Hint1Num > 0) user.AddBooster(BoosterType.Hint1, row.Hint1Num);
        if (row.Hint2Num > 0) user.AddBooster(BoosterType.Hint2, row.Hint2Num);
        if (row.Hint3Num > 0) user.AddBooster(BoosterType.Hint3, row.Hint3Num);
        return true;
    }

    /// <summary>Presents the row's goods coming out of a gift box from the given place.</summary>
    public static void OpenRewardDialog(TableRoomReward.Entry row, Vector3 startPos, Action? onComplete)
    {
        var e = SceneEvents.OpenRewardDialog.Create(row.CoinNum, row.DiamondNum, row.Hint1Num, row.Hint2Num, row.Hint3Num, true, onComplete, true);
        e.duration = DialogDuration;
        e.startPos = startPos;
        e.startEuler = DialogStartEuler;
        e.startScale = DialogStartScale;
        var bus = EventManager.Instance;
        if (bus != null) bus.Send(e);
        else onComplete?.Invoke();
    }

    /// <summary>The completed text: the English column of the string table, empty when the table lacks it.</summary>
    public static string CompletedText() => TableManager.Instance.GetStringByID(CompletedTextId)?.En ?? "";
}
