/*
 * Shows one answer cell by switching layers on and off: the hint letter and the filled block over
 * the tray. Create fetches a pooled cell and hides those layers, SetLetterModel supplies sprites
 * and the coin mark, and BeEmpty, BeHinted or BeSpelled choose what is seen. Root, block and hint
 * letter each have their own tween handle, so one can be restarted without stopping the others.
 * Recycle drops all three and puts root back at rest.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// One answer cell: an empty tray, a pale hint letter once a hint revealed it, a filled tile once spelled; it plays
/// the fill, the hint fade-in, the shake of an answer found again and the pulse pointing at the last answer.
/// </summary>
public class TargetAreaLetterView : Behaviour
{
    public const string ResetClip = "anim_TargetLetter_reset";
    public const string RightClip = "anim_TargetLetter_right";
    public const string Hint2TipClip = "Ani-Rvhint-hint";
    public const float FillDuration = 0.4f;
    public const float HintDuration = 0.35f;
    public const float PulseScale = 1.1f;
    public const float PulseStep = 0.3f;
    public const float ShakeStep = 0.1f;
    /// <summary>
    /// Local x positions for root, one per ShakeStep, so the five take 0.5 s; the closing 0 brings
    /// the cell back to its place.
    /// </summary>
    private static readonly float[] ShakeXs = [-15, 15, -10, 10, 0];

    public RectTransform? root;
    public Image? letterTray;
    public Image? hintLetterValue;
    public Image? letterBlock;
    public Image? letterValue;
    public SceneObject? cash;
    public Button? rvHintBtn;
    public SpriteArray? spriteArray;
    public SpriteArray? spriteArrayHint;
    public SceneObject? hint2Tip;
    public KeyframeAnimation? anim;
    public LetterModel? letterModel;
    public int themeId;
    public Tween? rootTween;
    public Tween? blockTween;
    public Tween? hintTween;

    public static TargetAreaLetterView? Create(Transform parent, Vector3 localPos)
    {
        var go = ReusableObjectManager.Instance?.Fetch(ReusableObjectType.TargetAreaLetterView, 0);
        if (go == null) return null;
        var view = go.GetComponent<TargetAreaLetterView>();
        if (view == null)
        {
            Log.Error($"{nameof(TargetAreaLetterView)}: the pooled object \"{go.Name}\" carries no cell view");
            // A fetched object without the component is handed back, so a failed Create keeps
            // nothing out of the pool.
            ReusableObjectManager.Instance!.Recycle(ReusableObjectType.TargetAreaLetterView, go, 0);
            return null;
        }
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalScale = Vector3.One;
        view.letterBlock?.SceneObject.SetActive(false);
        view.hintLetterValue?.SceneObject.SetActive(false);
        // A marker left from the previous use would point at a cell the second hint cannot pick.
        view.hint2Tip?.SetActive(false);
        view.anim?.JumpToEnd(ResetClip);
        return view;
    }

    /// <summary>
    /// Null when the hint image or its CanvasGroup is missing; callers then leave out the fade and
    /// still show the letter.
    /// </summary>
    private CanvasGroup? HintGroup => hintLetterValue?.SceneObject.GetComponent<CanvasGroup>();

    public void SetLetterModel(LetterModel model)
    {
        letterModel = model;
        if (letterValue != null) letterValue.Sprite = LetterGlyphs.GetSprite(spriteArray, model.Letter);
        if (hintLetterValue != null) hintLetterValue.Sprite = LetterGlyphs.GetSprite(spriteArrayHint, model.Letter);
        cash?.SetActive(model.HasNewCash);
        rvHintBtn?.SceneObject.SetActive(false);
    }

    public LetterModel? GetLetterModel() => letterModel;

    /// <summary>
    /// Hides the filled block only; a hint letter already revealed stays visible.
    /// </summary>
    public void BeEmpty() => letterBlock?.SceneObject.SetActive(false);

    public void BeSpelled(bool withAnim, bool fromHint)
    {
        letterBlock?.SceneObject.SetActive(true);
        cash?.SetActive(false);
        if (withAnim) DoRightAnim(fromHint);
    }

    public void BeHinted(bool withAnim)
    {
        hintLetterValue?.SceneObject.SetActive(true);
        cash?.SetActive(false);
        var group = HintGroup;
        if (!withAnim)
        {
            // Set outright, because an earlier fade may have left the group partly transparent.
            if (group != null) group.Alpha = 1;
            return;
        }
        // The fade in DoHintAnim runs from the current alpha to 1, so it needs this clear start to
        // be seen.
        if (group != null) group.Alpha = 0;
        DoHintAnim();
    }

    public void DoRightAnim(bool fromHint)
    {
        TweenHandle.Drop(ref blockTween);
        if (letterBlock != null)
        {
            var t = letterBlock.Transform;
            if (fromHint)
            {
                // After a hint the block pops up from nothing, and OutBack carries it slightly
                // past full size before it settles.
                t.LocalScale = new Vector3(0, 0, 1);
                blockTween = t.TweenScale(Vector3.One, FillDuration).SetEase(Ease.OutBack);
            }
            else
            {
                // Full size is set directly, since a pop that was just dropped could have left the
                // block smaller.
                t.LocalScale = Vector3.One;
                blockTween = t.TweenScale(Vector3.One, FillDuration).SetEase(Ease.OutSine);
            }
        }
        anim?.Play(RightClip);
    }

    public void DoHintAnim()
    {
        TweenHandle.Drop(ref hintTween);
        if (hintLetterValue == null) return;
        var seq = Tweens.Sequence().Append(hintLetterValue.Transform.TweenScale(Vector3.One, HintDuration).SetEase(Ease.OutBack));
        // Joined rather than appended, so fade and scaling share the same 0.35 s.
        if (HintGroup is { } group) seq.Join(group.TweenAlpha(1, HintDuration));
        hintTween = seq;
    }

    public void BeLast()
    {
        ResetAnimState();
        TweenHandle.Drop(ref rootTween);
        if (root == null) return;
        // One pulse per call: up to 1.1 in 0.3 s and back to 1 in another 0.3 s.
        rootTween = Tweens.Sequence()
            .Append(root.TweenScale(new Vector3(PulseScale, PulseScale, 1), PulseStep).SetEase(Ease.InOutSine))
            .Append(root.TweenScale(Vector3.One, PulseStep).SetEase(Ease.InOutSine));
    }

    public void DoDuplicateSpelledAnim()
    {
        // Shake and pulse share rootTween, so starting either stops the other; the reset that
        // follows lets the shake begin from x 0 at scale 1.
        TweenHandle.Drop(ref rootTween);
        ResetAnimState();
        if (root == null) return;
        var seq = Tweens.Sequence();
        foreach (float x in ShakeXs) seq.Append(root.TweenLocalPositionX(x, ShakeStep));
        rootTween = seq;
    }

    /// <summary>
    /// Restores both scale and position, since a pulse cut short leaves the first off and a shake
    /// cut short the second.
    /// </summary>
    public void ResetAnimState()
    {
        if (root == null) return;
        root.LocalScale = Vector3.One;
        root.LocalPosition = Vector3.Zero;
    }

    public void ShowHint2Tip()
    {
        hint2Tip?.SetActive(true);
        anim?.Play(Hint2TipClip);
    }

    public void HideHint2Tip() => hint2Tip?.SetActive(false);

    /// <summary>Kept for callers; the coin mark goes with <see cref="BeSpelled"/> and <see cref="BeHinted"/>.</summary>
    public void HideCoin() { }

    public void Recycle()
    {
        // The tweens go before the reset; one still running could otherwise move root again
        // afterwards.
        TweenHandle.Drop(ref rootTween);
        TweenHandle.Drop(ref blockTween);
        TweenHandle.Drop(ref hintTween);
        ResetAnimState();
        ReusableObjectManager.Instance?.Recycle(ReusableObjectType.TargetAreaLetterView, SceneObject, themeId);
    }
}
