using Quilmere.ContentBuilder.Fonts;
using Quilmere.ContentBuilder.Tables;

namespace Quilmere.ContentBuilder.Tests.Tables;

/// <summary>
/// A throw-away copy of the parts of the repository the table and font steps read (settings, content/tables,
/// content/fonts, content/words), so a test can edit sources and build into its own output folder.
/// </summary>
public sealed class TempRepo : IDisposable
{
    public static string RealRoot { get; } = Program.FindRepoRoot(AppContext.BaseDirectory);

    public TempRepo()
    {
        Root = Path.Combine(Path.GetTempPath(), "qm-tables-" + Guid.NewGuid().ToString("N"));
        Copy(Path.Combine(RealRoot, "settings"), Path.Combine(Root, "settings"));
        Copy(Path.Combine(RealRoot, "content", "tables"), Path.Combine(Root, "content", "tables"));
        Copy(Path.Combine(RealRoot, "content", "fonts"), Path.Combine(Root, "content", "fonts"));
        Copy(Path.Combine(RealRoot, "content", "words"), Path.Combine(Root, "content", "words"));
        File.WriteAllText(Path.Combine(Root, "Quilmere.sln"), "");
    }

    public string Root { get; }
    public string Output => Path.Combine(Root, "builtin");
    public string TablePath(string name) => Path.Combine(Root, "content", "tables", name + ".tsv");

    public BuildContext Context(string? output = null) => new(Root, output ?? Output, Path.Combine(Root, "contentserver"));

    /// <summary>Runs the steps this test suite is about, in their build order.</summary>
    public static void BuildTablesAndFonts(BuildContext context)
    {
        new TablesStep().Run(context);
        new FontsStep().Run(context);
    }

    public void Build(string? output = null) => BuildTablesAndFonts(Context(output));

    /// <summary>Replaces the first line of a table source that starts with <paramref name="prefix"/>.</summary>
    public void EditLine(string table, string prefix, Func<string, string> edit)
    {
        var lines = File.ReadAllLines(TablePath(table)).ToList();
        int i = lines.FindIndex(l => l.StartsWith(prefix, StringComparison.Ordinal));
        if (i < 0) throw new InvalidOperationException($"{table}: no line starts with {prefix}");
        lines[i] = edit(lines[i]);
        File.WriteAllLines(TablePath(table), lines);
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
