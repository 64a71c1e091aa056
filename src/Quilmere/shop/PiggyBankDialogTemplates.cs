/*
 * Builds the piggy-bank button and dialogs as scene objects in code, and fills the view fields
 * that the screens then work with. Register hands the three dialog builders to the template
 * registry under their resource names, while BuildButton is called directly with a parent, place
 * and size. Shared helpers make the coin and diamond versions from one layout, differing in
 * pictures and in the fields they fill. Animation clips find their targets by object name,
 * relative to the object that carries the animation, so a renamed or moved object needs its clip
 * paths changed too. Positions count from the parent's centre, with y upwards.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The piggy banks' layouts: the level screen's button, the choice of bank, the level's report and the purchase
/// dialog with its bar, markers and the hammer clip.
/// </summary>
public static class PiggyBankDialogTemplates
{
    /// <summary>
    /// Half of this height, 470, is the top edge from which BankPanel places the title, close
    /// button and ratio line.
    /// </summary>
    public static readonly Vector2 PanelSize = new(640, 940);
    public static readonly Vector2 PigSize = new(256, 224);
    /// <summary>
    /// Shared by the fill and the limit markers, which sit at half of it to each side, -268 and
    /// 268, so they stay on the bar's ends if the width changes.
    /// </summary>
    public const float BarWidth = 536;
    /// <summary>
    /// Size of both choice buttons and, multiplied by ChosenScale, of the flying pig, so the pig
    /// matches a button enlarged by that factor.
    /// </summary>
    public static readonly Vector2 ChoiceSize = new(280, 245);

    /// <summary>
    /// Passes the builders themselves, so nothing is built here. The keys use each dialog's ResName
    /// constant, which keeps both sides in step when a name changes.
    /// </summary>
    public static void Register()
    {
        TemplateRegistry.Register("Dialogs/" + ChoosePiggyBankDialog.ResName, BuildChoose);
        TemplateRegistry.Register("Dialogs/" + PiggyBankGainDialog.ResName, BuildGain);
        TemplateRegistry.Register("Dialogs/" + LevelPiggyBankDialog.ResName, BuildLevel);
    }

    /// <summary>
    /// Gives the id itself when there is no localization manager or no translation comes back.
    /// Labels take the result once, while being built, and do not follow a later change of
    /// language.
    /// </summary>
    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;

    // ---------- the level screen's button ----------

    public static PiggyBankButtonView BuildButton(Transform parent, Vector2 position, Vector2 size)
    {
        var root = UIKit.Rect("PiggyBankButton", parent, position, size);
        var view = root.SceneObject.AddComponent<PiggyBankButtonView>();
        // Both glows are created before the buttons and the tip after them, so the glow lies
        // behind and the tip on top.
        view.coinBankEffect = Glow("CoinBankEffect", root, size, UIKit.Sand);
        view.diamondBankEffect = Glow("DiamondBankEffect", root, size, new Color(0.7f, 0.95f, 0.92f, 1f));
        // The two buttons share one place; PiggyBankButtonView.UpdateInfo switches on the one for
        // the held bank.
        view.buttonCoinBank = UIKit.IconButton("ButtonCoinBank", root, "piggy_bank", Vector2.Zero, size);
        view.buttonDiamondBank = UIKit.IconButton("ButtonDiamondBank", root, "piggy_bank_diamond", Vector2.Zero, size);
        // The tip is centred 4 units above the button's lower edge, so it hangs over it: for a
        // height of 120 its centre is at -56 and it reaches from -78 to -34.
        var tip = UIKit.NewImage("FullTips", root, "piggy_full_tip", new Vector2(0, -size.Y / 2 + 4), new Vector2(96, 44));
        UIKit.NewLabel("Text", tip.Transform, new Vector2(0, 2), new Vector2(90, 40), Tr("TID_UI_PIGGY_FULL"), 24, UIKit.White).BestFit(12, 24);
        view.fullTips = tip.SceneObject;
        view.fullEffect = Hidden("FullEffect", root);
        view.fullAnimation = Hidden("FullAnimation", root);
        // The view's Init does not touch the diamond glow, and UpdateInfo handles just the held
        // bank's glow, so with a coin bank this loop is what keeps the diamond glow off.
        foreach (var so in new[] { view.coinBankEffect, view.diamondBankEffect, view.fullTips, view.buttonDiamondBank.SceneObject })
            so.SetActive(false);
        return view;
    }

    /// <summary>
    /// A ring half as large again as the button, pulsing between 0.9 and 1.1 of its size: for a
    /// 100-unit button it is 150 wide and swings from 135 to 165. The empty path means the ring
    /// itself, and equal first and last keys let the loop repeat without a jump.
    /// </summary>
    private static SceneObject Glow(string name, Transform parent, Vector2 size, Color color)
    {
        var img = UIKit.NewImage(name, parent, "encourage_sparkle_ring", Vector2.Zero, size * 1.5f, color);
        var anim = img.SceneObject.AddComponent<KeyframeAnimation>();
        anim.AddClip(new KeyframeClip("glow", 1.2f, ClipWrap.Loop).Scale("", Ease.InOutSine, (0, 0.9f), (0.6f, 1.1f), (1.2f, 0.9f)), true);
        return img.SceneObject;
    }

    private static SceneObject Hidden(string name, Transform parent)
    {
        var so = SceneObject.CreateUI(name, parent);
        so.SetActive(false);
        return so;
    }

    // ---------- the choice ----------

    public static SceneObject BuildChoose(Transform? parent)
    {
        var view = DialogTemplate.Create<ChoosePiggyBankView>(ChoosePiggyBankDialog.ResName, parent);
        var root = UIKit.Rect("Root", view.Transform, new Vector2(0, 40), new Vector2(700, 700));
        var title = UIKit.NewLabel("Title", root, new Vector2(0, 250), new Vector2(640, 80), Tr("TID_UI_PIGGY_CHOOSE"), 48, UIKit.Cream).BestFit(24, 48);
        title.RaycastTarget = false;
        // At -170 and 170 the 280-wide buttons leave a gap of 60 between them and stay inside the
        // 700-wide root. The out arguments write the arrow animations straight into the view.
        view.buttonCoin = ChoiceButton("ButtonCoin", root, "piggy_big_coin", -170, Tr("TID_UI_PIGGY_COIN"), out view.coinArrowAnimation);
        view.buttonDiamond = ChoiceButton("ButtonDiamond", root, "piggy_big_diamond", 170, Tr("TID_UI_PIGGY_DIAMOND"), out view.diamondArrowAnimation);
        var tips = UIKit.NewLabel("Tips", root, new Vector2(0, -250), new Vector2(640, 60), Tr("TID_UI_PIGGY_CHOOSE_TIP"), 32, UIKit.Sand).BestFit(18, 32);
        // Hidden until the opening clip switches it on at 1.4 s, a second after the root has
        // reached full size.
        tips.SceneObject.SetActive(false);
        view.tips = tips.SceneObject;
        // Placed under the view and not under Root, so the opening scale does not affect it. It
        // starts with the coin picture whichever bank is chosen.
        view.flyPig = UIKit.NewImage("FlyPig", view.Transform, "piggy_big_coin", Vector2.Zero, ChoiceSize * ChoosePiggyBankDialog.ChosenScale);
        view.flyPig.SceneObject.SetActive(false);
        // Relies on DialogTemplate.Create having put a KeyframeAnimation on the view's object; the
        // clip paths below start from there.
        var anim = view.SceneObject.GetComponent<KeyframeAnimation>()!;
        anim.AddClip(new KeyframeClip(ChoosePiggyBankDialog.OpenClip)
            .Scale("Root", Ease.OutBack, (0, 0.5f), (0.4f, 1f))
            .Active("Root/Tips", (0, false), (1.4f, true)));
        return view.SceneObject;
    }

    private static Button ChoiceButton(string name, Transform parent, string sprite, float x, string label, out KeyframeAnimation arrowAnim)
    {
        var b = UIKit.IconButton(name, parent, sprite, new Vector2(x, 0), ChoiceSize);
        b.SceneObject.AddComponent<CanvasGroup>();
        UIKit.NewLabel("Label", b.Transform, new Vector2(0, -150), new Vector2(280, 56), label, 36, UIKit.Cream).BestFit(18, 36);
        var arrow = UIKit.NewImage("Arrow", b.Transform, "loading_tip_arrow", new Vector2(0, 170), new Vector2(64, 64));
        arrowAnim = arrow.SceneObject.AddComponent<KeyframeAnimation>();
        // The arrow rests until the dialog plays its clip.
        arrowAnim.PlayAutomatically = false;
        // The keys are absolute positions, not offsets: they repeat the arrow's height of 170 and
        // lift it by 20 and back within 0.8 s. Moving the arrow means changing these keys as well.
        arrowAnim.AddClip(new KeyframeClip(ChoosePiggyBankDialog.ArrowClip, 0.8f, ClipWrap.Loop)
            .LocalPosition("", (0, new Vector3(0, 170, 0)), (0.4f, new Vector3(0, 190, 0)), (0.8f, new Vector3(0, 170, 0))));
        return b;
    }

    // ---------- the level's report ----------

    public static SceneObject BuildGain(Transform? parent)
    {
        // Four parts lie on the same spot, a gain and a full version for each currency, and each
        // is built inactive so that one can be switched on alone. The full versions have no label
        // for the added amount, so that result is null and is discarded.
        var view = DialogTemplate.Create<PiggyBankGainView>(PiggyBankGainDialog.ResName, parent);
        var root = UIKit.Rect("Root", view.Transform, new Vector2(0, 60), new Vector2(600, 600));
        (view.gainCoinAnimation, view.textAddedCoin, view.textTotalCoin) = GainPart("GainCoin", root, "piggy_big_coin", "coin", false);
        (view.gainDiamondAnimation, view.textAddedDiamond, view.textTotalDiamond) = GainPart("GainDiamond", root, "piggy_big_diamond", "diamond", false);
        (view.fullCoinAnimation, _, view.textFullCoin) = GainPart("FullCoin", root, "piggy_big_coin", "coin", true);
        (view.fullDiamondAnimation, _, view.textFullDiamond) = GainPart("FullDiamond", root, "piggy_big_diamond", "diamond", true);
        return view.SceneObject;
    }

    /// <summary>
    /// Builds one report part: a coin or diamond drops into the pig, above a plate with the total.
    /// The full variant adds the full tip; the other adds a label for the amount gained and returns
    /// it as the second value.
    /// </summary>
    private static (KeyframeAnimation, Text?, Text) GainPart(string name, Transform parent, string pig, string money, bool full)
    {
        var part = UIKit.Rect(name, parent, Vector2.Zero, new Vector2(600, 600));
        UIKit.NewImage("Pig", part, pig, new Vector2(0, 40), PigSize);
        var drop = UIKit.NewImage("Drop", part, money, new Vector2(0, 260), new Vector2(72, 72));
        var plate = UIKit.NewImage("Plate", part, "panel_inner", new Vector2(0, -170), new Vector2(300, 80));
        UIKit.NewImage("Icon", plate.Transform, money, new Vector2(-110, 0), new Vector2(52, 52));
        var total = UIKit.NewLabel("Total", plate.Transform, new Vector2(20, 0), new Vector2(220, 70), "0", 44, UIKit.Ink).BestFit(20, 44);
        Text? added = null;
        var anim = part.SceneObject.AddComponent<KeyframeAnimation>();
        anim.PlayAutomatically = false;
        // The drop waits 0.4 s for the pig to pop up, then falls from 260 to 120, below the pig's
        // top edge at 152, and vanishes at 0.9 s as if swallowed. The full clip is longer, 2.2 s
        // against 1.3 s, so its tip stays readable after settling at 1.6 s.
        var clip = new KeyframeClip(full ? PiggyBankGainDialog.FullClip : PiggyBankGainDialog.GainClip, full ? 2.2f : 1.3f)
            .Scale("Pig", Ease.OutBack, (0, 0.4f), (0.4f, 1f))
            .LocalPosition("Drop", (0, new Vector3(0, 260, 0)), (0.4f, new Vector3(0, 260, 0)), (0.9f, new Vector3(0, 120, 0)))
            .Active("Drop", (0, true), (0.9f, false));
        if (full)
        {
            var tip = UIKit.NewImage("FullTip", part, "piggy_full_tip", new Vector2(0, -60), new Vector2(168, 78));
            UIKit.NewLabel("Text", tip.Transform, new Vector2(0, 2), new Vector2(150, 66), Tr("TID_UI_PIGGY_FULL"), 40, UIKit.White).BestFit(18, 40);
            // Two zero keys hold the tip invisible until the drop is gone; it then overshoots to
            // 1.2 and settles at 1. The call extends the same clip, so its result need not be
            // kept.
            clip.Scale("FullTip", Ease.OutBack, (0, 0f), (0.9f, 0f), (1.3f, 1.2f), (1.6f, 1f));
        }
        else
        {
            added = UIKit.NewLabel("Added", part, new Vector2(150, 170), new Vector2(200, 70), "+0", 52, UIKit.Cream).BestFit(24, 52);
            // Starts growing at 0.9 s, the moment the drop disappears, and is full size at 1.2 s,
            // just before the clip ends.
            clip.Scale("Added", Ease.OutBack, (0, 0f), (0.9f, 0f), (1.2f, 1f));
        }
        // Added after the branch above, so the clip carries the track that belongs to its variant.
        anim.AddClip(clip);
        part.SceneObject.SetActive(false);
        return (anim, added, total);
    }

    // ---------- the purchase dialog ----------

    public static SceneObject BuildLevel(Transform? parent)
    {
        var view = DialogTemplate.Create<LevelPiggyBankView>(LevelPiggyBankDialog.ResName, parent);
        var root = UIKit.Rect("Root", view.Transform, Vector2.Zero, PanelSize);
        view.rootGroup = root.SceneObject.AddComponent<CanvasGroup>();
        // Both panels are built full size on the same spot; the view keeps each one's object so
        // that they can be switched separately.
        var coin = BankPanel(view, root, coin: true);
        var diamond = BankPanel(view, root, coin: false);
        view.coinBank = coin;
        view.diamondBank = diamond;
        // Created after the panels, so whatever is put under it is drawn over them; being a child
        // of Root, it scales with the dialog.
        var money = UIKit.Rect("MoneyRoot", root, Vector2.Zero, PanelSize);
        view.moneyRoot = money.SceneObject;
        DialogTemplate.AddScaleClips(view, "Root", "panel_open", 0.25f, "panel_close", 0.2f);
        return view.SceneObject;
    }

    /// <summary>
    /// Builds the whole purchase panel for one currency. Object names inside are the same for both,
    /// which lets one hammer clip serve either; the flag selects pictures, the panel's name and the
    /// view fields.
    /// </summary>
    private static SceneObject BankPanel(LevelPiggyBankView view, Transform root, bool coin)
    {
        var panel = UIKit.NewImage(coin ? "CoinBank" : "DiamondBank", root, "panel", Vector2.Zero, PanelSize);
        // The panel takes taps on its empty areas, so they do not fall through to what lies behind
        // it.
        panel.RaycastTarget = true;
        var p = panel.Transform;
        float top = PanelSize.Y / 2;
        var band = UIKit.NewImage("TitleBand", p, "panel_title", new Vector2(0, top - 10), new Vector2(420, 92));
        UIKit.NewLabel("Title", band.Transform, new Vector2(0, 4), new Vector2(380, 80), Tr("TID_UI_PIGGY_BANK"), 40, UIKit.White).BestFit(24, 40);
        var close = UIKit.IconButton("CloseButton", p, "icon_close", new Vector2(PanelSize.X / 2 - 26, top - 26), new Vector2(76, 76));

        var ratio = UIKit.NewLabel("Ratio", p, new Vector2(0, top - 110), new Vector2(560, 50), "", 28, UIKit.InkSoft).BestFit(16, 28);

        // The break: the pig, its broken halves and the hammer, with the payout picture over them.
        var breakRoot = UIKit.Rect("OpenBankAnim", p, new Vector2(0, 150), new Vector2(400, 360));
        UIKit.NewImage("Pig", breakRoot, coin ? "piggy_big_coin" : "piggy_big_diamond", Vector2.Zero, PigSize);
        // Lies exactly where the whole pig is, so the swap in the hammer clip does not shift the
        // picture.
        var broken = UIKit.NewImage("Broken", breakRoot, coin ? "piggy_broken" : "piggy_broken_diamond", Vector2.Zero, PigSize);
        broken.SceneObject.SetActive(false);
        var hammer = UIKit.NewImage("Hammer", breakRoot, "piggy_hammer", new Vector2(120, 110), new Vector2(160, 160));
        hammer.SceneObject.SetActive(false);
        var reward = UIKit.Rect("Reward", breakRoot, new Vector2(0, 20), new Vector2(240, 240));
        reward.SceneObject.AddComponent<CanvasGroup>();
        UIKit.NewImage("Pile", reward, coin ? "piggy_coin" : "piggy_diamond", Vector2.Zero, new Vector2(200, 200));
        var effect = UIKit.NewImage("Effect", reward, "encourage_sparkle_ring", Vector2.Zero, new Vector2(300, 300));
        reward.SceneObject.SetActive(false);
        // Sits on OpenBankAnim, so the clip's paths are the plain child names Pig, Broken, Hammer
        // and Reward.
        var anim = breakRoot.SceneObject.AddComponent<KeyframeAnimation>();
        anim.PlayAutomatically = false;
        // The hammer lands at 0.6, 1.05 and 1.55 s. The pig is squashed just after the first blow,
        // and at 1.1 s it is switched off as the broken one is switched on. The reward appears at
        // 1.6 s, overshoots to 1.15 and settles at 2.4 s. The clip's length is the dialog's
        // PayoutDelay, so changing that constant changes the clip too.
        anim.AddClip(HammerClip());

        var fullTip = UIKit.NewImage("FullTips", p, "piggy_full_tip", new Vector2(-170, 250), new Vector2(140, 64));
        UIKit.NewLabel("Text", fullTip.Transform, new Vector2(0, 2), new Vector2(128, 56), Tr("TID_UI_PIGGY_FULL"), 32, UIKit.White).BestFit(14, 32);
        fullTip.SceneObject.SetActive(false);

        // The bar with the bottom, top and content markers.
        const float barY = -90;
        var barRoot = UIKit.Rect("Bar", p, new Vector2(0, barY), new Vector2(BarWidth, 40));
        UIKit.NewImage("Back", barRoot, "piggy_bar_back", Vector2.Zero, new Vector2(BarWidth + 4, 40));
        var fill = UIKit.NewImage("Fill", barRoot, "piggy_bar_fill", Vector2.Zero, new Vector2(BarWidth, 40));
        // A filled image keeps its full width and draws a share of it, growing from the left end,
        // so progress is set through the fill amount and not by resizing.
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethods.Horizontal;
        fill.FillOrigin = 0;
        // The limit markers hang under the two ends of the bar. The value marker stands above it
        // and starts in the middle; its transform goes to the view so that it can be moved along
        // the bar.
        var (minT, minText) = Marker("MinLimit", barRoot, new Vector2(-BarWidth / 2, -46), below: true);
        var (maxT, maxText) = Marker("MaxLimit", barRoot, new Vector2(BarWidth / 2, -46), below: true);
        var (valueT, valueText) = Marker("Value", barRoot, new Vector2(0, 46), below: false);

        var des = UIKit.NewLabel("Des", p, new Vector2(0, -210), new Vector2(560, 110), "", 30, UIKit.Ink).BestFit(16, 30);
        var buy = UIKit.NewButton("BuyButton", p, "button_teal", new Vector2(0, -350), new Vector2(280, 100), "", 44, out var price);

        // The same widgets go to the coin or the diamond fields. A widget added to this panel
        // needs a line in both branches, or one bank's field stays null.
        if (coin)
        {
            view.buttonCoinBankBuy = buy; view.textCoinBankPrice = price; view.closeButton = close; view.textCoinBankDes = des;
            view.textCoinBankRatio = ratio; view.coinBankProgress = fill; view.tranCoinMinLimit = minT; view.textCoinBankMinLimit = minText;
            view.tranCoinMaxLimit = maxT; view.textCoinBankMaxLimit = maxText; view.tfCoinValue = valueT; view.textCoinValue = valueText;
            view.coinFullTips = fullTip.SceneObject; view.openCoinBankAnim = anim; view.tfCoinReward = reward; view.coinRewardEffect = effect.SceneObject;
        }
        else
        {
            view.buttonDiamondBankBuy = buy; view.textDiamondBankPrice = price; view.closeButton2 = close; view.textDiamondBankDes = des;
            view.textDiamondBankRatio = ratio; view.diamondBankProgress = fill; view.tranDiamondMinLimit = minT; view.textDiamondBankMinLimit = minText;
            view.tranDiamondMaxLimit = maxT; view.textDiamondBankMaxLimit = maxText; view.tfDiamondValue = valueT; view.textDiamondValue = valueText;
            view.diamondFullTips = fullTip.SceneObject; view.openDiamondBankAnim = anim; view.tfDiamondReward = reward; view.diamondRewardEffect = effect.SceneObject;
        }
        return panel.SceneObject;
    }

    /// <summary>
    /// Makes a pin with a number, for either side of the bar. Below it, the marker's centre is at
    /// -46 and the pin 22 higher, at -24, with the text further down; above it the pin sits at 24,
    /// so both kinds touch the bar symmetrically.
    /// </summary>
    private static (Transform, Text) Marker(string name, Transform bar, Vector2 position, bool below)
    {
        var m = UIKit.Rect(name, bar, position, new Vector2(40, 48));
        var pin = UIKit.NewImage("Pin", m, "piggy_marker", new Vector2(0, below ? 22 : -22), new Vector2(30, 40));
        // The picture is turned by half a circle for markers under the bar, so one sprite serves
        // both directions.
        if (below) pin.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var text = UIKit.NewLabel("Text", m, new Vector2(0, below ? -12 : 18), new Vector2(140, 40), "0", 28, UIKit.Ink).BestFit(14, 28);
        // Lets a wide number run past its 140-unit box instead of wrapping onto a second line.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return (m, text);
    }

    /// <summary>Three blows of the hammer; the pig breaks on the second, the payout grows out of it.</summary>
    private static KeyframeClip HammerClip() => new KeyframeClip(LevelPiggyBankDialog.HammerClip, LevelPiggyBankDialog.PayoutDelay)
        .Active("Hammer", (0, true), (2.0f, false))
        .RotationZ("Hammer", (0, 0f), (0.35f, 35f), (0.6f, -40f), (0.8f, 35f), (1.05f, -40f), (1.3f, 35f), (1.55f, -40f), (2.0f, 0f))
        .Scale("Pig", (0, 1f), (0.6f, 1f), (0.65f, 0.9f), (0.75f, 1.05f), (0.85f, 1f), (1.05f, 1f), (1.1f, 0.88f), (1.2f, 1f))
        .Active("Pig", (0, true), (1.1f, false))
        .Active("Broken", (0, false), (1.1f, true))
        .Scale("Broken", Ease.OutBack, (1.1f, 0.8f), (1.4f, 1f))
        .Active("Reward", (0, false), (1.6f, true))
        .Scale("Reward", Ease.OutBack, (1.6f, 0f), (2.1f, 1.15f), (2.4f, 1f));
}
