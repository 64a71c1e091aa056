/*
 * Supplies the prompt layer and its flying objects without any prefab file. Register ties Build to
 * the layer's resource name; Build then creates the combo counter, the toast and the coin and cash
 * tips under one canvas, and hands their references to CommonPromptLayer before the root is
 * activated. FlyPools is a separate entry point that makes the inactive templates for the object
 * pools. It goes through FlyObject and ComboFlower, which take their pictures from FlySprite and
 * still yield a usable object when a picture is missing.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// Builds the prompt layer's template "Dialogs/Common_Prompt_Layer" and the pooled flying objects in code:
/// the layout, the sprites of builtin/ui/fly and the open and close clips.
/// </summary>
public static class PromptLayerTemplate
{
    /// <summary>
    /// Shared by the toast's root and its background; the label is 30 by 10 smaller, 610 by 80,
    /// which leaves a margin around the text.
    /// </summary>
    public static readonly Vector2 ToastSize = new(640, 90);

    public static void Register() => TemplateRegistry.Register(CommonPromptLayer.ResourceName, Build);

    /// <summary>
    /// Two keys make the whole clip: scale from at 0 s and scale to at the given time. The open
    /// clips run 0 to 1 and the close clips 1 to 0, so each close starts where its open ended.
    /// </summary>
    private static KeyframeClip Pop(string name, float from, float to, float time) =>
        new KeyframeClip(name).Scale("", (0f, from), (time, to));

    public static SceneObject Build(Transform? parent)
    {
        var canvas = UIFactory.CreateCanvas("Common_Prompt_Layer", CommonPromptLayer.SortOrder, parent);
        var root = canvas.SceneObject;
        // Built inactive so the layer wakes with every reference in place.
        root.SetActive(false);
        var rt = root.RectTransform!;

        var combo = UIFactory.Rect("ComboPoints", rt, new Vector2(0, 420), new Vector2(220, 80));
        var comboCanvas = combo.SceneObject.AddComponent<Canvas>();
        // Gives the combo counter a sorting order of its own instead of the one it would inherit
        // from the layer's canvas.
        comboCanvas.OverrideSorting = true;
        var comboAnim = combo.SceneObject.AddComponent<KeyframeAnimation>();
        // The clips must wait for an explicit play; otherwise activating the layer could start one
        // by itself.
        comboAnim.PlayAutomatically = false;
        comboAnim.AddClip(Pop(CommonPromptLayer.ComboOpenClip, 0f, 1f, 0.25f));
        comboAnim.AddClip(Pop(CommonPromptLayer.ComboCloseClip, 1f, 0f, 0.2f));
        // Matches the first key of the open clip, so the counter is invisible until opened and
        // does not jump when the clip begins.
        combo.LocalScale = Vector3.Zero;
        UIFactory.CreateImage("Bg", combo, Vector2.Zero, new Vector2(220, 80), new Color(0.2f, 0.12f, 0.3f, 0.85f));
        var comboIcon = UIFactory.Rect("Icon", combo, new Vector2(-70, 0), new Vector2(60, 60));
        var comboNum = UIFactory.CreateText("Num", combo, new Vector2(30, 0), new Vector2(140, 70), "", 40, TextAnchor.MiddleCenter, null, Color.White);

        var toast = UIFactory.Rect("PromptText", rt, Vector2.Zero, ToastSize);
        // Anchors and pivot all sit at the top centre, so the toast's position is the offset of
        // its top edge from the layer's top edge, whatever the screen height.
        toast.AnchorMin = new Vector2(0.5f, 1f);
        toast.AnchorMax = new Vector2(0.5f, 1f);
        toast.Pivot = new Vector2(0.5f, 1f);
        UIFactory.CreateImage("Bg", toast, Vector2.Zero, ToastSize, new Color(0.1f, 0.08f, 0.06f, 0.85f));
        var label = UIFactory.CreateText("Label", toast, Vector2.Zero, ToastSize - new Vector2(30, 10), "", 34, TextAnchor.MiddleCenter, null, Color.White);

        var effect = SceneObject.CreateUI("Effect", rt).Transform;

        var tipCoin = UIFactory.Rect("TipCoinNum", rt, new Vector2(-200, -40), new Vector2(160, 60));
        tipCoin.AnchorMin = tipCoin.AnchorMax = new Vector2(0.5f, 1f);
        // Assigned again after the anchors, so that (-200, -40) counts from the top centre and not
        // from the anchors the rectangle was created with.
        tipCoin.AnchoredPosition = new Vector2(-200, -40);
        var group = tipCoin.SceneObject.AddComponent<CanvasGroup>();
        // The coin tip is hidden by transparency and keeps its full scale, unlike the cash tip
        // below, which is hidden by zero scale. Code that shows them has to undo the matching one.
        group.Alpha = 0;
        var tipCoinAnim = tipCoin.SceneObject.AddComponent<KeyframeAnimation>();
        tipCoinAnim.PlayAutomatically = false;
        var coinText = UIFactory.CreateText("Num", tipCoin, Vector2.Zero, new Vector2(160, 60), "", 40, TextAnchor.MiddleCenter, null, new Color(1f, 0.85f, 0.2f));

        var tipCash = UIFactory.Rect("TipCashNum", rt, new Vector2(200, -123), new Vector2(160, 60));
        tipCash.AnchorMin = tipCash.AnchorMax = new Vector2(0.5f, 1f);
        tipCash.AnchoredPosition = new Vector2(200, -123);
        tipCash.LocalScale = Vector3.Zero;
        var tipCashAnim = tipCash.SceneObject.AddComponent<KeyframeAnimation>();
        tipCashAnim.PlayAutomatically = false;
        tipCashAnim.AddClip(Pop(CommonPromptLayer.TipOpenClip, 0f, 1f, 0.2f));
        tipCashAnim.AddClip(Pop(CommonPromptLayer.TipCloseClip, 1f, 0f, 0.2f));
        var cashText = UIFactory.CreateText("Num", tipCash, Vector2.Zero, new Vector2(160, 60), "", 40, TextAnchor.MiddleCenter, null, new Color(0.5f, 0.9f, 1f));

        // Added last, while the root is still inactive, because the references below must be
        // filled before the layer wakes. A new child that the layer uses needs its assignment here
        // too.
        var layer = root.AddComponent<CommonPromptLayer>();
        layer.comboPointsRoot = combo;
        layer.comboPointsNumText = comboNum;
        layer.comboElementIcon = comboIcon;
        layer.promptTextRoot = toast;
        layer.promptLabel = label;
        layer.effect = effect;
        layer.tipCoinNumGo = tipCoin.SceneObject;
        layer.coinNumText = coinText;
        layer.tipCashNumGo = tipCash.SceneObject;
        layer.cashNumText = cashText;
        root.SetActive(true);
        return root;
    }

    // ---------------- pooled flying objects ----------------

    // Loaded afresh for every set of templates: a texture belongs to the engine run (and window) that made it.
    private static Sprite? FlySprite(string file)
    {
        // Returns null both when the file is absent or gives no texture, which logs a warning, and
        // when reading or decoding throws, which logs the exception. One bad picture therefore
        // does not stop the other templates from being built.
        string path = Path.Combine(Paths.BuiltInPath, "ui", "fly", file);
        try
        {
            var tex = File.Exists(path) ? ImageLoader.LoadFromBytes(file, File.ReadAllBytes(path)) : null;
            if (tex != null) return Sprite.Create(tex);
            Log.Warning($"fly sprite missing: {path}");
        }
        catch (Exception e) { Log.Exception(e, $"fly sprite {path}"); }
        return null;
    }

    /// <summary>
    /// Makes an inactive template whose width is size and whose height follows the picture's
    /// proportions. Only kinds given a closeClip get an animation component.
    /// </summary>
    private static SceneObject FlyObject(Transform parent, string name, string file, float size, string? closeClip = null)
    {
        var so = SceneObject.CreateUI(name, parent);
        so.SetActive(false);
        var sprite = FlySprite(file);
        var img = so.AddComponent<Image>();
        img.Sprite = sprite;
        // Flying pictures pass over buttons, so they must not catch the clicks meant for what lies
        // beneath.
        img.RaycastTarget = false;
        // A 100 by 50 picture with size 72 gives an aspect of 0.5 and a rectangle of 72 by 36.
        // Without a sprite the aspect is 1, a square.
        float aspect = sprite != null ? sprite.Rect.Height / sprite.Rect.Width : 1f;
        so.RectTransform!.SizeDelta = new Vector2(size, size * aspect);
        if (closeClip != null)
        {
            var anim = so.AddComponent<KeyframeAnimation>();
            anim.PlayAutomatically = false;
            // The wings fold and the butterfly fades away.
            anim.AddClip(new KeyframeClip(closeClip).Curve("", ClipProperty.ScaleX, (0f, 1f), (0.3f, 0.1f)));
        }
        return so;
    }

    /// <summary>
    /// Wraps the flower in a parent that carries the view, so the view can move or scale the flower
    /// apart from the pooled object itself.
    /// </summary>
    private static SceneObject ComboFlower(Transform parent)
    {
        var so = SceneObject.CreateUI("ComboElement", parent);
        so.SetActive(false);
        var flower = FlyObject(so.Transform, "Flower", "fly_sparkle.png", 64);
        // FlyObject returns its object inactive. The flower is switched on here so that activating
        // the pooled parent is enough to show it.
        flower.SetActive(true);
        var view = so.AddComponent<ComboElementView>();
        view.flowerTrans = flower.RectTransform;
        return so;
    }

    /// <summary>The flights' pooled kinds with their templates (inactive, under the manager), each pre-filled.</summary>
    public static ReusableObjectManager.Reusable[] FlyPools(Transform templateParent) =>
    [
        new() { type = ReusableObjectType.CoinFly, template = FlyObject(templateParent, "CoinFly", "fly_coin.png", 72), initCount = 10 },
        new() { type = ReusableObjectType.LetterCoinFly, template = FlyObject(templateParent, "LetterCoinFly", "fly_coin.png", 72), initCount = 4 },
        new() { type = ReusableObjectType.DiamondFly, template = FlyObject(templateParent, "DiamondFly", "fly_diamond.png", 72), initCount = 10 },
        new() { type = ReusableObjectType.StarFly, template = FlyObject(templateParent, "StarFly", "fly_star.png", 90), initCount = 3 },
        new() { type = ReusableObjectType.GoldStarFly, template = FlyObject(templateParent, "GoldStarFly", "fly_gold_star.png", 90), initCount = 1 },
        new() { type = ReusableObjectType.ComboElement, template = ComboFlower(templateParent), initCount = 3 },
        new() { type = ReusableObjectType.Butterfly, template = FlyObject(templateParent, "Butterfly", "fly_butterfly.png", 80, CommonPromptLayer.ButterflyCloseClip), initCount = 2 },
        new() { type = ReusableObjectType.ButterflyShadow, template = FlyObject(templateParent, "ButterflyShadow", "fly_butterfly_shadow.png", 80, CommonPromptLayer.ButterflyShadowCloseClip), initCount = 2 },
    ];
}
