/*
 * Defines the picture record SpriteDef and builds the complete sequence of pictures in UiKit.All,
 * which mixes its own definitions with those of the other art classes. A definition holds a name,
 * a folder, a size and a Draw callback, so listing the sprites paints nothing; the caller runs
 * Draw on a Painter later. The private helpers paint motifs such as coins, gems and tiles, many of
 * them reused at several sizes. Helpers that move or scale the canvas either restore it or rely on
 * being the last user of that canvas. Random details come from fixed seeds.
 */
using SkiaSharp;
using static Quilmere.ContentBuilder.Art.Palette;

namespace Quilmere.ContentBuilder.Art;

/// <summary>One picture the art step draws. <paramref name="Slice"/> gives 9-slice borders (left, top, right, bottom).</summary>
internal sealed record SpriteDef(string Name, string Folder, int Width, int Height, Action<Painter> Draw, int[]? Slice = null)
{
    /// <summary>The ordered sprite list this picture belongs to (glyph sets, avatars), if any.</summary>
    public string? Array { get; init; }
}

/// <summary>The UI kit: panels, buttons, icons, bars, currencies, board pieces, glyph sets, flight sprites, backgrounds.</summary>
internal static class UiKit
{
    /// <summary>
    /// The glyph loop walks this string, so its order is the order of the sprites in each glyph
    /// set: a first, z last.
    /// </summary>
    public const string Alphabet = "abcdefghijklmnopqrstuvwxyz";

    /// <summary>The four 26-glyph sets, by array name: size and letter colour.</summary>
    public static readonly (string Array, int Size, SKColor Color)[] GlyphSets =
    [
        ("glyph_wheel", 128, White),
        ("glyph_bar", 64, White),
        ("glyph_cell", 128, White),
        ("glyph_hint", 128, TealDeep),
    ];

    /// <summary>Praise words that have a picture ("encourage_" + word).</summary>
    public static readonly string[] EncourageWords =
    [
        "gorgeous", "trendy", "beautiful", "great_job", "chic", "ravishing", "dashing", "stunning", "in_vogue",
        "fashionable", "fabulous", "avant_garde", "high_fashion", "dazzling", "radiant", "ooh_lala",
        "good", "great", "brilliant", "wonderful", "amazing", "excellent", "fantastic", "incredible",
    ];

