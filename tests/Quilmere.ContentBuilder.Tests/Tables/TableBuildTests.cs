/*
 * Checks the built table documents against the format the game reads. One test builds a throw-away
 * repository copy twice and compares the output byte by byte; the other three read the documents
 * under TestRepo.BuiltIn. ReadGroup finds a group's document and lets TableDocumentReader undo the
 * scrambling with Key, and the tests then query the resulting tables. ExpectedColumns and
 * TextKeyed are written by hand, so a change to the builder's TableRegistry has to be matched here
 * before the round-trip test passes.
 */
using System.Text.Json;
using Quilmere.ContentBuilder.Tables;

namespace Quilmere.ContentBuilder.Tests.Tables;

/// <summary>The built table documents: reproducible and readable by the documented format.</summary>
public class TableBuildTests
{
    /// <summary>Every column some part of the game reads, per table, in the game's load order.</summary>
    public static readonly Dictionary<string, string[]> ExpectedColumns = new()
    {
        ["house"] = ["id", "name", "room_ids", "resource_name"],
        ["event"] = ["id", "day", "type", "num"],
        ["section_reward"] = ["id", "start", "end", "section", "group"],
        ["section_reward_group"] = ["id", "coins", "diamond", "hint1", "hint2", "hint3", "group", "section_reward_weight"],
        ["level_config_gp"] = ["id", "insert_before_ad", "intert_after_ad", "level_banner_ad", "level_feed_ad"],
        ["level_config_ios"] = ["id", "insert_before_ad", "intert_after_ad", "level_banner_ad", "level_feed_ad"],
        ["piggy_bank"] = ["id", "init_coin", "init_diamond", "target_word_coin", "level_clear_diamond", "coin_bottom", "diamond_bottom", "coin_top", "diamond_top"],
        ["room"] = ["id", "name", "house_id", "slot_ids", "resource_name", "txt_id", "pre_id", "task_force", "bundle_name", "ota", "en_name"],
        ["room_slot"] = ["id", "name", "house_id", "room_id", "furniture_ids", "unlock_method", "price", "resource_name", "task", "task_force", "spine"],
        ["furniture"] = ["id", "name", "house_id", "room_id", "room_slot_id", "resource_name", "furniture_name"],
        ["room_reward"] = ["id", "house_id", "room_id", "progress", "coin_num", "diamond_num", "hint1_num", "hint2_num", "hint3_num", "reward"],
        ["iap_store"] = ["id", "gp_prod_id", "ios_prod_id", "name", "order", "one_usd_value", "is_round", "tag", "extra_tag_color", "extra_tag", "icon_index", "title", "type", "product_type", "product_identifier_android", "product_identifier_ios", "price_dollar", "coin_num", "diamond_num", "hint1_num", "hint2_num", "hint3_num", "no_ads", "is_limited", "limited_time", "is_limited_number", "refresh", "sign_in", "first_ads", "no_diamond", "no_coin", "res", "extra_multiple", "item_pack"],
        ["nickname"] = ["id", "nickname", "gender", "icon", "fresh_user_name", "is_pet_name"],
        ["avatar"] = ["id", "avatar", "gender", "order"],
        ["string"] = ["id", "v", "type", "name", "en", "chs", "ch", "jp"],
        ["tasks"] = ["id", "txt", "task_force_id", "type", "txt_id", "slot_ids", "stroy_props", "price", "en"],
        ["task_group"] = ["task_group_id", "tasks_id", "pre_id"],
        ["story"] = ["txt_id", "txt", "next_txt_id", "option", "a_expression", "position", "b_expression", "type", "bg_res", "audido", "animation"],
        ["story_content_tids"] = ["id", "type", "name", "en", "chs", "ch", "jp", "audido"],
        ["story_option"] = ["option_id", "option_force", "txt", "txt_id", "unlock_method", "price"],
        ["roles_emotion"] = ["id", "character", "emotion", "res"],
        ["wheel_main"] = ["id", "type", "count", "des", "main_wheel_weight", "is_special"],
        ["wheel_level"] = ["id", "type", "count", "des", "level_wheel_weight", "is_special"],
        ["role_name"] = ["id", "des", "tid"],
        ["daily_challenge"] = ["id", "name", "star_count", "reward_type", "reward_id", "reward_count"],
        ["daily_challenge_month"] = ["id", "name", "star_count", "coin_num", "diamond_num", "hint1_num", "hint2_num", "hint3_num"],
        ["daily_gift"] = ["id", "type", "reward_id", "num", "weight"],
        ["level_guide"] = ["ID", "level", "step", "num", "item", "text"],
        ["bad_words"] = ["id", "text"],
        ["head"] = ["id", "resources", "unlock"],
        ["game_config"] = ["id", "rv_coin", "hint1_cost", "hint2_cost", "hint3_cost", "level_extra_coin", "daily_chanllenge_open_lv", "level_rateus_level", "fresh_coin", "fresh_diamond", "fresh_star", "fressh_piggybank_coin", "insert_rv_space_gp", "piggybank_appear_level", "facebook_login_coin_reward", "facebook_login_diamond_reward", "insert_rv_space_ios", "facebook_like_reward_coin", "fresh_share_reward_coin", "player_default_name"],
        ["feature"] = ["id", "feature_piggybank_new", "feature_fblike_in_main", "feature_piggybank_full_anim", "feature_room_change", "feature_story_nostar", "feature_no_story", "feature_encourage_new", "feature_7days_sign_in", "feature_encourage_change", "feature_gamebackground_pic", "feature_level"],
    };

