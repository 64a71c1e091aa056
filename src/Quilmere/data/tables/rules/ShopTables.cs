using System.Globalization;

public partial class TableIapStore
{
    /// <summary>The template an offer names with "-1".</summary>
    public const string DefaultOfferTemplate = "Gift_Bag_Dialog";

    public partial class Entry
    {
        /// <summary>The price label: "$ " and the dollar price in its shortest decimal form ("$ 4.99", "$ 5").</summary>
        public string PriceLabel => FormatPrice(_PriceDollar);

        /// <summary>Whether the item may be listed in the shop at all (a negative order never is).</summary>
        public bool IsListed => _Order >= 0;

        /// <summary>Whether the row is an offer bundle (any of the four showing flags is 1).</summary>
        public bool IsOfferBundle => _SignIn == 1 || _FirstAds == 1 || _NoDiamond == 1 || _NoCoin == 1;

        /// <summary>Whether the offer has a purchase limit.</summary>
        public bool HasPurchaseLimit => _IsLimitedNumber > 0;

        /// <summary>Whether buying the offer again is stopped: it has a limit and that many were bought.</summary>
        public bool IsLimitReached(int bought) => HasPurchaseLimit && bought >= _IsLimitedNumber;

        /// <summary>The dialog template that shows the offer.</summary>
        public string OfferTemplate => _ItemPack == "-1" ? DefaultOfferTemplate : _ItemPack;
    }

    /// <summary>"$ " and the number in its shortest decimal form.</summary>
    public static string FormatPrice(float dollars) => "$ " + dollars.ToString(CultureInfo.InvariantCulture);

    /// <summary>The rows that may be listed, by ascending order (table order on a tie).</summary>
    public List<Entry> GetListedByOrder() => _entries.Where(e => e.IsListed).OrderBy(e => e.Order).ToList();
}

public partial class TablePiggyBank
{
    public const int CoinBank = 1;
    public const int DiamondBank = 2;

    /// <summary>The one rule for what a bank allows: nothing when bottom is not below top or the fill is below bottom.</summary>
    public static EPiggyBankState StateOf(int bottom, int top, int value)
    {
        if (bottom >= top || value < bottom) return EPiggyBankState.None;
        return value < top ? EPiggyBankState.CanBuy : EPiggyBankState.Full;
    }

    public partial class Entry
    {
        /// <summary>The lowest value at which this kind of bank can be bought open.</summary>
        public int Bottom => _Id == DiamondBank ? _DiamondBottom : _CoinBottom;

        /// <summary>The value at which this kind of bank is full.</summary>
        public int Top => _Id == DiamondBank ? _DiamondTop : _CoinTop;

        public EPiggyBankState StateOf(int value) => TablePiggyBank.StateOf(Bottom, Top, value);
    }
}

/// <summary>Rules shared by the two lucky wheels.</summary>
public static class WheelRules
{
    /// <summary>Coin amounts that have a picture of their own.</summary>
    public static readonly int[] PicturedCoinAmounts = { 25, 50, 75, 100 };

    /// <summary>Reward kinds: 0 coins, 1 diamonds, 2..4 the hint kinds; others grant nothing.</summary>
    public static bool IsKnownType(int type) => type >= 0 && type <= 4;

    public static bool HasCoinPicture(int type, int count) => type == 0 && PicturedCoinAmounts.Contains(count);

    /// <summary>The index drawn by weight, a negative weight counting as 0; -1 when nothing can be drawn.</summary>
    public static int Draw(IEnumerable<int> weights) =>
        GameUtils.RandomWithWeight(weights.Select(w => Math.Max(0, w)).ToList());
}

public partial class TableWheelMain
{
    public partial class Entry
    {
        public int Weight => Math.Max(0, _MainWheelWeight);
        public bool HasCoinPicture => WheelRules.HasCoinPicture(_Type, _Count);
    }

    /// <summary>The slot a spin lands on, or null when every weight is 0 or less.</summary>
    public Entry? Draw()
    {
        int i = WheelRules.Draw(_entries.Select(e => e.MainWheelWeight));
        return i >= 0 ? _entries[i] : null;
    }
}

public partial class TableWheelLevel
{
    public partial class Entry
    {
        public int Weight => Math.Max(0, _LevelWheelWeight);
        public bool HasCoinPicture => WheelRules.HasCoinPicture(_Type, _Count);
    }

    public Entry? Draw()
    {
        int i = WheelRules.Draw(_entries.Select(e => e.LevelWheelWeight));
        return i >= 0 ? _entries[i] : null;
    }
}

public partial class TableDailyGift
{
    public partial class Entry
    {
        /// <summary>The amount as shown: "+" and the number with thousands separators.</summary>
        public string NumLabel => string.Format(CultureInfo.InvariantCulture, "+{0:N0}", _Num);
    }

    /// <summary>The content of a box the player opens, drawn by weight; null when nothing can be drawn.</summary>
    public Entry? Draw()
    {
        int i = GameUtils.RandomWithWeight(_entries.Select(e => e.Weight).ToList());
        return i >= 0 ? _entries[i] : null;
    }

    /// <summary>The content of a box opened automatically: the smallest "num", the first such row on a tie.</summary>
    public Entry? GetAutomaticBox()
    {
        Entry? best = null;
        foreach (var e in _entries)
            if (best == null || e.Num < best.Num) best = e;
        return best;
    }
}

public partial class TableEvent
{
    /// <summary>The number of slots of the sign-in calendar.</summary>
    public const int CalendarDays = 7;

    private static readonly string[] Icons =
        { "Icon/Icon_Double_Coin", "Icon/Icon_Diamond", "Icon/Icon_Hint1", "Icon/Icon_Hint2", "Icon/Icon_Hint3" };

    public partial class Entry
    {
        /// <summary>The slot's picture for reward kinds 1..5; null for another kind.</summary>
        public string? IconResource => _Type >= 1 && _Type <= Icons.Length ? Icons[_Type - 1] : null;

        /// <summary>Whether this is today's slot, given the last collected slot (from 0, -1 when none).</summary>
        public bool IsToday(int lastCollectedIndex) => _Day == lastCollectedIndex + 2;
    }

    /// <summary>The row of slot <paramref name="index"/> (from 0): slots past the last row repeat the last row.</summary>
    public Entry? GetSlot(int index)
    {
        if (_entries.Count == 0 || index < 0) return null;
        return _entries[Math.Min(index, _entries.Count - 1)];
    }

    /// <summary>The rows of the calendar's seven slots; empty without rows.</summary>
    public List<Entry> GetCalendar()
    {
        var slots = new List<Entry>(CalendarDays);
        for (int i = 0; i < CalendarDays && _entries.Count > 0; i++) slots.Add(GetSlot(i)!);
        return slots;
    }
}
