using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Quilmere.Engine;

/// <summary>A text asset: the raw bytes and their UTF-8 text.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    public string Text => BundleAssetDecoders.Utf8(Bytes);
    public override string ToString() => Text;
}

/// <summary>
/// Turns an asset's bytes into an object of the asked type. Built in: byte[], string and <see cref="TextAsset"/>;
/// other subsystems register theirs (pictures, sounds) without this one knowing them. A type with no decoder is
/// read as a JSON record.
/// </summary>
public static class BundleAssetDecoders
{
    private static readonly ConcurrentDictionary<Type, Func<byte[], string, object?>> Decoders = new();
    private static readonly ConcurrentDictionary<Type, Func<AssetBundle, byte[], string, object?>> BundleDecoders = new();

    static BundleAssetDecoders() => RegisterBuiltIns();

    private static void RegisterBuiltIns()
    {
        Register<byte[]>((b, _) => b);
        Register<string>((b, _) => Utf8(b));
        Register<TextAsset>((b, n) => new TextAsset(n, b));
        Register<object>((b, _) => b);
    }

    /// <summary>Sets the decoder for T (replacing an earlier one). It gets the bytes and the asset name; null means "not this type".</summary>
    public static void Register<T>(Func<byte[], string, T?> decode) where T : class =>
        Decoders[typeof(T)] = (b, n) => decode(b, n);

    /// <summary>
    /// Sets a decoder for T that also reads other entries of the bundle (a record that names its pictures); it wins
    /// over a plain decoder of T. What it gives is kept by the bundle and released with it.
    /// </summary>
    public static void RegisterWithBundle<T>(Func<AssetBundle, byte[], string, T?> decode) where T : class =>
        BundleDecoders[typeof(T)] = (bundle, b, n) => decode(bundle, b, n);

    private sealed record TwoStep(Func<BundleReader, byte[], string, object?, object?> Read, Func<AssetBundle, object, string, object?> Build);

    private static readonly ConcurrentDictionary<Type, TwoStep> TwoSteps = new();

    /// <summary>
    /// Sets a decoder for T in two halves, so that <see cref="AssetBundle.Prepare{T}(string)"/> can run the slow half ahead:
    /// <paramref name="read"/> may run on any thread and sees the bundle only through its own reader (parsing,
    /// decoding pictures); <paramref name="build"/> runs on the frame's thread (textures, scene objects). Either
    /// gives null for "not this type". It wins over the other decoders of T.
    /// </summary>
    public static void RegisterTwoStep<T, TRead>(Func<BundleReader, byte[], string, TRead?> read, Func<AssetBundle, TRead, string, T?> build)
        where T : class where TRead : class =>
        RegisterTwoStep<T, TRead>((r, b, n, _) => read(r, b, n), build);

    /// <summary>
    /// As the other form, with the reading half also given what <see cref="AssetBundle.Prepare{T}(string, object?)"/>
    /// was handed (null for a plain load), e.g. which parts of the asset are wanted first.
    /// </summary>
    public static void RegisterTwoStep<T, TRead>(Func<BundleReader, byte[], string, object?, TRead?> read, Func<AssetBundle, TRead, string, T?> build)
        where T : class where TRead : class =>
        TwoSteps[typeof(T)] = new TwoStep((r, b, n, hint) => read(r, b, n, hint), (bundle, data, n) => data is TRead d ? build(bundle, d, n) : null);

    public static bool IsRegistered<T>() => Decoders.ContainsKey(typeof(T)) || BundleDecoders.ContainsKey(typeof(T)) || TwoSteps.ContainsKey(typeof(T));

    public static void Unregister<T>()
    {
        Decoders.TryRemove(typeof(T), out _);
        BundleDecoders.TryRemove(typeof(T), out _);
        TwoSteps.TryRemove(typeof(T), out _);
    }

    internal static bool HasTwoStep(Type type) => TwoSteps.ContainsKey(type);

    /// <summary>The reading half of T's two-step decoder (any thread); null when T has none or the asset is not a T.</summary>
    internal static object? ReadAhead<T>(BundleReader reader, byte[] bytes, string assetName, object? hint = null)
    {
        if (!TwoSteps.TryGetValue(typeof(T), out var two)) return null;
        try { return two.Read(reader, bytes, assetName, hint); }
        catch (Exception e)
        {
            Log.Warning($"asset {assetName} is not a {typeof(T).Name}: {e.GetType().Name}");
            return null;
        }
    }

