using System.Numerics;

namespace Quilmere.Engine;

/// <summary>
/// Steps frames with a fixed delta, takes scripted touches and keys, and records what was drawn.
/// Nothing here touches a display, so it runs on any thread and any machine.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly RecordingRenderer _renderer = new();
    private readonly HeadlessDevice _device = new();
    private readonly List<Touch> _active = new();
    private readonly List<(int Id, Vector2 Pos, TouchPhase Phase)> _pendingTouches = new();
    private readonly HashSet<Key> _down = new();
    private readonly List<(Key Key, bool Down)> _pendingKeys = new();
    private string _typed = "";
    private float _wheel;
    private Vector2 _pointer;
    private double _realTime;

    public HeadlessBackend(float frameDelta = 1f / 60f) => FrameDelta = frameDelta;

    /// <summary>Seconds each frame lasts; tests may change it between frames.</summary>
    public float FrameDelta { get; set; }

    public bool IsHeadless => true;
    public int WindowWidth { get; set; } = Screen.ReferenceWidth;
    public int WindowHeight { get; set; } = Screen.ReferenceHeight;
    public double RealTime => _realTime;
    public IGraphicsDevice Graphics => _device;
    public bool CloseRequested { get; set; }
    public bool Focused { get; set; } = true;
    public bool Minimised { get; set; }

    /// <summary>The draw calls of the last finished frame.</summary>
    public IReadOnlyList<DrawRecord> LastFrame => _renderer.Last;

    /// <summary>The recording surface (tests set its pixel scale).</summary>
    public RecordingRenderer Renderer => _renderer;

    /// <summary>The materials set during the last finished frame, with their parameters as they were then.</summary>
    public IReadOnlyList<MaterialRecord> LastMaterials => _renderer.LastMaterials;

    public float BeginFrame()
    {
        _realTime += FrameDelta;
        return FrameDelta;
    }

    /// <summary>Moves real time on without a frame (a slow frame, or time spent in the background).</summary>
    public void AdvanceRealTime(double seconds) => _realTime += seconds;

    public void TouchDown(Vector2 canvasPos, int id = 0) => _pendingTouches.Add((id, canvasPos, TouchPhase.Began));
    public void TouchMove(Vector2 canvasPos, int id = 0) => _pendingTouches.Add((id, canvasPos, TouchPhase.Moved));
    public void TouchUp(Vector2 canvasPos, int id = 0) => _pendingTouches.Add((id, canvasPos, TouchPhase.Ended));
    public void KeyDown(Key k) => _pendingKeys.Add((k, true));
    public void KeyUp(Key k) => _pendingKeys.Add((k, false));
    public void PressKey(Key k) { KeyDown(k); KeyUp(k); }
    public void Type(string text) => _typed += text;
    public void Scroll(float amount) => _wheel += amount;

    /// <summary>Moves the mouse without pressing (wheel scrolling targets what is under it).</summary>
    public void MoveMouse(Vector2 canvasPos) => _pointer = canvasPos;

    public void PollInput(InputFrame input, out bool focused, out bool minimised)
    {
        // Ended touches of the last frame are gone; the rest stand still unless moved.
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var t = _active[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { _active.RemoveAt(i); continue; }
            t.Phase = TouchPhase.Stationary;
            t.DeltaPosition = Vector2.Zero;
            _active[i] = t;
        }
        // One change per finger per frame, as a real device reports it.
        for (int p = 0; p < _pendingTouches.Count; p++)
        {
            var (id, pos, phase) = _pendingTouches[p];
            int idx = _active.FindIndex(t => t.FingerId == id);
            if (idx >= 0 && _active[idx].Phase != TouchPhase.Stationary) continue;
            _pendingTouches.RemoveAt(p--);
            if (phase == TouchPhase.Began)
            {
                if (idx >= 0) _active.RemoveAt(idx);
                _active.Add(new Touch { FingerId = id, Position = pos, Phase = TouchPhase.Began });
            }
            else if (idx >= 0)
            {
                var t = _active[idx];
                t.DeltaPosition = pos - t.Position;
                t.Position = pos;
                t.Phase = phase;
                _active[idx] = t;
            }
        }
        input.Touches.Clear();
        input.Touches.AddRange(_active);
        if (_active.Count > 0) _pointer = _active[0].Position;
        input.Pointer = _pointer;

        foreach (var (k, down) in _pendingKeys)
        {
            if (down) { if (_down.Add(k)) input.Pressed.Add(k); }
            else if (_down.Remove(k)) input.Released.Add(k);
        }
        _pendingKeys.Clear();
        input.Down.Clear();
        foreach (var k in _down) input.Down.Add(k);
        input.Typed = _typed;
        _typed = "";
        input.Wheel = _wheel;
        _wheel = 0;
        focused = Focused;
        minimised = Minimised;
    }

    public IRenderer BeginDraw()
    {
        _renderer.Begin();
        return _renderer;
    }

    public void EndDraw() => _renderer.End();

    public IRenderer? OffscreenRenderer => _renderer;

    public bool SaveScreenshot(string path)
    {
        Log.Warning("headless: no picture to save for " + path);
        return false;
    }

    public void Dispose() { }

    private sealed class HeadlessDevice : IGraphicsDevice
    {
        private int _next;
        public object? CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool mipmaps) => ++_next;
        public void UpdateTexture(object handle, int width, int height, ReadOnlySpan<byte> rgba) { }
        public object? CreateAlphaTexture(int width, int height) => ++_next;
        public void UpdateAlphaRows(object handle, int width, int y, int rows, ReadOnlySpan<byte> alpha) { }
        public byte[]? ReadTexture(object handle, int width, int height) => null;
        public void DestroyTexture(object handle) { }
        public object? CreateRenderTarget(int width, int height) => ++_next;
        public void DestroyRenderTarget(object handle) { }
        public byte[] ReadRenderTarget(RenderTarget target) => new byte[target.Width * target.Height * 4];
    }
}

