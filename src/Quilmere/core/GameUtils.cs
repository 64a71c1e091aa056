using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Quilmere.Engine;

/// <summary>
/// Small static helpers every subsystem calls: day and month ids, the shared random generator with its weighted
/// draws, flags, snake-case names, gzip text, list-as-stack/queue and scene-object conveniences.
/// </summary>
public static class GameUtils
{
    // Seeded from the device's local clock, or from the engine's seed once one is given (--seed, tests), so that
    // the test-group draw, weighted draws and shuffles repeat with it. Shared by every draw here except Random<T>.
    private static System.Random _random = new(unchecked((int)DeviceClock.LocalNow.Ticks));
    private static int _seedCount;
    // Keeps the two generators on different sequences under the same seed.
    private const int SeedSalt = 0x5EED;

    private static System.Random random
    {
        get
        {
            if (_seedCount != EngineRandom.SeedCount && EngineRandom.LastSeed is int seed)
            {
                _seedCount = EngineRandom.SeedCount;
                _random = new System.Random(seed ^ SeedSalt);
            }
            return _random;
        }
    }

    public static readonly DateTime epochStart = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static readonly string[] MONTH_TIDS =
    {
        "TID_CODE_JANUARY", "TID_CODE_FEBRUARY", "TID_CODE_MARCH", "TID_CODE_APRIL", "TID_CODE_MAY", "TID_CODE_JUNE",
        "TID_CODE_JULY", "TID_CODE_AUGUST", "TID_CODE_SEPTEMBER", "TID_CODE_OCTOBER", "TID_CODE_NOVEMBER", "TID_CODE_DECEMBER",
    };

    /// <summary>Index 0 is Sunday: days of the week run from Sunday 0 to Saturday 6 everywhere.</summary>
    public static readonly string[] WEEK_DAY_NAMES = { "SUN", "MON", "TUE", "WED", "THU", "FRI", "SAT" };

    private const string Base64Alphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz-_";

    // ---- days, months and time ----

    public static int GetDailyIdByDate(DateTime dt) => GetDailyIdByDate(dt.Year, dt.Month, dt.Day);

    public static int GetDailyIdByDate(int y, int m, int d) => y * 10000 + m * 100 + d;

    public static int GetMouthIdByDate(DateTime dt) => GetMouthIdByDate(dt.Year, dt.Month);

    public static int GetMouthIdByDate(int y, int m) => y * 100 + m;

    public static void ParseDailyId(int id, out int y, out int m, out int d)
    {
        d = id % 100;
        m = id / 100 % 100;
        y = id / 10000;
    }

    public static void ParseDateById(int id, out int y, out int m, out int d) => ParseDailyId(id, out y, out m, out d);

    /// <summary>A day-half id split into its daily id and the morning flag.</summary>
    public static void ParseDailyIdWithAM(int id, out int shortDailyId, out bool am)
    {
        shortDailyId = id / 10;
        am = id % 10 == 1;
    }

    /// <summary>The daily-challenge day begins at 06:00 local time.</summary>
    public static DateTime LocalTimeToDailyChallengeTime(DateTime localDt) => localDt.AddHours(-6);

    public static DateTime DailyChallengeTimeToLocalTime(DateTime dcDt) => dcDt.AddHours(6);

    public static bool IsSameDay(DateTime dt1, DateTime dt2) =>
        dt1.Kind == dt2.Kind && dt1.Year == dt2.Year && dt1.Month == dt2.Month && dt1.Day == dt2.Day;

    public static long GetUnixTimestamp() => ToUnixTimestamp(DeviceClock.UtcNow);

