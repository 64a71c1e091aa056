/*
 * Runs the game executable on a throwaway data folder for 480 frames and judges it by its exit
 * code, its log and the files it leaves. The headless test starts it twice on one folder, because
 * the second start depends on what the first one saved. The windowed test needs a display and ends
 * early without one. Both pass their log to the same check of task order, login and game entry.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quilmere.Tests.Smoke;

/// <summary>The real executable with its built-in game server runs the start-up through to the game.</summary>
public sealed class StartupEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives each test its own
    /// folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quilmere-start-" + Guid.NewGuid().ToString("N"));

    public StartupEndToEndTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch { }
    }

    private static string[] ReleaseTags => Quilmere.Tests.Core.Start.GameRuntimeStartupTests.ReleaseTags;

    [Fact]
    public void Headless_start_runs_every_task_enters_the_game_and_writes_both_scrambled_records()
    {
        string data = Path.Combine(_dir, "data");
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--data-dir", data, "--exit-after-frames", "480");
        Assert.True(code == 0, output);
        string log = File.ReadAllText(Path.Combine(data, "quilmere.log"));
        AssertStartedAndEntered(log);
        // A new player sees the opening story first; it is still on when this run ends.
        Assert.Contains("PushDialog: Op_Dialog", log);
        Assert.DoesNotContain("PushDialog: Main_Room_Dialog", log);
        AssertScrambledRecord(Path.Combine(data, "account.dat"), "accountType");
        AssertScrambledRecord(Path.Combine(data, "userdata.dat"), "version");

        // The story counts as seen once it opened: the next start goes straight home.
        File.Delete(Path.Combine(data, "quilmere.log"));
        (code, output) = AppProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--data-dir", data, "--exit-after-frames", "480");
        Assert.True(code == 0, output);
        // The first log was deleted before this run, so the checks below see lines of the second
        // start alone.
        log = File.ReadAllText(Path.Combine(data, "quilmere.log"));
        Assert.Matches(@"EnterGame at frame \d+, [0-9.]+s since start \([0-9.]+s since the process started\), first entry False", log);
        Assert.DoesNotContain("PushDialog: Op_Dialog", log);
        Assert.Contains("PushDialog: Main_Room_Dialog", log);
    }

    [Fact]
    public void Under_a_display_the_loading_screen_reaches_the_game_and_the_screenshot_is_not_blank()
    {
        if (!AppProcess.HasDisplay) return; // run-tests.sh provides one (xvfb-run)
        string data = Path.Combine(_dir, "window");
        // Without this the opening story would come up, as for any new player, and the home dialog
        // would be missing from the log.
        AppProcess.SeenOpening(data);
        string shot = Path.Combine(_dir, "start.png");
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(2), "--data-dir", data, "--exit-after-frames", "480", "--screenshot", shot);
        Assert.True(code == 0, output);
        string log = File.ReadAllText(Path.Combine(data, "quilmere.log"));
        AssertStartedAndEntered(log);
        Assert.Contains("PushDialog: Main_Room_Dialog", log);
        // Judged by file size alone; a missing screenshot throws here.
        Assert.True(new FileInfo(shot).Length > 1000, output);
    }

    private static void AssertStartedAndEntered(string log)
    {
        // Tags are kept in log order and compared as a list, so a task that is missing, repeated
        // or moved fails the test.
        var tags = Regex.Matches(log, @"task (.*) cost time: [0-9.E+-]+s").Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(ReleaseTags, tags);
        Assert.Contains("loading 100%", log);
        Assert.Matches(@"EnterGame at frame \d+", log);
        Assert.Contains("login finished: account type Guest", log);
    }

    private static void AssertScrambledRecord(string path, string key)
    {
        Assert.True(File.Exists(path), path + " missing");
        byte[] bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "no byte-order mark");
        // The decoder throws on invalid bytes, and the offset of 3 skips the byte-order mark
        // checked above.
        string scrambled = new UTF8Encoding(false, true).GetString(bytes, 3, bytes.Length - 3);
        var plain = new StringBuilder(scrambled.Length);
        // XOR with the same key undoes itself: a stored '!' (33) becomes '{' (123).
        foreach (char c in scrambled) plain.Append((char)(c ^ 90));
        Assert.DoesNotContain(key, scrambled);
        using var doc = JsonDocument.Parse(plain.ToString());
        Assert.True(doc.RootElement.TryGetProperty(key, out _), path + " lacks " + key);
        // Looks through the whole decoded text, so the word fails the test as a key and as part of
        // a value.
        Assert.DoesNotContain("token", plain.ToString());
    }
}
