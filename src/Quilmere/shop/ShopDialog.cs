/*
 * Shows the shop list and reacts when a purchase completes. SetView must hand over the view before
 * Init, which copies the row templates, wires the pay buttons and listens for IapSuccess. A pay
 * button only sends IapBuyProduct; rewards follow later, when OnIapSuccess passes the row on to
 * GameRuntime. The list items holds the rows in display order and _itemsById finds them by table
 * id; DestroyItem updates both and restacks the list. Leaving goes through OnBackButtonClick,
 * which acts once.
 */
using System.Globalization;
using common.events;
using System.Numerics;
using Quilmere.Engine;

/// <summary>The shop's view holder: the item templates, the list parent and the buttons.</summary>
public class ShopView : DialogViewBase
{
    public ShopBundleItemView? bundleItemView;
    public ShopBundleItemView? giftBagItemView;
    public ShopOtherItemView? otherItemView;
    public ShopOtherItemView? removeAdsItemView;
    public RectTransform? itemRoot;
    public Button? backButton;
    public Sprite? diamondSprite;
    public Button? moreButton;
    public ScrollRect? scrollRect;
}

/// <summary>A bundle row of the shop (plain bundle or offer bundle look).</summary>
public class ShopBundleItemView : Behaviour
{
    /// <summary>
    /// The hint labels must each sit in a row object of their own, because SetCount switches the
    /// label's parent and not the label.
    /// </summary>
    public Text? coinNum, diamondNum, hint1Num, hint2Num, hint3Num, priceText, extraText, titleText, limitText;
    public Transform? coinIcon, diamondIcon;
    public SceneObject? bastTag, hotTag, extraBg, removeAds;
    public Image? icon;
    public Button? payButton;
}

/// <summary>A coin pack, diamond pack or ad-removal row of the shop.</summary>
public class ShopOtherItemView : Behaviour
{
    public Text? Num;
    public Button? PayButton;
    public Text? PayButtonText;
    public Image? icon;
    public SceneObject? extraTag;
    public Text? extraText;
}

/// <summary>
/// The shop: lists the sellable rows of the catalogue, sells them through the purchase line and grants every
/// completed purchase while it is open; leaving empty-handed may offer coins for a rewarded ad.
/// </summary>
public class ShopDialog : GameDialogBase, IViewController
{
    public const string ResName = "Shop_Dialog";
    public const int StorySortingOrder = 10004;
    public const float ItemOpenTime = 0.3f;
    public const float ItemOpenStagger = 0.1f;
    public const float ItemCloseTime = 0.3f;
    public const float ItemCloseStagger = 0.05f;
    public const float ListUpdateDelay = 0.5f;
    public const float ExitOfferDelay = 0.5f;
    public const int ExitOfferCoinLimit = 20000;
    public const string ExtraFormat = "+{0}%\nValue";

    /// <summary>
    /// Set by Init and cleared in OnDestroy; readers go through Instance, which also turns a shop
    /// that is no longer alive into null.
    /// </summary>
    private static ShopDialog? _instance;

    /// <summary>The shop that exists, if any.</summary>
    public static ShopDialog? Instance => EngineObject.IsAlive(_instance) ? _instance : null;

    /// <summary>
    /// Set by a success event even when its id has no table row or another dialog pays it; it then
    /// rules out the exit offer.
    /// </summary>
    public bool bought;
    public bool haveRv = true;
    /// <summary>
    /// The last card tapped, kept so that the coins and diamonds can fly from its icons. It may be
    /// gone by the time the purchase completes, so it is checked for life before use.
    /// </summary>
    public ShopBundleItemView? payingBundleItemView;
    public ShopOtherItemView? payingOtherItemView;
    public readonly List<SceneObject> items = new();
    /// <summary>
    /// Kept apart from the id map because buying a gift bag or the ad removal must drop this row
    /// whatever its id is.
    /// </summary>
    public SceneObject? removeAdsItem;

    // Which item sells which row, for the list update after a purchase.
    private readonly Dictionary<int, SceneObject> _itemsById = new();
    private ShopView? view;
    private bool _leaving;

    public ShopView? ShopViewHolder => view;

    public void SetView(ViewBase v)
    {
        // A view of another type is ignored, which leaves view null and the list empty.
        if (v is ShopView s) view = s;
    }

