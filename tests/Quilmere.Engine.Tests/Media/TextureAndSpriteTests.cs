/*
 * Checks pictures from file bytes to drawn quads: decoding, read-ahead, deferred loading, shared
 * textures, sprites, sprite arrays and materials. Decoding tests compare known pixels of two
 * fixture files. Drawing tests build scene objects, step the headless host and read the quads and
 * material parameters its backend recorded for the last frame. Several tests point the static
 * built-in path at a temporary folder and must restore it.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.Media;

public class TextureAndSpriteTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Media", "Fixtures", name);

    [Fact]
    public void Png_and_jpeg_decode_to_rgba_top_row_first_and_bad_bytes_give_null()
    {
        using var h = new HeadlessHost();
        var png = ImageLoader.LoadFromBytes("pixels", File.ReadAllBytes(Fixture("pixels.png")))!;
        Assert.Equal((4, 2), (png.Width, png.Height));
        // The fixture was drawn with raylib's palette red, green and blue.
        Assert.Equal(Color.FromBytes(230, 41, 55), png.GetPixel(0, 0));
        // An alpha of 128 must come through with the colour unchanged, not multiplied into it.
        Assert.Equal(Color.FromBytes(10, 20, 30, 128), png.GetPixel(1, 0));
        Assert.Equal(Color.FromBytes(0, 228, 48), png.GetPixel(3, 1));
        Assert.Equal(Color.FromBytes(0, 121, 241), png.GetPixel(2, 1));
        Assert.NotNull(png.Handle);

        var jpg = ImageLoader.LoadFile(Fixture("photo.jpg"))!;
        Assert.Equal(("photo", 16, 16), (jpg.Name, jpg.Width, jpg.Height));
        var top = jpg.GetPixel(8, 2);
        var bottom = jpg.GetPixel(8, 13);
        // JPEG is lossy, so the blue top and red bottom are tested with thresholds; they also show
        // that row 0 is the top.
        Assert.True(top.B8 > 180 && top.R8 < 60, $"top {top}");
        Assert.True(bottom.R8 > 200 && bottom.B8 < 60, $"bottom {bottom}");

        Assert.Null(ImageLoader.LoadFromBytes("text", "not a picture"u8.ToArray()));
        // A PNG signature and header chunk take 33 bytes, so 30 cuts the header itself and even
        // the size cannot be read.
        var broken = File.ReadAllBytes(Fixture("pixels.png")).AsSpan(0, 30).ToArray();
        Assert.Null(ImageLoader.LoadFromBytes("broken", broken));
        Assert.Null(ImageLoader.LoadFile(Path.Combine(h.DataDir, "none.png")));
        // One warning each for the text, the cut-off picture and the missing file.
        Assert.Equal(3, h.Logs.Lines.Count(l => l.Kind == LogKind.Warning));
    }

    [Fact]
    public void Built_in_pictures_read_ahead_narrow_to_those_the_last_start_asked_for_before_its_first_screen()
    {
        using var h = new HeadlessHost();
        string before = Paths.BuiltInPath;
        var root = Path.Combine(h.DataDir, "builtin");
        var png = File.ReadAllBytes(Fixture("pixels.png"));
        foreach (var f in new[] { "ui/a.png", "ui/b.png", "ui/sub/c.png", "ui/glyphs/g.png" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, f))!);
            File.WriteAllBytes(Path.Combine(root, f), png);
        }
        Paths.BuiltInPath = root;
        string list = Path.Combine(h.DataDir, ImageLoader.AheadListFile);
        try
        {
            // A first start decodes every picture but the skipped folder's, and notes which were asked for.
            Assert.Equal(3, ImageLoader.PrefetchBuiltIn("ui", "glyphs"));
            // Not deferred means the picture was already decoded by the read-ahead.
            Assert.False(ImageLoader.LoadBuiltIn("ui/sub/c.png")!.IsDeferred);
            Assert.False(ImageLoader.LoadBuiltIn("ui/a.png")!.IsDeferred);
            // Dropping closes the round of read-ahead; the list of pictures asked for is on disk
            // afterwards.
            ImageLoader.DropPrefetched();
            // The names are in sorted order, not in the order of the requests, where c came first.
            Assert.Equal(["ui/a.png", "ui/sub/c.png"], File.ReadAllLines(list));

            // The next decodes only those; one asked for besides loads the ordinary way, the same pixels.
            Assert.Equal(2, ImageLoader.PrefetchBuiltIn("ui", "glyphs"));
            Assert.False(ImageLoader.LoadBuiltIn("ui/a.png")!.IsDeferred);
            var b = ImageLoader.LoadBuiltIn("ui/b.png")!;
            // b was not on the list, so it arrives undecoded but still gives the right pixels when
            // read.
            Assert.True(b.IsDeferred);
            Assert.Equal(Color.FromBytes(230, 41, 55), b.GetPixel(0, 0));
            ImageLoader.DropPrefetched();
            // The list is made anew from this round: c was decoded but not asked for and drops
            // out, while b comes in.
            Assert.Equal(["ui/a.png", "ui/b.png"], File.ReadAllLines(list));

            // A list naming nothing usable (outside the folder, missing, skipped) counts as none; nothing asked
            // for leaves it as it was.
            string[] odd = ["../../outside.png", "ui/none.png", "ui/glyphs/g.png"];
            File.WriteAllLines(list, odd);
            // With no usable name left it falls back to decoding all three, as on a first start.
            Assert.Equal(3, ImageLoader.PrefetchBuiltIn("ui", "glyphs"));
            ImageLoader.DropPrefetched();
            // No picture was requested in this round, so the file must keep its old lines.
            Assert.Equal(odd, File.ReadAllLines(list));
        }
        finally
        {
            // Prefetched pictures and the built-in path are static state, so both are cleared even
            // when an assertion fails.
            ImageLoader.DropPrefetched();
            Paths.BuiltInPath = before;
        }
    }

    [Fact]
    public void A_png_picture_waits_for_its_first_use_and_a_damaged_body_gives_a_clear_picture_not_a_crash()
    {
        using var h = new HeadlessHost();
        var file = File.ReadAllBytes(Fixture("pixels.png"));
        var png = ImageLoader.LoadFromBytes("pixels", file)!;
        Assert.True(png.IsDeferred);
        Assert.Equal((4, 2), (png.Width, png.Height)); // from the header, nothing decoded yet
        // Until its first use the picture holds just the compressed file, so its memory cost
        // equals the file length.
        Assert.Equal(file.Length, png.CpuBytes);
        Assert.Equal(Color.FromBytes(0, 121, 241), png.GetPixel(2, 1));
        Assert.True(png.IsDeferred); // read, not yet uploaded
        // Asking for the handle is what uploads the picture and ends the deferred state; reading a
        // pixel was not enough. Pixels stay readable afterwards.
        Assert.NotNull(png.Handle);
        Assert.False(png.IsDeferred);
        Assert.Equal(Color.FromBytes(230, 41, 55), png.GetPixel(0, 0));
        png.Release();
        Assert.Null(png.Handle);

        // Header and end intact, the image data scrambled: only the first use can tell.
        var damaged = (byte[])file.Clone();
        // Leaves alone the first 33 bytes, signature and header chunk, and the last 12, the end
        // chunk. The size can still be read, so loading succeeds.
        for (int i = 40; i < damaged.Length - 12; i++) damaged[i] ^= 0x5A;
        var bad = ImageLoader.LoadFromBytes("damaged", damaged)!;
        // Loading gives no warning; the damage shows only when the handle forces a decode.
        Assert.DoesNotContain(h.Logs.Lines, l => l.Kind == LogKind.Warning);
        Assert.NotNull(bad.Handle);
        // The picture keeps a valid handle and reads as fully transparent, so callers need no null
        // check for this case.
        Assert.Equal(Color.FromBytes(0, 0, 0, 0), bad.GetPixel(1, 1));
        Assert.Contains(h.Logs.Lines, l => l.Kind == LogKind.Warning && l.Message.Contains("damaged"));
    }

    [Fact]
    public void Built_in_textures_are_shared_counted_and_freed_when_nobody_uses_them()
    {
        using var h = new HeadlessHost();
        var root = Path.Combine(h.DataDir, "builtin");
        Directory.CreateDirectory(Path.Combine(root, "Textures"));
        File.Copy(Fixture("pixels.png"), Path.Combine(root, "Textures", "a.png"));
        File.Copy(Fixture("photo.jpg"), Path.Combine(root, "Textures", "b.jpg"));
        var old = Paths.BuiltInPath;
        Paths.BuiltInPath = root;
        try
        {
            var a1 = TextureLibrary.Acquire("Textures/a.png");
            var a2 = TextureLibrary.Acquire("Textures/a.png");
            var b = TextureLibrary.Acquire("Textures/b.jpg");
            Assert.Same(a1, a2);
            // Acquire gives the same object for the same path and counts each call, so every
            // Acquire needs its own Release.
            Assert.Equal(2, TextureLibrary.UsesOf("Textures/a.png"));
            Assert.Null(TextureLibrary.Acquire("../outside.png"));
            Assert.Null(TextureLibrary.Acquire("Textures/missing.png"));
            TextureLibrary.Release(a1);
            TextureLibrary.Release(b);
            // a is down from two uses to one and b from one to none, so only b is freed. Release
            // alone frees nothing; UnloadUnused does.
            Assert.Equal(1, TextureLibrary.UnloadUnused());
            Assert.True(b!.IsReleased);
            Assert.False(a1!.IsReleased);
            TextureLibrary.Release(a2);
            Assert.Equal(1, TextureLibrary.UnloadUnused());
            Assert.True(a1.IsReleased);
            Assert.Equal(0, TextureLibrary.LoadedCount);
            var again = TextureLibrary.Acquire("Textures/a.png");
            // After unloading, the path is read again into a new texture; the old object stays
            // released.
            Assert.NotSame(a1, again);
        }
        finally { Paths.BuiltInPath = old; }
    }

    [Fact]
    public void Sprites_map_their_rectangle_pivot_and_pixels_per_unit()
    {
        using var h = new HeadlessHost();
        var tex = Texture.Solid("atlas", 200, 100, Color.White);
        var s = new Sprite(tex, new RectF(50, 25, 100, 50), new Vector2(0, 1), 50);
        // The rectangle is divided by the 200x100 texture: 50/200, 25/100, 100/200 and 50/100.
        Assert.Equal(new RectF(0.25f, 0.25f, 0.5f, 0.5f), s.Uv);
        // 100x50 pixels at 50 pixels per unit make 2x1 units.
        Assert.Equal(new Vector2(2, 1), s.Size);
        // The pivot is a fraction of the rectangle with y counted upwards: (0, 1) is the top left,
        // 50 pixels above the bottom edge.
        Assert.Equal(new Vector2(0, 50), s.PivotPixels);
        // 150 + 100 reaches x = 250, beyond the texture's width of 200.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(tex, new RectF(150, 0, 100, 50), Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(tex, new RectF(0, 0, 10, 10), Vector2.Zero, 0));

        var go = new SceneObject("s");
        go.Transform.Position = new Vector3(300, 200, 0);
        go.Transform.LocalScale = new Vector3(10, 10, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = s;
        var behind = new SceneObject("behind").AddComponent<SpriteRenderer>();
        behind.Sprite = Sprite.Create(Texture.Solid("bg", 4, 4, Color.Black), 1);
        // Created later, yet drawn first: the lower sorting order decides, not the order of
        // creation.
        behind.SortingOrder = -1;
        h.Step();
        var quads = h.Backend.LastFrame.Where(d => d.Kind == "quad").ToList();
        Assert.Equal(new[] { "bg", "atlas" }, quads.Select(q => q.Texture));
        // Pivot top-left at (300, 200): 2 x 1 units scaled by 10 reach right and down.
        Assert.Equal(new Vector2(300, 190), quads[1].BL);
        Assert.Equal(new Vector2(320, 200), quads[1].TR);
        sr.Alpha = 0;
        h.Step();
        // A fully transparent sprite sends no quad at all, so only the background remains.
        Assert.Single(h.Backend.LastFrame, d => d.Kind == "quad");
    }

    [Fact]
    public void Sprite_arrays_are_ordered_and_picked_by_index()
    {
        using var h = new HeadlessHost();
        var glyphs = Texture.Solid("glyphs", 26 * 8, 8, Color.White);
        var arr = new SceneObject("letters").AddComponent<SpriteArray>();
        arr.Sprites = SpriteArray.Slice(glyphs, 26, 1);
        Assert.Equal(26, arr.Count);
        Assert.Equal("glyphs_0", arr[0]!.Name);
        // The 208x8 texture is cut into 26 cells of 8x8, so cell 25 starts at x = 200.
        Assert.Equal(new RectF(25 * 8, 0, 8, 8), arr.Get(25)!.Rect);
        // An index outside the array gives null instead of throwing, at both ends.
        Assert.Null(arr.Get(26));
        Assert.Null(arr.Get(-1));
        Assert.Same(arr[3], arr.Find("glyphs_3"));
    }

    [Fact]
    public void Material_instances_are_per_object_and_the_headless_renderer_records_their_parameters()
    {
        using var h = new HeadlessHost();
        var shared = Shaders.Create(Shaders.FadeWithBackground);
        var tex = Texture.Solid("sofa", 4, 4, Color.White);
        var old = Texture.Solid("sofa_old", 4, 4, Color.Gray);
        // Gives each object its own sprite but the same shared material, so any difference between
        // a and b must come from GetInstance.
        SpriteRenderer Make(string n)
        {
            var sr = new SceneObject(n).AddComponent<SpriteRenderer>();
            sr.Sprite = Sprite.Create(tex);
            sr.Material = shared;
            return sr;
        }
        var a = Make("a");
        var b = Make("b");
        // The first call makes a private copy for this renderer and later calls return that copy.
        // Changing the shared material instead would alter both objects.
        var mine = Shaders.GetInstance(a)!;
        Assert.NotSame(shared, mine);
        Assert.Same(mine, Shaders.GetInstance(a));
        mine.SetTexture("_BackTex", old);
        mine.TweenFloat("_Fade", 1f, 1f).SetEase(Ease.InQuint);
        h.Step(30);
        var recs = h.Backend.LastMaterials;
        Assert.Equal(2, recs.Count);
        Assert.All(recs, r => Assert.Equal(Shaders.FadeWithBackground, r.Shader));
        // 30 frames are 0.5 s, half of the one-second tween, so the value is the easing curve at
        // 0.5. Record 0 belongs to a, record 1 to b.
        Assert.Equal(Easing.Evaluate(Ease.InQuint, 0.5f), recs[0].Floats["_Fade"], 3);
        Assert.Equal("sofa_old", recs[0].Textures["_BackTex"]);
        Assert.Equal(0f, recs[1].Floats["_Fade"]); // the other object keeps the shared material
        Assert.Null(recs[1].Textures["_BackTex"]);
        Assert.Equal(Shaders.FadeWithBackground, h.Backend.LastFrame.First(d => d.Kind == "quad").Material);

        var hole = Shaders.Create(Shaders.HoleMaskCircle);
        Assert.Equal(0f, hole.GetFloat("_Slider"));
        var bling = Shaders.Create(Shaders.Highlight);
        Assert.Equal((3.6f, 0.85f, 0f), (bling.GetFloat("_DevidePar"), bling.GetFloat("_AddPar"), bling.GetFloat("_Switch")));
        // An unknown shader name does not throw; it leaves a log line with the name.
        Shaders.Create("Nope/Unknown");
        Assert.Contains(h.Logs.Lines, l => l.Message.Contains("Nope/Unknown"));
    }
}
