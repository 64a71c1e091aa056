namespace Quilmere.Engine;

/// <summary>
/// Tweens and callbacks on one timeline. Append puts an item after everything so far, Join starts it with the
/// last appended item, Insert places it at a given time. The sequence drives its children: they are no longer
/// advanced on their own, and killing the sequence kills them. A sequence's own ease defaults to linear.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Item> _items = new();
    private double _lastAppendStart;
    private double _length;
    private int _lastLoop = -1;
    private double _lastLocal = -1;

    internal Sequence() => Ease = Ease.Linear;

    public int ItemCount => _items.Count;

    private bool CanAdd(Tween? t)
    {
        if (IsKilled || Started) { Log.Warning("tween sequence: items cannot be added after it started"); return false; }
        if (t == null) return true;
        if (t.IsKilled || t.Parent != null || t == this) { Log.Warning("tween sequence: the tween is killed or already nested"); return false; }
        return true;
    }

    private void Adopt(Tween t)
    {
        t.Parent = this;
        t.IsPlaying = false;
        if (t.Loops < 0)
        {
            Log.Warning("tween sequence: a nested tween cannot loop forever; it plays once");
            t.Loops = 1;
        }
    }

    private static double Span(Tween t) => t.Delay + t.FullDuration;

    private void Add(double start, Tween? tween, Action? callback)
    {
        var item = new Item { Start = start, Tween = tween, Callback = callback };
        // Keep items ordered by start time; equal starts keep insertion order.
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Start > start) i--;
        _items.Insert(i, item);
        double end = start + (tween != null ? Span(tween) : 0);
        if (end > _length) _length = end;
        Duration = (float)_length;
    }

    public Sequence Append(Tween tween)
    {
        if (!CanAdd(tween)) return this;
        Adopt(tween);
        _lastAppendStart = _length;
        Add(_length, tween, null);
        return this;
    }

    /// <summary>Starts the tween together with the last appended (or joined) item.</summary>
    public Sequence Join(Tween tween)
    {
        if (!CanAdd(tween)) return this;
        Adopt(tween);
        Add(_lastAppendStart, tween, null);
        return this;
    }

    public Sequence Insert(float atTime, Tween tween)
    {
        if (!CanAdd(tween)) return this;
        Adopt(tween);
        Add(Math.Max(0, atTime), tween, null);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!CanAdd(null)) return this;
        _lastAppendStart = _length;
        _length += Math.Max(0, seconds);
        Duration = (float)_length;
        return this;
    }

    /// <summary>Moves everything already added later by the given seconds.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanAdd(null) || seconds <= 0) return this;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            it.Start += seconds;
            _items[i] = it;
        }
        _length += seconds;
        _lastAppendStart += seconds;
        Duration = (float)_length;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (!CanAdd(null)) return this;
        Add(_length, null, callback);
        return this;
    }

    public Sequence InsertCallback(float atTime, Action callback)
    {
        if (!CanAdd(null)) return this;
        Add(Math.Max(0, atTime), null, callback);
        return this;
    }

    protected override void Startup() { }

    internal override void ApplyAt(int loop, double local, bool backwards, bool callbacks)
    {
        if (Ease != Ease.Linear && Duration > 0)
            local = Easing.Evaluate(Ease, (float)(local / Duration)) * Duration;
        // Duration is the float of the double length: at the end, reach the length itself so items placed there fire.
        if (local >= Duration) local = Math.Max(local, _length);
        if (loop != _lastLoop)
        {
            if (_lastLoop >= 0 && LoopType != LoopType.Yoyo)
            {
                // A new pass of a restarting sequence: children go back to their start values first.
                for (int i = _items.Count - 1; i >= 0; i--)
                    _items[i].Tween?.RenderBackToStart();
                _lastLocal = -1;
            }
            _lastLoop = loop;
        }
        double prev = _lastLocal, cur = local;
        _lastLocal = cur;
        if (cur >= prev)
        {
            for (int i = 0; i < _items.Count && !IsKilled; i++) Step(_items[i], prev, cur, callbacks);
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0 && !IsKilled; i--) Step(_items[i], prev, cur, callbacks);
        }
    }

    private void Step(in Item it, double prev, double cur, bool callbacks)
    {
        if (it.Callback != null)
        {
            bool crossed = cur >= prev
                ? (prev < it.Start && it.Start <= cur)
                : (cur <= it.Start && it.Start < prev);
            if (crossed && callbacks) Safe(it.Callback);
            return;
        }
        var t = it.Tween!;
        if (t.IsKilled) return;
        double pos = cur - it.Start;
        double span = Span(t);
        if (pos < 0)
        {
            if (t.Started && t.Position > 0) t.Render(0, false);
            return;
        }
        if (pos > span) pos = span;
        if (pos == t.Position && t.Started && (pos < span || t.CompleteFired)) return;
        t.Render(pos, callbacks);
    }

    internal void RewindChildren()
    {
        _lastLoop = -1;
        _lastLocal = -1;
    }

    protected override void OnKilled()
    {
        foreach (var it in _items)
        {
            if (it.Tween is { IsKilled: false } t)
            {
                t.OnKillAction = null;
                t.KillInternal();
            }
        }
    }

    internal Tween? TweenAt(int index) => _items[index].Tween;

    internal IEnumerable<Tween> Children()
    {
        foreach (var it in _items) if (it.Tween != null) yield return it.Tween;
    }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        Ease = Ease.Linear;
        _items.Clear();
        _lastAppendStart = 0;
        _length = 0;
        _lastLoop = -1;
        _lastLocal = -1;
    }
}
