using System.Text;
using Quilmere.Engine;
using Quilmere.Json;
using XOREncryption;

public enum ENCODE_TYPE
{
    UTF8 = 0,
    DEFAULT = 1,
    UTF8BOM = 2,
}

/// <summary>
/// The game's own files: JSON documents (scrambled or not), text files, existence checks and deletion.
/// Documents are written to a temporary file in the same folder and renamed over the old one, so a crash
/// mid-write leaves the previous file whole.
/// </summary>
public static class FileUtilEx
{
    private static readonly UTF8Encoding Utf8Bom = new(true);
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>Test hook: runs after the temporary file is complete and before it replaces the target.</summary>
    internal static Action<string>? BeforeReplace { get => BeforeReplaceSetting.Value; set => BeforeReplaceSetting.Value = value; }

    private static readonly Quilmere.Engine.SessionSetting<Action<string>?> BeforeReplaceSetting = new(null);

    /// <summary>Writes the document and returns it; a failure is logged (see <see cref="TryWriteJSON"/> to learn of it).</summary>
    public static JSONNode? WriteJSON(string path, JSONNode? root, bool encrypt)
    {
        TryWriteJSON(path, root, encrypt);
        return root;
    }

    /// <summary>
    /// Writes the document: EF BB BF, then the UTF-8 of the compact text (scrambled when asked). False when
    /// nothing was written or the write failed; the previous file is then unchanged. The folder must exist.
    /// </summary>
    // Records hold the player's progress and account identifiers: readable by the owner only.
    private static FileStreamOptions OwnerOnlyNewFile => OperatingSystem.IsWindows()
        ? new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None }
        : new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite };

    public static bool TryWriteJSON(string path, JSONNode? root, bool encrypt)
    {
        if (root == null) return false;
        string? tmp = null;
        try
        {
            string text = root.ToString();
            if (encrypt) text = EncryptorDecryptor.EncryptDecrypt(text, ProjectConfig.SCRAMBLE_KEY);
            string full = Path.GetFullPath(path);
            string dir = Path.GetDirectoryName(full)!;
            if (!Directory.Exists(dir)) throw new DirectoryNotFoundException("folder missing: " + dir);
            tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
            using (var fs = new FileStream(tmp, OwnerOnlyNewFile))
            {
                var preamble = Utf8Bom.GetPreamble();
                fs.Write(preamble, 0, preamble.Length);
                var bytes = Utf8NoBom.GetBytes(text);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            BeforeReplace?.Invoke(tmp);
            File.Move(tmp, full, true);
            tmp = null;
            RemoveStaleTemporaries(dir, Path.GetFileName(full));
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Failed to save file: {0}, error: {1}", path, e.Message));
            return false;
        }
        finally
        {
            if (tmp != null)
            {
                try { File.Delete(tmp); } catch { /* best effort: a stray temporary file harms nothing */ }
            }
        }
    }

    // Temporary files left by a process that died before its rename; the target itself is whole.
    private static void RemoveStaleTemporaries(string dir, string name)
    {
        try
        {
            foreach (var stale in Directory.EnumerateFiles(dir, "." + name + ".*.tmp")) File.Delete(stale);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The document, or nothing when the file is missing or unreadable (the failure is logged).</summary>
    public static JSONNode? ReadJSON(string path, bool decrypt) => ReadJSON(path, decrypt, out _);

    /// <summary>
    /// As <see cref="ReadJSON(string, bool)"/>; damaged is true when the file exists but could not be read
    /// as a document, so the caller can keep it aside (<see cref="KeepDamagedCopy"/>) rather than save over it.
    /// </summary>
    /// <param name="maxBytes">A longer file is damaged and is not read at all.</param>
    public static JSONNode? ReadJSON(string path, bool decrypt, out bool damaged, long maxBytes = long.MaxValue)
    {
        damaged = false;
        if (!File.Exists(path)) return null;
        try
        {
            if (new FileInfo(path).Length > maxBytes) throw new InvalidDataException($"larger than {maxBytes} bytes");
            string text = ReadUtf8(File.ReadAllBytes(path), StrictUtf8);
            if (decrypt) text = EncryptorDecryptor.EncryptDecrypt(text, ProjectConfig.SCRAMBLE_KEY);
            return JSONNode.Parse(text);
        }
        catch (Exception e)
        {
            damaged = e is JSONParseException or DecoderFallbackException or InvalidDataException;
            Log.Error(string.Format("Failed to load file: {0}, error: {1}", path, e.Message));
            return null;
        }
    }

    // Documents are read strictly: bytes that are no UTF-8 mean a damaged file, not text to patch up.
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private static string ReadUtf8(byte[] bytes, Encoding? encoding = null)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return (encoding ?? Utf8NoBom).GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>Copies a damaged file aside ("name.damaged-yyyyMMddHHmmss") and returns the copy's path, or nothing.</summary>
    public static string? KeepDamagedCopy(string path) => KeepDamagedCopy(path, "damaged");

    /// <summary>Copies a file aside as "name.{tag}-yyyyMMddHHmmss" and returns the copy's path, or nothing.</summary>
    public static string? KeepDamagedCopy(string path, string tag)
    {
        try
        {
            if (!File.Exists(path)) return null;
            string copy = path + "." + tag + "-" + DeviceClock.UtcNow.ToString("yyyyMMddHHmmss");
            File.Copy(path, copy, true);
            Log.Warning("damaged file kept as " + copy);
            return copy;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Failed to keep damaged file: {0}, error: {1}", path, e.Message));
            return null;
        }
    }

    public static string? ReadString(string filePath, ENCODE_TYPE encodeType)
    {
        if (!File.Exists(filePath)) return null;
        var bytes = File.ReadAllBytes(filePath);
        return encodeType == ENCODE_TYPE.DEFAULT ? DefaultEncoding.GetString(bytes) : ReadUtf8(bytes);
    }

    /// <summary>Writes the whole text (temporary file renamed over the old one), creating the folder first.</summary>
    public static void WriteString(string filePath, string content, ENCODE_TYPE encodeType)
    {
        MakeDirs(filePath, true);
        Encoding enc = encodeType switch
        {
            ENCODE_TYPE.UTF8BOM => Utf8Bom,
            ENCODE_TYPE.DEFAULT => DefaultEncoding,
            _ => Utf8NoBom,
        };
        string full = Path.GetFullPath(filePath);
        string tmp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(enc.GetPreamble());
                fs.Write(enc.GetBytes(content));
                fs.Flush(true);
            }
            File.Move(tmp, full, true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>The platform's default text encoding here: UTF-8 without byte-order mark.</summary>
    private static Encoding DefaultEncoding => Utf8NoBom;

    public static void MakeDirs(string path, bool pathIsFile)
    {
        string? dir = pathIsFile ? Path.GetDirectoryName(Path.GetFullPath(path)) : path;
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    public static bool CheckFileExits(string path) => File.Exists(path);

    public static void DelFile(string filePath)
    {
        if (File.Exists(filePath)) File.Delete(filePath);
    }

    // ---- helpers no other part of the game uses ----

    /// <summary>Every file matching the pattern under folder, skipping folders whose path contains a skip text and names ending in a skip suffix.</summary>
    public static List<string> GetFilesRecursive(string folder, string pattern, IEnumerable<string>? skipFolders = null, IEnumerable<string>? skipSuffixes = null)
    {
        var result = new List<string>();
        if (!Directory.Exists(folder)) return result;
        var folders = skipFolders?.ToArray() ?? [];
        var suffixes = skipSuffixes?.ToArray() ?? [];
        foreach (var file in Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories))
        {
            string dir = Path.GetDirectoryName(file) ?? "";
            if (folders.Any(f => dir.Contains(f, StringComparison.Ordinal))) continue;
            if (suffixes.Any(s => file.EndsWith(s, StringComparison.Ordinal))) continue;
            result.Add(file);
        }
        return result;
    }

    public static List<string> FindFilesContaining(string folder, string text) =>
        GetFilesRecursive(folder, "*").Where(f => Path.GetFileName(f).Contains(text, StringComparison.Ordinal)).ToList();

    public static void SaveBytes(string folder, string fileName, byte[] data)
    {
        string path = Path.Combine(folder, fileName).Replace('\\', '/');
        MakeDirs(path, true);
        File.WriteAllBytes(path, data);
    }

    public static byte[]? LoadBytes(string folder, string fileName)
    {
        string path = Path.Combine(folder, fileName).Replace('\\', '/');
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public static void DelFile(string folder, string fileName) => DelFile(Path.Combine(folder, fileName).Replace('\\', '/'));

    public static void CopyFile(string from, string to, bool overwrite)
    {
        MakeDirs(to, true);
        if (!overwrite && File.Exists(to)) return;
        File.Copy(from, to, overwrite);
    }

    public static void CopyFolder(string from, string to, bool overwrite, IEnumerable<string>? skipSuffixes = null)
    {
        var suffixes = skipSuffixes?.ToArray() ?? [];
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            if (suffixes.Any(s => file.EndsWith(s, StringComparison.Ordinal))) continue;
            CopyFile(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite);
        }
    }
}
