/*
 * Drives the Platform bridge against INativePlugin implementations and checks what game code gets
 * back: language codes, device id, cached answers, logged failures, recorded calls, JSON records
 * and login callbacks. xUnit creates a new instance of the class per test, so each one has its own
 * HeadlessHost, and Dispose clears Platform's static state before the host goes. Tests install a
 * plug-in through Bridge and then look at return values, the host's logs or the plug-in's own
 * record. ScriptedPlugin is used where answers or exceptions must be controlled,
 * DesktopNativePlugin where real files and call records matter.
 */
using Quilmere.Engine;

namespace Quilmere.Tests.Core;

public class PlatformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // Platform.Instance, PluginFactory and isLogin are static and outlive the test object. An
        // instance left behind would make the next test's bridge the refused second one.
        Platform.ResetForTests();
        _host.Dispose();
    }

    /// <summary>Answers what it is told to and counts the questions.</summary>
    private sealed class ScriptedPlugin : INativePlugin
    {
        /// <summary>
        /// Handed out front first. Once the queue is empty GetUDID answers "fixed", so one question
        /// too many shows up as a wrong id.
        /// </summary>
        public readonly Queue<string?> Udids = new();
        public int UdidCalls;
        public string? LastSuggested;
        public bool Throw;

        public string? GetUDID(string suggestedId)
        {
            // The count and the suggestion are recorded before the throw, so a failing call is
            // counted too.
            UdidCalls++;
            LastSuggested = suggestedId;
            if (Throw) throw new IOException("plug-in gone");
            return Udids.Count > 0 ? Udids.Dequeue() : "fixed";
        }

        public string? GetDeviceName() => Throw ? throw new IOException("x") : "";
        public string? GetLanguage() => null;
        public string? GetCountryCode() => "NZ";
        public string? GetOSVersion() => "1.0";
        public void ScheduleNotifications(string json) { }
        public void CancelAllNotifications() { }
        /// <summary>
        /// Throws whatever the Throw flag says, and its message is what the failure test looks for
        /// in the log.
        /// </summary>
        public void Share(string json) => throw new InvalidOperationException("no share sheet");
        public void SendEmail(string json) { }
        public void RateApp(string appId) { }
        public void InitGA(string gameId, string clientId, int isReleaseServer) { }
        public void SetGAUserId(string uid) { }
        public void GAReport(string e, string param) { }
        public void HideSplash() { }
        public void InitAloneSDK(string server, string isDebug) { }
        public void Login(string type) { }
        public void LogOutSocail(string type) { }
        public void InitAdBox(string server, string isDebug) { }
        public void GAAddParam(string k, string v) { }
    }

    private Platform Bridge(INativePlugin plugin)
    {
        // The factory is set before AddComponent so that it is in place whenever the new component
        // asks for a plug-in. It hands back the caller's own object, which lets a test read
        // counters and recorded calls from the reference it kept.
        Platform.PluginFactory = () => plugin;
        return new SceneObject("platform").AddComponent<Platform>();
    }

    /// <summary>
    /// Each row goes through the bridge and through the static mapping, which must agree. Both
    /// Indonesian codes, "id" and "in", give IN. "sv" and "pt-BR" are not keys of the language map,
    /// although "pt" is, and end at EN.
    /// </summary>
    [Theory]
    [InlineData("id", "IN")]
    [InlineData("in", "IN")]
    [InlineData("zhs", "CHS")]
    [InlineData("zh", "CH")]
    [InlineData("ja", "JP")]
    [InlineData("pt-BR", "EN")]
    [InlineData("sv", "EN")]
    public void SystemLanguageIsMappedToTheGamesCodes(string device, string game)
    {
        var p = Bridge(new DesktopNativePlugin(_host.DataDir, device));
        Assert.Equal(game, p.GetSystemLanguage());
        Assert.Equal(game, Platform.SystemLangToLanguageCode(device));
    }

    [Fact]
    public void DesktopLanguageComesFromTheMachine()
    {
        // With no language argument the answer depends on the machine running the test, so only
        // its form is checked: two or three lower-case letters, with no region part such as "-NZ".
        string code = new DesktopNativePlugin(_host.DataDir).GetLanguage()!;
        Assert.Matches("^[a-z]{2,3}$", code);
        Assert.Equal("EN", Platform.SystemLangToLanguageCode(null));
    }

    [Fact]
    public void DeviceIdIsMadeOnceAndStableAcrossRuns()
    {
        var first = Bridge(new DesktopNativePlugin(_host.DataDir));
        string id = first.GetUDID();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        Assert.Equal(id, first.GetUDID());

        // The next run: a new bridge over a new plug-in on the same data folder.
        EngineObject.DestroyImmediate(first.SceneObject);
        // With the first object destroyed and the statics cleared, the data folder is the only
        // link between the two runs, so an equal id must have come from the file there.
        Platform.ResetForTests();
        var second = Bridge(new DesktopNativePlugin(_host.DataDir));
        Assert.NotSame(first, second);
        Assert.Equal(id, second.GetUDID());
        // The file holds the bare id: a trailing line break or any wrapper would fail this
        // comparison.
        Assert.Equal(id, File.ReadAllText(Path.Combine(_host.DataDir, DesktopNativePlugin.DeviceIdFile)));
    }

    [Fact]
    public void AnswersAreCachedOnlyWhenNotEmpty()
    {
        var plugin = new ScriptedPlugin();
        plugin.Udids.Enqueue("");
        plugin.Udids.Enqueue("dev-1");
        // The first GetUDID takes "" from the queue and does not keep it, the second takes "dev-1"
        // and caches it, the third is served from the cache. Three questions to the bridge
        // therefore make two calls to the plug-in.
        var p = Bridge(plugin);
        Assert.Equal("", p.GetUDID());
        Assert.Equal("dev-1", p.GetUDID());
        Assert.Equal("dev-1", p.GetUDID());
        Assert.Equal(2, plugin.UdidCalls);
        // The bridge sends a GUID-shaped suggestion along with the request, and the plug-in is
        // free to answer with something else.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", plugin.LastSuggested);
        Assert.Equal("EN", p.GetSystemLanguage()); // no answer: the default, asked again next time
        Assert.Equal("NZ", p.GetCountryCode());
        Assert.Equal("1.0", p.GetPlatformVersion());
        Assert.Equal("", p.GetDeviceName());
    }

    [Fact]
    public void AFailingNativeCallIsLoggedNotThrown()
    {
        // Two kinds of exception are covered: IOException from the two string getters, where the
        // bridge answers "", and InvalidOperationException from Share, which has no result to
        // give.
        var p = Bridge(new ScriptedPlugin { Throw = true });
        Assert.Equal("", p.GetUDID());
        Assert.Equal("", p.GetDeviceName());
        p.NativeShare(new ShareObject());
        Assert.True(_host.Logs.Contains("native call getUDID failed"));
        Assert.True(_host.Logs.Contains("native call share failed: no share sheet"));
    }

    [Fact]
    public void ASecondBridgeIsRefused()
    {
        var first = Bridge(new DesktopNativePlugin(_host.DataDir));
        Assert.Same(first, Platform.Instance);
        Assert.True(_host.Logs.Contains("Platform init"));
        // AddComponent still returns an object for the refused bridge. Refusal shows in Instance
        // staying with the first one and in "Platform init" being logged just once.
        var second = new SceneObject("platform2").AddComponent<Platform>();
        Assert.True(_host.Logs.Contains("Platform instance already exist."));
        Assert.Same(first, Platform.Instance);
        Assert.Equal(1, _host.Logs.Count("Platform init"));
        Assert.NotSame(first, second);
    }

    [Fact]
    public void CallsReachTheDesktopRecord()
    {
        var plugin = new DesktopNativePlugin(_host.DataDir);
        var p = Bridge(plugin);
        // A null event name is recorded as "track", as calls[0] shows below.
        p.GAReport(null, "p=1");
        p.GAReport("level_start", "");
        // The bridge takes a bool but the plug-in an int, so true arrives as 1 and is recorded as
        // "1".
        p.InitGA("g", "c", true);
        p.SetGAUserId("u-7");
        p.HideSplash();
        p.RateApp(ProjectConfig.APP_ID);
        p.SendEmail(new EmailObject { title = "Hi", body = "line1\nline2", to = "a@b" });
        var list = new NotifyObjectList();
        list.list.Add(new NotifyObject { type = 1, title = "Come back", time = 3_600_000 });
        p.ScheduleNotifications(list);
        p.CancelNotifications();

        var calls = plugin.ReadCalls();
        // The record keeps call order and uses the plug-in side's names, so CancelNotifications
        // appears as cancelAllNotifications.
        Assert.Equal(new[] { "GAReport", "GAReport", "InitGA", "SetGAUserId", "hideSplash", "rateApp", "sendEmail", "scheduleNotifications", "cancelAllNotifications" },
            calls.Select(c => c.Method));
        Assert.Equal(new[] { "track", "p=1" }, calls[0].Args);
        Assert.Equal(new[] { "g", "c", "1" }, calls[2].Args);
        // The line break inside the body is escaped to a backslash and an n, which keeps the JSON
        // on one line.
        Assert.Equal("{\"title\":\"Hi\",\"body\":\"line1\\nline2\",\"to\":\"a@b\"}", calls[6].Args[0]);
        Assert.Equal(list.ToJSON(), calls[7].Args[0]);
        Assert.True(_host.Logs.Contains(list.ToString())); // the indented form goes to the log first
    }

    [Fact]
    public void RecordsWriteTheirKeysInOrder()
    {
        // imagePath is never set here and still appears, as an empty string: unset text fields are
        // written, not left out.
        Assert.Equal("{\"type\":1,\"title\":\"t\",\"content\":\"c\",\"url\":\"u\",\"imagePath\":\"\"}",
            new ShareObject { type = ShareObject.TYPE_SHARE_IMAGE, title = "t", content = "c", url = "u" }.ToJSON());
        Assert.Equal("{\"title\":\"\",\"body\":\"\",\"to\":\"\"}", new EmailObject().ToJson());
        var n = new NotifyObject { type = 2, title = "a", content = "b", param = "p", time = 1000, icon = "i", subText = "s" };
        Assert.Equal("{\"type\":2,\"title\":\"a\",\"content\":\"b\",\"param\":\"p\",\"time\":1000,\"icon\":\"i\",\"subText\":\"s\"}", n.ToJSON());
        var list = new NotifyObjectList();
        list.list.Add(n);
        Assert.Equal("{\"list\":[" + n.ToJSON() + "]}", list.ToJSON());
        Assert.Equal("{\"list\":[]}", new NotifyObjectList().ToJSON());
        Assert.Contains("\n", list.ToString());
    }

    [Fact]
    public void AnsweredInsideTheBridge()
    {
        var p = Bridge(new DesktopNativePlugin(_host.DataDir));
        // Both callbacks run before the calls return, so the results can be compared without
        // stepping the host.
        NotifyStatus? a = null, b = null;
        p.GetNotificationStatus(s => a = s);
        p.RequestNotificationPermission(s => b = s);
        Assert.Equal((NotifyStatus.Authorized, NotifyStatus.Authorized), (a, b));
        // A null callback is accepted and simply gets no answer.
        p.GetNotificationStatus(null);
        Assert.Equal("Android", p.GetPlatform());
        Assert.False(p.IsSignInWithAppleAvailable());
        Assert.False(p.HasNotch());
    }

    [Fact]
    public void LoginAnswersWithoutAPendingLoginAreIgnored()
    {
        var p = Bridge(new DesktopNativePlugin(_host.DataDir));
        // With no login pending, even a success message must leave isLogin false.
        p.onLoginSuccess("{\"x\":1}");
        p.onLoginFailed("nope");
        Assert.False(Platform.isLogin);

        var answers = new List<(bool, string)>();
        p.Login(Platform.facebook, (ok, info) => answers.Add((ok, info)));
        p.onLoginSuccess("{\\\"name\\\":\\\"\\u00e9\\\"}");
        // The first answer uses up the callback, so this one is not heard and the list keeps a
        // single entry.
        p.onLoginSuccess("again");
        Assert.Equal(new[] { (true, "{\"name\":\"é\"}") }, answers);
        Assert.True(Platform.isLogin);
    }
}
