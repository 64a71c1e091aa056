using System.Numerics;

namespace Quilmere.Engine;

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>The state of one pointer (finger or mouse), handed to every pointer event.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    /// <summary>Canvas position now (y up).</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }
    /// <summary>The object that took the press (a down or click handler).</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object that was hit at the press, handler or not.</summary>
    public SceneObject? RawPointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    /// <summary>Set by a handler to stop the event bubbling further (not used by the built-in routing).</summary>
    public bool Used { get; set; }

    public SceneObject? CurrentObject => PointerCurrentRaycast.IsValid ? PointerCurrentRaycast.SceneObject : null;

    internal void Reset(int id)
    {
        PointerId = id;
        Position = Delta = PressPosition = ScrollDelta = Vector2.Zero;
        PointerCurrentRaycast = PointerPressRaycast = default;
        PointerPress = RawPointerPress = PointerDrag = null;
        Dragging = EligibleForClick = Used = false;
        ClickCount = 0;
    }
}

/// <summary>Sends an event to the components of an object, or finds the nearest object up the tree that takes it.</summary>
public static class ExecuteEvents
{
    private static bool Live(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;

    public static bool CanHandle<T>(SceneObject so) where T : class, IEventSystemHandler
    {
        var cs = so.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is T && Live(cs[i])) return true;
        return false;
    }

    /// <summary>The nearest object, from <paramref name="so"/> up, with a live handler of T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? so) where T : class, IEventSystemHandler
    {
        for (var t = so?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Calls every live handler of T on the object; false when it has none.</summary>
    public static bool Execute<T>(SceneObject? so, PointerEventData? data, Action<T, PointerEventData?> call) where T : class, IEventSystemHandler
    {
        if (so == null) return false;
        var cs = so.Components;
        bool any = false;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not T h || !Live(cs[i])) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { Log.Exception(e, $"{cs[i].GetType().Name}.{typeof(T).Name}"); }
            if (i >= cs.Count) break;
        }
        return any;
    }

    /// <summary>Sends to the nearest handler up the tree; returns the object that took it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? so, PointerEventData? data, Action<T, PointerEventData?> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(so);
        if (target != null) Execute(target, data, call);
        return target;
    }

    public static readonly Action<IPointerDownHandler, PointerEventData?> PointerDown = (h, d) => h.OnPointerDown(d!);
    public static readonly Action<IPointerUpHandler, PointerEventData?> PointerUp = (h, d) => h.OnPointerUp(d!);
    public static readonly Action<IPointerClickHandler, PointerEventData?> PointerClick = (h, d) => h.OnPointerClick(d!);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData?> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag(d!);
    public static readonly Action<IBeginDragHandler, PointerEventData?> BeginDrag = (h, d) => h.OnBeginDrag(d!);
    public static readonly Action<IDragHandler, PointerEventData?> Drag = (h, d) => h.OnDrag(d!);
    public static readonly Action<IEndDragHandler, PointerEventData?> EndDrag = (h, d) => h.OnEndDrag(d!);
    public static readonly Action<IScrollHandler, PointerEventData?> Scroll = (h, d) => h.OnScroll(d!);
    public static readonly Action<IPointerEnterHandler, PointerEventData?> PointerEnter = (h, d) => h.OnPointerEnter(d!);
    public static readonly Action<IPointerExitHandler, PointerEventData?> PointerExit = (h, d) => h.OnPointerExit(d!);
    public static readonly Action<ISelectHandler, PointerEventData?> Select = (h, _) => h.OnSelect();
    public static readonly Action<IDeselectHandler, PointerEventData?> Deselect = (h, _) => h.OnDeselect();
}

/// <summary>
/// The UI's pointer input: touches become down, up, click, begin-drag, drag and end-drag events sent to the topmost
/// hit. While any <see cref="UIInputModule"/> is unresponsive nothing is processed.
/// </summary>
public static class EventSystem
{
    /// <summary>Movement (canvas units) before a press turns into a drag.</summary>
    public static float PixelDragThreshold { get; set; } = 10;

    /// <summary>A move longer than this is sent as several drag events along the way, so nothing crossed is skipped.</summary>
    public static float DragSampleStep { get; set; } = 12;

    internal static readonly Dictionary<int, PointerEventData> Pointers = new();
    private static readonly Stack<PointerEventData> Pool = new();
    internal static int FirstTouchId = -1;
    private static SceneObject? _selected;

    /// <summary>Frozen when false: no touch, click or drag reaches the UI.</summary>
    public static bool IsResponsive
    {
        get
        {
            foreach (var m in UIInputModule.All) if (m.IsActiveAndEnabled && !m.IsResponsive) return false;
            return true;
        }
    }

    public static SceneObject? CurrentSelectedGameObject => _selected;

