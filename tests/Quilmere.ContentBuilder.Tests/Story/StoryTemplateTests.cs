/*
 * Tests the story step's output: repeatable bytes, table names that resolve to built templates,
 * picture sizes and transparency, animation curves, and refusal of names nothing supplies.
 * StoryBuildFixture builds into two separate folders and runs the manifest step on the first;
 * xunit shares that one result across the collection, so a test that needs altered tables works on
 * clones. Index opens a bundle through the engine's reader and maps template names to JSON, while
 * Entries gives the raw bytes that the picture tests decode. The preview test lays the same
 * pictures out on sheets and saves them only when an environment variable names a folder.
 */
using System.Text.Json;
using Quilmere.ContentBuilder.Audio;
using Quilmere.ContentBuilder.Manifest;
using Quilmere.ContentBuilder.Puzzles;
using Quilmere.ContentBuilder.Story;
using Quilmere.ContentBuilder.Tables;
using Quilmere.Engine;
using SkiaSharp;

namespace Quilmere.ContentBuilder.Tests.Story;

/// <summary>Runs the story step twice from the repository's sources into fresh folders, then the manifest step on the first.</summary>
public sealed class StoryBuildFixture : IDisposable
{
    public StoryBuildFixture()
    {
        Tables = TableSet.Load(Path.Combine(TestRepo.Root, "content"));
        First = Build("a");
        Second = Build("b");
        // The manifest needs a finished build to list. The second build gets none, which is why
        // the comparison test leaves the ota/ paths out of the first build's file list.
        new ManifestStep().Run(First);
    }

    /// <summary>
    /// Property initialisers run before the constructor body, so the folder is ready when Build
    /// asks for its subfolders.
    /// </summary>
    internal TempDir Dir { get; } = new();
    public TableSet Tables { get; }
    public BuildContext First { get; }
    public BuildContext Second { get; }

    /// <summary>
    /// Each name gets its own pair of output folders and a new context, so the second run cannot
    /// pick up files from the first and hide a difference.
    /// </summary>
    BuildContext Build(string name)
    {
        var ctx = new BuildContext(TestRepo.Root, Dir.Sub(name, "builtin"), Dir.Sub(name, "contentserver"));
        new StoryStep().Run(ctx);
        return ctx;
    }

    public string BundlePath(string bundle) => Path.Combine(ManifestStep.StagingFolder(First), bundle);

    public Dictionary<string, byte[]> Entries(string bundle) => BundleWriter.Read(File.ReadAllBytes(BundlePath(bundle)));

    /// <summary>
    /// xunit disposes a collection fixture after the collection's last test, so the built files
    /// stay readable for all of them.
    /// </summary>
    public void Dispose() => Dir.Dispose();
}

/// <summary>
/// The name is the link between this definition and the test class's Collection attribute; xunit
/// uses it to find the fixture, build it once and pass it to the constructor.
/// </summary>
[CollectionDefinition(Name)]
public sealed class StoryBuildCollection : ICollectionFixture<StoryBuildFixture>
{
    public const string Name = "story build";
}

[Collection(StoryBuildCollection.Name)]
public class StoryTemplateTests(StoryBuildFixture build)
{
    /// <summary>
    /// List is both the name of the bundle's first asset and its "format" value. Member is the JSON
    /// property holding the template array, and Type is the group under "assets" in the manifest as
    /// well as the key used for lookups below.
    /// </summary>
    static readonly (string Bundle, string List, string Member, string Type)[] Bundles =
    [
        (StoryStep.RoleBundle, StoryStep.RoleList, "roleAssets", "role"),
        (StoryStep.BoosterBundle, StoryStep.BoosterList, "boosterAssets", "booster"),
        (StoryStep.AnimBundle, StoryStep.AnimList, "animationAssets", "plot_anim"),
    ];

