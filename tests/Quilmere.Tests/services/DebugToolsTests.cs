/*
 * Drives the two debug screens, the release dialog and the common layer, in a headless engine and
 * checks what they show, what they change in the user data and which events they send. DebugWorld
 * builds that engine and turns the events it listens for into short strings in Sent, which the
 * tests compare by content and order. The dialog is opened by sending an event and stepping until
 * it is on top, while the layer is loaded directly and then looked up in the scene. Both are
 * worked mostly by button caption, so a changed caption breaks these tests. xUnit creates a new
 * class instance for each case, so no two cases share a world.
 */
using common.events;
using game.controller;
using Quilmere.Engine;
using Quilmere.Tests.Data;
using Quilmere.Tests.UI;

namespace Quilmere.Tests.Services;

/// <summary>A headless engine with the tables, the dialog stack, the router and the debug tools' templates.</summary>
internal sealed class DebugWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly UIManager UI;
    /// <summary>
    /// Events in the order they were handled, each a word and its payload, such as "level 4" or
    /// "save Server"; tests pick theirs out by the leading word.
    /// </summary>
    public readonly List<string> Sent = new();

    /// <summary>
    /// The order matters: the runtime and event manager instances are used as non-null only after
    /// the Platform component has been added, and the listeners are attached before the first frame
    /// runs.
    /// </summary>
    public DebugWorld()
    {
        TableManager.Instance.LoadAll(TableFixtures.BuiltIn());
        new SceneObject("Platform").AddComponent<Platform>();
        UI = DialogTestKit.Prepare(new List<string>());
        DebugTemplates.Register();
        GameRuntime.Instance!.AddLogic<SceneLogic>();
        var ev = EventManager.Instance!;
        ev.Listen<UserDataEvents.ForceSaveUserData>(e => Sent.Add("save " + e.type));
        ev.Listen<SceneEvents.SwitchToMainRoomDialog>(e => Sent.Add("room " + e.roomID));
        ev.Listen<SceneEvents.SwitchToLevelGameDialog>(e => Sent.Add("level " + e.level));
        ev.Listen<UIEvents.UpdateUIImmediately>(_ => Sent.Add("update ui"));
        ev.Listen<GameEvents.SwitchLanguageEvt>(e => Sent.Add("language " + e.language));
        Host.Step();
    }

    public UserData User => GameRuntime.Instance!.GetUserData();

    public void Dispose()
    {
        // The time scale is static and the speed buttons change it, so without this a test that
        // ended at 0 or 21 would pass its speed on to the next one.
        Time.TimeScale = 1;
        Host.Dispose();
    }
}

public sealed class ReleaseDebugDialogTests : IDisposable
{
    private readonly DebugWorld _w = new();

    public void Dispose() => _w.Dispose();

    private ReleaseDebugDialog Open()
    {
        EventManager.Instance!.Send(SceneEvents.OpenReleaseDebugDialog.Create());
        // The dialog need not be on top in the frame that handles the event, so frames run until
        // it is; the two extra steps below let it update before a test reads it.
        Assert.True(_w.Host.StepUntil(() => _w.UI.GetTop() is ReleaseDebugDialog));
        var d = (ReleaseDebugDialog)_w.UI.GetTop()!;
        _w.Host.Step(2);
        return d;
    }

    /// <summary>
    /// Calls the click handler directly, without any hit test. Single throws when the caption is
    /// missing or occurs twice, so a press can't land on the wrong button.
    /// </summary>
    private static void Press(ReleaseDebugDialog d, string caption) =>
        d.Buttons.Single(b => b.GetComponentInChildren<Text>(true)!.text == caption).OnClick.Invoke();

