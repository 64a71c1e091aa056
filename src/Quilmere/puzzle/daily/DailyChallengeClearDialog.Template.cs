/*
 * Builds the daily result dialog's scene objects and fills the references of its
 * DailyChallengeClearView. The bar comes from DailyBarTemplates, and HeldButton makes the three
 * buttons, each inside a hidden holder that carries its appear animation. The dialog later
 * activates a button's parent and looks up the clip there by name ending, so the holder structure
 * and the clip names must stay in step with it.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The daily result dialog's template: the title, the element bar with coin markers, and the three buttons in their holders.</summary>
public static class DailyChallengeClearDialogTemplate
{
    public const string Path = "Dialogs/" + DailyChallengeClearDialog.ResName;
    public const string TitleId = "TID_UI_DAILY_CHALLENGE";
    public const string ContinueId = "TID_UI_CONTINUE";
    public const string RetryId = "TID_UI_RETRY";
    public static readonly Vector2 Size = new(620, 640);
    public static readonly Vector2 ButtonSize = new(250, 100);
    public const float AppearLength = 0.3f;

    public static SceneObject Build(Transform? parent)
    {
        var view = DialogTemplate.Create<DailyChallengeClearView>(DailyChallengeClearDialog.ResName, parent);
        var frame = DialogFrame.Build(view, Size, titleWidth: 440);
        var body = frame.Body;
        UIKit.SetText(frame.Title, Tr(TitleId));
        // With the frame's close button hidden, the player leaves through the continue or retry
        // button.
        frame.Close.SceneObject.SetActive(false);

        UIKit.NewImage("Cup", body, "coffee_cup", new Vector2(0, 120), new Vector2(150, 150)).RaycastTarget = false;
        view.mProgressSliderView = DailyBarTemplates.BuildElementBar("ElementBar", body, new Vector2(0, -10), true, new Vector2(460, 30));
        for (int i = 0; i < 3; i++)
            view.starRewardNum[i] = view.mProgressSliderView.mPoints[i].SceneObject.GetComponent<DailyClearStarView>()!.mNumText;
        var fx = UIKit.NewImage("ProgressEffect", body, "fly_sparkle", new Vector2(0, -10), new Vector2(60, 60));
        fx.RaycastTarget = false;
        fx.SceneObject.SetActive(false);
        view.progressEffectGo = fx.SceneObject;

        // For a height of 640 this gives -320 + 90 = -230, which is 90 above the lower edge.
        float y = -Size.Y / 2 + 90;
        // This button stands alone in the middle for a three-star result. The other two appear
        // together at -140 and 140; at a width of 250 they keep a gap of 30.
        view.completeContinueButton = HeldButton(body, "CompleteContinue", "button_teal", new Vector2(0, y), ContinueId, "anim_complete_appear");
        view.retryButton = HeldButton(body, "Retry", "button_gold", new Vector2(-140, y), RetryId, "anim_retry_appear");
        view.unCompleteContinueButton = HeldButton(body, "UnCompleteContinue", "button_teal", new Vector2(140, y), ContinueId, "anim_continue_appear");
        return view.SceneObject;
    }

    private static Button HeldButton(RectTransform body, string name, string sprite, Vector2 position, string textId, string clip)
    {
        var holder = UIKit.Rect(name + "Holder", body, position, ButtonSize);
        var button = UIKit.NewButton(name + "Button", holder, sprite, Vector2.Zero, ButtonSize, Tr(textId), 36, out var label);
        UIKit.SetText(label, Tr(textId));
        var anim = holder.SceneObject.AddComponent<KeyframeAnimation>();
        anim.PlayAutomatically = false;
        // The clip runs on the holder but scales the child found by name, so the path must equal
        // the name given to the button above.
        anim.AddClip(new KeyframeClip(clip).Scale(name + "Button", Ease.OutBack, (0, 0.3f), (AppearLength, 1f)));
        holder.SceneObject.SetActive(false);
        return button;
    }

    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;
}
