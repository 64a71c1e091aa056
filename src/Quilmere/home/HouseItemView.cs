using Quilmere.Engine;

/// <summary>A house of the game as the chooser's house list holds it; the list is never put on screen.</summary>
public class HouseItemData
{
    public int houseID = -1;
    public bool isLocked = true;
    public string houseName = "";
}

/// <summary>The view a house card would use; the chooser shows rooms only.</summary>
public class HouseItemView : LoopListItem
{
    public Text? houseName;
    public HouseItemData? itemdata;
}
