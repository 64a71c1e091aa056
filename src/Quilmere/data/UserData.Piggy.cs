using Quilmere.Engine;

// Task lists from the task-group table, task prices and the piggy bank.
public partial class UserData
{
    // The operations below read the live tables and the feature switches, as every other rule does.
    private static TableManager Tables => TableManager.Instance;

    private static int PiggyVersion => FeatureManager.Instance?.PiggyVersion ?? 0;

    public void ClearAndInitTaskPerformanceByTaskGroupID(int group) => InitPerformance(currentTaskGroupPerformance, group);

    public void ClearAndInitTaskPanelPerformanceByID(int group) => InitPerformance(taskPanelPerformance, group);

    private void InitPerformance(Dictionary<int, bool> map, int group)
    {
        map.Clear();
        string? text = Tables.GetTaskGroupByID(group)?.TasksId;
        if (text == null)
        {
            Log.Error($"task group {group} has no table row; no tasks");
            return;
        }
        bool any = false;
        foreach (var piece in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!int.TryParse(piece.Trim(), System.Globalization.NumberStyles.AllowLeadingSign,
                    System.Globalization.CultureInfo.InvariantCulture, out int id))
            {
                Log.Error($"task group {group}: \"{piece}\" is not a task id, skipped");
                continue;
            }
            // A task named twice is a table fault; it is listed once.
            if (map.TryAdd(id, false)) any = true;
        }
        if (any) MarkDirty();
    }

    /// <summary>Whether some undone task of the current group is affordable with the stars held.</summary>
    public bool CanDoMaxRoomTask()
    {
        foreach (var (taskId, done) in currentTaskGroupPerformance)
        {
            if (done) continue;
            int? price = Tables.GetTasksByID(taskId)?.Price;
            if (price == null)
            {
                Log.Error($"task {taskId} has no table row");
                continue;
            }
            if (price.Value <= star) return true;
        }
        return false;
    }

    // ---------- piggy bank ----------

    public int PiggyBankType { get => piggyBankType; set { piggyBankType = value; MarkDirty(); } }

    public int LevelPiggyBankCoin => levelPiggyBankCoin;

    /// <summary>The fill of the bank of the running generation.</summary>
    public int PiggyBankValue => PiggyVersion != 0 ? piggyBankValue : levelPiggyBankCoin;

    public void ClearPiggyBank()
    {
        levelPiggyBankCoin = piggyBankValue = 0;
        piggyBankType = PiggyVersion == 0 ? 1 : 0;
        MarkDirty();
    }

    public void InitPiggyBank(int type)
    {
        if (Tables.GetPiggyBankByID(type) is not { } row)
        {
            Log.Error($"piggy bank {type} has no table row; not started");
            return;
        }
        if (type == 2) piggyBankValue = row.InitDiamond;
        else if (type == 1) piggyBankValue = levelPiggyBankCoin = row.InitCoin;
        piggyBankType = type;
        MarkDirty();
    }

    private TablePiggyBank.Entry? CurrentPiggyRow => Tables.GetPiggyBankByID(piggyBankType);

    /// <summary>(bottom, top) of the current bank; (0, 0) without a row or for an unknown kind.</summary>
    public int[] GetPiggyBankValueBoundary()
    {
        if (CurrentPiggyRow is not { } row) return [0, 0];
        return piggyBankType switch
        {
            2 => [row.DiamondBottom, row.DiamondTop],
            1 => [row.CoinBottom, row.CoinTop],
            _ => [0, 0],
        };
    }

    public EPiggyBankState GetPiggyBankCurrentState()
    {
        var b = GetPiggyBankValueBoundary();
        return TablePiggyBank.StateOf(b[0], b[1], PiggyBankValue);
    }

    public int GetPiggyBankRewardForCompleteWord() => CurrentPiggyRow?.TargetWordCoin ?? 0;

    public int GetPiggyBankRewardForCompleteLevel() => CurrentPiggyRow?.LevelClearDiamond ?? 0;

    /// <summary>Sets the fill (capped at the bank's top); returns how much the fill changed.</summary>
    public int SetPiggyBankValue(int value) => ChangePiggyBank(value, false);

    /// <summary>Adds to the fill (capped at the bank's top); returns how much the fill changed.</summary>
    public int AddPiggyBankValue(int value) => ChangePiggyBank(value, true);

    private int ChangePiggyBank(int value, bool add)
    {
        if (value <= 0 || piggyBankType <= 0) return 0;
        if (CurrentPiggyRow == null)
        {
            Log.Error($"piggy bank {piggyBankType} has no table row; fill unchanged");
            return 0;
        }
        int top = GetPiggyBankValueBoundary()[1];
        int before = PiggyBankValue;
        switch (PiggyVersion)
        {
            case 0:
                levelPiggyBankCoin = Math.Min(add ? SatAdd(levelPiggyBankCoin, value) : value, top);
                break;
            case 1:
                piggyBankValue = Math.Min(add ? SatAdd(piggyBankValue, value) : value, top);
                break;
            default:
                return 0;
        }
        MarkDirty();
        return PiggyBankValue - before;
    }

    public void AddTotalPiggyBankCoin(int delta) { }

    public void AddPiggyBankBuyTimes() { }
}
