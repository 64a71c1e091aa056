using Quilmere.Engine;

public partial class GameRuntime
{
    /// <summary>
    /// Ends loading (called once by the loading screen at 100 %). Stand-in until the app root's entry sequence
    /// lands: it only records the call.
    /// </summary>
    public void EnterGame() => Log.Info("enter game");
}
