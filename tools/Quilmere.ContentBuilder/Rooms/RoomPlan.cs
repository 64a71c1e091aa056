using Quilmere.ContentBuilder.Tables;

namespace Quilmere.ContentBuilder.Rooms;

/// <summary>How a slot's furniture is chosen: three variants, one piece without a choice, or fixed furniture never bought.</summary>
public enum SlotMode { Three, Single, Fixed }

/// <summary>One slot of a room as the tables define it, with the art names the game will ask its bundle for.</summary>
public sealed record SlotPlan(string Key, long SlotId, SlotMode Mode, IReadOnlyList<string> Variants, long Spine)
{
    public string Bare => Key + "D";

    /// <summary>The image templates the bundle must hold for this slot: the distinct variant names and the bare one.</summary>
    public IEnumerable<(string Name, char Label)> Templates()
    {
        if (Mode != SlotMode.Fixed)
            foreach (var (name, i) in Variants.Distinct(StringComparer.Ordinal).Select((n, i) => (n, i)))
                yield return (name, "ABC"[i]);
        yield return (Bare, 'D');
    }

    /// <summary>The icon templates (the choice panel and the slot buttons show the variants).</summary>
    public IEnumerable<string> Icons() => Mode == SlotMode.Fixed ? [] : Variants.Distinct(StringComparer.Ordinal);
}

/// <summary>A room of the tables: its bundle, whether it is built in, its slots in table order and its story tasks.</summary>
public sealed record RoomPlan(long Id, string ResourceName, string BundleFile, bool BuiltIn, IReadOnlyList<SlotPlan> Slots, IReadOnlyList<long> StoryTasks)
{
    public static string BundleFileOf(string bundleName) => bundleName.ToLowerInvariant() + ".bundle";

    /// <summary>Every room of the tables, in house order.</summary>
    public static List<RoomPlan> FromTables(TableSet set)
    {
        var house = set["house"];
        var room = set["room"];
        var slot = set["room_slot"];
        var furn = set["furniture"];
        var groups = set["task_group"];
        var tasks = set["tasks"];
        var plans = new List<RoomPlan>();
        foreach (var h in house.Rows)
            foreach (long rid in Ids(house.Text(h, "room_ids")))
            {
                var r = room.FindRow(rid) ?? throw new BuildException($"house {h[0]}: room {rid} does not exist");
                var slots = new List<SlotPlan>();
                foreach (long sid in Ids(room.Text(r, "slot_ids")))
                {
                    var s = slot.FindRow(sid) ?? throw new BuildException($"room {rid}: slot {sid} does not exist");
                    string key = slot.Text(s, "resource_name");
                    string fids = slot.Text(s, "furniture_ids").Trim();
                    var ids = Ids(fids);
                    SlotMode mode = fids == "-1" ? SlotMode.Fixed : ids.Count == 1 ? SlotMode.Single : SlotMode.Three;
                    var variants = mode == SlotMode.Three
                        ? ids.Select(f => furn.FindRow(f) is { } fr ? furn.Text(fr, "resource_name") : throw new BuildException($"slot {sid}: furniture {f} does not exist")).ToList()
                        : [key + "A", key + "A", key + "A"];
                    slots.Add(new SlotPlan(key, sid, mode, variants, slot.Int(s, "spine")));
                }
                var story = new List<long>();
                foreach (long gid in Ids(room.Text(r, "task_force")))
                    if (groups.FindRow(gid) is { } g)
                        foreach (long tid in Ids(groups.Text(g, "tasks_id")))
                            if (tasks.FindRow(tid) is { } t && tasks.Int(t, "type") is 2 or 3) story.Add(tid);
                plans.Add(new RoomPlan(rid, room.Text(r, "resource_name"), BundleFileOf(room.Text(r, "bundle_name")),
                    room.Int(r, "ota") == 0, slots, story));
            }
        return plans;
    }

    private static List<long> Ids(string cell) =>
        cell.Split(',').Select(s => s.Trim()).Where(s => s.Length > 0)
            .Select(s => long.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long v)
                ? v : throw new BuildException($"\"{cell}\" is not a list of ids")).ToList();
}
