/*
 * Pays out coins and diamonds with their flight animations, and offers small app services such as
 * sharing, rating, the daily sign-in check and the avatar picture. The balance lives in userData
 * and changes before a coin flight starts; the flights only send events that move the counters on
 * screen, so a missing counter view skips the show but still calls onComplete. First share and
 * like follow one path: wait, check the flag again, set it, ask for a local save, then pay through
 * RewardAndPlayCoinAnim, whose callback refreshes the UI and logs the gain. Most managers are
 * reached with a null check, so a missing one usually turns its step into a no-op.
 */
using System.Collections;
using System.Numerics;
using common.events;
using Quilmere.Engine;
using SaveType = UserDataEvents.ForceSaveUserData.SaveType;

/// <summary>The app root's shared services: reward flights, share, like, rate, ads off, the sign-in test, the portrait.</summary>
public partial class GameRuntime
{
    public const float CoinFlyTime = 0.6f;
    /// <summary>
    /// The wait between a share or like and its payout; the flag is tested before and after it.
    /// </summary>
    public const float RewardDelay = 0.5f;
    public const int SocialRewardFlights = 10;

    /// <summary>Adds the coins and flies them to the coin counter; nothing at all for 0 or less.</summary>
    public void RewardAndPlayCoinAnim(Vector3 worldPosition, int coinNum, int coinFlyCount, Action? onComplete)
    {
        // onComplete is not called on this path, so a caller that waits for it must pass a
        // positive amount.
        if (coinNum <= 0) return;
        // Read before AddCoin, since the counter has to count up from the old balance.
        int fromCoin = userData.Coin;
        int toCoin = userData.AddCoin(coinNum);
        FlyCoinCommon(fromCoin, toCoin, worldPosition, coinFlyCount, onComplete);
    }

    /// <summary>Flies coins (already granted by the caller) to the coin counter, counting it up from one amount to the other.</summary>
    public void PlayGainCoinAnim(Vector3 worldPosition, int fromCoin, int toCoin, int coinFlyCount, Action? onComplete) =>
        FlyCoinCommon(fromCoin, toCoin, worldPosition, coinFlyCount, onComplete);

    private void FlyCoinCommon(int fromCoin, int toCoin, Vector3 worldPosFrom, int coinFlyCount, Action? onComplete)
    {
        var view = GameMoneyView.Current;
        if (view == null)
        {
            // The coins are granted already; a caller waiting for the flight must not wait for ever.
            onComplete?.Invoke();
            return;
        }
        var target = IconWorldPosition(view.Transform, view.iconTrans);
        // At least one step is requested even for a flight count of 0 or less. The array's own
        // length is later sent as the number of flights, which keeps the landing indexes and the
        // steps in agreement.
        int[] steps = GameUtils.GenLerpIntArray(fromCoin, toCoin, Math.Max(1, coinFlyCount));
        void OnFlyEnd(int i)
        {
            if (i < 0 || i >= steps.Length) return;
            // Sends the running total to show after this landing, not the amount gained; the
            // diamond flight sends shares of the gain instead.
            GetEventComp().Send(UIEvents.UpdateCoinUI.Create(steps[i], UIEvents.UpdateCoinUI.UpdateType.ZoomInOut));
            GetEventComp().Send(UIEvents.HitCoinUI.Create());
        }
        GetEventComp().Send(UIEvents.PlayFlyCoinAnim.Create(toCoin - fromCoin, worldPosFrom, target, CoinFlyTime, OnFlyEnd, onComplete,
            steps.Length, true));
    }

