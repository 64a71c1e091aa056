/*
 * Checks that table documents turn into the right typed entries, and that entries work out lists,
 * costs and links to other tables correctly. One test walks the whole built-in document by
 * reflection and compares each cell with its property. The others load small tables into a fresh
 * TablesHost and read them through the shared TableManager. Where an entry draws on other tables,
 * such as a slot on furniture and tasks, the test fills those tables before it reads the result.
 */
using System.Collections;
using System.Reflection;
using Quilmere.Json;

namespace Quilmere.Tests.Data;

public class TableClassTests
{
    /// <summary>
    /// Raises the first letter of each part between underscores, so "room_ids" becomes "RoomIds".
    /// "ID" needs its own case because the other letters stay as they are and it would remain "ID".
    /// </summary>
    private static string Pascal(string column) =>
        column == "ID" ? "Id" : string.Concat(column.Split('_').Where(p => p.Length > 0).Select(p => char.ToUpperInvariant(p[0]) + p[1..]));

    /// <summary>
    /// The property's type decides how the cell is read; anything but int and float is compared as
    /// text.
    /// </summary>
    private static object CellValue(JSONNode cell, Type type) =>
        type == typeof(int) ? cell.AsInt : type == typeof(float) ? cell.AsFloat : cell.Value;

    [Fact]
    public void EveryColumnOfTheBuiltDocumentLoadsIntoItsProperty()
    {
        using var t = new TablesHost();
        t.LoadBuiltIn();
        var doc = t.Loader.TableJson!;
        int checkedCells = 0;
        foreach (var (name, table) in t.Tables.Tables)
        {
            var header = doc[name]!["header"]!.Children.Select(c => c["col_name"]!.Value).ToList();
            // Each table class has its own nested Entry type, so the list is fetched by reflection
            // and handled as a plain IList.
            var entries = (IList)table.GetType().GetProperty("entries")!.GetValue(table)!;
            var data = doc[name]!["data"]!;
            // The loops below pair entry r with data row r, which needs equal counts and entries
            // in document order.
            Assert.True(entries.Count == data.Count, $"{name}: {entries.Count} rows of {data.Count}");
            Assert.True(entries.Count > 0, $"{name} has no rows in the built document");
            var entryType = table.GetType().GetNestedType("Entry")!;
            for (int c = 0; c < header.Count; c++)
            {
                var prop = entryType.GetProperty(Pascal(header[c]), BindingFlags.Public | BindingFlags.Instance);
                // A column without a matching property fails here by name, so a new column in the
                // document needs a property in its Entry class.
                Assert.True(prop != null, $"{name}.{header[c]} has no property {Pascal(header[c])}");
                for (int r = 0; r < entries.Count; r++)
                {
                    Assert.Equal(CellValue(data[r]![c]!, prop!.PropertyType), prop.GetValue(entries[r]));
                    checkedCells++;
                }
            }
        }
        // Guards against a walk that finds few cells and so passes almost untested.
        Assert.True(checkedCells > 1000);
        Assert.DoesNotContain(t.Logs.Messages, m => m.Contains("not loaded") || m.Contains("not a decimal number"));
    }

    /// <summary>
    /// Spaces around a number are ignored, an empty cell gives an empty list, and -1 is kept as an
    /// ordinary item.
    /// </summary>
    [Theory]
    [InlineData("1,2,,3", new[] { 1, 2, 3 })]
    [InlineData(",3,4", new[] { 3, 4 })]
    [InlineData("3,4,", new[] { 3, 4 })]
    [InlineData(" 5 , 6", new[] { 5, 6 })]
    [InlineData("", new int[0])]
    [InlineData("-1", new[] { -1 })]
    public void ListCellsSplitAtCommasAndDropEmptyItems(string cell, int[] ids)
    {
        using var t = new TablesHost();
        t.Tables.GetHouse().LoadTable(TableFixtures.Table(["id", "name", "room_ids", "resource_name"], [1, "h", cell, "house1"]));
        Assert.Equal(ids, t.Tables.GetHouseByID(1)!.RoomIdList);
    }

    [Fact]
    public void AListItemThatIsNotANumberIsLoggedAndSkipped()
    {
        using var t = new TablesHost();
        t.Tables.GetTaskGroup().LoadTable(TableFixtures.Table(["task_group_id", "tasks_id", "pre_id"], [4, "1,x2,3", 0]));
        // One bad item costs neither the row nor its neighbours: 1 and 3 survive, and the log
        // names the table, the column and the text "x2".
        Assert.Equal(new[] { 1, 3 }, t.Tables.GetTaskGroupByID(4)!.TasksIdList);
        Assert.Contains(t.Logs.Messages, m => m.Contains("table task_group column tasks_id") && m.Contains("\"x2\""));
    }

