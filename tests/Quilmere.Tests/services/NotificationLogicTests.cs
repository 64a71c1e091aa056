/*
 * Drives the reminder planner in a headless host, with the device clock set by hand so that delays
 * can be compared to the millisecond. A test picks a time with At, minimises the host through
 * GoToBackground, and reads the plan from LastScheduled or from the pending list of the native
 * plugin. Reminders that come due are read back from a file under the persistent data path. The
 * plugin, the clock and Platform are shared beyond one test, so the constructor sets them up in
 * order and Dispose puts them back.
 */
using common.events;
using game.controller;
using Quilmere.Engine;
using Quilmere.Tests.Data;

namespace Quilmere.Tests.Services;

public sealed class NotificationLogicTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly NotificationLogic _logic;

    /// <summary>
    /// The logic is added last, after the host, tables, permission status, Platform and settings
    /// are in place. One step then runs, so each test starts with a component that has already
    /// lived a frame in the foreground.
    /// </summary>
    public NotificationLogicTests()
    {
        _host = new HeadlessHost();
        TableManager.Instance.LoadAll(TableFixtures.BuiltIn());
        NativePlugin.Instance.NotificationStatus = 2;
        // Shown reminders go to the shown file, whatever desktop bus the machine has.
        NativePlugin.Instance.NotificationBusAddress = null;
        new SceneObject("Platform").AddComponent<Platform>();
        GameSettings.Instance!.Init();
        // A fixed seed makes whatever draws from the engine's random numbers repeat from run to
        // run.
        EngineRandom.Seed(7);
        _logic = new SceneObject("NotificationLogic").AddComponent<NotificationLogic>();
        _host.Step();
    }

    public void Dispose()
    {
        // One test sets the status to 1; restoring it here keeps a failed assertion there from
        // leaking a refusal into the next test.
        NativePlugin.Instance.NotificationStatus = 2;
        _host.Dispose();
        Platform.ResetForTests();
        DeviceClock.Reset();
    }

    /// <summary>
    /// The offset is zero, so the local hour is the hour given. The date is fixed at 10 March 2026,
    /// which the expected due times below rely on.
    /// </summary>
    private static void At(int hour, int minute, int second) =>
        DeviceClock.Set(new DateTime(2026, 3, 10, hour, minute, second, DateTimeKind.Utc), TimeSpan.Zero);

    // What the native side keeps pending, as the records handed over.
    private static List<NotifyObject> Scheduled()
    {
        // The plan must also have reached the disk; the records themselves come from the plugin's
        // memory, with Id read back as type and DelayMs as time.
        Assert.True(File.Exists(Path.Combine(Paths.PersistentDataPath, "native", "notifications.json")));
        return NativePlugin.Instance.PendingNotifications
            .Select(n => new NotifyObject { type = n.Id, title = n.Title, content = n.Content, time = n.DelayMs }).ToList();
    }

    /// <summary>
    /// Setting the flag is followed by a step, in which the host can pass the change on to the game
    /// as a pause.
    /// </summary>
    private void GoToBackground()
    {
        _host.Backend.Minimised = true;
        _host.Step();
    }

    private void ComeBack()
    {
        _host.Backend.Minimised = false;
        _host.Step();
    }

    /// <summary>
    /// Before 20:00 the plan holds one reminder today, two tomorrow and 30 recall days, 33 in all.
    /// From 20:00:00 exactly, today's has passed and 32 remain; midnight starts a new day with 33
    /// again.
    /// </summary>
    [Theory]
    [InlineData(19, 59, 30, 33)]
    [InlineData(20, 0, 0, 32)]
    [InlineData(23, 59, 59, 32)]
    [InlineData(0, 0, 0, 33)]
    public void Going_to_the_background_plans_today_tomorrow_and_thirty_recall_days(int h, int m, int s, int count)
    {
        At(h, m, s);
        GoToBackground();
        var list = _logic.LastScheduled!.list;
        Assert.Equal(count, list.Count);
        Assert.Equal(Enumerable.Range(1, count), list.Select(n => n.type));
        var now = new DateTime(2026, 3, 10, h, m, s);
        // The due times are worked out here independently of the logic: today at 20:00 if still
        // ahead, tomorrow at 12:00 and 20:00, then 20:00 on days 2 to 31, which is 12 March to 10
        // April.
        var due = new List<DateTime>();
        if (h < 20) due.Add(new DateTime(2026, 3, 10, 20, 0, 0));
        due.Add(new DateTime(2026, 3, 11, 12, 0, 0));
        due.Add(new DateTime(2026, 3, 11, 20, 0, 0));
        for (int d = 2; d <= 31; d++) due.Add(new DateTime(2026, 3, 10, 20, 0, 0).AddDays(d));
        // Delays are whole seconds in milliseconds: at 19:59:30 the first is 30 s away, so 30000.
        Assert.Equal(due.Select(t => (long)(t - now).TotalSeconds * 1000), list.Select(n => n.time));
        Assert.All(list, n => Assert.True(n.time >= 1000));
        if (h == 19) Assert.Equal(30_000, list[0].time);

        string normalTitle = LocalizationManager.Instance!.Translate("TID_NOTIFICATION_TITLE");
        string recallTitle = LocalizationManager.Instance.Translate("TID_NOTIFICATION_RECALL_TITLE");
        int normal = count - 30;
        Assert.All(list.Take(normal), n => Assert.Equal(normalTitle, n.title));
        Assert.All(list.Skip(normal), n => Assert.Equal(recallTitle, n.title));
        var normalBodies = Enumerable.Range(1, 3).Select(i => LocalizationManager.Instance.Translate("TID_NOTIFICATION_NORMAL" + i)).ToList();
        var recallBodies = Enumerable.Range(1, 3).Select(i => LocalizationManager.Instance.Translate("TID_NOTIFICATION_RECALL" + i)).ToList();
        Assert.All(list.Take(normal), n => Assert.Contains(n.content, normalBodies));
        Assert.All(list.Skip(normal), n => Assert.Contains(n.content, recallBodies));
        // Neighbours must differ in text only within their own group. With 33 entries the pair at
        // index 3 joins the last normal text to the first recall text and is left out.
        for (int i = 1; i < count; i++)
            if (i != normal) Assert.NotEqual(list[i - 1].content, list[i].content);

        // What the native side keeps is what was handed over.
        Assert.Equal(list.Select(n => (n.type, n.title, n.content, n.time)), Scheduled().Select(n => (n.type, n.title, n.content, n.time)));
        Assert.Contains("===- Scheduled Notifications -===\n", _host.Logs.Messages);
        Assert.Contains(_host.Logs.Messages, l => l.StartsWith("\tNotification (1)\n", StringComparison.Ordinal) && l.Contains("\t\tTitle: (" + normalTitle + ")\n"));
        Assert.Contains("===- The End -===\n", _host.Logs.Messages);
    }

    [Fact]
    public void A_second_before_the_hour_still_waits_a_whole_second()
    {
        // With 900 ms added, only 100 ms remain until 20:00, yet the delay comes out as 1000, so
        // it does not fall to zero.
        At(19, 59, 59);
        DeviceClock.Advance(TimeSpan.FromMilliseconds(900));
        GoToBackground();
        Assert.Equal(1000, _logic.LastScheduled!.list[0].time);
    }

    [Fact]
    public void Every_move_cancels_and_only_the_background_with_the_setting_on_schedules()
    {
        At(10, 0, 0);
        GoToBackground();
        Assert.Equal(33, Scheduled().Count);
        ComeBack();
        Assert.Empty(NativePlugin.Instance.PendingNotifications);

        // With the setting off, going to the background still cancels but hands over no plan.
        GameSettings.Instance!.NotificationEnabled = false;
        GoToBackground();
        Assert.Empty(NativePlugin.Instance.PendingNotifications);
        ComeBack();
        // The plugin's call journal sits behind a private field, hence the reflection. The filter
        // leaves out the first letter so that it matches either capitalisation of the word.
        var calls = ((DesktopNativePlugin)typeof(Platform).GetField("agent", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(Platform.Instance)!).ReadCalls().Select(c => c.Method).Where(m => m.Contains("otification", StringComparison.Ordinal)).ToList();
        // In order: background cancels and schedules, return cancels, background with the setting
        // off cancels, return cancels.
        Assert.Equal(new[] { "cancelAllNotifications", "scheduleNotifications", "cancelAllNotifications", "cancelAllNotifications", "cancelAllNotifications" }, calls);
        Assert.Contains("OnApplactionPauseTrue", _host.Logs.Messages);
        Assert.Contains("OnApplactionPauseFalse", _host.Logs.Messages);
    }

    /// <summary>
    /// A missing file means nothing has been shown yet, so it reads as an empty list.
    /// </summary>
    private static List<string> Shown()
    {
        string path = Path.Combine(Paths.PersistentDataPath, "native", "notifications_shown.jsonl");
        return File.Exists(path) ? File.ReadAllLines(path).ToList() : new List<string>();
    }

    [Fact]
    public void A_reminder_due_in_the_background_shows_once_and_coming_back_cancels_the_rest()
    {
        At(19, 59, 30);
        GoToBackground();
        var first = _logic.LastScheduled!.list[0];
        _host.Step(3);
        Assert.Empty(Shown());
        // From 19:59:30 this reaches 20:00:01, one second past the first due time and well before
        // the next.
        DeviceClock.Advance(TimeSpan.FromSeconds(31));
        _host.Step(3);
        var line = Assert.Single(Shown());
        using (var doc = System.Text.Json.JsonDocument.Parse(line))
        {
            Assert.Equal(first.title, doc.RootElement.GetProperty("title").GetString());
            Assert.Equal(first.content, doc.RootElement.GetProperty("content").GetString());
            Assert.Equal(1, doc.RootElement.GetProperty("id").GetInt32());
        }
        // One of the 33 planned reminders has been shown and must have left the pending list.
        Assert.Equal(32, NativePlugin.Instance.PendingNotifications.Count);

        ComeBack();
        Assert.Empty(NativePlugin.Instance.PendingNotifications);
        // Forty days pass the last recall on day 31, so a reminder that survived the cancel would
        // show up here.
        DeviceClock.Advance(TimeSpan.FromDays(40));
        _host.Step(3);
        Assert.Single(Shown());
    }

    [Fact]
    public void A_refused_permission_turns_the_setting_off_and_allowing_keeps_it()
    {
        var seen = new List<bool>();
        EventManager.Instance!.Listen<PropertyEvents.NotificationEnabled>(e => seen.Add(e.enabled));
        // Switching off first makes the later assignment a real change from off to on, made while
        // the status is 1.
        GameSettings.Instance!.NotificationEnabled = false;
        NativePlugin.Instance.NotificationStatus = 1;
        GameSettings.Instance.NotificationEnabled = true;
        Assert.False(GameSettings.Instance.NotificationEnabled);
        // The default is 1, so the check passes only if a 0 was really stored.
        Assert.Equal(0, Preferences.GetInt(GameSettings.NotificationKey, 1));
        Assert.False(seen[^1]);
        Assert.Contains("Notification State = True", _host.Logs.Messages);

        NativePlugin.Instance.NotificationStatus = 2;
        GameSettings.Instance.NotificationEnabled = true;
        Assert.True(GameSettings.Instance.NotificationEnabled);
    }

    /// <summary>
    /// Version 5.1 strips the character and 8.0 keeps it. 10.0 guards against comparing versions as
    /// text, where it would sort before 8.0. An empty or unreadable version keeps the text.
    /// </summary>
    [Theory]
    [InlineData("5.1", false)]
    [InlineData("8.0", true)]
    [InlineData("10.0", true)]
    [InlineData("", true)]
    [InlineData("x", true)]
    public void Old_platforms_lose_characters_outside_the_basic_plane(string version, bool kept)
    {
        typeof(Platform).GetField("platformVersion", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(Platform.Instance, version);
        string text = "Come back \U0001F33C now";
        string got = _logic.HandleEmojiText(text);
        if (version.Length == 0) Assert.Equal(text, got);
        // The flower takes two UTF-16 units and both must go; the spaces on either side stay,
        // which leaves two in a row.
        Assert.Equal(kept ? text : "Come back  now", got);
    }

    /// <summary>
    /// Digits are read from the start up to the first other character, so 10.0 gives 10. A text
    /// that does not begin with a digit gives the fallback, here 6, even if a digit follows as in
    /// v9.
    /// </summary>
    [Theory]
    [InlineData("10.0", 10)]
    [InlineData("5.1", 5)]
    [InlineData("14", 14)]
    [InlineData("x", 6)]
    [InlineData("v9", 6)]
    public void The_version_test_reads_the_leading_whole_number(string version, int expected) =>
        Assert.Equal(expected, NotificationLogic.LeadingNumber(version, 6));
}