    /// <summary>Flies diamonds (already granted by the caller) to the diamond counter.</summary>
    public void PlayGainDiamondAnim(Vector3 startWolrdPos, int diamondCount, Action? onComplete)
    {
        if (diamondCount <= 0)
        {
            // With nothing to fly the caller is still told it is over, unlike in
            // RewardAndPlayCoinAnim.
            onComplete?.Invoke();
            return;
        }
        // One flight per diamond up to ten: 3 diamonds make 3 flights, 25 make 10. The count is
        // positive here, so the division below cannot meet a zero.
        int flyCount = Math.Min(diamondCount, 10);
        var view = GameDiamondView.Current;
        if (view == null)
        {
            onComplete?.Invoke();
            return;
        }
        var target = IconWorldPosition(view.Transform, view.iconTrans);
        int step = diamondCount / flyCount;
        // The last flight carries the remainder so that the shares add up exactly: for 25
        // diamonds, step is 2, nine flights bring 18 and the last brings 7.
        int lastStep = diamondCount - step * (flyCount - 1);
        void OnFlyEnd(int i)
        {
            int value = i < flyCount - 1 ? step : lastStep;
            GetEventComp().Send(UIEvents.UpdateDiamondUI.Create(value, UIEvents.UpdateDiamondUI.UpdateType.ZoomInOut,
                UIEvents.UpdateDiamondUI.EffectType.Add));
            GetEventComp().Send(UIEvents.HitDiamondUI.Create());
        }
        GetEventComp().Send(UIEvents.PlayFlyDiamondAnimN.Create(diamondCount, startWolrdPos, target, CoinFlyTime, OnFlyEnd, onComplete, flyCount));
    }

    // The icon's local position carried through the counter's own transform.
    private static Vector3 IconWorldPosition(Transform counter, Transform? icon) =>
        icon == null ? counter.Position : Vector3.Transform(icon.LocalPosition, counter.LocalToWorldMatrix);

    /// <summary>
    /// Texts fall back to empty strings without a localization manager. The reward check follows
    /// the share call directly and does not wait for an outcome.
    /// </summary>
    public void ShareDefault()
    {
        var loc = LocalizationManager.Instance;
        var share = new ShareObject
        {
            type = 0,
            title = loc?.Translate("TID_CODE_SHARE_TITLE") ?? "",
            content = loc?.TranslateFormat("TID_CODE_SHARE_CONTENT", ProjectConfig.SHARE_URL_ANDROID, ProjectConfig.SHARE_URL_IOS) ?? "",
            url = ProjectConfig.SHARE_URL,
        };
        Platform.Instance?.NativeShare(share);
        DoRewardAfterFirstShare();
    }

    private void DoRewardAfterFirstShare()
    {
        if (!userData.IsFirstShare) return;
        this.Delay(RewardDelay, () =>
        {
            // Checked again: two shares within the delay pay once.
            if (!userData.IsFirstShare) return;
            var config = TableManager.Instance.GetGameConfigByID(1);
            // Leaves the flag untouched when the config row is missing, so a later share can still
            // earn the reward.
            if (config == null) return;
            int coinNum = config.FreshShareRewardCoin;
            // Cleared before paying, so another callback already waiting stops at the check above.
            userData.IsFirstShare = false;
            EventManager.Instance?.Send(UserDataEvents.ForceSaveUserData.Create(SaveType.Local));
            RewardAndPlayCoinAnim(Vector3.Zero, coinNum, SocialRewardFlights, () =>
            {
                EventManager.Instance?.Send(RoomViewEvents.UpdateUI.Create());
                EventManager.Instance?.Send(UIEvents.UpdateMainSettingUI.Create());
                TAManager.Instance?.LogCoinGet(coinNum, "FIRST_SHARE");
            });
        });
    }

    public void RateUs() => Platform.Instance?.RateApp(ProjectConfig.APP_ID);

    /// <summary>
    /// onComplete receives true only once the reward flight has ended, and false when the like was
    /// already rewarded or the config row is missing.
    /// </summary>
    public void DoFacebookLike(Action<bool>? onComplete)
    {
        if (userData.FacebookLiked == 1)
        {
            onComplete?.Invoke(false);
            return;
        }
        Browser.OpenURL(ProjectConfig.FACEBOOK_URL);
        this.Delay(RewardDelay, () =>
        {
            var config = TableManager.Instance.GetGameConfigByID(1);
            // FacebookLiked is tested again because a second call may have passed the first test
            // during the delay; that call then gets false and no coins.
            if (config == null || userData.FacebookLiked == 1)
            {
                onComplete?.Invoke(false);
                return;
            }
            int coinNum = config.FacebookLikeRewardCoin;
            userData.FacebookLiked = 1;
            EventManager.Instance?.Send(UserDataEvents.ForceSaveUserData.Create(SaveType.Local));
            RewardAndPlayCoinAnim(Vector3.Zero, coinNum, SocialRewardFlights, () =>
            {
                onComplete?.Invoke(true);
                EventManager.Instance?.Send(RoomViewEvents.UpdateUI.Create());
                EventManager.Instance?.Send(UIEvents.UpdateMainSettingUI.Create());
                TAManager.Instance?.LogCoinGet(coinNum, "FB_LIKE");
            });
        });
    }

