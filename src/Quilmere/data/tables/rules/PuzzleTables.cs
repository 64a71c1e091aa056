public partial class TableDailyChallenge
{
    /// <summary>Coins for newly earning star 1..3 of a daily challenge; 0 without its row.</summary>
    public int GetStarCoins(int star) => GetEntryByID(star)?.RewardCount ?? 0;
}

public partial class TableDailyChallengeMonth
{
    /// <summary>An item amount that stands for "not in this chest".</summary>
    public const int NoItem = -1;

    public partial class Entry
    {
        public bool HasCoin => _CoinNum != NoItem;
        public bool HasDiamond => _DiamondNum != NoItem;
        public bool HasHint1 => _Hint1Num != NoItem;
        public bool HasHint2 => _Hint2Num != NoItem;
        public bool HasHint3 => _Hint3Num != NoItem;

        /// <summary>Whether the month's passed days are enough for this chest.</summary>
        public bool IsReady(int passedDays) => passedDays >= _StarCount;
    }

    /// <summary>The first chest, in table order, not yet opened this month; null when all are.</summary>
    public Entry? GetFirstUnopened(Func<Entry, bool> isOpened) => _entries.FirstOrDefault(e => !isOpened(e));

    /// <summary>The full length of the month's progress bar: row 3's "star_count" (0 without it).</summary>
    public int BarLength => GetEntryByID(3)?.StarCount ?? 0;
}

public partial class TableLevelConfigGp
{
    public partial class Entry
    {
        /// <summary>An interstitial ad follows the level.</summary>
        public bool ShowsInterstitialAfter => _IntertAfterAd == 1;

        /// <summary>The banner ad shows during the level.</summary>
        public bool ShowsBanner => _LevelBannerAd == 1;
    }
}

public partial class TableLevelConfigIos
{
    public partial class Entry
    {
        public bool ShowsInterstitialAfter => _IntertAfterAd == 1;
        public bool ShowsBanner => _LevelBannerAd == 1;
    }
}

public partial class TableLevelGuide
{
    public partial class Entry
    {
        /// <summary>Whether the step plays the shuffle effect (it gives nothing).</summary>
        public bool IsShuffle => _Item == "shuffle";

        /// <summary>The hint kind 1..3 the step names, 0 for any other item.</summary>
        public int HintKind => _Item switch { "hint1" => 1, "hint2" => 2, "hint3" => 3, _ => 0 };

        /// <summary>How many boosters the step gives: "num" of a hint item, nothing for -1 or another item.</summary>
        public int GrantedCount => HintKind > 0 && _Num > 0 ? _Num : 0;
    }
}

public partial class TableSectionReward
{
    /// <summary>The section of a level: the first row, in table order, with start ≤ level ≤ end; null for none.</summary>
    public Entry? FindSection(int level) => _entries.FirstOrDefault(e => e.Start <= level && level <= e.End);
}

public partial class TableSectionRewardGroup
{
    /// <summary>The rows of a reward group in table order.</summary>
    public List<Entry> GetGroupRows(int group) => _entries.Where(e => e.Group == group).ToList();

    /// <summary>
    /// One reward of the group drawn by weight; null for a group of 0 or less, a group without rows, or one whose
    /// weights are all 0.
    /// </summary>
    public Entry? DrawReward(int group)
    {
        if (group <= 0) return null;
        var rows = GetGroupRows(group);
        int index = GameUtils.RandomWithWeight(rows.Select(r => r.SectionRewardWeight).ToList());
        return index >= 0 ? rows[index] : null;
    }
}
