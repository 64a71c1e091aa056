/*
 * Checks that JSDUtils writes members marked with JSD as JSON and reads them back into an existing
 * record. The nested classes are sample records whose initial values serve as the defaults in the
 * expected texts. Most tests print a record, parse the text into a second record and compare the
 * two. For input that does not fit, a record is printed before and after the failed read, since it
 * must stay unchanged. The last test scans the game assembly by reflection instead.
 */
using System.Reflection;
using Marlo;
using Quilmere.Engine;
using Quilmere.Json;

namespace Quilmere.Tests.Core;

public class JSDUtilsTests
{
    /// <summary>
    /// An enum is saved as its number when it is a value but by its name when it is a dictionary
    /// key, so renaming or renumbering a member each breaks some saved data.
    /// </summary>
    public enum Booster { Hint1 = 1, RvHint1 = 2, Hint2 = 3 }

    /// <summary>
    /// The expected text lists the keys in declaration order, so reordering these fields breaks the
    /// exact comparison.
    /// </summary>
    private sealed class Four
    {
        [JSD] public int level = -5;
        [JSD("on")] public bool flag = true;
        [JSD] public string name = "abc";
        [JSD] public long big = 9000000000;
        public int notSaved = 42;
    }

    private sealed class Values
    {
        [JSD] public double ratio = 0.1;
        [JSD] public float speed = 2.5f;
        [JSD] public DateTime when = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        [JSD] public Booster kind = Booster.Hint2;
        [JSD] public ushort small = 7;
        /// <summary>
        /// A byte is not a supported type: it is logged and left out of the text.
        /// </summary>
        [JSD] public byte unsupported = 5;
        [JSD] public string? missing = null;
    }

    public sealed class Slot
    {
        [JSD] public string furnitureLabel = "D";
        [JSD] public int watchedAds;
    }

    private sealed class Collections
    {
        [JSD] public Dictionary<int, Slot> rooms = new();
        [JSD] public Dictionary<Booster, int> boosters = new();
        [JSD] public Dictionary<string, List<int>> lists = new();
        [JSD] public List<Booster> kinds = new();
        /// <summary>
        /// The initial 1 lets the test tell a set left alone by reading from one that was emptied.
        /// </summary>
        [JSD] public HashSet<int> seen = new() { 1 };
        [JSD] public List<int>? nothing = null;
        [JSD] public int[] array = { 1, 2 };
        [JSD] public Slot nested = new();
    }

    public class BaseRecord
    {
        /// <summary>
        /// Reflection on a derived class does not return private fields of its base, so this one is
        /// neither saved nor loaded through DerivedRecord. The properties below only let the test
        /// see it.
        /// </summary>
        [JSD] private int basePrivate = 1;
        [JSD] protected int baseProtected = 2;
        [JSD] public int basePublic = 3;
        public int BasePrivate { get => basePrivate; set => basePrivate = value; }
        public int BaseProtected { get => baseProtected; set => baseProtected = value; }
    }

    public sealed class DerivedRecord : BaseRecord
    {
        [JSD] public int own = 4;
        [JSD("prop")] public int Prop { get; set; } = 5;
    }

    private sealed class Texts
    {
        [JSD] public string nickname = "";
        [JSD] public Dictionary<string, string> notes = new();
    }

    private static string Print(object record) => JSDUtils.SerializeToJSON(record, null).ToString();

    [Fact]
    public void FourFieldRecordPrintsExactlyAndRoundTrips()
    {
        string text = Print(new Four());
        Assert.Equal("{\"level\":-5,\"on\":true,\"name\":\"abc\",\"big\":9000000000}", text);
        // Each saved field starts with a value other than the saved one, so a field the reader
        // skipped would show. The unmarked notSaved must keep its 1.
        var back = new Four { level = 0, flag = false, name = "", big = 0, notSaved = 1 };
        Assert.True(JSDUtils.ParseFromJSON(JSONNode.Parse(text), back));
        Assert.Equal((-5, true, "abc", 9000000000L, 1), (back.level, back.flag, back.name, back.big, back.notSaved));
    }

