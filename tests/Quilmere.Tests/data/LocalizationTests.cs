/*
 * Checks the path from string table rows to text on screen: LocalizationManager picks a language
 * column, resolves escapes and fills placeholders, and LocalizeLabel shows the result and
 * refreshes when the language or the table changes. Most tests load a few rows through
 * LoadStrings, while the reload and font tests start from the built-in tables. Init prepares the
 * texts over several frames, so Prepare steps the host until its callback has run. Translate also
 * works before that, but then treats doubled backslashes differently.
 */
using Quilmere.Engine;

namespace Quilmere.Tests.Data;

public class LocalizationTests
{
    /// <summary>
    /// Indexes matter: languages are taken from index 2 on, and Row fills its cells in this same
    /// order.
    /// </summary>
    private static readonly string[] StringColumns = ["id", "v", "en", "chs", "ch", "jp", "type", "name"];

    private static object[] Row(string id, string en, string chs = "", string jp = "") => [id, "1", en, chs, "", jp, "", ""];

    /// <summary>
    /// Passing null for columns uses StringColumns; a test that needs other languages passes its
    /// own header, with rows to match.
    /// </summary>
    private static void LoadStrings(TablesHost t, string[]? columns, params object[][] rows) =>
        t.Tables.GetString().LoadTable(TableFixtures.Table(columns ?? StringColumns, rows));

    /// <summary>
    /// Runs Init to its end. Use it after the rows are loaded when a test depends on language
    /// columns or prepared texts.
    /// </summary>
    private static LocalizationManager Prepare(TablesHost t)
    {
        var service = LocalizationManager.Instance!;
        bool done = false;
        service.Init(() => done = true);
        Assert.True(t.Host.StepUntil(() => done));
        Assert.True(LocalizationManager.IsInited);
        return service;
    }

    /// <summary>
    /// An inactive object must be switched off before the Text is added, so that nothing on it
    /// wakes early.
    /// </summary>
    private static Text NewText(string name = "label", bool active = true)
    {
        var go = SceneObject.CreateUI(name);
        if (!active) go.SetActive(false);
        return go.AddComponent<Text>();
    }

    /// <summary>
    /// Walks through the id rules: only an upper-case TID prefix marks an id, spaces in it become
    /// underscores, a missing row gives the normalised id plus a log line, and an empty cell gives
    /// the id silently.
    /// </summary>
    [Fact]
    public void TranslateIdsSpacesMissingRowsEmptyCellsAndEscapes()
    {
        using var t = new TablesHost();
        LoadStrings(t, null,
            Row("TID_HAVE_BAD_WORDS", "Try another name"),
            Row("TID_EMPTY", ""),
            Row("TID_ONE", "a\\nb \\\"q\\\""),     // one backslash and n; backslash and quote
            Row("TID_TWO", "a\\\\nb"));             // two backslashes and n
        var s = LocalizationManager.Instance!;
        t.Logs.Clear();

        Assert.Equal("Hello World", s.Translate("Hello World"));
        // Lower-case "tid" is ordinary text: it comes back unchanged and nothing is logged.
        Assert.Equal("tid lower", s.Translate("tid lower"));
        Assert.Empty(t.Logs.Lines);
        Assert.Equal("Try another name", s.Translate("TID HAVE BAD WORDS"));
        Assert.Equal("TID_NOT_HERE", s.Translate("TID NOT HERE"));
        Assert.Contains("tid not found TID_NOT_HERE", t.Logs.Messages);
        t.Logs.Clear();
        Assert.Equal("TID_EMPTY", s.Translate("TID_EMPTY"));
        Assert.Empty(t.Logs.Lines);

        // Before preparation only the translation-time escapes apply; after it the doubled one is a line break too.
        Assert.Equal("a\nb \"q\"", s.Translate("TID_ONE"));
        // The cell holds a, two backslashes, n, b. Translation alone turns the second backslash
        // and the n into a line break, which leaves the first backslash in the text.
        Assert.Equal("a\\\nb", s.Translate("TID_TWO"));
        Prepare(t);
        Assert.Equal("a\nb \"q\"", s.Translate("TID_ONE"));
        Assert.Equal("a\nb", s.Translate("TID_TWO"));
        // The named property keeps the text as loaded.
        Assert.Equal("a\\\\nb", t.Tables.GetStringByID("TID_TWO")!.En);
    }

