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
    public static unsafe (int Width, int Height, byte[] Rgba)? Decode(byte[] data, string nameForLog = "image")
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
            return null;
        }
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var px = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, px.Length).CopyTo(px);
            return (img.Width, img.Height, px);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public static Texture? LoadFromBytes(string name, byte[] data)
    {
        var d = Decode(data, name);
        return d == null ? null : new Texture(name, d.Value.Width, d.Value.Height, d.Value.Rgba);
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
        // Decoded ahead, its mipmap levels built there too: only the upload is left for this thread. One not
        // started yet is read here rather than waited for.
        if (Prefetched.TryRemove(full, out var early))
        {
            if (Interlocked.Exchange(ref early.Claimed, 1) == 0) return LoadFile(full, relativePath);
            if (early.Done.Task.Result is { } d)
                return d.Levels ? Texture.FromLevels(relativePath, d.Width, d.Height, d.Rgba) : new Texture(relativePath, d.Width, d.Height, d.Rgba);
        }
        return LoadFile(full, relativePath);
    }

    private readonly record struct Decoded(int Width, int Height, byte[] Rgba, bool Levels);

    private sealed class Ahead(string path)
    {
        public readonly string Path = path;
        public int Claimed;
        public readonly TaskCompletionSource<Decoded?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private static readonly ConcurrentDictionary<string, Ahead> Prefetched = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts decoding every PNG under a built-in folder on a few threads of their own (the pool stays free for
    /// the start-up's other work), so the start-up's many small pictures are ready when asked for; the folder is
    /// listed there too. <see cref="DropPrefetched"/> frees those never asked for.
    /// </summary>
    public static void PrefetchBuiltIn(string folder)
    {
        var root = Paths.SafeCombine(Paths.BuiltInPath, folder);
        if (root == null) return;
        var queue = new BlockingCollection<Ahead>();
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        for (int i = 0; i < workers; i++)
        {
            new Thread(() =>
            {
                foreach (var a in queue.GetConsumingEnumerable())
                    if (Interlocked.Exchange(ref a.Claimed, 1) == 0) a.Done.SetResult(DecodeQuietly(a.Path));
            }) { IsBackground = true, Name = "picture decode" }.Start();
        }
        new Thread(() =>
        {
            try
            {
                if (!Directory.Exists(root)) return;
                foreach (var file in Directory.EnumerateFiles(root, "*.png", SearchOption.AllDirectories))
                {
                    var a = new Ahead(file);
                    if (Prefetched.TryAdd(file, a)) queue.Add(a);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("pictures not read ahead: " + e.Message); }
            finally { queue.CompleteAdding(); }
        }) { IsBackground = true, Name = "picture list" }.Start();
    }

    /// <summary>Forgets the pictures decoded ahead that nobody took.</summary>
    public static void DropPrefetched()
    {
        // Those not decoded yet are skipped by the decoding threads.
        foreach (var a in Prefetched.Values) Interlocked.Exchange(ref a.Claimed, 1);
        Prefetched.Clear();
    }

    // A file that fails here is read again the ordinary way, which says why.
    private static Decoded? DecodeQuietly(string path)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            if (!IsPng(data) || Decode(data, path) is not { } d) return null;
            if (d.Width <= 1 && d.Height <= 1) return new Decoded(d.Width, d.Height, d.Rgba, false);
            var levels = new byte[MipChain.ByteLength(d.Width, d.Height)];
            MipChain.Build(d.Rgba, d.Width, d.Height, levels);
            return new Decoded(d.Width, d.Height, levels, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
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
