/*
 * Checks the shipped tables and fonts against what the game asks of them: text ids, placeholder
 * counts, glyph coverage and the list of asset names. Most tests load the real content under
 * TempRepo.RealRoot through Shipped() and ShippedFonts(), and share no mutable state.
 * UnknownTextIds does the scan for ids in source text; one test tries it on small samples, another
 * runs it over the src folder. The remaining tests feed in bad data, an edited TempRepo or broken
 * font bytes, and expect a BuildException.
 */
using System.Text.RegularExpressions;
using Quilmere.ContentBuilder.Fonts;
using Quilmere.ContentBuilder.Tables;
using SkiaSharp;

namespace Quilmere.ContentBuilder.Tests.Tables;

/// <summary>Texts are complete in both languages, every id the game names exists, and the fonts draw them all.</summary>
public partial class TextAndFontTests
{
    /// <summary>Text ids the game names in its own code and templates; each needs a row in the string table.</summary>
    public static readonly string[] NamedTextIds =
    [
        "TID_CODE_JANUARY", "TID_CODE_FEBRUARY", "TID_CODE_MARCH", "TID_CODE_APRIL", "TID_CODE_MAY", "TID_CODE_JUNE",
        "TID_CODE_JULY", "TID_CODE_AUGUST", "TID_CODE_SEPTEMBER", "TID_CODE_OCTOBER", "TID_CODE_NOVEMBER", "TID_CODE_DECEMBER",
        "TID_CANNOT_FIND_USER", "TID_CLEAN_MESSAHE_FRIEND", "TID_CLEAN_MESSANG_STRANGER", "TID_CODE_ADS_REMOVED",
        "TID_CODE_APPLE_CONNECT_TIP_TITLE", "TID_CODE_FB_CONNECT_TIP_TITLE", "TID_CODE_EMAIL_TITLE", "TID_CODE_EMAIL_BODY",
        "TID_CODE_EMAIL_BODY1", "TID_CODE_FACEBOOK_LOGOUT_FAILED", "TID_CODE_FACEBOOK_LOGOUT_SUCCESS", "TID_CODE_ITEM_IN_USE",
        "TID_CODE_PIGGYBANK_COIN_DESC0", "TID_CODE_PIGGYBANK_COIN_DESC1", "TID_CODE_PIGGYBANK_COIN_DESC2",
        "TID_CODE_PIGGYBANK_DIAMOND_DESC0", "TID_CODE_PIGGYBANK_DIAMOND_DESC1", "TID_CODE_PIGGYBANK_DIAMOND_DESC2",
        "TID_CODE_PIGGYBANK_RULE_COIN", "TID_CODE_PIGGYBANK_RULE_DIAMOND", "TID_CODE_PLUS_NUM", "TID_CODE_RES_LOADING",
        "TID_CODE_RUNNING", "TID_CODE_SHARE_CONTENT", "TID_CODE_SHARE_TITLE", "TID_CODE_SYNCED_WITH_CLOUD", "TID_CODE_TIMING",
        "TID_CODE_USER_AGREEMENT_REJECTTEXT", "TID_DELETE_FRIEND_INFO", "TID_FB_LIKEUS", "TID_FB_LIKE_GUIDE", "TID_FB_LIKE_TITLE",
        "TID_FRIEND_LIST_NO_MAIL", "TID_FRIEND_NOT_LOGGED_FACEBOOK", "TID_FRIEND_NO_APPLICATION", "TID_FRIEND_NO_FRIEND",
        "TID_FRIEND_NO_FRIEND_MESSAGE", "TID_FRIEND_NO_INTERNET", "TID_FRIEND_ROOM_ABOVE_LIMIT", "TID_FRIEND_ROOM_CLEANED",
        "TID_FRIEND_SEARCH_TITLE", "TID_FRIEND_TIPS_TITLE", "TID_HAVE_BAD_WORDS", "TID_LANGUAGE_AVAILABLE",
        "TID_NOTIFICATION_TITLE", "TID_NOTIFICATION_RECALL_TITLE", "TID_NOTIFICATION_NORMAL1", "TID_NOTIFICATION_NORMAL2",
        "TID_NOTIFICATION_NORMAL3", "TID_NOTIFICATION_RECALL1", "TID_NOTIFICATION_RECALL2", "TID_NOTIFICATION_RECALL3",
        "TID_NO_ADS", "TID_NO_INTERNET", "TID_NO_ROOM_RES_INFO", "TID_OPPONENT_FRIEND_FULL", "TID_PACKAGE_LIMIT",
        "TID_SELF_FRIEND_FULL", "TID_SEND_FRIEND_REQUEST", "TID_SETTING_UID_COPY", "TID_STAY_TUNED", "TID_UI_BACK",
        "TID_UI_BONUS_PROGRESS", "TID_UI_BONUS_WORDS_AWARD_BUTTON", "TID_UI_BONUS_WORD_FOUND", "TID_UI_COMINGSOON",
        "TID_UI_COMPLETED", "TID_UI_CONTINUE", "TID_UI_LEVEL", "TID_UI_NEXT", "TID_UI_NO", "TID_UI_YES", "TID_UI_ROOM_COMPLETED",
        "TID_UI_SECTION_COMPLETE", "TID_UI_SKIP_NO_AGAIN", "TID_UI_SKIP_STORY", "TID_UI_TAP_CONTINUE",
    ];

