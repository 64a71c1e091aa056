/*
 * Checks the tables behind player profiles: blocked words, strings, heads and avatars. Each test
 * makes its own TablesHost, which resets the shared TableManager on creation and again on
 * disposal, so rows loaded by one test do not reach the next. Most tests fill just the table they
 * ask about with LoadTable and a few invented rows. Those that call LoadBuiltIn parse the real
 * document instead, so their results depend on its content.
 */
namespace Quilmere.Tests.Data;

public class ProfileTableTests
{
    [Fact]
    public void BadWordsMatchAsSubstringsInAnyCase()
    {
        using var t = new TablesHost();
        // A string contains the empty string at any position, so if row 3 took part in the
        // substring search it would refuse every name.
        t.Tables.GetBadWords().LoadTable(TableFixtures.Table(["id", "text"], [1, "darn"], [2, "heck"], [3, ""]));
        var words = t.Tables.GetBadWords();
        Assert.True(words.IsNameAllowed("Anna"));   // an empty row blocks nothing
        Assert.True(words.IsNameAllowed("Dan"));
        // Clearing the log lets the exact comparison below see just the errors of the next call:
        // one per matching word, in the table's spelling "darn" and not the name's "DARN".
        t.Logs.Clear();
        Assert.False(words.IsNameAllowed("myDARNheck"));
        Assert.Equal(new[] { "darn", "heck" }, t.Logs.Lines.Where(l => l.Kind == Quilmere.Engine.LogKind.Error).Select(l => l.Message));
        Assert.False(words.IsNameAllowed("Darnell"));
        Assert.False(words.IsNameAllowed("HECKLER"));
    }

    [Fact]
    public void The_string_table_is_keyed_by_its_first_cell_whatever_the_column_is_called()
    {
        using var t = new TablesHost();
        var strings = t.Tables.GetString();
        strings.LoadTable(TableFixtures.Table(["tid", "v", "en", "chs", "ch", "jp", "type", "name"],
            ["TID_HELLO", "1", "Hello", "你好", "", "", "", ""], ["TID_BYE", "1", "Bye", "再见", "", "", "", ""]));
        Assert.Equal(["TID_HELLO", "TID_BYE"], strings.entries.Select(e => e.Id));
        Assert.Equal("Bye", t.Tables.GetStringByID("TID_BYE")!.En);
    }

    [Fact]
    public void RealBadWordsLeaveTheDefaultNamesFree()
    {
        using var t = new TablesHost();
        t.LoadBuiltIn();
        // With an empty word list the two checks below would pass without testing anything.
        Assert.NotEmpty(t.Tables.GetBadWords().entries);
        Assert.Empty(t.Tables.GetBadWords().FindIn(TableUtil.GameConfig!.PlayerDefaultName));
        Assert.Empty(t.Tables.GetBadWords().FindIn("Player"));
    }

    /// <summary>
    /// The built-in filter refuses inflected slurs and obscenities however they are written, and never an ordinary
    /// first name that happens to hold a short blocked word.
    /// </summary>
    [Theory]
    [InlineData("Cassandra", true)]
    [InlineData("Titus", true)]
    [InlineData("Nigel", true)]
    [InlineData("Morgan", true)]
    [InlineData("Cameron", true)]
    [InlineData("Chastity", true)]
    [InlineData("Harmony", true)]
    [InlineData("Dixie", true)]
    [InlineData("Chuck Tucker", true)]
    [InlineData("Caprice", true)]
    [InlineData("Janus", true)]
    [InlineData("Eugenie", true)]
    [InlineData("Dick", true)]
    [InlineData("FUCKERS", false)]
    [InlineData("bitchEs99", false)]
    [InlineData("xXWhoresXx", false)]
    [InlineData("NIGGAS", false)]
    [InlineData("Faggots", false)]
    [InlineData("shitty_kid", false)]
    [InlineData("Bastards", false)]
    public void BuiltInFilterRefusesInflectedSlursInAnyCaseButNotFirstNames(string name, bool allowed)
    {
        using var t = new TablesHost();
        t.LoadBuiltIn();
        // The message lists the words FindIn matched, so a failing name shows which table row is
        // responsible.
        Assert.True(allowed == t.Tables.GetBadWords().IsNameAllowed(name), $"{name}: {string.Join(", ", t.Tables.GetBadWords().FindIn(name))}");
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(-1, 1)]
    [InlineData(3, 3)]
    public void HeadsBelowTwoShowRowOne(int avatarId, int shownRow)
    {
        using var t = new TablesHost();
        // Row 3 stands first, so an answer of 1 proves that the fallback looks for id 1 and not
        // for the first row.
        t.Tables.GetHead().LoadTable(TableFixtures.Table(["id", "resources", "unlock"], [3, "head3", 0], [1, "head1", 0], [2, "head2", 1]));
        Assert.Equal(shownRow, t.Tables.GetHead().GetShown(avatarId)!.Id);
        // The fallback to row 1 covers ids below 2; a higher id without a row, such as 9, gives
        // null.
        Assert.Null(t.Tables.GetHead().GetShown(9));
    }

    [Fact]
    public void HeadsSortInPlaceAndAvatarsOfferOnlyPositiveOrders()
    {
        using var t = new TablesHost();
        t.Tables.GetHead().LoadTable(TableFixtures.Table(["id", "resources", "unlock"], [3, "head3", 0], [1, "head1", 0], [2, "head2", 1]));
        var heads = t.Tables.GetHead();
        // The list is kept so that Assert.Same can prove that sorting reorders this very object:
        // code holding the list sees the new order.
        var list = heads.entries;
        heads.SortById();
        Assert.Same(list, heads.entries);
        Assert.Equal(new[] { 1, 2, 3 }, heads.entries.Select(e => e.Id));

        t.Tables.GetAvatar().LoadTable(TableFixtures.Table(["id", "avatar", "gender", "order"],
            [1, "a1", 0, 3], [2, "a2", 1, 0], [3, "a3", 0, 1], [4, "a4", 1, -2], [5, "a5", 0, 2]));
        // Ids 2 and 4 have orders 0 and -2 and drop out; the rest go by order 1, 2, 3, which are
        // ids 3, 5, 1.
        Assert.Equal(new[] { 3, 5, 1 }, t.Tables.GetAvatar().GetOffered().Select(e => e.Id));
    }
}