    [Fact]
    public void Two_builds_are_byte_identical_and_the_story_bundles_are_listed_by_type_for_download()
    {
        var files = MediaBuildFixture.Files(build.First.OutputRoot).Where(f => !f.StartsWith("ota/", StringComparison.Ordinal)).ToList();
        // Comparing the path lists first catches a file that exists in one build only; the loop
        // then compares contents path by path.
        Assert.Equal(files, MediaBuildFixture.Files(build.Second.OutputRoot));
        foreach (string f in files)
            Assert.Equal(File.ReadAllBytes(Path.Combine(build.First.OutputRoot, f)), File.ReadAllBytes(Path.Combine(build.Second.OutputRoot, f)));

        using var manifest = JsonDocument.Parse(File.ReadAllText(ManifestStep.BuiltinManifestPath(build.First)));
        foreach (var (bundle, _, _, type) in Bundles)
        {
            Assert.Equal(File.ReadAllBytes(build.BundlePath(bundle)), File.ReadAllBytes(Path.Combine(ManifestStep.StagingFolder(build.Second), bundle)));
            Assert.Equal(type, ManifestStep.TypeOf(bundle));
            // GetProperty throws when a name is absent, so this chain is itself the test that the
            // bundle is listed under its type.
            string hash = manifest.RootElement.GetProperty("assets").GetProperty(type).GetProperty(bundle).GetString()!;
            Assert.Equal(ManifestStep.Md5Hex(File.ReadAllBytes(build.BundlePath(bundle))), hash);
            // Downloaded only: the built-in folder holds single templates, never the bundles.
            Assert.False(File.Exists(build.First.Out(bundle)));
        }
    }

    /// <summary>Every template a story line, an expression or a story item names, looked up as the game does.</summary>
    [Fact]
    public void Every_template_the_tables_name_is_built_in_or_in_its_bundle_and_every_line_sound_exists()
    {
        // Building the index already asserts the format of each bundle and that the pictures its
        // templates name are present; the loops below only look names up.
        var index = Bundles.ToDictionary(b => b.Type, b => Index(b.Bundle, b.List, b.Member));
        var clips = AudioStep.ClipNames().ToHashSet();
        var set = build.Tables;
        // Misses are gathered over the three tables and reported together, so one failing run
        // shows the full list.
        var missing = new List<string>();
        var story = set["story"];
        foreach (var r in story.Rows)
        {
            string anim = story.Text(r, "animation"), sound = story.Text(r, "audido");
            // Empty text means the row asks for no animation or sound, so it is passed over.
            if (anim.Length > 0 && !index["plot_anim"].ContainsKey(anim)) missing.Add($"story {r[0]} animation {anim}");
            if (sound.Length > 0 && !clips.Contains(sound)) missing.Add($"story {r[0]} sound {sound}");
        }
        var emotion = set["roles_emotion"];
        foreach (var r in emotion.Rows)
        {
            string res = emotion.Text(r, "res");
            // The built-in file is tried first, then the downloaded bundle. An empty res is not
            // passed over here as the story columns are.
            if (!File.Exists(build.First.Out("Role", res + ".json")) && !index["role"].ContainsKey(res)) missing.Add($"roles_emotion {r[0]} {res}");
        }
        var tasks = set["tasks"];
        // The prop column is looked up for rows of type 3 only; rows of another type are not
        // examined.
        foreach (var r in tasks.Rows.Where(r => tasks.Int(r, "type") == 3))
        {
            string prop = tasks.Text(r, "stroy_props");
            if (!File.Exists(build.First.Out("Booster", prop + ".json")) && !index["booster"].ContainsKey(prop)) missing.Add($"tasks {r[0]} {prop}");
        }
        Assert.True(missing.Count == 0, "not found: " + string.Join(", ", missing));

        // Both roads are used: the lead and the first item built in, everyone else only downloaded.
        Assert.Equal(["mia_happy", "mia_normal", "mia_sad", "mia_surprised"], BuiltIn("Role"));
        Assert.Equal(["prop_photo"], BuiltIn("Booster"));
        Assert.Contains("rose_normal", index["role"].Keys);
        // These minimum counts keep the story loop from passing emptily: with both columns blank
        // it would find nothing missing.
        Assert.True(story.Rows.Count(r => story.Text(r, "animation").Length > 0) >= 1);
        Assert.True(story.Rows.Count(r => story.Text(r, "audido").Length > 0) >= 3);
        // Every expression named in the tables is drawn, four for the lead and at least two for the others.
        var perCharacter = emotion.Rows.GroupBy(r => (long)r[0] / 100).ToDictionary(g => g.Key, g => g.Count());
        // The keys are row ids divided by 100 in whole numbers, so ids 100 to 199 share key 1, and
        // each count is the number of expression rows for that key.
        Assert.Equal(4, perCharacter[StoryStep.LeadCharacter]);
        Assert.All(perCharacter.Values, n => Assert.True(n >= 2));
    }