    private static UserData? User => GameRuntime.Instance?.GetUserData();

    /// <summary>
    /// Meant to run once per dialog: each call would enlarge the sheet, add rows and listen again.
    /// The rows must be built before the opening animation, which works on the finished items list.
    /// </summary>
    public void Init(string? reason, bool ADReward, int sortingLayer)
    {
        _instance = this;
        var ui = UIManager.Instance;
        if (ui != null && ui.DeviceTopSafeAreaHeight > 0 && SceneObject.RectTransform is { } rt)
            rt.SizeDelta += new Vector2(0, ui.DeviceTopSafeAreaHeight);
        GetEventComp().Send(UIEvents.OnStoreOpen.Create());
        if (User is { } user) { user.UnOpenedStore = false; user.MarkDirty(); }

        BuildList();
        PlayOpenAnimation();

        // Blocked while the shop is open; OnBackButtonClick allows it again.
        if (GameMoneyView.Current is { } money) money.canClick = false;
        GetEventComp().Listen<IapEvents.IapSuccess>(e => OnIapSuccess(e.id));
        view?.backButton?.OnClick.SetListener(OnBackButtonClick);
        foreach (var t in Templates()) t.SetActive(false);
        if (CommonPlotLayer.Showing) SortingOrder = StorySortingOrder;
        haveRv = ADReward;
    }

    /// <summary>
    /// Yields just the templates the view has, so Init can hide them without a null check for each.
    /// </summary>
    private IEnumerable<SceneObject> Templates()
    {
        if (view?.bundleItemView != null) yield return view.bundleItemView.SceneObject;
        if (view?.giftBagItemView != null) yield return view.giftBagItemView.SceneObject;
        if (view?.otherItemView != null) yield return view.otherItemView.SceneObject;
        if (view?.removeAdsItemView != null) yield return view.removeAdsItemView.SceneObject;
    }

    /// <summary>The rows by ascending order; rows of equal order keep no fixed order between them.</summary>
    public static List<TableIapStore.Entry> SortedRows()
    {
        // ToList makes a copy, so sorting leaves the table's own list in its order.
        var rows = TableManager.Instance.GetIapStore().entries.ToList();
        rows.Sort((a, b) => a.Order > b.Order ? 1 : -1);
        return rows;
    }

    private void BuildList()
    {
        view?.removeAdsItemView?.SceneObject.SetActive(false);
        var limits = LimitIAPManager.Instance;
        var user = User;
        foreach (var row in SortedRows())
        {
            // A negative Order keeps a row out of the shop. Without a LimitIAPManager nothing can
            // be checked, so no row is listed.
            if (row.Order < 0 || limits == null || !limits.CheckInStore(row)) continue;
            SceneObject? item = row.Type switch
            {
                "bundle" => AddBundleItem(row),
                "coin" => AddPackItem(row, row.CoinNum, false),
                "diamond" => AddPackItem(row, row.DiamondNum, true),
                "remove_ads" when user?.HasAds == true => AddRemoveAdsItem(row),
                _ => null,
            };
            if (item != null) _itemsById[row.Id] = item;
        }
        LayoutItems();
    }

    /// <summary>
    /// Returns null when the template or list parent is missing, and the Add methods then skip the
    /// row. Otherwise the copy joins items at once, so the order of calls is the order on screen.
    /// </summary>
    private T? Copy<T>(T? template) where T : Behaviour
    {
        if (template == null || view?.itemRoot == null) return null;
        var so = SceneObject.Instantiate(template.SceneObject, view.itemRoot, false);
        so.Name = template.SceneObject.Name;
        so.SetActive(true);
        so.Transform.LocalScale = Vector3.One;
        so.Transform.LocalRotation = Quaternion.Identity;
        items.Add(so);
        return so.GetComponent<T>();
    }

    public static string Price(TableIapStore.Entry row) => TableIapStore.FormatPrice(row.PriceDollar);

    private static string Plus(int n) => "+" + n.ToString(CultureInfo.InvariantCulture);

