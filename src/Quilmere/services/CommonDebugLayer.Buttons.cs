/*
 * Fills the debug panel with test buttons and holds what they do. InitButtons stores each button
 * as a caption and an action in entries, then FitContent tells the scrolled list how many rows
 * that makes; the list asks GetRow for rows, which binds the actions to real buttons. Awake and
 * each opening of the panel through OnDebugButton run InitButtons, so captions and loops that
 * depend on player state are as fresh as the last opening. Most actions change the user data or a
 * manager directly and then send an event so that the screen follows. Actions that print text go
 * through logDict and ComposeLog or through DEBUG.INFO.
 */
using System.Globalization;
using game.OTA;
using GameGuide;
using common.events;
using Quilmere.Engine;

public partial class CommonDebugLayer
{
    /// <summary>
    /// FindButton compares whole captions, so a caller looking for a jump button has to format the
    /// same string with the same number.
    /// </summary>
    public const string RoomCaption = "进入第{0}个房间";
    public const string LevelCaption = "进入第{0}关";

    /// <summary>
    /// The null-forgiving mark only silences the compiler: actions that use Runtime or User need a
    /// GameRuntime instance to exist when they are pressed.
    /// </summary>
    private static GameRuntime Runtime => GameRuntime.Instance!;
    private static UserData User => Runtime.GetUserData();
    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Builds every test button for the state of this moment.</summary>
    public void InitButtons()
    {
        // Without a template GetRow can build nothing, so entries stays as it was.
        if (buttonTemplate == null) return;
        buttonTemplate.SceneObject.SetActive(false);
        // InitButtons runs again at each opening; without this the list would grow by a full set
        // each time.
        entries.Clear();
        AddButton("清空数据", ClearData);
        AddButton("清空Log", ClearLog);
        AddButton("Crash Test", () => throw new InvalidOperationException("test exception 9:25 debug)"));
        AddButton("邮箱界面", () => Send(SceneEvents.OpenMailDialog.Create()));
        AddButton("好友界面", () => Send(SceneEvents.OpenFriendDialog.Create()));
        AddButton("测试7日签到", TestSignIn);
        AddButton("GetUDID", () => DEBUG.INFO("UDID", Platform.Instance?.GetUDID() ?? "", true));
        AddButton("解锁一关", () => UnlockLevels(1));
        AddButton("解锁下100关", () => UnlockLevels(100));
        AddButton("ABTest++", () => DebugLines.NextGroup(forced: true));
        AddButton("金币清零", () => { User.ClearCoin(); Send(UIEvents.UpdateCoinUI.Create(0, UIEvents.UpdateCoinUI.UpdateType.Immediately)); });
        AddButton("金币+1000", () => { User.AddCoin(1000); Send(UIEvents.UpdateUIImmediately.Create()); });
        AddButton("星星+10", () => { User.AddStar(10); Send(UIEvents.UpdateUIImmediately.Create()); });
        AddButton("钻石+10", () => { User.AddDiamond(10); Send(UIEvents.UpdateUIImmediately.Create()); });
        AddButton("DebugInfo", () => debugInfoRoot?.SetActive(!debugInfoRoot.ActiveSelf));
        // The event carries a callback that receives whether auto-play is running, and the answer
        // decides between the stop and the start event, so one button toggles it.
        AddButton("测试机器人", () => Send(AIEvents.CurrentAutoPlayState.Create(running =>
            Send(running ? AIEvents.StopAutoPlay.Create() : AIEvents.StartAutoPlay.Create()))));
        // A level is worth half a unit of time scale: level 0 runs at 1, level 40 at 21.
        AddButton("加速", () => SetSpeed(Math.Min(speedLevel + 1, MaxSpeedLevel)));
        // SetSpeed clamps the lower end, so pressing this at level -2 stays at -2, where the time
        // scale is 0.
        AddButton("减速", () => SetSpeed(speedLevel - 1));
        AddButton("加1天", () => { Runtime.AddDebugDay(1); RefreshTime(); });
        AddButton("加1小时", () => { Runtime.AddDebugHour(1); RefreshTime(); });
        AddButton("加1分钟", () => { Runtime.AddDebugMinutes(1); RefreshTime(); });
        AddButton("插页广告", () => MaxAds.Instance?.InterstitialAd?.CheckShow(null, null));
        AddButton("Banner", () => { });
        // The caption is fixed when the list is built, so after a switch it shows the old wording
        // until InitButtons runs again.
        AddButton(LanguageCaption(GameRuntime.Instance?.language ?? GameLanguageType.English), SwitchLanguage);
        AddButton("OTA资源状态", OtaState);
        AddButton("OTA资源加载状态", OtaLoadState);
        AddButton("Clean OTA", () => OTAManager.Instance?.ClearAllCacheAssets());
        AddButton("激励视频", () => MaxAds.Instance?.RewardedVideo?.CheckShow(null, null, null, null));
        // Alpha 0 hides the whole layer, debug button included; OnDebugButton sets it back to 1
        // when it opens the panel.
        AddButton("隐藏UI", () => { UIManager.Instance?.Hide(); HidePanel(); SetAlpha(0); });
        AddButton("显示UI", () => { UIManager.Instance?.Show(); SetAlpha(1); });
        AddButton("仅隐藏Debug", () => { HidePanel(); SetAlpha(0); });
        AddButton("增加去广告计数", () => Send(AdsEvents.AddAdsCountForRemoveAds.Create()));
        AddButton("开始剧情", () => Send(PlotEvents.StartPlot.Create("1", -1, null)));
        AddButton("开始开场动画", () => Send(SceneEvents.OpenOpDialog.Create(null)));
        AddButton("存钱罐加1000", () => User.AddPiggyBankValue(1000));
        AddButton("清空存钱罐", () => { User.ClearPiggyBank(); Send(UIEvents.UpdateLevelPiggyBankButtonUI.Create()); HidePanel(); });
        AddButton("播放结算动画", () => { Send(SceneEvents.OpenLevelClearDialog.Create(5, 0, null)); HidePanel(); });
        AddButton("未解锁装修位数", () => DEBUG.INFO("未解锁装修位数量", Num(Runtime.GetLockRoomSlotCount()), true));
        // The login shows the waiting overlay and leaves its release to the caller.
        AddButton("facebook登录", () => { FBManager.Instance?.FacebookLogin(null, null, () => MainWaitingDialog.HideWaiting(false)); HidePanel(); });
        AddButton("facebook登出", () => { FBManager.Instance?.FaceBookLogOut(null); HidePanel(); });
        AddButton("FB PlayerFinder", () => Browser.OpenURL(ProjectConfig.FB_PLAYER_FINDER_URL));
        AddButton("GC", () => AssetBundle.UnloadUnusedAssets());
        AddButton("debug广告", () => AdMediation.Instance.ShowMediationDebugger());
        var rooms = TableManager.Instance.GetRoom().entries.Count;
        for (int n = 1; n <= rooms; n++)
        {
            // A for loop has one variable shared by its lambdas; without this copy each room
            // button would jump to rooms + 1, the value after the loop.
            int room = n;
            AddButton(string.Format(CultureInfo.InvariantCulture, RoomCaption, n), () => JumpToRoom(room));
        }
        // No runtime or no user data counts as level 0, which gives no level buttons. Levels
        // unlocked while the panel is open get theirs at the next opening.
        int maxLevel = GameRuntime.Instance?.GetUserData()?.MaxLevel ?? 0;
        for (int level = 1; level <= maxLevel; level++)
        {
            int l = level;
            AddButton(string.Format(CultureInfo.InvariantCulture, LevelCaption, level), () => Send(SceneEvents.SwitchToLevelGameDialog.Create(l)));
        }
        AddButton("禁止响应事件", () => { UIManager.Instance?.SetEventSystemState(false); HidePanel(); });
        for (int i = 0; i <= 5; i++)
        {
            int n = i;
            AddButton("显示鼓励词" + Num(n), () => { Send(DebugEvents.ShowEnc.Create(n)); HidePanel(); });
        }
        AddButton("游戏评论", () => { DEBUG.INFO("dda", "go", true); StartReview(); });
        AddButton("清空新手引导(除主房间)", () => User.GameGuideDics = new Dictionary<string, GameGuideStsteInfo>());
        AddButton("清空该月的每日奖励领取记录", ClearMonthRewards);
        AddButton("增加每日通关记录(从后往前)", BackFillDaily);
        // Has to come after the last AddButton, because the row count is taken from entries here.
        FitContent();
    }