    /// <summary>
    /// Order matters for sprites with an Array value, since that names an ordered list: glyphs come
    /// a to z, head1 to head8, avatar1 to avatar12. Reordering those loops would reorder the lists.
    /// </summary>
    public static IEnumerable<SpriteDef> All()
    {
        // Panels and frames.
        yield return new("panel", "ui", 128, 128, p => Panel(p, 128, 128), [44, 44, 44, 44]);
        yield return new("panel_inner", "ui", 64, 64, p =>
        {
            // The darker rectangle is visible only as a 4 px strip along the top, since the face
            // runs from y 4 to the bottom. That makes the panel look sunken, the reverse of the
            // raised panels with a lip below.
            p.RoundRect(0, 0, 64, 64, 18, CreamDeep);
            p.RoundRect(0, 4, 64, 60, 18, new SKColor(0xF8, 0xE8, 0xCF));
        }, [22, 22, 22, 22]);
        yield return new("panel_title", "ui", 192, 72, p =>
        {
            p.RoundRect(0, 6, 192, 66, 28, TerracottaDeep);
            p.RoundRect(0, 0, 192, 62, 28, Terracotta);
            p.RoundRect(14, 8, 164, 10, 5, new SKColor(0xFF, 0xFF, 0xFF, 0x40));
        }, [34, 30, 34, 30]);
        // Clear sets the pixels to this translucent brown instead of blending it. One flat colour
        // stretches without a visible change, so 8 px are enough for a picture of any size.
        yield return new("dim", "ui", 8, 8, p => p.Canvas.Clear(new SKColor(0x3A, 0x24, 0x1C, 0xB0)), [2, 2, 2, 2]);

        // Buttons in three colours, plus a greyed one for disabled.
        foreach (var (name, top, lip) in new[]
                 {
                     ("button_teal", Teal, TealDeep), ("button_terracotta", Terracotta, TerracottaDeep),
                     ("button_gold", Gold, GoldDeep), ("button_grey", Grey, GreyDeep),
                 })
            yield return new(name, "ui", 192, 84, p => Button(p, 192, 84, top, lip), [40, 34, 40, 40]);

        // Round icon buttons.
        yield return new("icon_close", "ui", 72, 72, p =>
        {
            Badge(p, 72, Terracotta, TerracottaDeep);
            p.Line(25, 23, 47, 45, White, 8);
            p.Line(47, 23, 25, 45, White, 8);
        });
        yield return new("icon_back", "ui", 72, 72, p =>
        {
            Badge(p, 72, Teal, TealDeep);
            p.Line(24, 34, 48, 34, White, 8);
            p.Line(24, 34, 34, 23, White, 8);
            p.Line(24, 34, 34, 45, White, 8);
        });
        yield return new("icon_settings", "ui", 72, 72, p =>
        {
            Badge(p, 72, Teal, TealDeep);
            // The hub is painted in the badge's own teal, so it reads as a hole through the gear.
            Gear(p, 36, 34, 19, White, Teal);
        });
        yield return new("icon_shuffle", "ui", 72, 72, p =>
        {
            Badge(p, 72, Peach, PeachDeep);
            using var arc = Painter.Stroke(White, 7);
            // Skia measures angles clockwise from three o'clock. The arc starts at 200 degrees,
            // just above the left side, passes over the top and ends at 430, which is 70 degrees,
            // at the lower right.
            p.Canvas.DrawArc(new SKRect(20, 18, 52, 50), 200, 230, false, arc);
            p.SoftPolygon([new(48, 14), new(56, 30), new(40, 28)], White, 3);
        });
        // The level screen's home, extra-word (box and lid apart, so the lid can open) and pet buttons.
        yield return new("icon_home", "ui", 72, 72, p =>
        {
            Badge(p, 72, Teal, TealDeep);
            p.SoftPolygon([new(36, 16), new(54, 33), new(18, 33)], White, 2);
            p.RoundRect(24, 32, 24, 18, 3, White);
            // The door uses the badge's face colour, so it looks cut out of the white wall.
            p.RoundRect(32, 40, 8, 10, 2, Teal);
        });
        yield return new("extra_box", "ui", 96, 80, p =>
        {
            // Box and lid are both 96 px wide and carry the gold band at x 40 to 56, so the band
            // lines up when the lid is placed over the box. Move it in both or in neither.
            p.RoundRect(8, 26, 80, 50, 10, TerracottaDeep);
            p.RoundRect(8, 22, 80, 46, 10, Terracotta);
            p.RoundRect(40, 22, 16, 46, 3, Gold);
        });
        yield return new("extra_lid", "ui", 96, 40, p =>
        {
            p.RoundRect(4, 8, 88, 28, 10, TerracottaDeep);
            p.RoundRect(4, 4, 88, 26, 10, Terracotta);
            p.RoundRect(40, 4, 16, 26, 3, Gold);
        });
        yield return new("pet_face", "ui", 96, 96, p =>
        {
            // The ears go first, so the head covers their inner halves.
            p.Circle(24, 24, 14, PeachDeep);
            p.Circle(72, 24, 14, PeachDeep);
            p.Circle(48, 52, 38, Peach);
            p.Circle(35, 48, 5, TealDeep);
            p.Circle(61, 48, 5, TealDeep);
            p.Circle(48, 62, 5, TerracottaDeep);
        });
        yield return new("icon_plus", "ui", 48, 48, p =>
        {
            p.Circle(24, 24, 22, Teal);
            p.Line(24, 13, 24, 35, White, 7);
            p.Line(13, 24, 35, 24, White, 7);
        });
        yield return new("icon_lock", "ui", 64, 64, p =>
        {
            using var shackle = Painter.Stroke(GreyDeep, 7);
            // The half oval ends at y 23, the middle of its rectangle. Two straight legs carry it
            // on to y 30, and the body, painted afterwards from y 28, hides their ends.
            p.Canvas.DrawArc(new SKRect(19, 8, 45, 38), 180, 180, false, shackle);
            p.Line(19, 23, 19, 30, GreyDeep, 7);
            p.Line(45, 23, 45, 30, GreyDeep, 7);
            p.RoundRect(12, 28, 40, 30, 8, Gold);
            p.Circle(32, 41, 4, GoldDeep);
            p.Line(32, 42, 32, 50, GoldDeep, 4);
        });
        yield return new("red_point", "ui", 28, 28, p =>
        {
            p.Circle(14, 14, 13, White);
            p.Circle(14, 14, 10, Terracotta);
        });

        // Progress bar back and fill.
        yield return new("progress_back", "ui", 128, 32, p =>
        {
            // The groove is inset by 3 px and measures 122 by 26, the same rectangle both fills
            // use, so a fill laid over the back sits inside its rim. The slices leave 96 columns
            // and only 2 rows to stretch, which keeps the round ends intact.
            p.RoundRect(0, 0, 128, 32, 16, new SKColor(0x9C, 0x6B, 0x52));
            p.RoundRect(3, 3, 122, 26, 13, new SKColor(0xE9, 0xD3, 0xB8));
        }, [16, 15, 16, 15]);
        yield return new("progress_fill", "ui", 128, 32, p =>
        {
            p.RoundRect(3, 3, 122, 26, 13, TealDeep);
            p.RoundRect(3, 3, 122, 22, 12, Teal);
            p.RoundRect(12, 7, 104, 5, 2.5f, new SKColor(0xFF, 0xFF, 0xFF, 0x55));
        }, [16, 15, 16, 15]);
        yield return new("progress_fill_gold", "ui", 128, 32, p =>
        {
            p.RoundRect(3, 3, 122, 26, 13, GoldDeep);
            p.RoundRect(3, 3, 122, 22, 12, Gold);
            p.RoundRect(12, 7, 104, 5, 2.5f, new SKColor(0xFF, 0xFF, 0xFF, 0x66));
        }, [16, 15, 16, 15]);

        // Currencies at counter size.
        yield return new("coin", "ui", 64, 64, p => Coin(p, 32, 32, 29));
        yield return new("star", "ui", 64, 64, p => Star(p, 32, 33, 29, Peach, Terracotta));
        yield return new("diamond", "ui", 64, 64, p => Diamond(p, 32, 32, 28));

        // Hint boosters: lamp, magic wand, lightning.
        yield return new("hint_1", "ui", 80, 80, p => { Badge(p, 80, Cream, CreamEdge); Bulb(p, 40, 36); });
        yield return new("hint_2", "ui", 80, 80, p => { Badge(p, 80, Cream, CreamEdge); Wand(p); });
        yield return new("hint_3", "ui", 80, 80, p => { Badge(p, 80, Cream, CreamEdge); Bolt(p, 40, 38, 1f); });
        // The level screen's ad slot: a play mark over a gift-coloured badge.
        yield return new("rv_slot", "ui", 80, 80, p =>
        {
            Badge(p, 80, Terracotta, GoldDeep);
            p.SoftPolygon([new SKPoint(32, 24), new SKPoint(32, 54), new SKPoint(56, 39)], Cream, 3);
        });
        yield return new("count_badge", "ui", 36, 36, p =>
        {
            p.Circle(18, 18, 17, White);
            p.Circle(18, 18, 14, Terracotta);
        });

        // The board: letter tiles, cells, bar tiles, wheel.
        yield return new("tile_letter", "ui", 80, 80, p => Tile(p, 80, Teal, TealDeep), [24, 24, 24, 28]);
        yield return new("tile_letter_hint", "ui", 80, 80, p => HintTile(p, 80), [24, 24, 24, 28]);
        yield return new("cell_empty", "ui", 72, 72, p =>
        {
            p.RoundRect(0, 2, 72, 70, 16, new SKColor(0xE9, 0xD0, 0xAE));
            p.RoundRect(0, 0, 72, 68, 16, new SKColor(0xFF, 0xF8, 0xEC));
        }, [20, 20, 20, 22]);
        // The bottom border is 4 px larger than the others to take in the lip as well as the
        // corner: 72 - 20 - 24 leaves 28 rows to stretch. The hint cell has the same size and
        // borders, so the two are interchangeable.
        yield return new("cell_filled", "ui", 72, 72, p => Tile(p, 72, Terracotta, TerracottaDeep), [20, 20, 20, 24]);
        yield return new("cell_hint", "ui", 72, 72, p => HintTile(p, 72), [20, 20, 20, 24]);
        yield return new("cell_coin", "ui", 28, 28, p => Coin(p, 14, 14, 12));
        yield return new("tile_bar", "ui", 64, 64, p => Tile(p, 64, Peach, PeachDeep), [18, 18, 18, 22]);
        yield return new("bar_back", "ui", 96, 72, p =>
        {
            // A radius of half the height makes the ends semicircles. The side borders of 36 px
            // hold them whole.
            p.RoundRect(0, 0, 96, 72, 36, new SKColor(0x5A, 0x3A, 0x2E, 0x55));
        }, [36, 35, 36, 35]);
        yield return new("wheel_bg", "ui", 480, 480, WheelBackground);
        yield return new("wheel_letter_select", "ui", 112, 112, p =>
        {
            p.Circle(56, 58, 52, TerracottaDeep);
            p.Circle(56, 55, 52, Terracotta);
        });
        yield return new("wheel_line_dot", "ui", 32, 32, p => p.Circle(16, 16, 15, Terracotta));
        // An iterator cannot return another sequence directly, so each definition is handed on one
        // by one. The position of these loops decides where the sprites fall in the overall order.
        foreach (var def in BoardArt.All()) yield return def;
        foreach (var def in MailArt.All()) yield return def;
        foreach (var def in FriendArt.All()) yield return def;
        foreach (var def in RoomButtonArt.All()) yield return def;
        foreach (var def in SelectPanelArt.All()) yield return def;
        foreach (var def in TaskListArt.All()) yield return def;
        foreach (var def in RoomChooserArt.All()) yield return def;
        foreach (var def in RenovationArt.All()) yield return def;

        // Glyph sets.
        foreach (var (array, size, color) in GlyphSets)
            foreach (char ch in Alphabet)
            {
                // The picture shows the capital while the sprite name keeps the small letter:
                // glyph_bar_i shows I. The invariant conversion gives the same capital on a
                // machine with Turkish settings, where i would otherwise become a dotted capital.
                string letter = char.ToUpperInvariant(ch).ToString();
                // The text size follows the canvas: 0.72 gives about 92 for the 128 px sets and 46
                // for the 64 px set.
                yield return new($"{array}_{ch}", "ui/glyphs", size, size,
                    p => p.CenteredText(letter, size / 2f, size / 2f, size * 0.72f, color)) { Array = array };
            }

        // Flight sprites.
        yield return new("fly_coin", "ui/fly", 48, 48, p => Coin(p, 24, 24, 22));
        yield return new("fly_diamond", "ui/fly", 48, 48, p => Diamond(p, 24, 24, 21));
        yield return new("fly_star", "ui/fly", 48, 48, p => Star(p, 24, 25, 22, Peach, Terracotta));
        yield return new("fly_gold_star", "ui/fly", 64, 64, p =>
        {
            // A larger, translucent pale star goes underneath, and its rim remains visible as a
            // glow around the gold one.
            p.SoftPolygon(Painter.StarPoints(32, 33, 31, 14), new SKColor(0xFF, 0xF1, 0xB8, 0x90), 4);
            Star(p, 32, 33, 27, Gold, GoldDeep);
        });
        yield return new("fly_butterfly", "ui/fly", 64, 64, p => Butterfly(p, false));
        yield return new("fly_butterfly_shadow", "ui/fly", 64, 64, p => Butterfly(p, true));
        yield return new("fly_sparkle", "ui/fly", 32, 32, p =>
        {
            p.SoftPolygon(Painter.StarPoints(16, 16, 15, 4, 4), GoldLight, 2);
        });

        // Reward and shop pictures.
        yield return new("chest_closed", "ui", 96, 96, p => Chest(p, false));
        yield return new("chest_open", "ui", 96, 96, p => Chest(p, true));
        yield return new("gift_box", "ui", 96, 96, p => Gift(p, 48, 52, 1f, Terracotta, Gold));
        yield return new("piggy_bank", "ui", 128, 112, p => Piggy(p, Peach, PeachDeep));
        yield return new("piggy_bank_diamond", "ui", 128, 112, p => Piggy(p, TealLight, Teal));
        for (int n = 1; n <= 3; n++)
        {
            // A for loop shares one variable among its passes, and the callbacks may run after it
            // has ended. Without this copy they would then see n = 4, and each coin sprite would
            // show the full eight coins. The loops below copy their counters for the same reason.
            int pile = n;
            yield return new($"shop_coin_{pile}", "ui", 120, 96, p => CoinPile(p, pile));
            yield return new($"shop_diamond_{pile}", "ui", 120, 96, p => DiamondPile(p, pile));
        }
        yield return new("no_ads", "ui", 96, 96, NoAds);

        // Item icons the reward lists load by resource name.
        yield return new("Icon_Double_Coin", "Icon", 96, 96, p =>
        {
            Coin(p, 40, 52, 30);
            Coin(p, 58, 40, 30);
            p.OutlinedText("x2", 70, 76, 30, White, TerracottaDeep, 8);
        });
        yield return new("Icon_Diamond", "Icon", 96, 96, p => Diamond(p, 48, 48, 40));
        yield return new("Icon_Hint1", "Icon", 96, 96, p => Bulb(p, 48, 46, 1.5f));
        // Wand has fixed coordinates for an 80 px canvas; 80 * 1.2 = 96 fills this one. The scale
        // is not undone, so anything painted after Wand here would be enlarged too.
        yield return new("Icon_Hint2", "Icon", 96, 96, p => { p.Canvas.Scale(1.2f); Wand(p); });
        yield return new("Icon_Hint3", "Icon", 96, 96, p => Bolt(p, 48, 48, 1.6f));

        // Shop pictures, "IAPIcon/" + the item's icon_index: piles that grow with the pack, offer boxes, piggy banks.
        for (int n = 1; n <= 3; n++)
        {
            int pile = n;
            // The pile is laid out for 120 by 96 px, and the shift centres it in 160 by 160: (160
            // - 120) / 2 = 20 and (160 - 96) / 2 = 32.
            yield return new($"coin{pile}", "IAPIcon", 160, 160, p => { p.Canvas.Translate(20, 32); CoinPile(p, pile); });
        }
        for (int n = 1; n <= 2; n++)
        {
            // The shop has two gem packs and skips the smallest pile: diamond1 shows pile 2 with
            // four gems, diamond2 shows pile 3 with six.
            int pile = n + 1;
            yield return new($"diamond{n}", "IAPIcon", 160, 160, p => { p.Canvas.Translate(20, 32); DiamondPile(p, pile); });
        }
        for (int n = 1; n <= 5; n++)
        {
            int size = n;
            yield return new($"bundle{size}", "IAPIcon", 160, 160, p => OfferBundle(p, size));
        }
        yield return new("noads", "IAPIcon", 160, 160, p => { p.Canvas.Translate(32, 32); NoAds(p); });
        // The shift centres the 128 by 112 pig. It still applies to the coin, which therefore
        // lands at (126, 120) on the canvas.
        yield return new("piggy_coin", "IAPIcon", 160, 160, p => { p.Canvas.Translate(16, 24); Piggy(p, Peach, PeachDeep); Coin(p, 110, 96, 18); });
        yield return new("piggy_diamond", "IAPIcon", 160, 160, p => { p.Canvas.Translate(16, 24); Piggy(p, TealLight, Teal); Diamond(p, 110, 96, 18); });

        // Portraits of the settings ("head" + number): a face in a gold frame.
        for (int n = 1; n <= 8; n++)
        {
            int id = n;
            yield return new("head" + id, "ui/heads", 128, 128, p => Head(p, id)) { Array = "heads" };
        }

        // Houses of the room chooser (house.resource_name).
        yield return new("house1", "ui/houses", 256, 224, p => Cottage(p));

        // Player portraits, "avatar" + number.
        for (int n = 1; n <= 12; n++)
        {
            int id = n;
            yield return new("avatar" + id, "ui/avatars", 128, 128, p => Avatar(p, id)) { Array = "avatars" };
        }

        // Praise banners shown over the board.
        foreach (var word in EncourageWords)
            yield return new("encourage_" + word, "Encourages", 400, 120, p => Banner(p, word));

        foreach (var def in PuzzleFeedbackArt.All()) yield return def;
        foreach (var def in DailyArt.All()) yield return def;
        foreach (var def in SettingsArt.All()) yield return def;
        foreach (var def in SocialArt.All()) yield return def;
        foreach (var def in RewardArt.All()) yield return def;
        foreach (var def in StoryArt.All()) yield return def;
        foreach (var def in WheelArt.All()) yield return def;
        foreach (var def in PiggyArt.All()) yield return def;
        foreach (var def in PetArt.All()) yield return def;
        foreach (var def in HelpArt.All()) yield return def;
        foreach (var def in DebugArt.All()) yield return def;

        // Full-screen backgrounds.
        yield return new("loading_bg", "ui", 720, 1280, p => Landscape(p, 720, 1280, 7u, true));
        // Same scene as the loading picture without the house. The seed changes only the clouds
        // and blossoms; the hills do not use it, so their outlines are the same in both.
        yield return new("Game_Bg1", "Textures", 720, 1280, p => Landscape(p, 720, 1280, 11u, false));
    }

