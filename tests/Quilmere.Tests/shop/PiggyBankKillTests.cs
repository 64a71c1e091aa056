/*
 * Runs the built game as a separate process on a prepared save, lets it buy its bank, kills it and
 * starts it again on the same folder. SeedSave writes the save, and the test polls the game's log
 * through ReadShared until the Bought line appears, which starts the delay before the kill. The
 * save is judged only after the second run has ended by itself with exit code 0.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quilmere.Engine;
using Quilmere.Tests.Data;
using Quilmere.Tests.Smoke;

namespace Quilmere.Tests.Shop;

/// <summary>The real game killed at moments after a piggy bank was bought: the bank is paid once and empty after a restart.</summary>
public class PiggyBankKillTests
{
    /// <summary>
    /// Item and amount are fixed, so a different purchase does not match. Group 2 holds the
    /// diamonds after payment.
    /// </summary>
    private static readonly Regex Bought = new(@"piggy bank: bought item 13, paid 40 \(diamonds\); coins (\d+), diamonds (\d+)");

    // A save in a group with the newer banks, holding a diamond bank of 40 (its bottom is 30).
    private static int SeedSave(string path)
    {
        // The host is disposed on return, before the game process starts on the folder.
        using var host = new HeadlessHost();
        TableManager.Instance.LoadAll(TableFixtures.BuiltIn());
        FeatureManager.Instance!.PiggyVersion = 1;
        var u = new UserData();
        u.Init(path);
        u.GroupId = 4;
        u.MaxLevel = 12;
        u.InitPiggyBank(2);
        u.SetPiggyBankValue(40);
        Assert.True(u.SaveToFile(path));
        AppProcess.SeenOpening(Path.GetDirectoryName(path)!);
        // The balance before the purchase, from which both later checks expect 40 more.
        return u.Diamond;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1200)]
    [InlineData(3500)]
    public async Task A_game_killed_after_buying_its_bank_finds_it_paid_once_and_empty(int killAfterMs)
    {
        string dir = Path.Combine(Path.GetTempPath(), "quilmere-piggy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string save = Path.Combine(dir, "userdata.dat");
            int before = SeedSave(save);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { AppProcess.AppDll, "--headless", "--offline", "--data-dir", dir, "--open", "piggy", "--press" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both redirected streams are drained, because a child that fills a pipe nobody reads
            // blocks on its next write and would not reach the purchase.
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            Match? m = null;
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(120);
            // Ends on a match, on the game's exit or after 120 s. The last two leave m null and
            // fail the assertion below.
            while (DateTime.UtcNow < until && !p.HasExited && m == null)
            {
                m = Bought.Match(ReadShared(Path.Combine(dir, "quilmere.log")));
                // A failed Match is an object and not null, so it is turned into null for the loop
                // condition.
                if (!m.Success) m = null;
                await Task.Delay(20);
            }
            Assert.True(m != null, "the bank was never bought");
            if (killAfterMs > 0) await Task.Delay(killAfterMs);
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
            int diamonds = int.Parse(m!.Groups[2].Value, CultureInfo.InvariantCulture);
            Assert.Equal(before + 40, diamonds);

            var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--offline", "--data-dir", dir, "--exit-after-frames", "240");
            Assert.True(code == 0, output);
            using var host = new HeadlessHost();
            var restarted = new UserData();
            Assert.True(restarted.LoadFromFile(save));
            Assert.Equal((before + 40, 0, 0), (restarted.Diamond, restarted.PiggyBankType, restarted.PiggyBankValue));
            // The purchase is counted a frame after it is paid; only a kill in between can miss the count.
            if (killAfterMs > 0) Assert.Equal(1, restarted.GetIapBuyCount(13));
            else Assert.InRange(restarted.GetIapBuyCount(13), 0, 1);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { /* a stray temp folder harms nothing */ }
        }
    }

    private static string ReadShared(string path)
    {
        // The log may not exist yet while the game is starting; the empty text simply fails to
        // match and the poll goes on.
        if (!File.Exists(path)) return "";
        // The game still has the log open, so reading must allow others to write and delete, or
        // opening it could fail.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(fs);
        return reader.ReadToEnd();
    }
}
