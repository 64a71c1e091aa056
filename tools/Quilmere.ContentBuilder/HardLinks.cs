/*
 * Gives a file a second name through the C library's link call, and reports a refused link or a
 * missing library as false instead of throwing.
 */
using System.Runtime.InteropServices;

namespace Quilmere.ContentBuilder;

/// <summary>Hard links on Unix; elsewhere callers fall back to copies.</summary>
internal static partial class HardLinks
{
    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Link(string existing, string created);

    public static bool TryCreate(string existing, string created)
    {
        if (OperatingSystem.IsWindows()) return false;
        // link returns 0 on success and -1 otherwise, for instance when created already exists.
        try { return Link(existing, created) == 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}
