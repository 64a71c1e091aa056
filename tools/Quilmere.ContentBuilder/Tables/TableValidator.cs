/*
 * Checks a loaded TableSet against the rules between its tables and gathers the violations as
 * messages. ThrowIfInvalid calls Validate, which makes one Checker for the set, runs it and
 * returns its Errors; any entry there becomes a single BuildException. Run calls one method per
 * subject, and these share only the set, which they read without changing, and the error list,
 * which they fill through Fail. Cell types are taken as given, since TableSource.Parse has already
 * matched the columns to the registry.
 */
using System.Text.RegularExpressions;

namespace Quilmere.ContentBuilder.Tables;

/// <summary>
/// Checks that the tables hang together the way the game walks them: every id a cell names exists, the house's
/// rooms form task-group chains the task model can follow, the balance rows the game reads by fixed key exist,
/// and the texts are complete in both shipped languages. Returns every problem, not just the first.
/// </summary>
public static partial class TableValidator
{
    /// <summary>
    /// Sections requires a section for each level from 1 to this number, and Levels accepts it as
    /// the highest key of the two level_config tables. Raising it means extending the ranges in
    /// section_reward too.
    /// </summary>
    public const int LevelCount = 6000;
    public const int FirstTaskGroup = 101;
    /// <summary>
    /// This row of the string table holds a "1" or "0" flag per column instead of texts. Strings
    /// checks the flags and leaves the row out of its text rules.
    /// </summary>
    public const string AvailabilityId = "TID_LANGUAGE_AVAILABLE";
    /// <summary>Language columns that ship with texts; every other language column is marked "0".</summary>
    public static readonly string[] ShippedLanguages = ["en", "chs"];
    /// <summary>Rows whose "en" cell the game shows without any un-escaping.</summary>
    public static readonly string[] RawEnglishIds = ["TID_SETTING_UID_COPY", "TID_UI_ROOM_COMPLETED", "TID_UI_SKIP_STORY", "TID_UI_SKIP_NO_AGAIN"];

    /// <summary>
    /// At least one character is required, so an empty name fails unless the caller allows it. Only
    /// ASCII letters and digits count.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_]+$")]
    private static partial Regex ResourceNameRegex();
    /// <summary>
    /// Captures only the number: "{0}" and "{0:N0}" both give 0, so languages may format the same
    /// argument differently.
    /// </summary>
    [GeneratedRegex(@"\{(\d+)[^}]*\}")]
    private static partial Regex PlaceholderRegex();

    public static void ThrowIfInvalid(TableSet set, string what)
    {
        var errors = Validate(set);
        if (errors.Count > 0)
            throw new BuildException($"{what}: {errors.Count} table problem(s):\n  " + string.Join("\n  ", errors));
    }

    /// <summary>
    /// Each call uses a fresh Checker, so messages from an earlier set never carry over. An empty
    /// list means no rule was broken.
    /// </summary>
    public static List<string> Validate(TableSet set)
    {
        var v = new Checker(set);
        v.Run();
        return v.Errors;
    }

    sealed class Checker(TableSet set)
    {
        public List<string> Errors { get; } = [];
        void Fail(string message) => Errors.Add(message);

        /// <summary>
        /// An unknown table name throws from the set's indexer and ends the run; it is not added to
        /// Errors.
        /// </summary>
        TableSource T(string name) => set[name];
        /// <summary>
        /// The key must have the stored type, long for integer keys and string for text keys. An
        /// int literal passed directly would be boxed as int and never match, hence the 1L and the
        /// (long) casts in the callers.
        /// </summary>
        bool Has(string table, object key) => T(table).FindRow(key) != null;
        object[]? Row(string table, object key) => T(table).FindRow(key);

        /// <summary>
        /// Empty parts are dropped, and a part that is no number is kept as long.MinValue. "3,
        /// 5,,x" gives 3, 5 and long.MinValue. Integer cells are limited to 32 bits, so no row has
        /// that key and the bad part is reported by the caller as an id that does not exist.
        /// </summary>
        static List<long> IdList(string cell) =>
            cell.Split(',').Select(s => s.Trim()).Where(s => s.Length > 0)
                .Select(s => long.TryParse(s, out long v) ? v : long.MinValue).ToList();

        /// <summary>
        /// No method uses what another one found, so the order here decides only the order of the
        /// messages.
        /// </summary>
        public void Run()
        {
            Keys();
            RawTexts();
            Balance();
            Sections();
            Levels();
            Daily();
            Shop();
            Wheels();
            Profiles();
            House();
            Story();
            Strings();
        }

        void Keys()
        {
            foreach (var t in set.Tables)
            {
                // Duplicates are judged by the same equality FindRow uses. They matter because
                // FindRow returns the first match, so checks by key would never see the second
                // row.
                var seen = new HashSet<object>();
                foreach (var r in t.Rows)
                {
                    if (!seen.Add(r[0])) Fail($"{t.Def.Name}: key {r[0]} twice");
                    if (t.Def.TextKey && ((string)r[0]).Length == 0) Fail($"{t.Def.Name}: empty key");
                }
            }
        }