    /// <summary>
    /// Lays a lip from y 6 down to h, then a face 8 px shorter than the canvas, so 8 px of lip show
    /// below. The fixed 36 px corners need a canvas clearly larger than 72 px each way.
    /// </summary>
    internal static void Panel(Painter p, int w, int h)
    {
        p.RoundRect(0, 6, w, h - 6, 36, CreamEdge);
        p.RoundRect(0, 0, w, h - 8, 36, Cream);
        p.RoundRectOutline(0, 0, w, h - 8, 36, new SKColor(0xEE, 0xD5, 0xB2), 4);
    }

    /// <summary>
    /// At 84 px high the lip ends at 84 and the face at 74, which leaves 10 px of lip. The pale
    /// strip is inset by 18 px at each side, so it follows the width passed in.
    /// </summary>
    private static void Button(Painter p, int w, int h, SKColor top, SKColor lip)
    {
        p.RoundRect(0, 6, w, h - 6, 32, lip);
        p.RoundRect(0, 0, w, h - 10, 32, top);
        p.RoundRect(18, 8, w - 36, 12, 6, new SKColor(0xFF, 0xFF, 0xFF, 0x48));
    }

    /// <summary>
    /// Paints the round base of an icon, so it has to run before the symbol. For size 72 the lip
    /// has radius 34 and ends at y 72, the canvas edge, while the face has radius 33 around y 35
    /// and ends at 68. The symbols sit around that slightly raised centre.
    /// </summary>
    internal static void Badge(Painter p, int size, SKColor face, SKColor lip)
    {
        float c = size / 2f, r = size / 2f - 2;
        p.Circle(c, c + 2, r, lip);
        p.Circle(c, c - 1, r - 1, face);
    }

