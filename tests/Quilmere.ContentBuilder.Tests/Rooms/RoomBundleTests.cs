/*
 * Builds the room bundles from the repository's sources and checks that they are repeatable,
 * complete for the engine's reader and correct in their pictures. A shared fixture loads the
 * tables, derives the room plans and runs the rooms step into two separate output trees. The
 * second build serves only the byte comparison; the other tests that open bundles use the first.
 * Some open a bundle through the engine, others read its raw entries and decode the PNG data to
 * inspect pixels. The last test composes a preview sheet per room and saves it only on request.
 */
using Quilmere.ContentBuilder.Manifest;
using Quilmere.ContentBuilder.Puzzles;
using Quilmere.ContentBuilder.Rooms;
using Quilmere.ContentBuilder.Tables;
using Quilmere.Engine;
using SkiaSharp;

namespace Quilmere.ContentBuilder.Tests.Rooms;

/// <summary>Runs the rooms step twice from the repository's sources, each time into fresh folders.</summary>
public sealed class RoomBuildFixture : IDisposable
{
    /// <summary>
    /// The order matters: the plans are derived from the tables. Dir is set by its property
    /// initializer, which runs before this body, so Build can already use it.
    /// </summary>
    public RoomBuildFixture()
    {
        Tables = TableSet.Load(Path.Combine(TestRepo.Root, "content"));
        Plans = RoomPlan.FromTables(Tables);
        First = Build("a");
        Second = Build("b");
    }

    internal TempDir Dir { get; } = new();
    public TableSet Tables { get; }
    public List<RoomPlan> Plans { get; }
    public BuildContext First { get; }
    public BuildContext Second { get; }

    BuildContext Build(string name)
    {
        var ctx = new BuildContext(TestRepo.Root, Dir.Sub(name, "builtin"), Dir.Sub(name, "contentserver"));
        new RoomsStep().Run(ctx);
        return ctx;
    }

    /// <summary>
    /// Built-in rooms go straight to the output folder and the others to the manifest step's
    /// staging folder, so tests should find a bundle through here.
    /// </summary>
    public static string PathOf(BuildContext ctx, RoomPlan plan) =>
        plan.BuiltIn ? ctx.Out(plan.BundleFile) : Path.Combine(ManifestStep.StagingFolder(ctx), plan.BundleFile);

    /// <summary>
    /// Reads the file again on each call and returns its entries by full name, such as
    /// "RoomIcon.png".
    /// </summary>
    public Dictionary<string, byte[]> Entries(RoomPlan plan) => BundleWriter.Read(File.ReadAllBytes(PathOf(First, plan)));

    public void Dispose() => Dir.Dispose();
}

/// <summary>
/// Ties the fixture to a named xUnit collection, so the two costly builds run once and their
/// results are shared. Tests must therefore leave the built files unchanged.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RoomBuildCollection : ICollectionFixture<RoomBuildFixture>
{
    public const string Name = "room build";
}

[Collection(RoomBuildCollection.Name)]
public class RoomBundleTests(RoomBuildFixture build)
{
    [Fact]
    public void Four_rooms_two_built_in_two_downloaded_and_two_builds_are_byte_identical()
    {
        Assert.Equal([1L, 2L, 3L, 4L], build.Plans.Select(p => p.Id));
        Assert.Equal([true, true, false, false], build.Plans.Select(p => p.BuiltIn));
        foreach (var plan in build.Plans)
        {
            Assert.Equal($"room_{plan.Id}.bundle", plan.BundleFile);
            Assert.Equal("room", ManifestStep.TypeOf(plan.BundleFile));
            byte[] a = File.ReadAllBytes(RoomBuildFixture.PathOf(build.First, plan));
            byte[] b = File.ReadAllBytes(RoomBuildFixture.PathOf(build.Second, plan));
            Assert.True(a.AsSpan().SequenceEqual(b), $"{plan.BundleFile} differs between two builds");
            Assert.InRange(a.Length, 100_000, 2_000_000);
            Assert.InRange(plan.Slots.Count, 8, 10);
        }
        // Nothing else lands in the built-in folder, and downloaded rooms are not built in.
        Assert.Equal(["room_1.bundle", "room_2.bundle"], Directory.GetFiles(build.First.OutputRoot).Select(Path.GetFileName).Order());
        Assert.Equal(["room_3.bundle", "room_4.bundle"], Directory.GetFiles(ManifestStep.StagingFolder(build.First)).Select(Path.GetFileName).Order());
    }

