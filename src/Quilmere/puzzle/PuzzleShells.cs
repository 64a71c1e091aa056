using System.Collections;
using System.Diagnostics;
using Quilmere.Engine;

// Least forms for start-up and the services; the word-puzzle subsystem completes them.

/// <summary>Word definitions; nothing to prepare at start-up.</summary>
public class WordDictionaryManager : Singleton<WordDictionaryManager>
{
    public void Init() { }
}

/// <summary>The puzzle files: the built-in puzzle bundle read at start-up.</summary>
public class PuzzleManager : Singleton<PuzzleManager>
{
    public const string PuzzleBundleName = "puzzle.bundle";
    private const double FrameBudgetMs = 1000.0 / 60.0 / 2;

    private readonly Dictionary<string, byte[]> _files = new();

    public int GroupId { get; private set; }
    public IReadOnlyDictionary<string, byte[]> Files => _files;

    /// <summary>Loads the bundle and its level files over frames; onCompleted also comes when the bundle is missing.</summary>
    public void Init(int groupId, Action? onCompleted, Action<float>? onProgress)
    {
        GroupId = groupId;
        StartRoutine(Load(onCompleted, onProgress));
    }

    private IEnumerator Load(Action? onCompleted, Action<float>? onProgress)
    {
        onProgress?.Invoke(0.01f);
        Marlo.Asset? asset = null;
        var loader = Marlo.Asset.Loader.Instance;
        if (loader != null) yield return loader.LoadStreamingAssetsAsync(PuzzleBundleName, (_, a) => asset = a);
        var bundle = asset?.GetBundle();
        if (bundle == null)
        {
            Log.Error("puzzle bundle is null");
            onCompleted?.Invoke();
            yield break;
        }
        _files.Clear();
        var names = bundle.GetAllAssetNames();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < names.Length; i++)
        {
            var text = bundle.LoadAsset<TextAsset>(names[i]);
            if (text != null) _files[names[i]] = text.Bytes;
            onProgress?.Invoke(0.01f + 0.99f * (i + 1) / names.Length);
            if (watch.Elapsed.TotalMilliseconds > FrameBudgetMs)
            {
                yield return null;
                watch.Restart();
            }
        }
        onCompleted?.Invoke();
    }
}