    /// <summary>
    /// Corners and highlight scale with the size, but the offsets are fixed: the face always ends 6
    /// px above the lip. At size 80 the corner radius is 19.2 and the highlight runs from x 14.4 to
    /// 65.6. A caller's slice borders must be wider than that radius, as its 24 px ones are.
    /// </summary>
    private static void Tile(Painter p, int size, SKColor face, SKColor lip)
    {
        p.RoundRect(0, 4, size, size - 4, size * 0.24f, lip);
        p.RoundRect(0, 0, size, size - 6, size * 0.24f, face);
        p.RoundRect(size * 0.18f, 5, size * 0.64f, 6, 3, new SKColor(0xFF, 0xFF, 0xFF, 0x40));
    }

    /// <summary>
    /// Keeps the lip, face and corner geometry of Tile, so a hinted tile can take the place of a
    /// plain one of equal size without a jump.
    /// </summary>
    private static void HintTile(Painter p, int size)
    {
        p.RoundRect(0, 4, size, size - 4, size * 0.24f, TealLight);
        p.RoundRect(0, 0, size, size - 6, size * 0.24f, new SKColor(0xEC, 0xF8, 0xF5));
        p.RoundRectOutline(0, 0, size, size - 6, size * 0.24f, Teal, 4);
    }

    /// <summary>
    /// Every part is a fraction of r, so one routine serves the tiny cell coin and the large icons.
    /// The lowest point is cy + 1.08 r, not cy + r: with cy 32 and r 29 it reaches 63.3 on a 64 px
    /// canvas.
    /// </summary>
    internal static void Coin(Painter p, float cx, float cy, float r)
    {
        p.Circle(cx, cy + r * 0.08f, r, GoldDeep);
        p.Circle(cx, cy, r * 0.96f, Gold);
        // Small coins get a minimum line width: r 12 would give 1.2 px and is raised to 1.5, while
        // r 29 gives 2.9.
        p.Ring(cx, cy, r * 0.68f, GoldDeep, Math.Max(1.5f, r * 0.1f));
        p.SoftPolygon(Painter.StarPoints(cx, cy, r * 0.42f, r * 0.18f), GoldLight, r * 0.06f);
        p.Circle(cx - r * 0.5f, cy - r * 0.52f, r * 0.12f, new SKColor(0xFF, 0xFF, 0xFF, 0xA0));
    }

    /// <summary>
    /// The lip is the larger star, set 0.08 r lower; the face is 5 per cent smaller, so a dark rim
    /// remains around it. The softening also scales with r, which keeps the tips equally blunt at
    /// each size.
    /// </summary>
    private static void Star(Painter p, float cx, float cy, float r, SKColor face, SKColor lip)
    {
        p.SoftPolygon(Painter.StarPoints(cx, cy + r * 0.08f, r, r * 0.5f), lip, r * 0.22f);
        p.SoftPolygon(Painter.StarPoints(cx, cy, r * 0.95f, r * 0.48f), face, r * 0.2f);
        p.Circle(cx - r * 0.22f, cy - r * 0.22f, r * 0.1f, new SKColor(0xFF, 0xFF, 0xFF, 0xB0));
    }

