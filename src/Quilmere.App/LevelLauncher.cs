using common.events;
using Quilmere.Engine;

namespace Quilmere.App;

/// <summary>
/// Opens the level given on the command line once the game has been entered and the home screen is up (after the
/// opening story on a first run), the way the home screen's play button would.
/// </summary>
public sealed class LevelLauncher : Behaviour
{
    public int level;
    private bool _entered;
    private int _framesSinceEntered;

    protected override void Awake()
    {
        base.Awake();
        GameRuntime.EnteredGame += OnEntered;
    }

    private void OnEntered() => _entered = true;

    protected override void Update()
    {
        if (!_entered) return;
        _framesSinceEntered++;
        var top = UIManager.Instance?.GetTop(0);
        // The home screen may be under a tutorial hint; an empty stack a few frames after entering: no home screen
        // to wait for in this build.
        bool home = UIManager.Instance?.FindDialog<MainRoomDialog>() != null;
        if (!home && !(top == null && _framesSinceEntered > 2)) return;
        GameRuntime.EnteredGame -= OnEntered;
        Log.Info($"{nameof(LevelLauncher)}: opening level {level}");
        EventManager.Instance?.Send(SceneEvents.SwitchToLevelGameDialog.Create(level));
        EngineObject.Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        GameRuntime.EnteredGame -= OnEntered;
        base.OnDestroy();
    }
}
