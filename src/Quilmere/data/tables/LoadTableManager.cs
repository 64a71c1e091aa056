using System.Collections;
using System.Globalization;
using System.Text;
using Quilmere.Engine;
using Quilmere.Json;
using XOREncryption;

/// <summary>
/// Chooses the table document of the player's test group (a newer server copy from the cache, else the built-in
/// copy), parses it into the registry over several frames, and applies the documents the game server sends.
/// </summary>
public class LoadTableManager : Singleton<LoadTableManager>
{
    /// <summary>Slice of work per frame while parsing: one frame at 60 frames a second.</summary>
    public const float ParseInterval = 1f / 60f;

    private const string TableCacheName = "table.dat";
    private const string TableVersionFileName = "tableVersion.txt";
    private const string BuiltInVersionName = "table/version";
    private const string BuiltInTablePattern = "table/{0}/{1}";

    /// <summary>
    /// The group whose document and cache are used: the save record's group id. The app root points this at the
    /// save record; until then group 0.
    /// </summary>
    public static Func<int> CurrentGroupId { get => GroupSetting.Value; set => GroupSetting.Value = value; }

    private static readonly SessionSetting<Func<int>> GroupSetting = new(() => 0);

    private JSONNode? tableJson;
    private bool tableAnalysed;
    private bool startedAnalysisTable;

    // The parse under way and the completions it owes (of itself and of the parses it replaced).
    private Routine? _parse;
    private readonly List<Action> _pendingCompletions = new();

    public JSONNode? TableJson => tableJson;
    public bool TableAnalysed => tableAnalysed;
    public bool StartedAnalysisTable => startedAnalysisTable;

    /// <summary>Sets the chosen document: the cached server copy when it is newer than the built-in copy.</summary>
    public void LoadTableFile()
    {
        int group = CurrentGroupId();
        var cached = ReadNewerCache(group);
        if (cached != null)
        {
            tableJson = cached;
            TableManager.Instance.ReadAheadInBackground(cached);
            return;
        }
        var builtIn = ReadBuiltIn(group);
        if (builtIn == null && group != 0)
        {
            Log.Warning($"no built-in table document for group {group}; using group 0");
            builtIn = ReadBuiltIn(0);
        }
        if (builtIn != null)
        {
            tableJson = builtIn;
            // The parse comes a few start-up steps later; its rows are read meanwhile on another thread.
            TableManager.Instance.ReadAheadInBackground(builtIn);
        }
        else Log.Error("no table document could be read; the tables keep what they had");
    }

    private JSONNode? ReadNewerCache(int group)
    {
        string dir = GetTableCacheDirectory(group);
        string versionPath = dir + TableVersionFileName;
        if (!FileUtilEx.CheckFileExits(versionPath)) return null;
        if (!TryParseVersion(SafeReadText(versionPath), out int cacheVersion))
        {
            Log.Warning($"table cache version is not a number: {versionPath}");
            return null;
        }
        string? builtInText = SafeReadText(Path.Combine(Paths.BuiltInPath, BuiltInVersionName));
        // A broken install without a version file should still prefer a cache the server sent.
        int builtInVersion = TryParseVersion(builtInText, out int b) ? b : int.MinValue;
        if (cacheVersion <= builtInVersion) return null;
        string tablePath = dir + TableCacheName;
        if (!FileUtilEx.CheckFileExits(tablePath)) return null;
        var doc = FileUtilEx.ReadJSON(tablePath, true);
        if (doc == null || !doc.IsObject) return null;
        // The same check as a document from the server: a cache that would stop the parse half-way is never used.
        string? problem = TableManager.Instance.CheckDocument(doc);
        if (problem == null) return doc;
        Log.Error($"table cache of group {group} set aside, the built-in tables are used: {problem}");
        SetAside(tablePath);
        SetAside(versionPath);
        return null;
    }