    /// <summary>
    /// Tables whose first cell must be a JSON string; the rest need a number there. The round-trip
    /// test compares this list with TextKey in both directions, so a table that changes its kind of
    /// key must be added or removed here too.
    /// </summary>
    static readonly string[] TextKeyed = ["story", "story_content_tids", "story_option", "string"];

    /// <summary>
    /// Taken from the real repository's settings through a BuildContext made only for this one
    /// value, so the two output paths are left blank.
    /// </summary>
    static int Key => new BuildContext(TempRepo.RealRoot, "", "").ScrambleKey;

    /// <summary>
    /// The document is a file named "table" without an extension, in a folder named after the
    /// group, for example table/3/table. Each call reads and parses it again, and a missing file
    /// fails the test with an exception.
    /// </summary>
    static TableDocumentReader ReadGroup(string builtin, int group) =>
        TableDocumentReader.Read(File.ReadAllBytes(Path.Combine(builtin, "table", group.ToString(), "table")), Key);

    /// <summary>
    /// Keys are paths relative to the root with forward slashes, so two output folders give equal
    /// keys and "table/0/table" matches on Windows as well.
    /// </summary>
    static Dictionary<string, byte[]> Files(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes);

    /// <summary>
    /// Both builds read the same copied sources, so a difference can only come from the build
    /// itself, such as a time stamp or an unstable order. Build runs the tables step and the fonts
    /// step, so font output is compared too.
    /// </summary>
    [Fact]
    public void Building_twice_gives_identical_bytes()
    {
        using var repo = new TempRepo();
        string a = Path.Combine(repo.Root, "out-a"), b = Path.Combine(repo.Root, "out-b");
        repo.Build(a);
        repo.Build(b);
        var first = Files(a);
        var second = Files(b);
        // The names are sorted because a directory listing has no guaranteed order. Comparing them
        // first catches a file found in only one build and lets the loop below look up
        // second[name] without a miss.
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        foreach (var (name, bytes) in first) Assert.True(bytes.AsSpan().SequenceEqual(second[name]), name + " differs between two builds");
        // Two builds that both left out the tables would also compare equal, so the version file
        // and the seven group documents are asked for by name.
        Assert.Contains("table/version", first.Keys);
        for (int g = 0; g < 7; g++) Assert.Contains($"table/{g}/table", first.Keys);
    }

