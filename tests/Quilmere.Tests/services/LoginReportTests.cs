/*
 * Starts the game against the loopback server and checks which analytics calls the start-up, a
 * login and a move to the background cause, and in what order. The tests pump a StartWorld until a
 * condition holds and then read the journals of the native side and the product analytics. A mark
 * from AnalyticsWorld.Now parts the calls of one step from all earlier ones. The server fixture is
 * shared by the tests of the class, while each test builds its own world.
 */
using common.events;
using Quilmere.Engine;
using Quilmere.Tests.Core.Start;

namespace Quilmere.Tests.Services;

/// <summary>The start-up against the loopback game server: what the login replies and the account syncs report.</summary>
public sealed class LoginReportTests(StartServerFixture server) : IClassFixture<StartServerFixture>
{
    /// <summary>Native reports and the product analytics calls after the mark, by process-wide order.</summary>
    private static List<string> Trail(long after)
    {
        var calls = new List<(long Order, string Text)>();
        foreach (var c in NativeActivity.Instance.CallsOf("GAReport")) calls.Add((c.Order, "report " + c.Args[0]));
        // Tracked events are left out, so that identity, property and flush calls can be compared
        // as an exact list.
        foreach (var c in ProductAnalytics.Instance.Journal.Calls)
            if (c.Name != "track") calls.Add((c.Order, "product " + c.Name));
        // The calls were gathered source by source, so sorting by Order is what restores their
        // true sequence.
        return calls.Where(c => c.Order > after).OrderBy(c => c.Order).Select(c => c.Text).ToList();
    }

    private static List<(string Name, List<KeyValuePair<string, string>> Members)> ReportsAfter(long after) =>
        AnalyticsWorld.Reports.Where(r => r.Order > after).Select(r => (r.Name, r.Members)).ToList();

    [Fact]
    public void A_new_account_reports_its_creation_a_later_login_its_login_and_each_sync_identifies_then_sets_and_flushes()
    {
        using var w = new StartWorld(server);
        Assert.True(w.Pump(() => w.Entered > 0 && w.Runtime.GetAccount().IsLogin), w.Host.Logs.AllText);
        string deviceId = Attribution.Instance.GetDeviceId();
        string userId = w.Runtime.GetAccount().UserId!;

        // The server made the guest: the reply reports it, then the attribution id twice (the reply's and the sync's).
        var trail = Trail(0);
        // Narrowed to reports and the login call, because the start-up may make other product
        // calls; the trails after a mark are compared whole.
        Assert.Equal(["report sdk_s_create_succ", "report af_report", "report af_report", "product login"],
            trail.Where(t => t.StartsWith("report ", StringComparison.Ordinal) || t == "product login"));
        var reports = ReportsAfter(0);
        // Skips the creation report; the device id has to be the first member of each of the
        // others.
        Assert.All(reports.Skip(1), r => Assert.Equal(("af_device_id", deviceId), (r.Members[0].Key, r.Members[0].Value)));
        Assert.Equal(userId, ProductAnalytics.Instance.AccountId);
        Assert.Equal(userId, Attribution.Instance.CustomerUserId);

        // A later login of the same guest after loading: login report, attribution id, then identity, properties, flush.
        long mark = AnalyticsWorld.Now;
        // Null means no answer yet, so the pump can tell waiting from a refused login, which would
        // be false.
        bool? done = null;
        var account = w.Runtime.GetAccount();
        EventManager.Instance!.Send(AccountEvents.RequestLoginEvent.Create(false, account.AccountType, account.Identifier, ok => done = ok, 0, null));
        Assert.True(w.Pump(() => done != null), w.Host.Logs.AllText);
        Assert.True(done);
        Assert.Equal(["report sdk_s_login_succ", "report af_report", "report af_report", "product login", "product userSet", "product flush"],
            Trail(mark));
        var userSet = ProductAnalytics.Instance.Journal.Calls.Last(c => c.Name == "userSet");
        // Compares the keys in order, so the properties sent must match the runtime's list in
        // sequence too.
        Assert.Equal(w.Runtime.GetAllUserProps(false).Keys, ((KeyValuePair<string, object?>[])userSet.Args[0]!).Select(p => p.Key));

        // Going to the background sets and flushes the same way.
        mark = AnalyticsWorld.Now;
        w.Host.Backend.Minimised = true;
        // A frame runs in each window state so that both changes are noticed; coming back adds no
        // calls to the trail.
        w.Host.Step();
        w.Host.Backend.Minimised = false;
        w.Host.Step();
        Assert.Equal(["product userSet", "product flush"], Trail(mark));
    }

    [Fact]
    public void A_fresh_start_tracks_loading_start_first_and_loading_end_next_and_marks_the_end_once()
    {
        // A new directory for each run guarantees that no saved data makes this start look like a
        // later one.
        string dir = Path.Combine(Path.GetTempPath(), "quilmere-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var w = new StartWorld(server, dataDir: dir);
            Assert.True(w.Pump(() => w.Entered > 0), w.Host.Logs.AllText);
            // Events starting with "app_" are dropped, so indexes 0 and 1 are the first two of the
            // remaining ones.
            var game = ProductAnalytics.Instance.Events.Where(e => !e.Name.StartsWith("app_", StringComparison.Ordinal)).ToList();
            Assert.Equal(("loading_start", 1, 12), (game[0].Name, game[0]["current_sequence"], game[0].Properties.Count));
            Assert.Equal(("loading_end", 2), (game[1].Name, game[1]["current_sequence"]));
            // IsType wants the exact type, so a double would fail.
            Assert.IsType<float>(game[1]["duration"]);
            Assert.Equal(1, Preferences.GetInt("fresh_loading_end"));
        }
        finally
        {
            // The world is disposed when the try block ends, before this delete. A failing delete
            // is swallowed so that it can't hide the test's own result.
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
