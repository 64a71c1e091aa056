using System.Numerics;
using common.events;
using Quilmere.Engine;
using Quilmere.Json;
using Quilmere.Tests.Data;

namespace Quilmere.Tests.Puzzle;

/// <summary>
/// A headless level screen: the real tables, a puzzle bundle written by the test, the board pools, the UI root with
/// the real "Level_Game_Dialog" template, and a record of the messages the screen sends.
/// </summary>
public sealed class LevelScreenKit : IDisposable
{
    public readonly PuzzleWorld World;
    public readonly List<object> Sent = new();
    private readonly List<EventListener?> _listeners = new();

    /// <summary>Listeners a test adds; ended with the kit.</summary>
    public List<EventListener?> Listeners => _listeners;

    /// <param name="levels">level id → (letters, answers as "word:coin")</param>
    public LevelScreenKit(string words, params (int Id, string Letters, string[] Answers)[] levels)
        : this(words, Array.Empty<(string, string, string[])>(), levels) { }

    /// <param name="dailies">daily key ("105" for 5 January) → (letters, answers as "word:coin")</param>
    public LevelScreenKit(string words, (string Key, string Letters, string[] Answers)[] dailies, params (int Id, string Letters, string[] Answers)[] levels)
    {
        World = new PuzzleWorld();
        string builtIn = Paths.BuiltInPath;
        Paths.BuiltInPath = PuzzleWorld.RealBuiltIn;
        var tables = TableFixtures.BuiltIn();
        Paths.BuiltInPath = builtIn;
        TableManager.Instance.LoadAll(tables);
        World.WriteBundle(words, (PuzzleManager.LEVEL_FILE + 1,
            PuzzleWorld.PuzzleFile(levels.Select(l => (l.Id.ToString(), l.Letters, l.Answers)).ToArray())),
            (PuzzleManager.DAILY_CHALLENGE_FILE + 1, PuzzleWorld.PuzzleFile(dailies)));
        World.Load();
        // The puzzles are in memory now; art and sounds come from the built content next to the test binary.
        Paths.BuiltInPath = PuzzleWorld.RealBuiltIn;

        UIRootTemplate.Register();
        UIRootTemplate.Build(null);
        PuzzleTemplates.Register();
        PromptLayerTemplate.Register();
        var poolsObject = new SceneObject("ReusableObjectManager");
        Pools = poolsObject.AddComponent<ReusableObjectManager>();
        var holder = new SceneObject("PoolTemplates");
        holder.SetActive(false);
        holder.Transform.SetParent(poolsObject.Transform, false);
        Pools.reusablePool = [.. PromptLayerTemplate.FlyPools(holder.Transform), .. BoardTemplates.Pools(holder.Transform),
            new ReusableObjectManager.Reusable { type = BoneElementView.PoolType, initCount = 2, template = BoneElementTemplate.Build(holder.Transform) }];
        Pools.Init(null);
        Assert.True(Host.StepUntil(() => Pools.IsReady));
        Assert.NotNull(CommonPromptLayer.Load());

        Record<SceneEvents.OpenLevelClearDialog>();
        Record<SceneEvents.SwitchToMainRoomDialog>();
        Record<SceneEvents.CloseWaitingDialog>();
        Record<BIEvents.LogPassLevel>();
        Record<BIEvents.LogCoinGet>();
        Record<UIEvents.ShowPromptText>();
        Record<UIEvents.PlayFlyCoinAnim>();
        Record<UIEvents.PlayFlyLetterCoinAnim>();
    }

    public HeadlessHost Host => World.Host;
    public ReusableObjectManager Pools { get; }
    public UserData Data => GameRuntime.Instance!.GetUserData();
    public LevelGameDialog? Dialog { get; private set; }
    public LevelGameView View => (LevelGameView)Dialog!.View!;

    public DailyChallengeGameDialog? Daily { get; private set; }
    public DailyChallengeGameView DailyView => (DailyChallengeGameView)Daily!.View!;

    /// <summary>Pushes the daily screen over whatever is open and opens the day, as the router does.</summary>
    public DailyChallengeGameDialog OpenDaily(int dailyId, bool first = true)
    {
        Daily = UIManager.Instance!.PushDialog<DailyChallengeGameDialog>(DailyChallengeGameDialog.ResName)
            ?? throw new InvalidOperationException("no daily screen: " + string.Join("\n", Host.Logs.Lines.Select(l => l.Message + l.Stack)));
        Daily.isFirst = first;
        Daily.Init(PuzzleType.DailyChallenge, dailyId);
        return Daily;
    }

    public void Record<T>() where T : GameEvent => _listeners.Add(EventManager.Instance!.Listen<T>(e => Sent.Add(e)));

    public IEnumerable<T> SentOf<T>() => Sent.OfType<T>();

    public int Idle(ReusableObjectType type) => Pools.IdleCount(ReusableObjectManager.Key(type.ToString(), 0));

    /// <summary>Pushes the screen and opens the level, as the router does.</summary>
    public LevelGameDialog Open(int level)
    {
        UIManager.Instance!.ClearAllDialogs();
        Dialog = UIManager.Instance.PushDialog<LevelGameDialog>(LevelGameDialog.ResName)
            ?? throw new InvalidOperationException("no level screen: " + string.Join("\n", Host.Logs.Lines.Select(l => l.Message + l.Stack)));
        Dialog.Init(PuzzleType.LevelPuzzle, level);
        return Dialog;
    }

    /// <summary>A whole link, letter by letter, as the wheel reports it.</summary>
    public void Link(string word)
    {
        BaseGameDialog d = (BaseGameDialog?)Daily ?? Dialog!;
        d.OnLinkStart();
        foreach (char c in word) d.OnSelectLetter(c);
        d.OnLinkEnd(word);
    }

    public Vector3 CellLocal(int row, int letter) => Dialog!.TargetAreaLetterViews[row][letter].Transform.LocalPosition;

    public void Dispose()
    {
        foreach (var l in _listeners) l?.MarkDeleted();
        World.Dispose();
    }
}
