/*
 * Checks the small platform services: network reachability, clipboard, opening addresses and
 * screen size. Network.Override is static and has to return to null so that it does not carry over
 * into other tests. Browser.Opened is a running history, so the tests clear it before comparing
 * it.
 */
namespace Quilmere.Engine.Tests.Platform;

public class SystemServicesTests
{
    [Fact]
    public void Reachability_keeps_its_numbering_and_can_be_set_for_tests()
    {
        // The numeric values are pinned because code that stores or compares them as integers
        // would break if the members were reordered.
        Assert.Equal(0, (int)NetworkReachability.NotReachable);
        Assert.Equal(1, (int)NetworkReachability.ReachableViaCarrierDataNetwork);
        Assert.Equal(2, (int)NetworkReachability.ReachableViaLocalAreaNetwork);
        try
        {
            Network.Override = NetworkReachability.ReachableViaCarrierDataNetwork;
            Assert.True(Network.IsReachable);
            Network.Override = NetworkReachability.NotReachable;
            Assert.False(Network.IsReachable);
            Network.Override = null;
            // The real answer is one of the desktop's two values.
            Assert.Contains(Network.Reachability, new[] { NetworkReachability.NotReachable, NetworkReachability.ReachableViaLocalAreaNetwork });
        }
        finally { Network.Override = null; }
    }

    [Fact]
    public void Clipboard_keeps_the_last_text_and_headless_runs_launch_nothing()
    {
        using var host = new HeadlessHost();
        Clipboard.SetText("uid 12345");
        Assert.Equal("uid 12345", Clipboard.Text);

        Browser.ClearHistory();
        // True means the address was accepted and recorded; in a headless run it is logged as not
        // launched.
        Assert.True(Browser.OpenURL("https://example.org/page?x=1"));
        Assert.True(Browser.OpenURL("mailto:help@example.org?subject=Hi"));
        Assert.Equal(["https://example.org/page?x=1", "mailto:help@example.org?subject=Hi"], Browser.Opened);
        Assert.Contains(host.Logs.Messages, m => m.Contains("not launched"));
    }

    /// <summary>
    /// The rows are a script scheme, a file scheme, text shaped like a command-line switch, empty
    /// text and an address without a scheme.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData("relative/page")]
    public void Open_address_refuses_anything_but_web_mail_and_store_addresses(string url)
    {
        using var host = new HeadlessHost();
        Browser.ClearHistory();
        Assert.False(Browser.OpenURL(url));
        Assert.Empty(Browser.Opened);
    }

    [Fact]
    public void Screen_size_is_the_window_size_in_pixels()
    {
        using var host = new HeadlessHost();
        host.Backend.WindowWidth = 1080;
        host.Backend.WindowHeight = 1920;
        // Width and height differ, so swapping them would fail the comparison.
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
    }
}
