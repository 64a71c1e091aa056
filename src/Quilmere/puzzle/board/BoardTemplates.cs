/*
 * Makes the board's objects in code, with no prefab files to load. Loading walks Pools, which
 * calls BuildPooled for each type and so reaches the builder of that object; the wheel, the bars
 * and the mask are built directly by their own methods. The builders follow one pattern: a root
 * node, its child pictures, clips where there is movement, then the view component with its
 * references filled in. Clips find their targets by child name or path, such as
 * "AnimRoot/LetterBlock", so renaming a node means changing its clips as well.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The board's templates made in code: the wheel, the two bar variants and the mask for the level screen's template,
/// and the pooled letter, tile, cell, flying-letter and effect objects with their clips.
/// </summary>
public static class BoardTemplates
{
    /// <summary>Size of an answer cell at scale 1 (the board's pitch is 184).</summary>
    public static readonly Vector2 CellSize = new(176, 176);
    /// <summary>
    /// Also sets the starting width of the bar's board, which is one tile plus padding.
    /// </summary>
    public static readonly Vector2 BarTileSize = new(72, 72);
    /// <summary>
    /// The resting colour of a wheel letter. The select clip starts from it and the unselect clip
    /// returns to it, so the three uses must stay equal or the letter jumps in colour.
    /// </summary>
    public static readonly Color WheelInk = new(0.36f, 0.22f, 0.14f, 1f);
    public static readonly Color LineColor = new(0.85f, 0.41f, 0.29f, 1f);
    public const float LineWidth = 16;

    /// <summary>How many of each pooled board object loading makes in advance.</summary>
    public static readonly (ReusableObjectType Type, int Count)[] PoolCounts =
    [
        (ReusableObjectType.SelectAreaLetterView, 8),
        (ReusableObjectType.TargetAreaLetterView, 40),
        (ReusableObjectType.LinkedAreaLetterView, 10),
        (ReusableObjectType.LetterFly, 8),
        (ReusableObjectType.Hint2, 4),
        (ReusableObjectType.LampBulb, 2),
        (ReusableObjectType.MagicWand, 1),
        (ReusableObjectType.StarView, 2),
    ];

    /// <summary>The pool entries of the board objects, their templates built inactive under <paramref name="holder"/>.</summary>
    public static IEnumerable<ReusableObjectManager.Reusable> Pools(Transform holder)
    {
        // The iterator is lazy: a template is built only when the caller reaches its entry, and
        // walking the sequence twice builds a second set under the holder. A type listed in
        // PoolCounts but lacking a case in BuildPooled throws during that walk.
        foreach (var (type, count) in PoolCounts)
            yield return new ReusableObjectManager.Reusable { type = type, initCount = count, template = BuildPooled(type, holder) };
    }

    /// <summary>
    /// Returns the bare scene object because the pool handles the different views alike; the view
    /// stays reachable as a component on that object.
    /// </summary>
    public static SceneObject BuildPooled(ReusableObjectType type, Transform? parent) => type switch
    {
        ReusableObjectType.SelectAreaLetterView => BuildWheelLetter(parent).SceneObject,
        ReusableObjectType.TargetAreaLetterView => BuildCell(parent).SceneObject,
        ReusableObjectType.LinkedAreaLetterView => BuildBarTile(parent).SceneObject,
        ReusableObjectType.LetterFly => BuildFlyLetter(parent).SceneObject,
        ReusableObjectType.Hint2 => BuildHint2(parent).SceneObject,
        ReusableObjectType.LampBulb => BuildLampBulb(parent).SceneObject,
        ReusableObjectType.MagicWand => BuildMagicWand(parent).SceneObject,
        ReusableObjectType.StarView => BuildStar(parent).SceneObject,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a board object"),
    };

    /// <summary>
    /// A size of zero serves for plain anchors such as "Content" and "LinkLine", and for nodes that
    /// are stretched to their parent straight afterwards.
    /// </summary>
    private static RectTransform Node(string name, Transform? parent, Vector2 size)
    {
        var so = SceneObject.CreateUI(name, parent);
        var rt = so.RectTransform!;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// The picture is placed at its parent's centre; callers that need an offset set
    /// AnchoredPosition on the result.
    /// </summary>
    private static Image Picture(string name, Transform parent, string sprite, Vector2 size, Color? color = null) =>
        UIKit.NewImage(name, parent, sprite, Vector2.Zero, size, color);

    /// <summary>
    /// Automatic play is off, so a clip starts only when it is asked for and not merely because a
    /// pooled object becomes active.
    /// </summary>
    private static KeyframeAnimation Animation(SceneObject so)
    {
        var anim = so.AddComponent<KeyframeAnimation>();
        anim.PlayAutomatically = false;
        return anim;
    }

    // A touch-taking, invisible surface on the object that carries the view, so hits land on the view itself.
    private static Image HitSurface(SceneObject so, float? radius = null)
    {
        var img = so.AddComponent<Image>();
        // Alpha is zero but RaycastTarget is on: the surface is there to be hit, not seen.
        img.Color = new Color(1, 1, 1, 0);
        img.RaycastTarget = true;
        // Limits hits to a circle by comparing squared lengths, which saves a square root. A touch
        // at the square's corner (r, r) gives 2r², more than r², and so misses the letter. Without
        // a radius no such limit is set.
        if (radius is { } r) img.HitTestHook = local => local.LengthSquared() <= r * r;
        return img;
    }

    // ---------------- wheel ----------------

    public static SelectAreaLetterView BuildWheelLetter(Transform? parent)
    {
        float d = SelectAreaView.LETTER_RADIUS * 2;
        var rt = Node("SelectAreaLetter", parent, new Vector2(d, d));
        // Switched off before the view is added, so the view joins an inactive object and has its
        // references before the object is first activated.
        rt.SceneObject.SetActive(false);
        HitSurface(rt.SceneObject, SelectAreaView.LETTER_RADIUS);
        // The visible parts hang under this inner node and the hit surface sits on the root. The
        // appear and disappear clips scale only the inner node, so the touch area keeps its size
        // throughout.
        var face = Node("AnimRoot", rt, new Vector2(d, d));
        var shadow = Picture("Shadow", face, "wheel_letter_shadow", new Vector2(d, d));
        shadow.RectTransform.AnchoredPosition = new Vector2(0, -4);
        var block = Picture("LetterBlock", face, "wheel_letter_select", new Vector2(d, d));
        var glyph = Picture("LetterValue", face, "glyph_wheel_a", new Vector2(86, 86), WheelInk);
        // Clears the picture named above, so the template carries no letter of its own.
        glyph.Sprite = null;
        var anim = Animation(rt.SceneObject);
        // Grows from nothing to 1.15 at 0.18 s and settles at 1 by 0.3 s, which is the scale the
        // disappear clip starts from.
        anim.AddClip(new KeyframeClip(SelectAreaLetterView.AppearClip)
            .Scale("AnimRoot", Ease.OutQuad, (0f, 0f), (0.18f, 1.15f), (0.3f, 1f)));
        anim.AddClip(new KeyframeClip(SelectAreaLetterView.DisappearClip)
            .Scale("AnimRoot", Ease.InQuad, (0f, 1f), (0.2f, 0f)));
        // Within 0.12 s the block fades in, the shadow fades out and the glyph turns white to
        // stand out on the block. The unselect clip is its exact mirror; change the two together,
        // or a letter will jump when one follows the other.
        anim.AddClip(new KeyframeClip(SelectAreaLetterView.SelectClip)
            .Alpha("AnimRoot/LetterBlock", (0f, 0f), (0.12f, 1f))
            .Alpha("AnimRoot/Shadow", (0f, 1f), (0.12f, 0f))
            .Color("AnimRoot/LetterValue", (0f, WheelInk), (0.12f, Color.White)));
        anim.AddClip(new KeyframeClip(SelectAreaLetterView.UnselectClip)
            .Alpha("AnimRoot/LetterBlock", (0f, 1f), (0.12f, 0f))
            .Alpha("AnimRoot/Shadow", (0f, 0f), (0.12f, 1f))
            .Color("AnimRoot/LetterValue", (0f, Color.White), (0.12f, WheelInk)));
        // Matches the first key of the select clip: a new letter starts unselected.
        block.Alpha = 0;
        var view = rt.SceneObject.AddComponent<SelectAreaLetterView>();
        view.animRoot = face;
        view.letterBlock = block;
        view.letterValue = glyph;
        view.shadow = shadow;
        view.anim = anim;
        // The letter has no visible size until something scales this node up, as the appear clip
        // does. Activating the object alone shows nothing.
        face.LocalScale = Vector3.Zero;
        return view;
    }

    /// <summary>The wheel: its disc (which takes touches between the letters), the line under the letters, and the letters' parent.</summary>
    public static SelectAreaView BuildWheel(Transform parent, Vector2 position)
    {
        float d = SelectAreaView.MAX_RADIUS * 2;
        var rt = Node("SelectArea", parent, new Vector2(d, d));
        rt.AnchoredPosition = position;
        // The disc image shares the object with SelectAreaView, so touches that miss the round
        // letters land on the wheel's own object.
        var disc = rt.SceneObject.AddComponent<Image>();
        disc.Sprite = UIKit.GetSprite("wheel_bg");
        disc.RaycastTarget = true;
        // Created before "Content", so the line is drawn beneath the letters. Swapping the two
        // would run the line across their faces.
        var lineRt = Node("LinkLine", rt, Vector2.Zero);
        var line = lineRt.SceneObject.AddComponent<UIPolyline>();
        line.LineWidth = LineWidth;
        line.Color = LineColor;
        var content = Node("Content", rt, Vector2.Zero);
        // Unlike the pooled objects, the wheel is not switched off here; its view gets content and
        // linkLine just after joining the object.
        var view = rt.SceneObject.AddComponent<SelectAreaView>();
        view.content = content;
        view.linkLine = line;
        return view;
    }

    // ---------------- linked-word bar ----------------

    public static LinkedAreaLetterView BuildBarTile(Transform? parent)
    {
        var rt = Node("LinkedAreaLetter", parent, BarTileSize);
        rt.SceneObject.SetActive(false);
        var block = Picture("LetterBlock", rt, "tile_bar", BarTileSize);
        // The glyph is 60 wide on a 72 tile, leaving a margin of 6 on each side.
        var glyph = Picture("LetterValue", rt, "glyph_bar_a", BarTileSize - new Vector2(12, 12));
        glyph.Sprite = null;
        var view = rt.SceneObject.AddComponent<LinkedAreaLetterView>();
        view.letterBlock = block;
        view.letterValue = glyph;
        // The set of letter pictures for the bar's style; wheel and cell glyphs use other names,
        // so the sets are not interchangeable.
        view.spriteArray = UIKit.GetSpriteArray("glyph_bar");
        return view;
    }

    /// <summary>The bar as a row of tiles (<paramref name="withText"/> false) or as one label.</summary>
    public static LinkedAreaView BuildBar(Transform parent, Vector2 position, bool withText)
    {
        var rt = Node("LinkedArea", parent, new Vector2(600, 96));
        rt.AnchoredPosition = position;
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        // The bar starts fully transparent as well as inactive, so activating it does not show it
        // until the group's alpha is raised.
        group.Alpha = 0;
        // Wide enough for a single tile at first; the view receives the board's transform below,
        // through which the width can follow the word.
        var board = Picture("Board", rt, "bar_back", new Vector2(BarTileSize.X + LinkedAreaView.BoardPadding, 92));
        var content = Node("Content", rt, Vector2.Zero);
        LinkedAreaView view;
        // Both variants share the board, content and group, and differ in the component added.
        // Only the text variant gets a label, and callers see the common LinkedAreaView type
        // either way.
        if (withText)
        {
            var text = rt.SceneObject.AddComponent<LinkedAreaWithText>();
            view = text;
            var label = UIKit.NewLabel("Text", rt, Vector2.Zero, new Vector2(600, 80), "", 56, Color.White);
            // A word wider than the 600 label runs past its edges on one line instead of wrapping
            // onto a second.
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            text.linkedText = label;
        }
        else view = rt.SceneObject.AddComponent<LinkedAreaWithTemplate>();
        view.linkedAreaBoard = board.RectTransform;
        view.bgImg = board;
        view.content = content;
        view.canvasGroup = group;
        rt.SceneObject.SetActive(false);
        return view;
    }

    // ---------------- answer cells ----------------

    public static TargetAreaLetterView BuildCell(Transform? parent)
    {
        var rt = Node("TargetAreaLetter", parent, CellSize);
        rt.SceneObject.SetActive(false);
        // No radius is given, so the square cell takes touches up to its corners. The surface is
        // on the outer object, which the clips leave alone; they scale "Root" or the marker inside
        // it.
        HitSurface(rt.SceneObject);
        var root = Node("Root", rt, CellSize);
        // The children are made from back to front: tray, hint letter, filled block, coin, hint
        // button, marker. A later one covers an earlier one where they overlap.
        var tray = Picture("Tray", root, "cell_empty", CellSize);
        var hint = Picture("HintLetter", root, "glyph_hint_a", CellSize * 0.72f);
        hint.Sprite = null;
        // The group lets the hint letter be faded through one alpha without touching its colour.
        hint.SceneObject.AddComponent<CanvasGroup>();
        hint.SceneObject.SetActive(false);
        var block = Picture("Block", root, "cell_filled", CellSize);
        // A child of the block, so switching the block on or off takes the solved letter with it.
        var glyph = Picture("Letter", block.Transform, "glyph_cell_a", CellSize * 0.72f);
        glyph.Sprite = null;
        block.SceneObject.SetActive(false);
        var cash = Picture("Cash", root, "cell_coin", new Vector2(52, 52));
        // Half the coin's 52 is 26, so its centre at (62, 62) puts its edges flush with the cell's
        // top right corner.
        cash.RectTransform.AnchoredPosition = new Vector2(CellSize.X / 2 - 26, CellSize.Y / 2 - 26);
        cash.SceneObject.SetActive(false);
        // Centred at (58, -58) with a half size of 32, the button reaches 90 and so sticks out 2
        // beyond the cell's edge at 88.
        var rv = UIKit.IconButton("RvHint", root, "cell_rv_hint", new Vector2(CellSize.X / 2 - 30, -CellSize.Y / 2 + 30), new Vector2(64, 64));
        rv.SceneObject.SetActive(false);
        // The marker is 200 across and stands out 12 on each side of the 176 cell, framing it.
        var tip = Picture("Hint2Tip", root, "cell_pick_marker", CellSize + new Vector2(24, 24));
        tip.SceneObject.SetActive(false);
        var anim = Animation(rt.SceneObject);
        // One key per track in a very short clip: playing it sets scale 1 and rotation 0, clearing
        // what an interrupted clip left on a reused cell.
        anim.AddClip(new KeyframeClip(TargetAreaLetterView.ResetClip, 0.01f)
            .Scale("Root", (0f, 1f))
            .RotationZ("Root", (0f, 0f)));
        anim.AddClip(new KeyframeClip(TargetAreaLetterView.RightClip)
            .Scale("Root", Ease.OutQuad, (0f, 1f), (0.12f, 1.12f), (0.3f, 1f)));
        // The first and last keys are equal, so the loop repeats without a jump. It moves only the
        // marker, and the cell beneath stays still.
        anim.AddClip(new KeyframeClip(TargetAreaLetterView.Hint2TipClip, 0.8f, ClipWrap.Loop)
            .Scale("Root/Hint2Tip", Ease.InOutSine, (0f, 1f), (0.4f, 1.08f), (0.8f, 1f))
            .Alpha("Root/Hint2Tip", (0f, 1f), (0.4f, 0.6f), (0.8f, 1f)));
        var view = rt.SceneObject.AddComponent<TargetAreaLetterView>();
        view.root = root;
        view.letterTray = tray;
        view.hintLetterValue = hint;
        view.letterBlock = block;
        view.letterValue = glyph;
        view.cash = cash.SceneObject;
        view.rvHintBtn = rv;
        view.hint2Tip = tip.SceneObject;
        // Two sets are kept because the hint letter and the solved letter are drawn in different
        // styles.
        view.spriteArray = UIKit.GetSpriteArray("glyph_cell");
        view.spriteArrayHint = UIKit.GetSpriteArray("glyph_hint");
        view.anim = anim;
        return view;
    }

    // ---------------- flights and effects ----------------

    public static LetterFlyView BuildFlyLetter(Transform? parent)
    {
        var rt = Node("LetterFly", parent, CellSize);
        rt.SceneObject.SetActive(false);
        // Tinted like the wheel's letters, so a letter in flight shows over the light background.
        var glyph = Picture("LetterValue", rt, "glyph_wheel_a", CellSize * 0.72f, UIKit.Terracotta);
        glyph.Sprite = null;
        var view = rt.SceneObject.AddComponent<LetterFlyView>();
        view.letterValue = glyph;
        // Starts at the scale of a letter in the linked-word bar, although the node has the full
        // size of a cell.
        rt.LocalScale = new Vector3(LetterFlyView.LINKED_LETTER_SCALE, LetterFlyView.LINKED_LETTER_SCALE, 1);
        return view;
    }

    public static Hint2View BuildHint2(Transform? parent)
    {
        var rt = Node("Hint2", parent, CellSize);
        rt.SceneObject.SetActive(false);
        Picture("Ring", rt, "fx_hint2_ring", CellSize * 1.4f);
        Picture("Wand", rt, "fx_magic_wand", new Vector2(96, 96)).RectTransform.AnchoredPosition = new Vector2(60, 60);
        var anim = Animation(rt.SceneObject);
        // The ring keeps full opacity until 0.5 s while it spreads, then fades. Ring and wand both
        // reach zero alpha at 0.8 s, so nothing visible is cut off when the clip ends.
        anim.AddClip(new KeyframeClip(Hint2View.Clip)
            .Scale("Ring", Ease.OutQuad, (0f, 0.3f), (0.5f, 1.2f), (0.8f, 1.4f))
            .Alpha("Ring", (0f, 1f), (0.5f, 1f), (0.8f, 0f))
            .RotationZ("Wand", (0f, -30f), (0.4f, 20f), (0.8f, 0f))
            .Alpha("Wand", (0f, 1f), (0.6f, 1f), (0.8f, 0f)));
        var view = rt.SceneObject.AddComponent<Hint2View>();
        view.anim = anim;
        return view;
    }

    public static LampBulbView BuildLampBulb(Transform? parent)
    {
        var rt = Node("LampBulb", parent, new Vector2(96, 96));
        rt.SceneObject.SetActive(false);
        // Made first so the larger glow lies behind the bulb. The clip below animates only the
        // glow, and the bulb itself stays steady.
        Picture("Glow", rt, "fx_spark", new Vector2(150, 150));
        Picture("Bulb", rt, "fx_lamp_bulb", new Vector2(96, 96));
        var anim = Animation(rt.SceneObject);
        anim.AddClip(new KeyframeClip(LampBulbView.Clip)
            .Scale("Glow", Ease.OutQuad, (0f, 0.2f), (0.3f, 1.2f), (0.6f, 0.8f))
            .Alpha("Glow", (0f, 0f), (0.2f, 1f), (0.6f, 0f)));
        var view = rt.SceneObject.AddComponent<LampBulbView>();
        view.anim = anim;
        return view;
    }

    public static MagicWandView BuildMagicWand(Transform? parent)
    {
        var rt = Node("MagicWand", parent, new Vector2(128, 128));
        rt.SceneObject.SetActive(false);
        Picture("Wand", rt, "fx_magic_wand", new Vector2(128, 128));
        var stars = new SceneObject?[3];
        for (int i = 0; i < stars.Length; i++)
        {
            var s = Picture("Star" + i, rt, "fx_spark", new Vector2(40, 40));
            // The sparks step down to the right of the wand: (40, 50), (62, 20) and (84, -10).
            s.RectTransform.AnchoredPosition = new Vector2(40 + 22 * i, 50 - 30 * i);
            stars[i] = s.SceneObject;
        }
        var anim = Animation(rt.SceneObject);
        var clip = new KeyframeClip(MagicWandView.Clip).RotationZ("Wand", (0f, 0f), (0.25f, -25f), (0.5f, 15f), (0.8f, 0f));
        // Each spark starts 0.1 s after the one before and lasts 0.6 s. The third runs from 0.2 to
        // 0.8 s and so ends together with the wand's swing; a fourth would outlast it.
        for (int i = 0; i < stars.Length; i++)
            clip.Scale("Star" + i, (0.1f * i, 0f), (0.1f * i + 0.3f, 1.2f), (0.1f * i + 0.6f, 0f));
        anim.AddClip(clip);
        var view = rt.SceneObject.AddComponent<MagicWandView>();
        view.starRoots = stars;
        view.anim = anim;
        return view;
    }

    public static StarView BuildStar(Transform? parent)
    {
        var rt = Node("StarView", parent, new Vector2(72, 72));
        rt.SceneObject.SetActive(false);
        var img = Picture("Image", rt, "fx_star", new Vector2(72, 72));
        var fly = Node("FlyPs", rt, Vector2.Zero);
        var trail = fly.SceneObject.AddComponent<ParticleEmitter>();
        trail.Sprite = UIKit.GetSprite("fx_spark");
        trail.RateOverTime = 30;
        trail.StartLifetime = new Vector2(0.3f, 0.5f);
        trail.StartSpeed = new Vector2(10, 40);
        trail.StartSize = new Vector2(14, 24);
        // World space leaves the emitted sparks where they were born, so a moving star draws a
        // trail instead of carrying its sparks along.
        trail.Space = SimulationSpace.World;
        // Trail and burst both start switched off, and the view holds their objects so it can turn
        // on each at its own moment.
        fly.SceneObject.SetActive(false);
        var burst = Node("ExplodePs", rt, Vector2.Zero);
        var boom = burst.SceneObject.AddComponent<ParticleEmitter>();
        boom.Sprite = UIKit.GetSprite("fx_spark");
        boom.Looping = false;
        // With no steady rate and no looping, the emitter gives just the 16 sparks of the burst at
        // time 0.
        boom.RateOverTime = 0;
        boom.Duration = 0.6f;
        boom.Bursts.Add((0f, 16));
        // A spark may live 0.7 s, longer than the emitter's 0.6 s and the star clip's 0.4 s.
        // Returning the object to its pool when the clip ends would cut the burst short.
        boom.StartLifetime = new Vector2(0.4f, 0.7f);
        boom.StartSpeed = new Vector2(120, 260);
        boom.StartSize = new Vector2(16, 30);
        boom.Shape = EmissionShape.Circle;
        burst.SceneObject.SetActive(false);
        var anim = Animation(rt.SceneObject);
        anim.AddClip(new KeyframeClip(StarView.Clip)
            .Scale("Image", Ease.OutQuad, (0f, 1f), (0.15f, 1.6f), (0.4f, 0f)));
        var view = rt.SceneObject.AddComponent<StarView>();
        view.image = img;
        view.flyPsGo = fly.SceneObject;
        view.explodePsGo = burst.SceneObject;
        view.anim = anim;
        return view;
    }

    // ---------------- board mask ----------------

    /// <summary>The mask: a darkening over the whole parent with the node raised objects hang under; inactive until shown.</summary>
    public static AreaMask BuildAreaMask(Transform parent)
    {
        var rt = Node("AreaMask", parent, Vector2.Zero);
        rt.StretchToParent();
        var dim = rt.SceneObject.AddComponent<Image>();
        dim.Sprite = UIKit.GetSprite("dim");
        dim.Type = Image.ImageType.Sliced;
        // The darkening takes touches itself, so they do not reach the board it covers.
        dim.RaycastTarget = true;
        // A child of the mask is drawn above the darkening, which is why objects moved here by
        // BringObjectToFront look raised. Without this node that method does nothing.
        var node = Node("HighLightNode", rt, Vector2.Zero);
        node.StretchToParent();
        var mask = rt.SceneObject.AddComponent<AreaMask>();
        mask.highLightNode = node;
        // Switched off directly and not through Hide, as no object has been raised yet that would
        // need to go back.
        rt.SceneObject.SetActive(false);
        return mask;
    }
}
