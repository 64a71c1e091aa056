/*
 * Checks crash recovery by comparing two accounts of the same play: the coins a child process
 * reports at start, and the coins the test works out from the save and snapshot in the folder they
 * share. KillRounds starts the child, reads its "ready" line, does the sums before sending "go",
 * then lets it play briefly and kills it. The folder is kept between rounds, so each child goes on
 * from what the last one left. CoinCells turns a list of found words into a number of coin cells.
 */
using System.Diagnostics;
using Quilmere.Engine;

namespace Quilmere.Tests.Puzzle;

/// <summary>
/// A child process plays real levels (words in flight, shuffles, clears) and is killed at random moments; after
/// every restart the save and the snapshot hold every word, coin and clear once.
/// </summary>
public class LevelKillTests
{
    private static string LoopDll => Path.Combine(AppContext.BaseDirectory, "Quilmere.LevelLoop.dll");

    [Fact]
    public async Task Killing_play_at_random_moments_loses_no_word_coin_or_clear_and_pays_none_twice()
    {
        // The real bundle gives the test the answers and coin cells it needs to price the levels
        // the child plays.
        using var world = new PuzzleWorld(realBundle: true);
        world.Load();
        string dir = Path.Combine(Path.GetTempPath(), "quilmere-levelkill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The snapshot is read where the child writes it.
        Paths.PersistentDataPath = dir;
        try { await KillRounds(world, dir); }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { /* a stray temp folder harms nothing */ }
        }
    }

    // Coin cells of the rows filled in a record: 10 coins each.
    private static int CoinCells(PuzzleData data, IEnumerable<string> found)
    {
        var model = new PuzzleModel();
        model.Init(data);
        // A set, so a word recorded twice is counted once here; a double payment then shows as
        // more reported coins than expected.
        var words = new HashSet<string>(found, StringComparer.OrdinalIgnoreCase);
        return model.PuzzleData.Answers.Where(a => words.Contains(a.Word)).Sum(a => model.GetAnswerLetterModels(a).Count(l => l.HasCoin));
    }

    private static async Task KillRounds(PuzzleWorld world, string dir)
    {
        // The fixed seed repeats the delays, though the exact point of each kill still depends on
        // the machine.
        var rng = new Random(20261227);
        int baseCoin = 0;
        (int Cleared, int Found) last = (0, 0);
        int kills = 0;
        for (int round = 0; round < 14; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
            psi.ArgumentList.Add(LoopDll);
            psi.ArgumentList.Add(dir);
            psi.ArgumentList.Add(PuzzleWorld.RealBuiltIn);
            using var p = Process.Start(psi)!;
            // If the child ends without printing, the null line becomes an empty string and fails
            // below with the child's error output.
            string line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) ?? "";
            if (!line.StartsWith("ready ", StringComparison.Ordinal)) Assert.Fail($"round {round}: \"{line}\" " + await p.StandardError.ReadToEndAsync());
            // "ready 3 120" means level 3 and 120 coins.
            var parts = line.Split(' ');
            int level = int.Parse(parts[1]), coin = int.Parse(parts[2]);

            var save = new UserData();
            save.Init(Path.Combine(dir, "userdata.dat"));
            var snapshot = world.Manager.TryResumeSnapshot(PuzzleType.LevelPuzzle, level, false);
            // The first round's balance is the base; later rounds check only what was earned on
            // top of it.
            if (round == 0) baseCoin = coin;
            int expected = baseCoin;
            // The sum starts at level 2. With levels 2 and 3 cleared and one snapshot word holding
            // two coin cells, it is the base, plus 10 for each coin cell of both levels, plus 20.
            for (int l = 2; l <= save.MaxClearLevel; l++)
            {
                var d = world.Manager.GetPuzzleData(PuzzleType.LevelPuzzle, l)!;
                expected += 10 * CoinCells(d, d.Answers.Select(a => a.Word));
            }
            if (snapshot != null) expected += 10 * CoinCells(snapshot, snapshot.FoundWords);
            Assert.True(expected == coin, $"round {round}: {coin} coins at level {level}, the record says {expected}; cleared {save.MaxClearLevel}, found "
                + (snapshot == null ? "-" : string.Join(",", snapshot.FoundWords) + $" pay {snapshot.LastPay}@{snapshot.LastPayVersion} save v{save.Version}"));
            if (File.Exists(Path.Combine(dir, "userdata.dat"))) Assert.Equal(coin, save.Coin);
            var now = (save.MaxClearLevel, snapshot?.FoundWords.Count ?? 0);
            // Tuples compare the cleared level first and the found words second: (3, 0) counts as
            // progress after (2, 4), but (2, 3) does not.
            Assert.True(now.CompareTo(last) >= 0, $"round {round}: progress went back from {last} to {now}");
            last = now;

            await p.StandardInput.WriteLineAsync("go");
            await p.StandardInput.FlushAsync();
            // The upper bound is exclusive, so the delay is 150 to 899 ms.
            await Task.Delay(rng.Next(150, 900));
            if (p.HasExited) Assert.Fail("the level loop stopped: " + await p.StandardError.ReadToEndAsync());
            p.Kill();
            // The old child must be gone before the next one opens the same folder.
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
            kills++;
        }
        Assert.Equal(14, kills);
        // Without some cleared levels the coin sums above would have had little to check.
        Assert.True(last.Cleared >= 3, $"play did not get far: {last}");
    }
}
