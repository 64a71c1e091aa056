/*
 * Plans local reminders around the moves between background and foreground. OnPauseChanged cancels
 * pending ones and, on the way out, lets ScheduleNotifications build the list: first the near
 * reminders for today and tomorrow, then a daily series for players who stay away. The finished
 * list is numbered, logged, kept in LastScheduled and given to the platform. Each entry carries a
 * delay from now, not a clock time. Apart from that, switching the setting on asks for the system
 * permission and switches it off again on refusal.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Quilmere.Engine;

namespace game.controller
{
    /// <summary>
    /// Plans the reminders shown while the game is away: each move to the background with the setting on hands a
    /// fresh list to the native side, and every move between background and foreground cancels what was pending.
    /// </summary>
    public class NotificationLogic : LogicBase
    {
        public const int TimesOfNotificationsToAwakeInactiveUsers = 30;
        public const string NormalTitleId = "TID_NOTIFICATION_TITLE";
        public const string RecallTitleId = "TID_NOTIFICATION_RECALL_TITLE";
        public const string NormalBodyFormat = "TID_NOTIFICATION_NORMAL{0}";
        public const string RecallBodyFormat = "TID_NOTIFICATION_RECALL{0}";

        /// <summary>
        /// Both times in CreateNotification are measured from this point, so it cancels out in
        /// their difference. It must stay the same for both.
        /// </summary>
        private static readonly DateTime LocalEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
        /// <summary>
        /// Matches single surrogate units. A character outside the basic plane consists of two, and
        /// both are removed; symbols inside the basic plane stay.
        /// </summary>
        private static readonly Regex Surrogates = new(@"\p{Cs}", RegexOptions.CultureInvariant);

        public int _androidVersionToSupportEmoj = 6;

        /// <summary>The list handed over last, for the log and for inspection.</summary>
        public NotifyObjectList? LastScheduled { get; private set; }

        public override void registerEvents()
        {
            GetEventComp().Listen<PropertyEvents.NotificationEnabled>(OnNotificationEnabled);
        }

        public void OnNotificationEnabled(PropertyEvents.NotificationEnabled e)
        {
            Log.Info("Notification State = " + (e.enabled ? "True" : "False"));
            // Also ends the round trip after a refusal: setting NotificationEnabled to false below
            // can't lead to another permission request.
            if (!e.enabled) return;
            var platform = Platform.Instance;
            if (platform == null) return;
            platform.GetNotificationStatus(status =>
            {
                // Permission already given needs no request, so the player is asked only when the
                // status is something else.
                if (status == NotifyStatus.Authorized) return;
                platform.RequestNotificationPermission(answer =>
                {
                    if (answer != NotifyStatus.Authorized && GameSettings.Instance != null)
                        GameSettings.Instance.NotificationEnabled = false;
                });
            });
        }

        protected override void OnApplicationPause(bool pause)
        {
            base.OnApplicationPause(pause);
            OnPauseChanged(pause);
        }

        /// <summary>What a move between background (true) and foreground (false) does.</summary>
        public void OnPauseChanged(bool pause)
        {
            Log.Info("OnApplactionPause" + (pause ? "True" : "False"));
            // Must come before scheduling, or it would remove the new list. Cancelling on each
            // move also keeps lists from earlier pauses from piling up.
            Platform.Instance?.CancelNotifications();
            if (pause && GameSettings.Instance != null && GameSettings.Instance.NotificationEnabled)
                ScheduleNotifications();
        }

        public void ScheduleNotifications()
        {
            var list = new List<NotifyObject>();
            ScheduleNotificationsForNormal(list);
            ScheduleNotificationsForInactiveUsers(list);
            if (list.Count == 0) return;
            // Numbering waits until both groups are in the list, so that the numbers run through
            // without repeats. It precedes the dump, which prints them.
            AdjustNotificationId(list);
            var all = new NotifyObjectList { list = list };
            DumpNotificationInfo(all);
            LastScheduled = all;
            Platform.Instance?.ScheduleNotifications(all);
        }

        /// <summary>
        /// Leaving at 15:00 plans today 20:00, tomorrow 12:00 and tomorrow 20:00. From 20:00 on,
        /// today's entry is left out because its time has come, and two remain.
        /// </summary>
        private void ScheduleNotificationsForNormal(List<NotifyObject> list)
        {
            var now = DeviceClock.LocalNow;
            var tomorrow = now.AddDays(1);
            string title = Tr(NormalTitleId);
            // No text has this id, so the first draw is free. Passing the variable on by reference
            // keeps neighbouring reminders from repeating a text.
            int last = -1;
            if (now.Hour < 20) ScheduleNotificationsFor(list, now, title, RandomNormalContent(ref last), 20, 0, 0);
            ScheduleNotificationsFor(list, tomorrow, title, RandomNormalContent(ref last), 12, 0, 0);
            ScheduleNotificationsFor(list, tomorrow, title, RandomNormalContent(ref last), 20, 0, 0);
        }

        private void ScheduleNotificationsForInactiveUsers(List<NotifyObject> list)
        {
            // Starts two days ahead because the normal reminders already cover tomorrow. The 30
            // entries fall at 20:00 on days 2 to 31 from now.
            var first = DeviceClock.LocalNow.AddDays(2);
            string title = Tr(RecallTitleId);
            int last = -1;
            for (int i = 0; i < TimesOfNotificationsToAwakeInactiveUsers; i++)
                ScheduleNotificationsFor(list, first.AddDays(i), title, RandomRecallContent(ref last), 20, 0, 0);
        }

        private void ScheduleNotificationsFor(List<NotifyObject> notiList, DateTime targetDateTime, string title, string content, int hour, int min, int seconds)
        {
            var target = GetNewDateTime(targetDateTime, hour, min, seconds);
            long endTime = SecondsFromEpoch(target);
            notiList.Add(CreateNotification(title, content, endTime));
        }

        /// <summary>
        /// Takes only the date from day and replaces its time, so 15:42 with hour 20 gives 20:00:00
        /// on the same date.
        /// </summary>
        public static DateTime GetNewDateTime(DateTime day, int hour, int min, int seconds) =>
            new(day.Year, day.Month, day.Day, hour, min, seconds, DateTimeKind.Unspecified);

        private static long SecondsFromEpoch(DateTime local) => (long)(local - LocalEpoch).TotalSeconds;

        private NotifyObject CreateNotification(string title, string content, long endTime)
        {
            long nowSeconds = SecondsFromEpoch(DeviceClock.LocalNow);
            return new NotifyObject
            {
                title = HandleEmojiText(title),
                content = HandleEmojiText(content),
                time = Math.Max(endTime - nowSeconds, 1) * 1000,
            };
        }

        private static string RandomNormalContent(ref int lastId) => RandomContent(NormalBodyFormat, ref lastId);

        private static string RandomRecallContent(ref int lastId) => RandomContent(RecallBodyFormat, ref lastId);

        private static string RandomContent(string format, ref int lastId)
        {
            int id;
            // Draws again until the id differs from the last one, then stores it for the next
            // call. Id 2 in the normal format gives the text id TID_NOTIFICATION_NORMAL2.
            do id = EngineRandom.Range(1, 4);
            while (id == lastId);
            lastId = id;
            return Tr(string.Format(CultureInfo.InvariantCulture, format, id));
        }

        /// <summary>Drops characters outside the basic plane on platforms too old to draw them.</summary>
        public string HandleEmojiText(string text)
        {
            string version = Platform.Instance?.GetPlatformVersion() ?? "";
            if (string.IsNullOrEmpty(version)) return text;
            // The threshold doubles as the fallback, so a version that can't be read is not below
            // it and the text is kept whole. "5.1" gives 5 and loses its emoji.
            int major = LeadingNumber(version, _androidVersionToSupportEmoj);
            return major < _androidVersionToSupportEmoj ? Surrogates.Replace(text, "") : text;
        }

        /// <summary>
        /// The version's leading whole number ("10.0" is 10, not 1); a text that starts with no digit logs why and
        /// counts as <paramref name="fallback"/>.
        /// </summary>
        public static int LeadingNumber(string version, int fallback)
        {
            int n = 0;
            while (n < version.Length && char.IsAsciiDigit(version[n])) n++;
            // TryParse can still fail on digits that overflow an int. Such a version is logged and
            // gets the fallback, like one without leading digits.
            if (n > 0 && int.TryParse(version.AsSpan(0, n), NumberStyles.None, CultureInfo.InvariantCulture, out int value)) return value;
            Log.Warning($"platform version \"{version}\" does not start with a number");
            return fallback;
        }

        private static void AdjustNotificationId(List<NotifyObject> list)
        {
            // Numbers start at 1 in list order, so the near reminders have the lowest ones.
            for (int i = 0; i < list.Count; i++) list[i].type = i + 1;
        }

        private static void DumpNotificationInfo(NotifyObjectList all)
        {
            Log.Info("===- Scheduled Notifications -===\n");
            var now = DeviceClock.LocalNow;
            var sb = new StringBuilder();
            foreach (var n in all.list)
            {
                sb.Clear();
                sb.AppendFormat(CultureInfo.InvariantCulture, "\tNotification ({0})\n", n.type);
                // The delay is turned back into seconds and added to the present clock, so the
                // logged time can differ slightly from the planned one.
                sb.AppendFormat(CultureInfo.InvariantCulture, "\t\tScheduleTime: ({0})\n", now.AddSeconds(n.time / 1000).ToString("F", CultureInfo.InvariantCulture));
                sb.AppendFormat(CultureInfo.InvariantCulture, "\t\tSeconds: ({0})\n", n.time / 1000);
                sb.AppendFormat(CultureInfo.InvariantCulture, "\t\tTitle: ({0})\n", n.title);
                sb.AppendFormat(CultureInfo.InvariantCulture, "\t\tContent: ({0})\n", n.content);
                Log.Info(sb.ToString());
            }
            Log.Info("===- The End -===\n");
        }

        /// <summary>
        /// Without a localization manager the id itself becomes the text, so a reminder still has a
        /// title and body.
        /// </summary>
        private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;
    }
}
