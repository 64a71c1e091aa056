using System.Text.RegularExpressions;
using common.events;
using common.tools;
using Quilmere.Engine;
using Quilmere.GameServer.Tests.Support;
using Quilmere.Tests.Core.Net;

namespace Quilmere.Tests.Core.Start;

/// <summary>The loopback game server without table documents of its own (the built-in tables stay), behind a recorder.</summary>
public class StartServerFixture : GameServerFixture, IAsyncLifetime
{
    public StartServerFixture() : this(null) { }

    protected StartServerFixture(Action<Quilmere.GameServer.GameServerOptions>? more) : base(o =>
    {
        o.TableDocuments.Clear();
        // A held reply must outlast every stepped time-out however slowly a loaded machine steps the frames; the
        // client's abort ends the hold.
        o.FaultDelay = TimeSpan.FromMinutes(3);
        more?.Invoke(o);
    }) { }

    public RecordingProxy Proxy { get; private set; } = null!;

    public new async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Proxy = new RecordingProxy(BaseUrl);
    }

    public new async Task DisposeAsync()
    {
        Proxy.Dispose();
        await base.DisposeAsync();
    }
}

/// <summary>The same server also serving the built content tree next to the tests (room bundles to download).</summary>
public sealed class ContentServerFixture() : StartServerFixture(o => o.ContentRoot = Path.Combine(AppContext.BaseDirectory, "contentserver"));

/// <summary>A headless start scene as the game builds it: UI root, bridge, pools and the app root that starts the game.</summary>
public sealed class StartWorld : IDisposable
{
    public readonly List<float> Progress = new();
    public int Entered;
    public int Finished;
    public int FirstLogins;
    public readonly List<SceneEvents.SwitchToMainRoomDialog> HomeRequests = new();

    public StartWorld(StartServerFixture? server, BuildMode? mode = null, string? dataDir = null, Action? beforeStart = null)
    {
        InitTask.ResetForTests();
        Platform.ResetForTests();
        // The content server root is read once and kept: a world must not reach an earlier world's server.
        OTAConfig.ResetForTests();
        // Templates are process-wide: a dialog another test registered would change what this game opens.
        TemplateRegistry.Clear();
        server?.Proxy.Clear();
        Host = new HeadlessHost(dataDir);
        ProjectConfig.ServerRootOverride = server?.Proxy.BaseUrl ?? "offline:/";
        // The game signs social identity proofs with the key its server checks, as the host does for the built-in one.
        ProjectConfig.IdentityKeyOverride = server?.IdentityKey;
        GameRuntime.BuildModeOverride = mode;
        UIRootTemplate.Register();
        SystemDialogTemplates.Register();
        UIRootTemplate.Build(null);
        new SceneObject("Platform").AddComponent<Platform>();
        new SceneObject("ReusableObjectManager").AddComponent<ReusableObjectManager>();
        GameRuntime.EnteredGame += OnEntered;
        InitTask.OnProgressEvent += Progress.Add;
        InitTask.OnFinishEvent += OnFinished;
        EventManager.Instance!.Listen<GameEvents.FirstLoginInGameEvt>(_ => FirstLogins++);
        EventManager.Instance.Listen<SceneEvents.SwitchToMainRoomDialog>(HomeRequests.Add);
        beforeStart?.Invoke();
        var go = new SceneObject("GameRuntime");
        go.SetActive(false);
        Runtime = go.AddComponent<GameRuntime>();
        Runtime.startGameOnStart = true;
        go.SetActive(true);
    }

    private void OnEntered() => Entered++;
    private void OnFinished() => Finished++;

    public HeadlessHost Host { get; }
    public GameRuntime Runtime { get; }

    /// <summary>The tags of the finished tasks, in the order the log reported them.</summary>
    public List<string> FinishedTags => Host.Logs.Messages
        .Select(m => Regex.Match(m, @"^task (.*) cost time: [0-9.E+-]+s$"))
        .Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();

    /// <summary>Steps frames with short real pauses (loopback replies land between them) until the condition holds.</summary>
    public bool Pump(Func<bool> until, int maxFrames = 4000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            Thread.Sleep(1);
            Host.Step();
        }
        return until();
    }

    public void Dispose()
    {
        GameRuntime.EnteredGame -= OnEntered;
        InitTask.ResetForTests();
        ProjectConfig.ServerRootOverride = null;
        ProjectConfig.IdentityKeyOverride = null;
        GameRuntime.BuildModeOverride = null;
        LoadTableManager.CurrentGroupId = () => 0;
        Host.Dispose();
        Platform.ResetForTests();
        OTAConfig.ResetForTests();
        TemplateRegistry.Clear();
    }
}
