using System.Numerics;
using common.events;
using Quilmere.Engine;

// The app root's part of the purchase line: the goods of each catalogue type, shared by every granting dialog,
// and the grant of purchases that no open dialog paid.
public partial class GameRuntime
{
    public const int IapCoinFlights = 10;

    /// <summary>Subscribes the app root to completed purchases (from start-up on; it hears them last).</summary>
    public void ListenToPurchases() => GetEventComp().Listen<IapEvents.IapSuccess>(OnIapSuccessEvent);

    private void OnIapSuccessEvent(IapEvents.IapSuccess e)
    {
        int id = e.id;
        if (!PurchaseLogic.IsAnnouncing(id))
        {
            // Not from the purchase line: nobody claims it, so the top dialog decides.
            if (UIManager.Instance?.GetTop(0) is ShopDialog or GiftBagDialog or LevelPiggyBankDialog) return;
            OnIapSuccess(id);
            return;
        }
        // Whoever paid it claimed it; the piggy-bank dialog pays its own bank rows.
        if (PurchaseLogic.IsClaimed(id)) return;
        var row = TableManager.Instance.GetIapStoreByID(id);
        if (row != null && IsBankRow(row) && UIManager.Instance?.FindDialog<LevelPiggyBankDialog>() != null) return;
        if (!PurchaseLogic.Claim(id)) return;
        OnIapSuccess(id);
    }

    public static bool IsBankRow(TableIapStore.Entry row) => row.Type is "inner_bank_coin" or "inner_bank_diamond";

    /// <summary>Grants a purchase completed while no dialog that sells it is open.</summary>
    public void OnIapSuccess(int id)
    {
        var entry = TableManager.Instance.GetIapStoreByID(id);
        if (entry == null)
        {
            Log.Error("bought item " + id + " is not in the store table; nothing granted");
            return;
        }
        var origin = Transform.Position;
        switch (entry.Type)
        {
            case "bundle": OnBundleItemPaySucc(entry, origin, Vector3.Zero); break;
            case "coin": OnCoinItemPaySucc(entry, origin, entry.NoAds == 1); break;
            case "diamond": OnDiamondPaySucc(entry, Vector3.Zero); break;
            case "remove_ads": GetEventComp().Send(SceneEvents.OpenRemoveAdsDialog.Create()); break;
            case "inner_bank_coin":
            case "inner_bank_diamond": PayBoughtBank(); break;
        }
        PurchaseLogic.ReportBudan(entry, userData.MaxClearLevel);
    }

    /// <summary>The goods of a bundle: boosters of the three kinds, diamonds, coins with their flight, the reports, and ads off when it says so.</summary>
    public void OnBundleItemPaySucc(TableIapStore.Entry entry, Vector3 coinStart, Vector3 diamondStart)
    {
        userData.AddBooster(BoosterType.Hint1, entry.Hint1Num);
        userData.AddBooster(BoosterType.Hint2, entry.Hint2Num);
        userData.AddBooster(BoosterType.Hint3, entry.Hint3Num);
        userData.AddDiamond(entry.DiamondNum);
        RewardAndPlayCoinAnim(coinStart, entry.CoinNum, IapCoinFlights, null);
        PlayGainDiamondAnim(diamondStart, entry.DiamondNum, null);
        PurchaseLogic.ReportDiamondGet(entry.DiamondNum);
        var ec = GetEventComp();
        ec.Send(UIEvents.UpdateHint1UI.Create(-1));
        ec.Send(UIEvents.UpdateHint2UI.Create(-1));
        ec.Send(UIEvents.UpdateHint3UI.Create(-1));
        ec.Send(BIEvents.LogCoinGet.Create(entry.CoinNum, BIEvents.LogCoinGet.Reason.IAP));
        ec.Send(BIEvents.GetItem.Create(BIEvents.GetItem.Reason.IAP, entry.Hint1Num, entry.Hint2Num, entry.Hint3Num));
        userData.HasIAP = true;
        userData.MarkDirty();
        if (entry.NoAds == 1 && userData.HasAds) RemoveAds();
    }

    /// <summary>Coins with their flight; ads go off only once the flight has ended.</summary>
    public void OnCoinItemPaySucc(TableIapStore.Entry entry, Vector3 coinStart, bool removeAds)
    {
        Action? after = removeAds ? RemoveAds : null;
        if (entry.CoinNum > 0) RewardAndPlayCoinAnim(coinStart, entry.CoinNum, IapCoinFlights, after);
        else after?.Invoke();   // no coins, no flight to wait for
        GetEventComp().Send(BIEvents.LogCoinGet.Create(entry.CoinNum, BIEvents.LogCoinGet.Reason.IAP));
    }

    public void OnDiamondPaySucc(TableIapStore.Entry entry, Vector3 diamondStart)
    {
        userData.AddDiamond(entry.DiamondNum);
        PlayGainDiamondAnim(diamondStart, entry.DiamondNum, null);
        PurchaseLogic.ReportDiamondGet(entry.DiamondNum);
    }

    /// <summary>Pays the bank by the save's bank type, then empties it.</summary>
    private void PayBoughtBank()
    {
        int v = userData.PiggyBankValue;
        switch (userData.PiggyBankType)
        {
            case 2:
                userData.AddDiamond(v);
                PurchaseLogic.ReportDiamondGet(v, "PIGGY_BANK_DIAMOND");
                PlayGainDiamondAnim(Vector3.Zero, v, null);
                break;
            case 1:
                GetEventComp().Send(BIEvents.LogCoinGet.Create(v, BIEvents.LogCoinGet.Reason.PIGGY_BANK));
                RewardAndPlayCoinAnim(Vector3.Zero, v, IapCoinFlights, null);
                break;
            default:
                return;
        }
        userData.ClearPiggyBank();
        EventManager.Instance?.Send(UIEvents.UpdateLevelPiggyBankButtonUI.Create());
        // Paid and emptied together on disk, as the bank's own dialog does.
        EventManager.Instance?.Send(UserDataEvents.ForceSaveUserData.Create(UserDataEvents.ForceSaveUserData.SaveType.Local));
    }
}
