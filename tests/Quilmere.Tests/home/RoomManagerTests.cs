/*
 * Checks how the room manager orders rooms, answers lookups by id and index, and builds slot
 * records from the configuration tables merged with the player's save. Each test loads the kit
 * itself, because some rows or save data must be changed before the manager reads them. After
 * that, Init or UpdateDataByID loads a room, and the tests compare the manager's live records with
 * the data in the save.
 */
namespace Quilmere.Tests.Home;

public class RoomManagerTests : IDisposable
{
    private readonly HomeModelKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private RoomManager Rooms => _kit.Rooms;

    /// <summary>
    /// Puts room data straight into the save, which is what marks a room as entered, without
    /// loading the room in the manager.
    /// </summary>
    private void Enter(params int[] rooms)
    {
        foreach (int id in rooms) _kit.User.AddRoomData(id, new RoomData(id, "r" + id));
    }

    /// <summary>
    /// Keeps the order in which the manager walks its records, so comparisons check the order of
    /// the slots too.
    /// </summary>
    private List<RoomSlotData> Records()
    {
        var list = new List<RoomSlotData>();
        Rooms.TraverseRoomSlotData(list.Add);
        return list;
    }

    /// <summary>
    /// With 1 and 3 entered and 2 the highest unlocked, the list starts 1, 3, gains 2 and has
    /// nothing left to add. With 2 and 3 entered and 3 the highest, 3 is already listed and is not
    /// repeated, so only 1 follows.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 1, new[] { 1, 2, 3 })]
    [InlineData(new[] { 1, 2 }, 3, new[] { 1, 2, 3 })]
    [InlineData(new[] { 1, 3 }, 2, new[] { 1, 3, 2 })]
    [InlineData(new[] { 2 }, 3, new[] { 2, 3, 1 })]
    [InlineData(new[] { 2, 3 }, 3, new[] { 2, 3, 1 })]
    public void Room_order_is_entered_rooms_then_the_highest_unlocked_then_the_rest(int[] entered, int max, int[] expected)
    {
        _kit.Load();
        Enter(entered);
        _kit.User.MaxUnlockRoomID = max;
        Rooms.InitRoomList();
        Assert.Equal(expected, Rooms.RoomList);
    }

    [Fact]
    public void Room_lookups_at_the_edges_of_the_list()
    {
        _kit.Load();
        Enter(2);
        _kit.User.MaxUnlockRoomID = 2;
        Rooms.Init();
        // In this order no room's index is its id less one except that of room 3, so mixing up ids
        // and positions would show.
        Assert.Equal(new[] { 2, 1, 3 }, Rooms.RoomList);

        // The next room goes by list position: after 1 comes 3, and after 2 comes 1. The unlisted
        // 99 gets the first entry, 2.
        Assert.Equal((3, 1, 2), (Rooms.GetNextRoomId(1), Rooms.GetNextRoomId(2), Rooms.GetNextRoomId(99)));
        // The last room has no successor and returns itself.
        Assert.Equal(3, Rooms.GetNextRoomId(3));
        Assert.Equal((0, 2, 0), (Rooms.GetRoomIndexById(2), Rooms.GetRoomIndexById(3), Rooms.GetRoomIndexById(99)));
        // An index outside the list, on either side, gives 0, which is no room's id in these
        // tables.
        Assert.Equal((2, 3, 0, 0), (Rooms.GetRoomIdByIndex(0), Rooms.GetRoomIdByIndex(2), Rooms.GetRoomIdByIndex(3), Rooms.GetRoomIdByIndex(-1)));
        // Index 0 for an unlisted id, so it counts as unlocked.
        Assert.Equal((true, false, false, true), (Rooms.IsRoomUnlock(2), Rooms.IsRoomUnlock(1), Rooms.IsRoomUnlock(3), Rooms.IsRoomUnlock(99)));
        Assert.Equal(3, Rooms.GetTotalRoomCount());
        // Room 1 stands behind room 2 in the list, so it does not count as unlocked even though
        // its id is below MaxUnlockRoomID.
        Assert.Equal(new[] { 2 }, Rooms.GetAllUnlockedRoomIds());
        Assert.Equal((true, false), (Rooms.HasEnterRoom(2), Rooms.HasEnterRoom(1)));
    }

