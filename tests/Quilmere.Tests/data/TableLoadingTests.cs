/*
 * Checks how the table document is chosen at start-up, replaced by a server update, and parsed
 * into the tables the game reads. Tests build a TablesHost, put a cache or a document in place,
 * run the load or update, and then look at the cache folder, the log and the loaded rows. A
 * document is recognised afterwards by the default player name in its game_config row: "Wordsmith"
 * is the built-in one. The clock and the current group are static delegates, set after the host is
 * built and before the load that uses them.
 */
using Quilmere.Engine;
using Quilmere.Json;

namespace Quilmere.Tests.Data;

public class TableLoadingTests
{
    /// <summary>
    /// The cache has one folder per group number below the data folder, so group 0 uses the folder
    /// named 0.
    /// </summary>
    private static string CacheDir(TablesHost t, int group = 0) => Path.Combine(t.Host.DataDir, group.ToString());

    // A document that tells itself apart by its default player name.
    private static JSONNode Marked(string name, string? version)
    {
        var doc = TableFixtures.BuiltIn();
        var cfg = doc["game_config"]!["data"]![0]!;
        // The name goes into the last cell of the first game_config row, the same cell that later
        // tests reach as index 19. A column added behind it would break both ways of marking a
        // document.
        cfg[cfg.Count - 1] = JSONString.FromRaw(name);
        // Null takes the version entry out altogether, which gives a document that the loader
        // reports as version -1.
        if (version == null) ((JSONObject)doc).Remove("version");
        else doc["version"] = JSONString.FromRaw(version);
        return doc;
    }

    /// <summary>
    /// Writes the document and the version text as separate files, so a test can let them differ.
    /// In the " 2 \n" case the text file keeps its white space while the document holds a plain 2.
    /// </summary>
    private static void WriteCache(TablesHost t, JSONNode doc, string versionText, int group = 0)
    {
        string dir = CacheDir(t, group);
        Directory.CreateDirectory(dir);
        Assert.True(FileUtilEx.TryWriteJSON(Path.Combine(dir, "table.dat"), doc, true));
        File.WriteAllText(Path.Combine(dir, "tableVersion.txt"), versionText);
    }

    /// <summary>
    /// A cache has to pass two conditions: its version text must parse to a number above the
    /// built-in 1, and its file must be readable. Only the first row meets both. The fourth row
    /// passes the version comparison with 2 and then fails at the read, which is logged before the
    /// built-in copy is taken.
    /// </summary>
    [Theory]
    [InlineData(" 2 \n", true, "Cached")]   // higher version (white space allowed): the cache is used
    [InlineData("1", true, "Wordsmith")]    // equal to the built-in version: passed over
    [InlineData("0", true, "Wordsmith")]
    [InlineData("2", false, "Wordsmith")]   // higher but unreadable: the built-in copy
    [InlineData("two", true, "Wordsmith")]  // a version that is not a number: the built-in copy
    public void LoadTableFileChoosesTheCacheOnlyWhenNewerAndReadable(string cacheVersion, bool readable, string expectedName)
    {
        using var t = new TablesHost();
        // Pins the built-in version, because the cases 2, 1 and 0 are chosen to lie above, at and
        // below it.
        Assert.Equal("1", File.ReadAllText(Path.Combine(Paths.BuiltInPath, "table", "version")).Trim());
        WriteCache(t, Marked("Cached", cacheVersion.Trim()), cacheVersion);
        // Overwrites the document but leaves the version file at 2, so the failure comes from
        // reading and not from the version comparison.
        if (!readable) File.WriteAllBytes(Path.Combine(CacheDir(t), "table.dat"), [0xEF, 0xBB, 0xBF, 1, 2, 3]);

        t.LoadBuiltIn();

        Assert.Equal(expectedName, TableUtil.GameConfig!.PlayerDefaultName);
        Assert.True(File.Exists(Path.Combine(CacheDir(t), "table.dat")), "a cache passed over stays on disk");
        if (!readable) Assert.Contains(t.Logs.Messages, m => m.StartsWith("Failed to load file:"));
    }

