/*
 * Shrinks the label's transform when its preferred size exceeds its rect; Start and the text
 * setter both recompute the scale through RefreshScale.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>A label that shrinks uniformly until its text fits its box (only where text may run past the box).</summary>
public class CustomFontText : Text
{
    public bool _autoScaleFit = true;

    /// <summary>
    /// Hides the base property, so assigning through a Text reference skips the rescale.
    /// </summary>
    public new string text
    {
        get => base.text;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                if (string.IsNullOrEmpty(base.text)) return;
                base.text = "";
            }
            else
            {
                if (value == base.text) return;
                base.text = value;
            }
            SetVerticesDirty();
            RefreshScale();
        }
    }

    protected override void Start() => RefreshScale();

    public void RefreshScale()
    {
        float scale = 1f;
        if (_autoScaleFit && HorizontalOverflow == HorizontalWrapMode.Overflow)
        {
            var box = RectTransform.Rect;
            float pw = PreferredWidth, ph = PreferredHeight;
            float rw = pw > 0 ? box.Width / pw : float.PositiveInfinity;
            float rh = ph > 0 ? box.Height / ph : float.PositiveInfinity;
            // A 300x50 box with 400x40 text gives 0.75 and 1.25, so the scale is 0.75.
            if (rw < 1f || rh < 1f) scale = MathF.Min(rw, rh);
        }
        // Written even at 1, so shorter text returns to full size.
        Transform.LocalScale = new Vector3(scale, scale, scale);
    }
}
