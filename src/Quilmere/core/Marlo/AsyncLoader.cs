/*
 * Serves resources from a cache and loads missing ids in the background. A lookup that misses
 * queues the id and returns the default, and the routine begun by Start takes ids off the queue
 * and fills the cache for later lookups. Set the loading function before Start, since ids dequeued
 * without one are dropped.
 */
using System.Collections;
using Quilmere.Engine;

namespace Marlo;

/// <summary>A load that finishes over time; reading <see cref="Asset"/> finishes it at once when it still runs.</summary>
public interface IResourceRequest : IAsyncOperation
{
    object? Asset { get; }
}

/// <summary>
/// A cache that loads resources by id on a routine, one per frame, and serves a default until an id is loaded.
/// </summary>
public class AsyncLoader<T1, T2> where T1 : notnull
{
    private readonly Dictionary<T1, T2> cachedResources = new();
    private readonly Queue<T1> loadingQueue = new();
    private Action<T1>? loadingCallback;
    private Func<T1, IResourceRequest?>? loadingFunc;
    private Routine? loadingRoutine;
    private T2? defaultRes;
    private Behaviour? attachedComponent;
    private Action? loadingCompleteCallback;

    public void SetLoadingCompleteCallback(Action? callback) => loadingCompleteCallback = callback;
    public void SetLoadingCallback(Action<T1>? callback) => loadingCallback = callback;
    public void SetLoadingFunc(Func<T1, IResourceRequest?>? func) => loadingFunc = func;
    public void SetDefaultRes(T2? res) => defaultRes = res;

    public T2? GetResFromCacheOrDefault(T1 id)
    {
        if (cachedResources.TryGetValue(id, out var res)) return res;
        TryLoad(id);
        return defaultRes;
    }

    /// <summary>
    /// The same id may be queued many times while it loads; the routine discards the repeats once
    /// it is cached.
    /// </summary>
    public void TryLoad(T1 id) => loadingQueue.Enqueue(id);

    public void Start(Behaviour component)
    {
        attachedComponent = component;
        loadingRoutine = component.StartRoutine(Loading());
    }

    public void Stop()
    {
        if (loadingRoutine != null && attachedComponent != null && !attachedComponent.IsDestroyed)
        {
            attachedComponent.StopRoutine(loadingRoutine);
            loadingRoutine = null;
        }
        // The cache, the queue and two of the delegates are dropped, so the loading function must
        // be set again before another Start. The default and the completion callback stay.
        cachedResources.Clear();
        loadingQueue.Clear();
        loadingCallback = null;
        loadingFunc = null;
    }

    private IEnumerator Loading()
    {
        while (true)
        {
            while (loadingQueue.Count > 0)
            {
                var id = loadingQueue.Dequeue();
                // Skipped ids cost no frame, because the loop continues without yielding.
                if (cachedResources.ContainsKey(id) || loadingFunc == null) continue;
                var request = loadingFunc(id);
                if (request == null) continue;
                yield return null;
                // An asset of another type, or none, is not cached, yet the callback still runs.
                if (request.Asset is T2 res) cachedResources[id] = res;
                loadingCallback?.Invoke(id);
            }
            // Runs on each pass that finds the queue empty, not just once after a load.
            loadingCompleteCallback?.Invoke();
            yield return null;
        }
    }
}