    [Fact]
    public void A_newer_cache_that_fails_the_document_check_is_set_aside_and_the_built_in_rooms_load()
    {
        using var t = new TablesHost();
        // Newer and readable, but its room table lacks columns the game reads.
        var doc = Marked("Cached", "5");
        // The replacement has only id and name, so the check has a missing column to report; the
        // log below must name house_id.
        doc["room"] = TableFixtures.Table(["id", "name"], [1, "r"]);
        WriteCache(t, doc, "5");

        t.LoadBuiltIn();

        Assert.Equal("Wordsmith", TableUtil.GameConfig!.PlayerDefaultName);
        // The row count is compared with the built-in document itself, so the test holds when
        // rooms are added there.
        Assert.Equal(TableFixtures.BuiltIn()["room"]!["data"]!.Count, TableManager.Instance.GetRoom().entries.Count());
        Assert.Contains(t.Logs.Messages, m => m.StartsWith("table cache of group 0 set aside") && m.Contains("house_id"));
        // The refused file is renamed and not deleted. With no table.dat left, the next start has
        // no cache to consider, though the content can still be examined under its new name.
        Assert.False(File.Exists(Path.Combine(CacheDir(t), "table.dat")));
        Assert.True(File.Exists(Path.Combine(CacheDir(t), "table.dat.rejected")));
        // The next start goes straight to the built-in copy without looking at it again.
        t.Logs.Clear();
        // The log was cleared first, since the message from the first load would otherwise still
        // match the search below.
        t.Loader.LoadTableFile();
        Assert.DoesNotContain(t.Logs.Messages, m => m.Contains("set aside"));
    }

    [Fact]
    public void EveryGroupHasADocumentAndAGroupWithoutOneFallsBackToGroupZero()
    {
        using var t = new TablesHost();
        for (int g = 0; g < 7; g++)
        {
            // The delegate reads g when it is called, not when it is made. That works because
            // LoadTableFile runs within the same pass of the loop.
            LoadTableManager.CurrentGroupId = () => g;
            t.Loader.LoadTableFile();
            // A version of 1 proves that a document was loaded for the group, as the result
            // without one is -1.
            Assert.Equal(1, t.Loader.GetTableVersion());
        }
        Assert.DoesNotContain(t.Logs.Messages, m => m.Contains("no built-in table document"));

        LoadTableManager.CurrentGroupId = () => 42;
        // Group 42 lies outside the 0 to 6 covered above, so the load logs the missing document
        // and still has to fill the tables.
        t.LoadBuiltIn();
        Assert.Contains(t.Logs.Messages, m => m.Contains("no built-in table document for group 42"));
        Assert.NotNull(t.Tables.GetRoomByID(1));
        Assert.True(Directory.Exists(CacheDir(t, 42)), "the cache folder is made when its path is asked for");
        // The cache path keeps the current group, 42, even though that group has no built-in
        // document.
        Assert.EndsWith("/42/table.dat", t.Loader.GetTableCacheFilePath());
    }

    /// <summary>
    /// Building the host loads nothing. The result -1 is below the built-in version 1, so it cannot
    /// win a version comparison against it.
    /// </summary>
    [Fact]
    public void GetTableVersionIsMinusOneWithoutADocumentOrVersion()
    {
        using var t = new TablesHost();
        Assert.Null(t.Loader.TableJson);
        Assert.Equal(-1, t.Loader.GetTableVersion());
    }