    private SceneObject? AddBundleItem(TableIapStore.Entry row)
    {
        // IsGiftBag picks the look here and also decides in ScheduleListUpdate how the row leaves
        // the list after a purchase.
        var item = Copy(LimitIAPManager.IsGiftBag(row) ? view?.giftBagItemView : view?.bundleItemView);
        if (item == null) return null;
        var user = User;
        if (item.limitText != null)
        {
            // Zero or less means no limit and hides the label; otherwise it shows the user's
            // purchase count beside the limit.
            item.limitText.SceneObject.SetActive(row.IsLimitedNumber > 0);
            if (row.IsLimitedNumber > 0)
                UIKit.SetText(item.limitText, LocalizationManager.Instance?.TranslateFormat("TID_PACKAGE_LIMIT", user?.GetIapBuyCount(row.Id) ?? 0, row.IsLimitedNumber));
        }
        UIKit.SetText(item.coinNum, Plus(row.CoinNum));
        UIKit.SetText(item.diamondNum, Plus(row.DiamondNum));
        SetCount(item.hint1Num, row.Hint1Num);
        SetCount(item.hint2Num, row.Hint2Num);
        SetCount(item.hint3Num, row.Hint3Num);
        UIKit.SetText(item.priceText, Price(row));
        item.bastTag?.SetActive(row.Tag == 1);
        item.hotTag?.SetActive(row.Tag == 2);
        // Only -1 hides this badge, while pack rows hide theirs for zero as well. An ExtraTag of
        // 20 reads "+20%" above "Value".
        item.extraBg?.SetActive(row.ExtraTag != -1);
        UIKit.SetText(item.extraText, string.Format(CultureInfo.InvariantCulture, ExtraFormat, row.ExtraTag));
        if (item.icon != null)
        {
            var sprite = ShopArt.IapIcon(row.IconIndex);
            if (sprite != null) item.icon.Sprite = sprite;
            else Log.Error(row.IconIndex + " is Null");
        }
        item.removeAds?.SetActive(row.NoAds == 1 && user?.HasAds == true);
        UIKit.SetText(item.titleText, row.Name);
        int id = row.Id;
        item.payButton?.OnClick.SetListener(() =>
        {
            // Noted before the event goes out, so the card is already known if the success arrives
            // during the send.
            payingBundleItemView = item;
            GetEventComp().Send(IapEvents.IapBuyProduct.Create(id, ""));
        });
        return item.SceneObject;
    }

    /// <summary>
    /// Hides the whole hint row, icon included, when the count is zero. Coins and diamonds do not
    /// come through here and show "+0".
    /// </summary>
    private static void SetCount(Text? label, int n)
    {
        if (label == null) return;
        UIKit.SetText(label, Plus(n));
        label.Transform.Parent?.SceneObject.SetActive(n > 0);
    }

    private SceneObject? AddPackItem(TableIapStore.Entry row, int amount, bool diamond)
    {
        var item = Copy(view?.otherItemView);
        if (item == null) return null;
        UIKit.SetText(item.Num, Plus(amount));
        UIKit.SetText(item.PayButtonText, Price(row));
        if (item.icon != null)
        {
            // Tag 2 hides the icon of a pack, whereas on a bundle the same value turns on the hot
            // badge.
            item.icon.SceneObject.SetActive(row.Tag != 2);
            var sprite = diamond ? view?.diamondSprite : null;
            // Diamond packs reach the row's own icon only when the shared sprite is missing. If
            // neither is found, the template's picture stays.
            sprite ??= ShopArt.IapIcon(row.IconIndex);
            if (sprite != null) item.icon.Sprite = sprite;
        }
        item.extraTag?.SetActive(row.ExtraTag > 0);
        UIKit.SetText(item.extraText, string.Format(CultureInfo.InvariantCulture, ExtraFormat, row.ExtraTag));
        int id = row.Id;
        item.PayButton?.OnClick.SetListener(() =>
        {
            payingOtherItemView = item;
            GetEventComp().Send(IapEvents.IapBuyProduct.Create(id, ""));
        });
        return item.SceneObject;
    }

    private SceneObject? AddRemoveAdsItem(TableIapStore.Entry row)
    {
        var item = Copy(view?.removeAdsItemView);
        if (item == null) return null;
        UIKit.SetText(item.PayButtonText, Price(row));
        int id = row.Id;
        item.PayButton?.OnClick.SetListener(() => GetEventComp().Send(IapEvents.IapBuyProduct.Create(id, "")));
        // Remembered so that OnRemoveAdsPaySucc and ScheduleListUpdate can take the row away.
        removeAdsItem = item.SceneObject;
        return item.SceneObject;
    }

