using System.Numerics;
using common.events;
using Quilmere.Engine;

/// <summary>
/// One furniture slot of a room: shows the template of its variant with a shadow tinted for that variant, carries
/// the slot's icon button and opens the choice panel when bought furniture is tapped.
/// </summary>
public partial class RoomSlot : Behaviour
{
    public const string ShadowTintName = "_ResultTint";

    public RectTransform? slotTrans;
    public Button? slotButton;
    public IconButton? iconButton;
    public SpriteRenderer? furnitureImage;
    public SceneObject? furnitureRoot;
    public bool isUsedPaintingAnimation;
    public Material? shadowMat;

    protected override void Awake() => shadowMat = Shaders.Create(Shaders.ShadowSplit);

    private string SlotName => SceneObject.Name;

    /// <summary>The "_ResultTint" that picks a variant's shadow by the template's last letter; null for any other letter.</summary>
    public static Vector4? ShadowTintOf(string? templateName) =>
        string.IsNullOrEmpty(templateName) ? null : templateName[^1] switch
        {
            'A' => new Vector4(1, 0, 0, 0),
            'B' => new Vector4(0, 1, 0, 0),
            'C' => new Vector4(0, 0, 1, 0),
            'D' => new Vector4(0, 0, 0, 1),
            _ => null,
        };

    /// <summary>Shows a furniture template on the slot; returns whether the slot was left empty (no template).</summary>
    public bool SetFurnitureSlotButtonView(SceneObject? template, bool interactable)
    {
        DestroyShown();
        if (!EngineObject.IsAlive(template)) return true;
        var instance = SceneObject.Instantiate(template!, slotTrans != null ? slotTrans : Transform);
        instance.Name = template!.Name;
        if (slotButton != null)
        {
            slotButton.Interactable = interactable;
            slotButton.OnClick.SetListener(OnSlotClick);
        }
        furnitureRoot = instance;
        furnitureImage = Child(instance, "Image")?.GetComponent<SpriteRenderer>();
        var shadow = Child(instance, "Shadow")?.GetComponent<SpriteRenderer>();
        if (shadow != null && shadowMat != null)
        {
            if (ShadowTintOf(template.Name) is { } tint) shadowMat.SetVector(ShadowTintName, tint);
            shadow.Material = shadowMat;
        }
        return false;
    }

    private static SceneObject? Child(SceneObject parent, string name)
    {
        foreach (var c in parent.Transform.Children)
            if (c.SceneObject.Name == name) return c.SceneObject;
        return null;
    }

    private void DestroyShown()
    {
        var parent = slotTrans != null ? (Transform)slotTrans : null;
        if (parent == null) return;
        foreach (var c in parent.Children.ToList()) EngineObject.DestroyImmediate(c.SceneObject);
    }

    // The slot shows nothing and takes no taps.
    private void ClearSlot()
    {
        DestroyShown();
        furnitureRoot = null;
        furnitureImage = null;
        slotButton?.OnClick.RemoveAllListeners();
    }

    private static SceneObject? FindTemplate(string slotName, string? label)
    {
        SceneObject? found = null;
        EventManager.Instance?.Send(RoomLogicEvents.GetFurnitureImageByName.Create(slotName, label, (t, ok) => found = ok ? t : null));
        return found;
    }

    /// <summary>A slot that is never bought: its variant, or "A" when the bundle lacks it.</summary>
    public void InitFixedSlot(RoomSlotData record)
    {
        var template = FindTemplate(record.slotName, record.curFurnitureLabel) ?? FindTemplate(record.slotName, RoomSlotData.LabelA);
        if (template != null) SetFurnitureSlotButtonView(template, false);
    }

    /// <summary>A slot of a finished task group: its furniture, tappable.</summary>
    public void InitUnlockedSlot(RoomSlotData record, bool onlySlot)
    {
        var template = FindTemplate(record.slotName, record.curFurnitureLabel);
        if (template != null) SetFurnitureSlotButtonView(template, true);
        if (!onlySlot) iconButton?.SetFurnitureButtonView(record.slotName, record.cost, IconButtonType.None, false);
    }

    /// <summary>A slot of the current task group: its furniture once its task is done, else the buy icon.</summary>
    public void InitCurrentTaskGroupSlot(RoomSlotData record, bool onlySlot)
    {
        var user = GameRuntime.Instance?.GetUserData();
        var template = FindTemplate(record.slotName, record.curFurnitureLabel);
        if (user != null && user.TryGetTaskPerformanceByTaskID(record.taskID))
        {
            if (template != null) SetFurnitureSlotButtonView(template, true);
            else ClearSlot();
            if (!onlySlot) iconButton?.SetFurnitureButtonView(record.slotName, record.cost, IconButtonType.None, false);
            return;
        }
        IconButtonType type;
        if (template != null)
        {
            SetFurnitureSlotButtonView(template, false);
            type = IconButtonType.icon_paint;
        }
        else
        {
            ClearSlot();
            type = IconButtonType.icon_add;
        }
        if (onlySlot || iconButton == null) return;
        iconButton.SetFurnitureButtonView(record.slotName, record.cost, type, true);
        iconButton.SetAffordable((user?.Star ?? 0) >= record.cost);
    }

    /// <summary>A slot of a later task group: its picture, not tappable.</summary>
    public void InitLockedSlot(RoomSlotData record)
    {
        var template = FindTemplate(record.slotName, record.curFurnitureLabel);
        if (template != null) SetFurnitureSlotButtonView(template, false);
        else ClearSlot();
    }

    public void InitChangeButton() => iconButton?.RegistChangeButton();

    private void OnSlotClick()
    {
        var rooms = RoomManager.Instance;
        if (rooms == null) return;
        string slot = SlotName;
        rooms.selectPanelState = SelectPanelState.Changing;
        if (rooms.TryGetRoomSlotData(slot, out var record) && record != null)
            EventManager.Instance?.Send(RoomViewEvents.ShowSelectPanel.Create(slot, record.curFurnitureLabel));
    }
}