    private static readonly string[] SlotColumns =
        ["id", "name", "house_id", "room_id", "furniture_ids", "unlock_method", "price", "resource_name", "task", "task_force", "spine"];

    [Fact]
    public void SlotVariantsUnlockModesAndCost()
    {
        using var t = new TablesHost();
        t.Tables.GetFurniture().LoadTable(TableFixtures.Table(["id", "name", "house_id", "room_id", "room_slot_id", "resource_name", "furniture_name"],
            [11, "n", 1, 1, 1, "sofa_a", "f"], [12, "n", 1, 1, 1, "sofa_b", "f"], [13, "n", 1, 1, 1, "sofa_c", "f"]));
        t.Tables.GetTasks().LoadTable(TableFixtures.Table(["id", "txt", "task_force_id", "type", "txt_id", "slot_ids", "stroy_props", "price", "en"],
            [101, "t", 1, 1, "NULL", 1, "", 3, "e"], [102, "t", 1, 2, "L1", 0, "", 2, "e"]));
        // Slot 1 points to task 101, slots 2 and 3 have no task (-1), and slot 4 names task 999,
        // which has no row. Furniture 14 of slot 2 has no row either.
        t.Tables.GetRoomSlot().LoadTable(TableFixtures.Table(SlotColumns,
            [1, "s", 1, 1, "11,12,13", 2, 30, "sofa", 101, 1, 1],
            [2, "s", 1, 1, "14", 1, 10, "lamp", -1, 1, 0],
            [3, "s", 1, 1, "-1", -1, 0, "rug", -1, 1, 0],
            [4, "s", 1, 1, "11,12,13", 7, 0, "desk", 999, 1, 0]));

        var sofa = t.Tables.GetRoomSlotByID(1)!;
        Assert.True(sofa.HasChoice);
        // With several furniture ids, the variant index picks from the list and the name comes
        // from that furniture row.
        Assert.Equal(new[] { "sofa_a", "sofa_b", "sofa_c" }, Enumerable.Range(0, 3).Select(sofa.GetVariantResourceName));
        // The star cost is 3, the price of task 101, and not the slot's own price of 30.
        Assert.Equal((RoomSlotUnlockMode.UseDiamond, 3, true), (sofa.UnlockMode, sofa.StarCost, sofa.CountsTowardSlotsToBuy));

        var lamp = t.Tables.GetRoomSlotByID(2)!;
        Assert.False(lamp.HasChoice);
        // With a single furniture id, the name is the slot's own resource_name plus "A" whatever
        // the index, so the missing furniture row does not matter.
        Assert.Equal(new[] { "lampA", "lampA", "lampA" }, Enumerable.Range(0, 3).Select(lamp.GetVariantResourceName));
        Assert.Equal((RoomSlotUnlockMode.WatchAds, 0, true), (lamp.UnlockMode, lamp.StarCost, lamp.CountsTowardSlotsToBuy));

        var rug = t.Tables.GetRoomSlotByID(3)!;
        Assert.False(rug.HasChoice);
        // Slot 3 has -1 both as furniture and as unlock method, and is left out of the slots to
        // buy.
        Assert.False(rug.CountsTowardSlotsToBuy);
        Assert.Equal(RoomSlotUnlockMode.AlwaysLocked, rug.UnlockMode);

        // An unknown unlock method is UseStar; a task the table lacks costs nothing.
        Assert.Equal((RoomSlotUnlockMode.UseStar, 0), (t.Tables.GetRoomSlotByID(4)!.UnlockMode, t.Tables.GetRoomSlotByID(4)!.StarCost));

        // The text "NULL" in txt_id stands for no story; task 102 names line L1 and has one.
        Assert.False(t.Tables.GetTasksByID(101)!.HasStory);
        Assert.True(t.Tables.GetTasksByID(102)!.HasStory);
    }

    [Fact]
    public void RoomListsAndBundleFile()
    {
        using var t = new TablesHost();
        t.Tables.GetRoom().LoadTable(TableFixtures.Table(
            ["id", "name", "house_id", "slot_ids", "resource_name", "txt_id", "pre_id", "task_force", "bundle_name", "ota", "en_name"],
            [2, "TID_ROOM_2", 1, "5,6", "room2", "S1", 1, "30,10,20", "Room_Kitchen", 1, "Kitchen"]));
        var room = t.Tables.GetRoomByID(2)!;
        Assert.Equal(new[] { 5, 6 }, room.SlotIdList);
        // The first group is the first in the cell, 30, and not the smallest, 10.
        Assert.Equal(30, room.FirstTaskGroup);
        // The bundle name is put in lower case before the extension is added.
        Assert.Equal("room_kitchen.bundle", room.BundleFileName);
        Assert.True(room.IsDownloaded);
    }

