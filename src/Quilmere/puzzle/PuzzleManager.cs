using System.Collections;
using System.Globalization;
using System.Text;
using Quilmere.Engine;
using Quilmere.Json;
using XOREncryption;

/// <summary>
/// The puzzles of the game: reads the level files, the daily files and the word list of the built-in puzzle
/// bundle at start-up, hands out fresh puzzle records and keeps the snapshot of each puzzle type.
/// </summary>
public class PuzzleManager : Singleton<PuzzleManager>
{
    public const string LEVEL_FILE = "glyphweave_levels";
    public const string COLLECT_LEVEL_FILE = "runeharvest_levels";
    public const string DAILY_CHALLENGE_FILE = "glyphweave_daily_levels";
    public const string WORD_LIST_FILE = "wordlist";
    public const int MAX_LEVEL = 6000;
    public const string PuzzleBundleName = "puzzle.bundle";
    public const int DailyFileCount = 12;

    // Each puzzle is kept as its own JSON text (UTF-8) and read when it is asked for: the level files hold
    // thousands of puzzles, and a tree of nodes for each would hold several times their size.
    private Dictionary<string, byte[]> levelPuzzles = new(StringComparer.Ordinal);
    private Dictionary<string, byte[]> dailyPuzzles = new(StringComparer.Ordinal);
    private WordSet? wordSet;
    private Marlo.Asset? bundle;
    private int groupId;
    private Routine? _loading;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public int GroupId => groupId;

    /// <summary>Loads the bundle's puzzles over frames; onCompleted also comes when the bundle is missing.</summary>
    public void Init(int groupId, Action? onCompleted, Action<float>? onProgress)
    {
        this.groupId = groupId;
        if (_loading != null)
        {
            // A load cut short gives its bundle back, or the loader would keep it for good.
            StopRoutine(_loading);
            if (bundle != null) Marlo.Asset.Loader.Instance?.Unload(bundle, true);
            bundle = null;
        }
        _loading = StartRoutine(Load(onCompleted, onProgress));
    }

    private IEnumerator Load(Action? onCompleted, Action<float>? onProgress)
    {
        float p = 0.01f;
        Marlo.Asset? loaded = null;
        var loader = Marlo.Asset.Loader.Instance;
        if (loader != null) yield return loader.LoadStreamingAssetsAsync(PuzzleBundleName, (ok, a) => loaded = ok ? a : null);
        onProgress?.Invoke(p);
        if (loaded?.GetBundle() == null)
        {
            Log.Error("puzzle bundle is null");
            _loading = null;
            onCompleted?.Invoke();
            yield break;
        }
        bundle = loaded;
        // The files leave the archive here, in one frame; decoding and parsing run on two threads of their own
        // (the pool is busy with pictures at start-up), the word list on one and the files in order on the other,
        // while the frames below take the parsed files in order, one a frame, as before.
        int key = ProjectConfig.SCRAMBLE_KEY;
        var words = bundle.Load<TextAsset>(WORD_LIST_FILE);
        var wordsParsed = OnOwnThread(() => new WordSet(words?.Text));
        var toParse = new List<(string Name, byte[] Bytes, TaskCompletionSource<Dictionary<string, byte[]>?> Parsed)>();
        Task<Dictionary<string, byte[]>?> ParseLater(string name, byte[] bytes)
        {
            var parsed = new TaskCompletionSource<Dictionary<string, byte[]>?>(TaskCreationOptions.RunContinuationsAsynchronously);
            toParse.Add((name, bytes, parsed));
            return parsed.Task;
        }
        var levelFiles = new List<Task<Dictionary<string, byte[]>?>>();
        string family = LevelFamily();
        for (int n = 1; ; n++)
        {
            string name = family + n.ToString(CultureInfo.InvariantCulture);
            var bytes = ReadBytes(name);
            if (bytes == null) break;
            levelFiles.Add(ParseLater(name, bytes));
        }
        var dailyFiles = new Task<Dictionary<string, byte[]>?>?[DailyFileCount];
        for (int n = 1; n <= DailyFileCount; n++)
        {
            string name = DAILY_CHALLENGE_FILE + n.ToString(CultureInfo.InvariantCulture);
            var bytes = ReadBytes(name);
            if (bytes != null) dailyFiles[n - 1] = ParseLater(name, bytes);
        }
        var files = toParse.ToArray();
        OnOwnThread(() =>
        {
            foreach (var (name, bytes, parsed) in files) parsed.SetResult(Parse(name, bytes, key));
            return true;
        });
        Marlo.Asset.Loader.Instance?.Unload(bundle, true);
        bundle = null;

        while (!wordsParsed.IsCompleted) yield return null;
        wordSet = wordsParsed.Result;
        yield return null;

        levelPuzzles = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (int n = 0; ; n++)
        {
            if (n < levelFiles.Count)
                while (!levelFiles[n].IsCompleted) yield return null;
            var file = n < levelFiles.Count ? levelFiles[n].Result : null;
            if (file == null)
            {
                yield return null;
                break;
            }
            Merge(levelPuzzles, file);
            p += 0.03f;
            onProgress?.Invoke(p);
            yield return null;
        }

        dailyPuzzles = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (int n = 0; n < DailyFileCount; n++)
        {
            var parse = dailyFiles[n];
            if (parse != null)
                while (!parse.IsCompleted) yield return null;
            var file = parse?.Result;
            if (file != null) Merge(dailyPuzzles, file);
            p += 0.02f;
            onProgress?.Invoke(p);
            yield return null;
        }

        yield return null;
        _loading = null;
        onCompleted?.Invoke();
    }