    /// <summary>
    /// Languages come from the header, not from a fixed list, so even "type" and "name" count as
    /// languages. An index keeps its place when Max_Record is left out, which is why IN is 6 and
    /// not 5.
    /// </summary>
    [Fact]
    public void LanguagesAreTheColumnsFromIndexTwoExceptMaxRecord()
    {
        using var t = new TablesHost();
        // Every column from index 2 on is a language unless it is MAX_RECORD; "0" marks one unavailable.
        LoadStrings(t, ["id", "v", "en", "chs", "jp", "Max_Record", "in", "kr", "ch", "type", "name"],
            ["TID_LANGUAGE_AVAILABLE", "0", "1", "1", "0", "1", "1", "", "0", "0", "0"],
            ["TID_HELLO", "", "Hello", "你好", "Konnichiwa", "x", "Halo", "Annyeong", "", "", ""]);
        var s = Prepare(t);

        Assert.Equal(new[] { ("EN", 2), ("CHS", 3), ("JP", 4), ("IN", 6), ("KR", 7), ("CH", 8), ("TYPE", 9), ("NAME", 10) }, s.LanguageColumns.Select(p => (p.Key, p.Value)));
        // JP has "0" in the availability row and is invalid; KR has an empty cell and still counts
        // as valid.
        Assert.Contains("JP: 4: invalid", t.Logs.Messages);
        Assert.Contains("KR: 7: valid", t.Logs.Messages);
        Assert.False(s.IsLanguageSupported("JP"));
        // Codes are compared in upper case only, so "en" is not found although EN is.
        Assert.False(s.IsLanguageSupported("en"));

        var events = new List<string>();
        // Subscribed after Prepare, so the list holds only the five assignments made below.
        s.LanguangeChangeEvent += events.Add;
        // JP is marked unavailable, so the setter falls back to EN instead of keeping the old
        // value or failing.
        s.CurrentLang = "JP";
        Assert.Equal(("EN", "Hello"), (s.CurrentLang, s.Translate("TID_HELLO")));
        s.CurrentLang = Platform.SystemLangToLanguageCode("in");
        Assert.Equal(("IN", "Halo"), (s.CurrentLang, s.Translate("TID_HELLO")));
        // The system codes "in" and "id" both lead to the IN column.
        s.CurrentLang = Platform.SystemLangToLanguageCode("id");
        Assert.Equal("IN", s.CurrentLang);
        s.CurrentLang = Platform.SystemLangToLanguageCode("xx");
        Assert.Equal("EN", s.CurrentLang);
        s.CurrentLang = "FR";
        // The event carries the language really chosen, not the one asked for, and is raised even
        // if nothing changed: "id" repeats IN, and "FR" repeats EN.
        Assert.Equal(new[] { "EN", "IN", "IN", "EN", "EN" }, events);
        Assert.Equal("en", s.CurrentCulture!.TwoLetterISOLanguageName);
    }

    /// <summary>
    /// Without a TID_LANGUAGE_AVAILABLE row there is nothing to rule a language out, so JP is
    /// accepted here.
    /// </summary>
    [Fact]
    public void WithoutTheAvailabilityRowEveryLanguageIsAvailable()
    {
        using var t = new TablesHost();
        LoadStrings(t, null, Row("TID_HELLO", "Hello", "你好", "Konnichiwa"));
        var s = Prepare(t);
        s.CurrentLang = "JP";
        Assert.Equal("Konnichiwa", s.Translate("TID_HELLO"));
    }