        /// <summary>The game keeps JSON strings as written and only a few readers undo escapes: the string table's
        /// languages (line breaks and quotes) and story lines (quotes). Everywhere else an escape would show as
        /// backslash codes, so such cells may hold no line break, tab or backslash, and shown ones no quote.</summary>
        void RawTexts()
        {
            // The text ids used by story choices. A story_content_tids row falls under the quote
            // rule below only when its key is in this set.
            var choiceTexts = T("story_option").Rows.Select(o => T("story_option").Text(o, "txt")).ToHashSet();
            foreach (var t in set.Tables)
            {
                for (int c = 0; c < t.Columns.Count; c++)
                {
                    if (t.Def.Find(t.Columns[c])!.Type != ColumnType.Text) continue;
                    // In the string table each column from index 2 on counts as a language cell,
                    // which fits the rule in Strings that "en" stands at index 2. Such cells still
                    // may not hold a tab, since that test comes first, but skip the tests for line
                    // breaks, backslashes and quotes.
                    bool languageCell = t.Def.Name == "string" && c >= 2;
                    foreach (var r in t.Rows)
                    {
                        string text = (string)r[c];
                        string where = $"{t.Def.Name} {r[0]} {t.Columns[c]}";
                        if (text.Contains('\t')) Fail($"{where}: holds a tab");
                        if (languageCell) continue;
                        if (text.IndexOfAny(['\n', '\r', '\\']) >= 0) Fail($"{where}: holds a line break or a backslash, which this reader shows as escape codes");
                        // Two separate cases: three columns named outright, and the shipped
                        // languages of a story text when a choice uses it. The same text used only
                        // by a story line may hold quotes.
                        bool shownRaw = (t.Def.Name, t.Columns[c]) is ("iap_store", "name") or ("room", "en_name") or ("game_config", "player_default_name")
                            || (t.Def.Name == "story_content_tids" && choiceTexts.Contains((string)r[0]) && t.Columns[c] is "en" or "chs");
                        if (shownRaw && text.Contains('"')) Fail($"{where}: shown without un-escaping, so it cannot hold a quote");
                    }
                }
            }
        }

        /// <summary>
        /// The long[] parameter turns literals such as 1 into longs before they are boxed for the
        /// lookup, so callers need no suffix.
        /// </summary>
        void NeedRows(string table, params long[] keys)
        {
            foreach (var k in keys)
                if (!Has(table, k)) Fail($"{table}: row {k} is missing");
        }

        void NeedText(string where, string tid)
        {
            if (!Has("string", tid)) Fail($"{where}: text id \"{tid}\" is not in the string table");
        }

        void ResourceName(string where, string name, bool allowEmpty = false)
        {
            if (allowEmpty && name.Length == 0) return;
            if (!ResourceNameRegex().IsMatch(name)) Fail($"{where}: resource name \"{name}\" may hold only letters, digits and _");
        }

        void Balance()
        {
            var gc = T("game_config");
            // Only row 1 is examined; other rows of game_config get no check here. When it is
            // missing, that one message replaces the checks on its cells.
            var row = Row("game_config", 1L);
            if (row == null) { Fail("game_config: row 1 is missing"); }
            else
            {
                foreach (var c in new[] { "level_extra_coin", "hint1_cost", "hint2_cost", "hint3_cost", "piggybank_appear_level", "level_rateus_level", "rv_coin", "insert_rv_space_gp" })
                    if (gc.Int(row, c) <= 0) Fail($"game_config row 1: {c} must be above 0");
                string name = gc.Text(row, "player_default_name");
                if (name.Length == 0 || name == "Player") Fail("game_config row 1: player_default_name must be a real name other than \"Player\"");
            }
            NeedRows("feature", 1);
        }

        void Sections()
        {
            var sr = T("section_reward");
            var groups = T("section_reward_group");
            // Tests level by level, so sections may overlap and stand in any order. Both ends
            // belong to the range: 1 to 10 followed by 12 to 20 leaves level 11 uncovered. The
            // loop stops at the first gap, which keeps one missing section from giving thousands
            // of messages.
            for (int level = 1; level <= LevelCount; level++)
            {
                if (!sr.Rows.Any(r => sr.Int(r, "start") <= level && level <= sr.Int(r, "end")))
                {
                    Fail($"section_reward: level {level} is in no section");
                    break;
                }
            }
            foreach (var r in sr.Rows)
            {
                if (sr.Int(r, "start") > sr.Int(r, "end")) Fail($"section_reward {r[0]}: start after end");
                long g = sr.Int(r, "group");
                // A group of 0 or less is not looked up at all.
                if (g <= 0) continue;
                // The match goes through the "group" column, not the row key, so several rows can
                // share a group and one of them with a positive weight is enough.
                if (!groups.Rows.Any(x => groups.Int(x, "group") == g && groups.Int(x, "section_reward_weight") > 0))
                    Fail($"section_reward {r[0]}: group {g} has no reward with a weight above 0");
            }
        }