    /// <summary>
    /// Here r is half the width. The gem reaches 0.62 r above cy and 0.9 r below it: with cy 32 and
    /// r 28 it spans y 14.6 to 57.2.
    /// </summary>
    internal static void Diamond(Painter p, float cx, float cy, float r)
    {
        float top = cy - r * 0.62f, mid = cy - r * 0.18f, bottom = cy + r * 0.9f;
        SKPoint[] outline = [new(cx - r * 0.55f, top), new(cx + r * 0.55f, top), new(cx + r, mid), new(cx, bottom), new(cx - r, mid)];
        // This full shape is the base for the facets above it. They cover the upper band and the
        // middle of the point, so the deep blue stays visible as the two lower side facets and as
        // a softened rim.
        p.SoftPolygon(outline, SkyDeep, r * 0.12f);
        p.SoftPolygon([new(cx - r * 0.55f, top), new(cx + r * 0.55f, top), new(cx + r, mid), new(cx - r, mid)], Sky, 0);
        p.SoftPolygon([new(cx - r * 0.3f, mid), new(cx + r * 0.3f, mid), new(cx, bottom)], new SKColor(0x58, 0xA3, 0xD2), 0);
        p.SoftPolygon([new(cx - r * 0.55f, top), new(cx - r * 0.1f, top), new(cx - r * 0.3f, mid), new(cx - r, mid)],
            new SKColor(0xB8, 0xE2, 0xF5), 0);
    }

    /// <summary>
    /// Each tooth is painted at twelve o'clock on a canvas turned about the centre. Save and
    /// Restore around it matter, because otherwise the turns would add up (0, 45, 135 degrees)
    /// instead of stepping by 45.
    /// </summary>
    private static void Gear(Painter p, float cx, float cy, float r, SKColor c, SKColor hole)
    {
        for (int i = 0; i < 8; i++)
        {
            p.Canvas.Save();
            p.Canvas.RotateDegrees(i * 45, cx, cy);
            p.RoundRect(cx - r * 0.22f, cy - r, r * 0.44f, r * 0.5f, r * 0.12f, c);
            p.Canvas.Restore();
        }
        // The disc covers the inner ends of the teeth, which start at half the radius, and leaves
        // 0.28 r of each sticking out.
        p.Circle(cx, cy, r * 0.72f, c);
        p.Circle(cx, cy, r * 0.3f, hole);
    }

    private static void Bulb(Painter p, float cx, float cy, float k = 1f)
    {
        p.Canvas.Save();
        // Moving to the centre, scaling and moving back enlarges the bulb about (cx, cy), so the
        // offsets below are written for k = 1. With cy 46 and k 1.5 the foot at cy + 27 lands at
        // 86.5, inside the 96 px icon.
        p.Canvas.Translate(cx, cy);
        p.Canvas.Scale(k);
        p.Canvas.Translate(-cx, -cy);
        p.Circle(cx, cy - 4, 17, Gold);
        p.SoftPolygon([new(cx - 10, cy + 6), new(cx + 10, cy + 6), new(cx + 7, cy + 16), new(cx - 7, cy + 16)], Gold, 2);
        p.RoundRect(cx - 8, cy + 16, 16, 5, 2.5f, Teal);
        p.RoundRect(cx - 7, cy + 22, 14, 5, 2.5f, TealDeep);
        p.Circle(cx - 6, cy - 10, 4.5f, new SKColor(0xFF, 0xFF, 0xFF, 0xC0));
        p.Canvas.Restore();
    }

    /// <summary>
    /// Takes no position: the drawing belongs to an 80 px canvas, and callers with another size
    /// scale the canvas first. The white stroke retraces the lower end of the brown one to form the
    /// grip.
    /// </summary>
    private static void Wand(Painter p)
    {
        p.Line(24, 58, 48, 32, Brown, 8);
        p.Line(24, 58, 31, 50, White, 8);
        p.SoftPolygon(Painter.StarPoints(52, 28, 15, 7), Gold, 3);
        p.SoftPolygon(Painter.StarPoints(27, 25, 5, 2, 4), Teal, 1);
        p.SoftPolygon(Painter.StarPoints(60, 50, 5, 2, 4), Terracotta, 1);
    }

    private static void Bolt(Painter p, float cx, float cy, float k)
    {
        // Turns an offset from the centre into canvas coordinates, scaled by k. The softening of 4
        // and 3 below is not scaled, so large bolts have relatively sharper corners. The gold copy
        // sits 2 units higher than the deep one, which gives the lip.
        SKPoint P(float x, float y) => new(cx + x * k, cy + y * k);
        p.SoftPolygon([P(4, -24), P(-14, 4), P(-1, 4), P(-6, 24), P(14, -6), P(1, -6), P(8, -24)], GoldDeep, 4);
        p.SoftPolygon([P(4, -26), P(-14, 2), P(-1, 2), P(-6, 22), P(14, -8), P(1, -8), P(8, -26)], Gold, 3);
    }

    /// <summary>
    /// Only the left wings are described; the right ones are the same paths mirrored. The shadow
    /// version uses the same outlines, so it matches the butterfly's wings exactly when placed
    /// under it.
    /// </summary>
    private static void Butterfly(Painter p, bool shadow)
    {
        var wingA = shadow ? new SKColor(0x3A, 0x24, 0x1C, 0x50) : Terracotta;
        var wingB = shadow ? new SKColor(0x3A, 0x24, 0x1C, 0x50) : Peach;
        using var upperL = new SKPath();
        upperL.MoveTo(31, 30);
        upperL.CubicTo(20, 6, 2, 6, 6, 22);
        upperL.CubicTo(8, 32, 20, 34, 31, 32);
        upperL.Close();
        using var lowerL = new SKPath();
        lowerL.MoveTo(31, 33);
        lowerL.CubicTo(18, 34, 8, 44, 14, 52);
        lowerL.CubicTo(20, 58, 28, 46, 31, 36);
        lowerL.Close();
        foreach (bool mirror in new[] { false, true })
        {
            p.Canvas.Save();
            // Moving by 64 and flipping maps x to 64 - x, so the wing edge at x 31 appears at 33.
            // The body, centred on x 32, covers the seam.
            if (mirror) { p.Canvas.Translate(64, 0); p.Canvas.Scale(-1, 1); }
            p.Path(upperL, wingA);
            p.Path(lowerL, wingB);
            if (!shadow)
            {
                p.Circle(14, 18, 4, Cream);
                p.Circle(19, 45, 3, Teal);
            }
            p.Canvas.Restore();
        }
        // The shadow ends here as a plain wing silhouette, without body or feelers.
        if (shadow) return;
        p.RoundRect(29.5f, 22, 5, 30, 2.5f, Brown);
        p.Line(31, 23, 25, 12, Brown, 2);
        p.Line(33, 23, 39, 12, Brown, 2);
    }