    /// <summary>Stacks the live items from the top of the list parent down, with a gap between them.</summary>
    private void LayoutItems()
    {
        var root = view?.itemRoot;
        if (root == null) return;
        // Offsets run downwards from the top edge of the list. A bundle 290 high is centred at
        // -161, a pack 150 high after it at -395, and the content height becomes 500.
        float y = -ShopDialogTemplate.ListPadding;
        foreach (var so in items)
        {
            if (!EngineObject.IsAlive(so) || so.RectTransform is not { } rt) continue;
            float h = rt.SizeDelta.Y;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
            rt.AnchoredPosition = new Vector2(0, y - h / 2);
            y -= h + ShopDialogTemplate.ListGap;
        }
        root.SizeDelta = new Vector2(root.SizeDelta.X, -y + ShopDialogTemplate.ListPadding);
    }

    private void PlayOpenAnimation()
    {
        // Each row starts 0.1 seconds after the one above: the third waits 0.2 and is full size at
        // 0.5.
        for (int i = 0; i < items.Count; i++)
        {
            var t = items[i].Transform;
            t.LocalScale = Vector3.Zero;
            t.TweenScale(1f, ItemOpenTime).SetDelay(i * ItemOpenStagger).SetEase(Ease.OutBack);
        }
    }

    // ---- granting ----

    /// <summary>Grants a completed purchase of any id (unless an offer or piggy-bank dialog above paid it).</summary>
    public void OnIapSuccess(int id)
    {
        var row = TableManager.Instance.GetIapStoreByID(id);
        bought = true;
        if (row == null) return;
        // A bank row belongs to its piggy-bank dialog or the app root; an open offer of the row pays it itself.
        bool pays = !GameRuntime.IsBankRow(row) && !OfferOpenFor(id) && PurchaseLogic.Claim(id);
        if (!pays)
        {
            // Paid elsewhere, yet the bundle may have to leave this list, so the update still
            // runs.
            if (row.Type == "bundle") ScheduleListUpdate(row);
            return;
        }
        var runtime = GameRuntime.Instance;
        if (runtime == null) return;
        switch (row.Type)
        {
            case "bundle":
                OnBundleItemPaySucc(row);
                break;
            case "coin":
                // Coins fly from the tapped pack's icon, or from the dialog's own position when no
                // live pack is known.
                OnCoinItemPaySucc(row, IconPosition(payingOtherItemView) ?? Transform.Position, row.NoAds == 1);
                break;
            case "diamond":
                OnDiamondPaySucc(row, IconPosition(payingOtherItemView) ?? Vector3.Zero);
                break;
            case "remove_ads":
                OnRemoveAdsPaySucc();
                break;
        }
        PurchaseLogic.ReportFinish(row, User?.MaxLevel ?? 0);
    }

    /// <summary>
    /// True while a live GiftBagDialog shows this very row; a dialog without an entry does not
    /// match.
    /// </summary>
    private static bool OfferOpenFor(int id)
    {
        var ui = UIManager.Instance;
        if (ui == null) return false;
        foreach (var d in ui.Dialogs)
            if (d is GiftBagDialog g && EngineObject.IsAlive(g) && g.entry?.Id == id) return true;
        return false;
    }

    private static Vector3? IconPosition(ShopOtherItemView? item) =>
        item != null && EngineObject.IsAlive(item) && item.icon != null ? item.icon.Transform.Position : null;

    /// <summary>
    /// Gives null for a missing or destroyed object, so callers can supply a fallback position with
    /// ??.
    /// </summary>
    private static Vector3? Alive(Transform? t) => t != null && EngineObject.IsAlive(t.SceneObject) ? t.Position : null;

    public void OnBundleItemPaySucc(TableIapStore.Entry row)
    {
        bought = true;
        var tapped = payingBundleItemView != null && EngineObject.IsAlive(payingBundleItemView) ? payingBundleItemView : null;
        var coinStart = Alive(tapped?.coinIcon) ?? Transform.Position;
        var diamondStart = Alive(tapped?.diamondIcon) ?? Transform.Position;
        GameRuntime.Instance?.OnBundleItemPaySucc(row, coinStart, diamondStart);
        ScheduleListUpdate(row);
    }

