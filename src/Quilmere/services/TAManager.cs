/*
 * Builds the game's analytics events and passes them to the ProductAnalytics SDK. A Log method
 * fixes the event name and its keys and calls Send, which calls Track with the full base
 * properties; LogLoadingStart calls Track directly with the short part. Track takes the map from
 * getBaseProperties, lays the event's own keys over it and sends it. The shared state is seq,
 * which numbers the events. Init sets the device id and OnUserLogin adds the account, so events
 * sent before them go out without these ids being set here.
 */
using System.Globalization;
using Quilmere.Engine;

/// <summary>
/// The product analytics service: identifies the device and the account, sends every event with the base
/// properties of the build, the device and the player's progress, and hands over the user properties.
/// </summary>
public class TAManager : Singleton<TAManager>
{
    /// <summary>Events built in this run; the first one carries 1.</summary>
    public int seq;

    private static ProductAnalytics Sdk => ProductAnalytics.Instance;

    /// <summary>Makes the device id the distinct id and switches the automatic events on.</summary>
    public void Init()
    {
        // Without a platform object the id is an empty string rather than null.
        Sdk.Identify(Platform.Instance?.GetUDID() ?? "");
        Sdk.EnableAutoTrack(AutoTrackEvents.All);
    }

    /// <summary>Attributes the following events to the game-server account too; it is never cleared.</summary>
    public void OnUserLogin(string? uid) => Sdk.Login(uid ?? "");

    public void Track(string eventName, bool all_base_event) => Track(eventName, null, all_base_event);

    /// <summary>
    /// The event's keys are written after the base properties, so an equal name replaces the base
    /// value. The Log methods avoid this by using different names, such as locked_num beside
    /// locked_slot_num.
    /// </summary>
    public void Track(string eventName, IEnumerable<KeyValuePair<string, object?>>? properties, bool all_base_event)
    {
        // Reporting never fails towards the caller.
        try
        {
            // Built inside the try because it reads several other managers, and a failure there
            // must not reach the game either. The sequence number is used up even if sending then
            // fails, so a gap in current_sequence can mean a lost event.
            var map = getBaseProperties(all_base_event);
            if (properties != null)
                foreach (var (key, value) in properties)
                    if (key != null) map[key] = value;
            Sdk.Track(eventName, map);
        }
        catch (Exception e)
        {
            Log.Exception(e, "analytics event " + eventName + " not sent");
        }
    }

    /// <summary>
    /// Null is ignored without calling the SDK. Unlike in Track, an exception from the SDK reaches
    /// the caller.
    /// </summary>
    public void UserSet(IEnumerable<KeyValuePair<string, object?>>? properties)
    {
        if (properties == null) return;
        Sdk.UserSet(properties);
    }

    public void Flush() => Sdk.Flush();

