using System.Text.RegularExpressions;
using Quilmere.ContentBuilder.Manifest;
using Quilmere.ContentBuilder.Puzzles;
using Quilmere.ContentBuilder.Tables;

namespace Quilmere.ContentBuilder.Rooms;

/// <summary>
/// Builds one bundle per room of the tables from content/rooms/room_N.json: built-in rooms (ota 0) into the
/// built-in folder, the others into the content-server staging folder, where the manifest step lists them.
/// Each bundle is checked against the tables before it is written.
/// </summary>
public sealed partial class RoomsStep : IBuildStep
{
    public const string SharedBundles = "rooms.bundles";

    public string Name => "rooms";
    public int Order => 60;

    /// <summary>The tables a room plan is made of (see <see cref="RoomPlan.FromTables"/>).</summary>
    public static readonly string[] PlanTables = ["house", "room", "room_slot", "furniture", "task_group", "tasks"];

    /// <summary>The layouts and the tables that define the rooms; a change to any other table leaves the bundles alone.</summary>
    public IEnumerable<string> Inputs(BuildContext context) =>
        [Path.Combine(context.ContentRoot, "rooms"), .. PlanTables.Select(t => Path.Combine(TableSet.SourceDir(context.ContentRoot), t + ".tsv"))];

    [GeneratedRegex(@"^room_?\d+\.bundle$")]
    private static partial Regex RoomBundleName();

    public void Run(BuildContext context)
    {
        var set = context.Shared.TryGetValue(TablesStep.SharedTables, out var t) ? (TableSet)t : TableSet.Load(context.ContentRoot);
        var plans = RoomPlan.FromTables(set);
        var built = new (RoomPlan Plan, byte[] Bundle)[plans.Count];
        var errors = new List<string>[plans.Count];
        Parallel.For(0, plans.Count, i =>
        {
            var plan = plans[i];
            try
            {
                var layout = RoomLayout.Load(RoomLayout.PathOf(context.ContentRoot, plan.Id));
                var entries = RoomArtBuilder.Build(plan, layout);
                errors[i] = RoomBundleCheck.Check(plan, entries.ToDictionary(e => e.Name, e => e.Data, StringComparer.Ordinal));
                built[i] = (plan, BundleWriter.Write(entries));
            }
            catch (BuildException e)
            {
                errors[i] = [e.Message];
            }
        });
        var all = errors.SelectMany(e => e).ToList();
        if (all.Count > 0) throw new BuildException("room bundles are incomplete:\n  " + string.Join("\n  ", all));

        string staging = ManifestStep.StagingFolder(context);
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (plan, bundle) in built)
        {
            string path = plan.BuiltIn ? context.Out(plan.BundleFile) : Path.Combine(staging, plan.BundleFile);
            context.WriteFile(path, bundle);
            written.Add(Path.GetFullPath(path));
        }
        // A room that moved between built in and downloaded, or was removed, leaves no old bundle behind.
        foreach (string dir in new[] { context.OutputRoot, staging })
            if (Directory.Exists(dir))
                foreach (string file in Directory.GetFiles(dir, "*.bundle"))
                    if (RoomBundleName().IsMatch(Path.GetFileName(file)) && !written.Contains(Path.GetFullPath(file))) File.Delete(file);
        context.Shared[SharedBundles] = built.Select(b => (b.Plan.BundleFile, b.Plan.BuiltIn, (long)b.Bundle.Length)).ToList();
    }
}
