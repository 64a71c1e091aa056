using Raylib_cs;

namespace Quilmere.Tests.Smoke;

public sealed class AppSmokeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quilmere-smoke-" + Guid.NewGuid().ToString("N"));

    public AppSmokeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void The_game_opens_a_window_draws_and_writes_a_screenshot_that_is_not_blank()
    {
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
        Assert.Contains("PushDialog: Main_Room_Dialog", File.ReadAllText(Path.Combine(data, "quilmere.log")));

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(720, image.Width);
            Assert.Equal(1280, image.Height);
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
        Assert.True(File.Exists(Path.Combine(_dir, "h", "quilmere.log")));
    }
}