    /// <summary>
    /// The caption names the language a press leads to, not the current one; the last case covers
    /// languages for which SwitchLanguage does nothing.
    /// </summary>
    public static string LanguageCaption(GameLanguageType language) => language switch
    {
        GameLanguageType.English => "切换中文",
        GameLanguageType.Chinese => "切换英文",
        _ => "切换语言",
    };

    private void SetAlpha(float a)
    {
        if (canvasGroup != null) canvasGroup.Alpha = a;
    }

    /// <summary>
    /// Rewrites just the time line: an existing key keeps its place in the ordered dictionary,
    /// while after TestSignIn has cleared the lines it is added at the end.
    /// </summary>
    private void RefreshTime()
    {
        logDict["LocalTime"] = DebugLines.LocalTime();
        ComposeLog();
    }

    /// <summary>
    /// The managers are initialised after ResetGameData, so whatever they read from the user data
    /// is already the reset state, and EnterGame follows once they are ready.
    /// </summary>
    private static void ClearData()
    {
        Preferences.SetInt(GameRuntime.IS_FIRST_ENTER_GAME_KEY, 1);
        Send(RoomLogicEvents.ClearRoomAssets.Create());
        User.ResetGameData();
        OTAManager.Instance?.ClearAllDownloadCallBacks();
        UIManager.Instance?.ClearAllDialogs();
        RoomManager.Instance?.Init();
        TaskManager.Instance?.Init();
        Runtime.EnterGame();
        FeatureManager.Instance?.Clear();
    }