        void Levels()
        {
            var lg = T("level_guide");
            // Rows 1 to 4 are tied to these levels by position, so the row with key 3 must have
            // level 6. Further rows are allowed and get only the item and text checks below.
            long[] levels = [2, 3, 6, 12];
            for (int i = 0; i < levels.Length; i++)
            {
                var r = Row("level_guide", (long)(i + 1));
                if (r == null) { Fail($"level_guide: row {i + 1} is missing"); continue; }
                if (lg.Int(r, "level") != levels[i]) Fail($"level_guide {i + 1}: level must be {levels[i]}");
            }
            foreach (var r in lg.Rows)
            {
                string item = lg.Text(r, "item");
                if (item is not ("shuffle" or "hint1" or "hint2" or "hint3")) Fail($"level_guide {r[0]}: unknown item \"{item}\"");
                NeedText($"level_guide {r[0]}", lg.Text(r, "text"));
            }
            // In these two tables the key is itself the level number. Only the range is checked; a
            // level without a row is no error.
            foreach (var name in new[] { "level_config_gp", "level_config_ios" })
                foreach (var r in T(name).Rows)
                    if ((long)r[0] < 1 || (long)r[0] > LevelCount) Fail($"{name}: level {r[0]} out of range");
        }

        void Daily()
        {
            NeedRows("daily_challenge", 1, 2, 3);
            NeedRows("daily_challenge_month", 1, 2, 3);
            var m = T("daily_challenge_month");
            // Starting from 0 forces the first star_count to be at least 1. Rows are compared in
            // file order and must rise strictly, so 5 followed by 5 fails on the second row.
            long prev = 0;
            foreach (var r in m.Rows)
            {
                long s = m.Int(r, "star_count");
                if (s <= prev) Fail($"daily_challenge_month {r[0]}: star_count must rise from chest to chest");
                if (s > 31) Fail($"daily_challenge_month {r[0]}: star_count above the days of a month");
                prev = s;
            }
            var dg = T("daily_gift");
            if (!dg.Rows.Any(r => dg.Int(r, "weight") > 0)) Fail("daily_gift: no row with a weight above 0");
        }

        void Shop()
        {
            NeedRows("piggy_bank", 1, 2);
            var pb = T("piggy_bank");
            foreach (var r in pb.Rows)
            {
                // A bottom equal to the top fails as well, so there is always room to fill.
                if (pb.Int(r, "coin_bottom") < 0 || pb.Int(r, "coin_bottom") >= pb.Int(r, "coin_top")) Fail($"piggy_bank {r[0]}: coin bottom must be 0 or more and below the top");
                if (pb.Int(r, "diamond_bottom") < 0 || pb.Int(r, "diamond_bottom") >= pb.Int(r, "diamond_top")) Fail($"piggy_bank {r[0]}: diamond bottom must be 0 or more and below the top");
            }
            var iap = T("iap_store");
            // Each type must appear at least once here, and the loop over the rows below rejects
            // any type outside the same six. The two lists have to be changed together.
            foreach (var type in new[] { "coin", "diamond", "bundle", "remove_ads", "inner_bank_coin", "inner_bank_diamond" })
                if (!iap.Rows.Any(r => iap.Text(r, "type") == type)) Fail($"iap_store: no row of type \"{type}\"");
            foreach (var flag in new[] { "sign_in", "first_ads", "no_diamond", "no_coin" })
                if (!iap.Rows.Any(r => iap.Int(r, flag) == 1)) Fail($"iap_store: no offer with \"{flag}\" set");
            foreach (var r in iap.Rows)
            {
                string type = iap.Text(r, "type");
                if (type is not ("coin" or "diamond" or "bundle" or "remove_ads" or "inner_bank_coin" or "inner_bank_diamond"))
                    Fail($"iap_store {r[0]}: unknown type \"{type}\"");
                if ((double)iap.Cell(r, "price_dollar") <= 0) Fail($"iap_store {r[0]}: price must be above 0");
                ResourceName($"iap_store {r[0]} icon_index", iap.Text(r, "icon_index"));
                string pack = iap.Text(r, "item_pack");
                // "-1" stands for no template. The pattern is narrower than ResourceName: digits
                // are refused.
                if (pack != "-1" && !Regex.IsMatch(pack, "^[A-Za-z_]+$")) Fail($"iap_store {r[0]}: item_pack \"{pack}\" is not a template name");
            }
        }