    private static void WheelBackground(Painter p)
    {
        p.Circle(240, 246, 232, new SKColor(0xE8, 0xC9, 0xA4));
        p.Circle(240, 240, 232, Cream);
        p.Ring(240, 240, 214, PeachLight, 10);
        // A fixed seed gives the dots the same sizes on each run, so the picture does not change
        // between builds.
        var rng = new SeededRandom(3u);
        for (int i = 0; i < 24; i++)
        {
            // Twenty-four dots stand 15 degrees apart at radius 226. The largest has radius 4 and
            // reaches 230, just inside the disc's 232.
            double a = i * Math.PI * 2 / 24;
            float r = 226;
            p.Circle(240 + (float)Math.Cos(a) * r, 240 + (float)Math.Sin(a) * r, rng.Range(2.5f, 4f), PeachDeep);
        }
    }

    private static void Chest(Painter p, bool open)
    {
        var wood = new SKColor(0xB8, 0x6B, 0x45);
        var woodDeep = new SKColor(0x8A, 0x4B, 0x30);
        // The body has the same place in both states, so changing from closed to open leaves it
        // still and only the lid moves.
        p.RoundRect(10, 44, 76, 44, 10, woodDeep);
        p.RoundRect(10, 44, 76, 40, 10, wood);
        if (open)
        {
            // Painted from the inside out: the dark opening, the coins over it, then the raised
            // lid, which hides the tops of the coins.
            p.RoundRect(14, 34, 68, 16, 6, new SKColor(0x5A, 0x3A, 0x2E));
            p.Circle(36, 38, 9, Gold);
            p.Circle(54, 36, 9, Gold);
            p.Circle(46, 32, 8, GoldLight);
            p.RoundRect(8, 10, 80, 22, 10, wood);
            p.RoundRect(8, 10, 80, 6, 3, woodDeep);
            p.SoftPolygon(Painter.StarPoints(72, 26, 9, 3, 4), GoldLight, 2);
        }
        else
        {
            p.RoundRect(8, 22, 80, 30, 12, wood);
            p.RoundRect(8, 46, 80, 6, 3, woodDeep);
        }
        // Closed, one strap runs from y 22 to 84 over lid and body. Open, it covers only the
        // raised lid, from 10 to 32, and the next step adds the part on the body, leaving the gap
        // free.
        p.RoundRect(20, open ? 10 : 22, 8, open ? 22 : 62, 3, Gold);
        p.RoundRect(68, open ? 10 : 22, 8, open ? 22 : 62, 3, Gold);
        if (open) { p.RoundRect(20, 44, 8, 40, 3, Gold); p.RoundRect(68, 44, 8, 40, 3, Gold); }
        p.RoundRect(40, 44, 16, 18, 5, Gold);
        p.Circle(48, 52, 3, GoldDeep);
    }

    /// <summary>
    /// Scales each length by k around (cx, cy), but the box is not centred there: the bow reaches
    /// 49 k above cy and the lower edge 33 k below it. At cy 52 and k 1 that is y 3 to 85. The lid
    /// is the widest part, at 80 k.
    /// </summary>
    private static void Gift(Painter p, float cx, float cy, float k, SKColor box, SKColor ribbon)
    {
        float w = 70 * k, h = 50 * k;
        p.RoundRect(cx - w / 2, cy - h / 2 + 8 * k, w, h, 10 * k, TerracottaDeep);
        p.RoundRect(cx - w / 2, cy - h / 2 + 4 * k, w, h, 10 * k, box);
        p.RoundRect(cx - w / 2 - 5 * k, cy - h / 2 - 8 * k, w + 10 * k, 18 * k, 8 * k, box);
        p.RoundRect(cx - 7 * k, cy - h / 2 - 8 * k, 14 * k, h + 16 * k, 4 * k, ribbon);
        p.Circle(cx - 12 * k, cy - h / 2 - 14 * k, 10 * k, ribbon);
        p.Circle(cx + 12 * k, cy - h / 2 - 14 * k, 10 * k, ribbon);
        p.Circle(cx, cy - h / 2 - 10 * k, 6 * k, GoldDeep);
    }

    /// <summary>
    /// Uses fixed coordinates for a 128 by 112 canvas, so callers place it by moving the canvas
    /// first. The legs go before the body, which hides their upper ends.
    /// </summary>
    internal static void Piggy(Painter p, SKColor body, SKColor deep)
    {
        p.RoundRect(30, 80, 14, 22, 6, deep);
        p.RoundRect(82, 80, 14, 22, 6, deep);
        p.Circle(64, 62, 42, deep);
        p.Circle(64, 58, 42, body);
        p.SoftPolygon([new(40, 26), new(50, 10), new(58, 22)], deep, 4);
        p.SoftPolygon([new(70, 22), new(80, 10), new(88, 26)], deep, 4);
        p.RoundRect(96, 48, 26, 22, 10, deep);
        p.Circle(106, 59, 3, Brown);
        p.Circle(114, 59, 3, Brown);
        p.Circle(86, 44, 5, Brown);
        p.RoundRect(50, 22, 28, 7, 3.5f, Brown);
        p.Circle(48, 78, 8, new SKColor(0xFF, 0xFF, 0xFF, 0x50));
    }

    private static void CoinPile(Painter p, int pile)
    {
        // Order matters, since a pile takes the first entries. Pile 1 uses three coins, pile 2
        // adds the pair at y 44, and pile 3 adds the top coin and the two outer ones, so a bigger
        // pile contains the smaller one.
        var spots = new (float X, float Y)[] { (60, 56), (40, 62), (80, 62), (50, 44), (70, 44), (60, 32), (30, 70), (90, 70) };
        int count = pile switch { 1 => 3, 2 => 5, _ => 8 };
        // Coins are painted from the highest to the lowest, so the lower ones overlap those
        // behind. In pile 1 the coin at y 56 comes before the two at 62.
        foreach (var (x, y) in spots.Take(count).OrderBy(s => s.Y)) Coin(p, x, y, 20);
    }

