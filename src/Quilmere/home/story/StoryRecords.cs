using System.Numerics;
using System.Text.Json;
using Quilmere.Engine;

/// <summary>The side whose bubble carries a story line.</summary>
public enum ProtagonistPos
{
    None = 0,
    Left = 1,
    Right = 2,
}

/// <summary>One line of a story scene, read from its "story" row.</summary>
public sealed class PlotData
{
    public string nextPlotID = "0";
    public string plotID = "";
    public bool isOptional;
    public int npcID_a;
    public int npcID_b;
    public int a_expressionID;
    public int b_expressionID;
    public string TID = "";
    public ProtagonistPos posistion;
    public PlotType plotType;
    public string npcRes_a = "";
    public string npcRes_b = "";
    public string animationRes = "";
    public string soundRes = "";

    /// <summary>The line of that id; nothing for "0", an empty id or an id the table lacks (logged).</summary>
    public static PlotData? FromTable(string? id)
    {
        if (string.IsNullOrEmpty(id) || id == "0") return null;
        var row = TableManager.Instance.GetStoryByID(id);
        if (row == null)
        {
            Log.Warning($"story line \"{id}\" is not in the story table");
            return null;
        }
        return new PlotData
        {
            nextPlotID = row.NextTxtId,
            plotID = id,
            isOptional = row.Option == 1,
            a_expressionID = row.AExpression,
            b_expressionID = row.BExpression,
            npcID_a = row.AExpression / 100,
            npcID_b = row.BExpression / 100,
            TID = row.Txt,
            posistion = Enum.IsDefined((ProtagonistPos)row.Position) ? (ProtagonistPos)row.Position : ProtagonistPos.None,
            plotType = Enum.IsDefined((PlotType)row.Type) ? (PlotType)row.Type : PlotType.Aside,
            animationRes = row.Animation,
            soundRes = row.Audido,
        };
    }
}

/// <summary>One answer a story line offers.</summary>
public sealed class OptionData
{
    public const int MaxOptions = 3;

    public string TID = "";
    public string nextPlotID = "0";
    public int type;
    public int pirce;
    public string optionID = "";

    /// <summary>The first three "story_option" rows, in table order, whose key is the given line id.</summary>
    public static List<OptionData> FromTable(string? key)
    {
        var list = new List<OptionData>();
        if (string.IsNullOrEmpty(key)) return list;
        foreach (var row in TableManager.Instance.GetStoryOption().entries)
        {
            if (row.OptionForce != key) continue;
            list.Add(new OptionData { TID = row.Txt, nextPlotID = row.TxtId, type = row.UnlockMethod, pirce = row.Price, optionID = row.OptionId });
            if (list.Count == MaxOptions) break;
        }
        return list;
    }
}

/// <summary>The asset list of the role bundle: character templates.</summary>
public sealed class PlotRoleAssets
{
    public List<StoryTemplate> roleAssets = new();

    public Dictionary<string, StoryTemplate> IndexRoleAssets() => StoryTemplate.Index(roleAssets);
}

/// <summary>The asset list of the booster bundle: story item templates.</summary>
public sealed class PlotBoosterAssets
{
    public List<StoryTemplate> boosterAssets = new();

    public Dictionary<string, StoryTemplate> IndexBoosterAssets() => StoryTemplate.Index(boosterAssets);
}

/// <summary>The asset list of the scene animation bundle.</summary>
public sealed class PlotAnimAssets
{
    public List<StoryTemplate> animationAssets = new();

    public Dictionary<string, StoryTemplate> IndexAnimationAssets() => StoryTemplate.Index(animationAssets);
}

/// <summary>An asset list holding characters and animations together.</summary>
public sealed class PlotAssets
{
    public List<StoryTemplate> roleAssets = new();
    public List<StoryTemplate> animationAssets = new();

    public Dictionary<string, StoryTemplate> IndexRoleAssets() => StoryTemplate.Index(roleAssets);

    public Dictionary<string, StoryTemplate> IndexAnimationAssets() => StoryTemplate.Index(animationAssets);
}

/// <summary>
/// A story template as the content builder writes it (a character, a story item or a scene animation): its size,
/// pivot, picture and, for an animation, the clip. Pictures come from the bundle that listed it or from the folder of
/// a built-in template, and are decoded once.
/// </summary>
public sealed class StoryTemplate
{
    public enum Kind { Role, Booster, Animation }

    public const string RoleFolder = "Role";
    public const string BoosterFolder = "Booster";
    public const string AnimImagePath = "Image";