    [Fact]
    public void A_new_room_is_reported_while_an_unlocked_room_was_never_entered()
    {
        _kit.Load();
        Rooms.Init();
        Assert.False(Rooms.HasNewRoom());

        _kit.User.MaxUnlockRoomID = 2;
        // The list is rebuilt after the limit is raised, so that room 2 takes its place as the
        // highest unlocked room. Loading it next saves an entry for it, which ends its time as a
        // new room.
        Rooms.InitRoomList();
        Assert.True(Rooms.HasNewRoom());
        Rooms.UpdateDataByID(2);
        Assert.False(Rooms.HasNewRoom());
    }

    [Fact]
    public void A_fresh_save_loads_the_first_room_bare_and_saves_it_as_new()
    {
        _kit.Load();
        // Read before Init, so the higher version afterwards shows that creating the room changed
        // the save.
        long version = _kit.User.Version;
        Rooms.Init();

        Assert.Equal(new[] { 1, 2, 3 }, Rooms.RoomList);
        Assert.Equal((1, 1, true), (Rooms.InterDataRoomID, _kit.User.CurrentRoomID, Rooms.IsNewRoom));
        Assert.True(_kit.User.TryGetRoomDataByID(1, out var saved));
        Assert.Equal(("living", 1), (saved!.roomName, saved.id));
        // The keys are compared in order: the saved slots follow the order of the room's slots in
        // the tables.
        Assert.Equal(new[] { "sofa", "lamp", "desk", "rug", "shelf" }, saved.slotData.Keys);
        Assert.All(saved.slotData.Values, s => Assert.Equal(("D", false, false), (s.furnitureLabel, s.watchedAds, s.costDiamond)));
        Assert.True(_kit.User.Version > version);
        Assert.Equal(("D", "D", SelectPanelState.Closed, (string?)null), (Rooms.CurrentFurnitureLabel, Rooms.LastFurnitureLabel, Rooms.selectPanelState, Rooms.SelectSlot));
        Assert.Contains(_kit.Logs.Messages, m => m.Contains("1002") && m.Contains("sofa"));
    }

    [Fact]
    public void Slot_records_take_price_unlock_mode_and_variants_from_the_tables()
    {
        _kit.Load();
        Rooms.Init();
        var rows = Records().Select(r => (r.slotName, r.slotID, r.taskID, r.taskGroup, r.cost, r.unlockedType, r.diamondCost,
            r.furnitureA, r.furnitureB, r.furnitureC, r.roomID, r.curFurnitureLabel)).ToArray();
        // The cost is the price of the slot's task. The rug has no task, which gives task id -1,
        // cost 0 and the AlwaysLocked mode. The lamp has a single piece, so its three variants all
        // read lampA.
        Assert.Equal(new[]
        {
            ("sofa", 11, 1002, 101, 2, RoomSlotUnlockMode.UseStar, 0, "sofa_red", "sofa_blue", "sofa_gold", 1, "D"),
            ("lamp", 12, 1003, 102, 3, RoomSlotUnlockMode.WatchAds, 5, "lampA", "lampA", "lampA", 1, "D"),
            ("desk", 13, 1005, 103, 4, RoomSlotUnlockMode.UseDiamond, 10, "desk_oak", "desk_pine", "desk_glass", 1, "D"),
            ("rug", 14, -1, 103, 0, RoomSlotUnlockMode.AlwaysLocked, 0, "rug_a", "rug_b", "rug_c", 1, "D"),
            ("shelf", 15, 1006, 103, 1, RoomSlotUnlockMode.UseStar, 0, "shelf_a", "shelf_b", "shelf_c", 1, "D"),
        }, rows);
    }

