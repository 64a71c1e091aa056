using game.controller;
using Quilmere.Engine;
using Quilmere.Tests.Data;

namespace Quilmere.Tests.Services;

/// <summary>
/// A headless engine with the built-in tables, the platform bridge, the app root and the analytics router, and
/// readers for the four analytics services' stand-ins.
/// </summary>
public sealed class AnalyticsWorld : IDisposable
{
    public AnalyticsWorld()
    {
        Host = new HeadlessHost();
        TableManager.Instance.LoadAll(TableFixtures.BuiltIn());
        new SceneObject("Platform").AddComponent<Platform>();
        Runtime = GameRuntime.Instance!;
        GAManager.globalSeq = 0;
        new SceneObject("BiLogic").AddComponent<BiLogic>();
    }

    public HeadlessHost Host { get; }
    public GameRuntime Runtime { get; }
    public UserData User => Runtime.GetUserData();
    public TAManager TA => TAManager.Instance!;
    public GAManager GA => GAManager.Instance!;

    public static IReadOnlyList<TrackedEvent> Tracked => ProductAnalytics.Instance.Events;

    /// <summary>Native reports so far: event name and the parsed members in their order.</summary>
    public static List<(string Name, List<KeyValuePair<string, string>> Members, long Order)> Reports =>
        NativeActivity.Instance.CallsOf("GAReport").Select(c => (c.Args[0] ?? "", Members(c.Args[1] ?? "{}"), c.Order)).ToList();

    public static List<KeyValuePair<string, string>> Members(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().Select(p => new KeyValuePair<string, string>(p.Name, p.Value.GetString()!)).ToList();
    }

    /// <summary>Every call the four services received after <paramref name="after"/>, by process-wide order.</summary>
    public static List<(string Service, string Name, object? Payload)> ServiceCalls(long after)
    {
        var calls = new List<(long Order, string Service, string Name, object? Payload)>();
        foreach (var c in AppAnalytics.Instance.Journal.Named("logEvent")) calls.Add((c.Order, "app", (string)c.Args[0]!, c.Args[1]));
        foreach (var c in Attribution.Instance.Journal.Named("sendEvent")) calls.Add((c.Order, "attribution", (string)c.Args[0]!, c.Args[1]));
        foreach (var c in ProductAnalytics.Instance.Journal.Named("track")) calls.Add((c.Order, "product", (string)c.Args[0]!, c.Args[1]));
        foreach (var c in NativeActivity.Instance.CallsOf("GAReport")) calls.Add((c.Order, "report", c.Args[0] ?? "", c.Args[1]));
        return calls.Where(c => c.Order > after).OrderBy(c => c.Order).Select(c => (c.Service, c.Name, c.Payload)).ToList();
    }

    public static long Now => SdkOrder.Next();

    public void Dispose()
    {
        Host.Dispose();
        Platform.ResetForTests();
        DeviceClock.Reset();
    }
}
