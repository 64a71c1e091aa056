/*
 * Runs the built game as a child process and judges it from outside, by its exit code, its printed
 * text and the files it leaves. xUnit makes a new instance for each test, so each gets its own
 * _dir, which Dispose removes. Most tests go through AppProcess.Run, which returns after the game
 * has ended; the kill test starts the process itself because it must read output while the game
 * runs. ServerProcess takes the server's process id from that output, and Running asks the system
 * whether it is still alive.
 */
using Raylib_cs;

namespace Quilmere.Tests.Smoke;

public sealed class AppSmokeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quilmere-smoke-" + Guid.NewGuid().ToString("N"));

    public AppSmokeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A failed clean-up leaves the folder behind rather than failing a test that has passed.
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void The_game_opens_a_window_draws_and_writes_a_screenshot_that_is_not_blank()
    {
        // Without DISPLAY the test returns early and is reported as passed, not skipped.
        if (!AppProcess.HasDisplay) return; // run-tests.sh always provides one (xvfb-run)
        string shot = Path.Combine(_dir, "out.png");
        string data = Path.Combine(_dir, "data");
        // A player who has seen the opening story, so that the run ends on the home screen.
        AppProcess.SeenOpening(data);
        // Entry comes near frame 100-160 here; the budget leaves a slow machine room to reach the home screen,
        // which a fresh folder shows with room 1's opening story over it.
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(3), "--data-dir", data, "--exit-after-frames", "1200", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), output);
        // A clean exit alone would not show how far the game got; this log line shows that it
        // reached the home screen.
        Assert.Contains("PushDialog: Main_Room_Dialog", File.ReadAllText(Path.Combine(data, "quilmere.log")));

        // LoadImage decodes the file into native memory, which the garbage collector does not
        // free, hence the unload in finally.
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(720, image.Width);
            Assert.Equal(1280, image.Height);
            // Sampling every 16th pixel each way gives 45 by 80, or 3600 samples. A blank picture
            // yields one colour, so three or more show that something was drawn.
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < image.Height; y += 16)
                for (int x = 0; x < image.Width; x += 16)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            Assert.True(colours.Count >= 3, $"only {colours.Count} colours in the screenshot");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// The rows cover an unknown option, malformed values, a missing value and a conflict:
    /// "--offline" is accepted alone in other tests here but refused together with "--server".
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--exit-after-frames", "zero")]
    [InlineData("--exit-after-frames")]
    [InlineData("--seed", "x")]
    [InlineData("--server", "not a url")]
    [InlineData("--offline", "--server", "http://127.0.0.1:1")]
    public void Bad_options_give_a_usage_error_and_exit_code_2(params string[] args)
    {
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(1), args);
        Assert.Equal(2, code);
        Assert.Contains("usage:", output);
    }

    [Fact]
    public void Headless_runs_without_a_display_and_exits_after_the_frames()
    {
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(1), "--headless", "--exit-after-frames", "30", "--seed", "3", "--data-dir", Path.Combine(_dir, "h"));
        Assert.True(code == 0, output);
        // The test never makes folder "h", so the log also shows that the game creates a missing
        // data folder.
        Assert.True(File.Exists(Path.Combine(_dir, "h", "quilmere.log")));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_exits_1_with_a_clear_line_and_an_odd_log_file_only_loses_the_log()
    {
        // A folder cannot be made beneath a plain file whatever rights the user has, so this fails
        // for root too, where a permission trick would not.
        string file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "x");
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(1), "--headless", "--offline", "--exit-after-frames", "5", "--data-dir", Path.Combine(file, "data"));
        Assert.Equal(1, code);
        Assert.Contains("quilmere: the data folder " + Path.Combine(file, "data") + " cannot be used", output);
        Assert.DoesNotContain("Unhandled exception", output);

        // A folder where the log belongs: the game plays on without a log file.
        string data = Path.Combine(_dir, "odd-log");
        Directory.CreateDirectory(Path.Combine(data, "quilmere.log"));
        (code, output) = AppProcess.Run(TimeSpan.FromMinutes(1), "--headless", "--offline", "--exit-after-frames", "5", "--data-dir", data);
        Assert.True(code == 0, output);
        Assert.Contains("quilmere: playing without a log file", output);

        // A log past its size is set aside on the next start.
        string big = Path.Combine(_dir, "big-log");
        Directory.CreateDirectory(big);
        // SetLength gives the log its size without writing content: one byte past the limit, the
        // smallest size that counts as past it.
        using (var f = File.Create(Path.Combine(big, "quilmere.log"))) f.SetLength(Quilmere.Engine.FileLogSink.RotateBytes + 1);
        (code, output) = AppProcess.Run(TimeSpan.FromMinutes(1), "--headless", "--offline", "--exit-after-frames", "5", "--data-dir", big);
        Assert.True(code == 0, output);
        Assert.Equal(Quilmere.Engine.FileLogSink.RotateBytes + 1, new FileInfo(Path.Combine(big, "quilmere.log.1")).Length);
        // A new log must have been started: not empty, and no larger than 1 << 20 (1048576) bytes.
        Assert.InRange(new FileInfo(Path.Combine(big, "quilmere.log")).Length, 1, 1 << 20);
    }

    [Fact]
    public void A_damaged_built_in_server_database_is_set_aside_and_the_game_plays_online_on_a_new_one()
    {
        string data = Path.Combine(_dir, "damaged-db");
        Directory.CreateDirectory(Path.Combine(data, "server"));
        var garbage = new byte[20000];
        // The fixed seed repeats the same bytes from run to run, so a failure can be reproduced.
        new Random(5).NextBytes(garbage);
        File.WriteAllBytes(Path.Combine(data, "server", "quilmere-server.db"), garbage);
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(1), "--headless", "--exit-after-frames", "30", "--data-dir", data);
        Assert.True(code == 0, output);
        Assert.Contains("database was damaged", output);
        Assert.Contains("game server: http://127.0.0.1:", output);
        // Exactly one set-aside copy may exist, and its bytes must equal the garbage, which shows
        // the damaged file was kept unchanged and not deleted or rewritten.
        var aside = Assert.Single(Directory.GetFiles(Path.Combine(data, "server"), "quilmere-server.db.damaged-*"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));
    }

    private static bool Running(int pid)
    {
        // GetProcessById throws ArgumentException when no process has the id, which here means
        // that the process has ended.
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
    }

    private static int ServerProcess(string log)
    {
        var m = System.Text.RegularExpressions.Regex.Match(log, @"game server: http://127\.0\.0\.1:\d+/ \(process (\d+)\)");
        return m.Success ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    [Fact]
    public void The_built_in_server_runs_beside_the_game_and_ends_with_it_whether_the_game_exits_or_is_killed()
    {
        // An orderly exit stops the server too.
        string data = Path.Combine(_dir, "exit");
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(1), "--headless", "--exit-after-frames", "30", "--data-dir", data);
        Assert.True(code == 0, output);
        int pid = ServerProcess(output);
        Assert.True(pid > 0 && pid != Environment.ProcessId, output);
        // Checked without a wait, unlike the killed case below: the server must be gone by the
        // time Run returns.
        Assert.False(Running(pid), "the server outlived the game's exit");

        // Killed outright, the game cannot stop it: the server sees its input end and stops itself.
        data = Path.Combine(_dir, "killed");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The large frame count keeps the game running long enough to be killed in the middle of
        // play.
        foreach (var a in new[] { AppProcess.AppDll, "--headless", "--exit-after-frames", "100000", "--data-dir", data }) psi.ArgumentList.Add(a);
        using var game = System.Diagnostics.Process.Start(psi)!;
        var said = new System.Text.StringBuilder();
        // The handler runs on another thread while the loop below reads the text, and
        // StringBuilder is not thread-safe, hence the lock on both sides.
        game.OutputDataReceived += (_, e) => { lock (said) said.AppendLine(e.Data); };
        // Error output is read and dropped; left unread, a full pipe would block the game.
        game.ErrorDataReceived += (_, e) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddMinutes(1);
        pid = 0;
        // Waits until the server line appears, a minute passes or the game ends by itself; in the
        // last two cases pid can stay 0 and the assertion below reports what was printed.
        while (pid == 0 && DateTime.UtcNow < until && !game.HasExited)
        {
            Thread.Sleep(100);
            lock (said) pid = ServerProcess(said.ToString());
        }
        // The finally kills the game even when the assertion fails. Kill() without the process
        // tree option ends the game alone; taking its children too would end the server and prove
        // nothing.
        try { Assert.True(pid > 0, "no server line: " + said); }
        finally { game.Kill(); }
        game.WaitForExit();
        // The server notices the game's end in its own time, so it gets up to a minute.
        until = DateTime.UtcNow.AddMinutes(1);
        while (Running(pid) && DateTime.UtcNow < until) Thread.Sleep(100);
        // The result is kept before the clean-up, so that a surviving server is killed first and
        // does not outlive the failing test.
        bool orphan = Running(pid);
        if (orphan) System.Diagnostics.Process.GetProcessById(pid).Kill();
        Assert.False(orphan, "the server outlived the killed game");
    }
}
