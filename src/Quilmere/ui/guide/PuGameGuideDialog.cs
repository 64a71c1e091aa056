/*
 * Runs one tutorial step as a modal sequence driven by GameGuideUpdateEvt. SetGuide stores the
 * step in guideInfo, resets the view, fades in the mask, pops in the bubble and button, then saves
 * the state Enter. OnClick is the single way to finish: it starts the play-out, saves Finish and
 * asks the manager for the next step. The mask and dialoge fields carry the objects chosen by
 * SetGuide over to OnClick, and three tween fields let each animation be killed before another
 * takes its place. Once _finishing is set it stays set, so a dialog finishes at most one step.
 */
using System.Numerics;
using GameGuide;
using Quilmere.Engine;

/// <summary>The view holder of the guide dialog "GameGuideView".</summary>
public class PuGameGuideView : DialogViewBase
{
    public CircleGuidanceController? circleMaskBg;
    public RectGuidanceController? RectMaskBg;
    public FullGuidanceMask? fullScreenMaskBg;
    public MutleMaskButton? mutleMaskButtonManager;
    public DialogeContontView? roleDialoge;
    public DialogeContontView? normalDialoge;
    public Button? tureButton;
}

/// <summary>
/// Presents one tutorial step: darkens the screen with a hole over the thing to touch, lays click areas and an
/// arrow over it, pops in the bubble and the confirm button, and on a finishing touch plays out and closes.
/// It also keeps the step's records: the booster grant of a level step, the start and finish saves, the next step.
/// </summary>
public class PuGameGuideDialog : GameViewDialogBase<PuGameGuideView>
{
    public const string ConfirmTextId = "TID_UI_BONUS_WORDS_AWARD_BUTTON";
    public const float MaskAlpha = 0.5f;
    public const float HintEffectDelay = 1f;

    public GuideInfo? guideInfo;
    public GuideInfo? nextGuideInfo;
    public Image? mask;
    public Transform? dialoge;

    /// <summary>
    /// Set by the first accepted OnClick and not cleared again; SetGuide and OnClick both test it.
    /// </summary>
    private bool _finishing;
    private Tweener? _maskTween;
    private Tweener? _dialogeTween;
    private Tweener? _buttonTween;

    /// <summary>True once the step was finished: the dialog only plays out and takes no further step.</summary>
    public bool IsFinishing => _finishing;

    /// <summary>
    /// The step's own mask does the darkening, so the dialog asks for no black layer under it.
    /// </summary>
    public override float BlackMaskOpacity => 0f;

    protected override void Awake()
    {
        base.Awake();
        // The step arrives through this event and not as an argument, so the dialog shows no step
        // until an event comes in after Awake.
        GetEventComp().Listen<GameGuideUpdateEvt>(SetGuide);
        View?.tureButton?.OnClick.AddListener(OnClick);
    }