    /// <summary>The short part (twelve keys) and, with <paramref name="all"/>, the ten keys of the player's progress.</summary>
    public OrderedDictionary<string, object?> getBaseProperties(bool all)
    {
        // Raised before it is read, so the first event carries 1. Every call takes a number, also
        // one made from outside just to look at the properties.
        seq++;
        var platform = Platform.Instance;
        // The sizes leave room for the event's own keys: 12 base keys in 16, or 22 in 32, where
        // the largest events here add six. Missing platform values become empty strings, and a
        // missing table manager gives version -1, so the keys are present in either case.
        var map = new OrderedDictionary<string, object?>(all ? 32 : 16, StringComparer.Ordinal)
        {
            ["current_sequence"] = seq,
            ["current_version"] = ProjectConfig.APP_VERSION,
            ["current_version_code"] = ProjectConfig.VERSION_CODE,
            ["current_device"] = platform?.GetDeviceName() ?? "",
            ["current_platform"] = platform?.GetPlatform() ?? "",
            ["current_platform_version"] = platform?.GetPlatformVersion() ?? "",
            ["current_system_language"] = platform?.GetSystemLanguage() ?? "",
            ["current_country_code"] = platform?.GetCountryCode() ?? "",
            ["current_timezone"] = GameUtils.GetTimeZone(),
            ["current_screen_size"] = GameRuntime.ScreenSize(Screen.Width, Screen.Height),
            ["current_udid"] = platform?.GetUDID() ?? "",
            ["current_table_version"] = LoadTableManager.Instance?.GetTableVersion() ?? -1,
        };
        // The short part needs no player data, which suits loading_start, sent at the beginning of
        // loading.
        if (!all) return map;
        var runtime = GameRuntime.Instance;
        // Runtime or user data may still be missing; the progress values are then 0, so a 0 in a
        // report can mean either "none" or "not loaded".
        var user = runtime?.GetUserData();
        map["current_coin"] = user?.Coin ?? 0;
        map["current_level"] = user?.MaxLevel ?? 0;
        map["current_max_level"] = user?.MaxLevel ?? 0;
        map["current_diamond"] = user?.Diamond ?? 0;
        map["current_room"] = user?.MaxUnlockRoomID ?? 0;
        map["current_star"] = user?.Star ?? 0;
        // Comes from the runtime and not from the user data, so it can be filled while the values
        // around it are 0.
        map["locked_slot_num"] = runtime?.GetLockRoomSlotCount() ?? 0;
        map["hint1_num"] = user?.BoosterCount(BoosterType.Hint1) ?? 0;
        map["hint2_num"] = user?.BoosterCount(BoosterType.Hint2) ?? 0;
        map["hint3_num"] = user?.BoosterCount(BoosterType.Hint3) ?? 0;
        return map;
    }

    /// <summary>
    /// Asks for the full base properties in each case. Called without keys, it sends an event made
    /// of those alone.
    /// </summary>
    private void Send(string eventName, params KeyValuePair<string, object?>[] keys) => Track(eventName, keys, true);

    /// <summary>
    /// Holds the value as an object so that numbers, booleans and strings can share one list and
    /// keep their own types.
    /// </summary>
    private static KeyValuePair<string, object?> P(string key, object? value) => new(key, value);

    // ---- start-up and the home screen ----

    public void LogLoadingStart() => Track("loading_start", false);

    public void LogLoadingEnd(float duration) => Send("loading_end", P("duration", duration));

    /// <summary>
    /// A null string is sent as an empty one, here and in the other Log methods that report a text
    /// as it is, so the key does not drop out of the event.
    /// </summary>
    public void LogEnterMain(string? roomName, string? version) => Send("enter_main", P("name", roomName ?? ""), P("version", version ?? ""));

    public void LogChooseStyle(string? slotName, string? styleName, string? roomName, int starCost, string? version, int unlock_method) =>
        Send("choose_style", P("slot_name", slotName ?? ""), P("style_name", styleName ?? ""), P("room_name", roomName ?? ""),
            P("star_cost", starCost), P("version", version ?? ""), P("unlock_method", unlock_method));

    public void LogChangeRoom(string? reason, string? roomName) => Send("change_room", P("reason", reason ?? ""), P("room_name", roomName ?? ""));

    public void LogTapPaint(int lockedNum) => Send("tap_paint", P("locked_num", lockedNum));

    public void LogTapStory(int starCost, string? txt_id) => Send("tap_story", P("star_cost", starCost), P("txt_id", txt_id ?? ""));

    public void LogSkipStory(int taskId) => Send("skip_story", P("task_id", taskId));

    // ---- levels and currencies ----

    public void LogEnterLevel(int lv) => Send("enter_level", P("lv", lv));

    /// <summary>
    /// The hint counts come from the caller and describe this event. They travel beside hint1_num
    /// to hint3_num, the booster counts read from the user data at the moment of sending.
    /// </summary>
    public void LogPassLevel(int lv, float cost_time, int hint1_count, int hint2_count, int hint3_count, int star_get) =>
        Send("pass_level", P("lv", lv), P("cost_time", cost_time), P("hint1_count", hint1_count), P("hint2_count", hint2_count),
            P("hint3_count", hint3_count), P("star_get", star_get));

