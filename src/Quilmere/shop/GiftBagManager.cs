using Quilmere.Engine;

/// <summary>
/// The pop rules of the offer bundles: short of diamonds, after the first level-end interstitial of the run, and
/// after a story or an account sync once the save holds room 2 (the last two at most once a run).
/// </summary>
public class GiftBagManager : Singleton<GiftBagManager>
{
    public const float StoryCloseDelay = 0.5f;
    public const int SignInRoomId = 2;

    public bool poppedSignInGiftBag;
    public bool poppedFirstAdsGiftBag;

    public bool Inited { get; private set; }
    private bool _signInWaiting;

    public void Init()
    {
        if (Inited) return;
        Inited = true;
        var ec = GetEventComp();
        ec.Listen<PlotEvents.OnStoryClose>(_ => this.Delay(StoryCloseDelay, CheckPopSignInGiftBag));
        ec.Listen<AccountEvents.SyncAccountSuccess>(_ => CheckPopSignInGiftBag());
    }

    private static IEnumerable<TableIapStore.Entry> Rows() => TableManager.Instance.GetIapStore().entries;

    private static UserData? User => GameRuntime.Instance?.GetUserData();

    /// <summary>Offers the first no-diamond row still under its limit; false when none qualifies (the caller opens the shop).</summary>
    public bool CheckPopNoDiamondGiftBag()
    {
        LimitIAPManager.Instance?.UpdateIapState();
        var user = User;
        if (user == null) return false;
        foreach (var row in Rows())
        {
            if (row.NoDiamond != 1 || user.GetIapBuyCount(row.Id) >= row.IsLimitedNumber) continue;
            PopGiftBag(row);
            return true;
        }
        return false;
    }

    /// <summary>The first call of the run offers every first-ads row; later calls do nothing.</summary>
    public void CheckPopFirstAdsGiftBag()
    {
        if (poppedFirstAdsGiftBag) return;
        poppedFirstAdsGiftBag = true;
        foreach (var row in Rows().Where(r => r.FirstAds == 1).ToList()) PopGiftBag(row);
    }

    /// <summary>Once a run, when the save holds room 2: offers every sign-in row.</summary>
    public void CheckPopSignInGiftBag()
    {
        if (poppedSignInGiftBag) return;
        var user = User;
        if (user == null || !user.RoomDatas.ContainsKey(SignInRoomId)) return;
        // The loading screen clears every dialog when the game is entered: an offer opened under it would be lost.
        if (UIManager.Instance?.FindDialog<MainLoadingDialog>() != null)
        {
            if (_signInWaiting) return;
            _signInWaiting = true;
            this.WaitUntil(() => UIManager.Instance?.FindDialog<MainLoadingDialog>() == null, () =>
            {
                _signInWaiting = false;
                CheckPopSignInGiftBag();
            });
            return;
        }
        poppedSignInGiftBag = true;
        foreach (var row in Rows().Where(r => r.SignIn == 1).ToList()) PopGiftBag(row);
    }

    public void PopGiftBag(TableIapStore.Entry row) => GetEventComp().Send(SceneEvents.OpenGiftBagDialog.Create(row));
}
