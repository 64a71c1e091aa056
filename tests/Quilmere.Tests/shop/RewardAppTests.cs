/*
 * Checks the daily sign-in by running the application as a separate headless process and reading
 * its output. Each test first writes a save file into its own temporary folder, then passes that
 * folder as the data directory and asserts on the exit code and log lines. State passes between
 * runs only through that folder.
 */
using Quilmere.Engine;
using Quilmere.Tests.Smoke;

namespace Quilmere.Tests.Shop;

public sealed class RewardAppTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so the GUID keeps their saves
    /// apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quilmere-signin-" + Guid.NewGuid().ToString("N"));

    public RewardAppTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted is ignored, so cleanup does not turn a passing test into
        // a failing one.
        try { Directory.Delete(_dir, true); } catch { }
    }

    private static void SeedSave(string path, int maxLevel)
    {
        using var host = new HeadlessHost();
        var u = new UserData();
        u.Init(path);
        u.MaxLevel = maxLevel;
        Assert.True(u.SaveToFile(path));
        AppProcess.SeenOpening(Path.GetDirectoryName(path)!);
    }

    /// <summary>
    /// Last claimed is -1 in both rows, since a new save has no claim; only the level decides
    /// whether day 1 can be taken.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void Open_signin_shows_the_calendar_claimable_from_level_2_once_the_server_told_the_time(int maxLevel, bool claimable)
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        SeedSave(Path.Combine(data, "userdata.dat"), maxLevel);
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--data-dir", data, "--open", "signin", "--exit-after-frames", "400");
        Assert.True(code == 0, output);
        Assert.Contains("system/getTime -> 200", output);
        Assert.Contains("PushDialog: " + DailyRegisterDialog.ResName, output);
        Assert.Contains($"sign-in calendar: last claimed -1, claimable {claimable}", output);
    }

    /// <summary>
    /// Days are logged from zero, so claiming day 1 moves last claimed from -1 to 0. The second run
    /// omits --press and can learn this only from the save left by the first.
    /// </summary>
    [Fact]
    public void Press_claims_day_1_and_the_next_run_finds_it_collected()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        SeedSave(Path.Combine(data, "userdata.dat"), 2);
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--data-dir", data, "--open", "signin", "--press", "--exit-after-frames", "900");
        Assert.True(code == 0, output);
        Assert.Contains("--press ButtonRegister", output);
        (code, output) = AppProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--data-dir", data, "--open", "signin", "--exit-after-frames", "300");
        Assert.True(code == 0, output);
        Assert.Contains("sign-in calendar: last claimed 0, claimable False", output);
    }
}