    public string name = "";
    public Kind kind;
    public Vector2 size;
    public Vector2 pivot = new(0.5f, 0.5f);
    public string picture = "";
    public KeyframeClip? clip;

    private AssetBundle? _bundle;
    private string? _folder;
    private Texture? _texture;
    private bool _textureTried;

    /// <summary>Name → template; of two with one name the later counts. A fresh map on every call.</summary>
    public static Dictionary<string, StoryTemplate> Index(IEnumerable<StoryTemplate>? templates)
    {
        var map = new Dictionary<string, StoryTemplate>(StringComparer.Ordinal);
        if (templates == null) return map;
        foreach (var t in templates)
            if (t != null && t.name.Length > 0) map[t.name] = t;
        return map;
    }

    /// <summary>The built-in template "folder/name" (Role or Booster); names that could leave the folder are refused.</summary>
    public static StoryTemplate? LoadBuiltIn(string folder, string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..") || name.Contains('/') || name.Contains('\\') || name.Contains(':')) return null;
        var path = Paths.SafeCombine(Paths.BuiltInPath, folder + "/" + name + ".json");
        if (path == null || !File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var t = Parse(doc.RootElement, folder == RoleFolder ? Kind.Role : Kind.Booster);
            if (t != null) t._folder = folder;
            return t;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"built-in story template {folder}/{name}: {e.Message}");
            return null;
        }
    }

    /// <summary>The asset list that is a story bundle's first asset, or nothing when it is missing or unreadable.</summary>
    public static List<StoryTemplate>? LoadList(AssetBundle? bundle, string member, Kind kind)
    {
        if (bundle == null || bundle.IsUnloaded) return null;
        var names = bundle.GetAllAssetNames();
        if (names.Length == 0) return null;
        var bytes = bundle.LoadAsset<byte[]>(names[0]);
        if (bytes == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (!doc.RootElement.TryGetProperty(member, out var arr) || arr.ValueKind != JsonValueKind.Array)
            {
                Log.Warning($"bundle {bundle.Name}: no \"{member}\" list");
                return null;
            }
            var list = new List<StoryTemplate>();
            foreach (var e in arr.EnumerateArray())
                if (Parse(e, kind) is { } t)
                {
                    t._bundle = bundle;
                    list.Add(t);
                }
            return list;
        }
        catch (JsonException e)
        {
            Log.Warning($"bundle {bundle.Name}: asset list unreadable: {e.Message}");
            return null;
        }
    }

    private static StoryTemplate? Parse(JsonElement e, Kind kind)
    {
        if (e.ValueKind != JsonValueKind.Object || Str(e, "name") is not { Length: > 0 } name) return null;
        var t = new StoryTemplate { name = name, kind = kind, size = new Vector2(Num(e, "width", 100), Num(e, "height", 100)) };
        if (e.TryGetProperty("pivot", out var p) && p.ValueKind == JsonValueKind.Array && p.GetArrayLength() == 2)
            t.pivot = new Vector2((float)p[0].GetDouble(), (float)p[1].GetDouble());
        t.picture = kind switch
        {
            Kind.Role => e.TryGetProperty("RoleView", out var rv) && rv.ValueKind == JsonValueKind.Object ? Str(rv, "sprite") ?? "" : "",
            Kind.Booster => Str(e, "image") ?? "",
            _ => Str(e, AnimImagePath) ?? "",
        };
        if (kind == Kind.Animation && e.TryGetProperty("clip", out var c) && c.ValueKind == JsonValueKind.Object) t.clip = ParseClip(c, name);
        return t;
    }

    internal static KeyframeClip ParseClip(JsonElement c, string fallbackName)
    {
        var clip = new KeyframeClip(Str(c, "name") ?? fallbackName, c.TryGetProperty("length", out var l) && l.TryGetDouble(out double len) ? (float)len : null);
        if (Str(c, "wrap") is { } w && Enum.TryParse<ClipWrap>(w, true, out var wrap)) clip.Wrap = wrap;
        if (!c.TryGetProperty("curves", out var curves) || curves.ValueKind != JsonValueKind.Array) return clip;
        foreach (var curve in curves.EnumerateArray())
        {
            if (Str(curve, "property") is not { } prop || !Enum.TryParse<ClipProperty>(prop, false, out var property)) continue;
            if (!curve.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array) continue;
            var list = new List<(float, float)>();
            foreach (var k in keys.EnumerateArray())
                if (k.ValueKind == JsonValueKind.Array && k.GetArrayLength() == 2) list.Add(((float)k[0].GetDouble(), (float)k[1].GetDouble()));
            if (list.Count > 0) clip.Curve(Str(curve, "path") ?? "", property, list.ToArray());
        }
        return clip;
    }

    private static string? Str(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static float Num(JsonElement e, string key, float fallback) => e.TryGetProperty(key, out var v) && v.TryGetDouble(out double d) ? (float)d : fallback;

    /// <summary>The template's picture, decoded on first use; nothing when it cannot be read.</summary>
    public Texture? Texture
    {
        get
        {
            if (_texture is { IsReleased: false }) return _texture;
            if (_textureTried && _texture == null) return null;
            _textureTried = true;
            if (picture.Length == 0) return null;
            if (_bundle != null && !_bundle.IsUnloaded && _bundle.LoadAsset<byte[]>(picture) is { } bytes)
                _texture = ImageLoader.LoadFromBytes(name, bytes);
            else if (_folder != null) _texture = TextureLibrary.Acquire(_folder + "/" + picture);
            if (_texture == null) Log.Warning($"story template {name}: picture {picture} unreadable");
            return _texture;
        }
    }

    /// <summary>A new object made from the template under the parent, at local position 0 and scale 1.</summary>
    public SceneObject Instantiate(Transform? parent)
    {
        var root = SceneObject.CreateUI(name, parent);
        var rt = root.RectTransform!;
        rt.SizeDelta = size;
        rt.Pivot = kind == Kind.Role ? pivot : new Vector2(0.5f, 0.5f);
        rt.LocalPosition = Vector3.Zero;
        rt.LocalScale = Vector3.One;
        var tex = Texture;
        var sprite = tex == null ? null : new Sprite(tex, name: name);
        switch (kind)
        {
            case Kind.Role:
            {
                var img = root.AddComponent<Image>();
                img.Sprite = sprite;
                img.RaycastTarget = false;
                var view = root.AddComponent<RoleView>();
                view.sprite = img;
                view.TemplateName = name;
                break;
            }
            case Kind.Booster:
            {
                var img = root.AddComponent<Image>();
                img.Sprite = sprite;
                img.RaycastTarget = false;
                break;
            }
            default:
            {
                var child = UIFactory.CreateImage(AnimImagePath, rt, Vector2.Zero, size, Color.White, sprite);
                child.RaycastTarget = false;
                if (clip != null)
                {
                    var anim = root.AddComponent<KeyframeAnimation>();
                    anim.PlayAutomatically = false;
                    anim.AddClip(clip, true);
                }
                break;
            }
        }
        return root;
    }
}