    [Fact]
    public void Opens_with_the_ten_lines_and_the_five_buttons_in_order()
    {
        // Without a user id the UserID line must still be there, with an empty string as its
        // value.
        GameRuntime.Instance!.GetAccount().UserId = null;
        var d = Open();
        Assert.Equal(new[] { "BuildMode", "Version", "UDID", "IsLogin", "UserID", "UserDataVersion", "GroupId", "Server", "LocalTime", "TableVersion" },
            d.logDict.Keys);
        Assert.Equal("", d.logDict["UserID"]);
        Assert.Equal("1.0.20", d.logDict["Version"]);
        Assert.Equal(new[] { "ABTest++", "插页广告", "激励视频", "debug广告", "抛出异常" },
            d.Buttons.Select(b => b.GetComponentInChildren<Text>(true)!.text));
        Assert.All(d.Buttons, b => Assert.True(b.SceneObject.ActiveInHierarchy));
        // The label is built from logDict in key order, each entry as "key: value" followed by a
        // newline.
        Assert.StartsWith("BuildMode: Release\nVersion: 1.0.20\n", d.view!.logLabel!.text);
        Assert.Matches(@"^FPS: \d+$", d.view.fpsLabel!.text);
    }

    [Fact]
    public void Shows_lines_set_while_open_but_not_before()
    {
        // Nobody is subscribed for the dialog yet, so this line is lost rather than kept for a
        // later opening.
        DEBUG.INFO("before", "x", false);
        var d = Open();
        // The last argument decides whether the line also goes to the log: "after" is found there
        // below, "after2" is not. Both reach the screen.
        DEBUG.INFO("after", "y", true);
        DEBUG.INFO("after2", "z", false);
        Assert.False(d.logDict.ContainsKey("before"));
        Assert.EndsWith("after: y\nafter2: z\n", d.view!.logLabel!.text);
        Assert.True(_w.Host.Logs.Contains("DEBUG INFO: after y"));
        Assert.False(_w.Host.Logs.Contains("DEBUG INFO: after2"));
        DEBUG.CLEAR("after");   // every key containing it
        Assert.DoesNotContain("after", d.view.logLabel.text);
        DEBUG.ERROR("not shown here");
        Assert.DoesNotContain("not shown", d.view.logLabel.text);
    }

    [Fact]
    public void Seven_group_steps_return_to_the_start_without_forced_saves()
    {
        // The group advances modulo 7, so from a start of 5 the line reads 6, 0, 1, 2, 3, 4, 5.
        // The steps pass the wrap to 0 whatever the start is, and even there this dialog sends no
        // forced save, unlike the common layer.
        var d = Open();
        int start = _w.User.GroupId;
        var seen = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            Press(d, "ABTest++");
            seen.Add(d.logDict["GroupId"]);
        }
        Assert.Equal(start, _w.User.GroupId);
        Assert.Equal(Enumerable.Range(1, 7).Select(i => ((start + i) % 7).ToString()), seen);
        Assert.DoesNotContain(_w.Sent, s => s.StartsWith("save", StringComparison.Ordinal));
    }

    [Fact]
    public void Test_error_is_logged_as_an_exception_and_only_the_back_button_closes()
    {
        var d = Open();
        // The press returns normally: the exception thrown by the handler does not reach the test
        // but ends up in the log as an Exception entry.
        Press(d, "抛出异常");
        Assert.Contains(_w.Host.Logs.Lines, l => l.Kind == LogKind.Exception && l.Message.Contains("test exception RELEASE)"));
        Press(d, "debug广告");
        Assert.True(AdMediation.Instance.IsDebuggerShowing);

        // The escape key must leave the dialog alone, so after ten frames the very same instance
        // is still on top.
        _w.Host.Backend.PressKey(Key.Escape);
        _w.Host.Step(10);
        Assert.Same(d, _w.UI.GetTop());

        d.view!.backButton!.OnClick.Invoke();
        Assert.True(_w.Host.StepUntil(() => d.IsDestroyed));
        // Its subscriptions end with it.
        DEBUG.INFO("late", "x", false);
    }

    [Fact]
    public void Lies_on_the_screen_and_a_tap_on_its_back_button_closes_it()
    {
        var d = Open();
        // The rectangles are measured after a second of game time, so that they are resting
        // positions and not those of a dialog still opening.
        _w.Host.StepSeconds(1);
        var screen = new RectF(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight);
        foreach (var b in d.Buttons.Append(d.view!.backButton!))
        {
            var r = b.RectTransform.WorldRect;
            // The intersection equals the rectangle only if no side sticks out; a button 10 units
            // past the edge would come back 10 units narrower and fail.
            Assert.True(screen.Intersect(r) == r, $"{b.Name} at {r} is not all on the screen");
        }
        var back = d.view.backButton!.RectTransform.WorldRect;
        // A tap at the centre goes through the input path, so unlike an invoked handler it also
        // proves that nothing covers the button.
        _w.Host.Tap(new System.Numerics.Vector2(back.X + back.Width / 2, back.Y + back.Height / 2));
        Assert.True(_w.Host.StepUntil(() => d.IsDestroyed));
    }
}

