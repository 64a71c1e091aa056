using System.Numerics;
using common.events;
using game.controller;
using Quilmere.Engine;
using Quilmere.Tests.Data;
using Quilmere.Tests.UI;

namespace Quilmere.Tests.Puzzle;

/// <summary>
/// A headless engine with the built-in tables and sounds, the dialog stack, the scene router and a screen canvas:
/// what the level screen's small views need around them.
/// </summary>
internal sealed class PuzzleViewRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly UIManager UI;
    public readonly List<string> Sounds = new();
    public readonly Canvas Screen;

    public PuzzleViewRig(bool router = false)
    {
        TableManager.Instance.LoadAll(TableFixtures.BuiltIn());
        UI = DialogTestKit.Prepare(Sounds);
        PuzzleTemplates.Register();
        if (router) GameRuntime.Instance!.AddLogic<SceneLogic>();
        Screen = UIFactory.CreateCanvas("Screen", 50);
        Host.Step();
        Sounds.Clear();
    }

    public UserData User => GameRuntime.Instance!.GetUserData();

    public void Send(GameEvent e) => EventManager.Instance!.Send(e);

    public void Seconds(double s) => Host.StepSeconds(s);

    /// <summary>Taps the middle of an object on screen.</summary>
    public void Tap(Transform t)
    {
        var p = t.Position;
        Host.Tap(new Vector2(p.X, p.Y));
    }

    /// <summary>The largest value a reading takes over the next frames.</summary>
    public float PeakOver(double seconds, Func<float> read)
    {
        float peak = read();
        int frames = (int)Math.Ceiling(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            peak = Math.Max(peak, read());
        }
        return peak;
    }

    public float LowOver(double seconds, Func<float> read) => -PeakOver(seconds, () => -read());

    public void Dispose()
    {
        TemplateRegistry.Clear();
        Host.Dispose();
    }
}
