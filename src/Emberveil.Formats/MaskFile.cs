using System.Buffers.Binary;

namespace Emberveil.Formats;

/// <summary>
/// The mask file: a 28-byte header (cell size, grid origin, rows, columns, island position) and the cells row by
/// row, 31 to a little-endian 32-bit word, a set bit for walkable. The file carries no magic or checksum, so the
/// reader checks every count against the file length and the grid limit before it allocates anything.
/// </summary>
public static class MaskFile
{
    public const int HeaderSize = 28;
    public const int CellsPerWord = 31;
    /// <summary>Rows and columns above this are refused: at four vertices a cell, 1024 x 1024 is about 100 MB of mesh.</summary>
    public const int MaxSide = 1024;

    /// <summary>Words holding the cells of a grid: the count divided by 31, rounded up, but at least one.</summary>
    public static int WordCount(long cells) => (int)Math.Max(1, (cells + CellsPerWord - 1) / CellsPerWord);

    /// <summary>Why a grid size is refused, or null when rows and columns are both within 0 and <see cref="MaxSide"/>.</summary>
    public static string? SizeProblem(long rows, long columns)
    {
        if (rows < 0 || columns < 0) return $"grid size {columns} x {rows} is negative";
        if (rows > MaxSide || columns > MaxSide) return $"grid size {columns} x {rows} is larger than the {MaxSide} x {MaxSide} limit";
        return null;
    }

    /// <summary>A mask read from the bytes; throws <see cref="InvalidDataException"/> saying what is wrong. Harmless oddities go to <paramref name="warnings"/>.</summary>
    public static MapMeshData Parse(ReadOnlySpan<byte> bytes, List<string> warnings)
    {
        if (bytes.Length < HeaderSize) throw new InvalidDataException($"{bytes.Length} bytes is shorter than the {HeaderSize}-byte header");
        float cellSize = Float(bytes, 0), cellStartX = Float(bytes, 4), cellStartZ = Float(bytes, 8);
        int rows = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        int columns = BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]);
        float islandStartX = Float(bytes, 20), islandStartZ = Float(bytes, 24);
        if (!float.IsFinite(cellSize) || cellSize <= 0) throw new InvalidDataException($"cell size {Text(cellSize)} is not a positive finite number");
        if (!float.IsFinite(cellStartX) || !float.IsFinite(cellStartZ) || !float.IsFinite(islandStartX) || !float.IsFinite(islandStartZ))
            throw new InvalidDataException("a grid or island position is not a finite number");
        if (SizeProblem(rows, columns) is string problem) throw new InvalidDataException(problem);
        long cells = (long)rows * columns;
        int words = WordCount(cells);
        long needed = HeaderSize + 4L * words;
        if (bytes.Length < needed)
            throw new InvalidDataException($"{columns} x {rows} cells need {words} words ({needed} bytes) but the file has {bytes.Length} bytes");
        if (bytes.Length > needed) warnings.Add($"{bytes.Length - needed} bytes after the cell words are ignored");

        var data = new MapMeshData();
        data.InitMeshs("", rows, columns, cellSize, cellStartX, cellStartZ, islandStartX, islandStartZ);
        var grid = data.m_meshState;
        var span = bytes[HeaderSize..];
        bool highBit = false;
        int n = 0;
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < columns; x++, n++)
            {
                uint word = BinaryPrimitives.ReadUInt32LittleEndian(span[(n / CellsPerWord * 4)..]);
                grid[z, x] = (word >> (n % CellsPerWord) & 1) != 0 ? EmMeshState.Walk : EmMeshState.NotWalk;
            }
        for (int w = 0; w < words; w++) highBit |= (BinaryPrimitives.ReadUInt32LittleEndian(span[(w * 4)..]) & 0x8000_0000u) != 0;
        if (highBit) warnings.Add("bit 31 is set in a cell word; it is ignored and saved clear");
        return data;
    }

    /// <summary>The file bytes of a mask; a <see cref="EmMeshState.None"/> cell is written as not walkable.</summary>
    public static byte[] Write(MapMeshData data)
    {
        int rows = data.m_widthZ, columns = data.m_heightX;
        if (SizeProblem(rows, columns) is string problem) throw new InvalidDataException(problem);
        int words = WordCount((long)rows * columns);
        var bytes = new byte[HeaderSize + 4 * words];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteSingleLittleEndian(span, data.m_cellSize);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], data.m_cellStartX);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], data.m_cellStartZ);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], rows);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], columns);
        BinaryPrimitives.WriteSingleLittleEndian(span[20..], data.m_islandStartX);
        BinaryPrimitives.WriteSingleLittleEndian(span[24..], data.m_islandStartZ);
        var grid = data.m_meshState;
        int n = 0;
        uint word = 0;
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < columns; x++, n++)
            {
                if (n > 0 && n % CellsPerWord == 0)
                {
                    BinaryPrimitives.WriteUInt32LittleEndian(span[(HeaderSize + (n / CellsPerWord - 1) * 4)..], word);
                    word = 0;
                }
                if (grid[z, x] == EmMeshState.Walk) word |= 1u << (n % CellsPerWord);
            }
        BinaryPrimitives.WriteUInt32LittleEndian(span[(HeaderSize + (words - 1) * 4)..], word);
        return bytes;
    }

    static float Float(ReadOnlySpan<byte> bytes, int offset) => BinaryPrimitives.ReadSingleLittleEndian(bytes[offset..]);

    static string Text(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
