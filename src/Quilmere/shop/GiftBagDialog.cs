/*
 * Shows one catalogue row as an offer and carries it from the buy click to the grant. Init fills
 * the view, subscribes to completed purchases and records the offer in the save. The buy button
 * only sends a request; the goods come when IapSuccess returns with the same id and OnIapSucc wins
 * the claim. The claim is shared with the app root's listener, which skips ids already claimed, so
 * one purchase is granted once.
 */
using System.Globalization;
using Quilmere.Engine;

/// <summary>The offer dialog's view holder.</summary>
public class GiftBagView : DialogViewBase
{
    public Button? closeButton, moreButton, buyButton;
    public Text? coinNum, diamondNum, hint1Num, hint2Num, hint3Num, extraText, priceText, titleText, limitText;
    public SceneObject[] removeAds = [];
    public SceneObject? extraTag;
    public Transform? coinItem, diamondItem, hint1Item, hint2Item, hint3Item;
}

/// <summary>
/// An offer bundle in a dialog of its own: shows one catalogue row, sells it and grants it as a bundle; showing it
/// marks the row offered (so the shop lists it) and starts its refresh period.
/// </summary>
public class GiftBagDialog : GameViewDialogBase<GiftBagView>
{
    public const string ResName = "Gift_Bag_Dialog";
    public const int StorySortingOrder = 10003;
    public const int StoryMaskOrder = 10002;
    public const float CloseDelay = 0.5f;
    public const float MoreDelay = 0.5f;

    public TableIapStore.Entry? entry;

    private static UserData? User => GameRuntime.Instance?.GetUserData();

    public void Init(TableIapStore.Entry? entry)
    {
        this.entry = entry;
        var v = View;
        // Returning here leaves the dialog without listeners, so an empty offer can neither buy
        // nor claim a purchase.
        if (entry == null || v == null)
        {
            Log.Warning($"{nameof(GiftBagDialog)}: no offer to show");
            return;
        }
        var user = User;
        // The badge needs both a row that removes ads and a player who still has them; with no
        // user data it stays hidden.
        foreach (var m in v.removeAds) m?.SetActive(entry.NoAds == 1 && user?.HasAds == true);
        SetCount(v.coinNum, v.coinItem, entry.CoinNum);
        SetCount(v.diamondNum, v.diamondItem, entry.DiamondNum);
        SetCount(v.hint1Num, v.hint1Item, entry.Hint1Num);
        SetCount(v.hint2Num, v.hint2Item, entry.Hint2Num);
        SetCount(v.hint3Num, v.hint3Item, entry.Hint3Num);
        UIKit.SetText(v.priceText, TableIapStore.FormatPrice(entry.PriceDollar));
        v.extraTag?.SetActive(entry.ExtraTag > 0);
        UIKit.SetText(v.extraText, string.Format(CultureInfo.InvariantCulture, "+{0}%", entry.ExtraTag));
        if (v.limitText != null)
        {
            v.limitText.SceneObject.SetActive(entry.IsLimitedNumber > 0);
            if (entry.IsLimitedNumber > 0)
                UIKit.SetText(v.limitText, LocalizationManager.Instance?.TranslateFormat("TID_PACKAGE_LIMIT", user?.GetIapBuyCount(entry.Id) ?? 0, entry.IsLimitedNumber));
        }
        UIKit.SetText(v.titleText, entry.Name);

        GetEventComp().Listen<IapEvents.IapSuccess>(e => OnIapSucc(e.id));
        v.closeButton?.OnClick.SetListener(OnCloseButtonClick);
        v.buyButton?.OnClick.SetListener(OnBuyButtonClick);
        v.moreButton?.OnClick.SetListener(OnMoreButtonClick);

        if (user != null)
        {
            user.AddPoppedIap(entry.Id);
            // The period starts only if none is recorded, so showing the same offer again does not
            // restart one that is running.
            if (entry.Refresh > 0 && !user.GetIapRefreshTime(entry.Id, out _)) user.UpadteIapRefreshTime(entry.Id);
            user.MarkDirty();
        }
        PurchaseLogic.ReportCouponPackage(entry.FirstAds == 1 ? "first_ads" : "no_diamond");
        if (CommonPlotLayer.Showing)
        {
            // During a story the dialog is lifted over the story's layer, with the black mask one
            // step beneath it (10002 under 10003).
            SortingOrder = StorySortingOrder;
            if (UIManager.Instance?.blackMask is { } mask) mask.SortingOrder = StoryMaskOrder;
        }
    }

    private static void SetCount(Text? label, Transform? row, int n)
    {
        UIKit.SetText(label, "+" + n.ToString(CultureInfo.InvariantCulture));
        row?.SceneObject.SetActive(n > 0);
    }

    public void OnBuyButtonClick()
    {
        // Nothing is granted here; the goods wait for IapSuccess.
        if (entry != null) GetEventComp().Send(IapEvents.IapBuyProduct.Create(entry.Id, ""));
    }

    public void OnCloseButtonClick() => CloseDialog();

    public void OnMoreButtonClick()
    {
        CloseDialog();
        // Scheduled on the runtime because this dialog is already closing.
        GameRuntime.Instance.Delay(MoreDelay, () => common.events.EventManager.Instance?.Send(SceneEvents.OpenShopDialog.Create("", true, -1)));
    }

    public override void OnBackKey()
    {
        // While the purchase sheet is up, the back key must not close the dialog that is waiting
        // for its result.
        if (!PurchaseSheet.Instance.IsShowing) OnCloseButtonClick();
    }

    /// <summary>Grants the dialog's own row as a bundle, then closes.</summary>
    public void OnIapSucc(int id)
    {
        var e = entry;
        // The id is compared before claiming, so a purchase of another item stays free for whoever
        // sells it.
        if (e == null || id != e.Id) return;
        if (!PurchaseLogic.Claim(id)) return;
        // Blocks a second buy or close click during the CloseDelay wait.
        SetTouchEnabled(false);
        var v = View;
        var origin = Transform.Position;
        GameRuntime.Instance?.OnBundleItemPaySucc(e, v?.coinItem?.Position ?? origin, v?.diamondItem?.Position ?? origin);
        this.Delay(CloseDelay, CloseDialog);
        PurchaseLogic.ReportFinish(e, User?.MaxLevel ?? 0);
    }
}
