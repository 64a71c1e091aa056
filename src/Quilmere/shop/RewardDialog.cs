/*
 * Presents up to five reward amounts and calls a completion callback once the player taps them
 * away. Init stores the amounts and the start pose, and Start launches Opening, which leads
 * through flight and Bounce to BoxRoutine, or straight to BoxRoutine when no box is wanted.
 * BoxRoutine ends in Burst and Reveal; a tap before that stops the running stage and jumps to the
 * same two steps. Once revealed, a tap goes to Close, which fades the rewards out and ends in
 * Finish. The flags isBoxOpened, canClose and _completed keep the reveal, the closing and the
 * callback from happening too early or twice.
 */
using System.Collections;
using System.Numerics;
using Quilmere.Engine;

/// <summary>Index of the five amounts the reward dialog shows, and of its icon and effect arrays.</summary>
public enum ERewardType
{
    /// <summary>
    /// The values are array indices: they must follow the order of the amounts in Init and of
    /// IconSprites in the template.
    /// </summary>
    ECoin = 0,
    EDiamond = 1,
    EHint1 = 2,
    EHint2 = 3,
    EHint3 = 4,
}

/// <summary>The reward dialog's view holder.</summary>
public class RewardView : DialogViewBase
{
    public SceneObject?[] rewardIcons = new SceneObject?[5];
    public ParticleEmitter?[] rewardParticles = new ParticleEmitter?[5];
    public Text? textTemplate;
    public Button? btnMask;
    public Transform? rewardTf;
    public Transform? textTf;
    public CanvasGroup? canvasGroup;
    public ParticleEmitter? particleFloor;
    public ParticleEmitter? particleExplode;
    public ParticleEmitter? particleHalo;
    public SkeletonAnimation? skeletonBox;
    public Transform? tfBox;
    public Text? textTips;
    public Text? textClose;
    public CanvasGroup? tipsCanvasGroup;
}

/// <summary>
/// Shows what was won, at once or through a gift box that flies in, bounces and bursts. It only presents: every
/// sender has already written the goods to the save, so skipping or closing can never lose or double anything.
/// </summary>
public class RewardDialog : GameViewDialogBase<RewardView>
{
    public const string ResName = "Section_Reward";
    public const string OpenClip = "Ani-Section-open";
    public const string BoxOpenAnimation = "Box-open";
    /// <summary>
    /// All in seconds. With a flight of 0.5 s the burst comes about 0.5 + 0.3 + 0.1 + 1 + 2.5 = 4.4
    /// s after the opening starts.
    /// </summary>
    public const float BounceUp = 0.3f, BounceSettle = 0.1f, BoxWait = 1f, BoxOpenTime = 2.5f, CloseDelay = 1f;
    public const float LabelDrop = 70f;

    public int[] rewards = new int[5];
    public int rewardTypeCount;
    public Vector2[][] rewardPositions = [];
    /// <summary>
    /// Pose the box flies in from: startPos is a world position, while angles and scale are local.
    /// </summary>
    public Vector3 startPos, startEuler, startScale;
    public float duration;
    public Action? OnComplete;
    public bool needBoxAnim = true;
    /// <summary>
    /// isBoxOpened turns true when the reveal starts, canClose one CloseDelay later. Between the
    /// two, taps have no effect beyond their click sound.
    /// </summary>
    public bool isBoxOpened, canClose;
    /// <summary>
    /// Flight, bounce and closing fade, in that order. A non-null sequence also tells Close that
    /// the fade has already begun.
    /// </summary>
    public Sequence? preSequence, boxSequence, sequence;
    public Routine? boxRoutine;

    private bool _completed;

    /// <summary>
    /// Row n - 1 holds the positions for n reward types. Up to three fit in one row; four and five
    /// take two rows, which is why Init lowers the tips from four types on.
    /// </summary>
    public static Vector2[][] Layouts() =>
    [
        [new(0, 80)],
        [new(-120, 80), new(120, 80)],
        [new(-200, 80), new(0, 80), new(200, 80)],
        [new(-110, 160), new(110, 160), new(-110, -50), new(110, -50)],
        [new(-110, 160), new(110, 160), new(-200, -40), new(0, -40), new(200, -40)],
    ];

