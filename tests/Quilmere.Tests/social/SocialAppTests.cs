/*
 * Starts the real program headless once per screen name, with its own data folder and the
 * fixture's server, and judges the run by exit code and log file. SeenOpening must prepare the
 * folder before the run, and the log is read only after the process has ended.
 */
using Quilmere.Tests.Core.Start;
using Quilmere.Tests.Smoke;

namespace Quilmere.Tests.Social;

/// <summary>The real executable opens the profile and the Facebook dialogs by --open.</summary>
public sealed class SocialAppTests(StartServerFixture server) : IClassFixture<StartServerFixture>, IDisposable
{
    /// <summary>
    /// The GUID gives each case a fresh folder, so no log from another case can satisfy the checks.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quilmere-socialapp-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cleanup errors are swallowed so that a missing or locked folder does not fail a case.
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Theory]
    [InlineData("profile", PlayerPortraitDialoge.ResName)]
    [InlineData("fb-reward", SocailLoginDialog.ResName)]
    [InlineData("fb-like", FacebookLikeDialog.ResName)]
    [InlineData("fb-connect", ConnectSocailDialog.ResName)]
    public void Open_pushes_the_dialog_without_errors(string screen, string dialog)
    {
        AppProcess.SeenOpening(_dir); // --open waits for the home screen, which comes after the first run's cutscene
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(2),
            "--headless", "--data-dir", _dir, "--exit-after-frames", "400", "--server", server.Proxy.BaseUrl, "--open", screen);
        // The program's output becomes the failure message.
        Assert.True(code == 0, output);
        string log = File.ReadAllText(Path.Combine(_dir, "quilmere.log"));
        Assert.Contains("--open " + screen, log);
        Assert.Contains("PushDialog: " + dialog, log);
        Assert.DoesNotContain("Dialog load " + dialog + " failed", log);
        Assert.DoesNotContain("Exception", log);
    }
}
