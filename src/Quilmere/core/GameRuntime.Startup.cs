using System.Collections;
using common.events;
using common.tools;
using game.controller;
using game.OTA;
using Quilmere.Engine;

/// <summary>
/// The app root's start-up: creation settings, the loading dialog, the weighted start-up queue, the entry into the
/// game and the save forced when the app goes to the background.
/// </summary>
public partial class GameRuntime
{
    public const string IS_FIRST_ENTER_GAME_KEY = "isFirstEnterGame";
    public const string LOADING_DIALOG_NAME = "Main_Loading_Dialog";

    private MainLoadingDialog? loadingDialog;
    private bool loadingComplete;
    private bool isFirstEnterGame;

    /// <summary>Read by the story layer to choose its texts; switched by the debug layer.</summary>
    public GameLanguageType language;

    /// <summary>The letter pictures of the wheel views; assigned by the start scene.</summary>
    public SpriteArray? spriteArray;

    /// <summary>
    /// Set by the start scene on the app root it places: only that one starts the game. An app root made on demand
    /// (something asked for the instance first, as tests do) holds the records without running the start-up.
    /// </summary>
    public bool startGameOnStart;

    public bool LoadingComplete => loadingComplete;
    public bool IsFirstEnterGame => isFirstEnterGame;
    public MainLoadingDialog? LoadingDialog => loadingDialog;

    /// <summary>Raised once EnterGame has run (tests and the launcher's log).</summary>
    public static event Action? EnteredGame;

    private static bool IsDebugBuild => (BuildModeOverride ?? ProjectConfig.BUILD_MODE) == BuildMode.Debug;

    protected override void Awake()
    {
        base.Awake();
        SyncServerTime(GameUtils.GetUnixTimestamp(), false);
        Log.SetStackTrace(LogKind.Info, false);
        Log.SetStackTrace(LogKind.Warning, false);
        Input.MultiTouchEnabled = false;
        Application.TargetFrameRate = 60;
        Application.RunInBackground = false;
        TimeTracker.TimeStart(TimeTag.APP_DURATION);
        language = GameLanguageType.English;
        // The tables of the player's own test group are read from the start.
        LoadTableManager.CurrentGroupId = () => userData.GroupId;
    }

    protected override void Start()
    {
        base.Start();
        if (startGameOnStart) StartGame();
    }

    /// <summary>The scene start of the game: analytics, the loading dialog, the splash, the start-up queue, purchases.</summary>
    public void StartGame()
    {
        TAManager.Instance?.Init();
        TAManager.Instance?.LogLoadingStart();
        loadingDialog = UIManager.Instance?.PushDialog<MainLoadingDialog>(LOADING_DIALOG_NAME, true);
        if (loadingDialog == null) Log.Error("the loading dialog could not be opened; the game enters when start-up ends");
        StartRoutine(HideSplashAtEndOfFrame());
        InitTasks();
        ListenToPurchases();
    }

