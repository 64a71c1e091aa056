using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Quilmere.Engine;

/// <summary>
/// A process-wide count of stand-in calls: every recorded SDK or native call takes the next number, so the
/// order between different services can be read back.
/// </summary>
public static class SdkOrder
{
    private static long _last;
    public static long Next() => Interlocked.Increment(ref _last);
}

/// <summary>One call or callback seen by a desktop stand-in of an SDK.</summary>
public sealed record SdkCall(string Name, IReadOnlyList<object?> Args)
{
    /// <summary>Where this call stands among all stand-in calls of the process.</summary>
    public long Order { get; init; } = SdkOrder.Next();
    public object? Arg(int i) => i < Args.Count ? Args[i] : null;
    public override string ToString() => $"{Name}({string.Join(", ", Args)})";
}

/// <summary>
/// What a stand-in did: every call kept in memory for tests and appended as one JSON line to a file under
/// "sdk/" in the data folder, so a run can be inspected. Callers pass no secrets: keys and tokens are recorded
/// only as "set".
/// </summary>
public sealed class SdkJournal
{
    private readonly List<SdkCall> _calls = new();
    private readonly object _gate = new();

    public SdkJournal(string fileName) => FileName = fileName;

    public string FileName { get; }
    public string FilePath => Path.Combine(Paths.PersistentDataPath, "sdk", FileName);

    public IReadOnlyList<SdkCall> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    public IEnumerable<SdkCall> Named(string name) => Calls.Where(c => c.Name == name);
    public int Count(string name) => Calls.Count(c => c.Name == name);

    public void Record(string name, params object?[] args)
    {
        var call = new SdkCall(name, args.ToArray());
        lock (_gate)
        {
            _calls.Add(call);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, SdkJson.Line(name, args) + "\n", new UTF8Encoding(false));
            }
            catch (Exception e) { Log.Warning($"sdk journal {FileName} not written: {e.GetType().Name}"); }
        }
    }

    /// <summary>The journal file's lines parsed (tests).</summary>
    public IReadOnlyList<JsonElement> ReadFile()
    {
        if (!File.Exists(FilePath)) return [];
        return File.ReadAllLines(FilePath).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();
    }
}

/// <summary>JSON writing of loosely typed SDK values (ordered maps, lists, numbers, dates).</summary>
public static class SdkJson
{
    public static string Line(string name, object?[] args)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", DeviceClock.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("call", name);
            w.WritePropertyName("args");
            w.WriteStartArray();
            foreach (var a in args) Write(w, a);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static string Serialize(object? value)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms)) Write(w, value);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static void Write(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture)); break;
            case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture)); break;
            case decimal m: w.WriteNumberValue(m); break;
            case uint u: w.WriteNumberValue(u); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            case short sh: w.WriteNumberValue(sh); break;
            case byte by: w.WriteNumberValue(by); break;
            case DateTime dt: w.WriteStringValue(dt.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)); break;
            case DateTimeOffset dto: w.WriteStringValue(dto.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case JsonElement je: je.WriteTo(w); break;
            case AnalyticsParameter p:
                w.WriteStartObject();
                w.WritePropertyName(p.Name);
                Write(w, p.Value);
                w.WriteEndObject();
                break;
            case IEnumerable<KeyValuePair<string, object?>> map:
                w.WriteStartObject();
                foreach (var kv in map) { w.WritePropertyName(kv.Key); Write(w, kv.Value); }
                w.WriteEndObject();
                break;
            case IEnumerable<KeyValuePair<string, string>> smap:
                w.WriteStartObject();
                foreach (var kv in smap) w.WriteString(kv.Key, kv.Value);
                w.WriteEndObject();
                break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) Write(w, item);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
        }
    }
}

/// <summary>A full-screen layer drawn above the game by a desktop stand-in (test ads, sign-in prompt).</summary>
public interface IDesktopOverlay
{
    /// <summary>True while the layer covers the game (it then takes every touch).</summary>
    bool Blocking { get; }

    /// <summary>Draws whatever the layer shows now (possibly nothing).</summary>
    void Draw(IRenderer r);

    /// <summary>A touch began at the canvas position; true when the layer used it. Later layers get touches first.</summary>
    bool Touch(Vector2 position);

    /// <summary>Once per frame, with real seconds.</summary>
    void Advance(float realSeconds);
}

/// <summary>
/// Draws the stand-ins' layers over everything else in the Render phase and gives them the touches of the frame.
/// While one is visible, <see cref="Blocking"/> tells input handlers to leave the touches alone.
/// </summary>
public sealed class DesktopOverlaySystem : IFrameSystem
{
    private readonly List<IDesktopOverlay> _layers = new();

