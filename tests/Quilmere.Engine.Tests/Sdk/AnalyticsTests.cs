/*
 * Checks the product analytics, app analytics, attribution and in-app review singletons against a
 * headless host. The tests call an SDK object, then compare its in-memory state with what it wrote
 * to its journal or data files. Two tests open several hosts on one data folder to act out
 * application restarts, and delete the folder at the end. Where a result arrives later, as with
 * the review flow or a move to the background, the host must be stepped before it is read.
 */
namespace Quilmere.Engine.Tests.Sdk;

public class AnalyticsTests
{
    [Fact]
    public void Product_analytics_keeps_identity_property_order_and_writes_every_call()
    {
        using var host = new HeadlessHost();
        var pa = ProductAnalytics.Instance;
        pa.Identify("device-1");
        pa.EnableAutoTrack(AutoTrackEvents.All);
        // On a fresh data folder the install event comes first, then the session start, and both
        // are visible without a flush.
        Assert.Equal(["app_install", "app_start"], pa.Events.Select(e => e.Name));

        pa.Track("loading_start", [new("current_sequence", 1), new("current_version", "1.0.20")]);
        pa.Login("user-9");
        var when = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        pa.Track("pass_level", [new("zeta", 1), new("alpha", 2.5f), new("flag", true), new("at", when)]);
        pa.UserSet([new("coin", 10), new("udid", "device-1")]);
        pa.UserSet([new("coin", 12)]);
        // The two Track and two UserSet calls make up the four. Login and the automatic events
        // recorded earlier are not in the count at this point.
        Assert.Equal(4, pa.Pending);
        pa.Flush();
        Assert.Equal(0, pa.Pending);

        // The last event is still pass_level although two UserSet calls followed it: user
        // properties go into UserProperties and add no entry to Events.
        var last = pa.Events[^1];
        Assert.Equal(["zeta", "alpha", "flag", "at"], last.Keys);
        Assert.Equal("user-9", last.AccountId);
        Assert.Equal("device-1", last.DistinctId);
        // Index 2 is loading_start, after the two automatic events. It was tracked before Login,
        // and a later login does not fill in the account of an event already recorded.
        Assert.Null(pa.Events[2].AccountId);
        Assert.Equal(12, pa.UserProperties["coin"]);
        // The second UserSet replaced the value of coin, 10 by 12, but left udid in place and kept
        // the key order.
        Assert.Equal(["coin", "udid"], pa.UserProperties.Keys);

        var lines = pa.Journal.ReadFile();
        var track = lines.Last(l => l.GetProperty("call").GetString() == "track");
        // The second argument holds the properties object. Reading its names through
        // EnumerateObject compares them in file order, so a sorted or hashed write would fail.
        var props = track.GetProperty("args")[1];
        Assert.Equal(["zeta", "alpha", "flag", "at"], props.EnumerateObject().Select(p => p.Name));
        // Dates are written as UTC with three millisecond digits and a trailing Z, even when the
        // milliseconds are zero.
        Assert.Equal("2026-01-02T03:04:05.000Z", props.GetProperty("at").GetString());
        Assert.Equal("flush", lines[^1].GetProperty("call").GetString());

        // Going to the background ends the session, coming back starts one.
        host.Backend.Minimised = true;
        host.Step(2);
        host.Backend.Minimised = false;
        host.Step(2);
        Assert.Equal(["app_end", "app_start"], pa.Events.TakeLast(2).Select(e => e.Name));
    }

