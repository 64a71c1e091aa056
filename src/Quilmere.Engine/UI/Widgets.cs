/*
 * Implements the pressable and editable UI widgets and the listener lists they report through.
 * Pointer events set the hover and press flags in Selectable, and ApplyState turns those flags
 * into a tint; the derived widgets add clicks, on/off state, a ranged value or text. Toggle,
 * Slider and InputField each route changes through one private setter that stores the value,
 * updates the visuals and only then runs listeners, so a listener reads the new state. InputField
 * also polls the keyboard in Update, but only between OnSelect and EndEdit.
 */
using System.Numerics;

namespace Quilmere.Engine;

/// <summary>A list of listeners that may change while it is being invoked; a throwing listener does not stop the rest.</summary>
public class UIEvent
{
    /// <summary>
    /// Never changed in place: each edit assigns a new array, which keeps an Invoke already walking
    /// the old one valid.
    /// </summary>
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;
    public void AddListener(Action a) => _listeners = [.. _listeners, a];
    public void RemoveListener(Action a)
    {
        // Finds the first equal delegate, so a listener added twice needs two removals, and an
        // unknown one is ignored.
        int i = Array.IndexOf(_listeners, a);
        if (i < 0) return;
        var list = _listeners.ToList();
        list.RemoveAt(i);
        _listeners = list.ToArray();
    }
    public void RemoveAllListeners() => _listeners = [];
    /// <summary>Replaces every listener with this one (recycled rows rebind this way).</summary>
    public void SetListener(Action a) => _listeners = [a];

    public void Invoke()
    {
        // Fixes who is called: a listener added during the run waits for the next Invoke, and one
        // removed during it may still be called in this one.
        var snapshot = _listeners;
        foreach (var a in snapshot)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "UI listener"); }
        }
    }
}

/// <summary>A listener list with one argument.</summary>
public class UIEvent<T>
{
    /// <summary>
    /// Replaced whole on each edit, as in UIEvent, so a running Invoke keeps its own array.
    /// </summary>
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;
    public void AddListener(Action<T> a) => _listeners = [.. _listeners, a];
    public void RemoveListener(Action<T> a)
    {
        int i = Array.IndexOf(_listeners, a);
        if (i < 0) return;
        var list = _listeners.ToList();
        list.RemoveAt(i);
        _listeners = list.ToArray();
    }
    public void RemoveAllListeners() => _listeners = [];
    public void SetListener(Action<T> a) => _listeners = [a];

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        foreach (var a in snapshot)
        {
            try { a(value); }
            catch (Exception e) { Log.Exception(e, "UI listener"); }
        }
    }
}

/// <summary>Colours a selectable's target graphic takes in each state (multiplied onto its own colour).</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    /// <summary>
    /// White leaves the target's colour as it is. Pressed turns a channel of 0.5 into 0.39;
    /// Disabled uses the same grey but also halves the alpha.
    /// </summary>
    public static readonly ColorBlock Default = new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// Base of the widgets the pointer presses: interactable flag, hover and press states, and a tint transition that