    /// <summary>The building half of T's two-step decoder on what the reading half gave.</summary>
    internal static T? BuildRead<T>(AssetBundle bundle, object data, string assetName) where T : class
    {
        if (!TwoSteps.TryGetValue(typeof(T), out var two)) return null;
        try { return two.Build(bundle, data, assetName) as T; }
        catch (Exception e)
        {
            Log.Warning($"asset {assetName} is not a {typeof(T).Name}: {e.GetType().Name}");
            return null;
        }
    }

    internal static T? Decode<T>(AssetBundle bundle, byte[] bytes, string assetName) where T : class
    {
        if (TwoSteps.ContainsKey(typeof(T)))
        {
            using var reader = bundle.OpenReader();
            return reader == null || ReadAhead<T>(reader, bytes, assetName) is not { } data ? null : BuildRead<T>(bundle, data, assetName);
        }
        if (!BundleDecoders.TryGetValue(typeof(T), out var d)) return Decode<T>(bytes, assetName);
        try
        {
            return d(bundle, bytes, assetName) as T;
        }
        catch (Exception e)
        {
            Log.Warning($"asset {assetName} is not a {typeof(T).Name}: {e.GetType().Name}");
            return null;
        }
    }

    public static T? Decode<T>(byte[] bytes, string assetName) where T : class
    {
        try
        {
            if (Decoders.TryGetValue(typeof(T), out var d)) return d(bytes, assetName) as T;
            // A type with no decoder of its own is read as JSON; the shape comes from the options' resolver, which
            // a build without reflection-based JSON does not have (the asset is then refused like any unreadable one).
            return JsonSerializer.Deserialize(bytes, (JsonTypeInfo<T>)JsonOptions.GetTypeInfo(typeof(T)));
        }
        catch (Exception e)
        {
            Log.Warning($"asset {assetName} is not a {typeof(T).Name}: {e.GetType().Name}");
            return null;
        }
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        TypeInfoResolver = JsonSerializer.IsReflectionEnabledByDefault ? ReflectionResolver() : JsonTypeInfoResolver.Combine(),
    };

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only where reflection-based JSON is on; the ahead-of-time build turns it off.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only where reflection-based JSON is on; the ahead-of-time build turns it off.")]
    private static IJsonTypeInfoResolver ReflectionResolver() => new DefaultJsonTypeInfoResolver();

    internal static string Utf8(byte[] b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? Encoding.UTF8.GetString(b, 3, b.Length - 3) : Encoding.UTF8.GetString(b);
}

/// <summary>
/// A loaded asset bundle: a zip archive "&lt;name&gt;.bundle" whose entries are its named assets.
/// Objects taken with <see cref="LoadAsset{T}(string)"/> are kept per name and type, so asking twice gives the
/// same object; <see cref="Unload"/> either destroys them with the bundle or leaves them to their users.
/// </summary>
public sealed class AssetBundle
{
    private static readonly List<AssetBundle> LoadedBundles = new();
    private static readonly List<object> Orphans = new();

    private ZipArchive? _zip;
    // Another view of the same archive for a reader on another thread.
    private readonly Func<Stream> _reopen;
    private readonly string[] _names;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private readonly Dictionary<(string, Type), object> _loaded = new();
    private readonly ConcurrentDictionary<(string, Type), Task<object?>> _prepared = new();

    private AssetBundle(string name, byte[] bytes, Hash128 hash)
        : this(name, new MemoryStream(bytes, false), bytes.Length, hash, () => new MemoryStream(bytes, false)) { }

    private AssetBundle(string name, Stream archive, long size, Hash128 hash, Func<Stream> reopen)
    {
        Name = name;
        Hash = hash;
        Size = size;
        _reopen = reopen;
        IsFileBacked = archive is FileStream;
        _zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: false);
        (_names, _entries) = BundleReader.Index(_zip);
    }

    /// <summary>True when entries are read from the open file as asked for, not from bytes held in memory.</summary>
    internal bool IsFileBacked { get; }

    /// <summary>The bundle's file name ("puzzle.bundle").</summary>
    public string Name { get; }

    /// <summary>The MD5 of the bundle's bytes.</summary>
    public Hash128 Hash { get; }

    public long Size { get; }

