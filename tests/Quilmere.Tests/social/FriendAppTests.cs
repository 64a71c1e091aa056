using Quilmere.Tests.Core.Start;
using Quilmere.Tests.Smoke;

namespace Quilmere.Tests.Social;

/// <summary>The real executable opens the friends dialog with --open friends and asks the friends tab.</summary>
public sealed class FriendAppTests(StartServerFixture server) : IClassFixture<StartServerFixture>, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quilmere-friendapp-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void Open_friends_pushes_the_friends_dialog_and_asks_the_ordinary_group()
    {
        AppProcess.SeenOpening(_dir); // --open waits for the home screen, which comes after the first run's cutscene
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(2),
            "--headless", "--data-dir", _dir, "--exit-after-frames", "600", "--server", server.Proxy.BaseUrl, "--open", "friends");
        Assert.True(code == 0, output);
        string log = File.ReadAllText(Path.Combine(_dir, "quilmere.log"));
        Assert.Contains("--open friends", log);
        Assert.Contains("PushDialog: " + FriendDialoge.ResName, log);
        Assert.NotEmpty(server.Proxy.For("friend/list"));
    }
}
