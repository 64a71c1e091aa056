using System.Diagnostics;
using System.Reflection;

namespace Quilmere.ContentBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        string repo = FindRepoRoot(args.Length > 0 ? args[0] : Directory.GetCurrentDirectory());
        string output = args.Length > 1 ? args[1] : Path.Combine(repo, "builtin");
        string server = args.Length > 2 ? args[2] : Path.Combine(repo, "contentserver");
        try
        {
            Build(new BuildContext(repo, output, server), Console.Out);
            return 0;
        }
        catch (BuildException e)
        {
            Console.Error.WriteLine("content build failed: " + e.Message);
            return 1;
        }
    }

    public static void Build(BuildContext context, TextWriter log)
    {
        var total = Stopwatch.StartNew();
        foreach (var step in DiscoverSteps())
        {
            var sw = Stopwatch.StartNew();
            step.Run(context);
            log.WriteLine($"{step.Name}: {sw.Elapsed.TotalSeconds:0.00}s");
        }
        log.WriteLine($"content built in {total.Elapsed.TotalSeconds:0.00}s");
    }

    public static IReadOnlyList<IBuildStep> DiscoverSteps() =>
        typeof(Program).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(IBuildStep).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => (IBuildStep)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Order).ThenBy(s => s.Name, StringComparer.Ordinal)
            .ToList();

    public static string FindRepoRoot(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quilmere.sln"))) return dir.FullName;
        throw new BuildException("cannot find Quilmere.sln above " + start);
    }
}

public sealed class BuildException(string message) : Exception(message);
