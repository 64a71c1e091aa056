/*
 * Turns a checked plan and layout into the named files of a room bundle. Build works slot by slot,
 * rendering the template pictures, packing their shadows into one image and rendering the icons,
 * while it fills a FurnitureTex record that refers to those pictures by entry name. It then
 * renders the whole room bare, furnished and pencilled, and derives the icon, framed and blurred
 * drawings from the furnished picture. Drawing goes through Render, which hands a canvas to a
 * callback and returns an image, and Png turns that into bytes.
 */
using SkiaSharp;

namespace Quilmere.ContentBuilder.Rooms;

/// <summary>
/// Draws one room bundle: the bare room, every slot's variant and bare pictures with their four-channel shadow,
/// the icons, the "FurnitureTex" record and the four drawings of the furnished room. Pure: the same plan and
/// layout give the same bytes.
/// </summary>
public static class RoomArtBuilder
{
    public const int IconSize = 120, RoomIconSize = 480;
    /// <summary>
    /// Names without extension; Build adds each as name plus ".png" and RoomBundleCheck looks for
    /// exactly these, so a change here must be matched by the entries Build adds.
    /// </summary>
    public static readonly string[] Drawings = ["RoomIcon", "Sketch", "ColorDrawing", "BlurDrawing"];
    public const string BareEntry = "bare.png";
    /// <summary>
    /// Margin is the empty border kept round a piece inside its picture, which gives the outline
    /// and the shifted, blurred shadow some room.
    /// </summary>
    const float Margin = 12, ShadowDx = 5, ShadowDy = 8, ShadowSigma = 6;

    /// <summary>
    /// These three names link the record to the files, so pictures and record both have to take
    /// them from here. The shadow goes by slot key, not template, because one shadow file serves
    /// every label of the slot.
    /// </summary>
    public static string ImageEntry(string template) => template + ".png";
    public static string IconEntry(string template) => template + "_icon.png";
    public static string ShadowEntry(string slotKey) => slotKey + "_shadow.png";

