using System.Globalization;
using Marlo;
using common.events;
using Quilmere.Engine;
using Quilmere.Json;

namespace game.controller
{
    /// <summary>
    /// Talks to the game server about who the player is: logs in, binds a social identity to a guest, switches the
    /// game to the account the server answers with (merging its copy of the save record), applies tables that come
    /// with a login, and uploads the save record when the save controller asks.
    /// </summary>
    public class AccountLogic : LogicBase
    {
        public const float RetryInterval = 10.0f;
        public const int RequestTimeout = 30;
        public const string LogTag = "AccountLogic";
        public const string SyncedWithCloudText = "TID_CODE_SYNCED_WITH_CLOUD";
        public const string ReplacedSuffix = ".replaced-";

        // One account exchange at a time: the number of the newest login or bind sent, and the retry waiting to run.
        private int _exchange;
        private Routine? _retry;
        private Action<bool>? _retryCallback;

        public override void registerEvents()
        {
            GetEventComp().Listen<AccountEvents.RequestLoginEvent>(e =>
                Login(e.switchDialog, e.type, e.identifier, e.callback, e.retryTimes, e.firstCompleteCallBack));
            GetEventComp().Listen<AccountEvents.BindSocailEvent>(e => Bind(e.type, e.identifier, e.callback));
            GetEventComp().Listen<AccountEvents.SaveCloudUserData>(e => SaveCloudUserData(e.account, e.userData));
        }

        // ---------- login ----------

        public void Login(bool switchDialog, AccountType type, string? identifier, Action<bool>? callback, int retryTimes, Action? firstCompleteCall)
        {
            var answer = Once(callback);
            var runtime = GameRuntime.Instance;
            var net = NetwrokManager.Instance;
            if (runtime == null || net == null)
            {
                answer(false);
                firstCompleteCall?.Invoke();
                return;
            }
            int exchange = BeginExchange();
            var body = new JSONObject();
            body.Add("type", type.ToString());
            body.Add("identifier", identifier ?? "");
            body.Add("platform", "android");
            body.Add("configuration_version", LoadTableManager.Instance?.GetTableVersion() ?? -1);
            body.Add("configuration_group", runtime.GetUserData().GroupId);
            AddProof(body, type);
            net.SendHttpRequest(ProjectConfig.LOGIN_URL, body.ToString(), true, (ok, text, request) =>
            {
                if (exchange != _exchange) DropStale("login", answer);
                else if (!ok)
                {
                    if (retryTimes > 0) RetryLogin(switchDialog, type, identifier, answer, retryTimes - 1);
                    else if (retryTimes == -1) RetryLogin(switchDialog, type, identifier, answer, -1);
                    else answer(false);
                }
                else OnLoginReply(switchDialog, type, identifier, answer, text);
                firstCompleteCall?.Invoke();
            }, HttpRequest.Method.POST, RequestTimeout);
        }

        /// <summary>Runs the login again after <see cref="RetryInterval"/> seconds, without the first-attempt callback.</summary>
        public void RetryLogin(bool switchDialog, AccountType loginType, string? identifier, Action<bool>? callback, int retryTimes)
        {
            GameLogger.Log(true, LogTag, "login not answered; trying again in {0}s ({1})", RetryInterval.ToString(CultureInfo.InvariantCulture),
                retryTimes < 0 ? "no limit" : retryTimes + " left");
            _retryCallback = callback;
            _retry = this.Delay(RetryInterval, () =>
            {
                _retry = null;
                _retryCallback = null;
                Login(switchDialog, loginType, identifier, callback, retryTimes, null);
            });
        }

