/// <summary>
/// The A/B switches of the "feature" table (row 1), each read from the tables the first time it is asked for and
/// kept until <see cref="Clear"/>. The table loader clears them after every load so they follow the new tables.
/// </summary>
public class FeatureManager : Singleton<FeatureManager>
{
    private int piggyVersion = -1;
    private int facebookLikeVersion = -1;
    private int showPiggyFullAnim = -1;
    private int featureEncourageNew = -1;
    private int featureEncourageChange = -1;
    private int featureGameBackgroundPic = -1;

    public FeatureManager() => Clear();

    /// <summary>Forgets every switch; the next read looks at the tables again.</summary>
    public void Clear()
    {
        piggyVersion = -1;
        facebookLikeVersion = -1;
        showPiggyFullAnim = -1;
        featureEncourageNew = -1;
        featureEncourageChange = -1;
        featureGameBackgroundPic = -1;
    }

    // A negative value is never kept, so a missing row or a negative cell is looked up again next time.
    private static int Read(ref int cache, Func<TableFeature.Entry, int> column)
    {
        if (cache >= 0) return cache;
        var row = TableManager.Instance.GetFeatureByID(1);
        if (row == null) return cache;
        cache = column(row);
        return cache;
    }

    /// <summary>Which piggy bank runs: 0 first generation, 1 second ("feature_piggybank_new").</summary>
    public int PiggyVersion
    {
        get => Read(ref piggyVersion, r => r.FeaturePiggybankNew);
        set => piggyVersion = value;
    }

    /// <summary>Where the like entry sits ("feature_fblike_in_main").</summary>
    public int FacebookLikeVersion
    {
        get => Read(ref facebookLikeVersion, r => r.FeatureFblikeInMain);
        set => facebookLikeVersion = value;
    }

    /// <summary>1: the piggy-bank reward animation also plays when a level added nothing ("feature_piggybank_full_anim").</summary>
    public int ShowPiggyFullAnim
    {
        get => Read(ref showPiggyFullAnim, r => r.FeaturePiggybankFullAnim);
        set => showPiggyFullAnim = value;
    }

    /// <summary>Whether combos use the new encouragement effect ("feature_encourage_new" is 1).</summary>
    public bool UseNewEncourageEffect => Read(ref featureEncourageNew, r => r.FeatureEncourageNew) == 1;

    /// <summary>1: the changed encouragement display ("feature_encourage_change").</summary>
    public int FeatureEncourageChange => Read(ref featureEncourageChange, r => r.FeatureEncourageChange);

    /// <summary>Above 0: number of the level screen's background picture ("feature_gamebackground_pic").</summary>
    public int FeatureGameBackgroundPic => Read(ref featureGameBackgroundPic, r => r.FeatureGamebackgroundPic);
}
