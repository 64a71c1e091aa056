/*
 * Celebrates a finished room with its two pictures, and builds the layout that holds them. Init
 * needs the view in place: it plays the sound, starts the two timed steps and asks the runtime for
 * the pictures, whose callbacks fill the view's images or hide them. The dialog then pops itself,
 * and the caller's callback runs once it has disappeared. DecorateCompleteTemplate.Build creates
 * the objects and sets the view fields that Init reads, so Register has to run before the dialog
 * is created from its path.
 */
using common.events;
using System.Numerics;
using Quilmere.Engine;

/// <summary>The completion dialog's parts: the room's sketch and its colour drawing, and the camera over its art.</summary>
public class DecorateCompleteView : DialogViewBase
{
    public Camera? skinnedMeshCamera;
    public Image? imageRoomSketch;
    public Image? imageRoomColorDrawing;
}

/// <summary>
/// The short celebration when a room's last task is done: the sketch and colour drawing over the room, which turns
/// bare behind it after 2 s; it closes itself after 3.5 s and hands back through onClose after its close clip.
/// </summary>
public class DecorateCompleteDialog : GameViewDialogBase<DecorateCompleteView>
{
    public const string ResName = "Decorate_Complete_Dialog";
    public const string Sound = "e_room_succ";
    public const float BareRoomDelay = 2f;
    public const float CloseDelay = 3.5f;
    public const float CameraDepthAbove = 100f;

    public int roomId;
    public Action? onClose;

    public override float BlackMaskOpacity => 0f;

    public void Init(int roomId, Action? onClose)
    {
        this.roomId = roomId;
        this.onClose = onClose;
        var v = View;
        var uiCamera = UIManager.Instance?.uiCamera?.GetComponent<Camera>();
        if (v?.skinnedMeshCamera != null && uiCamera != null)
        {
            // The art camera takes the UI camera's size so that both show at one scale, and its
            // depth is set relative to it: a UI depth of 1 gives 101 here.
            v.skinnedMeshCamera.OrthographicSize = uiCamera.OrthographicSize;
            v.skinnedMeshCamera.Depth = uiCamera.Depth + CameraDepthAbove;
        }
        PlaySound(Sound, 1f);
        // Both waits belong to the dialog: a stack cleared before them stops them.
        this.Delay(BareRoomDelay, () => EventManager.Instance?.Send(RoomViewEvents.ChangeRoomViewIntoDefault.Create()));
        // The close comes 1.5 s after the bare-room message (3.5 against 2), so the room changes
        // while the dialog is still up.
        this.Delay(CloseDelay, () => UIManager.Instance?.PopDialog(this));
        var runtime = GameRuntime.Instance;
        if (runtime == null)
        {
            // The two waits have already started, so without a runtime the dialog still closes and
            // calls back, only without pictures.
            HidePictures();
            return;
        }
        runtime.GetBoundaryRoomAssets(roomId, RoomAssetsType.Sketch, (_, picture, _) => OnPicture(picture, v?.imageRoomSketch));
        runtime.GetBoundaryRoomAssets(roomId, RoomAssetsType.ColorDrawing, (_, picture, _) => OnPicture(picture, v?.imageRoomColorDrawing));
    }

    private void OnPicture(SceneObject? picture, Image? into)
    {
        // Closing does not wait for the pictures, so an answer can come after the dialog is gone;
        // it must then leave the view alone.
        if (!EngineObject.IsAlive(this)) return;
        var image = picture?.GetComponent<Image>();
        if (image == null)
        {
            // One missing picture hides both, so half a pair is not left on screen. Nothing here
            // switches them on again, so a second picture that arrives later stays hidden too.
            HidePictures();
            return;
        }
        UpdateSprite(into, image);
    }

    private void HidePictures()
    {
        View?.imageRoomSketch?.SceneObject.SetActive(false);
        View?.imageRoomColorDrawing?.SceneObject.SetActive(false);
    }

