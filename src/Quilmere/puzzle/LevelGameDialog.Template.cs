/*
 * Creates the level screen's object tree in code and stores the pieces the dialog needs in the
 * fields of a BaseGameView holder. Build makes the LevelGameView version; BuildView does the work
 * for any holder type, going from the background through the top bar, board, wheel and buttons to
 * the overlay layers. Private helpers make the smaller pieces, such as hidden holders, idle
 * emitters and hint buttons. Positions count from the centre of the parent, with y upwards. Order
 * matters: later siblings are drawn over earlier ones. Clips find their targets by object name, so
 * renaming an object means changing its clip path too.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The level screen's template: background, the top bar with the home button and the coin counter, the answer
/// board, the linked-word bar, the wheel with the shuffle and extra buttons beside it, the hint row, the praise
/// views and the layers letters fly in.
/// </summary>
public static class LevelGameDialogTemplate
{
    public const string Path = "Dialogs/" + LevelGameDialog.ResName;
    public const string CloseClip = "anim_LevelGame_close";
    public const float CloseLength = 0.3f;

    public static readonly Vector2 BoardSize = new(680, 500);
    public const float BoardCentreY = 300;
    public const float BarY = 10;
    public const float WheelY = -300;
    /// <summary>
    /// LevelTutorialTemplate reads this too: a button whose y is above HintRowY + 100, that is
    /// -470, gets its guide bubble at the top of the screen instead of the middle.
    /// </summary>
    public const float HintRowY = -570;
    /// <summary>
    /// The bar is 100 high and centred 56 below the top edge, so 6 units stay free above it.
    /// </summary>
    public const float TopBarInset = 56;
    public static readonly Vector2 RoundButton = new(96, 96);
    public static readonly Vector2 HintSize = BoosterViewTemplate.Size;

    public static SceneObject Build(Transform? parent) => BuildView<LevelGameView>(LevelGameDialog.ResName, parent).SceneObject;

    /// <summary>The screen's parts on a view holder of type <typeparamref name="TView"/>; the daily screen adds its own on top.</summary>
    public static TView BuildView<TView>(string name, Transform? parent) where TView : BaseGameView, new()
    {
        var view = DialogTemplate.Create<TView>(name, parent);
        var root = view.Transform;
        float halfW = Screen.ReferenceWidth / 2f, halfH = Screen.ReferenceHeight / 2f;

        view.bg = UIKit.NewImage("Bg", root, "loading_bg", Vector2.Zero, Vector2.Zero, new Color(0.97f, 0.93f, 0.86f, 1));
        view.bg.RectTransform.StretchToParent();
        // The background takes touches that miss the controls, so they don't pass to whatever lies
        // behind the screen.
        view.bg.RaycastTarget = true;

        var ui = UIKit.Rect("UIRoot", root, Vector2.Zero, Vector2.Zero);
        ui.StretchToParent();
        view.uiRoot = ui.SceneObject;

        // Top bar.
        var top = UIKit.Rect("UITop", ui, new Vector2(0, halfH - TopBarInset), new Vector2(Screen.ReferenceWidth, 100));
        view.uiTopObj = top.SceneObject;
        view.moneyBg = UIKit.Rect("MoneyBg", top, Vector2.Zero, new Vector2(Screen.ReferenceWidth, 100));
        view.settingButton = UIKit.IconButton("HomeButton", top, "icon_home", new Vector2(-halfW + 60, 0), RoundButton);
        view.homeButtonTip = UIKit.NewImage("HomeTip", view.settingButton.Transform, "red_point", new Vector2(34, 34), new Vector2(28, 28)).SceneObject;
        var bubble = UIKit.NewImage("HomeBubble", view.settingButton.Transform, "panel_inner", new Vector2(110, -70), new Vector2(150, 60));
        UIKit.NewLabel("Text", bubble.Transform, Vector2.Zero, new Vector2(140, 50), "!", 30, UIKit.Ink);
        view.homeButtonBubble = bubble.SceneObject;
        HudCounterTemplate.BuildCoins(top, new Vector2(halfW - HudCounterTemplate.Size.X / 2 - 20, 0)).SceneObject.SetActive(true);
        // The coin counter's left edge is at halfW - Size.X - 20 and this button's right edge at
        // halfW - Size.X - 90 + 48, which leaves a gap of 22.
        view.piggyBankButton = PiggyBankDialogTemplates.BuildButton(top, new Vector2(halfW - HudCounterTemplate.Size.X - 90, 0), RoundButton);
        view.appearCoinBankEffect = Hidden("AppearCoinBank", top);
        view.appearDiamondBankEffect = Hidden("AppearDiamondBank", top);

        // Answer board.
        view.targetAreaTrans = UIKit.Rect("TargetArea", ui, new Vector2(0, BoardCentreY), BoardSize);
        view.targetAreaContentTrans = UIKit.Rect("Content", view.targetAreaTrans, Vector2.Zero, BoardSize);
        // Centred at 300 - 250 - 20 = 30 and 40 high, so the tip's top edge at 50 meets the bottom
        // edge of the board.
        view.tipTrans = UIKit.Rect("Tip", ui, new Vector2(0, BoardCentreY - BoardSize.Y / 2 - 20), new Vector2(400, 40));

        // Bar and wheel.
        view.linkAreaTrans = UIKit.Rect("LinkArea", ui, new Vector2(0, BarY), new Vector2(600, 96));
        view.linkedAreaView = BoardTemplates.BuildBar(view.linkAreaTrans, Vector2.Zero, false);
        view.selectAreaTrans = UIKit.Rect("SelectArea", ui, new Vector2(0, WheelY), new Vector2(SelectAreaView.MAX_RADIUS * 2, SelectAreaView.MAX_RADIUS * 2));
        view.selectAreaView = BoardTemplates.BuildWheel(view.selectAreaTrans, Vector2.Zero);

        // One parent for the shuffle, extra, pet, hint and rv buttons lets the close clip fade
        // them together with a single alpha track.
        var buttons = UIKit.Rect("Buttons", ui, Vector2.Zero, Vector2.Zero);
        buttons.StretchToParent();
        view.buttonsObj = buttons.SceneObject;
        // A side button's centre ends up MAX_RADIUS + 40 from the middle. Half its width is 48, so
        // it reaches 8 units inside the radius; the shift of 150 up or down places it where the
        // circle is narrower.
        float side = SelectAreaView.MAX_RADIUS + 20;
        view.shuffleButton = UIKit.IconButton("ShuffleButton", buttons, "icon_shuffle", new Vector2(-side - 20, WheelY + 150), RoundButton);
        view.mShuffleFX = Emitter("ShuffleFX", view.shuffleButton.Transform);

        // BuildExtraButton also fills view.extraCapAnim. It returns the inner button, not its
        // holder, so the emitter added below scales along with the shake.
        view.extraButton = BuildExtraButton(buttons, new Vector2(side + 20, WheelY + 150), view);
        view.mExtraFX = Emitter("ExtraFX", view.extraButton.Transform);

        view.petButton = PetButton(buttons, new Vector2(-side - 20, WheelY - 150));
        // Each reaction hides the other three, so none of them may be the button itself.
        view.petIdle = PetTemplate.Build("PetIdle", view.petButton.Transform, true);
        // These three start inactive, which leaves the idle pet as the only one drawn when the
        // screen opens.
        view.petWell = PetTemplate.Build("PetWell", view.petButton.Transform, false);
        view.petBlink = PetTemplate.Build("PetBlink", view.petButton.Transform, false);
        view.petDislike = PetTemplate.Build("PetDislike", view.petButton.Transform, false);

        // Centres lie one button width plus 40 apart, so neighbouring hints keep a gap of 40
        // whatever size BoosterViewTemplate gives them.
        float step = HintSize.X + 40;
        view.hint1Button = Hint(buttons, 1, new Vector2(-step, HintRowY), out view.mHint1FX, out view.mHint1StandstillAnim);
        view.hint2Button = Hint(buttons, 2, new Vector2(0, HintRowY), out view.mHint2FX, out view.mHint2StandstillAnim);
        view.hint3Button = Hint(buttons, 3, new Vector2(step, HintRowY), out view.mHint3FX, out view.mHint3StandstillAnim);

        var rv = UIKit.Rect("RvSlot", buttons, new Vector2(side + 20, WheelY - 150), RoundButton);
        view.rvSlotGo = rv.SceneObject;
        view.rvButton = UIKit.IconButton("RvButton", rv, "rv_slot", Vector2.Zero, RoundButton);
        // The animation sits on the slot and scales its child, so both clips must name the child
        // exactly as it was created. Nothing plays until the dialog asks for a clip by its
        // BaseGameDialog name.
        var rvAnim = rv.SceneObject.AddComponent<KeyframeAnimation>();
        rvAnim.PlayAutomatically = false;
        rvAnim.AddClip(new KeyframeClip(BaseGameDialog.RvSlotAppear).Scale("RvButton", Ease.OutBack, (0, 0f), (0.3f, 1f)));
        rvAnim.AddClip(new KeyframeClip(BaseGameDialog.RvSlotDisappear).Scale("RvButton", Ease.InBack, (0, 1f), (0.3f, 0f)));

        // Praise.
        view.encourageView = EncourageTemplates.BuildEncourageView(ui, new Vector2(0, BarY + 110));
        view.encourageDisplayView = EncourageTemplates.BuildEncourageDisplayView(ui, new Vector2(0, BarY + 110));
        view.particleGainGoldEffect = Hidden("GainGold", top);

        // Layers above everything of the screen.
        view.areaMask = BoardTemplates.BuildAreaMask(root);
        view.flyRoot = UIKit.Rect("FlyRoot", root, Vector2.Zero, Vector2.Zero);
        view.flyRoot.StretchToParent();
        view.guideRoot = UIKit.Rect("GuideRoot", root, Vector2.Zero, Vector2.Zero);
        view.guideRoot.StretchToParent();
        var hand = UIKit.Rect("CatTouch", view.guideRoot, Vector2.Zero, new Vector2(90, 90));
        view.catTouch = hand.SceneObject.AddComponent<CanvasGroup>();
        var handImage = UIFactory.CreateImage("Hand", hand, Vector2.Zero, new Vector2(100, 100), Color.White, GuideArt.Pointer());
        // The hand points at things the player should touch, so it must not catch the touch
        // itself.
        handImage.RaycastTarget = false;
        hand.SceneObject.SetActive(false);
        var line = UIKit.Rect("GuidLine", view.guideRoot, Vector2.Zero, Vector2.Zero);
        view.guidLine = line.SceneObject.AddComponent<UIPolyline>();
        view.guidLine.LineWidth = BoardTemplates.LineWidth;
        view.guidText = UIKit.NewLabel("GuidText", view.guideRoot, new Vector2(0, BarY + 60), new Vector2(600, 60), "", 34, UIKit.White);
        view.screenEdgeEncourageDisplay = ScreenEdgeTemplate.Build(root);
        // Must come after the buttons are assigned: AddSteps reads them from the view and leaves
        // out the step of a null one. Holders of another type get no tutorial steps.
        if (view is LevelGameView levelView) LevelTutorialTemplate.AddSteps(levelView, root);

        // Nothing in this method adds the component to the root, so it has to be there already
        // from DialogTemplate.Create. The clip takes the buttons from alpha 1 to 0 in 0.3 seconds;
        // the board, bar and wheel lie outside that object and keep theirs.
        var anim = view.SceneObject.GetComponent<KeyframeAnimation>()!;
        anim.AddClip(new KeyframeClip(CloseClip).Alpha("UIRoot/Buttons", (0, 1f), (CloseLength, 0f)));
        return view;
    }

    // A clear touch area over the whole pet; its cushion shows the press.
    private static Button PetButton(Transform parent, Vector2 position)
    {
        var area = UIFactory.CreateImage("PetButton", parent, position, new Vector2(120, 130), new Color(1, 1, 1, 0));
        area.RaycastTarget = true;
        // Made before BuildView adds the pets to this button, so they are drawn on top of the
        // cushion.
        var cushion = UIKit.NewImage("Cushion", area.Transform, "pet_cushion", new Vector2(0, -40), new Vector2(120, 56));
        var button = area.SceneObject.AddComponent<Button>();
        button.TargetGraphic = cushion;
        return button;
    }

    /// <summary>
    /// An empty, inactive object that holds a place in the tree until other code switches it on.
    /// </summary>
    private static SceneObject Hidden(string name, Transform parent)
    {
        var so = SceneObject.CreateUI(name, parent);
        so.SetActive(false);
        return so;
    }

    /// <summary>
    /// With both flags off the emitter stays quiet until it is told to play, and then runs once.
    /// </summary>
    private static ParticleEmitter Emitter(string name, Transform parent)
    {
        var fx = SceneObject.CreateUI(name, parent).AddComponent<ParticleEmitter>();
        fx.PlayOnAwake = false;
        fx.Looping = false;
        return fx;
    }

    /// <summary>
    /// The number picks the object name, the sprite and the booster type together: 2 gives
    /// "Hint2Button", "hint_2" and Hint2. Anything but 1 or 2 falls to the Hint3 type, so callers
    /// keep to 1 to 3.
    /// </summary>
    private static Button Hint(Transform parent, int n, Vector2 position, out ParticleEmitter? fx, out KeyframeAnimation? standstill)
    {
        var type = n switch { 1 => BoosterType.Hint1, 2 => BoosterType.Hint2, _ => BoosterType.Hint3 };
        var face = BoosterViewTemplate.Build("Hint" + n + "Button", parent, position, "hint_" + n, type);
        var button = face.boosterButton!;
        fx = Emitter("Hint" + n + "FX", face.Transform);
        // Reuses an animation the booster face already carries, so the object does not end up with
        // two.
        standstill = face.SceneObject.GetComponent<KeyframeAnimation>() ?? face.SceneObject.AddComponent<KeyframeAnimation>();
        standstill.PlayAutomatically = false;
        return button;
    }

    // The extra-word button: a box, a lid whose clips open and close it, and the count badge.
    private static Button BuildExtraButton(Transform parent, Vector2 position, BaseGameView view)
    {
        var holder = UIKit.Rect("ExtraButtonRoot", parent, position, RoundButton);
        var holderAnim = holder.SceneObject.AddComponent<KeyframeAnimation>();
        holderAnim.PlayAutomatically = false;
        holderAnim.AddClip(new KeyframeClip("anim_Extra_shake").Scale("ExtraButton", Ease.OutSine, (0, 1f), (0.1f, 1.15f), (0.25f, 1f)), true);
        var button = UIKit.IconButton("ExtraButton", holder, "extra_box", Vector2.Zero, new Vector2(96, 80));
        var lid = UIKit.NewImage("Lid", button.Transform, "extra_lid", new Vector2(0, 34), new Vector2(96, 40));
        lid.RaycastTarget = false;
        var lidAnim = button.SceneObject.AddComponent<KeyframeAnimation>();
        lidAnim.PlayAutomatically = false;
        // The lid rises 26 units, from 34 to 60, and the close clip starts from 60, so it fits
        // only after an opening. The 34 repeats the lid's resting place above; change them
        // together.
        lidAnim.AddClip(new KeyframeClip("Ani-Gap-open").AnchoredPosition("Lid", (0, new Vector2(0, 34)), (0.15f, new Vector2(0, 60))));
        lidAnim.AddClip(new KeyframeClip("Ani-Gap-close").AnchoredPosition("Lid", (0, new Vector2(0, 60)), (0.15f, new Vector2(0, 34))));
        view.extraCapAnim = lidAnim;
        var badge = UIKit.NewImage("CountBadge", button.Transform, "count_badge", new Vector2(38, 34), new Vector2(44, 44));
        badge.RaycastTarget = false;
        var count = UIKit.NewLabel("Count", badge.Transform, Vector2.Zero, new Vector2(40, 40), "", 26, UIKit.White);
        var face = button.SceneObject.AddComponent<ExtraWordButtonView>();
        face.Count = count;
        // Hidden with an empty label, so no badge shows before there is a count to display.
        badge.SceneObject.SetActive(false);
        return button;
    }
}
