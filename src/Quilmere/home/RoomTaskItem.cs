/// <summary>A row of the room's task list; given back to the pool it was taken from, so openings reuse rows.</summary>
public class RoomTaskItem : BaseTaskItem
{
    public const ReusableObjectType PoolType = ReusableObjectType.RoomTaskItem;

    public override void Recycle()
    {
        base.Recycle();
        var pen = penLineRoot?.GetComponent<Quilmere.Engine.KeyframeAnimation>();
        pen?.Stop();
        if (ReusableObjectManager.Instance is { } pools) pools.Recycle(PoolType, SceneObject, 0);
        else Quilmere.Engine.EngineObject.Destroy(SceneObject);
    }
}