    private static IEnumerator HideSplashAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        Platform.Instance?.HideSplash();
    }

    /// <summary>Fills the start-up queue and starts it.</summary>
    private void InitTasks()
    {
        Platform.Instance?.InitGA(ProjectConfig.GAME_ID, ProjectConfig.CLIENT_ID, ProjectConfig.BUILD_MODE == BuildMode.Release);
        InitFireBase();
        TrySyncServerTime();

        AddNow("network checking", () => NetworkStateManager.Instance?.Init());
        InitTask.AddTask(t => Call(t, AppsFlyerManager.Instance, m => m.Init(t.Done)), "AppsFlyer sdk", 1);
        InitTask.AddTask(t => Call(t, OTAManager.Instance, m => m.Init(t.Done)), "ota manager", 1);
        AddNow("game setting", () => GameSettings.Instance?.Init());
        AddNow("Audio", () => AudioManager.Instance?.Init());
        AddNow("account", () =>
        {
            account.Init(GetAccountFilePath());
            Log.Info("account: " + account);
        });
        AddNow("user data", () =>
        {
            userData.Init(GetUserDataFilePath());
            Platform.Instance?.SetGAUserId(account.UserId ?? "");
        });
        AddNow("load table json", () => LoadTableManager.Instance?.LoadTableFile());

        // Listens before the login task sends its request.
        AddLogic<AccountLogic>();

        AddNow("logic 1", () =>
        {
            AddLogic<UserDataLogic>();
            AddLogic<GameLogic>();
            AddLogic<SceneLogic>();
            AddLogic<BiLogic>();
            AddLogic<NotificationLogic>();
            AddLogic<RoomLogic>();
            AddLogic<TaskLogic>();
            AddLogic<PurchaseLogic>();
            if (IsDebugBuild) AddLogic<AILogic>();
        });
        AddNow("", () => GameGuide.GameGuideManager.Instance?.RejesterEvent());
        AddNow("login", SendLoginRequest);
        InitTask.AddTask(t => Call(t, LoadTableManager.Instance, m => m.AnalysisTable(t.Done)), "table manager", 1);
        AddNow("room manager", () => RoomManager.Instance?.Init());
        AddNow("gift bag mananger", () => GiftBagManager.Instance?.Init());
        AddNow("dictionary manager", () => WordDictionaryManager.Instance?.Init());
        InitTask.AddTask(t => Call(t, LocalizationManager.Instance, m => m.Init(() =>
        {
            if (Platform.Instance is { } platform && LocalizationManager.Instance is { } loc) loc.CurrentLang = platform.GetSystemLanguage();
            t.Done();
        })), "localization manager", 1);
        InitTask.AddTask(t => Call(t, FBManager.Instance, m => m.Init(t.Done)), "facebook sdk", 1);
        InitTask.AddTask(t => Call(t, PuzzleManager.Instance, m => m.Init(userData.GroupId, t.Done, t.SetProgress)), "puzzle manager", 10);
        InitTask.AddTask(t => Call(t, TextureManager.Instance, m => m.Init(t.Done)), "textures", 1);
        InitTask.AddTask(t => Call(t, ReusableObjectManager.Instance, m => m.Init(t.Done)), "the pool", 1);
        AddNow("prompt", () => CommonPromptLayer.Load());
        AddNow("plot", () => CommonPlotLayer.Load());
        if (IsDebugBuild) AddNow("debug", CommonDebugLayer.Load);
        AddNow("TaskManager", () => TaskManager.Instance?.Init());
        // Nothing waits for the room's bundle here: it opens and its art is read on pool threads behind the loading
        // screen, and the home screen joins that load if it is not done by then. Only the pictures the room opens
        // with are decoded ahead: the save, loaded by now, says which variants those are.
        InitTask.AddTask(t => Call(t, OTAManager.Instance, m =>
        {
            int room = GeMaxUnlockRoomId();
            var onShow = RoomManager.Instance?.TemplatesOnShow(room);
            m.GetRoomAssetFromLocal(room, a => RoomArtDecoder.PrepareAhead(a?.Bundle, onShow), true);
            t.Done();
        }), "load current room from cache", 1);
        AddNow("download current room", () =>
        {
            int room = GeMaxUnlockRoomId();
            if (CurrentRoomNeedsDownload(room)) QueueRoom(room, 500, positiveOnly: true);
        });
        AddNow("download plot role", () => OTAManager.Instance?.AddToUpdateList("", 400, ProjectConfig.PlotRoleBunleType));
        AddNow("download plot booster", () => OTAManager.Instance?.AddToUpdateList("", 300, ProjectConfig.PlotBoosterBundleType));
        AddNow("Downloading Next Room", () =>
        {
            var rooms = RoomManager.Instance;
            if (rooms != null) QueueRoom(rooms.GetNextRoomId(GeMaxUnlockRoomId()), 200, positiveOnly: false);
        });
        AddNow("download plot anim", () => OTAManager.Instance?.AddToUpdateList("", 190, ProjectConfig.PlotAnimBundleType));
        AddNow("download audio", () => OTAManager.Instance?.AddToUpdateList("", 180, ProjectConfig.AudioBundleType));
        AddNow("pre rooms", () =>
        {
            var rooms = RoomManager.Instance;
            if (rooms != null)
                foreach (int id in rooms.GetAllUnlockedRoomIds()) QueueRoom(id, 100, positiveOnly: false);
        });
        AddNow("more rooms", () => { foreach (int id in HouseRoomIds()) QueueRoom(id, 0, positiveOnly: false); });
        AddNow("Wait Downloading Assets", () => { });
        AddNow("Mail", () => MailManager.Instance?.Init());
        AddNow("Friend", () => FriendManager.Instance?.Init());

        if (loadingDialog != null)
        {
            InitTask.OnProgressEvent += loadingDialog.SetLoadingProgress;
            InitTask.OnFinishEvent += loadingDialog.OnLoadComplete;
        }
        else
        {
            // Without a loading screen nobody else would enter the game.
            InitTask.OnFinishEvent += EnterGame;
        }
        GetEventComp().Listen<AccountEvents.SyncAccountSuccess>(_ => OnSyncAccountSuccess());
        StartRoutine(InitTask.Execute());
    }

    /// <summary>A task that is one call and is done when the call returns.</summary>
    private static void AddNow(string tag, Action step) => InitTask.AddTask(t => { step(); t.Done(); }, tag, 1);

    /// <summary>Runs a callback-completed task; a manager that is missing completes the task so loading goes on.</summary>
    private static void Call<T>(InitTask task, T? manager, Action<T> start) where T : class
    {
        if (manager == null)
        {
            Log.Error($"task {task.Tag}: {typeof(T).Name} is missing");
            task.Done();
            return;
        }
        start(manager);
    }

    /// <summary>The login of the saved identity; a fresh install logs in as a guest with the device id.</summary>
    private void SendLoginRequest()
    {
        var type = account.AccountType;
        string? identifier = account.Identifier;
        if (type == AccountType.Offline)
        {
            type = AccountType.Guest;
            identifier = Platform.Instance?.GetUDID() ?? "";
        }
        GetEventComp().Send(AccountEvents.RequestLoginEvent.Create(true, type, identifier, null, -1, null));
    }

    private static void QueueRoom(int roomId, int priority, bool positiveOnly)
    {
        string? bundle = RoomBundleFor(roomId, positiveOnly);
        if (bundle != null) OTAManager.Instance?.AddToUpdateList(bundle, priority, "");
    }

    /// <summary>Whether the room's newest bundle is missing from the cache (a built-in room never is).</summary>
    internal static bool CurrentRoomNeedsDownload(int roomId) => OTAManager.Instance is { } ota && !ota.HasRoomBundleCached(roomId, true);

    /// <summary>The bundle to download for a room: none for a room the table lacks or one that is built in.</summary>
    internal static string? RoomBundleFor(int roomId, bool positiveOnly)
    {
        var row = TableManager.Instance.GetRoomByID(roomId);
        if (row == null) return null;
        if (positiveOnly ? row.Ota <= 0 : row.Ota == 0) return null;
        return OTAConfig.ConvertToOTAName(row.BundleName);
    }

    /// <summary>Every room of the house table, in table order.</summary>
    internal static List<int> HouseRoomIds()
    {
        var ids = new List<int>();
        foreach (var house in TableManager.Instance.GetHouse().entries) ids.AddRange(SplitIds(house.RoomIds));
        return ids;
    }

    private static IEnumerable<int> SplitIds(string? cell)
    {
        if (string.IsNullOrEmpty(cell)) yield break;
        foreach (var piece in cell.Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(piece.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id))
                yield return id;
    }

    /// <summary>Ends the loading phase: the opening story on the first run, then the home screen.</summary>
    public void EnterGame()
    {
        loadingComplete = true;
        TAManager.Instance?.LogLoadingEnd((float)Time.RealtimeSinceStartup);
        NewcomerTracker.Instance?.TrackEventOnce("loading_end");
        CheckGameUpdate(null);
        isFirstEnterGame = Preferences.GetInt(IS_FIRST_ENTER_GAME_KEY, 1) == 1;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "EnterGame at frame {0}, {1:0.000}s since start ({2:0.000}s since the process started), first entry {3}",
            Time.FrameCount, Time.RealtimeSinceStartup, SecondsSinceProcessStart(), isFirstEnterGame));
        EnteredGame?.Invoke();
        if (!isFirstEnterGame)
        {
            OnUserAgree();
            return;
        }
        // Saved before the story plays, so it is shown once even if the app is closed during it.
        Preferences.SetInt(IS_FIRST_ENTER_GAME_KEY, 0);
        Preferences.Save();
        GetEventComp().Send(SceneEvents.OpenOpDialog.Create(() =>
        {
            EventManager.Instance?.Send(GameEvents.FirstLoginInGameEvt.Create());
            OnUserAgree();
        }));
    }

    private static double SecondsSinceProcessStart()
    {
        try { return (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (Exception) { return -1; }
    }

    public void OnUserAgree()
    {
        if (userData.Nickname == ProjectConfig.DEFAULT_NICKNAME)
        {
            var config = TableManager.Instance.GetGameConfigByID(1);
            if (config != null) userData.Nickname = config.PlayerDefaultName;
            else Log.Error("game_config has no row 1; the nickname stays " + ProjectConfig.DEFAULT_NICKNAME);
        }
        GetEventComp().Send(SceneEvents.SwitchToMainRoomDialog.Create(-1, null, true));
        DestroyLoadingDialog();
        CheckNewDay();
    }

    public void DestroyLoadingDialog()
    {
        if (EngineObject.IsAlive(loadingDialog)) UIManager.Instance?.PopDialog(loadingDialog);
        if (loadingDialog != null)
        {
            InitTask.OnProgressEvent -= loadingDialog.SetLoadingProgress;
            InitTask.OnFinishEvent -= loadingDialog.OnLoadComplete;
        }
        loadingDialog = null;
    }

    protected override void OnApplicationPause(bool pause)
    {
        base.OnApplicationPause(pause);
        // The time in the app runs only while it is in front.
        if (!pause)
        {
            TimeTracker.TimeStart(TimeTag.APP_DURATION);
            return;
        }
        // Going away during loading has nothing worth saving yet.
        if (loadingComplete)
        {
            userData.MarkDirty();
            EventManager.Instance?.Send(UserDataEvents.ForceSaveUserData.Create(UserDataEvents.ForceSaveUserData.SaveType.LocalAndServer));
            FlushUserProps();
        }
        TimeTracker.TimeEnd(TimeTag.APP_DURATION);
    }
}
