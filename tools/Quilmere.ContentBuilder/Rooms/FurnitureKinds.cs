/*
 * Turns a furniture kind and a target box into shapes. Draw finds the kind in the Kinds table,
 * wraps the rectangle in a Box and calls the method stored there, which paints through the kit.
 * Shapes are painted back to front, so the order of the calls decides what covers what, and many
 * parts overlap a little on purpose to hide joins. Legs, Shade, Sofa and Plant serve several kinds
 * through their arguments. The table is the only state kept here; colours and style come from the
 * kit passed in.
 */
using SkiaSharp;

namespace Quilmere.ContentBuilder.Rooms;

/// <summary>
/// The furniture drawings by kind (the "kind" of a slot in content/rooms/room_N.json). Each one draws into the
/// given box in fractions of its width and height, through the kit, so it comes out in every style.
/// </summary>
internal static class FurnitureKinds
{
    /// <summary>
    /// X and Y turn a fraction into a position, W and H into a length. With Left 100 and Width 200,
    /// X(0.5) is 200 but W(0.5) is 100, so using X for a width would add the box's offset to it.
    /// </summary>
    private readonly record struct Box(SKRect R)
    {
        public float X(float f) => R.Left + f * R.Width;
        public float Y(float f) => R.Top + f * R.Height;
        public float W(float f) => f * R.Width;
        public float H(float f) => f * R.Height;
    }

    /// <summary>
    /// The one list of kinds: Draw, IsKnown and Names all read it, so a new drawing needs only its
    /// method and an entry here. Keys are matched exactly, upper and lower case included.
    /// </summary>
    private static readonly Dictionary<string, Action<Kit, Box>> Kinds = new(StringComparer.Ordinal)
    {
        ["sofa"] = (k, b) => Sofa(k, b, 2),
        ["armchair"] = (k, b) => Sofa(k, b, 1),
        ["coffee_table"] = CoffeeTable,
        ["dining_table"] = DiningTable,
        ["desk"] = Desk,
        ["nightstand"] = Nightstand,
        ["floor_lamp"] = FloorLamp,
        ["table_lamp"] = TableLamp,
        ["garden_lamp"] = GardenLamp,
        ["hanging_lamp"] = HangingLamp,
        ["rug"] = Rug,
        ["bookshelf"] = Bookshelf,
        ["spice_shelf"] = SpiceShelf,
        ["cupboard"] = Cupboard,
        ["wardrobe"] = Wardrobe,
        ["fridge"] = Fridge,
        ["stove"] = Stove,
        ["sink"] = Sink,
        ["chairs"] = Chairs,
        ["fireplace"] = Fireplace,
        ["wall_picture"] = WallPicture,
        ["mirror"] = Mirror,
        ["herb_pot"] = (k, b) => Plant(k, b, flowers: false, tall: false),
        ["flower_pot"] = (k, b) => Plant(k, b, flowers: true, tall: false),
        ["house_plant"] = (k, b) => Plant(k, b, flowers: false, tall: true),
        ["fence"] = Fence,
        ["bench"] = Bench,
        ["fountain"] = Fountain,
        ["flowerbed"] = Flowerbed,
        ["apple_tree"] = AppleTree,
        ["swing"] = Swing,
        ["birdhouse"] = Birdhouse,
        ["bed"] = Bed,
        ["curtains"] = Curtains,
    };

    /// <summary>
    /// Lets a caller test a name before Draw, which throws for an unknown one. A null name throws
    /// here too, as the dictionary does not take null keys.
    /// </summary>
    public static bool IsKnown(string kind) => Kinds.ContainsKey(kind);

    /// <summary>
    /// The dictionary does not promise an order, so sort the names where the order matters.
    /// </summary>
    public static IEnumerable<string> Names => Kinds.Keys;

    public static void Draw(string kind, Kit kit, SKRect box)
    {
        // Thrown before anything is painted, so an unknown kind leaves the canvas as it was.
        if (!Kinds.TryGetValue(kind, out var draw)) throw new BuildException($"no drawing for furniture kind \"{kind}\"");
        draw(kit, new Box(box));
    }

    /// <summary>
    /// The xs are left edges and a leg is 0.05 wide, so an even pair needs the right one at 0.95
    /// minus the left margin: 0.07 goes with 0.88, which ends at 0.93.
    /// </summary>
    private static void Legs(Kit k, Box b, float y, float h, params float[] xs)
    {
        foreach (float x in xs) k.Rect(Part.Trim, b.X(x), b.Y(y), b.W(0.05f), b.H(h), 3);
    }

    private static void Sofa(Kit k, Box b, int seats)
    {
        k.Rect(Part.Fabric, b.X(0.06f), b.Y(0.04f), b.W(0.88f), b.H(0.56f), 26);
        k.Gilt(b.X(0.12f), b.Y(0.04f), b.W(0.76f));
        k.Rect(Part.Fabric, b.X(0.02f), b.Y(0.5f), b.W(0.96f), b.H(0.32f), 16);
        // The arms come after the back and the seat so that they cover the ends of both.
        k.Rect(Part.Fabric, b.X(0f), b.Y(0.32f), b.W(0.15f), b.H(0.52f), 22);
        k.Rect(Part.Fabric, b.X(0.85f), b.Y(0.32f), b.W(0.15f), b.H(0.52f), 22);
        // The cushions share 0.66 of the width, with gaps of 0.02. For two seats they are 0.33
        // wide and span 0.17 to 0.5 and 0.52 to 0.85, right up to the arm. Three would end at 0.87
        // and run onto the arm, so more seats need a smaller share.
        float cw = 0.66f / seats;
        for (int i = 0; i < seats; i++)
            k.Rect(Part.Cushion, b.X(0.17f + i * (cw + 0.02f)), b.Y(0.18f), b.W(cw), b.H(0.3f), 18);
        k.Crest(b.X(0.5f), b.Y(0.66f), b.H(0.2f));
        Legs(k, b, 0.82f, 0.16f, 0.07f, 0.88f);
    }

