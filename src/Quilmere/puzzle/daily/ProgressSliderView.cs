/*
 * Declares the scene references of the month bar and nothing else: it has no methods and assigns
 * none of its fields. All of them start as null, so code that uses the view has to cope with a
 * reference that was not set.
 */
using Quilmere.Engine;

/// <summary>The month bar's view: the passed-days slider, the three chests with their pictures and effects, and the gift panel.</summary>
public class ProgressSliderView : ControllerViewBase
{
    public Slider? mSlider;
    public SceneObject? mSliderFX;
    /// <summary>
    /// The sprites come in one unlocked and locked pair per chest. The number in a field name ties
    /// it to the button, animation, effect and day text of the same number, so a change to one
    /// chest has to touch its whole numbered group.
    /// </summary>
    public Sprite? mUnLock1Sprite;
    public Sprite? mLock1Sprite;
    public Sprite? mUnLock2Sprite;
    public Sprite? mLock2Sprite;
    public Sprite? mUnLock3Sprite;
    public Sprite? mLock3Sprite;
    public RectTransform? mPoint1Transform;
    public RectTransform? mPoint2Transform;
    public RectTransform? mPoint3Transform;
    public Button? mTreasure1Btn;
    public KeyframeAnimation? mTreasure1Anim;
    public SceneObject? mTreasure1FX;
    public Button? mTreasure2Btn;
    public KeyframeAnimation? mTreasure2Anim;
    public SceneObject? mTreasure2FX;
    public Button? mTreasure3Btn;
    public KeyframeAnimation? mTreasure3Anim;
    public SceneObject? mTreasure3FX;
    public Text? mTreasure1DayText;
    public Text? mTreasure2DayText;
    public Text? mTreasure3DayText;
    public RectTransform? mTreasurePanel;
    public SceneObject? mCoinItem;
    public Text? mCoinText;
    public SceneObject? mDiamondItem;
    public Text? mDiamondText;
    public SceneObject? mHint1Item;
    public Text? mHint1Text;
    public SceneObject? mHint2tem;
    public Text? mHint2Text;
    public SceneObject? mHint3tem;
    public Text? mhint3Text;
}
