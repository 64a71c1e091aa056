using common.events;
using game.OTA;
using Quilmere.Engine;

/// <summary>
/// The controller of the room on show: buys slots with stars, shows the variant picked for a slot, hands the room
/// bundle's furniture templates to the views by name and decides which room bundles stay loaded.
/// </summary>
public class RoomLogic : LogicBase
{
    private string roomAssetVersion = "";
    private int assetRoomId = -1;
    private Dictionary<string, SceneObject> furnitureImageAssetsMap = new(StringComparer.Ordinal);
    private Dictionary<string, SceneObject> furnitureIconAssetsMap = new(StringComparer.Ordinal);

    /// <summary>The room whose templates are indexed; -1 for none.</summary>
    public int AssetRoomId => assetRoomId;
    public string RoomAssetVersion => roomAssetVersion;

    public override void registerEvents()
    {
        // The room bundles' art records decode into templates from here on, whoever loads them.
        RoomArtDecoder.Register();
        var ec = GetEventComp();
        ec.Listen<RoomLogicEvents.InitRoomAssets>(OnInitRoomAssets);
        ec.Listen<RoomLogicEvents.GetFurnitureImageByName>(OnGetFurnitureImageByName);
        ec.Listen<RoomLogicEvents.CheckFurnitureAssetByName>(e => e.OnResult?.Invoke(e.name != null && furnitureImageAssetsMap.ContainsKey(e.name)));
        ec.Listen<RoomLogicEvents.GetFurnitureIconByName>(OnGetFurnitureIconByName);
        ec.Listen<RoomLogicEvents.ClearRoomAssets>(_ => ClearRoomAssets());
        ec.Listen<RoomLogicEvents.DoBuySelectRoomSlot>(OnDoBuySelectRoomSlot);
        ec.Listen<RoomLogicEvents.DoChangeSelectFurniture>(OnDoChangeSelectFurniture);
    }

    private static RoomManager? Rooms => RoomManager.Instance;
    private static UserData? User => GameRuntime.Instance?.GetUserData();

    private void OnInitRoomAssets(RoomLogicEvents.InitRoomAssets e)
    {
        int roomId = Rooms?.InterDataRoomID ?? -1;
        bool sameRoom = assetRoomId != -1 && assetRoomId == roomId;
        if (!sameRoom)
        {
            if (assetRoomId != -1)
            {
                DestroyAll(furnitureIconAssetsMap);
                DestroyAll(furnitureImageAssetsMap);
                furnitureIconAssetsMap = new(StringComparer.Ordinal);
                furnitureImageAssetsMap = new(StringComparer.Ordinal);
            }
            if (e.assetsBundle != null)
            {
                furnitureImageAssetsMap = e.assetsBundle.IndexAssets();
                furnitureIconAssetsMap = e.assetsBundle.IndexIconAssets();
            }
        }
        roomAssetVersion = e.assetVersion ?? "";
        assetRoomId = roomId;

        var keep = new List<int> { roomId };
        int friend = Rooms?.FriendRoomID ?? -1;
        if (friend != -1) keep.Add(friend);
        OTAManager.Instance?.UnloadOtherRoomAssets(keep, true);
    }

    private static void DestroyAll(Dictionary<string, SceneObject> map)
    {
        foreach (var t in map.Values)
            if (EngineObject.IsAlive(t)) EngineObject.DestroyImmediate(t);
    }

    /// <summary>The template name of a slot's variant: the record's art name for A to C, the slot key + "D" when bare.</summary>
    public static string? TemplateNameOf(RoomSlotData record, string? label) => label switch
    {
        RoomSlotData.LabelA => record.furnitureA,
        RoomSlotData.LabelB => record.furnitureB,
        RoomSlotData.LabelC => record.furnitureC,
        RoomSlotData.LabelBare => record.slotName + RoomSlotData.LabelBare,
        _ => null,
    };

    private void OnGetFurnitureImageByName(RoomLogicEvents.GetFurnitureImageByName e)
    {
        SceneObject? template = null;
        if (Rooms != null && Rooms.TryGetRoomSlotData(e.name, out var record) && record != null
            && TemplateNameOf(record, e.label) is { } name && furnitureImageAssetsMap.TryGetValue(name, out var t) && EngineObject.IsAlive(t))
            template = t;
        e.OnResult?.Invoke(template, template != null);
    }

