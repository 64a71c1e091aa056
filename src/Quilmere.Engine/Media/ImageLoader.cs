using System.Collections.Concurrent;
using Raylib_cs;

namespace Quilmere.Engine;

/// <summary>
/// Decodes PNG and JPEG files into textures. Decoding runs on the CPU (no window needed); the texture is
/// uploaded by the backend when one is running.
/// </summary>
public static class ImageLoader
{
    // raylib reports every decoded file at its info level; only its warnings matter here.
    static ImageLoader() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    public static bool IsPng(ReadOnlySpan<byte> d) => d.Length >= 8 && d[0] == 0x89 && d[1] == 0x50 && d[2] == 0x4E && d[3] == 0x47;
    public static bool IsJpeg(ReadOnlySpan<byte> d) => d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;

    /// <summary>Decodes to RGBA8, top row first; null (with a warning) for anything that is not a readable PNG or JPEG.</summary>
    public static (int Width, int Height, byte[] Rgba)? Decode(byte[] data, string nameForLog = "image")
    {
        using var px = DecodeNative(data, nameForLog);
        return px == null ? null : (px.Width, px.Height, px.Span.ToArray());
    }

    /// <summary>
    /// Decodes to RGBA8 in native memory, which the caller frees by disposing: a picture that is only uploaded
    /// never passes through the managed heap. Null (with a warning) for anything that is not a readable PNG or JPEG.
    /// </summary>
    public static unsafe NativePixels? DecodeNative(byte[] data, string nameForLog = "image")
    {
        string? ext = IsPng(data) ? ".png" : IsJpeg(data) ? ".jpg" : null;
        if (ext == null)
        {
            Log.Warning($"image {nameForLog}: not a PNG or JPEG file");
            return null;
        }
        Raylib_cs.Image img;
        try { img = Raylib.LoadImageFromMemory(ext, data); }
        catch (Exception e)
        {
            Log.Exception(e, "image " + nameForLog);
            return null;
        }
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            Log.Warning($"image {nameForLog}: could not be decoded");
            if (img.Data != null) Raylib.UnloadImage(img);
            return null;
        }
        try { Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8); }
        catch
        {
            Raylib.UnloadImage(img);
            throw;
        }
        return new NativePixels(img);
    }

    /// <summary>
    /// Decodes for upload on any thread: with a window to draw in, the mipmap levels are built here too, so the
    /// frame's thread only uploads. Null (with a warning) as <see cref="Decode"/>.
    /// </summary>
    public static DecodedPicture? DecodePicture(byte[] data, string nameForLog = "image")
    {
        using var px = DecodeNative(data, nameForLog);
        if (px == null) return null;
        int w = px.Width, h = px.Height;
        if (EngineLoop.Backend is { IsHeadless: true } || (w == 1 && h == 1)) return new DecodedPicture(w, h, px.Span.ToArray(), 1);
        return DecodedPicture.WithLevels(px.Span, w, h);
    }

    /// <summary>
    /// The size in a PNG file's header, when the file has a PNG signature, a sane header and ends with its end
    /// chunk (a cut-off download or file does not).
    /// </summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> d, out int width, out int height)
    {
        width = height = 0;
        if (!IsPng(d) || d.Length < 33 + 12) return false;
        if (d[12] != 'I' || d[13] != 'H' || d[14] != 'D' || d[15] != 'R') return false;
        width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(d[16..]);
        height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(d[20..]);
        ReadOnlySpan<byte> end = [0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];
        return width > 0 && height > 0 && (long)width * height <= 16384L * 16384 && d[^12..].SequenceEqual(end);
    }

    /// <summary>
    /// A texture of PNG or JPEG bytes; null (with a warning) when unreadable. A whole PNG file is decoded when it is
    /// first drawn (see <see cref="Texture.Deferred"/>); anything else is decoded now.
    /// </summary>
    public static Texture? LoadFromBytes(string name, byte[] data)
    {
        if (Texture.Deferred(name, data) is { } later) return later;
        using var d = DecodeNative(data, name);
        return d == null ? null : Texture.FromPixels(name, d.Width, d.Height, d.Span);
    }

    /// <summary>Loads a file by path; null when it is missing or unreadable.</summary>
    public static Texture? LoadFile(string path, string? name = null)
    {
        try
        {
            if (!File.Exists(path))
            {
                Log.Warning("image not found: " + path);
                return null;
            }
            return LoadFromBytes(name ?? Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"image {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>A file under the built-in folder; names that would leave the folder are refused.</summary>
    public static Texture? LoadBuiltIn(string relativePath)
    {
        var full = Paths.SafeCombine(Paths.BuiltInPath, relativePath);
        if (full == null)
        {
            Log.Warning("image name refused: " + relativePath);
            return null;
        }
        if (_aheadRoot is { } root && full.StartsWith(root, StringComparison.Ordinal))
            lock (AskedEarly) AskedEarly.Add(full);
        // Decoded ahead on a pool thread: only the upload is left for this thread.
        if (Prefetched.TryRemove(full, out var early) && early.Result is { } d)
        {
            using (d) return Texture.FromPixels(relativePath, d.Width, d.Height, d.Span);
        }
        return LoadFile(full, relativePath);
    }

    private static readonly ConcurrentDictionary<string, Task<NativePixels?>> Prefetched = new(StringComparer.Ordinal);

    // Pictures asked for between the read-ahead and its end, kept for the next start.
    private static readonly HashSet<string> AskedEarly = new(StringComparer.Ordinal);
    private static string? _aheadRoot;
    private static string? _aheadListPath;
    private static string[] _aheadListed = [];

    /// <summary>The file in the data folder naming the pictures the last start asked for before its first screen.</summary>
    public const string AheadListFile = "pictures-ahead.txt";
    private const int AheadListMaxBytes = 64 * 1024;

    /// <summary>
    /// Starts decoding the PNGs under a built-in folder on pool threads, so the start-up's many small pictures
    /// are ready when asked for. Returns how many were started; <see cref="DropPrefetched"/> frees those never
    /// asked for. When an earlier start left its list of the pictures it asked for before its first screen
    /// (<see cref="AheadListFile"/> in the data folder), only those are decoded: the others would be held, decoded,
    /// until then for nothing. Pictures under the <paramref name="skipped"/> subfolders are left to load the
    /// ordinary way (on first draw).
    /// </summary>
    public static int PrefetchBuiltIn(string folder, params string[] skipped)
    {
        var root = Paths.SafeCombine(Paths.BuiltInPath, folder);
        if (root == null || !Directory.Exists(root)) return 0;
        root = root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var skip = skipped.Select(s => Paths.SafeCombine(root, s)).OfType<string>().Select(s => s.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar).ToArray();
        bool Wanted(string path) => path.StartsWith(root, StringComparison.Ordinal) && path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            && !skip.Any(s => path.StartsWith(s, StringComparison.Ordinal));
        lock (AskedEarly) AskedEarly.Clear();
        _aheadRoot = root;
        _aheadListPath = Path.Combine(Paths.PersistentDataPath, AheadListFile);
        _aheadListed = ReadAheadList(_aheadListPath);
        int n = 0;
        try
        {
            var listed = _aheadListed.Select(l => Paths.SafeCombine(Paths.BuiltInPath, l)).OfType<string>().Where(Wanted).Where(File.Exists).ToArray();
            var files = listed.Length > 0 ? listed : Directory.EnumerateFiles(root, "*.png", SearchOption.AllDirectories).Where(Wanted);
            foreach (var file in files)
            {
                string path = file;
                if (Prefetched.TryAdd(path, Task.Run(() => DecodeQuietly(path)))) n++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("pictures not read ahead: " + e.Message); }
        return n;
    }

    // The lines of the list: paths under the built-in folder. A list too long or unreadable counts as none.
    private static string[] ReadAheadList(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > AheadListMaxBytes) return [];
            return File.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>
    /// Forgets the pictures decoded ahead that nobody took, and notes for the next start which pictures were
    /// asked for since the read-ahead began.
    /// </summary>
    public static void DropPrefetched()
    {
        foreach (var path in Prefetched.Keys)
            if (Prefetched.TryRemove(path, out var left))
                left.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result?.Dispose(); }, TaskScheduler.Default);
        if (_aheadListPath is not { } listPath) return;
        string[] asked;
        lock (AskedEarly)
        {
            asked = AskedEarly.Select(p => Path.GetRelativePath(Paths.BuiltInPath, p).Replace(Path.DirectorySeparatorChar, '/'))
                .Order(StringComparer.Ordinal).ToArray();
            AskedEarly.Clear();
        }
        _aheadRoot = null;
        _aheadListPath = null;
        if (asked.Length == 0 || asked.SequenceEqual(_aheadListed)) return;
        try
        {
            string tmp = listPath + ".part";
            File.WriteAllLines(tmp, asked);
            File.Move(tmp, listPath, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("pictures-ahead list not kept: " + e.Message); }
    }

    // A file that fails here is read again the ordinary way, which says why.
    private static NativePixels? DecodeQuietly(string path)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            return IsPng(data) ? DecodeNative(data, path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}

/// <summary>Decoded RGBA8 pixels (top row first) in native memory, freed on dispose.</summary>
public sealed unsafe class NativePixels : IDisposable
{
    private Raylib_cs.Image _image;

    internal NativePixels(Raylib_cs.Image image) => _image = image;

    public int Width => _image.Width;
    public int Height => _image.Height;

    public ReadOnlySpan<byte> Span
    {
        get
        {
            ObjectDisposedException.ThrowIf(_image.Data == null, this);
            return new ReadOnlySpan<byte>(_image.Data, _image.Width * _image.Height * 4);
        }
    }

    public void Dispose()
    {
        if (_image.Data == null) return;
        Raylib.UnloadImage(_image);
        _image.Data = null;
    }
}

/// <summary>
/// Built-in textures shared by name with a use count; <see cref="UnloadUnused"/> frees those nobody holds.
/// </summary>
public static class TextureLibrary
{
    private sealed class Entry
    {
        public required Texture Texture;
        public int Uses;
    }

    // Textures of an earlier engine run were freed with its window.
    private static readonly PerSession<Dictionary<string, Entry>> EntriesOfRun = new(() => new Dictionary<string, Entry>(StringComparer.Ordinal));
    private static Dictionary<string, Entry> Entries => EntriesOfRun.Value;

    public static int LoadedCount => Entries.Count;

    /// <summary>The texture of a built-in file (loaded on first use); every call counts one use.</summary>
    public static Texture? Acquire(string relativePath)
    {
        if (Entries.TryGetValue(relativePath, out var e) && !e.Texture.IsReleased)
        {
            e.Uses++;
            return e.Texture;
        }
        var tex = ImageLoader.LoadBuiltIn(relativePath);
        if (tex == null) return null;
        Entries[relativePath] = new Entry { Texture = tex, Uses = 1 };
        return tex;
    }

    /// <summary>Registers a texture made elsewhere (downloaded, drawn) under a name, with one use.</summary>
    public static void Add(string name, Texture texture)
    {
        if (Entries.TryGetValue(name, out var old) && old.Texture != texture) old.Texture.Release();
        Entries[name] = new Entry { Texture = texture, Uses = 1 };
    }

    /// <summary>Gives one use back; the texture stays loaded until <see cref="UnloadUnused"/>.</summary>
    public static void Release(Texture? texture)
    {
        if (texture == null) return;
        foreach (var e in Entries.Values)
            if (e.Texture == texture) { if (e.Uses > 0) e.Uses--; return; }
    }

    public static int UsesOf(string name) => Entries.TryGetValue(name, out var e) ? e.Uses : 0;

    /// <summary>Frees every texture with no use left; returns how many.</summary>
    public static int UnloadUnused()
    {
        var dead = new List<string>();
        foreach (var (k, e) in Entries) if (e.Uses <= 0) dead.Add(k);
        foreach (var k in dead)
        {
            Entries[k].Texture.Release();
            Entries.Remove(k);
        }
        return dead.Count;
    }
}
