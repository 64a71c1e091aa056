/*
 * Leads the player out of a finished room and into the next one. Init stores the ids and
 * callbacks, binds the buttons and requests both rooms' assets, whose callbacks fill in the icon,
 * the blurred background and the drawings. OnBtnClick either returns to the home screen or calls
 * GoNext, which plays the reveal while a separate timer switches the room beneath it. When the
 * reveal ends, canClickClose lets a background tap reach DoClose, which turns the page, asks for
 * the story and pops the dialog. If the next room's asset has not arrived, GoNext skips the reveal
 * and pops at once. OnDisappearFinished clears the state and then reports the close.
 */
using System.Numerics;
using common.events;
using game.OTA;
using Quilmere.Engine;

public class ChooseNextRoomView : DialogViewBase
{
    /// <summary>
    /// Child order matters here: GoNext leaves child 0 visible and hides the others.
    /// </summary>
    public Transform? tfRoot;
    public SceneObject? defaultRoomIcon;
    public Button? buttonGoNext;
    public Button? buttonBack;
    public Button? buttonClose;
    public Button? buttonBg;
    public Text? textGoNext;
    public Text? textBack;
    public Text? textTitle;
    public Text? textRoomName;
    public Text? textCloseTips;
    public Image? imageTitle;
    public Transform? tfCloseTips;
    public Transform? tfImageRoomParent;
    public Image? roomBlurBg;
    public CanvasGroup? tfNextRoomGroup;
    public Image? nextRoomSketch;
    public Image? nextRoomColorDrawing;
    public ParticleEmitter? particleMask;
    public KeyframeAnimation? maskAnimation;
    public Material? maskIconMat;
    public Transform? manuscripRoot;
    public KeyframeAnimation? manuscripAnimation;
    /// <summary>The turning page; it shows the coloured drawing.</summary>
    public Image? manuscripRenderer;
}

/// <summary>
/// Closes a finished room: the next room's name and icon over the finished room's blurred drawing; on next, the next
/// room's sketch and colours, the home screen switched beneath, and a page turn into the next room's opening story.
/// The last room announces that more are coming and offers a way back.
/// </summary>
public partial class ChooseNextRoomDialog : GameViewDialogBase<ChooseNextRoomView>
{
    public const string ResName = "Choose_Next_Room_Dialog";
    public const string CloseTips = "Tap to turn the drawing page.";
    public const string ComingSoonId = "TID_UI_COMINGSOON";
    public const string BackId = "TID_UI_BACK";
    public const string NextId = "TID_UI_NEXT";
    public const string OpenSound = "e_next_room";
    public const string ButtonSound = "e_button";
    public const string MaskClip = "Ani-Next_Room-mask";
    public const string PageCloseClip = "Ani-manuscrip-close";
    public const string PassiveReason = "PASSIVE";
    public const string IconTex = "_Tex";
    public const float IconHideDelay = 0.2f;
    public const float SketchFade = 1f;
    public const float ColorFade = 2f;
    public const float RevealHold = 1f;
    public const float SwitchDelay = 2f;
    public const float HideUIDelay = 1f;
    public const float PageTurnStep = 1f;
    public const float ManuscriptReferenceHeight = 1600f;

    public int nextRoomId;
    public int currentRoomId;
    public Action? onStay;
    public Action<int>? onGoNext;
    public Action? onClose;
    /// <summary>
    /// The icon on show that GoNext has to hide: the loaded copy, or the default icon for the last
    /// room.
    /// </summary>
    public SceneObject? loadedIcon;
    /// <summary>
    /// Keeps background taps from closing the dialog until the reveal has ended; DoClose lowers it
    /// again, so the page turns once.
    /// </summary>
    public bool canClickClose;
    public Vector2 anuscripAnimationOriginalScale = new(1.5186f, 1.2633f);
    /// <summary>
    /// Raised when the next room's asset arrives, whichever pictures it holds. GoNext reads it
    /// once, at the tap, so a later arrival does not bring the reveal back.
    /// </summary>
    public bool nextRoomDrawDownloaded;

    public override float BlackMaskOpacity => 0;

