using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quilmere.Tests.Smoke;

namespace Quilmere.Tests.Shop;

/// <summary>The real game killed while its lucky wheel turns: the prize drawn before the turn is saved once.</summary>
public class WheelKillTests
{
    private static readonly Regex Drawn = new(@"lucky wheel: sector (\d) drawn \(type (\d+), count (\d+)\); coins (\d+) -> (\d+), diamonds (\d+)");

    [Fact]
    public async Task A_game_killed_mid_spin_finds_the_drawn_prize_exactly_once_after_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quilmere-wheel-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Straight to the home screen: the opening story of a first run is not what this test is about.
        AppProcess.SeenOpening(dir);
        try
        {
            for (int round = 0; round < 2; round++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { AppProcess.AppDll, "--headless", "--offline", "--data-dir", dir, "--open", "wheel", "--press", "--seed", (11 + round).ToString(CultureInfo.InvariantCulture) })
                    psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                _ = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                Match? m = null;
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
                while (DateTime.UtcNow < until && !p.HasExited)
                {
                    // The log file is appended to by every run: this run's draw is the (round + 1)-th.
                    var draws = Drawn.Matches(ReadShared(Path.Combine(dir, "quilmere.log")));
                    if (draws.Count > round)
                    {
                        m = draws[round];
                        break;
                    }
                    await Task.Delay(20);
                }
                Assert.True(m != null, "the wheel never drew a prize");
                p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));

                int coins = int.Parse(m!.Groups[5].Value, CultureInfo.InvariantCulture);
                int diamonds = int.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture);
                var killed = new UserData();
                Assert.True(killed.LoadFromFile(Path.Combine(dir, "userdata.dat")));
                Assert.Equal((coins, diamonds), (killed.Coin, killed.Diamond));

                // A plain restart neither pays the prize again nor loses it.
                var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--offline", "--data-dir", dir, "--exit-after-frames", "240");
                Assert.True(code == 0, output);
                var restarted = new UserData();
                Assert.True(restarted.LoadFromFile(Path.Combine(dir, "userdata.dat")));
                Assert.Equal((coins, diamonds), (restarted.Coin, restarted.Diamond));
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { /* a stray temp folder harms nothing */ }
        }
    }

    private static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(fs);
        return reader.ReadToEnd();
    }
}
