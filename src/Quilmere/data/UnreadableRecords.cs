using Quilmere.Engine;

/// <summary>
/// Record files that exist but could not be read (no permission, an I/O error): unlike a damaged file they may
/// still hold the player's progress, so nothing is saved over them. Once such a file reads again it is copied
/// aside first, and saving goes on.
/// </summary>
public static class UnreadableRecords
{
    private static readonly PerSession<HashSet<string>> Marked = new(() => new HashSet<string>(StringComparer.Ordinal));

    public static void Mark(string path)
    {
        var set = Marked.Value;
        lock (set) set.Add(Path.GetFullPath(path));
    }

    public static bool IsMarked(string path)
    {
        var set = Marked.Value;
        lock (set) return set.Contains(Path.GetFullPath(path));
    }

    /// <summary>True when a record may be written to the path now.</summary>
    public static bool MaySave(string path)
    {
        string full = Path.GetFullPath(path);
        var set = Marked.Value;
        lock (set) if (!set.Contains(full)) return true;
        if (File.Exists(full))
        {
            try { File.ReadAllBytes(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"record file {Path.GetFileName(full)} still cannot be read ({e.GetType().Name}); not saved over");
                return false;
            }
            string? copy = FileUtilEx.KeepDamagedCopy(full, "unread");
            if (copy == null) return false;
            Log.Warning($"record file {Path.GetFileName(full)} reads again; the progress it held is kept as {Path.GetFileName(copy)}");
        }
        lock (set) set.Remove(full);
        return true;
    }
}
