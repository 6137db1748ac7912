using System.Buffers.Binary;

namespace Emberveil.Engine;

/// <summary>
/// Takes one face out of a TrueType/OpenType collection (.ttc) as a standalone font file: the face's table
/// directory is copied with fresh offsets and each table it names is copied after it. The window library's
/// font loader reads single fonts only.
/// </summary>
public static class TtcFaceExtractor
{
    const int TableRecordSize = 16;

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    /// <summary>Number of faces in a collection; 1 for a single font.</summary>
    public static int FaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? (int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]) : 1;

    /// <summary>The face as a standalone font; a single font comes back as it is. Null when the file is damaged.</summary>
    public static byte[]? Extract(byte[] data, int faceIndex = 0)
    {
        if (!IsCollection(data)) return data;
        try
        {
            int faces = FaceCount(data);
            if (faceIndex < 0 || faceIndex >= faces) return null;
            int faceOffset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * faceIndex)));
            int tableCount = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(faceOffset + 4));
            int directorySize = 12 + tableCount * TableRecordSize;

            long total = directorySize;
            var tables = new (int Offset, int Length)[tableCount];
            for (int t = 0; t < tableCount; t++)
            {
                var record = data.AsSpan(faceOffset + 12 + t * TableRecordSize, TableRecordSize);
                int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]));
                int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
                if ((long)offset + length > data.Length) return null;
                tables[t] = (offset, length);
                total += Align4(length);
            }

            var font = new byte[total];
            data.AsSpan(faceOffset, directorySize).CopyTo(font); // sfnt version, counts and records
            int write = directorySize;
            for (int t = 0; t < tableCount; t++)
            {
                var (offset, length) = tables[t];
                data.AsSpan(offset, length).CopyTo(font.AsSpan(write));
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + t * TableRecordSize + 8), (uint)write);
                write += Align4(length);
            }
            return font;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    static int Align4(int n) => (n + 3) & ~3;
}