    public void OnCoinItemPaySucc(TableIapStore.Entry row, Vector3 coinStart, bool removeAds)
    {
        bought = true;
        GameRuntime.Instance?.OnCoinItemPaySucc(row, coinStart, removeAds);
    }

    public void OnDiamondPaySucc(TableIapStore.Entry row, Vector3 diamondStart) => GameRuntime.Instance?.OnDiamondPaySucc(row, diamondStart);

    /// <summary>
    /// Grants nothing itself: it drops the row and sends the event that opens the remove-ads
    /// dialog.
    /// </summary>
    public void OnRemoveAdsPaySucc()
    {
        if (removeAdsItem != null && EngineObject.IsAlive(removeAdsItem)) DestroyItem(removeAdsItem);
        removeAdsItem = null;
        GetEventComp().Send(SceneEvents.OpenRemoveAdsDialog.Create());
    }

    private void ScheduleListUpdate(TableIapStore.Entry row)
    {
        int id = row.Id;
        this.Delay(ListUpdateDelay, () =>
        {
            // Looks the row up again after the delay, and stops if its item has left the list in
            // the meantime.
            var now = TableManager.Instance.GetIapStoreByID(id);
            if (now == null || !_itemsById.TryGetValue(id, out var item)) return;
            // A gift bag goes after one purchase and takes the ad-removal row with it. A plain
            // bundle goes only once CheckInStore turns it down, for example on a reached limit,
            // and stays if there is no manager.
            if (LimitIAPManager.IsGiftBag(now))
            {
                DestroyItem(item);
                if (removeAdsItem != null) DestroyItem(removeAdsItem);
                removeAdsItem = null;
            }
            else if (LimitIAPManager.Instance?.CheckInStore(now) == false) DestroyItem(item);
        });
    }

    private void DestroyItem(SceneObject item)
    {
        // Leaves items before the layout runs, so the rows below close the gap without waiting for
        // the object to go. The matching ids are copied to a list first, because the map changes
        // inside the loop.
        items.Remove(item);
        foreach (var kv in _itemsById.Where(kv => kv.Value == item).ToList()) _itemsById.Remove(kv.Key);
        if (EngineObject.IsAlive(item)) EngineObject.Destroy(item);
        LayoutItems();
    }

    /// <summary>Whether the list shows an item selling that row.</summary>
    public bool Lists(int id) => _itemsById.TryGetValue(id, out var so) && EngineObject.IsAlive(so);

    // ---- leaving ----

    public override void OnBackKey()
    {
        // While the purchase sheet is showing, the back key must not close the shop beneath it.
        if (!PurchaseSheet.Instance.IsShowing) OnBackButtonClick();
    }

    public void OnBackButtonClick()
    {
        // A second press during the closing animation would pop the top view's state again and
        // could schedule a second offer.
        if (_leaving) return;
        _leaving = true;
        if (GameMoneyView.Current is { } money) money.canClick = true;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (!EngineObject.IsAlive(items[i])) continue;
            // The rows shrink from the bottom up: the last starts at once, and with five rows the
            // first waits 0.2 seconds.
            items[i].Transform.TweenScale(0f, ItemCloseTime).SetDelay((items.Count - i - 1) * ItemCloseStagger);
        }
        CommonTopView.PopState();
        var user = User;
        // The offer needs a visit without a purchase, haveRv, and a user who has never paid or
        // holds under 20000 coins. A user with HasIAP set and 25000 coins gets none; without
        // HasIAP the same balance still gets it.
        if (!bought && user != null && (!user.HasIAP || user.Coin < ExitOfferCoinLimit) && haveRv)
        {
            // On the app root: the shop is gone by then.
            GameRuntime.Instance.Delay(ExitOfferDelay, () =>
                EventManager.Instance?.Send(SceneEvents.OpenRewardedAdToCoinDialog.Create()));
        }
        CloseDialog();
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is this dialog, so a shop opened since then stays
        // reachable through Instance.
        if (ReferenceEquals(_instance, this)) _instance = null;
        base.OnDestroy();
    }
}