    public void GooglePlayInAppReview() => StartRoutine(InAppReviewFlow());

    /// <summary>
    /// Runs as a routine in two waits: the launch needs the result of the request, so a failed
    /// request ends the flow before GetResult is read.
    /// </summary>
    private static IEnumerator InAppReviewFlow()
    {
        var review = InAppReview.Instance;
        var request = review.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewErrorCode.NoError)
        {
            Log.Error("requestFlowOperation:" + request.Error);
            yield break;
        }
        var launch = review.LaunchReviewFlow(request.GetResult());
        yield return launch;
        if (launch.Error != ReviewErrorCode.NoError) Log.Error(launch.Error.ToString());
        else Log.Error("open review over !");
    }

    public void RemoveAds()
    {
        // The old value decides on the prompt, so a repeated call stays silent. Without a
        // localization manager the text id itself is shown.
        bool hadAds = userData.HasAds;
        userData.HasAds = false;
        if (hadAds)
            EventManager.Instance?.Send(UIEvents.ShowPromptText.Create(LocalizationManager.Instance?.Translate("TID_CODE_ADS_REMOVED") ?? "TID_CODE_ADS_REMOVED"));
    }

    public void NotEnoughMoney() => EventManager.Instance?.Send(SceneEvents.OpenShopDialog.Create("", true, -1));

    /// <summary>
    /// Needs a MaxLevel of at least 2 and a real server time; the collected check is made only
    /// after both hold.
    /// </summary>
    public bool CanDailyRegister()
    {
        if (userData.MaxLevel <= 1 || !IsRealServerTime()) return false;
        return !userData.IsDailyBonusCollected(GetServerTimeUTC());
    }

    public void CheckDailyBonus()
    {
        if (!CanDailyRegister()) return;
        var top = UIManager.Instance?.GetTop(0);
        // Compares the exact type, so a class derived from MainRoomDialog would not count. With
        // any other dialog on top, or none, nothing opens.
        if (top != null && top.GetType() == typeof(MainRoomDialog))
            EventManager.Instance?.Send(SceneEvents.OpenDailyRegisterDialog.Create());
    }

    /// <summary>
    /// Not a pure query: it may open the sign-in dialog first. The list has seven entries, or six
    /// when no dialog is on top, so the two times at the end are best located from the back.
    /// </summary>
    public List<string> TestDailyRegister()
    {
        CheckDailyBonus();
        var list = new List<string>
        {
            (MaxAds.Instance?.RewardedVideo?.Available ?? false).ToString(),
            userData.MaxLevel.ToString(System.Globalization.CultureInfo.InvariantCulture),
            isFirstEnterGame.ToString(),
            IsRealServerTime().ToString(),
        };
        var top = UIManager.Instance?.GetTop(0);
        if (top != null) list.Add(top.GetType().Name);
        list.Add(GetServerTimeUTC().ToString(System.Globalization.CultureInfo.InvariantCulture));
        list.Add(userData.LastCollectDailyBonusTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return list;
    }

    /// <summary>
    /// The callback runs before this returns and gets null without a texture manager. AvatarId 3
    /// asks for the sprite "avatar3".
    /// </summary>
    public void GetUserProfilePhoto(Action<Sprite?>? callback) =>
        callback?.Invoke(TextureManager.Instance?.GetAvatarSprite("avatar" + userData.AvatarId.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public bool HasShop() => true;

    public int PiggyVersion => FeatureManager.Instance?.PiggyVersion ?? 0;
}
