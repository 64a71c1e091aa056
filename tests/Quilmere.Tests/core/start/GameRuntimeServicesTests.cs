/*
 * Checks the services GameRuntime offers the rest of the game: rewards and their flights, sharing,
 * ads, daily sign-in, user properties, login sync and the choice of rooms to download. In the
 * first class the constructor subscribes to the UI and save events and stores what they carry; a
 * test calls a service, then plays the prompt layer by passing the stored callbacks to Land.
 * Delayed rewards need frames stepped on the headless host. The two room classes load the tables
 * themselves and ask GameRuntime's static methods, once with nothing cached and once with a cached
 * bundle.
 */
using System.Numerics;
using common.events;
using Quilmere.Engine;
using Quilmere.Tests.Data;

namespace Quilmere.Tests.Core.Start;

/// <summary>The app root's services with the prompt layer's part (landing each flight) played by the test.</summary>
public sealed class GameRuntimeServicesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists by the time tables,
    /// scene objects and the runtime are used.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly GameRuntime _rt;
    private readonly List<int> _coinSteps = new();
    private readonly List<int> _diamondSteps = new();
    private readonly List<string> _prompts = new();
    private readonly List<UserDataEvents.ForceSaveUserData.SaveType> _saves = new();
    /// <summary>
    /// Holds the latest flight and stays null until one is announced. A test sets it back to null
    /// to prove that a later call starts none.
    /// </summary>
    private (int Num, int Repeat, Action<int>? OnFlyEnd, Action? OnComplete)? _coinFlight;
    private (int Num, int Count, Action<int>? OnFlyEnd, Action? OnComplete)? _diamondFlight;

    public GameRuntimeServicesTests()
    {
        TableManager.Instance.LoadAll(TableFixtures.BuiltIn());
        // The platform component is put in the scene before the runtime is first fetched here.
        new SceneObject("Platform").AddComponent<Platform>();
        _rt = GameRuntime.Instance!;
        var bus = EventManager.Instance!;
        bus.Listen<UIEvents.PlayFlyCoinAnim>(e => _coinFlight = (e.num, e.repeat, e.onFlyEnd, e.onComplete));
        bus.Listen<UIEvents.PlayFlyDiamondAnimN>(e => _diamondFlight = (e.num, e.flyCount, e.onFlyEnd, e.onComplete));
        bus.Listen<UIEvents.UpdateCoinUI>(e => _coinSteps.Add(e.value));
        bus.Listen<UIEvents.UpdateDiamondUI>(e =>
        {
            Assert.Equal(UIEvents.UpdateDiamondUI.EffectType.Add, e.effectType);
            // Diamond events carry the amount of a single step, while the coin events above carry
            // the new total. The two lists therefore need different expected values.
            _diamondSteps.Add(e.value);
        });
        bus.Listen<UIEvents.ShowPromptText>(e => _prompts.Add(e.text ?? ""));
        bus.Listen<UserDataEvents.ForceSaveUserData>(e => _saves.Add(e.type));
    }

    public void Dispose()
    {
        _host.Dispose();
        Platform.ResetForTests();
    }

    /// <summary>
    /// Builds the on-screen counter that a flight needs as its target. The icon is a child object,
    /// and the type tests hand it to whichever of the two views was asked for. Without a counter
    /// the services skip the flight.
    /// </summary>
    private static T Counter<T>() where T : Behaviour, new()
    {
        var go = new SceneObject(typeof(T).Name);
        go.Transform.LocalPosition = new Vector3(100, 200, 0);
        var icon = new SceneObject("Icon");
        icon.Transform.SetParent(go.Transform, false);
        icon.Transform.LocalPosition = new Vector3(-30, 0, 0);
        var view = go.AddComponent<T>();
        if (view is GameMoneyView m) m.iconTrans = icon.Transform;
        if (view is GameDiamondView d) d.iconTrans = icon.Transform;
        return view;
    }

    /// <summary>
    /// Plays the prompt layer: reports each landing with its index from 0, then the completion
    /// once. The order matters, as the counter has to reach its final value before the completion
    /// runs.
    /// </summary>
    private static void Land(int count, Action<int>? onFlyEnd, Action? onComplete)
    {
        for (int i = 0; i < count; i++) onFlyEnd?.Invoke(i);
        onComplete?.Invoke();
    }

    [Fact]
    public void Coins_are_granted_at_once_and_the_counter_climbs_in_the_flights_steps()
    {
        Counter<GameMoneyView>();
        var user = _rt.GetUserData();
        int before = user.Coin;
        int completed = 0;
        _rt.RewardAndPlayCoinAnim(Vector3.Zero, 7, 3, () => completed++);
        // Checked before any landing: the balance is granted by the call itself, and the flight
        // only moves the displayed number.
        Assert.Equal(before + 7, user.Coin);
        var (num, repeat, onFlyEnd, onComplete) = _coinFlight!.Value;
        Assert.Equal((7, 3), (num, repeat));
        Land(repeat, onFlyEnd, onComplete);
        // Seven coins in three flights show the running totals 2, 5 and 7. These are thirds of 7
        // (2.33, 4.67, 7) rounded to the nearest whole number, and the last always equals the
        // balance.
        Assert.Equal(new[] { before + 2, before + 5, before + 7 }, _coinSteps);
        Assert.Equal(1, completed);

        // Nothing at all for no coins.
        _coinFlight = null;
        // Zero coins start no flight and do not call the completion either, so the count stays at
        // 1.
        _rt.RewardAndPlayCoinAnim(Vector3.Zero, 0, 3, () => completed++);
        Assert.Null(_coinFlight);
        Assert.Equal(before + 7, user.Coin);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// The cases use at most ten flights, and the last one takes the remainder. For 25 diamonds the
    /// first nine carry 2 each, 18 together, and the tenth carries 7. Four diamonds make only four
    /// flights of 1, so no flight is empty.
    /// </summary>
    [Theory]
    [InlineData(25, new[] { 2, 2, 2, 2, 2, 2, 2, 2, 2, 7 })]
    [InlineData(4, new[] { 1, 1, 1, 1 })]
    [InlineData(10, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    public void Diamond_flights_add_up_to_the_amount(int diamonds, int[] steps)
    {
        Counter<GameDiamondView>();
        int completed = 0;
        _rt.PlayGainDiamondAnim(Vector3.Zero, diamonds, () => completed++);
        var (num, count, onFlyEnd, onComplete) = _diamondFlight!.Value;
        Assert.Equal((diamonds, steps.Length), (num, count));
        Land(count, onFlyEnd, onComplete);
        Assert.Equal(steps, _diamondSteps);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Without_counters_on_screen_nothing_flies_but_the_completion_still_comes()
    {
        var user = _rt.GetUserData();
        int before = user.Coin, completed = 0;
        _rt.RewardAndPlayCoinAnim(Vector3.Zero, 5, 2, () => completed++);
        _rt.PlayGainDiamondAnim(Vector3.Zero, 5, () => completed++);
        _rt.PlayGainDiamondAnim(Vector3.Zero, 0, () => completed++);
        Assert.Null(_coinFlight);
        Assert.Null(_diamondFlight);
        Assert.Equal(before + 5, user.Coin);
        // All three calls complete, including the one for zero diamonds; zero coins, by contrast,
        // complete nothing. Callers that wait for a diamond completion are not left hanging.
        Assert.Equal(3, completed);
    }

    [Fact]
    public void The_first_share_and_the_page_like_pay_once_half_a_second_later()
    {
        var user = _rt.GetUserData();
        var config = TableManager.Instance.GetGameConfigByID(1)!;
        int coins = user.Coin;
        _rt.ShareDefault();
        // The second call comes while the first reward is still pending and must not queue
        // another.
        _rt.ShareDefault();
        Assert.Equal(coins, user.Coin);
        // 0.6 s passes the half-second delay, so the reward has been paid by the next check.
        _host.StepSeconds(0.6);
        Assert.Equal(coins + config.FreshShareRewardCoin, user.Coin);
        Assert.False(user.IsFirstShare);
        _rt.ShareDefault();
        _host.StepSeconds(0.6);
        Assert.Equal(coins + config.FreshShareRewardCoin, user.Coin);

        var likes = new List<bool>();
        coins = user.Coin;
        _rt.DoFacebookLike(likes.Add);
        _host.StepSeconds(0.6);
        _rt.DoFacebookLike(likes.Add);
        // The callback reports whether the like was new: true the first time, false on the repeat.
        Assert.Equal(new[] { true, false }, likes);
        Assert.Equal(coins + config.FacebookLikeRewardCoin, user.Coin);
        Assert.Equal(1, user.FacebookLiked);
        // Three shares and two likes asked for just two saves, both local, so the repeats saved
        // nothing.
        Assert.Equal(new[] { UserDataEvents.ForceSaveUserData.SaveType.Local, UserDataEvents.ForceSaveUserData.SaveType.Local }, _saves);
    }

    [Fact]
    public void Removing_ads_prompts_only_when_they_were_on()
    {
        var user = _rt.GetUserData();
        user.HasAds = true;
        _rt.RemoveAds();
        // By now the ads are off, so this call must not add a second prompt.
        _rt.RemoveAds();
        Assert.False(user.HasAds);
        Assert.Single(_prompts);
    }

    [Fact]
    public void The_sign_in_is_due_only_past_level_1_on_server_time_and_once_a_day()
    {
        var user = _rt.GetUserData();
        user.MaxLevel = 5;
        // The time is the same in both syncs. Only the second argument differs, and it decides
        // whether the time counts as real server time; without that no sign-in is offered.
        _rt.SyncServerTime(GameUtils.GetUnixTimestamp(), false);
        Assert.False(_rt.CanDailyRegister());
        _rt.SyncServerTime(GameUtils.GetUnixTimestamp(), true);
        Assert.True(_rt.CanDailyRegister());
        // Each condition is broken on its own while the others hold: first the level, then, with
        // the level restored, a bonus already collected today.
        user.MaxLevel = 1;
        Assert.False(_rt.CanDailyRegister());
        user.MaxLevel = 5;
        user.UpdateCollectDailyBonusTime(_rt.GetServerTimeUTC());
        Assert.False(_rt.CanDailyRegister());
        Assert.True(_rt.HasShop());
    }

    [Fact]
    public void User_properties_are_the_18_keys_in_order()
    {
        var props = _rt.GetAllUserProps(false);
        // The comparison is of sequences, so a key that is added, dropped or moved fails here.
        Assert.Equal(
        [
            "init_version_code", "version_code", "device", "screen_size", "platform", "platform_version", "system_language",
            "country_code", "timezone", "udid", "ab_group", "created_time_stamp", "refresh_time_stamp", "appsflyerId",
            "coin", "max_level", "diamond", "star",
        ], props.Keys);
        Assert.Equal(20, props["version_code"]);
        Assert.Equal("1080x2340", GameRuntime.ScreenSize(1080, 2340));
        Assert.Matches(@"^\d+x\d+$", (string)props["screen_size"]!);
    }

    /// <summary>
    /// The same picture address is set in both cases, and the account type alone decides: a guest
    /// login empties it, a Facebook login keeps it.
    /// </summary>
    [Theory]
    [InlineData(AccountType.Guest, "")]
    [InlineData(AccountType.Facebook, "http://pic")]
    public void A_login_sync_records_the_login_type_and_keeps_a_social_picture_only_for_a_social_account(AccountType type, string kept)
    {
        var user = _rt.GetUserData();
        user.FBAvatarUrl = "http://pic";
        var account = Account.Create();
        account.AccountType = type;
        account.UserId = "u-1";
        _rt.SetAccount(account);
        // Taken before the sync, because the analytics instance may already hold properties; only
        // the difference matters.
        int propsBefore = ProductAnalytics.Instance.UserProperties.Count;
        _rt.OnSyncAccountSuccess();
        Assert.Equal((int)type, user.LoginType);
        Assert.Equal(kept, user.FBAvatarUrl);
        Assert.Equal("u-1", ProductAnalytics.Instance.AccountId);
        // Still loading: the properties wait for the entry into the game.
        Assert.Equal(propsBefore, ProductAnalytics.Instance.UserProperties.Count);
    }
}

/// <summary>
/// Checks which bundle GameRuntime names for a room and whether the current room has to be
/// downloaded, with the built-in tables and no bundle stored by the test.
/// </summary>
public sealed class RoomDownloadPlanTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public RoomDownloadPlanTests() => TableManager.Instance.LoadAll(TableFixtures.BuiltIn());

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Built_in_rooms_are_never_queued_and_the_current_room_only_when_its_bundle_is_not_cached()
    {
        var rooms = TableManager.Instance.GetRoom().entries;
        // A room with Ota 0 ships with the game; a value above 0 marks one whose bundle has to be
        // fetched.
        var builtIn = rooms.First(r => r.Ota == 0);
        var remote = rooms.First(r => r.Ota > 0);
        Assert.Null(GameRuntime.RoomBundleFor(builtIn.Id, positiveOnly: false));
        Assert.Null(GameRuntime.RoomBundleFor(builtIn.Id, positiveOnly: true));
        // An id missing from the room table gives null, just like a built-in room, and does not
        // throw.
        Assert.Null(GameRuntime.RoomBundleFor(999999, positiveOnly: false));
        Assert.Equal(OTAConfig.ConvertToOTAName(remote.BundleName), GameRuntime.RoomBundleFor(remote.Id, positiveOnly: true));
        Assert.False(GameRuntime.CurrentRoomNeedsDownload(builtIn.Id));
        Assert.True(GameRuntime.CurrentRoomNeedsDownload(remote.Id));
        // Rebuilds the expected list from the table: each house holds its room ids as
        // comma-separated text, and the ids are joined in house order with repeats kept.
        var expected = TableManager.Instance.GetHouse().entries
            .SelectMany(h => h.RoomIds.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)).ToList();
        Assert.Equal(expected, GameRuntime.HouseRoomIds());
        Assert.Contains(remote.Id, expected);
    }
}

/// <summary>
/// Covers the other half of the download decision: a remote room needs no download once the bundle
/// named by the newest manifest is in the cache.
/// </summary>
public sealed class CachedRoomPlanTests
{
    [Fact]
    public void A_remote_room_whose_newest_bundle_is_cached_is_not_queued_for_download()
    {
        // Read before the world moves the built-in folder to its own.
        var tables = TableFixtures.BuiltIn();
        using var w = new Quilmere.Tests.Data.Ota.OtaWorld();
        TableManager.Instance.LoadAll(tables);
        var remote = TableManager.Instance.GetRoom().entries.First(r => r.Ota > 0);
        string bundle = OTAConfig.ConvertToOTAName(remote.BundleName)!;
        byte[] bytes = Quilmere.Tests.Data.Ota.OtaFiles.Bundle(("Room", "art"));
        string hash = Quilmere.Tests.Data.Ota.OtaFiles.Md5(bytes);
        // Only the server's manifest, version 2, lists the room bundle with its hash. Both
        // manifests have to be in place before the manager starts and reads them.
        w.BuiltInManifest(Quilmere.Tests.Data.Ota.OtaWorld.ManifestText("1"));
        w.ServerManifest(Quilmere.Tests.Data.Ota.OtaWorld.ManifestText("2", ("room", bundle, hash)));
        var m = w.StartManager();
        Assert.True(w.Until(() => m.RemoteAssetManifest != null));
        // Asked before the bundle is stored, so the change to false below can only come from the
        // cache.
        Assert.True(GameRuntime.CurrentRoomNeedsDownload(remote.Id));

        // Stored under the very hash the manifest gives, which is what makes the cached copy count
        // as the newest.
        Assert.True(BundleCache.Store(bundle, Hash128.Parse(hash), bytes));
        Assert.False(GameRuntime.CurrentRoomNeedsDownload(remote.Id));
    }
}