    /// <summary>Placeholder counts the callers fill (a text with fewer would drop a value, more would fail to format).</summary>
    public static TheoryData<string, int> Placeholders => new()
    {
        { "TID_CODE_EMAIL_BODY1", 13 }, { "TID_CODE_SHARE_CONTENT", 2 }, { "TID_PACKAGE_LIMIT", 2 },
        { "TID_CODE_PIGGYBANK_COIN_DESC0", 2 }, { "TID_CODE_PIGGYBANK_COIN_DESC1", 2 }, { "TID_CODE_PIGGYBANK_COIN_DESC2", 1 },
        { "TID_CODE_PIGGYBANK_DIAMOND_DESC0", 2 }, { "TID_CODE_PIGGYBANK_DIAMOND_DESC1", 2 }, { "TID_CODE_PIGGYBANK_DIAMOND_DESC2", 1 },
        { "TID_CODE_PIGGYBANK_RULE_COIN", 1 }, { "TID_CODE_PIGGYBANK_RULE_DIAMOND", 1 }, { "TID_CODE_PLUS_NUM", 1 },
        { "TID_CLEAN_MESSAHE_FRIEND", 1 }, { "TID_CLEAN_MESSANG_STRANGER", 1 }, { "TID_UI_BONUS_PROGRESS", 1 },
        { "TID_UI_LEVEL", 1 }, { "TID_CODE_TIMING", 1 }, { "TID_UI_YES", 0 }, { "TID_CODE_JANUARY", 0 },
    };

    static TableSet Shipped() => TableSet.Load(Path.Combine(TempRepo.RealRoot, "content"));