public sealed class CommonDebugLayerTests : IDisposable
{
    private readonly DebugWorld _w = new();
    /// <summary>
    /// Set by Load; Find and Press read it, so a test has to call Load before either of them.
    /// </summary>
    private CommonDebugLayer _layer = null!;

    public void Dispose() => _w.Dispose();

    private CommonDebugLayer Load()
    {
        CommonDebugLayer.Load();
        // Passing true includes inactive objects in the search.
        _layer = SceneObject.FindObjectOfType<CommonDebugLayer>(true)!;
        Assert.NotNull(_layer);
        _w.Host.Step(2);
        return _layer;
    }

    /// <summary>
    /// Asks the layer instead of searching its buttons list, because only rows in view have a
    /// button; the layer can still produce one for a caption thousands of rows down.
    /// </summary>
    private Button? Find(string caption) => _layer.FindButton(caption);

    private void Press(string caption)
    {
        var b = Find(caption);
        // Fails with the caption in the message, where the call below would give a bare null
        // reference.
        Assert.True(b != null, "no button " + caption);
        b!.OnClick.Invoke();
    }

    /// <summary>
    /// The keys in display order. Loading the layer and clearing its log must both lead to exactly
    /// this list.
    /// </summary>
    private static readonly string[] Standard =
    [
        "BuildMode", "Version", "UDID", "IsLogin", "LoginType", "UserID", "UserDataVersion", "GroupId", "Server",
        "LocalTime", "tables Version", "Screen width and height",
    ];

    [Fact]
    public void Loads_as_a_float_layer_at_30000_with_the_standard_lines_and_a_hidden_panel()
    {
        var layer = Load();
        Assert.Equal(30000, layer.SortingOrder);
        Assert.Equal(Standard, layer.logDict.Keys);
        Assert.False(layer.PanelShown);
        Assert.StartsWith("BuildMode: ", layer.logLabel!.text);
        // The value begins with a space and holds two numbers parted by a comma, each with an
        // optional fraction, as in " 1080,1920".
        Assert.Matches(@"^ \d+(\.\d+)?,\d+(\.\d+)?$", layer.logDict["Screen width and height"]);
        Assert.Matches(@"^FPS: \d+$", layer.fpsLabel!.text);
        DEBUG.INFO("k", "v", true);
        // Setting a key again replaces its value, so the label ends with "k: w".
        DEBUG.INFO("k", "w", false);
        Assert.EndsWith("k: w\n", layer.logLabel.text);
        DEBUG.CLEAR("Version");   // both "Version" and "tables Version" and "UserDataVersion"
        Assert.DoesNotContain(layer.logDict.Keys, k => k.Contains("Version"));
    }

    [Fact]
    public void An_exception_anywhere_opens_the_panel_once_without_looping()
    {
        var layer = Load();
        // The layer reacts to logged exceptions and writes an error entry of its own, starting
        // "DEBUG_ERROR: ". If it also reacted to that entry it would loop, so the count of one
        // below is the real check.
        Log.Exception(new InvalidOperationException("boom here"), "somewhere");
        Assert.True(layer.PanelShown);
        Assert.Contains("boom here", layer.logDict["error"]);
        Assert.Equal(1, _w.Host.Logs.Count("DEBUG_ERROR: "));
        Assert.Contains(_w.Host.Logs.Lines, l => l.Kind == LogKind.Error && l.Message.StartsWith("DEBUG_ERROR: ", StringComparison.Ordinal));

        // Hidden first, so that the next PanelShown check can only be met by the crash button's
        // exception.
        layer.HidePanel();
        Press("Crash Test");
        Assert.True(layer.PanelShown);
        Assert.Contains("test exception 9:25 debug)", layer.logDict["error"]);

        // DEBUG.ERROR writes to the same "error" line and replaces the exception text, while a
        // warning leaves the line as it is.
        DEBUG.ERROR("from a part");
        Assert.Equal("from a part", layer.logDict["error"]);
        Log.Warning("a warning is no error");
        Assert.Equal("from a part", layer.logDict["error"]);
    }

