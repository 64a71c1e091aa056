/*
 * Changes the player's balances, boosters and named counters in the save record. Gains go through
 * the Add methods, which ignore non-positive amounts and also raise a lifetime counter in the
 * statistics. Spending goes through the Consume methods, which check the price, then the holding,
 * and return false with nothing changed if either fails. Spending leaves the lifetime counters
 * alone: from zero, gaining 50 coins and spending 20 leaves a balance of 30 and "total_coin" at
 * 50.
 */
using common.events;
using Quilmere.Engine;

// Balances, boosters and statistics counters.
public partial class UserData
{
    /// <summary>
    /// The setter stores the value as given, negative ones too, and counts nothing in the
    /// statistics; those rules sit in AddCoin and ConsumeCoin.
    /// </summary>
    public int Coin
    {
        get => coin;
        set
        {
            coin = value;
            MarkDirty();
        }
    }

    public int Star
    {
        get => star;
        set
        {
            star = value;
            MarkDirty();
        }
    }

    public int Diamond
    {
        get => diamond;
        set
        {
            diamond = value;
            MarkDirty();
        }
    }

    /// <summary>Adds a positive amount and counts it in "total_coin"; any other amount changes nothing.</summary>
    public int AddCoin(int value)
    {
        if (value <= 0) return coin;
        Coin = SatAdd(coin, value);
        AddStatisticsCount("total_coin", value);
        MarkDirty();
        return coin;
    }

    public int AddStar(int value)
    {
        if (value <= 0) return star;
        Star = SatAdd(star, value);
        AddStatisticsCount("total_star", value);
        MarkDirty();
        return star;
    }

    public int AddDiamond(int value)
    {
        if (value <= 0) return diamond;
        Diamond = SatAdd(diamond, value);
        AddStatisticsCount("total_diamond", value);
        MarkDirty();
        return diamond;
    }

    // A zero or negative price is refused: taking -50 must not give 50.
    private static bool ValidPrice(int value, string what)
    {
        if (value > 0) return true;
        Log.Warning($"{what}: amount {value} refused");
        return false;
    }

    public bool ConsumeCoin(int value)
    {
        // A bad price is logged, a short balance just returns false. Spending the exact balance is
        // allowed: 100 of 100 leaves 0.
        if (!ValidPrice(value, "ConsumeCoin") || coin < value) return false;
        Coin = coin - value;
        MarkDirty();
        return true;
    }

    /// <summary>Also tells the task button, whose state depends on the stars.</summary>
    public bool ConsumeStar(int value)
    {
        if (!ValidPrice(value, "ConsumeStar") || star < value) return false;
        Star = star - value;
        MarkDirty();
        // Sent after the deduction, so a listener that reads Star sees the reduced balance.
        EventManager.Instance?.Send(UIEvents.UpdateTaskButtonState.Create());
        return true;
    }

    public bool ConsumeDiamond(int value)
    {
        if (!ValidPrice(value, "ConsumeDiamond") || diamond < value) return false;
        Diamond = diamond - value;
        MarkDirty();
        return true;
    }

    public void ClearCoin() => Coin = 0;

    public void ClearStar() => star = 0;

    public void ClearDiamond() => diamond = 0;

    public int BoosterCount(BoosterType boosterType) => boosters.TryGetValue((int)boosterType, out int c) ? c : 0;

    public int AddBooster(BoosterType boosterType, int value)
    {
        int c = BoosterCount(boosterType);
        if (value <= 0) return c;
        int now = SatAdd(c, value);
        boosters[(int)boosterType] = now;
        // The counter's name derives from the enum member's name, so renaming a member would start
        // a new counter, while the booster map depends only on its number.
        AddStatisticsCount(GameUtils.ToLine(boosterType.ToString()), value);
        MarkDirty();
        return now;
    }

    public bool ConsumeBooster(BoosterType boosterType, int value)
    {
        if (!ValidPrice(value, "ConsumeBooster")) return false;
        int c = BoosterCount(boosterType);
        if (c < value) return false;
        boosters[(int)boosterType] = c - value;
        MarkDirty();
        return true;
    }

    /// <summary>
    /// A missing counter starts at 0. The delta's sign is not checked here, so a negative one is
    /// passed on.
    /// </summary>
    public int AddStatisticsCount(string name, int deltaValue)
    {
        name ??= "";
        int now = SatAdd(statistics.TryGetValue(name, out int c) ? c : 0, deltaValue);
        statistics[name] = now;
        MarkDirty();
        return now;
    }

    /// <summary>
    /// Null reads the empty name, matching AddStatisticsCount; an unknown name gives 0 and adds no
    /// entry.
    /// </summary>
    public int GetStatisticsCount(string name) => statistics.TryGetValue(name ?? "", out int c) ? c : 0;
}