/// multiplies its target graphic's own colour (so fades and clips of that colour carry on through presses).
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum TransitionMode { None, ColorTint }

    private bool _interactable = true;
    private Graphic? _target;
    private bool _pressed;
    private bool _hovered;

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; ApplyState(); } }
    }

    public TransitionMode Transition { get; set; } = TransitionMode.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by state; the tint multiplies whatever colour it has at the time.</summary>
    public Graphic? TargetGraphic
    {
        get => _target;
        set
        {
            // Gives the outgoing graphic its neutral tint back; otherwise it would keep the last
            // state's tint with nothing left to reset it.
            if (_target != null && _target) _target.TintColor = Color.White;
            _target = value;
            ApplyState();
        }
    }

    public bool IsPressed => _pressed;

    /// <summary>The pointer is over it (desktop mouse).</summary>
    public bool IsHovered => _hovered;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Transform);

    protected void ApplyState()
    {
        if (_target == null || !_target) return;
        // Resets to white instead of just returning, so a tint left from ColorTint mode does not
        // stick.
        if (Transition != TransitionMode.ColorTint) { _target.TintColor = Color.White; return; }
        // The first match wins: disabled, pressed, hovered, normal. A press under the mouse shows
        // Pressed, and releasing it with the pointer still over shows Highlighted.
        var tint = !IsInteractable() ? Colors.Disabled : _pressed ? Colors.Pressed : _hovered ? Colors.Highlighted : Colors.Normal;
        _target.TintColor = tint;
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _hovered = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        _hovered = false;
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        // Only the press is gated. OnPointerUp clears the flag unconditionally, so a widget made
        // non-interactable in mid-press does not stay pressed.
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        ApplyState();
    }

    protected override void OnDisable()
    {
        // Clears both flags here so that enabling the widget again starts from a neutral state
        // without relying on a later up or exit event.
        _pressed = false;
        _hovered = false;
        ApplyState();
    }
}

/// <summary>A pressable area that runs its click listeners.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; private set; } = new();

    /// <summary>Clones get their own listener list (a copied template must not share its listeners).</summary>
    protected internal override void OnCloned(Func<object?, object?> remap) => OnClick = new UIEvent();

    public virtual void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Clicks in code, as a tap would.</summary>
    public void Press()
    {
        // Checked here because pointer clicks and calls from code both pass through this method.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>Keeps at most one toggle of the group on.</summary>
public class ToggleGroup : Behaviour
{
    /// <summary>
    /// Maintained by the Toggle.Group setter, which removes a toggle from its old group and avoids
    /// duplicates in the new one.
    /// </summary>
    internal List<Toggle> Toggles = new();
    public bool AllowSwitchOff { get; set; }

    internal void NotifyOn(Toggle on)
    {
        // Walks a copy because switching a toggle off runs its listeners, which may move toggles
        // in or out of the group.
        foreach (var t in Toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }

    public bool AnyTogglesOn() => Toggles.Any(t => t.IsOn);
}

/// <summary>An on/off switch: the check graphic shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Graphic? Graphic { get; set; }
    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    protected internal override void OnCloned(Func<object?, object?> remap) => OnValueChanged = new UIEvent<bool>();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one. A toggle that is already on then
            // switches off the others in the new group.
            _group?.Toggles.Remove(this);
            _group = value;
            if (value != null && !value.Toggles.Contains(this)) value.Toggles.Add(this);
            if (_isOn) value?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        // An unchanged value still syncs the check graphic, which may have been assigned since,
        // but runs no listeners.
        if (_isOn == value) { UpdateGraphic(); return; }
        // With one toggle on, the count is 1 and switching it off is refused, even without notify.
        // When B replaces A, B is already marked on, so the count is 2 and A may go off.
        if (!value && _group != null && !_group.AllowSwitchOff && _group.Toggles.Count(t => t.IsOn) <= 1 && _isOn)
        {
            // The last toggle of a group that may not be empty stays on.
            return;
        }
        // Must be stored before NotifyOn: the group counts this toggle as on, which lets the
        // previous one switch off.
        _isOn = value;
        // The others go off through IsOn, so their listeners run before this toggle's own, even
        // when this one was set without notify.
        if (value) _group?.NotifyOn(this);
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (Graphic != null && Graphic) Graphic.Enabled = _isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }
}

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along its fill area.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _min, _max = 1, _value;
    private bool _whole;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    /// <summary>The rectangle the pointer is measured in; the slider's own one when unset.</summary>
    public RectTransform? TrackRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public UIEvent<float> OnValueChanged { get; private set; } = new();

    protected internal override void OnCloned(Func<object?, object?> remap) => OnValueChanged = new UIEvent<float>();

    /// <summary>
    /// A new bound re-clamps the value silently: at value 8, setting MaxValue to 5 gives 5 with no
    /// event. Set the range before the value, since a value of 5 set under the default 0 to 1 range
    /// becomes 1.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, false); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, false); } }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. A reversed range works too: from 10
        // to 0, a value of 7.5 gives 0.25.
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    private void Set(float v, bool notify)
    {
        // Ordered first because Math.Clamp throws when its minimum exceeds its maximum, and
        // MinValue may be above MaxValue.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round takes halves to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
        if (_whole) v = MathF.Round(v);
        // Compared after clamping and rounding, so a drag past an end or within one whole step
        // raises no event.
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            Vector2 amin = FillRect.AnchorMin, amax = FillRect.AnchorMax;
            // At n = 0.25 the fill spans anchors 0 to 0.25, or 0.75 to 1 when reversed. Anchors on
            // the other axis are kept.
            if (axis == 0) { amin.X = Reversed ? 1 - n : 0; amax.X = Reversed ? 1 : n; }
            else { amin.Y = Reversed ? 1 - n : 0; amax.Y = Reversed ? 1 : n; }
            FillRect.AnchorMin = amin; FillRect.AnchorMax = amax;
        }
        if (HandleRect != null)
        {
            float p = Reversed ? 1 - n : n;
            Vector2 amin = HandleRect.AnchorMin, amax = HandleRect.AnchorMax;
            // Equal anchors pin the handle to one point along the axis: at n = 0.25 that is 0.25,
            // or 0.75 when reversed.
            if (axis == 0) { amin.X = amax.X = p; } else { amin.Y = amax.Y = p; }
            HandleRect.AnchorMin = amin; HandleRect.AnchorMax = amax;
        }
    }

    private void FromPointer(Vector2 screen)
    {
        var track = TrackRect ?? (Transform as RectTransform);
        if (track == null) return;
        var local = track.ScreenPointToLocal(screen);
        var r = track.Rect;
        // Measures from the rect's own edge, which need not be 0: with X = -100, width 200 and
        // local X = -50 the result is 0.25. A track without size gives 0 rather than a division by
        // zero.
        float t = Vertical ? (r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height) : (r.Width <= 0 ? 0 : (local.X - r.X) / r.Width);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // Tested again because the base method returns silently when the slider is not
        // interactable. The value jumps to the pressed point before any drag.
        if (IsInteractable()) FromPointer(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) FromPointer(e.Position);
    }
}

