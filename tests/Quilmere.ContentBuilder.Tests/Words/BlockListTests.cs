using Quilmere.ContentBuilder.Words;

namespace Quilmere.ContentBuilder.Tests.Words;

public class BlockListTests
{
    // Stand-ins: "teste" blocks its plural but "tested" is "test" + "ed"; "killer" is allowed by hand.
    static readonly BlockList Fixture = new(
        ["bitch", "fag", "rape", "slut", "kill", "teste", "tap"], ["killer"], ["test", "spice", "tape", "new"]);

    [Theory]
    [InlineData("bitch", "bitch")]
    [InlineData("bitches", "bitch")]
    [InlineData("bitched", "bitch")]
    [InlineData("bitching", "bitch")]
    [InlineData("fags", "fag")]
    [InlineData("fagged", "fag")]
    [InlineData("fagging", "fag")]
    [InlineData("raped", "rape")]
    [InlineData("rapes", "rape")]
    [InlineData("raping", "rape")]
    [InlineData("raper", "rape")]
    [InlineData("sluts", "slut")]
    [InlineData("killers", "kill")]
    [InlineData("killings", "kill")]
    [InlineData("testes", "teste")]
    [InlineData("tapped", "tap")]
    [InlineData("tapping", "tap")]
    // A short word doubles its last letter, so these are no forms of the blocked stems.
    [InlineData("faged", null)]
    [InlineData("taped", null)]
    [InlineData("taping", null)]
    // Traced to a real, unblocked base instead.
    [InlineData("tested", null)]
    [InlineData("testing", null)]
    [InlineData("killer", null)]
    [InlineData("spices", null)]
    [InlineData("new", null)]
    public void StemsBlockTheirInflectionsOnly(string word, string? stem) => Assert.Equal(stem, Fixture.StemOf(word));

    [Fact]
    public void TextsAndWheelsAreSearchedForBlockedWords()
    {
        Assert.Equal(("bitched", "bitch"), Fixture.FindInText("Someone who BITCHED, a lot"));
        Assert.Null(Fixture.FindInText("a test tested by testing; taped"));
        // A wheel is read round the circle from every letter: "utsl" shows "slut" from its third letter.
        Assert.Equal(("slut", "slut"), Fixture.FindInWheel("utsl"));
        Assert.Equal(("fag", "fag"), Fixture.FindInWheel("agxxf"));
        Assert.Null(Fixture.FindInWheel("tsul"));
    }

    /// <summary>The real sources catch inflected slurs and obscenities and name the stem behind each.</summary>
    [Theory]
    [InlineData("niggers", "nig")]
    [InlineData("faggots", "faggot")]
    [InlineData("rapists", "rapist")]
    [InlineData("raped", "rape")]
    [InlineData("bitched", "bitch")]
    [InlineData("whores", "whore")]
    [InlineData("sluts", "slut")]
    [InlineData("spics", "spic")]
    [InlineData("fuckers", "fuck")]
    [InlineData("retards", "retard")]
    public void RealSourcesCatchInflectedSlurs(string word, string stem) => Assert.Equal(stem, TestRepo.Words.Block.StemOf(word));

    [Theory]
    [InlineData("spices")]
    [InlineData("taped")]
    [InlineData("tested")]
    [InlineData("assess")]
    [InlineData("cocktail")]
    [InlineData("peer")]
    [InlineData("grape")]
    [InlineData("scrape")]
    [InlineData("title")]
    public void RealSourcesLeaveOrdinaryWordsFree(string word) => Assert.Null(TestRepo.Words.Block.StemOf(word));
}