    public bool IsUnloaded => _zip == null;

    /// <summary>How many objects taken from this bundle are held by it.</summary>
    public int LoadedObjectCount => _loaded.Count;

    /// <summary>The asset names in archive order.</summary>
    public string[] GetAllAssetNames() => IsUnloaded ? [] : (string[])_names.Clone();

    public bool Contains(string name) => !IsUnloaded && FindEntry(name) != null;

    /// <summary>The asset of type T with that name (exact entry name, else the name without its extension), or null.</summary>
    public T? LoadAsset<T>(string name) where T : class
    {
        if (_zip == null)
        {
            Log.Warning($"bundle {Name} is unloaded; cannot load {name}");
            return null;
        }
        var entry = FindEntry(name);
        if (entry == null) return null;
        if (_loaded.TryGetValue((entry.FullName, typeof(T)), out var had)) return had as T;
        if (_prepared.TryRemove((entry.FullName, typeof(T)), out var ahead))
        {
            // Read ahead on a pool thread: what is left is the building half (waiting for the read if it still runs).
            var data = ahead.GetAwaiter().GetResult();
            var made = data == null ? null : BundleAssetDecoders.BuildRead<T>(this, data, entry.FullName);
            if (made != null) _loaded[(entry.FullName, typeof(T))] = made;
            return made;
        }
        byte[] bytes;
        try
        {
            using var s = entry.Open();
            bytes = ReadAll(s, entry.Length);
        }
        catch (Exception e)
        {
            Log.Error($"bundle {Name}: asset {entry.FullName} unreadable: {e.GetType().Name}");
            return null;
        }
        var obj = BundleAssetDecoders.Decode<T>(this, bytes, entry.FullName);
        if (obj != null && obj is not byte[] && obj is not string) _loaded[(entry.FullName, typeof(T))] = obj;
        return obj;
    }

    // Sized from the entry's stated length, so the bytes are read once into their final array; a stream that
    // holds more than it says is read to its end the long way.
    private static byte[] ReadAll(Stream s, long length)
    {
        if (length < 0 || length > Array.MaxLength) return CopyAll(s, []);
        var bytes = new byte[length];
        int got = s.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        if (got < bytes.Length) return bytes.AsSpan(0, got).ToArray();
        int extra = s.ReadByte();
        return extra < 0 ? bytes : CopyAll(s, [.. bytes, (byte)extra]);
    }

    private static byte[] CopyAll(Stream s, byte[] head)
    {
        using var ms = new MemoryStream();
        ms.Write(head);
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Starts the reading half of T's two-step decoder for an asset on a pool thread, so that a later
    /// <see cref="LoadAsset{T}(string)"/> only builds. False when T has no two-step decoder, the asset is missing,
    /// already loaded or already being read. A failed read makes that later load give null, as it would have.
    /// </summary>
    public bool Prepare<T>(string name) where T : class => Prepare<T>(name, null);

    /// <summary>As <see cref="Prepare{T}(string)"/>, handing <paramref name="hint"/> to the reading half.</summary>
    public bool Prepare<T>(string name, object? hint) where T : class
    {
        if (_zip == null || !BundleAssetDecoders.HasTwoStep(typeof(T))) return false;
        var entry = FindEntry(name);
        if (entry == null) return false;
        var key = (entry.FullName, typeof(T));
        if (_loaded.ContainsKey(key) || _prepared.ContainsKey(key)) return false;
        string full = entry.FullName;
        var reopen = _reopen;
        string bundleName = Name;
        _prepared[key] = Task.Run(() =>
        {
            try
            {
                using var reader = new BundleReader(bundleName, reopen());
                var raw = reader.Read(full);
                return raw == null ? null : BundleAssetDecoders.ReadAhead<T>(reader, raw, full, hint);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException)
            {
                Log.Warning($"bundle {bundleName}: {full} not read ahead: {e.GetType().Name}");
                return null;
            }
        });
        return true;
    }

    /// <summary>True while an asset read ahead by <see cref="Prepare{T}(string)"/> waits to be loaded.</summary>
    public bool IsPrepared<T>(string name) where T : class => FindEntry(name) is { } e && _prepared.ContainsKey((e.FullName, typeof(T)));

    /// <summary>A private view of the archive for another thread; null once the bundle is unloaded.</summary>
    public BundleReader? OpenReader()
    {
        if (_zip == null) return null;
        try { return new BundleReader(Name, _reopen()); }
        catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException)
        {
            Log.Warning($"bundle {Name}: no second view of the archive: {e.GetType().Name}");
            return null;
        }
    }