    /// <summary>
    /// Follows one good update through its stages: the text is unpacked, the document and version
    /// are written to the cache, TableJson is swapped, and the callback runs. The tables stay empty
    /// until a parse is asked for.
    /// </summary>
    [Fact]
    public void UpdateFromGzipCachesTheDocumentAndItsVersion()
    {
        using var t = new TablesHost();
        int calls = 0;
        t.Loader.UpdateTableFromGzip(TableFixtures.Gzip(Marked("Server", "7")), () => calls++);

        // No frame has been stepped yet, so before the start-up parse the callback must run within
        // the update call itself.
        Assert.Equal(1, calls);
        Assert.Equal(7, t.Loader.GetTableVersion());
        Assert.Equal("7", File.ReadAllText(Path.Combine(CacheDir(t), "tableVersion.txt")));
        var bytes = File.ReadAllBytes(Path.Combine(CacheDir(t), "table.dat"));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        var cached = FileUtilEx.ReadJSON(Path.Combine(CacheDir(t), "table.dat"), true)!;
        // Compared as text, because the cached copy is read into a separate set of nodes.
        Assert.Equal(t.Loader.TableJson!.ToString(), cached.ToString());

        // Before the start-up parse the document is only swapped; the later parse loads it, and so does a new start.
        Assert.False(t.Loader.StartedAnalysisTable);
        Assert.Null(t.Tables.GetGameConfigByID(1));
        t.Parse();
        Assert.Equal("Server", TableUtil.GameConfig!.PlayerDefaultName);
        // This start reads the cache from disk: its version file says 7, which is higher than the
        // built-in 1.
        t.LoadBuiltIn();
        Assert.Equal("Server", TableUtil.GameConfig!.PlayerDefaultName);
    }

    /// <summary>
    /// The document is accepted and cached, but its version text is -1. At the next start -1 is not
    /// higher than 1, so the built-in copy wins. The update also shows that a null callback is
    /// allowed.
    /// </summary>
    [Fact]
    public void ADocumentWithoutVersionIsCachedAsMinusOneAndNotPreferredLater()
    {
        using var t = new TablesHost();
        t.Loader.UpdateTableFromGzip(TableFixtures.Gzip(Marked("Server", null)), null);
        Assert.Equal("-1", File.ReadAllText(Path.Combine(CacheDir(t), "tableVersion.txt")));
        t.LoadBuiltIn();
        Assert.Equal("Wordsmith", TableUtil.GameConfig!.PlayerDefaultName);
    }

    /// <summary>
    /// Once the start-up parse has run, an update starts a parse of its own. Its callback is waited
    /// for by stepping frames, and the new name must be in place when it has run.
    /// </summary>
    [Fact]
    public void AnUpdateAfterTheStartUpParseIsParsedAndCompletesThen()
    {
        using var t = new TablesHost();
        t.LoadBuiltIn();
        bool done = false;
        t.Loader.UpdateTableFromGzip(TableFixtures.Gzip(Marked("Server", "3")), () => done = true);
        Assert.True(t.Host.StepUntil(() => done));
        Assert.Equal("Server", TableUtil.GameConfig!.PlayerDefaultName);
    }

    /// <summary>
    /// Each row is an update and a piece of the log message it must cause. The first three never
    /// become a document: text that is not base64, four bytes that are not gzip, and JSON cut off
    /// in the middle. The others are whole documents that each break one rule: a missing table, a
    /// missing column, a key used twice, and a value reported as not a number. Their version 9 is
    /// above the cached 5, so age cannot be the reason for refusing them.
    /// </summary>
    public static TheoryData<string, string> BadUpdates => new()
    {
        { "not base64 !!", "" },
        { Convert.ToBase64String([1, 2, 3, 4]), "" },
        { TableFixtures.Gzip("{\"version\":\"9\",\"house\":"), "" },
        { TableFixtures.Gzip(TableFixtures.With("9", ("story", null))), "table \"story\" is missing" },
        { TableFixtures.Gzip(TableFixtures.With("9", ("room", TableFixtures.Table(["id", "name"], [1, "r"])))), "column \"house_id\" is not in the header" },
        { TableFixtures.Gzip(TableFixtures.With("9", ("house", TableFixtures.Table(["id", "name", "room_ids", "resource_name"], [1, "a", "1", "h"], [1, "b", "2", "h"])))), "key 1 is used twice" },
        { TableFixtures.Gzip(TableFixtures.With("9", ("event", TableFixtures.Table(["id", "day", "type", "num"], [1, 1, "1", 5])))), "not a number" },
    };