    /// <summary>Opens each bundle the way the game does and asks for every name the home screen, room logic and dialogs use.</summary>
    [Fact]
    public void The_engine_reader_finds_every_name_the_game_asks_a_room_bundle_for()
    {
        foreach (var plan in build.Plans)
        {
            var bundle = AssetBundle.LoadFromFile(RoomBuildFixture.PathOf(build.First, plan));
            Assert.NotNull(bundle);
            try
            {
                var tex = bundle!.LoadAsset<byte[]>(FurnitureTex.AssetName);
                Assert.NotNull(tex);
                var doc = FurnitureTex.Parse(tex!, plan.BundleFile);
                // The engine is asked for names without an extension, while the raw entries of the
                // same bundle carry one, as in "Sketch.png".
                foreach (string d in new[] { "RoomIcon", "Sketch", "ColorDrawing", "BlurDrawing" })
                    Assert.True(bundle.Contains(d), $"{plan.BundleFile} lacks {d}");
                Assert.True(bundle.Contains(doc.RoomBareBone.Image));
                var slots = doc.RoomBareBone.RoomSlots.Slots.ToDictionary(s => s.Name);
                foreach (var slot in plan.Slots)
                {
                    Assert.True(slots.ContainsKey(slot.Key), $"no slot view {slot.Key}");
                    // Names as the room model derives them: the variant names and slot key + "D".
                    var wanted = slot.Mode == SlotMode.Fixed ? [slot.Key + "D"] : slot.Variants.Append(slot.Key + "D");
                    foreach (string name in wanted)
                    {
                        // Single fails on a duplicate template as well as on a missing one, so
                        // each wanted name must occur exactly once.
                        var t = doc.AssetsTemplates.Single(x => x.Name == name);
                        Assert.True(bundle.Contains(t.Shadow!), $"{name}: no shadow");
                        // A template may lack a picture only if its slot has no sketch. Its shadow
                        // is required either way.
                        if (t.Image != null) Assert.NotNull(bundle.LoadAsset<byte[]>(t.Image));
                        else Assert.False(slots[slot.Key].Sketch, $"{name}: no picture although the slot has a sketch");
                    }
                    foreach (string icon in slot.Mode == SlotMode.Fixed ? [] : slot.Variants)
                        Assert.True(bundle.Contains(doc.FurnitureIconTemplates.Single(x => x.Name == icon).Image), $"{icon}: no icon");
                    if (slot.Spine == 1)
                    {
                        Assert.Contains(slots[slot.Key].Clips!, c => c.Name.EndsWith("choice", StringComparison.Ordinal));
                        Assert.Contains(slots[slot.Key].Clips!, c => c.Name.EndsWith("select", StringComparison.Ordinal));
                    }
                }
                // Both sides are sorted, so the order of the buttons is free, but a missing, extra
                // or repeated task fails.
                Assert.Equal(plan.StoryTasks.Order(), doc.RoomBareBone.RoomSlots.StoryButtons.Select(b => b.TaskID).Order());
                Assert.Empty(RoomBundleCheck.Check(plan, build.Entries(plan)));
            }
            finally
            {
                // Runs even when an assertion in the loop fails, so the bundle does not stay
                // loaded for later tests.
                bundle?.Unload(true);
            }
        }
    }

    [Fact]
    public void Each_room_has_the_slot_kinds_the_renovation_needs()
    {
        var slotTable = build.Tables["room_slot"];
        foreach (var plan in build.Plans)
        {
            var rows = plan.Slots.Select(s => slotTable.FindRow(s.SlotId)!).ToList();
            Assert.Contains(plan.Slots, s => s.Mode == SlotMode.Single);
            Assert.Contains(rows, r => slotTable.Int(r, "unlock_method") == 1);
            // A slot with unlock method 2 counts only when it has a price above zero.
            Assert.Contains(rows, r => slotTable.Int(r, "unlock_method") == 2 && slotTable.Int(r, "price") > 0);
            foreach (long spine in new[] { 1L, 2L, 3L }) Assert.Contains(plan.Slots, s => s.Spine == spine);
            var tasks = build.Tables["tasks"];
            var types = plan.StoryTasks.Select(t => tasks.Int(tasks.FindRow(t)!, "type")).ToList();
            Assert.Contains(2L, types);
            Assert.Contains(3L, types);
        }
        // Counts over all rooms together: the whole set has exactly one fixed slot, not one per
        // room.
        Assert.Single(build.Plans.SelectMany(p => p.Slots), s => s.Mode == SlotMode.Fixed);
    }

