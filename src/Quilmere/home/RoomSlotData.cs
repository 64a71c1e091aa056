/// <summary>
/// The in-memory record of one furniture slot of the room on show: what the tables say about it merged with the
/// variant the save shows. The room model owns it; the home screen draws other labels on clones.
/// </summary>
public partial class RoomSlotData
{
    public const string LabelA = "A";
    public const string LabelB = "B";
    public const string LabelC = "C";
    /// <summary>The bare slot, not yet bought.</summary>
    public const string LabelBare = "D";

    public string curFurnitureLabel = LabelBare;
    public int cost;
    public int diamondCost;
    public string slotName = "";
    public int slotID;
    public int taskID = -1;
    public int taskGroup;
    public bool watchedAds;
    public bool costDiamonds;
    public string furnitureA = "";
    public string furnitureB = "";
    public string furnitureC = "";
    public int roomID;
    public RoomSlotUnlockMode unlockedType;

    public bool IsLocked => curFurnitureLabel == LabelBare;

    /// <summary>The translated name of the furniture a label stands for; "" for any other label or an id the row lacks.</summary>
    public string GetFurnitureName(string? label)
    {
        var row = FurnitureRowOf(label);
        if (row == null) return "";
        return LocalizationManager.Instance?.Translate(row.Name) ?? row.Name;
    }

    /// <summary>The furniture id of the label on show; -1 for the bare slot, any other label or an id the row lacks.</summary>
    public int GetFurnitureId() => FurnitureIdOf(curFurnitureLabel);

    public void Clone(out RoomSlotData copy) => copy = (RoomSlotData)MemberwiseClone();

    private TableFurniture.Entry? FurnitureRowOf(string? label)
    {
        int id = FurnitureIdOf(label);
        return id < 0 ? null : TableManager.Instance.GetFurnitureByID(id);
    }

    private int FurnitureIdOf(string? label)
    {
        int index = VariantIndex(label);
        if (index < 0) return -1;
        var ids = TableManager.Instance.GetRoomSlotByID(slotID)?.FurnitureIdList;
        return ids != null && index < ids.Count ? ids[index] : -1;
    }

    /// <summary>0, 1, 2 for "A", "B", "C"; -1 for anything else.</summary>
    public static int VariantIndex(string? label) => label switch
    {
        LabelA => 0,
        LabelB => 1,
        LabelC => 2,
        _ => -1,
    };
}
