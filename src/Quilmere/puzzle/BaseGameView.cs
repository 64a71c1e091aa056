/*
 * Plain component classes that give a puzzle screen's controls, areas, effects and animations a
 * typed home, with no behaviour of their own. The fields are declared nullable and none has an
 * initialiser, so a reference is null until whoever builds the screen assigns it, and readers have
 * to allow for that. LevelGameView adds no member, which lets code written against BaseGameView
 * serve it unchanged. The extra-word counter sits in its own small component rather than among the
 * screen's fields.
 */
using Quilmere.Engine;

/// <summary>The view holder of both puzzle screens: references to the parts of the screen's template, nothing else.</summary>
public class BaseGameView : DialogViewBase
{
    public RectTransform? targetAreaTrans;
    public RectTransform? linkAreaTrans;
    public RectTransform? selectAreaTrans;
    public RectTransform? targetAreaContentTrans;
    public LinkedAreaView? linkedAreaView;
    public EncourageDisplayView? encourageDisplayView;
    public ScreenEdgeEncourageDisplay? screenEdgeEncourageDisplay;
    public SelectAreaView? selectAreaView;
    public Button? settingButton;
    public RectTransform? flyRoot;
    public RectTransform? guideRoot;
    public Button? shuffleButton;
    public ParticleEmitter? mShuffleFX;
    public Button? extraButton;
    public ParticleEmitter? mExtraFX;
    public SceneObject? rvSlotGo;
    public Button? rvButton;
    /// <summary>
    /// The three hints repeat one trio of button, particle effect and standstill animation, tied
    /// together only by the digit in the name; a change to one hint's set has to be carried to the
    /// other two by hand.
    /// </summary>
    public Button? hint1Button;
    public ParticleEmitter? mHint1FX;
    public KeyframeAnimation? mHint1StandstillAnim;
    public Button? hint2Button;
    public ParticleEmitter? mHint2FX;
    public KeyframeAnimation? mHint2StandstillAnim;
    public Button? hint3Button;
    public ParticleEmitter? mHint3FX;
    public KeyframeAnimation? mHint3StandstillAnim;
    public AreaMask? areaMask;
    public RectTransform? tipTrans;
    public PiggyBankButtonView? piggyBankButton;
    public SceneObject? appearCoinBankEffect;
    public SceneObject? appearDiamondBankEffect;
    public SceneObject? uiRoot;
    /// <summary>
    /// The pet's looks are separate scene objects, not clips of one animation, so switching look
    /// means activating one and deactivating the others; no code here does that.
    /// </summary>
    public SceneObject? petIdle;
    public SceneObject? petWell;
    public SceneObject? petBlink;
    public SceneObject? petDislike;
    public Button? petButton;
    public KeyframeAnimation? extraCapAnim;
    public SceneObject? homeButtonTip;
    public SceneObject? homeButtonBubble;
    public CanvasGroup? catTouch;
    public UIPolyline? guidLine;
    public Text? guidText;
    public SceneObject? particleGainGoldEffect;
    public RectTransform? moneyBg;
    public EncourageView? encourageView;
    public SceneObject? uiTopObj;
    public SceneObject? buttonsObj;
    public Image? bg;
}

/// <summary>The view holder of the numbered levels' screen.</summary>
public class LevelGameView : BaseGameView
{
}

/// <summary>The extra-word button's face: the badge label counting the extra words found.</summary>
public class ExtraWordButtonView : Behaviour
{
    public Text? Count;
}
