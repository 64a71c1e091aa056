namespace Quilmere.Engine;

/// <summary>
/// Downloaded bundles on disk, keyed by bundle name and content hash: "bundle-cache/&lt;name&gt;/&lt;hash&gt;" in the
/// data folder. A version is only ever stored after its bytes were checked against its hash, and checked again
/// when it is opened. Names and hashes from outside are validated: nothing leaves the cache folder.
/// </summary>
public static class BundleCache
{
    private static readonly object Gate = new();

    public static string Root => Path.Combine(Paths.PersistentDataPath, "bundle-cache");

    /// <summary>A plain file name: not empty, no path separator, no "..", no characters a file name cannot hold.</summary>
    public static bool IsValidBundleName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > 200) return false;
        if (name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal)) return false;
        if (name == "." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        foreach (char c in name)
            if (char.IsControl(c)) return false;
        return true;
    }

    /// <summary>The hash as given from outside: exactly 32 hex digits and not all zero, else nothing.</summary>
    public static Hash128? ParseHash(string? text) => Hash128.TryParse(text, out var h) && h.IsValid ? h : null;

    private static string? VersionPath(string name, Hash128 hash) =>
        IsValidBundleName(name) && hash.IsValid ? Path.Combine(Root, name, hash.ToString()) : null;

    public static bool IsVersionCached(string name, Hash128 hash)
    {
        var p = VersionPath(name, hash);
        return p != null && File.Exists(p);
    }

    public static bool IsVersionCached(string name, string hashText) => ParseHash(hashText) is { } h && IsVersionCached(name, h);

    /// <summary>Whether a download of the address for that version would be served from the cache.</summary>
    public static bool IsVersionCachedForUrl(string url, Hash128 hash) => IsVersionCached(BundleDownloadRequest.BundleNameOf(url), hash);

    /// <summary>The cached versions of a bundle name.</summary>
    public static IReadOnlyList<Hash128> GetCachedVersions(string name)
    {
        if (!IsValidBundleName(name)) return [];
        string dir = Path.Combine(Root, name);
        if (!Directory.Exists(dir)) return [];
        var list = new List<Hash128>();
        foreach (var f in Directory.EnumerateFiles(dir))
        {
            var fn = Path.GetFileName(f);
            if (Hash128.TryParse(fn, out var h) && h.IsValid && h.ToString() == fn) list.Add(h);
        }
        return list;
    }

    /// <summary>Drops every cached version of the name except the given one. False for a refused name.</summary>
    public static bool ClearOtherCachedVersions(string name, Hash128 keep)
    {
        if (!IsValidBundleName(name)) return false;
        lock (Gate)
        {
            foreach (var h in GetCachedVersions(name))
                if (h != keep) TryDelete(Path.Combine(Root, name, h.ToString()));
        }
        return true;
    }

    /// <summary>Drops every cached version of the name. False for a refused name.</summary>
    public static bool ClearAllCachedVersions(string name)
    {
        if (!IsValidBundleName(name)) return false;
        lock (Gate)
        {
            string dir = Path.Combine(Root, name);
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
            catch (Exception e) { Log.Warning($"bundle cache: {name} not cleared: {e.GetType().Name}"); return false; }
        }
        return true;
    }

    /// <summary>Empties the whole cache.</summary>
    public static bool ClearCache()
    {
        lock (Gate)
        {
            try { if (Directory.Exists(Root)) Directory.Delete(Root, true); return true; }
            catch (Exception e) { Log.Warning("bundle cache not cleared: " + e.GetType().Name); return false; }
        }
    }

    /// <summary>
    /// Stores a version after checking the bytes against the hash (MD5). Written to a temporary file and renamed,
    /// so a crash never leaves a half file under a valid name. False when refused or when writing failed.
    /// </summary>
    public static bool Store(string name, Hash128 hash, byte[] data)
    {
        var p = VersionPath(name, hash);
        if (p == null) return false;
        if (Hash128.Compute(data) != hash) return false;
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(p)!);
                string tmp = p + ".part";
                File.WriteAllBytes(tmp, data);
                File.Move(tmp, p, true);
                return true;
            }
            catch (Exception e)
            {
                Log.Warning($"bundle cache: {name} not stored: {e.GetType().Name}");
                return false;
            }
        }
    }

    /// <summary>Reads a cached version; null when it is missing or no longer matches its hash (it is then dropped).</summary>
    public static byte[]? Read(string name, Hash128 hash)
    {
        var p = VersionPath(name, hash);
        if (p == null || !File.Exists(p)) return null;
        byte[] data;
        try
        {
            // Nothing longer than a download may be is ever stored: such a file is damaged, and is not read.
            if (new FileInfo(p).Length > BundleDownloadRequest.MaxBundleBytes)
            {
                Log.Warning($"bundle cache: {name} {hash} damaged on disk (over {BundleDownloadRequest.MaxBundleBytes} bytes); dropped");
                lock (Gate) TryDelete(p);
                return null;
            }
            data = File.ReadAllBytes(p);
        }
        catch (Exception e)
        {
            Log.Warning($"bundle cache: {name} unreadable: {e.GetType().Name}");
            return null;
        }
        if (Hash128.Compute(data) != hash)
        {
            Log.Warning($"bundle cache: {name} {hash} damaged on disk; dropped");
            lock (Gate) TryDelete(p);
            return null;
        }
        return data;
    }

    /// <summary>
    /// Opens a cached version straight from its file, so that its entries are read when asked for instead of the
    /// whole bundle being held in memory; null when it is missing, too long, no archive or no longer matches its
    /// hash (the caller then takes the checked path of <see cref="Read"/>).
    /// </summary>
    internal static AssetBundle? OpenVersion(string name, Hash128 hash)
    {
        var p = VersionPath(name, hash);
        if (p == null || !File.Exists(p)) return null;
        AssetBundle b;
        try
        {
            if (new FileInfo(p).Length > BundleDownloadRequest.MaxBundleBytes) return null;
            b = AssetBundle.OpenFile(p, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return null; }
        if (b.Hash == hash) return b;
        b.Unload(true);
        return null;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) { Log.Warning("bundle cache: delete failed: " + e.GetType().Name); }
    }
}