    /// <summary>Whole seconds since 1970, the ticks taken as UTC whatever the kind.</summary>
    public static long ToUnixTimestamp(DateTime utcTime) => (utcTime.Ticks - epochStart.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>"UTC" and the whole hours of the device's offset; minutes are dropped (+05:30 gives UTC+5).</summary>
    public static string GetTimeZone()
    {
        int hours = DeviceClock.TimeZoneOffset.Hours;
        return "UTC" + hours.ToString("+#;-#;+0", CultureInfo.InvariantCulture);
    }

    public static string GetMonthTID(int month) => month >= 1 && month <= 12 ? MONTH_TIDS[month - 1] : "";

    public static string GetWeekDayName(int weekDay) => weekDay >= 0 && weekDay <= 6 ? WEEK_DAY_NAMES[weekDay] : "";

    public static DateTime DailyIdToDateTime(int dailyId, bool utc)
    {
        ParseDailyId(Math.Max(19970101, dailyId), out int y, out int m, out int d);
        var kind = utc ? DateTimeKind.Utc : DateTimeKind.Local;
        // An id that names no calendar date counts as the earliest day rather than crashing the caller.
        if (y > 9999 || m < 1 || m > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) return new DateTime(1997, 1, 1, 0, 0, 0, kind);
        return new DateTime(y, m, d, 0, 0, 0, kind);
    }

    public static bool IsSameDay(DateTime dt1, int dailyId2, bool utc)
    {
        if (dt1.Kind == DateTimeKind.Unspecified) return false;
        if (utc && dt1.Kind == DateTimeKind.Local) dt1 = dt1.ToUniversalTime();
        else if (!utc && dt1.Kind == DateTimeKind.Utc) dt1 = dt1.ToLocalTime();
        return IsSameDay(dt1, DailyIdToDateTime(dailyId2, utc));
    }

    public static bool IsSameDay(int dailyId1, DateTime dt2, bool utc) => IsSameDay(dt2, dailyId1, utc);

    public static bool IsSameWeek(DateTime dt1, DateTime dt2)
    {
        var (early, late) = dt1 <= dt2 ? (dt1, dt2) : (dt2, dt1);
        if ((late - early).TotalDays >= 7) return false;
        return (int)late.DayOfWeek >= (int)early.DayOfWeek;
    }

    public static bool IsSameWeek(int dailyId1, int dailyId2) =>
        IsSameWeek(DailyIdToDateTime(dailyId1, true), DailyIdToDateTime(dailyId2, true));

    public static bool IsSameWeek(DateTime dt1, int dailyId2) => IsSameWeek(dt1, DailyIdToDateTime(dailyId2, true));

    public static bool IsSameWeek(int dailyId1, DateTime dt2) => IsSameWeek(DailyIdToDateTime(dailyId1, true), dt2);

    public static bool IsAM(DateTime dt) => dt.Hour < 12;

    public static bool IsNearOtherDay(DateTime dt)
    {
        var t = dt.TimeOfDay;
        return t.TotalSeconds < 120 || (TimeSpan.FromDays(1) - t).TotalSeconds < 120;
    }

    public static int GetDailyIdByDateWithAM(int y, int m, int d, bool am) => y * 100000 + m * 1000 + d * 10 + (am ? 1 : 2);

    public static void ParseDailyIdWithAM(int id, out int y, out int m, out int d, out bool am)
    {
        d = id / 10 % 100;
        m = id / 1000 % 100;
        y = id / 100000;
        am = id % 10 == 1;
    }

    // ---- random draws ----

    public static System.Random Random() => random;

    /// <summary>
    /// An index drawn in proportion to the weights; -1 when nothing can be drawn (empty list, all weights 0).
    /// Callers must test for -1 before indexing (see <see cref="TryRandomWithWeight"/>).
    /// </summary>
    public static int RandomWithWeight(IReadOnlyList<int>? weights)
    {
        if (weights == null || weights.Count == 0) return -1;
        long total = 0;
        foreach (int w in weights) if (w > 0) total += w;
        if (total <= 0) return -1;
        long r = random.NextInt64(total);
        long running = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            if (weights[i] <= 0) continue;
            running += weights[i];
            if (r < running) return i;
        }
        return -1;
    }

