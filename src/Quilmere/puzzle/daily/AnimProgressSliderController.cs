/*
 * Runs a slider bar with threshold markers: a shared base, and two variants that differ in what a
 * marker shows. Init comes first, as it sets the range, copies the thresholds and places the
 * markers; AnimationUpadte then tweens the slider, and Step checks the thresholds on each update
 * and reports those reached by index. The entries of points, trrigers and the view's mPoints
 * belong together by index, so their order must match.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// Drives an element bar: places one marker per star threshold and animates the count, announcing each threshold
/// the value reaches once per animation.
/// </summary>
public class AnimProgressSliderController : ControllerBase
{
    public AnimProgressSliderView? View;
    public List<int> points = new();
    public List<bool> trrigers = new();

    public AnimProgressSliderController(AnimProgressSliderView? view) : base(view!) => View = view;

    public virtual void Init(int value, int minValue, int maxValue, List<int> points)
    {
        var v = View;
        if (v == null) return;
        var slider = v.mSlider;
        if (slider != null)
        {
            slider.MinValue = minValue;
            slider.MaxValue = maxValue;
            slider.Value = value;
        }
        // Copied, so a caller that changes its own list later does not shift the thresholds.
        this.points = new List<int>(points);
        for (int i = 0; i < v.mPoints.Count && i < this.points.Count; i++)
        {
            var rt = v.mPoints[i];
            // The anchor is the threshold's share of the maximum: 5 of 20 gives 0.25. A maximum of
            // 0 puts the marker at the left end instead of dividing by zero.
            float x = maxValue == 0 ? 0f : (float)this.points[i] / maxValue;
            rt.AnchorMin = rt.AnchorMax = new Vector2(x, 0.5f);
            rt.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>
    /// The cast drops the fraction, so 6.9 in mid-animation reads as 6; without a slider the result
    /// is 0.
    /// </summary>
    public int value => (int)(View?.mSlider?.Value ?? 0);

    /// <summary>Tweens the value to <paramref name="targetValue"/>; every threshold reached is announced once, from a fresh list.</summary>
    public void AnimationUpadte(int targetValue, float duration, Action<int>? onTarget, Action? onComplete)
    {
        var slider = View?.mSlider;
        if (slider == null)
        {
            // Completion is still reported, at once, so a caller waiting for it can go on.
            onComplete?.Invoke();
            return;
        }
        // Finds the earlier tween through the SetTarget tag below; left alive, it would write the
        // value alongside the new one.
        Tweens.KillTarget(slider);
        // The flags start over with each call, so thresholds already below the starting value are
        // announced again on the first step.
        trrigers = new List<bool>(new bool[points.Count]);
        TweenShortcuts.To(() => slider.Value, x => slider.Value = x, targetValue, duration)
            .SetTarget(slider)
            .OnUpdate(() => Step(slider, onTarget))
            .OnComplete(() => onComplete?.Invoke());
    }

    private void Step(Slider slider, Action<int>? onTarget)
    {
        if (slider.HandleRect != null) slider.HandleRect.SceneObject.SetActive(slider.Value != 0 && slider.Value != slider.MaxValue);
        for (int i = 0; i < points.Count && i < trrigers.Count; i++)
        {
            // With thresholds 3, 7 and 10, a step from 2 to 8 announces indexes 0 and 1 in that
            // order, and 2 waits until the value reaches 10.
            if (slider.Value < points[i] || trrigers[i]) continue;
            onTarget?.Invoke(i);
            trrigers[i] = true;
        }
    }

    /// <summary>The world position of marker <paramref name="point"/>, or zero past the thresholds.</summary>
    public virtual Vector3 GetStarPosition(int point)
    {
        var v = View;
        if (v == null || point < 0 || point >= points.Count || point >= v.mPoints.Count) return Vector3.Zero;
        return v.mPoints[point].Position;
    }
}

/// <summary>The element bar of the daily level and the calendar: <see cref="PointView"/> markers whose stars light up.</summary>
public class DailyGameProgressSliderControl : AnimProgressSliderController
{
    /// <summary>
    /// Init may run again on the same bar; this keeps OnValueChange from being added twice.
    /// </summary>
    private bool _listening;

    public DailyGameProgressSliderControl(AnimProgressSliderView? view) : base(view) { }

    public override void Init(int value, int minValue, int maxValue, List<int> points)
    {
        var slider = View?.mSlider;
        if (slider != null && !_listening)
        {
            slider.OnValueChanged.AddListener(OnValueChange);
            _listening = true;
        }
        base.Init(value, minValue, maxValue, points);
        if (View == null) return;
        // Lights the stars whatever the value is, so a caller that wants one dark must call
        // SetStarState after Init.
        for (int i = 0; i < View.mPoints.Count; i++) SetStarState(i, true);
        // Sets the handle's visibility for the starting value without relying on the slider to
        // raise a change event.
        if (slider != null) OnValueChange(slider.Value);
    }

    public void SetStarState(int i, bool on)
    {
        var v = View;
        if (v == null || i < 0 || i >= v.mPoints.Count) return;
        var star = v.mPoints[i].SceneObject.GetComponent<PointView>()?.mStarImage;
        star?.SceneObject.SetActive(on);
    }

    public bool GetStarState(int i)
    {
        var v = View;
        if (v == null || i < 0 || i >= v.mPoints.Count) return false;
        return v.mPoints[i].SceneObject.GetComponent<PointView>()?.mStarImage?.SceneObject.ActiveSelf ?? false;
    }

    public void OnValueChange(float value)
    {
        var slider = View?.mSlider;
        if (slider?.HandleRect == null) return;
        // Both ends are excluded: on a range of 0 to 10 the handle shows at 3 and is hidden at 0
        // and at 10.
        slider.HandleRect.SceneObject.SetActive(slider.MinValue < value && value < slider.MaxValue);
    }
}

/// <summary>The result dialog's element bar: a marker shows its star, or its coin picture and amount while not earned.</summary>
public class DailyClearProgressSliderControl : AnimProgressSliderController
{
    public DailyClearProgressSliderControl(AnimProgressSliderView? view) : base(view) { }

    /// <summary>
    /// Overloads the base Init with curPoint, the number of stars earned: with 2, markers 0 and 1
    /// show their stars and the later ones their coin and amount.
    /// </summary>
    public void Init(int value, int minValue, int maxValue, int curPoint, List<int> points)
    {
        base.Init(value, minValue, maxValue, points);
        if (View == null) return;
        for (int i = 0; i < View.mPoints.Count; i++) SetStarState(i, i < curPoint);
    }

    public DailyClearStarView? Marker(int i)
    {
        var v = View;
        if (v == null || i < 0 || i >= v.mPoints.Count) return null;
        return v.mPoints[i].SceneObject.GetComponent<DailyClearStarView>();
    }

    public void SetStarState(int i, bool on)
    {
        var m = Marker(i);
        if (m == null) return;
        m.mStarImage?.SceneObject.SetActive(on);
        m.mRewardImage?.SceneObject.SetActive(!on);
        m.mNumText?.SceneObject.SetActive(!on);
    }

    public bool GetStarState(int i) => Marker(i)?.mStarImage?.SceneObject.ActiveSelf ?? false;

    public override Vector3 GetStarPosition(int point)
    {
        if (point < 0 || point >= points.Count) return Vector3.Zero;
        // Gives the place of the coin picture, not of the marker itself, and zero when the marker
        // or its picture is missing.
        return Marker(point)?.mRewardImage?.Transform.Position ?? Vector3.Zero;
    }
}
