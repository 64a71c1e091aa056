/*
 * Verifies a finished bundle, given as entry names and bytes, against its room plan. Check
 * collects messages instead of stopping at the first, and returns early only when the FurnitureTex
 * record is missing or unreadable, since the later checks read it. It goes from the plan to the
 * record and on to the picture entries, then back from the record to find slots the plan lacks. An
 * empty list means that no problem was found.
 */
namespace Quilmere.ContentBuilder.Rooms;

/// <summary>
/// Checks a room bundle's entries against the room the tables define: every template, icon and shadow the game
/// will ask for by name, a task button for each story task, the clips of self-animating slots and the four
/// drawings. Returns every problem found.
/// </summary>
public static class RoomBundleCheck
{
    /// <summary>
    /// The eight bytes that open every PNG file; pictures are tested for these only and are not
    /// decoded.
    /// </summary>
    static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static List<string> Check(RoomPlan plan, IReadOnlyDictionary<string, byte[]> entries)
    {
        string where = $"room {plan.Id} ({plan.BundleFile})";
        var errors = new List<string>();
        void Fail(string m) => errors.Add($"{where}: {m}");
        // A null name and a missing entry both count as no picture.
        bool IsPng(string? entry) => entry != null && entries.TryGetValue(entry, out var b) && b.AsSpan().StartsWith(PngSignature);

        foreach (string d in RoomArtBuilder.Drawings)
            if (!IsPng(d + ".png")) Fail($"no drawing \"{d}\"");
        if (!entries.TryGetValue(FurnitureTex.EntryName, out var texBytes)) { Fail($"no \"{FurnitureTex.AssetName}\""); return errors; }
        FurnitureTex tex;
        // The message is added without Fail because Parse has already put the room in front of it.
        try { tex = FurnitureTex.Parse(texBytes, where); }
        catch (BuildException e) { errors.Add(e.Message); return errors; }
        if (tex.Format != FurnitureTex.FormatName || tex.Version != FurnitureTex.CurrentVersion) Fail($"FurnitureTex format {tex.Format} {tex.Version} is not {FurnitureTex.FormatName} {FurnitureTex.CurrentVersion}");
        if (tex.Room != plan.Id) Fail($"FurnitureTex is of room {tex.Room}");
        if (!IsPng(tex.RoomBareBone.Image)) Fail("the bare room has no picture");

        var slotDocs = tex.RoomBareBone.RoomSlots.Slots;
        foreach (var p in plan.Slots)
        {
            // If a name occurs twice, the last one counts, here and for templates and icons below.
            var doc = slotDocs.LastOrDefault(s => s.Name == p.Key);
            // The remaining checks of this slot need its record, so they are skipped.
            if (doc == null) { Fail($"slot {p.Key} is not in the bare room"); continue; }
            if (doc.Fixed != (p.Mode == SlotMode.Fixed)) Fail($"slot {p.Key}: fixed is {doc.Fixed}, the tables say {p.Mode}");
            foreach (var (name, label) in p.Templates())
            {
                var t = tex.AssetsTemplates.LastOrDefault(x => x.Name == name);
                if (t == null) { Fail($"slot {p.Key} has no template {name}"); continue; }
                if (!name.EndsWith(label)) Fail($"template {name} must end in its label {label} (the shadow tint reads it)");
                bool mayLackImage = label == 'D' && !doc.Sketch && p.Mode != SlotMode.Fixed;
                // A null Image passes only for the "D" of a slot that is not fixed and has no
                // sketch; a name that is given must lead to a PNG even there.
                if (t.Image == null ? !mayLackImage : !IsPng(t.Image)) Fail($"template {name} has no Image picture");
                if (!IsPng(t.Shadow)) Fail($"template {name} has no Shadow picture");
            }
            foreach (string icon in p.Icons())
            {
                var i = tex.FurnitureIconTemplates.LastOrDefault(x => x.Name == icon);
                if (i == null || !IsPng(i.Image)) Fail($"slot {p.Key} has no icon {icon}");
            }
            // Comparing with true makes a null clip list fail like one without a match; a clip
            // with no curves does not count.
            if (p.Spine == 1)
                foreach (string suffix in new[] { "choice", "select" })
                    if (doc.Clips?.Any(c => c.Name.EndsWith(suffix, StringComparison.Ordinal) && c.Curves.Count > 0) != true)
                        Fail($"slot {p.Key} plays its own animation (spine 1) but has no clip ending \"{suffix}\"");
        }
        // The reverse direction: a slot in the record that the plan does not know.
        foreach (var s in slotDocs)
            if (plan.Slots.All(p => p.Key != s.Name)) Fail($"slot {s.Name} is not a slot of the room");
        var buttons = tex.RoomBareBone.RoomSlots.StoryButtons;
        foreach (long t in plan.StoryTasks)
            if (!buttons.Any(b => b.TaskID == t)) Fail($"story task {t} has no TaskButton");
        // Reported once per task, however often its button is repeated.
        foreach (var g in buttons.GroupBy(b => b.TaskID).Where(g => g.Count() > 1)) Fail($"TaskButton {g.Key} twice");
        return errors;
    }
}
