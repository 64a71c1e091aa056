/*
 * Runs the game's startup on a headless host and checks what it leaves behind: the order of
 * finished tasks, progress, logins, saved files, log lines, events and queued downloads. A
 * StartWorld starts the runtime and records such things, and a test pumps it until a condition
 * holds before reading them. The server fixture is shared by the whole class, while passing null
 * in its place gives an offline start. Listeners that must hear the startup itself are attached
 * through the beforeStart hook, because afterwards it is too late. The nickname test needs no
 * startup and calls the runtime directly.
 */
using common.events;
using common.tools;
using game.controller;
using game.OTA;
using Quilmere.Engine;

namespace Quilmere.Tests.Core.Start;

public sealed class GameRuntimeStartupTests(StartServerFixture server) : IClassFixture<StartServerFixture>
{
    /// <summary>
    /// The 35 tags a release start finishes, in order. Tests compare the whole sequence, so an
    /// entry must match its task's tag character for character, the empty one at index 9 included.
    /// Adding, moving or renaming a startup task means changing this list too.
    /// </summary>
    public static readonly string[] ReleaseTags =
    [
        "network checking", "AppsFlyer sdk", "ota manager", "game setting", "Audio", "account", "user data", "load table json",
        "logic 1", "", "login", "table manager", "room manager", "gift bag mananger", "dictionary manager", "localization manager",
        "facebook sdk", "puzzle manager", "textures", "the pool", "prompt", "plot", "TaskManager", "load current room from cache",
        "download current room", "download plot role", "download plot booster", "Downloading Next Room", "download plot anim",
        "download audio", "pre rooms", "more rooms", "Wait Downloading Assets", "Mail", "Friend",
    ];

