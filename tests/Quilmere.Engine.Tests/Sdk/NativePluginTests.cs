/*
 * Exercises the native plugin and native activity objects, which are reached both by typed methods
 * and by method name. The tests cover the device id, culture mapping, notification scheduling,
 * sharing, email and store pages, and the activity's reporting channel. Results are checked in
 * three places: return values, the recorded list of calls, and the files under the host's native
 * data folder. A host must be alive while a singleton is used, and reopening one on the same
 * folder acts as a restart.
 */
using System.Globalization;
using System.Text.Json;

namespace Quilmere.Engine.Tests.Sdk;

public class NativePluginTests
{
    [Fact]
    public void Device_id_is_made_once_per_data_folder_and_survives_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quilmere-udid-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first;
            using (new HeadlessHost(dir))
            {
                var plugin = NativePlugin.Instance;
                string suggested = Guid.NewGuid().ToString("D");
                first = plugin.GetUDID(suggested);
                Assert.Equal(suggested, first);
                // Once an id is stored, a different valid suggestion is ignored, and so is the
                // malformed one passed by name on the next line.
                Assert.Equal(first, plugin.GetUDID(Guid.NewGuid().ToString("D")));
                Assert.Equal(first, plugin.CallString("getUDID", "not a guid"));
                Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first);
                // The id file may be read and written by its owner alone. Unix file modes are not
                // available on Windows, so the check is left out there.
                if (!OperatingSystem.IsWindows())
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "native", "udid.txt")));
                // Two typed calls and one by name: both routes are recorded under the same method
                // name.
                Assert.Equal(3, plugin.CallsOf("getUDID").Count());
            }
            using (new HeadlessHost(dir))
            {
                Assert.Equal(first, NativePlugin.Instance.GetUDID(Guid.NewGuid().ToString("D")));
                // Overwritten while the host is running and after the id was already used, so the
                // next call has to look at the file again. With the stored id and the suggestion
                // both unusable, a new one is generated.
                File.WriteAllText(Path.Combine(dir, "native", "udid.txt"), "garbage");
                string fresh = NativePlugin.Instance.GetUDID("also not a guid");
                Assert.True(Guid.TryParseExact(fresh, "D", out _));
                Assert.NotEqual(first, fresh);

                // An id padded far past its length is damaged too, and is not read.
                File.WriteAllText(Path.Combine(dir, "native", "udid.txt"), fresh + new string(' ', 1 << 20));
                string again = NativePlugin.Instance.GetUDID("not a guid");
                Assert.True(Guid.TryParseExact(again, "D", out _));
                Assert.NotEqual(fresh, again);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Simplified Chinese maps to zhs and traditional to zh, whatever the region. A culture without
    /// a region, zh-Hans, still answers CN, and the empty name, which is the invariant culture,
    /// falls back to en and US.
    /// </summary>
    [Theory]
    [InlineData("en-US", "en", "US")]
    [InlineData("zh-CN", "zhs", "CN")]
    [InlineData("zh-Hans", "zhs", "CN")]
    [InlineData("zh-TW", "zh", "TW")]
    [InlineData("zh-Hant-HK", "zh", "HK")]
    [InlineData("id-ID", "id", "ID")]
    [InlineData("pt-BR", "pt", "BR")]
    [InlineData("", "en", "US")]
    public void Language_and_country_come_from_the_culture(string culture, string language, string country)
    {
        using var host = new HeadlessHost();
        var plugin = NativePlugin.Instance;
        // Overrides the culture so that the answers do not depend on the machine running the test.
        plugin.CultureOverride = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(language, plugin.GetLanguage());
        Assert.Equal(country, plugin.GetCountryCode());
    }

    [Fact]
    public void Device_facts_and_notification_permission_answer_and_unknown_methods_are_logged()
    {
        using var host = new HeadlessHost();
        var plugin = NativePlugin.Instance;
        Assert.StartsWith("Desktop ", plugin.GetDeviceName());
        Assert.Matches("^[0-9]", plugin.GetOSVersion());
        Assert.Equal(2, plugin.GetNotificationStatus());
        Assert.Equal(2, plugin.RequestNotificationPermission());
        // Changes the stored status from the 2 seen above, to show that a permission request
        // answers with the current status, here through the call by name.
        plugin.NotificationStatus = 1;
        Assert.Equal(1, plugin.CallInt("requestNotificationPermission"));

        // An unknown method returns null and logs a message instead of throwing. The call is still
        // recorded, with its arguments turned into text, so the number 1 becomes "1".
        Assert.Null(plugin.Call("noSuchMethod", 1, "x"));
        Assert.Contains(host.Logs.Messages, m => m.Contains("native method not found") && m.Contains("noSuchMethod"));
        var last = plugin.Calls[^1];
        Assert.Equal(("noSuchMethod", NativePlugin.JavaClass), (last.Method, last.Target));
        Assert.Equal(["1", "x"], last.Args);
    }

    [Fact]
    public void Notifications_are_scheduled_replaced_by_id_and_cancelled_in_files()
    {
        using var host = new HeadlessHost();
        var t0 = new DateTime(2026, 3, 1, 19, 59, 30, DateTimeKind.Utc);
        // Freezes the clock's starting point so due times can be computed exactly: 19:59:30 plus
        // 30,000 ms is 20:00:00.
        DeviceClock.Set(t0);
        var plugin = NativePlugin.Instance;
        plugin.ScheduleNotifications("{\"list\":[{\"type\":1,\"title\":\"Come back\",\"content\":\"Level waiting\",\"param\":\"\",\"time\":30000,\"icon\":\"\",\"subText\":\"\"}," +
                                     "{\"type\":2,\"title\":\"T2\",\"content\":\"C2\",\"param\":\"p\",\"time\":60000,\"icon\":\"\",\"subText\":\"\"}]}");
        // Reuses id 2, so the earlier entry is replaced rather than joined by a second one, while
        // id 1 is left alone.
        plugin.ScheduleNotifications("{\"list\":[{\"type\":2,\"title\":\"T2b\",\"content\":\"C2b\",\"param\":\"\",\"time\":5000,\"icon\":\"\",\"subText\":\"\"}]}");
        // Malformed input is logged as an error and leaves the reminders already scheduled
        // untouched, as the two pending ids below show.
        plugin.ScheduleNotifications("{not json");
        Assert.Contains(host.Logs.Lines, l => l.Kind == LogKind.Error && l.Message.Contains("scheduleNotifications"));

        var pending = plugin.PendingNotifications;
        // Sorted before comparing, so the test does not fix the order in which pending reminders
        // are returned.
        Assert.Equal([1, 2], pending.Select(n => n.Id).Order());
        var first = pending.Single(n => n.Id == 1);
        Assert.Equal(("Come back", "Level waiting", 30000L), (first.Title, first.Content, first.DelayMs));
        Assert.Equal(t0.AddSeconds(30), first.DueUtc);
        Assert.Equal("T2b", pending.Single(n => n.Id == 2).Title);

        string listFile = Path.Combine(host.DataDir, "native", "notifications.json");
        using (var doc = JsonDocument.Parse(File.ReadAllText(listFile)))
            Assert.Equal(2, doc.RootElement.GetProperty("pending").GetArrayLength());
        // The files' shapes are generated at build time; they must stay what the records serialise to.
        var reflected = new JsonSerializerOptions { WriteIndented = true, TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver() };
        // Compares the complete text, so property names, their order and the indentation must all
        // match what reflection produces from the same records.
        Assert.Equal(JsonSerializer.Serialize(new { pending = pending.ToList() }, reflected), File.ReadAllText(listFile));
        // The history has one line per call, so index 1 is the second schedule call, whose list
        // holds just the replacement for id 2.
        string scheduled = File.ReadAllLines(Path.Combine(host.DataDir, "native", "notifications.jsonl"))[1];
        using (var line = JsonDocument.Parse(scheduled))
        {
            Assert.Equal("scheduleNotifications", line.RootElement.GetProperty("call").GetString());
            // Raw text is compared here because these lines are compact JSON, unlike the indented
            // list file.
            Assert.Equal(JsonSerializer.Serialize(new[] { pending.Single(n => n.Id == 2) }, JsonSerializerOptions.Default),
                line.RootElement.GetProperty("list").GetRawText());
        }

        plugin.CancelAllNotifications();
        Assert.Empty(plugin.PendingNotifications);
        using (var doc = JsonDocument.Parse(File.ReadAllText(listFile)))
            Assert.Equal(0, doc.RootElement.GetProperty("pending").GetArrayLength());
        var history = File.ReadAllLines(Path.Combine(host.DataDir, "native", "notifications.jsonl"));
        // Four calls were made, three to schedule, counting the malformed one, and one to cancel.
        // Cancelling empties the pending list but adds to the history instead of erasing it.
        Assert.Equal(4, history.Length);
        Assert.Contains("cancelAllNotifications", history[^1]);
    }

    [Fact]
    public void Share_copies_the_text_email_opens_a_mailto_address_and_rate_opens_the_store_page()
    {
        using var host = new HeadlessHost();
        // The list of opened addresses is static, so entries from earlier tests would upset the
        // single-entry check below.
        Browser.ClearHistory();
        var plugin = NativePlugin.Instance;
        plugin.Share("{\"type\":0,\"title\":\"Play\",\"content\":\"Try this game\",\"url\":\"https://quilmere.invalid/get\",\"imagePath\":\"\"}");
        // Content and address are joined by a line break; the title is not copied.
        Assert.Equal("Try this game\nhttps://quilmere.invalid/get", Clipboard.Text);
        Assert.Single(File.ReadAllLines(Path.Combine(host.DataDir, "native", "shares.jsonl")));

        plugin.SendEmail("{\"title\":\"Help & support\",\"body\":\"uid: 42\\nhi\",\"to\":\"help@quilmere.invalid\"}");
        // Subject and body are percent-encoded: a space becomes %20, a colon %3A and a line break
        // %0A. Left as it is, the ampersand in the subject would begin a new field, so it becomes
        // %26.
        Assert.Equal("mailto:help@quilmere.invalid?subject=Help%20%26%20support&body=uid%3A%2042%0Ahi", Browser.Opened[^1]);
        // A recipient that would add header fields is dropped, the rest goes through.
        Assert.Equal("mailto:?subject=x&body=", NativePlugin.MailtoFromJson("{\"title\":\"x\",\"body\":\"\",\"to\":\"a@b.c?cc=evil@d.e\"}"));
        // Text that cannot be parsed gives null rather than an exception or an empty address.
        Assert.Null(NativePlugin.MailtoFromJson("nope"));

        plugin.RateApp("com.quilmere.game");
        // Without a StorePageFormat there is no page to open, so the email is still the single
        // entry. After the format is set, {0} is filled with the package name.
        Assert.Single(Browser.Opened);
        plugin.StorePageFormat = "https://store.invalid/app/{0}";
        plugin.RateApp("com.quilmere.game");
        Assert.Equal("https://store.invalid/app/com.quilmere.game", Browser.Opened[^1]);
        // The first rateApp is recorded although it opened nothing. The direct MailtoFromJson
        // calls leave no trace here.
        Assert.Equal(["share", "sendEmail", "rateApp", "rateApp"], plugin.Calls.Select(c => c.Method));
    }

    [Fact]
    public void Activity_records_the_second_analytics_channel_and_splash()
    {
        using var host = new HeadlessHost();
        var activity = NativeActivity.Instance;
        activity.HideSplash();
        activity.InitGA("1234", "client-7", 1);
        activity.SetGAUserId("user-3");
        activity.GAReport("pass_level", "{\"lv\":\"3\",\"sequence\":\"0\"}");
        // Calls the method by name with a parameter that is not JSON, to show that the report is
        // kept all the same.
        activity.Call("GAReport", "track", "not json");
        activity.Call("Login", "qoGuest");

        Assert.Equal(["hideSplash", "InitGA", "SetGAUserId", "GAReport", "GAReport", "Login"], activity.Calls.Select(c => c.Method));
        Assert.True(activity.IsRelease);
        var reports = NativeActivity.ReadReports();
        // The report file is narrower than the call list: hideSplash and Login are recorded as
        // calls but write no report.
        Assert.Equal(["InitGA", "SetGAUserId", "GAReport", "GAReport"], reports.Select(r => (string)r["call"]!));
        // Valid JSON is stored as a nested object whose fields can be read, whereas the
        // unparseable parameter of report 3 is kept as a plain string.
        Assert.Equal("3", (string)reports[2]["param"]!["lv"]!);
        // The user id was not passed to GAReport; it comes from the SetGAUserId call made before
        // it.
        Assert.Equal("user-3", (string)reports[2]["userId"]!);
        Assert.Equal("not json", (string)reports[3]["param"]!);
        // Login and GAReport were called by name, so a missing entry for either would have logged
        // a "not found" message.
        Assert.DoesNotContain(host.Logs.Messages, m => m.Contains("not found"));
    }
}
