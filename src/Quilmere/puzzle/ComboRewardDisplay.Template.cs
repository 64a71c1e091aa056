/*
 * Builds the hidden label that ComboRewardDisplay clones for each reward, and the display itself
 * on a parent object that stays active. The label carries the open and close clips under the names
 * ComboReward plays, and the icon has its own animation beside them. Clones land under the same
 * root, so they appear where the label was laid out.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The combo-points label: a flower, the combo icon and the points, with open and close clips.</summary>
public static class ComboRewardTemplate
{
    public static ComboRewardDisplay Build(Transform parent, Vector2 position)
    {
        var root = UIKit.Rect("ComboRewardDisplay", parent, position, new Vector2(240, 100));
        var item = UIKit.Rect("ComboReward", root, Vector2.Zero, new Vector2(240, 100));
        item.SceneObject.SetActive(false);
        UIKit.NewImage("Back", item, "bar_back", Vector2.Zero, new Vector2(220, 76));
        var flower = UIKit.NewImage("Flower", item, "combo_flower", new Vector2(-70, 0), new Vector2(64, 64));
        // Shares the flower's centre and is created after it; its position is also where the
        // flying flower starts.
        var icon = UIKit.NewImage("Icon", item, "fly_sparkle", new Vector2(-70, 0), new Vector2(40, 40));
        var iconAnim = icon.SceneObject.AddComponent<KeyframeAnimation>();
        iconAnim.PlayAutomatically = false;
        // Made the default because ComboReward.Show plays the icon's animation without naming a
        // clip.
        iconAnim.AddClip(new KeyframeClip("anim_combo_icon").RotationZ("", (0, 0), (0.5f, 180)), makeDefault: true);
        var points = UIKit.NewLabel("Points", item, new Vector2(30, 2), new Vector2(130, 64), "0", 42, UIKit.White);

        var anim = item.SceneObject.AddComponent<KeyframeAnimation>();
        anim.PlayAutomatically = false;
        // This clip's length, 0.3 s, is also the wait before the flower takes off; the 0.2 s of
        // the next one delays the clone's destruction.
        anim.AddClip(new KeyframeClip(ComboReward.OpenClip).Scale("", Ease.OutBack, (0, 0f), (0.3f, 1f)));
        anim.AddClip(new KeyframeClip(ComboReward.CloseClip).Scale("", Ease.InSine, (0, 1f), (0.2f, 0f)));
        var reward = item.SceneObject.AddComponent<ComboReward>();
        reward.flowerGo = flower.SceneObject;
        reward.iconTrans = icon.RectTransform;
        reward.pointsText = points;

        var display = root.SceneObject.AddComponent<ComboRewardDisplay>();
        display.rewardTemp = reward;
        return display;
    }
}
