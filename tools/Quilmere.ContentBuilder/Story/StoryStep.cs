/*
 * Run drives the step: Read collects the names the tables use, Missing checks them against the
 * drawings and sounds, and then all pictures are rendered in parallel into one dictionary keyed by
 * name. Bundle and the built-in output both take their PNG bytes from it, so a picture is rendered
 * once even if it is written twice. The template methods return plain dictionaries that Json
 * serialises, and they refer to pictures as name plus ".png". One name thus ties together table
 * row, drawing, template and file, and has to be changed in all of them.
 */
using System.Text.Json;
using SkiaSharp;
using Quilmere.ContentBuilder.Art;
using Quilmere.ContentBuilder.Audio;
using Quilmere.ContentBuilder.Manifest;
using Quilmere.ContentBuilder.Puzzles;
using Quilmere.ContentBuilder.Tables;

namespace Quilmere.ContentBuilder.Story;

/// <summary>
/// Draws the story templates (character portraits, story items, scene animations) and the opening story's
/// pictures, and packs "role.bundle", "booster.bundle" and "plot_anim.bundle" into the content server's staging
/// folder, each with its asset list first. The lead character's portraits and the first story item are also built
/// in ("Role/", "Booster/"), and so is "Op_Dialog/". Fails when a table names a template nothing draws, or a story
/// line a sound the audio bank lacks. Format: content/story/README.md.
/// </summary>
public sealed class StoryStep : IBuildStep
{
    public const string RoleBundle = "role.bundle", BoosterBundle = "booster.bundle", AnimBundle = "plot_anim.bundle";
    /// <summary>
    /// Each name serves twice in Bundle: as the "format" value and, with ".json" added, as the name
    /// of the bundle's first entry.
    /// </summary>
    public const string RoleList = "PlotRoleAssets", BoosterList = "PlotBoosterAssets", AnimList = "PlotAnimAssets";
    public const string RoleFolder = "Role", BoosterFolder = "Booster", OpFolder = "Op_Dialog", OpTemplate = "Op_Dialog";
    /// <summary>The character whose expressions are built in, so the first scenes never wait for a download.</summary>
    public const long LeadCharacter = 1;

    public string Name => "story templates";
    public int Order => 70;

    /// <summary>The tables that name templates and line sounds; the pictures themselves are drawn by code.</summary>
    internal static readonly string[] ReadTables = ["roles_emotion", "tasks", "story"];

    /// <summary>
    /// Reports the story folder and the source file of each table in ReadTables. If Read starts
    /// using another table, add it there too, or changes to that table will not count as inputs.
    /// </summary>
    public IEnumerable<string> Inputs(BuildContext context) =>
        [Path.Combine(context.ContentRoot, "story"), .. ReadTables.Select(t => Path.Combine(TableSet.SourceDir(context.ContentRoot), t + ".tsv"))];

    /// <summary>Every portrait by its template name (the names of roles_emotion.res).</summary>
    internal static readonly IReadOnlyDictionary<string, Action<Painter>> PortraitDrawings = new Dictionary<string, Action<Painter>>(StringComparer.Ordinal)
    {
        ["mia_normal"] = Portraits.Person(Portraits.Mia, Expression.Normal),
        ["mia_happy"] = Portraits.Person(Portraits.Mia, Expression.Happy),
        ["mia_sad"] = Portraits.Person(Portraits.Mia, Expression.Sad),
        ["mia_surprised"] = Portraits.Person(Portraits.Mia, Expression.Surprised),
        ["rose_normal"] = Portraits.Person(Portraits.Rose, Expression.Normal),
        ["rose_happy"] = Portraits.Person(Portraits.Rose, Expression.Happy),
        ["leo_normal"] = Portraits.Person(Portraits.Leo, Expression.Normal),
        ["leo_happy"] = Portraits.Person(Portraits.Leo, Expression.Happy),
        ["biscuit_normal"] = Portraits.Cat(Expression.Normal),
        ["biscuit_happy"] = Portraits.Cat(Expression.Happy),
    };

