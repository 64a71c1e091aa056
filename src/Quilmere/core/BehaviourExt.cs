using System.Collections;
using Quilmere.Engine;

/// <summary>
/// Timing helpers that run a callback later on behalf of an owner component. All waits are routines of the owner
/// and count game time, so they stand still while the time scale is 0 and end silently with the owner.
/// </summary>
public static class BehaviourExt
{
    /// <summary>
    /// Runs the callback after <paramref name="time"/> seconds of game time, or on the next frame when the time is 0
    /// or less; never inside this call. Nothing starts without a callback or a live owner.
    /// </summary>
    public static Routine? Delay(this Behaviour? owner, float time, Action? callback)
    {
        if (callback == null || !EngineObject.IsAlive(owner)) return null;
        return owner!.StartRoutine(DelayBody(time, callback));
    }

    private static IEnumerator DelayBody(float time, Action callback)
    {
        if (time > 0) yield return new WaitForSeconds(time);
        else yield return null;
        callback();
    }

    /// <summary>Runs the callback in the first frame in which the condition holds (this one included), testing once per frame.</summary>
    public static void WaitUntil(this Behaviour owner, Func<bool> checkFunc, Action? callback)
    {
        if (callback == null) return;
        owner.StartRoutine(WaitUntilBody(checkFunc, callback));
    }

    private static IEnumerator WaitUntilBody(Func<bool> checkFunc, Action callback)
    {
        // A throwing condition ends the routine (logged by the engine) instead of counting as true.
        while (!checkFunc()) yield return null;
        callback();
    }

    /// <summary>
    /// Runs the callback once the condition holds or <paramref name="timeout"/> seconds of game time have passed,
    /// whichever is first; the condition is tested inside this call and then at the end of every frame.
    /// </summary>
    public static Routine WaitUntilOrTimeout(this Behaviour owner, Func<bool> checkFunc, float timeout, Action? callback)
        => owner.StartRoutine(WaitUntilOrTimeoutBody(checkFunc, timeout, callback));

    private static IEnumerator WaitUntilOrTimeoutBody(Func<bool> checkFunc, float timeout, Action? callback)
    {
        float remaining = timeout;
        while (!checkFunc() && remaining > 0)
        {
            remaining -= Time.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }
        callback?.Invoke();
    }

    /// <summary>
    /// A routine, not started, that calls back at the end of the frame it is started in if the owner still exists
    /// (an owner destroyed in that frame counts as gone).
    /// </summary>
    public static IEnumerator DelayFrame(this Behaviour? owner, Action? callback)
    {
        yield return WaitForEndOfFrame.Instance;
        if (StillThere(owner)) callback?.Invoke();
    }

    // Destruction lands after the end-of-frame routines, so an owner destroyed this frame already counts as gone.
    private static bool StillThere(Behaviour? owner)
        => EngineObject.IsAlive(owner) && !owner!.IsDestroyPending && !owner.SceneObject.IsDestroyPending;

    /// <summary>Stops the routine the handle names, if any, and clears the handle.</summary>
    public static void SafeKillRoutine(this Behaviour? owner, ref Routine? handle)
    {
        if (handle == null) return;
        if (EngineObject.IsAlive(owner)) owner!.StopRoutine(handle);
        handle.Stop();
        handle = null;
    }
}
