using Quilmere.ContentBuilder.Words;

namespace Quilmere.ContentBuilder.Tests;

/// <summary>The repository these tests run in, and temporary folders that clean up after themselves.</summary>
internal static class TestRepo
{
    public static readonly string Root = Program.FindRepoRoot(AppContext.BaseDirectory);

    /// <summary>The built content the build linked next to this test binary.</summary>
    public static readonly string BuiltIn = Path.Combine(AppContext.BaseDirectory, "builtin");
    public static readonly string BuiltServer = Path.Combine(AppContext.BaseDirectory, "contentserver");

    static WordSources? words;
    public static WordSources Words => words ??= WordSources.Load(Path.Combine(Root, "content"));

    public static int ScrambleKey => new BuildContext(Root, Root, Root).ScrambleKey;
}

internal sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "qcb-" + Guid.NewGuid().ToString("N"));
    public string Sub(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
