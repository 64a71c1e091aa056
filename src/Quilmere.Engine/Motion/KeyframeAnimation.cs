namespace Quilmere.Engine;

/// <summary>
/// Plays named key-frame clips on its object and the objects below it. One clip plays at a time: playing a
/// clip stops the others (their poses stay). Clips advance on game time in the update phase (or unscaled time
/// with <see cref="IgnoreTimeScale"/>). A clip that ends holds its last frame.
/// </summary>
public sealed class KeyframeAnimation : Behaviour, IClipPlayer
{
    // Not read-only: a copy made by Instantiate gets lists of its own (see OnCloned).
    private List<KeyframeClip> _clips = new();
    private Dictionary<KeyframeClip, List<Transform?>> _resolved = new();
    private Queue<KeyframeClip> _queue = new();
    private KeyframeClip? _current;
    private float _time;
    private float _speed = 1f;
    private bool _playing;
    private bool _finishedOnce;
    private ClipWrap _wrap;
    private Action? _onComplete;

    /// <summary>The clip <see cref="Play()"/> plays and that starts by itself when <see cref="PlayAutomatically"/> is set.</summary>
    public KeyframeClip? DefaultClip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    public bool IgnoreTimeScale { get; set; }

    /// <summary>Raised with the clip's name when a clip reaches its end (each pass of a looping one does not count).</summary>
    public event Action<string>? ClipFinished;

    /// <summary>The clips in the order they were added.</summary>
    public IReadOnlyList<KeyframeClip> Clips => _clips;

    public int ClipCount => _clips.Count;

    public bool IsPlaying => _playing;

    public string? CurrentClipName => _current?.Name;

    public KeyframeClip? CurrentClip => _current;

    /// <summary>Seconds into the current clip.</summary>
    public float Time
    {
        get => _time;
        set
        {
            if (_current == null) return;
            _time = Math.Clamp(value, 0, _current.Length);
            SampleCurrent();
        }
    }

    public bool Reversed => _speed < 0;

    /// <summary>Adds a clip (a clip of the same name is replaced in its place); the first clip becomes the default one.</summary>
    public KeyframeAnimation AddClip(KeyframeClip clip, bool makeDefault = false)
    {
        int i = _clips.FindIndex(c => c.Name == clip.Name);
        if (i >= 0)
        {
            if (DefaultClip == _clips[i]) DefaultClip = clip;
            _resolved.Remove(_clips[i]);
            _clips[i] = clip;
        }
        else _clips.Add(clip);
        if (makeDefault || DefaultClip == null) DefaultClip = clip;
        return this;
    }

    public KeyframeClip? GetClip(string name)
    {
        foreach (var c in _clips) if (c.Name == name) return c;
        return null;
    }

    public bool HasClip(string name) => GetClip(name) != null;

    protected internal override void OnCloned(Func<object?, object?> remap)
    {
        base.OnCloned(remap);
        // The resolved targets point into the template's tree; a copy must find its own objects.
        _clips = new List<KeyframeClip>(_clips);
        _resolved = new Dictionary<KeyframeClip, List<Transform?>>();
        _queue = new Queue<KeyframeClip>();
    }

    protected override void Start()
    {
        if (PlayAutomatically && DefaultClip != null && !_playing && _current == null) Play(DefaultClip, false, null, null);
    }

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play() => DefaultClip != null && Play(DefaultClip, false, null, null);

    /// <summary>Plays the clip from its start, stopping any other; false when there is no clip of that name.</summary>
    public bool Play(string name, Action? onComplete = null) => Play(Find(name), false, null, onComplete);

    /// <summary>Plays with a wrap mode other than the clip's own (a looping skeleton track, for example).</summary>
    public bool Play(string name, ClipWrap wrap, Action? onComplete = null) => Play(Find(name), false, wrap, onComplete);

    /// <summary>Plays the clip backwards from its end.</summary>
    public bool PlayReversed(string name, Action? onComplete = null) => Play(Find(name), true, null, onComplete);

    /// <summary>Plays the clip when the current one ends (at once when nothing plays).</summary>
    public bool PlayQueued(string name)
    {
        var clip = Find(name);
        if (clip == null) return false;
        if (!_playing) return Play(clip, false, null, null);
        _queue.Enqueue(clip);
        return true;
    }

    public int QueuedCount => _queue.Count;

    private KeyframeClip? Find(string name)
    {
        var c = GetClip(name);
        if (c == null) Log.Warning($"animation {Name}: no clip named \"{name}\"");
        return c;
    }

    private bool Play(KeyframeClip? clip, bool reversed, ClipWrap? wrap, Action? onComplete)
    {
        if (clip == null) return false;
        _current = clip;
        _wrap = wrap ?? clip.Wrap;
        _speed = reversed ? -1f : 1f;
        _time = reversed ? clip.Length : 0f;
        _playing = true;
        _finishedOnce = false;
        _onComplete = onComplete;
        SampleCurrent();
        return true;
    }

