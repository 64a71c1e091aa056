using System.Numerics;

namespace Quilmere.Engine;

/// <summary>One shown row or card of a <see cref="LoopListView"/>; its object is reused for other indices.</summary>
public class LoopListItem : Behaviour
{
    public int ItemIndex { get; internal set; } = -1;
    public string TemplateName { get; internal set; } = "";
    /// <summary>Gap after this item; the list's <see cref="LoopListView.ItemPadding"/> unless the builder sets it.</summary>
    public float Padding { get; set; }
    /// <summary>Distance of the item's centre from the snap centre along the list axis (viewport units).</summary>
    public float DistanceWithViewPortSnapCenter { get; internal set; }
    /// <summary>Free slot for the builder (the row's data).</summary>
    public object? UserData { get; set; }
    public LoopListView? ParentListView { get; internal set; }
    public RectTransform RectTransform => (RectTransform)Transform;
}

/// <summary>
/// A list that creates views only for the items in sight and reuses them as they scroll out. Items come from a
/// builder callback that asks for a view by template name; sizes may differ per item and change later. In snapping
/// mode the list settles with an item centred and reports the item nearest the centre.
/// Vertical lists run top to bottom, horizontal ones left to right.
/// </summary>
public class LoopListView : Behaviour
{
    private Dictionary<string, SceneObject> _templates = new();
    private Dictionary<string, Stack<LoopListItem>> _pool = new();
    private List<LoopListItem> _shown = new(); // contiguous indices, ascending
    private List<LoopListItem>? _staleCopies;
    private float[] _sizes = [];
    private float[] _paddings = [];
    private float[] _starts = [];
    private bool _layoutDirty = true;
    private int _count;
    private int _snapTarget = -1;
    private float _snapVelocity;
    private int _nearest = -1;
    private Vector2 _lastContentPos = new(float.NaN);
    private bool _inited;

    public ScrollRect? ScrollRect { get; set; }
    public bool IsVertical { get; set; } = true;
    public float ItemPadding { get; set; }
    public float PaddingStart { get; set; }
    public float PaddingEnd { get; set; }
    /// <summary>Size assumed for items not yet built.</summary>
    public float DefaultItemSize { get; set; } = 100;

    public bool ItemSnapEnable { get; set; }
    /// <summary>Smoothing time of the snap movement (seconds; lower settles faster).</summary>
    public float SmoothDumpRate { get; set; } = 0.3f;
    /// <summary>Below this speed (canvas units per second) a released list starts snapping.</summary>
    public float SnapVelocityThreshold { get; set; } = 200;

    public Func<LoopListView, int, LoopListItem?>? OnGetItemByIndex { get; set; }
    public UIEvent<int> OnSnapNearestChanged { get; private set; } = new();
    public UIEvent<int> OnSnapFinished { get; private set; } = new();

    protected internal override void OnCloned(Func<object?, object?> remap)
    {
        OnSnapNearestChanged = new UIEvent<int>();
        OnSnapFinished = new UIEvent<int>();
        _templates = _templates.ToDictionary(kv => kv.Key, kv => remap(kv.Value) as SceneObject ?? kv.Value);
        // Item views copied along with the content belong to no one: they go when the copy is set up.
        _staleCopies = _shown.Concat(_pool.Values.SelectMany(p => p)).Select(i => remap(i) as LoopListItem).OfType<LoopListItem>().ToList();
        _shown = new List<LoopListItem>();
        _pool = new Dictionary<string, Stack<LoopListItem>>();
        _inited = false;
        _sizes = []; _paddings = []; _starts = [];
        _count = 0;
    }

    public int ItemTotalCount => _count;
    public int ShownItemCount => _shown.Count;
    public int CurSnapNearestItemIndex => _nearest;
    public IReadOnlyList<LoopListItem> ShownItems => _shown;

    private RectTransform? Content => ScrollRect?.Content;
    private RectTransform? Viewport => ScrollRect == null ? null : ScrollRect.Viewport ?? (RectTransform)ScrollRect.Transform;

    /// <summary>A template the builder can ask for by name (kept inactive; clones are shown).</summary>
    public void AddTemplate(string name, SceneObject template)
    {
        template.SetActive(false);
        _templates[name] = template;
    }

