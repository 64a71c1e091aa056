/*
 * Builds the art and audio content twice from the same sources into sibling folders, so tests can
 * compare the two results or read either one. xUnit creates one instance for the whole collection,
 * so its test classes share these builds and must not change them.
 */
using Quilmere.ContentBuilder.Art;
using Quilmere.ContentBuilder.Audio;

namespace Quilmere.ContentBuilder.Tests;

/// <summary>Runs the art and audio steps twice, each time into a fresh temp folder, once per test class.</summary>
public sealed class MediaBuildFixture : IDisposable
{
    public MediaBuildFixture()
    {
        RepoRoot = Program.FindRepoRoot(AppContext.BaseDirectory);
        Root = Path.Combine(Path.GetTempPath(), "quilmere-media-" + Guid.NewGuid().ToString("N"));
        First = Build("a");
        Second = Build("b");
    }

    public string RepoRoot { get; }
    public string Root { get; }
    public BuildContext First { get; }
    public BuildContext Second { get; }

    private BuildContext Build(string name)
    {
        var ctx = new BuildContext(RepoRoot, Path.Combine(Root, name, "builtin"), Path.Combine(Root, name, "contentserver"));
        new ArtStep().Run(ctx);
        new AudioStep().Run(ctx);
        return ctx;
    }

    /// <summary>Every file under a folder, as sorted forward-slash paths relative to it.</summary>
    public static List<string> Files(string root) =>
        Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
                .OrderBy(f => f, StringComparer.Ordinal).ToList()
            : [];

    public void Dispose()
    {
        // Cleanup is best effort: a locked or read-only file must not fail the tests. A missing
        // Root is covered too, since DirectoryNotFoundException is an IOException.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Test classes join by naming this collection in their Collection attribute; the class itself has
/// no logic.
/// </summary>
[CollectionDefinition(Name)]
public sealed class MediaBuildCollection : ICollectionFixture<MediaBuildFixture>
{
    public const string Name = "media build";
}