    [Fact]
    public void ScalarsFollowTheirRules()
    {
        using var logs = new CaptureLogSink();
        var rec = new Values();
        string text = Print(rec);
        // The date is written in whole seconds since 1970 and the enum as 3. The unsupported byte
        // and the null text leave no key at all.
        Assert.Equal("{\"ratio\":0.1,\"speed\":2.5,\"when\":1577836800,\"kind\":3,\"small\":7}", text);
        Assert.True(logs.Contains("JSDUtils unsupported data 5"));
        Assert.True(logs.Contains("JSD field is null missing"));

        var back = new Values { ratio = 0, speed = 0, when = default, kind = Booster.Hint1, small = 0, unsupported = 9 };
        Assert.True(JSDUtils.ParseFromJSON(JSONNode.Parse(text), back));
        // A double is read through a float, so 0.1 comes back as the float nearest to it, widened
        // again, and not as the double 0.1.
        Assert.Equal((double)0.1f, back.ratio);
        Assert.Equal(2.5f, back.speed);
        Assert.Equal(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc), back.when);
        Assert.Equal(DateTimeKind.Utc, back.when.Kind);
        Assert.Equal(Booster.Hint2, back.kind);
        Assert.Equal((ushort)7, back.small);
        Assert.Equal((byte)9, back.unsupported);
    }

    [Fact]
    public void LocalTimesAreWrittenAsTheirClockReading()
    {
        var rec = new Values { when = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Local) };
        // The Local time is not shifted to UTC: midnight on the local clock gives the same number
        // as midnight UTC.
        Assert.Equal(1577836800, JSDUtils.SerializeToJSON(rec, null)["when"]!.AsLong);
    }

    [Fact]
    public void WrongNodeKindsGiveTheTypesZero()
    {
        var rec = new Values();
        // A node of the wrong kind is no failure. The read returns true and the member gets the
        // zero of its type, so its earlier value is lost; for the date that zero is the epoch.
        Assert.True(JSDUtils.ParseFromJSON(JSONNode.Parse("{\"ratio\":\"x\",\"kind\":\"Hint1\",\"when\":true,\"missing\":5,\"small\":1.5}"), rec));
        Assert.Equal(0d, rec.ratio);
        Assert.Equal((Booster)0, rec.kind);
        Assert.Equal(JSDUtils.epochStart, rec.when);
        Assert.Equal("", rec.missing);
        Assert.Equal((ushort)0, rec.small); // a number with a point has no integer view
    }

    [Fact]
    public void MapsListsSetsAndNestedRecords()
    {
        using var logs = new CaptureLogSink();
        var rec = new Collections();
        rec.rooms[10] = new Slot { furnitureLabel = "A", watchedAds = 2 };
        rec.rooms[3] = new Slot { furnitureLabel = "B" };
        rec.boosters[Booster.RvHint1] = 4;
        rec.lists["x"] = new List<int> { 1, 2 };
        rec.kinds.AddRange(new[] { Booster.Hint2, Booster.Hint1 });
        rec.seen.UnionWith(new[] { 5, 6 });
        rec.array = new[] { 7, 8, 9 };
        rec.nested.watchedAds = 9;

        string text = Print(rec);
        // Map entries keep the order of insertion, 10 before 3. The map key RvHint1 is a name
        // while the list holds the numbers 3 and 1, and the set is printed as an empty object.
        Assert.Equal(
            "{\"rooms\":{\"10\":{\"furnitureLabel\":\"A\",\"watchedAds\":2},\"3\":{\"furnitureLabel\":\"B\",\"watchedAds\":0}}," +
            "\"boosters\":{\"RvHint1\":4},\"lists\":{\"x\":[1,2]},\"kinds\":[3,1],\"seen\":{},\"array\":[7,8,9]," +
            "\"nested\":{\"furnitureLabel\":\"D\",\"watchedAds\":9}}", text);

        var back = new Collections();
        // Room 99 is not in the text and must be gone afterwards, as a map is replaced by what was
        // read and not merged with it.
        back.rooms[99] = new Slot();
        Assert.True(JSDUtils.ParseFromJSON(JSONNode.Parse(text), back));
        Assert.Equal(new[] { 10, 3 }, back.rooms.Keys);
        Assert.Equal(("A", 2), (back.rooms[10].furnitureLabel, back.rooms[10].watchedAds));
        Assert.Equal(4, back.boosters[Booster.RvHint1]);
        Assert.Equal(new[] { 1, 2 }, back.lists["x"]);
        Assert.Equal(new[] { Booster.Hint2, Booster.Hint1 }, back.kinds);
        Assert.Equal(new HashSet<int> { 1 }, back.seen); // a set does not survive
        // The array in the new record has two items, so reading three shows that its length
        // follows the text.
        Assert.Equal(new[] { 7, 8, 9 }, back.array);
        Assert.Equal(9, back.nested.watchedAds);

        // A list that holds nothing when loading stays nothing, with the warning.
        logs.Clear();
        Assert.True(JSDUtils.ParseFromJSON(JSONNode.Parse("{\"nothing\":[1,2]}"), back));
        Assert.Null(back.nothing);
        Assert.True(logs.Contains("JSDUtils unsupported data"));
    }

    [Fact]
    public void AMissingKeyKeepsTheValue()
    {
        var rec = new Four { level = 77, name = "kept" };
        Assert.True(JSDUtils.ParseFromJSON(JSONNode.Parse("{\"big\":1}"), rec));
        Assert.Equal((77, "kept", 1L), (rec.level, rec.name, rec.big));
    }

    [Fact]
    public void DerivedFieldsComeFirstAndPrivateBaseFieldsAreSkipped()
    {
        var rec = new DerivedRecord();
        // The order is the property first, then the class's own field, then the inherited fields.
        // basePrivate is missing.
        Assert.Equal("{\"prop\":5,\"own\":4,\"baseProtected\":2,\"basePublic\":3}", Print(rec));
        var back = new DerivedRecord();
        Assert.True(JSDUtils.ParseFromJSON(JSONNode.Parse("{\"prop\":50,\"own\":40,\"basePrivate\":10,\"baseProtected\":20,\"basePublic\":30}"), back));
        // The text offers 10 for basePrivate, but the field keeps its initial 1.
        Assert.Equal((50, 40, 1, 20, 30), (back.Prop, back.own, back.BasePrivate, back.BaseProtected, back.basePublic));
    }

    /// <summary>
    /// The rows cover quotes, a backslash at the very end, text that only looks like an escape,
    /// characters stored as two chars, and control characters.
    /// </summary>
    [Theory]
    [InlineData("say \"hi\" \\o/")]
    [InlineData("C:\\path\\")]
    [InlineData("\\u0041 not an escape")]
    [InlineData("😀𝄞 ok")]
    [InlineData("line\nbreak\ttab")]
    public void TextsWithQuotesBackslashesAndAnyCharacterRoundTrip(string text)
    {
        var rec = new Texts { nickname = text };
        // The text also serves as a key, because keys need the same escaping as values.
        rec.notes[text] = text;
        string printed = Print(rec);
        var back = new Texts();
        Assert.True(JSDUtils.ParseFromJSON(JSONNode.Parse(printed), back));
        Assert.Equal(text, back.nickname);
        Assert.Equal(text, back.notes[text]);
    }

    public static TheoryData<string> Hostile => new()
    {
        "{\"level\":9999999999}",                       // out of range for an int
        "{\"rooms\":{\"x\":{}}}",                        // a key that is no integer
        "{\"rooms\":{\"1\":{},\"01\":{}}}",              // the same key twice
        "{\"boosters\":{\"Nope\":1}}",                   // no such enum name
        "{\"when\":999999999999999}",                    // no such date
    };

    /// <summary>
    /// Each document has a key known to only one of the three records. The other two ignore it, so
    /// exactly one read fails per row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void ADocumentThatDoesNotFitLeavesTheRecordAsItWas(string json)
    {
        using var logs = new CaptureLogSink();
        var four = new Four { level = 3, name = "me" };
        var coll = new Collections();
        // The maps hold entries beforehand, so a read that clears them before failing would change
        // the printed text.
        coll.rooms[5] = new Slot { furnitureLabel = "C" };
        coll.boosters[Booster.Hint1] = 2;
        var values = new Values { ratio = 0.5 };
        var node = JSONNode.Parse(json);
        string before = Print(four) + Print(coll) + Print(values);

        // The single & evaluates all three reads even after one has failed; with && the later
        // records would not be tried.
        bool ok = JSDUtils.ParseFromJSON(node, four) & JSDUtils.ParseFromJSON(node, coll) & JSDUtils.ParseFromJSON(node, values);

        Assert.False(ok);
        Assert.Equal(before, Print(four) + Print(coll) + Print(values));
        Assert.True(logs.Contains("JSDUtils cannot read"));
    }

    [Fact]
    public void AFailureFoundOnlyInTheRealRecordIsUndone()
    {
        // The fresh record used for the trial holds no list here, so only the real fill meets the bad item,
        // after it has already refilled the rooms.
        var coll = new Collections { nothing = new List<int> { 4 } };
        coll.rooms[5] = new Slot { furnitureLabel = "C" };
        string before = Print(coll);
        using var logs = new CaptureLogSink();
        // The room in this document would replace room 5, and the list item is too large for an
        // int. The rooms must therefore be put back once the list fails.
        Assert.False(JSDUtils.ParseFromJSON(JSONNode.Parse("{\"rooms\":{\"1\":{}},\"nothing\":[99999999999]}"), coll));
        // One failed read gives one message, although the document is gone through twice.
        Assert.Equal(1, logs.Count("JSDUtils cannot read"));
        Assert.False(logs.Contains("unsupported")); // the trial copy's own warnings stay quiet
        Assert.Equal(before, Print(coll));
        Assert.Equal(new[] { 5 }, coll.rooms.Keys);
    }

    [Fact]
    public void NothingToReadFromIsAFailure()
    {
        using var logs = new CaptureLogSink();
        // Null, an array and a JSON null all lack the object that a record is read from, so the
        // result is false and not an untouched record reported as read.
        Assert.False(JSDUtils.ParseFromJSON(null, new Four()));
        Assert.False(JSDUtils.ParseFromJSON(JSONNode.Parse("[1,2]"), new Four()));
        Assert.False(JSDUtils.ParseFromJSON(JSONNode.Parse("null"), new Four()));
    }

    [Fact]
    public void MarkKeysDefaultToTheMemberName()
    {
        Assert.Equal("level", JSDUtils.GetJSD(typeof(Four).GetField("level")!).key);
        Assert.Equal("on", JSDUtils.GetJSD(typeof(Four).GetField("flag")!).key);
        Assert.Null(JSDUtils.ToJSON(null));
        // Null items are dropped, so later items move up and the positions in the text can differ
        // from those in the list.
        Assert.Equal("[1,2]", JSDUtils.ToJSON(new List<int?> { 1, null, 2 })!.ToString());
    }

    // The published game is compiled ahead of time and keeps a class's members for reflection only when the class
    // derives from JSDRecord: one left out would be saved as "{}" there, and its saved fields lost, with no error.
    [Fact]
    public void EveryGameClassWithSavedMembersAndEveryGameClassTheyHoldIsARecord()
    {
        // DeclaredOnly makes each member count once, at the class that declares it, and not again
        // at every derived class.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var game = typeof(UserData).Assembly;
        // A sorted set lists each class and member once in a fixed order, so a failure names
        // everything that is missing at once.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        int marked = 0;
        foreach (var type in game.GetTypes())
        {
            var members = type.GetFields(all).Where(f => f.IsDefined(typeof(JSD), true)).Select(f => (f.Name, Type: f.FieldType))
                .Concat(type.GetProperties(all).Where(p => p.IsDefined(typeof(JSD), true)).Select(p => (p.Name, Type: p.PropertyType)));
            foreach (var (name, held) in members)
            {
                marked++;
                if (!typeof(JSDRecord).IsAssignableFrom(type)) missing.Add(type.FullName + " (saves " + name + ")");
                // The saved type is searched inside too, since a record may sit in a list or map.
                // The assembly check passes over library types such as List and string.
                foreach (var t in Held(held))
                    if (t.Assembly == game && t.IsClass && !typeof(JSDRecord).IsAssignableFrom(t))
                        missing.Add(t.FullName + " (held by " + type.Name + "." + name + ")");
            }
        }
        // Without this check a scan that found no marked members would leave the set empty and
        // pass.
        Assert.True(marked > 50, "the save records were not found");
        Assert.Empty(missing);

        // Gives the type itself and then, at any depth, its array element or generic arguments.
        // For Dictionary<int, List<Slot>> that is the dictionary, int, the list and Slot. A type
        // that is neither array nor generic ends the recursion.
        static IEnumerable<Type> Held(Type t)
        {
            yield return t;
            var inner = t.IsArray ? [t.GetElementType()!] : t.IsGenericType ? t.GetGenericArguments() : Type.EmptyTypes;
            foreach (var i in inner)
                foreach (var h in Held(i)) yield return h;
        }
    }
}