    [Fact]
    public void First_run_loads_every_task_in_order_then_story_then_home_and_later_runs_go_straight_home()
    {
        // The GUID gives each run a folder of its own, so the first world really finds no saved
        // account or user data.
        string dir = Path.Combine(Path.GetTempPath(), "quilmere-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block form of using closes this world before the second one opens the same
            // folder.
            using (var w = new StartWorld(server, dataDir: dir))
            {
                // Both conditions are awaited because entering the game and asking for the home
                // screen are separate signals. The collected log becomes the failure message.
                Assert.True(w.Pump(() => w.Entered > 0 && w.HomeRequests.Count > 0), w.Host.Logs.AllText);
                Assert.Equal(ReleaseTags, w.FinishedTags);
                // The total is 44 although only 35 tags finish, so it is not a plain count of the
                // tags above.
                Assert.Equal(44, InitTask.TotalCount);
                Assert.Equal(0f, w.Progress[0]);
                Assert.Equal(1f, w.Progress[^1]);
                // Pairs each value with its successor: 0, 0.2, 0.2, 1 gives (0, 0.2), (0.2, 0.2),
                // (0.2, 1). Equal neighbours pass, a step back fails and prints all values.
                Assert.True(w.Progress.Zip(w.Progress.Skip(1)).All(p => p.Second >= p.First), string.Join(",", w.Progress));
                Assert.Equal(1, w.Finished);
                Assert.Equal(1, w.Entered);
                Assert.True(Time.FrameCount >= ReleaseTags.Length, "one frame per task at least");
                // The opening story was asked for, then the first-login event, then the home screen of the highest room.
                Assert.True(w.Host.Logs.Contains("PushDialog: Op_Dialog"));
                Assert.Equal(1, w.FirstLogins);
                // Single() throws if the home screen was asked for more than once, so this checks
                // the count as well as the room.
                Assert.Equal(w.Runtime.GeMaxUnlockRoomId(), w.HomeRequests.Single().roomID);
                // The fallback is 1, so a key that was never written would fail here; a 0 must
                // have been stored.
                Assert.Equal(0, Preferences.GetInt(GameRuntime.IS_FIRST_ENTER_GAME_KEY, 1));
                Assert.True(w.Runtime.LoadingComplete);
                Assert.Null(w.Runtime.LoadingDialog);
                Assert.Null(UIManager.Instance!.FindDialog<MainLoadingDialog>());
                // The fresh install logged in as a guest with the device id, and both records reached their files.
                Assert.True(w.Pump(() => w.Runtime.GetAccount().IsLogin && File.Exists(w.Runtime.GetUserDataFilePath())));
                // Read only after the second pump above, since login and the first save may still
                // be under way when the game is entered.
                var account = w.Runtime.GetAccount();
                Assert.Equal(AccountType.Guest, account.AccountType);
                Assert.Equal(Platform.Instance!.GetUDID(), account.Identifier);
                Assert.True(File.Exists(w.Runtime.GetAccountFilePath()));
                Assert.Single(server.Proxy.For("user/login"));
                // The nickname "Player" took the table's default name.
                Assert.Equal(TableManager.Instance.GetGameConfigByID(1)!.PlayerDefaultName, w.Runtime.GetUserData().Nickname);
                // Controllers live under the app root; no auto-play controller in a release build.
                Assert.NotNull(w.Runtime.GetComponentInChildren<SceneLogic>());
                Assert.Null(w.Runtime.GetComponentInChildren<AILogic>());
            }
            // Same folder, new world: the files of the first run are what turn this one into a
            // later run, without story or first-login event.
            using (var w = new StartWorld(server, dataDir: dir))
            {
                Assert.True(w.Pump(() => w.Entered > 0 && w.HomeRequests.Count > 0), w.Host.Logs.AllText);
                Assert.False(w.Host.Logs.Contains("PushDialog: Op_Dialog"));
                Assert.Equal(0, w.FirstLogins);
                Assert.False(w.Runtime.IsFirstEnterGame);
                Assert.True(w.Pump(() => w.Runtime.GetAccount().IsLogin));
                Assert.Equal(AccountType.Guest, w.Runtime.GetAccount().AccountType);
            }
        }
        finally
        {
            // A failed clean-up is swallowed so that it cannot replace the result of the test
            // itself.
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    [Fact]
    public void A_debug_build_adds_the_debug_task_and_the_auto_play_controller()
    {
        using var w = new StartWorld(server, BuildMode.Debug);
        Assert.True(w.Pump(() => w.Entered > 0), w.Host.Logs.AllText);
        var expected = ReleaseTags.ToList();
        // "plot" is at index 21, so the debug task is expected at index 22, just before
        // "TaskManager".
        expected.Insert(expected.IndexOf("plot") + 1, "debug");
        Assert.Equal(expected, w.FinishedTags);
        // One task more also raises the total by one, from 44 to 45.
        Assert.Equal(45, InitTask.TotalCount);
        Assert.NotNull(w.Runtime.GetComponentInChildren<AILogic>());
    }

    [Fact]
    public void Backgrounding_saves_and_sends_properties_only_after_loading()
    {
        var saves = new List<UserDataEvents.ForceSaveUserData.SaveType>();
        // Listening from before the start means that a save forced during loading would be
        // recorded too.
        using var w = new StartWorld(server, beforeStart: () =>
            EventManager.Instance!.Listen<UserDataEvents.ForceSaveUserData>(e => saves.Add(e.type)));
        // Startup takes at least one frame per task, so after five frames it is still loading and
        // the trip to the background below falls in that phase.
        w.Host.Step(5);
        int flushedBefore = ProductAnalytics.Instance.UserProperties.Count;
        w.Host.Backend.Minimised = true;
        w.Host.Step();
        w.Host.Backend.Minimised = false;
        w.Host.Step();
        Assert.Empty(saves);
        // The number of properties is compared with the one taken before, since some may have been
        // set by then for other reasons.
        Assert.Equal(flushedBefore, ProductAnalytics.Instance.UserProperties.Count);

        Assert.True(w.Pump(() => w.Entered > 0), w.Host.Logs.AllText);
        // Taken just before going to the background, so that the rise checked below belongs to
        // that save.
        long version = w.Runtime.GetUserData().Version;
        w.Host.Backend.Minimised = true;
        w.Host.Step();
        // Assert.Single returns the only element, so this checks both that one save was asked for
        // and its type.
        Assert.Equal(UserDataEvents.ForceSaveUserData.SaveType.LocalAndServer, Assert.Single(saves));
        Assert.True(w.Runtime.GetUserData().Version > version);
        // Analytics may hold further properties, so its keys are first cut down to the runtime's
        // own. The two sorted lists are equal only if none of the runtime's keys is missing.
        Assert.Equal(w.Runtime.GetAllUserProps(false).Keys.Order(), ProductAnalytics.Instance.UserProperties.Keys.Intersect(w.Runtime.GetAllUserProps(false).Keys).Order());
        // Coming back does nothing.
        w.Host.Backend.Minimised = false;
        w.Host.Step();
        Assert.Single(saves);
    }

    [Fact]
    public void A_purchase_is_left_to_the_shop_when_it_is_on_top_and_granted_by_the_app_root_otherwise()
    {
        using var w = new StartWorld(server);
        Assert.True(w.Pump(() => w.Entered > 0), w.Host.Logs.AllText);
        // An entry that gives coins but no diamonds and no ad removal lets the coin balance alone
        // show whether the purchase was granted.
        var item = TableManager.Instance.GetIapStore().entries.First(e => e.CoinNum > 0 && e.DiamondNum == 0 && e.NoAds == 0);
        var user = w.Runtime.GetUserData();
        // The shop can be pushed only once a template exists under its resource path; a bare UI
        // object is enough here.
        TemplateRegistry.Register("Dialogs/Shop_Dialog", p => SceneObject.CreateUI("Shop_Dialog", p));
        var shop = UIManager.Instance!.PushDialog<ShopDialog>("Shop_Dialog")!;
        int coins = user.Coin;
        EventManager.Instance!.Send(IapEvents.IapSuccess.Create(item.Id));
        // With the shop on top the app root must not grant the item, or the player would be paid
        // by both.
        Assert.Equal(coins, user.Coin);

        // With the stack emptied, the same event now has to be handled by the app root, which adds
        // CoinNum exactly once.
        UIManager.Instance.ClearAllDialogs();
        w.Host.Step();
        EventManager.Instance.Send(IapEvents.IapSuccess.Create(item.Id));
        Assert.Equal(coins + item.CoinNum, user.Coin);
        TemplateRegistry.Unregister("Dialogs/Shop_Dialog");
    }

    [Fact]
    public void Without_row_1_of_game_config_the_entry_keeps_the_default_nickname()
    {
        using var h = new HeadlessHost();
        var rt = GameRuntime.Instance!;
        // The replacement game_config has an id column and no rows, so looking up row 1 gives
        // null.
        TableManager.Instance.LoadAll(Quilmere.Tests.Data.TableFixtures.With(null, ("game_config", Quilmere.Tests.Data.TableFixtures.Table(["id"]))));
        Assert.Null(TableManager.Instance.GetGameConfigByID(1));
        // The nickname must equal the default for the entry to try replacing it from the table;
        // any other start value would not show that the lookup failed softly.
        rt.GetUserData().Nickname = ProjectConfig.DEFAULT_NICKNAME;
        // The tables sit in a shared instance, so the built-in set is loaded again even when an
        // assertion fails.
        try
        {
            rt.OnUserAgree();
            Assert.Equal(ProjectConfig.DEFAULT_NICKNAME, rt.GetUserData().Nickname);
            Assert.True(h.Logs.Contains("game_config has no row 1"));
        }
        finally { TableManager.Instance.LoadAll(Quilmere.Tests.Data.TableFixtures.BuiltIn()); }
    }

    [Fact]
    public void Offline_the_download_tasks_park_their_asks_in_order_with_their_priorities()
    {
        using var w = new StartWorld(null);
        Assert.True(w.Pump(() => w.Entered > 0), w.Host.Logs.AllText);
        var rt = w.Runtime;
        var rooms = RoomManager.Instance!;
        int current = rt.GeMaxUnlockRoomId();
        // Each tuple is bundle name, bundle type and priority. Room asks fill the name and leave
        // the type empty; the plot and audio asks do the reverse.
        var expected = new List<(string, string, int)>();
        void Room(int id, int priority, bool positiveOnly)
        {
            // A room for which RoomBundleFor gives null adds no expectation, as there is nothing
            // to download for it.
            if (GameRuntime.RoomBundleFor(id, positiveOnly) is { } b) expected.Add((b, "", priority));
        }
        // The current room comes first, at 500, but only when it needs a download. From there the
        // priorities fall: 400, 300, 200, 190, 180, 100, 0.
        if (GameRuntime.CurrentRoomNeedsDownload(current)) Room(current, 500, true);
        expected.Add(("", ProjectConfig.PlotRoleBunleType, 400));
        expected.Add(("", ProjectConfig.PlotBoosterBundleType, 300));
        Room(rooms.GetNextRoomId(current), 200, false);
        expected.Add(("", ProjectConfig.PlotAnimBundleType, 190));
        expected.Add(("", ProjectConfig.AudioBundleType, 180));
        // Rooms already listed above are not filtered out, so one bundle may be expected again at
        // a lower priority.
        foreach (int id in rooms.GetAllUnlockedRoomIds()) Room(id, 100, false);
        foreach (int id in GameRuntime.HouseRoomIds()) Room(id, 0, false);
        var parked = OTAManager.Instance!.ParkedAsks.ToList();
        // List equality also checks the order, so a task that asks too early fails even with the
        // right priority.
        Assert.Equal(expected, parked);
        // The house holds remote rooms, so the last task really queued some.
        Assert.Contains(parked, a => a.Priority == 0 && a.BundleName.Length > 0);
    }

    [Fact]
    public void A_missing_manager_completes_its_task_with_an_error_line_and_loading_goes_on()
    {
        // Destroyed at once and before the start, so the manager is already gone when the textures
        // task looks for it.
        using var w = new StartWorld(null, beforeStart: () => EngineObject.DestroyImmediate(TextureManager.Instance!.SceneObject));
        Assert.True(w.Pump(() => w.Entered > 0), w.Host.Logs.AllText);
        Assert.True(w.Host.Logs.Contains("task textures: TextureManager is missing"));
        Assert.Equal(ReleaseTags, w.FinishedTags);
    }

    [Fact]
    public void The_app_time_runs_while_in_front_and_starts_afresh_at_each_analytics_flush()
    {
        using var w = new StartWorld(server);
        Assert.True(w.Pump(() => w.Entered > 0), w.Host.Logs.AllText);
        w.Host.StepSeconds(0.5);
        Assert.True(TimeTracker.TimeGet(TimeTag.APP_DURATION) >= 0.5f);
        w.Runtime.ForceFlushTA();
        // The flush restarts the timer, so no frame may run between these two lines if the reading
        // is to be exactly 0.
        Assert.Equal(0f, TimeTracker.TimeGet(TimeTag.APP_DURATION));
        // Half a second runs up first, so the 0 read in the background is not just the value left
        // by the flush above.
        w.Host.StepSeconds(0.5);
        w.Host.Backend.Minimised = true;
        w.Host.Step();
        // In the background it is not running at all.
        Assert.Equal(0f, TimeTracker.TimeEnd(TimeTag.APP_DURATION));
        w.Host.Backend.Minimised = false;
        w.Host.Step();
        w.Host.StepSeconds(0.5);
        // The range allows for frame rounding, and its top excludes time carried over: 0.5 + 0.5
        // would read about 1.0.
        Assert.InRange(TimeTracker.TimeGet(TimeTag.APP_DURATION), 0.4f, 0.7f);
    }

    [Theory]
    [InlineData(AccountType.Facebook, "fb-77")]
    [InlineData(AccountType.Apple, "apple-77")]
    [InlineData(AccountType.Offline, null)]   // never logged in: a guest with the device id
    public void The_login_task_asks_for_the_saved_accounts_own_type(AccountType saved, string? identifier)
    {
        string dir = Path.Combine(Path.GetTempPath(), "quilmere-login-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var account = Account.Create();
            account.AccountType = saved;
            account.Identifier = identifier;
            // Saved under the runtime's own file name, so the start finds it as the account of an
            // earlier session.
            Assert.True(account.SaveToFile(Path.Combine(dir, GameRuntime.ACCOUNT_FILE_NAME)));
            var asked = new List<(AccountType, string?)>();
            // Declared inside the try, the world is disposed when that block ends, before the
            // finally deletes the folder it uses.
            using var w = new StartWorld(null, dataDir: dir, beforeStart: () =>
                EventManager.Instance!.Listen<AccountEvents.RequestLoginEvent>(e => asked.Add((e.type, e.identifier))));
            Assert.True(w.Pump(() => asked.Count > 0), w.Host.Logs.AllText);
            // A saved Facebook account must be asked for as (Facebook, "fb-77"). Offline means
            // there is no login to repeat, so a guest with the device id is expected instead.
            var expected = saved == AccountType.Offline ? (AccountType.Guest, Platform.Instance!.GetUDID()) : (saved, identifier);
            Assert.Equal(expected, asked[0]);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