    /// <summary>The first asset of the bundle as T, or null for an empty bundle.</summary>
    public T? LoadAsset<T>() where T : class => _names.Length == 0 || IsUnloaded ? null : LoadAsset<T>(_names[0]);

    private ZipArchiveEntry? FindEntry(string name) => BundleReader.Find(_names, _entries, name);

    /// <summary>
    /// Unloads the bundle. With <paramref name="unloadAllLoadedObjects"/> the objects taken from it are destroyed
    /// too (textures released, scene objects destroyed, disposables disposed); without, their users keep them until
    /// <see cref="UnloadUnusedAssets"/>.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_zip == null) return;
        foreach (var o in _loaded.Values)
        {
            if (unloadAllLoadedObjects) Release(o);
            else lock (Orphans) Orphans.Add(o);
        }
        _loaded.Clear();
        _prepared.Clear();
        _zip.Dispose();
        _zip = null;
        lock (LoadedBundles) LoadedBundles.Remove(this);
    }

    private static void Release(object o)
    {
        try
        {
            switch (o)
            {
                case Texture t: t.Release(); break;
                case EngineObject eo: EngineObject.DestroyImmediate(eo); break;
                case IDisposable d: d.Dispose(); break;
            }
        }
        catch (Exception e) { Log.Exception(e, "unloading an asset"); }
    }

    /// <summary>
    /// Frees the objects of unloaded bundles that nothing holds any more. Objects still referenced elsewhere stay
    /// alive with their holders. Returns how many were given up.
    /// </summary>
    public static int UnloadUnusedAssets()
    {
        int n;
        lock (Orphans)
        {
            n = Orphans.Count;
            Orphans.Clear();
        }
        if (n > 0) GC.Collect();
        return n;
    }

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (LoadedBundles) return LoadedBundles.ToArray();
    }

    /// <summary>Opens a bundle from its bytes without registering it (any thread). Throws when it is no archive.</summary>
    internal static AssetBundle Open(string name, byte[] bytes, Hash128? hash = null) => new(name, bytes, hash ?? Hash128.Compute(bytes));

    /// <summary>
    /// Opens a bundle file without reading it into memory: entries are read from the file when asked for, so a
    /// large bundle (the sounds) costs only what is taken from it. The file stays open until the bundle is
    /// unloaded; it may be replaced meanwhile (the cache writes a new file and moves it over the old one).
    /// </summary>
    internal static AssetBundle OpenFile(string path, string? name = null)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.RandomAccess);
        try
        {
            var hash = Hash128.Compute(file);
            file.Position = 0;
            // Readers on other threads read the same open file (the same version of it) at their own offsets.
            var handle = file.SafeFileHandle;
            return new AssetBundle(name ?? Path.GetFileName(path), file, file.Length, hash, () => new SharedFileView(handle));
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    internal void Register()
    {
        lock (LoadedBundles) LoadedBundles.Add(this);
    }

    /// <summary>Opens a bundle from bytes; null (logged) when they are no bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string name)
    {
        try
        {
            var b = Open(name, bytes);
            b.Register();
            return b;
        }
        catch (Exception e)
        {
            Log.Error($"bundle {name} cannot be opened: {e.GetType().Name}");
            return null;
        }
    }

    /// <summary>Opens a bundle file at once; null (logged) when it is missing or damaged.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        try
        {
            var b = OpenFile(path);
            b.Register();
            return b;
        }
        catch (Exception e)
        {
            Log.Error($"bundle {Path.GetFileName(path)} cannot be opened: {e.GetType().Name}");
            return null;
        }
    }

    /// <summary>Opens a bundle file on a worker thread; the request is done in a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var req = new AssetBundleCreateRequest(Path.GetFileName(path));
        var queue = MainThreadQueue.Current;
        Task.Run(() =>
        {
            AssetBundle? b = null;
            string? error = null;
            try { b = OpenFile(path); }
            catch (Exception e) { error = e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.GetType().Name; }
            queue.Post(() =>
            {
                b?.Register();
                if (error != null) Log.Error($"bundle {req.Name} cannot be opened: {error}");
                req.Done(b, error);
            });
        });
        return req;
    }

    /// <summary>Opens a bundle of the built-in read-only files by its file name; a name that leaves the folder is refused.</summary>
    public static AssetBundleCreateRequest LoadFromBuiltInAsync(string name)
    {
        string? path = BundleCache.IsValidBundleName(name) ? Paths.SafeCombine(Paths.BuiltInPath, name) : null;
        if (path == null)
        {
            var req = new AssetBundleCreateRequest(name ?? "");
            Log.Error($"bundle name refused: {name}");
            MainThreadQueue.Current.Post(() => req.Done(null, "invalid bundle name"));
            return req;
        }
        return LoadFromFileAsync(path);
    }

    public override string ToString() => $"{Name} ({_names.Length} assets)";
}

