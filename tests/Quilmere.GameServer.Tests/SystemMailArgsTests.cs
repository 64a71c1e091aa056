/*
 * Checks how SystemMailArgs turns command-line text into mail data: a good attachment list becomes
 * item and amount pairs, a good recipient comes back unchanged, and bad text of either kind raises
 * ArgumentException.
 */
namespace Quilmere.GameServer.Tests;

/// <summary>The command-line system mail: recipients and attachment lists are checked before anything is stored.</summary>
public sealed class SystemMailArgsTests
{
    [Fact]
    public void Attachments_read_item_and_amount_pairs()
    {
        Assert.Equal(new[] { ("coin", 100), ("hint1", 2), ("diamond", 5) }, SystemMailArgs.ParseAttaches("coin:100, hint1:2,diamond:5"));
        Assert.Empty(SystemMailArgs.ParseAttaches(""));
    }

    /// <summary>
    /// Assert.Throws wants exactly ArgumentException, so a FormatException or OverflowException
    /// escaping from number parsing, as 99999999999 could cause in an int, fails the row.
    /// </summary>
    [Theory]
    [InlineData("coin")]
    [InlineData("coin:0")]
    [InlineData("coin:-3")]
    [InlineData("coin:1.5")]
    [InlineData("gem:4")]
    [InlineData(":4")]
    [InlineData("coin:99999999999")]
    public void A_bad_attachment_is_refused(string value) =>
        Assert.Throws<ArgumentException>(() => SystemMailArgs.ParseAttaches(value));

    [Theory]
    [InlineData("all", true)]
    [InlineData("362089773", true)]
    [InlineData("", false)]
    [InlineData("12a", false)]
    [InlineData("1; DROP TABLE users", false)]
    public void A_recipient_is_all_or_a_player_id(string value, bool ok)
    {
        if (ok) Assert.Equal(value, SystemMailArgs.Recipient(value));
        else Assert.Throws<ArgumentException>(() => SystemMailArgs.Recipient(value));
    }
}
