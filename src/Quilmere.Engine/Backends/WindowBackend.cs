/*
 * Opens a raylib window, reads its mouse and keys into the engine's input, and shows each frame
 * through an intermediate texture. BeginDraw binds that texture and hands out RaylibRenderer,
 * which maps canvas units to device pixels; EndDraw then copies the texture to the window. The
 * renderer keeps stacks of clips and render targets, so inner ones narrow or redirect drawing
 * until they are popped. RaylibDevice creates, fills and reads back the textures whose handles the
 * renderer draws with. Mouse positions, drawing and screenshots share one Letterbox formula, so a
 * change to it moves all three together.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Quilmere.Engine;

/// <summary>
/// A real window on raylib. The 720x1280 reference canvas is letterboxed into the window and drawn at the window's
/// own pixel size (a frame texture as large as the window, copied 1:1), so text and pictures are sampled at the size
/// they are shown. The mouse acts as touch 0 and Escape as the back key. Only the thread that created it may call it.
/// </summary>
public sealed class WindowBackend : IBackend, IClipboardBackend
{
    private readonly RaylibRenderer _renderer;
    private readonly RaylibDevice _device = new();
    /// <summary>
    /// An Id of 0 means that no frame texture is loaded yet; _frameW and _frameH hold the size it
    /// was made with.
    /// </summary>
    private RenderTexture2D _frame;
    private int _frameW, _frameH;
    /// <summary>
    /// Button state and canvas position from the previous poll; PollInput derives the touch phase
    /// and the delta by comparing with them.
    /// </summary>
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
        // raylib reads these flags while it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        // raylib closes on Escape by default; without this the back key would also set
        // CloseRequested.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        // A mirrored UI object (scale x -1) turns its quads around; with culling on it would vanish.
        Rlgl.DisableBackfaceCulling();
        _renderer = new RaylibRenderer();
        EnsureFrame();
    }

    /// <summary>When set, screenshots keep the window's pixel size instead of the 720x1280 reference size.</summary>
    public bool ScreenshotAtWindowSize { get; set; }

    /// <summary>
    /// Reloads the frame texture only when the drawable size has changed. It must run while the
    /// texture is not bound, because it may unload it.
    /// </summary>
    private void EnsureFrame()
    {
        // A window with no drawable area would ask for an empty texture, so each side is at least
        // 1.
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        if (w == _frameW && h == _frameH && _frame.Id != 0) return;
        if (_frame.Id != 0) Raylib.UnloadRenderTexture(_frame);
        _frame = Raylib.LoadRenderTexture(w, h);
        // The frame is copied pixel for pixel, so filtering could only blur it.
        Raylib.SetTextureFilter(_frame.Texture, TextureFilter.Point);
        _frameW = w;
        _frameH = h;
    }

    public bool IsHeadless => false;
    public int WindowWidth => Raylib.GetScreenWidth();
    public int WindowHeight => Raylib.GetScreenHeight();
    public double RealTime => Raylib.GetTime();
    public IGraphicsDevice Graphics => _device;
    public bool CloseRequested => Raylib.WindowShouldClose();

    public float BeginFrame()
    {
        // This is the length of the previous frame; the wait itself happens in EndDrawing. Before
        // the first frame has ended it is 0, which is replaced by one sixtieth so that time moves
        // on.
        float dt = Raylib.GetFrameTime();
        return dt <= 0 ? 1f / 60f : dt;
    }

    private (float Scale, float OffX, float OffY) Letterbox() => Letterbox(WindowWidth, WindowHeight);

    /// <summary>
    /// Fits the whole canvas by the tighter side and centres it. A 1000x1280 window gives scale
    /// min(1.39, 1) = 1, OffX = (1000 - 720) / 2 = 140 and OffY = 0; 540x960 gives 0.75 with no
    /// bars.
    /// </summary>
    internal static (float Scale, float OffX, float OffY) Letterbox(float w, float h)
    {
        float s = MathF.Min(w / Screen.ReferenceWidth, h / Screen.ReferenceHeight);
        return (s, (w - Screen.ReferenceWidth * s) / 2f, (h - Screen.ReferenceHeight * s) / 2f);
    }

    /// <summary>Window pixel (y down) to canvas pixel (y up).</summary>
    public Vector2 WindowToCanvas(Vector2 p)
    {
        // Uses the window size, the unit of raylib's mouse positions, not the frame's pixel size.
        // In a 1000x1280 window, (140, 1280) becomes (0, 0), the canvas's bottom left. Points over
        // the bars are not clamped and fall outside the canvas.
        var (s, ox, oy) = Letterbox();
        return new Vector2((p.X - ox) / s, Screen.ReferenceHeight - (p.Y - oy) / s);
    }

    public void PollInput(InputFrame input, out bool focused, out bool minimised)
    {
        input.Touches.Clear();
        var pos = WindowToCanvas(Raylib.GetMousePosition());
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // The touch is reported while the button is held and for one poll after release, so that
        // Ended reaches the listeners.
        if (down || _mouseDown)
        {
            var phase = down && !_mouseDown ? TouchPhase.Began
                : !down ? TouchPhase.Ended
                : pos != _lastMouse ? TouchPhase.Moved : TouchPhase.Stationary;
            // A new touch has no delta: the last position may come from hovering and would look
            // like a sudden drag.
            input.Touches.Add(new Touch { FingerId = 0, Position = pos, DeltaPosition = phase == TouchPhase.Began ? Vector2.Zero : pos - _lastMouse, Phase = phase });
        }
        // Both are stored even when no button is down, so the next poll compares with the latest
        // state.
        _mouseDown = down;
        _lastMouse = pos;

        // Down is rebuilt on each poll, while Pressed and Released are only added to here.
        input.Down.Clear();
        foreach (var (ours, rl) in KeyMap)
        {
            if (Raylib.IsKeyDown(rl)) input.Down.Add(ours);
            if (Raylib.IsKeyPressed(rl)) input.Pressed.Add(ours);
            if (Raylib.IsKeyReleased(rl)) input.Released.Add(ours);
        }
        // raylib queues typed characters and returns 0 when the queue is empty, so several keys in
        // one frame are all kept. A code point above U+FFFF becomes two chars.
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
        // The size is checked before the texture is bound, so a resize takes effect from this
        // frame on.
        EnsureFrame();
        Raylib.BeginTextureMode(_frame);
        // This paints the whole frame, bars included; the renderer's own Clear covers only the
        // canvas area outside render targets.
        Raylib.ClearBackground(LetterboxColor);
        var (s, ox, oy) = Letterbox(_frameW, _frameH);
        _renderer.Begin(_frame, s, ox, oy);
        return _renderer;
    }

    private static readonly RlColor LetterboxColor = new(20, 16, 14, 255);

    public IRenderer? OffscreenRenderer => _renderer;

    public void EndDraw()
    {
        // The renderer ends its shader and scissor first, while the frame texture is still bound,
        // so that neither affects the copy to the window.
        _renderer.End();
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        // Render textures are stored bottom-up: a negative source height draws them the right way up.
        Raylib.DrawTextureRec(_frame.Texture, new Rectangle(0, 0, _frameW, -_frameH), Vector2.Zero, RlColor.White);
        Raylib.EndDrawing();
    }

    /// <summary>Writes the last frame as a PNG: the canvas area at 720x1280 unless <paramref name="windowSize"/>.</summary>
    public bool SaveScreenshot(string path, bool windowSize)
    {
        try
        {
            // The picture comes from the frame texture, not from the window, and is stored
            // bottom-up, hence the flip before cropping.
            var image = Raylib.LoadImageFromTexture(_frame.Texture);
            Raylib.ImageFlipVertical(ref image);
            var (s, ox, oy) = Letterbox(_frameW, _frameH);
            var area = new Rectangle(MathF.Round(ox), MathF.Round(oy), MathF.Round(Screen.ReferenceWidth * s), MathF.Round(Screen.ReferenceHeight * s));
            // Cuts off the bars if there are any. A 1000x1280 frame is cropped to 720x1280
            // starting at x = 140; a 540x960 frame has no bars and goes on uncropped to the
            // resize.
            if (area.Width >= 1 && area.Height >= 1 && (area.Width < _frameW || area.Height < _frameH)) Raylib.ImageCrop(ref image, area);
            if (!windowSize && (image.Width != Screen.ReferenceWidth || image.Height != Screen.ReferenceHeight))
                Raylib.ImageResize(ref image, Screen.ReferenceWidth, Screen.ReferenceHeight);
            // Relative paths are made full first, so a bare file name also yields a folder to
            // create.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!ok) Log.Error("screenshot not written: " + path);
            return ok;
        }
        catch (Exception e)
        {
            // Exceptions are logged and turned into false, so a failed screenshot does not end the
            // game.
            Log.Exception(e, "screenshot");
            return false;
        }
    }

    public bool SaveScreenshot(string path) => SaveScreenshot(path, ScreenshotAtWindowSize);

    /// <summary>Resizes the window (tests and tools; the player resizes it by hand).</summary>
    public void SetWindowSize(int width, int height) => Raylib.SetWindowSize(width, height);

    public void SetClipboardText(string text) => Raylib.SetClipboardText(text);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Shaders and textures belong to the window's graphics context, so they are released
        // before CloseWindow destroys it.
        _renderer.UnloadShaders();
        if (_frame.Id != 0) Raylib.UnloadRenderTexture(_frame);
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
        // Adding an offset needs both enums to number letters, digits and function keys
        // consecutively in the same order. For example, i = 25 must give Z on both sides.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    private sealed class RaylibDevice : IGraphicsDevice
    {
        public unsafe object? CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool mipmaps)
        {
            // A 1x1 picture has no smaller level, so it takes the single-level path even when
            // mipmaps are asked for.
            if (!mipmaps || (width == 1 && height == 1))
            {
                fixed (byte* p = rgba)
                {
                    var img = new RlImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    var flat = Raylib.LoadTextureFromImage(img);
                    Raylib.SetTextureFilter(flat, TextureFilter.Bilinear);
                    return flat;
                }
            }
            // The levels are built here and uploaded together: a software GL driver takes ten times as long to
            // generate them itself. The chain lives in the C heap and is given back at once.
            using var chain = DecodedPicture.WithLevels(rgba, width, height);
            // The chain is disposed only after this call returns, so its memory is still valid
            // during the upload.
            return CreateTexture(width, height, chain.Span, chain.Levels);
        }

        /// <summary>
        /// Uploads a picture whose mipmap levels are already built and lie one after another,
        /// largest first.
        /// </summary>
        public unsafe object? CreateTexture(int width, int height, ReadOnlySpan<byte> levels, int levelCount)
        {
            // With one level, only the first width * height * 4 bytes are used; passing false
            // leads to the flat path, so the overloads do not call each other endlessly.
            if (levelCount <= 1) return CreateTexture(width, height, levels[..(width * height * 4)], false);
            // The upload reads through a bare pointer that carries no length, so a partial chain
            // or a short span has to be refused before it.
            if (levelCount != MipChain.LevelCount(width, height) || levels.Length < MipChain.ByteLength(width, height))
                throw new ArgumentException("mipmap levels missing", nameof(levels));
            fixed (byte* p = levels)
            {
                uint id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, levelCount);
                var tex = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levelCount, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                return tex;
            }
        }

        /// <summary>
        /// The span must cover the full size of the existing texture, since raylib takes the size
        /// from the handle and reads that much from the pointer.
        /// </summary>
        public unsafe void UpdateTexture(object handle, int width, int height, ReadOnlySpan<byte> rgba)
        {
            var tex = (Texture2D)handle;
            fixed (byte* p = rgba) Raylib.UpdateTexture(tex, p);
            // Only the largest level was replaced; without this, the picture drawn small would
            // still show the old content.
            if (tex.Mipmaps > 1) Raylib.GenTextureMipmaps(ref tex);
        }

        // Glyph coverage goes up as grey+alpha (white, alpha = coverage), in bands through one small reused buffer.
        private byte[] _band = [];

        public unsafe object? CreateAlphaTexture(int width, int height)
        {
            // A null pointer reserves storage without filling it, so texels have no defined
            // content until UpdateAlphaRows writes them.
            uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedGrayAlpha, 1);
            if (id == 0) return null;
            var tex = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }

        /// <summary>
        /// Replaces whole rows starting at row y. The alpha span holds one byte per texel, with its
        /// first row going to row y, and must contain rows * width bytes or Slice throws.
        /// </summary>
        public unsafe void UpdateAlphaRows(object handle, int width, int y, int rows, ReadOnlySpan<byte> alpha)
        {
            var tex = (Texture2D)handle;
            // Rows per upload, chosen to keep a band near 65536 texels. Width 1024 gives 64 rows,
            // so 100 rows go up as 64 and then 36; a width above 65536 still gets one row.
            int band = Math.Max(1, 65536 / width);
            // Two bytes per texel. The buffer only grows and is kept for later calls, so its tail
            // may hold old data beyond the n rows being uploaded.
            if (_band.Length < band * width * 2) _band = new byte[band * width * 2];
            for (int r0 = 0; r0 < rows; r0 += band)
            {
                int n = Math.Min(band, rows - r0);
                var src = alpha.Slice(r0 * width, n * width);
                for (int i = 0; i < src.Length; i++) { _band[2 * i] = 255; _band[2 * i + 1] = src[i]; }
                fixed (byte* p = _band) Raylib.UpdateTextureRec(tex, new Rectangle(0, y + r0, width, n), p);
            }
        }

        /// <summary>
        /// Returns RGBA bytes, or null when the texture cannot be read back or its size differs
        /// from the one asked for.
        /// </summary>
        public unsafe byte[]? ReadTexture(object handle, int width, int height)
        {
            var image = Raylib.LoadImageFromTexture((Texture2D)handle);
            try
            {
                if (image.Data == null) return null;
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var bytes = new byte[image.Width * image.Height * 4];
                if (bytes.Length != width * height * 4) return null;
                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
                return bytes;
            }
            finally { Raylib.UnloadImage(image); }
        }

        public void DestroyTexture(object handle) => Raylib.UnloadTexture((Texture2D)handle);

        public object? CreateRenderTarget(int width, int height) => Raylib.LoadRenderTexture(width, height);

        public void DestroyRenderTarget(object handle) => Raylib.UnloadRenderTexture((RenderTexture2D)handle);

        public unsafe byte[] ReadRenderTarget(RenderTarget target)
        {
            // Without a raylib texture behind it, the target reads as zero bytes of the expected
            // length, so callers need no null check.
            if (target.Handle is not RenderTexture2D rt) return new byte[target.Width * target.Height * 4];
            var image = Raylib.LoadImageFromTexture(rt.Texture);
            // Render textures are stored bottom-up; after the flip the first row of the result is
            // the top one.
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            Raylib.UnloadImage(image);
            return bytes;
        }
    }
}

/// <summary>
/// Draws canvas coordinates (y up) into the window's frame texture at the window's scale, letterboxed; inside a
/// render target, 1:1 into the target. Device position: X = offX + x * scale, Y = offY - y * scale (y down).
/// </summary>
internal sealed class RaylibRenderer : IRenderer
{
    /// <summary>
    /// Clips in canvas units, each already cut to the ones below it, so the top entry alone is the
    /// effective clip.
    /// </summary>
    private readonly Stack<RectF> _clips = new();
    /// <summary>
    /// The top entry is the bound target. Size and view are stored so that an outer target's
    /// mapping can be worked out again when an inner one ends.
    /// </summary>
    private readonly Stack<(RenderTexture2D Rt, int W, int H, RectF View)> _targets = new();
    private RenderTexture2D _frame;
    /// <summary>
    /// The frame's mapping is kept apart from the active one below, so it survives while a target
    /// is in use.
    /// </summary>
    private float _frameScale = 1, _frameOffX, _frameOffY;
    /// <summary>
    /// The active mapping that vertices and clips go through. The two scales differ only when a
    /// target's view has other proportions than the target.
    /// </summary>
    private float _scale = 1, _scaleY = 1, _offX, _offY;
    private bool _inFrame;
    private int _height = Screen.ReferenceHeight;
    private int _width = Screen.ReferenceWidth;

    public int Width => _width;
    public int Height => _height;
    public float PixelScale => MathF.Max(_scale, _scaleY);

    public void Begin(RenderTexture2D frame, float scale, float letterboxX, float letterboxY)
    {
        _clips.Clear();
        _targets.Clear();
        _frame = frame;
        _frameScale = scale;
        _frameOffX = letterboxX;
        // Device y of the canvas's bottom edge, because canvas y counts upwards. At scale 0.75
        // with no bars it is 960, so canvas y 0 lands at 960 and 1280 lands at 0.
        _frameOffY = letterboxY + Screen.ReferenceHeight * scale;
        _inFrame = true;
        UseFrameMapping();
    }

    private void UseFrameMapping()
    {
        _width = Screen.ReferenceWidth;
        _height = Screen.ReferenceHeight;
        _scale = _scaleY = _frameScale;
        _offX = _frameOffX;
        _offY = _frameOffY;
    }

    public void End()
    {
        if (_shaderOn) SetMaterial(null);
        // Clips still open here would leave the scissor on and cut the copy to the window.
        if (_clips.Count > 0) Raylib.EndScissorMode();
        _clips.Clear();
        _inFrame = false;
    }

    public void Clear(Color color)
    {
        if (_targets.Count > 0) { Raylib.ClearBackground(ToRl(color)); return; }
        // The frame keeps its letterbox bars: only the canvas area takes the colour.
        Rlgl.DrawRenderBatchActive();
        var c = ToRl(color);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        // Rectangles start at their top left, while _offY marks the canvas's bottom, so the scaled
        // canvas height is taken off.
        Raylib.DrawRectangleRec(new Rectangle(_offX, _offY - Screen.ReferenceHeight * _scale, Screen.ReferenceWidth * _scale, Screen.ReferenceHeight * _scale), c);
        Raylib.EndBlendMode();
    }

    private static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private void V(Vector2 p) => Rlgl.Vertex2f(_offX + p.X * _scale, _offY - p.Y * _scaleY);

    public void DrawQuad(Texture? texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, RectF uv, Color color)
    {
        var c = ToRl(color);
        Rlgl.SetTexture(TextureId(texture));
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Counter-clockwise on screen: top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f(uv.X, uv.Y); V(tl);
        Rlgl.TexCoord2f(uv.X, uv.YMax); V(bl);
        Rlgl.TexCoord2f(uv.XMax, uv.YMax); V(br);
        Rlgl.TexCoord2f(uv.XMax, uv.Y); V(tr);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices)
    {
        // rlgl drops the texture of a batch whose draw mode changes, so triangles go out as quads with the last
        // corner doubled, in the same mode as every other draw.
        Rlgl.SetTexture(TextureId(texture));
        Rlgl.Begin(DrawMode.Quads);
        // Works on whole triples; one or two vertices left at the end are not drawn, so 7 vertices
        // give 2 triangles.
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
        V(v.Position);
    }

    /// <summary>
    /// Without a texture, raylib's default white one is used, which leaves the vertex colour
    /// unchanged.
    /// </summary>
    private static uint TextureId(Texture? t) =>
        t?.Handle is Texture2D tex ? tex.Id : Rlgl.GetTextureIdDefault();

    /// <summary>
    /// Cutting to the parent means a nested clip can shrink the visible area but never widen it.
    /// </summary>
    public void PushClip(RectF rect)
    {
        var r = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(r);
        ApplyClip(r);
    }

    public void PopClip()
    {
        // A pop without a matching push is ignored.
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    private void ApplyClip(RectF r)
    {
        Raylib.EndScissorMode();
        // Scissor takes the top-left corner in y-down device pixels.
        float x0 = _offX + r.X * _scale, x1 = _offX + r.XMax * _scale;
        float y0 = _offY - r.YMax * _scaleY, y1 = _offY - r.Y * _scaleY;
        // Edges are rounded outwards so that partly covered pixels stay visible: 10.4 to 20.2
        // starts at 10 with size 21 - 10 = 11. An inverted rectangle gets size 0 and hides
        // everything.
        int ix = (int)MathF.Floor(x0), iy = (int)MathF.Floor(y0);
        Raylib.BeginScissorMode(ix, iy, Math.Max(0, (int)MathF.Ceiling(x1) - ix), Math.Max(0, (int)MathF.Ceiling(y1) - iy));
    }

    public void BeginTarget(RenderTarget target, Color clear) => BeginTarget(target, clear, new RectF(0, 0, target.Width, target.Height));

    public void BeginTarget(RenderTarget target, Color clear, RectF view)
    {
        // A handle of another kind or an empty view leaves the state untouched; the view test also
        // keeps UseTargetMapping from dividing by zero.
        if (target.Handle is not RenderTexture2D rt || view.Width <= 0 || view.Height <= 0) return;
        // raylib's texture modes do not nest. Ending the current one also flushes pending draws
        // into the surface they were meant for.
        Raylib.EndTextureMode();
        _targets.Push((rt, target.Width, target.Height, view));
        Raylib.BeginTextureMode(rt);
        UseTargetMapping(target.Width, target.Height, view);
        Raylib.ClearBackground(ToRl(clear));
    }

    /// <summary>
    /// Stretches the view over the whole target. For view (100, 200, 50, 50) in a 100x100 target
    /// the scales are 2, _offX is -200 and _offY is 100 + 400 = 500, so canvas (100, 200) lands at
    /// (0, 100), the bottom left.
    /// </summary>
    private void UseTargetMapping(int w, int h, RectF view)
    {
        _width = w;
        _height = h;
        _scale = w / view.Width;
        _scaleY = h / view.Height;
        _offX = -view.X * _scale;
        _offY = h + view.Y * _scaleY;
    }

    public void EndTarget()
    {
        if (_targets.Count == 0) return;
        Raylib.EndTextureMode();
        _targets.Pop();
        if (_targets.Count > 0)
        {
            var back = _targets.Peek();
            Raylib.BeginTextureMode(back.Rt);
            UseTargetMapping(back.W, back.H, back.View);
        }
        else
        {
            // Outside a frame (a snapshot taken on request) nothing is bound again.
            if (_inFrame) Raylib.BeginTextureMode(_frame);
            UseFrameMapping();
        }
        // The scissor is set in device pixels, so the clip must be computed again under the
        // restored mapping.
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
    }

    /// <summary>
    /// A null entry records a name with no usable shader, so it is neither compiled nor warned
    /// about again.
    /// </summary>
    private readonly Dictionary<string, Shader?> _shaders = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by shader id and uniform name; absent uniforms are stored too, with a negative
    /// location.
    /// </summary>
    private readonly Dictionary<(uint, string), int> _locations = new();
    private bool _shaderOn;

    /// <summary>
    /// Draws that follow use the material's shader with its parameters; unknown shaders and null draw plainly.
    /// The batch is flushed first so parameters never leak onto earlier draws.
    /// </summary>
    public void SetMaterial(Material? material)
    {
        if (material == null || GetShader(material.Shader) is not { } sh)
        {
            // Default to default (a material without a shader of ours) changes nothing: the batch goes on.
            if (!_shaderOn) return;
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            _shaderOn = false;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(sh);
        _shaderOn = true;
        SetFloat(sh, "_Time", (float)Raylib.GetTime());
        // Shaders that work in canvas units from gl_FragCoord (y up) undo the device mapping with these.
        int mapLoc = Location(sh, "_CanvasMap");
        if (mapLoc >= 0)
        {
            // gl_FragCoord counts from the bottom and _offY from the top, hence the subtraction. A
            // 720x1480 frame at scale 1 has _offY = 1380, so the canvas starts 1480 - 1380 = 100
            // pixels up.
            float fboH = _targets.Count > 0 ? _height : _frame.Texture.Height;
            Raylib.SetShaderValue(sh, mapLoc, new Vector4(_offX, fboH - _offY, _scale, 0), ShaderUniformDataType.Vec4);
        }
        foreach (var kv in material.Floats) SetFloat(sh, kv.Key, kv.Value);
        foreach (var kv in material.Vectors)
        {
            int loc = Location(sh, kv.Key);
            // A parameter the shader does not use has no location and is skipped.
            if (loc >= 0) Raylib.SetShaderValue(sh, loc, kv.Value, ShaderUniformDataType.Vec4);
        }
        foreach (var kv in material.Textures)
        {
            int loc = Location(sh, kv.Key);
            if (loc < 0) continue;
            // An unset texture is replaced by the default white one, so the sampler does not keep
            // a texture from an earlier material.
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
            // The native call takes a C string, so the source needs a terminating zero byte.
            var bytes = System.Text.Encoding.UTF8.GetBytes(src + "\0");
            Shader sh;
            // A null vertex source makes raylib use its default vertex shader.
            fixed (byte* p = bytes) sh = Raylib.LoadShaderFromMemory((sbyte*)null, (sbyte*)p);
            // raylib may answer a failed compile with its default shader instead of id 0, so both
            // are checked. That shader must not be cached as ours.
            if (sh.Id == 0 || sh.Id == Rlgl.GetShaderIdDefault()) Log.Warning($"shader \"{name}\" did not compile; it draws as the default");
            else result = sh;
        }
        _shaders[name] = result;
        return result;
    }

    /// <summary>
    /// Must be called while the window is still open. Locations are keyed by shader id, so they are
    /// dropped together with the shaders.
    /// </summary>
    internal void UnloadShaders()
    {
        foreach (var sh in _shaders.Values) if (sh is { } s) Raylib.UnloadShader(s);
        _shaders.Clear();
        _locations.Clear();
    }
}
