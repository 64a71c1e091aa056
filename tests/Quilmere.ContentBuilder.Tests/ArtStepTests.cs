/*
 * Checks the pictures made by the art step of the content build. Most tests only read the output
 * of the shared MediaBuildFixture, which holds two builds: First is inspected in detail and Second
 * serves for the byte comparison. The index ui/atlas-index.json links the checks, since its
 * sprites give file, size and slice borders and its arrays give ordered lists of sprite names. The
 * missing-font test runs the step itself on a small repository of its own, and the last test looks
 * only at step discovery.
 */
using System.Text.Json;
using Quilmere.ContentBuilder.Art;
using SkiaSharp;

namespace Quilmere.ContentBuilder.Tests;

[Collection(MediaBuildCollection.Name)]
public sealed class ArtStepTests(MediaBuildFixture build)
{
    /// <summary>
    /// Only these output folders are compared between builds; a picture written to another folder
    /// is not covered by the comparison.
    /// </summary>
    private static readonly string[] ArtFolders = ["ui", "Encourages", "Textures", "Icon", "IAPIcon"];

    /// <summary>
    /// Gives paths relative to the built-in root with the folder put back in front, so lists from
    /// two different roots can be compared directly.
    /// </summary>
    private static IEnumerable<string> ArtFiles(string builtin) =>
        ArtFolders.SelectMany(f => MediaBuildFixture.Files(Path.Combine(builtin, f)).Select(p => f + "/" + p));

