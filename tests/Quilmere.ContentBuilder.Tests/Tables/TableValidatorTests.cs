/*
 * Tests the way from table source to document: parsing, validation, writing and scrambling. The
 * largest test loads the shipped tables, breaks one link in memory and looks for the matching
 * message among the validator's errors. Its cases are split in two, with label and expected
 * message in Breakages and the edit itself in the switch, so a new case needs both. Others feed
 * malformed text straight to TableSource.Parse or compare the output of TableDocument with exact
 * strings.
 */
using Quilmere.ContentBuilder.Tables;

namespace Quilmere.ContentBuilder.Tests.Tables;

/// <summary>The validator passes the shipped tables and names the broken link in each kind of bad edit.</summary>
public class TableValidatorTests
{
    /// <summary>
    /// Every test case calls this for itself, because the edits below change the rows of the loaded
    /// set in place.
    /// </summary>
    static TableSet Shipped() => TablesStep.LoadSources(Path.Combine(TempRepo.RealRoot, "content"), TestRepo.Words);

    [Fact]
    public void The_shipped_tables_of_every_group_are_valid()
    {
        var set = Shipped();
        var overrides = GroupOverrides.Load(Path.Combine(TempRepo.RealRoot, "content"));
        // A group's overrides can break a link that holds in the base tables, so each group is
        // validated with its own applied.
        for (int g = 0; g < TableRegistry.GroupCount; g++)
            Assert.Empty(TableValidator.Validate(set.ForGroup(g, overrides)));
    }

    /// <summary>
    /// Returns the array held by the set, not a copy. SetCell relies on this to change the set, and
    /// so does Rows.Remove, which finds an array by reference.
    /// </summary>
    static object[] Row(TableSet set, string table, object key) =>
        set[table].FindRow(key) ?? throw new InvalidOperationException($"{table} has no row {key}");

    /// <summary>
    /// The value goes in boxed and unconverted, so the cases below pass numbers as long (0L) and
    /// texts as string; an int literal would box as a different type.
    /// </summary>
    static void SetCell(TableSet set, string table, object key, string column, object value) =>
        Row(set, table, key)[set[table].IndexOf(column)] = value;