/// <summary>
/// An editable line of text. A tap focuses it; typed text (any script) goes in; Backspace deletes; Enter or a tap
/// elsewhere ends the edit and reports the text.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    private string _text = "";
    /// <summary>
    /// True from OnSelect until EndEdit; it gates typing and lets EndEdit report just once per
    /// edit.
    /// </summary>
    private bool _focused;

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    /// <summary>A thin graphic shown blinking after the last character while the field has the focus.</summary>
    public Graphic? Caret { get; set; }
    /// <summary>
    /// Blink cycles per second; zero or less keeps the caret steadily on.
    /// </summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    /// <summary>
    /// Counted in Unicode runes, not UTF-16 units; zero or less means no limit.
    /// </summary>
    public int CharacterLimit { get; set; }
    public UIEvent<string> OnValueChanged { get; private set; } = new();
    public UIEvent<string> OnEndEdit { get; private set; } = new();

    protected internal override void OnCloned(Func<object?, object?> remap)
    {
        OnValueChanged = new UIEvent<string>();
        OnEndEdit = new UIEvent<string>();
    }

    public bool IsFocused => _focused;

    public string text
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0)
        {
            // Cutting by runes keeps surrogate pairs whole: with a limit of 1, a character stored
            // as two UTF-16 units survives intact.
            var runes = value.EnumerateRunes().Take(CharacterLimit);
            value = string.Concat(runes.Select(r => r.ToString()));
        }
        // Compared after the cut, so typing into a full field raises no change event.
        if (value == _text) { Refresh(); return; }
        _text = value;
        Refresh();
        if (notify) OnValueChanged.Invoke(value);
    }

    private double _focusTime;

    private void Refresh()
    {
        if (TextComponent != null && TextComponent) TextComponent.text = _text;
        if (Placeholder != null && Placeholder) Placeholder.Enabled = _text.Length == 0 && !_focused;
        // Only hides the caret; showing it is left to PlaceCaret, which follows the blink.
        if (Caret != null && Caret && !_focused) Caret.Enabled = false;
    }

    private void PlaceCaret()
    {
        if (Caret == null || !Caret || TextComponent == null || !TextComponent) return;
        // Counted from the moment of focus, so the caret starts visible. At 0.85 a cycle lasts
        // about 1.18 seconds, with the caret on for the first 0.59.
        bool on = CaretBlinkRate <= 0 || ((Time.UnscaledTime - _focusTime) * CaretBlinkRate * 2) % 2 < 1;
        Caret.Enabled = on;
        if (!on) return;
        var t = TextComponent;
        var r = t.RectTransform.Rect;
        var chars = t.Characters;
        int n = t.VisibleCharacterCount;
        // Sits 2 units past the right edge of the last visible character. With none, it takes the
        // middle of the rect for centred text and the left edge otherwise.
        float x = n > 0 ? chars[n - 1].TR.X + 2 : t.Alignment is TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter ? r.X + r.Width / 2 : r.X;
        float y = t.Lines.Count > 0 ? t.Lines[^1].Top - t.Lines[^1].Height / 2 : r.Y + r.Height / 2;
        var world = t.Transform.TransformPoint(new Vector3(x, y, 0));
        if (Caret.Transform.Position != world) Caret.Transform.Position = world;
    }

    public void ActivateInputField() => EventSystem.SetSelectedGameObject(SceneObject);

    public void DeactivateInputField()
    {
        // Clearing the selection is expected to end the edit through OnDeselect; a field that is
        // not the selected object ends it directly.
        if (EventSystem.CurrentSelectedGameObject == SceneObject) EventSystem.SetSelectedGameObject(null);
        else EndEdit();
    }

    public void OnPointerClick(PointerEventData e) { }

    public void OnSelect()
    {
        if (!IsInteractable()) return;
        _focused = true;
        _focusTime = Time.UnscaledTime;
        Refresh();
        PlaceCaret();
    }

    public void OnDeselect() => EndEdit();

    private void EndEdit()
    {
        // Makes repeated calls harmless. The flag is cleared before listeners run, so one that
        // deactivates the field again does not report twice.
        if (!_focused) return;
        _focused = false;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    protected override void Update()
    {
        if (!_focused) return;
        var typed = Input.TypedText;
        if (typed.Length > 0)
        {
            var clean = new System.Text.StringBuilder();
            // Drops control characters, such as backspace, tab and line breaks, so they never
            // enter the text; Backspace and Enter are handled as keys below.
            foreach (var r in typed.EnumerateRunes()) if (r.Value >= 32 && r.Value != 127) clean.Append(r.ToString());
            if (clean.Length > 0) SetText(_text + clean, true);
        }
        if (Input.GetKeyDown(Key.Backspace) && _text.Length > 0)
        {
            int cut = _text.Length - 1;
            // Removes both halves of a surrogate pair: for "a" plus a two-unit character the
            // length is 3, cut moves from 2 to 1, and "a" remains.
            if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1])) cut--;
            SetText(_text[..cut], true);
        }
        // Returns before PlaceCaret, which could show the caret again after the edit has ended.
        if (Input.GetKeyDown(Key.Enter)) { DeactivateInputField(); return; }
        PlaceCaret();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Disabling the field in mid-edit ends the edit, so the text typed so far is still
        // reported.
        if (_focused) DeactivateInputField();
    }
}
