using System.Numerics;
using Quilmere.Engine;

// Least form of the grant of a bought item; the shop subsystem adds its analytics and offer rules.
public partial class GameRuntime
{
    /// <summary>Grants the store item: its coins with their flight, diamonds, boosters and the ads switch.</summary>
    public void OnIapSuccess(int id)
    {
        var entry = TableManager.Instance.GetIapStoreByID(id);
        if (entry == null)
        {
            Log.Error("bought item " + id + " is not in the store table; nothing granted");
            return;
        }
        if (entry.DiamondNum > 0)
        {
            userData.AddDiamond(entry.DiamondNum);
            PlayGainDiamondAnim(Vector3.Zero, entry.DiamondNum, null);
        }
        if (entry.Hint1Num > 0) userData.AddBooster(BoosterType.Hint1, entry.Hint1Num);
        if (entry.Hint2Num > 0) userData.AddBooster(BoosterType.Hint2, entry.Hint2Num);
        if (entry.Hint3Num > 0) userData.AddBooster(BoosterType.Hint3, entry.Hint3Num);
        bool removeAds = entry.NoAds == 1;
        if (entry.CoinNum > 0) RewardAndPlayCoinAnim(Vector3.Zero, entry.CoinNum, 10, removeAds ? RemoveAds : null);
        else if (removeAds) RemoveAds();
    }
}