    /// <summary>What the tables ask of this step.</summary>
    internal sealed record Needs(
        IReadOnlyList<(string Name, long Expression)> Roles,
        IReadOnlyList<(string Name, long Task)> Props,
        IReadOnlyList<(string Name, string Line)> Animations,
        IReadOnlyList<(string Name, string Line)> Sounds);

    /// <summary>
    /// Pairs each name with the key of its row so that Missing can say where a bad name stands.
    /// </summary>
    internal static Needs Read(TableSet set)
    {
        var emotion = set["roles_emotion"];
        var tasks = set["tasks"];
        var story = set["story"];
        // Story lines with an empty animation or sound are skipped, since both are optional. An
        // empty portrait or type-3 item name is kept and so ends up as an error. The casts must
        // match the key's stored type: long for emotions and tasks, string for story lines.
        return new Needs(
            emotion.Rows.Select(r => (emotion.Text(r, "res"), (long)r[0])).ToList(),
            tasks.Rows.Where(r => tasks.Int(r, "type") == 3).Select(r => (tasks.Text(r, "stroy_props"), (long)r[0])).ToList(),
            story.Rows.Where(r => story.Text(r, "animation").Length > 0).Select(r => (story.Text(r, "animation"), (string)r[0])).ToList(),
            story.Rows.Where(r => story.Text(r, "audido").Length > 0).Select(r => (story.Text(r, "audido"), (string)r[0])).ToList());
    }

    /// <summary>Every name the tables use that nothing draws or plays, as readable lines.</summary>
    internal static List<string> Missing(Needs needs, IReadOnlyCollection<string> clips)
    {
        // Errors are gathered rather than thrown one at a time, so one build shows them all. The
        // check goes one way: a drawing that no table mentions is no error and is still bundled.
        var errors = new List<string>();
        foreach (var (name, id) in needs.Roles)
            if (!PortraitDrawings.ContainsKey(name)) errors.Add($"roles_emotion {id}: no portrait is drawn for \"{name}\"");
        foreach (var (name, id) in needs.Props)
            if (!Props.All.ContainsKey(name)) errors.Add($"tasks {id}: no story item is drawn for \"{name}\"");
        foreach (var (name, line) in needs.Animations)
            if (!SceneAnimations.All.Any(a => a.Name == name)) errors.Add($"story \"{line}\": no scene animation is made for \"{name}\"");
        foreach (var (name, line) in needs.Sounds)
            if (!clips.Contains(name)) errors.Add($"story \"{line}\": the audio bundle has no sound \"{name}\"");
        return errors;
    }