    public void LogDailyReward(int daily_reward_id) => Send("daily_reward", P("daily_reward_id", daily_reward_id));

    public void LogCoinGet(int num, string? coin_get_reason) => Send("coin_get", P("num", num), P("coin_get_reason", coin_get_reason ?? ""));

    public void LogCoinCost(int num, string? coin_cost_reason) => Send("coin_cost", P("num", num), P("coin_cost_reason", coin_cost_reason ?? ""));

    /// <summary>
    /// Diamonds use other keys than coins: the plain key reason here, and room with id for the
    /// cost, where the coin events have coin_get_reason and coin_cost_reason.
    /// </summary>
    public void LogDiamondGet(int num, string? reason) => Send("diamond_get", P("num", num), P("reason", reason ?? ""));

    public void LogDiamondCost(int num, string? room, int id) => Send("diamond_cost", P("num", num), P("room", room ?? ""), P("id", id));

    // ---- ads and the wheel ----

    public void LogRvAdLoadingSucc() => Send("rv_ad_loading_succ");

    public void LogRvAdLoadingFail() => Send("rv_ad_loading_fail");

    /// <summary>The reason stays with the caller: the event carries none.</summary>
    public void LogRvAdPlayStart(string? reason) => Send("rv_ad_play_start");

    public void LogRvAdPlayFail() => Send("rv_ad_play_fail");

    /// <summary>
    /// The type is passed on as the bare number the caller gives.
    /// </summary>
    public void LogShowWheel(string? reason, int type) => Send("show_wheel", P("reason", reason ?? ""), P("type", type));

    public void LogSpinWheel() => Send("spin_wheel");

    public void LogWheelReward(string? rewardType, int rewardAmount) => Send("wheel_reward", P("reward_type", rewardType ?? ""), P("reward_amount", rewardAmount));

    public void LogShowRvAdButton() => Send("show_rv_ad_button");

    public void LogTapRvAd(string? reason) => Send("tap_rv_ad", P("reason", reason ?? ""));

    /// <summary>
    /// The interstitial events are named insert_ad_ in the reports, not inter_ad_ as the method
    /// names suggest.
    /// </summary>
    public void LogInterAdLoadingSucc() => Send("insert_ad_loading_succ");

    public void LogInterAdLoadingFail() => Send("insert_ad_loading_fail");

    public void LogInterAdPlaySucc(string? reason) => Send("insert_ad_play_succ", P("reason", reason ?? ""));

    public void LogInterAdPlayFail(string? reason) => Send("insert_ad_play_fail", P("reason", reason ?? ""));

    // ---- daily challenge ----

    public void LogDCEnterLevel(string? date) => Send("dc_enter_level", P("date", date ?? ""));

    /// <summary>
    /// The stars go under the key star, while LogPassLevel uses star_get, so a query over both
    /// events needs both names.
    /// </summary>
    public void LogDCPassLevel(string? date, int hint1_count, int hint2_count, int hint3_count, int star) =>
        Send("dc_pass_level", P("date", date ?? ""), P("hint1_count", hint1_count), P("hint2_count", hint2_count),
            P("hint3_count", hint3_count), P("star", star));

    /// <summary>
    /// The name is tap_dc; it does not share the dc_ prefix of the other daily challenge events.
    /// </summary>
    public void LogDCTapButton() => Send("tap_dc");

    public void LogDCReward(int type) => Send("dc_reward", P("type", type));

    // ---- social, shop and small dialogs ----

    public void LogSocialLogin(string? social_reason) => Send("social_login", P("social_reason", social_reason ?? ""));

    public void LogSocialLogout(string? social_reason) => Send("social_logout", P("social_reason", social_reason ?? ""));

    /// <summary>The store product id is not reported.</summary>
    public void LogIAPFinish(int id, string? prod_id, float price, int lv, string? reason) =>
        Send("iap_finish", P("id", id), P("price", price), P("lv", lv), P("reason", reason ?? ""),
            P("room_name", GameRuntime.Instance?.GetCurrentRoomName() ?? ""));

