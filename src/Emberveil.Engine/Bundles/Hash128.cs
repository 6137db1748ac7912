/*
 * Keeps a 128-bit hash as two 64-bit halves and converts it to and from 16 bytes and 32 hex
 * digits. Both halves are handled big-endian, high half first, so the bytes and the text show the
 * digits in the same order. Compute goes through FromBytes, and Parse is TryParse with an
 * exception in place of false.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace Emberveil.Engine;

/// <summary>A 128-bit content hash; its text form is 32 lower-case hex digits.</summary>
public readonly record struct Hash128(ulong High, ulong Low)
{
    public static readonly Hash128 Zero = default;

    /// <summary>
    /// The all-zero value doubles as "no hash", which is also what TryParse hands out on failure.
    /// </summary>
    public bool IsValid => High != 0 || Low != 0;

    /// <summary>The MD5 of the bytes, the hash the content tools store for every bundle.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(data, digest);
        return FromBytes(digest);
    }

    public static Hash128 FromBytes(ReadOnlySpan<byte> sixteen)
    {
        if (sixteen.Length != 16) throw new ArgumentException("a 128-bit hash has 16 bytes", nameof(sixteen));
        return new Hash128(BinaryPrimitives.ReadUInt64BigEndian(sixteen), BinaryPrimitives.ReadUInt64BigEndian(sixteen[8..]));
    }

    public void WriteTo(Span<byte> sixteen)
    {
        BinaryPrimitives.WriteUInt64BigEndian(sixteen, High);
        BinaryPrimitives.WriteUInt64BigEndian(sixteen[8..], Low);
    }

    /// <summary>Parses the 32-digit hex form; false for anything else.</summary>
    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = Zero;
        if (text == null || text.Length != 32) return false;
        // AllowHexSpecifier takes digits of either case but no sign, blanks or 0x prefix.
        if (!ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high)) return false;
        if (!ulong.TryParse(text.AsSpan(16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low)) return false;
        hash = new Hash128(high, low);
        return true;
    }

    public static Hash128 Parse(string text) =>
        TryParse(text, out var h) ? h : throw new FormatException("a 128-bit hash is 32 hex digits");

    /// <summary>
    /// The x16 padding keeps leading zeros: a High of 1 gives 0000000000000001. Without it the text
    /// could fall short of the 32 digits TryParse demands.
    /// </summary>
    public override string ToString() => High.ToString("x16", CultureInfo.InvariantCulture) + Low.ToString("x16", CultureInfo.InvariantCulture);
}
