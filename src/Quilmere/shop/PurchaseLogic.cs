using Quilmere.Engine;

/// <summary>
/// The purchase controller: every buy button's request goes to the store (the purchase sheet on desktop); a
/// completed purchase is announced with <see cref="IapEvents.IapSuccess"/> and then counted in the save.
/// While the announcement runs, the first listener that grants the goods claims the purchase, so it is paid once.
/// </summary>
public class PurchaseLogic : LogicBase
{
    // The purchase being announced and whether someone has paid it.
    private static int _announcing = int.MinValue;
    private static bool _claimed;

    public override void registerEvents() => GetEventComp().Listen<IapEvents.IapBuyProduct>(OnBuyProduct);

    private void OnBuyProduct(IapEvents.IapBuyProduct e)
    {
        int id = e.id;
        var entry = TableManager.Instance.GetIapStoreByID(id);
        if (entry == null)
        {
            Log.Warning($"{nameof(PurchaseLogic)}: item {id} is not in the store table; nothing to buy");
            return;
        }
        var owner = this;
        PurchaseSheet.Instance.Font ??= UIKit.FontFor(entry.Name, entry.PriceLabel);
        PurchaseSheet.Instance.Purchase(id.ToString(System.Globalization.CultureInfo.InvariantCulture), entry.Name ?? "", entry.PriceLabel, bought =>
        {
            if (bought && EngineObject.IsAlive(owner)) owner.AcceptIap(id);
        });
    }

    /// <summary>Announces the completed purchase (every listener runs first), then adds one to its buy count.</summary>
    public void AcceptIap(int id)
    {
        int before = _announcing;
        bool claimedBefore = _claimed;
        _announcing = id;
        _claimed = false;
        try
        {
            GetEventComp().Send(IapEvents.IapSuccess.Create(id));
        }
        finally
        {
            _announcing = before;
            _claimed = claimedBefore;
        }
        var user = GameRuntime.Instance?.GetUserData();
        if (user == null) return;
        user.AddIapBuyCount(id);
        user.MarkDirty();
    }

    /// <summary>Claims the purchase being announced for the caller, who then pays it; false when it was paid already.</summary>
    public static bool Claim(int id)
    {
        if (_announcing != id) return true;   // granted outside an announcement (tests, tools): nobody else pays it
        if (_claimed) return false;
        _claimed = true;
        return true;
    }

    /// <summary>Whether that purchase is being announced by <see cref="AcceptIap"/> now.</summary>
    public static bool IsAnnouncing(int id) => _announcing == id;

    /// <summary>Whether the purchase being announced has been paid by an earlier listener.</summary>
    public static bool IsClaimed(int id) => _announcing == id && _claimed;

    // Product analytics of the purchase line, one place for the shop, the offers and the app root.
    internal static void ReportFinish(TableIapStore.Entry entry, int level) =>
        TAManager.Instance?.LogIAPFinish(entry.Id, entry.GpProdId, entry.PriceDollar, level, "SUCC");

    internal static void ReportBudan(TableIapStore.Entry entry, int level) =>
        TAManager.Instance?.LogIAPBudan(entry.Id, entry.GpProdId, entry.PriceDollar, level);

    internal static void ReportDiamondGet(int num, string reason = "IAP") => TAManager.Instance?.LogDiamondGet(num, reason);

    internal static void ReportCouponPackage(string reason) => TAManager.Instance?.LogCouponPackage(reason);
}
