using System.Collections;
using System.Numerics;
using System.Text.Json;
using Quilmere.Engine;

/// <summary>
/// Hands out pictures: sprites of three named lists (task icons, avatars, theme pictures) and pictures fetched by
/// address, kept in memory and in a disk cache in the persistent data folder so each address is fetched once.
/// </summary>
public class TextureManager : Singleton<TextureManager>
{
    public const int DownloadTimeoutSeconds = 35;
    /// <summary>The largest picture accepted from the network (bytes); larger answers are cut off and dropped.</summary>
    public static long MaxDownloadBytes { get; set; } = 8L * 1024 * 1024;
    public const string AtlasIndexPath = "ui/atlas-index.json";

    public SpriteArray? taskIconSprites;
    public SpriteArray? avatarSprites;
    public SpriteArray? themeSprites;
    public Dictionary<string, int> taskIconNames = new();
    public Dictionary<string, int> avatarNames = new();
    public Dictionary<string, int> themeNames = new();
    public Dictionary<int, Sprite> NetSprites = new();

    // Requests for an address already being read or fetched wait for that one instead of starting their own.
    private readonly Dictionary<int, List<Action<Sprite>>> _pending = new();
    private readonly Dictionary<int, List<Action>> _failed = new();

    public string basePhth => Paths.PersistentDataPath.TrimEnd('/', '\\') + "/";

    /// <summary>Indexes the three lists by name (the avatars come from the built-in UI art when not set) and calls back one frame later.</summary>
    public void Init(Action? onComplete)
    {
        avatarSprites ??= LoadBuiltInList("avatar");
        IndexNames(taskIconNames, taskIconSprites);
        IndexNames(avatarNames, avatarSprites);
        IndexNames(themeNames, themeSprites);
        StartRoutine(InitRoutine(onComplete));
    }

    private static IEnumerator InitRoutine(Action? onComplete)
    {
        yield return null;
        onComplete?.Invoke();
    }

    /// <summary>The built-in UI sprites whose names are the prefix followed by a number, in number order.</summary>
    public static SpriteArray? LoadBuiltInList(string prefix)
    {
        var index = Paths.SafeCombine(Paths.BuiltInPath, AtlasIndexPath);
        if (index == null || !File.Exists(index)) return null;
        var found = new List<(int N, string Name, string File)>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(index));
            if (!doc.RootElement.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Object) return null;
            foreach (var p in sprites.EnumerateObject())
            {
                if (!p.Name.StartsWith(prefix, StringComparison.Ordinal) || !int.TryParse(p.Name.AsSpan(prefix.Length), out int n)) continue;
                if (p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("file", out var f) && f.GetString() is { } file)
                    found.Add((n, p.Name, file));
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{AtlasIndexPath}: {e.Message}");
            return null;
        }
        found.Sort((a, b) => a.N.CompareTo(b.N));
        var list = new List<Sprite?>();
        foreach (var (_, name, file) in found)
        {
            var tex = TextureLibrary.Acquire(file);
            list.Add(tex == null ? null : new Sprite(tex, new RectF(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100f, default, name));
        }
        return new SpriteArray(list);
    }

    public static Sprite? GetSprite(SpriteArray? arr, int index) => arr?.GetSprite(index);

    public Sprite? GetTaskIconSprite(string name) => Named(taskIconNames, taskIconSprites, name);
    public Sprite? GetAvatarSprite(string name) => Named(avatarNames, avatarSprites, name);
    public Sprite? GetThemeSprite(string name) => Named(themeNames, themeSprites, name);

    private static Sprite? Named(Dictionary<string, int> map, SpriteArray? list, string name) =>
        name != null && map.TryGetValue(name, out int i) ? GetSprite(list, i) : null;

    /// <summary>Fills the map with each sprite's name and its index; a later sprite of the same name wins.</summary>
    public static void IndexNames(Dictionary<string, int> map, SpriteArray? array)
    {
        map.Clear();
        if (array?.sprites == null) return;
        for (int i = 0; i < array.sprites.Length; i++)
        {
            var s = array.sprites[i];
            if (s != null) map[s.Name] = i;
        }
    }

    /// <summary>The 32-bit hash of the address that keys the memory cache and names the cache file.</summary>
    public static int GetUrlHash(string url)
    {
        unchecked
        {
            uint h1 = 5381, h2 = 5381;
            for (int i = 0; i < url.Length; i++)
            {
                char c = url[i];
                if (c == 0) break;
                if ((i & 1) == 0) h1 = (h1 * 33) ^ c;
                else h2 = (h2 * 33) ^ c;
            }
            return (int)(h1 + h2 * 1566083941u);
        }
    }