    private static void CoffeeTable(Kit k, Box b)
    {
        // The legs go first, so that the shelf and the table top hide the parts of them that pass
        // behind.
        Legs(k, b, 0.3f, 0.66f, 0.1f, 0.85f);
        k.Rect(Part.Body, b.X(0.12f), b.Y(0.66f), b.W(0.76f), b.H(0.1f), 4);
        k.Rect(Part.Body, b.X(0f), b.Y(0.18f), b.W(1f), b.H(0.18f), 10);
        k.Gilt(b.X(0.04f), b.Y(0.36f), b.W(0.92f));
        // Ovals are placed by centre and half-size, unlike rectangles, which start at the top
        // left. This one reaches from 0 to 0.2 and so dips just below the top edge of the table at
        // 0.18, leaving no gap.
        k.Oval(Part.Accent, b.X(0.3f), b.Y(0.1f), b.W(0.07f), b.H(0.1f));
        k.Rect(Part.Cushion, b.X(0.55f), b.Y(0.1f), b.W(0.2f), b.H(0.09f), 3);
        k.Crest(b.X(0.5f), b.Y(0.27f), b.H(0.14f));
    }

    private static void DiningTable(Kit k, Box b)
    {
        Legs(k, b, 0.4f, 0.58f, 0.07f, 0.88f);
        k.Rect(Part.Trim, b.X(0.04f), b.Y(0.34f), b.W(0.92f), b.H(0.12f), 4);
        k.Rect(Part.Body, b.X(0f), b.Y(0.22f), b.W(1f), b.H(0.14f), 8);
        // The cloth starts just above the table top and ends at 0.5, below the top's lower edge at
        // 0.36, so it seems to hang over the front.
        k.Rect(Part.Fabric, b.X(0.2f), b.Y(0.2f), b.W(0.6f), b.H(0.3f), 6);
        k.Crest(b.X(0.5f), b.Y(0.36f), b.H(0.18f));
        k.Oval(Part.Metal, b.X(0.5f), b.Y(0.16f), b.W(0.14f), b.H(0.07f));
        // The fruit is painted after the bowl and sits higher, so it shows above the rim.
        k.Oval(Part.Fruit, b.X(0.45f), b.Y(0.1f), b.W(0.04f), b.H(0.06f));
        k.Oval(Part.Fruit, b.X(0.53f), b.Y(0.09f), b.W(0.04f), b.H(0.06f));
    }

    private static void Desk(Kit k, Box b)
    {
        k.Rect(Part.Trim, b.X(0.04f), b.Y(0.47f), b.W(0.07f), b.H(0.5f), 3);
        k.Rect(Part.Body, b.X(0.58f), b.Y(0.47f), b.W(0.38f), b.H(0.5f), 6);
        k.Rect(Part.Trim, b.X(0.62f), b.Y(0.55f), b.W(0.3f), b.H(0.16f), 4);
        k.Rect(Part.Trim, b.X(0.62f), b.Y(0.75f), b.W(0.3f), b.H(0.16f), 4);
        // The knobs sit at the middle of the drawer fronts (0.62 + 0.15 across, 0.55 + 0.08 down).
        // Their size is a plain number, not a fraction, so they stay round in a box of any shape.
        k.Oval(Part.Metal, b.X(0.77f), b.Y(0.63f), 5, 5);
        k.Oval(Part.Metal, b.X(0.77f), b.Y(0.83f), 5, 5);
        // Covers the top edges of the leg and the drawer block, which start at 0.47 while this
        // board ends at 0.48.
        k.Rect(Part.Body, b.X(0f), b.Y(0.36f), b.W(1f), b.H(0.12f), 6);
        k.Gilt(b.X(0.03f), b.Y(0.48f), b.W(0.94f));
        k.Rect(Part.Fabric, b.X(0.12f), b.Y(0.26f), b.W(0.26f), b.H(0.1f), 3);
        k.Rect(Part.Cushion, b.X(0.15f), b.Y(0.18f), b.W(0.22f), b.H(0.08f), 3);
        k.Crest(b.X(0.77f), b.Y(0.42f), b.H(0.1f));
    }

    private static void Nightstand(Kit k, Box b)
    {
        // The legs start at 0.85, inside the body that ends at 0.88 and is painted over them, so
        // no gap shows.
        Legs(k, b, 0.85f, 0.13f, 0.1f, 0.85f);
        k.Rect(Part.Body, b.X(0.04f), b.Y(0.12f), b.W(0.92f), b.H(0.76f), 10);
        k.Rect(Part.Trim, b.X(0.12f), b.Y(0.22f), b.W(0.76f), b.H(0.26f), 6);
        k.Rect(Part.Trim, b.X(0.12f), b.Y(0.54f), b.W(0.76f), b.H(0.26f), 6);
        k.Oval(Part.Metal, b.X(0.5f), b.Y(0.35f), 6, 6);
        k.Oval(Part.Metal, b.X(0.5f), b.Y(0.67f), 6, 6);
        k.Gilt(b.X(0.04f), b.Y(0.12f), b.W(0.92f));
        k.Crest(b.X(0.5f), b.Y(0.67f), b.H(0.14f));
    }

    /// <summary>
    /// topHalf and bottomHalf are half-widths measured from the middle of the box. The floor lamp's
    /// 0.22 and 0.42 give a shade from 0.28 to 0.72 at the top and from 0.08 to 0.92 at the bottom.
    /// </summary>
    private static void Shade(Kit k, Box b, float top, float bottom, float topHalf, float bottomHalf)
    {
        // Rounder styles get a rounded box as wide as the bottom edge, and topHalf has no effect
        // there. A Round of exactly 1.2 still gets the sloping shape.
        if (k.Style.Round > 1.2f)
            k.Rect(Part.Fabric, b.X(0.5f - bottomHalf), b.Y(top), b.W(bottomHalf * 2), b.H(bottom - top), 40);
        else
            k.Poly(Part.Fabric, new(b.X(0.5f - bottomHalf), b.Y(bottom)), new(b.X(0.5f + bottomHalf), b.Y(bottom)),
                new(b.X(0.5f + topHalf), b.Y(top)), new(b.X(0.5f - topHalf), b.Y(top)));
        k.Gilt(b.X(0.5f - bottomHalf), b.Y(bottom), b.W(bottomHalf * 2));
    }