    /// <summary>
    /// A text that cannot be formatted must never throw into the caller: it is returned with its
    /// placeholders and the failure is logged.
    /// </summary>
    [Fact]
    public void FormatErrorsAreLoggedAndGiveTheUnfilledText()
    {
        using var t = new TablesHost();
        LoadStrings(t, null, Row("TID_COINS", "{0} coins"), Row("TID_PAIR", "{0} of {1}"), Row("TID_BAD", "{x} oops"));
        var s = LocalizationManager.Instance!;
        Assert.Equal("5 coins", s.Translate("TID_COINS", 5));
        // A list is spread over the placeholders, 3 into {0} and 4 into {1}, rather than passed as
        // one argument.
        Assert.Equal("3 of 4", s.Translate("TID_PAIR", new List<object?> { 3, 4 }));
        Assert.Equal("3 of 4", s.TranslateFormat("TID_PAIR", 3, 4));

        // One argument for two placeholders makes formatting fail, so even {0} stays unfilled.
        Assert.Equal("{0} of {1}", s.Translate("TID_PAIR", 1));
        var warn = Assert.Single(t.Logs.Lines, l => l.Message.StartsWith("translate tid:TID_PAIR ex:"));
        Assert.Equal(LogKind.Warning, warn.Kind);
        Assert.EndsWith("text:{0} of {1}", warn.Message);
        // Cleared so that the next check sees only the lines of the TranslateFormat call.
        t.Logs.Clear();
        Assert.Equal("{x} oops", s.TranslateFormat("TID_BAD", new List<object?> { 1 }));
        // The two entry points log at different levels: Translate gives a warning, TranslateFormat
        // an error.
        Assert.Equal(LogKind.Error, Assert.Single(t.Logs.Lines, l => l.Message.StartsWith("translate tid:TID_BAD ex:")).Kind);
    }