    /// <summary>The weighted draw for callers that index with the result: false when nothing can be drawn.</summary>
    public static bool TryRandomWithWeight(IReadOnlyList<int>? weights, out int index)
    {
        index = RandomWithWeight(weights);
        return index >= 0;
    }

    /// <summary>The weighted draw over running sums; 0 when nothing can be drawn.</summary>
    public static int GenGroupId(int[]? groupDivision)
    {
        if (groupDivision == null || groupDivision.Length == 0) return 0;
        var c = new long[groupDivision.Length];
        long sum = 0;
        for (int j = 0; j < c.Length; j++) c[j] = sum += groupDivision[j];
        long r = c[^1] > 0 ? random.NextInt64(c[^1]) : 0;
        for (int j = 0; j < c.Length; j++)
            if (r < c[j]) return j;
        return 0;
    }

    /// <summary>Up to n elements drawn with the engine's global generator.</summary>
    public static List<T> Random<T>(List<T> list, int n, bool canRepeat, bool copy)
    {
        var result = new List<T>();
        if (list == null || list.Count == 0 || n <= 0) return result;
        if (canRepeat)
        {
            for (int i = 0; i < n; i++) result.Add(list[EngineRandom.Range(0, list.Count)]);
            return result;
        }
        var work = copy ? new List<T>(list) : list;
        for (int i = 0; i < n && work.Count > 0; i++)
        {
            int idx = EngineRandom.Range(0, work.Count);
            result.Add(work[idx]);
            work.RemoveAt(idx);
        }
        return result;
    }