    public void Init(int coin, int diamond, int hint1, int hint2, int hint3, Vector3 startPos, Vector3 startEuler,
        Vector3 startScale, float duration, bool useTips, Action? OnComplete, bool needBoxAnim)
    {
        rewardPositions = Layouts();
        rewards = [coin, diamond, hint1, hint2, hint3];
        // Counts types, not items: coin 100, diamond 0 and hint1 2 give 2, and so the layout with
        // two places.
        rewardTypeCount = rewards.Count(n => n > 0);
        var v = View;
        if (v?.textTips != null)
        {
            v.textTips.SceneObject.SetActive(useTips);
            if (useTips)
            {
                var p = v.textTips.Transform.LocalPosition;
                v.textTips.Transform.LocalPosition = new Vector3(p.X, rewardTypeCount < 4 ? 0 : -130, p.Z);
            }
        }
        this.OnComplete = OnComplete;
        UIKit.SetText(v?.textTips, Tr("TID_UI_SECTION_COMPLETE"));
        UIKit.SetText(v?.textClose, Tr("TID_UI_TAP_CONTINUE"));
        v?.btnMask?.OnClick.SetListener(OnTap);
        this.startPos = startPos;
        this.startEuler = startEuler;
        this.startScale = startScale;
        this.duration = duration;
        this.needBoxAnim = needBoxAnim;
    }

    public override float ShowWithAnimation(Action? callback)
    {
        sceneObject.SetActive(true);
        OnAppearFinished();
        callback?.Invoke();
        return 0;
    }

