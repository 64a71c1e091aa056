using Marlo;
using System.Globalization;
using common.events;
using Quilmere.Engine;
using Quilmere.Json;

// Least form for start-up (login, merge, account file, cloud save); the accounts subsystem completes it
// (binding, social login dialogs, retry policy).
namespace game.controller
{
    /// <summary>Logs the player in with the game server, merges the server's save record and installs the account.</summary>
    public class AccountLogic : LogicBase
    {
        public const int RequestTimeout = 30;
        public const float RetryDelay = 10f;
        public const string SyncedWithCloudText = "TID_CODE_SYNCED_WITH_CLOUD";

        public override void registerEvents()
        {
            GetEventComp().Listen<AccountEvents.RequestLoginEvent>(e =>
                Login(e.switchDialog, e.type, e.identifier, e.callback, e.retryTimes, e.firstCompleteCallBack));
            GetEventComp().Listen<AccountEvents.SaveCloudUserData>(e => SaveCloudUserData(e.account, e.userData));
        }

        public void Login(bool switchDialog, AccountType type, string? identifier, Action<bool>? callback, int retryTimes, Action? firstCompleteCall)
        {
            var runtime = GameRuntime.Instance;
            var net = NetwrokManager.Instance;
            if (runtime == null || net == null)
            {
                callback?.Invoke(false);
                return;
            }
            var body = new JSONObject();
            body.Add("type", type.ToString());
            body.Add("identifier", identifier ?? "");
            body.Add("configuration_version", LoadTableManager.Instance?.GetTableVersion() ?? -1);
            body.Add("configuration_group", runtime.GetUserData().GroupId);
            net.SendHttpRequest(ProjectConfig.LOGIN_URL, body.ToString(), true, (ok, text, _) =>
            {
                if (ok && TryReadLogin(text, type, identifier, out var account, out var userData, out bool isCreate, out string? gzip))
                {
                    ChangeAccount(switchDialog, account!, userData!, isCreate, success =>
                    {
                        callback?.Invoke(success);
                        firstCompleteCall?.Invoke();
                    }, gzip);
                    return;
                }
                Log.Warning("login failed" + (retryTimes != 0 ? string.Format(CultureInfo.InvariantCulture, "; trying again in {0}s", RetryDelay) : ""));
                if (retryTimes == 0)
                {
                    callback?.Invoke(false);
                    return;
                }
                int left = retryTimes < 0 ? -1 : retryTimes - 1;
                this.Delay(RetryDelay, () => Login(switchDialog, type, identifier, callback, left, firstCompleteCall));
            }, HttpRequest.Method.POST, RequestTimeout);
        }

        private static bool TryReadLogin(string? text, AccountType type, string? identifier, out Account? account, out UserData? userData,
            out bool isCreate, out string? newTableGzip)
        {
            account = null;
            userData = null;
            isCreate = true;
            newTableGzip = null;
            if (text == null || !JSONNode.TryParse(text, out var reply, out _) || reply is not JSONObject) return false;
            if (reply["code"] is not { IsNumber: true } code || code.AsLong != 0) return false;
            var result = reply["result"];
            ReportLogin(result?["sign_in"] is { } signIn && signIn.AsBool);
            string? userId = result?["user"]?["user_id"] is { IsString: true } u ? u.Text : null;
            string? token = result?["token"] is { IsString: true } t ? t.Text : null;
            if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(token)) return false;
            account = Account.Create();
            account.AccountType = type;
            account.Identifier = identifier;
            account.UserId = userId;
            account.Token = token;
            userData = new UserData();
            userData.GenNew();
            if (result?["gamedata"] is JSONObject gamedata && gamedata["version"] != null && userData.FromJSON(gamedata)) isCreate = false;
            if (result?["shoud_update_configuration"] is { } should && should.AsBool && result["new_configuration_data"] is { IsString: true } gz)
                newTableGzip = gz.Text;
            return true;
        }

        /// <summary>The report channel learns of every accepted login reply, then of the attribution device id.</summary>
        private static void ReportLogin(bool created)
        {
            var ga = GAManager.Instance;
            if (ga == null) return;
            ga.LogEvent(created ? "sdk_s_create_succ" : "sdk_s_login_succ", null);
            ga.LogEvent("af_report", [new KeyValuePair<string, object?>("af_device_id", AppsFlyerManager.Instance?.GetAFDeviceId() ?? "")]);
        }

        public void ChangeAccount(bool switchDialog, Account account, UserData userData, bool isCreate, Action<bool>? onResult, string? newTableGzip)
        {
            var runtime = GameRuntime.Instance;
            if (runtime == null)
            {
                onResult?.Invoke(false);
                return;
            }
            var current = runtime.GetAccount();
            var local = runtime.GetUserData();
            int groupBefore = local.GroupId;
            bool serverWins = (current.AccountType != AccountType.Offline && current.UserId != account.UserId) || local.Version < userData.Version;
            if (serverWins)
            {
                local.Merge(userData, UserData.MergeTypeUseServer);
                EventManager.Instance?.Send(UIEvents.ShowPromptText.Create(LocalizationManager.Instance?.Translate(SyncedWithCloudText) ?? SyncedWithCloudText));
            }
            else local.Merge(userData, UserData.MergeTypeUseLocal);
            if (isCreate) local.CreatedTimestamp = runtime.GetServerTimeUTC();
            runtime.SetAccount(account);

            var tables = LoadTableManager.Instance;
            if (tables != null && !string.IsNullOrEmpty(newTableGzip))
            {
                tables.UpdateTableFromGzip(newTableGzip, () => FinishLogin(account, onResult, reopenHome: true));
                return;
            }
            if (tables != null && userData.GroupId != groupBefore && tables.StartedAnalysisTable)
            {
                tables.LoadTableFile();
                tables.AnalysisTable(() => FinishLogin(account, onResult, reopenHome: true));
                return;
            }
            FinishLogin(account, onResult, reopenHome: false);
        }

        private void FinishLogin(Account account, Action<bool>? onResult, bool reopenHome)
        {
            RoomManager.Instance?.Init();
            TaskManager.Instance?.Init();
            OnLoginFinish(account);
            // During loading the loading dialog is on the stack; the home screen opens when the game is entered.
            if (reopenHome && GameRuntime.Instance is { LoadingComplete: true })
                EventManager.Instance?.Send(SceneEvents.SwitchToMainRoomDialog.Create(-1, null, false));
            EventManager.Instance?.Send(AccountEvents.SyncAccountSuccess.Create());
            onResult?.Invoke(true);
        }

        private static void OnLoginFinish(Account account)
        {
            account.IsLogin = true;
            var userData = GameRuntime.Instance?.GetUserData();
            if (userData != null && userData.Nickname == ProjectConfig.DEFAULT_NICKNAME && LoadTableManager.Instance is { TableAnalysed: true }
                && TableManager.Instance.GetGameConfigByID(1) is { } config)
                userData.Nickname = config.PlayerDefaultName;
            Log.Info("login finished: " + account);
        }

        /// <summary>Uploads the save record; only the log hears of the reply, nothing is retried.</summary>
        public void SaveCloudUserData(Account? account, UserData? userData)
        {
            if (userData == null || account == null || !account.IsLogin) return;
            var body = new JSONObject();
            body.Add("gamedata", userData.ToJSON());
            NetwrokManager.Instance?.SendHttpRequestWithToken(ProjectConfig.UPDATE_GAME_DATA_URL, body.ToString(), true, account.Token,
                (ok, text, _) => Log.Info("data/update " + (ok ? "answered" : "failed")), HttpRequest.Method.POST, RequestTimeout);
        }
    }
}