        private void OnLoginReply(bool switchDialog, AccountType type, string? identifier, Action<bool> answer, string? text)
        {
            try
            {
                var reply = ReadReply("login", text);
                if (reply["code"]!.AsLong != 0)
                {
                    answer(false);
                    return;
                }
                var result = reply["result"] as JSONObject ?? throw new InvalidDataException("login reply has no result");
                bool signIn = result["sign_in"] is { } s && s.AsBool;
                ReportLogin(signIn);
                var (account, userData, isCreate) = ReadAccount(result, type, identifier);
                string? gzip = result["shoud_update_configuration"] is { IsBool: true } should && should.AsBool
                    && result["new_configuration_data"] is { IsString: true } data ? data.Text : null;
                // A user the server made just now for this identity has nothing to give: the device's progress goes up instead.
                bool newUser = signIn && isCreate;
                ChangeAccount(switchDialog, account, userData, isCreate, answer, gzip, newUser);
                AfterAccountReply();
            }
            catch (InvalidDataException e)
            {
                // A garbled answer is the network's fault, not ours: a plain error line, and the login is retried.
                Log.Error($"{LogTag}.Login: {e.Message}");
                answer(false);
            }
            catch (Exception e)
            {
                Log.Exception(e, LogTag + ".Login");
                answer(false);
            }
        }

        // ---------- bind ----------

        public void Bind(AccountType type, string? identifier, Action<bool>? callback)
        {
            var answer = Once(callback);
            var runtime = GameRuntime.Instance;
            var net = NetwrokManager.Instance;
            if (runtime == null || net == null || runtime.GetAccount().AccountType != AccountType.Guest)
            {
                GameLogger.Log(true, LogTag, "bind refused: only a guest account can be bound");
                answer(false);
                return;
            }
            int exchange = BeginExchange();
            var body = new JSONObject();
            body.Add("type", type.ToString());
            body.Add("identifier", identifier ?? "");
            AddProof(body, type);
            net.SendHttpRequestWithToken(ProjectConfig.BIND_URL, body.ToString(), true, runtime.GetAccount().Token, (ok, text, request) =>
            {
                if (exchange != _exchange)
                {
                    DropStale("bind", answer);
                    return;
                }
                if (!ok)
                {
                    answer(false);
                    return;
                }
                try
                {
                    var reply = ReadReply("bind", text);
                    if (reply["code"]!.AsLong != 0)
                    {
                        answer(false);
                        return;
                    }
                    var result = reply["result"] as JSONObject ?? throw new InvalidDataException("bind reply has no result");
                    var (account, userData, isCreate) = ReadAccount(result, type, identifier);
                    ChangeAccount(true, account, userData, isCreate, answer, null);
                    AfterAccountReply();
                }
                catch (Exception e)
                {
                    Log.Exception(e, LogTag + ".Bind");
                    answer(false);
                }
            }, HttpRequest.Method.POST, RequestTimeout);
        }

        // ---------- shared reply handling ----------

        /// <summary>A social identity goes to the server with the sign-in's proof that the player holds it.</summary>
        private static void AddProof(JSONObject body, AccountType type)
        {
            if (type is not (AccountType.Facebook or AccountType.Apple)) return;
            string? proof = SocialSdk.Instance.IssueIdentityProof(type.ToString(), ProjectConfig.SOCIAL_APP_ID, ProjectConfig.IDENTITY_KEY);
            if (proof != null) body.Add("proof", proof);
            else GameLogger.LogError(true, LogTag, "no identity key ({0}): the server will not accept this {1} identity",
                ProjectConfig.IdentityKeyVariable, type.ToString());
        }

        /// <summary>A new exchange makes every earlier one stale; a retry still waiting is given up and answered false.</summary>
        private int BeginExchange()
        {
            if (_retry != null)
            {
                StopRoutine(_retry);
                _retry = null;
                var waiting = _retryCallback;
                _retryCallback = null;
                GameLogger.Log(true, LogTag, "pending login retry cancelled by a newer exchange");
                waiting?.Invoke(false);
            }
            return ++_exchange;
        }

        private static void DropStale(string what, Action<bool> answer)
        {
            GameLogger.LogError(true, LogTag, "{0} reply dropped: a newer account exchange was sent", what);
            answer(false);
        }

