/*
 * Runs one reward as a chain of delays and callbacks: clone the label, open it, ask for a flower
 * flight by event, then close and destroy the clone. The flight is done by whoever receives the
 * event, which gets Landed to update the counter and Done to finish the label.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// Presents combo points: the label pops up, its flower flies to the prompt layer's combo counter, which then
/// shows the new total. No screen plays it today.
/// </summary>
public class ComboRewardDisplay : Behaviour
{
    public const float FlowerEndScale = 0.36f;
    public const float FlowerFlyTime = 0.7f;

    public ComboReward? rewardTemp;

    public void PlayRewardPointsAnim(int points, int totalPoints)
    {
        if (rewardTemp == null) return;
        // Working on a clone leaves the template untouched and lets several rewards overlap.
        var clone = SceneObject.Instantiate(rewardTemp.SceneObject, rewardTemp.Transform.Parent);
        clone.SetActive(true);
        var reward = clone.GetComponent<ComboReward>();
        if (reward == null)
        {
            EngineObject.Destroy(clone);
            return;
        }
        float shown = reward.Show(points);
        // The wait is the opening clip's length, or 0 without such a clip. The label may be
        // destroyed meanwhile, hence the check for life before it is used.
        this.Delay(shown, () =>
        {
            if (!EngineObject.IsAlive(reward)) return;
            reward.HideFlower();
            Vector3 from = reward.iconTrans != null ? reward.iconTrans.Position : reward.Transform.Position;
            // Sends the new total, not the points gained, and ignores the number it is given.
            void Landed(int _) => common.events.EventManager.Instance?.Send(UIEvents.UpdateComboPoints.Create(totalPoints));
            // Closing the label starts here, so the event's receiver has to call this once the
            // flight is over.
            void Done()
            {
                if (!EngineObject.IsAlive(reward)) return;
                float hide = reward.Hide();
                this.Delay(hide, () =>
                {
                    if (EngineObject.IsAlive(clone)) EngineObject.Destroy(clone);
                });
            }
            common.events.EventManager.Instance?.Send(UIEvents.PlayFlyComboElementAnim.Create(from, 1f, FlowerEndScale, FlowerFlyTime, Landed, Done, 1));
        });
    }
}
