/*
 * Binds one reusable card to a room and follows that room's bundle until its icon can be shown.
 * Init resets the card, then looks the bundle up locally: a hit goes straight to SetRoom, a miss
 * stores a download request. Update polls that request each frame and, once it ends, repeats the
 * local lookup to fetch the icon. The isDownloaded flag joins the two paths, as it stops the
 * polling and lets taps through to the listener. Since a card can change rooms while a lookup is
 * pending, each callback compares the room it asked for with roomId.
 */
using System.Globalization;
using System.Numerics;
using game.OTA;
using Quilmere.Engine;

/// <summary>
/// A full-screen card of the room chooser: the room's icon from its bundle, the lock of a room still to come, the
/// new tag of a reached room never entered, and the download of a bundle not on the device yet.
/// </summary>
public class RoomItemView : LoopListItem
{
    public const string BundleFormat = "{0}.bundle";

    public SceneObject? defaultImage;
    public Button? btn;
    public SceneObject? downloadPanel;
    public Image? downloadProgressBar;
    public SceneObject? iconRoot;
    public Text? downloadProgressText;
    public Image? mNoResourceImage;
    public Image? mLockImage;
    public SceneObject? newTag;
    /// <summary>Whose alpha and scale follow the card's distance from the centre.</summary>
    public CanvasGroup? panelRootObj;
    public RoomItemData? itemdata;
    public int itemIndex;
    public IRoomItemListener? listener;
    public bool isDownloaded;
    public bool downloading;
    public string bundleName = "";
    public int roomId = -1;
    public bool UnLock;
    /// <summary>
    /// Null until the local lookup misses, and again once the download ends; Update only polls it.
    /// </summary>
    public OTARequest? request;
    // The last percentage written, so a frame without progress writes no new text.
    private int _shownPercent = -1;

    protected override void Awake()
    {
        base.Awake();
        var canvas = SceneObject.Find("Canvas");
        if (canvas?.RectTransform is { } c && SceneObject.RectTransform is { } own) own.SizeDelta = new Vector2(c.Rect.Width, c.Rect.Height);
    }

    /// <summary>
    /// For the room already shown only the index changes, so a running download and the icon
    /// survive; the listener and the lock state also stay as they were.
    /// </summary>
    public void Init(RoomItemData data, int index, IRoomItemListener? call)
    {
        if (itemdata != null && data.roomID == roomId && roomId != -1)
        {
            itemIndex = index;
            return;
        }
        isDownloaded = false;
        downloading = false;
        request = null;
        listener = call;
        itemdata = data;
        itemIndex = index;
        if (data.roomID == -1)
        {
            roomId = -1;
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        // Set, not added: a card reused for another room reports a tap once.
        btn?.OnClick.SetListener(OnButtonClick);
        var rooms = RoomManager.Instance;
        var user = GameRuntime.Instance?.GetUserData();
        // Contains is needed because IndexOf gives -1 for an unlisted room, which would pass the
        // comparison. With the order 1, 2, 3 and highest room 2, room 3 has index 2 > 1 and is not
        // reached.
        bool reached = rooms != null && user != null && rooms.RoomList.Contains(data.roomID)
            && rooms.RoomList.IndexOf(data.roomID) <= rooms.RoomList.IndexOf(user.MaxUnlockRoomID);
        newTag?.SetActive(reached && rooms?.HasEnterRoom(data.roomID) == false);
        roomId = data.roomID;
        var row = TableManager.Instance.GetRoomByID(roomId);
        if (row == null) return;
        UnLock = reached;
        var ota = OTAManager.Instance;
        bool cached = ota?.HasRoomBundleCached(roomId, false) ?? false;
        iconRoot?.SetActive(cached);
        // A room not reached is fetched as well, but without showing its progress.
        downloadPanel?.SetActive(reached && !cached);
        mNoResourceImage?.SceneObject.SetActive(!cached);
        mLockImage?.SceneObject.SetActive(!UnLock);
        ShowProgress(0);
        if (ota == null) return;
        int asked = roomId;
        ota.GetRoomAssetFromLocal(asked, asset =>
        {
            // The card may be destroyed or given another room before the answer comes.
            if (!EngineObject.IsAlive(this) || roomId != asked) return;
            if (asset != null)
            {
                isDownloaded = true;
                SetRoom(asset);
                return;
            }
            ShowProgress(0);
            ClearIcon();
            bundleName = string.Format(CultureInfo.InvariantCulture, BundleFormat, row.BundleName.ToLowerInvariant());
            // Joins a download already running for this bundle name before starting another.
            request = ota.TryGetDownloadingRequest(bundleName)
                ?? ota.GetRoomAsset(asked, null, null, null, useOld: false, retryIfFail: false, waitForServerManifest: true,
                    timeout: GameRuntime.RoomBundleTimeout, restrictByThreadCount: true);
            downloading = true;
        }, true);
    }

    protected override void Update()
    {
        if (isDownloaded || roomId == -1) return;
        var r = request;
        if (r == null)
        {
            ShowProgress(0);
            return;
        }
        ShowProgress(r.DownloadProgress);
        // Either sign ends the wait: success, or progress of 1.
        if (!r.Success && r.DownloadProgress < 1) return;
        isDownloaded = true;
        downloadPanel?.SetActive(false);
        // Success can come with progress below 1, so the bar is filled explicitly.
        if (downloadProgressBar != null) downloadProgressBar.FillAmount = 1;
        request = null;
        int asked = roomId;
        OTAManager.Instance?.GetRoomAssetFromLocal(asked, asset =>
        {
            if (asset != null && EngineObject.IsAlive(this) && roomId == asked) SetRoom(asset);
        }, true);
    }

    private void ShowProgress(float progress)
    {
        if (downloadProgressBar != null && downloadProgressBar.FillAmount != progress) downloadProgressBar.FillAmount = progress;
        // The cast truncates: 0.999 shows 99%, and 100% needs a full 1.
        int percent = (int)(progress * 100);
        if (percent == _shownPercent || downloadProgressText == null) return;
        _shownPercent = percent;
        downloadProgressText.text = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>
    /// Replaces the icon with a copy of the bundle's one, or of defaultImage when the bundle gives
    /// none; a null asset leaves the card unchanged.
    /// </summary>
    public void SetRoom(OTAAsset? roomAssets)
    {
        if (roomAssets == null) return;
        var icon = GameRuntime.Instance?.GetBoundaryRoomAssets(roomAssets, RoomAssetsType.RoomIcon, null) ?? defaultImage;
        ClearIcon();
        if (icon != null && iconRoot != null)
        {
            var copy = SceneObject.Instantiate(icon, iconRoot.Transform);
            copy.SetActive(true);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalScale = Vector3.One;
            // Keeps the icon's graphics from catching taps meant for the card's button.
            foreach (var g in copy.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        }
        iconRoot?.SetActive(true);
        mNoResourceImage?.SceneObject.SetActive(false);
    }

    private void ClearIcon()
    {
        if (iconRoot == null) return;
        // Loops over a snapshot, as destroying children may alter the list.
        foreach (var child in iconRoot.Transform.Children.ToArray()) EngineObject.Destroy(child.SceneObject);
    }

    /// <summary>
    /// Taps are dropped until isDownloaded is set; the index sent is the one from the latest Init.
    /// </summary>
    public void OnButtonClick()
    {
        if (isDownloaded && listener != null) listener.OnClickRoomItem(itemIndex);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Only lets go of the reference; the download itself is not cancelled here.
        request = null;
    }
}