/// <summary>The component on every character: the picture or the skeletal graphic that takes the focus tint.</summary>
public sealed class RoleView : Behaviour
{
    public Image? sprite;
    public SkeletonAnimation? skelton;

    /// <summary>The template the character was made from.</summary>
    public string TemplateName = "";

    public IColorTarget? TintTarget => skelton != null ? skelton : sprite;

    public Color Tint
    {
        get => TintTarget?.Color ?? Color.White;
        set { if (TintTarget is { } t) t.Color = value; }
    }
}

/// <summary>A speaker's bubble side: the three pointers, the name and the portrait root.</summary>
public sealed class DialogPerformance : Behaviour
{
    public Image? chatArrowImg;
    public Image? thinkArrowImg;
    public Image? telArrowImg;
    public Text? roleName;
    public RectTransform? roleRoot;

    /// <summary>Shows the pointer of a line's kind (none for narration).</summary>
    public void SetType(PlotType type)
    {
        chatArrowImg?.SceneObject.SetActive(type == PlotType.Normal);
        thinkArrowImg?.SceneObject.SetActive(type == PlotType.Thought);
        telArrowImg?.SceneObject.SetActive(type == PlotType.Tel);
    }
}

/// <summary>One answer of the choice panel.</summary>
public sealed class SelectItem : Behaviour
{
    public RectTransform? diamondRoot;
    public RectTransform? adRoot;
    public Button? btn;
    public Text? describe;
    public Text? diamondCount;
}

/// <summary>The choice panel: three answers and the bubble drawn over them.</summary>
public sealed class SelectBox : Behaviour
{
    public SelectItem?[] selectItems = [];
    public DialogPerformance? rightPerf;
    public DialogPerformance? leftPerf;
}

/// <summary>The skip-story question.</summary>
public sealed class TipView : DialogViewBase
{
    public RectTransform? bg;
    public Button? mClose;
    public Text? mInfo;
    public Toggle? mShowAgain;
    public Text? mToggleText;
    public Button? mTrue;
    public Text? mTureText;
    public Button? mCancle;
    public Text? mCancleText;
}
