/*
 * Damages a good room bundle or room layout in one named way and asserts that the matching check
 * reports it. The theory data pairs a breakage key with a fragment of the expected message; the
 * test loads a room, switches on the key to do the damage, runs RoomBundleCheck.Check or
 * RoomLayout.Check and searches the returned errors for the fragment. A new case therefore needs
 * both a data row and a switch arm. The last test instead runs the whole RoomsStep on a temporary
 * copy of the layouts and expects it to throw and leave no room bundle behind.
 */
using Quilmere.ContentBuilder.Rooms;
using Quilmere.ContentBuilder.Tables;
using Quilmere.ContentBuilder.Tests.Tables;

namespace Quilmere.ContentBuilder.Tests.Rooms;

/// <summary>The bundle check and the layout check refuse rooms the game could not show, naming what is missing.</summary>
[Collection(RoomBuildCollection.Name)]
public class RoomCheckTests(RoomBuildFixture build)
{
    /// <summary>
    /// Single throws when the id is absent or doubled, so a test stops here instead of checking the
    /// wrong plan.
    /// </summary>
    RoomPlan Room(long id) => build.Plans.Single(p => p.Id == id);

    public static TheoryData<string, string> BundleBreakages => new()
    {
        { "story-button-gone", "story task 1005 has no TaskButton" },
        { "variant-template-gone", "slot room1_slot1 has no template room1_slot1B" },
        { "variant-picture-gone", "template room1_slot2C has no Image picture" },
        { "bare-template-gone", "slot room1_slot3 has no template room1_slot3D" },
        { "icon-gone", "slot room1_slot1 has no icon room1_slot1C" },
        { "shadow-gone", "template room1_slot4A has no Shadow picture" },
        { "drawing-gone", "no drawing \"BlurDrawing\"" },
        { "clip-gone", "has no clip ending \"select\"" },
        { "slot-view-gone", "slot room1_slot6 is not in the bare room" },
        { "fixed-picture-gone", "template room1_slot7D has no Image picture" },
        { "tex-gone", "no \"FurnitureTex\"" },
        { "tex-other-room", "FurnitureTex is of room 2" },
    };