    private static void FloorLamp(Kit k, Box b)
    {
        // The glow is painted first and spans 0.25 to 0.35, so the shade, which ends at 0.28,
        // hides its upper part and light shows only beneath.
        k.Oval(Part.Light, b.X(0.5f), b.Y(0.3f), b.W(0.36f), b.H(0.05f));
        k.Rect(Part.Metal, b.X(0.46f), b.Y(0.28f), b.W(0.08f), b.H(0.66f), 3);
        k.Oval(Part.Metal, b.X(0.5f), b.Y(0.95f), b.W(0.34f), b.H(0.04f));
        Shade(k, b, 0.02f, 0.28f, 0.22f, 0.42f);
        k.Crest(b.X(0.5f), b.Y(0.15f), b.W(0.3f));
    }

    private static void TableLamp(Kit k, Box b)
    {
        k.Oval(Part.Accent, b.X(0.5f), b.Y(0.72f), b.W(0.26f), b.H(0.2f));
        // The foot starts at 0.9 and the base oval ends at 0.72 + 0.2 = 0.92, so the two overlap
        // and look joined.
        k.Rect(Part.Metal, b.X(0.3f), b.Y(0.9f), b.W(0.4f), b.H(0.08f), 3);
        Shade(k, b, 0.04f, 0.48f, 0.26f, 0.46f);
        k.Crest(b.X(0.5f), b.Y(0.72f), b.W(0.22f));
    }

    private static void GardenLamp(Kit k, Box b)
    {
        k.Rect(Part.Dark, b.X(0.4f), b.Y(0.34f), b.W(0.2f), b.H(0.6f), 3);
        k.Rect(Part.Dark, b.X(0.15f), b.Y(0.92f), b.W(0.7f), b.H(0.06f), 3);
        k.Rect(Part.Glass, b.X(0.14f), b.Y(0.1f), b.W(0.72f), b.H(0.24f), 6);
        // Painted after the glass and kept inside it, at 0.15 to 0.29 against 0.1 to 0.34, so the
        // light stays visible within the lantern.
        k.Oval(Part.Light, b.X(0.5f), b.Y(0.22f), b.W(0.22f), b.H(0.07f));
        k.Poly(Part.Trim, new(b.X(0.05f), b.Y(0.11f)), new(b.X(0.5f), b.Y(0.01f)), new(b.X(0.95f), b.Y(0.11f)));
        k.Rect(Part.Trim, b.X(0.1f), b.Y(0.33f), b.W(0.8f), b.H(0.03f), 2);
        k.Crest(b.X(0.5f), b.Y(0.6f), b.W(0.4f));
    }

    private static void HangingLamp(Kit k, Box b)
    {
        // The cord runs to 0.5, a little past the top of the bell at 0.48, and the bell then
        // covers its end.
        k.Line(Part.Dark, b.X(0.5f), b.Y(0f), b.X(0.5f), b.Y(0.5f), 3);
        k.Oval(Part.Light, b.X(0.5f), b.Y(0.84f), b.W(0.16f), b.H(0.08f));
        // The path holds native memory, so it is released when the method ends.
        using var bell = new SKPath();
        bell.MoveTo(b.X(0.08f), b.Y(0.8f));
        // The second curve mirrors this one about 0.5: 0.08, 0.12 and 0.3 become 0.92, 0.88 and
        // 0.7. Change both together or the bell leans.
        bell.CubicTo(b.X(0.12f), b.Y(0.5f), b.X(0.3f), b.Y(0.48f), b.X(0.5f), b.Y(0.48f));
        bell.CubicTo(b.X(0.7f), b.Y(0.48f), b.X(0.88f), b.Y(0.5f), b.X(0.92f), b.Y(0.8f));
        bell.Close();
        k.Fill(Part.Fabric, bell);
        k.Gilt(b.X(0.08f), b.Y(0.8f), b.W(0.84f));
        k.Crest(b.X(0.5f), b.Y(0.66f), b.W(0.22f));
    }

    private static void Rug(Kit k, Box b)
    {
        // Gives 19 threads, from 0.04 to 0.94. The limit lies between the last value and the next
        // one, 0.99, so small rounding errors from adding floats cannot change the number.
        for (float x = 0.04f; x < 0.97f; x += 0.05f)
        {
            k.Line(Part.Trim, b.X(x), b.Y(0.08f), b.X(x), b.Y(0.16f), 2);
            k.Line(Part.Trim, b.X(x), b.Y(0.84f), b.X(x), b.Y(0.92f), 2);
        }
        // Painted after the fringe. It spans 0.14 to 0.86, so it hides the inner ends of the
        // threads, which reach to 0.16 and start at 0.84.
        k.Rect(Part.Accent, b.X(0f), b.Y(0.14f), b.W(1f), b.H(0.72f), 40);
        k.Rect(Part.Fabric, b.X(0.06f), b.Y(0.24f), b.W(0.88f), b.H(0.52f), 30);
        k.Oval(Part.Cushion, b.X(0.5f), b.Y(0.5f), b.W(0.16f), b.H(0.16f));
        k.Crest(b.X(0.5f), b.Y(0.5f), b.H(0.3f));
    }

    private static void Bookshelf(Kit k, Box b)
    {
        k.Rect(Part.Body, b.X(0f), b.Y(0.02f), b.W(1f), b.H(0.96f), 8);
        k.Gilt(b.X(0.02f), b.Y(0.02f), b.W(0.96f));
        k.Rect(Part.Dark, b.X(0.08f), b.Y(0.06f), b.W(0.84f), b.H(0.86f), 4);
        var colors = new[] { Part.Fabric, Part.Accent, Part.Cushion, Part.Metal, Part.Leaf, Part.Fabric, Part.Glass };
        // Counts books over the whole case, not per shelf, so the colours carry on from one shelf
        // to the next instead of starting again.
        int n = 0;
        for (int shelf = 0; shelf < 4; shelf++)
        {
            // The shelves start at 0.07, 0.285, 0.5 and 0.715, and the last board ends at 0.935,
            // inside the case.
            float top = 0.07f + shelf * 0.215f;
            float x = 0.1f;
            int book = 0;
            while (x < 0.84f)
            {
                // The sizes come from the shelf and book numbers, not from chance, so the picture
                // is the same on each build. Widths run 0.08, 0.11, 0.14 and repeat; on the first
                // shelf the heights run 0.14, 0.19, 0.165.
                float w = 0.08f + 0.03f * ((shelf * 3 + book) % 3);
                float h = 0.14f + 0.025f * ((shelf + book * 2) % 3);
                // Stops before a book would pass 0.9, which keeps the row inside the dark back
                // panel that ends at 0.92.
                if (x + w > 0.9f) break;
                // Subtracting the height from a fixed foot at top + 0.2 makes books of different
                // heights stand on one line. The board painted next starts at top + 0.195 and
                // covers their lower edges.
                k.Rect(colors[n++ % colors.Length], b.X(x), b.Y(top + 0.2f - h), b.W(w), b.H(h), 2);
                x += w + 0.01f;
                book++;
            }
            k.Rect(Part.Body, b.X(0.06f), b.Y(top + 0.195f), b.W(0.88f), b.H(0.025f), 1);
        }
        k.Crest(b.X(0.5f), b.Y(0.03f), b.W(0.22f));
    }

