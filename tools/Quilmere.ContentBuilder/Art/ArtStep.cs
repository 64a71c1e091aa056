/*
 * Renders the sprite definitions from UiKit.All to one PNG each, then writes a JSON index that
 * describes them. Run loads the font first, refuses duplicate names, and hands each definition's
 * draw delegate to Painter. The paths it writes are gathered in a set that RemoveStale later
 * compares with the disk, so the clean-up has to come after the last picture. RelativeFile gives
 * the path used for the file, the set and the index alike, which keeps the three in step.
 */
using System.Text.Json;
using SkiaSharp;

namespace Quilmere.ContentBuilder.Art;

/// <summary>
/// Draws the UI kit into PNG files under the built-in folder and writes "ui/atlas-index.json", which maps every
/// sprite name to its file, size and 9-slice borders, and every sprite list (the 26-glyph sets in a..z order, the
/// avatars by number) to its sprite names.
/// </summary>
public sealed class ArtStep : IBuildStep
{
    public const string IndexPath = "ui/atlas-index.json";
    public const string FontFile = "fonts-art/Quicksand-Bold.ttf";

    public string Name => "art";
    public int Order => 50;

    public IEnumerable<string> Inputs(BuildContext context) => context.ContentExcept("tables", "words", "fonts", "ota", "rooms");

    public void Run(BuildContext context)
    {
        string fontPath = Path.Combine(context.ContentRoot, FontFile);
        if (!File.Exists(fontPath)) throw new BuildException("art font missing: " + fontPath);
        using var font = SKTypeface.FromFile(fontPath) ?? throw new BuildException("art font unreadable: " + fontPath);

        var defs = UiKit.All().ToList();
        // The index keys sprites by name alone, so one name in two folders, say ui/star and
        // ui/fx/star, counts as a clash too.
        var dupes = defs.GroupBy(d => d.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        if (dupes.Count > 0) throw new BuildException("sprite names drawn twice: " + string.Join(", ", dupes));

        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var def in defs)
        {
            byte[] png = Painter.RenderPng(def.Width, def.Height, font, def.Draw);
            string rel = RelativeFile(def);
            context.WriteFile(context.Out(rel.Split('/')), png);
            written.Add(rel);
        }
        context.WriteFile(context.Out(IndexPath.Split('/')), BuildIndex(defs));
        // Only the first path segment counts: "ui" and "ui/fx" both give "ui", which is then swept
        // once, subfolders included.
        foreach (string top in defs.Select(d => d.Folder.Split('/')[0]).Distinct(StringComparer.Ordinal))
            RemoveStale(context, top, written);
    }

    internal static string RelativeFile(SpriteDef def) => def.Folder + "/" + def.Name + ".png";

    private static byte[] BuildIndex(List<SpriteDef> defs)
    {
        using var ms = new MemoryStream();
        // This block must close before the final newline is added, because disposing the writer
        // flushes its JSON into the stream. The fixed "\n" keeps line ends the same on every
        // system.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("sprites");
            foreach (var def in defs.OrderBy(d => d.Name, StringComparer.Ordinal))
            {
                w.WriteStartObject(def.Name);
                w.WriteString("file", RelativeFile(def));
                w.WriteNumber("width", def.Width);
                w.WriteNumber("height", def.Height);
                if (def.Slice is { } s)
                {
                    w.WriteStartArray("slice");
                    foreach (int v in s) w.WriteNumberValue(v);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("arrays");
            // GroupBy keeps the order of defs inside a group, so an array lists its sprites in the
            // order they were declared; only the groups are sorted by key.
            foreach (var group in defs.Where(d => d.Array != null).GroupBy(d => d.Array!).OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                w.WriteStartArray(group.Key);
                foreach (var def in group) w.WriteStringValue(def.Name);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Drops pictures a previous build drew in the art folders that this build no longer draws.</summary>
    private static void RemoveStale(BuildContext context, string folder, HashSet<string> written)
    {
        string uiRoot = context.Out(folder);
        if (!Directory.Exists(uiRoot)) return;
        foreach (string file in Directory.EnumerateFiles(uiRoot, "*.png", SearchOption.AllDirectories))
        {
            // Brings the path into the form RelativeFile gives, so "ui\fx\fx_star.png" matches
            // "ui/fx/fx_star.png". Without it, pictures just written would be deleted on Windows.
            string rel = Path.GetRelativePath(context.OutputRoot, file).Replace('\\', '/');
            if (!written.Contains(rel)) File.Delete(file);
        }
    }
}