        void Wheels()
        {
            // The two wheels follow the same rules but name their weight column differently, so
            // table and column travel as a pair.
            foreach (var (name, weight) in new[] { ("wheel_main", "main_wheel_weight"), ("wheel_level", "level_wheel_weight") })
            {
                var w = T(name);
                if (w.Rows.Count != 8) Fail($"{name}: {w.Rows.Count} slots, the wheel has 8");
                if (!w.Rows.Any(r => w.Int(r, weight) > 0)) Fail($"{name}: no slot can be drawn");
                foreach (var r in w.Rows)
                    if (w.Int(r, "type") is < 0 or > 4) Fail($"{name} {r[0]}: unknown reward type");
            }
            var ev = T("event");
            if (ev.Rows.Count != 7) Fail($"event: {ev.Rows.Count} days, the calendar has 7");
            // The rule goes by position in the file, not by key: the third row must have day 3
            // whatever its id is.
            for (int i = 0; i < ev.Rows.Count; i++)
            {
                if (ev.Int(ev.Rows[i], "day") != i + 1) Fail($"event row {i + 1}: day must be {i + 1}");
                if (ev.Int(ev.Rows[i], "type") is < 1 or > 5) Fail($"event row {i + 1}: unknown reward type");
            }
        }

        void Profiles()
        {
            NeedRows("head", 1);
            var head = T("head");
            foreach (var r in head.Rows) ResourceName($"head {r[0]}", head.Text(r, "resources"));
            var av = T("avatar");
            if (!av.Rows.Any(r => av.Int(r, "order") > 0)) Fail("avatar: no row is offered (order above 0)");
            foreach (var r in av.Rows) ResourceName($"avatar {r[0]}", av.Text(r, "avatar"));
            var bw = T("bad_words");
            if (bw.Rows.Count == 0) Fail("bad_words: empty");
            foreach (var r in bw.Rows)
                if (bw.Text(r, "text").Trim().Length == 0) Fail($"bad_words {r[0]}: empty text would reject every name");
        }

        /// <summary>
        /// Walks from houses to rooms, then task groups, tasks, slots, furniture and rewards. The
        /// order matters: the first loops fill the dictionaries that record which parent owns which
        /// child, and the later loops read them to find orphans and links that disagree. Moving a
        /// loop above the one that fills its dictionary would report every row as belonging
        /// nowhere.
        /// </summary>
        void House()
        {
            var house = T("house");
            var room = T("room");
            var slot = T("room_slot");
            var furn = T("furniture");
            var tasks = T("tasks");
            var groups = T("task_group");
            var reward = T("room_reward");

            // Later steps read the first house row directly, so an empty table ends the method
            // here.
            if (house.Rows.Count == 0) { Fail("house: empty"); return; }
            // Maps a room to the house that lists it. TryAdd keeps the first owner, so the message
            // for a second listing can name both houses. Rooms that do not exist are not entered.
            var roomHouse = new Dictionary<long, long>();
            for (int i = 0; i < house.Rows.Count; i++)
            {
                var h = house.Rows[i];
                if ((long)h[0] != i + 1) Fail($"house: ids must run 1, 2, ... without gaps (row {i + 1} is {h[0]})");
                ResourceName($"house {h[0]}", house.Text(h, "resource_name"));
                foreach (var rid in IdList(house.Text(h, "room_ids")))
                {
                    if (!Has("room", rid)) Fail($"house {h[0]}: room {rid} does not exist");
                    else if (!roomHouse.TryAdd(rid, (long)h[0])) Fail($"house {h[0]}: room {rid} is already in house {roomHouse[rid]}");
                }
            }
            // Counts distinct existing rooms, because unknown and repeated ids never enter the
            // dictionary.
            int roomCount = roomHouse.Count;
            // The room model counts a room no house lists as unlocked, so the ids must run 1, 2, ... in house order.
            var order = house.Rows.SelectMany(h => IdList(house.Text(h, "room_ids"))).ToList();
            // House lists "1,2" and "3,4" pass. With "1,3" and "2,4" position 2 holds room 3 and
            // fails. One wrong id usually shifts the ones after it, so only the first mismatch is
            // reported.
            for (int i = 0; i < order.Count; i++)
                if (order[i] != i + 1) { Fail($"house: room ids must run 1, 2, ... in house order without gaps (position {i + 1} is room {order[i]})"); break; }
            var bundleOwner = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var r in room.Rows)
            {
                // The file name derived from bundle_name is compared, not the cell itself, so two
                // different cells that lead to the same file also clash.
                string file = Rooms.RoomPlan.BundleFileOf(room.Text(r, "bundle_name"));
                if (!bundleOwner.TryAdd(file, (long)r[0])) Fail($"room {r[0]}: bundle {file} is already room {bundleOwner[file]}'s; rooms are unloaded by bundle, so each needs its own");
                if (room.Int(r, "ota") != 0 && Manifest.ManifestStep.TypeOf(file) != "room")
                    Fail($"room {r[0]}: downloaded bundle {file} is not of type \"room\" (name it room_N), so unloading other rooms would miss it");
            }
            if (roomCount < 3) Fail($"house: {roomCount} rooms, the first house needs at least 3");
            var firstRoomList = IdList(house.Text(house.Rows[0], "room_ids"));