        /// <summary>Parses a reply; only its code and length reach the log (a login reply holds the token).</summary>
        private static JSONObject ReadReply(string what, string? text)
        {
            if (text == null || !JSONNode.TryParse(text, out var node, out _) || node is not JSONObject reply)
                throw new InvalidDataException($"{what} reply is not a JSON object ({text?.Length ?? 0} chars)");
            var code = reply["code"];
            GameLogger.Log(true, LogTag, "{0} reply: code {1}, {2} chars", what, code?.Text ?? "none", text.Length);
            if (code is not { IsNumber: true }) throw new InvalidDataException(what + " reply has no code");
            return reply;
        }

        /// <summary>The account and the server's record of a login or bind reply; isCreate when the record did not count.</summary>
        private static (Account Account, UserData UserData, bool IsCreate) ReadAccount(JSONObject result, AccountType type, string? identifier)
        {
            string userId = result["user"]?["user_id"] is { IsString: true } u && u.Text.Length > 0 ? u.Text
                : throw new InvalidDataException("reply has no user id");
            string token = result["token"] is { IsString: true } t && t.Text.Length > 0 ? t.Text
                : throw new InvalidDataException("reply has no token");
            var account = Account.Create();
            account.AccountType = type;
            account.Identifier = identifier;
            account.UserId = userId;
            account.Token = token;
            var userData = new UserData();
            userData.GenNew();
            bool counts = result["gamedata"] is JSONObject gamedata && gamedata.HasKey("version");
            if (counts) userData.FromJSON(result["gamedata"]);
            else ResetVersion(userData);
            return (account, userData, !counts);
        }

        private static void ResetVersion(UserData userData)
        {
            // GenNew marks the new record once; a server record that did not count has version 0.
            var fresh = new JSONObject();
            fresh.Add("version", 0);
            userData.FromJSON(fresh);
        }

        /// <summary>The analytics channel learns of every accepted login reply, then of the attribution device id.</summary>
        private static void ReportLogin(bool created)
        {
            var ga = GAManager.Instance;
            if (ga == null) return;
            ga.LogEvent(created ? "sdk_s_create_succ" : "sdk_s_login_succ", null);
            ga.LogEvent("af_report", [new KeyValuePair<string, object?>("af_device_id", AppsFlyerManager.Instance?.GetAFDeviceId() ?? "")]);
        }

        private static void AfterAccountReply()
        {
            Platform.Instance?.SetGAUserId(GameRuntime.Instance?.GetAccount().UserId ?? "");
            FriendManager.Instance?.Init();
        }

        private static Action<bool> Once(Action<bool>? callback)
        {
            bool done = false;
            return ok =>
            {
                if (done) return;
                done = true;
                callback?.Invoke(ok);
            };
        }

        // ---------- switch and merge ----------

        public void ChangeAccount(bool switchDialog, Account account, UserData userData, bool isCreate, Action<bool>? onResult, string? newTableGzip)
            => ChangeAccount(switchDialog, account, userData, isCreate, onResult, newTableGzip, false);

        /// <param name="newUser">The server created this user just now: the local record stays and is uploaded.</param>
        private void ChangeAccount(bool switchDialog, Account account, UserData userData, bool isCreate, Action<bool>? onResult,
            string? newTableGzip, bool newUser)
        {
            var runtime = GameRuntime.Instance;
            if (runtime == null)
            {
                onResult?.Invoke(false);
                return;
            }
            var old = runtime.GetAccount();
            var local = runtime.GetUserData();
            int groupBefore = local.GroupId;
            bool serverWins = !newUser && (old.AccountType == AccountType.Offline
                ? local.Version < userData.Version
                : old.UserId != account.UserId || local.Version < userData.Version);
            if (serverWins)
            {
                if (old.UserId != account.UserId) KeepReplacedCopy(runtime, local, old.UserId, account.UserId);
                local.Merge(userData, UserData.MergeTypeUseServer);
                string prompt = LocalizationManager.Instance?.Translate(SyncedWithCloudText) ?? SyncedWithCloudText;
                EventManager.Instance?.Send(UIEvents.ShowPromptText.Create(prompt));
            }
            else local.Merge(userData, UserData.MergeTypeUseLocal);
            if (isCreate) local.CreatedTimestamp = runtime.GetServerTimeUTC();
            // The tables follow the record in use: a kept local record keeps its group, whatever group a fresh server record drew.
            int groupAfter = local.GroupId;
            runtime.SetAccount(account);
            switchDialog = switchDialog && serverWins;

            Action finish = () =>
            {
                OnLoginFinish(switchDialog, onResult);
                if (newUser) SaveCloudUserData(account, local);
            };
            var tables = LoadTableManager.Instance;
            if (tables != null && !string.IsNullOrEmpty(newTableGzip))
            {
                switchDialog = true;
                tables.UpdateTableFromGzip(newTableGzip, finish);
            }
            else if (tables != null && groupBefore != groupAfter && tables.StartedAnalysisTable)
            {
                switchDialog = true;
                tables.LoadTableFile();
                tables.AnalysisTable(finish);
            }
            else finish();
        }

