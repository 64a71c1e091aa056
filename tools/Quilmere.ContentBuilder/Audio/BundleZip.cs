using System.IO.Compression;

namespace Quilmere.ContentBuilder.Audio;

/// <summary>
/// Packs named assets into a bundle archive that is byte-identical for identical inputs:
/// entries sorted by name, one fixed timestamp, no extra fields.
/// </summary>
internal static class BundleZip
{
    /// <summary>The DOS-time stamp every entry carries.</summary>
    public static readonly DateTimeOffset FixedTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Pack(IEnumerable<KeyValuePair<string, byte[]>> entries, CompressionLevel level)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(name, level);
                entry.LastWriteTime = FixedTime;
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }
}