    /// <summary>
    /// The first text is the label the switch looks up, the second a part of the message that the
    /// validator must give.
    /// </summary>
    public static TheoryData<string, string> Breakages => new()
    {
        { "first-group-not-101", "room 1: the first task group must be 101" },
        { "group-missing", "task group 102 does not exist" },
        { "chain-out-of-order", "not in chain order" },
        { "two-heads", "2 task groups start a chain" },
        { "task-in-no-group", "tasks 1003: in no task group" },
        { "slot-task-mismatch", "slot 102 names task" },
        { "furniture-missing", "furniture 1012 does not exist" },
        { "story-next-missing", "next line \"nowhere\" does not exist" },
        { "story-loop", "the scene loops" },
        { "story-text-missing", "is not in story_content_tids" },
        { "option-without-line", "offers choices but no story_option row names it" },
        { "choice-line-next", "a choice line's next_txt_id must be its own id" },
        { "two-choices", "2 choices, the choice panel shows three" },
        { "story-line-break", "holds a line break or a backslash" },
        { "choice-quote", "st_r1_t5_opt1 en: shown without un-escaping" },
        { "expression-missing", "a_expression 999 is not in roles_emotion" },
        { "section-gap", "level 6 is in no section" },
        { "section-group-empty", "group 77 has no reward" },
        { "extra-coin-zero", "level_extra_coin must be above 0" },
        { "text-id-missing", "text id \"TID_NOPE\" is not in the string table" },
        { "chinese-missing", "no chs text" },
        { "placeholders-differ", "different placeholders" },
        { "raw-english-newline", "shown without un-escaping" },
        { "language-marked-available", "column jp must be \"0\"" },
        { "wheel-seven-slots", "wheel_main: 7 slots" },
        { "guide-row-missing", "level_guide: row 3 is missing" },
        { "iap-type-missing", "no row of type \"remove_ads\"" },
        { "resource-name-path", "may hold only letters, digits and _" },
        { "reward-progress", "progress 99 outside" },
        { "reward-same-bit", "room 1 has rewards 11 and 43, equal mod 32" },
        { "downloaded-room-not-room-type", "downloaded bundle garden.bundle is not of type \"room\"" },
        { "shared-bundle", "bundle room_1.bundle is already room 1's" },
        { "room-id-gap", "room ids must run 1, 2, ... in house order without gaps (position 3 is room 4)" },
        { "opening-without-one-star-slot", "group 101 needs a 1-star slot task" },
        { "variant-art-letter", "variant B art \"room1_slot1X\" must end in B" },
        { "fixed-slot-with-task", "fixed furniture (-1) is never bought" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_link_is_reported(string breakage, string expected)
    {
        var set = Shipped();
        switch (breakage)
        {
            case "first-group-not-101": SetCell(set, "room", 1L, "task_force", "102,103"); break;
            // Only the group's row is removed; the reference to 102 stays behind and now leads
            // nowhere.
            case "group-missing": set["task_group"].Rows.Remove(Row(set, "task_group", 102L)); break;
            // The groups are the right ones, but 103 now stands before 102, against the order
            // given by pre_id.
            case "chain-out-of-order": SetCell(set, "room", 1L, "task_force", "101,103,102"); break;
            // A pre_id of 0 marks the start of a chain, so 103 becomes a second start beside 101.
            case "two-heads": SetCell(set, "task_group", 103L, "pre_id", 0L); break;
            // The new list leaves out 1003, which then belongs to no group.
            case "task-in-no-group": SetCell(set, "task_group", 102L, "tasks_id", "1004,1005"); break;
            case "slot-task-mismatch": SetCell(set, "room_slot", 102L, "task", 1004L); break;
            case "furniture-missing": set["furniture"].Rows.Remove(Row(set, "furniture", 1012L)); break;
            case "story-next-missing": SetCell(set, "story", "r1_open_2", "next_txt_id", "nowhere"); break;
            // Sends the third line back to the first, so the scene would never end.
            case "story-loop": SetCell(set, "story", "r1_open_3", "next_txt_id", "r1_open_1"); break;
            case "story-text-missing": SetCell(set, "story", "r1_open_1", "txt", "st_missing"); break;
            case "option-without-line": SetCell(set, "story", "r1_open_1", "option", 1L); break;
            // A choice line must point to itself, because the chosen option decides which line
            // follows.
            case "choice-line-next": SetCell(set, "story", "r1_t5_q", "next_txt_id", "r1_t5_a"); break;
            // The key is the text "1103", since story_option is keyed by text. One of three
            // choices goes, leaving two.
            case "two-choices": set["story_option"].Rows.Remove(Row(set, "story_option", "1103")); break;
            case "story-line-break": SetCell(set, "story_content_tids", "st_r1_open_1", "en", "two\nlines"); break;
            case "choice-quote": SetCell(set, "story_content_tids", "st_r1_t5_opt1", "en", "Say \"hi\""); break;
            case "expression-missing": SetCell(set, "story", "r1_open_1", "a_expression", 999L); break;
            // Index 1 is the second section. The first ends at level 5, so level 6 is the first
            // one left uncovered.
            case "section-gap": set["section_reward"].Rows.RemoveAt(1); break;
            case "section-group-empty": SetCell(set, "section_reward", 1L, "group", 77L); break;
            case "extra-coin-zero": SetCell(set, "game_config", 1L, "level_extra_coin", 0L); break;
            case "text-id-missing": SetCell(set, "tasks", 1001L, "txt", "TID_NOPE"); break;
            // A single space, to show that blank text counts as missing.
            case "chinese-missing": SetCell(set, "string", "TID_UI_BACK", "chs", " "); break;
            // This text has no placeholder while the English one does.
            case "placeholders-differ": SetCell(set, "string", "TID_UI_LEVEL", "chs", "第关"); break;
            case "raw-english-newline": SetCell(set, "string", "TID_SETTING_UID_COPY", "en", "ID\ncopied"); break;
            case "language-marked-available": SetCell(set, "string", TableValidator.AvailabilityId, "jp", "1"); break;
            // Takes the last of the eight rows, leaving the seven that the message counts.
            case "wheel-seven-slots": set["wheel_main"].Rows.RemoveAt(7); break;
            case "guide-row-missing": set["level_guide"].Rows.Remove(Row(set, "level_guide", 3L)); break;
            case "iap-type-missing": set["iap_store"].Rows.RemoveAll(r => (string)r[set["iap_store"].IndexOf("type")] == "remove_ads"); break;
            case "resource-name-path": SetCell(set, "room", 1L, "bundle_name", "../room1"); break;
            case "reward-progress": SetCell(set, "room_reward", 11L, "progress", 99L); break;
            // Cell 0 is the id, so reward 12 becomes 43. As 43 - 32 = 11, it now shares its value
            // mod 32 with reward 11.
            case "reward-same-bit": Row(set, "room_reward", 12L)[0] = 43L; break;
            case "downloaded-room-not-room-type": SetCell(set, "room", 3L, "bundle_name", "garden"); break;
            // Written with a capital R to show that two bundle names clash even when they differ
            // only in case.
            case "shared-bundle": SetCell(set, "room", 2L, "bundle_name", "Room_1"); break;
            // All four rooms are still listed, but position 3 holds room 4; the order matters, not
            // only the set of ids.
            case "room-id-gap": SetCell(set, "house", 1L, "room_ids", "1,2,4,3"); break;
            // Raising the price of task 1002 from one star to two leaves group 101 without a slot
            // task that costs one star.
            case "opening-without-one-star-slot": SetCell(set, "tasks", 1002L, "price", 2L); break;
            case "variant-art-letter": SetCell(set, "furniture", 1012L, "resource_name", "room1_slot1X"); break;
            case "fixed-slot-with-task": SetCell(set, "room_slot", 107L, "task", 1002L); break;
            // A label without an edit fails here instead of validating unbroken tables.
            default: throw new ArgumentException(breakage);
        }
        var errors = TableValidator.Validate(set);
        // Only one error has to match, since a single edit may break several rules at once.
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void The_tables_step_refuses_to_build_invalid_tables()
    {
        using var repo = new TempRepo();
        // Index 5 is the sixth cell, level_extra_coin. The index follows the column order of the
        // source, so moving columns there means changing it here.
        repo.EditLine("game_config", "1\t", l => string.Join('\t', l.Split('\t').Select((c, i) => i == 5 ? "0" : c)));
        var e = Assert.Throws<BuildException>(() => repo.Build());
        Assert.Contains("level_extra_coin", e.Message);
        // Validation has to come before writing: a refused build must not leave a document behind.
        Assert.False(File.Exists(Path.Combine(repo.Output, "table", "0", "table")));
    }

    /// <summary>
    /// Each source is meant for the event table, whose columns are id, day, type and num. The value
    /// 3000000000 is a whole number but lies above 2147483647, and the doubled column is reported
    /// from the header alone, with no data row.
    /// </summary>
    public static TheoryData<string, string> BadSources => new()
    {
        { "id\tday\ttype\tnum\tcolour\n1\t1\t1\t1\t2\n", "\"colour\" is not a column of event" },
        { "id\tday\ttype\n1\t1\t1\n", "event lacks column \"num\"" },
        { "day\tid\ttype\tnum\n1\t1\t1\t1\n", "the key column \"id\" must come first" },
        { "id\tday\ttype\tnum\n1\t1\t1\n", "3 cells, the header has 4" },
        { "id\tday\ttype\tnum\n1\tone\t1\t1\n", "\"one\" is not a 32-bit integer" },
        { "id\tday\ttype\tnum\n1\t1\t1\t3000000000\n", "is not a 32-bit integer" },
        { "id\tday\tday\ttype\tnum\n", "column \"day\" twice" },
        { "# only a comment\n", "no header line" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_malformed_source_fails_with_its_line(string text, string expected)
    {
        var e = Assert.Throws<BuildException>(() => TableSource.Parse(TableRegistry.Get("event"), text, "event.tsv"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Source_cells_unescape_and_the_document_escapes_only_what_json_needs()
    {
        var def = TableRegistry.Get("story_content_tids");
        // In the parsed text, backslash and n are two characters that become one line break, and
        // two backslashes become one. Quotes are ordinary characters in a source cell. Index 3
        // below is the en column.
        var src = TableSource.Parse(def, "id\ttype\tname\ten\tchs\tch\tjp\taudido\n" +
                                         "a\tstory\t\tShe said \"hi\"\\nthen left\\\\\t你好，世界\t\t\t\n", "x.tsv");
        Assert.Equal("She said \"hi\"\nthen left\\", src.Rows[0][3]);
        var iap = TableSource.Parse(TableRegistry.Get("daily_gift"), "id\ttype\treward_id\tnum\tweight\n1\tcoin\t1\t20\t5\n", "y.tsv");
        // Tables are written in the order of the list, and version 7 comes out as the string "7".
        string json = TableDocument.Write(7, [src, iap]);
        Assert.Contains("\"She said \\\"hi\\\"\\nthen left\\\\\"", json);
        Assert.Contains("\"你好，世界\"", json); // raw UTF-8, never \u escapes
        Assert.StartsWith("{\"version\":\"7\",\"story_content_tids\":{\"header\":[{\"col_name\":\"id\"}", json);
        // Numbers stand bare and text in quotes, following the column types and not the look of
        // the source cell.
        Assert.Contains("\"data\":[[1,\"coin\",1,20,5]]", json);

        // Header and row are generated from the registry, so the test still fits when iap_store
        // gains a column. The price must come out as exactly 4.99, with no rounding digits.
        var price = TableSource.Parse(TableRegistry.Get("iap_store"),
            string.Join('\t', TableRegistry.Get("iap_store").Columns.Select(c => c.Name)) + "\n" +
            string.Join('\t', TableRegistry.Get("iap_store").Columns.Select(c => c.Type switch { ColumnType.Float => "4.99", ColumnType.Int => "1", _ => "x" })) + "\n", "z.tsv");
        Assert.Contains(",4.99,", TableDocument.Write(1, [price]));
    }

    [Fact]
    public void Scrambling_xors_every_utf8_byte_with_the_key()
    {
        byte[] s = TableDocument.Scramble("{\"a\":\"é\"}", 90);
        Assert.Equal((byte)('{' ^ 90), s[0]);
        // The text before é takes six bytes, 0 to 5, and é itself is two bytes in UTF-8, C3 A9.
        // Each is scrambled separately, so the key works on bytes and not on characters.
        Assert.Equal(new byte[] { 0xC3 ^ 90, 0xA9 ^ 90 }, s[6..8]);
        Assert.Equal("{\"a\":\"é\"}", TableDocument.Unscramble(s, 90 + 256)); // only the low byte counts
    }
}
