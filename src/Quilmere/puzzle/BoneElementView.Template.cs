/*
 * Builds in code the cup object that the pool hands out: a fixed-size root, one child picture, an
 * animation component with three clips and the view that plays them. The clips move, scale and
 * fade only the child, while BoneElementView tweens the root's local position, so the hop's height
 * and its travel add up instead of overwriting each other. Clip names and jump timings come from
 * BoneElementView, and changing them there shifts the keyframes here.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The pooled coffee cup of the daily challenge with its drop, idle and jump clips.</summary>
public static class BoneElementTemplate
{
    public const float CupSize = 150;
    public const float DropLength = 0.4f;
    public const float IdleLength = 1.6f;
    /// <summary>The crouch, the hop and the landing of the jump clip; the move fits between lift-off and landing.</summary>
    public const float JumpLength = BoneElementView.JumpLiftOff + BoneElementView.JumpMoveTime;

    /// <summary>An inactive template for the pool (<see cref="BoneElementView.PoolType"/>).</summary>
    public static SceneObject Build(Transform? parent)
    {
        var root = SceneObject.CreateUI("CoffeeElement", parent);
        root.SetActive(false);
        root.RectTransform!.SizeDelta = new Vector2(CupSize, CupSize);
        var cup = UIKit.NewImage("Cup", root.Transform, "coffee_cup", Vector2.Zero, new Vector2(CupSize, CupSize));
        // The pivot near the base makes squash and stretch work from the cup's foot. Moving it
        // down from 0.5 to 0.1 would raise the picture by 0.4 of its height, so the next line
        // lowers it by the same 150 * 0.4 = 60.
        cup.RectTransform.Pivot = new Vector2(0.5f, 0.1f);
        cup.RectTransform.AnchoredPosition = new Vector2(0, -CupSize * 0.4f);

        var anim = root.AddComponent<KeyframeAnimation>();
        anim.PlayAutomatically = false;
        // The position keys below are absolute, so this must equal the height set above (-60), or
        // the cup would shift as soon as a clip plays.
        float rest = -CupSize * 0.4f;
        // Falls from 30 to -60 in 0.25 s while fading in, flattens to 0.8 on impact, rebounds to
        // 1.08 and settles at 0.4 s.
        anim.AddClip(new KeyframeClip(BoneElementView.DropClip)
            .Curve("Cup", ClipProperty.AnchoredPositionY, new Keyframe(0, rest + 90, Ease.InQuad), new Keyframe(0.25f, rest), new Keyframe(DropLength, rest))
            .Curve("Cup", ClipProperty.ScaleY, (0, 1.1f), (0.25f, 0.8f), (0.32f, 1.08f), (DropLength, 1f))
            .Curve("Cup", ClipProperty.ScaleX, (0, 0.9f), (0.25f, 1.15f), (0.32f, 0.95f), (DropLength, 1f))
            .Alpha("Cup", (0, 0), (0.1f, 1)));
        // First and last keys are equal in both curves, so the loop restarts without a visible
        // step.
        anim.AddClip(new KeyframeClip(BoneElementView.IdleClip, IdleLength, ClipWrap.Loop)
            .Curve("Cup", ClipProperty.ScaleY, (0, 1f), (IdleLength / 2, 1.05f), (IdleLength, 1f))
            .RotationZ("Cup", (0, 0), (IdleLength / 4, 3), (IdleLength * 3 / 4, -3), (IdleLength, 0)));
        // Crouches until about 0.217 s, peaks 40 above rest at 0.442 s and lands at 0.667 s, in
        // step with the root's tween; the scale keys run 0.1 s longer to settle the landing.
        float lift = BoneElementView.JumpLiftOff;
        anim.AddClip(new KeyframeClip(BoneElementView.JumpClip)
            .Curve("Cup", ClipProperty.ScaleY, (0, 1f), (lift, 0.78f), (lift + 0.1f, 1.15f), (JumpLength - 0.08f, 1f), (JumpLength, 0.9f), (JumpLength + 0.1f, 1f))
            .Curve("Cup", ClipProperty.ScaleX, (0, 1f), (lift, 1.15f), (lift + 0.1f, 0.9f), (JumpLength, 1.08f), (JumpLength + 0.1f, 1f))
            .Curve("Cup", ClipProperty.AnchoredPositionY, new Keyframe(0, rest), new Keyframe(lift, rest, Ease.OutSine),
                new Keyframe(lift + JumpLengthHalf, rest + 40, Ease.InSine), new Keyframe(JumpLength, rest)));

        var view = root.AddComponent<BoneElementView>();
        view.elementAnim = anim;
        return root;
    }

    private const float JumpLengthHalf = BoneElementView.JumpMoveTime / 2;
}