    public void Init(int nextRoomId, int currentRoomId, Action? onStay, Action<int>? onGoNext, Action? onClose)
    {
        (this.nextRoomId, this.currentRoomId, this.onStay, this.onGoNext, this.onClose) = (nextRoomId, currentRoomId, onStay, onGoNext, onClose);
        var v = View;
        if (v == null) return;
        // Blanked first because the branches below fill only some of them: the last room sets no
        // next label or room name, and an unknown next room leaves its name empty.
        UIKit.SetText(v.textGoNext, "");
        UIKit.SetText(v.textTitle, "");
        UIKit.SetText(v.textRoomName, "");
        UIKit.SetText(v.textCloseTips, CloseTips);
        canClickClose = false;
        Bind(v.buttonGoNext);
        Bind(v.buttonClose);
        Bind(v.buttonBg);
        v.buttonBack?.SceneObject.SetActive(false);
        v.textBack?.SceneObject.SetActive(false);
        // The drawings fill the screen's height (canvas units), keeping their widths.
        foreach (var img in new[] { v.nextRoomSketch, v.nextRoomColorDrawing })
            if (img?.RectTransform is { } rt) rt.SizeDelta = new Vector2(rt.SizeDelta.X, Screen.ReferenceHeight);
        PlaySound(OpenSound, 1f);

        var rooms = RoomManager.Instance;
        var ota = OTAManager.Instance;
        // The count check matters for an empty list: IndexOf gives -1 and Count - 1 is also -1,
        // which would pass for the last room. In a filled list an unknown room gives -1 and is not
        // the last.
        bool last = rooms != null && rooms.RoomList.Count > 0 && rooms.RoomList.IndexOf(currentRoomId) == rooms.RoomList.Count - 1;
        if (last)
        {
            UIKit.SetText(v.textTitle, Tr(ComingSoonId));
            v.buttonGoNext?.SceneObject.SetActive(false);
            v.defaultRoomIcon?.SetActive(true);
            loadedIcon = v.defaultRoomIcon;
            v.buttonBack?.SceneObject.SetActive(true);
            v.textBack?.SceneObject.SetActive(true);
            Bind(v.buttonBack);
            UIKit.SetText(v.textBack, Tr(BackId));
            v.imageTitle?.SceneObject.SetActive(false);
        }
        else
        {
            UIKit.SetText(v.textGoNext, Tr(NextId));
            v.imageTitle?.SceneObject.SetActive(true);
            var next = TableManager.Instance.GetRoomByID(nextRoomId);
            if (next != null)
            {
                UIKit.SetText(v.textRoomName, Tr(next.Name));
                ota?.GetRoomAssetFromLocal(nextRoomId, ShowNextIcon, true);
            }
        }
        ota?.GetRoomAssetFromLocal(currentRoomId, ShowBlur, true);
        ota?.GetRoomAssetFromLocal(nextRoomId, ReadNextDrawings, true);
    }

    private void Bind(Button? b)
    {
        // The button passes itself along because OnBtnClick tells buttons apart by reference.
        if (b != null) b.OnClick.SetListener(() => OnBtnClick(b));
    }

    private static GameRuntime? Runtime => GameRuntime.Instance;