    [Fact]
    public void Panel_is_rebuilt_on_every_opening()
    {
        var layer = Load();
        // One jump row exists for each level up to MaxLevel, so 3 gives a row for level 3 and none
        // for level 4.
        _w.User.MaxLevel = 3;
        layer.OnDebugButton();
        Assert.True(layer.PanelShown);
        Assert.NotNull(Find("进入第3关"));
        Assert.Null(Find("进入第4关"));
        Assert.NotNull(Find("切换中文"));
        int count = layer.entries.Count;

        // The caption names the language to switch to, so once Chinese is active the rebuilt panel
        // offers English in its place.
        Press("切换中文");
        Assert.Equal(GameLanguageType.Chinese, GameRuntime.Instance!.language);
        Assert.Contains("language Chinese", _w.Sent);
        _w.User.MaxLevel = 4;
        layer.OnDebugButton();   // hides
        Assert.False(layer.PanelShown);
        layer.OnDebugButton();
        // Raising MaxLevel from 3 to 4 adds one row, and the language row only changes its
        // caption, so the total grows by exactly one.
        Assert.Equal(count + 1, layer.entries.Count);
        Assert.NotNull(Find("进入第4关"));
        Assert.NotNull(Find("切换英文"));
        Assert.Null(Find("切换中文"));
        _w.Host.Step(2);

        Press("进入第4关");
        Assert.Contains("level 4", _w.Sent);
        // A value outside the known languages gets a neutral caption instead of failing.
        Assert.Equal("切换语言", CommonDebugLayer.LanguageCaption((GameLanguageType)7));
    }

    [Fact]
    public void Thousands_of_level_jumps_build_only_the_rows_in_view_and_the_last_one_still_plays()
    {
        var layer = Load();
        _w.User.MaxLevel = 6000;
        layer.OnDebugButton();
        // entries holds every row as data, while buttons holds the few objects that draw the rows
        // in view, hence over 6000 against at most 60.
        Assert.True(layer.entries.Count > 6000);
        Assert.InRange(layer.buttons.Count, 1, 60);
        var shown = layer.buttons.Where(b => b.SceneObject.ActiveInHierarchy).Select(b => b.GetComponentInChildren<Text>(true)!.text).ToList();
        // Both sides are sorted because a reused button may stand anywhere in the buttons list;
        // what counts is that the first rows are the ones shown.
        Assert.Equal(layer.entries.Take(shown.Count).Select(e => e.Caption).Order(), shown.Order());

        Press("进入第6000关");
        Assert.Contains("level 6000", _w.Sent);
        Press("进入第1关");
        Assert.Contains("level 1", _w.Sent);
        // Scrolling far and back reuses the same few buttons.
        Assert.InRange(layer.buttons.Count, 1, 60);
        Press("游戏评论");
        Assert.Equal("增加每日通关记录(从后往前)", layer.entries[^1].Caption);
    }

    [Fact]
    public void Speed_buttons_stay_between_standstill_and_twenty_one()
    {
        var layer = Load();
        layer.OnDebugButton();
        for (int i = 0; i < 45; i++) Press("加速");
        // 45 presses stop at level 40. The scale fits 1 + level / 2: level 40 gives 21 and level
        // -2 gives 0, where a further press changes nothing.
        Assert.Equal((40, 21f), (layer.speedLevel, Time.TimeScale));
        layer.SetSpeed(0);
        Press("减速");
        Press("减速");
        Assert.Equal((-2, 0f), (layer.speedLevel, Time.TimeScale));
        Press("减速");
        Assert.Equal((-2, 0f), (layer.speedLevel, Time.TimeScale));
    }