    public FramePhase Phase => FramePhase.Render;
    public int Order => int.MaxValue - 100;

    public static DesktopOverlaySystem Current
    {
        get
        {
            var s = EngineLoop.GetSystem<DesktopOverlaySystem>();
            if (s == null)
            {
                s = new DesktopOverlaySystem();
                EngineLoop.AddSystem(s);
            }
            _current = s;
            _currentBackend = EngineLoop.Backend;
            return s;
        }
    }

    private static DesktopOverlaySystem? _current;
    private static object? _currentBackend;

    /// <summary>True while a stand-in's full-screen layer is up; input handlers then leave the touches alone.</summary>
    public static bool Blocking
    {
        get
        {
            var s = _current;
            if (s == null || !ReferenceEquals(_currentBackend, EngineLoop.Backend)) return false;
            foreach (var l in s._layers)
                if (l.Blocking) return true;
            return false;
        }
    }

    public void Add(IDesktopOverlay layer)
    {
        if (!_layers.Contains(layer)) _layers.Add(layer);
    }

    public void Tick()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < _layers.Count; i++) _layers[i].Advance(dt);
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase != TouchPhase.Began) continue;
            for (int k = _layers.Count - 1; k >= 0; k--)
                if (_layers[k].Touch(t.Position)) break;
        }
        var r = EngineLoop.Renderer;
        if (r == null) return;
        foreach (var l in _layers) l.Draw(r);
    }
}

/// <summary>Plain shapes for the stand-ins' layers: boxes, a close cross, an accept tick and seven-segment digits.</summary>
public static class DesktopShapes
{
    public static void Box(IRenderer r, RectF rect, Color c) =>
        r.DrawQuad(null, new(rect.X, rect.Y), new(rect.X, rect.YMax), new(rect.XMax, rect.YMax), new(rect.XMax, rect.Y), new RectF(0, 0, 1, 1), c);

    /// <summary>A thick line as a quad.</summary>
    public static void Line(IRenderer r, Vector2 a, Vector2 b, float width, Color c)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-6f) return;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width / 2);
        r.DrawQuad(null, a - n, a + n, b + n, b - n, new RectF(0, 0, 1, 1), c);
    }

    public static void Cross(IRenderer r, RectF rect, Color c)
    {
        float m = rect.Width * 0.25f;
        Line(r, new(rect.X + m, rect.Y + m), new(rect.XMax - m, rect.YMax - m), rect.Width * 0.12f, c);
        Line(r, new(rect.X + m, rect.YMax - m), new(rect.XMax - m, rect.Y + m), rect.Width * 0.12f, c);
    }

    /// <summary>A tick (accept mark) inside the rectangle; y runs up.</summary>
    public static void Tick(IRenderer r, RectF rect, Color c)
    {
        float w = rect.Width * 0.12f;
        var low = new Vector2(rect.X + rect.Width * 0.42f, rect.Y + rect.Height * 0.25f);
        Line(r, new(rect.X + rect.Width * 0.2f, rect.Y + rect.Height * 0.5f), low, w, c);
        Line(r, low, new(rect.XMax - rect.Width * 0.18f, rect.YMax - rect.Height * 0.22f), w, c);
    }

    // Segments a..g: top, top-right, bottom-right, bottom, bottom-left, top-left, middle.
    private static readonly int[] Segments = [0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110, 0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111];

    /// <summary>Draws the digits of the text (other characters leave a gap), left edge at x, bottom at y.</summary>
    public static void Digits(IRenderer r, string text, float x, float y, float height, Color c)
    {
        float w = height * 0.5f, t = height * 0.1f;
        foreach (char ch in text)
        {
            if (ch is >= '0' and <= '9')
            {
                int s = Segments[ch - '0'];
                float mid = y + height / 2;
                if ((s & 1) != 0) Box(r, new RectF(x, y + height - t, w, t), c);
                if ((s & 2) != 0) Box(r, new RectF(x + w - t, mid, t, height / 2), c);
                if ((s & 4) != 0) Box(r, new RectF(x + w - t, y, t, height / 2), c);
                if ((s & 8) != 0) Box(r, new RectF(x, y, w, t), c);
                if ((s & 16) != 0) Box(r, new RectF(x, y, t, height / 2), c);
                if ((s & 32) != 0) Box(r, new RectF(x, mid, t, height / 2), c);
                if ((s & 64) != 0) Box(r, new RectF(x, mid - t / 2, w, t), c);
            }
            x += w * 1.4f;
        }
    }
}