    /// <summary>Shows the clip at the given time and holds it there (nothing plays afterwards).</summary>
    public bool Sample(string name, float time)
    {
        var clip = Find(name);
        if (clip == null) return false;
        _current = clip;
        _playing = false;
        _queue.Clear();
        _onComplete = null;
        _time = Math.Clamp(time, 0, clip.Length);
        SampleCurrent();
        return true;
    }

    /// <summary>Shows the first frame of the clip (the current one when no name is given) and stops.</summary>
    public bool JumpToStart(string? name = null) => name != null ? Sample(name, 0) : _current != null && Sample(_current.Name, 0);

    /// <summary>Shows the last frame of the clip (the current one when no name is given) and stops.</summary>
    public bool JumpToEnd(string? name = null)
    {
        var clip = name != null ? Find(name) : _current;
        return clip != null && Sample(clip.Name, clip.Length);
    }

    /// <summary>Back to the start of the clip (or of the current clip); a playing clip goes on playing from there.</summary>
    public void Rewind(string? name = null)
    {
        if (_current == null) return;
        if (name != null && _current.Name != name) return;
        _time = _speed < 0 ? _current.Length : 0;
        _finishedOnce = false;
        SampleCurrent();
    }

    /// <summary>Stops everything; the pose stays where it is, the queue is emptied.</summary>
    public void Stop()
    {
        _playing = false;
        _queue.Clear();
        _onComplete = null;
    }

    public void Stop(string name)
    {
        if (_current?.Name == name) Stop();
    }

    public bool IsPlayingClip(string name) => _playing && _current?.Name == name;

    public float GetLength(string name) => GetClip(name)?.Length ?? 0f;

    public float PlayExclusive(string name)
    {
        Play(name);
        return GetLength(name);
    }

    private void SampleCurrent()
    {
        if (_current == null) return;
        if (!_resolved.TryGetValue(_current, out var list))
        {
            list = new List<Transform?>();
            _resolved[_current] = list;
        }
        _current.SampleOn(Transform, _time, list);
    }

    protected override void Update()
    {
        if (!_playing || _current == null) return;
        float dt = IgnoreTimeScale ? Quilmere.Engine.Time.UnscaledDeltaTime : Quilmere.Engine.Time.DeltaTime;
        Advance(dt);
    }

    internal void Advance(float dt)
    {
        var clip = _current!;
        float len = clip.Length;
        float prev = _time;
        _time += dt * _speed;
        bool ended = false;
        switch (_wrap)
        {
            case ClipWrap.Loop:
                if (len <= 0) { _time = 0; ended = true; break; }
                if (_time >= len || _time < 0)
                {
                    FireEvents(clip, prev, _speed > 0 ? len : 0);
                    _time = _speed > 0 ? _time % len : len + _time % len;
                    prev = _speed > 0 ? 0 : len;
                    if (_queue.Count > 0) { FinishAndNext(clip, len); return; }
                }
                break;
            case ClipWrap.PingPong:
                if (len <= 0) { _time = 0; break; }
                if (_time >= len) { _time = 2 * len - _time; _speed = -MathF.Abs(_speed); }
                else if (_time < 0) { _time = -_time; _speed = MathF.Abs(_speed); }
                _time = Math.Clamp(_time, 0, len);
                break;
            default:
                if (_speed > 0 ? _time >= len : _time <= 0)
                {
                    _time = _speed > 0 ? len : 0;
                    ended = true;
                }
                break;
        }
        FireEvents(clip, prev, _time);
        if (_current != clip) return; // an event switched clips
        SampleCurrent();
        if (!ended) return;
        if (_wrap == ClipWrap.ClampForever && _queue.Count == 0)
        {
            if (_finishedOnce) return;
            _finishedOnce = true;
            Finish(clip);
            return;
        }
        FinishAndNext(clip, len);
    }

    private void FinishAndNext(KeyframeClip clip, float len)
    {
        _playing = false;
        if (_wrap == ClipWrap.Loop) { _time = _speed > 0 ? len : 0; SampleCurrent(); }
        Finish(clip);
        if (!_playing && _queue.Count > 0) Play(_queue.Dequeue(), false, null, null);
    }

    private void Finish(KeyframeClip clip)
    {
        var cb = _onComplete;
        _onComplete = null;
        if (cb != null)
        {
            try { cb(); } catch (Exception e) { Log.Exception(e, "animation completion"); }
        }
        try { ClipFinished?.Invoke(clip.Name); } catch (Exception e) { Log.Exception(e, "animation completion"); }
    }

    private void FireEvents(KeyframeClip clip, float from, float to)
    {
        if (clip.Events.Count == 0) return;
        foreach (var (t, act) in clip.Events)
        {
            bool hit = to >= from ? (t > from && t <= to) || (t == 0 && from == 0 && to > 0) : (t < from && t >= to);
            if (!hit) continue;
            try { act(this); } catch (Exception e) { Log.Exception(e, "animation event"); }
        }
    }
}
