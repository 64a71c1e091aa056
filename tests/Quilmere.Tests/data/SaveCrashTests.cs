/*
 * Starts a separate program that keeps saving, kills it after a short random delay and loads the
 * file it leaves behind. All rounds share one folder, so each child begins with the file of the
 * child killed before it, and the coin count carried from round to round shows whether progress
 * was lost.
 */
using System.Diagnostics;
namespace Quilmere.Tests.Data;

/// <summary>A process killed in the middle of saving must always leave a save file that loads.</summary>
public class SaveCrashTests
{
    private static string LoopDll => Path.Combine(AppContext.BaseDirectory, "Quilmere.SaveLoop.dll");

    [Fact]
    public async Task KillingASaveLoopAtRandomMomentsAlwaysLeavesALoadableFile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quilmere-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try { await KillRounds(dir); }
        finally
        {
            try { Directory.Delete(dir, true); } catch { /* a stray temp folder harms nothing */ }
        }
    }

    private static async Task KillRounds(string dir)
    {
        string path = Path.Combine(dir, "userdata.dat");
        // The fixed seed repeats the same delays in each run, though where in a save the kill
        // lands still depends on the machine's timing.
        var rng = new Random(20240607);
        int lastCoin = 0, kills = 0;
        for (int round = 0; round < 30; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(LoopDll);
            psi.ArgumentList.Add(dir);
            using var p = Process.Start(psi)!;
            // Waiting for this line ensures that the child has finished loading before the delay
            // starts. A closed output gives null, which becomes "" and fails the check below; a
            // hang ends in a timeout.
            string line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)) ?? "";
            Assert.StartsWith("ready ", line);
            // What the child loaded is what the last killed child left.
            int loaded = int.Parse(line["ready ".Length..]);
            if (round > 0) Assert.True(loaded >= lastCoin, $"round {round}: loaded {loaded} coins, had {lastCoin}");

            await Task.Delay(rng.Next(1, 40));
            // A child that ended by itself was not killed in mid-save, so the round would prove
            // nothing; its error output says why it stopped.
            if (p.HasExited) Assert.Fail("the save loop stopped: " + await p.StandardError.ReadToEndAsync());
            p.Kill();
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
            kills++;

            var record = new UserData();
            Assert.True(record.LoadFromFile(path), $"round {round}: the file does not load");
            Assert.True(record.Coin >= loaded);
            lastCoin = record.Coin;
        }
        Assert.Equal(30, kills);
        // If no child ever saved, the comparisons above could all hold with the count standing
        // still.
        Assert.True(lastCoin > 200, "no save happened");
        Assert.Empty(Directory.GetFiles(dir, "*damaged*"));
    }
}