/// <summary>
/// A bundle download carrying the wanted version: served from <see cref="BundleCache"/> without any transfer when
/// that version is there; otherwise fetched with GET, checked against the hash (a mismatch fails the download and
/// nothing is kept), stored in the cache and opened. The bundle name is the address's last path segment.
/// </summary>
public sealed class BundleDownloadRequest : WebRequest
{
    private AssetBundle? _opened;

    /// <summary>The largest bundle accepted: well above the biggest the content builder makes.</summary>
    public const long MaxBundleBytes = 128L << 20;

    public BundleDownloadRequest(string url, Hash128 hash, uint crc = 0) : base(url, "GET")
    {
        MaxResponseBytes = MaxBundleBytes;
        Hash = hash;
        Crc = crc;
        BundleName = BundleNameOf(url);
    }

    /// <summary>A download for a hash text from outside; text that is not 32 hex digits is refused when sent.</summary>
    public BundleDownloadRequest(string url, string hashText, uint crc = 0) : this(url, Hash128.Parse(hashText), crc) { }

    public Hash128 Hash { get; }

    /// <summary>CRC-32 of the bundle's bytes to check as well; 0 for none.</summary>
    public uint Crc { get; }

    public string BundleName { get; }

    /// <summary>True when the answer came from the cache.</summary>
    public bool FromCache { get; private set; }

    /// <summary>The opened bundle once done; null on failure or when the bytes were no bundle.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>The cache key of a bundle address: its last path segment, unescaped ("" when there is none).</summary>
    public static string BundleNameOf(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return "";
        string last = u.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        try { return Uri.UnescapeDataString(last); } catch { return ""; }
    }

    protected override bool BeforeSend(out string? error)
    {
        error = !BundleCache.IsValidBundleName(BundleName) ? "invalid bundle name"
            : !Hash.IsValid ? "invalid bundle hash" : null;
        if (error != null) Log.Warning($"bundle download refused ({error}): {Redact(Url)}");
        return error == null;
    }

    protected override bool TryAnswerLocally()
    {
        if (!BundleCache.IsVersionCached(BundleName, Hash)) return false;
        FromCache = true;
        Task.Run(() =>
        {
            if (Crc == 0 && BundleCache.OpenVersion(BundleName, Hash) is { } file)
            {
                _opened = file;
                CompleteLocally(WebRequestResult.Success, 200, null, null);
                return;
            }
            byte[]? data = BundleCache.Read(BundleName, Hash);
            string? error = data == null ? "cached bundle unreadable" : CheckCrc(data) ?? OpenBundle(data);
            CompleteLocally(error == null ? WebRequestResult.Success : WebRequestResult.DataProcessingError, error == null ? 200 : 0, error, null);
        });
        return true;
    }

    protected override string? ProcessResponse(byte[] data)
    {
        if (Hash128.Compute(data) != Hash) return "downloaded bundle does not match its hash";
        if (CheckCrc(data) is { } crcError) return crcError;
        if (!BundleCache.Store(BundleName, Hash, data)) Log.Warning($"bundle {BundleName} downloaded but not cached");
        OpenBundle(data);
        return null;
    }

    private string? CheckCrc(byte[] data) => Crc != 0 && Crc32(data) != Crc ? "bundle CRC mismatch" : null;

    // A download whose bytes are no archive still ends without error; it just yields no bundle.
    private string? OpenBundle(byte[] data)
    {
        try { _opened = AssetBundle.Open(BundleName, data, Hash); }
        catch (Exception e) { Log.Warning($"bundle {BundleName} cannot be opened: {e.GetType().Name}"); }
        return null;
    }

    protected override void OnCompleted()
    {
        if (Result == WebRequestResult.Success && _opened != null)
        {
            _opened.Register();
            AssetBundle = _opened;
        }
        _opened = null;
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
