/*
 * Shows a room's coloured drawing on a page that unfolds, and folds it away on a tap or the back
 * key. OnPush hides the overlay picture and the text, plays the open clip and waits out its
 * length; ShowDrawing then fades the overlay in and brings up the text. Load runs apart from that
 * chain and puts the drawing on the paper when its answer comes.
 */
using Quilmere.Engine;

public class RoomBluePrintView : DialogViewBase
{
    /// <summary>The page, with the open and close clips.</summary>
    public KeyframeAnimation? mBg;
    public Button? mMaskButton;
    /// <summary>The page's paper; it shows the drawing.</summary>
    public Image? mRender;
    public Image? mImage;
    public Text? mText;
}

/// <summary>The coloured drawing of the current room as a manuscript page that opens, shows it and folds away.</summary>
public partial class RoomBluePrintDialog : GameViewDialogBase<RoomBluePrintView>
{
    public const string ResName = "Room_BluePrint_Dialog";
    public const string OpenClip = "Ani-manuscrip-open";
    public const string CloseClip = "Ani-manuscrip-close";
    public const string OpenTweenId = "BluePrintOpen";
    public const float ImageFade = 1f;

    /// <summary>
    /// Set by the first OnMaskClick and not reset, so a second tap during the fold cannot pop the
    /// dialog twice.
    /// </summary>
    private bool _closing;

    public override float BlackMaskOpacity => 0;

    public override void OnPush()
    {
        base.OnPush();
        var v = View;
        if (v == null) return;
        v.mImage?.SceneObject.SetActive(false);
        v.mText?.SceneObject.SetActive(false);
        v.mMaskButton?.OnClick.SetListener(OnMaskClick);
        float length = 0;
        if (v.mBg != null)
        {
            v.mBg.JumpToStart(OpenClip);
            v.mBg.Play(OpenClip);
            length = v.mBg.GetLength(OpenClip);
        }
        // With the 0.6 second open clip and an ImageFade of 1, the text comes up about 1.6 seconds
        // after the push.
        TweenShortcuts.Wait(length).SetId(OpenTweenId).SetTarget(this).OnComplete(ShowDrawing);
    }

    private void ShowDrawing()
    {
        var v = View;
        if (!EngineObject.IsAlive(this) || v?.mImage == null) return;
        var image = v.mImage;
        // The template's colour is the fade's goal, so the overlay ends at its alpha of 0.25, not
        // fully opaque.
        var colour = image.Color;
        image.Color = Color.Clear;
        image.SceneObject.SetActive(true);
        image.TweenColor(colour, ImageFade).SetId(OpenTweenId).SetTarget(image).OnComplete(() =>
        {
            if (EngineObject.IsAlive(this)) View?.mText?.SceneObject.SetActive(true);
        });
    }

    public void Load(int roomId)
    {
        var runtime = GameRuntime.Instance;
        if (runtime == null) return;
        runtime.GetBoundaryRoomAssets(roomId, RoomAssetsType.ColorDrawing, (ok, template, _) =>
        {
            // The answer may come after the page is gone; on failure the paper keeps its template
            // picture.
            if (!ok || !EngineObject.IsAlive(this) || View?.mRender == null) return;
            var sprite = template?.GetComponent<Image>()?.Sprite;
            if (sprite != null) View.mRender.Sprite = sprite;
        });
    }

    public void OnMaskClick()
    {
        var v = View;
        if (v == null || _closing) return;
        _closing = true;
        SetTouchEnabled(false);
        v.mImage?.SceneObject.SetActive(false);
        v.mText?.SceneObject.SetActive(false);
        float length = 0;
        if (v.mBg != null)
        {
            v.mBg.Play(CloseClip);
            length = v.mBg.GetLength(CloseClip);
        }
        // Holds back a pending wait or fade, so ShowDrawing cannot bring back the parts just
        // hidden while the page folds.
        Tweens.PauseById(OpenTweenId);
        this.Delay(length, () => UIManager.Instance?.PopDialog(this));
    }

    public override void OnBackKey() => OnMaskClick();

    public override void OnDialogDestroy()
    {
        base.OnDialogDestroy();
        // Its own tweens only: a page opened meanwhile runs tweens of the same id.
        Tweens.KillTarget(this);
        if (View?.mImage != null) Tweens.KillTarget(View.mImage);
    }
}