    /// <summary>Moves a rejected cache file out of the way (kept beside it for a look), so later starts skip it.</summary>
    private static void SetAside(string path)
    {
        try { File.Move(path, path + ".rejected", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{nameof(LoadTableManager)}: {path} not set aside: {e.Message}");
        }
    }

    private static JSONNode? ReadBuiltIn(int group)
    {
        string name = string.Format(CultureInfo.InvariantCulture, BuiltInTablePattern, group, "table");
        string path = Path.Combine(Paths.BuiltInPath, name);
        if (!File.Exists(path)) return null;
        try
        {
            byte[] bytes = EncryptorDecryptor.EncryptDecryptBytes(File.ReadAllBytes(path), ProjectConfig.SCRAMBLE_KEY);
            var doc = JSONNode.Parse(new UTF8Encoding(false, true).GetString(bytes));
            if (!doc.IsObject) throw new TableFormatException("not a JSON object");
            return doc;
        }
        catch (Exception e)
        {
            Log.Error($"built-in table document {name} unreadable: {e.Message}");
            return null;
        }
    }

    private static string? SafeReadText(string path)
    {
        try { return FileUtilEx.ReadString(path, ENCODE_TYPE.UTF8); }
        catch (Exception e)
        {
            Log.Warning($"cannot read {path}: {e.Message}");
            return null;
        }
    }

    private static bool TryParseVersion(string? text, out int version)
    {
        version = -1;
        return text != null && int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out version);
    }

    /// <summary>The "version" of the chosen document; -1 without a document or a readable version.</summary>
    public int GetTableVersion() => VersionOf(tableJson);

    private static int VersionOf(JSONNode? doc)
    {
        var v = doc?["version"];
        if (v == null) return -1;
        if (v.IsNumber) return v.AsInt;
        return TryParseVersion(v.Value, out int version) ? version : -1;
    }

    /// <summary>
    /// Parses the chosen document into the registry over frames and calls <paramref name="onComplete"/> when every
    /// table is loaded. A parse still under way is replaced: its completion is called when the new parse ends,
    /// so the tables never mix two documents and no caller waits for ever.
    /// </summary>
    public void AnalysisTable(Action? onComplete)
    {
        if (_parse != null)
        {
            StopRoutine(_parse);
            _parse = null;
        }
        if (onComplete != null) _pendingCompletions.Add(onComplete);
        startedAnalysisTable = true;
        _parse = StartRoutine(AnalysisRoutine());
    }

    private IEnumerator AnalysisRoutine()
    {
        var doc = tableJson;
        if (doc == null) Log.Error("table parse without a document; the tables keep what they had");
        yield return TableManager.Instance.LoadTablesSmooth(() => doc, ParseInterval);
        _parse = null;
        // Switches are read lazily from the tables; a reload must not leave the old values cached.
        FeatureManager.Instance?.Clear();
        var completions = _pendingCompletions.ToArray();
        _pendingCompletions.Clear();
        foreach (var done in completions)
        {
            try { done(); }
            catch (Exception e) { Log.Exception(e, "table parse completion"); }
        }
        tableAnalysed = true;
    }

    /// <summary>
    /// Applies a document the game server sent (Base64 of gzip of UTF-8 JSON): checks it, keeps it as the chosen
    /// document, caches it for the group and parses it when a parse has run before. A document that does not
    /// read or does not hold every table is logged and dropped: the cache and the tables stay as they were.
    /// <paramref name="onComplete"/> is called in every case.
    /// </summary>
    public void UpdateTableFromGzip(string gzipStr, Action? onComplete)
    {
        JSONNode doc;
        try
        {
            doc = JSONNode.Parse(GameUtils.DecompressGzip(gzipStr));
            string? problem = TableManager.Instance.CheckDocument(doc);
            if (problem != null) throw new TableFormatException(problem);
        }
        catch (Exception e)
        {
            Log.Error($"table update from the server dropped: {e.Message}");
            GameUtils.SafeCall(onComplete);
            return;
        }

        tableJson = doc;
        try
        {
            if (FileUtilEx.TryWriteJSON(GetTableCacheFilePath(), doc, true))
                FileUtilEx.WriteString(GetTableCacheDirectory() + TableVersionFileName,
                    GetTableVersion().ToString(CultureInfo.InvariantCulture), ENCODE_TYPE.UTF8);
        }
        catch (Exception e)
        {
            // The tables still take the new document now; only the next start falls back to the older copy.
            Log.Error($"table cache not written: {e.Message}");
        }

        if (startedAnalysisTable) AnalysisTable(onComplete);
        else GameUtils.SafeCall(onComplete);
    }

    internal void SetDocumentForTests(JSONNode? doc) => tableJson = doc;

    /// <summary>The current group's cache folder, ending in "/", made when missing.</summary>
    public string GetTableCacheDirectory() => GetTableCacheDirectory(CurrentGroupId());

    private static string GetTableCacheDirectory(int group)
    {
        string dir = Paths.PersistentDataPath + "/" + group.ToString(CultureInfo.InvariantCulture) + "/";
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The current group's cached document, "table.dat" in the cache folder.</summary>
    public string GetTableCacheFilePath() => GetTableCacheDirectory() + TableCacheName;
}