    private void ShowNextIcon(OTAAsset? asset)
    {
        var v = View;
        // The asset may arrive after the dialog is gone, so each of the three asset callbacks
        // checks that it is still alive.
        if (!EngineObject.IsAlive(this) || v?.tfImageRoomParent == null || asset == null) return;
        var icon = Runtime?.GetBoundaryRoomAssets(asset, RoomAssetsType.RoomIcon, null);
        if (icon == null) return;
        var copy = SceneObject.Instantiate(icon, v.tfImageRoomParent);
        copy.SetActive(true);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.SetAsFirstSibling();
        // The icon is only a picture; as a raycast target it could catch taps meant for the
        // buttons or the background.
        foreach (var g in copy.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        // Hidden only now that the copy is in place, so a missing asset or icon leaves the default
        // one as it was.
        v.defaultRoomIcon?.SetActive(false);
        loadedIcon = copy;
    }

    private void ShowBlur(OTAAsset? asset)
    {
        var v = View;
        if (!EngineObject.IsAlive(this) || v == null) return;
        // A null asset is not an early exit here: it ends in the else branch, which hides the
        // background instead of leaving it without a drawing.
        var blur = asset != null ? Runtime?.GetBoundaryRoomAssets(asset, RoomAssetsType.BlurDrawing, null) : null;
        if (blur?.GetComponent<Image>() is { } source) UpdateSprite(v.roomBlurBg, source);
        else v.roomBlurBg?.SceneObject.SetActive(false);
    }

    private void ReadNextDrawings(OTAAsset? asset)
    {
        var v = View;
        if (!EngineObject.IsAlive(this) || v == null || asset == null) return;
        nextRoomDrawDownloaded = true;
        var icon = Runtime?.GetBoundaryRoomAssets(asset, RoomAssetsType.RoomIcon, null)?.GetComponent<Image>();
        if (icon?.Sprite != null && v.maskIconMat != null) v.maskIconMat.SetTexture(IconTex, icon.Sprite.Texture);
        Take(v.nextRoomSketch, Runtime?.GetBoundaryRoomAssets(asset, RoomAssetsType.Sketch, null));
        var color = Take(v.nextRoomColorDrawing, Runtime?.GetBoundaryRoomAssets(asset, RoomAssetsType.ColorDrawing, null));
        // The turning page gets the same coloured drawing that the reveal ends on, so the page
        // turn carries on from what is on screen.
        if (color?.Sprite != null && v.manuscripRenderer != null) v.manuscripRenderer.Sprite = color.Sprite;
    }

    /// <summary>
    /// Copies the template's sprite to the target, or hides the target when there is none. The
    /// source is returned even if the target is null, so the turning page can get its drawing
    /// without a nextRoomColorDrawing part.
    /// </summary>
    private static Image? Take(Image? target, SceneObject? template)
    {
        var source = template?.GetComponent<Image>();
        if (source == null || source.Sprite == null)
        {
            target?.SceneObject.SetActive(false);
            return null;
        }
        UpdateSprite(target, source);
        return source;
    }

    /// <summary>
    /// Can hide the target but never shows it again, so a target that was switched off stays off
    /// after it receives a sprite.
    /// </summary>
    public static void UpdateSprite(Image? target, Image? source)
    {
        if (target == null || source == null) return;
        target.Sprite = source.Sprite;
        if (target.Sprite == null) target.SceneObject.SetActive(false);
    }

    public void OnBtnClick(object button)
    {
        var v = View;
        if (v == null) return;
        PlaySound(ButtonSound, 1f);
        if (ReferenceEquals(button, v.buttonGoNext))
        {
            // Has to come before GoNext, whose short route pops the dialog; OnDisappearFinished
            // then clears this callback and sets nextRoomId to -1.
            onGoNext?.Invoke(nextRoomId);
            GoNext();
        }
        else if (ReferenceEquals(button, v.buttonClose) || ReferenceEquals(button, v.buttonBack))
        {
            Send(RoomViewEvents.UpdateUI.Create());
            Send(RoomViewEvents.UpdateRoomSlotViewWithTaskData.Create());
            Send(RoomViewEvents.SetMainUIState.Create(true));
            // Called before the pop for the same reason: the callback is cleared once the dialog
            // has disappeared.
            onStay?.Invoke();
            UIManager.Instance?.PopDialog(this);
        }
        else if (ReferenceEquals(button, v.buttonBg) && canClickClose) DoClose();
    }

    public void GoNext()
    {
        var v = View;
        var next = TableManager.Instance.GetRoomByID(nextRoomId);
        if (v == null || next == null) return;
        // With no drawings to reveal, the home screen's controls come back, the story check is
        // sent and the dialog closes, without the timers below.
        if (!nextRoomDrawDownloaded)
        {
            Send(RoomViewEvents.SetMainUIState.Create(true));
            Send(RoomViewEvents.CheckAndPlayStory.Create(null));
            UIManager.Instance?.PopDialog(this);
            return;
        }
        // The page shows nothing else once the drawings come in: buttons and texts go, the frame stays.
        if (v.tfRoot != null)
            for (int i = 1; i < v.tfRoot.ChildCount; i++) v.tfRoot.GetChild(i).SceneObject.SetActive(false);
        // Held in a local so that the delayed call hides the icon that was on show at the tap,
        // even if the field changes meanwhile.
        var icon = loadedIcon;
        this.Delay(IconHideDelay, () => icon?.SetActive(false));
        var clear = new Color(1, 1, 1, 0);
        // Made transparent before the group is switched on; otherwise the drawings would show at
        // full strength before fading in.
        if (v.nextRoomSketch != null) v.nextRoomSketch.Color = clear;
        if (v.nextRoomColorDrawing != null) v.nextRoomColorDrawing.Color = clear;
        v.tfNextRoomGroup?.SceneObject.SetActive(true);
        v.maskAnimation?.Play(MaskClip);

        // The steps run one after another: sketch 1 s, colours 2 s, hold 1 s, so closing is
        // allowed after 4 s. A missing image is replaced by an interval of the same length, which
        // keeps that time in step with the room switch below.
        var seq = Tweens.Sequence().SetTarget(this);
        if (v.nextRoomSketch != null) seq.Append(v.nextRoomSketch.TweenColorAlpha(1, SketchFade));
        else seq.AppendInterval(SketchFade);
        if (v.nextRoomColorDrawing != null) seq.Append(v.nextRoomColorDrawing.TweenColorAlpha(1, ColorFade).SetEase(Ease.OutSine));
        else seq.AppendInterval(ColorFade);
        seq.AppendInterval(RevealHold);
        seq.AppendCallback(() =>
        {
            if (!EngineObject.IsAlive(this)) return;
            View?.tfCloseTips?.SceneObject.SetActive(true);
            canClickClose = true;
        });

        // Copied because OnDisappearFinished sets nextRoomId to -1, while the delayed call still
        // needs the room.
        int target = nextRoomId;
        // Runs beside the sequence, counted from the tap. At 2 s the sketch is fully in and the
        // colours are halfway through their fade, so the switch happens behind the drawing. The
        // main UI is hidden at 3 s, one second before a tap can close.
        this.Delay(SwitchDelay, () =>
        {
            View?.roomBlurBg?.SceneObject.SetActive(false);
            Send(SceneEvents.SwitchToMainRoomDialog.Create(target, null, false));
            string name = TableManager.Instance.GetRoomByID(target)?.Name ?? "";
            TAManager.Instance?.LogChangeRoom(PassiveReason, Tr(name));
            this.Delay(HideUIDelay, () => Send(RoomViewEvents.SetMainUIState.Create(false)));
        });
    }

    public void DoClose()
    {
        var v = View;
        if (v == null) return;
        canClickClose = false;
        v.maskAnimation?.SceneObject.SetActive(false);
        var ui = UIManager.Instance;
        // Input stays off during the first page-turn step; the delayed call below must turn it on
        // again, or the whole UI would stay dead.
        ui?.SetEventSystemState(false);
        if (v.manuscripRoot != null)
        {
            // Scales the page with the canvas height so that it keeps covering the drawing. At a
            // height of 2000, k is 1.25 and the scale becomes about 1.898 by 1.579.
            float k = Screen.ReferenceHeight / ManuscriptReferenceHeight;
            v.manuscripRoot.SceneObject.SetActive(true);
            v.manuscripRoot.LocalScale = new Vector3(anuscripAnimationOriginalScale.X * k, anuscripAnimationOriginalScale.Y * k, 1);
        }
        v.manuscripAnimation?.SceneObject.SetActive(true);
        v.manuscripAnimation?.Play(PageCloseClip);
        // Two steps of 1 s: first input and the main UI return, then the story check is sent and
        // the dialog is popped, 2 s after the tap.
        this.Delay(PageTurnStep, () =>
        {
            ui?.SetEventSystemState(true);
            Send(RoomViewEvents.SetMainUIState.Create(true));
            this.Delay(PageTurnStep, () =>
            {
                Send(RoomViewEvents.CheckAndPlayStory.Create(null));
                UIManager.Instance?.PopDialog(this);
            });
        });
    }

    public override void OnDisappearFinished()
    {
        base.OnDisappearFinished();
        // Kept in a local and called last, after the fields are cleared, so a callback that sets
        // this dialog up again does not have its values wiped.
        var close = onClose;
        onStay = null;
        onGoNext = null;
        onClose = null;
        nextRoomId = -1;
        close?.Invoke();
    }

    // The finished room's choice is made on the page; the back key and taps beside it do nothing.
    public override void OnBackKey() { }

    private void Send<T>(T message) where T : GameEvent => GetEventComp().Send(message);

    /// <summary>
    /// Falls back to the id itself without a localization manager or a translation, so a label
    /// shows its key rather than nothing.
    /// </summary>
    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;
}
