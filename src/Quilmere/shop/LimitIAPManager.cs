using Quilmere.Engine;

/// <summary>
/// Purchase limits of the offer bundles: which catalogue rows the shop lists, and the refresh that forgets an
/// offer's buy count and offered mark once its period since the first showing has passed (device's local clock).
/// </summary>
public class LimitIAPManager : Singleton<LimitIAPManager>
{
    public void Init() { }

    public static bool IsGiftBag(TableIapStore.Entry row) => row.SignIn == 1 || row.FirstAds == 1 || row.NoDiamond == 1 || row.NoCoin == 1;

    /// <summary>Forgets the buy count, offered mark and refresh time of every row whose period is over.</summary>
    public void UpdateIapState()
    {
        var user = GameRuntime.Instance?.GetUserData();
        if (user == null) return;
        var now = DeviceClock.LocalNow;
        List<int>? over = null;
        foreach (var (id, time) in user.IapRefreshTime)
        {
            // A row gone from the catalogue has no period: its record stays as it is.
            var row = TableManager.Instance.GetIapStoreByID(id);
            if (row == null) continue;
            if ((now - time).TotalMinutes > row.Refresh) (over ??= new()).Add(id);
        }
        if (over == null) return;
        foreach (int id in over)
        {
            user.RemoveIapBuyCount(id);
            user.RemovePoppedIap(id);
            user.IapRefreshTime.Remove(id);
        }
        user.MarkDirty();
    }

    /// <summary>Whether the shop lists the row: plain rows always, offers once shown and while under their limit.</summary>
    public bool CheckInStore(TableIapStore.Entry row)
    {
        UpdateIapState();
        if (row.Order < 0) return false;
        if (!IsGiftBag(row)) return true;
        var user = GameRuntime.Instance?.GetUserData();
        if (user == null || !user.IsIapPopped(row.Id)) return false;
        if (row.IsLimitedNumber <= 0) return true;
        return user.GetIapBuyCount(row.Id) < row.IsLimitedNumber;
    }
}