    /// <summary>The store product id is not reported.</summary>
    public void LogIAPBudan(int id, string? prod_id, float price, int lv) => Send("iap_budan", P("id", id), P("price", price), P("lv", lv));

    public void LogCouponPackage(string? reason) => Send("coupon_package", P("reason", reason ?? ""));

    public void LogTapRateUs() => Send("tap_rateus_btn");

    /// <summary>
    /// RateUsDialog sends this for its later button and for the back key alike.
    /// </summary>
    public void LogCloseRateUs() => Send("tap_rateus_close_btn");

    public void LogTapPiggyBank(string? page) => Send("tap_piggy_bank", P("page", page ?? ""));

    public void LogStoryOption(string? storyId, int unlockMethod) => Send("story_option", P("story_id", storyId ?? ""), P("unlock_method", unlockMethod));

    public void LogSectionReward(int lv, int id) => Send("section_reward", P("lv", lv), P("id", id));

    public void LogFbLikeIcon() => Send("fb_like_icon");

    public void LogFbLike() => Send("fb_like");

    /// <summary>
    /// The day goes out as a number here, while LogDoDailyRegister sends it as text.
    /// </summary>
    public void LogOpenDailyRegister(int signedDay) => Send("7days_sign_in_page", P("signed_day", signedDay));

    /// <summary>
    /// Day 3 is sent as "3_day". The invariant culture keeps the number's form independent of the
    /// device's language settings.
    /// </summary>
    public void LogDoDailyRegister(int day) => Send("7days_sign_in", P("aa_day", day.ToString(CultureInfo.InvariantCulture) + "_day"));

    public void LogTapMail() => Send("tap_mail");

    public void LogReceiveMail(string? type, string? title, string? id) =>
        Send("mail_receive", P("mail_type", type ?? ""), P("mail_title", title ?? ""), P("mail_id", id ?? ""));

    public void LogTapFriendButton() => Send("friends_button");

    public void LogFriendAgree(string? fname, string? fuid, string? flevel, int type) =>
        Send("friends_agree", P("name", fname ?? ""), P("uid", fuid ?? ""), P("level", flevel ?? ""), P("type", type));

    public void LogUidAdd(string? fuid) => Send("uid_add", P("uid", fuid ?? ""));

    /// <summary>
    /// The key reason holds a boolean here, true for success, where other events put a text under
    /// the same key.
    /// </summary>
    public void LogFaceBookInvite(bool succ) => Send("Facebook_invite", P("reason", succ));

    /// <summary>
    /// The type is turned into a number first: "facebook" gives 1, "ordinary" 2, and "", "request"
    /// or "stranger" 3. Null and unknown words give 0, and since the match is case-sensitive, so
    /// does "Facebook".
    /// </summary>
    public void LogEnterFriendRoom(string? friendType) => Send("Enter_room", P("friend_type", FriendTypeCode(friendType)));

    /// <summary>
    /// The capital first letter is part of the event name; another spelling would be sent as
    /// another event.
    /// </summary>
    public void LogCleanRoom(int rvCoin) => Send("Clean_room", P("coin_num", rvCoin));

    /// <summary>The friend type as the room-visit event counts it.</summary>
    public static int FriendTypeCode(string? friendType) => friendType switch
    {
        "ordinary" => 2,
        "facebook" => 1,
        "" or "request" or "stranger" => 3,
        _ => 0,
    };

    // ---- kept for their callers; these report nothing ----

    public void LogTapBrush(string? name) { }

    public void LogTapTask() { }

    public void LogTapPet() { }

    /// <summary>
    /// The arguments are dropped before any event is built, so a call does not use up a sequence
    /// number.
    /// </summary>
    public void LogItemGet(int hint1_count, int hint2_count, int hint3_count, string? item_get_reason) { }

    public void LogFbLogin() { }
}