    public static List<(string Name, byte[] Data)> Build(RoomPlan plan, RoomLayout layout)
    {
        // Runs before any drawing, so all layout problems are reported together in one exception.
        var errors = layout.Check(plan);
        if (errors.Count > 0) throw new BuildException(string.Join("\n  ", errors));
        // Pairs by key and keeps the plan's order; First throws if a plan slot has no layout
        // entry.
        var slots = plan.Slots.Select(p => (Plan: p, Layout: layout.Slots.First(s => s.Key == p.Key))).ToList();

        var tex = new FurnitureTex { Room = plan.Id, Width = RoomLayout.Width, Height = RoomLayout.Height };
        tex.RoomBareBone.Name = plan.ResourceName;
        tex.RoomBareBone.Image = BareEntry;
        var pictures = new List<(string Name, byte[] Data)>();

        foreach (var (p, l) in slots)
        {
            int w = l.Rect[2], h = l.Rect[3];
            // Keeps the rendered images alive by label, because the shadow picture needs all
            // variants at once; the finally block releases them.
            var variantImages = new Dictionary<char, SKImage?>();
            try
            {
                foreach (var (name, label) in p.Templates())
                {
                    // Only a "D" without sketch art is skipped; its template is still recorded,
                    // with a null Image but with the shared shadow.
                    bool drawn = label != 'D' || l.Sketch;
                    SKImage? image = null;
                    if (drawn)
                    {
                        // Fixed furniture is real furniture: its "D" is drawn in colour.
                        var style = p.Mode == SlotMode.Fixed ? FurnitureStyle.Classic : FurnitureStyle.ForLabel(label);
                        // Drawn in the slot's own coordinates with the origin at its top left
                        // corner; DrawRoom translates the canvas to get the same placement in the
                        // room.
                        image = Render(w, h, c => FurnitureKinds.Draw(l.Kind, new Kit(c, style), Inner(w, h)));
                        pictures.Add((ImageEntry(name), Png(image)));
                    }
                    variantImages[label] = image;
                    tex.AssetsTemplates.Add(new ImageTemplate
                    {
                        Name = name, Slot = p.Key, Label = label.ToString(), Rect = l.Rect, Z = l.Z,
                        Image = drawn ? ImageEntry(name) : null, Shadow = ShadowEntry(p.Key),
                    });
                }
                // A slot with one furniture piece shows it for every label.
                foreach (char c in "BC")
                    if (!variantImages.ContainsKey(c) && variantImages.TryGetValue('A', out var a)) variantImages[c] = a;
                // Must follow the filling in of B and C above, or a slot with a single piece would
                // have empty green and blue shadow channels.
                pictures.Add((ShadowEntry(p.Key), ShadowPng(w, h, variantImages)));
                foreach (string icon in p.Icons())
                {
                    // An icon carries its template's name, so its label, and with it the style, is
                    // looked up there; an icon that matches no template makes First throw.
                    char label = p.Templates().First(t => t.Name == icon).Label;
                    using var img = Render(IconSize, IconSize, c => FurnitureKinds.Draw(l.Kind, new Kit(c, FurnitureStyle.ForLabel(label)), IconBox(w, h)));
                    pictures.Add((IconEntry(icon), Png(img)));
                    tex.FurnitureIconTemplates.Add(new IconTemplate { Name = icon, Image = IconEntry(icon), Width = IconSize, Height = IconSize });
                }
            }
            finally
            {
                // B and C may point at the same image as A, so Distinct passes each image to
                // Dispose once; a skipped "D" is null.
                foreach (var img in variantImages.Values.Distinct()) img?.Dispose();
            }
            // Without a set icon position the centre of the rectangle is used, rounded down: [100,
            // 200, 50, 31] gives [125, 215].
            int[] icon2 = l.Icon ?? [l.Rect[0] + w / 2, l.Rect[1] + h / 2];
            tex.RoomBareBone.RoomSlots.Slots.Add(new SlotData
            {
                Name = p.Key, Rect = l.Rect, Z = l.Z, Tap = l.Rect, Icon = icon2, StarIconTrn = icon2,
                Sketch = l.Sketch, Fixed = p.Mode == SlotMode.Fixed, Spine = p.Spine,
                Clips = p.Spine == 1 ? SlotClips(p.Key) : null,
            });
        }
        foreach (var b in layout.TaskButtons)
            tex.RoomBareBone.RoomSlots.StoryButtons.Add(new StoryButtonData { TaskID = b.TaskID, X = b.X, Y = b.Y });

        // The record is serialised here, so every slot, template, icon and button has to be added
        // to it before this point.
        var entries = new List<(string Name, byte[] Data)> { (FurnitureTex.EntryName, tex.ToUtf8()) };
        // The furnished room is rendered once and serves as the source of three of the drawings
        // below.
        using (var bare = Render(RoomLayout.Width, RoomLayout.Height, c => RoomScenes.Draw(layout.Bare, new Kit(c, FurnitureStyle.Classic))))
        using (var furnished = Render(RoomLayout.Width, RoomLayout.Height, c => DrawRoom(c, layout, slots, pencil: false)))
        using (var sketch = Render(RoomLayout.Width, RoomLayout.Height, c => DrawRoom(c, layout, slots, pencil: true)))
        {
            entries.Add(("RoomIcon.png", Png(RoomIcon(furnished))));
            entries.Add(("Sketch.png", Png(sketch)));
            entries.Add(("ColorDrawing.png", Png(ColorDrawing(furnished))));
            entries.Add(("BlurDrawing.png", Png(BlurDrawing(furnished))));
            entries.Add((BareEntry, Png(bare)));
        }
        entries.AddRange(pictures);
        return entries;
    }

    /// <summary>
    /// A 200 by 100 slot gives the box from (12, 12) to (188, 88).
    /// </summary>
    static SKRect Inner(int w, int h) => new(Margin, Margin, w - Margin, h - Margin);

    /// <summary>The slot drawing scaled into the icon, keeping its proportions.</summary>
    static SKRect IconBox(int w, int h)
    {
        // Fits the slot's inner box, not its full rectangle, into 104 pixels, leaving at least 8
        // on each side. A 200 by 100 slot has an inner box of 176 by 76, so s is 104 / 176 = 0.59
        // and the result is 104 by about 45, centred. The slot must be larger than twice the
        // margin both ways, or the scale is meaningless.
        float iw = w - 2 * Margin, ih = h - 2 * Margin, room = IconSize - 16;
        float s = Math.Min(room / iw, room / ih);
        float bw = iw * s, bh = ih * s;
        return SKRect.Create((IconSize - bw) / 2, (IconSize - bh) / 2, bw, bh);
    }