    [Fact]
    public void Two_builds_give_identical_pictures_and_index()
    {
        var a = ArtFiles(build.First.OutputRoot).ToList();
        var b = ArtFiles(build.Second.OutputRoot).ToList();
        // The name lists must match, order included, before the loop reads each name from both
        // roots. The index check that follows also keeps two empty lists from passing.
        Assert.Equal(a, b);
        Assert.Contains(ArtStep.IndexPath, a);
        foreach (string rel in a)
            Assert.True(File.ReadAllBytes(Path.Combine(build.First.OutputRoot, rel))
                .AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(build.Second.OutputRoot, rel))), rel + " differs between builds");
    }

    [Fact]
    public void Every_indexed_sprite_decodes_at_its_size_and_has_ink()
    {
        // Sprite file paths in the index are relative to the output root and not to the ui folder
        // that holds the index.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(build.First.OutputRoot, "ui", "atlas-index.json")));
        var sprites = doc.RootElement.GetProperty("sprites");
        int count = 0;
        foreach (var sprite in sprites.EnumerateObject())
        {
            count++;
            string file = sprite.Value.GetProperty("file").GetString()!;
            int w = sprite.Value.GetProperty("width").GetInt32(), h = sprite.Value.GetProperty("height").GetInt32();
            // The sprite name has to equal the file's base name, case included, whatever folder
            // the file is in.
            Assert.Equal(sprite.Name + ".png", Path.GetFileName(file));
            using var bmp = SKBitmap.Decode(Path.Combine(build.First.OutputRoot, file));
            Assert.NotNull(bmp);
            Assert.Equal((w, h), (bmp.Width, bmp.Height));
            // More than a fiftieth of the area must be visible: a 100 x 100 sprite needs at least
            // 201 inked pixels. The division is on integers, so a sprite under 50 pixels in area
            // still needs one.
            Assert.True(CountInk(bmp) > w * h / 50, sprite.Name + " is (nearly) empty");
            // The slice is optional. Entries 0 and 2 are taken from the width and 1 and 3 from the
            // height, and the comparison is strict: borders of 24 and 24 fail on a width of 48 but
            // pass on 49.
            if (sprite.Value.TryGetProperty("slice", out var slice))
            {
                var s = slice.EnumerateArray().Select(e => e.GetInt32()).ToArray();
                Assert.Equal(4, s.Length);
                Assert.True(s[0] + s[2] < w && s[1] + s[3] < h, sprite.Name + ": 9-slice borders leave no centre");
            }
        }
        // Without this, an empty index would pass the loop above without checking anything. At
        // least 151 sprites are needed.
        Assert.True(count > 150, "expected the whole kit, found " + count);

        foreach (string required in new[]
                 {
                     "panel", "button_teal", "button_terracotta", "button_gold", "icon_close", "icon_back", "icon_settings",
                     "progress_back", "progress_fill", "coin", "star", "diamond", "hint_1", "hint_2", "hint_3",
                     "tile_letter", "tile_letter_hint", "wheel_bg", "tile_bar", "cell_empty", "cell_filled", "cell_hint",
                     "loading_bg", "fly_coin", "fly_diamond", "fly_star", "fly_gold_star", "fly_butterfly",
                     "Icon_Double_Coin", "Icon_Diamond", "Icon_Hint1", "Icon_Hint2", "Icon_Hint3", "Game_Bg1",
                     "edge_glow_1", "edge_glow_2", "edge_glow_3", "encourage_sparkle_ring", "combo_flower", "coffee_cup", "count_badge",
                     "wheel_letter_select", "wheel_letter_shadow", "cell_pick_marker", "cell_rv_hint", "cell_coin",
                     "fx_hint2_ring", "fx_lamp_bulb", "fx_magic_wand", "fx_star", "fx_spark",
                     "room_icon_add", "room_icon_paint", "room_icon_change", "room_icon_change_t", "room_icon_locked",
                     "room_price_badge", "room_icon_glow", "room_star_burst", "task_button_story", "task_button_booster",
                 })
            Assert.True(sprites.TryGetProperty(required, out _), required + " missing from the index");

        var loading = sprites.GetProperty("loading_bg");
        // The loading background is held to an exact size, while other sprites only have to agree
        // with their own index entry.
        Assert.Equal((720, 1280), (loading.GetProperty("width").GetInt32(), loading.GetProperty("height").GetInt32()));
    }

    [Fact]
    public void Glyph_sets_list_26_distinct_letters_in_alphabet_order()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(build.First.OutputRoot, "ui", "atlas-index.json")));
        var sprites = doc.RootElement.GetProperty("sprites");
        var arrays = doc.RootElement.GetProperty("arrays");
        // Sorted before comparing, so the order of the arrays in the file is free, but an added or
        // missing array fails.
        Assert.Equal(["avatars", "glyph_bar", "glyph_cell", "glyph_hint", "glyph_wheel", "heads"], arrays.EnumerateObject().Select(a => a.Name).Order(StringComparer.Ordinal));
        // Order inside an array does matter: the names must run by number, so avatar2 comes before
        // avatar10, which a plain text sort would reverse.
        Assert.Equal(Enumerable.Range(1, 12).Select(n => "avatar" + n), arrays.GetProperty("avatars").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(Enumerable.Range(1, 8).Select(n => "head" + n), arrays.GetProperty("heads").EnumerateArray().Select(e => e.GetString()));
        foreach (var array in arrays.EnumerateObject().Where(a => a.Name.StartsWith("glyph_", StringComparison.Ordinal)))
        {
            var names = array.Value.EnumerateArray().Select(e => e.GetString()!).ToList();
            Assert.Equal(26, names.Count);
            // Each glyph array follows the order of UiKit.Alphabet, so a letter's position in the
            // alphabet is also its index in the array.
            Assert.Equal(UiKit.Alphabet.Select(c => array.Name + "_" + c), names);
            // Each letter must look different: identical pictures would mean the font lacks glyphs.
            var hashes = names.Select(n => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
                File.ReadAllBytes(Path.Combine(build.First.OutputRoot, sprites.GetProperty(n).GetProperty("file").GetString()!))))).ToList();
            Assert.Equal(26, hashes.Distinct().Count());
        }
    }

    [Fact]
    public void Pictures_the_game_loads_by_resource_path_sit_at_that_path()
    {
        // Resource paths carry no extension; .png is added when the file is looked up. The ten
        // praise words are spelled out besides those from UiKit, so dropping one of them from
        // UiKit's list doesn't drop its check.
        string[] paths =
        [
            "Textures/Game_Bg1", "Icon/Icon_Double_Coin", "Icon/Icon_Diamond", "Icon/Icon_Hint1", "Icon/Icon_Hint2", "Icon/Icon_Hint3",
            .. UiKit.EncourageWords.Select(w => "Encourages/encourage_" + w),
            .. new[] { "good", "great", "brilliant", "wonderful", "amazing", "excellent", "fantastic", "incredible", "ooh_lala", "high_fashion" }
                .Select(w => "Encourages/encourage_" + w),
        ];
        foreach (string path in paths)
            Assert.True(File.Exists(Path.Combine(build.First.OutputRoot, path + ".png")), path + ".png missing");
    }

    [Fact]
    public void Missing_art_font_fails_the_build_with_its_path()
    {
        // This repository gets only the settings file, so the step finds no font. It lives in a
        // folder of its own under the fixture root, which leaves the two shared builds untouched.
        string repo = Path.Combine(build.Root, "bare-repo");
        Directory.CreateDirectory(Path.Combine(repo, "settings"));
        File.Copy(Path.Combine(build.RepoRoot, "settings", "quilmere.settings.json"), Path.Combine(repo, "settings", "quilmere.settings.json"));
        var ctx = new BuildContext(repo, Path.Combine(repo, "builtin"), Path.Combine(repo, "contentserver"));
        var e = Assert.Throws<BuildException>(() => new ArtStep().Run(ctx));
        Assert.Contains("Quicksand-Bold.ttf", e.Message);
        // The step must fail before it writes anything: even an empty output folder breaks this
        // check.
        Assert.False(Directory.Exists(Path.Combine(repo, "builtin")));
    }

    [Fact]
    public void Steps_are_discovered_in_the_media_slots()
    {
        var steps = Program.DiscoverSteps();
        // Assert.Single fails on a missing step as well as on two steps with the same name. The
        // numbers put art before audio.
        Assert.Equal(50, Assert.Single(steps, s => s.Name == "art").Order);
        Assert.Equal(60, Assert.Single(steps, s => s.Name == "audio").Order);
    }

    /// <summary>
    /// Counts pixels with an alpha above 32 of 255, so very faint ones don't count as ink. The
    /// check for four bytes per pixel comes first because the loop depends on it: it reads bytes 3,
    /// 7, 11 and so on.
    /// </summary>
    private static int CountInk(SKBitmap bmp)
    {
        Assert.Equal(4, bmp.BytesPerPixel);
        var px = bmp.GetPixelSpan();
        int ink = 0;
        // Alpha is the fourth byte in both 32-bit layouts the decoder picks.
        for (int i = 3; i < px.Length; i += 4)
            if (px[i] > 32) ink++;
        return ink;
    }
}