            // Maps a slot to its room, as groupRoom does for task groups. Both are filled from the
            // lists in the room rows and are compared further down with what tasks and slots say
            // about themselves.
            var slotRoom = new Dictionary<long, long>();
            var groupRoom = new Dictionary<long, long>();
            foreach (var r in room.Rows)
            {
                long id = (long)r[0];
                string where = $"room {id}";
                // The link is kept in two places, the house's room_ids and the room's house_id,
                // and both must agree.
                if (!roomHouse.TryGetValue(id, out long hid)) Fail($"{where}: in no house");
                else if (room.Int(r, "house_id") != hid) Fail($"{where}: house_id {room.Int(r, "house_id")} but listed by house {hid}");
                NeedText(where, room.Text(r, "name"));
                ResourceName(where, room.Text(r, "resource_name"));
                ResourceName(where + " bundle_name", room.Text(r, "bundle_name"));
                if (room.Text(r, "en_name").Length == 0) Fail($"{where}: empty en_name");
                string story = room.Text(r, "txt_id");
                if (!Has("story", story)) Fail($"{where}: opening story \"{story}\" does not exist");
                foreach (var s in IdList(room.Text(r, "slot_ids")))
                {
                    if (!Has("room_slot", s)) Fail($"{where}: slot {s} does not exist");
                    else if (!slotRoom.TryAdd(s, id)) Fail($"{where}: slot {s} already belongs to room {slotRoom[s]}");
                }
                var g = IdList(room.Text(r, "task_force"));
                // Without groups there is no chain to check, and the skip avoids a second message
                // about the same room.
                if (g.Count == 0) { Fail($"{where}: no task group"); continue; }
                foreach (var gid in g)
                {
                    if (!Has("task_group", gid)) Fail($"{where}: task group {gid} does not exist");
                    else if (!groupRoom.TryAdd(gid, id)) Fail($"{where}: task group {gid} already belongs to room {groupRoom[gid]}");
                }
                CheckChain(where, g);
            }
            if (firstRoomList.Count > 0)
            {
                var first = Row("room", firstRoomList[0]);
                if (first != null)
                {
                    var g = IdList(room.Text(first, "task_force"));
                    if (g.Count == 0 || g[0] != FirstTaskGroup) Fail($"room {firstRoomList[0]}: the first task group must be {FirstTaskGroup}, the group a new save starts in");
                    // A new player has one star: the opening group must offer furniture for it.
                    bool oneStarSlot = Row("task_group", (long)FirstTaskGroup) is { } fg && IdList(groups.Text(fg, "tasks_id"))
                        .Any(t => Row("tasks", t) is { } tr && tasks.Int(tr, "type") == 1 && tasks.Int(tr, "price") == 1);
                    if (!oneStarSlot) Fail($"room {firstRoomList[0]}: group {FirstTaskGroup} needs a 1-star slot task, so a new player's star buys furniture");
                }
            }

            // Maps a task to the group that lists it. A task must be listed by exactly one group,
            // and its own task_force_id must name that group.
            var taskGroup = new Dictionary<long, long>();
            foreach (var gr in groups.Rows)
            {
                long gid = (long)gr[0];
                if (!groupRoom.ContainsKey(gid)) Fail($"task_group {gid}: in no room");
                var list = IdList(groups.Text(gr, "tasks_id"));
                if (list.Count == 0) Fail($"task_group {gid}: no tasks");
                foreach (var t in list)
                {
                    var tr = Row("tasks", t);
                    if (tr == null) { Fail($"task_group {gid}: task {t} does not exist"); continue; }
                    if (!taskGroup.TryAdd(t, gid)) Fail($"task_group {gid}: task {t} is already in group {taskGroup[t]}");
                    if (tasks.Int(tr, "task_force_id") != gid) Fail($"tasks {t}: task_force_id {tasks.Int(tr, "task_force_id")} but listed by group {gid}");
                }
            }