    [Fact]
    public void Furniture_names_and_ids_follow_the_label()
    {
        _kit.Load();
        Rooms.Init();
        Assert.True(Rooms.TryGetRoomSlotData("sofa", out var sofa));
        Assert.True(Rooms.TryGetRoomSlotData("lamp", out var lamp));
        Assert.False(Rooms.TryGetRoomSlotData("bed", out _));
        Assert.False(Rooms.TryGetRoomSlotData(null, out _));

        // D stands for the bare slot and x is no label, so neither has a name.
        Assert.Equal(new[] { "Red Sofa", "Blue Sofa", "Gold Sofa", "", "" }, new[] { "A", "B", "C", "D", "x" }.Select(sofa!.GetFurnitureName));
        // A slot with one piece has a name under A only, although its B and C variants repeat the
        // same asset.
        Assert.Equal(new[] { "Lamp", "", "" }, new[] { "A", "B", "C" }.Select(lamp!.GetFurnitureName));

        var ids = new List<int>();
        foreach (var label in new[] { "D", "A", "B", "C", "E" })
        {
            sofa.curFurnitureLabel = label;
            ids.Add(sofa.GetFurnitureId());
        }
        // Only A, B and C lead to a furniture id; the bare D and the unknown E both give -1.
        Assert.Equal(new[] { -1, 111, 112, 113, -1 }, ids);
        lamp.curFurnitureLabel = "A";
        Assert.Equal(121, lamp.GetFurnitureId());
        lamp.curFurnitureLabel = "B";
        Assert.Equal(-1, lamp.GetFurnitureId());
        Assert.Equal((false, true), (lamp.IsLocked, new RoomSlotData().IsLocked));
    }

    [Fact]
    public void A_clone_copies_every_field_and_changes_apart_from_the_record()
    {
        _kit.Load();
        Rooms.Init();
        Rooms.TryGetRoomSlotData("desk", out var desk);
        // Moves one flag off its default, so a clone that forgot it would differ from the record.
        desk!.watchedAds = true;
        desk.Clone(out var copy);
        Assert.NotSame(desk, copy);
        // Reflection takes in public fields added later without a change here. Constants are
        // skipped because they belong to the type and could not differ between two records.
        foreach (var field in typeof(RoomSlotData).GetFields())
            if (!field.IsLiteral) Assert.Equal(field.GetValue(desk), field.GetValue(copy));
        copy.curFurnitureLabel = "B";
        Assert.Equal("D", desk.curFurnitureLabel);
    }

    [Fact]
    public void Saved_labels_and_flags_are_merged_and_unknown_keys_skipped()
    {
        _kit.Load();
        // The save lacks the lamp, rug and shelf and holds a slot the tables do not know, so both
        // directions of the merge are covered.
        var saved = new RoomData(1, "living");
        saved.slotData["sofa"] = new FurnitureSlotData("B", false, true);
        saved.slotData["desk"] = new FurnitureSlotData("C", true, false);
        saved.slotData["gone"] = new FurnitureSlotData("A");
        _kit.User.AddRoomData(1, saved);

        Rooms.Init();
        Assert.False(Rooms.IsNewRoom);
        Assert.Equal(new[] { ("sofa", "B", false, true), ("lamp", "D", false, false), ("desk", "C", true, false), ("rug", "D", false, false), ("shelf", "D", false, false) },
            Records().Select(r => (r.slotName, r.curFurnitureLabel, r.watchedAds, r.costDiamonds)));
        // Loading leaves the save as it was: slots missing from it are not filled in, and the
        // unknown one is not removed.
        Assert.Equal(new[] { "sofa", "desk", "gone" }, _kit.User.RoomDatas[1].slotData.Keys);
    }

