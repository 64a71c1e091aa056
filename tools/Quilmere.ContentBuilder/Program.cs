/*
 * Turns the command line into one of two jobs: an incremental content build, or, with --report, a
 * description of one built bundle. For a build, Main finds the repository root, holds the output
 * folder's lock and hands the discovered steps to IncrementalBuild. Build runs the same steps
 * unconditionally into folders its caller has chosen. In both command-line jobs a BuildException
 * becomes a message on the error stream and exit code 1.
 */
using System.Reflection;

namespace Quilmere.ContentBuilder;

public static class Program
{
    /// <summary>
    /// Usage: [repository] [output folder]. Builds into &lt;output&gt;/builtin and &lt;output&gt;/contentserver
    /// (default out/content), skipping steps whose inputs are unchanged since the last build there.
    /// </summary>
    public static int Main(string[] args)
    {
        // An optional third argument is the folder from which the search for the repository
        // starts.
        if (args is ["--report", var bundlePath, ..])
            return Report(bundlePath, args.Length > 2 ? args[2] : Directory.GetCurrentDirectory());
        try
        {
            string repo = FindRepoRoot(args.Length > 0 ? args[0] : Directory.GetCurrentDirectory());
            string output = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine(repo, "out", "content"));
            var build = new IncrementalBuild(repo, output);
            using (build.Lock(Console.Out))
                build.Run(DiscoverSteps(), Console.Out);
            return 0;
        }
        catch (BuildException e)
        {
            Console.Error.WriteLine("content build failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>Prints the puzzle report of a built bundle, judged by the current word sources.</summary>
    static int Report(string bundlePath, string start)
    {
        try
        {
            var context = new BuildContext(FindRepoRoot(start), "", "");
            var families = Puzzles.PuzzleStep.Families.Select(f => f.FileName).ToArray();
            var content = Puzzles.PuzzleFiles.ReadBundle(File.ReadAllBytes(bundlePath), context.ScrambleKey, families);
            Console.Out.Write(Puzzles.PuzzleReport.Describe(content, Words.WordSources.For(context)));
            return 0;
        }
        catch (Exception e) when (e is BuildException or IOException)
        {
            Console.Error.WriteLine("report failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>Runs every step into the context's folders, without the incremental bookkeeping.</summary>
    public static void Build(BuildContext context, TextWriter log)
    {
        var total = System.Diagnostics.Stopwatch.StartNew();
        foreach (var step in DiscoverSteps())
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            step.Run(context);
            log.WriteLine($"{step.Name}: {sw.Elapsed.TotalSeconds:0.00}s");
        }
        log.WriteLine($"content built in {total.Elapsed.TotalSeconds:0.00}s");
    }

    /// <summary>
    /// A new step needs no registration, only a concrete class with a public parameterless
    /// constructor. Steps of equal Order are sorted by name, so the sequence does not depend on how
    /// reflection lists the types.
    /// </summary>
    public static IReadOnlyList<IBuildStep> DiscoverSteps() =>
        typeof(Program).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(IBuildStep).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => (IBuildStep)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Order).ThenBy(s => s.Name, StringComparer.Ordinal)
            .ToList();

    public static string FindRepoRoot(string start)
    {
        // The start folder itself is tried first, then each parent; past the drive's root, Parent
        // is null and the loop ends.
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quilmere.sln"))) return dir.FullName;
        throw new BuildException("cannot find Quilmere.sln above " + start);
    }
}

/// <summary>
/// Marks a failure to be shown to the user as a plain message; Main lets other exception types
/// escape.
/// </summary>
public sealed class BuildException(string message) : Exception(message);
