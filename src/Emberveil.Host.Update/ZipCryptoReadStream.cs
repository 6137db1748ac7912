using System.Text;

namespace Emberveil.Host;

/// <summary>
/// Reads the zip format's traditional password protection (ZipCrypto): a 12-byte header, then every byte
/// combined with a key stream that depends on the bytes before it. Written as one tight loop, because this
/// byte-serial cipher is what bounds the unpack speed.
/// </summary>
public sealed class ZipCryptoReadStream : ReadOnlyStream
{
    readonly BoundedReadStream _source;
    uint _key0 = 0x12345678, _key1 = 0x23456789, _key2 = 0x34567890;

    /// <summary>
    /// Wraps <paramref name="source"/>, positioned at the entry's data, <paramref name="length"/> bytes long
    /// (header included). Throws when the header's check byte does not match: the password is wrong.
    /// </summary>
    public ZipCryptoReadStream(Stream source, long length, string password, byte checkByte)
    {
        _source = new BoundedReadStream(source, length);
        foreach (byte b in Encoding.UTF8.GetBytes(password)) UpdateKeys(b);
        Span<byte> header = stackalloc byte[12];
        if (Read(header) != 12) throw new InvalidDataException("archive entry shorter than its protection header");
        if (header[11] != checkByte) throw new InvalidDataException("Invalid password");
    }

    // the cipher's key schedule steps the zip format's CRC-32 one byte at a time (reflected polynomial 0xEDB88320)
    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    void UpdateKeys(byte plain)
    {
        uint[] t = CrcTable;
        _key0 = t[(_key0 ^ plain) & 0xFF] ^ (_key0 >> 8);
        _key1 = (_key1 + (_key0 & 0xFF)) * 134775813 + 1;
        _key2 = t[(_key2 ^ (_key1 >> 24)) & 0xFF] ^ (_key2 >> 8);
    }

    public override int Read(Span<byte> buffer)
    {
        int n = _source.Read(buffer);
        Decrypt(buffer[..n]);
        return n;
    }

    void Decrypt(Span<byte> data)
    {
        uint k0 = _key0, k1 = _key1, k2 = _key2;
        uint[] t = CrcTable;
        for (int i = 0; i < data.Length; i++)
        {
            uint temp = (k2 | 2) & 0xFFFF;
            byte plain = (byte)(data[i] ^ (byte)((temp * (temp ^ 1)) >> 8));
            data[i] = plain;
            k0 = t[(k0 ^ plain) & 0xFF] ^ (k0 >> 8);
            k1 = (k1 + (k0 & 0xFF)) * 134775813 + 1;
            k2 = t[(k2 ^ (k1 >> 24)) & 0xFF] ^ (k2 >> 8);
        }
        _key0 = k0; _key1 = k1; _key2 = k2;
    }
}
