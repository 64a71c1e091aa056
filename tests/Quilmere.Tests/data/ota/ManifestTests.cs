/*
 * Pins down the manifest format and the name and address rules built around it. Most tests parse a
 * small document written in the shorthand that J expands, then check the lookups and the text that
 * ToString writes back. Two levels of rejection are kept apart: a document broken as a whole
 * throws, while a single bad entry is logged and left out. The address test changes static
 * configuration and resets it, and the last test reads the built content next to the test binary.
 */
using Quilmere.Engine;

namespace Quilmere.Tests.Data.Ota;

public class ManifestTests
{
    /// <summary>
    /// The hashes are 32 lower-case hex digits, the form the parser accepts; a shorter one or one
    /// with other letters is refused in a test below.
    /// </summary>
    private const string A = "0123456789abcdef0123456789abcdef";
    private const string B = "fedcba9876543210fedcba9876543210";
    private const string C = "00000000000000000000000000000001";

    // Documents are written with ' for " and %A, %B, %C for the three hashes.
    private static string J(string text) => text.Replace('\'', '"').Replace("%A", A).Replace("%B", B).Replace("%C", C);

    /// <summary>
    /// Lets a ManifestFormatException from ParseFrom pass through, which the test for unreadable
    /// documents relies on.
    /// </summary>
    private static Manifest Parse(string text)
    {
        var m = new Manifest();
        m.ParseFrom(text);
        return m;
    }

    [Fact]
    public void Groups_lookups_and_round_trip_keep_document_order()
    {
        var m = Parse(J("{'__version':'7','assets':{'audio':{'music.bundle':'%A','sfx.bundle':'%B'},'room':{'room_1.bundle':'%C'}}}"));

        Assert.Equal("7", m.Version);
        Assert.Equal(["music.bundle", "sfx.bundle"], m.GetBundleListByType("audio"));
        Assert.Equal("audio", m.GetBundleType("sfx.bundle"));
        Assert.Equal("room", m.GetBundleType("room_1.bundle"));
        // AllAssets flattens the groups, in the order of the groups and then of the entries inside
        // each one.
        Assert.Equal(["music.bundle", "sfx.bundle", "room_1.bundle"], m.AllAssets.Keys);
        Assert.Equal(B, m.GetBundleHash("sfx.bundle"));
        // The kinds of "not there" differ, and callers can depend on it: an unknown name has the
        // hash "", an empty name gives null, an unknown bundle has a null type, and an unknown or
        // empty type gives an empty list.
        Assert.Equal("", m.GetBundleHash("missing.bundle"));
        Assert.Null(m.GetBundleHash(""));
        Assert.Null(m.GetBundleType("missing.bundle"));
        Assert.Empty(m.GetBundleListByType("role"));
        Assert.Empty(m.GetBundleListByType(""));

        string written = m.ToString();
        Assert.StartsWith("{\"__version\":\"7\",\"assets\":{", written);
        var again = Parse(written);
        // Comparing the written texts checks order as well as content, so a manifest that is
        // stored and read again doesn't drift.
        Assert.Equal(written, again.ToString());
        Assert.Equal(m.AllAssets, again.AllAssets);
    }

    /// <summary>
    /// An entry whose value is a hash instead of an object gets a group named after the bundle
    /// itself. Writing it back uses the nested form, so the text changes once and is stable from
    /// then on.
    /// </summary>
    [Fact]
    public void A_flat_entry_is_read_as_a_group_of_one_and_written_back_nested()
    {
        var m = Parse(J("{'__version':'1','assets':{'fonts.bundle':'%A','audio':{'audio.bundle':'%B'}}}"));

        Assert.Equal("fonts.bundle", m.GetBundleType("fonts.bundle"));
        Assert.Equal(A, m.GetBundleHash("fonts.bundle"));
        Assert.Equal(J("{'__version':'1','assets':{'fonts.bundle':{'fonts.bundle':'%A'},'audio':{'audio.bundle':'%B'}}}"), m.ToString());
    }

    /// <summary>
    /// In order: a name in two groups, a name both flat and grouped, no version, no assets, a
    /// version that would act as a path, text that isn't JSON, and JSON whose root is an array. J
    /// leaves the last four unchanged, as they hold neither single quotes nor hash marks.
    /// </summary>
    [Theory]
    [InlineData("{'__version':'1','assets':{'audio':{'a.bundle':'%A'},'room':{'a.bundle':'%B'}}}")]
    [InlineData("{'__version':'1','assets':{'a.bundle':'%A','audio':{'a.bundle':'%B'}}}")]
    [InlineData("{'assets':{'audio':{'a.bundle':'%A'}}}")]
    [InlineData("""{"__version":"1"}""")]
    [InlineData("""{"__version":"../x","assets":{}}""")]
    [InlineData("""not json""")]
    [InlineData("""[1,2]""")]
    public void Unreadable_documents_are_errors(string text)
    {
        Assert.Throws<ManifestFormatException>(() => Parse(J(text)));
    }