    public void Run(BuildContext context)
    {
        // Uses the tables an earlier step has shared, or loads them from the content folder when
        // there are none, so this step also works without that one.
        var set = context.Shared.TryGetValue(TablesStep.SharedTables, out var t) ? (TableSet)t : TableSet.Load(context.ContentRoot);
        var needs = Read(set);
        var errors = Missing(needs, AudioStep.ClipNames().ToHashSet(StringComparer.Ordinal));
        // Thrown before anything is rendered or written, so a bad name leaves no half-finished
        // output from this step.
        if (errors.Count > 0) throw new BuildException("story templates are missing:\n  " + string.Join("\n  ", errors));

        // The parallel jobs below share this typeface, so it has to stay alive until they are
        // done.
        using var font = LoadFont(context);
        var pictures = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var jobs = new List<(string Name, int W, int H, Action<Painter> Draw)>();
        jobs.AddRange(PortraitDrawings.Select(kv => (kv.Key, Portraits.Width, Portraits.Height, kv.Value)));
        jobs.AddRange(Props.All.Select(kv => (kv.Key, Props.Size, Props.Size, kv.Value)));
        jobs.AddRange(SceneAnimations.All.Select(a => (a.Name, a.Width, a.Height, a.Draw)));
        jobs.AddRange(CutscenePanels.All.Select(c => (c.Name, CutscenePanels.Width, CutscenePanels.Height, c.Draw)));
        // Each job writes only its own slot, so no lock is needed.
        var rendered = new byte[jobs.Count][];
        Parallel.For(0, jobs.Count, i => rendered[i] = Painter.RenderPng(jobs[i].W, jobs[i].H, font, jobs[i].Draw));
        // The dictionary is filled after the parallel loop because it does not support concurrent
        // writes. Add throws if two drawings from any of the four groups share a name, instead of
        // letting one replace the other.
        for (int i = 0; i < jobs.Count; i++) pictures.Add(jobs[i].Name, rendered[i]);

        string staging = ManifestStep.StagingFolder(context);
        // Ordinal sorting fixes the order of the bundle entries whatever the dictionary order or
        // the machine's culture. The same sorted list supplies templates and pictures, so both run
        // in step.
        var roles = PortraitDrawings.Keys.Order(StringComparer.Ordinal).ToList();
        var props = Props.All.Keys.Order(StringComparer.Ordinal).ToList();
        context.WriteFile(Path.Combine(staging, RoleBundle), Bundle(RoleList, "roleAssets", roles.Select(RoleTemplate), roles, pictures));
        context.WriteFile(Path.Combine(staging, BoosterBundle), Bundle(BoosterList, "boosterAssets", props.Select(PropTemplate), props, pictures));
        var anims = SceneAnimations.All.OrderBy(a => a.Name, StringComparer.Ordinal).ToList();
        context.WriteFile(Path.Combine(staging, AnimBundle),
            Bundle(AnimList, "animationAssets", anims.Select(AnimTemplate), anims.Select(a => a.Name).ToList(), pictures));

        // Missing has already confirmed that these table names have drawings, so the picture
        // lookups here and in the next loop find their entries.
        foreach (string name in BuiltInRoles(set))
        {
            context.WriteFile(context.Out(RoleFolder, name + ".json"), Json(RoleTemplate(name)));
            context.WriteFile(context.Out(RoleFolder, name + ".png"), pictures[name]);
        }
        foreach (string name in BuiltInProps(set))
        {
            context.WriteFile(context.Out(BoosterFolder, name + ".json"), Json(PropTemplate(name)));
            context.WriteFile(context.Out(BoosterFolder, name + ".png"), pictures[name]);
        }
        // The panels are written only to this folder and go into none of the three bundles.
        foreach (var (name, _) in CutscenePanels.All) context.WriteFile(context.Out(OpFolder, name + ".png"), pictures[name]);
        context.WriteFile(context.Out(OpFolder, OpTemplate + ".json"), Json(OpDialogTemplate()));
    }

    /// <summary>The lead's expressions, in table order.</summary>
    internal static List<string> BuiltInRoles(TableSet set)
    {
        // Integer division takes the character from the row id: 100 to 199 give 1, the lead, while
        // 203 gives 2. Distinct keeps a picture used by several rows from being written
        // repeatedly.
        var emotion = set["roles_emotion"];
        return emotion.Rows.Where(r => (long)r[0] / 100 == LeadCharacter).Select(r => emotion.Text(r, "res")).Distinct().ToList();
    }

    /// <summary>The item of the first type-3 task, the one the first room reaches.</summary>
    internal static List<string> BuiltInProps(TableSet set)
    {
        // Row order in the table decides which task is first. Without a type-3 task the list is
        // empty and no item is built in.
        var tasks = set["tasks"];
        return tasks.Rows.Where(r => tasks.Int(r, "type") == 3).Select(r => tasks.Text(r, "stroy_props")).Take(1).ToList();
    }

    static SKTypeface LoadFont(BuildContext context)
    {
        string path = Path.Combine(context.ContentRoot, ArtStep.FontFile);
        // FromFile returns null for a file it cannot read as a font, so both a missing and an
        // unreadable file end in the system's default typeface.
        return (File.Exists(path) ? SKTypeface.FromFile(path) : null) ?? SKTypeface.Default;
    }