    private void TestSignIn()
    {
        var lines = Runtime.TestDailyRegister();
        logDict.Clear();
        // The result lines replace the standard ones until ClearLog refills them; the first is
        // shown as "0 : " and its text.
        for (int i = 0; i < lines.Count; i++) logDict[Num(i) + " "] = lines[i];
        ComposeLog();
    }

    /// <summary>
    /// Raises both level marks, each capped at the last level: with top 500, a mark of 450 plus 100
    /// becomes 500. MAX_LEVEL stands in when there is no PuzzleManager.
    /// </summary>
    private static void UnlockLevels(int count)
    {
        var user = User;
        int top = PuzzleManager.Instance?.GetMaxLevel() ?? PuzzleManager.MAX_LEVEL;
        user.MaxClearLevel = Math.Min(user.MaxClearLevel + count, top);
        user.MaxLevel = Math.Min(user.MaxLevel + count, top);
    }

    private static void SwitchLanguage()
    {
        var runtime = Runtime;
        GameLanguageType next;
        if (runtime.language == GameLanguageType.English) next = GameLanguageType.Chinese;
        else if (runtime.language == GameLanguageType.Chinese) next = GameLanguageType.English;
        else return;
        // Set before the event goes out, so a listener that reads runtime.language finds the new
        // value.
        runtime.language = next;
        Send(GameEvents.SwitchLanguageEvt.Create(next));
    }

    private static void OtaState()
    {
        var ota = OTAManager.Instance;
        if (ota == null) return;
        ota.GetAssetsState(out var names, out var cached, out var hashes);
        var sb = new System.Text.StringBuilder("\n");
        // The three lists run in parallel: cached and hashes need an entry for each name.
        for (int i = 0; i < names.Count; i++)
            sb.AppendFormat(CultureInfo.InvariantCulture, "{0} {1} {2} {3}\n", i + 1, names[i], cached[i] ? "已下载" : "未下载", hashes[i]);
        DEBUG.INFO("ota", sb.ToString(), true);
    }

