/*
 * Checks that FeatureManager answers its switches from the feature table row with id 1 and caches
 * what it reads. LoadFeature puts rows straight into the table, which leaves the cache alone,
 * whereas an update through the loader clears it; the tests use that difference to tell a cached
 * value from a fresh one. A missing row or a negative cell is not cached, so a later load can
 * still supply the value.
 */
namespace Quilmere.Tests.Data;

public class FeatureManagerTests
{
    /// <summary>
    /// The rows below are positional: the cell at index n belongs to the column at index n here, so
    /// a column inserted in the middle shifts the meaning of each row in this class.
    /// </summary>
    private static readonly string[] Columns =
    [
        "id", "feature_piggybank_new", "feature_fblike_in_main", "feature_piggybank_full_anim", "feature_room_change",
        "feature_story_nostar", "feature_no_story", "feature_encourage_new", "feature_7days_sign_in",
        "feature_encourage_change", "feature_gamebackground_pic", "feature_level",
    ];

    private static void LoadFeature(TablesHost t, params object[][] rows) =>
        t.Tables.GetFeature().LoadTable(TableFixtures.Table(Columns, rows));

    [Fact]
    public void EachSwitchReadsItsOwnColumn()
    {
        using var t = new TablesHost();
        // Nearly each cell holds 10 plus its index, so a switch wired to the wrong column gives a
        // telling number: 13 can only come from index 3. Index 7 holds 1 because that switch is
        // read as a bool.
        LoadFeature(t, [1, 11, 12, 13, 14, 15, 16, 1, 18, 19, 20, 21]);
        var f = FeatureManager.Instance!;
        Assert.Equal(13, f.ShowPiggyFullAnim);
        Assert.Equal(12, f.FacebookLikeVersion);
        Assert.Equal(11, f.PiggyVersion);
        Assert.True(f.UseNewEncourageEffect);
        Assert.Equal(19, f.FeatureEncourageChange);
        Assert.Equal(20, f.FeatureGameBackgroundPic);
        var row = t.Tables.GetFeatureByID(1)!;
        Assert.Equal((14, 15, 16, 18, 21), (row.FeatureRoomChange, row.FeatureStoryNostar, row.FeatureNoStory, row.Feature7daysSignIn, row.FeatureLevel));
    }

    [Fact]
    public void WithoutRowOneEverySwitchIsMinusOneUntilTheRowExists()
    {
        using var t = new TablesHost();
        // The row has id 2, so its values must be ignored even though several are 1.
        LoadFeature(t, [2, 1, 1, 1, 0, 0, 0, 1, 0, 1, 1, 1]);
        var f = FeatureManager.Instance!;
        Assert.Equal((-1, -1, -1, -1, -1), (f.PiggyVersion, f.FacebookLikeVersion, f.ShowPiggyFullAnim, f.FeatureEncourageChange, f.FeatureGameBackgroundPic));
        Assert.False(f.UseNewEncourageEffect);

        // The -1 answers above were not cached, so PiggyVersion picks up the new row without a
        // Clear.
        LoadFeature(t, [1, 1, 0, 1, 0, 0, 0, 0, 0, 0, 3, 0]);
        Assert.Equal(1, f.PiggyVersion);

        // Cached once read: a table change alone does not move it, Clear does.
        LoadFeature(t, [1, 0, 0, 1, 0, 0, 0, 0, 0, 0, 4, 0]);
        Assert.Equal(1, f.PiggyVersion);
        f.Clear();
        Assert.Equal(0, f.PiggyVersion);

        // A written value is kept.
        f.FacebookLikeVersion = 5;
        Assert.Equal(5, f.FacebookLikeVersion);
    }

    /// <summary>
    /// A value below zero counts as not yet read: -3 is returned as it stands, but the next read
    /// goes back to the table and finds 1.
    /// </summary>
    [Fact]
    public void ANegativeCellIsNeverCached()
    {
        using var t = new TablesHost();
        LoadFeature(t, [1, -3, 0, 0, 0, 0, 0, 0, 0, 0, -1, 0]);
        var f = FeatureManager.Instance!;
        Assert.Equal(-3, f.PiggyVersion);
        LoadFeature(t, [1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 2, 0]);
        Assert.Equal(1, f.PiggyVersion);
        Assert.Equal(2, f.FeatureGameBackgroundPic);
    }

    [Fact]
    public void EveryTableLoadClearsTheSwitches()
    {
        using var t = new TablesHost();
        t.LoadBuiltIn();
        var f = FeatureManager.Instance!;
        // Reading the switch fills its cache, so the check at the end fails if the load does not
        // clear it.
        int builtIn = f.FacebookLikeVersion;
        // One more than the built-in value guarantees a difference, whatever the built-in table
        // holds.
        var doc = TableFixtures.With("3", ("feature", TableFixtures.Table(Columns, [1, 0, builtIn + 1, 0, 0, 0, 0, 0, 0, 0, 0, 0])));
        bool done = false;
        t.Loader.UpdateTableFromGzip(TableFixtures.Gzip(doc), () => done = true);
        // The update finishes in later frames, so the host is stepped until the callback has run.
        Assert.True(t.Host.StepUntil(() => done));
        Assert.Equal(builtIn + 1, f.FacebookLikeVersion);
    }
}
