using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Quilmere.Engine;

/// <summary>
/// A real window on raylib. The game draws on a 720x1280 canvas texture that is letterboxed into the window.
/// The mouse acts as touch 0 and Escape as the back key. Only the thread that created it may call it.
/// </summary>
public sealed class WindowBackend : IBackend, IClipboardBackend
{
    private readonly RaylibRenderer _renderer;
    private readonly RaylibDevice _device = new();
    private RenderTexture2D _canvas;
    private bool _mouseDown;
    private Vector2 _lastMouse;
    private bool _disposed;

    /// <summary>True when an X or Wayland display is available; without one raylib would crash.</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public WindowBackend(string title, int width = 540, int height = 960)
    {
        if (!DisplayAvailable) throw new InvalidOperationException("no display: set DISPLAY (for example run under xvfb-run) or use --headless");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        // A mirrored UI object (scale x -1) turns its quads around; with culling on it would vanish.
        Rlgl.DisableBackfaceCulling();
        _canvas = Raylib.LoadRenderTexture(Screen.ReferenceWidth, Screen.ReferenceHeight);
        Raylib.SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);
        _renderer = new RaylibRenderer(_canvas);
    }

    public bool IsHeadless => false;
    public int WindowWidth => Raylib.GetScreenWidth();
    public int WindowHeight => Raylib.GetScreenHeight();
    public double RealTime => Raylib.GetTime();
    public IGraphicsDevice Graphics => _device;
    public bool CloseRequested => Raylib.WindowShouldClose();

    public float BeginFrame()
    {
        float dt = Raylib.GetFrameTime();
        return dt <= 0 ? 1f / 60f : dt;
    }

    private (float Scale, float OffX, float OffY) Letterbox()
    {
        float w = WindowWidth, h = WindowHeight;
        float s = MathF.Min(w / Screen.ReferenceWidth, h / Screen.ReferenceHeight);
        return (s, (w - Screen.ReferenceWidth * s) / 2f, (h - Screen.ReferenceHeight * s) / 2f);
    }

    /// <summary>Window pixel (y down) to canvas pixel (y up).</summary>
    public Vector2 WindowToCanvas(Vector2 p)
    {
        var (s, ox, oy) = Letterbox();
        return new Vector2((p.X - ox) / s, Screen.ReferenceHeight - (p.Y - oy) / s);
    }

    public void PollInput(InputFrame input, out bool focused, out bool minimised)
    {
        input.Touches.Clear();
        var pos = WindowToCanvas(Raylib.GetMousePosition());
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down || _mouseDown)
        {
            var phase = down && !_mouseDown ? TouchPhase.Began
                : !down ? TouchPhase.Ended
                : pos != _lastMouse ? TouchPhase.Moved : TouchPhase.Stationary;
            input.Touches.Add(new Touch { FingerId = 0, Position = pos, DeltaPosition = phase == TouchPhase.Began ? Vector2.Zero : pos - _lastMouse, Phase = phase });
        }
        _mouseDown = down;
        _lastMouse = pos;

        input.Down.Clear();
        foreach (var (ours, rl) in KeyMap)
        {
            if (Raylib.IsKeyDown(rl)) input.Down.Add(ours);
            if (Raylib.IsKeyPressed(rl)) input.Pressed.Add(ours);
            if (Raylib.IsKeyReleased(rl)) input.Released.Add(ours);
        }
        int ch;
        string typed = "";
        while ((ch = Raylib.GetCharPressed()) > 0) typed += char.ConvertFromUtf32(ch);
        input.Typed = typed;
        input.Wheel = Raylib.GetMouseWheelMove();
        input.Pointer = pos;
        focused = Raylib.IsWindowFocused();
        minimised = Raylib.IsWindowMinimized();
    }

    public IRenderer BeginDraw()
    {
        Raylib.BeginTextureMode(_canvas);
        _renderer.Begin();
        return _renderer;
    }

    public void EndDraw()
    {
        _renderer.End();
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(20, 16, 14, 255));
        var (s, ox, oy) = Letterbox();
        // Render textures are stored bottom-up: a negative source height draws them the right way up.
        Raylib.DrawTexturePro(_canvas.Texture,
            new Rectangle(0, 0, Screen.ReferenceWidth, -Screen.ReferenceHeight),
            new Rectangle(ox, oy, Screen.ReferenceWidth * s, Screen.ReferenceHeight * s),
            Vector2.Zero, 0, RlColor.White);
        Raylib.EndDrawing();
    }

    public bool SaveScreenshot(string path)
    {
        try
        {
            var image = Raylib.LoadImageFromTexture(_canvas.Texture);
            Raylib.ImageFlipVertical(ref image);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!ok) Log.Error("screenshot not written: " + path);
            return ok;
        }
        catch (Exception e)
        {
            Log.Exception(e, "screenshot");
            return false;
        }
    }

    public void SetClipboardText(string text) => Raylib.SetClipboardText(text);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _renderer.UnloadShaders();
        Raylib.UnloadRenderTexture(_canvas);
        Raylib.CloseWindow();
    }

    private static readonly (Key, KeyboardKey)[] KeyMap = BuildKeyMap();

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    private sealed class RaylibDevice : IGraphicsDevice
    {
        public unsafe object? CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
        {
            fixed (byte* p = rgba)
            {
                var img = new RlImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var tex = Raylib.LoadTextureFromImage(img);
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                return tex;
            }
        }

        public unsafe void UpdateTexture(object handle, int width, int height, ReadOnlySpan<byte> rgba)
        {
            fixed (byte* p = rgba) Raylib.UpdateTexture((Texture2D)handle, p);
        }

        public void DestroyTexture(object handle) => Raylib.UnloadTexture((Texture2D)handle);

        public object? CreateRenderTarget(int width, int height) => Raylib.LoadRenderTexture(width, height);

        public void DestroyRenderTarget(object handle) => Raylib.UnloadRenderTexture((RenderTexture2D)handle);

        public unsafe byte[] ReadRenderTarget(RenderTarget target)
        {
            if (target.Handle is not RenderTexture2D rt) return new byte[target.Width * target.Height * 4];
            var image = Raylib.LoadImageFromTexture(rt.Texture);
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            Raylib.UnloadImage(image);
            return bytes;
        }
    }
}