    /// <summary>
    /// GetFiles promises no order, so names are sorted ordinally to match the expected lists, which
    /// are written in that order.
    /// </summary>
    List<string> BuiltIn(string folder) =>
        Directory.GetFiles(build.First.Out(folder), "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList()!;

    /// <summary>The asset list (the bundle's first asset, read by the engine's bundle reader) by template name.</summary>
    Dictionary<string, JsonElement> Index(string bundle, string list, string member)
    {
        var b = AssetBundle.LoadFromFile(build.BundlePath(bundle)) ?? throw new InvalidOperationException(bundle);
        // The finally block unloads the bundle even when an assertion inside fails.
        try
        {
            // The unnamed LoadAsset call below relies on the list being the first asset, so its
            // position is checked before it is read.
            Assert.Equal(list + ".json", b.GetAllAssetNames()[0]);
            byte[] first = b.LoadAsset<byte[]>()!;
            using var doc = JsonDocument.Parse(first);
            Assert.Equal(list, doc.RootElement.GetProperty("format").GetString());
            var map = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var t in doc.RootElement.GetProperty(member).EnumerateArray())
            {
                // Clone detaches the element from the document, which is disposed when this method
                // returns; without it the caller would read a dead element. A repeated template
                // name replaces the earlier one.
                map[t.GetProperty("name").GetString()!] = t.Clone();
                // Every picture a template names is in the same bundle.
                foreach (string pic in Pictures(t)) Assert.True(b.Contains(pic), $"{bundle}: {pic}");
            }
            return map;
        }
        finally { b.Unload(true); }
    }

    /// <summary>
    /// JSON property names are case-sensitive, so "image" and "Image" are separate lookups. A
    /// template with none of the three yields nothing and passes the picture check without a
    /// lookup.
    /// </summary>
    static IEnumerable<string> Pictures(JsonElement t)
    {
        if (t.TryGetProperty("RoleView", out var rv)) yield return rv.GetProperty("sprite").GetString()!;
        if (t.TryGetProperty("image", out var im)) yield return im.GetString()!;
        if (t.TryGetProperty("Image", out var im2)) yield return im2.GetString()!;
    }