    /// <summary>Copies <paramref name="target"/>'s picture into <paramref name="source"/>; a source left without one is hidden.</summary>
    public static void UpdateSprite(Image? source, Image? target)
    {
        // If either image is missing nothing is copied and nothing is hidden.
        if (source == null || target == null) return;
        source.Sprite = target.Sprite;
        if (source.Sprite == null) source.SceneObject.SetActive(false);
    }

    public override void OnDisappearFinished()
    {
        base.OnDisappearFinished();
        var close = onClose;
        // The field is emptied before the call, so the callback runs at most once even if it leads
        // back here.
        onClose = null;
        close?.Invoke();
    }
}

/// <summary>The completion dialog's template: a ribbon, the sketch and the colour drawing side by side, no dimming.</summary>
public static class DecorateCompleteTemplate
{
    public const string Path = "Dialogs/" + DecorateCompleteDialog.ResName;
    public const string OpenClip = "Ani-Decorate-open";
    public const string CloseClip = "Ani-Decorate-close";
    public const float OpenLength = 0.4f, CloseLength = 0.3f;
    public static readonly Vector2 CardSize = new(660, 520);
    public static readonly Vector2 PictureSize = new(290, 290);

    public static void Register() => TemplateRegistry.Register(Path, Build);

    public static SceneObject Build(Transform? parent)
    {
        var view = DialogTemplate.Create<DecorateCompleteView>(DecorateCompleteDialog.ResName, parent);
        var root = view.Transform;
        var card = UIKit.NewImage("Card", root, "panel", new Vector2(0, 80), CardSize);
        card.Type = Image.ImageType.Sliced;
        var cardT = card.Transform;
        var ribbon = UIKit.NewImage("Ribbon", cardT, "panel_title", new Vector2(0, CardSize.Y / 2 - 10), new Vector2(460, 96));
        ribbon.Type = Image.ImageType.Sliced;
        var title = UIKit.NewLabel("Title", ribbon.Transform, Vector2.Zero, new Vector2(420, 80), RoomRewards.CompletedText(), 40, UIKit.Cream);
        title.BestFit(24, 40);
        // Half a picture plus a 14 margin: 290 / 2 + 14 = 159. Each 306 wide frame then spans 6 to
        // 312 from the centre, inside the card's half width of 330.
        float px = PictureSize.X / 2 + 14;
        UIKit.NewImage("SketchFrame", cardT, "panel_inner", new Vector2(-px, -30), PictureSize + new Vector2(16, 16)).Type = Image.ImageType.Sliced;
        // Created after its frame under the same parent, so it lies over the frame and leaves an 8
        // wide border showing.
        view.imageRoomSketch = UIKit.NewImage("RoomSketch", cardT, "panel_inner", new Vector2(-px, -30), PictureSize);
        view.imageRoomSketch.PreserveAspect = true;
        UIKit.NewImage("ColorFrame", cardT, "panel_inner", new Vector2(px, -30), PictureSize + new Vector2(16, 16)).Type = Image.ImageType.Sliced;
        view.imageRoomColorDrawing = UIKit.NewImage("RoomColorDrawing", cardT, "panel_inner", new Vector2(px, -30), PictureSize);
        view.imageRoomColorDrawing.PreserveAspect = true;
        UIKit.NewImage("Arrow", cardT, "star", new Vector2(0, -30), new Vector2(56, 56));

        var cam = SceneObject.CreateUI("SkinnedMeshCamera", root);
        view.skinnedMeshCamera = cam.AddComponent<Camera>();

        var anim = view.SceneObject.GetComponent<KeyframeAnimation>()!;
        // The clips find their target by the name "Card", so renaming that object means changing
        // them too.
        anim.AddClip(new KeyframeClip(OpenClip).Scale("Card", Ease.OutBack, (0, 0.3f), (OpenLength, 1f)));
        anim.AddClip(new KeyframeClip(CloseClip).Scale("Card", Ease.InSine, (0, 1f), (CloseLength, 0f)));
        return view.SceneObject;
    }
}