    /// <summary>
    /// Packs the JSON list as the first entry, followed by one PNG per name. The caller must pass
    /// templates and names for the same items; a name without a picture throws here.
    /// </summary>
    static byte[] Bundle(string list, string member, IEnumerable<Dictionary<string, object>> templates, List<string> names, Dictionary<string, byte[]> pictures)
    {
        var doc = new Dictionary<string, object> { ["format"] = list, ["version"] = 1, [member] = templates.ToList() };
        var entries = new List<(string, byte[])> { (list + ".json", Json(doc)) };
        entries.AddRange(names.Select(n => (n + ".png", pictures[n])));
        return BundleWriter.Write(entries);
    }

    /// <summary>
    /// The pivot (0.5, 0) is the middle of the bottom edge, where the shoulders leave the picture.
    /// The sprite value must equal the PNG's entry name in the bundle and its file name in the
    /// built-in folder.
    /// </summary>
    internal static Dictionary<string, object> RoleTemplate(string name) => new()
    {
        ["name"] = name,
        ["width"] = Portraits.Width,
        ["height"] = Portraits.Height,
        ["pivot"] = new[] { 0.5, 0.0 },
        ["RoleView"] = new Dictionary<string, object> { ["sprite"] = name + ".png" },
    };

    internal static Dictionary<string, object> PropTemplate(string name) => new()
    {
        ["name"] = name,
        ["width"] = Props.Size,
        ["height"] = Props.Size,
        ["image"] = name + ".png",
    };

    /// <summary>
    /// The "Image" key matches the path used by the clip's curves; renaming one without the other
    /// separates the motion from its picture.
    /// </summary>
    static Dictionary<string, object> AnimTemplate(SceneAnimation a) => new()
    {
        ["name"] = a.Name,
        ["width"] = a.Width,
        ["height"] = a.Height,
        ["Image"] = a.Name + ".png",
        ["clip"] = ClipJson(a.Clip),
    };

    /// <summary>
    /// Each key is turned into a two-number array because the serializer skips the fields of a
    /// value tuple by default and would write empty objects.
    /// </summary>
    static Dictionary<string, object> ClipJson(Clip c) => new()
    {
        ["name"] = c.Name,
        ["length"] = c.Length,
        ["wrap"] = c.Wrap,
        ["curves"] = c.Curves.Select(k => new Dictionary<string, object>
        {
            ["path"] = k.Path,
            ["property"] = k.Property,
            ["keys"] = k.Keys.Select(x => new[] { x.Time, x.Value }).ToList(),
        }).ToList(),
    };

    /// <summary>The cutscene's pictures by view member, and its two clips.</summary>
    internal static Dictionary<string, object> OpDialogTemplate() => new()
    {
        ["format"] = OpTemplate,
        ["version"] = 1,
        ["width"] = CutscenePanels.Width,
        ["height"] = CutscenePanels.Height,
        ["pictures"] = new Dictionary<string, object>
        {
            ["op1"] = "op_panel_1.png", ["op2"] = "op_panel_2.png", ["op2Bg"] = "op2_bg.png",
            ["op3"] = "op_panel_3.png", ["op4"] = "op_panel_4.png", ["opCut"] = "op_cut.png",
        },
        ["clips"] = new List<object>
        {
            // The cut fades in over its first part; the dialog holds it at 1.2 s, fully shown.
            ClipJson(new Clip("Ani-Op_cut", 1.2, "Once", [new("", "Alpha", [(0, 0), (0.4, 1), (1.2, 1)])])),
            // The sunny cottage breathes in once the panel is up.
            ClipJson(new Clip("Ani-Op_4", 3.0, "Once",
                [new("", "ScaleX", [(0, 1), (3.0, 1.06)]), new("", "ScaleY", [(0, 1), (3.0, 1.06)])])),
        },
    };

    /// <summary>
    /// One shared instance lets the serializer reuse its cached type information between calls.
    /// </summary>
    static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true };

    static byte[] Json(object value)
    {
        // Indented output uses the platform's line ending, so it is normalised to give the same
        // bytes on each system. Line breaks inside string values are already escaped and stay
        // untouched. GetBytes adds no byte order mark.
        string text = JsonSerializer.Serialize(value, JsonOptions).Replace("\r\n", "\n") + "\n";
        return System.Text.Encoding.UTF8.GetBytes(text);
    }
}