    private static void SpiceShelf(Kit k, Box b)
    {
        k.Rect(Part.Body, b.X(0f), b.Y(0.42f), b.W(1f), b.H(0.08f), 3);
        k.Rect(Part.Body, b.X(0f), b.Y(0.9f), b.W(1f), b.H(0.08f), 3);
        k.Rect(Part.Trim, b.X(0f), b.Y(0.05f), b.W(0.06f), b.H(0.93f), 3);
        k.Rect(Part.Trim, b.X(0.94f), b.Y(0.05f), b.W(0.06f), b.H(0.93f), 3);
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 4; i++)
            {
                // bottom is the top edge of the board the row stands on, so it must follow the two
                // boards above if they move. The jars start at 0.1, 0.31, 0.52 and 0.73, and the
                // last ends at 0.89, clear of the side post at 0.94.
                float x = 0.1f + i * 0.21f, bottom = row == 0 ? 0.42f : 0.9f;
                k.Rect(Part.Glass, b.X(x), b.Y(bottom - 0.3f), b.W(0.16f), b.H(0.3f), 5);
                // Adding the row to the column swaps the two colours between rows, as on a
                // chessboard.
                k.Rect((i + row) % 2 == 0 ? Part.Fruit : Part.Leaf, b.X(x + 0.02f), b.Y(bottom - 0.18f), b.W(0.12f), b.H(0.16f), 3);
                // The lid is wider than the jar by 0.01 on both sides and overlaps its top by
                // 0.01.
                k.Rect(Part.Accent, b.X(x - 0.01f), b.Y(bottom - 0.36f), b.W(0.18f), b.H(0.07f), 3);
            }
        k.Gilt(b.X(0f), b.Y(0.42f), b.W(1f));
    }

    private static void Cupboard(Kit k, Box b)
    {
        k.Rect(Part.Trim, b.X(0f), b.Y(0f), b.W(1f), b.H(0.1f), 4);
        k.Rect(Part.Body, b.X(0.02f), b.Y(0.08f), b.W(0.96f), b.H(0.84f), 10);
        for (int i = 0; i < 3; i++)
        {
            // The doors start at 0.06, 0.37 and 0.68 and are 0.28 wide, so the last ends at 0.96.
            float x = 0.06f + i * 0.31f;
            k.Rect(i == 1 ? Part.Glass : Part.Body, b.X(x), b.Y(0.16f), b.W(0.28f), b.H(0.68f), 8);
            // The last door has its knob on the left, at 0.72, and the others on the right, at 0.3
            // and 0.61.
            k.Oval(Part.Metal, b.X(x + (i == 2 ? 0.04f : 0.24f)), b.Y(0.5f), 5, 5);
        }
        // 0.51 is the middle of the glass door (0.37 + 0.14), so these two follow that door if it
        // moves. The crests below use the middles of the outer doors, 0.2 and 0.82.
        k.Oval(Part.Cushion, b.X(0.51f), b.Y(0.38f), b.W(0.08f), b.H(0.12f));
        k.Oval(Part.Cushion, b.X(0.51f), b.Y(0.66f), b.W(0.08f), b.H(0.12f));
        k.Gilt(b.X(0f), b.Y(0.92f), b.W(1f));
        k.Crest(b.X(0.2f), b.Y(0.5f), b.H(0.26f));
        k.Crest(b.X(0.82f), b.Y(0.5f), b.H(0.26f));
    }

    private static void Wardrobe(Kit k, Box b)
    {
        Legs(k, b, 0.94f, 0.05f, 0.06f, 0.89f);
        k.Rect(Part.Body, b.X(0.03f), b.Y(0.05f), b.W(0.94f), b.H(0.9f), 10);
        k.Rect(Part.Trim, b.X(0f), b.Y(0.02f), b.W(1f), b.H(0.06f), 4);
        k.Gilt(b.X(0f), b.Y(0.02f), b.W(1f));
        // The doors mirror each other about 0.5, with panels set in by 0.05 and handles on the
        // inner edges, so a change on one side needs its twin on the other.
        k.Rect(Part.Accent, b.X(0.1f), b.Y(0.12f), b.W(0.37f), b.H(0.74f), 10);
        k.Rect(Part.Accent, b.X(0.53f), b.Y(0.12f), b.W(0.37f), b.H(0.74f), 10);
        k.Rect(Part.Body, b.X(0.15f), b.Y(0.17f), b.W(0.27f), b.H(0.3f), 8);
        k.Rect(Part.Body, b.X(0.58f), b.Y(0.17f), b.W(0.27f), b.H(0.3f), 8);
        k.Rect(Part.Body, b.X(0.15f), b.Y(0.52f), b.W(0.27f), b.H(0.3f), 8);
        k.Rect(Part.Body, b.X(0.58f), b.Y(0.52f), b.W(0.27f), b.H(0.3f), 8);
        k.Rect(Part.Metal, b.X(0.44f), b.Y(0.44f), b.W(0.03f), b.H(0.1f), 2);
        k.Rect(Part.Metal, b.X(0.53f), b.Y(0.44f), b.W(0.03f), b.H(0.1f), 2);
        k.Crest(b.X(0.5f), b.Y(0.08f), b.W(0.2f));
    }

    private static void Fridge(Kit k, Box b)
    {
        k.Rect(Part.Cushion, b.X(0.02f), b.Y(0f), b.W(0.96f), b.H(0.98f), 24);
        // Parts the upper door from the lower. The handles keep to their own side of it, ending at
        // 0.3 and starting at 0.42.
        k.Line(Part.Dark, b.X(0.04f), b.Y(0.36f), b.X(0.96f), b.Y(0.36f), 3);
        k.Rect(Part.Metal, b.X(0.8f), b.Y(0.12f), b.W(0.06f), b.H(0.18f), 3);
        k.Rect(Part.Metal, b.X(0.8f), b.Y(0.42f), b.W(0.06f), b.H(0.26f), 3);
        k.Rect(Part.Body, b.X(0.02f), b.Y(0.9f), b.W(0.96f), b.H(0.08f), 6);
        // The half-sizes are fractions of different sides, so the oval is round only when the box
        // is about 2.4 times as tall as it is wide (0.06 / 0.025).
        k.Oval(Part.Fruit, b.X(0.3f), b.Y(0.5f), b.W(0.06f), b.H(0.025f));
        k.Rect(Part.Paper, b.X(0.22f), b.Y(0.56f), b.W(0.2f), b.H(0.12f), 2);
        k.Oval(Part.Accent, b.X(0.5f), b.Y(0.6f), b.W(0.05f), b.H(0.02f));
        k.Crest(b.X(0.4f), b.Y(0.2f), b.W(0.3f));
    }

    private static void Stove(Kit k, Box b)
    {
        k.Rect(Part.Body, b.X(0f), b.Y(0.3f), b.W(1f), b.H(0.68f), 10);
        k.Rect(Part.Metal, b.X(0f), b.Y(0.25f), b.W(1f), b.H(0.08f), 4);
        k.Rect(Part.Dark, b.X(0.1f), b.Y(0.46f), b.W(0.8f), b.H(0.42f), 8);
        k.Rect(Part.Glass, b.X(0.2f), b.Y(0.56f), b.W(0.6f), b.H(0.18f), 6);
        k.Rect(Part.Metal, b.X(0.25f), b.Y(0.49f), b.W(0.5f), b.H(0.03f), 2);
        for (int i = 0; i < 4; i++) k.Oval(Part.Metal, b.X(0.2f + i * 0.2f), b.Y(0.38f), 7, 7);
        // The pans stand on the hob: 0.08 + 0.17 and 0.14 + 0.11 both give 0.25, its top edge.
        // Move the hob and they must move with it.
        k.Rect(Part.Accent, b.X(0.14f), b.Y(0.08f), b.W(0.34f), b.H(0.17f), 6);
        k.Rect(Part.Dark, b.X(0.48f), b.Y(0.12f), b.W(0.12f), b.H(0.03f), 2);
        k.Rect(Part.Metal, b.X(0.58f), b.Y(0.14f), b.W(0.26f), b.H(0.11f), 4);
        k.Gilt(b.X(0f), b.Y(0.3f), b.W(1f));
        k.Crest(b.X(0.5f), b.Y(0.8f), b.H(0.1f));
    }

    private static void Sink(Kit k, Box b)
    {
        k.Rect(Part.Body, b.X(0f), b.Y(0.36f), b.W(1f), b.H(0.62f), 8);
        k.Rect(Part.Trim, b.X(0.06f), b.Y(0.46f), b.W(0.42f), b.H(0.46f), 6);
        k.Rect(Part.Trim, b.X(0.52f), b.Y(0.46f), b.W(0.42f), b.H(0.46f), 6);
        k.Oval(Part.Metal, b.X(0.42f), b.Y(0.69f), 5, 5);
        k.Oval(Part.Metal, b.X(0.58f), b.Y(0.69f), 5, 5);
        k.Rect(Part.Stone, b.X(0f), b.Y(0.3f), b.W(1f), b.H(0.08f), 4);
        k.Rect(Part.Metal, b.X(0.46f), b.Y(0.08f), b.W(0.07f), b.H(0.22f), 3);
        // Shares its right edge, 0.53, with the upright of the tap, so the two form one bent pipe.
        k.Rect(Part.Metal, b.X(0.3f), b.Y(0.06f), b.W(0.23f), b.H(0.05f), 3);
        k.Rect(Part.Glass, b.X(0.22f), b.Y(0.3f), b.W(0.56f), b.H(0.05f), 3);
        k.Crest(b.X(0.27f), b.Y(0.69f), b.H(0.14f));
        k.Crest(b.X(0.73f), b.Y(0.69f), b.H(0.14f));
    }

    private static void Chairs(Kit k, Box b)
    {
        // The values are the left edges of two equal chairs. With their seats they span 0.01 to
        // 0.27 and 0.73 to 0.99, which leaves the middle of the box empty.
        foreach (float x in new[] { 0.02f, 0.74f })
        {
            k.Rect(Part.Trim, b.X(x + 0.01f), b.Y(0.55f), b.W(0.025f), b.H(0.43f), 2);
            k.Rect(Part.Trim, b.X(x + 0.2f), b.Y(0.55f), b.W(0.025f), b.H(0.43f), 2);
            k.Rect(Part.Body, b.X(x), b.Y(0.02f), b.W(0.24f), b.H(0.5f), 12);
            k.Rect(Part.Cushion, b.X(x + 0.03f), b.Y(0.08f), b.W(0.18f), b.H(0.3f), 10);
            // Painted after the legs and the back, so it hides where they meet.
            k.Rect(Part.Fabric, b.X(x - 0.01f), b.Y(0.48f), b.W(0.26f), b.H(0.1f), 6);
            k.Crest(b.X(x + 0.12f), b.Y(0.23f), b.H(0.16f));
        }
    }

    private static void Fireplace(Kit k, Box b)
    {
        k.Rect(Part.Stone, b.X(0.02f), b.Y(0.14f), b.W(0.96f), b.H(0.84f), 6);
        k.Rect(Part.Body, b.X(0f), b.Y(0.08f), b.W(1f), b.H(0.09f), 4);
        using var opening = new SKPath();
        opening.MoveTo(b.X(0.2f), b.Y(0.94f));
        opening.LineTo(b.X(0.2f), b.Y(0.55f));
        // Half an oval, from its left point (180 degrees) over the top to its right point. Its
        // middle height is (0.36 + 0.74) / 2 = 0.55, where the side line ends; if the two differ,
        // the arch gets a kink.
        opening.ArcTo(new SKRect(b.X(0.2f), b.Y(0.36f), b.X(0.8f), b.Y(0.74f)), 180, 180, false);
        opening.LineTo(b.X(0.8f), b.Y(0.94f));
        opening.Close();
        k.Fill(Part.Dark, opening);
        k.Rect(Part.Bark, b.X(0.28f), b.Y(0.86f), b.W(0.44f), b.H(0.06f), 4);
        // The outer flame comes after the log and before the lighter inner one, so the bright part
        // lies on top. Both start at 0.87, just inside the log.
        k.Poly(Part.Fruit, new(b.X(0.3f), b.Y(0.87f)), new(b.X(0.38f), b.Y(0.62f)), new(b.X(0.46f), b.Y(0.74f)),
            new(b.X(0.52f), b.Y(0.56f)), new(b.X(0.6f), b.Y(0.72f)), new(b.X(0.66f), b.Y(0.64f)), new(b.X(0.7f), b.Y(0.87f)));
        k.Poly(Part.Light, new(b.X(0.4f), b.Y(0.87f)), new(b.X(0.46f), b.Y(0.74f)), new(b.X(0.52f), b.Y(0.8f)),
            new(b.X(0.56f), b.Y(0.7f)), new(b.X(0.6f), b.Y(0.87f)));
        // Both ornaments end at 0.08, the top of the mantelpiece.
        k.Oval(Part.Metal, b.X(0.18f), b.Y(0.04f), b.W(0.05f), b.H(0.04f));
        k.Rect(Part.Accent, b.X(0.7f), b.Y(0f), b.W(0.12f), b.H(0.08f), 3);
    }

    private static void WallPicture(Kit k, Box b)
    {
        k.Rect(Part.Body, b.X(0f), b.Y(0f), b.W(1f), b.H(1f), 6);
        k.Rect(Part.Paper, b.X(0.1f), b.Y(0.12f), b.W(0.8f), b.H(0.76f), 2);
        k.Oval(Part.Light, b.X(0.7f), b.Y(0.34f), b.W(0.08f), b.H(0.1f));
        // The hills keep within the paper, 0.1 to 0.9 across and down to 0.88, because nothing
        // clips them and a point outside would paint over the frame.
        k.Poly(Part.Leaf, new(b.X(0.1f), b.Y(0.88f)), new(b.X(0.1f), b.Y(0.6f)), new(b.X(0.35f), b.Y(0.42f)),
            new(b.X(0.58f), b.Y(0.62f)), new(b.X(0.9f), b.Y(0.5f)), new(b.X(0.9f), b.Y(0.88f)));
        k.Poly(Part.Fabric, new(b.X(0.3f), b.Y(0.88f)), new(b.X(0.3f), b.Y(0.7f)), new(b.X(0.38f), b.Y(0.62f)),
            new(b.X(0.46f), b.Y(0.7f)), new(b.X(0.46f), b.Y(0.88f)));
        k.Crest(b.X(0.5f), b.Y(0.06f), b.H(0.18f));
    }

    private static void Mirror(Kit k, Box b)
    {
        k.Oval(Part.Body, b.X(0.5f), b.Y(0.5f), b.W(0.5f), b.H(0.49f));
        // The glass is smaller than the frame by 0.1 of the width and 0.08 of the height on each
        // side, and that ring is what remains visible as the frame.
        k.Oval(Part.Glass, b.X(0.5f), b.Y(0.5f), b.W(0.4f), b.H(0.41f));
        k.Line(Part.Paper, b.X(0.3f), b.Y(0.36f), b.X(0.42f), b.Y(0.24f), 5);
        k.Line(Part.Paper, b.X(0.32f), b.Y(0.48f), b.X(0.5f), b.Y(0.3f), 4);
        k.Crest(b.X(0.5f), b.Y(0.06f), b.W(0.3f));
    }

    private static void Plant(Kit k, Box b, bool flowers, bool tall)
    {
        float potTop = tall ? 0.62f : 0.58f;
        int leaves = tall ? 7 : 5;
        for (int i = 0; i < leaves; i++)
        {
            // Spreads the leaves evenly from -70 to 70 degrees. Five leaves have four gaps of 35,
            // so the angles are -70, -35, 0, 35 and 70; seven leaves stand about 23.3 apart.
            float a = -70 + i * (140f / (leaves - 1));
            k.Canvas.Save();
            // Turns the canvas about the middle of the pot's rim, so that an upright leaf can be
            // drawn at any slant. Without the Restore below, the turns would add up and tilt the
            // flowers and the pot as well.
            k.Canvas.RotateDegrees(a, b.X(0.5f), b.Y(potTop));
            float len = tall ? 0.5f : 0.4f;
            // The centre is half a length above the rim and the half-height is the same, so the
            // lower tip touches the turning point.
            k.Oval(Part.Leaf, b.X(0.5f), b.Y(potTop - len / 2), b.W(0.12f), b.H(len / 2));
            k.Canvas.Restore();
        }
        if (flowers)
            foreach (var (x, y) in new[] { (0.3f, 0.22f), (0.55f, 0.12f), (0.74f, 0.28f) })
            {
                k.Oval(Part.Flower, b.X(x), b.Y(y), b.W(0.12f), b.H(0.1f));
                k.Oval(Part.Light, b.X(x), b.Y(y), b.W(0.04f), b.H(0.035f));
            }
        // The pot comes last to cover the point where the leaves meet.
        k.Poly(Part.Accent, new(b.X(0.18f), b.Y(potTop)), new(b.X(0.82f), b.Y(potTop)), new(b.X(0.72f), b.Y(0.98f)), new(b.X(0.28f), b.Y(0.98f)));
        k.Rect(Part.Accent, b.X(0.14f), b.Y(potTop - 0.02f), b.W(0.72f), b.H(0.08f), 4);
        k.Crest(b.X(0.5f), b.Y(potTop + 0.2f), b.W(0.26f));
    }

    private static void Fence(Kit k, Box b)
    {
        k.Rect(Part.Body, b.X(0f), b.Y(0.3f), b.W(1f), b.H(0.1f), 3);
        k.Rect(Part.Body, b.X(0f), b.Y(0.68f), b.W(1f), b.H(0.1f), 3);
        int n = 14;
        for (int i = 0; i < n; i++)
        {
            // One board and its gap take 0.98 / 14 = 0.07 of the width, and the board fills 62
            // percent of that, about 0.043. The last board starts at 0.92.
            float x = 0.01f + i * (0.98f / n), w = 0.98f / n * 0.62f;
            if (k.Style.Round > 1.2f)
                k.Rect(Part.Body, b.X(x), b.Y(0.04f), b.W(w), b.H(0.94f), 20);
            else
                k.Poly(Part.Body, new(b.X(x), b.Y(0.98f)), new(b.X(x), b.Y(0.12f)), new(b.X(x + w / 2), b.Y(0.02f)),
                    new(b.X(x + w), b.Y(0.12f)), new(b.X(x + w), b.Y(0.98f)));
            // Both half-sizes are taken from the width, so the knob is round however low the fence
            // is.
            if (k.Style.Crest && i % 2 == 0) k.Oval(Part.Accent, b.X(x + w / 2), b.Y(0.1f), b.W(w * 0.35f), b.W(w * 0.35f));
        }
        if (k.Style.Stripes)
            for (int i = 0; i < n; i += 3) k.Oval(Part.Flower, b.X(0.04f + i * (0.98f / n)), b.Y(0.86f), 9, 9);
    }

    private static void Bench(Kit k, Box b)
    {
        k.Rect(Part.Trim, b.X(0.06f), b.Y(0.05f), b.W(0.05f), b.H(0.93f), 3);
        k.Rect(Part.Trim, b.X(0.89f), b.Y(0.05f), b.W(0.05f), b.H(0.93f), 3);
        k.Rect(Part.Body, b.X(0f), b.Y(0.08f), b.W(1f), b.H(0.13f), 6);
        k.Rect(Part.Body, b.X(0f), b.Y(0.26f), b.W(1f), b.H(0.13f), 6);
        k.Rect(Part.Body, b.X(0f), b.Y(0.52f), b.W(1f), b.H(0.14f), 6);
        k.Rect(Part.Fabric, b.X(0.1f), b.Y(0.44f), b.W(0.8f), b.H(0.1f), 8);
        // The front legs start at 0.66, exactly where the seat ends (0.52 + 0.14), while the outer
        // posts run the full height behind the boards.
        k.Rect(Part.Trim, b.X(0.2f), b.Y(0.66f), b.W(0.05f), b.H(0.32f), 3);
        k.Rect(Part.Trim, b.X(0.75f), b.Y(0.66f), b.W(0.05f), b.H(0.32f), 3);
        k.Crest(b.X(0.5f), b.Y(0.2f), b.H(0.22f));
    }

    private static void Fountain(Kit k, Box b)
    {
        k.Rect(Part.Stone, b.X(0.02f), b.Y(0.72f), b.W(0.96f), b.H(0.24f), 20);
        k.Oval(Part.Water, b.X(0.5f), b.Y(0.74f), b.W(0.44f), b.H(0.06f));
        // The column is painted over the water and ends at the water's centre line, so it seems to
        // rise out of the basin.
        k.Rect(Part.Stone, b.X(0.42f), b.Y(0.36f), b.W(0.16f), b.H(0.38f), 6);
        k.Oval(Part.Stone, b.X(0.5f), b.Y(0.36f), b.W(0.28f), b.H(0.06f));
        k.Oval(Part.Water, b.X(0.5f), b.Y(0.2f), b.W(0.05f), b.H(0.15f));
        // The drops come in pairs mirrored about 0.5, with a fixed size, so they keep their
        // upright shape in any box.
        foreach (var (x, y) in new[] { (0.3f, 0.5f), (0.7f, 0.5f), (0.24f, 0.62f), (0.76f, 0.62f) })
            k.Oval(Part.Water, b.X(x), b.Y(y), 6, 9);
        k.Crest(b.X(0.5f), b.Y(0.85f), b.H(0.14f));
        k.Gilt(b.X(0.04f), b.Y(0.73f), b.W(0.92f));
    }

    private static void Flowerbed(Kit k, Box b)
    {
        for (int i = 0; i < 9; i++)
        {
            // Nine stems from 0.08 to 0.92. The count is odd, so the alternating colours begin and
            // end with Flower.
            float x = 0.08f + i * 0.105f;
            k.Line(Part.Leaf, b.X(x), b.Y(0.6f), b.X(x), b.Y(0.25f), 4);
            k.Oval(i % 2 == 0 ? Part.Flower : Part.Accent, b.X(x), b.Y(0.22f), b.W(0.04f), b.H(0.16f));
            k.Oval(Part.Light, b.X(x), b.Y(0.22f), b.W(0.014f), b.H(0.05f));
        }
        // The trough starts at 0.5 and is painted after the stems, which run down to 0.6, so the
        // flowers seem to grow out of it.
        k.Rect(Part.Stone, b.X(0f), b.Y(0.5f), b.W(1f), b.H(0.48f), 16);
        k.Rect(Part.Bark, b.X(0.03f), b.Y(0.56f), b.W(0.94f), b.H(0.3f), 12);
        k.Crest(b.X(0.5f), b.Y(0.74f), b.H(0.3f));
    }

    private static void AppleTree(Kit k, Box b)
    {
        k.Poly(Part.Bark, new(b.X(0.4f), b.Y(0.99f)), new(b.X(0.6f), b.Y(0.99f)), new(b.X(0.56f), b.Y(0.5f)), new(b.X(0.44f), b.Y(0.5f)));
        k.Oval(Part.Leaf, b.X(0.28f), b.Y(0.45f), b.W(0.26f), b.H(0.16f));
        k.Oval(Part.Leaf, b.X(0.72f), b.Y(0.45f), b.W(0.26f), b.H(0.16f));
        // The middle of the crown comes after the trunk and reaches down to 0.56, hiding the
        // trunk's top at 0.5.
        k.Oval(Part.Leaf, b.X(0.5f), b.Y(0.3f), b.W(0.46f), b.H(0.26f));
        // These centres all lie within one of the three leaf ovals, so check them again if the
        // crown changes shape.
        foreach (var (x, y) in new[] { (0.3f, 0.4f), (0.5f, 0.22f), (0.66f, 0.36f), (0.42f, 0.48f), (0.78f, 0.5f), (0.22f, 0.52f), (0.58f, 0.52f) })
            k.Oval(Part.Fruit, b.X(x), b.Y(y), b.W(0.035f), b.H(0.02f));
        if (k.Style.Crest) k.Oval(Part.Accent, b.X(0.5f), b.Y(0.08f), b.W(0.05f), b.H(0.03f));
    }

    private static void Swing(Kit k, Box b)
    {
        k.Line(Part.Body, b.X(0.06f), b.Y(0.99f), b.X(0.2f), b.Y(0.03f), 12);
        k.Line(Part.Body, b.X(0.94f), b.Y(0.99f), b.X(0.8f), b.Y(0.03f), 12);
        k.Rect(Part.Trim, b.X(0.08f), b.Y(0f), b.W(0.84f), b.H(0.05f), 6);
        k.Line(Part.Dark, b.X(0.34f), b.Y(0.05f), b.X(0.34f), b.Y(0.74f), 3);
        k.Line(Part.Dark, b.X(0.66f), b.Y(0.05f), b.X(0.66f), b.Y(0.74f), 3);
        // Covers the lower ends of the ropes, which run to 0.74. The ropes at 0.34 and 0.66 must
        // stay within the seat's 0.26 to 0.74.
        k.Rect(Part.Fabric, b.X(0.26f), b.Y(0.73f), b.W(0.48f), b.H(0.06f), 8);
        k.Crest(b.X(0.5f), b.Y(0.02f), b.H(0.07f));
        if (k.Style.Stripes) k.Oval(Part.Flower, b.X(0.34f), b.Y(0.3f), 8, 8);
    }

    private static void Birdhouse(Kit k, Box b)
    {
        k.Rect(Part.Trim, b.X(0.44f), b.Y(0.48f), b.W(0.12f), b.H(0.51f), 3);
        k.Rect(Part.Body, b.X(0.14f), b.Y(0.2f), b.W(0.72f), b.H(0.32f), 8);
        // The roof reaches 0.1 past the walls on both sides and down to 0.24, so it hides their
        // top edge at 0.2.
        k.Poly(Part.Accent, new(b.X(0.04f), b.Y(0.24f)), new(b.X(0.5f), b.Y(0.02f)), new(b.X(0.96f), b.Y(0.24f)));
        k.Oval(Part.Dark, b.X(0.5f), b.Y(0.34f), b.W(0.12f), b.H(0.05f));
        k.Rect(Part.Trim, b.X(0.3f), b.Y(0.44f), b.W(0.4f), b.H(0.03f), 2);
        k.Crest(b.X(0.5f), b.Y(0.14f), b.W(0.2f));
    }

    private static void Bed(Kit k, Box b)
    {
        k.Rect(Part.Body, b.X(0f), b.Y(0.02f), b.W(1f), b.H(0.5f), 30);
        k.Gilt(b.X(0.08f), b.Y(0.03f), b.W(0.84f));
        k.Crest(b.X(0.5f), b.Y(0.16f), b.H(0.16f));
        k.Rect(Part.Trim, b.X(0.02f), b.Y(0.6f), b.W(0.96f), b.H(0.26f), 8);
        Legs(k, b, 0.85f, 0.13f, 0.04f, 0.91f);
        k.Rect(Part.Cushion, b.X(0.1f), b.Y(0.26f), b.W(0.36f), b.H(0.16f), 14);
        k.Rect(Part.Cushion, b.X(0.54f), b.Y(0.26f), b.W(0.36f), b.H(0.16f), 14);
        // Painted after the pillows and starting at 0.38, so it covers their lowest 0.04 and they
        // look tucked in. The fold below uses the same top and sides and must move with it.
        k.Rect(Part.Fabric, b.X(0.03f), b.Y(0.38f), b.W(0.94f), b.H(0.38f), 16);
        k.Rect(Part.Cushion, b.X(0.03f), b.Y(0.38f), b.W(0.94f), b.H(0.07f), 8);
    }

    private static void Curtains(Kit k, Box b)
    {
        foreach (bool left in new[] { true, false })
        {
            // Mirrors one set of numbers for both sides: X(f) gives f on the left and 1 - f on the
            // right, so 0.34 becomes 0.66.
            float s = left ? 1 : -1, o = left ? 0 : 1;
            float X(float f) => b.X(o + s * f);
            using var drape = new SKPath();
            drape.MoveTo(X(0.02f), b.Y(0.06f));
            drape.LineTo(X(0.34f), b.Y(0.06f));
            drape.CubicTo(X(0.3f), b.Y(0.35f), X(0.16f), b.Y(0.5f), X(0.2f), b.Y(0.6f));
            drape.CubicTo(X(0.26f), b.Y(0.75f), X(0.3f), b.Y(0.9f), X(0.3f), b.Y(0.99f));
            drape.LineTo(X(0.02f), b.Y(0.99f));
            drape.Close();
            k.Fill(Part.Fabric, drape);
            // A rectangle needs its left edge. On the right side X(0.1) is 0.9 and X(0.26) is
            // 0.74, so the smaller is taken; starting from 0.9, the band would run out of the box
            // to 1.06.
            k.Rect(Part.Accent, Math.Min(X(0.1f), X(0.26f)), b.Y(0.57f), b.W(0.16f), b.H(0.04f), 6);
        }
        k.Rect(Part.Metal, b.X(0f), b.Y(0.02f), b.W(1f), b.H(0.03f), 3);
        k.Oval(Part.Metal, b.X(0.01f), b.Y(0.035f), 8, 8);
        k.Oval(Part.Metal, b.X(0.99f), b.Y(0.035f), 8, 8);
        // Painted last of the cloth, from 0.05 to 0.15, so it hides the straight tops of the
        // drapes at 0.06.
        k.Rect(Part.Fabric, b.X(0.02f), b.Y(0.05f), b.W(0.96f), b.H(0.1f), 16);
        k.Crest(b.X(0.5f), b.Y(0.1f), b.H(0.1f));
    }
}
