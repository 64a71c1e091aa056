/*
 * Puts together the opening story's view in code and hands the builder to TemplateRegistry. Build
 * reads the JSON description first, then makes the backdrop, the four panels, the cut picture and
 * the skip button, and last stores the references in the fields of OpView. Pictures are loaded
 * through OpArt, a component on the same object that keeps the textures and releases them on
 * destruction. A description that cannot be read yields empty or partly filled collections, so
 * Picture falls back to a fill colour and ClipOr to a clip made in code.
 */
using System.Numerics;
using System.Text.Json;
using Quilmere.Engine;

/// <summary>
/// Builds the opening story "Dialogs/Op_Dialog" from the built-in folder "Op_Dialog/": the pictures named by view
/// member in "Op_Dialog.json" and its two clips. Missing art leaves plain panels, so the story still runs.
/// </summary>
public static class OpDialogTemplate
{
    public const string Path = "Dialogs/" + OpDialog.ResName;
    public const string Folder = "Op_Dialog";
    public const string Description = Folder + "/" + OpDialog.ResName + ".json";
    /// <summary>
    /// The panel number from 1 to 4 is appended, so the third panel asks for TID_OP_TEXT_3.
    /// </summary>
    public const string TextIdPrefix = "TID_OP_TEXT_";
    public const float SubtitleHeight = 230f;
    public const int SubtitleFontSize = 36;
    public static readonly Color SubtitleBg = new(0.12f, 0.08f, 0.06f, 0.72f);
    public static readonly Color Backdrop = new(0.08f, 0.06f, 0.05f, 1f);

    public static void Register() => TemplateRegistry.Register(Path, Build);

