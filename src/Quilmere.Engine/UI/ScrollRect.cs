/*
 * Scrolls a content rectangle by rewriting its anchored position, with limits worked out from the
 * content's box in the viewport's local space. Drag callbacks place the content relative to where
 * the drag began, and the wheel moves it in steps. LateUpdate springs or glides it while no drag
 * is running, and during a drag measures the speed the glide will start from. These paths write
 * through SetContentAnchoredPosition, which holds a disabled axis still. UpdatePrev then records
 * the new position and raises the change event; OnDrag does nothing until OnBeginDrag has accepted
 * the drag.
 */
using System.Numerics;

namespace Quilmere.Engine;

/// <summary>
/// Scrolls a content rectangle inside a viewport by drag and mouse wheel. Elastic movement lets the content be
/// pulled past its ends and springs back; the normalised position then reads beyond 0..1 (y 1 is the top, above 1
/// when pulled down past the top, below 0 when pulled up past the bottom).
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementTypes { Unrestricted, Elastic, Clamped }

    /// <summary>
    /// Pointer and content positions at the start of the drag; OnDrag measures from this pair, so
    /// rubber-band resistance does not build up from one event to the next.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Content position at the last UpdatePrev, from which LateUpdate derives the drag speed.
    /// </summary>
    private Vector2 _prevPosition;
    /// <summary>
    /// NaN marks that no position has been recorded yet, and it differs from every real value, so
    /// the first UpdatePrev gets past its comparison.
    /// </summary>
    private Vector2 _prevNormalized = new(float.NaN, float.NaN);

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public MovementTypes MovementType { get; set; } = MovementTypes.Elastic;
    /// <summary>Seconds the content takes to spring back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40;
    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();
    /// <summary>Listeners told of the list's own drags (pull-to-load rows watch these).</summary>
    public UIEvent<PointerEventData> BeginDragged { get; private set; } = new();
    public UIEvent<PointerEventData> Dragged { get; private set; } = new();
    public UIEvent<PointerEventData> EndDragged { get; private set; } = new();

    protected internal override void OnCloned(Func<object?, object?> remap)
    {
        // Fresh events replace the ones held so far, so listeners added here later do not land on
        // event objects another holder may still use.
        OnValueChanged = new UIEvent<Vector2>();
        BeginDragged = new UIEvent<PointerEventData>();
        Dragged = new UIEvent<PointerEventData>();
        EndDragged = new UIEvent<PointerEventData>();
    }

    /// <summary>
    /// Canvas units per second; LateUpdate drops an axis to zero once its speed falls below 1.
    /// </summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    /// <summary>
    /// Without a Viewport this object's own transform is the view, and the cast throws unless that
    /// is a RectTransform.
    /// </summary>
    private RectTransform View => Viewport ?? (RectTransform)Transform;

    /// <summary>The content's box in the viewport's local space.</summary>
    public RectF ContentBounds
    {
        get
        {
            if (Content == null) return default;
            Span<Vector3> c = stackalloc Vector3[4];
            Content.GetWorldCorners(c);
            var inv = View.WorldToLocalMatrix;
            // Starting from inverted extremes lets the first corner set all four limits; taking
            // all corners keeps the box right when the content is rotated or flipped against the
            // view.
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = 0; i < 4; i++)
            {
                var p = Vector3.Transform(c[i], inv);
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
            return new RectF(x0, y0, x1 - x0, y1 - y0);
        }
    }

    public RectF ViewBounds => View.Rect;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // The axes are set one after the other, so a change on both can raise OnValueChanged
        // twice.
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(value, 1);
    }

    private float Normalized(int axis)
    {
        var cb = ContentBounds; var vb = ViewBounds;
        float cMin = axis == 0 ? cb.X : cb.Y, cSize = axis == 0 ? cb.Width : cb.Height;
        float vMin = axis == 0 ? vb.X : vb.Y, vSize = axis == 0 ? vb.Width : vb.Height;
        // Content that fits leaves no range to divide by, so the result is 1 if its low edge hangs
        // below the view's and 0 otherwise.
        if (cSize <= vSize + 0.001f) return vMin > cMin + 0.001f ? 1 : 0;
        // With content 1000 high in a view of 400, a low edge 600 below the view's gives 600 / 600
        // = 1, and level low edges give 0.
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        var cb = ContentBounds; var vb = ViewBounds;
        float cMin = axis == 0 ? cb.X : cb.Y, cSize = axis == 0 ? cb.Width : cb.Height;
        float vMin = axis == 0 ? vb.X : vb.Y, vSize = axis == 0 ? vb.Width : vb.Height;
        // Inverse of Normalized for content larger than the view. For content of 300 in a view of
        // 400, value 1 gives vMin + 100, which lines up the top edges.
        float newMin = vMin - value * (cSize - vSize);
        var ap = Content.AnchoredPosition;
        float delta = newMin - cMin;
        if (MathF.Abs(delta) < 0.0001f) return;
        if (axis == 0) ap.X += delta; else ap.Y += delta;
        SetContentAnchoredPosition(ap);
        _velocity = Vector2.Zero;
        // Recording the jump now keeps LateUpdate from reading it as drag speed.
        UpdatePrev();
    }

    /// <summary>Shows the top of the content (and stops any movement).</summary>
    public void SetToTop() => VerticalNormalizedPosition = 1;

    /// <summary>Sets the content's size along the scrolling axes.</summary>
    public void SetContentSize(Vector2 size)
    {
        if (Content == null) return;
        // Only the size changes and the anchored position stays, so the content grows around its
        // pivot: from 400 to 1000 high, a pivot Y of 1 sends all 600 downwards.
        if (Horizontal) Content.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        if (Vertical) Content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    protected virtual void SetContentAnchoredPosition(Vector2 p)
    {
        if (Content == null) return;
        var cur = Content.AnchoredPosition;
        if (!Horizontal) p.X = cur.X;
        if (!Vertical) p.Y = cur.Y;
        // An unchanged position is not written, because the RectTransform setter marks the
        // transform dirty even for an equal value.
        if (p != cur) Content.AnchoredPosition = p;
    }

    /// <summary>How far the content must move to sit inside its allowed range (0 when it does).</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementTypes.Unrestricted) return Vector2.Zero;
        var cb = ContentBounds; var vb = ViewBounds;
        // The edges as they would be after moving by delta, so callers can test a move before
        // making it.
        float minX = cb.X + delta.X, maxX = cb.XMax + delta.X, minY = cb.Y + delta.Y, maxY = cb.YMax + delta.Y;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (cb.Width <= vb.Width) offset.X = vb.X - minX; // too short: hold it at the start
            else if (minX > vb.X) offset.X = vb.X - minX;
            else if (maxX < vb.XMax) offset.X = vb.XMax - maxX;
        }
        if (Vertical)
        {
            // With the view at 0..400 and the content's top moved to 350, the offset is +50.
            // Content taller than the view cannot leave a gap at both ends, so one correction is
            // enough.
            if (cb.Height <= vb.Height) offset.Y = vb.YMax - maxY; // too short: hold it at the top
            else if (maxY < vb.YMax) offset.Y = vb.YMax - maxY;
            else if (minY > vb.Y) offset.Y = vb.Y - minY;
        }
        return offset;
    }

    /// <summary>
    /// Turns the distance pulled past an end into the distance shown, which grows ever more slowly
    /// and stays below the view size: with a view of 400, a pull of 100 shows about 48 and a pull
    /// of 400 about 142.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Stops a glide before any drag begins; OnBeginDrag itself leaves the speed alone.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        _pointerStartLocal = View.ScreenPointToLocal(e.Position);
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
        BeginDragged.Invoke(e);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || !IsActiveAndEnabled || Content == null) return;
        var local = View.ScreenPointToLocal(e.Position);
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // CalculateOffset expects a move from the current position, not a target, hence the
        // subtraction.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementTypes.Elastic)
        {
            var vb = ViewBounds;
            // The offset has just put the content back on its limit, and it points inwards, so
            // subtracting the damped part lets the content out again by the reduced distance.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, vb.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, vb.Height);
        }
        SetContentAnchoredPosition(position);
        Dragged.Invoke(e);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        bool was = _dragging;
        _dragging = false;
        // A drag that OnBeginDrag refused raises no end event, and listeners already see
        // IsDragging as false.
        if (was) EndDragged.Invoke(e);
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        var d = e.ScrollDelta;
        // Wheel up shows what is above: the content moves down.
        d.Y = -d.Y;
        // With one scrolling axis, the stronger wheel direction drives it, so a sideways wheel
        // also scrolls a vertical list.
        if (Vertical && !Horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        // Negating Y again undoes the flip above, so wheel up moves the content right, towards its
        // start.
        if (Horizontal && !Vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = -d.Y; d.Y = 0; }
        var position = Content.AnchoredPosition + d * ScrollSensitivity;
        // Elastic content is held at its limits here too; the wheel does not stretch it.
        if (MovementType != MovementTypes.Unrestricted) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        _velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                // Decided per axis, so one axis can spring back while the other still glides.
                if (MovementType == MovementTypes.Elastic && off != 0)
                {
                    p = MathX2.SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135,
                    // a speed of 1000 falls to about 135 after one second however many frames that
                    // took.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; } else { position.Y = p; _velocity.Y = v; }
            }
            // The glide ignores limits, so clamped content is brought back within them before the
            // position is written.
            if (MovementType == MovementTypes.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blending evens out jerky pointer input: a 0.016 s frame takes 16% of the new speed,
            // and one of 0.1 s or more takes all of it.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        UpdatePrev();
    }

    private void UpdatePrev()
    {
        if (Content == null) return;
        _prevPosition = Content.AnchoredPosition;
        var n = NormalizedPosition;
        // Resizing the content or view can change this value as well, so the event may fire
        // without a move.
        if (n != _prevNormalized)
        {
            bool first = float.IsNaN(_prevNormalized.X);
            // Stored before the callbacks run, so a listener that sets the position again is
            // compared with the current value. The first recording skips OnValueChanged but still
            // calls OnPositionChanged.
            _prevNormalized = n;
            if (!first) OnValueChanged.Invoke(n);
            OnPositionChanged();
        }
    }

    /// <summary>Called after the content moved (subclasses and list views follow it).</summary>
    protected virtual void OnPositionChanged() { }
}

internal static class MathX2
{
    /// <summary>Critically damped approach to a target, as a spring with the given smoothing time.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps the division below finite when the smoothing time is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step has passed the target from either side; the result then lands on the
        // target and the velocity becomes zero, so the spring does not swing back.
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = dt > 0 ? (result - target) / dt : 0;
        }
        return result;
    }
}
