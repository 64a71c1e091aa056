/// <summary>
/// The animated renovation progress of the home screen: a value between a minimum and a maximum. The bar's motion and
/// its reward rows belong to the progress views; this keeps the value, so the screen can tell a finished room.
/// </summary>
public class AnimRenovationProgressController
{
    private int _value;
    private int _min;
    private int _max;
    private bool _animating;

    public int Value => _value;
    public int MaxValue => _max;
    public bool IsFinish => _value == _max;

    public void Init(int value, int minValue, int maxValue)
    {
        _min = minValue;
        _max = maxValue;
        _value = Math.Clamp(value, minValue, Math.Max(minValue, maxValue));
        _animating = false;
    }

    /// <summary>Moves to the target and calls back; a target above the maximum or a move under way does nothing.</summary>
    public void AnimationUpadte(int targetValue, Action? onComplete)
    {
        if (targetValue > _max || _animating) return;
        _value = Math.Max(_min, targetValue);
        onComplete?.Invoke();
    }
}
