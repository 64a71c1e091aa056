/*
 * Builds the object tree that RewardDialog animates, and stores in the RewardView each part the
 * dialog has to reach. Build works from the tap catcher through the effects and the box to the
 * reward group and the tips, and adds the two clips the dialog plays by name. Box, effects, icons
 * and label template are left inactive, because the dialog switches them on as its opening
 * proceeds. Clip tracks address objects by name, so renaming "Body", "Lid" or "Tips" here means
 * changing the tracks too.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The reward dialog's template: a full-screen tap catcher, the gift box (body and lid as a skeletal stand-in with
/// its opening clip), halo, floor and burst effects, the reward group with one hidden icon and effect per reward
/// type, the label template, and the tips and tap-to-continue lines.
/// </summary>
public static class RewardDialogTemplate
{
    public const string Path = "Dialogs/" + RewardDialog.ResName;
    /// <summary>
    /// Indexed by ERewardType, so the order must match the enum. The length also drives the icon
    /// loop in Build, and the view's icon and effect arrays hold five entries; a sixth sprite needs
    /// those enlarged first.
    /// </summary>
    public static readonly string[] IconSprites = ["shop_coin_1", "Icon_Diamond", "Icon_Hint1", "Icon_Hint2", "Icon_Hint3"];
    public static readonly Vector2 IconSize = new(124, 124);

    public static SceneObject Build(Transform? parent)
    {
        var view = DialogTemplate.Create<RewardView>(RewardDialog.ResName, parent);
        var root = view.Transform;

        // Fully transparent but a raycast target, stretched over the whole dialog: a tap reaches
        // the button on it without anything being drawn.
        var mask = UIFactory.CreateImage("BtnMask", root, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0));
        mask.RectTransform.StretchToParent();
        mask.RaycastTarget = true;
        view.btnMask = mask.SceneObject.AddComponent<Button>();

        var floor = Emitter("ParticleFloor", root, new Vector2(0, -120), looping: true);
        floor.RateOverTime = 14;
        floor.Shape = EmissionShape.Box;
        floor.ShapeSize = new Vector2(420, 30);
        floor.StartSpeed = new Vector2(30, 90);
        view.particleFloor = floor;

        var halo = UIKit.NewImage("ParticleHalo", root, "reward_halo", new Vector2(0, 100), new Vector2(520, 520));
        var haloPs = halo.SceneObject.AddComponent<ParticleEmitter>();
        haloPs.Sprite = UIKit.GetSprite("fx_spark");
        haloPs.RateOverTime = 10;
        haloPs.Shape = EmissionShape.Circle;
        haloPs.ShapeRadius = 180;
        haloPs.StartSpeed = new Vector2(10, 30);
        // The halo's picture and emitter share one object, so this hides both, and Show and Burst
        // later switch them together.
        halo.SceneObject.SetActive(false);
        view.particleHalo = haloPs;

        // The box: a flying holder with the skeleton (body and lid) under it.
        var box = UIKit.Rect("Box", root, Vector2.Zero, new Vector2(240, 240));
        var skeletonGo = UIKit.Rect("SkeletonBox", box, Vector2.Zero, new Vector2(240, 240));
        UIKit.NewImage("Body", skeletonGo, "reward_box_body", new Vector2(0, -40), new Vector2(200, 160));
        UIKit.NewImage("Lid", skeletonGo, "reward_box_lid", new Vector2(0, 58), new Vector2(220, 90));
        var skeleton = skeletonGo.SceneObject.AddComponent<SkeletonAnimation>();
        // The clip begins and ends in the same pose (body scale 1, lid at height 58, angle 0), so
        // it can be looped without a jump; RewardDialog loops it for 2.5 s, which is five runs of
        // 0.5 s. The lid's 58 repeats the position given to its image above, so change both
        // together.
        skeleton.AddAnimation(new KeyframeClip(RewardDialog.BoxOpenAnimation, 0.5f)
            .Scale("Body", Ease.InOutSine, (0f, 1f), (0.25f, 1.06f), (0.5f, 1f))
            .LocalPosition("Lid", (0f, new Vector3(0, 58, 0)), (0.25f, new Vector3(0, 78, 0)), (0.5f, new Vector3(0, 58, 0)))
            .RotationZ("Lid", (0f, 0f), (0.12f, 6f), (0.37f, -6f), (0.5f, 0f)));
        view.skeletonBox = skeleton;
        view.tfBox = box;
        // Stays hidden until the flight or the bounce begins; when the box animation is skipped it
        // is never shown.
        box.SceneObject.SetActive(false);

        var explode = Emitter("ParticleExplode", root, new Vector2(0, 100), looping: false);
        // A single burst of 40 particles at time 0; the zero rate keeps more from following.
        explode.Bursts.Add((0f, 40));
        explode.RateOverTime = 0;
        explode.StartSpeed = new Vector2(200, 520);
        explode.StartSize = new Vector2(20, 44);
        explode.Shape = EmissionShape.Circle;
        view.particleExplode = explode;

        // The reward group: icons, their effects, the labels.
        var group = UIKit.Rect("Rewards", root, new Vector2(0, 60), new Vector2(600, 500));
        view.canvasGroup = group.SceneObject.AddComponent<CanvasGroup>();
        var effects = UIKit.Rect("Effects", group, Vector2.Zero, Vector2.Zero);
        var icons = UIKit.Rect("Icons", group, Vector2.Zero, Vector2.Zero);
        var texts = UIKit.Rect("Texts", group, Vector2.Zero, Vector2.Zero);
        view.rewardTf = icons;
        view.textTf = texts;
        // Slot t of the icon and effect arrays belongs to reward type t. All start at the group's
        // centre, and RewardDialog moves the ones it needs to their layout positions.
        for (int t = 0; t < IconSprites.Length; t++)
        {
            var icon = UIKit.NewImage(((ERewardType)t).ToString(), icons, IconSprites[t], Vector2.Zero, IconSize);
            icon.SceneObject.SetActive(false);
            view.rewardIcons[t] = icon.SceneObject;
            var ps = Emitter("Effect_" + (ERewardType)t, effects, Vector2.Zero, looping: true);
            ps.RateOverTime = 6;
            ps.Shape = EmissionShape.Circle;
            ps.ShapeRadius = 70;
            ps.StartSpeed = new Vector2(5, 25);
            view.rewardParticles[t] = ps;
        }
        view.textTemplate = UIKit.NewLabel("TextTemplate", texts, Vector2.Zero, new Vector2(160, 60), "+0", 46, UIKit.White);
        view.textTemplate.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Only copied, never shown itself: PlaceReward clones it for each reward and activates the
        // clone.
        view.textTemplate.SceneObject.SetActive(false);

        // The tips line sits just under a single row of rewards (height 0) and moves under two rows (-130).
        var tips = UIKit.Rect("Tips", root, new Vector2(0, -30), new Vector2(640, 240));
        view.tipsCanvasGroup = tips.SceneObject.AddComponent<CanvasGroup>();
        // Invisible until OpenClip fades it in, or until Opening sets the alpha to 1 when there is
        // no box animation.
        view.tipsCanvasGroup.Alpha = 0;
        view.textTips = UIKit.NewLabel("TextTips", tips, Vector2.Zero, new Vector2(620, 70), "", 44, UIKit.Cream).BestFit(24, 44);
        view.textClose = UIKit.NewLabel("TextClose", tips, new Vector2(0, -330), new Vector2(620, 50), "", 32, UIKit.Sand).BestFit(18, 32);

        var anim = view.SceneObject.GetComponent<KeyframeAnimation>()!;
        // Holds the tips at alpha 0 until 0.4 s, then fades them in fully by 0.9 s.
        anim.AddClip(new KeyframeClip(RewardDialog.OpenClip)
            .Alpha("Tips", (0f, 0f), (0.4f, 0f), (0.9f, 1f)));
        return view.SceneObject;
    }

    /// <summary>
    /// Makes an inactive spark emitter with shared defaults; callers then override rate, shape,
    /// speed or size. A looping one has a duration of 1 s, a single one 0.8 s.
    /// </summary>
    private static ParticleEmitter Emitter(string name, Transform parent, Vector2 pos, bool looping)
    {
        var rt = UIKit.Rect(name, parent, pos, Vector2.Zero);
        var ps = rt.SceneObject.AddComponent<ParticleEmitter>();
        ps.Sprite = UIKit.GetSprite("fx_spark");
        ps.Looping = looping;
        ps.Duration = looping ? 1f : 0.8f;
        ps.StartLifetime = new Vector2(0.5f, 1f);
        ps.StartSize = new Vector2(14, 30);
        ps.PlayOnAwake = true;
        rt.SceneObject.SetActive(false);
        return ps;
    }
}