    static void DrawRoom(SKCanvas c, RoomLayout layout, List<(SlotPlan Plan, LayoutSlot Layout)> slots, bool pencil)
    {
        // Pencil shapes are filled with a mostly transparent white, so the sketch needs an opaque
        // paper colour beneath it.
        if (pencil) c.Clear(new SKColor(0xFF, 0xF8, 0xEC));
        RoomScenes.Draw(layout.Bare, new Kit(c, pencil ? FurnitureStyle.Sketch : FurnitureStyle.Classic));
        // Later pieces cover earlier ones, so higher z ends up in front; SlotId settles equal z
        // and keeps the order independent of the plan's.
        foreach (var (p, l) in slots.OrderBy(s => s.Layout.Z).ThenBy(s => s.Plan.SlotId))
        {
            // Save and Restore undo the translation, otherwise each slot's offset would add to the
            // previous one.
            c.Save();
            c.Translate(l.Rect[0], l.Rect[1]);
            var style = pencil ? FurnitureStyle.Sketch : FurnitureStyle.Classic;
            FurnitureKinds.Draw(l.Kind, new Kit(c, style), Inner(l.Rect[2], l.Rect[3]));
            c.Restore();
        }
    }

    static SKImage RoomIcon(SKImage furnished) => Render(RoomIconSize, RoomIconSize, c =>
    {
        using var paint = new SKPaint { IsAntialias = true };
        using var clip = new SKPath();
        // The clip has to be set before the image is drawn; it leaves the corners outside the 48
        // pixel radius transparent.
        clip.AddRoundRect(new SKRect(0, 0, RoomIconSize, RoomIconSize), 48, 48);
        c.ClipPath(clip, antialias: true);
        // Takes the 720 by 720 square starting at y 230 and scales it by 2/3 to 480; the mipmaps
        // keep the reduction smooth.
        c.DrawImage(furnished, new SKRect(0, 230, 720, 950), new SKRect(0, 0, RoomIconSize, RoomIconSize), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
    });

    static SKImage ColorDrawing(SKImage furnished) => Render(RoomLayout.Width, RoomLayout.Height, c =>
    {
        c.Clear(new SKColor(0xFF, 0xF8, 0xEC));
        var dest = new SKRect(36, 64, 684, 1216);
        // Drawn before the picture, which covers all of it but a strip along the right and bottom
        // edges.
        using (var shade = new SKPaint { Color = new SKColor(0x5A, 0x3A, 0x2E, 40), IsAntialias = true })
            c.DrawRect(SKRect.Create(dest.Left + 6, dest.Top + 8, dest.Width, dest.Height), shade);
        // The filter multiplies each channel by 230/255 and then adds the second colour, which
        // softens contrast and warms the tone: black becomes (24, 20, 14) and white about (254,
        // 250, 244).
        using (var soft = new SKPaint { IsAntialias = true, ColorFilter = SKColorFilter.CreateLighting(new SKColor(230, 230, 230), new SKColor(24, 20, 14)) })
            c.DrawImage(furnished, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), soft);
        using var frame = new SKPaint { Color = new SKColor(0x6E, 0x44, 0x2A), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        c.DrawRect(dest, frame);
        using var tape = new SKPaint { Color = new SKColor(0xF5, 0xC0, 0x4A, 170), IsAntialias = true };
        // Each strip is centred on a corner of the picture and turned about that corner; the sign
        // of the angle is chosen so that it lies across the corner.
        foreach (var (x, y, a) in new[] { (dest.Left, dest.Top, -35f), (dest.Right, dest.Top, 35f), (dest.Left, dest.Bottom, 35f), (dest.Right, dest.Bottom, -35f) })
        {
            c.Save();
            c.RotateDegrees(a, x, y);
            c.DrawRect(SKRect.Create(x - 44, y - 14, 88, 28), tape);
            c.Restore();
        }
    });

    static SKImage BlurDrawing(SKImage furnished) => Render(RoomLayout.Width, RoomLayout.Height, c =>
    {
        // Clamp repeats the edge pixels outward, so the blur does not fade to transparent at the
        // picture's borders.
        using var blur = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(14, 14, SKShaderTileMode.Clamp) };
        c.DrawImage(furnished, 0, 0, blur);
        using var veil = new SKPaint { Color = new SKColor(0xFF, 0xF4, 0xE0, 70) };
        c.DrawRect(0, 0, RoomLayout.Width, RoomLayout.Height, veil);
    });