    /// <summary>Sets the list up: item count and builder. The list starts at its beginning.</summary>
    public void InitListView(int count, Func<LoopListView, int, LoopListItem?> onGetItemByIndex)
    {
        ScrollRect ??= GetComponent<ScrollRect>();
        if (ScrollRect == null) throw new InvalidOperationException("a list view needs a scroll rect");
        OnGetItemByIndex = onGetItemByIndex;
        _inited = true;
        if (_staleCopies != null)
        {
            foreach (var stale in _staleCopies) EngineObject.DestroyImmediate(stale.SceneObject);
            _staleCopies = null;
        }
        var c = Content!;
        // The content hangs from the start edge of the viewport.
        if (IsVertical) { c.AnchorMin = new(0, 1); c.AnchorMax = new(1, 1); c.Pivot = new(0.5f, 1); }
        else { c.AnchorMin = new(0, 0); c.AnchorMax = new(0, 1); c.Pivot = new(0, 0.5f); }
        SetListItemCount(count, true);
    }

    /// <summary>A view for the builder to fill: a reused one of that template, or a new clone.</summary>
    public LoopListItem? NewListViewItem(string templateName)
    {
        if (_pool.TryGetValue(templateName, out var stack) && stack.Count > 0)
        {
            var reused = stack.Pop();
            reused.SceneObject.SetActive(true);
            return reused;
        }
        SceneObject? go;
        if (_templates.TryGetValue(templateName, out var template))
        {
            go = SceneObject.Instantiate(template, Content);
            go.SetActive(true);
        }
        else go = TemplateRegistry.Instantiate(templateName, Content);
        if (go == null) return null;
        var item = go.GetComponent<LoopListItem>() ?? go.AddComponent<LoopListItem>();
        item.TemplateName = templateName;
        item.ParentListView = this;
        return item;
    }

    private void Recycle(LoopListItem item)
    {
        item.ItemIndex = -1;
        item.SceneObject.SetActive(false);
        if (!_pool.TryGetValue(item.TemplateName, out var stack)) _pool[item.TemplateName] = stack = new Stack<LoopListItem>();
        stack.Push(item);
    }

    private void RecycleAll()
    {
        foreach (var it in _shown) Recycle(it);
        _shown.Clear();
    }

    /// <summary>Changes the number of items; with <paramref name="resetPos"/> the list goes back to its start.</summary>
    public void SetListItemCount(int count, bool resetPos = true)
    {
        count = Math.Max(0, count);
        RecycleAll();
        if (_sizes.Length < count)
        {
            int old = _sizes.Length;
            Array.Resize(ref _sizes, Math.Max(count, old * 2));
            Array.Resize(ref _paddings, _sizes.Length);
            for (int i = old; i < _sizes.Length; i++) { _sizes[i] = -1; _paddings[i] = float.NaN; }
        }
        _count = count;
        _layoutDirty = true;
        _snapTarget = -1;
        Layout();
        if (resetPos) SetScroll(0);
        else SetScroll(Scroll);
        Refresh();
    }

    /// <summary>Builds every shown item again (the data behind them changed).</summary>
    public void RefreshAllShownItem()
    {
        float s = Scroll;
        RecycleAll();
        SetScroll(s);
        Refresh();
    }

    public LoopListItem? GetShownItemByItemIndex(int index)
    {
        foreach (var it in _shown) if (it.ItemIndex == index) return it;
        return null;
    }

    /// <summary>The item's view changed size: measure it again and move the items after it.</summary>
    public void OnItemSizeChanged(int index)
    {
        var it = GetShownItemByItemIndex(index);
        if (it == null) return;
        Measure(it);
        Layout();
        PlaceShown();
        Refresh();
    }

    private float SizeOf(int i) => _sizes[i] < 0 ? DefaultItemSize : _sizes[i];
    private float PaddingOf(int i) => float.IsNaN(_paddings[i]) ? ItemPadding : _paddings[i];

    private float ViewSize => Viewport == null ? 0 : IsVertical ? Viewport.Rect.Height : Viewport.Rect.Width;

    /// <summary>Extra room at both ends in snapping mode, so the first and last items can reach the centre.</summary>
    private float SnapLead(int i) => ItemSnapEnable && _count > 0 ? MathF.Max(0, ViewSize / 2 - SizeOf(i) / 2) : 0;

    private void Layout()
    {
        if (_starts.Length < _count + 1) _starts = new float[Math.Max(_count + 1, _starts.Length * 2)];
        float pos = PaddingStart + (_count > 0 ? SnapLead(0) : 0);
        for (int i = 0; i < _count; i++)
        {
            _starts[i] = pos;
            pos += SizeOf(i) + (i < _count - 1 ? PaddingOf(i) : 0);
        }
        _starts[_count] = pos;
        float total = pos + PaddingEnd + (_count > 0 ? SnapLead(_count - 1) : 0);
        var c = Content;
        if (c != null)
        {
            var axis = IsVertical ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal;
            float cur = IsVertical ? c.Rect.Height : c.Rect.Width;
            if (MathF.Abs(cur - total) > 0.001f) c.SetSizeWithCurrentAnchors(axis, total);
        }
        _layoutDirty = false;
    }