    /// <summary>
    /// Unlocking is capped at level 6000: 5950 + 100 would be 6050 and ends at 6000, 10 + 100 gives
    /// 110, and at 6000 a further step changes nothing.
    /// </summary>
    [Theory]
    [InlineData("解锁一关", 5950, 5951)]
    [InlineData("解锁下100关", 5950, 6000)]
    [InlineData("解锁下100关", 10, 110)]
    [InlineData("解锁一关", 6000, 6000)]
    public void Level_unlocks_stop_at_the_last_level(string caption, int from, int to)
    {
        Load().OnDebugButton();
        // The levels are set after the panel was built, so the handler has to read them when
        // pressed, not when the row was made.
        _w.User.MaxLevel = from;
        _w.User.MaxClearLevel = from;
        Press(caption);
        Assert.Equal((to, to), (_w.User.MaxLevel, _w.User.MaxClearLevel));
    }

    [Fact]
    public void Group_step_in_the_last_group_wraps_with_both_forced_saves()
    {
        Load().OnDebugButton();
        // Group 6 is the last, so one step gives 0. Here the wrap sends two forced saves, Server
        // first and LocalAndServer second, and the order is checked.
        _w.User.GroupId = 6;
        Press("ABTest++");
        Assert.Equal(0, _w.User.GroupId);
        Assert.Equal("0", _layer.logDict["GroupId"]);
        Assert.Equal(new[] { "save Server", "save LocalAndServer" }, _w.Sent.Where(s => s.StartsWith("save", StringComparison.Ordinal)));
    }

    [Fact]
    public void Sign_in_lines_then_clear_log_restores_the_standard_lines()
    {
        var layer = Load();
        layer.OnDebugButton();
        Press("测试7日签到");
        Assert.NotEmpty(layer.logDict);
        // The sign-in output replaces the standard lines, and its keys are a running number with a
        // trailing space: "0 ", "1 " and so on.
        Assert.Equal(Enumerable.Range(0, layer.logDict.Count).Select(i => i + " "), layer.logDict.Keys);
        Press("清空Log");
        Assert.Equal(Standard, layer.logDict.Keys);
    }

    [Fact]
    public void Currency_daily_and_month_buttons_change_the_save()
    {
        var layer = Load();
        layer.OnDebugButton();
        int coins = _w.User.Coin;
        Press("金币+1000");
        Assert.Equal(coins + 1000, _w.User.Coin);
        Assert.Contains("update ui", _w.Sent);
        Press("金币清零");
        Assert.Equal(0, _w.User.Coin);

        var today = DateTime.Now.Date;
        // Each press marks the latest day not yet passed, going backwards: the first takes today,
        // the second yesterday, and the day before stays open.
        Press("增加每日通关记录(从后往前)");
        Press("增加每日通关记录(从后往前)");
        Assert.True(_w.User.IsDailyChallengePassed(GameUtils.GetDailyIdByDate(today)));
        Assert.True(_w.User.IsDailyChallengePassed(GameUtils.GetDailyIdByDate(today.AddDays(-1))));
        Assert.False(_w.User.IsDailyChallengePassed(GameUtils.GetDailyIdByDate(today.AddDays(-2))));

        int month = GameUtils.GetMouthIdByDate(DateTime.Now);
        // The three reward states are set first, so that the button has something to clear and the
        // false results below mean something.
        for (int i = 1; i <= 3; i++) _w.User.SetMonthRewardedState(month, i, true);
        Press("清空该月的每日奖励领取记录");
        for (int i = 1; i <= 3; i++) Assert.False(_w.User.GetMonthRewardedState(month, i));
    }

