/*
 * Turns the command line into SoakOptions, runs SoakRun once and prints its table on standard
 * output, while seed, progress and errors go to standard error. Arguments are first gathered as
 * name and value texts and converted afterwards, inside one try. The exit code is 0 when all went
 * well, 1 for a failed row or logged input exceptions, and 2 for unusable arguments.
 */
using Quilmere.Soak;

// tools/soak: kills, damaged files, server faults and random input against a built game; prints one table.
string? app = null;
var o = new Dictionary<string, string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] is "--help" or "-h")
    {
        Console.WriteLine("usage: Quilmere.Soak --app Quilmere.App.dll|PUBLISHED/Quilmere.App [--kills N] [--input-minutes M] [--files all|short|none|a,b] [--calls a,b] [--screens call@screen,..|none] [--seed N] [--parallel N] [--quiet]");
        return 0;
    }
    if (args[i] == "--quiet") { o["quiet"] = "1"; continue; }
    if (i + 1 >= args.Length) { Console.Error.WriteLine($"soak: {args[i]} needs a value"); return 2; }
    // "--kills 5" is stored as kills = 5; an option given again replaces its earlier value.
    o[args[i].TrimStart('-')] = args[++i];
}
app = o.GetValueOrDefault("app");
if (app == null || !File.Exists(app)) { Console.Error.WriteLine("soak: --app must name the built Quilmere.App.dll or a published Quilmere.App"); return 2; }
try
{
    var options = new SoakOptions
    {
        AppDll = Path.GetFullPath(app),
        Kills = int.Parse(o.GetValueOrDefault("kills", "30")),
        InputTime = TimeSpan.FromMinutes(double.Parse(o.GetValueOrDefault("input-minutes", "5"), System.Globalization.CultureInfo.InvariantCulture)),
        DamageFiles = o.GetValueOrDefault("files", "all") switch
        {
            "short" => SoakRun.ShortDamageFiles,
            "none" => [],
            "all" => null,
            var list => list.Split(',', StringSplitOptions.RemoveEmptyEntries),
        },
        Seed = o.TryGetValue("seed", out var seed) ? int.Parse(seed) : Environment.TickCount,
        Parallel = int.Parse(o.GetValueOrDefault("parallel", "4")),
        Progress = o.ContainsKey("quiet") ? null : Console.Error,
    };
    // Without the option the record's own default list stays in force.
    if (o.TryGetValue("calls", out var calls)) options = options with { FaultCalls = calls.Split(',', StringSplitOptions.RemoveEmptyEntries) };
    if (o.TryGetValue("screens", out var screens))
        options = options with
        {
            ScreenFaultCalls = screens == "none" ? [] : screens.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(pair =>
            {
                // "config@dictionary" gives (config, dictionary). ToList runs this at once, so the
                // exception reaches the catch below.
                var at = pair.Split('@');
                return at.Length == 2 && at[0].Length > 0 && at[1].Length > 0 ? (at[0], at[1]) : throw new FormatException($"--screens wants call@screen, not \"{pair}\"");
            }).ToList(),
        };
    Console.Error.WriteLine($"soak: seed {options.Seed}");
    var report = await new SoakRun(options).RunAsync();
    Console.Write(report.Table());
    // A skipped input part adds no row, so it does not turn the result into a failure.
    return report.Failures.Any() || report.InputExceptions > 0 ? 1 : 0;
}
catch (FormatException e)
{
    Console.Error.WriteLine("soak: " + e.Message);
    return 2;
}