    /// <summary>
    /// Group 1 is the argument index; an alignment and a format may follow it, so "{0,5:N0}" counts
    /// as index 0.
    /// </summary>
    [GeneratedRegex(@"\{(\d+)(,[^}:]*)?(:[^}]*)?\}")]
    private static partial Regex Placeholder();
    /// <summary>
    /// The opening quote is part of the match, so an id merely mentioned in a comment is passed
    /// over. Group 1 runs up to the first character outside A-Z, 0-9 and underscore; group 2 is "{"
    /// when a format item follows directly and empty otherwise. "TID_NOTIFICATION_NORMAL{0}" gives
    /// the prefix TID_NOTIFICATION_NORMAL and "{".
    /// </summary>
    [GeneratedRegex(@"""(TID_[A-Z0-9_]+)(\{?)")]
    private static partial Regex TidLiteral();

    [Fact]
    public void Every_text_id_the_game_names_has_an_english_and_a_chinese_text()
    {
        var s = Shipped()["string"];
        foreach (var id in NamedTextIds)
        {
            // The row is checked before its texts, so a missing id fails with its own name and not
            // as a null row further down.
            var row = s.FindRow(id);
            Assert.True(row != null, $"{id} is not in content/tables/string.tsv");
            // This id needs only its row: neither language is checked for it, so its texts may be
            // blank.
            if (id == "TID_LANGUAGE_AVAILABLE") continue;
            Assert.False(string.IsNullOrWhiteSpace(s.Text(row!, "en")), id + " en");
            Assert.False(string.IsNullOrWhiteSpace(s.Text(row!, "chs")), id + " chs");
        }
    }

    /// <summary>
    /// Each case is checked in every shipped language, so a translation can't lose or gain an
    /// argument the other text has.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placeholders))]
    public void Formatted_texts_take_the_arguments_their_callers_pass(string id, int count)
    {
        var s = Shipped()["string"];
        var row = s.FindRow(id)!;
        foreach (var lang in TableValidator.ShippedLanguages)
        {
            string text = s.Text(row, lang);
            // Indices are made distinct and sorted, so word order and repeats don't matter: "{1}
            // of {0}, {0}" gives 0, 1 and fits a count of 2. A gap such as "{0} {2}" gives 0, 2
            // and fails, and a count of 0 allows no placeholder at all.
            var indices = Placeholder().Matches(text).Select(m => int.Parse(m.Groups[1].Value)).Distinct().Order().ToList();
            Assert.Equal(Enumerable.Range(0, count), indices);
            // Formatting also catches what the pattern can't match, such as a lone "{", which
            // throws a FormatException. The numbers 0 to count - 1 serve as arguments.
            _ = string.Format(text, Enumerable.Range(0, count).Select(i => (object)i).ToArray()); // must not throw
        }
    }

    /// <summary>"TID_..." literals in a source text that the string table lacks; a literal followed by "{" is a
    /// format whose filled-in forms ("TID_NOTIFICATION_NORMAL{0}") must exist with some suffix.</summary>
    public static List<string> UnknownTextIds(string source, IReadOnlySet<string> ids) =>
        TidLiteral().Matches(source)
            .Where(m => m.Groups[2].Value == "{"
                ? !ids.Any(i => i.StartsWith(m.Groups[1].Value, StringComparison.Ordinal) && i.Length > m.Groups[1].Value.Length)
                : !ids.Contains(m.Groups[1].Value))
            .Select(m => m.Groups[1].Value).ToList();

    /// <summary>
    /// The expected value is the list of missing ids joined by commas, empty when all are found.
    /// The prefix ending in "NORMAL_" is reported because the ids go on with a digit
    /// (TID_NOTIFICATION_NORMAL1), so none starts with that underscore. The last case shows that an
    /// id without a quote before it is ignored.
    /// </summary>
    [Theory]
    [InlineData("Translate(\"TID_UI_BACK\")", "")]
    [InlineData("Translate(\"TID_UI_BAKC\"); Translate(\"TID_UI_NEXT\")", "TID_UI_BAKC")]
    [InlineData("string.Format(\"TID_NOTIFICATION_NORMAL{0}\", n)", "")]
    [InlineData("string.Format(\"TID_NOTIFICATION_NORMAL_{0}\", n)", "TID_NOTIFICATION_NORMAL_")]
    [InlineData("var s = \"TID_UI_LEVEL\"; // TID_NOT_A_LITERAL", "")]
    public void The_text_id_scan_finds_ids_missing_from_the_table(string source, string expected)
    {
        // The first column of the string table holds the id.
        var ids = Shipped()["string"].Rows.Select(r => (string)r[0]).ToHashSet();
        Assert.Equal(expected, string.Join(",", UnknownTextIds(source, ids)));
    }

    /// <summary>The game's sources (src/, not the tests, which may name missing ids on purpose) use only text ids
    /// that the string table holds.</summary>
    [Fact]
    public void Every_text_id_used_in_code_exists()
    {
        var ids = Shipped()["string"].Rows.Select(r => (string)r[0]).ToHashSet();
        var missing = new List<string>();
        string src = Path.Combine(TempRepo.RealRoot, "src");
        var sep = Path.DirectorySeparatorChar;
        // Without a src folder the loop has nothing to read and the test passes.
        foreach (var file in Directory.Exists(src) ? Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories) : [])
        {
            // Build output may hold generated sources, so it is left out. The separators on both
            // sides limit this to folders named exactly obj or bin; one called "objects" is still
            // scanned.
            if (file.Contains($"{sep}obj{sep}") || file.Contains($"{sep}bin{sep}")) continue;
            missing.AddRange(UnknownTextIds(File.ReadAllText(file), ids).Select(id => $"{Path.GetRelativePath(TempRepo.RealRoot, file)}: {id}"));
        }
        // Distinct works on file and id together: an id repeated in one file is listed once, but
        // each file that uses it is named.
        Assert.True(missing.Count == 0, "text ids missing from content/tables/string.tsv:\n" + string.Join("\n", missing.Distinct()));
    }

    /// <summary>
    /// Keyed by script, the same value each collected text carries, so a text is looked up in the
    /// font for its script. Two fonts with one script would make ToDictionary throw.
    /// </summary>
    static Dictionary<string, FontCmap> ShippedFonts() =>
        FontsStep.Fonts.ToDictionary(f => f.Script, f => FontCmap.Load(Path.Combine(TempRepo.RealRoot, "content", "fonts", f.File)));

    [Fact]
    public void Every_shown_text_in_both_languages_is_covered_by_the_shipped_fonts()
    {
        var texts = TablesStep.CollectShownTexts(Shipped());
        // Guards the next assertion, which would also hold for an empty list: at least one Chinese
        // text must have been collected and marked as cjk.
        Assert.Contains(texts, t => t.Script == "cjk" && t.Text.Contains('客'));
        Assert.Empty(FontsStep.FindMissing(texts, ShippedFonts()));
    }

    /// <summary>
    /// Skia serves as the second opinion on our own cmap reader, and the drawing shows that mapped
    /// glyphs also have visible outlines.
    /// </summary>
    [Fact]
    public void The_cmap_reader_agrees_with_skia_and_the_fonts_draw_ink()
    {
        foreach (var (file, script) in FontsStep.Fonts)
        {
            string path = Path.Combine(TempRepo.RealRoot, "content", "fonts", file);
            var cmap = FontCmap.Load(path);
            using var face = SKTypeface.FromFile(path);
            Assert.NotNull(face);
            // The two readers must agree, whether or not the font has the character, so one list
            // serves both fonts. It mixes ASCII, an accented letter, Chinese characters and
            // punctuation, and U+1F600, which lies beyond the 16-bit range.
            foreach (int c in new[] { 'A', 'z', '0', '?', 0x3002, 0x5BA2, 0x9F98, 0x1F600, 0xE9 })
                Assert.True(cmap.Contains(c) == face.ContainsGlyph(c), $"{file} U+{c:X4}: cmap {cmap.Contains(c)}, skia {face.ContainsGlyph(c)}");
            // Here presence is required: the first 200 characters our reader lists must be known
            // to Skia too.
            foreach (int c in cmap.Codepoints.Take(200))
                Assert.True(face.ContainsGlyph(c), $"{file} U+{c:X4}");

            // Each font draws a sample in its own script, since the other script may be missing
            // from it.
            string sample = script == "cjk" ? "客厅花园" : "Quilmere";
            using var bitmap = new SKBitmap(256, 64);
            using var canvas = new SKCanvas(bitmap);
            canvas.Clear(SKColors.White);
            using var font = new SKFont(face, 40);
            using var paint = new SKPaint { Color = SKColors.Black };
            canvas.DrawText(sample, 4, 48, font, paint);
            // Ink is counted as pixels darker than mid-grey in the red channel; with black text on
            // a white ground one channel is enough, and faint smoothed edges are left out.
            int ink = 0;
            for (int y = 0; y < bitmap.Height; y++)
                for (int x = 0; x < bitmap.Width; x++)
                    if (bitmap.GetPixel(x, y).Red < 128) ink++;
            // The bitmap has 256 x 64 = 16384 pixels, so 300 is under two percent: low enough for
            // thin strokes, yet out of reach for blank glyphs.
            Assert.True(ink > 300, $"{file} drew {ink} dark pixels for {sample}");
        }
    }

    /// <summary>
    /// One character is broken in each language, and a single exception must name both. The build
    /// therefore has to gather the missing characters of all texts before it throws, not stop at
    /// the first.
    /// </summary>
    [Fact]
    public void A_text_with_a_character_the_fonts_lack_fails_the_build()
    {
        using var repo = new TempRepo();
        repo.EditLine("string", "TID_UI_BACK\t", l => l.Replace("返回", "返回鑫"));
        // The Latin face covers Latin-1 and Latin Extended-A now: an IPA letter is still outside both faces.
        repo.EditLine("story_content_tids", "st_r1_open_1\t", l => l.Replace("cottage", "cottag\u0254"));
        var e = Assert.Throws<BuildException>(() => repo.Build());
        // The message must give the character, its code point and the font, and the next check
        // wants the table, id and language, so that the cell can be found.
        Assert.Contains("'鑫' (U+946B) is not in the cjk font", e.Message);
        Assert.Contains("string TID_UI_BACK chs", e.Message);
        Assert.Contains("st_r1_open_1 en: '\u0254'", e.Message);
    }

    [Fact]
    public void The_cmap_reader_refuses_a_collection_and_garbage()
    {
        // "ttcf" is the tag that opens a font collection. The 64 padding bytes keep the data from
        // being refused merely for its length.
        var ttc = "ttcf"u8.ToArray().Concat(new byte[64]).ToArray();
        Assert.Contains("collection", Assert.Throws<BuildException>(() => FontCmap.Parse(ttc, "x.ttc")).Message);
        // Ten bytes are fewer than the 12-byte header of a TrueType file, so the reader must
        // report this as a build error and not run past the end.
        Assert.Throws<BuildException>(() => FontCmap.Parse(new byte[10], "junk.ttf"));
    }

    [Fact]
    public void The_asset_name_list_names_every_resource_the_tables_use()
    {
        var set = Shipped();
        string doc = File.ReadAllText(Path.Combine(TempRepo.RealRoot, "content", "tables", "ASSET_NAMES.md"));
        var names = new List<string>();
        // Empty cells are dropped, since a row need not name a resource in every column.
        void Add(string table, string column) => names.AddRange(set[table].Rows.Select(r => set[table].Text(r, column)).Where(n => n.Length > 0));
        Add("house", "resource_name");
        Add("room", "resource_name");
        Add("room", "bundle_name");
        Add("room_slot", "resource_name");
        Add("furniture", "resource_name");
        Add("roles_emotion", "res");
        Add("iap_store", "icon_index");
        Add("avatar", "avatar");
        Add("head", "resources");
        Add("story", "audido");
        Add("story", "animation");
        // In the tasks table only rows of type 3 are taken to name a resource in stroy_props;
        // other rows are not checked.
        names.AddRange(set["tasks"].Rows.Where(r => set["tasks"].Int(r, "type") == 3).Select(r => set["tasks"].Text(r, "stroy_props")));
        // Only the opening backtick is matched, so the entry in the document may go on after the
        // name, for instance with an extension.
        var missing = names.Distinct().Where(n => !doc.Contains($"`{n}", StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, "content/tables/ASSET_NAMES.md lacks " + string.Join(", ", missing));
    }
}