    [Fact]
    public void RoomRewardsInTableOrderAndByProgress()
    {
        using var t = new TablesHost();
        t.Tables.GetRoomReward().LoadTable(TableFixtures.Table(
            ["id", "house_id", "room_id", "progress", "coin_num", "diamond_num", "hint1_num", "hint2_num", "hint3_num", "reward"],
            [1, 1, 1, 8, 10, 0, 0, 0, 0, ""], [2, 1, 2, 2, 10, 0, 0, 0, 0, ""], [3, 1, 1, 4, 10, 0, 0, 0, 0, ""], [4, 2, 1, 1, 0, 0, 0, 0, 0, ""]));
        var rewards = t.Tables.GetRoomReward();
        // House and room must both match: row 2 is another room, and row 4 is room 1 of another
        // house.
        Assert.Equal(new[] { 1, 3 }, rewards.GetRoomRewards(1, 1).Select(e => e.Id));
        Assert.Equal(new[] { 3, 1 }, rewards.GetRoomRewardsByProgress(1, 1).Select(e => e.Id));
        // The callback tells which rewards are paid. With row 3 (progress 4) paid, row 1 (progress
        // 8) is next; when all are paid the result is null.
        Assert.Equal(1, rewards.GetNextUnpaidReward(1, 1, e => e.Id == 3)!.Id);
        Assert.Null(rewards.GetNextUnpaidReward(1, 1, _ => true));
    }

    [Fact]
    public void StorySpeakersChoicesAndTexts()
    {
        using var t = new TablesHost();
        t.Tables.GetStory().LoadTable(TableFixtures.Table(
            ["txt_id", "txt", "next_txt_id", "option", "a_expression", "position", "b_expression", "type", "bg_res", "audido", "animation"],
            ["L1", "C1", "0", 1, 205, 1, 0, 2, "", "", ""], ["L2", "C2", "L1", 0, 0, 0, 340, 1, "", "", ""]));
        t.Tables.GetRolesEmotion().LoadTable(TableFixtures.Table(["id", "character", "emotion", "res"], [205, 2, "smile", "anna_smile"], [340, 3, "sad", "ben_sad"]));
        t.Tables.GetRoleName().LoadTable(TableFixtures.Table(["id", "des", "tid"], [2, "Anna", "TID_ROLE_ANNA"], [3, "Ben", "TID_ROLE_BEN"]));
        t.Tables.GetStoryOption().LoadTable(TableFixtures.Table(["option_id", "option_force", "txt", "txt_id", "unlock_method", "price"],
            ["1", "L1", "O1", "L2", 0, 0], ["2", "L2", "O2", "L2", 0, 0], ["3", "L1", "O3", "L2", 2, 5],
            ["4", "L1", "O4", "L2", 1, 0], ["5", "L1", "O5", "L2", 0, 0]));
        // The cells hold a backslash before each quote, as in the document's raw text; the text
        // methods checked below return the quotes without it.
        t.Tables.GetStoryContentTids().LoadTable(TableFixtures.Table(["id", "type", "name", "en", "chs", "ch", "jp", "audido"],
            ["C1", "", "", "She said \\\"hi\\\"", "她说\\\"你好\\\"", "", "", ""]));

        var line = t.Tables.GetStoryByID("L1")!;
        // The expression 205 leads to the emotion row, its character 2 is the role id, and that id
        // finds the role name, so three tables have to agree.
        Assert.Equal((205, "anna_smile", 2, "TID_ROLE_ANNA"), (line.AExpression, line.GetAEmotion()!.Res, line.ARoleId, line.GetARoleName()!.Tid));
        // Line L1 has 0 as b_expression, which means that there is no second speaker.
        Assert.False(line.ShowsSecondSpeaker);
        Assert.True(line.HasOptions);
        // A next_txt_id of "0" ends the scene, even though this line also offers options.
        Assert.True(line.EndsScene);
        Assert.Equal(PlotType.Thought, line.PlotType);
        // Options belong to a line through option_force. Four rows carry L1, but the list stops at
        // three, so option 5 is left out; option 2 belongs to L2.
        Assert.Equal(new[] { "1", "3", "4" }, line.GetOptions().Select(o => o.OptionId));

        var second = t.Tables.GetStoryByID("L2")!;
        // An a_expression of 0 gives role 0 and a null emotion, while the second speaker is still
        // found through 340.
        Assert.Equal((0, 3, true), (second.ARoleId, second.BRoleId, second.ShowsSecondSpeaker));
        Assert.Null(second.GetAEmotion());
        Assert.Equal("ben_sad", second.GetBEmotion()!.Res);

        var text = t.Tables.GetStoryContentTidsByID("C1")!;
        Assert.Equal("She said \"hi\"", text.GetLineText(false));
        // True selects the chs column and false the en column; the choice text below comes from
        // en.
        Assert.Equal("她说\"你好\"", text.GetLineText(true));
        Assert.Equal("She said \"hi\"", text.GetChoiceText());
    }
}