    private static void DiamondPile(Painter p, int pile)
    {
        var spots = new (float X, float Y)[] { (60, 52), (38, 62), (82, 62), (50, 38), (72, 38), (60, 26) };
        // Two, four or six gems. As with the coins, these are taken from the start of the list, so
        // the order of the spots decides which gems a small pile shows.
        int count = pile switch { 1 => 2, 2 => 4, _ => 6 };
        foreach (var (x, y) in spots.Take(count).OrderBy(s => s.Y)) Diamond(p, x, y, 20);
    }

    /// <summary>
    /// The box grows from k 0.92 at size 1 to 1.4 at size 5, and its colour alternates, teal for
    /// even sizes. The extras add up: a gem from size 2, a bulb from 3, a star from 4. Size 5
    /// brings no new extra, only a larger box and glow.
    /// </summary>
    private static void OfferBundle(Painter p, int size)
    {
        float k = 0.8f + size * 0.12f;
        p.Circle(80, 84, 40 + size * 8, new SKColor(0xFF, 0xE7, 0xA8, 0xA0));
        Gift(p, 80, 92, k, size % 2 == 0 ? Teal : Terracotta, Gold);
        Coin(p, 36, 124, 16);
        if (size >= 2) Diamond(p, 126, 122, 16);
        if (size >= 3) Bulb(p, 130, 40, 0.8f);
        if (size >= 4) p.SoftPolygon(Painter.StarPoints(30, 40, 16, 7), Gold, 3);
    }

    private static void NoAds(Painter p)
    {
        p.Circle(48, 50, 42, TerracottaDeep);
        p.Circle(48, 47, 42, White);
        p.CenteredText("AD", 48, 47, 34, Brown);
        // Ring and stroke come after the word so that they cross it out. The stroke passes through
        // the ring's centre (48, 47) and ends about 34 px from it, where it merges with the ring
        // of the same colour.
        p.Ring(48, 47, 36, Terracotta, 8);
        p.Line(24, 71, 72, 23, Terracotta, 8);
    }

    private static void Head(Painter p, int id)
    {
        p.Canvas.Save();
        p.Canvas.Translate(8, 8);
        // Scaling by 0.875 turns 128 px into 112, and the shift of 8 centres that. The face's disc
        // shrinks from radius 62 to about 54 and makes room for the frame.
        p.Canvas.Scale(0.875f);
        // Ids past the avatars' so the portraits are faces of their own.
        Avatar(p, id + 12);
        // Restoring first lets the frame use full-size coordinates; otherwise it would shrink
        // along with the face.
        p.Canvas.Restore();
        p.Ring(64, 64, 58, GoldDeep, 8);
        p.Ring(64, 64, 58, Gold, 4);
    }

    private static void Cottage(Painter p)
    {
        // The circle's centre lies at y 200 on a canvas 224 px high, so the bottom edge cuts it
        // off and it reads as a green mound.
        p.Circle(128, 200, 120, new SKColor(0xC9, 0xE4, 0xB8, 0xC0));
        p.RoundRect(48, 96, 160, 112, 10, Cream);
        p.RoundRectOutline(48, 96, 160, 112, 10, CreamEdge, 4);
        // The chimney precedes the roof, which covers its foot.
        p.RoundRect(170, 40, 18, 50, 3, Brown);
        p.SoftPolygon([new(32, 104), new(128, 24), new(224, 104)], Terracotta, 6);
        p.SoftPolygon([new(56, 96), new(128, 40), new(200, 96)], TerracottaDeep, 4);
        p.RoundRect(110, 140, 36, 68, 8, Teal);
        p.Circle(138, 176, 3, Gold);
        p.RoundRect(64, 124, 32, 30, 4, TealLight);
        p.RoundRect(160, 124, 32, 30, 4, TealLight);
    }

    /// <summary>
    /// Picks each feature from the id alone, so an id gives the same face each time. Ids start at
    /// 1; with 0 the ground index would be -1 and the lookup would throw.
    /// </summary>
    private static void Avatar(Painter p, int id)
    {
        SKColor[] grounds = [TealLight, PeachLight, GoldLight, new(0xC9, 0xE4, 0xF2), CreamDeep, new(0xE8, 0xD2, 0xF0)];
        SKColor[] skins = [new(0xFC, 0xDC, 0xC0), new(0xE8, 0xB8, 0x8E), new(0xC6, 0x8E, 0x62), new(0x8E, 0x5E, 0x3E)];
        SKColor[] hairs = [Brown, new(0x2E, 0x22, 0x1C), TerracottaDeep, GoldDeep, new(0x6B, 0x4A, 0x3A)];
        var ground = grounds[(id - 1) % grounds.Length];
        // Skin repeats every 4 ids and hair every 5, so ids 1 to 20, the avatars plus the heads,
        // have different pairs. Avatar 1 gets skin 3 and hair 3; head1 uses id 13 and gets skin 3
        // (91 % 4) with hair 4 (39 % 5).
        var skin = skins[(id * 7) % skins.Length];
        var hair = hairs[(id * 3) % hairs.Length];
        bool longHair = id % 2 == 0;
        p.Circle(64, 64, 62, ground);
        using var clip = new SKPath();
        clip.AddCircle(64, 64, 62);
        p.Canvas.Save();
        // The shoulders reach down to y 146 and would spill out of the disc without this clip.
        // Restore at the end removes it again, which Head needs for its frame.
        p.Canvas.ClipPath(clip, antialias: true);
        // Shoulders.
        p.RoundRect(24, 96, 80, 50, 36, id % 3 == 0 ? Teal : id % 3 == 1 ? Terracotta : Peach);
        // Long hair goes behind the face: the face circle then covers its middle and leaves the
        // sides hanging down.
        if (longHair) p.RoundRect(30, 34, 68, 74, 30, hair);
        p.Circle(64, 60, 30, skin);
        // Hair on top.
        using var top = new SKPath();
        // Half an oval closed by a straight line at y 53, the oval's middle, which forms the
        // fringe just above the eyes.
        top.AddArc(new SKRect(32, 26, 96, 80), 180, 180);
        top.Close();
        p.Path(top, hair);
        // The bun appears for ids 3, 7, 11 and so on. These are odd, so it is never combined with
        // long hair.
        if (id % 4 == 3) p.Circle(64, 24, 12, hair);
        p.Circle(52, 62, 3.5f, Brown);
        p.Circle(76, 62, 3.5f, Brown);
        p.Circle(46, 71, 4, new SKColor(0xF2, 0x8C, 0x7A, 0x70));
        p.Circle(82, 71, 4, new SKColor(0xF2, 0x8C, 0x7A, 0x70));
        using var smile = Painter.Stroke(Brown, 3);
        p.Canvas.DrawArc(new SKRect(55, 64, 73, 78), 20, 140, false, smile);
        p.Canvas.Restore();
    }