    /// <summary>The built-in description: picture file by view member, and the clips; empty when it cannot be read.</summary>
    public static (Dictionary<string, string> Pictures, List<KeyframeClip> Clips) ReadDescription()
    {
        // Keys are matched exactly, case included, against the names Build asks for, such as
        // "op1", "op2Bg" and "opCut".
        var pictures = new Dictionary<string, string>(StringComparer.Ordinal);
        var clips = new List<KeyframeClip>();
        var path = Paths.SafeCombine(Paths.BuiltInPath, Description);
        // A missing description is not logged; both collections come back empty and Build uses its
        // fallbacks.
        if (path == null || !File.Exists(path)) return (pictures, clips);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            // An entry that is not a non-empty string is passed over without dropping the others;
            // of two entries with one name the later wins.
            if (root.TryGetProperty("pictures", out var pics) && pics.ValueKind == JsonValueKind.Object)
                foreach (var p in pics.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } file) pictures[p.Name] = file;
            // File order is kept and matters, because ClipOr takes the first clip with a matching
            // name and a length above zero.
            if (root.TryGetProperty("clips", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var c in list.EnumerateArray())
                    if (c.ValueKind == JsonValueKind.Object) clips.Add(StoryTemplate.ParseClip(c, ""));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Malformed JSON fails in Parse, before anything is added. An error raised later,
            // while a clip is read, keeps the pictures and the clips already collected.
            Log.Warning($"{Description}: {e.Message}");
        }
        return (pictures, clips);
    }

    /// <summary>The clip of that name from the description, else the one made here.</summary>
    private static KeyframeClip ClipOr(List<KeyframeClip> clips, string name, Func<KeyframeClip> fallback) =>
        clips.FirstOrDefault(c => c.Name == name && c.Length > 0) ?? fallback();

    /// <summary>
    /// Alpha rises from 0 to 1 in the first 0.4 s; the last key repeats 1 at CutTime, so the
    /// picture stays opaque until the clip ends.
    /// </summary>
    public static KeyframeClip DefaultCutClip() =>
        new KeyframeClip(OpDialog.CutClip, OpDialog.CutTime, ClipWrap.Once).Curve("", ClipProperty.Alpha, (0f, 0f), (0.4f, 1f), (OpDialog.CutTime, 1f));

    /// <summary>
    /// Grows the art by 6 % over 3 s. Build puts it on the fourth art root, so the subtitle strip,
    /// a sibling of that root, keeps its size.
    /// </summary>
    public static KeyframeClip DefaultPanel4Clip() =>
        new KeyframeClip(OpDialog.Panel4Clip, 3f, ClipWrap.Once).Scale("", (0f, 1f), (3f, 1.06f));

    public static SceneObject Build(Transform? parent)
    {
        var (pictures, clips) = ReadDescription();
        var view = DialogTemplate.Create<OpView>(OpDialog.ResName, parent);
        view.openSound = "";
        view.closeSound = "";
        // Must be there before the first call of Picture, which loads through it.
        var art = view.SceneObject.AddComponent<OpArt>();
        var root = view.Transform;
        var size = new Vector2(OpDialog.ArtWidth, OpDialog.ArtHeight);

        // The full-screen button is the backdrop itself.
        var backdrop = UIFactory.CreateImage("ScreenButton", root, Vector2.Zero, Vector2.Zero, Backdrop);
        backdrop.RectTransform.StretchToParent();
        // Pictures made by Picture have raycasts off, so they do not take the taps meant for this
        // button.
        backdrop.RaycastTarget = true;
        view.screenBtn = backdrop.SceneObject.AddComponent<Button>();
        view.screenBtn.TargetGraphic = backdrop;

        var roots = new Transform?[4];
        var bgs = new RectTransform?[4];
        var texts = new OpTextEffect?[4];
        var panels = new SceneObject?[4];
        for (int i = 0; i < 4; i++)
        {
            int n = i + 1;
            var panel = UIFactory.Rect("Op" + n, root, Vector2.Zero, Vector2.Zero);
            panel.StretchToParent();
            var artRoot = UIFactory.Rect("Art", panel, Vector2.Zero, size);
            if (n == 2)
            {
                // The desk pans under the letter's frame.
                var bg = Picture("Bg", artRoot, art, pictures, "op2Bg", size, new Color(0.55f, 0.42f, 0.3f, 1));
                view.op2Bg = bg.RectTransform;
            }
            // The second panel's fallback is clear, so a missing frame does not cover the desk
            // behind it. The others get a plain colour whose red grows with the index: 0.3 for the
            // first panel, 0.5 for the third, 0.6 for the fourth.
            Picture("Picture", artRoot, art, pictures, "op" + n, size, n == 2 ? Color.Clear : new Color(0.3f + 0.1f * i, 0.35f, 0.4f, 1));
            roots[i] = artRoot;

            var strip = UIFactory.CreateImage("SubtitleBg", panel, Vector2.Zero, new Vector2(0, SubtitleHeight), SubtitleBg);
            var srt = strip.RectTransform;
            // Anchored along the whole bottom edge, so a width delta of 0 means as wide as the
            // panel, and the bottom pivot makes added height grow upwards.
            srt.AnchorMin = new Vector2(0, 0);
            srt.AnchorMax = new Vector2(1, 0);
            srt.Pivot = new Vector2(0.5f, 0);
            srt.AnchoredPosition = Vector2.Zero;
            srt.SizeDelta = new Vector2(0, SubtitleHeight);
            bgs[i] = srt;
            // The label holds the whole text, page marks included, until OpTextEffect.StartEffect
            // reads it from there and clears it.
            string words = Translate(TextIdPrefix + n);
            var label = UIKit.NewLabel("Subtitle", srt, Vector2.Zero, Vector2.Zero, words, SubtitleFontSize, UIKit.Cream, TextAnchor.UpperCenter);
            var lrt = label.RectTransform;
            // Held to the top of the strip, so a strip grown for the safe area keeps the text above it.
            lrt.AnchorMin = new Vector2(0, 1);
            lrt.AnchorMax = new Vector2(1, 1);
            lrt.Pivot = new Vector2(0.5f, 1);
            lrt.AnchoredPosition = new Vector2(0, -36);
            // 80 narrower than the strip, and 230 - 60 = 170 high. Starting 36 below the top, it
            // ends at 206 and leaves 24 free at the bottom.
            lrt.SizeDelta = new Vector2(-80, SubtitleHeight - 60);
            label.SupportRichText = true;
            label.LineSpacing = 1.15f;
            texts[i] = label.SceneObject.AddComponent<OpTextEffect>();
            panels[i] = panel.SceneObject;
            panel.SceneObject.SetActive(false);
        }
        // The loop has filled all four slots, so the fourth root is not null here. Automatic play
        // is off, so the clip waits for an explicit start.
        var anim4 = roots[3]!.SceneObject.AddComponent<KeyframeAnimation>();
        anim4.PlayAutomatically = false;
        anim4.AddClip(ClipOr(clips, OpDialog.Panel4Clip, DefaultPanel4Clip), true);

        var cut = Picture("OpCut", root, art, pictures, "opCut", size, new Color(0.1f, 0.08f, 0.07f, 1));
        var cutAnim = cut.SceneObject.AddComponent<KeyframeAnimation>();
        cutAnim.PlayAutomatically = false;
        cutAnim.AddClip(ClipOr(clips, OpDialog.CutClip, DefaultCutClip), true);
        cut.SceneObject.SetActive(false);

        var skip = UIKit.IconButton("SkipButton", root, "story_skip", Vector2.Zero, new Vector2(132, 64));
        var krt = skip.RectTransform!;
        // Both anchors sit in the top right corner, so the position below is an offset from it: 96
        // to the left and 80 down.
        krt.AnchorMin = krt.AnchorMax = new Vector2(1, 1);
        krt.AnchoredPosition = new Vector2(-96, -80);

        view.op1 = panels[0];
        view.op2 = panels[1];
        view.op3 = panels[2];
        view.op4 = panels[3];
        view.op1Text = texts[0];
        view.op2Text = texts[1];
        view.op3Text = texts[2];
        view.op4Text = texts[3];
        view.opCut = cut.SceneObject;
        view.mSkipBtn = skip;
        view.panelRoots = roots;
        view.subtitleBgs = bgs;
        return view.SceneObject;
    }

    /// <summary>A full-size picture of a view member, or a plain fill of that colour when the file is missing.</summary>
    private static Image Picture(string name, Transform parent, OpArt art, Dictionary<string, string> pictures, string member, Vector2 size, Color fill)
    {
        // The texture is null both for a member without an entry and for a failed load. White
        // leaves a loaded picture's own colours unchanged.
        Texture? tex = pictures.TryGetValue(member, out var file) ? art.Load(Folder + "/" + file) : null;
        var img = UIFactory.CreateImage(name, parent, Vector2.Zero, size, tex != null ? Color.White : fill, tex != null ? new Sprite(tex, name: member) : null);
        img.RaycastTarget = false;
        return img;
    }

    private static string Translate(string id)
    {
        // Without a ready manager the text id itself is shown.
        var loc = LocalizationManager.IsInited ? LocalizationManager.Instance : null;
        return loc?.Translate(id) ?? id;
    }
}

/// <summary>The opening story's pictures, loaded for its one showing and freed with it.</summary>
public sealed class OpArt : Behaviour
{
    private readonly List<Texture> _textures = new();

    public IReadOnlyList<Texture> Textures => _textures;

    public Texture? Load(string relativePath)
    {
        // A path containing ".." is refused without a log line; Picture then draws its fill.
        if (relativePath.Contains("..")) return null;
        var tex = ImageLoader.LoadBuiltIn(relativePath);
        if (tex != null) _textures.Add(tex);
        else Log.Warning("opening story: no picture " + relativePath);
        return tex;
    }

    protected override void OnDestroy()
    {
        // The textures belong to this component, so sprites made from them must not outlive it.
        foreach (var t in _textures) t.Release();
        _textures.Clear();
        base.OnDestroy();
    }
}