    /// <summary>
    /// The cache starts as a good version 5, so "Cached" in the tables, the unchanged bytes and the
    /// same TableJson object together show that nothing was replaced halfway.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadUpdates))]
    public void ABadServerDocumentNeverReplacesTheCacheOrTheTables(string gzip, string problem)
    {
        using var t = new TablesHost();
        WriteCache(t, Marked("Cached", "5"), "5");
        t.LoadBuiltIn();
        var before = File.ReadAllBytes(Path.Combine(CacheDir(t), "table.dat"));
        var doc = t.Loader.TableJson;
        int calls = 0;

        t.Loader.UpdateTableFromGzip(gzip, () => calls++);
        // A few frames are run so that a parse or a second callback started by the update would
        // show up in the checks.
        t.Host.Step(3);

        // The callback runs once for a dropped update too, so a caller waiting for it can go on;
        // it does not signal success.
        Assert.Equal(1, calls);
        Assert.Same(doc, t.Loader.TableJson);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(CacheDir(t), "table.dat")));
        Assert.Equal("5", File.ReadAllText(Path.Combine(CacheDir(t), "tableVersion.txt")));
        Assert.Equal("Cached", TableUtil.GameConfig!.PlayerDefaultName);
        Assert.Contains(t.Logs.Messages, m => m.StartsWith("table update from the server dropped") && m.Contains(problem));
    }

    [Fact]
    public void RowsAreKeyedByTheFirstCellWhateverItsNameAndFoundByHeaderName()
    {
        using var t = new TablesHost();
        var house = t.Tables.GetHouse();
        // A table that was never loaded is empty, and a lookup in it gives null.
        Assert.Empty(house.entries);
        Assert.Null(t.Tables.GetHouseByID(1));

        // First column not named "id", the others reordered, one extra column.
        house.LoadTable(TableFixtures.Table(["key", "extra", "resource_name", "room_ids", "name", "id"],
            [7, "x", "house7", "4,5", "Seven", 99], [3, "y", "house3", "1", "Three", 98]));
        // Entries keep the order of the document, 7 before 3, and are not sorted by key.
        Assert.Equal(new[] { 7, 3 }, house.entries.Select(e => e.jsonRow[0]!.AsInt));
        var seven = t.Tables.GetHouseByID(7)!;
        // The key is 7, from the first cell, while Id is 99, from the column headed "id". The
        // other properties also follow the header, whatever the column order.
        Assert.Equal((99, "Seven", "4,5", "house7"), (seven.Id, seven.Name, seven.RoomIds, seven.ResourceName));
        Assert.Null(t.Tables.GetHouseByID(99));

        // A second load replaces every row; an entry fetched before keeps its values.
        house.LoadTable(TableFixtures.Table(["id", "name", "room_ids", "resource_name"], [7, "New", "6", "h"]));
        Assert.Single(house.entries);
        Assert.Equal("New", t.Tables.GetHouseByID(7)!.Name);
        Assert.Equal("Seven", seven.Name);
        // A reload builds new entries, so code that holds one across a load keeps the old row
        // until it looks it up again.
        Assert.NotSame(seven, t.Tables.GetHouseByID(7));
        Assert.Null(t.Tables.GetHouseByID(3));
    }

    [Fact]
    public void TextKeysCompareExactly()
    {
        using var t = new TablesHost();
        t.LoadBuiltIn();
        var line = t.Tables.GetStory().entries[0];
        // The lookup returns the very object held in entries, not a copy.
        Assert.Same(line, t.Tables.GetStoryByID(line.TxtId));
        // Picks a spelling that differs from the id only in case: upper case if the id is already
        // lower case, otherwise lower case. This needs an id with at least one letter.
        Assert.Null(t.Tables.GetStoryByID(line.TxtId.ToLowerInvariant() == line.TxtId ? line.TxtId.ToUpperInvariant() : line.TxtId.ToLowerInvariant()));
        Assert.Null(t.Tables.GetStoryByID(" " + line.TxtId));
        Assert.Null(t.Tables.GetStoryByID(null));
        Assert.NotNull(t.Tables.GetStringByID("TID_LANGUAGE_AVAILABLE"));
    }

    [Fact]
    public void RegistryHoldsThe32TablesInLoadOrder()
    {
        using var t = new TablesHost();
        // The order matters to other tests here: the slice test relies on feature being last, and
        // the bad table test on game_config coming after room and house.
        string[] order =
        [
            "house", "event", "section_reward", "section_reward_group", "level_config_gp", "level_config_ios", "piggy_bank",
            "room", "room_slot", "furniture", "room_reward", "iap_store", "nickname", "avatar", "string", "tasks", "task_group",
            "story", "story_content_tids", "story_option", "roles_emotion", "wheel_main", "wheel_level", "role_name",
            "daily_challenge", "daily_challenge_month", "daily_gift", "level_guide", "bad_words", "head", "game_config", "feature",
        ];
        Assert.Equal(order, t.Tables.Tables.Select(p => p.Key));
        Assert.All(t.Tables.Tables, p => Assert.Equal(p.Key, p.Value.GetTableName()));
        // The typed getter and the registry share one instance, so rows loaded through one are
        // seen through the other.
        Assert.Same(t.Tables.GetRoom(), t.Tables.Tables.First(p => p.Key == "room").Value);
    }

    [Fact]
    public void TheParseIsCutIntoSlicesAndCompletesBeforeTableAnalysedIsSet()
    {
        using var t = new TablesHost();
        // Each clock read moves 7 ms on: every third table ends a slice longer than 1/60 s.
        var now = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        TableManager.Clock = () => now = now.AddMilliseconds(7);
        t.Loader.LoadTableFile();
        bool analysedInCallback = true;
        int framesAtCompletion = -1;
        // Both values are taken inside the callback, since TableAnalysed turns true only after it
        // returns. A callback must not wait for that flag.
        t.Loader.AnalysisTable(() => { analysedInCallback = t.Loader.TableAnalysed; framesAtCompletion = Time.FrameCount; });
        Assert.True(t.Loader.StartedAnalysisTable);
        // Read after AnalysisTable has returned but before any step, so the first slice, which
        // runs inside that call, counts as frame zero.
        int startFrame = Time.FrameCount;
        Assert.True(t.Host.StepUntil(() => t.Loader.TableAnalysed, 100));

        Assert.False(analysedInCallback);
        // 32 tables, a pause after tables 3, 6, ..., 30: ten frame boundaries.
        Assert.Equal(10, framesAtCompletion - startFrame);
        // The feature table is last in the registry, so a row in it shows that the last slice ran
        // too.
        Assert.NotNull(t.Tables.GetFeatureByID(1));
    }

    [Fact]
    public void ABadTableIsLoggedKeepsItsRowsAndTheParseStillCompletes()
    {
        using var t = new TablesHost();
        // A full load comes first, so there are old rows for the failing tables to keep.
        t.LoadBuiltIn();
        var oldRoom = t.Tables.GetRoomByID(1)!;
        int houses = t.Tables.GetHouse().entries.Count;
        var doc = TableFixtures.With("4", ("room", TableFixtures.Table(["id"], [1])), ("house", null));
        // In the registry game_config comes after both house and room, so this change only reaches
        // the game if the parse carries on past the two failures.
        doc["game_config"]!["data"]![0]![19] = JSONString.FromRaw("Changed");
        // Set without the server path's check, to reach the parse itself.
        t.Loader.SetDocumentForTests(doc);

        t.Parse();

        Assert.Same(oldRoom, t.Tables.GetRoomByID(1));
        Assert.Equal(houses, t.Tables.GetHouse().entries.Count);
        Assert.Equal("Changed", TableUtil.GameConfig!.PlayerDefaultName);
        Assert.Contains(t.Logs.Messages, m => m.StartsWith("table room not loaded") && m.Contains("\"name\" is not in the header"));
        Assert.Contains(t.Logs.Messages, m => m.StartsWith("table house not loaded") && m.Contains("missing"));
    }

    [Fact]
    public void Rows_read_ahead_are_kept_by_the_parse_of_that_document_and_a_table_failing_there_is_reported_by_the_parse()
    {
        using var t = new TablesHost();
        t.LoadBuiltIn();
        var oldRoom = t.Tables.GetRoomByID(1)!;
        var doc = TableFixtures.With("4", ("room", TableFixtures.Table(["id"], [1])));
        doc["game_config"]!["data"]![0]![19] = JSONString.FromRaw("Ahead");
        // The same document object is set for the parse and handed to the background read, because
        // rows read ahead count only for the document they came from.
        t.Loader.SetDocumentForTests(doc);
        t.Tables.ReadAheadInBackground(doc);
        // Waits for the background read to end; a parse started earlier could find fewer tables
        // ready and the count below would vary.
        Assert.True(SpinWait.SpinUntil(() => t.Tables.ReadAheadFinished, TimeSpan.FromSeconds(30)));

        t.Parse();

        // All tables but room are taken from the read-ahead: 31 of 32.
        Assert.Equal(t.Tables.TableCount - 1, t.Tables.ReadAheadKept);
        Assert.Equal("Ahead", TableUtil.GameConfig!.PlayerDefaultName);
        Assert.Same(doc["house"]!["data"]![0], t.Tables.GetHouse().entries[0].jsonRow);
        Assert.Same(oldRoom, t.Tables.GetRoomByID(1));
        Assert.Contains(t.Logs.Messages, m => m.StartsWith("table room not loaded") && m.Contains("\"name\" is not in the header"));

        // A parse of another document reads its own rows.
        t.Loader.UpdateTableFromGzip(TableFixtures.Gzip(Marked("Server", "5")), null);
        // The name alone is not enough, as game_config is second to last and can change before the
        // parse is over.
        Assert.True(t.Host.StepUntil(() => t.Loader.TableAnalysed && TableUtil.GameConfig!.PlayerDefaultName == "Server", 200));
        Assert.Equal(0, t.Tables.ReadAheadKept);
    }

    [Fact]
    public void ANewerParseReplacesAnOlderOneAndBothCompletionsAreCalled()
    {
        using var t = new TablesHost();
        var now = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        TableManager.Clock = () => now = now.AddMilliseconds(20); // one table per frame
        t.Loader.LoadTableFile();
        var calls = new List<string>();
        t.Loader.AnalysisTable(() => calls.Add("start-up"));
        // At one table per frame, five steps leave most of the 32 tables unparsed, so the update
        // below arrives in the middle of the first parse.
        t.Host.Step(5);
        Assert.Empty(calls);

        t.Loader.UpdateTableFromGzip(TableFixtures.Gzip(Marked("Server", "3")), () => calls.Add("login"));
        Assert.True(t.Host.StepUntil(() => t.Loader.TableAnalysed, 200));

        Assert.Equal(new[] { "start-up", "login" }, calls);
        // Forty frames are more than a full parse of 32 tables needs, so an old parse still
        // running would have called back again by now.
        t.Host.Step(40);
        Assert.Equal(2, calls.Count);
        Assert.Equal("Server", TableUtil.GameConfig!.PlayerDefaultName);
        // Every table holds rows of the login document: a table parsed only by the old parse would hold old rows.
        Assert.Same(t.Loader.TableJson!["house"]!["data"]![0], t.Tables.GetHouse().entries[0].jsonRow);
    }
}