        /// <summary>Keeps the progress about to be replaced by another user's record beside the save, scrambled like it.</summary>
        private static void KeepReplacedCopy(GameRuntime runtime, UserData local, string? oldUserId, string? newUserId)
        {
            string path = runtime.GetUserDataFilePath() + ReplacedSuffix + DeviceClock.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            bool kept = FileUtilEx.TryWriteJSON(path, local.ToJSON(), true);
            if (kept) GameLogger.Log(true, LogTag, "the save record of user \"{0}\" is replaced by user \"{1}\"'s; the old one is kept as {2}",
                oldUserId ?? "", newUserId ?? "", Path.GetFileName(path));
            else GameLogger.LogError(true, LogTag, "the save record of user \"{0}\" is replaced by user \"{1}\"'s; keeping a copy failed",
                oldUserId ?? "", newUserId ?? "");
        }

        /// <summary>The common end of a login or bind: models, home screen, the sync message, then logged in.</summary>
        public void OnLoginFinish(bool switchDialog, Action<bool>? onResult)
        {
            var runtime = GameRuntime.Instance;
            if (LoadTableManager.Instance is { TableAnalysed: true })
            {
                RoomManager.Instance?.Init();
                TaskManager.Instance?.Init();
                var userData = runtime?.GetUserData();
                if (userData != null && userData.Nickname == ProjectConfig.DEFAULT_NICKNAME && TableManager.Instance.GetGameConfigByID(1) is { } config)
                    userData.Nickname = config.PlayerDefaultName;
            }
            // During start-up the loading dialog is on top and the start-up opens the home screen itself.
            if (switchDialog && UIManager.Instance?.GetTop(0) is not MainLoadingDialog)
            {
                EventManager.Instance?.Send(RoomLogicEvents.ClearRoomAssets.Create());
                UIManager.Instance?.ClearAllDialogs();
                EventManager.Instance?.Send(SceneEvents.SwitchToMainRoomDialog.Create(-1, null, true));
            }
            EventManager.Instance?.Send(AccountEvents.SyncAccountSuccess.Create());
            if (runtime != null)
            {
                runtime.GetAccount().IsLogin = true;
                Log.Info("login finished: " + runtime.GetAccount());
            }
            onResult?.Invoke(true);
        }

        // ---------- upload ----------

        /// <summary>Uploads the save record while logged in; only the log hears of the reply, nothing is retried.</summary>
        public void SaveCloudUserData(Account? account, UserData? userData)
        {
            if (userData == null || account == null || !account.IsLogin) return;
            var body = new JSONObject();
            body.Add("gamedata", userData.ToJSON());
            NetwrokManager.Instance?.SendHttpRequestWithToken(ProjectConfig.UPDATE_GAME_DATA_URL, body.ToString(), true, account.Token,
                (ok, text, request) => GameLogger.Log(true, LogTag, "SaveCloudUserData"), HttpRequest.Method.POST, RequestTimeout);
        }
    }
}
