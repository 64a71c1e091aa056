/*
 * Assembles the opening scene in code, in one pass through Build. The font and the templates are
 * set up before UIRootTemplate.Build creates the UI. Platform, ads and pools follow, and the
 * GameRuntime object is switched on only once its fields are filled. The command options then
 * decide whether a screen is opened or a level launcher is added. LoadDefaultFont can fail without
 * stopping the build.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.App;

/// <summary>
/// The start scene: the UI root, the native bridge, the view pools with their configuration and the app root,
/// which starts the loading screen and the start-up queue when the scene starts.
/// </summary>
public static class StartScene
{
    public static void Build(AppOptions options)
    {
        LoadDefaultFont();
        UIRootTemplate.Register();
        SystemDialogTemplates.Register();
        GuideTemplates.Register();
        PuzzleTemplates.Register();
        ServiceTemplates.Register();
        RewardTemplates.Register();
        MailTemplates.Register();
        FriendTemplates.Register();
        SocialTemplates.Register();
        ShopTemplates.Register();
        PlotLayerTemplate.Register();
        HomeTemplates.Register();
        OpDialogTemplate.Register();
        AdDialogTemplates.Register();
        DebugTemplates.Register();
        UIRootTemplate.Build(null);

        new SceneObject("Platform").AddComponent<Platform>();
        new SceneObject("MaxAds").AddComponent<MaxAds>();
        RewardScreenPresser.Arm(options);

        var poolsObject = new SceneObject("ReusableObjectManager");
        var pools = poolsObject.AddComponent<ReusableObjectManager>();
        ConfigurePools(pools);

        var runtimeObject = new SceneObject("GameRuntime");
        // The object is inactive while its component is added, so GameRuntime first becomes active
        // with spriteArray and startGameOnStart already set.
        runtimeObject.SetActive(false);
        var runtime = runtimeObject.AddComponent<GameRuntime>();
        // A missing sprite array becomes an empty one, so the field is not null.
        runtime.spriteArray = UIKit.GetSpriteArray("glyph_wheel") ?? new SpriteArray();
        runtime.startGameOnStart = true;
        runtimeObject.SetActive(true);
        if (options.Open != null) OpenScreens.OpenAfterEnter(options.Open);

        // The pattern tests for a value, not for non-zero, so level 0 also creates a launcher.
        if (options.Level is int level) new SceneObject("LevelLauncher").AddComponent<LevelLauncher>().level = level;
    }

    private static void LoadDefaultFont()
    {
        // A font that is already set is kept, so building the scene again does not load the file
        // again.
        if (Text.DefaultFont != null) return;
        string? path = Paths.SafeCombine(Paths.BuiltInPath, "fonts/Quicksand-Bold.ttf");
        if (path == null || !File.Exists(path))
        {
            Log.Warning("no built-in font; texts are not drawn");
            return;
        }
        try { Text.DefaultFont = Font.Load(path, 48, Font.AsciiRange(), "Quicksand-Bold"); }
        catch (Exception e) { Log.Warning("font not loaded: " + e.Message); }
    }

    private static void ConfigurePools(ReusableObjectManager pools)
    {
        // Templates hang under an inactive holder, so they stay inactive in the scene themselves,
        // and under the pools object, so they belong to it.
        var holder = new SceneObject("PoolTemplates");
        holder.SetActive(false);
        holder.Transform.SetParent(pools.Transform, false);
        SceneObject Template(string name, Color color)
        {
            var go = SceneObject.CreateUI(name, holder.Transform);
            go.RectTransform!.SizeDelta = new Vector2(64, 64);
            go.AddComponent<Image>().Color = color;
            return go;
        }
        pools.reusablePool =
        [
            .. PromptLayerTemplate.FlyPools(holder.Transform),
            new ReusableObjectManager.Reusable { type = BoneElementView.PoolType, initCount = 4, template = BoneElementTemplate.Build(holder.Transform) },
            .. BoardTemplates.Pools(holder.Transform),
            MainTaskDialogTemplate.Pool(holder.Transform),
        ];
        pools.itemPool =
        [
            new ReusableObjectManager.Item { type = ItemType.COIN, initCount = 5, template = Template("COIN", Color.FromBytes(240, 180, 80)) },
        ];
    }
}
