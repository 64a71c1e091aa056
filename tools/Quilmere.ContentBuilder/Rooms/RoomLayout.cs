/*
 * Loads one room's layout from JSON and compares it with the RoomPlan built from the tables.
 * RoomsStep asks PathOf for the file, calls Load for each plan inside its parallel loop and passes
 * the layout on to the art builder. Load stops at the first failure with a BuildException, while
 * Check gathers its findings in a list, so one pass can report several mistakes.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quilmere.ContentBuilder.Rooms;

/// <summary>content/rooms/room_N.json: where the slots and story buttons of a room sit and what each slot draws.</summary>
public sealed class RoomLayout
{
    public const int Width = 720, Height = 1280;

    [JsonPropertyName("room")] public long Room { get; set; }
    /// <summary>The bare room drawing: "living", "kitchen", "garden" or "bedroom".</summary>
    [JsonPropertyName("bare")] public string Bare { get; set; } = "";
    [JsonPropertyName("slots")] public List<LayoutSlot> Slots { get; set; } = [];
    [JsonPropertyName("taskButtons")] public List<StoryButtonData> TaskButtons { get; set; } = [];

    public static string PathOf(string contentRoot, long roomId) => Path.Combine(contentRoot, "rooms", $"room_{roomId}.json");

    public static RoomLayout Load(string path)
    {
        if (!File.Exists(path)) throw new BuildException($"missing room layout {path}");
        try
        {
            // Disallow turns a misspelt property into an error; otherwise it would be dropped and
            // the default kept. A property that is absent still takes its initialiser, so a slot
            // without "sketch" has Sketch true. A file holding only the JSON word null
            // deserializes to null and is reported as empty.
            return JsonSerializer.Deserialize<RoomLayout>(File.ReadAllBytes(path), new JsonSerializerOptions { UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow })
                ?? throw new BuildException($"{path}: empty");
        }
        catch (JsonException e)
        {
            // RoomsStep catches only BuildException per room, so a JSON error is rewrapped to be
            // listed with the other rooms' errors.
            throw new BuildException($"{path}: {e.Message}");
        }
    }

    /// <summary>Problems between the layout and the room the tables define; empty when they agree.</summary>
    public List<string> Check(RoomPlan plan)
    {
        var errors = new List<string>();
        string where = $"room {plan.Id} layout";
        if (Room != plan.Id) errors.Add($"{where}: names room {Room}");
        if (!RoomScenes.IsKnown(Bare)) errors.Add($"{where}: unknown bare room \"{Bare}\" (known: {string.Join(", ", RoomScenes.Names)})");
        var byKey = new Dictionary<string, LayoutSlot>(StringComparer.Ordinal);
        foreach (var s in Slots)
        {
            // The first slot with a key stays in the dictionary and is the one matched against the
            // tables below; a later one is only reported.
            if (!byKey.TryAdd(s.Key, s)) errors.Add($"{where}: slot {s.Key} twice");
            if (!FurnitureKinds.IsKnown(s.Kind)) errors.Add($"{where}: slot {s.Key} has unknown kind \"{s.Kind}\"");
            // The length test comes first because the other tests index the array. Touching the
            // edge is allowed: x 696 with width 24 ends at 720 and passes, x 697 ends at 721 and
            // fails.
            if (s.Rect.Length != 4 || s.Rect[2] < 24 || s.Rect[3] < 24 || s.Rect[0] < 0 || s.Rect[1] < 0
                || s.Rect[0] + s.Rect[2] > Width || s.Rect[1] + s.Rect[3] > Height)
                errors.Add($"{where}: slot {s.Key} rect must be [x, y, w, h] inside {Width}x{Height}, at least 24 px");
            // A null icon does not match this pattern, so leaving it out is valid.
            if (s.Icon is { Length: not 2 }) errors.Add($"{where}: slot {s.Key} icon must be [x, y]");
        }
        foreach (var p in plan.Slots)
        {
            if (!byKey.TryGetValue(p.Key, out var s)) { errors.Add($"{where}: slot {p.Key} of the tables is not placed"); continue; }
            if (p.Mode == SlotMode.Fixed && !s.Sketch) errors.Add($"{where}: fixed slot {p.Key} is shown by its D picture and cannot go without one");
        }
        foreach (var s in Slots)
            if (plan.Slots.All(p => p.Key != s.Key)) errors.Add($"{where}: slot {s.Key} is not a slot of the room");
        // Fixed slots are never bought and need no add button, so a room with nothing but fixed
        // slots skips this rule.
        if (plan.Slots.Count(p => p.Mode != SlotMode.Fixed) > 0 && !Slots.Any(s => !s.Sketch))
            errors.Add($"{where}: one slot must go without a pencil picture (its add button)");
        foreach (long t in plan.StoryTasks)
            if (!TaskButtons.Any(b => b.TaskID == t)) errors.Add($"{where}: story task {t} has no task button");
        foreach (var b in TaskButtons)
        {
            if (!plan.StoryTasks.Contains(b.TaskID)) errors.Add($"{where}: task button {b.TaskID} is not a story task of the room");
            if (TaskButtons.Count(x => x.TaskID == b.TaskID) > 1) errors.Add($"{where}: task button {b.TaskID} twice");
        }
        // A task button listed twice adds the same message once per copy; Distinct folds them into
        // one.
        return errors.Distinct().ToList();
    }
}

public sealed class LayoutSlot
{
    [JsonPropertyName("key")] public string Key { get; set; } = "";
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    [JsonPropertyName("rect")] public int[] Rect { get; set; } = [];
    [JsonPropertyName("z")] public int Z { get; set; }
    [JsonPropertyName("sketch")] public bool Sketch { get; set; } = true;
    /// <summary>Where the slot's button sits when the centre would cover another slot's.</summary>
    [JsonPropertyName("icon")] public int[]? Icon { get; set; }
}