    public string CachePath(string url) => basePhth + GetUrlHash(url).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Calls back with the picture of the address from memory, the disk cache or a download; failures call nothing.</summary>
    public void GetNetImage(string? url, Action<Sprite>? callback) => GetNetImage(url, callback, null);

    /// <summary>The same; <paramref name="onFailed"/> runs when the picture cannot be had (also for an empty address).</summary>
    public void GetNetImage(string? url, Action<Sprite>? callback, Action? onFailed)
    {
        // Picture addresses can carry access tokens in their query: only the path part is logged.
        Log.Info("get texture" + (string.IsNullOrEmpty(url) ? "" : WebRequest.Redact(url)));
        if (string.IsNullOrEmpty(url))
        {
            onFailed?.Invoke();
            return;
        }
        int key = GetUrlHash(url);
        if (NetSprites.TryGetValue(key, out var sprite))
        {
            callback?.Invoke(sprite);
            return;
        }
        if (onFailed != null)
        {
            if (!_failed.TryGetValue(key, out var fails)) _failed[key] = fails = new List<Action>();
            fails.Add(onFailed);
        }
        if (_pending.TryGetValue(key, out var waiting))
        {
            if (callback != null) waiting.Add(callback);
            return;
        }
        var list = new List<Action<Sprite>>();
        if (callback != null) list.Add(callback);
        _pending[key] = list;
        string path = CachePath(url);
        StartRoutine(File.Exists(path) ? ReadCache(url, key, path) : Download(url, key));
    }

    private IEnumerator ReadCache(string url, int key, string path)
    {
        Log.Info("local load " + path);
        yield return null;
        byte[]? bytes = null;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(e.Message);
        }
        var sprite = bytes != null ? MakeSprite(bytes, key) : null;
        if (sprite == null)
        {
            yield return Download(url, key);
            yield break;
        }
        NetSprites[key] = sprite;
        Answer(key, sprite);
    }

    private IEnumerator Download(string url, int key)
    {
        Log.Info("download");
        using var req = WebRequest.Get(url);
        req.Timeout = DownloadTimeoutSeconds;
        req.MaxResponseBytes = MaxDownloadBytes;
        req.SendWebRequest();
        bool tooLarge = false;
        while (!req.IsDone)
        {
            if (req.DownloadedBytes > MaxDownloadBytes)
            {
                tooLarge = true;
                req.Abort();
                break;
            }
            yield return null;
        }
        if (tooLarge || req.Error == WebRequest.TooLargeError || req.Data != null && req.Data.LongLength > MaxDownloadBytes)
        {
            Log.Error(string.Format("WWW {0} ok: {1} {2}", WebRequest.Redact(url), "picture larger than " + MaxDownloadBytes + " bytes", req.ResponseCode));
            Drop(key);
            yield break;
        }
        if (req.Result != WebRequestResult.Success || req.Data == null)
        {
            Log.Error(string.Format("WWW {0} ok: {1} {2}", WebRequest.Redact(url), req.Error, req.ResponseCode));
            Drop(key);
            yield break;
        }
        var bytes = req.Data;
        var sprite = MakeSprite(bytes, key);
        if (sprite == null)
        {
            Log.Error("picture of " + WebRequest.Redact(url) + " could not be decoded");
            Drop(key);
            yield break;
        }
        if (!WriteCache(CachePath(url), bytes))
        {
            Drop(key);
            yield break;
        }
        NetSprites[key] = sprite;
        Answer(key, sprite);
    }

    private static Sprite? MakeSprite(byte[] bytes, int key)
    {
        var tex = ImageLoader.LoadFromBytes("net_" + key, bytes);
        return tex == null ? null : new Sprite(tex, new RectF(0, 0, tex.Width, tex.Height), Vector2.Zero, 100f, default, tex.Name);
    }

    // Written beside the target and renamed over it, so a cut-off write never leaves half a picture behind.
    private static bool WriteCache(string path, byte[] bytes)
    {
        string tmp = path + ".tmp";
        try
        {
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("picture cache write failed: " + e.Message);
            try { File.Delete(tmp); } catch (Exception) { }
            return false;
        }
    }

    private void Answer(int key, Sprite sprite)
    {
        _failed.Remove(key);
        if (!_pending.Remove(key, out var list)) return;
        foreach (var cb in list)
        {
            try { cb(sprite); }
            catch (Exception e) { Log.Exception(e, "GetNetImage callback"); }
        }
    }

    private void Drop(int key)
    {
        _pending.Remove(key);
        if (!_failed.Remove(key, out var fails)) return;
        foreach (var cb in fails)
        {
            try { cb(); }
            catch (Exception e) { Log.Exception(e, "GetNetImage failure callback"); }
        }
    }
}
