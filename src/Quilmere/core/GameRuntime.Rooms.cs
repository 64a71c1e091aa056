using game.OTA;
using Quilmere.Engine;

/// <summary>Room facts read from the tables and the save record, and the pictures of the room bundles.</summary>
public partial class GameRuntime
{
    /// <summary>How long a room bundle download may take before it counts as failed.</summary>
    public const int RoomBundleTimeout = 600;

    /// <summary>How long after the room chooser closes the other rooms' bundles are unloaded.</summary>
    public const float ChooserUnloadDelay = 0.1f;

    /// <summary>The room on show is the highest unlocked one and an open task of its group is affordable.</summary>
    public bool CanDoTask() => userData.CanDoCurrentRoomTask();

    /// <summary>
    /// Fetches the room's bundle (from the built-in files or the cache, else downloading it) and answers with the
    /// picture of that type; (false, nothing, "") without a bundle.
    /// </summary>
    public void GetBoundaryRoomAssets(int roomId, RoomAssetsType type, Action<bool, SceneObject?, string>? onResult)
    {
        var ota = OTAManager.Instance;
        if (ota == null)
        {
            GetBoundaryRoomAssets((OTAAsset?)null, type, onResult);
            return;
        }
        ota.GetRoomAsset(roomId, asset => GetBoundaryRoomAssets(asset, type, onResult), null, null,
            useOld: true, retryIfFail: false, waitForServerManifest: false, timeout: RoomBundleTimeout, restrictByThreadCount: true);
    }

    /// <summary>The picture of that type from a bundle already held, or nothing.</summary>
    public SceneObject? GetBoundaryRoomAssets(OTAAsset? asset, RoomAssetsType type, Action<bool, SceneObject?, string>? onResult)
    {
        if (asset?.Bundle == null || asset.Bundle.IsUnloaded)
        {
            onResult?.Invoke(false, null, "");
            return null;
        }
        string hash = asset.Bundle.Hash.ToString();
        SceneObject? template = null;
        try
        {
            template = type switch
            {
                RoomAssetsType.RoomIcon => LoadRoomIconFromBundle(asset),
                RoomAssetsType.Sketch => LoadSketchFromBundle(asset),
                RoomAssetsType.ColorDrawing => LoadColorDrawingFromBundle(asset),
                RoomAssetsType.BlurDrawing => LoadBlurDrawingFromBundle(asset),
                _ => null,
            };
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{nameof(GameRuntime)}.{nameof(GetBoundaryRoomAssets)} ({asset.BundleName} {type})");
        }
        onResult?.Invoke(template != null, template, hash);
        return template;
    }

    public SceneObject? LoadRoomIconFromBundle(OTAAsset? asset) => LoadPicture(asset, nameof(RoomAssetsType.RoomIcon));
    public SceneObject? LoadSketchFromBundle(OTAAsset? asset) => LoadPicture(asset, nameof(RoomAssetsType.Sketch));
    public SceneObject? LoadColorDrawingFromBundle(OTAAsset? asset) => LoadPicture(asset, nameof(RoomAssetsType.ColorDrawing));
    public SceneObject? LoadBlurDrawingFromBundle(OTAAsset? asset) => LoadPicture(asset, nameof(RoomAssetsType.BlurDrawing));

    /// <summary>The room's art record ("FurnitureTex") of a loaded room bundle, or null.</summary>
    public RoomAssets? LoadRoomAssetsFromBundle(OTAAsset? asset)
    {
        RoomArtDecoder.Register();
        return asset?.LoadAsset<RoomAssets>(RoomArtDecoder.AssetName);
    }

    private static SceneObject? LoadPicture(OTAAsset? asset, string name)
    {
        RoomArtDecoder.Register();
        return asset?.LoadAsset<SceneObject>(name);
    }

    /// <summary>
    /// After the room chooser closed: unloads every room bundle but the current room's, a little later and on the
    /// app root, so that it runs although the chooser is gone.
    /// </summary>
    public void UnloadRoomsAfterChooserClosed() =>
        this.Delay(ChooserUnloadDelay, () => OTAManager.Instance?.UnloadOtherRoomAssets(userData.CurrentRoomID, true));

    /// <summary>Furnishable slots of every room that are still bare; rooms never entered count in full.</summary>
    public int GetLockRoomSlotCount()
    {
        int furnishable = 0;
        foreach (var row in TableManager.Instance.GetRoomSlot().entries)
            if (row.FurnitureIds != "-1") furnishable++;
        int furnished = 0;
        foreach (var room in userData.RoomDatas.Values)
        {
            if (room?.slotData == null) continue;
            foreach (var slot in room.slotData.Values)
                if (slot != null && slot.furnitureLabel != "D") furnished++;
        }
        return furnishable - furnished;
    }

    /// <summary>The text id (not translated) of the current room's name; empty for a room the table lacks.</summary>
    public string GetCurrentRoomName() => TableManager.Instance.GetRoomByID(userData.CurrentRoomID)?.Name ?? "";
}