    [Fact]
    public void Reloading_the_room_on_show_keeps_its_records_and_reapplies_the_save()
    {
        _kit.Load();
        Rooms.Init();
        Rooms.TryGetRoomSlotData("sofa", out var sofa);
        // Changes the save behind the manager's back, so the new label can reach the record only
        // through the reload.
        _kit.User.SetFurnitureSlotData(1, "sofa", new FurnitureSlotData("C", true, false));

        Rooms.UpdateDataByID(1);
        Assert.True(Rooms.TryGetRoomSlotData("sofa", out var again));
        // The record must stay the same object, so code still holding it sees the reloaded values.
        Assert.Same(sofa, again);
        Assert.Equal(("C", true), (again!.curFurnitureLabel, again.watchedAds));
    }

    [Fact]
    public void Switching_rooms_rebuilds_the_records_and_saves_the_new_room()
    {
        _kit.Load();
        Rooms.Init();
        // Init has already set this flag for room 1; resetting it shows that the switch to room 2
        // sets it again.
        Rooms.IsNewRoom = false;
        Rooms.UpdateDataByID(2);
        Assert.Equal((2, 2, true), (Rooms.InterDataRoomID, _kit.User.CurrentRoomID, Rooms.IsNewRoom));
        Assert.Equal(new[] { "bed" }, Records().Select(r => r.slotName));
        Assert.Equal(new[] { 1, 2 }, _kit.User.RoomDatas.Keys);
        Assert.Equal(new[] { 1, 2, 3 }, Rooms.RoomList);
    }

    [Fact]
    public void Missing_rows_leave_out_what_they_name_with_an_error_line()
    {
        // The rows are edited before Load so that the tables are built without them. The first
        // column is the slot id, and 12 is the lamp.
        _kit.SlotRows.RemoveAll(s => (int)s[0] == 12);
        _kit.Load();
        Rooms.Init();
        Assert.Equal(new[] { "sofa", "desk", "rug", "shelf" }, Records().Select(r => r.slotName));
        Assert.Contains(_kit.Logs.Messages, m => m.Contains("slot 12"));

        // A room without a row leaves no records from the room shown before and creates no entry
        // in the save.
        Rooms.UpdateDataByID(99);
        Assert.Empty(Records());
        Assert.False(_kit.User.TryGetRoomDataByID(99, out _));
        Assert.Contains(_kit.Logs.Messages, m => m.Contains("room 99"));

        // The map for an unknown room comes back empty, not null.
        Rooms.GenNewRoomSlotsDataFromTable(99, out var none);
        Assert.Empty(none);
    }

    [Fact]
    public void A_bare_save_map_lists_every_slot_of_the_room_as_D()
    {
        _kit.Load();
        // Works without Init, and the last check shows that building the map does not write it to
        // the save.
        Rooms.GenNewRoomSlotsDataFromTable(1, out var map);
        Assert.Equal(new[] { "sofa", "lamp", "desk", "rug", "shelf" }, map.Keys);
        Assert.All(map.Values, s => Assert.Equal(("D", false, false), (s.furnitureLabel, s.watchedAds, s.costDiamond)));
        Assert.Empty(_kit.User.RoomDatas);
    }

    [Fact]
    public void Init_resets_the_selection_state()
    {
        _kit.Load();
        Rooms.Init();
        // Every value is moved off its default first, so a field that Init left alone would be
        // noticed.
        Rooms.SelectSlot = "sofa";
        Rooms.CurrentFurnitureLabel = "A";
        Rooms.LastFurnitureLabel = "B";
        Rooms.selectPanelState = SelectPanelState.Buying;
        Rooms.FriendRoomID = 3;
        // The first Init saved room 1, so this second one finds it there and IsNewRoom ends up
        // false.
        Rooms.Init();
        Assert.Equal(((string?)null, "D", "D", SelectPanelState.Closed, -1, false),
            (Rooms.SelectSlot, Rooms.CurrentFurnitureLabel, Rooms.LastFurnitureLabel, Rooms.selectPanelState, Rooms.FriendRoomID, Rooms.IsNewRoom));
    }
}