            foreach (var t in tasks.Rows)
            {
                long id = (long)t[0];
                string where = $"tasks {id}";
                if (!taskGroup.ContainsKey(id)) Fail($"{where}: in no task group");
                NeedText(where, tasks.Text(t, "txt"));
                if (tasks.Int(t, "price") < 0) Fail($"{where}: negative price");
                long type = tasks.Int(t, "type");
                string story = tasks.Text(t, "txt_id");
                // The literal text "NULL" means the task has no story. Types 2 and 3 may not use
                // it, and type 1 may.
                if (story != "NULL" && !Has("story", story)) Fail($"{where}: story \"{story}\" does not exist");
                if (type is 2 or 3 && story == "NULL") Fail($"{where}: a story task without a story");
                if (type == 3) ResourceName(where + " stroy_props", tasks.Text(t, "stroy_props"));
                if (type is < 1 or > 3) Fail($"{where}: unknown type {type}");
                if (type == 1)
                {
                    // For a task slot_ids is an integer column with a single id, unlike the
                    // comma-separated slot_ids of a room. The slot must name this task in return;
                    // the loop over the slots tests the link from the other side.
                    long sid = tasks.Int(t, "slot_ids");
                    var s = Row("room_slot", sid);
                    if (s == null) { Fail($"{where}: slot {sid} does not exist"); continue; }
                    if (slot.Int(s, "task") != id) Fail($"{where}: slot {sid} names task {slot.Int(s, "task")}, not this one");
                    // Rooms are compared only when all three lookups succeed. A missing link
                    // already has its own message, and comparing a default of 0 would add a
                    // misleading one.
                    if (taskGroup.TryGetValue(id, out long gid) && groupRoom.TryGetValue(gid, out long groom)
                        && slotRoom.TryGetValue(sid, out long sroom) && groom != sroom)
                        Fail($"{where}: slot {sid} is in room {sroom}, the task in room {groom}");
                }
            }

            foreach (var s in slot.Rows)
            {
                long id = (long)s[0];
                string where = $"room_slot {id}";
                if (!slotRoom.TryGetValue(id, out long rid)) Fail($"{where}: in no room");
                ResourceName(where, slot.Text(s, "resource_name"));
                string fids = slot.Text(s, "furniture_ids");
                // "-1" marks furniture that is fixed in place. Any other value is read as a list
                // of one id, or of three for the variants A, B and C.
                if (fids.Trim() != "-1")
                {
                    var f = IdList(fids);
                    if (f.Count != 1 && f.Count != 3) Fail($"{where}: furniture_ids must hold 1 or 3 ids");
                    // The position in the list selects the letter, so of three ids the second must
                    // have art ending in B. The count is tested before "ABC" is indexed, so a list
                    // of four or more ids never reads past its end.
                    for (int i = 0; i < f.Count; i++)
                    {
                        if (Row("furniture", f[i]) is not { } fr) { Fail($"{where}: furniture {f[i]} does not exist"); continue; }
                        // The slot view tints the shadow by the template name's last letter.
                        if (f.Count == 3 && !furn.Text(fr, "resource_name").EndsWith("ABC"[i]))
                            Fail($"{where}: variant {"ABC"[i]} art \"{furn.Text(fr, "resource_name")}\" must end in {"ABC"[i]}");
                    }
                }
                else if (slot.Int(s, "task") != -1) Fail($"{where}: fixed furniture (-1) is never bought, so it has no task");
                if (slot.Int(s, "unlock_method") is < -1 or > 2) Fail($"{where}: unknown unlock_method");
                if (slot.Int(s, "unlock_method") == 2 && slot.Int(s, "price") <= 0) Fail($"{where}: a diamond unlock needs a price");
                // The opposite direction of the check in the task loop: the named task must be of
                // type 1 and point back at this slot, and both must name the same task group.
                long task = slot.Int(s, "task");
                if (task != -1)
                {
                    var tr = Row("tasks", task);
                    if (tr == null) Fail($"{where}: task {task} does not exist");
                    else
                    {
                        if (tasks.Int(tr, "type") != 1 || tasks.Int(tr, "slot_ids") != id) Fail($"{where}: task {task} is not the slot task of this slot");
                        if (slot.Int(s, "task_force") != tasks.Int(tr, "task_force_id")) Fail($"{where}: task_force {slot.Int(s, "task_force")} differs from its task's group");
                    }
                }
            }
            foreach (var f in furn.Rows)
            {
                NeedText($"furniture {f[0]}", furn.Text(f, "name"));
                ResourceName($"furniture {f[0]}", furn.Text(f, "resource_name"));
            }
            // The save keeps a room's paid rewards as bits (id mod 32): two ids of one room on the same bit would pay once.
            foreach (var g in reward.Rows.GroupBy(r => reward.Int(r, "room_id")))
                foreach (var bit in g.GroupBy(r => (long)r[0] % 32).Where(b => b.Count() > 1))
                    Fail($"room_reward: room {g.Key} has rewards {string.Join(" and ", bit.Select(r => r[0]))}, equal mod 32 (one saved bit)");
            foreach (var r in reward.Rows)
            {
                long rid = reward.Int(r, "room_id");
                var rr = Row("room", rid);
                if (rr == null) { Fail($"room_reward {r[0]}: room {rid} does not exist"); continue; }
                if (reward.Int(r, "house_id") != room.Int(rr, "house_id")) Fail($"room_reward {r[0]}: house_id differs from the room's");
                // Adds up the tasks of all the room's groups, counting a missing group as 0. Two
                // groups with 3 and 4 tasks allow a progress from 1 to 7; a room without tasks
                // allows none.
                int taskCount = IdList(room.Text(rr, "task_force")).Sum(g => Row("task_group", g) is { } gr ? IdList(groups.Text(gr, "tasks_id")).Count : 0);
                long p = reward.Int(r, "progress");
                if (p < 1 || p > taskCount) Fail($"room_reward {r[0]}: progress {p} outside 1..{taskCount} tasks of room {rid}");
            }
        }