    private byte[]? ReadBytes(string name) => bundle?.Load<TextAsset>(name)?.Bytes;

    private static Task<T> OnOwnThread<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    // Read each time a name is built, so a table reload between files is followed.
    private static string LevelFamily() =>
        TableManager.Instance.GetFeatureByID(1)?.FeatureLevel == 1 ? COLLECT_LEVEL_FILE : LEVEL_FILE;

    /// <summary>
    /// The members of the file's JSON object, each value as its own JSON text; the whole file is checked, so a
    /// damaged file gives nothing (logged) as a whole. Safe on any thread.
    /// </summary>
    private static Dictionary<string, byte[]>? Parse(string name, byte[] scrambled, int key)
    {
        try
        {
            var bytes = EncryptorDecryptor.EncryptDecryptBytes(scrambled, key);
            ReadOnlySpan<byte> json = bytes;
            if (json.StartsWith("\uFEFF"u8)) json = json[3..];
            if (!System.Text.Unicode.Utf8.IsValid(json)) throw new FormatException("the file is not UTF-8 text");
            var reader = new System.Text.Json.Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != System.Text.Json.JsonTokenType.StartObject)
                throw new FormatException($"the file holds a JSON {reader.TokenType}, not an object");
            var members = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == System.Text.Json.JsonTokenType.PropertyName)
            {
                string member = reader.GetString()!;
                reader.Read();
                int start = (int)reader.TokenStartIndex;
                reader.Skip();
                members[member] = json[start..(int)reader.BytesConsumed].ToArray();
            }
            // Anything after the object but white space is an error of the reader's own.
            while (reader.Read()) { }
            return members;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{nameof(PuzzleManager)}: puzzle file {name} is unreadable");
            return null;
        }
    }

    private static void Merge(Dictionary<string, byte[]> pool, Dictionary<string, byte[]> file)
    {
        foreach (var (member, text) in file) pool[member] = text;
    }

    // A puzzle's record, read from its text; the text was checked with its file.
    private static JSONNode? Entry(Dictionary<string, byte[]> pool, string key)
    {
        if (!pool.TryGetValue(key, out var text)) return null;
        try { return JSONNode.Parse(StrictUtf8.GetString(text)); }
        catch (Exception e) when (e is JSONParseException or DecoderFallbackException)
        {
            Log.Exception(e, $"{nameof(PuzzleManager)}: puzzle {key} is unreadable");
            return null;
        }
    }

    // ---- lookups ----

    public PuzzleData? GetPuzzleData(PuzzleType type, int id)
    {
        switch (type)
        {
            case PuzzleType.DailyChallenge:
            {
                string key = (id % 10000).ToString(CultureInfo.InvariantCulture);
                var entry = Entry(dailyPuzzles, key);
                if (entry == null) return null;
                if (IsEntry(entry)) return new PuzzleData(id, entry);
                Log.Warning($"{nameof(PuzzleManager)}: daily puzzle {key} has no letters or answers");
                return null;
            }
            case PuzzleType.LevelPuzzle:
            {
                if (id < 1 || id > MAX_LEVEL) return null;
                var entry = Entry(levelPuzzles, id.ToString(CultureInfo.InvariantCulture));
                if (entry == null || !IsEntry(entry))
                {
                    Log.Error("level puzzle data is null :" + id);
                    return null;
                }
                return new PuzzleData(id, entry);
            }
            default:
                Log.Error(string.Format("Unsupported puzzle type {0}", type));
                return null;
        }
    }

    // An entry without its letters or answers is no puzzle at all.
    private static bool IsEntry(JSONNode entry) =>
        entry.IsObject && entry["letters"] is { IsString: true } && entry["answers"] is { IsArray: true };

    public string? GetLevelLetters(int level)
    {
        var letters = Entry(levelPuzzles, level.ToString(CultureInfo.InvariantCulture))?["letters"];
        return letters is { IsString: true } ? letters.Text : null;
    }

    public int GetMaxLevel() => MAX_LEVEL;

    public bool IsInWordSet(string word) => wordSet?.HasWord(word) ?? false;

    // ---- snapshots ----

    public string GetSnapshotFileName(PuzzleType puzzleType) => Paths.PersistentDataPath + puzzleType switch
    {
        PuzzleType.LevelPuzzle => "/puzzle.snapshot",
        PuzzleType.DailyChallenge => "/daily.snapshot",
        _ => "/tmp.snapshot",
    };

    /// <summary>
    /// The saved record of this very puzzle, or nothing. The file stays; a damaged one is copied aside first
    /// when keepDamaged (the opening screen deletes the file next; the calendar only peeks).
    /// </summary>
    public PuzzleData? TryResumeSnapshot(PuzzleType puzzleType, int level, bool keepDamaged = true)
    {
        string path = GetSnapshotFileName(puzzleType);
        var json = FileUtilEx.ReadJSON(path, true, out bool damaged);
        if (json == null)
        {
            if (damaged && keepDamaged) FileUtilEx.KeepDamagedCopy(path);
            return null;
        }
        var data = new PuzzleData(json);
        if (data.Id == -1)
        {
            Log.Error($"{nameof(PuzzleManager)}: snapshot {path} cannot be read as a puzzle");
            if (keepDamaged) FileUtilEx.KeepDamagedCopy(path);
            return null;
        }
        return data.Id == level ? data : null;
    }

    public void SaveSnapshot(PuzzleType puzzleType, PuzzleData? data)
    {
        if (data == null) return;
        string path = GetSnapshotFileName(puzzleType);
        FileUtilEx.MakeDirs(path, true);
        FileUtilEx.WriteJSON(path, data.ToJSON(), true);
    }

    public void ClearSnapshot(PuzzleType puzzleType)
    {
        try { FileUtilEx.DelFile(GetSnapshotFileName(puzzleType)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e, $"{nameof(PuzzleManager)}.{nameof(ClearSnapshot)}");
        }
    }

    /// <summary>The "id" of the type's snapshot; -1 without a file, without "id" or when it cannot be read.</summary>
    public int TryGetSnapshotLevelId(PuzzleType puzzleType)
    {
        var json = FileUtilEx.ReadJSON(GetSnapshotFileName(puzzleType), true);
        var id = json?["id"];
        return id is { IsNumber: true } ? id.AsInt : -1;
    }
}