    /// <summary>
    /// The backslash case is escaped twice: the C# literal yields two backslashes in the document,
    /// which JSON reads as one. The last hash has the right length but starts with letters outside
    /// the hex range.
    /// </summary>
    [Theory]
    [InlineData("../evil.bundle", A)]
    [InlineData("a/b.bundle", A)]
    [InlineData("a\\\\b.bundle", A)]
    [InlineData("ok.bundle", "1234")]
    [InlineData("ok.bundle", "zz23456789abcdef0123456789abcdef")]
    public void Unsafe_names_and_bad_hashes_never_get_in(string name, string hash)
    {
        using var log = new CaptureLogSink();
        // The name and hash go in after J has run. good.bundle sits in the same group to show that
        // one refused entry doesn't cost its neighbours.
        var m = Parse(J("{'__version':'1','assets':{'audio':{'%N':'%H','good.bundle':'%A'}}}").Replace("%N", name).Replace("%H", hash));

        Assert.Equal(["good.bundle"], m.AllAssets.Keys);
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Error && l.Message.Contains("refused"));
    }

    [Fact]
    public void SetBundleHash_replaces_in_place_and_adds_new_groups_last()
    {
        // Three cases follow: a known bundle keeps its place and gets hash C, a new type is added
        // behind the others, and an empty type adds the bundle to AllAssets without making a
        // group, which is why its type is null.
        var m = Parse(J("{'__version':'1','assets':{'audio':{'a.bundle':'%A','b.bundle':'%B'}}}"));

        m.SetBundleHash("a.bundle", C, "audio");
        m.SetBundleHash("r.bundle", A, "room");
        m.SetBundleHash("only.bundle", B, "");

        Assert.Equal(["a.bundle", "b.bundle", "r.bundle", "only.bundle"], m.AllAssets.Keys);
        Assert.Equal(C, m.AllAssets["a.bundle"]);
        Assert.Equal(["audio", "room"], m.AssetsTypes.Keys);
        Assert.Equal(["a.bundle", "b.bundle"], m.GetBundleListByType("audio"));
        Assert.Null(m.GetBundleType("only.bundle"));
    }

    /// <summary>
    /// The move must take the bundle out of its old group. If audio kept it, ToString would write
    /// the name twice, and Parse would throw as it does for the duplicates above.
    /// </summary>
    [Fact]
    public void A_bundle_that_changes_type_is_listed_once_so_the_stored_copy_stays_readable()
    {
        var m = Parse(J("{'__version':'1','assets':{'audio':{'a.bundle':'%A'}}}"));
        m.SetBundleHash("a.bundle", B, "music");

        var again = Parse(m.ToString());
        Assert.Equal("music", again.GetBundleType("a.bundle"));
        Assert.Empty(again.GetBundleListByType("audio"));
    }

    /// <summary>
    /// The ending is compared after lower-casing, so "Audio.BUNDLE" becomes "audio.bundle" and
    /// doesn't get a second ending. Null and empty come back unchanged instead of turning into a
    /// bare ".bundle".
    /// </summary>
    [Theory]
    [InlineData("Room_Kitchen", "room_kitchen.bundle")]
    [InlineData("room_1.bundle", "room_1.bundle")]
    [InlineData("Audio.BUNDLE", "audio.bundle")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void ConvertToOTAName_lower_cases_and_appends_the_ending(string? name, string? expected)
    {
        Assert.Equal(expected, OTAConfig.ConvertToOTAName(name));
    }

    [Theory]
    [InlineData(BuildMode.Debug, "debug")]
    [InlineData(BuildMode.Release, "release")]
    public void Addresses_follow_the_build_mode(BuildMode mode, string word)
    {
        // The configuration is static, so it is reset before use and again in the finally block,
        // even when an assert fails; otherwise these values would leak into other tests.
        try
        {
            OTAConfig.ResetForTests();
            OTAConfig.ServerRoot = "https://cdn.example/pxrv/brisko/";
            OTAConfig.Mode = mode;

            // Bundle addresses contain the version, 7 here, while the manifest addresses don't, so
            // a client can fetch a manifest before it knows the version.
            Assert.Equal($"https://cdn.example/pxrv/brisko/assets/{word}/android/common/7/room_1.bundle", OTAConfig.BundleURL("7", "room_1.bundle"));
            Assert.Equal($"https://cdn.example/pxrv/brisko/assets/{word}/android/common/manifest.txt", OTAConfig.ServerManifestURL());
            Assert.Equal($"https://cdn.example/pxrv/brisko/tables/{word}/android/20/7/tables.bundle", OTAConfig.TableBundleURL("7", "tables.bundle"));
            Assert.Equal($"https://cdn.example/pxrv/brisko/tables/{word}/android/20/tableManifest.txt", OTAConfig.ServerTableManifestURL());
        }
        finally { OTAConfig.ResetForTests(); }
    }

    [Fact]
    public void The_built_in_manifest_and_the_content_tree_agree()
    {
        var builtIn = Parse(File.ReadAllText(Path.Combine(OtaFiles.BuiltIn, "ota", "android", "manifest")));
        string common = Path.Combine(OtaFiles.ContentTree, "assets", "release", "android", "common");
        var server = Parse(File.ReadAllText(Path.Combine(common, "manifest.txt")));

        // Both sides go through ToString, so whitespace in the files doesn't matter, but version,
        // hashes and the order of entries do.
        Assert.Equal(builtIn.ToString(), server.ToString());
        // Each file lies in the folder named after the manifest's version, and its MD5 must equal
        // the listed hash. Changing a bundle without rebuilding the manifest fails here.
        foreach (var (name, hash) in server.AllAssets)
            Assert.Equal(hash, OtaFiles.Md5(File.ReadAllBytes(Path.Combine(common, server.Version!, name))));
    }
}
