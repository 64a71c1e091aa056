/*
 * Builds one fixed screen holding labels, controls, images, a polyline and two recycling lists,
 * and keeps references to them in fields so a test can drive and inspect them. LoadFont makes a
 * font from the codepoints in Texts, Build stores that font and then runs BuildScene, which needs
 * it for each label it makes. Labels are gathered in AllLabels along the way, and
 * MissingGlyphReport reads that list together with the font's own record of missing codepoints.
 * Positions are offsets from the centre of the parent, with y upwards.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.UI;

/// <summary>
/// A screen with every widget, for screenshots and window tests. Its font is loaded with exactly the codepoints of
/// the texts below, so a glyph left out shows up as missing rather than as a stand-in.
/// </summary>
internal sealed class UiGallery
{
    public const string English = "Quilmere UI gallery: buttons, lists and sliders";
    public const string Chinese = "中文标签：每日挑战，金币奖励，设置";
    public const string Paragraph = "Drag across the letters to spell a word. Every answer you find fills the board.";
    public const string ChineseParagraph = "拖动字母组成单词，找到的每个答案都会填满棋盘。";
    public const string Rich = "Win <color=#E04040FF>100</color> coins and <color=#2080E0FF>2</color> hints";
    public const string BestFit = "This long label shrinks until it fits its small box";

    /// <summary>
    /// Any character shown on the screen must occur here, because the font is loaded from these
    /// strings. Generated texts are covered by their parts: "Row 0123456789 第行" holds what "Row 42
    /// 第42行" needs. A new text in BuildScene needs an entry too.
    /// </summary>
    public static readonly string[] Texts =
    [
        English, Chinese, Paragraph, ChineseParagraph, Rich, BestFit, "Play", "Disabled", "Your name 名字", "Row 0123456789 第行",
        "Card 0123456789", "Sound 声音", "Volume", "Ann 金币",
    ];

    /// <summary>
    /// This field and the other widget fields are null until BuildScene has run; Build is the way
    /// to get a filled instance.
    /// </summary>
    public Canvas Canvas = null!;
    public Text EnglishLabel = null!, ChineseLabel = null!, ParagraphLabel = null!, ChineseParagraphLabel = null!, RichLabel = null!, BestFitLabel = null!;
    public Button Button = null!;
    /// <summary>
    /// Counts clicks on the Play button only; the disabled button has no listener.
    /// </summary>
    public int Clicks;
    public Toggle Toggle = null!;
    public Slider Slider = null!;
    public InputField Field = null!;
    public ScrollRect ListScroll = null!;
    public LoopListView List = null!;
    public LoopListView Carousel = null!;
    public UIPolyline Line = null!;
    public Font Font = null!;
    /// <summary>
    /// Holds the fixed labels and those inside the buttons and the input field. The labels in list
    /// rows and cards are made by RowTemplate and are not in it.
    /// </summary>
    public readonly List<Text> AllLabels = new();

    public static readonly Color Background = new(0.96f, 0.93f, 0.86f);

    /// <summary>
    /// The Latin file comes first and the Chinese one serves as fallback for what the first lacks.
    /// </summary>
    public static Font LoadFont(int baseSize = 32) =>
        Font.LoadChain([UiTestKit.LatinFont, UiTestKit.ChineseFont], baseSize, Font.CodepointsOf(Texts), "gallery");

    /// <summary>
    /// Creates a label and records it for the glyph report, so a label made directly through
    /// UIFactory has to be added by hand.
    /// </summary>
    private Text Label(Transform parent, string text, Vector2 pos, Vector2 size, int fontSize, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = UIFactory.CreateText("Label", parent, pos, size, text, fontSize, align, Font, new Color(0.2f, 0.15f, 0.1f));
        AllLabels.Add(t);
        return t;
    }

    public static UiGallery Build(Font font)
    {
        // The font is set before BuildScene runs, because Label and RowTemplate read it.
        var g = new UiGallery { Font = font };
        g.BuildScene();
        return g;
    }

    private void BuildScene()
    {
        Canvas = UIFactory.CreateCanvas("Gallery", 100);
        var root = Canvas.Transform;
        var bg = UIFactory.CreateImage("Background", root, Vector2.Zero, Vector2.Zero, Background);
        bg.RectTransform.StretchToParent();
        // The backdrop fills the canvas; it is kept out of raycasts so that it is not reported as
        // the thing under the pointer.
        bg.RaycastTarget = false;

        // Texts (y is the offset from the canvas centre).
        EnglishLabel = Label(root, English, new(0, 590), new(680, 50), 30, TextAnchor.MiddleCenter);
        ChineseLabel = Label(root, Chinese, new(0, 540), new(680, 50), 32, TextAnchor.MiddleCenter);
        // The two paragraphs stand side by side: this one spans x -335..-5 and the Chinese one
        // 20..340.
        ParagraphLabel = Label(root, Paragraph, new(-170, 440), new(330, 140), 24, TextAnchor.UpperLeft);
        ChineseParagraphLabel = Label(root, ChineseParagraph, new(180, 440), new(320, 140), 26, TextAnchor.UpperLeft);
        RichLabel = Label(root, Rich, new(0, 345), new(680, 40), 28, TextAnchor.MiddleCenter);
        BestFitLabel = Label(root, BestFit, new(0, 295), new(300, 40), 40, TextAnchor.MiddleCenter);
        // At size 40 the text is too long for its 300x40 box, so best fit has to pick something
        // between 8 and 40.
        BestFitLabel.ResizeTextForBestFit = true;
        BestFitLabel.ResizeTextMinSize = 8;
        BestFitLabel.ResizeTextMaxSize = 40;

        // Buttons, toggle, slider, input.
        Button = UIFactory.CreateButton("PlayButton", root, new(-180, 220), new(240, 80), new Color(0.25f, 0.6f, 0.3f), "Play", Font);
        Button.OnClick.AddListener(() => Clicks++);
        // The button creates its own label, so it is fetched from the children to get it into the
        // report.
        AllLabels.Add(Button.GetComponentInChildren<Text>()!);
        var disabled = UIFactory.CreateButton("DisabledButton", root, new(120, 220), new(240, 80), new Color(0.6f, 0.3f, 0.25f), "Disabled", Font);
        disabled.Interactable = false;
        AllLabels.Add(disabled.GetComponentInChildren<Text>()!);
        Toggle = UIFactory.CreateToggle("SoundToggle", root, new(-300, 130), 50, Color.White, new Color(0.2f, 0.6f, 0.9f));
        Toggle.IsOn = true;
        Label(root, "Sound 声音", new(-150, 130), new(220, 50), 28);
        Label(root, "Volume", new(60, 130), new(140, 50), 26);
        Slider = UIFactory.CreateSlider("VolumeSlider", root, new(220, 130), new(220, 30), new Color(0.8f, 0.75f, 0.7f), new Color(0.95f, 0.6f, 0.2f), Color.White);
        Slider.Value = 0.2f;
        Field = UIFactory.CreateInputField("NameField", root, new(0, 50), new(500, 70), Font, "Your name 名字", 28);
        // A placeholder that is absent or not a Text stops the build here, rather than quietly
        // dropping out of the glyph report.
        AllLabels.Add(Field.Placeholder as Text ?? throw new InvalidOperationException());
        AllLabels.Add(Field.TextComponent!);

        // Images: fills, a nine-slice panel and a faded group.
        var fills = new[] { (Image.FillMethods.Horizontal, 0.7f), (Image.FillMethods.Vertical, 0.4f), (Image.FillMethods.Radial360, 0.65f) };
        for (int i = 0; i < fills.Length; i++)
        {
            // Images 100 wide set 120 apart leave gaps of 20: the centres are at x -270, -150 and
            // -30.
            var img = UIFactory.CreateImage("Fill" + i, root, new(-270 + i * 120, -60), new(100, 100), new Color(0.3f, 0.5f, 0.85f));
            img.Type = Image.ImageType.Filled;
            img.FillMethod = fills[i].Item1;
            img.FillAmount = fills[i].Item2;
        }
        var panel = UIFactory.CreateImage("SlicedPanel", root, new(200, -60), new(220, 110), Color.White, PanelSprite());
        panel.Type = Image.ImageType.Sliced;
        var faded = panel.SceneObject.AddComponent<CanvasGroup>();
        faded.Alpha = 0.85f;

        // Nested canvas drawn above its parent by overriding sorting (a badge).
        var badgeCanvas = UIFactory.CreateCanvas("Badge", 10, panel.Transform);
        // 150 is higher than the 100 given to the gallery's canvas, which is what puts the badge
        // above it.
        badgeCanvas.SortingOrder = 150;
        // The panel reaches 110 to the right and 55 up from its centre, so a 34 wide dot at (100,
        // 45) sits on the upper right corner and sticks out by 7 each way.
        var badge = UIFactory.CreateImage("BadgeDot", badgeCanvas.Transform, new(100, 45), new(34, 34), new Color(0.9f, 0.2f, 0.2f));
        badge.Type = Image.ImageType.Filled;
        badge.FillMethod = Image.FillMethods.Radial360;

        // Polyline like the letter wheel's.
        Line = SceneObject.CreateUI("Line", root).AddComponent<UIPolyline>();
        Line.Color = new Color(0.95f, 0.55f, 0.1f);
        Line.LineWidth = 10;
        Vector2[] pts = [new(-300, -170), new(-200, -130), new(-100, -190), new(0, -140)];
        // Four points become ten control points, enough for three cubic curves that share their
        // end points.
        Line.SetBezierControlPoints(Chain(pts));

        // A vertical recycling list inside a scroll view.
        ListScroll = UIFactory.CreateScrollView("MailList", root, new(170, -300), new(340, 300), new Color(0.85f, 0.8f, 0.72f));
        List = ListScroll.SceneObject.AddComponent<LoopListView>();
        List.ScrollRect = ListScroll;
        // Rows are 64 high plus 6, so a 300 high view shows about five of the 100 items at a time.
        List.ItemPadding = 6;
        List.AddTemplate("Row", RowTemplate(root, new Vector2(320, 64), "Row"));
        // Called last, since the builder needs the scroll view and the "Row" template to be in
        // place.
        List.InitListView(100, (l, i) =>
        {
            var item = l.NewListViewItem("Row")!;
            // The text is written on each call, because a recycled view still carries the text of
            // the item it showed before.
            item.GetComponentInChildren<Text>()!.text = $"Row {i} 第{i}行";
            return item;
        });

        // A horizontal snapping carousel.
        var carouselScroll = UIFactory.CreateScrollView("Carousel", root, new(-190, -300), new(300, 160), new Color(0.8f, 0.85f, 0.9f), vertical: false);
        Carousel = carouselScroll.SceneObject.AddComponent<LoopListView>();
        Carousel.IsVertical = false;
        Carousel.ScrollRect = carouselScroll;
        Carousel.ItemSnapEnable = true;
        Carousel.SmoothDumpRate = 0.15f;
        Carousel.ItemPadding = 10;
        // A centred 180 wide card in the 300 wide view leaves 60 on each side; less the padding of
        // 10, about 50 of each neighbour shows.
        Carousel.AddTemplate("Card", RowTemplate(root, new Vector2(180, 130), "Card"));
        Carousel.InitListView(10, (l, i) =>
        {
            var item = l.NewListViewItem("Card")!;
            item.GetComponentInChildren<Text>()!.text = $"Card {i}";
            return item;
        });
        // Starts at card 3 instead of at the beginning, so there are cards to scroll to in both
        // directions.
        Carousel.MovePanelToItemIndex(3);

        Label(root, "Ann 金币", new(0, -520), new(300, 50), 30, TextAnchor.MiddleCenter);
    }

    /// <summary>
    /// Makes a plain card with a centred label stretched over it. The builders above find that
    /// label as the first Text among the children, so another Text placed before it would receive
    /// the row's text instead.
    /// </summary>
    private SceneObject RowTemplate(Transform parent, Vector2 size, string kind)
    {
        var row = UIFactory.CreateImage(kind + "Template", parent, Vector2.Zero, size, new Color(1, 0.98f, 0.94f));
        var label = UIFactory.CreateText("Text", row.Transform, Vector2.Zero, Vector2.Zero, kind, 26, TextAnchor.MiddleCenter, Font, new Color(0.25f, 0.2f, 0.15f));
        label.RectTransform.StretchToParent();
        return row.SceneObject;
    }

    /// <summary>The letter wheel's control points: each inner point gets controls 0.18 of its neighbours' span away.</summary>
    public static List<Vector2> Chain(IReadOnlyList<Vector2> p)
    {
        var inner = new List<Vector2>();
        // Takes only points with a neighbour on both sides; with fewer than three points the loop
        // adds nothing.
        for (int i = 1; i + 1 < p.Count; i++)
        {
            // The controls before and after a point lie on one straight line through it, at equal
            // distances, so the curve passes without a kink. For the line above, (-200, -130) gets
            // (-236, -126.4) and (-164, -133.6).
            inner.Add(p[i] + 0.18f * (p[i - 1] - p[i + 1]));
            inner.Add(p[i]);
            inner.Add(p[i] + 0.18f * (p[i + 1] - p[i - 1]));
        }
        // Zero, one or two points come back as a plain copy. This also keeps the indexing below
        // from reaching into an empty list.
        if (inner.Count == 0) return [.. p];
        // The first point has no earlier neighbour, so its control goes 0.18 of the way to the
        // first inner control: from (-300, -170) to about (-288.5, -162.2). The last point is
        // treated the same way from its own side.
        var r = new List<Vector2> { p[0], p[0] + 0.18f * (inner[0] - p[0]) };
        r.AddRange(inner);
        r.Add(p[^1] + 0.18f * (inner[^1] - p[^1]));
        r.Add(p[^1]);
        // The result has 3n - 2 entries for n points, three for each curve plus the starting
        // point.
        return r;
    }

    private static Sprite PanelSprite()
    {
        const int n = 48, b = 14;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool edge = x < 4 || y < 4 || x >= n - 4 || y >= n - 4;
                // The corner blocks are as wide as the sprite's border, so their colour belongs in
                // the unstretched corners; a slicing mistake shows as that colour spread along the
                // sides.
                bool corner = (x < b || x >= n - b) && (y < b || y >= n - b);
                // The rim is tested first, so it also runs through the corner blocks.
                var c = edge ? new Color(0.45f, 0.3f, 0.2f) : corner ? new Color(0.95f, 0.8f, 0.5f) : new Color(1f, 0.95f, 0.8f);
                int o = (y * n + x) * 4;
                px[o] = c.R8; px[o + 1] = c.G8; px[o + 2] = c.B8; px[o + 3] = 255;
            }
        return new Sprite(new Texture("panel9", n, n, px), border: new Vector4(b, b, b, b), name: "panel9");
    }

    /// <summary>Every label's missing glyphs, as text (empty when all glyphs were there).</summary>
    public string MissingGlyphReport()
    {
        // Quotes the full text of each label that lacks a glyph, which shows where on the screen
        // to look.
        var missing = AllLabels.Where(l => l.HasMissingGlyphs).Select(l => $"\"{l.text}\"").ToList();
        // The font's record also covers text outside AllLabels, such as the list rows. Codepoints
        // are written with at least four hexadecimal digits, for example U+91D1 for 金.
        if (Font.MissingCodepoints.Count > 0)
            missing.Add("codepoints " + string.Join(" ", Font.MissingCodepoints.Select(c => $"U+{c:X4}")));
        return string.Join("; ", missing);
    }
}