    /// <summary>
    /// Unique keys are not asserted here: TableDocumentReader.Read throws when a key occurs twice
    /// in a table. Each group's version must equal the number in the plain text file table/version.
    /// </summary>
    [Fact]
    public void Every_group_document_round_trips_with_all_tables_columns_and_unique_keys()
    {
        string builtin = TestRepo.BuiltIn;
        int version = int.Parse(File.ReadAllText(Path.Combine(builtin, "table", "version")).Trim());
        for (int g = 0; g < 7; g++)
        {
            var doc = ReadGroup(builtin, g);
            Assert.Equal(version, doc.Version);
            // Order counts here: "version" first, then the tables as they are listed in
            // ExpectedColumns. A new table must therefore be entered at its load position, not
            // just anywhere in the dictionary.
            Assert.Equal(["version", .. ExpectedColumns.Keys], doc.MemberOrder);
            Assert.DoesNotContain("\\u", doc.Json); // the game keeps strings as written: no \u escapes
            foreach (var (name, columns) in ExpectedColumns)
            {
                var table = doc.Tables[name];
                // A set difference, so only absent columns are reported; additional columns and a
                // different column order pass.
                var missing = columns.Except(table.Columns).ToList();
                Assert.True(missing.Count == 0, $"group {g} {name} lacks {string.Join(", ", missing)}");
                var def = TableRegistry.Get(name);
                Assert.Equal(TextKeyed.Contains(name), def.TextKey);
                foreach (var row in table.Rows)
                {
                    // The reader refuses only rows shorter than the header, so this equality is
                    // what catches a row with too many cells.
                    Assert.Equal(table.Columns.Count, row.Length);
                    Assert.Equal(def.TextKey ? JsonValueKind.String : JsonValueKind.Number, row[0].ValueKind);
                    // The types come from the builder's own definition, and the cell is found by
                    // column name because the position in the document may differ from the one in
                    // the list above.
                    foreach (var col in def.Columns)
                    {
                        var cell = row[table.Col(col.Name)];
                        switch (col.Type)
                        {
                            case ColumnType.Text: Assert.Equal(JsonValueKind.String, cell.ValueKind); break;
                            // TryGetInt32 returns false for a number with a fraction or one beyond
                            // 2147483647, and throws when the cell is not a number at all. Other
                            // numeric columns, such as prices like 4.99, need only be JSON
                            // numbers.
                            case ColumnType.Int: Assert.True(cell.TryGetInt32(out _), $"{name}.{col.Name}: {cell} is not a 32-bit integer"); break;
                            default: Assert.Equal(JsonValueKind.Number, cell.ValueKind); break;
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// Reads group 0 only. Row, Int and Text throw for an unknown key or column, so a lookup whose
    /// result is dropped still proves that the row exists.
    /// </summary>
    [Fact]
    public void The_documents_carry_the_rows_the_game_reads_by_fixed_key()
    {
        var doc = ReadGroup(TestRepo.BuiltIn, 0);
        var t = doc.Tables;
        Assert.True(t["game_config"].Int(1, "level_extra_coin") > 0);
        Assert.True(t["game_config"].Int(1, "piggybank_appear_level") > 0);
        Assert.True(t["game_config"].Int(1, "level_rateus_level") > 0);
        Assert.NotEqual("Player", t["game_config"].Text(1, "player_default_name"));
        Assert.All(new[] { "hint1_cost", "hint2_cost", "hint3_cost" }, c => Assert.True(t["game_config"].Int(1, c) > 0));
        Assert.Single(t["feature"].Rows);

        // A new save starts in room 1 with task group 101.
        var firstRoom = t["house"].Text(1, "room_ids").Split(',')[0];
        // firstRoom is text, for example "1" out of "1,2,3", and Row accepts it because it turns
        // every key into text before the lookup.
        Assert.Equal("101", t["room"].Text(firstRoom, "task_force").Split(',')[0]);
        Assert.True(t["house"].Text(1, "room_ids").Split(',').Length >= 3);

        Assert.Equal(8, t["wheel_main"].Rows.Count);
        Assert.Equal(8, t["wheel_level"].Rows.Count);
        Assert.Equal(7, t["event"].Rows.Count);
        // Keys 1 to 3 must exist in both tables; the calls have no assertion because a missing row
        // throws.
        foreach (var key in new[] { 1, 2, 3 })
        {
            t["daily_challenge"].Row(key);
            t["daily_challenge_month"].Row(key);
        }
        t["piggy_bank"].Row(1);
        t["piggy_bank"].Row(2);
        // Guide rows 1, 2, 3 and 4 must belong to levels 2, 3, 6 and 12 in that order, so swapping
        // two rows fails as well as changing a level.
        Assert.Equal([2, 3, 6, 12], Enumerable.Range(1, 4).Select(i => t["level_guide"].Int(i, "level")));
        var types = t["iap_store"].Rows.Select(r => r[t["iap_store"].Col("type")].GetString()).ToHashSet();
        Assert.Superset(types, new HashSet<string?> { "coin", "diamond", "bundle", "remove_ads", "inner_bank_coin", "inner_bank_diamond" });

        // Sections: every level 1..6000 has one (the first matching row).
        var sr = t["section_reward"];
        // Sorted by start, since the rows need not be stored in level order for the neighbour
        // check below.
        var ranges = sr.Rows.Select(r => (Start: r[sr.Col("start")].GetInt32(), End: r[sr.Col("end")].GetInt32())).OrderBy(x => x.Start).ToList();
        Assert.Equal(1, ranges[0].Start);
        Assert.Equal(6000, ranges[^1].End);
        // Each section must begin right after the one before it: after an end of 5 comes a start
        // of 6, while 7 would leave level 6 without a section and 5 would put level 5 in two. With
        // the fixed outer ends this covers 1 to 6000 exactly once.
        for (int i = 1; i < ranges.Count; i++) Assert.Equal(ranges[i - 1].End + 1, ranges[i].Start);

        // Localization: "en" is the default column 2; only en and chs are available.
        var s = t["string"];
        // The position is checked on its own because the round-trip test ignores column order;
        // ExpectedColumns names "en" only as its fifth entry.
        Assert.Equal("en", s.Columns[2]);
        var avail = s.Row("TID_LANGUAGE_AVAILABLE");
        // Every column from "en" onwards is checked whatever its name, so a new language column
        // must hold "0" until it is added to this condition. The flags are text cells, not
        // numbers.
        for (int i = 2; i < s.Columns.Count; i++)
            Assert.Equal(s.Columns[i] is "en" or "chs" ? "1" : "0", avail[i].GetString());
    }

    /// <summary>
    /// Walks every cell of groups 1 to 6 beside the same cell of group 0. Rows and columns are
    /// matched by position, so an override may change values but not the number or order of rows.
    /// </summary>
    [Fact]
    public void Groups_differ_from_group_zero_only_in_the_cells_groups_tsv_names()
    {
        string builtin = TestRepo.BuiltIn;
        var g0 = ReadGroup(builtin, 0);
        var overrides = GroupOverrides.Load(Path.Combine(TempRepo.RealRoot, "content")).Entries;
        for (int g = 1; g < 7; g++)
        {
            var doc = ReadGroup(builtin, g);
            foreach (var (name, table) in doc.Tables)
            {
                var baseTable = g0.Tables[name];
                Assert.Equal(baseTable.Rows.Count, table.Rows.Count);
                for (int r = 0; r < table.Rows.Count; r++)
                    for (int c = 0; c < table.Columns.Count; c++)
                    {
                        // The raw JSON text keeps the quotes and the exact digits, so 1, "1" and
                        // 1.0 count as different values.
                        string now = table.Rows[r][c].GetRawText(), before = baseTable.Rows[r][c].GetRawText();
                        // An entry names one cell by group, table, column and row key. ToString
                        // gives a text key without its quotes and a number as its digits, so both
                        // kinds compare with the entry's Key.
                        var named = overrides.FirstOrDefault(o => o.Group == g && o.Table == name && o.Column == table.Columns[c]
                                                                  && o.Key == table.Rows[r][0].ToString());
                        // Trimming the quotes lets one comparison serve text and number cells. A
                        // cell with no entry must equal group 0, unless group 0 itself has an
                        // entry for that column: its value is then no longer the shared base, so
                        // the whole column is passed over for every row.
                        if (named != null) Assert.Equal(named.Value, now.Trim('"'));
                        else if (overrides.All(o => o.Group != 0 || o.Table != name || o.Column != table.Columns[c]))
                            Assert.True(now == before, $"group {g} {name} row {r} {table.Columns[c]}: {now} vs {before}");
                    }
            }
        }
        // The two groups new players are drawn into run different piggy banks.
        Assert.Equal(0, g0.Tables["feature"].Int(1, "feature_piggybank_new"));
        // Checks the result for group 6 directly, so the test also fails if both the entry and the
        // changed value disappear, which the loop above would accept.
        Assert.Equal(1, ReadGroup(builtin, 6).Tables["feature"].Int(1, "feature_piggybank_new"));
    }
}