        /// <summary>The task model finds the head (the group whose pre_id is outside the room) and then walks the
        /// list once, appending a group when its pre_id is the last one appended; the list must be in chain order.</summary>
        void CheckChain(string where, List<long> g)
        {
            var groups = T("task_group");
            // A group that does not exist gets long.MinValue as its predecessor, a value no
            // integer cell can hold.
            long Pre(long id) => Row("task_group", id) is { } r ? groups.Int(r, "pre_id") : long.MinValue;
            // With the list 101, 102, 103 and the pre_ids 0, 101, 102 only 101 has a predecessor
            // outside the list, so it is the one head. No head means the groups form a circle, and
            // two or more mean the room has separate chains.
            var heads = g.Where(x => !g.Contains(Pre(x))).ToList();
            if (heads.Count != 1) { Fail($"{where}: {heads.Count} task groups start a chain, there must be exactly one"); return; }
            if (heads[0] != g[0]) Fail($"{where}: the chain's first group {heads[0]} must be listed first in task_force");
            var queue = new List<long> { heads[0] };
            long last = heads[0];
            // One pass in list order. With the same pre_ids but the list 101, 103, 102, group 103
            // comes up while the last one is still 101 and is passed over; 102 is then appended,
            // and 2 of 3 groups are reached.
            foreach (var e in g)
            {
                if (e == heads[0]) continue;
                if (Pre(e) == last) { queue.Add(e); last = e; }
            }
            if (queue.Count != g.Count) Fail($"{where}: task_force is not in chain order; the task model reaches only {string.Join(",", queue)}");
        }

        void Story()
        {
            var story = T("story");
            var content = T("story_content_tids");
            var options = T("story_option");
            var emotion = T("roles_emotion");
            var role = T("role_name");
            foreach (var r in story.Rows)
            {
                string id = (string)r[0];
                string where = $"story \"{id}\"";
                // "0" ends a scene wherever a next line is named, so a row with that key could
                // never be reached.
                if (id == "0") Fail("story: the key \"0\" means no line and cannot be a row");
                // An empty txt keeps the text of the line before.
                string txt = story.Text(r, "txt");
                if (txt.Length > 0 && !Has("story_content_tids", txt)) Fail($"{where}: text \"{txt}\" is not in story_content_tids");
                string next = story.Text(r, "next_txt_id");
                if (next != "0" && !Has("story", next)) Fail($"{where}: next line \"{next}\" does not exist");
                // Choices belong to a line through option_force. The count is used both ways: a
                // choice line needs at least three, and any other line must have none.
                int optionCount = options.Rows.Count(o => options.Text(o, "option_force") == id);
                if (story.Int(r, "option") == 1)
                {
                    // The story layer looks the choices up by the line's next id, the table by the line's own id:
                    // a choice line names itself as next so both find the same rows (the answers lead on).
                    if (next != id) Fail($"{where}: a choice line's next_txt_id must be its own id, the key of its choices");
                    if (optionCount == 0) Fail($"{where}: offers choices but no story_option row names it");
                    else if (optionCount < 3) Fail($"{where}: {optionCount} choices, the choice panel shows three");
                }
                else if (optionCount > 0) Fail($"{where}: has story_option rows but option is not 1");
                foreach (var col in new[] { "a_expression", "b_expression" })
                {
                    // The hundreds of an expression id give the character: 305 belongs to
                    // character 3, by whole-number division. 0 means no expression and is skipped,
                    // and the remaining ids need a row in both tables.
                    long e = story.Int(r, col);
                    if (e == 0) continue;
                    if (!Has("roles_emotion", e)) Fail($"{where}: {col} {e} is not in roles_emotion");
                    if (!Has("role_name", e / 100)) Fail($"{where}: {col} {e} names character {e / 100}, not in role_name");
                }
                if (story.Int(r, "type") is < 0 or > 3) Fail($"{where}: unknown type");
                ResourceName(where + " audido", story.Text(r, "audido"), allowEmpty: true);
                ResourceName(where + " animation", story.Text(r, "animation"), allowEmpty: true);
            }
            // Every scene must end: follow next_txt_id from each line to "0" or to a choice line (whose answers are walked from their own rows).
            foreach (var r in story.Rows)
            {
                // A new set for each starting line, so lines shared by several scenes are not
                // taken for loops.
                var seen = new HashSet<string>();
                string cur = (string)r[0];
                // Stops at "0", at a choice line, or at a line that does not exist, which the loop
                // above has already reported. For a to b to c to b, the walk from a reports b when
                // it comes up the second time; the walks from b and c report the loop again from
                // their own start.
                while (cur != "0" && Row("story", cur) is { } line && story.Int(line, "option") != 1)
                {
                    if (!seen.Add(cur)) { Fail($"story \"{r[0]}\": the scene loops at \"{cur}\""); break; }
                    cur = story.Text(line, "next_txt_id");
                }
            }
            foreach (var o in options.Rows)
            {
                string where = $"story_option \"{o[0]}\"";
                // The key column is text, so ParseCell does not check for digits and this line has
                // to.
                if (!Regex.IsMatch((string)o[0], "^[0-9]+$")) Fail($"{where}: the id must be decimal digits");
                string force = options.Text(o, "option_force");
                if (!Has("story", force)) Fail($"{where}: line \"{force}\" does not exist");
                string txt = options.Text(o, "txt");
                if (!Has("story_content_tids", txt)) Fail($"{where}: text \"{txt}\" is not in story_content_tids");
                string next = options.Text(o, "txt_id");
                if (next != "0" && !Has("story", next)) Fail($"{where}: next line \"{next}\" does not exist");
                long m = options.Int(o, "unlock_method");
                if (m is < 0 or > 2) Fail($"{where}: unknown unlock_method");
                if (m == 2 && options.Int(o, "price") <= 0) Fail($"{where}: a diamond choice needs a price");
            }
            foreach (var e in emotion.Rows)
            {
                // The same rule as for story expressions, applied to the key of roles_emotion
                // itself.
                if (!Has("role_name", (long)e[0] / 100)) Fail($"roles_emotion {e[0]}: character {(long)e[0] / 100} is not in role_name");
                ResourceName($"roles_emotion {e[0]}", emotion.Text(e, "res"));
            }
            foreach (var r in role.Rows) NeedText($"role_name {r[0]}", role.Text(r, "tid"));
            // Only the shipped languages must have text, and a cell of spaces counts as empty. The
            // other language columns may stay blank.
            foreach (var c in content.Rows)
                foreach (var lang in ShippedLanguages)
                    if (content.Text(c, lang).Trim().Length == 0) Fail($"story_content_tids \"{c[0]}\": no {lang} text");
        }