    /// <summary>Distance the content has moved from its start (positive as the list advances).</summary>
    private float Scroll
    {
        get
        {
            var c = Content;
            if (c == null) return 0;
            return IsVertical ? c.AnchoredPosition.Y : -c.AnchoredPosition.X;
        }
    }

    private void SetScroll(float s)
    {
        var c = Content;
        if (c == null) return;
        float max = MathF.Max(0, (IsVertical ? c.Rect.Height : c.Rect.Width) - ViewSize);
        if (ScrollRect!.MovementType != ScrollRect.MovementTypes.Unrestricted) s = Math.Clamp(s, 0, max);
        var ap = c.AnchoredPosition;
        if (IsVertical) ap.Y = s; else ap.X = -s;
        c.AnchoredPosition = ap;
        ScrollRect.StopMovement();
    }

    /// <summary>Scrolls so that the item's start edge sits <paramref name="offset"/> past the viewport's start
    /// (in snapping mode: the item's centre sits that far from the centre).</summary>
    public void MovePanelToItemIndex(int index, float offset = 0)
    {
        if (_count == 0 || Content == null) return;
        index = Math.Clamp(index, 0, _count - 1);
        if (_layoutDirty) Layout();
        float target = ItemSnapEnable ? _starts[index] + SizeOf(index) / 2 - ViewSize / 2 - offset : _starts[index] - offset;
        _snapTarget = -1;
        SetScroll(target);
        Refresh();
        // Built items may be bigger than assumed: place once more with their real sizes.
        if (ItemSnapEnable) { Layout(); SetScroll(_starts[index] + SizeOf(index) / 2 - ViewSize / 2 - offset); Refresh(); }
    }

    /// <summary>Snaps to an item: moving there smoothly, or at once.</summary>
    public void SetSnapTargetItemIndex(int index, bool animate = true)
    {
        if (_count == 0) return;
        index = Math.Clamp(index, 0, _count - 1);
        if (!animate) { MovePanelToItemIndex(index, 0); UpdateNearest(); return; }
        _snapTarget = index;
        _snapVelocity = 0;
        ScrollRect?.StopMovement();
    }

    public void ClearSnapData() => _snapTarget = -1;

    private void Measure(LoopListItem it)
    {
        var r = it.RectTransform.Rect;
        _sizes[it.ItemIndex] = IsVertical ? r.Height : r.Width;
        _paddings[it.ItemIndex] = it.Padding;
    }

    private void Place(LoopListItem it)
    {
        var rt = it.RectTransform;
        float start = _starts[it.ItemIndex];
        if (IsVertical)
        {
            if (rt.AnchorMin != new Vector2(0.5f, 1) || rt.AnchorMax != new Vector2(0.5f, 1)) { rt.AnchorMin = rt.AnchorMax = new(0.5f, 1); }
            // The pivot sits at its share of the measured slot: an item that grows before it is measured again
            // grows from that point (a pivot at its bottom grows upward), and a left pivot does not shift it sideways.
            var want = new Vector2(rt.Rect.Width * (rt.Pivot.X - 0.5f), -start - SizeOf(it.ItemIndex) * (1 - rt.Pivot.Y));
            if (rt.AnchoredPosition != want) rt.AnchoredPosition = want;
        }
        else
        {
            if (rt.AnchorMin != new Vector2(0, 0.5f) || rt.AnchorMax != new Vector2(0, 0.5f)) { rt.AnchorMin = rt.AnchorMax = new(0, 0.5f); }
            var want = new Vector2(start + SizeOf(it.ItemIndex) * rt.Pivot.X, rt.Rect.Height * (rt.Pivot.Y - 0.5f));
            if (rt.AnchoredPosition != want) rt.AnchoredPosition = want;
        }
    }

    private void PlaceShown()
    {
        foreach (var it in _shown) Place(it);
    }

    private LoopListItem? Build(int index)
    {
        var it = OnGetItemByIndex?.Invoke(this, index);
        if (it == null)
        {
            // An index the builder leaves out takes no room.
            if (_sizes[index] != 0 || _paddings[index] != 0) { _sizes[index] = 0; _paddings[index] = 0; _layoutDirty = true; }
            return null;
        }
        it.ItemIndex = index;
        it.ParentListView = this;
        if (it.Transform.Parent != Content) it.Transform.SetParent(Content, false);
        if (float.IsNaN(_paddings[index]) && it.Padding == 0) it.Padding = ItemPadding;
        float oldSize = SizeOf(index);
        Measure(it);
        if (MathF.Abs(oldSize - SizeOf(index)) > 0.001f) _layoutDirty = true;
        return it;
    }

