/// <summary>Where the level screen may follow up with an interstitial and where a banner would be allowed.</summary>
public partial class GameRuntime
{
    public bool HasIntertAfterAd(int level) =>
        HasIntertAfterAd(level, userData.HasAds, TableManager.Instance.GetLevelConfigGpByID(level), TableUtil.GameConfig?.InsertRvSpaceGp ?? 0);

    /// <summary>The rule on its inputs: ads not removed; a level's own row decides, else every (space + 1)-th level from 30.</summary>
    public static bool HasIntertAfterAd(int level, bool hasAds, TableLevelConfigGp.Entry? row, int insertRvSpaceGp)
    {
        if (!hasAds) return false;
        if (row != null) return row.IntertAfterAd == 1;
        long n = (long)insertRvSpaceGp + 1;
        long d = (long)level - ProjectConfig.ADS_CONFIG_LIMIT_LEVEL;
        long r = n == 0 ? d : d % n;   // C# remainder keeps the sign of the dividend
        return r == 0;
    }

    public bool HasBannerAd(int level) => HasBannerAd(level, TableManager.Instance.GetLevelConfigGpByID(level));

    public static bool HasBannerAd(int level, TableLevelConfigGp.Entry? row) =>
        level > ProjectConfig.ADS_CONFIG_LIMIT_LEVEL || row == null || row.LevelBannerAd == 1;

    /// <summary>Flies coins already in the save to the coin counter, its number stepping from one total to the other.</summary>
    public void PlayGrantedCoinAnim(int fromCoin, int toCoin, System.Numerics.Vector3 worldPosition, int coinFlyCount, Action? onComplete)
    {
        if (toCoin <= fromCoin)
        {
            onComplete?.Invoke();
            return;
        }
        FlyCoinCommon(fromCoin, toCoin, worldPosition, coinFlyCount, onComplete);
    }
}