    /// <summary>Moves the focus (input fields) to an object; the old one hears deselect, the new one select.</summary>
    public static void SetSelectedGameObject(SceneObject? so)
    {
        if (_selected == so) return;
        var old = _selected;
        _selected = so;
        if (old) ExecuteEvents.Execute<IDeselectHandler>(old, null, ExecuteEvents.Deselect);
        if (so) ExecuteEvents.Execute<ISelectHandler>(so, null, ExecuteEvents.Select);
    }

    public static PointerEventData? GetPointerData(int id) => Pointers.TryGetValue(id, out var d) ? d : null;

    /// <summary>The pointer data of the first touch while a touch is down.</summary>
    public static PointerEventData? GetPointerDataTouch0()
    {
        if (Input.TouchCount == 0) return null;
        return GetPointerData(Input.GetTouch(0).FingerId);
    }

    public static void RaycastAll(Vector2 point, List<RaycastResult> results) => UISystem.Instance.RaycastAll(point, results);

    public static RaycastResult? Raycast(Vector2 point) => UISystem.Instance.Raycast(point);

    /// <summary>True when a pointer-taking graphic lies under the point.</summary>
    public static bool IsPointerOverUI(Vector2 point) => Raycast(point) != null;

    internal static void Reset()
    {
        Pointers.Clear();
        Pool.Clear();
        FirstTouchId = -1;
        _selected = null;
        Hovered.Clear();
        _hoverFrom = new Vector2(float.NaN);
    }

    private static RaycastResult Hit(Vector2 p) => UISystem.Instance.Raycast(p, false) ?? default;

    internal static void Process()
    {
        // A desktop ad or sign-in prompt covers the game: its taps are its own.
        if (!IsResponsive || DesktopOverlaySystem.Blocking) return;
        int n = Input.TouchCount;
        var pointer = Input.MousePosition;
        bool hover = pointer != _hoverFrom || n > 0;
        if (n == 0 && Pointers.Count == 0 && Input.ScrollWheel == 0 && !hover) return;
        // One walk of the scene per frame serves every hit test of the frame.
        UISystem.Instance.Rebuild(force: true);
        if (hover) UpdateHover(pointer);
        FirstTouchId = n > 0 ? Input.GetTouch(0).FingerId : -1;
        for (int i = 0; i < n; i++)
        {
            var t = Input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    Press(t.FingerId, t.Position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (Pointers.TryGetValue(t.FingerId, out var d)) Move(d, t.Position);
                    else Press(t.FingerId, t.Position);
                    break;
                default:
                    if (Pointers.TryGetValue(t.FingerId, out var e))
                    {
                        Move(e, t.Position);
                        // A cancelled touch (the system took it) lets go without clicking.
                        if (t.Phase == TouchPhase.Canceled) e.EligibleForClick = false;
                        Release(e);
                    }
                    break;
            }
        }
        // A pointer whose touch vanished (lost while frozen, for example) is released where it was.
        if (Pointers.Count > n)
        {
            foreach (var kv in Pointers)
            {
                bool found = false;
                for (int i = 0; i < n; i++) if (Input.GetTouch(i).FingerId == kv.Key) { found = true; break; }
                if (!found) { Release(kv.Value); break; }
            }
        }
        float wheel = Input.ScrollWheel;
        if (wheel != 0) Scroll(Input.MousePosition, wheel);
    }

