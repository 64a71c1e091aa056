/*
 * Follows a word definition from the request to the page that shows it. WordDictionaryManager asks
 * the server, keeps good answers in cacheWordDf and formats them, and DictonaryDialog shows the
 * result on one page, under two tabs or on a row of pages. Replies arrive while the world is
 * pumped, and the proxy's record of requests tells a fetched answer from a cached one. The two
 * tests that use the server clear the cache first, since a word left there would be answered
 * without a request.
 */
using Quilmere.Engine;
using Quilmere.GameServer;
using Quilmere.Json;
using Quilmere.Tests.Core.Start;
using Quilmere.Tests.Social;

namespace Quilmere.Tests.Puzzle;

/// <summary>Word definitions from the loopback game server, the cache, and the dictionary dialog's three modes.</summary>
public sealed class DictionaryTests(StartServerFixture server) : IClassFixture<StartServerFixture>
{
    private static WordDictionaryManager Words => WordDictionaryManager.Instance!;

    /// <summary>
    /// Clears the dialogs of the previous case first, so the new one stands alone. The type is what
    /// the caller asks for; Init may settle on another mode, so tests read Mode afterwards.
    /// </summary>
    private static DictonaryDialog Open(SocialWorld w, DictonaryDialog.DictionaryType type, params string[] words)
    {
        PuzzleTemplates.Register();
        UIManager.Instance!.ClearAllDialogs();
        var d = UIManager.Instance.PushDialog<DictonaryDialog>(DictonaryDialog.ResName)!;
        Assert.NotNull(d);
        d.Init(words.ToList(), type);
        return d;
    }

    [Fact]
    public void A_definition_comes_from_the_server_once_then_from_the_cache_and_failures_never_answer()
    {
        using var w = new SocialWorld(server);
        Words.cacheWordDf.Clear();
        var got = new List<(string Word, JSONNode Item)>();
        Words.GetWordDF("owl", (word, item) => got.Add((word, item)));
        // Nothing has come yet, since a fetched answer needs the pump. The cached call further
        // down fills the list before it returns.
        Assert.Empty(got);
        Assert.True(w.Pump(() => got.Count > 0), w.Host.Logs.AllText);
        Assert.Equal("owl", got[0].Word);
        Assert.Equal("owl", got[0].Item["word"]!.Text);
        Assert.NotEqual("", got[0].Item["df"]![0]!.Text);
        // The callback receives the very node that the cache holds, so a caller that changed it
        // would change what later readers get.
        Assert.Same(got[0].Item, Words.GetWordDFFromCache("owl"));
        var sent = Assert.Single(w.Proxy.For("config"));
        Assert.Equal(w.Me.Token, sent.Header("token"));
        Assert.Equal("""{"type":"word","word":"owl"}""", w.Sent("config")[0].ToJsonString());

        // Cached: at once, before the call returns, and no request.
        Words.GetWordDF("owl", (word, item) => got.Add((word, item)));
        Assert.Equal(2, got.Count);
        Assert.Single(w.Proxy.For("config"));

        // An unknown word (code ≠ 0), a dropped connection, a time-out and junk: never a callback, nothing cached.
        foreach (var fault in new Fault?[] { null, Fault.Drop, Fault.Delay, Fault.NotJson, Fault.Code1 })
        {
            int before = w.Proxy.For("config").Count;
            if (fault is { } f) w.Server.Server.Faults.Next("config", f);
            // The null entry asks for an unknown word with no fault set; the others ask for "toe"
            // again and again. That works because a failure caches nothing: once cached, the word
            // would send no request and the wait below would fail.
            Words.GetWordDF(fault == null ? "qzxv" : "toe", (word, item) => got.Add((word, item)));
            // A delayed reply fails by the manager's own time limit, so the clock is moved one
            // second past it.
            if (fault == Fault.Delay) w.Host.StepSeconds(WordDictionaryManager.TimeoutSeconds + 1);
            Assert.True(w.Pump(() => w.Proxy.For("config").Count > before));
            // Seeing the request at the proxy does not mean that its reply has been handled.
            // Without this wait the count could be read before a wrong callback had its chance to
            // run.
            w.Settle(0.3);
            Assert.Equal(2, got.Count);
        }
        Assert.Null(Words.GetWordDFFromCache("toe"));
    }

    /// <summary>
    /// Two line breaks come before each definition and four close the text. Tags and backslash
    /// sequences pass through unchanged, and a record without "df" gives null, not an empty text.
    /// </summary>
    [Theory]
    [InlineData("""{"word":"x","df":["one","two"]}""", "\n\none\n\ntwo\n\n\n\n")]
    [InlineData("""{"word":"x","df":["tab\there","<b>bold</b>","broken \\q and \\u12"]}""", "\n\ntab\there\n\n<b>bold</b>\n\nbroken \\q and \\u12\n\n\n\n")]
    [InlineData("""{"word":"x"}""", null)]
    public void Definitions_format_as_plain_text(string record, string? expected)
    {
        Assert.True(JSONNode.TryParse(record, out var item, out _));
        Assert.Equal(expected, WordDictionaryManager.FormatDefinitions(item));
    }