/// <summary>Draws into the canvas render texture. Canvas coordinates are y up; raylib's are y down.</summary>
internal sealed class RaylibRenderer : IRenderer
{
    private readonly RenderTexture2D _canvas;
    private readonly Stack<RectF> _clips = new();
    private readonly Stack<RenderTexture2D> _targets = new();
    private int _height = Screen.ReferenceHeight;
    private int _width = Screen.ReferenceWidth;

    public RaylibRenderer(RenderTexture2D canvas) => _canvas = canvas;

    public int Width => _width;
    public int Height => _height;

    public void Begin()
    {
        _clips.Clear();
        _targets.Clear();
        _width = Screen.ReferenceWidth;
        _height = Screen.ReferenceHeight;
    }

    public void End()
    {
        if (_shaderOn) SetMaterial(null);
        if (_clips.Count > 0) Raylib.EndScissorMode();
        _clips.Clear();
    }

    public void Clear(Color color) => Raylib.ClearBackground(ToRl(color));

    private static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void DrawQuad(Texture? texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, RectF uv, Color color)
    {
        var c = ToRl(color);
        Rlgl.SetTexture(TextureId(texture));
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Counter-clockwise on screen: top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(tl.X, _height - tl.Y);
        Rlgl.TexCoord2f(uv.X, uv.YMax); Rlgl.Vertex2f(bl.X, _height - bl.Y);
        Rlgl.TexCoord2f(uv.XMax, uv.YMax); Rlgl.Vertex2f(br.X, _height - br.Y);
        Rlgl.TexCoord2f(uv.XMax, uv.Y); Rlgl.Vertex2f(tr.X, _height - tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices)
    {
        // rlgl drops the texture of a batch whose draw mode changes, so triangles go out as quads with the last
        // corner doubled, in the same mode as every other draw.
        Rlgl.SetTexture(TextureId(texture));
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 2 < vertices.Length; i += 3)
        {
            // Screen y flips, so swap two vertices to keep the winding raylib culls by.
            Emit(vertices[i]); Emit(vertices[i + 2]); Emit(vertices[i + 1]); Emit(vertices[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Emit(in Vertex v)
    {
        var c = ToRl(v.Color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, _height - v.Position.Y);
    }

    private static uint TextureId(Texture? t) =>
        t?.Handle is Texture2D tex ? tex.Id : Rlgl.GetTextureIdDefault();

    public void PushClip(RectF rect)
    {
        var r = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(r);
        ApplyClip(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    private void ApplyClip(RectF r)
    {
        Raylib.EndScissorMode();
        // Scissor takes the top-left corner in y-down pixels.
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(_height - r.YMax), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    public void BeginTarget(RenderTarget target, Color clear)
    {
        if (target.Handle is not RenderTexture2D rt) return;
        Raylib.EndTextureMode();
        _targets.Push(rt);
        Raylib.BeginTextureMode(rt);
        _width = target.Width;
        _height = target.Height;
        Raylib.ClearBackground(ToRl(clear));
    }

    public void EndTarget()
    {
        if (_targets.Count == 0) return;
        Raylib.EndTextureMode();
        _targets.Pop();
        var back = _targets.Count > 0 ? _targets.Peek() : _canvas;
        Raylib.BeginTextureMode(back);
        _width = back.Texture.Width;
        _height = back.Texture.Height;
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
    }

    private readonly Dictionary<string, Shader?> _shaders = new(StringComparer.Ordinal);
    private readonly Dictionary<(uint, string), int> _locations = new();
    private bool _shaderOn;

    /// <summary>
    /// Draws that follow use the material's shader with its parameters; unknown shaders and null draw plainly.
    /// The batch is flushed first so parameters never leak onto earlier draws.
    /// </summary>
    public void SetMaterial(Material? material)
    {
        Rlgl.DrawRenderBatchActive();
        if (material == null || GetShader(material.Shader) is not { } sh)
        {
            if (_shaderOn) Raylib.EndShaderMode();
            _shaderOn = false;
            return;
        }
        Raylib.BeginShaderMode(sh);
        _shaderOn = true;
        SetFloat(sh, "_Time", (float)Raylib.GetTime());
        foreach (var kv in material.Floats) SetFloat(sh, kv.Key, kv.Value);
        foreach (var kv in material.Vectors)
        {
            int loc = Location(sh, kv.Key);
            if (loc >= 0) Raylib.SetShaderValue(sh, loc, kv.Value, ShaderUniformDataType.Vec4);
        }
        foreach (var kv in material.Textures)
        {
            int loc = Location(sh, kv.Key);
            if (loc < 0) continue;
            var tex = kv.Value?.Handle is Texture2D t ? t : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetShaderValueTexture(sh, loc, tex);
        }
    }

    private void SetFloat(Shader sh, string name, float v)
    {
        int loc = Location(sh, name);
        if (loc >= 0) Raylib.SetShaderValue(sh, loc, v, ShaderUniformDataType.Float);
    }

    private int Location(Shader sh, string name)
    {
        if (!_locations.TryGetValue((sh.Id, name), out int loc))
        {
            loc = Raylib.GetShaderLocation(sh, name);
            _locations[(sh.Id, name)] = loc;
        }
        return loc;
    }

    private unsafe Shader? GetShader(string name)
    {
        if (_shaders.TryGetValue(name, out var cached)) return cached;
        Shader? result = null;
        var src = Shaders.FragmentSource(name);
        if (src != null)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(src + "\0");
            Shader sh;
            fixed (byte* p = bytes) sh = Raylib.LoadShaderFromMemory((sbyte*)null, (sbyte*)p);
            if (sh.Id == 0 || sh.Id == Rlgl.GetShaderIdDefault()) Log.Warning($"shader \"{name}\" did not compile; it draws as the default");
            else result = sh;
        }
        _shaders[name] = result;
        return result;
    }

    internal void UnloadShaders()
    {
        foreach (var sh in _shaders.Values) if (sh is { } s) Raylib.UnloadShader(s);
        _shaders.Clear();
        _locations.Clear();
    }
}