    private static void Banner(Painter p, string word)
    {
        string text = word.Replace('_', ' ').ToUpperInvariant() + "!";
        // Starts at 64 and shrinks by 2 until the text fits in 360 px, which leaves 20 px at each
        // side of the 400 px banner. At 20 it stops, whatever the width. The text for in_vogue is
        // IN VOGUE!
        float size = 64;
        while (p.TextWidth(text, size) > 360 && size > 20) size -= 2;
        // A copy in one dark colour, 1 px right and 5 px lower with a wider outline, forms the
        // shadow and must come before the gold text.
        p.OutlinedText(text, 201, 65, size, TerracottaDeep, TerracottaDeep, 14);
        p.OutlinedText(text, 200, 60, size, Gold, Brown, 10);
    }

    /// <summary>Warm rolling hills under a low sun, with a little house and scattered blossoms.</summary>
    private static void Landscape(Painter p, int w, int h, uint seed, bool withHouse)
    {
        // The clouds and blossoms draw from this one generator in turn. An extra call anywhere
        // shifts the values of everything painted after it, even with the same seed.
        var rng = new SeededRandom(seed);
        p.Canvas.Clear(Cream);
        // Sky bands, lighter toward the horizon.
        SKColor[] bands = [new(0xFB, 0xD3, 0xB5), new(0xFC, 0xDD, 0xC2), new(0xFD, 0xE6, 0xCF), new(0xFE, 0xEE, 0xDA)];
        // Each band overlaps the one before it. At h 1280 they start at y -40, 114, 267 and 421
        // and are 259 px high, so no gap appears; below 680 the cleared cream shows.
        for (int i = 0; i < bands.Length; i++)
            p.RoundRect(-40, h * (0.12f * i) - 40, w + 80, h * 0.14f + 80, 0, bands[i]);
        p.Circle(w * 0.72f, h * 0.32f, w * 0.17f, new SKColor(0xFF, 0xE7, 0xA8));
        p.Circle(w * 0.72f, h * 0.32f, w * 0.12f, GoldLight);
        for (int i = 0; i < 4; i++)
            Cloud(p, rng.Range(0, w), rng.Range(h * 0.08f, h * 0.4f), rng.Range(0.7f, 1.2f) * w / 720f);

        // Hills are painted from far to near, each lower than the last, so a nearer one covers the
        // foot of the one behind. The house goes between the second and third and therefore stands
        // on the second.
        Hill(p, w, h, h * 0.58f, 90, 0.9f, PeachLight);
        Hill(p, w, h, h * 0.64f, 70, 1.3f, Peach);
        if (withHouse) House(p, w * 0.3f, h * 0.66f, w / 720f);
        Hill(p, w, h, h * 0.72f, 60, 0.7f, TealLight);
        Hill(p, w, h, h * 0.82f, 50, 1.1f, Teal);
        Hill(p, w, h, h * 0.9f, 40, 0.8f, TealDeep);
        for (int i = 0; i < 40; i++)
        {
            // Each blossom makes five calls to the generator: x, y, colour, size and turn. Those
            // with y near h are partly cut off by the bottom edge.
            float x = rng.Range(0, w), y = rng.Range(h * 0.8f, h);
            var c = (rng.NextUInt() % 3) switch { 0 => Cream, 1 => PeachLight, _ => Gold };
            // A five-pointed star looks the same after 72 degrees, so a turn from 0 to 72 covers
            // each possible pose.
            p.SoftPolygon(Painter.StarPoints(x, y, rng.Range(4, 9), 3, 5, rng.Range(0, 72)), c, 2);
        }
    }

    /// <summary>
    /// Fills the area from a wavy crest down to the bottom edge. The crest strays at most 0.7 of
    /// amp from baseY, for example 63 px for 90. Points are 8 px apart, so a width divisible by 8,
    /// such as 720, puts the last one exactly on the right edge.
    /// </summary>
    private static void Hill(Painter p, int w, int h, float baseY, float amp, float freq, SKColor c)
    {
        using var path = new SKPath();
        path.MoveTo(0, h);
        for (int x = 0; x <= w; x += 8)
        {
            double t = x / (double)w * Math.PI * 2 * freq;
            // Adding baseY to the phase gives hills at different heights different waves without a
            // random number. The second, faster sine breaks up the regular rhythm.
            path.LineTo(x, baseY - (float)(Math.Sin(t + baseY) * amp * 0.5 + Math.Sin(t * 2.3 + 1.1) * amp * 0.2));
        }
        path.LineTo(w, h);
        path.Close();
        p.Path(path, c);
    }

    /// <summary>
    /// Three puffs and a flat base overlap into one shape about (x, y), reaching roughly 60 k to
    /// either side and 34 k up and down.
    /// </summary>
    private static void Cloud(Painter p, float x, float y, float k)
    {
        var c = new SKColor(0xFF, 0xFA, 0xF2, 0xE0);
        p.Circle(x, y, 34 * k, c);
        p.Circle(x + 36 * k, y + 6 * k, 26 * k, c);
        p.Circle(x - 36 * k, y + 8 * k, 24 * k, c);
        p.RoundRect(x - 60 * k, y + 4 * k, 120 * k, 30 * k, 15 * k, c);
    }

    /// <summary>
    /// Here x is the middle and y lies a little above the foot: walls and door end at y + 20 k, and
    /// the roof's peak is at y - 160 k. The chimney is painted last, so it stands in front of the
    /// roof.
    /// </summary>
    private static void House(Painter p, float x, float y, float k)
    {
        p.RoundRect(x - 70 * k, y - 90 * k, 140 * k, 110 * k, 10 * k, Cream);
        p.SoftPolygon([new(x - 90 * k, y - 84 * k), new(x, y - 160 * k), new(x + 90 * k, y - 84 * k)], Terracotta, 14 * k);
        p.RoundRect(x - 18 * k, y - 40 * k, 36 * k, 60 * k, 8 * k, TealDeep);
        p.RoundRect(x - 56 * k, y - 66 * k, 28 * k, 28 * k, 6 * k, TealLight);
        p.RoundRect(x + 28 * k, y - 66 * k, 28 * k, 28 * k, 6 * k, TealLight);
        p.RoundRect(x + 40 * k, y - 150 * k, 20 * k, 40 * k, 4 * k, TerracottaDeep);
    }
}
