using System.Numerics;
using Quilmere.Engine;

/// <summary>Lays the task rows out from the top of the list and gives the list's height.</summary>
public class RoomTaskListView : Behaviour
{
    public Transform? taskRoot;
    public float padingTop;
    public float padingBottom;
    public float space;
    public List<RoomTaskItem> items = new();
    public float curHeight;

    public float Init(List<TaskItemData> rows)
    {
        Clear();
        var parent = taskRoot ?? Transform;
        foreach (var row in rows)
        {
            var obj = ReusableObjectManager.Instance?.Fetch(RoomTaskItem.PoolType, 0);
            var item = obj?.GetComponent<RoomTaskItem>();
            if (obj == null || item == null) continue;
            obj.Transform.SetParent(parent, true);
            obj.SetActive(true);
            item.Init(row);
            items.Add(item);
        }
        curHeight = padingTop;
        foreach (var item in items)
        {
            item.Transform.LocalPosition = new Vector3(0, -curHeight, 0);
            curHeight += RowHeight(item) + space;
        }
        // A single row keeps the room of two, so the panel never shrinks to a sliver.
        if (items.Count == 1) curHeight += RowHeight(items[0]);
        curHeight = curHeight + padingBottom - space;
        return curHeight;
    }

    public void Clear()
    {
        foreach (var item in items)
            if (EngineObject.IsAlive(item)) item.Recycle();
        items.Clear();
    }

    private static float RowHeight(RoomTaskItem item) => item.SceneObject.RectTransform?.SizeDelta.Y ?? 0;
}
