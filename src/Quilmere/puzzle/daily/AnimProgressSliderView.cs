using Quilmere.Engine;

/// <summary>The view of an element bar: the fading group, the slider holding the count and the star markers.</summary>
public class AnimProgressSliderView : ControllerViewBase
{
    public CanvasGroup? mCanvasGroup;
    public Slider? mSlider;
    /// <summary>The markers in threshold order; each carries a <see cref="PointView"/> or a <see cref="DailyClearStarView"/>.</summary>
    public List<RectTransform> mPoints = new();
}

/// <summary>A marker of the result dialog's bar: the earned star, or the coins that star pays while not earned.</summary>
public class DailyClearStarView : Behaviour
{
    public RectTransform? rectTransform;
    public Image? mStarImage;
    public Image? mRewardImage;
    public Text? mNumText;
}