    /// <summary>
    /// Each row gives a table, a column, the value to replace and the message expected once that
    /// value becomes "mia_angry", a name that none of the four sources supplies.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenTables => new()
    {
        { "roles_emotion", "res", "mia_normal", "no portrait is drawn for \"mia_angry\"" },
        { "tasks", "stroy_props", "prop_photo", "no story item is drawn for \"mia_angry\"" },
        { "story", "animation", "anim_sparkle", "no scene animation is made for \"mia_angry\"" },
        { "story", "audido", "e_story_knock", "the audio bundle has no sound \"mia_angry\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_name_nothing_draws_or_plays_fails_the_build(string table, string column, string was, string message)
    {
        // The fixture's tables are shared by the whole collection, so the edit is made on clones.
        var tables = build.Tables.Tables.Select(t => t.Clone()).ToList();
        var source = tables.Single(t => t.Def.Name == table);
        // First throws when no row holds the old value, so renaming one of these in the tables
        // means updating BrokenTables as well.
        var row = source.Rows.First(r => source.Text(r, column) == was);
        row[source.IndexOf(column)] = "mia_angry";
        using var dir = new TempDir();
        var ctx = new BuildContext(TestRepo.Root, dir.Sub("builtin"), dir.Sub("server"));
        // The context still points at the repository, whose tables are sound; the altered set
        // reaches the step through the shared slot, which has to be filled before Run.
        ctx.Shared[TablesStep.SharedTables] = new TableSet(build.Tables.Version, tables);
        var e = Assert.Throws<BuildException>(() => new StoryStep().Run(ctx));
        Assert.Contains(message, e.Message);
        Assert.False(Directory.Exists(dir.Sub("server")), "nothing is written when a name is missing");
    }

    [Fact]
    public void Pictures_have_their_sizes_clear_ground_and_plainly_different_expressions()
    {
        var roles = build.Entries(StoryStep.RoleBundle);
        var portraits = new Dictionary<string, SKBitmap>();
        // These bitmaps are kept open because the expressions are compared in pairs further down;
        // they are disposed after that loop.
        foreach (var (name, png) in roles.Where(e => e.Key.EndsWith(".png")))
        {
            var bmp = SKBitmap.Decode(png);
            Assert.Equal((360, 540), (bmp.Width, bmp.Height));
            // Clear ground: the top corners are empty, the face in the middle is not.
            Assert.Equal(0, bmp.GetPixel(2, 2).Alpha);
            // Column 357 mirrors column 2 in a picture whose columns run from 0 to 359.
            Assert.Equal(0, bmp.GetPixel(357, 2).Alpha);
            Assert.Equal(255, bmp.GetPixel(180, 260).Alpha);
            portraits[Path.GetFileNameWithoutExtension(name)] = bmp;
        }
        // The part before the first underscore is the character, so mia_happy is compared with
        // mia_sad but not with rose_normal.
        foreach (var group in portraits.GroupBy(p => p.Key.Split('_')[0]))
        {
            var list = group.ToList();
            // Starting j at i + 1 takes each pair once and skips comparing a picture with itself:
            // four expressions give six pairs.
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                {
                    // The area is 240 by 200 pixels. Changed samples every second pixel both ways,
                    // which makes 120 × 100 = 12,000 samples, so more than 360 of them must differ
                    // to pass 3 percent.
                    double changed = Changed(list[i].Value, list[j].Value, new SKRectI(60, 140, 300, 340));
                    Assert.True(changed > 0.03, $"{list[i].Key} and {list[j].Key} differ in only {changed:P1} of the face");
                }
        }
        foreach (var b in portraits.Values) b.Dispose();

        foreach (var (name, png) in build.Entries(StoryStep.BoosterBundle).Where(e => e.Key.EndsWith(".png")))
        {
            using var bmp = SKBitmap.Decode(png);
            Assert.Equal((300, 300), (bmp.Width, bmp.Height));
            // In a 300 by 300 picture this point lies in the bottom left corner.
            Assert.Equal(0, bmp.GetPixel(1, 298).Alpha);
        }

        foreach (var (name, _) in CutscenePanels.All)
        {
            using var bmp = SKBitmap.Decode(File.ReadAllBytes(build.First.Out(StoryStep.OpFolder, name + ".png")));
            Assert.Equal((720, 1280), (bmp.Width, bmp.Height));
        }
    }

    /// <summary>
    /// The pan of panel 2 scales the background to 1.24 about its centre and moves it to (-51.6, -99.5) with one
    /// ease: every frame of it must still cover the 720×1280 screen, with no see-through pixel.
    /// </summary>
    [Fact]
    public void The_panel_2_background_is_opaque_and_covers_the_screen_all_through_its_pan()
    {
        using var bmp = SKBitmap.Decode(File.ReadAllBytes(build.First.Out(StoryStep.OpFolder, "op2_bg.png")));
        // Opacity is sampled on a grid of every seventh pixel, which keeps the number of GetPixel
        // calls down; a see-through spot between grid points would not be seen.
        for (int y = 0; y < bmp.Height; y += 7)
            for (int x = 0; x < bmp.Width; x += 7)
                Assert.Equal(255, bmp.GetPixel(x, y).Alpha);
        // Repeated adding of 0.05 can land a hair above 1, and the slack in the bound keeps the
        // final frame in the loop.
        for (double f = 0; f <= 1.0001; f += 0.05)
        {
            double s = 1 + 0.24 * f, dx = -51.6 * f, dy = -99.5 * f;
            // The scaled picture reaches half its size from its own centre, and the shift takes
            // away from that reach on one side; what remains must cover half the screen, 360 by
            // 640. A 720×1280 picture just fits at the start, and at the end keeps 446.4 - 51.6 =
            // 394.8 across and 793.6 - 99.5 = 694.1 down.
            double halfW = bmp.Width * s / 2, halfH = bmp.Height * s / 2;
            Assert.True(halfW - Math.Abs(dx) >= 360 && halfH - Math.Abs(dy) >= 640, $"at {f:0.00} of the pan the screen shows an edge");
        }
    }

    [Fact]
    public void Scene_animation_clips_are_one_to_three_seconds_of_valid_curves_and_the_cutscene_names_its_pictures()
    {
        var anims = Index(StoryStep.AnimBundle, StoryStep.AnimList, "animationAssets");
        // With no animations the loop below would check nothing and still pass.
        Assert.NotEmpty(anims);
        foreach (var (name, t) in anims)
        {
            var clip = t.GetProperty("clip");
            double length = clip.GetProperty("length").GetDouble();
            Assert.InRange(length, 1.0, 3.0);
            // Curves of a scene animation must address the child path "Image", while the cutscene
            // clips further down must use the empty path.
            CheckCurves(name, clip, length, "Image");
        }

        using var op = JsonDocument.Parse(File.ReadAllBytes(build.First.Out(StoryStep.OpFolder, StoryStep.OpTemplate + ".json")));
        var pictures = op.RootElement.GetProperty("pictures");
        foreach (string member in new[] { "op1", "op2", "op2Bg", "op3", "op4", "opCut" })
            Assert.True(File.Exists(build.First.Out(StoryStep.OpFolder, pictures.GetProperty(member).GetString()!)), member);
        // ToDictionary throws on a repeated clip name, so the names are proved unique before they
        // are compared.
        var clips = op.RootElement.GetProperty("clips").EnumerateArray().ToDictionary(c => c.GetProperty("name").GetString()!);
        Assert.Equal(["Ani-Op_4", "Ani-Op_cut"], clips.Keys.Order(StringComparer.Ordinal));
        // The dialog holds the cut at 1.2 s: the clip must reach it, fully shown.
        Assert.True(clips["Ani-Op_cut"].GetProperty("length").GetDouble() >= 1.2);
        foreach (var (name, c) in clips) CheckCurves(name, c, c.GetProperty("length").GetDouble(), "");
    }

    /// <summary>
    /// Checks that each curve has the given path, a known property and at least two keys, the first
    /// at time 0. Only element 0 of a key, its time, is read; the values are not examined.
    /// </summary>
    static void CheckCurves(string name, JsonElement clip, double length, string path)
    {
        foreach (var curve in clip.GetProperty("curves").EnumerateArray())
        {
            Assert.Equal(path, curve.GetProperty("path").GetString());
            Assert.True(Enum.TryParse<ClipProperty>(curve.GetProperty("property").GetString(), out _), $"{name}: {curve.GetProperty("property")}");
            var times = curve.GetProperty("keys").EnumerateArray().Select(k => k[0].GetDouble()).ToList();
            Assert.True(times.Count >= 2, name);
            Assert.Equal(0, times[0]);
            // Comparing the times with their sorted copy requires that they never go backwards;
            // two keys at the same time are still accepted.
            Assert.Equal(times.Order(), times);
            // The small tolerance absorbs floating-point rounding when the last key sits exactly
            // on the clip's end.
            Assert.True(times[^1] <= length + 1e-9, $"{name}: a key after the clip's end");
        }
    }

    /// <summary>
    /// Returns the share of sampled pixels that differ, from 0 to 1. Both bitmaps must contain the
    /// area, since the same coordinates are read from each.
    /// </summary>
    static double Changed(SKBitmap a, SKBitmap b, SKRectI area)
    {
        int changed = 0, total = 0;
        for (int y = area.Top; y < area.Bottom; y += 2)
            for (int x = area.Left; x < area.Right; x += 2)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                total++;
                // The four channel differences are added up and must exceed 60: a shift of 20 in
                // red, green and blue gives exactly 60 and does not count, while one step more
                // does.
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) + Math.Abs(p.Alpha - q.Alpha) > 60) changed++;
            }
        // The cast forces a fractional result; whole-number division would give 0 for anything
        // short of a complete change.
        return changed / (double)total;
    }

    /// <summary>
    /// The expressions side by side, the story items, the scene animations and the four panels with their
    /// subtitles in English and Chinese. Written under QUILMERE_PREVIEW_DIR when it is set, for a look by eye.
    /// </summary>
    [Fact]
    public void Preview_sheets_compose_from_the_built_templates()
    {
        string? target = Environment.GetEnvironmentVariable("QUILMERE_PREVIEW_DIR");
        // The props and animations are merged into one dictionary, and ToDictionary throws on a
        // repeated key, so the two bundles must not share an entry name.
        var sheets = new Dictionary<string, byte[]>
        {
            ["characters"] = Row(build.Entries(StoryStep.RoleBundle), 360, 540, 6),
            ["props_and_animations"] = Row(build.Entries(StoryStep.BoosterBundle).Concat(build.Entries(StoryStep.AnimBundle)).ToDictionary(), 300, 300, 6),
            ["cutscene_en"] = Panels("en", "Quicksand-Bold.ttf"),
            ["cutscene_chs"] = Panels("chs", "NotoSansCJKsc-Regular.ttf"),
        };
        foreach (var (name, png) in sheets)
        {
            // The size floor is tested before the target folder is looked at, so the sheets are
            // composed and checked even when nothing is to be written.
            Assert.True(png.Length > 10_000, name);
            if (target == null) continue;
            Directory.CreateDirectory(target);
            File.WriteAllBytes(Path.Combine(target, $"story_{name}.png"), png);
        }
    }

    /// <summary>
    /// Draws the PNG entries in ordinal name order on a grid of w by h cells, each with a 30-pixel
    /// strip below for its name. Entries of other kinds, such as the JSON list, are filtered out.
    /// </summary>
    static byte[] Row(Dictionary<string, byte[]> entries, int w, int h, int perRow)
    {
        var pics = entries.Where(e => e.Key.EndsWith(".png")).OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
        // Rounds up, so a part-filled last row still gets space: 7 pictures at 6 per row give (7 +
        // 5) / 6 = 2 rows.
        int rows = (pics.Count + perRow - 1) / perRow;
        using var sheet = new SKBitmap(w * perRow, (h + 30) * rows);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(0xDD, 0xE6, 0xEE));
        using var font = new SKFont(SKTypeface.Default, 18);
        using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        using var sampling = new SKPaint { IsAntialias = true };
        for (int i = 0; i < pics.Count; i++)
        {
            using var pic = SKBitmap.Decode(pics[i].Value);
            // The smaller ratio makes the whole picture fit without distortion: 600×300 in a
            // 300×300 cell gives 0.5 and is drawn at 300×150.
            float scale = Math.Min(w / (float)pic.Width, h / (float)pic.Height);
            // Both are whole-number steps: with 6 per row and 360×540 cells, picture 7 falls in
            // column 1 and row 1, at x 360 and y 570.
            float x = i % perRow * w, y = i / perRow * (h + 30);
            canvas.DrawBitmap(pic, SKRect.Create(x + (w - pic.Width * scale) / 2, y, pic.Width * scale, pic.Height * scale), sampling);
            canvas.DrawText(pics[i].Key, x + 8, y + h + 22, font, ink);
        }
        using var png = sheet.Encode(SKEncodedImageFormat.Png, 90);
        return png.ToArray();
    }

    /// <summary>
    /// Composes the four cutscene panels side by side at half of 720×1280, each with its subtitle
    /// in the given language over a dark strip. The font is loaded from the content folder, so the
    /// file passed in must hold that language's characters.
    /// </summary>
    byte[] Panels(string language, string fontFile)
    {
        const int w = 360, h = 640;
        var strings = build.Tables["string"];
        using var typeface = SKTypeface.FromFile(Path.Combine(TestRepo.Root, "content", "fonts", fontFile));
        using var font = new SKFont(typeface, 17);
        using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var shade = new SKPaint { Color = new SKColor(0, 0, 0, 150) };
        using var sampling = new SKPaint { IsAntialias = true };
        using var sheet = new SKBitmap(w * 4, h);
        using var canvas = new SKCanvas(sheet);
        string[] art = ["op_panel_1", "op2_bg", "op_panel_3", "op_panel_4"];
        for (int i = 0; i < 4; i++)
        {
            using (var pic = SKBitmap.Decode(File.ReadAllBytes(build.First.Out(StoryStep.OpFolder, art[i] + ".png"))))
                canvas.DrawBitmap(pic, SKRect.Create(i * w, 0, w, h), sampling);
            // Panel 2 is made of two pictures: the background from the art list is already down,
            // and op_panel_2 goes over it. Swapping the order would hide the frame, as the
            // background is opaque.
            if (i == 1)
                using (var frame = SKBitmap.Decode(File.ReadAllBytes(build.First.Out(StoryStep.OpFolder, "op_panel_2.png"))))
                    canvas.DrawBitmap(frame, SKRect.Create(i * w, 0, w, h), sampling);
            var row = strings.FindRow("TID_OP_TEXT_" + (i + 1))!;
            // Text keys count from 1 while panels count from 0. A bar splits the text into pages;
            // here they are all drawn one below the other.
            string[] pages = strings.Text(row, language).Split('|');
            canvas.DrawRect(i * w, h - 150, w, 150, shade);
            // The first baseline is 640 - 126 = 514, inside the strip that starts at 490. At 24
            // pixels a line, six baselines fit, the last at 634.
            float y = h - 126;
            foreach (string page in pages)
                foreach (string line in Wrap(page, font, w - 30))
                {
                    canvas.DrawText(line, i * w + 15, y, font, white);
                    y += 24;
                }
        }
        using var png = sheet.Encode(SKEncodedImageFormat.Png, 90);
        return png.ToArray();
    }

    /// <summary>
    /// Fills each line greedily and yields it when the next part would pass the width.
    /// </summary>
    static IEnumerable<string> Wrap(string text, SKFont font, float width)
    {
        string line = "";
        // Chinese has no spaces: wrap by character; English by word.
        bool cjk = text.Any(c => c > 0x2E80);
        // Words after the first carry their leading space, so joining and measuring need no
        // separator. One character above the limit switches the whole text to wrapping by
        // character.
        var parts = cjk ? text.Select(c => c.ToString()) : text.Split(' ').Select((p, i) => i == 0 ? p : " " + p);
        foreach (string part in parts)
        {
            // The length test lets a part wider than the line stand on its own line, where
            // otherwise an empty line would be yielded before it.
            if (line.Length > 0 && font.MeasureText(line + part) > width)
            {
                yield return line;
                // The space that parted two words is dropped at a break, so the new line starts
                // flush left.
                line = part.TrimStart();
            }
            else line += part;
        }
        // Yields the remainder left after the last break; empty text gives no line at all.
        if (line.Length > 0) yield return line;
    }
}
