/*
 * Forwards game events to analytics services, one handler per event type. registerEvents has to
 * run before anything is forwarded; from then on each event reaches its handler, which builds the
 * parameters in the form each service takes and makes the calls one after another. The handlers
 * keep no state between events. Not every event goes to every service, so a new parameter has to
 * be added to each call in its handler separately.
 */
using System.Globalization;
using Quilmere.Engine;

namespace game.controller
{
    /// <summary>
    /// Turns the analytics messages into calls of the four analytics services: the app analytics SDK (typed
    /// parameters), the attribution SDK (text values), the native report channel and the product analytics service.
    /// </summary>
    public class BiLogic : LogicBase
    {
        /// <summary>
        /// Ties each message type to one handler. An event that is not listed here reaches none of
        /// the services through this class, so a new handler needs its own line.
        /// </summary>
        public override void registerEvents()
        {
            var events = GetEventComp();
            events.Listen<BIEvents.LogEnterLevel>(OnEnterLevel);
            events.Listen<BIEvents.LogPassLevel>(OnPassLevel);
            events.Listen<BIEvents.LogDailyReward>(OnDailyReward);
            events.Listen<BIEvents.LogCoinGet>(OnCoinGet);
            events.Listen<BIEvents.LogCoinCost>(OnCoinCost);
            events.Listen<BIEvents.LogTapRvCoinBtn>(OnTapRvCoinBtn);
            events.Listen<BIEvents.LogRewardAd>(OnRewardAd);
            events.Listen<BIEvents.LogDailyChallengeEnterLevel>(OnDailyChallengeEnterLevel);
            events.Listen<BIEvents.LogDailyChallengePassLevel>(OnDailyChallengePassLevel);
            events.Listen<BIEvents.LogSocialLogin>(OnSocialLogin);
            events.Listen<BIEvents.LogSocialLogOut>(OnSocialLogOut);
        }

        private static AppAnalytics App => AppAnalytics.Instance;
        private static Attribution Af => Attribution.Instance;

        /// <summary>
        /// Without a manager instance the report is dropped silently, and the handler carries on
        /// with its next call.
        /// </summary>
        private static void Report(string name, params KeyValuePair<string, object?>[] parameters) => GAManager.Instance?.LogEvent(name, parameters);

        /// <summary>
        /// Keeps the value as an object, so the report channel gets numbers as numbers, unlike the
        /// attribution map, which holds only text.
        /// </summary>
        private static KeyValuePair<string, object?> P(string key, object? value) => new(key, value);

        private static Dictionary<string, string> Texts(params (string Key, string Value)[] values)
        {
            var map = new Dictionary<string, string>(values.Length, StringComparer.Ordinal);
            // Assigning through the indexer means that a repeated key keeps its last value instead
            // of throwing.
            foreach (var (k, v) in values) map[k] = v;
            return map;
        }

        /// <summary>
        /// The invariant culture keeps the text the same on every device: a float of 1.5 becomes
        /// "1.5" even where the local format would write "1,5".
        /// </summary>
        private static string T(int v) => v.ToString(CultureInfo.InvariantCulture);
        private static string T(float v) => v.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// Goes to three services; there is no product analytics call for entering a level, though
        /// there is one for passing it.
        /// </summary>
        private static void OnEnterLevel(BIEvents.LogEnterLevel e)
        {
            const string name = "enter_level";
            App.LogEvent(name, new AnalyticsParameter("lv", e.level));
            Af.SendEvent(name, Texts(("lv", T(e.level))));
            Report(name, P("lv", e.level));
        }

        /// <summary>
        /// The time is cast to double for the app analytics parameter only; the report channel and
        /// product analytics get it as the event carries it.
        /// </summary>
        private static void OnPassLevel(BIEvents.LogPassLevel e)
        {
            const string name = "pass_level";
            // No attribution event for a cleared level.
            App.LogEvent(name, new AnalyticsParameter("lv", e.level), new AnalyticsParameter("cost_time", (double)e.costTime),
                new AnalyticsParameter("hint1", e.hint1), new AnalyticsParameter("hint2", e.hint2), new AnalyticsParameter("hint3", e.hint3),
                new AnalyticsParameter("star_get", e.star_get));
            Report(name, P("lv", e.level), P("cost_time", e.costTime), P("hint1", e.hint1), P("hint2", e.hint2), P("hint3", e.hint3),
                P("star_get", e.star_get));
            TAManager.Instance?.LogPassLevel(e.level, e.costTime, e.hint1, e.hint2, e.hint3, e.star_get);
        }

        /// <summary>
        /// The same id goes out as a typed value to app analytics, as text to attribution and as it
        /// stands to the other two.
        /// </summary>
        private static void OnDailyReward(BIEvents.LogDailyReward e)
        {
            const string name = "daily_reward";
            App.LogEvent(name, new AnalyticsParameter("daily_reward_id", e.id));
            Af.SendEvent(name, Texts(("daily_reward_id", T(e.id))));
            Report(name, P("daily_reward_id", e.id));
            TAManager.Instance?.LogDailyReward(e.id);
        }

