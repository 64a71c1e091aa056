/// <summary>The piggy-bank table row the save record needs.</summary>
public readonly record struct PiggyBankRow(
    int InitCoin, int InitDiamond, int TargetWordCoin, int LevelClearDiamond,
    int CoinBottom, int CoinTop, int DiamondBottom, int DiamondTop);

/// <summary>
/// What the save record's operations read from the configuration tables: the piggy-bank rows, the task lists of
/// the task groups, task prices and the piggy-bank generation (<see cref="UserData.Tables"/>: the live tables,
/// or a test's own rows).
/// </summary>
public interface ISaveRecordTables
{
    /// <summary>0 first-generation coin bank, 1 second generation.</summary>
    int PiggyVersion { get; }

    PiggyBankRow? GetPiggyBankByID(int type);

    /// <summary>The "TasksId" cell of a task group, or nothing when the group has no row.</summary>
    string? GetTaskGroupTasks(int groupId);

    /// <summary>The star price of a task, or nothing when the task has no row.</summary>
    int? GetTaskPrice(int taskId);
}
