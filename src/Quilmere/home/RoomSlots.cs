using Quilmere.Engine;

/// <summary>The list of slot views and story task buttons of a bare room template.</summary>
public class RoomSlots : Behaviour
{
    public RoomSlot[] slots = [];
    public TaskButton[] storyButtons = [];

    /// <summary>Slot views by their object's name (the slot key); of two with one name the later wins.</summary>
    public Dictionary<string, RoomSlot> IndexSlots()
    {
        var map = new Dictionary<string, RoomSlot>(StringComparer.Ordinal);
        foreach (var s in slots)
            if (EngineObject.IsAlive(s)) map[s.SceneObject.Name] = s;
        return map;
    }

    /// <summary>Story buttons by task id (unique within a room).</summary>
    public Dictionary<int, TaskButton> IndexStoryButton()
    {
        var map = new Dictionary<int, TaskButton>();
        foreach (var b in storyButtons)
            if (EngineObject.IsAlive(b)) map[b.taskID] = b;
        return map;
    }
}
