using System.Globalization;
using System.Text;

namespace Quilmere.ContentBuilder.Tables;

/// <summary>
/// Prints the table document as compact JSON. Written by hand rather than with a serializer because the game's
/// reader keeps string contents exactly as written: non-ASCII text must appear as raw UTF-8 (never \uXXXX), and
/// only the quote, the backslash and control characters are escaped.
/// </summary>
public static class TableDocument
{
    public static string Write(int version, IReadOnlyList<TableSource> tables)
    {
        var sb = new StringBuilder(1 << 20);
        sb.Append("{\"version\":");
        AppendString(sb, version.ToString(CultureInfo.InvariantCulture));
        foreach (var t in tables)
        {
            sb.Append(',');
            AppendString(sb, t.Def.Name);
            sb.Append(":{\"header\":[");
            for (int i = 0; i < t.Columns.Count; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append("{\"col_name\":");
                AppendString(sb, t.Columns[i]);
                sb.Append('}');
            }
            sb.Append("],\"data\":[");
            for (int r = 0; r < t.Rows.Count; r++)
            {
                if (r > 0) sb.Append(',');
                sb.Append('[');
                var row = t.Rows[r];
                for (int i = 0; i < row.Length; i++)
                {
                    if (i > 0) sb.Append(',');
                    AppendCell(sb, row[i]);
                }
                sb.Append(']');
            }
            sb.Append("]}");
        }
        sb.Append('}');
        return sb.ToString();
    }

    static void AppendCell(StringBuilder sb, object cell)
    {
        switch (cell)
        {
            case long l: sb.Append(l.ToString(CultureInfo.InvariantCulture)); break;
            // Shortest text that reads back as the same single-precision value the game keeps (4.99, not 4.9899998).
            case double d: sb.Append(((float)d).ToString("R", CultureInfo.InvariantCulture)); break;
            case string s: AppendString(sb, s); break;
            default: throw new BuildException("cell of unexpected type " + cell.GetType().Name);
        }
    }

    public static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>The built-in copy: the UTF-8 bytes of the document, each XOR-ed with the key's low byte.</summary>
    public static byte[] Scramble(string json, int key)
    {
        byte[] bytes = new UTF8Encoding(false).GetBytes(json);
        byte k = (byte)(key & 0xFF);
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= k;
        return bytes;
    }

    public static string Unscramble(byte[] data, int key)
    {
        var copy = (byte[])data.Clone();
        byte k = (byte)(key & 0xFF);
        for (int i = 0; i < copy.Length; i++) copy[i] ^= k;
        return new UTF8Encoding(false, true).GetString(copy);
    }
}