    /// <summary>The choice and select clips of a slot that animates itself: a squash and a bounce of its image.</summary>
    static List<ClipData> SlotClips(string key) =>
    [
        new ClipData
        {
            // The curves end at 1, so the image comes to rest at its normal size and opacity.
            // RoomBundleCheck requires names ending in "choice" and "select", each with at least
            // one curve.
            Name = key + "_choice", Length = 0.4f,
            Curves =
            [
                new CurveData { Path = "Image", Property = "ScaleX", Keys = [[0, 1], [0.15f, 1.08f], [0.4f, 1]] },
                new CurveData { Path = "Image", Property = "ScaleY", Keys = [[0, 1], [0.15f, 0.94f], [0.4f, 1]] },
            ],
        },
        new ClipData
        {
            Name = key + "_select", Length = 0.6f,
            Curves =
            [
                new CurveData { Path = "Image", Property = "ScaleX", Keys = [[0, 0.9f], [0.2f, 1.06f], [0.4f, 0.98f], [0.6f, 1]] },
                new CurveData { Path = "Image", Property = "ScaleY", Keys = [[0, 1.1f], [0.2f, 0.95f], [0.4f, 1.02f], [0.6f, 1]] },
                new CurveData { Path = "Image", Property = "Alpha", Keys = [[0, 0.3f], [0.15f, 1]] },
            ],
        },
    ];

    /// <summary>
    /// The callback must draw everything before it returns. The snapshot outlives the surface, and
    /// the caller owns it.
    /// </summary>
    static SKImage Render(int w, int h, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new BuildException($"cannot create a {w}x{h} surface");
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        surface.Canvas.Flush();
        return surface.Snapshot();
    }

    static byte[] Png(SKImage image)
    {
        // Reads the pixels in place, which works because Render draws on surfaces in main memory.
        using var pixmap = image.PeekPixels() ?? throw new BuildException("no pixels to encode");
        return Encode(pixmap);
    }

    static byte[] Encode(SKPixmap pixmap)
    {
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6)) ?? throw new BuildException("PNG encoding failed");
        return data.ToArray();
    }

    /// <summary>
    /// The slot's shadow picture: red, green, blue and alpha hold the soft shadow of variants A, B, C and the bare D.
    /// Stored unpremultiplied, so a channel keeps its value where the D shadow (alpha) is empty.
    /// </summary>
    static byte[] ShadowPng(int w, int h, Dictionary<char, SKImage?> images)
    {
        // Four bytes per pixel, with label k at offset k: pixel 5 of variant C (channel 2) is byte
        // 22.
        var rgba = new byte[w * h * 4];
        int channel = 0;
        foreach (char label in "ABCD")
        {
            if (images.TryGetValue(label, out var img) && img != null)
            {
                byte[] a = ShadowAlpha(img, w, h);
                for (int i = 0; i < a.Length; i++) rgba[i * 4 + channel] = a[i];
            }
            // Advances even when a label has no image; otherwise a missing variant would shift the
            // later shadows into the wrong channels.
            channel++;
        }
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        // One flat copy is enough because a bitmap made from this info has rows of exactly w * 4
        // bytes.
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using var pixmap = bitmap.PeekPixels();
        return Encode(pixmap);
    }

    static byte[] ShadowAlpha(SKImage image, int w, int h)
    {
        // Only coverage matters for a shadow, so the surface holds a single alpha byte per pixel.
        var info = new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new BuildException("cannot create a shadow surface");
        surface.Canvas.Clear(SKColors.Transparent);
        // Draws the shadow without the piece itself; the colour's alpha caps the values at 150.
        using var paint = new SKPaint
        {
            ImageFilter = SKImageFilter.CreateDropShadowOnly(ShadowDx, ShadowDy, ShadowSigma, ShadowSigma, new SKColor(0, 0, 0, 150)),
        };
        surface.Canvas.DrawImage(image, 0, 0, paint);
        surface.Canvas.Flush();
        var bytes = new byte[w * h];
        using var snap = surface.Snapshot();
        using var pm = snap.PeekPixels();
        // Copied row by row because the surface may pad its rows, so RowBytes can exceed w while
        // the result is tightly packed.
        for (int y = 0; y < h; y++)
            System.Runtime.InteropServices.Marshal.Copy(pm.GetPixels() + y * pm.RowBytes, bytes, y * w, w);
        return bytes;
    }
}