    [Fact]
    public void The_three_modes_tabs_pages_and_swipes()
    {
        using var w = new SocialWorld(server);
        Words.cacheWordDf.Clear();

        // One with a single word: the page fills from the server, the waiting sign goes.
        var one = Open(w, DictonaryDialog.DictionaryType.One, "new");
        var page = one.View!.itemView!;
        Assert.Equal(DictonaryDialog.DictionaryType.One, one.Mode);
        Assert.True(page.waiting!.ActiveSelf);
        Assert.True(w.Pump(() => !page.waiting.ActiveSelf), w.Host.Logs.AllText);
        Assert.Equal(WordDictionaryManager.FormatDefinitions(Words.GetWordDFFromCache("new")), page.content!.text);
        // Line breaks alone come to six characters for one definition (2 + 4) and eight for two (2
        // + 2 + 4), so a longer text holds some words.
        Assert.True(page.content.text.Length > 8);
        Assert.True(page.logo!.ActiveSelf);
        Assert.Equal("NEW", one.View.title!.text);
        Assert.False(one.View.bottom!.SceneObject.ActiveSelf);

        // One with two words: tabs; the first tab shows, the second on a tap (from the cache for "new").
        var two = Open(w, DictonaryDialog.DictionaryType.One, "owl", "new");
        // One was asked for, but the second word turns the mode into Two.
        Assert.Equal(DictonaryDialog.DictionaryType.Two, two.Mode);
        Assert.True(two.View!.twoTitleRoot!.SceneObject.ActiveSelf);
        Assert.True(w.Pump(() => two.View.title!.text == "OWL"), w.Host.Logs.AllText);
        Assert.Equal(WordDictionaryManager.FormatDefinitions(Words.GetWordDFFromCache("owl")), two.View.itemView!.content!.text);
        Assert.Same(two.View.WordSelect, ((Image)two.View.title1!.TargetGraphic!).Sprite);
        two.ShowTab(2);
        Assert.Equal("NEW", two.View.title!.text);
        Assert.False(two.isTitle1);
        Assert.Same(two.View.WordSelect, ((Image)two.View.title2!.TargetGraphic!).Sprite);

        // A word the server does not know leaves the waiting sign.
        var unknown = Open(w, DictonaryDialog.DictionaryType.One, "qzxv");
        w.Settle(0.5);
        Assert.True(unknown.View!.itemView!.waiting!.ActiveSelf);

        // Multi with one word: one page, "1/1", no step buttons.
        var single = Open(w, DictonaryDialog.DictionaryType.Multi, "owl");
        w.Host.Step(2);
        Assert.Equal("1/1", single.View!.PagText!.text);
        Assert.False(single.View.prevButton!.SceneObject.ActiveSelf);
        Assert.False(single.View.nextButton!.SceneObject.ActiveSelf);

        // Pages open on the last word; the ends hide their step button; swipes of over 100 units step.
        var multi = Open(w, DictonaryDialog.DictionaryType.Multi, "owl", "new", "toe");
        w.Host.Step(2);
        var v = multi.View!;
        // CurrentPage counts from zero and the label from one, so page 2 of three words reads
        // "3/3".
        Assert.Equal(2, multi.CurrentPage);
        Assert.Equal("3/3", v.PagText!.text);
        Assert.True(v.prevButton!.SceneObject.ActiveSelf);
        Assert.False(v.nextButton!.SceneObject.ActiveSelf);
        // The step methods return whether they moved: false at the last page, true when there is a
        // page to go back to.
        Assert.False(multi.NextPag());
        Assert.True(multi.PrevPag());
        w.Host.StepSeconds(1);
        Assert.Equal(1, multi.CurrentPage);
        Assert.Equal("2/3", v.PagText.text);
        // Items are looked up by page index after each move, as the item shown for one page need
        // not serve the next.
        var shown = (DictionaryItemView)v.mLoopListView!.GetShownItemByItemIndex(1)!;
        Assert.True(w.Pump(() => Words.GetWordDFFromCache("new") != null && shown.title!.text == "NEW"), w.Host.Logs.AllText);
        Assert.Equal(WordDictionaryManager.FormatDefinitions(Words.GetWordDFFromCache("new")), shown.content!.text);
        Assert.Equal("NEW", shown.title!.text);

        var c = shown.scroll!.Transform.Position;
        w.Host.Drag(new(c.X + 60, c.Y), new(c.X, c.Y), new(c.X - 60, c.Y)); // 120 to the left: next
        w.Host.StepSeconds(1);
        Assert.Equal(2, multi.CurrentPage);
        shown = (DictionaryItemView)v.mLoopListView.GetShownItemByItemIndex(2)!;
        c = shown.scroll!.Transform.Position;
        // The first 120 units go up, which settles the drag as vertical. The 150 units sideways
        // that follow would be enough for a page step on their own.
        w.Host.Drag(new(c.X, c.Y - 60), new(c.X, c.Y + 60), new(c.X + 150, c.Y + 60)); // vertical first: no paging
        w.Host.StepSeconds(1);
        Assert.Equal(2, multi.CurrentPage);
        w.Host.Drag(new(c.X - 70, c.Y), new(c.X, c.Y), new(c.X + 70, c.Y)); // 140 to the right: previous
        w.Host.StepSeconds(1);
        Assert.Equal(1, multi.CurrentPage);
        Assert.True(v.nextButton.SceneObject.ActiveSelf);
    }
}