    public void SetGuide(GameGuideUpdateEvt evt)
    {
        var info = evt.GuideInfo;
        // A dialog playing out after its step ignores the chained step: that one shows in the newly pushed dialog.
        if (_finishing || IsClosing) return;
        // Stored before the null check, so an event without a step also clears guideInfo, and
        // OnClick then does nothing.
        guideInfo = info;
        if (info == null) return;
        var v = View;
        if (v == null) return;

        // Runs before the Enter save at the end of this method, because the grant depends on the
        // record still being in the state Start.
        if (info.guideType == GuideType.LevelGuide && info is LevelGuideInfo level) OnLevelGuideStart(level);

        if (v.tureButton != null)
        {
            v.tureButton.SceneObject.SetActive(info.isTureButton);
            if (info.tureButton != null) v.tureButton.RectTransform.AnchoredPosition = info.tureButton.AnchoredPosition;
        }

        // A step without dialogeInfo counts as having no role, so the normal bubble is used. Just
        // one of the two bubbles is active afterwards.
        bool role = info.dialogeInfo?.hasRole ?? false;
        v.roleDialoge?.SceneObject.SetActive(role);
        v.normalDialoge?.SceneObject.SetActive(!role);
        var bubble = role ? v.roleDialoge : v.normalDialoge;
        if (bubble != null)
        {
            bubble.SetInfo(info.dialogeInfo);
            // Starts at zero so that PopIn can scale the bubble up to 1; until the mask has faded
            // in, it stays invisible.
            bubble.Transform.LocalScale = Vector3.Zero;
            dialoge = bubble.Transform;
        }

        // Hides every mask and the click areas first, so nothing from an earlier step remains
        // under the one chosen in the switch. Clearing the full-screen callback likewise stops an
        // old mask from finishing this step.
        v.circleMaskBg?.SceneObject.SetActive(false);
        v.RectMaskBg?.SceneObject.SetActive(false);
        v.fullScreenMaskBg?.SceneObject.SetActive(false);
        v.mutleMaskButtonManager?.SceneObject.SetActive(false);
        v.fullScreenMaskBg?.SetCallBack(null);

        var label = v.tureButton?.SceneObject.GetComponentInChildren<Text>(true);
        if (label != null) label.text = LocalizationManager.Instance?.Translate(ConfirmTextId) ?? ConfirmTextId;

        // A step without maskInfo goes through the switch with the defaults of a new MaskInfo. The
        // when guards skip a case whose view reference is missing, so the step then goes on
        // without activating a mask.
        var maskInfo = info.maskInfo ?? new MaskInfo();
        switch (maskInfo.maskType)
        {
            case MaskType.CircilButton when v.circleMaskBg != null:
                v.circleMaskBg.SceneObject.SetActive(true);
                v.circleMaskBg.SetInfo(maskInfo);
                mask = v.circleMaskBg.Image;
                ShowAreas(v, info);
                break;
            case MaskType.BoxButton when v.RectMaskBg != null:
                v.RectMaskBg.SceneObject.SetActive(true);
                v.RectMaskBg.SetInfo(maskInfo);
                mask = v.RectMaskBg.Image;
                ShowAreas(v, info);
                break;
            case MaskType.FullScreen when v.fullScreenMaskBg != null:
                v.fullScreenMaskBg.SceneObject.SetActive(true);
                // The whole screen is the touch target here, so this case needs no separate click
                // areas and does not call ShowAreas.
                v.fullScreenMaskBg.SetCallBack(OnClick);
                mask = v.fullScreenMaskBg.SceneObject.GetComponent<Image>();
                break;
        }

        if (v.tureButton != null) v.tureButton.Transform.LocalScale = Vector3.Zero;

        GameUtils.SafeKillTween(ref _maskTween, false);
        float dialogeTime = info.dialogeTime;
        // Runs when the mask fade completes, or at once when there is no mask. It reads the
        // dialoge field only then, and kills older tweens first so that two of them don't drive
        // the same scale.
        void PopIn()
        {
            GameUtils.SafeKillTween(ref _dialogeTween, false);
            GameUtils.SafeKillTween(ref _buttonTween, false);
            if (dialoge != null) _dialogeTween = dialoge.TweenScale(1f, dialogeTime).SetEase(Ease.OutBack);
            if (v.tureButton != null) _buttonTween = v.tureButton.Transform.TweenScale(1f, dialogeTime).SetEase(Ease.OutBack);
        }
        if (mask != null) _maskTween = mask.TweenAlpha(MaskAlpha, info.maskTime).OnComplete(PopIn);
        else PopIn();

        if (!string.IsNullOrEmpty(info.guideId))
        {
            // Records the previous step number on entry: step 3 is saved as 2 with Enter, and only
            // OnClick saves 3 with Finish. The number therefore doesn't count a step as done
            // before it was finished.
            GameGuideManager.Instance?.Save(info.guideId, info.guideStep - 1, GameGuideState.Enter);
            GameGuideManager.ForceSave();
        }
    }

    private void ShowAreas(PuGameGuideView v, GuideInfo info)
    {
        // Lays the step's touch areas over the mask and hands them OnClick, so a finishing area
        // takes the same path as the confirm button.
        if (v.mutleMaskButtonManager == null) return;
        v.mutleMaskButtonManager.SceneObject.SetActive(true);
        v.mutleMaskButtonManager.SetInfos(info.maskButtonInfos, OnClick);
    }