/// <summary>Keeps the draw calls of a frame instead of drawing them.</summary>
public sealed class RecordingRenderer : IRenderer
{
    private List<DrawRecord> _current = new();
    private List<DrawRecord> _last = new();
    private List<MaterialRecord> _currentMaterials = new();
    private List<MaterialRecord> _lastMaterials = new();
    private readonly Stack<RectF> _clips = new();
    private Material? _material;

    public int Width => Screen.ReferenceWidth;
    public int Height => Screen.ReferenceHeight;

    /// <summary>Device pixels per canvas unit the recorded frame pretends to draw at (tests of text sizing set it).</summary>
    public float PixelScale { get; set; } = 1f;
    public IReadOnlyList<DrawRecord> Last => _last;
    public IReadOnlyList<MaterialRecord> LastMaterials => _lastMaterials;

    /// <summary>When off, calls are counted but not kept (benchmarks).</summary>
    public bool Keep { get; set; } = true;

    public void Begin()
    {
        _current.Clear();
        _currentMaterials.Clear();
        _clips.Clear();
        _material = null;
    }

    public void End()
    {
        (_last, _current) = (_current, _last);
        (_lastMaterials, _currentMaterials) = (_currentMaterials, _lastMaterials);
    }

    private void Add(in DrawRecord r)
    {
        if (Keep) _current.Add(r);
    }

    public void Clear(Color color) => Add(new DrawRecord("clear", null, default, default, color, 0, null));

    public void DrawQuad(Texture? texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, RectF uv, Color color) =>
        Add(new DrawRecord("quad", texture?.Name, bl, tr, color, 4, _material?.Shader));

    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices)
    {
        if (vertices.Length == 0) return;
        Vector2 min = vertices[0].Position, max = min;
        foreach (var v in vertices) { min = Vector2.Min(min, v.Position); max = Vector2.Max(max, v.Position); }
        Add(new DrawRecord("triangles", texture?.Name, min, max, vertices[0].Color, vertices.Length, _material?.Shader));
    }

    public void PushClip(RectF rect)
    {
        var r = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(r);
        Add(new DrawRecord("clip", null, new Vector2(r.X, r.Y), new Vector2(r.XMax, r.YMax), Color.Clear, 0, null));
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
        Add(new DrawRecord("unclip", null, default, default, Color.Clear, 0, null));
    }

    public RectF? CurrentClip => _clips.Count > 0 ? _clips.Peek() : null;

    public void BeginTarget(RenderTarget target, Color clear) => Add(new DrawRecord("target", null, default, new Vector2(target.Width, target.Height), clear, 0, null));
    public void BeginTarget(RenderTarget target, Color clear, RectF view) => Add(new DrawRecord("target", null, new Vector2(view.X, view.Y), new Vector2(target.Width, target.Height), clear, 0, null));
    public void EndTarget() => Add(new DrawRecord("endtarget", null, default, default, Color.Clear, 0, null));
    public void SetMaterial(Material? material)
    {
        _material = material;
        if (material != null && Keep) _currentMaterials.Add(MaterialRecord.Of(material));
    }
}

/// <summary>A material as it was set on the headless renderer: shader name and a copy of its parameters.</summary>
public sealed record MaterialRecord(string Shader, IReadOnlyDictionary<string, float> Floats,
    IReadOnlyDictionary<string, System.Numerics.Vector4> Vectors, IReadOnlyDictionary<string, string?> Textures)
{
    public static MaterialRecord Of(Material m) => new(m.Shader, new Dictionary<string, float>(m.Floats),
        new Dictionary<string, System.Numerics.Vector4>(m.Vectors), m.Textures.ToDictionary(kv => kv.Key, kv => kv.Value?.Name));
}
