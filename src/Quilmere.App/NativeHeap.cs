using System.Runtime.InteropServices;

namespace Quilmere.App;

/// <summary>
/// The C heap of the process (glibc on Linux). By default every thread that allocates natively (picture decoding
/// on pool threads, the GL driver's threads) may get an arena of its own, each keeping freed memory; two arenas
/// are plenty for this game. After loading, freed pages are handed back to the system.
/// </summary>
internal static class NativeHeap
{
    private const int M_ARENA_MAX = -8;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>Call before other threads start; does nothing where the C library has no such setting.</summary>
    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallOpt(M_ARENA_MAX, 2); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Returns the heap's free pages to the system.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
