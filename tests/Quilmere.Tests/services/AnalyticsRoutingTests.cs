/*
 * Checks what each analytics service receives when the game sends an event. The Routes table
 * lists, per event, the services in calling order and the exact keys, types and values; one test
 * sends each event and compares the recorded calls. The other tests call the report logger
 * directly to pin its fixed members, numbering and failure handling, or check the one-time marker
 * in the preferences. AnalyticsWorld supplies the runtime and records the calls, and a fresh one
 * is built for each test.
 */
using System.Globalization;
using common.events;
using Quilmere.Engine;
using Kind = Quilmere.Engine.AnalyticsParameterKind;

namespace Quilmere.Tests.Services;

public sealed class AnalyticsRoutingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so each test gets its own world, and
    /// Dispose tears it down.
    /// </summary>
    private readonly AnalyticsWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Number of common properties at the front of a product call; the event's own follow them, so
    /// the comparison skips this many.
    /// </summary>
    private const int BaseKeyCount = 22;

    /// <summary>
    /// One expected routing. Services fixes who is called and in which order; a null Attribution or
    /// Product means that service is not called, while an empty array means a call without own
    /// parameters.
    /// </summary>
    public sealed record Route(
        string Name,
        Func<GameEvent> Make,
        string[] Services,
        (string Key, Kind Kind, object Value)[] App,
        (string Key, string Value)[]? Attribution,
        (string Key, string Value)[] Report,
        (string Key, object Value)[]? Product);

    /// <summary>
    /// The order counts, since the calls are compared as a sequence. The two daily challenge events
    /// call attribution before app and so spell out their own list.
    /// </summary>
    private static readonly string[] AllFour = ["app", "attribution", "report", "product"];

    /// <summary>
    /// The same value takes a different form per service. In pass_level the time 12.5f arrives as
    /// the double 12.5 for app, the text "12.5" for report and the float itself for product, where
    /// hint1 is also renamed hint1_count.
    /// </summary>
    public static readonly Route[] Routes =
    [
        new("enter_level", () => BIEvents.LogEnterLevel.Create(5), ["app", "attribution", "report"],
            [("lv", Kind.Long, 5L)], [("lv", "5")], [("lv", "5")], null),
        new("pass_level", () => BIEvents.LogPassLevel.Create(5, 12.5f, 1, 2, 3, 1), ["app", "report", "product"],
            [("lv", Kind.Long, 5L), ("cost_time", Kind.Double, 12.5), ("hint1", Kind.Long, 1L), ("hint2", Kind.Long, 2L), ("hint3", Kind.Long, 3L), ("star_get", Kind.Long, 1L)],
            null,
            [("lv", "5"), ("cost_time", "12.5"), ("hint1", "1"), ("hint2", "2"), ("hint3", "3"), ("star_get", "1")],
            [("lv", 5), ("cost_time", 12.5f), ("hint1_count", 1), ("hint2_count", 2), ("hint3_count", 3), ("star_get", 1)]),
        new("daily_reward", () => BIEvents.LogDailyReward.Create(3), AllFour,
            [("daily_reward_id", Kind.Long, 3L)], [("daily_reward_id", "3")], [("daily_reward_id", "3")], [("daily_reward_id", 3)]),
        new("coin_get", () => BIEvents.LogCoinGet.Create(10, BIEvents.LogCoinGet.Reason.COIN_CHAR), AllFour,
            [("num", Kind.Long, 10L), ("reason", Kind.String, "COIN_CHAR")], [("num", "10"), ("reason", "COIN_CHAR")],
            [("num", "10"), ("reason", "COIN_CHAR")], [("num", 10), ("coin_get_reason", "COIN_CHAR")]),
        new("coin_cost", () => BIEvents.LogCoinCost.Create(60, BIEvents.LogCoinCost.Reason.HINT2), AllFour,
            [("num", Kind.Long, 60L), ("reason", Kind.String, "HINT2")], [("num", "60"), ("reason", "HINT2")],
            [("num", "60"), ("reason", "HINT2")], [("num", 60), ("coin_cost_reason", "HINT2")]),
        new("tap_rv_coin_btn", () => BIEvents.LogTapRvCoinBtn.Create(), ["app", "attribution", "report"], [], [], [], null),
        new("rv_ad", () => BIEvents.LogRewardAd.Create(BIEvents.LogRewardAd.Reason.PANEL_GET_COINS), ["app", "attribution", "report"],
            [("reason", Kind.String, "PANEL_GET_COINS")], [("reason", "PANEL_GET_COINS")], [("reason", "PANEL_GET_COINS")], null),
        new("dc_enter_level", () => BIEvents.LogDailyChallengeEnterLevel.Create("2026-12-27-unknown"), ["attribution", "app", "report", "product"],
            [("date", Kind.String, "2026-12-27-unknown")], [("date", "2026-12-27-unknown")], [("date", "2026-12-27-unknown")],
            [("date", "2026-12-27-unknown")]),
        new("dc_pass_level", () => BIEvents.LogDailyChallengePassLevel.Create("2026-12-27", 0, 1, 2, 3), ["attribution", "app", "report", "product"],
            [("date", Kind.String, "2026-12-27"), ("hint1", Kind.Long, 0L), ("hint2", Kind.Long, 1L), ("hint3", Kind.Long, 2L), ("star", Kind.Long, 3L)],
            [("date", "2026-12-27"), ("hint1", "0"), ("hint2", "1"), ("hint3", "2"), ("star", "3")],
            [("date", "2026-12-27"), ("hint1", "0"), ("hint2", "1"), ("hint3", "2"), ("star", "3")],
            [("date", "2026-12-27"), ("hint1_count", 0), ("hint2_count", 1), ("hint3_count", 2), ("star", 3)]),
        new("social_login", () => BIEvents.LogSocialLogin.Create(BIEvents.LogSocialLogin.Reason.FB), AllFour,
            [("reason", Kind.String, "FB")], [("reason", "FB")], [("reason", "FB")], [("social_reason", "FB")]),
        new("social_logout", () => BIEvents.LogSocialLogOut.Create(BIEvents.LogSocialLogOut.Reason.FB), AllFour,
            [("reason", Kind.String, "FB")], [("reason", "FB")], [("reason", "FB")], [("social_reason", "FB")]),
    ];

    [Fact]
    public void Each_message_reaches_its_services_in_order_with_its_keys_and_types()
    {
        foreach (var route in Routes)
        {
            // Taken before sending, so that ServiceCalls returns only the calls this event causes
            // and not those of earlier routes.
            long mark = AnalyticsWorld.Now;
            EventManager.Instance!.Send(route.Make());
            var calls = AnalyticsWorld.ServiceCalls(mark);
            Assert.True(route.Services.SequenceEqual(calls.Select(c => c.Service)), $"{route.Name}: {string.Join(",", calls.Select(c => c.Service))}");
            Assert.All(calls, c => Assert.Equal(route.Name, c.Name));

            var app = (AnalyticsParameter[])calls.Single(c => c.Service == "app").Payload!;
            // Kind and boxed value both have to match: 5L as a Long passes, an int 5 would not.
            Assert.Equal(route.App, app.Select(p => (p.Name, p.Kind, p.Value)));

            if (route.Attribution != null)
            {
                var af = (IReadOnlyDictionary<string, string>)calls.Single(c => c.Service == "attribution").Payload!;
                Assert.Equal(route.Attribution, af.Select(kv => (kv.Key, kv.Value)));
            }

            var report = AnalyticsWorld.Members((string)calls.Single(c => c.Service == "report").Payload!);
            // The event's own members come first in the report, so the front of the list is
            // compared in order.
            Assert.Equal(route.Report, report.Take(route.Report.Length).Select(kv => (kv.Key, kv.Value)));
            // The 19 fixed members are added to each report: pass_level has 6 of its own and ends
            // up with 25.
            Assert.Equal(route.Report.Length + 19, report.Count);

            if (route.Product != null)
            {
                var product = (KeyValuePair<string, object?>[])calls.Single(c => c.Service == "product").Payload!;
                // Values are compared as boxed objects, so a number turned into text would fail
                // here.
                Assert.Equal(route.Product, product.Skip(BaseKeyCount).Select(kv => (kv.Key, kv.Value!)));
            }
        }
    }

    [Fact]
    public void Coin_income_is_logged_and_messages_without_a_route_reach_nobody()
    {
        EventManager.Instance!.Send(BIEvents.LogCoinGet.Create(25, BIEvents.LogCoinGet.Reason.PIGGY_BANK));
        // The log line joins amount and reason without a space between them.
        Assert.True(_w.Host.Logs.Contains("coin get 25PIGGY_BANK"), _w.Host.Logs.AllText);

        long mark = AnalyticsWorld.Now;
        EventManager.Instance.Send(BIEvents.LogTapBtn.Create(BIEvents.LogTapBtn.Reason.SETTING));
        EventManager.Instance.Send(BIEvents.GetItem.Create(BIEvents.GetItem.Reason.IAP, 1, 2, 3));
        // Both messages are sent through the same manager, yet no service has an entry after the
        // mark.
        Assert.Empty(AnalyticsWorld.ServiceCalls(mark));
    }

    [Fact]
    public void Reports_count_from_zero_and_carry_the_nineteen_fixed_members_after_their_own()
    {
        var user = _w.User;
        user.AddCoin(50);
        user.MaxLevel = 14;
        user.GroupId = 3;
        var created = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        user.CreatedTimestamp = created;
        var now = new DateTime(2026, 12, 27, 10, 0, 0, DateTimeKind.Utc);
        // Fixes the time and the zone, which makes the timestamp exact and the zone text "UTC-3".
        DeviceClock.Set(now, TimeSpan.FromHours(-3));
        _w.Runtime.GetAccount().UserId = "u-42";

        var culture = CultureInfo.CurrentCulture;
        // German formatting writes a decimal comma, so a number formatted with the current culture
        // would show as "1,5" and be caught.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // A null parameter set is allowed and leaves just the fixed members.
            _w.GA.LogEvent("first", null);
            _w.GA.LogEvent("second", new Dictionary<string, object?>
            {
                ["gone"] = null, ["flag"] = true, ["off"] = false, ["kind"] = BIEvents.LogCoinGet.Reason.RV_WHEEL,
                ["cost"] = 1.5f, ["big"] = 1234567, ["text"] = "a \"quoted\" é",
            });
        }
        finally { CultureInfo.CurrentCulture = culture; }

        var reports = AnalyticsWorld.Reports;
        Assert.Equal(["first", "second"], reports.Select(r => r.Name));
        string[] fixedNames =
        [
            "udid", "uid", "created_time_stamp", "created_time_utc", "ab_group", "current_coin", "current_level", "max_level",
            "version", "version_code", "device", "platform", "platform_version", "system_language", "country_code", "sequence",
            "unix_timestamp", "timezone", "screen_size",
        ];
        // The first report has no parameters of its own, so its members are exactly these
        // nineteen, in this order.
        Assert.Equal(fixedNames, reports[0].Members.Select(m => m.Key));
        var first = reports[0].Members.ToDictionary(m => m.Key, m => m.Value);
        var platform = Platform.Instance!;
        Assert.Equal(platform.GetUDID(), first["udid"]);
        Assert.Equal("u-42", first["uid"]);
        Assert.Equal(new DateTimeOffset(created).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), first["created_time_stamp"]);
        // Unlike the numbers, this date is expected in the device's culture, so the expected text
        // is formatted with de-DE as well.
        Assert.Equal(created.ToString(new CultureInfo("de-DE")), first["created_time_utc"]);
        Assert.Equal("3", first["ab_group"]);
        Assert.Equal(user.Coin.ToString(CultureInfo.InvariantCulture), first["current_coin"]);
        // Only MaxLevel was set, and both members report it.
        Assert.Equal(("14", "14"), (first["current_level"], first["max_level"]));
        Assert.Equal(("1.0.20", "20", "Android"), (first["version"], first["version_code"], first["platform"]));
        Assert.Equal(new DateTimeOffset(now).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), first["unix_timestamp"]);
        Assert.Equal("UTC-3", first["timezone"]);
        Assert.Equal($"{Screen.Width}x{Screen.Height}", first["screen_size"]);
        Assert.Equal("0", first["sequence"]);

        // Numbers stay invariant under the device's culture; a parameter without a value is left out.
        Assert.Equal(
            [("flag", "True"), ("off", "False"), ("kind", "RV_WHEEL"), ("cost", "1.5"), ("big", "1234567"), ("text", "a \"quoted\" é")],
            reports[1].Members.Take(6).Select(m => (m.Key, m.Value)));
        // Seven parameters went in and the null one was dropped, so the fixed members start after
        // six.
        Assert.Equal(fixedNames, reports[1].Members.Skip(6).Select(m => m.Key));
        Assert.Equal("1", reports[1].Members.Single(m => m.Key == "sequence").Value);
        // Two reports used numbers 0 and 1, which leaves the static counter at the next free
        // number, 2.
        Assert.Equal(2, GAManager.globalSeq);
        // The logger's parameter buffer has to be empty after a report, or its entries would turn
        // up in the next one.
        Assert.Empty(_w.GA.param);
    }

    /// <summary>
    /// A value whose text conversion throws, used to make building a report fail partway.
    /// </summary>
    private sealed class Unprintable
    {
        public override string ToString() => throw new InvalidOperationException("no text");
    }

    [Fact]
    public void A_report_that_cannot_be_built_is_dropped_and_the_next_one_starts_empty()
    {
        // "fine" comes before "bad", so one parameter may already have been taken in when the
        // failure occurs.
        _w.GA.LogEvent("broken", new Dictionary<string, object?> { ["fine"] = 1, ["bad"] = new Unprintable() });
        // The exception does not reach the caller, and the half-filled buffer is cleared.
        Assert.Empty(_w.GA.param);
        Assert.Empty(AnalyticsWorld.Reports);
        _w.GA.LogEvent("next", new Dictionary<string, object?> { ["n"] = 2 });
        var next = Assert.Single(AnalyticsWorld.Reports);
        // "n" followed directly by the first fixed member shows that "fine" did not leak in from
        // the dropped report.
        Assert.Equal(["n", "udid"], next.Members.Take(2).Select(m => m.Key));
        // The dropped report used up no number, so the sequence still starts at 0.
        Assert.Equal("0", next.Members.Single(m => m.Key == "sequence").Value);
    }

    [Fact]
    public void The_first_time_marker_is_stored_once_and_not_written_again()
    {
        string prefs = Path.Combine(_w.Host.DataDir, "prefs.json");
        // An event not yet tracked has no stored marker and reads as 0.
        Assert.Equal(0, Preferences.GetInt("fresh_loading_end"));
        NewcomerTracker.Instance!.TrackEventOnce("loading_end");
        Assert.Equal(1, Preferences.GetInt("fresh_loading_end"));
        // The marker is already in the file once the call returns, without a separate save in the
        // test.
        Assert.Contains("fresh_loading_end", File.ReadAllText(prefs));

        var old = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Sets the file's write time back to 2020, so that any later write would show as a newer
        // time.
        File.SetLastWriteTimeUtc(prefs, old);
        NewcomerTracker.Instance.TrackEventOnce("loading_end");
        Assert.Equal(1, Preferences.GetInt("fresh_loading_end"));
        Assert.Equal(old, File.GetLastWriteTimeUtc(prefs));
        // Storing the marker sends nothing: neither the product service nor the report channel has
        // an entry.
        Assert.Empty(AnalyticsWorld.Tracked);
        Assert.Empty(AnalyticsWorld.Reports);
    }
}