    /// <summary>Fisher-Yates from the end with the shared generator.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        int k = list.Count;
        while (k > 1)
        {
            int j = random.Next(k);
            k--;
            (list[j], list[k]) = (list[k], list[j]);
        }
    }

    // ---- numbers, flags and text ----

    /// <summary>count integers stepping from from toward to, the last equal to to (single precision, halves to even).</summary>
    public static int[] GenLerpIntArray(int from, int to, int count)
    {
        int n = Math.Max(0, count);
        var result = new int[n];
        for (int i = 0; i < n; i++)
        {
            float v = from + (float)(to - from) * (i + 1) / n;
            result[i] = (int)MathF.Round(v, MidpointRounding.ToEven);
        }
        return result;
    }

    public static bool GetFlag(int state, int index) => (state & (1 << (index & 31))) != 0;

    public static int SetFlag(int state, int index, bool flag)
    {
        int bit = 1 << (index & 31);
        return flag ? state | bit : state & ~bit;
    }

    /// <summary>camelCase to snake_case: RvHint2 gives rv_hint2, ABC gives a_b_c.</summary>
    public static string ToLine(string? camelCase)
    {
        if (string.IsNullOrEmpty(camelCase)) return "";
        var sb = new StringBuilder(camelCase.Length + 4);
        for (int i = 0; i < camelCase.Length; i++)
        {
            char ch = camelCase[i];
            if (ch >= 'A' && ch <= 'Z')
            {
                if (i > 0) sb.Append('_');
                sb.Append((char)(ch + 32));
            }
            else sb.Append(ch);
        }
        return sb.ToString();
    }

    public static char ToUpper(char ch) => ch >= 'a' && ch <= 'z' ? (char)(ch - 32) : ch;

    /// <summary>The UTF-8 text held gzip-compressed and Base64-encoded in str; malformed input throws InvalidDataException.</summary>
    public static string DecompressGzip(string str)
    {
        byte[] data;
        try { data = Convert.FromBase64String(str); }
        catch (FormatException e) { throw new InvalidDataException(e.Message, e); }
        return Encoding.UTF8.GetString(Decompress(data));
    }

    public static byte[] Decompress(byte[] data)
    {
        // The reader takes a stream cut short in its header for an empty one; such data is an error here.
        if (data.Length < 18 || data[0] != 0x1F || data[1] != 0x8B) throw new InvalidDataException("not gzip data");
        try
        {
            using var input = new MemoryStream(data);
            using var gz = new GZipStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[4096];
            int read;
            while ((read = gz.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, read);
            var result = output.ToArray();
            // A stream cut short still yields what it holds; the trailer's checksum and length tell.
            uint crc = BitConverter.ToUInt32(data, data.Length - 8), size = BitConverter.ToUInt32(data, data.Length - 4);
            if (size != unchecked((uint)result.Length) || crc != Crc32(result)) throw new InvalidDataException("gzip data cut short or damaged");
            return result;
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>Empty for 0 or less, digits to 999, then one decimal with "k" or "m".</summary>
    public static string GetRoundNumber(long num)
    {
        if (num <= 0) return "";
        if (num < 1000) return num.ToString(CultureInfo.InvariantCulture);
        if (num < 1_000_000) return (num / 1000.0).ToString("0.0", CultureInfo.InvariantCulture) + "k";
        return (num / 1_000_000.0).ToString("0.0", CultureInfo.InvariantCulture) + "m";
    }

    /// <summary>
    /// A user id in base 64 ("0-9A-Za-z-_", first character most significant) as a number; 1 for empty text.
    /// Text with a character outside the alphabet, or too long for 64 bits, gives -1 and a warning
    /// rather than a wrong id that might belong to someone else.
    /// </summary>
    public static long StrToInt(string? userId)
    {
        if (string.IsNullOrEmpty(userId)) return 1;
        if (TryStrToInt(userId, out long value)) return value;
        Log.Warning("StrToInt: not a base-64 id: " + userId);
        return -1;
    }

    public static bool TryStrToInt(string? userId, out long value)
    {
        value = 1;
        if (string.IsNullOrEmpty(userId)) return true;
        long v = 0;
        foreach (char ch in userId)
        {
            int digit = Base64Alphabet.IndexOf(ch);
            if (digit < 0 || v > (long.MaxValue - digit) / 64) { value = -1; return false; }
            v = v * 64 + digit;
        }
        value = v;
        return true;
    }

    /// <summary>Backslash escapes decoded; empty for blank text; text with a broken escape comes back as given.</summary>
    public static string UnicodeToString(string? str)
    {
        if (string.IsNullOrWhiteSpace(str)) return "";
        try { return Regex.Unescape(str); }
        catch (ArgumentException) { return str; }
    }

    public static string GenUUID() => Guid.NewGuid().ToString("D");

    // ---- callbacks ----

    public static void SafeCall(Action? callback) => callback?.Invoke();
    public static void SafeCall(Action<bool>? callback, bool flag) => callback?.Invoke(flag);
    public static void SafeCall<T>(Action<T>? callback, T arg) => callback?.Invoke(arg);

    // ---- tweens and key-frame clips ----

    /// <summary>Stops the tween (jumping it to its end first when <paramref name="complete"/>) and forgets it.</summary>
    public static void SafeKillTween<T>(ref T? tween, bool complete) where T : Tween
    {
        var t = tween;
        tween = null;
        if (t != null && t.IsActive) t.Kill(complete);
    }

    /// <summary>
    /// Plays a clip of the object's key-frame animation forward or backward; <paramref name="immediately"/> shows
    /// its end pose (its start pose when reversed) at once. Gives the seconds to wait for it: the clip's length,
    /// or 0 when immediate or when there is no such clip (then nothing plays).
    /// </summary>
    public static float PlayAnim(SceneObject? root, string? animName, bool reverse = false, bool immediately = false)
    {
        var anim = root != null && EngineObject.IsAlive(root) ? root.GetComponent<KeyframeAnimation>() : null;
        var clip = anim != null && animName != null ? anim.GetClip(animName) : null;
        if (clip == null) return 0;
        return Play(anim!, clip, reverse, immediately);
    }

    /// <summary><see cref="PlayAnim(SceneObject?, string?, bool, bool)"/> on the component's object.</summary>
    public static float PlayAnim<T>(T? targetComp, string? animName, bool reverse = false, bool immediately = false) where T : Component =>
        PlayAnim(targetComp != null && EngineObject.IsAlive(targetComp) ? targetComp.SceneObject : null, animName, reverse, immediately);

    /// <summary>Plays the object's first clip whose name ends with the suffix (case-sensitive); 0 when none does.</summary>
    public static float PlayAnimWithSuffix(SceneObject? root, string? animSuffixName, bool reverse = false, bool immediately = false)
    {
        var anim = root != null && EngineObject.IsAlive(root) ? root.GetComponent<KeyframeAnimation>() : null;
        if (anim == null || animSuffixName == null) return 0;
        foreach (var clip in anim.Clips)
            if (clip.Name.EndsWith(animSuffixName, StringComparison.Ordinal)) return Play(anim, clip, reverse, immediately);
        return 0;
    }

    private static float Play(KeyframeAnimation anim, KeyframeClip clip, bool reverse, bool immediately)
    {
        if (reverse) anim.PlayReversed(clip.Name);
        else anim.Play(clip.Name);
        if (!immediately) return clip.Length;
        // Still playing, at the far end: the pose shows now and the clip ends (with its completion) in the next step.
        anim.Time = reverse ? 0 : clip.Length;
        return 0;
    }

    // ---- scene objects ----

    public static T GetOrAddComponent<T>(SceneObject go) where T : Component, new() =>
        go.GetComponent<T>() ?? go.AddComponent<T>();

    public static Component GetOrAddComponent(Component com, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type) =>
        com.SceneObject.GetComponent(type) ?? com.SceneObject.AddComponent(type);

    /// <summary>Destroys every child, last first; the objects go at the end of the frame.</summary>
    public static void DestroyChildren(Transform trans)
    {
        for (int i = trans.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(trans.GetChild(i).SceneObject);
    }

    /// <summary>Whether the engine reports any internet reachability (its test override included).</summary>
    public static bool IsNetValid() => Network.IsReachable;

    public static string GetObjectPath(SceneObject obj)
    {
        var names = new List<string>();
        for (Transform? t = obj.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        var sb = new StringBuilder();
        for (int i = names.Count - 1; i >= 0; i--) sb.Append('/').Append(names[i]);
        return sb.ToString();
    }

    /// <summary>Distance from point to the infinite line through p1 and p2; 0 when p1 = p2.</summary>
    public static float DistanceBetweenPointAndLine(Vector3 point, Vector3 p1, Vector3 p2)
    {
        var dir = p2 - p1;
        if (dir.LengthSquared() == 0) return 0;
        return Vector3.Cross(Vector3.Normalize(dir), point - p1).Length();
    }

    public static SceneObject InstantiateChild(Transform trans, SceneObject target) => SceneObject.Instantiate(target, trans);

    public static HashSet<T>? AddRange<T>(HashSet<T>? set, IEnumerable<T>? range)
    {
        if (set == null || range == null) return set;
        foreach (var item in range) set.Add(item);
        return set;
    }

    // ---- lists as stacks and queues ----

    public static void Push<T>(List<T> list, T item) => list.Add(item);
    public static void StackPush<T>(List<T> list, T item) => list.Add(item);
    public static void QueuePush<T>(List<T> list, T item) => list.Add(item);

    public static T? Pop<T>(List<T> list)
    {
        if (list.Count == 0) return default;
        var item = list[^1];
        list.RemoveAt(list.Count - 1);
        return item;
    }

    public static T? StackPop<T>(List<T> list) => Pop(list);

    public static T? QueuePop<T>(List<T> list)
    {
        if (list.Count == 0) return default;
        var item = list[0];
        list.RemoveAt(0);
        return item;
    }

    public static T? Shift<T>(List<T> list) => QueuePop(list);

    /// <summary>Calls call(index, item) in order; the count is read once before the loop.</summary>
    public static void QuickForeach<T>(List<T> list, Action<int, T>? call)
    {
        if (call == null) return;
        int count = list.Count;
        for (int i = 0; i < count; i++) call(i, list[i]);
    }
}
