using BenchmarkDotNet.Attributes;
using Quilmere.Engine;

namespace Quilmere.Benchmarks;

/// <summary>
/// The room model and the task model rebuilt from the save on the real tables, as start-up and every login do
/// (a save with the first room entered, its first group open).
/// </summary>
[MemoryDiagnoser]
public class HomeModelBenchmarks
{
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        Paths.BuiltInPath = TableLoadBenchmarks.FindBuiltIn();
        _host = new HeadlessHost();
        LoadTableManager.Instance!.LoadTableFile();
        TableManager.Instance.LoadAll(LoadTableManager.Instance.TableJson ?? throw new InvalidOperationException("no built-in table document"));
        var runtime = GameRuntime.Instance!;
        runtime.GetUserData().Init(runtime.GetUserDataFilePath());
        RoomManager.Instance!.Init();
        TaskManager.Instance!.Init();
    }

    [Benchmark]
    public int RoomManagerInit()
    {
        var rooms = RoomManager.Instance!;
        rooms.Init();
        return rooms.RoomList.Count;
    }

    [Benchmark]
    public int TaskManagerInit()
    {
        var tasks = TaskManager.Instance!;
        tasks.Init();
        return tasks.CurrentTaskGroupsQueue.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
