using Quilmere.Engine;

/// <summary>The daily screen's view holder: the level screen's parts plus the element bar, its layer and count label.</summary>
public class DailyChallengeGameView : BaseGameView
{
    public AnimProgressSliderView? mAnimProgressSliderView;
    public RectTransform? elementRoot;
    /// <summary>Star animations of the template; the screen does not play them.</summary>
    public List<KeyframeAnimation> starAnims = new();
    public Text? elementNumText;
}
