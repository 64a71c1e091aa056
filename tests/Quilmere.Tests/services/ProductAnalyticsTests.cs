/*
 * Checks the events the analytics manager hands to its SDK, by name, key order, value and exact
 * type. Tests call Log methods on the manager held by AnalyticsWorld and read the results from
 * AnalyticsWorld.Tracked. An event starts with a base part, either ShortKeys alone or ShortKeys
 * followed by FullKeys, and its own keys come after. The manager numbers the events it sends in
 * one running sequence. The Operations table pairs calls with their expected events and a single
 * test walks through it, while the remaining tests cover logins, user properties and the derived
 * values in the base part.
 */
using Quilmere.Engine;

namespace Quilmere.Tests.Services;

public sealed class ProductAnalyticsTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of the class for each test, so each one starts with
    /// its own world and a sequence of 0.
    /// </summary>
    private readonly AnalyticsWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Facts about the app and the device, which need no player data. The order matters, because
    /// the tests compare the keys as a sequence.
    /// </summary>
    private static readonly string[] ShortKeys =
    [
        "current_sequence", "current_version", "current_version_code", "current_device", "current_platform",
        "current_platform_version", "current_system_language", "current_country_code", "current_timezone",
        "current_screen_size", "current_udid", "current_table_version",
    ];

    /// <summary>
    /// The player's progress. These follow the short keys and are missing from loading_start.
    /// </summary>
    private static readonly string[] FullKeys =
    [
        "current_coin", "current_level", "current_max_level", "current_diamond", "current_room", "current_star",
        "locked_slot_num", "hint1_num", "hint2_num", "hint3_num",
    ];

    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below the two
    /// arrays it spreads; above them it would read null and fail. It holds 12 short and 10 full
    /// keys, 22 in all.
    /// </summary>
    private static readonly string[] BaseKeys = [.. ShortKeys, .. FullKeys];

    [Fact]
    public void Loading_start_carries_the_short_part_then_every_event_the_whole_base_and_its_own_keys()
    {
        // Coins, diamonds, stars and hints are added to whatever the user starts with, so the
        // checks below compare with the user's own totals rather than with the amounts added here.
        var user = _w.User;
        user.AddCoin(123);
        user.AddDiamond(7);
        user.AddStar(4);
        user.MaxLevel = 9;
        user.MaxUnlockRoomID = 2;
        user.AddBooster(BoosterType.Hint1, 1);
        user.AddBooster(BoosterType.Hint2, 2);
        user.AddBooster(BoosterType.Hint3, 3);
        var platform = Platform.Instance!;

        // Loading start is sent first and must be number 1 with the short part; loading end
        // follows as number 2 with the whole base.
        _w.TA.LogLoadingStart();
        _w.TA.LogLoadingEnd(2.5f);

        var start = AnalyticsWorld.Tracked[0];
        Assert.Equal("loading_start", start.Name);
        Assert.Equal(ShortKeys, start.Keys);
        Assert.Equal(1, start["current_sequence"]);
        Assert.Equal("1.0.20", start["current_version"]);
        Assert.Equal(20, start["current_version_code"]);
        Assert.Equal("Android", start["current_platform"]);
        Assert.Equal(platform.GetUDID(), start["current_udid"]);
        Assert.Equal(platform.GetDeviceName(), start["current_device"]);
        Assert.Equal(platform.GetSystemLanguage(), start["current_system_language"]);
        Assert.Equal($"{Screen.Width}x{Screen.Height}", start["current_screen_size"]);
        // No table document was read: the version is sent as it reads.
        Assert.Equal(-1, start["current_table_version"]);

        var end = AnalyticsWorld.Tracked[1];
        // The event's own key comes after all 22 base keys.
        Assert.Equal([.. BaseKeys, "duration"], end.Keys);
        Assert.Equal(2, end["current_sequence"]);
        Assert.Equal(2.5f, end["duration"]);
        Assert.Equal(user.Coin, end["current_coin"]);
        // Both level keys read the 9 that was set as MaxLevel.
        Assert.Equal(9, end["current_level"]);
        Assert.Equal(9, end["current_max_level"]);
        Assert.Equal(user.Diamond, end["current_diamond"]);
        Assert.Equal(2, end["current_room"]);
        Assert.Equal(user.Star, end["current_star"]);
        Assert.Equal(_w.Runtime.GetLockRoomSlotCount(), end["locked_slot_num"]);
        // The casts unbox, so they succeed only if the values were sent as int; a boxed long would
        // throw here.
        Assert.Equal((user.BoosterCount(BoosterType.Hint1), user.BoosterCount(BoosterType.Hint2), user.BoosterCount(BoosterType.Hint3)),
            ((int)end["hint1_num"]!, (int)end["hint2_num"]!, (int)end["hint3_num"]!));
        // These nine base keys hold text; the other 13 must be int. The type check is exact, so a
        // long or an enum would fail it.
        string[] texts = ["current_version", "current_device", "current_platform", "current_platform_version", "current_system_language",
            "current_country_code", "current_timezone", "current_screen_size", "current_udid"];
        foreach (var key in BaseKeys) Assert.IsType(texts.Contains(key) ? typeof(string) : typeof(int), end[key]);
    }

    [Fact]
    public void An_event_key_equal_to_a_base_key_takes_its_place_and_sequences_step_by_one_whatever_the_event()
    {
        // The last argument chooses the base part: false sends the 12 short keys, true sends all
        // 22.
        _w.TA.Track("plain", false);
        // Two of the three keys already exist in the base. Their values are replaced where they
        // stand, so only own is added at the end.
        _w.TA.Track("keys", [new("own", 1), new("current_coin", "mine"), new("current_sequence", 99)], true);
        _w.TA.Track("empty", [], true);

        var keys = AnalyticsWorld.Tracked[1];
        Assert.Equal([.. BaseKeys, "own"], keys.Keys);
        Assert.Equal("mine", keys["current_coin"]);
        Assert.Equal(99, keys["current_sequence"]);
        // The 99 changes that one event's value and not the counter. The second event still used
        // up number 2, so the third carries 3.
        Assert.Equal([1, 3], new[] { AnalyticsWorld.Tracked[0], AnalyticsWorld.Tracked[2] }.Select(e => e["current_sequence"]));
        Assert.Equal(3, _w.TA.seq);
        Assert.Equal(ShortKeys, AnalyticsWorld.Tracked[0].Keys);
        Assert.Equal(BaseKeys, AnalyticsWorld.Tracked[2].Keys);
    }

    [Fact]
    public void The_silent_operations_send_nothing_and_keep_the_sequence()
    {
        // These calls can be made like the others but send no event, and they must not use up a
        // sequence number, or gaps would appear in the numbering.
        _w.TA.LogTapBrush("slot");
        _w.TA.LogTapTask();
        _w.TA.LogTapPet();
        _w.TA.LogItemGet(1, 2, 3, "SECTION_REWARD");
        _w.TA.LogFbLogin();
        Assert.Empty(AnalyticsWorld.Tracked);
        Assert.Equal(0, _w.TA.seq);
    }

    [Fact]
    public void Init_names_the_device_and_the_automatic_events_and_each_login_names_the_account()
    {
        // Init comes before the first event, so that the game's events already carry the device
        // id.
        _w.TA.Init();
        _w.TA.LogLoadingStart();
        _w.TA.OnUserLogin("u-1");
        _w.TA.LogTapMail();
        _w.TA.OnUserLogin("u-2");
        _w.TA.LogTapMail();
        var sdk = ProductAnalytics.Instance;
        Assert.Equal(AutoTrackEvents.All, sdk.AutoTrack);
        // The automatic events start with app_ and are dropped here, leaving only the three the
        // game sent itself.
        var mine = AnalyticsWorld.Tracked.Where(e => !e.Name.StartsWith("app_", StringComparison.Ordinal)).ToList();
        Assert.All(mine, e => Assert.Equal(Platform.Instance!.GetUDID(), e.DistinctId));
        // The account is taken at the moment of sending: none before the first login, then u-1,
        // then u-2 after the second login replaces it.
        Assert.Equal([null, "u-1", "u-2"], mine.Select(e => e.AccountId));
        // The automatic events came before the game's first.
        Assert.Contains(AnalyticsWorld.Tracked.TakeWhile(e => e.Name != "loading_start"), e => e.Name == "app_start");
    }

    [Fact]
    public void User_properties_go_over_in_the_order_of_the_app_root_and_flush_follows()
    {
        var props = _w.Runtime.GetAllUserProps(false);
        // The list is compared in order, so a property added or moved in GetAllUserProps needs the
        // same change here.
        Assert.Equal(
        [
            "init_version_code", "version_code", "device", "screen_size", "platform", "platform_version", "system_language",
            "country_code", "timezone", "udid", "ab_group", "created_time_stamp", "refresh_time_stamp", "appsflyerId",
            "coin", "max_level", "diamond", "star",
        ], props.Keys);
        // The timestamps must go over as DateTime values and not as text or numbers.
        Assert.IsType<DateTime>(props["created_time_stamp"]);
        Assert.IsType<DateTime>(props["refresh_time_stamp"]);
        Assert.Equal(AppsFlyerManager.Instance!.GetAFDeviceId(), props["appsflyerId"]);
        _w.TA.UserSet(props);
        _w.TA.Flush();
        var journal = ProductAnalytics.Instance.Journal.Calls;
        // Only the last two journal entries are compared, so calls made earlier do not matter.
        // What counts is that the flush comes straight after the properties.
        Assert.Equal(["userSet", "flush"], journal.Select(c => c.Name).TakeLast(2));
        // Flush is the last entry, so the one before it is userSet. Its first argument is an array
        // of pairs, which keeps the order of the properties.
        var sent = (KeyValuePair<string, object?>[])journal[^2].Args[0]!;
        Assert.Equal(props.Keys, sent.Select(p => p.Key));
    }

    /// <summary>
    /// The expected type is taken from the literal: 5 means int, 1.25f means float, false means
    /// bool. Changing how a number is written in the table changes the type demanded. A null value
    /// would throw, because GetType is called on it.
    /// </summary>
    private static (string Key, Type Type, object? Value) K(string key, object value) => (key, value.GetType(), value);

    /// <summary>
    /// Each row gives the event name, the call, and the event's own keys in order, and each call
    /// must send exactly one event. loading_start does not belong here, since the walk expects the
    /// whole base part in front. Some arguments are changed or left out on the way: stranger
    /// becomes 3, a signed day of 1 becomes 1_day, the place given to rv_ad_play_start is not sent,
    /// and neither is the product id of the two purchase events.
    /// </summary>
    public static readonly (string Name, Action<TAManager> Call, (string Key, Type Type, object? Value)[] Keys)[] Operations =
    [
        ("loading_end", t => t.LogLoadingEnd(1.25f), [K("duration", 1.25f)]),
        ("enter_main", t => t.LogEnterMain("Room_1", "h1"), [K("name", "Room_1"), K("version", "h1")]),
        ("choose_style", t => t.LogChooseStyle("s1", "B", "Room_1", 3, "v", 2),
            [K("slot_name", "s1"), K("style_name", "B"), K("room_name", "Room_1"), K("star_cost", 3), K("version", "v"), K("unlock_method", 2)]),
        ("change_room", t => t.LogChangeRoom("ACTIVE", "Kitchen"), [K("reason", "ACTIVE"), K("room_name", "Kitchen")]),
        ("tap_paint", t => t.LogTapPaint(4), [K("locked_num", 4)]),
        ("tap_story", t => t.LogTapStory(2, "story_7"), [K("star_cost", 2), K("txt_id", "story_7")]),
        ("skip_story", t => t.LogSkipStory(11), [K("task_id", 11)]),
        ("enter_level", t => t.LogEnterLevel(5), [K("lv", 5)]),
        ("pass_level", t => t.LogPassLevel(5, 33.5f, 1, 2, 3, 1),
            [K("lv", 5), K("cost_time", 33.5f), K("hint1_count", 1), K("hint2_count", 2), K("hint3_count", 3), K("star_get", 1)]),
        ("daily_reward", t => t.LogDailyReward(3), [K("daily_reward_id", 3)]),
        ("coin_get", t => t.LogCoinGet(10, "FB_LIKE"), [K("num", 10), K("coin_get_reason", "FB_LIKE")]),
        ("coin_cost", t => t.LogCoinCost(60, "HINT1"), [K("num", 60), K("coin_cost_reason", "HINT1")]),
        ("diamond_get", t => t.LogDiamondGet(5, "IAP"), [K("num", 5), K("reason", "IAP")]),
        ("diamond_cost", t => t.LogDiamondCost(20, "Kitchen", 301), [K("num", 20), K("room", "Kitchen"), K("id", 301)]),
        ("rv_ad_loading_succ", t => t.LogRvAdLoadingSucc(), []),
        ("rv_ad_loading_fail", t => t.LogRvAdLoadingFail(), []),
        ("rv_ad_play_start", t => t.LogRvAdPlayStart("PANEL_GET"), []),
        ("rv_ad_play_fail", t => t.LogRvAdPlayFail(), []),
        ("show_wheel", t => t.LogShowWheel("LV_GET", 1), [K("reason", "LV_GET"), K("type", 1)]),
        ("spin_wheel", t => t.LogSpinWheel(), []),
        ("wheel_reward", t => t.LogWheelReward("coin", 50), [K("reward_type", "coin"), K("reward_amount", 50)]),
        ("show_rv_ad_button", t => t.LogShowRvAdButton(), []),
        ("tap_rv_ad", t => t.LogTapRvAd("UNLOCK_GET"), [K("reason", "UNLOCK_GET")]),
        ("insert_ad_loading_succ", t => t.LogInterAdLoadingSucc(), []),
        ("insert_ad_loading_fail", t => t.LogInterAdLoadingFail(), []),
        ("insert_ad_play_succ", t => t.LogInterAdPlaySucc("LVOUT"), [K("reason", "LVOUT")]),
        ("insert_ad_play_fail", t => t.LogInterAdPlayFail("LVOUT"), [K("reason", "LVOUT")]),
        ("dc_enter_level", t => t.LogDCEnterLevel("2026-12-27-unknown"), [K("date", "2026-12-27-unknown")]),
        ("dc_pass_level", t => t.LogDCPassLevel("2026-12-27", 0, 1, 2, 3),
            [K("date", "2026-12-27"), K("hint1_count", 0), K("hint2_count", 1), K("hint3_count", 2), K("star", 3)]),
        ("tap_dc", t => t.LogDCTapButton(), []),
        ("dc_reward", t => t.LogDCReward(15), [K("type", 15)]),
        ("social_login", t => t.LogSocialLogin("FB"), [K("social_reason", "FB")]),
        ("social_logout", t => t.LogSocialLogout("FB"), [K("social_reason", "FB")]),
        ("iap_finish", t => t.LogIAPFinish(4, "com.example.pack4", 1.99f, 12, "SUCC"),
            [K("id", 4), K("price", 1.99f), K("lv", 12), K("reason", "SUCC"), K("room_name", "ROOM_NAME_PLACEHOLDER")]),
        ("iap_budan", t => t.LogIAPBudan(4, "com.example.pack4", 1.99f, 11), [K("id", 4), K("price", 1.99f), K("lv", 11)]),
        ("coupon_package", t => t.LogCouponPackage("first_ads"), [K("reason", "first_ads")]),
        ("tap_rateus_btn", t => t.LogTapRateUs(), []),
        ("tap_rateus_close_btn", t => t.LogCloseRateUs(), []),
        ("tap_piggy_bank", t => t.LogTapPiggyBank("main_game"), [K("page", "main_game")]),
        ("story_option", t => t.LogStoryOption("plot_3", 2), [K("story_id", "plot_3"), K("unlock_method", 2)]),
        ("section_reward", t => t.LogSectionReward(20, 2), [K("lv", 20), K("id", 2)]),
        ("fb_like_icon", t => t.LogFbLikeIcon(), []),
        ("fb_like", t => t.LogFbLike(), []),
        ("7days_sign_in_page", t => t.LogOpenDailyRegister(3), [K("signed_day", 3)]),
        ("7days_sign_in", t => t.LogDoDailyRegister(1), [K("aa_day", "1_day")]),
        ("tap_mail", t => t.LogTapMail(), []),
        ("mail_receive", t => t.LogReceiveMail("rewards", "Gift", "m-9"), [K("mail_type", "rewards"), K("mail_title", "Gift"), K("mail_id", "m-9")]),
        ("friends_button", t => t.LogTapFriendButton(), []),
        ("friends_agree", t => t.LogFriendAgree("Ann", "u-5", "12", 1), [K("name", "Ann"), K("uid", "u-5"), K("level", "12"), K("type", 1)]),
        ("uid_add", t => t.LogUidAdd("u-6"), [K("uid", "u-6")]),
        ("Facebook_invite", t => t.LogFaceBookInvite(false), [K("reason", false)]),
        ("Enter_room", t => t.LogEnterFriendRoom("stranger"), [K("friend_type", 3)]),
        ("Clean_room", t => t.LogCleanRoom(40), [K("coin_num", 40)]),
    ];

    [Fact]
    public void Every_operation_sends_its_event_with_its_keys_in_order_and_their_types()
    {
        // iap_finish also reports the name of the current room. That name comes from the loaded
        // tables, which the static table of operations cannot read, so it is looked up here and
        // put in when the values are compared.
        _w.User.CurrentRoomID = TableManager.Instance.GetRoom().entries[0].Id;
        string roomName = TableManager.Instance.GetRoom().entries[0].Name;
        foreach (var (name, call, keys) in Operations)
        {
            // Counting first separates the event of this row from those of earlier rows, and
            // Single then fails on none as well as on two.
            int before = AnalyticsWorld.Tracked.Count;
            call(_w.TA);
            var e = Assert.Single(AnalyticsWorld.Tracked.Skip(before));
            Assert.Equal(name, e.Name);
            // Everything past the first 22 properties belongs to the event itself.
            var own = e.Properties.Skip(BaseKeys.Length).ToList();
            Assert.True(BaseKeys.SequenceEqual(e.Properties.Take(BaseKeys.Length).Select(p => p.Key)), name);
            Assert.True(keys.Select(k => k.Key).SequenceEqual(own.Select(p => p.Key)), $"{name}: {string.Join(",", own.Select(p => p.Key))}");
            // Zip stops at the shorter list, so the key comparison before it is needed to catch a
            // missing or extra key.
            foreach (var ((key, type, value), actual) in keys.Zip(own))
            {
                // The type is checked apart from the value, so that an int sent as a long is
                // reported with the event and the key.
                Assert.True(actual.Value?.GetType() == type, $"{name}.{key} is {actual.Value?.GetType().Name}");
                Assert.Equal(Equals(value, "ROOM_NAME_PLACEHOLDER") ? roomName : value, actual.Value);
            }
        }
        // One sequence number must have been used for each row, no more and no less.
        Assert.Equal(Operations.Length, _w.TA.seq);
    }

    /// <summary>
    /// Facebook is 1 and ordinary is 2, while request, stranger and the empty text share 3.
    /// Anything else gives 0, including null. Upper and lower case count, so Stranger is unknown.
    /// </summary>
    [Theory]
    [InlineData("ordinary", 2)]
    [InlineData("facebook", 1)]
    [InlineData("", 3)]
    [InlineData("request", 3)]
    [InlineData("stranger", 3)]
    [InlineData("Stranger", 0)]
    [InlineData("neighbour", 0)]
    [InlineData(null, 0)]
    public void A_friends_room_reports_the_friend_type_as_a_number(string? type, int expected)
    {
        _w.TA.LogEnterFriendRoom(type);
        Assert.Equal(expected, AnalyticsWorld.Tracked.Single()["friend_type"]);
    }

    /// <summary>
    /// Minutes are cut towards zero and not rounded down: 5:30 gives 5, and minus 3:30 gives -3
    /// rather than -4. An offset of zero is written with a plus sign.
    /// </summary>
    [Theory]
    [InlineData(8 * 60, "UTC+8")]
    [InlineData(5 * 60 + 30, "UTC+5")]
    [InlineData(0, "UTC+0")]
    [InlineData(-3 * 60, "UTC-3")]
    [InlineData(-(3 * 60 + 30), "UTC-3")]
    public void The_time_zone_is_the_whole_hours_of_the_offset(int minutes, string expected)
    {
        DeviceClock.SetTimeZone(TimeSpan.FromMinutes(minutes));
        Assert.Equal(expected, GameUtils.GetTimeZone());
        // The same text must reach the base part of an event, not just the helper's caller.
        _w.TA.LogTapMail();
        Assert.Equal(expected, AnalyticsWorld.Tracked.Single()["current_timezone"]);
    }

    [Fact]
    public void Locked_slots_count_every_furnishable_slot_less_the_saved_ones_that_are_not_bare()
    {
        // With nothing saved yet, each slot counts as locked except those whose furniture list is
        // -1, which cannot be furnished.
        Assert.Equal(TableManager.Instance.GetRoomSlot().entries.Count(s => s.FurnitureIds != "-1"), _w.Runtime.GetLockRoomSlotCount());

        // Five real rows, one of them turned into a fixed decoration that is never furnished.
        var doc = Quilmere.Tests.Data.TableFixtures.BuiltIn();
        var table = doc["room_slot"]!;
        // The data rows are plain arrays, so the position of the column has to be found through
        // the header.
        int column = table["header"]!.Children.Select((c, i) => (c, i)).First(p => p.c["col_name"]!.Text == "furniture_ids").i;
        var rows = new Quilmere.Json.JSONArray();
        for (int i = 0; i < 5; i++) rows.Add(table["data"]![i]!);
        // The third row becomes unfurnishable, which leaves 5 - 1 = 4 slots that count.
        rows[2]![column] = Quilmere.Json.JSONString.FromRaw("-1");
        table["data"] = rows;
        TableManager.Instance.LoadAll(doc);
        int furnishable = 4;
        Assert.Equal(furnishable, _w.Runtime.GetLockRoomSlotCount());

        // Two rooms hold saved slots with the styles A, C, D and B. D counts as bare and stays
        // locked; the slot paid for with diamonds counts like the rest. That makes three furnished
        // slots over both rooms, so 4 - 3 = 1 is still locked.
        var room = new RoomData(1, "Room_1");
        room.slotData["a"] = new FurnitureSlotData("A");
        room.slotData["b"] = new FurnitureSlotData("C", costDiamond: true);
        room.slotData["bare"] = new FurnitureSlotData("D");
        _w.User.AddRoomData(1, room);
        var other = new RoomData(2, "Room_2");
        other.slotData["x"] = new FurnitureSlotData("B");
        _w.User.AddRoomData(2, other);
        Assert.Equal(furnishable - 3, _w.Runtime.GetLockRoomSlotCount());
        // The table manager is a shared instance, so the full tables are loaded again and the
        // cut-down room_slot does not reach later tests.
        TableManager.Instance.LoadAll(Quilmere.Tests.Data.TableFixtures.BuiltIn());
    }

    [Fact]
    public void The_current_room_name_is_the_tables_text_id_and_empty_for_an_unknown_room()
    {
        var row = TableManager.Instance.GetRoom().entries[^1];
        _w.User.CurrentRoomID = row.Id;
        Assert.Equal(row.Name, _w.Runtime.GetCurrentRoomName());
        // No row has this id; the lookup must answer with an empty text instead of throwing.
        _w.User.CurrentRoomID = 987654;
        Assert.Equal("", _w.Runtime.GetCurrentRoomName());
    }
}
