using System.Globalization;
using System.Security.Cryptography;

namespace Quilmere.Engine;

/// <summary>
/// A 128-bit content hash, written as 32 lower-case hexadecimal digits. The all-zero value means "no hash".
/// A bundle's hash is the MD5 of its bytes.
/// </summary>
public readonly record struct Hash128(ulong High, ulong Low)
{
    public static readonly Hash128 Zero = default;

    public bool IsValid => High != 0 || Low != 0;

    /// <summary>Parses exactly 32 hexadecimal digits; anything else gives <see cref="Zero"/>.</summary>
    public static Hash128 Parse(string? text) => TryParse(text, out var h) ? h : Zero;

    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = Zero;
        if (text == null || text.Length != 32) return false;
        foreach (char c in text)
            if (!char.IsAsciiHexDigit(c)) return false;
        hash = new Hash128(ulong.Parse(text.AsSpan(0, 16), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                           ulong.Parse(text.AsSpan(16, 16), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>True when the text is the canonical form of a usable hash (32 lower-case hex digits, not all zero).</summary>
    public static bool IsCanonical(string? text) => TryParse(text, out var h) && h.IsValid && h.ToString() == text;

    public static Hash128 FromBytes(ReadOnlySpan<byte> sixteen)
    {
        if (sixteen.Length != 16) throw new ArgumentException("a 128-bit hash has 16 bytes", nameof(sixteen));
        return new Hash128(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(sixteen),
                           System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(sixteen[8..]));
    }

    /// <summary>The MD5 of the data.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data) => FromBytes(MD5.HashData(data));

    public static Hash128 Compute(Stream data) => FromBytes(MD5.HashData(data));

    public override string ToString() => High.ToString("x16", CultureInfo.InvariantCulture) + Low.ToString("x16", CultureInfo.InvariantCulture);
}
