using Quilmere.Engine;

// Least forms for start-up and the services; the word-puzzle subsystem completes them.

/// <summary>Word definitions; nothing to prepare at start-up.</summary>
public class WordDictionaryManager : Singleton<WordDictionaryManager>
{
    public void Init() { }
}

/// <summary>A coin counter on screen; the newest one registered is <see cref="Current"/>.</summary>
public class GameMoneyView : Behaviour
{
    private static readonly List<GameMoneyView> Live = new();

    public Transform? iconTrans;

    public static GameMoneyView? Current
    {
        get
        {
            Live.RemoveAll(v => !EngineObject.IsAlive(v));
            return Live.Count > 0 ? Live[^1] : null;
        }
    }

    protected override void Awake() => Live.Add(this);

    protected override void OnDestroy() => Live.Remove(this);
}

/// <summary>A diamond counter on screen; the newest one registered is <see cref="Current"/>.</summary>
public class GameDiamondView : Behaviour
{
    private static readonly List<GameDiamondView> Live = new();

    public Transform? iconTrans;

    public static GameDiamondView? Current
    {
        get
        {
            Live.RemoveAll(v => !EngineObject.IsAlive(v));
            return Live.Count > 0 ? Live[^1] : null;
        }
    }

    protected override void Awake() => Live.Add(this);

    protected override void OnDestroy() => Live.Remove(this);
}