        private static void OnCoinGet(BIEvents.LogCoinGet e)
        {
            const string name = "coin_get";
            // The reason is turned into text once and shared by the calls that need text. The
            // report channel further down gets the original value instead, so renaming a reason
            // changes what the other services receive.
            string reason = e.reason.ToString();
            // Coin gains are also written to the local log, which the matching coin cost handler
            // doesn't do.
            Log.Info("coin get " + T(e.num) + reason);
            App.LogEvent(name, new AnalyticsParameter("num", e.num), new AnalyticsParameter("reason", reason));
            Af.SendEvent(name, Texts(("num", T(e.num)), ("reason", reason)));
            Report(name, P("num", e.num), P("reason", e.reason));
            TAManager.Instance?.LogCoinGet(e.num, reason);
        }

        /// <summary>
        /// Mirrors the coin gain handler: same keys, other event name. The amount is passed on as
        /// it comes, with no sign change here.
        /// </summary>
        private static void OnCoinCost(BIEvents.LogCoinCost e)
        {
            const string name = "coin_cost";
            string reason = e.reason.ToString();
            App.LogEvent(name, new AnalyticsParameter("num", e.num), new AnalyticsParameter("reason", reason));
            Af.SendEvent(name, Texts(("num", T(e.num)), ("reason", reason)));
            Report(name, P("num", e.num), P("reason", e.reason));
            TAManager.Instance?.LogCoinCost(e.num, reason);
        }

        private static void OnTapRvCoinBtn(BIEvents.LogTapRvCoinBtn e)
        {
            const string name = "tap_rv_coin_btn";
            App.LogEvent(name);
            // The event has no parameters, so attribution gets an empty map rather than null.
            Af.SendEvent(name, new Dictionary<string, string>());
            Report(name);
        }

        /// <summary>
        /// Sends the reason alone to three services; product analytics is not called for this
        /// event.
        /// </summary>
        private static void OnRewardAd(BIEvents.LogRewardAd e)
        {
            const string name = "rv_ad";
            string reason = e.reason.ToString();
            App.LogEvent(name, new AnalyticsParameter("reason", reason));
            Af.SendEvent(name, Texts(("reason", reason)));
            Report(name, P("reason", e.reason));
        }

        // The two daily-challenge events go to attribution before app analytics.
        private static void OnDailyChallengeEnterLevel(BIEvents.LogDailyChallengeEnterLevel e)
        {
            const string name = "dc_enter_level";
            // A missing date becomes an empty text for attribution and app analytics. The report
            // channel and product analytics get e.date itself, null included, so the services can
            // differ for the same event.
            string date = e.date ?? "";
            Af.SendEvent(name, Texts(("date", date)));
            App.LogEvent(name, new AnalyticsParameter("date", date));
            Report(name, P("date", e.date));
            TAManager.Instance?.LogDCEnterLevel(e.date);
        }

        private static void OnDailyChallengePassLevel(BIEvents.LogDailyChallengePassLevel e)
        {
            const string name = "dc_pass_level";
            string date = e.date ?? "";
            // Counts go through T because the map takes only text: two uses of the first hint are
            // sent as "2". The date is text already.
            Af.SendEvent(name, Texts(("date", date), ("hint1", T(e.hint1)), ("hint2", T(e.hint2)), ("hint3", T(e.hint3)), ("star", T(e.star))));
            App.LogEvent(name, new AnalyticsParameter("date", date), new AnalyticsParameter("hint1", e.hint1),
                new AnalyticsParameter("hint2", e.hint2), new AnalyticsParameter("hint3", e.hint3), new AnalyticsParameter("star", e.star));
            Report(name, P("date", e.date), P("hint1", e.hint1), P("hint2", e.hint2), P("hint3", e.hint3), P("star", e.star));
            // Arguments go by position, so the order of the three hint counts has to stay as it is
            // here; a swap between them would still compile if their types match.
            TAManager.Instance?.LogDCPassLevel(e.date, e.hint1, e.hint2, e.hint3, e.star);
        }

        /// <summary>
        /// The reason is the only detail sent, and all four services get it: as text everywhere but
        /// in the report channel, which takes the value itself.
        /// </summary>
        private static void OnSocialLogin(BIEvents.LogSocialLogin e)
        {
            const string name = "social_login";
            string reason = e.reason.ToString();
            App.LogEvent(name, new AnalyticsParameter("reason", reason));
            Af.SendEvent(name, Texts(("reason", reason)));
            Report(name, P("reason", e.reason));
            TAManager.Instance?.LogSocialLogin(reason);
        }

        private static void OnSocialLogOut(BIEvents.LogSocialLogOut e)
        {
            // The event name here and the LogSocialLogout method below are spelled differently
            // from the message type, so a search for one spelling misses the others.
            const string name = "social_logout";
            string reason = e.reason.ToString();
            App.LogEvent(name, new AnalyticsParameter("reason", reason));
            Af.SendEvent(name, Texts(("reason", reason)));
            Report(name, P("reason", e.reason));
            TAManager.Instance?.LogSocialLogout(reason);
        }
    }
}