    private static void Press(int id, Vector2 pos)
    {
        if (Pointers.TryGetValue(id, out var old)) Release(old);
        var d = Pool.Count > 0 ? Pool.Pop() : new PointerEventData();
        d.Reset(id);
        Pointers[id] = d;
        d.Position = d.PressPosition = pos;
        var hit = Hit(pos);
        d.PointerCurrentRaycast = d.PointerPressRaycast = hit;
        var go = hit.IsValid ? hit.SceneObject : null;
        d.EligibleForClick = true;
        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(go, d, ExecuteEvents.PointerDown);
        press ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        d.PointerPress = press;
        d.RawPointerPress = go;
        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(go);
        if (d.PointerDrag != null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(d.PointerDrag, d, ExecuteEvents.InitializePotentialDrag);
        var select = ExecuteEvents.GetEventHandler<ISelectHandler>(go);
        if (select != _selected) SetSelectedGameObject(select);
    }

    private static void Move(PointerEventData d, Vector2 pos)
    {
        var from = d.Position;
        float dist = Vector2.Distance(from, pos);
        if (dist <= 0) return;
        int steps = d.PointerDrag != null && DragSampleStep > 0 ? Math.Max(1, (int)MathF.Ceiling(dist / DragSampleStep)) : 1;
        for (int k = 1; k <= steps; k++)
        {
            var p = k == steps ? pos : Vector2.Lerp(from, pos, k / (float)steps);
            d.Delta = p - d.Position;
            d.Position = p;
            d.PointerCurrentRaycast = Hit(p);
            ProcessDrag(d);
            if (!Pointers.ContainsKey(d.PointerId)) return;
        }
    }

    private static void ProcessDrag(PointerEventData d)
    {
        if (d.PointerDrag == null) return;
        if (!d.Dragging && Vector2.Distance(d.Position, d.PressPosition) >= PixelDragThreshold)
        {
            ExecuteEvents.Execute<IBeginDragHandler>(d.PointerDrag, d, ExecuteEvents.BeginDrag);
            d.Dragging = true;
        }
        if (!d.Dragging) return;
        // Once something else drags, the pressed object lets go and will not be clicked.
        if (d.PointerPress != null && d.PointerPress != d.PointerDrag)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(d.PointerPress, d, ExecuteEvents.PointerUp);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        if (d.PointerDrag != null) ExecuteEvents.Execute<IDragHandler>(d.PointerDrag, d, ExecuteEvents.Drag);
    }

    private static void Release(PointerEventData d)
    {
        Pointers.Remove(d.PointerId);
        var current = d.CurrentObject;
        if (d.PointerPress != null)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(d.PointerPress, d, ExecuteEvents.PointerUp);
            var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            if (d.EligibleForClick && clickTarget != null && clickTarget == d.PointerPress)
            {
                d.ClickCount = 1;
                ExecuteEvents.Execute<IPointerClickHandler>(d.PointerPress, d, ExecuteEvents.PointerClick);
            }
        }
        if (d.PointerDrag != null && d.Dragging)
            ExecuteEvents.Execute<IEndDragHandler>(d.PointerDrag, d, ExecuteEvents.EndDrag);
        d.Dragging = false;
        d.PointerPress = d.PointerDrag = d.RawPointerPress = null;
        Pool.Push(d);
    }

    private static readonly PointerEventData WheelData = new();
    private static readonly PointerEventData HoverData = new();
    private static readonly List<SceneObject> Hovered = new();
    private static readonly List<SceneObject> HoverPath = new();
    private static Vector2 _hoverFrom = new(float.NaN);

    /// <summary>Objects under the pointer, from the topmost hit up to its root (they have had enter, not yet exit).</summary>
    public static IReadOnlyList<SceneObject> HoveredObjects => Hovered;

    /// <summary>
    /// The pointer moved (or something is pressed): objects it left hear exit, innermost first, and objects it
    /// reached hear enter, outermost first; the ones it stays over hear nothing.
    /// </summary>
    private static void UpdateHover(Vector2 pos)
    {
        _hoverFrom = pos;
        var hit = Hit(pos);
        HoverPath.Clear();
        for (var t = hit.IsValid ? hit.SceneObject.Transform : null; t != null; t = t.Parent) HoverPath.Add(t.SceneObject);
        HoverData.Reset(-1);
        HoverData.Position = pos;
        HoverData.PointerCurrentRaycast = hit;
        for (int i = 0; i < Hovered.Count; i++)
        {
            var so = Hovered[i];
            if (HoverPath.Contains(so)) continue;
            if (so) ExecuteEvents.Execute<IPointerExitHandler>(so, HoverData, ExecuteEvents.PointerExit);
        }
        for (int i = HoverPath.Count - 1; i >= 0; i--)
        {
            var so = HoverPath[i];
            if (!Hovered.Contains(so)) ExecuteEvents.Execute<IPointerEnterHandler>(so, HoverData, ExecuteEvents.PointerEnter);
        }
        Hovered.Clear();
        Hovered.AddRange(HoverPath);
    }

    private static void Scroll(Vector2 pos, float amount)
    {
        WheelData.Reset(-1);
        WheelData.Position = pos;
        WheelData.ScrollDelta = new Vector2(0, amount);
        WheelData.PointerCurrentRaycast = Hit(pos);
        ExecuteEvents.ExecuteHierarchy<IScrollHandler>(WheelData.CurrentObject, WheelData, ExecuteEvents.Scroll);
    }
}

/// <summary>Runs the pointer processing in the input phase of each frame.</summary>
internal sealed class UIInputSystem : IFrameSystem
{
    public UIInputSystem() => EventSystem.Reset();
    public FramePhase Phase => FramePhase.Input;
    public int Order => 0;
    public void Tick() => EventSystem.Process();
}

/// <summary>
/// The scene's handle on UI input: turning <see cref="IsResponsive"/> off freezes all UI input processing;
/// it also exposes the table of pointer data.
/// </summary>
public class UIInputModule : Behaviour
{
    internal static readonly List<UIInputModule> All = new();

    public bool IsResponsive { get; set; } = true;

    public PointerEventData? GetPointerData(int id) => EventSystem.GetPointerData(id);
    public PointerEventData? GetPointerDataTouch0() => EventSystem.GetPointerDataTouch0();

    protected override void Awake()
    {
        if (!All.Contains(this)) All.Add(this);
        UISystem.Ensure();
    }

    protected override void OnDestroy() => All.Remove(this);
}
