using common.events;
using game.controller;
using Quilmere.Engine;
using Quilmere.Tests.Data;
using Quilmere.Tests.UI;

namespace Quilmere.Tests.Shop;

/// <summary>
/// A headless engine with the built-in tables, the dialog stack and router, the save with its save controller,
/// and the reward and calendar templates; records the messages the two dialogs send.
/// </summary>
internal sealed class RewardWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly UIManager UI;
    public readonly List<string> Sounds = new();
    public readonly List<string> Sent = new();

    public RewardWorld()
    {
        TableManager.Instance.LoadAll(TableFixtures.BuiltIn());
        UI = DialogTestKit.Prepare(Sounds);
        RewardTemplates.Register();
        var runtime = GameRuntime.Instance!;
        User.Init(runtime.GetUserDataFilePath());
        runtime.AddLogic<SceneLogic>();
        runtime.AddLogic<UserDataLogic>();
        var ev = EventManager.Instance!;
        ev.Listen<UIEvents.UpdateUIImmediately>(_ => Sent.Add("UpdateUIImmediately"));
        ev.Listen<RoomViewEvents.UpdateUI>(_ => Sent.Add("UpdateUI"));
        ev.Listen<UIEvents.DialogWillPop>(e => Sent.Add("WillPop " + e.dialogName));
        ev.Listen<UIEvents.UpdateHint1UI>(e => Sent.Add("Hint1 " + e.count));
        ev.Listen<UIEvents.UpdateHint2UI>(e => Sent.Add("Hint2 " + e.count));
        ev.Listen<UIEvents.UpdateHint3UI>(e => Sent.Add("Hint3 " + e.count));
        Host.Step();
        Sounds.Clear();
    }

    public GameRuntime Runtime => GameRuntime.Instance!;
    public UserData User => GameRuntime.Instance!.GetUserData();
    public string SavePath => Runtime.GetUserDataFilePath();

    public void Send(GameEvent e) => EventManager.Instance!.Send(e);

    public void Seconds(double s) => Host.StepSeconds(s);

    /// <summary>The server has answered with this UTC time.</summary>
    public void ServerTime(DateTime utc) => Runtime.SyncServerTime(new DateTimeOffset(utc, TimeSpan.Zero).ToUnixTimeSeconds(), true);

    public T? Top<T>() where T : GameDialogBase => UI.GetTop(0) as T;

    public void Dispose()
    {
        TemplateRegistry.Clear();
        Host.Dispose();
    }
}