    /// <summary>
    /// Asks for RGBA byte order explicitly, so callers can rely on index % 4 being red, green,
    /// blue, alpha on any platform. With premultiplied alpha, colour under zero alpha becomes 0;
    /// pass Unpremul where that hidden colour matters. The caller disposes the bitmap.
    /// </summary>
    static SKBitmap Decode(byte[] png, SKAlphaType alpha = SKAlphaType.Premul)
    {
        using var codec = SKCodec.Create(new SKMemoryStream(png));
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, alpha);
        var bmp = new SKBitmap(info);
        Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, bmp.GetPixels()));
        return bmp;
    }

    /// <summary>
    /// Averages the absolute difference over all bytes, alpha included, on a scale of 0 to 255. A
    /// change of 8 in just one of the four channels throughout gives 2, which is below the limit of
    /// 3 used here. Sizes must match, because one index walks both pixel spans.
    /// </summary>
    static double MeanDifference(byte[] a, byte[] b)
    {
        using var x = Decode(a);
        using var y = Decode(b);
        Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
        var px = x.GetPixelSpan();
        var py = y.GetPixelSpan();
        long sum = 0;
        for (int i = 0; i < px.Length; i++) sum += Math.Abs(px[i] - py[i]);
        return (double)sum / px.Length;
    }

    [Fact]
    public void The_three_variants_and_the_pencil_slot_look_different()
    {
        foreach (var plan in build.Plans)
        {
            var e = build.Entries(plan);
            foreach (var slot in plan.Slots.Where(s => s.Mode == SlotMode.Three))
            {
                byte[] a = e[RoomArtBuilder.ImageEntry(slot.Variants[0])], b = e[RoomArtBuilder.ImageEntry(slot.Variants[1])], c = e[RoomArtBuilder.ImageEntry(slot.Variants[2])];
                Assert.True(MeanDifference(a, b) > 3, $"{slot.Key}: A and B look alike");
                Assert.True(MeanDifference(b, c) > 3, $"{slot.Key}: B and C look alike");
                Assert.True(MeanDifference(a, c) > 3, $"{slot.Key}: A and C look alike");
                // The bare picture is optional, so slots without one skip this comparison.
                if (e.TryGetValue(RoomArtBuilder.ImageEntry(slot.Bare), out var d))
                    Assert.True(MeanDifference(a, d) > 3, $"{slot.Key}: the pencil D looks like A");
            }
        }
    }

    [Fact]
    public void Shadows_hold_one_channel_per_label_and_keep_colour_where_alpha_is_empty()
    {
        foreach (var plan in build.Plans)
        {
            var e = build.Entries(plan);
            var tex = FurnitureTex.Parse(e[FurnitureTex.EntryName], plan.BundleFile);
            foreach (var slot in plan.Slots)
            {
                var doc = tex.RoomBareBone.RoomSlots.Slots.Single(s => s.Name == slot.Key);
                // Read unpremultiplied, because the variants' shadows may sit under an alpha of 0
                // and would otherwise be decoded as black.
                using var shadow = Decode(e[RoomArtBuilder.ShadowEntry(slot.Key)], SKAlphaType.Unpremul);
                Assert.Equal((doc.Rect[2], doc.Rect[3]), (shadow.Width, shadow.Height));
                var px = shadow.GetPixelSpan();
                // Holds the strongest value of each channel over the whole picture: the first
                // three belong to the variants, the fourth to the bare slot.
                var max = new int[4];
                for (int i = 0; i < px.Length; i++) max[i % 4] = Math.Max(max[i % 4], px[i]);
                // A fixed slot has no variants, so its colour channels must be empty. Any other
                // slot, even one in Single mode, needs a shadow in all three.
                if (slot.Mode == SlotMode.Fixed) Assert.Equal([0, 0, 0], max[..3]);
                else Assert.All(max[..3], m => Assert.True(m > 40, $"{slot.Key}: a variant has no shadow"));
                // No bare picture: alpha stays 0 while the variant shadows survive in red, green and blue.
                if (doc.Sketch) Assert.True(max[3] > 40, $"{slot.Key}: the bare slot has no shadow");
                else Assert.Equal(0, max[3]);
            }
        }
    }

    [Fact]
    public void Icons_are_120_square_and_the_room_icon_480()
    {
        foreach (var plan in build.Plans)
        {
            var e = build.Entries(plan);
            var tex = FurnitureTex.Parse(e[FurnitureTex.EntryName], plan.BundleFile);
            foreach (var icon in tex.FurnitureIconTemplates)
            {
                using var bmp = Decode(e[icon.Image]);
                Assert.Equal((120, 120), (bmp.Width, bmp.Height));
                // A transparent corner shows that the icon was not drawn on a filled background.
                Assert.Equal(0, bmp.GetPixel(0, 0).Alpha);
            }
            using var roomIcon = Decode(e["RoomIcon.png"]);
            Assert.Equal((480, 480), (roomIcon.Width, roomIcon.Height));
            foreach (string d in new[] { "Sketch.png", "ColorDrawing.png", "BlurDrawing.png", RoomArtBuilder.BareEntry })
            {
                using var bmp = Decode(e[d]);
                Assert.Equal((720, 1280), (bmp.Width, bmp.Height));
            }
        }
    }

    /// <summary>
    /// Per room: the bare room, the room with every slot in A, in B, in C and in D, then the sketch, the coloured
    /// and the blurred drawing and the room icon. Written under QUILMERE_PREVIEW_DIR when it is set (for a look by
    /// eye); never part of the content.
    /// </summary>
    [Fact]
    public void Preview_sheets_compose_from_the_bundles()
    {
        string? target = Environment.GetEnvironmentVariable("QUILMERE_PREVIEW_DIR");
        foreach (var plan in build.Plans)
        {
            var e = build.Entries(plan);
            var tex = FurnitureTex.Parse(e[FurnitureTex.EntryName], plan.BundleFile);
            // Each tile is half the 720 by 1280 room size, and the sheet holds two rows of five.
            const int w = 360, h = 640;
            using var sheet = new SKBitmap(w * 5, h * 2);
            using var canvas = new SKCanvas(sheet);
            canvas.Clear(SKColors.White);
            using var bare = SKBitmap.Decode(e[tex.RoomBareBone.Image]);
            var tiles = new List<SKBitmap> { bare };
            foreach (char label in "ABCD")
            {
                var room = new SKBitmap(bare.Width, bare.Height);
                using var rc = new SKCanvas(room);
                rc.DrawBitmap(bare, 0, 0);
                // Slots are painted by rising Z, so those with a higher Z cover the ones below.
                foreach (var group in tex.AssetsTemplates.GroupBy(t => t.Slot).OrderBy(g => g.First().Z))
                {
                    // Takes the slot's own template for this label, then A, then D. A slot without
                    // a C shows its A in the C room, and one with only a D shows that everywhere.
                    // In the D room A is skipped, so a slot without a D makes First throw.
                    var t = group.FirstOrDefault(x => x.Label == label.ToString()) ?? (label == 'D' ? null : group.FirstOrDefault(x => x.Label == "A")) ?? group.First(x => x.Label == "D");
                    // No picture means nothing to paint, so the bare room stays visible there.
                    if (t.Image == null) continue;
                    using var pic = SKBitmap.Decode(e[t.Image]);
                    rc.DrawBitmap(pic, t.Rect[0], t.Rect[1]);
                }
                tiles.Add(room);
            }
            foreach (string d in new[] { "Sketch.png", "ColorDrawing.png", "BlurDrawing.png" }) tiles.Add(SKBitmap.Decode(e[d]));
            using var sampling = new SKPaint { IsAntialias = true };
            // Fills the sheet row by row: the bare room and the four labelled rooms take the first
            // row, the drawings the second. Tile 6 lands in column 1 of row 1.
            for (int i = 0; i < tiles.Count; i++)
                canvas.DrawBitmap(tiles[i], SKRect.Create(i % 5 * w, i / 5 * h, w, h), sampling);
            // The square icon goes in the fourth column of the second row. The offset of 140
            // centres its 360 pixels in the height of 640.
            using (var icon = SKBitmap.Decode(e["RoomIcon.png"])) canvas.DrawBitmap(icon, SKRect.Create(3 * w, h + 140, w, w), sampling);
            // Skips the bare room, which its own using declaration disposes. The tiles must live
            // until this point, because the sheet is drawn from them.
            foreach (var t in tiles.Skip(1)) t.Dispose();
            using var png = sheet.Encode(SKEncodedImageFormat.Png, 90);
            Assert.True(png.Size > 10_000);
            // Without the variable nothing is written, but the sheet is still composed and
            // encoded, so a missing entry fails the test.
            if (target != null)
            {
                Directory.CreateDirectory(target);
                File.WriteAllBytes(Path.Combine(target, $"room_{plan.Id}_preview.png"), png.ToArray());
            }
        }
    }
}
