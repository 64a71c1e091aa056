using Quilmere.Engine;

/// <summary>A star counter on screen; the newest one registered is <see cref="Current"/>.</summary>
public class GameStarView : Behaviour
{
    private static readonly List<GameStarView> Live = new();

    public Transform? iconTrans;

    public static GameStarView? Current
    {
        get
        {
            Live.RemoveAll(v => !EngineObject.IsAlive(v));
            return Live.Count > 0 ? Live[^1] : null;
        }
    }

    protected override void Awake() => Live.Add(this);

    protected override void OnDestroy() => Live.Remove(this);
}
