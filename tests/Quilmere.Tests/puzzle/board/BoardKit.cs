using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Tests.Puzzle.Board;

/// <summary>A controller that writes down what the wheel tells it: "start", "+A", "-B", "end:AB".</summary>
public sealed class RecordingController : ISelectAreaController
{
    public readonly List<string> Calls = new();
    public bool Enabled = true;
    public string? LastWord;

    public bool IsSelectAreaTouchEnabled() => Enabled;
    public void OnLinkStart() => Calls.Add("start");
    public void OnSelectLetter(char letter) => Calls.Add("+" + letter);
    public void OnDeselectLetter(char letter) => Calls.Add("-" + letter);

    public void OnLinkEnd(string word)
    {
        LastWord = word;
        Calls.Add("end:" + word);
    }
}

/// <summary>
/// A headless board: the built content next to the test binary, the board pools filled from their real templates,
/// the wheel glyphs on the app root, a canvas with a wheel, both bars and a cell parent.
/// </summary>
public sealed class BoardKit : IDisposable
{
    public static readonly Vector2 WheelCentre = new(360, 340);

    public BoardKit()
    {
        Host = new HeadlessHost();
        Paths.BuiltInPath = Path.Combine(AppContext.BaseDirectory, "builtin");
        Canvas = UIFactory.CreateCanvas("Board", 100);
        var poolsObject = new SceneObject("ReusableObjectManager");
        Pools = poolsObject.AddComponent<ReusableObjectManager>();
        var holder = new SceneObject("PoolTemplates");
        holder.SetActive(false);
        holder.Transform.SetParent(poolsObject.Transform, false);
        Pools.reusablePool = BoardTemplates.Pools(holder.Transform).ToArray();
        Pools.Init(null);
        Assert.True(Host.StepUntil(() => Pools.IsReady));
        GameRuntime.Instance!.spriteArray = UIKit.GetSpriteArray("glyph_wheel");
        Wheel = BoardTemplates.BuildWheel(Canvas.Transform, WheelCentre - new Vector2(360, 640));
        Bar = BoardTemplates.BuildBar(Canvas.Transform, new Vector2(0, 100), false);
        TextBar = BoardTemplates.BuildBar(Canvas.Transform, new Vector2(0, 220), true);
        Board = UIKit.Rect("Board", Canvas.Transform, new Vector2(0, 380), new Vector2(700, 400));
        Controller = new RecordingController();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public ReusableObjectManager Pools { get; }
    public SelectAreaView Wheel { get; }
    public LinkedAreaView Bar { get; }
    public LinkedAreaView TextBar { get; }
    public RectTransform Board { get; }
    public RecordingController Controller { get; }

    public int Idle(ReusableObjectType type) => Pools.IdleCount(ReusableObjectManager.Key(type.ToString(), 0));

    /// <summary>Lays the letters out and lets them pop in.</summary>
    public void Letters(string letters)
    {
        Wheel.Init(letters, Controller);
        Wheel.PlayEnterAnim();
        Host.StepSeconds(0.5);
    }

    public SelectAreaLetterView View(int i) => Wheel.selectAreaLetterViews[i];

    /// <summary>The canvas point of letter i's centre.</summary>
    public Vector2 At(int i)
    {
        var p = View(i).Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    public string LinkedWord => new(Wheel.linkedLetterViews.Select(v => v.letter).ToArray());

    public void Seconds(double s) => Host.StepSeconds(s);

    public void Dispose()
    {
        Host.Dispose();
        Paths.BuiltInPath = Path.Combine(AppContext.BaseDirectory, "builtin");
    }
}