    [Theory]
    [MemberData(nameof(BundleBreakages))]
    public void A_room_bundle_missing_a_name_is_refused(string breakage, string expected)
    {
        // Edits come in two kinds: removing an entry acts on the bundle at once, while a change to
        // the parsed tex counts for nothing until it is serialized back into the entries.
        var plan = Room(1);
        var entries = build.Entries(plan);
        var tex = FurnitureTex.Parse(entries[FurnitureTex.EntryName], "room 1");
        var slots = tex.RoomBareBone.RoomSlots;
        switch (breakage)
        {
            case "story-button-gone": slots.StoryButtons.RemoveAll(b => b.TaskID == 1005); break;
            case "variant-template-gone": tex.AssetsTemplates.RemoveAll(t => t.Name == "room1_slot1B"); break;
            case "variant-picture-gone": entries.Remove(RoomArtBuilder.ImageEntry("room1_slot2C")); break;
            case "bare-template-gone": tex.AssetsTemplates.RemoveAll(t => t.Name == "room1_slot3D"); break;
            case "icon-gone": entries.Remove(RoomArtBuilder.IconEntry("room1_slot1C")); break;
            // The shadow entry is keyed by the slot name without a variant letter, although the
            // expected error names the template room1_slot4A.
            case "shadow-gone": entries.Remove(RoomArtBuilder.ShadowEntry("room1_slot4")); break;
            case "drawing-gone": entries.Remove("BlurDrawing.png"); break;
            case "clip-gone": slots.Slots.Single(s => s.Name == "room1_slot1").Clips!.RemoveAll(c => c.Name.EndsWith("select")); break;
            case "slot-view-gone": slots.Slots.RemoveAll(s => s.Name == "room1_slot6"); break;
            case "fixed-picture-gone": tex.AssetsTemplates.Single(t => t.Name == "room1_slot7D").Image = null; break;
            case "tex-gone": entries.Remove(FurnitureTex.EntryName); break;
            case "tex-other-room": tex.Room = 2; break;
            // A data row whose key has no arm fails here, rather than running the check on an
            // undamaged bundle.
            default: throw new ArgumentException(breakage);
        }
        // The guard matters for "tex-gone": an unconditional write would put the removed entry
        // back and undo the damage.
        if (entries.ContainsKey(FurnitureTex.EntryName)) entries[FurnitureTex.EntryName] = tex.ToUtf8();
        var errors = RoomBundleCheck.Check(plan, entries);
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void The_bare_picture_may_be_missing_only_where_the_layout_offers_the_add_button()
    {
        var plan = Room(1);
        var entries = build.Entries(plan);
        var tex = FurnitureTex.Parse(entries[FurnitureTex.EntryName], "room 1");
        Assert.Null(tex.AssetsTemplates.Single(t => t.Name == "room1_slot9D").Image);
        // This clean result is the baseline: slot 9 already lacks its bare picture, so the error
        // below comes from the Sketch flag alone.
        Assert.Empty(RoomBundleCheck.Check(plan, entries));
        tex.RoomBareBone.RoomSlots.Slots.Single(s => s.Name == "room1_slot9").Sketch = true;
        entries[FurnitureTex.EntryName] = tex.ToUtf8();
        Assert.Contains(RoomBundleCheck.Check(plan, entries), e => e.Contains("template room1_slot9D has no Image picture"));
    }

    public static TheoryData<string, string> LayoutBreakages => new()
    {
        { "button-gone", "story task 3001 has no task button" },
        { "slot-gone", "slot room3_slot2 of the tables is not placed" },
        { "unknown-kind", "unknown kind \"sofa_bed\"" },
        { "outside", "rect must be [x, y, w, h] inside 720x1280" },
        { "every-slot-sketched", "one slot must go without a pencil picture" },
        { "stranger-button", "task button 3002 is not a story task" },
    };

    [Theory]
    [MemberData(nameof(LayoutBreakages))]
    public void A_layout_that_disagrees_with_the_tables_is_refused(string breakage, string expected)
    {
        var layout = RoomLayout.Load(RoomLayout.PathOf(Path.Combine(TestRepo.Root, "content"), 3));
        // The untouched layout has to pass first, so that an error found after the switch is owed
        // to the edit.
        Assert.Empty(layout.Check(Room(3)));
        switch (breakage)
        {
            case "button-gone": layout.TaskButtons.RemoveAll(b => b.TaskID == 3001); break;
            case "slot-gone": layout.Slots.RemoveAll(s => s.Key == "room3_slot2"); break;
            case "unknown-kind": layout.Slots[0].Kind = "sofa_bed"; break;
            // The right edge is 600 + 200 = 800, past 720, and the bottom edge is 1200 + 200 =
            // 1400, past 1280.
            case "outside": layout.Slots[1].Rect = [600, 1200, 200, 200]; break;
            case "every-slot-sketched": layout.Slots.ForEach(s => s.Sketch = true); break;
            case "stranger-button": layout.TaskButtons.Add(new StoryButtonData { TaskID = 3002, X = 10, Y = 10 }); break;
            default: throw new ArgumentException(breakage);
        }
        Assert.Contains(layout.Check(Room(3)), e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void The_rooms_step_fails_without_writing_when_a_layout_lacks_a_story_button()
    {
        using var repo = new TempRepo();
        string rooms = Path.Combine(repo.Root, "content", "rooms");
        Directory.CreateDirectory(rooms);
        // The layouts are copied so that the edit below leaves the repository's own files alone.
        foreach (string f in Directory.GetFiles(Path.Combine(TestRepo.Root, "content", "rooms"), "*.json"))
            File.Copy(f, Path.Combine(rooms, Path.GetFileName(f)));
        string path = Path.Combine(rooms, "room_2.json");
        // ReadAllLines finishes before the same path is opened for writing. Dropping the line of
        // task 2005 would leave a comma dangling after the entry before it, so the line ending in
        // y 1050 loses its comma. Both matches are on literal text, so reformatting room_2.json or
        // moving that button means changing this line too.
        File.WriteAllLines(path, File.ReadAllLines(path).Where(l => !l.Contains("\"taskID\": 2005")).Select(l => l.Replace("\"y\": 1050},", "\"y\": 1050}")));
        var ctx = repo.Context();
        var e = Assert.Throws<BuildException>(() => new RoomsStep().Run(ctx));
        Assert.Contains("room 2 layout: story task 2005 has no task button", e.Message);
        // The folder may not exist after the failure; testing that first keeps GetFiles from
        // throwing.
        Assert.False(Directory.Exists(ctx.OutputRoot) && Directory.GetFiles(ctx.OutputRoot, "room_*.bundle").Length > 0);
    }
}