    /// <summary>
    /// SetText picks the parameter type from its argument, and the label keeps that argument so it
    /// can format again in another language.
    /// </summary>
    [Fact]
    public void LabelsShowEachParameterKindAndFollowTheLanguage()
    {
        using var t = new TablesHost();
        LoadStrings(t, null,
            Row("TID_NAME", "Home", "家"), Row("TID_INT", "{0} coins", "{0} 金币"), Row("TID_FLOAT", "{0:F1} x", "{0:F1} 倍"),
            Row("TID_STR", "Hi {0}", "嗨 {0}"), Row("TID_OBJ", "{0}/{1}", "{1}/{0}"));
        var s = Prepare(t);
        s.CurrentLang = "EN";
        // Each entry holds the label, its expected English text and its expected Chinese text.
        // TID_OBJ swaps its placeholders in Chinese, so 1 and 2 give "1/2" and then "2/1".
        var labels = new[]
        {
            (LocalizeLabel.SetText(NewText(), "TID_NAME"), "Home", "家"),
            (LocalizeLabel.SetText(NewText(), "TID_INT", 7), "7 coins", "7 金币"),
            (LocalizeLabel.SetText(NewText(), "TID_FLOAT", 1.5f), "1.5 x", "1.5 倍"),
            (LocalizeLabel.SetText(NewText(), "TID_STR", "Ann"), "Hi Ann", "嗨 Ann"),
            (LocalizeLabel.SetText(NewText(), "TID_OBJ", new List<object?> { 1, 2 }), "1/2", "2/1"),
        };
        Assert.Equal(new[] { LocalizeLabel.ParamType.NONE, LocalizeLabel.ParamType.INT, LocalizeLabel.ParamType.FLOAT, LocalizeLabel.ParamType.STRING, LocalizeLabel.ParamType.OBJECTS },
            labels.Select(l => l.Item1.Type));
        Assert.Equal(labels.Select(l => l.Item2), labels.Select(l => l.Item1.SceneObject.GetComponent<Text>()!.text));
        // No SetText call follows the switch; the labels must refresh themselves through the
        // language change.
        s.CurrentLang = "CHS";
        Assert.Equal(labels.Select(l => l.Item3), labels.Select(l => l.Item1.SceneObject.GetComponent<Text>()!.text));

        // The same label takes a new id and parameter; the other parameter fields are left as they were.
        var again = LocalizeLabel.SetText(labels[1].Item1, "TID_INT", 8);
        // Passing an existing label reuses it. A second label on the same object would leave two
        // of them writing one Text.
        Assert.Same(labels[1].Item1, again);
        Assert.Equal("8 金币", again.SceneObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void LabelsOnInactiveObjectsEmptyIdsAndMissingTextElements()
    {
        using var t = new TablesHost();
        LoadStrings(t, null, Row("TID_NAME", "Home", "家"));
        var s = Prepare(t);

        var hidden = NewText("hidden", active: false);
        LocalizeLabel.SetText(hidden, "  TID_NAME ");
        // The object is inactive, so the label has not woken and the text is still untouched.
        Assert.Equal("", hidden.text);
        hidden.SceneObject.SetActive(true);
        Assert.Equal("Home", hidden.text);   // the id was trimmed when the label woke

        var empty = NewText("empty");
        empty.text = "kept";
        // An empty id means there is nothing to translate; the language change below must leave
        // the written text alone.
        LocalizeLabel.SetText(empty, "");
        s.CurrentLang = "CHS";
        Assert.Equal("kept", empty.text);

        // This object has no Text. SetText still returns a label, and the language change must
        // neither fail on it nor add a Text.
        var bare = SceneObject.CreateUI("bare");
        var label = LocalizeLabel.SetText(bare.Transform, "TID_NAME");
        s.CurrentLang = "EN";
        Assert.Null(bare.GetComponent<Text>());
        Assert.NotNull(label);
    }

    /// <summary>
    /// Guards the shutdown order in which the service goes before its labels. A label that asks for
    /// the service while being destroyed must get null, not cause a new one to be created.
    /// </summary>
    [Fact]
    public void ALabelDestroyedAfterTheServiceDoesNotMakeItAgain()
    {
        using var t = new TablesHost();
        LoadStrings(t, null, Row("TID_NAME", "Home"));
        var text = NewText();
        LocalizeLabel.SetText(text, "TID_NAME");
        var service = LocalizationManager.Instance!;
        EngineObject.Destroy(service.SceneObject);
        // Destroy takes effect when a frame is stepped, so each object gets its own step to keep
        // the order service first, label second.
        t.Host.Step();
        EngineObject.Destroy(text.SceneObject);
        t.Host.Step();
        Assert.Null(LocalizationManager.Instance);
        // The service object is named after its type's full name, so a root with that name would
        // mean it had been made again.
        Assert.DoesNotContain(World.Current.Roots, r => r.Name == typeof(LocalizationManager).FullName);
    }

    /// <summary>
    /// A table loaded later must go through the same preparation as the first one, and labels
    /// already on screen must pick up the new text.
    /// </summary>
    [Fact]
    public void TextsOfAReloadAreUnescapedAndLabelsShowThem()
    {
        using var t = new TablesHost();
        t.LoadBuiltIn();
        var s = Prepare(t);
        var text = NewText();
        // The id has no row yet; the label has to remember it and show the text once the reload
        // brings it.
        LocalizeLabel.SetText(text, "TID_RELOADED");
        var doc = TableFixtures.BuiltIn();
        var strings = doc["string"]!["data"]!;
        // Builds a one-row table only to take its row, then writes it at index Count, which
        // appends it to the built-in strings.
        strings[strings.Count] = TableFixtures.Table(StringColumns, Row("TID_RELOADED", "one\\\\ntwo \\\"q\\\""))["data"]![0]!;
        bool done = false;
        t.Loader.UpdateTableFromGzip(TableFixtures.Gzip(doc), () => done = true);
        Assert.True(t.Host.StepUntil(() => done));
        // The callback reports the load; a few more frames let the new texts be prepared and the
        // label refresh.
        t.Host.Step(3);
        // Unprepared, this text would keep one backslash before the line break, so the clean
        // result shows that preparation ran on the new row.
        Assert.Equal("one\ntwo \"q\"", s.Translate("TID_RELOADED"));
        Assert.Equal("one\ntwo \"q\"", text.text);
    }

    /// <summary>
    /// Loads the tables again while Init is still working, which must neither stall the preparation
    /// nor leave the new row out.
    /// </summary>
    [Fact]
    public void RowsLoadedWhilePreparationRunsArePreparedToo()
    {
        using var t = new TablesHost();
        t.LoadBuiltIn();
        var now = new DateTime(2026, 1, 1);
        // Each reading of the clock moves it on by 10 ms, so the time allowed per frame is used up
        // after a few readings, however fast the machine is.
        LocalizationManager.Clock = () => now = now.AddMilliseconds(10);   // a couple of rows per frame
        var s = LocalizationManager.Instance!;
        bool done = false;
        s.Init(() => done = true);
        t.Host.Step(2);
        // If preparation were already finished here, the test would no longer cover a load in the
        // middle of it.
        Assert.False(done);

        var doc = TableFixtures.BuiltIn();
        var strings = doc["string"]!["data"]!;
        strings[strings.Count] = TableFixtures.Table(StringColumns, Row("TID_LATE", "a\\\\nb"))["data"]![0]!;
        t.Tables.LoadAll(doc);

        Assert.True(t.Host.StepUntil(() => done, 2000));
        // The late row may be prepared after the callback has run, so it gets its own wait; on a
        // time-out the message shows the text as it stood.
        Assert.True(t.Host.StepUntil(() => s.Translate("TID_LATE") == "a\nb", 2000), s.Translate("TID_LATE"));
    }

    /// <summary>
    /// Runs over the shipped tables and fonts, so a changed text or font file can fail this test
    /// without any change in code.
    /// </summary>
    [Fact]
    public void WithTheRealTextsEveryLabelFollowsTheLanguageAndTheShippedFontDrawsEveryChineseText()
    {
        using var t = new TablesHost();
        t.LoadBuiltIn();
        var s = Prepare(t);
        s.CurrentLang = Platform.SystemLangToLanguageCode("en");
        // The availability row holds flags, not text, so it is left out.
        var rows = t.Tables.GetString().entries.Where(e => e.jsonRow[0]!.Value != LocalizationManager.LanguageAvailableId).ToList();
        // Keeps the comparisons below from passing on an almost empty table.
        Assert.True(rows.Count > 100);
        int chs = TableString.Header["chs"], en = TableString.Header["en"];
        var labels = rows.Select(r => (Row: r, Label: LocalizeLabel.SetText(NewText(r.jsonRow[0]!.Value), r.jsonRow[0]!.Value))).ToList();

        // Works out the expected text directly from the cell: an empty one shows the id, otherwise
        // the written escapes become a line break and a quote.
        string Shown(TableString.Entry r, int col)
        {
            string cell = r.jsonRow[col]!.Value;
            return cell.Length == 0 ? r.jsonRow[0]!.Value : cell.Replace("\\n", "\n").Replace("\\\"", "\"");
        }

        // A label without a parameter shows the text with its placeholders as written.
        foreach (var lang in new[] { "CHS", "EN", "CHS" })
        {
            s.CurrentLang = lang;
            int col = lang == "CHS" ? chs : en;
            foreach (var (row, label) in labels)
                Assert.Equal(Shown(row, col), label.SceneObject.GetComponent<Text>()!.text);
        }

        // Fonts are tried as a chain, so a glyph missing from the first may come from the second.
        var fonts = new[] { "Quicksand-Bold.ttf", "NotoSansCJKsc-Regular.ttf" }.Select(f => Path.Combine(Paths.BuiltInPath, "fonts", f)).ToList();
        var chinese = rows.Select(r => r.jsonRow[chs]!.Value)
            .Concat(t.Tables.GetStoryContentTids().entries.Select(e => e.GetLineText(true)))
            .Where(x => x.Length > 0).ToList();
        // The font is loaded for just the characters that occur in the string and story texts, so
        // both sources have to be in the list.
        var codepoints = Font.CodepointsOf(chinese);
        var font = Font.LoadChain(fonts, 32, codepoints, "ui");
        // Codes below 32 are control characters such as line breaks and need no glyph.
        var missing = codepoints.Where(c => c >= 32 && !font.HasGlyph(c)).Select(c => char.ConvertFromUtf32(c)).ToList();
        Assert.True(missing.Count == 0, "no glyph for: " + string.Join(" ", missing));

        // Takes a label whose Chinese cell has a character above U+2E80, where the CJK blocks
        // begin, so that a text made only of Latin letters or digits is not picked.
        var shown = labels.First(l => l.Row.jsonRow[chs]!.Value.Any(c => c > 0x2E80)).Label.SceneObject.GetComponent<Text>()!;
        shown.Font = font;
        // Having a glyph is not enough: each laid-out character must also be visible. Spaces and
        // control characters, 32 and below, draw nothing and are skipped.
        Assert.All(shown.Characters.Where(q => q.Codepoint > 32), q => Assert.True(q.Visible));
    }
}