    private static void OtaLoadState()
    {
        var ota = OTAManager.Instance;
        if (ota == null) return;
        ota.GetAssetsLoadState(out var names);
        var sb = new System.Text.StringBuilder("\n");
        foreach (var n in names) sb.Append(n).Append("已加载").Append('\n');
        DEBUG.INFO("ota", sb.ToString(), true);
    }

    /// <summary>
    /// Here n is a position in RoomList counted from 1, not a room id. The buttons are counted from
    /// the room table, which is a different source from RoomList, hence the range check before
    /// anything is changed.
    /// </summary>
    public void JumpToRoom(int n)
    {
        var list = RoomManager.Instance?.RoomList;
        if (list == null || n < 1 || n > list.Count)
        {
            Log.Warning("debug layer: no room " + Num(n) + " in the room list");
            return;
        }
        int id = list[n - 1];
        var user = User;
        user.MaxUnlockRoomID = id;
        // A room missing from the table, or one without a number in TaskForce, gives group 0, and
        // the jump goes on with that.
        int group = FirstGroup(TableManager.Instance.GetRoomByID(id)?.TaskForce);
        user.CurrentTaskGroupID = group;
        user.ClearAndInitTaskPerformanceByTaskGroupID(group);
        user.TaskPanelGroupID = group;
        user.ClearAndInitTaskPanelPerformanceByID(group);
        // Comes after both group ids and their progress are set, so that the task manager starts
        // from the new room's group; the switch of dialog is last.
        TaskManager.Instance?.Init();
        Send(SceneEvents.SwitchToMainRoomDialog.Create(id, null, true));
    }

    /// <summary>The first whole number of a comma-separated list (empty entries skipped); 0 when there is none.</summary>
    public static int FirstGroup(string? list)
    {
        // For " , x, 7,9" the blank entry is dropped, "x" does not parse and 7 is returned.
        foreach (var part in (list ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int g)) return g;
        return 0;
    }

    /// <summary>
    /// Resets reward slots 1 to 3 of the current month, taken from the device's local date.
    /// </summary>
    private static void ClearMonthRewards()
    {
        int month = GameUtils.GetMouthIdByDate(DateTime.Now);
        for (int i = 1; i <= 3; i++) User.SetMonthRewardedState(month, i, false);
    }

    /// <summary>
    /// Marks one day per press, the latest one not yet passed: with today and yesterday passed, it
    /// is the day before yesterday. The walk ends after 18,300 days and then marks nothing.
    /// </summary>
    private static void BackFillDaily()
    {
        var user = User;
        var day = DateTime.Now.Date;
        // A bounded walk: every day back to year 1 being passed would otherwise run forever.
        for (int i = 0; i < 366 * 50; i++, day = day.AddDays(-1))
        {
            int id = GameUtils.GetDailyIdByDate(day);
            if (user.IsDailyChallengePassed(id)) continue;
            user.MarkPassedDailyChallenge(id);
            return;
        }
    }

    public void StartReview() => StartRoutine(Review());

    /// <summary>
    /// Runs as a routine in two waits: first for the review request, then for the launch that uses
    /// its result. A failed request is logged and ends the routine, so the launch is not tried.
    /// </summary>
    private System.Collections.IEnumerator Review()
    {
        var review = InAppReview.Instance;
        DEBUG.INFO("IE_Review", "start", true);
        var request = review.RequestReviewFlow();
        yield return request;
        DEBUG.INFO("requestFlowOperation:", "get Operation", true);
        if (request.Error != ReviewErrorCode.NoError)
        {
            DEBUG.ERROR(string.Format(CultureInfo.InvariantCulture, "requestFlowOperationError:{0}", request.Error));
            yield break;
        }
        var info = request.GetResult();
        if (info == null) DEBUG.INFO("", "review info == null", true);
        var launch = review.LaunchReviewFlow(info);
        yield return launch;
        DEBUG.INFO("launchFlowOperation:", "get Operation", true);
        if (launch.Error != ReviewErrorCode.NoError)
            DEBUG.ERROR(string.Format(CultureInfo.InvariantCulture, "launchFlowOperationError:{0}", launch.Error));
        else DEBUG.INFO("IE_Review", "over", true);
    }
}