    [Fact]
    public void Install_is_reported_once_per_data_folder()
    {
        // A unique folder passed to both hosts plays the part of one installation that is started
        // twice.
        string dir = Path.Combine(Path.GetTempPath(), "quilmere-install-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new HeadlessHost(dir)) ProductAnalytics.Instance.EnableAutoTrack(AutoTrackEvents.AppInstall);
            using (new HeadlessHost(dir))
            {
                ProductAnalytics.Instance.EnableAutoTrack(AutoTrackEvents.AppInstall);
                // The install mark written during the first run survives in the folder, so
                // enabling the same automatic event again records nothing.
                Assert.Empty(ProductAnalytics.Instance.Events);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task App_analytics_dependency_check_completes_off_the_calling_thread()
    {
        using var host = new HeadlessHost();
        // Taken before the await, because the test method may resume on a different thread
        // afterwards.
        int caller = Environment.CurrentManagedThreadId;
        var status = await AppAnalytics.Instance.CheckAndFixDependenciesAsync();
        Assert.Equal(DependencyStatus.Available, status);
        Assert.NotEqual(caller, AppAnalytics.Instance.LastCheckThreadId);
    }

    [Fact]
    public void App_analytics_keeps_typed_parameters()
    {
        using var host = new HeadlessHost();
        var aa = AppAnalytics.Instance;

        aa.LogEvent("pass_level", new AnalyticsParameter("lv", 12), new AnalyticsParameter("cost_time", 31.5), new AnalyticsParameter("reason", "PIGGY_BANK"));
        aa.SetUserProperty("ab_group", "2");
        aa.SetUserId("u1");
        var e = aa.Events.Single();
        // The int 12 is widened to Long, 31.5 stays Double and text is String, in the order the
        // parameters were passed.
        Assert.Equal([AnalyticsParameterKind.Long, AnalyticsParameterKind.Double, AnalyticsParameterKind.String], e.Parameters.Select(p => p.Kind));
        Assert.Equal(12L, e["lv"]);
        Assert.Equal("2", aa.UserProperties["ab_group"]);

        var logged = aa.Journal.ReadFile().Single(l => l.GetProperty("call").GetString() == "logEvent");
        // The parameters are journalled as an array of small objects, one per parameter, so lv is
        // read from element 0 and cost_time from element 1.
        var args = logged.GetProperty("args")[1];
        Assert.Equal(12, args[0].GetProperty("lv").GetInt32());
        Assert.Equal(31.5, args[1].GetProperty("cost_time").GetDouble());

        aa.SetAnalyticsCollectionEnabled(false);
        aa.LogEvent("enter_level", new AnalyticsParameter("lv", 1));
        // With collection switched off the enter_level event is dropped, leaving pass_level as the
        // single entry.
        Assert.Single(aa.Events);
    }

    [Fact]
    public void Attribution_keeps_its_device_id_and_never_writes_the_developer_key()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quilmere-attr-" + Guid.NewGuid().ToString("N"));
        try
        {
            string id;
            using (var host = new HeadlessHost(dir))
            {
                var af = Attribution.Instance;
                af.SendEvent("early", null); // before start: still recorded
                af.StartSdk();
                // Starting before InitSdk has no effect and does not throw; the same call succeeds
                // once a key has been given.
                Assert.False(af.IsStarted);
                af.InitSdk("DevKey0123456789abcdef", "quilmere");
                af.StartSdk();
                Assert.True(af.IsStarted);
                // Set before SendEvent because the event carries the customer id known at the time
                // it is sent.
                af.SetCustomerUserId("user-5");
                af.SendEvent("coin_get", new Dictionary<string, string> { ["num"] = "10", ["reason"] = "IAP" });
                id = af.GetDeviceId();
                // The accepted form is 13 digits, a hyphen and 19 digits, 33 characters in all.
                Assert.Matches("^[0-9]{13}-[0-9]{19}$", id);
                Assert.Equal(id, af.GetDeviceId());
                var ev = af.Events[^1];
                Assert.Equal("user-5", ev.CustomerUserId);
                Assert.Equal("IAP", ev.Values["reason"]);
                Assert.DoesNotContain("DevKey0123456789abcdef", File.ReadAllText(af.Journal.FilePath));
                Assert.DoesNotContain("DevKey0123456789abcdef", host.Logs.AllText);
            }
            using (new HeadlessHost(dir)) Assert.Equal(id, Attribution.Instance.GetDeviceId());
            // A damaged id file (zeros, or grown huge) is replaced by a new well-formed id, not sent on.
            string file = Path.Combine(dir, "sdk", "attribution_id.txt");
            // The first damage is 40 zero bytes. The second extends the good id written in the
            // first round to 64 MiB (64 << 20 = 67,108,864 bytes), so the file still begins with a
            // valid id and its length has to give it away.
            foreach (var damage in new Action[] { () => File.WriteAllBytes(file, new byte[40]), () => { using var f = File.OpenWrite(file); f.SetLength(64L << 20); } })
            {
                damage();
                using (new HeadlessHost(dir))
                {
                    string fresh = Attribution.Instance.GetDeviceId();
                    Assert.Matches("^[0-9]{13}-[0-9]{19}$", fresh);
                    // Comparing the whole text proves the damaged content was replaced completely,
                    // with nothing left after the id.
                    Assert.Equal(fresh, File.ReadAllText(file));
                }
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void In_app_review_runs_request_then_launch_and_reports_scripted_errors()
    {
        using var host = new HeadlessHost();
        var review = InAppReview.Instance;
        var request = review.RequestReviewFlow();
        Assert.False(request.IsDone);
        host.Step();
        Assert.Equal(ReviewErrorCode.NoError, request.Error);
        // Launching needs the info object obtained from a finished request, hence the step in
        // between.
        var launch = review.LaunchReviewFlow(request.GetResult());
        host.Step();
        Assert.True(launch.IsDone);
        Assert.Equal(ReviewErrorCode.NoError, launch.Error);

        review.FailNextRequest = ReviewErrorCode.StoreNotFound;
        var failed = review.RequestReviewFlow();
        // A null info is reported as InvalidRequest on the returned operation rather than thrown,
        // and it does not pick up the StoreNotFound scripted for the request.
        var noInfo = review.LaunchReviewFlow(null);
        host.Step();
        Assert.Equal(ReviewErrorCode.StoreNotFound, failed.Error);
        Assert.Null(failed.GetResult());
        Assert.Equal(ReviewErrorCode.InvalidRequest, noInfo.Error);
        // Two requests were made, one successful and one failed; launches are not counted under
        // this name.
        Assert.Equal(2, review.Journal.Count("requestReviewFlow"));
    }
}
