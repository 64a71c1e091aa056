/*
 * Builds the object trees that EncourageView and EncourageDisplayView animate. Both views find the
 * parts by child name or child position, and the clips address their targets by name, so the names
 * and the order of creation here must match what those views look up. The clips do not start by
 * themselves; the views play them on clones of the hidden objects.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The two praise displays of the level screen: the word picture view with its hidden praise object, and the older
/// display with one prepared object per stage (a word over a ring of sparkles).
/// </summary>
public static class EncourageTemplates
{
    public static readonly Vector2 PictureSize = new(400, 120);
    /// <summary>
    /// Equal to EncourageView.ShowTime, after which the praise object is hidden and put back for
    /// reuse.
    /// </summary>
    public const float PopLength = 2f;
    public const float DisplayClipLength = 1f;

    /// <summary>The words the older display shows, stage 1 first.</summary>
    public static readonly string[] DisplayWords = ["good", "great", "brilliant", "wonderful", "amazing", "excellent", "fantastic", "incredible"];

    public static EncourageView BuildEncourageView(Transform parent, Vector2 position)
    {
        var root = UIKit.Rect("EncourageView", parent, position, PictureSize);
        root.SceneObject.SetActive(false);
        // EncourageView.Init picks this canvas up, and RootOrder reads the base drawing order from
        // it.
        root.SceneObject.AddComponent<Canvas>();

        var template = UIKit.Rect("EncourageAnim", root, Vector2.Zero, PictureSize);
        // Each clone carries its own canvas, which lets PlayEncourage draw a new praise above the
        // one before.
        template.SceneObject.AddComponent<Canvas>();
        var image = UIFactory.CreateImage(EncourageView.ImageChild, template, Vector2.Zero, PictureSize, Color.White);
        // The picture lies over the board and must not catch its taps.
        image.RaycastTarget = false;
        var anim = template.SceneObject.AddComponent<KeyframeAnimation>();
        anim.PlayAutomatically = false;
        // The word grows from 0.3 to full size in 0.3 seconds, then drifts up by 40. It begins to
        // fade at 1.6 and is gone at 1.95, just before the object is freed.
        anim.AddClip(new KeyframeClip(EncourageView.PopClip)
            .Scale(EncourageView.ImageChild, Ease.OutBack, (0, 0.3f), (0.3f, 1f))
            .AnchoredPosition(EncourageView.ImageChild, (0, Vector2.Zero), (0.3f, Vector2.Zero), (PopLength, new Vector2(0, 40)))
            .Alpha(EncourageView.ImageChild, (0, 0), (0.12f, 1), (1.6f, 1), (PopLength - 0.05f, 0)));
        template.SceneObject.SetActive(false);

        var view = root.SceneObject.AddComponent<EncourageView>();
        view.animTemplate = template.SceneObject;
        // The root becomes active only once the view has its template.
        root.SceneObject.SetActive(true);
        return view;
    }

    public static EncourageDisplayView BuildEncourageDisplayView(Transform parent, Vector2 position)
    {
        var root = UIKit.Rect("EncourageDisplayView", parent, position, PictureSize);
        var gos = new SceneObject?[DisplayWords.Length];
        for (int i = 0; i < DisplayWords.Length; i++)
        {
            var item = UIKit.Rect("Encourage_" + (i + 1), root, Vector2.Zero, PictureSize);
            // ShowEncourage looks for the animation on the item's first child, so this must stay
            // the first one.
            var animRoot = UIKit.Rect("Anim", item, Vector2.Zero, PictureSize);
            var word = UIFactory.CreateImage("Word", animRoot, Vector2.Zero, PictureSize, Color.White, PraisePicture(DisplayWords[i]));
            word.RaycastTarget = false;
            // The second child is the sparkle ring that circles over the word and fades.
            UIKit.NewImage("Sparkle", animRoot, "encourage_sparkle_ring", Vector2.Zero, new Vector2(300, 300));
            var anim = animRoot.SceneObject.AddComponent<KeyframeAnimation>();
            anim.PlayAutomatically = false;
            // Later stages pop larger: 1 for the first word, up to 1.28 for the eighth.
            float grow = 1f + i * 0.04f;
            // Made the default clip because ShowEncourage plays the default first. Its length of 1
            // second plus the linger of 1.5 gives the clone 2.5 seconds to live.
            anim.AddClip(new KeyframeClip("anim_encourage_" + (i + 1))
                .Scale("Word", Ease.OutBack, (0, 0.2f), (0.3f, grow), (DisplayClipLength, grow))
                .Scale("Sparkle", Ease.OutCubic, (0, 0.4f), (DisplayClipLength, 1.25f))
                .RotationZ("Sparkle", (0, 0), (DisplayClipLength, -40)), makeDefault: true);
            item.SceneObject.SetActive(false);
            gos[i] = item.SceneObject;
        }
        var view = root.SceneObject.AddComponent<EncourageDisplayView>();
        view.encourageGos = gos;
        return view;
    }

    /// <summary>
    /// Gives null when the texture is not found; the word's image is then built without a sprite.
    /// </summary>
    private static Sprite? PraisePicture(string word)
    {
        var tex = TextureLibrary.Acquire(EncourageView.PictureFolder + EncourageView.PicturePrefix + word + ".png");
        return tex != null ? Sprite.Create(tex, 100f, EncourageView.PicturePrefix + word) : null;
    }
}