    /// <summary>
    /// Start only launches the routine; the stages that follow chain themselves through tween
    /// callbacks and further routines.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        StartRoutine(Opening());
    }

    private IEnumerator Opening()
    {
        // Waits one frame before reading any settings, so values that Init stores in the meantime
        // still count.
        yield return null;
        var v = View;
        if (!needBoxAnim)
        {
            if (v?.tipsCanvasGroup != null) v.tipsCanvasGroup.Alpha = 1;
            Show(v?.particleFloor);
            boxRoutine = StartRoutine(BoxRoutine());
            yield break;
        }
        SceneObject.GetComponent<KeyframeAnimation>()?.Play(OpenClip);
        // Without a flight time or a box there is nothing to fly, so the bounce comes at once;
        // Bounce itself copes with a missing box.
        if (duration <= 0 || v?.tfBox == null)
        {
            Bounce();
            yield break;
        }
        var box = v.tfBox;
        box.SceneObject.SetActive(true);
        box.Position = startPos;
        box.LocalScale = startScale;
        box.LocalEulerAngles = startEuler;
        // The three tweens run together and end at local zero, unrotated, at scale 0.3. Bounce
        // starts from exactly that pose, so the stages join without a jump.
        preSequence = Tweens.Sequence()
            .Join(box.TweenScale(0.3f, duration).SetEase(Ease.Linear))
            .Join(box.TweenLocalRotation(Vector3.Zero, duration).SetEase(Ease.Linear))
            .Join(box.TweenLocalPosition(Vector3.Zero, duration).SetEase(Ease.Linear))
            .OnComplete(Bounce);
    }

    private void Bounce()
    {
        var box = View?.tfBox;
        if (box == null)
        {
            boxRoutine = StartRoutine(BoxRoutine());
            return;
        }
        box.SceneObject.SetActive(true);
        box.LocalPosition = Vector3.Zero;
        box.LocalRotation = Quaternion.Identity;
        box.LocalScale = new Vector3(0.3f);
        // Rises to 160 while growing to full size, then drops to 100, the height at which the
        // template places halo and explosion.
        boxSequence = Tweens.Sequence()
            .Append(box.TweenLocalPosition(new Vector3(0, 160, 0), BounceUp))
            .Join(box.TweenScale(1f, BounceUp))
            .Append(box.TweenLocalPosition(new Vector3(0, 100, 0), BounceSettle).SetEase(Ease.OutCirc))
            .OnComplete(() =>
            {
                Show(View?.particleFloor);
                boxRoutine = StartRoutine(BoxRoutine());
            });
    }

    private IEnumerator BoxRoutine()
    {
        var v = View;
        Show(v?.particleHalo);
        // Without the box animation both waits are skipped, and burst and reveal follow
        // immediately.
        if (needBoxAnim)
        {
            yield return new WaitForSeconds(BoxWait);
            v?.skeletonBox?.SetAnimation(0, BoxOpenAnimation, true);
            yield return new WaitForSeconds(BoxOpenTime);
        }
        Burst();
        // Reveal must run only once, since it would otherwise add a second set of labels; OnTap
        // sets the same flag when it skips ahead.
        if (!isBoxOpened)
        {
            isBoxOpened = true;
            StartRoutine(Reveal());
        }
    }

    /// <summary>
    /// Fires the explosion and hides box and halo. Running it twice leaves the same objects hidden.
    /// </summary>
    private void Burst()
    {
        var v = View;
        Show(v?.particleExplode);
        v?.skeletonBox?.ClearTracks();
        v?.skeletonBox?.SceneObject.SetActive(false);
        v?.particleHalo?.SceneObject.SetActive(false);
    }

    private IEnumerator Reveal()
    {
        // Counted from the start of the reveal and set up before the early exit below, so the
        // dialog can be closed even when there are no rewards.
        this.Delay(CloseDelay, () => canClose = true);
        PlaySound("e_ui_box_open", 1);
        if (rewardTypeCount == 0) yield break;
        var layout = rewardPositions[rewardTypeCount - 1];
        int k = 0;
        for (int t = 0; t < rewards.Length; t++)
        {
            if (rewards[t] <= 0) continue;
            // k counts the places used and t the types. With coin 100 and hint1 2, coin takes
            // (-120, 80) and hint1, the third type, takes (120, 80).
            var pos = layout[k++];
            PlaceReward(pos.X, pos.Y, rewards[t], t);
            if (View?.rewardParticles is { } ps && t < ps.Length && ps[t] is { } p)
            {
                p.Transform.LocalPosition = new Vector3(pos.X, pos.Y, 0);
                Show(p);
            }
        }
        if (View?.canvasGroup is { } group)
        {
            // Scaling the parent from zero makes icons, effects and labels pop up together in 0.6
            // s, slightly overshooting because of OutBack.
            group.Transform.LocalScale = Vector3.Zero;
            group.Transform.TweenScale(1f, 0.6f).SetEase(Ease.OutBack);
        }
        common.events.EventManager.Instance?.Send(UIEvents.UpdateUIImmediately.Create());
        yield return new WaitForSeconds(2f);
    }

    /// <summary>Puts amount n of type t at (x, y) with its "+n" label below; nothing for n ≤ 0 or a missing icon.</summary>
    public void PlaceReward(float x, float y, int n, int t)
    {
        var v = View;
        if (n <= 0 || v == null || t < 0 || t >= v.rewardIcons.Length || v.rewardIcons[t] is not { } icon) return;
        icon.SetActive(true);
        if (v.rewardTf != null) icon.Transform.SetParent(v.rewardTf, false);
        icon.Transform.LocalScale = Vector3.One;
        icon.Transform.LocalPosition = new Vector3(x, y, 0);
        if (v.textTemplate == null) return;
        // The icon is the one object of its type and is only moved, but each call creates a new
        // label.
        var copy = SceneObject.Instantiate(v.textTemplate.SceneObject, v.textTf ?? v.textTemplate.Transform.Parent);
        copy.SetActive(true);
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = new Vector3(x, y - LabelDrop, 0);
        var label = copy.GetComponent<Text>()!;
        UIKit.SetText(label, "+" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var rt = label.RectTransform;
        // Fits the width to the text just set, so this has to come after SetText; the height stays
        // as in the template.
        rt.SizeDelta = new Vector2(label.PreferredWidth, rt.SizeDelta.Y);
    }

    public void OnTap()
    {
        PlaySound("click", 1);
        if (isBoxOpened)
        {
            Close();
            return;
        }
        // Ends whichever stage is running, so that no leftover callback or wait starts the box
        // again after the skip.
        StopRoutine(boxRoutine);
        boxRoutine = null;
        KillSequences();
        Burst();
        isBoxOpened = true;
        StartRoutine(Reveal());
    }

    private void Close()
    {
        // Ignores taps in the first second after the reveal and those made while the fade is
        // running.
        if (!canClose || sequence != null) return;
        var v = View;
        // The emitters are switched off first, so that only icons and labels remain for the fade.
        foreach (var p in v?.rewardParticles ?? []) p?.SceneObject.SetActive(false);
        if (v?.canvasGroup is not { } group)
        {
            Finish();
            return;
        }
        sequence = Tweens.Sequence()
            .Join(group.TweenAlpha(0, 0.3f).SetEase(Ease.InBack))
            .Join(group.Transform.TweenScale(0f, 0.3f).SetEase(Ease.InBack))
            .OnComplete(Finish);
    }

    private void Finish()
    {
        sequence?.Kill();
        // Lets the pop and the callback happen once only. The dialog is popped before the callback
        // runs, and the callback still runs if there is no UIManager.
        if (_completed) return;
        _completed = true;
        UIManager.Instance?.PopDialog(this, null);
        OnComplete?.Invoke();
    }

    private void KillSequences()
    {
        preSequence?.Kill();
        boxSequence?.Kill();
        sequence?.Kill();
        // The closing sequence keeps its reference, so Close still regards it as started.
        preSequence = boxSequence = null;
    }

    /// <summary>
    /// Stops the box routine and the tweens before the base cleanup, so none of them goes on to act
    /// on destroyed objects.
    /// </summary>
    protected override void OnDestroy()
    {
        StopRoutine(boxRoutine);
        KillSequences();
        base.OnDestroy();
    }

    private static void Show(ParticleEmitter? p)
    {
        if (p == null) return;
        // The template leaves emitters inactive, so the object is switched on before it plays.
        p.SceneObject.SetActive(true);
        p.Play();
    }

    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;
}
