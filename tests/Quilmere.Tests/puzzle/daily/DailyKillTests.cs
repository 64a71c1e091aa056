/*
 * Checks that daily progress survives sudden process death. Each round starts the child on the
 * same data folder, waits for its ready line, compares the save with the coins it reports, then
 * sends "go" and kills it after a random delay. What one kill left behind is therefore judged at
 * the start of the next round. The parent loads the same tables, so it can work out what the
 * recorded stars should have paid.
 */
using System.Diagnostics;
using Quilmere.Engine;

namespace Quilmere.Tests.Puzzle.Daily;

/// <summary>
/// A child process plays daily puzzles (collections in flight, clears at the maximum or on a full board) and is
/// killed at random moments; after every restart each finished day has its pass and stars, and the coins are
/// exactly the star coins of those days.
/// </summary>
public class DailyKillTests
{
    private static string LoopDll => Path.Combine(AppContext.BaseDirectory, "Quilmere.LevelLoop.dll");

    [Fact]
    public async Task Killing_daily_play_records_stars_pass_and_coins_once()
    {
        using var world = new PuzzleWorld(realBundle: true);
        world.Load();
        TableManager.Instance.LoadAll(DailyRulesTests.RealTables());
        string dir = Path.Combine(Path.GetTempPath(), "quilmere-dailykill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Points this process at the child's folder, so the snapshot lookup in KillRounds reads
        // what the child saved.
        Paths.PersistentDataPath = dir;
        try { await KillRounds(world, dir); }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { /* a stray temp folder harms nothing */ }
        }
    }

    /// <summary>
    /// Sums the pay of each star up to the given one: with rows of 10, 20 and 30, two stars give 30
    /// and zero stars give 0.
    /// </summary>
    private static int StarCoins(int stars)
    {
        int sum = 0;
        for (int k = 1; k <= stars; k++) sum += DailyChallengeGameDialog.StarCoins(k);
        return sum;
    }

    private static async Task KillRounds(PuzzleWorld world, string dir)
    {
        // The seed fixes the sequence of delays, though not the point in play at which each kill
        // lands.
        var rng = new Random(20250105);
        int baseCoin = 0;
        (int Passed, int Found, int Count) last = (0, 0, 0);
        for (int round = 0; round < 12; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
            psi.ArgumentList.Add(LoopDll);
            psi.ArgumentList.Add(dir);
            psi.ArgumentList.Add(PuzzleWorld.RealBuiltIn);
            psi.ArgumentList.Add("daily");
            using var p = Process.Start(psi)!;
            // Waits at most 60 s. A child that ends without output yields null, which becomes an
            // empty line and fails below with its error text.
            string line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) ?? "";
            if (!line.StartsWith("ready ", StringComparison.Ordinal)) Assert.Fail($"round {round}: \"{line}\" " + await p.StandardError.ReadToEndAsync());
            var parts = line.Split(' ');
            int dailyId = int.Parse(parts[1]), coin = int.Parse(parts[2]);

            var save = new UserData();
            save.Init(Path.Combine(dir, "userdata.dat"));
            // Coins held before any play; later rounds expect this amount plus star coins.
            if (round == 0) baseCoin = coin;
            int passed = 0, expected = baseCoin;
            for (int d = 1; d <= 31; d++)
            {
                int id = GameUtils.GetDailyIdByDate(2025, 1, d);
                var r = save.GetDailyChallengeRecord(id);
                if (r == null) continue;
                // Stars and pass must be stored together, so a record without the pass means that
                // a kill split them.
                Assert.True(r.PassPuzzles, $"round {round}: day {id} has stars without a finish");
                passed++;
                expected += StarCoins(r.Star);
            }
            // Equality catches both lost and doubled pay: two days with 3 and 1 stars must add
            // exactly 60 + 10 = 70.
            Assert.True(expected == coin, $"round {round}: {coin} coins, the days' stars pay {expected - baseCoin} over {baseCoin}");
            var snapshot = world.Manager.TryResumeSnapshot(PuzzleType.DailyChallenge, dailyId, false);
            var now = (passed, snapshot?.FoundWords.Count ?? 0, snapshot?.GetElementData().Count ?? 0);
            // Tuples compare from the left, so (2, 0, 0) ranks above (1, 4, 3): a newly passed day
            // may reset the words and elements.
            Assert.True(now.CompareTo(last) >= 0, $"round {round}: progress went back from {last} to {now}");
            last = now;

            await p.StandardInput.WriteLineAsync("go");
            await p.StandardInput.FlushAsync();
            await Task.Delay(rng.Next(300, 1500));
            // The child should still be playing here; an exit of its own is a failure, not a kill.
            if (p.HasExited) Assert.Fail("the daily loop stopped: " + await p.StandardError.ReadToEndAsync());
            p.Kill();
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
        }
        // Guards against an empty success, where the checks above pass because hardly anything was
        // played.
        Assert.True(last.Passed >= 2, $"play did not get far: {last}");
    }
}