/// <summary>An asynchronous bundle open; <see cref="AssetBundle"/> is set when it succeeded.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest(string name) => Name = name;

    public string Name { get; }
    public AssetBundle? AssetBundle { get; private set; }
    public string? Error { get; private set; }
    public bool Success => AssetBundle != null;

    internal void Done(AssetBundle? bundle, string? error)
    {
        AssetBundle = bundle;
        Error = bundle == null ? error ?? "no bundle" : null;
        Finish();
    }
}

/// <summary>
/// One thread's view of a bundle's archive (over the same bytes, never the bundle's own streams): lets a pool
/// thread read the entries an asset names while the frame's thread goes on using the bundle.
/// </summary>
public sealed class BundleReader : IDisposable
{
    private readonly ZipArchive _zip;
    private readonly string[] _names;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;

    internal BundleReader(string bundleName, Stream archive)
    {
        BundleName = bundleName;
        _zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: false);
        (_names, _entries) = Index(_zip);
    }

    public string BundleName { get; }

    /// <summary>An entry's bytes, found as <see cref="AssetBundle.LoadAsset{T}(string)"/> finds it; null when missing or unreadable.</summary>
    public byte[]? Read(string name)
    {
        var entry = Find(_names, _entries, name);
        if (entry == null || entry.Length > Array.MaxLength) return null;
        try
        {
            using var s = entry.Open();
            var bytes = new byte[entry.Length];
            return s.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) == bytes.Length ? bytes : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException) { return null; }
    }

    public void Dispose() => _zip.Dispose();

    internal static (string[] Names, Dictionary<string, ZipArchiveEntry> Entries) Index(ZipArchive zip)
    {
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        var names = new List<string>();
        foreach (var e in zip.Entries)
        {
            if (e.FullName.EndsWith('/')) continue;
            if (entries.TryAdd(e.FullName, e)) names.Add(e.FullName);
        }
        return (names.ToArray(), entries);
    }

    // The exact entry name, else the same name in any case, else the name without its extension.
    internal static ZipArchiveEntry? Find(string[] names, Dictionary<string, ZipArchiveEntry> entries, string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (entries.TryGetValue(name, out var e)) return e;
        foreach (var n in names)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return entries[n];
        foreach (var n in names)
            if (string.Equals(Path.GetFileNameWithoutExtension(n), name, StringComparison.OrdinalIgnoreCase)) return entries[n];
        return null;
    }
}

/// <summary>
/// A second reading position on a file another stream has open. It holds a reference on the file's handle, so the
/// file stays open while the view reads even if its owner is disposed meanwhile; the handle is shared, never closed here.
/// </summary>
internal sealed class SharedFileView : FileStream
{
    private Microsoft.Win32.SafeHandles.SafeFileHandle? _owner;

    public SharedFileView(Microsoft.Win32.SafeHandles.SafeFileHandle owner) : base(AddRef(owner), FileAccess.Read, 4096) => _owner = owner;

    // Throws ObjectDisposedException when the owner has closed the file already.
    private static Microsoft.Win32.SafeHandles.SafeFileHandle AddRef(Microsoft.Win32.SafeHandles.SafeFileHandle owner)
    {
        bool added = false;
        owner.DangerousAddRef(ref added);
        return new Microsoft.Win32.SafeHandles.SafeFileHandle(owner.DangerousGetHandle(), ownsHandle: false);
    }

    protected override void Dispose(bool disposing)
    {
        try { base.Dispose(disposing); }
        finally { Interlocked.Exchange(ref _owner, null)?.DangerousRelease(); }
    }
}