        void Strings()
        {
            var s = T("string");
            if (s.IndexOf("en") != 2) Fail("string: \"en\" must be the column at index 2, the default language");
            var avail = Row("string", AvailabilityId);
            if (avail == null) Fail($"string: row {AvailabilityId} is missing");
            // Each column from index 2 on is tested, not only the languages: "en" and "chs" need
            // "1", and any other column there, type and name included, needs "0". Without the row
            // only its absence is reported.
            for (int i = 2; i < s.Columns.Count; i++)
            {
                string col = s.Columns[i];
                if (col.Equals("max_record", StringComparison.OrdinalIgnoreCase) || avail == null) continue;
                string want = ShippedLanguages.Contains(col) ? "1" : "0";
                if ((string)avail[i] != want) Fail($"string {AvailabilityId}: column {col} must be \"{want}\"");
            }
            foreach (var r in s.Rows)
            {
                string id = (string)r[0];
                if (id == AvailabilityId) continue;
                if (!id.StartsWith("TID", StringComparison.Ordinal)) Fail($"string \"{id}\": ids must begin with TID");
                if (id.Contains(' ')) Fail($"string \"{id}\": ids cannot hold spaces (lookups turn them into _)");
                var placeholders = new List<string>();
                foreach (var lang in ShippedLanguages)
                {
                    string text = s.Text(r, lang);
                    if (text.Trim().Length == 0) Fail($"string \"{id}\": no {lang} text");
                    if (text.Contains('\\')) Fail($"string \"{id}\": {lang} holds a backslash, which the game reads as an escape");
                    // Numbers are made distinct and sorted, so word order and repetition are free:
                    // "{1} of {0}" and "{0}: {1}, {0}" both give "0,1". A number used in one
                    // language but not the other makes the results differ.
                    placeholders.Add(string.Join(",", PlaceholderRegex().Matches(text).Select(m => m.Groups[1].Value).Distinct().Order()));
                }
                if (placeholders.Distinct().Count() > 1) Fail($"string \"{id}\": the languages use different placeholders ({string.Join(" / ", placeholders)})");
            }
            // Line breaks and quotes are allowed elsewhere in the string table, so these ids need
            // their own rule. It covers the "en" cell only, and an id without a row is passed
            // over.
            foreach (var id in RawEnglishIds)
                if (Row("string", id) is { } r && s.Text(r, "en").IndexOfAny(['\n', '"']) >= 0)
                    Fail($"string \"{id}\": shown without un-escaping, so it cannot hold a line break or a quote");
        }
    }
}
