using Quilmere.Engine;

/// <summary>One point of the daily progress bar; its star picture is switched on once the point's star is reached.</summary>
public class PointView : Behaviour
{
    public RectTransform? rectTransform;
    public Image? mStarImage;
}
