/*
 * Computes a running checksum over data handed in by any number of Append calls, using eight
 * lookup tables built once and shared by all instances.
 */
namespace Emberveil.Host;

/// <summary>The zip format's CRC-32 (reflected polynomial 0xEDB88320), eight bytes per step.</summary>
public sealed class Crc32
{
    /// <summary>Table[0] is the byte-wise table the zip cipher's key schedule uses too.</summary>
    internal static readonly uint[][] Table = MakeTables();

    uint _crc = 0xFFFFFFFF;

    /// <summary>
    /// Inverts a copy, so reading it midway does not disturb later appends; with no data it gives
    /// 0.
    /// </summary>
    public uint Value => ~_crc;

    public void Append(ReadOnlySpan<byte> data)
    {
        uint crc = _crc;
        uint[] t0 = Table[0], t1 = Table[1], t2 = Table[2], t3 = Table[3], t4 = Table[4], t5 = Table[5], t6 = Table[6], t7 = Table[7];
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            uint a = crc ^ (uint)(data[i] | data[i + 1] << 8 | data[i + 2] << 16 | data[i + 3] << 24);
            uint b = (uint)(data[i + 4] | data[i + 5] << 8 | data[i + 6] << 16 | data[i + 7] << 24);
            // Earlier bytes take higher tables because more bytes follow them in the step: the
            // first has seven after it, hence t7, and the last none, hence t0.
            crc = t7[a & 0xFF] ^ t6[(a >> 8) & 0xFF] ^ t5[(a >> 16) & 0xFF] ^ t4[a >> 24]
                ^ t3[b & 0xFF] ^ t2[(b >> 8) & 0xFF] ^ t1[(b >> 16) & 0xFF] ^ t0[b >> 24];
        }
        // The remaining bytes go singly: 11 bytes make one step of eight, then three here.
        for (; i < data.Length; i++) crc = t0[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        _crc = crc;
    }

    static uint[][] MakeTables()
    {
        var tables = new uint[8][];
        for (int k = 0; k < 8; k++) tables[k] = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            tables[0][n] = c;
        }
        // Each table extends the previous one by a zero byte, so they must be filled in ascending
        // order.
        for (int k = 1; k < 8; k++)
            for (int n = 0; n < 256; n++)
                tables[k][n] = (tables[k - 1][n] >> 8) ^ tables[0][tables[k - 1][n] & 0xFF];
        return tables;
    }
}
