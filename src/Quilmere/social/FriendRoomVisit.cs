using common.events;
using game.OTA;
using Quilmere.Engine;

/// <summary>
/// A look at another player's current room: the cover closes, the room and its art are fetched, and the cover
/// opens on the room, on the offer to download its art, or on a prompt.
/// </summary>
public static class FriendRoomVisit
{
    /// <summary>How long the cover stays after the art is loaded.</summary>
    public const float ShowDelay = 0.5f;

    /// <param name="showRoom">Shows the room; null opens the friend room dialog.</param>
    public static void Start(FriendData? player, string requestType, int roomIndex, string roomType, int tipIndex, string tipType,
        Behaviour owner, Action<FriendRoomData, RoomAssets, int, FriendData>? showRoom)
    {
        if (player == null || FriendManager.Instance is not { } friends) return;
        var ev = EventManager.Instance;
        ev?.Send(SceneEvents.OpenWaitingDialog.Create(null, null));
        friends.GetFriendRoomData(player.UserId, requestType, (ok, room) =>
        {
            if (!ok || room == null)
            {
                ev?.Send(SceneEvents.CloseWaitingDialog.Create(null, () => MailManager.Prompt("TID_NO_INTERNET")));
                return;
            }
            int roomId = room.roomData.id;
            var ota = OTAManager.Instance;
            if (ota == null)
            {
                OfferDownload(player, room, tipIndex, tipType);
                return;
            }
            ota.GetRoomAssetFromLocal(roomId, asset =>
            {
                var assets = asset?.LoadAsset<RoomAssets>(RoomArtDecoder.AssetName);
                if (assets == null) OfferDownload(player, room, tipIndex, tipType);
                else
                {
                    void Show() => ev?.Send(SceneEvents.CloseWaitingDialog.Create(() =>
                    {
                        if (showRoom != null) showRoom(room, assets, roomIndex, player);
                        else ev?.Send(SceneEvents.OpenFriendRoomDialog.Create(room, assets, roomIndex, player, roomType));
                    }, null));
                    // A row recycled meanwhile (hidden in its list's pool) hands the wait to the downloader.
                    Behaviour host = EngineObject.IsAlive(owner) && owner.SceneObject.ActiveInHierarchy ? owner : ota;
                    if (host.Delay(ShowDelay, Show) == null) Show();
                }
                AssetBundle.UnloadUnusedAssets();
            }, true);
        });
    }

    private static void OfferDownload(FriendData player, FriendRoomData room, int tipIndex, string tipType) =>
        EventManager.Instance?.Send(SceneEvents.CloseWaitingDialog.Create(() =>
            EventManager.Instance?.Send(SceneEvents.OpenFriendTipsDialog.Create(FriendTipsDialogType.DownLoadResTips, player, room, tipIndex, tipType)), null));
}