    /// <summary>Shows exactly the items in sight (with one item of margin), building and recycling as needed.</summary>
    private void Refresh()
    {
        if (!_inited || Content == null || Viewport == null) return;
        for (int pass = 0; pass < 3; pass++)
        {
            if (_layoutDirty) { Layout(); PlaceShown(); }
            float s = Scroll, view = ViewSize;
            int first = FindIndex(s), last = FindIndex(s + view);
            if (_count == 0) { RecycleAll(); return; }
            first = Math.Max(0, first - 1);
            last = Math.Min(_count - 1, last + 1);
            // Drop what left the range.
            for (int i = _shown.Count - 1; i >= 0; i--)
                if (_shown[i].ItemIndex < first || _shown[i].ItemIndex > last) { Recycle(_shown[i]); _shown.RemoveAt(i); }
            if (_shown.Count == 0)
            {
                for (int i = first; i <= last; i++) { var it = Build(i); if (it != null) _shown.Add(it); }
            }
            else
            {
                for (int i = _shown[0].ItemIndex - 1; i >= first; i--) { var it = Build(i); if (it != null) _shown.Insert(0, it); }
                for (int i = _shown[^1].ItemIndex + 1; i <= last; i++) { var it = Build(i); if (it != null) _shown.Add(it); }
            }
            if (!_layoutDirty) break;
        }
        if (_layoutDirty) Layout();
        PlaceShown();
        UpdateAllShownItemSnapData();
    }

    /// <summary>The item whose span holds the position (clamped to the list).</summary>
    private int FindIndex(float pos)
    {
        int lo = 0, hi = _count - 1, ans = 0;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (_starts[mid] <= pos) { ans = mid; lo = mid + 1; } else hi = mid - 1;
        }
        return ans;
    }

    /// <summary>Works out every shown item's distance from the snap centre and the nearest item.</summary>
    public void UpdateAllShownItemSnapData()
    {
        float centre = Scroll + ViewSize / 2;
        float best = float.MaxValue;
        int bestIndex = -1;
        foreach (var it in _shown)
        {
            float c = _starts[it.ItemIndex] + SizeOf(it.ItemIndex) / 2;
            // Positive when the item lies before the centre (above it, or to its left).
            it.DistanceWithViewPortSnapCenter = centre - c;
            float d = MathF.Abs(centre - c);
            if (d < best) { best = d; bestIndex = it.ItemIndex; }
        }
        if (ItemSnapEnable && bestIndex >= 0) SetNearest(bestIndex);
    }

    private void UpdateNearest() => UpdateAllShownItemSnapData();

    private void SetNearest(int index)
    {
        if (_nearest == index) return;
        _nearest = index;
        OnSnapNearestChanged.Invoke(index);
    }

    protected override void LateUpdate()
    {
        if (!_inited || Content == null || ScrollRect == null) return;
        var pos = Content.AnchoredPosition;
        if (pos != _lastContentPos || _layoutDirty)
        {
            _lastContentPos = pos;
            Refresh();
        }
        if (!ItemSnapEnable || _count == 0 || ScrollRect.IsDragging) return;
        if (_snapTarget < 0)
        {
            float speed = IsVertical ? MathF.Abs(ScrollRect.Velocity.Y) : MathF.Abs(ScrollRect.Velocity.X);
            if (speed > SnapVelocityThreshold) return;
            if (_nearest < 0) return;
            float aim = _starts[_nearest] + SizeOf(_nearest) / 2 - ViewSize / 2;
            if (MathF.Abs(aim - Scroll) < 0.01f) return;
            _snapTarget = _nearest;
            _snapVelocity = 0;
        }
        ScrollRect.StopMovement();
        float target = _starts[_snapTarget] + SizeOf(_snapTarget) / 2 - ViewSize / 2;
        float s = Scroll;
        float next = MathX2.SmoothDamp(s, target, ref _snapVelocity, MathF.Max(0.01f, SmoothDumpRate), Time.UnscaledDeltaTime);
        if (MathF.Abs(next - target) < 0.5f) next = target;
        SetScrollRaw(next);
        Refresh();
        _lastContentPos = Content.AnchoredPosition;
        if (next == target)
        {
            int done = _snapTarget;
            _snapTarget = -1;
            OnSnapFinished.Invoke(done);
        }
    }

    private void SetScrollRaw(float s)
    {
        var c = Content!;
        var ap = c.AnchoredPosition;
        if (IsVertical) ap.Y = s; else ap.X = -s;
        c.AnchoredPosition = ap;
    }
}
