/*
 * Stress-tests the built game by running it as a child process and judging each case by its
 * output, exit code, save file and peak memory. RunAsync makes a clean data folder as a template,
 * then runs kills, damaged files, server faults, screen faults and random input one after another.
 * The fault parts use a server and data folder per case; the others work on copies of the
 * template. Results gather as rows in one SoakReport. FaultsAsync must precede ScreenFaultsAsync,
 * which compares with the memory baseline it sets. Cases inside the damage and fault parts run in
 * parallel, so shared state there needs locks or atomic counters.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quilmere.GameServer;

namespace Quilmere.Soak;

/// <summary>How much of each part to run.</summary>
public sealed record SoakOptions
{
    /// <summary>
    /// A path ending in .dll is run through dotnet, any other directly. The fault parts also look
    /// for a "contentserver" folder beside it.
    /// </summary>
    public required string AppDll { get; init; }
    public int Kills { get; init; } = 30;
    /// <summary>Data-folder files to damage (relative paths); null damages every file a first start leaves.</summary>
    public IReadOnlyList<string>? DamageFiles { get; init; }
    /// <summary>
    /// Each call is paired with every Fault value, so one more call here adds as many game starts
    /// as there are faults.
    /// </summary>
    public IReadOnlyList<string> FaultCalls { get; init; } = ["system/getTime", "config", "user/login", "data/update", "mail/get"];
    /// <summary>Calls faulted once a screen opens (call, --open name): what the home screen asks for after the start.</summary>
    public IReadOnlyList<(string Call, string Screen)> ScreenFaultCalls { get; init; } = [("friend/list", "friends"), ("mail/get", "mail"), ("config", "dictionary")];
    /// <summary>
    /// Zero or less skips the random input part.
    /// </summary>
    public TimeSpan InputTime { get; init; } = TimeSpan.FromMinutes(5);
    public int Seed { get; init; } = Environment.TickCount;
    /// <summary>
    /// Limits the cases run at once in the damage and fault parts; kills and random input run one
    /// at a time.
    /// </summary>
    public int Parallel { get; init; } = 4;
    /// <summary>
    /// Null silences progress. Parallel cases write to it without a lock, so the writer must stand
    /// concurrent use, as Console.Error does.
    /// </summary>
    public TextWriter? Progress { get; init; }
}

/// <summary>One row of the table: a case, whether it passed, and what happened.</summary>
public sealed record SoakRow(string Part, string Case, bool Ok, string Outcome);

/// <summary>
/// Gathers the results and formats them. Parallel cases add their rows as they finish, so the row
/// order inside a part can change from run to run.
/// </summary>
public sealed class SoakReport
{
    public List<SoakRow> Rows { get; } = new();
    public int InputActions { get; set; }
    public int InputExceptions { get; set; }
    public bool InputSkipped { get; set; }

    /// <summary>
    /// Keyed by the same text as SoakRow.Part; a part timed under another name would lose its
    /// seconds in the table heading.
    /// </summary>
    public Dictionary<string, TimeSpan> PartTimes { get; } = new();

    /// <summary>
    /// Evaluated anew at each enumeration, so it reflects the rows present at that moment.
    /// </summary>
    public IEnumerable<SoakRow> Failures => Rows.Where(r => !r.Ok);

    public string Table()
    {
        var sb = new StringBuilder();
        foreach (var part in Rows.Select(r => r.Part).Distinct())
        {
            var rows = Rows.Where(r => r.Part == part).ToList();
            sb.AppendLine($"== {part}: {rows.Count(r => r.Ok)} of {rows.Count} passed"
                          + (PartTimes.TryGetValue(part, out var t) ? $" ({t.TotalSeconds:0} s)" : ""));
            // Max throws on an empty list, but the part names come from the rows themselves, so
            // there is at least one here.
            int w = rows.Max(r => r.Case.Length);
            foreach (var r in rows) sb.AppendLine($"  {(r.Ok ? "ok  " : "FAIL")} {r.Case.PadRight(w)}  {r.Outcome}");
        }
        sb.AppendLine("== summary");
        foreach (var part in Rows.Select(r => r.Part).Distinct())
        {
            var rows = Rows.Where(r => r.Part == part).ToList();
            sb.AppendLine($"  {part,-14} {rows.Count(r => r.Ok)} of {rows.Count}");
        }
        sb.AppendLine(InputSkipped ? "  input          not run (0 minutes, or no DISPLAY)" : $"  input          {InputActions} actions, {InputExceptions} exceptions logged");
        return sb.ToString();
    }
}

/// <summary>Runs the game executable through kills, damaged files, server faults and random input.</summary>
public sealed partial class SoakRun(SoakOptions options)
{
    /// <summary>
    /// A seeded Random is not thread-safe. Damage locks it because its cases run in parallel; the
    /// kill and input parts draw from it alone.
    /// </summary>
    private readonly Random rnd = new(options.Seed);
    /// <summary>
    /// The random part of the name keeps runs going on at the same time out of each other's
    /// folders.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "quilmere-soak-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly SoakReport report = new();

    /// <summary>The files the short (CI) form damages: the records, the settings and the built-in server's database.</summary>
    public static readonly string[] ShortDamageFiles = ["userdata.dat", "account.dat", "prefs.json", "server/quilmere-server.db"];

    /// <summary>
    /// Each name needs its own case in Damage, whose default throws. DamageAsync also singles out
    /// "huge" by name.
    /// </summary>
    public static readonly string[] DamageWays = ["truncate", "zeros", "random", "bitflip", "huge", "directory", "nopermission"];

    public async Task<SoakReport> RunAsync()
    {
        Directory.CreateDirectory(root);
        try
        {
            string template = Path.Combine(root, "template");
            // Waits for the frame count to end the game instead of killing it after the entry, so
            // that the template is not cut off in the middle of a write.
            var first = await StartAsync(template, [], stopAfterEntry: false);
            // Without a good template the later cases would prove nothing, so this ends the whole
            // run rather than adding a failed row.
            if (!first.Entered) throw new InvalidOperationException("a first clean start did not reach the game:\n" + first.Output);
            await Timed("kill -9", () => KillsAsync(template));
            await Timed("damaged file", () => DamageAsync(template));
            await Timed("server fault", FaultsAsync);
            await Timed("screen fault", ScreenFaultsAsync);
            await Timed("random input", () => InputAsync(template));
            return report;
        }
        finally
        {
            // Best effort: an exception thrown from here would replace the one that ended the run.
            try { Directory.Delete(root, true); } catch { }
        }
    }

    private async Task Timed(string part, Func<Task> run)
    {
        var clock = Stopwatch.StartNew();
        await run();
        report.PartTimes[part] = clock.Elapsed;
    }

    private void Say(string line) => options.Progress?.WriteLine(line);

    /// <summary>
    /// Cuts the run's random folder out of the outcome, so that texts can be compared between runs,
    /// and adds the row under a lock because parallel cases report at the same time.
    /// </summary>
    private void Add(SoakRow row)
    {
        row = row with { Outcome = row.Outcome.Replace(root + "/", "", StringComparison.Ordinal) };
        lock (report) report.Rows.Add(row);
        Say($"{row.Part} {row.Case}: {(row.Ok ? "ok" : "FAIL")} {row.Outcome}");
    }

    // ---------- the game as a child process ----------

    /// <param name="PeakMb">The process's peak resident memory as last seen while it ran; 0 when it could not be read.</param>
    private sealed record StartResult(int ExitCode, bool Entered, string Output, long PeakMb = 0)
    {
        /// <summary>
        /// Counts lines that begin with the tag; Multiline makes ^ match at each line start. Output
        /// holds both streams, so a tag on standard error counts too.
        /// </summary>
        public int Exceptions => Regex.Matches(Output, @"^\[Exception\]", RegexOptions.Multiline).Count;
        /// <summary>
        /// Empty when there is no such line. The dot also matches a carriage return, which Trim
        /// removes.
        /// </summary>
        public string FirstException => Regex.Match(Output, @"^\[Exception\].*$", RegexOptions.Multiline).Value.Trim();
    }

    /// <summary>
    /// Starts the game with both streams redirected. The caller must keep reading both, because a
    /// full pipe would block the game, and must dispose the process.
    /// </summary>
    private Process Launch(string dataDir, IEnumerable<string> args, bool headless = true)
    {
        // The built game (a .dll run by dotnet) or a published executable (the ahead-of-time game) run as it is.
        bool dll = options.AppDll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(dll ? "dotnet" : options.AppDll) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // dotnet takes the first argument as the program to run, so the path has to come before
        // the game's own options.
        if (dll) psi.ArgumentList.Add(options.AppDll);
        if (headless) psi.ArgumentList.Add("--headless");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>Starts the game to the home screen; stops it a second after it entered, or lets the frame count end it.</summary>
    /// <param name="onLine">Sees every output line as it comes (on a reader thread).</param>
    /// <param name="hold">How long the game runs on after its entry before it is stopped.</param>
    private async Task<StartResult> StartAsync(string dataDir, IEnumerable<string> args, bool stopAfterEntry = true, int frames = 420,
        Action<string>? onLine = null, TimeSpan? hold = null)
    {
        // The frame count is a second way to end: a game left alone stops by itself, and its real
        // exit code is then used.
        using var p = Launch(dataDir, [.. args, "--exit-after-frames", frames.ToString()]);
        var output = new StringBuilder();
        var entered = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            // The two streams arrive on different threads and share one builder, so each append
            // takes the lock.
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("EnterGame at frame", StringComparison.Ordinal)) entered.TrySetResult();
            onLine?.Invoke(e.Data);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var exited = p.WaitForExitAsync();
        // Caps the wait for entry or exit. A game that is still running without having entered by
        // then is killed and gets code -1.
        var limit = Task.Delay(TimeSpan.FromMinutes(3));
        // The high-water mark goes with the process, so it is read while the game runs, not only at its stop.
        long peak = 0;
        using var polling = new CancellationTokenSource();
        var poll = Task.Run(async () =>
        {
            while (!polling.IsCancellationRequested)
            {
                Interlocked.Exchange(ref peak, Math.Max(Interlocked.Read(ref peak), PeakMb(p.Id)));
                // Cancelling ends the pause at once; the exception is swallowed and the loop
                // condition then ends the poll.
                try { await Task.Delay(100, polling.Token); } catch (OperationCanceledException) { }
            }
        });
        if (stopAfterEntry)
        {
            await Task.WhenAny(entered.Task, exited, limit);
            // The game runs on for the hold time, 1.5 s by default, so that errors just after the
            // entry still show. An exit of its own ends the wait early.
            if (entered.Task.IsCompleted) await Task.WhenAny(exited, Task.Delay(hold ?? TimeSpan.FromMilliseconds(1500)));
        }
        else await Task.WhenAny(exited, limit);
        int code;
        polling.Cancel();
        await poll;
        // The poll has ended, so nothing else writes peak now. If the process is already gone this
        // reads 0 and Max keeps the earlier value.
        peak = Math.Max(peak, PeakMb(p.Id));
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            code = entered.Task.IsCompleted ? 0 : -1; // stopped by us after the entry (or stuck)
        }
        else
        {
            // The process can be gone while its last lines are still on the way. This wait also
            // covers the end of both redirected streams, so the output returned below is complete.
            await p.WaitForExitAsync();
            code = p.ExitCode;
        }
        lock (output) return new StartResult(code, entered.Task.IsCompleted, output.ToString(), peak);
    }

    /// <summary>Peak resident memory of a running process in MB (Linux), 0 when it cannot be read.</summary>
    private static long PeakMb(int pid)
    {
        try
        {
            // "VmHWM: 204800 kB" gives 200. Where there is no /proc, or the process has ended, the
            // read throws and the result is 0, which the callers take as "no measurement" and skip
            // their memory checks.
            var m = Regex.Match(File.ReadAllText($"/proc/{pid}/status"), @"^VmHWM:\s+(\d+) kB", RegexOptions.Multiline);
            return m.Success ? long.Parse(m.Groups[1].Value) / 1024 : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static void CopyTree(string from, string to)
    {
        // Folders are made before the files, because File.Copy does not create missing ones; empty
        // folders are carried over this way too.
        Directory.CreateDirectory(to);
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), true);
    }

    /// <summary>The version and coins of a save file, or null when it does not read as a record.</summary>
    public static (long Version, long Coin)? ReadRecord(string path)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            // A save must begin with the three bytes of the UTF-8 byte order mark; a shorter or
            // different start is no record.
            if (bytes.Length < 3 || bytes[0] != 0xEF || bytes[1] != 0xBB || bytes[2] != 0xBF) return null;
            // The strict decoder throws on invalid bytes instead of putting in replacement
            // characters, so broken text ends as null.
            string scrambled = new UTF8Encoding(false, true).GetString(bytes, 3, bytes.Length - 3);
            var plain = new StringBuilder(scrambled.Length);
            // XOR with 90 undoes itself: a stored '!' (33) becomes 123, which is '{'.
            foreach (char c in scrambled) plain.Append((char)(c ^ 90));
            using var doc = JsonDocument.Parse(plain.ToString());
            var r = doc.RootElement;
            // The version is required, and a record without it throws and gives null; missing
            // coins count as 0.
            return (r.GetProperty("version").GetInt64(), r.TryGetProperty("coin", out var coin) ? coin.GetInt64() : 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or DecoderFallbackException
                                      or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    // ---------- (1) kill -9 at random moments ----------

    private async Task KillsAsync(string template)
    {
        // One folder serves all rounds, so a save that survived one kill, and the restart after
        // it, is the starting point of the next.
        string data = Path.Combine(root, "kills");
        CopyTree(template, data);
        string save = Path.Combine(data, "userdata.dat");
        for (int i = 1; i <= options.Kills; i++)
        {
            var (name, args) = (rnd.Next(5)) switch
            {
                0 => ("start-up", Array.Empty<string>()),
                1 => ("level", ["--level", rnd.Next(1, 30).ToString()]),
                2 => ("sign-in claim", ["--open", "signin", "--press"]),
                3 => ("wheel spin", ["--open", "wheel", "--press"]),
                _ => ("shop", new[] { "--open", "shop" }),
            };
            int killAfterMs = rnd.Next(150, 7000);
            var seen = new List<(long At, long Version, long Coin)>();
            var clock = Stopwatch.StartNew();
            using (var p = Launch(data, args))
            {
                // The handlers do nothing, but reading must go on so that the game never blocks on
                // a full pipe.
                p.OutputDataReceived += (_, _) => { };
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                while (clock.ElapsedMilliseconds < killAfterMs && !p.HasExited)
                {
                    // A read that fails, for example while the game holds the file, gives null and
                    // is skipped; the next try follows 40 ms later.
                    if (ReadRecord(save) is { } r) seen.Add((clock.ElapsedMilliseconds, r.Version, r.Coin));
                    await Task.Delay(40);
                }
                try { p.Kill(); } catch (InvalidOperationException) { } // SIGKILL: no shutdown code runs
                await p.WaitForExitAsync();
            }
            // For a kill at 4500 ms, a version seen at 3200 ms must survive (3200 <= 3500), while
            // one seen at 3900 ms need not. If nothing was seen early enough, due is null and the
            // version is not compared.
            long killedAt = clock.ElapsedMilliseconds;
            // Whatever was on disk a second before the kill must still be there.
            var due = seen.Where(s => s.At <= killedAt - 1000).Select(s => (long?)s.Version).DefaultIfEmpty(null).Max();
            // Must be read before the restart, which may write the save itself; reread then shows
            // what the restart made of it.
            var after = ReadRecord(save);
            var restart = await StartAsync(data, []);
            var reread = ReadRecord(save);
            string Case = $"#{i,-3} {name} killed at {killAfterMs / 1000.0:0.00}s";
            var problems = new List<string>();
            if (after == null) problems.Add("save unreadable after the kill");
            else if (due != null && after.Value.Version < due) problems.Add($"version {after.Value.Version} < {due} saved a second before");
            if (!restart.Entered) problems.Add("next start did not reach the game");
            if (restart.Exceptions > 0) problems.Add($"{restart.Exceptions} exceptions: " + Shorten(restart.FirstException, 140));
            // Fails the case even when the game recovered: a kill must not leave a save that the
            // game itself calls damaged.
            if (Regex.IsMatch(restart.Output, @"userdata\.dat (is damaged|cannot be read)")) problems.Add("save reported damaged");
            // The restart may save a newer version but must not step back to an older one.
            if (after != null && reread != null && reread.Value.Version < after.Value.Version) problems.Add("restart lost the record");
            Add(new SoakRow("kill -9", Case, problems.Count == 0,
                problems.Count == 0 ? $"next start entered; save v{after?.Version} coins {after?.Coin}" : string.Join("; ", problems)));
        }
    }

    // ---------- (2) damaged data-folder files ----------

    private async Task DamageAsync(string template)
    {
        // Sorted by ordinal value, so that the case list does not depend on the order in which the
        // file system returns names.
        var files = options.DamageFiles ?? Directory.GetFiles(template, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(template, f)).Order(StringComparer.Ordinal).ToList();
        // Pairs each file with each way: the four short files and seven ways give 28 cases.
        var cases = files.SelectMany(f => DamageWays.Select(w => (File: f, Way: w))).ToList();
        int n = 0;
        var peaks = new List<long>();
        // The huge files go last, measured against the others: a file the game reads whole shows in its peak memory.
        long typicalMb = 0;
        foreach (var round in new[] { cases.Where(c => c.Way != "huge").ToList(), cases.Where(c => c.Way == "huge").ToList() })
        {
            // The upper median of the first round: with 5 peaks the third smallest, with 4 also
            // the third. The first pass has no peaks yet and leaves 0. It is set between rounds,
            // so the parallel cases just read it.
            if (peaks.Count > 0) typicalMb = peaks.Order().ElementAt(peaks.Count / 2);
            await System.Threading.Tasks.Parallel.ForEachAsync(round, new ParallelOptions { MaxDegreeOfParallelism = options.Parallel }, async (c, _) =>
            {
                string data = Path.Combine(root, "damage-" + Interlocked.Increment(ref n));
                CopyTree(template, data);
                string target = Path.Combine(data, c.File);
                // A configured file that a first start did not leave counts as passed, with a note
                // in the row.
                if (!File.Exists(target))
                {
                    Add(new SoakRow("damaged file", $"{c.File} {c.Way}", true, "not in this data folder: skipped"));
                    return;
                }
                // When Damage sets this, the open stream is the damage itself: it has to stay open
                // until the game has stopped.
                FileStream? held = null;
                string note = Damage(target, c.Way, ref held);
                StartResult r;
                try { r = await StartAsync(data, []); }
                finally { held?.Dispose(); }
                if (r.PeakMb > 0) lock (peaks) peaks.Add(r.PeakMb);
                string name = Path.GetFileName(c.File);
                // The first error or warning naming the file goes into the outcome for the reader;
                // it has no part in passing or failing.
                var said = r.Output.Split('\n').Where(l => (l.StartsWith("[Error]") || l.StartsWith("[Warning]")) && l.Contains(name, StringComparison.Ordinal))
                    .Select(l => l.Trim()).FirstOrDefault();
                bool ok = r.Entered && r.Exceptions == 0 && r.ExitCode == 0;
                string memory = "";
                if (c.Way == "huge" && r.PeakMb > 0)
                {
                    memory = $" (peak {r.PeakMb} MB, typical {typicalMb} MB)";
                    // With a typical 180 MB the limit is 276, so a peak of 277 fails. A typical
                    // value of 0 means nothing was measured, and the check is left out.
                    if (typicalMb > 0 && r.PeakMb > typicalMb + OversizedMarginMb)
                    {
                        ok = false;
                        memory += ": read whole";
                    }
                }
                string outcome = (r.Entered ? "entered" : $"did not enter (exit {r.ExitCode})") + memory
                                 + (r.Exceptions > 0 ? $", {r.Exceptions} exceptions: " + Shorten(r.FirstException, 140) : "")
                                 + note + (said != null ? "; " + Shorten(said, 110) : "");
                Add(new SoakRow("damaged file", $"{c.File} {c.Way}", ok, outcome));
                // Removes the copy right away so that finished cases do not fill the disk; what
                // cannot be deleted is tried again with the root.
                try { Directory.Delete(data, true); } catch { }
            });
        }
    }

    /// <summary>
    /// The ellipsis comes on top of max, so a cut text is max + 1 characters long.
    /// </summary>
    private static string Shorten(string s, int max) => s.Length <= max ? s : s[..max] + "…";

    /// <summary>
    /// Damages one file in place and returns a note for the outcome, empty when there is nothing to
    /// add. The lock covers the whole switch, so one file is damaged at a time.
    /// </summary>
    private string Damage(string path, string way, ref FileStream? held)
    {
        long length = new FileInfo(path).Length;
        byte[] bytes;
        lock (rnd)
        {
            switch (way)
            {
                case "truncate":
                    // Keeps the first half: 1000 bytes become 500, and 1 byte becomes 0.
                    using (var f = new FileStream(path, FileMode.Open)) f.SetLength(length / 2);
                    return "";
                case "zeros":
                    // At least 16 bytes, so that an empty file gets wrong content as well.
                    File.WriteAllBytes(path, new byte[Math.Max(length, 16)]);
                    return "";
                case "random":
                    bytes = new byte[Math.Max(length, 16)];
                    rnd.NextBytes(bytes);
                    File.WriteAllBytes(path, bytes);
                    return "";
                case "bitflip":
                    bytes = File.ReadAllBytes(path);
                    if (bytes.Length == 0) return " (empty file: nothing to flip)";
                    int at = rnd.Next(bytes.Length);
                    // Flips exactly one bit: 0x41 with a shift of 1 becomes 0x43.
                    bytes[at] ^= (byte)(1 << rnd.Next(8));
                    File.WriteAllBytes(path, bytes);
                    return "";
                // Lengthening keeps the old content at the front and adds zeros, so a reader that
                // checks just the start still finds what it expects.
                case "huge":
                    // A sparse 256 MB file: what a runaway writer or a copied disk image leaves.
                    using (var f = new FileStream(path, FileMode.Open)) f.SetLength(256L * 1024 * 1024);
                    return "";
                case "directory":
                    File.Delete(path);
                    Directory.CreateDirectory(path);
                    // With something inside, the folder cannot be removed by a plain,
                    // non-recursive delete either.
                    File.WriteAllText(Path.Combine(path, "stray"), "x");
                    return "";
                case "nopermission":
                    if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
                    {
                        // Root reads any mode: hold an exclusive lock instead, which the game's file calls honour.
                        held = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                        return " (root: file held locked)";
                    }
                    // No permission bits at all shut out the owner too. The case's folder can
                    // still be deleted afterwards, since on Unix that depends on the folder's
                    // permissions.
                    if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);
                    return "";
                default:
                    throw new ArgumentException(way);
            }
        }
    }

    // ---------- (3) server faults ----------

    /// <summary>How far past a start without faults an oversized reply may lift the game's peak memory.</summary>
    public const long OversizedMarginMb = 96;

    // The peak memory of the start without faults; 0 until it ran (or when it cannot be read).
    private long baselineMb;

    private async Task FaultsAsync()
    {
        string content = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.AppDll))!, "contentserver");
        // A start without faults first: the peak memory an oversized reply is measured against.
        var baseline = await FaultStartAsync(content, "baseline", null);
        // Set before the parallel loop starts, so its cases, and later the screen faults, read a
        // settled value.
        baselineMb = baseline.Result.PeakMb;
        Add(new SoakRow("server fault", "(no fault)", baseline.Ok, baseline.Outcome));
        var cases = options.FaultCalls.SelectMany(c => Enum.GetValues<Fault>().Select(f => (Call: c, Fault: f))).ToList();
        int n = 0;
        await System.Threading.Tasks.Parallel.ForEachAsync(cases, new ParallelOptions { MaxDegreeOfParallelism = options.Parallel }, async (c, _) =>
        {
            var (ok, outcome, r) = await FaultStartAsync(content, "fault-" + Interlocked.Increment(ref n), c);
            // With a baseline of 200 MB a peak above 296 fails the case, even if the game entered
            // without exceptions.
            if (c.Fault == Fault.Oversized && baselineMb > 0 && r.PeakMb > baselineMb + OversizedMarginMb)
            {
                ok = false;
                outcome += $"; memory grew past {baselineMb} + {OversizedMarginMb} MB";
            }
            Add(new SoakRow("server fault", $"{c.Call} {c.Fault}", ok, outcome));
        });
    }

    /// <summary>
    /// Runs each configured call and screen with every fault. It relies on baselineMb from
    /// FaultsAsync; while that is 0 the memory check is left out.
    /// </summary>
    private async Task ScreenFaultsAsync()
    {
        string content = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.AppDll))!, "contentserver");
        int n = 0;
        var screens = options.ScreenFaultCalls.SelectMany(c => Enum.GetValues<Fault>().Select(f => (c.Call, c.Screen, Fault: f))).ToList();
        await System.Threading.Tasks.Parallel.ForEachAsync(screens, new ParallelOptions { MaxDegreeOfParallelism = options.Parallel }, async (c, _) =>
        {
            var (ok, outcome) = await ScreenFaultAsync(content, "screen-" + Interlocked.Increment(ref n), c.Call, c.Screen, c.Fault, baselineMb);
            Add(new SoakRow("screen fault", $"{c.Screen}: {c.Call} {c.Fault}", ok, outcome));
        });
    }

    /// <summary>
    /// A second start (the first one's opening story is over) opens the screen; its calls meet the fault from the moment
    /// it opens. The game must keep running with no exception until well past the calls' time-outs.
    /// </summary>
    private async Task<(bool Ok, string Outcome)> ScreenFaultAsync(string content, string name, string call, string screen, Fault fault, long baselineMb)
    {
        string dir = Path.Combine(root, name);
        await using var server = await StartServerAsync(dir, content);
        string data = Path.Combine(dir, "data");
        var first = await StartAsync(data, ["--server", server.BaseUrl]);
        if (!first.Entered) return (false, "the start before the screen did not enter");
        bool opened = false;
        // A delayed reply needs longer to play out than one that fails at once, so the game is
        // watched for 45 s instead of 8.
        var hold = fault == Fault.Delay ? TimeSpan.FromSeconds(45) : TimeSpan.FromSeconds(8);
        // The 7200 frames replace the default 420, which could end the game before the hold time
        // is over.
        var r = await StartAsync(data, ["--server", server.BaseUrl, "--open", screen], frames: 60 * 120, hold: hold, onLine: line =>
        {
            // The game's own "--open" line marks the moment. Arming the fault earlier would let
            // the calls of the start use it up, and the flag keeps a repeated line from arming it
            // again.
            if (opened || line.Trim() != "--open " + screen) return;
            opened = true;
            server.Faults.Next(call, fault, times: 3);
        });
        // What remains of the three armed faults: 1 left means that two calls met it. A screen
        // that never opened armed none, so it counts as 3.
        int left = opened ? server.Faults.Pending(call) : 3;
        var problems = new List<string>();
        if (!r.Entered) problems.Add($"stuck: no entry (exit {r.ExitCode})");
        if (!opened) problems.Add("the screen did not open");
        else if (left == 3) problems.Add("the screen made no " + call);
        // StartAsync gives 0 when it stopped the game after the entry, so another code means an
        // end of its own or, with -1, a game that got stuck.
        if (r.ExitCode != 0) problems.Add($"the game ended with {r.ExitCode} before it was stopped");
        if (r.Exceptions > 0) problems.Add($"{r.Exceptions} exceptions: " + Shorten(r.FirstException, 140));
        int refused = Regex.Matches(r.Output, @"over \d+ bytes: refused").Count;
        // If a call met the oversized reply, at least one refusal must show in the output;
        // otherwise the case fails even though the game kept running.
        if (fault == Fault.Oversized && left < 3 && refused == 0) problems.Add("no reply refused as too large");
        if (fault == Fault.Oversized && baselineMb > 0 && r.PeakMb > baselineMb + OversizedMarginMb)
            problems.Add($"memory grew to {r.PeakMb} MB, past {baselineMb} + {OversizedMarginMb} MB");
        string outcome = problems.Count > 0 ? string.Join("; ", problems)
            : $"ran {hold.TotalSeconds:0} s on, fault met {3 - left} of 3 calls" + (fault == Fault.Oversized ? $", {refused} refused as too large" : "")
              + (r.PeakMb > 0 ? $", peak {r.PeakMb} MB" : "");
        try { Directory.Delete(dir, true); } catch { }
        return (problems.Count == 0, outcome);
    }

    // A game server of the case's own on a free loopback port, its database in the case's folder.
    private static async Task<GameServerHandle> StartServerAsync(string dir, string content)
    {
        // SQLite creates a missing database file but not its folder.
        Directory.CreateDirectory(dir);
        return await GameServerHost.StartAsync(new GameServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DbPath = Path.Combine(dir, "server.db"),
            ContentRoot = Directory.Exists(content) ? content : null,
        });
    }

    /// <summary>
    /// Starts a server and a game with an empty data folder, with the fault armed before the game
    /// launches; a null fault gives the baseline start. The result is handed back too, so the
    /// caller can judge the memory.
    /// </summary>
    private async Task<(bool Ok, string Outcome, StartResult Result)> FaultStartAsync(string content, string name, (string Call, Fault Fault)? fault)
    {
        string dir = Path.Combine(root, name);
        await using var server = await StartServerAsync(dir, content);
        // Three in a row, so the client's retries meet the fault too.
        if (fault is { } f) server.Faults.Next(f.Call, f.Fault, times: 3);
        var r = await StartAsync(Path.Combine(dir, "data"), ["--server", server.BaseUrl], frames: 60 * 120);
        // Faults not used up; the outcome shows 3 - left, so 1 left reads as "fault met 2 of 3
        // calls".
        int left = fault is { } g ? server.Faults.Pending(g.Call) : 0;
        bool ok = r.Entered && r.Exceptions == 0 && r.ExitCode == 0;
        var entry = Regex.Match(r.Output, @"EnterGame at frame (\d+)");
        string outcome = (r.Entered ? $"entered at frame {entry.Groups[1].Value}" : $"stuck: no entry (exit {r.ExitCode})")
                         + (r.Exceptions > 0 ? $", {r.Exceptions} exceptions: " + Shorten(r.FirstException, 140) : "")
                         + (fault != null ? $", fault met {3 - left} of 3 calls" : "")
                         + (r.PeakMb > 0 ? $", peak {r.PeakMb} MB" : "");
        if (fault?.Fault == Fault.Oversized)
        {
            // One line per refused reply; a call that met the fault and was not refused for its size was read some other way.
            int refused = Regex.Matches(r.Output, @"over \d+ bytes: refused").Count;
            outcome += $", {refused} refused as too large";
            if (left < 3 && refused == 0)
            {
                ok = false;
                outcome += " (none said \"Response too large\")";
            }
        }
        try { Directory.Delete(dir, true); } catch { }
        return (ok, outcome, r);
    }

    // ---------- (4) random input in a window ----------

    private async Task InputAsync(string template)
    {
        if (options.InputTime <= TimeSpan.Zero)
        {
            report.InputSkipped = true;
            return;
        }
        // xdotool works through an X display, so without one the part is marked as skipped, not
        // failed.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            report.InputSkipped = true;
            return;
        }
        string data = Path.Combine(root, "input");
        CopyTree(template, data);
        using var p = Launch(data, [], headless: false);
        var output = new StringBuilder();
        var entered = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("EnterGame at frame", StringComparison.Ordinal)) entered.TrySetResult();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        await Task.WhenAny(entered.Task, p.WaitForExitAsync(), Task.Delay(TimeSpan.FromMinutes(3)));
        // Looks for the window by process id, then by title for a window that does not carry the
        // id. xdotool prints one id per line, and the first is taken.
        string? window = null;
        if (entered.Task.IsCompleted)
            window = (Xdo("search", "--sync", "--onlyvisible", "--pid", p.Id.ToString()) ?? Xdo("search", "--onlyvisible", "--name", "Quilmere"))?.Split('\n')[0].Trim();
        // The size used when the geometry cannot be read; the matches below replace each value on
        // its own.
        int width = 540, height = 960, actions = 0;
        var problems = new List<string>();
        if (window == null || window.Length == 0) problems.Add("no window to play in");
        else
        {
            var geo = Xdo("getwindowgeometry", "--shell", window) ?? "";
            if (Regex.Match(geo, @"WIDTH=(\d+)") is { Success: true } wm) width = int.Parse(wm.Groups[1].Value);
            if (Regex.Match(geo, @"HEIGHT=(\d+)") is { Success: true } hm) height = int.Parse(hm.Groups[1].Value);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < options.InputTime && !p.HasExited)
            {
                // Out of ten values, 0 to 4 tap, 5 to 8 drag and 9 presses Escape: half taps, four
                // tenths drags, one tenth Escape.
                int kind = rnd.Next(10);
                // Runs from 0 to width - 1 and is relative to the window, because the moves pass
                // --window.
                string X() => rnd.Next(width).ToString();
                string Y() => rnd.Next(height).ToString();
                if (kind < 5) Xdo("mousemove", "--window", window, X(), Y(), "click", "1");
                else if (kind < 9)
                {
                    Xdo("mousemove", "--window", window, X(), Y(), "mousedown", "1");
                    for (int s = 0; s < 4; s++) Xdo("mousemove", "--window", window, X(), Y());
                    Xdo("mouseup", "1");
                }
                else Xdo("key", "--window", window, "Escape");
                actions++;
                await Task.Delay(rnd.Next(60, 400));
            }
        }
        // Must be noted before the kill below, or the stop made here would look like a crash.
        bool crashed = p.HasExited;
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
        // Also waits for the end of both streams when the game exited by itself, so the exception
        // count sees the last lines.
        await p.WaitForExitAsync();
        string text;
        lock (output) text = output.ToString();
        int exceptions = Regex.Matches(text, @"^\[Exception\]", RegexOptions.Multiline).Count;
        report.InputActions = actions;
        report.InputExceptions = exceptions;
        if (crashed) problems.Add($"the game exited during the run (code {p.ExitCode})");
        if (exceptions > 0)
            problems.Add($"{exceptions} exceptions, first: " + Shorten(Regex.Match(text, @"^\[Exception\].*$", RegexOptions.Multiline).Value.Trim(), 140));
        Add(new SoakRow("random input", $"{options.InputTime.TotalMinutes:0.#} min in a window", problems.Count == 0,
            problems.Count == 0 ? $"{actions} taps/drags/Escapes, 0 exceptions" : string.Join("; ", problems)));
    }

    /// <summary>
    /// Runs xdotool and returns its standard output, or null when it is missing, fails or takes
    /// over 30 seconds. The input loop ignores the result, so a failed tap does not end the run but
    /// is still counted as an action.
    /// </summary>
    private static string? Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            // Both streams are read while waiting, since a full pipe would keep xdotool from
            // ending.
            var o = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(30_000)) { p.Kill(); return null; }
            return p.ExitCode == 0 ? o.Result : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no xdotool
        }
    }
}