    /// <summary>Finishes the step: the confirm button, a finishing click area or the full-screen mask.</summary>
    public void OnClick()
    {
        // One finish per step: a second touch while playing out would save and chain twice.
        if (_finishing || guideInfo == null) return;
        // Must be set before StartNextGuide below: if that raises the update event, SetGuide in
        // this dialog has to ignore it.
        _finishing = true;
        var info = guideInfo;
        var v = View;
        // Takes the touch targets away at once, while the bubble and mask are still playing out.
        v?.mutleMaskButtonManager?.SetInfos(null, null);
        v?.fullScreenMaskBg?.SetCallBack(null);

        float dialogeTime = info.dialogeTime;
        float maskTime = info.maskTime;
        GameUtils.SafeKillTween(ref _dialogeTween, false);
        GameUtils.SafeKillTween(ref _buttonTween, false);
        if (v?.tureButton != null) _buttonTween = v.tureButton.Transform.TweenScale(0f, dialogeTime).SetEase(Ease.InBack);
        // Second half of the play-out. The bubble shrinks for dialogeTime, then the mask fades for
        // maskTime, then the dialog closes: with 0.3 and 0.2 that is 0.5 in all. Without a mask it
        // closes directly.
        void FadeOut()
        {
            GameUtils.SafeKillTween(ref _maskTween, false);
            if (mask != null) _maskTween = mask.TweenAlpha(0f, maskTime).OnComplete(Close);
            else Close();
        }
        if (dialoge != null)
        {
            dialoge.SceneObject.GetComponent<DialogeContontView>()?.StopPop();
            _dialogeTween = dialoge.TweenScale(0f, dialogeTime).SetEase(Ease.InBack).OnComplete(FadeOut);
        }
        else FadeOut();

        var manager = GameGuideManager.Instance;
        // Saved right away and not when the animation ends, so closing the game during the
        // play-out doesn't lose the finished step. Finish is saved before the next step is
        // requested.
        manager?.Save(info.guideId, info.guideStep, GameGuideState.Finish);
        GameGuideManager.ForceSave();
        manager?.StartNextGuide(info.guideId, info.guideStep);
    }

    private void Close() => UIManager.Instance?.PopDialog(this);

    /// <summary>The booster grant of a level step, once: only while its record is still in the state Start.</summary>
    public void OnLevelGuideStart(LevelGuideInfo info)
    {
        var userData = GameRuntime.Instance?.GetUserData();
        if (userData == null) return;
        if (!userData.GameGuideDics.TryGetValue(info.guideId, out var record) || record == null
            || record.state != GameGuideState.Start)
            return;
        var view = SceneObject.FindObjectOfType<BaseGameView>();
        // A num of -1 turns the whole reaction off, including the shuffle effect, which grants
        // nothing itself.
        if (info.num == -1) return;
        var config = TableUtil.GameConfig;
        switch (info.itemId)
        {
            case "shuffle":
                if (view?.mShuffleFX != null) view.mShuffleFX.Play();
                break;
            case "hint1":
                Grant(BoosterType.Hint1, config?.Hint1Cost ?? 0, view?.hint1Button, view?.mHint1FX);
                break;
            case "hint2":
                Grant(BoosterType.Hint2, config?.Hint2Cost ?? 0, view?.hint2Button, view?.mHint2FX);
                break;
            case "hint3":
                Grant(BoosterType.Hint3, config?.Hint3Cost ?? 0, view?.hint3Button, view?.mHint3FX);
                break;
        }

        // Adds num boosters and passes the count returned by AddBooster to the button, so the
        // display follows the stored value. The effect reference is tested when the delay ends,
        // since the object may have gone by then.
        void Grant(BoosterType type, int cost, Button? button, ParticleEmitter? fx)
        {
            int count = userData.AddBooster(type, info.num);
            button?.SceneObject.GetComponent<BoosterView>()?.RefreshView(cost, count, type);
            this.Delay(HintEffectDelay, () => { if (fx != null) fx.Play(); });
        }
    }

    protected override void OnDestroy()
    {
        // Kills the tweens before the base teardown, so no callback such as PopIn or Close runs on
        // a destroyed dialog.
        GameUtils.SafeKillTween(ref _maskTween, false);
        GameUtils.SafeKillTween(ref _dialogeTween, false);
        GameUtils.SafeKillTween(ref _buttonTween, false);
        base.OnDestroy();
    }
}

/// <summary>References of the home screen's older guide layer; nothing reads them.</summary>
public class GameGuideView : DialogViewBase
{
    public Text? text;
    public SceneObject? mask;
    public SceneObject? guide;
    public Transform[] positions = [];
    public SceneObject? catTouch;
    public Transform[] catPositions = [];
}

/// <summary>References of an older guide layout; nothing reads them.</summary>
public class GuideView : DialogViewBase
{
    public SceneObject? maskGo;
    public Transform? highlightRoot;
    public SceneObject? guideHand;
    public SceneObject? dialogBox;
    public Text? contentText;
    public SceneObject? guideArrow1;
    public SceneObject? guideArrow2;
    public Button? gotItButton;
    public Button? continueButton;
    public SceneObject? boosterGo;
    public Text? boosterNum;
    public SceneObject? roleAnim;
}