    private void OnGetFurnitureIconByName(RoomLogicEvents.GetFurnitureIconByName e)
    {
        SceneObject? icon = null;
        if (e.name != null && furnitureIconAssetsMap.TryGetValue(e.name, out var t) && EngineObject.IsAlive(t)) icon = t;
        e.OnResult?.Invoke(icon, icon != null);
    }

    // The bundle owns the templates: unloading it destroys them, so forgetting them is enough here.
    private void ClearRoomAssets()
    {
        assetRoomId = -1;
        roomAssetVersion = "";
        furnitureImageAssetsMap = new(StringComparer.Ordinal);
        furnitureIconAssetsMap = new(StringComparer.Ordinal);
    }

    private void OnDoBuySelectRoomSlot(RoomLogicEvents.DoBuySelectRoomSlot e)
    {
        var rooms = Rooms;
        var user = User;
        if (rooms == null || user == null) return;
        string? key = e.slotName ?? rooms.SelectSlot;
        if (key == null || !rooms.TryGetRoomSlotData(key, out var record) || record == null) return;

        // A slot is bought once: asked again (a second tap, a replayed task) it takes no stars and keeps its
        // variant, but still answers so that its task can finish.
        if (record.curFurnitureLabel != RoomSlotData.LabelBare)
        {
            e.OnResult?.Invoke(record);
            return;
        }
        // A slot without a task costs nothing; the balance refuses an amount of 0.
        if (record.cost > 0 && !user.ConsumeStar(record.cost)) return;
        Send(UIEvents.UpdateUIImmediately.Create());

        rooms.CurrentFurnitureLabel = RoomSlotData.LabelA;
        record.curFurnitureLabel = RoomSlotData.LabelA;
        SaveSlot(user, rooms.InterDataRoomID, key, record);
        user.AddUnlockSlotInOrder(key, RoomSlotData.LabelA);
        e.OnResult?.Invoke(record);
    }

    private void OnDoChangeSelectFurniture(RoomLogicEvents.DoChangeSelectFurniture e)
    {
        var rooms = Rooms;
        var user = User;
        if (rooms == null || user == null) return;
        string? key = rooms.SelectSlot;
        if (key == null || !rooms.TryGetRoomSlotData(key, out var record) || record == null) return;

        rooms.LastFurnitureLabel = record.curFurnitureLabel;
        record.curFurnitureLabel = rooms.CurrentFurnitureLabel;
        SaveSlot(user, rooms.InterDataRoomID, key, record);
        Send(UIEvents.UpdateUIImmediately.Create());
        if (rooms.selectPanelState == SelectPanelState.Buying) user.AddUnlockSlotInOrder(key, record.curFurnitureLabel);

        string roomName = TableManager.Instance.GetRoomByID(rooms.InterDataRoomID)?.ResourceName ?? "";
        TAManager.Instance?.LogChooseStyle(key, rooms.CurrentFurnitureLabel, roomName, record.cost, roomAssetVersion,
            UnlockMethodOf(record));
        e.OnResult?.Invoke(record);
    }

    /// <summary>How the variant on show was paid, as reported: 1 by an ad, 2 by diamonds, 0 otherwise.</summary>
    public static int UnlockMethodOf(RoomSlotData record)
    {
        if (record.curFurnitureLabel != RoomSlotData.LabelC) return 0;
        if (record.watchedAds && !record.costDiamonds) return 1;
        if (record.costDiamonds && !record.watchedAds) return 2;
        return 0;
    }

    private static void SaveSlot(UserData user, int roomId, string key, RoomSlotData record) =>
        user.SetFurnitureSlotData(roomId, key, new FurnitureSlotData
        {
            furnitureLabel = record.curFurnitureLabel,
            costDiamond = record.costDiamonds,
            watchedAds = record.watchedAds,
        });

    private void Send<T>(T message) where T : GameEvent => GetEventComp().Send(message);
}
