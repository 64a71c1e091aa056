using System.Collections;
using Quilmere.Engine;

namespace common.tools;

/// <summary>
/// The start-up queue: named, weighted tasks run one step per frame, turned into one progress value for the
/// loading screen. The instance side is a task record, the static side the single queue of the process.
/// </summary>
public sealed class InitTask
{
    public enum State { Start = 0, Doing = 1, Done = 2 }

    private static readonly Queue<InitTask> InitTasksQueue = new();
    private static int _totalCount;
    private static int _doneCount;
    private static DateTime _t1;
    private static DateTime _t2;

    public static event Action<float>? OnProgressEvent;
    public static event Action? OnFinishEvent;

    private readonly Action<InitTask>? _initFunc;
    private State _state = State.Start;
    private readonly int _weight;
    private readonly string _tag;

    private InitTask(Action<InitTask>? initFunc, string tag, int weight)
    {
        _initFunc = initFunc;
        _tag = tag;
        _weight = weight;
    }

    public string Tag => _tag;
    public int Weight => _weight;
    public State CurrentState => _state;

    public static int TotalCount => _totalCount;
    public static int DoneCount => _doneCount;
    public static int PendingCount => InitTasksQueue.Count;
    public static IEnumerable<InitTask> PendingTasks => InitTasksQueue;

    public static InitTask AddTask(Action<InitTask>? initFunc, string tag, int weight)
    {
        var task = new InitTask(initFunc, tag, weight);
        InitTasksQueue.Enqueue(task);
        _totalCount += weight;
        return task;
    }

    public void Done() => _state = State.Done;

    public void SetProgress(float progress) => OnProgressEvent?.Invoke(GetProgress(progress, _weight));

    public static float GetProgress(float fractionalPart, int weight)
    {
        if (_totalCount <= 0) return 0f;
        return Math.Min(1f, (weight * fractionalPart + _doneCount) / _totalCount);
    }

    /// <summary>The routine that runs the queue; start it once, after all tasks are added.</summary>
    public static IEnumerator Execute()
    {
        OnProgressEvent?.Invoke(GetProgress(0, 1));
        _doneCount = 0;
        while (true)
        {
            if (InitTasksQueue.Count == 0)
            {
                OnFinishEvent?.Invoke();
                yield break;
            }
            var head = InitTasksQueue.Peek();
            switch (head._state)
            {
                case State.Done:
                    Finish(head);
                    break;
                case State.Doing:
                    break;
                case State.Start:
                    _t1 = DeviceClock.LocalNow;
                    head._state = State.Doing;
                    if (head._initFunc != null)
                    {
                        try { head._initFunc(head); }
                        catch (Exception e)
                        {
                            // A broken task must not hold the loading screen for ever.
                            Log.Exception(e, $"task {head._tag} failed");
                            head._state = State.Done;
                        }
                    }
                    if (head._state == State.Done) Finish(head);
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(head._state));
            }
            yield return null;
        }
    }

    private static void Finish(InitTask task)
    {
        InitTasksQueue.Dequeue();
        // The last task reports exactly 1: every weight counted, the total divided by itself.
        float progress = InitTasksQueue.Count == 0 && _doneCount + task._weight >= _totalCount ? 1f : GetProgress(1, task._weight);
        OnProgressEvent?.Invoke(progress);
        _doneCount += task._weight;
        _t2 = DeviceClock.LocalNow;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "task {0} cost time: {1}s", task._tag, (_t2 - _t1).TotalSeconds));
    }

    /// <summary>Empties the queue and its counters (tests; nothing runs the queue twice in the game).</summary>
    public static void ResetForTests()
    {
        InitTasksQueue.Clear();
        _totalCount = 0;
        _doneCount = 0;
        OnProgressEvent = null;
        OnFinishEvent = null;
    }
}