    [Fact]
    public void Room_jump_sets_room_and_task_group_then_switches_and_a_missing_room_only_logs()
    {
        var layer = Load();
        // The jump looks rooms up in RoomList, so the room manager is initialised before the list
        // is read and a room button is pressed.
        RoomManager.Instance!.Init();
        layer.OnDebugButton();
        var list = RoomManager.Instance.RoomList;
        int rows = TableManager.Instance.GetRoom().entries.Count;
        Assert.NotNull(Find("进入第" + rows + "个房间"));
        Assert.NotEmpty(list);
        // n is the position counted from 1 as in the caption, so the room id is list[n - 1]. Min
        // keeps the test valid when the list has a single room.
        int n = Math.Min(2, list.Count);
        Press("进入第" + n + "个房间");
        int id = list[n - 1];
        int group = CommonDebugLayer.FirstGroup(TableManager.Instance.GetRoomByID(id)!.TaskForce);
        Assert.Equal(id, _w.User.MaxUnlockRoomID);
        Assert.Equal((group, group), (_w.User.CurrentTaskGroupID, _w.User.TaskPanelGroupID));
        Assert.Contains("room " + id, _w.Sent);

        // Emptied so that the last check sees events of the second jump alone, which asks for a
        // position one past the end.
        _w.Sent.Clear();
        layer.JumpToRoom(list.Count + 1);
        Assert.True(_w.Host.Logs.Contains("no room " + (list.Count + 1) + " in the room list"));
        Assert.DoesNotContain(_w.Sent, s => s.StartsWith("room", StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes the first non-empty part of a comma list: ",,7, 8" skips two empty parts and gives 7,
    /// while an empty or null list gives 0.
    /// </summary>
    [Theory]
    [InlineData("12,13", 12)]
    [InlineData(",,7, 8", 7)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void First_task_group_of_a_room_row(string? list, int group) => Assert.Equal(group, CommonDebugLayer.FirstGroup(list));

    [Theory]
    [InlineData(null, null, new[] { "IE_Review: over" })]
    [InlineData(ReviewErrorCode.StoreNotFound, null, new[] { "error: requestFlowOperationError:StoreNotFound" })]
    [InlineData(null, ReviewErrorCode.Unknown, new[] { "error: launchFlowOperationError:Unknown" })]
    public void Review_routine_reports_each_step(ReviewErrorCode? failRequest, ReviewErrorCode? failLaunch, string[] expected)
    {
        var layer = Load();
        layer.OnDebugButton();
        // Both failures have to be set before the press, which starts the routine.
        InAppReview.Instance.FailNextRequest = failRequest;
        InAppReview.Instance.FailNextLaunch = failLaunch;
        Press("游戏评论");
        // The first line is there at once, without a frame; the request and launch results arrive
        // during the frames stepped below.
        Assert.Equal("go", layer.logDict["dda"]);
        _w.Host.Step(10);
        foreach (var line in expected) Assert.Contains(line + "\n", layer.logLabel!.text);
        // A failed request ends the routine before the launch, so the launch line is missing then,
        // but it is present when the launch itself fails.
        Assert.Equal(failRequest == null, layer.logDict.ContainsKey("launchFlowOperation:"));
    }

    [Fact]
    public void Stop_input_turns_every_control_off_and_password_panel_guards_nothing()
    {
        var layer = Load();
        string? got = null;
        layer.onInputResult = s => got = s;
        layer.inputRoot!.SetActive(true);
        // Blank input must not reach the callback, so got stays null.
        layer.pwdInputField!.text = "   ";
        layer.confirmButton!.OnClick.Invoke();
        Assert.Null(got);
        layer.inputRoot.SetActive(true);
        layer.pwdInputField.text = "abc";
        layer.confirmButton.OnClick.Invoke();
        Assert.Equal("abc", got);
        // The callback is dropped after one accepted input, so a later panel user has to set it
        // again.
        Assert.Null(layer.onInputResult);
        Assert.False(layer.inputRoot.ActiveSelf);

        var debugButton = layer.debugButton!.Transform;
        // Taps through the host instead of invoking the handler, since turning the controls off
        // shows only on the input path.
        void TapDebug()
        {
            _w.Host.Tap(new System.Numerics.Vector2(debugButton.Position.X, debugButton.Position.Y));
            _w.Host.Step(2);
        }
        TapDebug();
        Assert.True(layer.PanelShown);
        // The press itself closes the panel, and the second tap then fails to open it again.
        Press("禁止响应事件");
        Assert.False(layer.PanelShown);
        TapDebug();
        Assert.False(layer.PanelShown);
    }
}
