using common.events;
using Quilmere.Engine;

namespace Quilmere.App;

/// <summary>
/// The screens the command line can open (--open NAME): each row sends the message that asks for its screen,
/// once the game has been entered and the home screen or a level is on top.
/// </summary>
public static class OpenScreens
{
    private static readonly Dictionary<string, Func<GameEvent>> Rows = new(StringComparer.Ordinal)
    {
        ["shop"] = () => SceneEvents.OpenShopDialog.Create("", true, -1),
    };

    public static IReadOnlyCollection<string> Names => Rows.Keys;

    public static void OpenAfterEnter(string name)
    {
        if (!Rows.TryGetValue(name, out var make)) return;
        var holder = new SceneObject("OpenScreen");
        var waiter = holder.AddComponent<OpenScreenWaiter>();
        waiter.WaitUntil(() => UIManager.Instance?.GetTop(0) is MainRoomDialog or LevelGameDialog, () =>
        {
            Log.Info("--open " + name);
            EventManager.Instance?.Send(make());
            EngineObject.Destroy(holder);
        });
    }

    private sealed class OpenScreenWaiter : Behaviour { }
}
