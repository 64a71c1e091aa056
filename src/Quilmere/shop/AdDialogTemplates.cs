/*
 * Builds three dialogs in code: coins for a video, the lucky wheel and the premium variant.
 * Register hands the Build methods to the template registry under their paths. A Build creates the
 * view, adds the shared frame, fills the body, stores the parts needed later in the view's fields
 * and returns the scene object. AdButton and Tr are shared helpers, and texts are translated while
 * a template is being built.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The templates of the ad-reward dialogs and the lucky wheel.</summary>
public static class AdDialogTemplates
{
    public const string LoadingSprite = "ad_loading";

    public static void Register()
    {
        TemplateRegistry.Register(RewardedAdToCoinDialogTemplate.Path, RewardedAdToCoinDialogTemplate.Build);
        TemplateRegistry.Register(WheelDialogTemplate.Path, WheelDialogTemplate.Build);
        TemplateRegistry.Register(NoAdsDialogTemplate.Path, NoAdsDialogTemplate.Build);
    }

    /// <summary>A video button: the label, and a turning loading sign shown while the button waits for an ad.</summary>
    public static ShowRewardAdsBtnView AdButton(string name, Transform parent, Vector2 position, Vector2 size, string text)
    {
        var button = UIKit.NewButton(name, parent, "button_teal", position, size, text, 38, out var label);
        UIKit.SetText(label, text);
        var ads = button.SceneObject.AddComponent<ShowRewardAdsBtnView>();
        var sign = UIKit.NewImage("Loading", button.Transform, LoadingSprite, new Vector2(0, 3), new Vector2(size.Y - 24, size.Y - 24));
        var anim = sign.SceneObject.AddComponent<KeyframeAnimation>();
        // One turn a second. -360 is the same orientation as 0, so the loop restarts without a
        // jump; the empty path aims the clip at the sign itself.
        anim.AddClip(new KeyframeClip("loading_turn", 1f, ClipWrap.Loop).RotationZ("", (0, 0), (1, -360)), makeDefault: true);
        sign.SceneObject.SetActive(false);
        ads.loadingObj = sign.SceneObject;
        ads.textObj = label.SceneObject;
        return ads;
    }

    /// <summary>
    /// Falls back to the id when there is no manager or the translation is null, so a missing text
    /// shows up as its key, such as TID_UI_SPIN.
    /// </summary>
    internal static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;
}

/// <summary>Coins for a video: a coin pile, the amount and the video button.</summary>
public static class RewardedAdToCoinDialogTemplate
{
    public const string Path = "Dialogs/" + RewardedAdToCoinDialog.ResName;
    public const string TitleId = "TID_UI_FREE_COINS";
    public const string ContentId = "TID_UI_FREE_COINS_DESC";
    public const string WatchId = "TID_UI_WATCH_VIDEO";
    public static readonly Vector2 Size = new(600, 640);

    public static SceneObject Build(Transform? parent)
    {
        var view = DialogTemplate.Create<RewardedAdToCoinView>(RewardedAdToCoinDialog.ResName, parent);
        var frame = DialogFrame.Build(view, Size, titleWidth: 380);
        var body = frame.Body;
        view.titleText = frame.Title;
        view.closeButton = frame.Close;
        UIKit.SetText(view.titleText, AdDialogTemplates.Tr(TitleId));

        // Heights hang from the lower edge of the title band, measured from the panel's centre:
        // half of 640 is 320, less the band. The picture and texts move along if the band's height
        // changes, while the button is placed from the bottom edge, at -320 + 110 = -210.
        float top = Size.Y / 2 - DialogFrame.TitleBandHeight;
        UIKit.NewImage("Glow", body, "encourage_sparkle_ring", new Vector2(0, top - 110), new Vector2(260, 260));
        var pile = UIKit.NewImage("CoinPile", body, "shop_coin_3", new Vector2(0, top - 110), new Vector2(210, 168));
        view.coinFlyFrom = pile.Transform;
        view.coinText = UIKit.NewLabel("CoinText", body, new Vector2(0, top - 230), new Vector2(300, 70), "+0", 52, UIKit.Terracotta);
        var desc = UIKit.NewLabel("Desc", body, new Vector2(0, top - 320), new Vector2(Size.X - 100, 90), AdDialogTemplates.Tr(ContentId), 30, UIKit.Ink);
        desc.BestFit(18, 30);
        view.adsButton = AdDialogTemplates.AdButton("AdsButton", body, new Vector2(0, -Size.Y / 2 + 110), new Vector2(320, 100),
            AdDialogTemplates.Tr(WatchId));
        return view.SceneObject;
    }
}

/// <summary>The lucky wheel: the turning disk with eight sector pictures, the pointer, spin and skip, the prize popup.</summary>
public static class WheelDialogTemplate
{
    public const string Path = "Dialogs/" + WheelDialog.ResName;
    public const string TitleId = "TID_UI_LUCKY_WHEEL";
    public const string SpinId = "TID_UI_SPIN";
    public static readonly Vector2 Size = new(640, 880);
    public const float WheelSize = 500;
    /// <summary>
    /// Distance from the wheel's centre to the centre of a sector picture. A 96-high picture
    /// reaches 165 + 48 = 213, inside the disk's radius of 250; at the award clip's peak of 1.35 it
    /// reaches about 230, which still fits.
    /// </summary>
    public const float SectorRadius = 165;
    public static readonly Vector2 SectorSize = new(96, 96);
    public const string DefaultSectorSprite = "wheel_coin_0";

    public static SceneObject Build(Transform? parent)
    {
        var view = DialogTemplate.Create<WheelView>(WheelDialog.ResName, parent);
        var frame = DialogFrame.Build(view, Size, titleWidth: 380);
        var body = frame.Body;
        view.panel = frame.Panel.RectTransform;
        // The frame's close button doubles as the skip button; no separate one is built.
        view.skipButton = frame.Close;
        UIKit.SetText(frame.Title, AdDialogTemplates.Tr(TitleId));

        // Looked up once and kept on the view. The sprite wheel_coin_0 is not among them: it is
        // DefaultSectorSprite, which the slots and the popup's logo start with.
        view.coin1Sprite = UIKit.GetSprite("wheel_coin_1");
        view.coin2Sprite = UIKit.GetSprite("wheel_coin_2");
        view.coin3Sprite = UIKit.GetSprite("wheel_coin_3");
        view.coin4Sprite = UIKit.GetSprite("wheel_coin_4");
        view.diamondSprite = UIKit.GetSprite("wheel_diamond");
        view.hint1Sprite = UIKit.GetSprite("hint_1");
        view.hint2Sprite = UIKit.GetSprite("hint_2");
        view.hint3Sprite = UIKit.GetSprite("hint_3");

        var centre = new Vector2(0, 50);
        // The disk and the sector holders hang under this rect, and rotateRoot points at it, so
        // turning this one transform moves them together.
        var round = UIKit.Rect("Round", body, centre, new Vector2(WheelSize, WheelSize));
        var roundView = round.SceneObject.AddComponent<RoundView>();
        roundView.rotateRoot = round;
        view.roundView = roundView;
        UIKit.NewImage("Disk", round, "lucky_wheel", Vector2.Zero, new Vector2(WheelSize, WheelSize));
        for (int i = 0; i < WheelDialog.SectorCount; i++)
        {
            // Sector i sits i sectors clockwise from the pointer at rotation 0, its picture facing outwards.
            float a = i * 360f / WheelDialog.SectorCount * MathF.PI / 180f;
            // Sine gives x and cosine gives y because the angle runs clockwise from the top. With
            // eight sectors, i = 0 lands at (0, 165) and i = 2, at 90 degrees, at (165, 0), right
            // of the centre.
            var holder = UIKit.Rect("Sector" + i, round, new Vector2(SectorRadius * MathF.Sin(a), SectorRadius * MathF.Cos(a)), SectorSize);
            // A positive z turns counter-clockwise, hence the minus: sector 2 gets -90, so the top
            // of its picture points right, away from the hub.
            holder.LocalEulerAngles = new Vector3(0, 0, -i * 360f / WheelDialog.SectorCount);
            var anim = holder.SceneObject.AddComponent<KeyframeAnimation>();
            anim.PlayAutomatically = false;
            // Scales the holder, so the icon inside grows with it. The last key is 1.15 and not 1,
            // which ends the clip with the sector still enlarged.
            anim.AddClip(new KeyframeClip(WheelDialog.AwardClip).Scale("", Ease.OutBack, (0, 1f), (0.12f, 1.35f), (0.3f, 1.15f)));
            view.slots[i] = UIKit.NewImage("Icon", holder, DefaultSectorSprite, Vector2.Zero, SectorSize);
        }
        // Hub and pointer are children of the body, not of Round, so they stand still while the
        // wheel turns. The pointer's centre is at y = 50 + 250 - 10 = 290, just inside the disk's
        // top edge at 300.
        UIKit.NewImage("Hub", body, "wheel_hub", centre, new Vector2(110, 110));
        UIKit.NewImage("Pointer", body, "wheel_pointer", centre + new Vector2(0, WheelSize / 2 - 10), new Vector2(72, 92));

        view.spinButton = UIKit.NewButton("SpinButton", body, "button_gold", new Vector2(0, -Size.Y / 2 + 100), new Vector2(300, 100),
            AdDialogTemplates.Tr(SpinId), 44, out var spinLabel);
        UIKit.SetText(spinLabel, AdDialogTemplates.Tr(SpinId));

        // Attached to the view's root instead of the panel's body, so moving or scaling the panel
        // does not carry the popup along.
        var popup = UIKit.NewImage("RewardItem", view.Transform, "panel", new Vector2(0, 0), new Vector2(300, 300));
        UIKit.NewImage("Glow", popup.Transform, "encourage_sparkle_ring", new Vector2(0, 30), new Vector2(240, 240));
        view.rewarditemLogo = UIKit.NewImage("Logo", popup.Transform, DefaultSectorSprite, new Vector2(0, 30), new Vector2(150, 150));
        view.rewardItemCount = UIKit.NewLabel("Count", popup.Transform, new Vector2(0, -100), new Vector2(260, 70), "0", 48, UIKit.Terracotta);
        popup.SceneObject.SetActive(false);
        view.rewardItemGo = popup.SceneObject;
        return view.SceneObject;
    }
}

/// <summary>The premium variant: why, the video button and the diamond button with its price.</summary>
public static class NoAdsDialogTemplate
{
    public const string Path = "Dialogs/" + NoAdsDialog.ResName;
    public const string TitleId = "TID_UI_PREMIUM_STYLE";
    public const string ContentId = "TID_UI_PREMIUM_STYLE_DESC";
    public const string WatchId = "TID_UI_WATCH_VIDEO";
    public static readonly Vector2 Size = new(600, 600);

    public static SceneObject Build(Transform? parent)
    {
        var view = DialogTemplate.Create<NoAdsView>(NoAdsDialog.ResName, parent);
        var frame = DialogFrame.Build(view, Size, titleWidth: 380);
        var body = frame.Body;
        view.titleText = frame.Title;
        view.closeBtn = frame.Close;
        UIKit.SetText(view.titleText, AdDialogTemplates.Tr(TitleId));

        float top = Size.Y / 2 - DialogFrame.TitleBandHeight;
        UIKit.NewImage("Star", body, "star", new Vector2(0, top - 80), new Vector2(110, 110));
        var desc = UIKit.NewLabel("Desc", body, new Vector2(0, top - 200), new Vector2(Size.X - 100, 100), AdDialogTemplates.Tr(ContentId), 30, UIKit.Ink);
        desc.BestFit(18, 30);
        view.watchAds = AdDialogTemplates.AdButton("WatchAds", body, new Vector2(0, -40), new Vector2(340, 96), AdDialogTemplates.Tr(WatchId));

        var pay = UIKit.NewButton("ConsumDiamonds", body, "button_gold", new Vector2(0, -160), new Vector2(340, 96), "", 40, out var label);
        // The button's own label is switched off because two children show the price instead: the
        // diamond at x = -50 and the number at x = 30. A price has to be written to diamondCount,
        // not to this label.
        label.SceneObject.SetActive(false);
        UIKit.NewImage("Diamond", pay.Transform, "diamond", new Vector2(-50, 3), new Vector2(56, 56));
        view.diamondCount = UIKit.NewLabel("DiamondCount", pay.Transform, new Vector2(30, 3), new Vector2(140, 70), "0", 42, UIKit.White);
        view.consumDiamonds = pay;
        return view.SceneObject;
    }
}
