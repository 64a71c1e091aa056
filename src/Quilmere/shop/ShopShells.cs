using Quilmere.Engine;

// Least forms for start-up and the router; the shop, ads and rewards subsystem completes them.

/// <summary>The ads front: whether a rewarded ad is ready.</summary>
public class MaxAds : Singleton<MaxAds>
{
    public const string RewardedUnitId = "rewarded";

    public sealed class RewardedAds
    {
        public bool Available => AdMediation.Instance.IsRewardedAdReady(RewardedUnitId);
    }

    public RewardedAds RewardedVideo { get; } = new();
}
