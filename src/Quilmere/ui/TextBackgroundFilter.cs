/*
 * Resizes the object's own rectangle in each late update from the label's preferred size, along
 * one axis only.
 */
using Quilmere.Engine;

/// <summary>Keeps a background rectangle as wide (or as tall) as a label's preferred size plus a margin.</summary>
public class TextBackgroundFilter : Behaviour
{
    public Text? target;
    public float margin;
    public bool vertical;
    /// <summary>
    /// Caps the whole background, margins included: preferred 40 with margin 5 gives 50, and a
    /// limit of 45 cuts it to 45.
    /// </summary>
    public float limitValue;
    public bool limit;
    public RectTransform? bgTrans;

    /// <summary>
    /// Replaces any value set earlier; null when the transform is no RectTransform, and LateUpdate
    /// then does nothing.
    /// </summary>
    protected override void Awake() => bgTrans = Transform as RectTransform;

    protected override void LateUpdate()
    {
        if (target == null || bgTrans == null) return;
        if (vertical)
        {
            float h = target.PreferredHeight + 2 * margin;
            if (limit) h = MathF.Min(h, limitValue);
            bgTrans.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
        }
        else
        {
            float w = target.PreferredWidth + 2 * margin;
            if (limit) w = MathF.Min(w, limitValue);
            bgTrans.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w);
        }
    }
}
