/*
 * Checks the walkability mask format by building grids in memory, turning them into bytes and
 * reading them back. Grid makes a MapMeshData through InitMeshs, while File lays down raw header
 * bytes, so that broken files can be made that the writer would not produce. The tests pin the
 * exact layout, the round trip for sample and random masks, the refusal texts, and the warnings
 * that MaskFile.Parse collects. The last two tests write to a temporary folder and delete it in a
 * finally block, so that a failed assert leaves nothing behind.
 */
using System.Buffers.Binary;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.MapEditor;

public class MaskFileTests
{
    /// <summary>
    /// The callback gets the row (z) first and the column (x) second, matching the index order of
    /// m_meshState. Without a callback the cells keep whatever InitMeshs gave them. The five floats
    /// are distinct values, so a header field written to the wrong place shows up in the byte and
    /// round-trip tests.
    /// </summary>
    static MapMeshData Grid(int rows, int columns, Func<int, int, EmMeshState>? state = null)
    {
        var d = new MapMeshData();
        d.InitMeshs("Test", rows, columns, 1.5f, 0.25f, -2f, 10f, -20f);
        if (state != null)
            for (int z = 0; z < rows; z++)
                for (int x = 0; x < columns; x++) d.m_meshState[z, x] = state(z, x);
        return d;
    }

    /// <summary>A header of the given fields followed by that many zero words.</summary>
    static byte[] File(float cellSize, int rows, int columns, int words, int extra = 0)
    {
        // Only the cell size at offset 0, the rows at 12 and the columns at 16 are filled in; the
        // other header fields stay zero. The word count is independent of rows and columns, which
        // lets a caller declare more cells than the file holds. The extra bytes come after the
        // words.
        var b = new byte[MaskFile.HeaderSize + 4 * words + extra];
        BinaryPrimitives.WriteSingleLittleEndian(b, cellSize);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), rows);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), columns);
        return b;
    }

    [Theory]
    [InlineData(10, 10, 4)]
    [InlineData(1, 31, 1)]
    [InlineData(1, 32, 2)]
    [InlineData(0, 0, 1)]
    [InlineData(0, 7, 1)]
    public void Cells_are_stored_31_to_a_word_and_at_least_one_word(int rows, int columns, int words)
    {
        // The word count is the cell count divided by 31, rounded up, with a minimum of one. 100
        // cells need 4 words, 31 fit in 1, 32 spill into a second, and an empty grid still writes
        // 1.
        var bytes = Grid(rows, columns).ToBytes();
        Assert.Equal(MaskFile.HeaderSize + 4 * words, bytes.Length);
    }

    [Fact]
    public void A_10_by_10_mask_has_the_documented_bytes()
    {
        // row 0 blocked, the rest walkable: cells 10..99
        var d = Grid(10, 10, (z, _) => z == 0 ? EmMeshState.NotWalk : EmMeshState.Walk);
        var bytes = d.ToBytes();
        // Each group is one little-endian word. The first seven are the header: 1.5, 0.25, -2, 10
        // rows, 10 columns, 10 and -20. A set bit means walkable, lowest bit first, so the first
        // cell word is 0x7FFFFC00: bits 0 to 9 are the blocked row and bits 10 to 30 are walkable.
        // Three full words cover cells 0 to 92, leaving 7 bits (0x7F) for cells 93 to 99.
        Assert.Equal("0000C03F 0000803E 000000C0 0A000000 0A000000 00002041 0000A0C1 00FCFF7F FFFFFF7F FFFFFF7F 7F000000",
            string.Join(" ", bytes.Chunk(4).Select(Convert.ToHexString)));
    }

    public static TheoryData<string> SampleMasks()
    {
        // Only the file name goes into the test data, so each mask shows up as its own short-named
        // case; the test joins the folder on again.
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Checkout.Root, "content", "Assets", "Emberveil", "Island"), "*.bytes")) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(SampleMasks))]
    public void A_sample_mask_read_and_saved_unchanged_gives_the_same_bytes(string file)
    {
        var bytes = System.IO.File.ReadAllBytes(Path.Combine(Checkout.Root, "content", "Assets", "Emberveil", "Island", file));
        var d = new MapMeshData();
        d.ReadMeshFile(bytes, file);
        Assert.Equal(bytes, d.ToBytes());
    }

    [Fact]
    public void Random_grids_read_and_saved_unchanged_give_the_same_bytes()
    {
        // The fixed seed makes a failing grid repeatable. Next excludes its upper bound, so both
        // sizes run from 0 to 69 and grids without cells can occur too.
        var random = new Random(20);
        for (int i = 0; i < 50; i++)
        {
            int rows = random.Next(0, 70), columns = random.Next(0, 70);
            var bytes = Grid(rows, columns, (_, _) => random.Next(2) == 0 ? EmMeshState.Walk : EmMeshState.NotWalk).ToBytes();
            var d = new MapMeshData();
            d.ReadMeshFile(bytes);
            Assert.Equal(bytes, d.ToBytes());
        }
    }

    [Fact]
    public void A_None_cell_is_saved_as_NotWalk_and_the_header_survives()
    {
        // A cell has a single bit in the file, so None cannot survive as a third state and comes
        // back as NotWalk. The grid is 2 by 3 rather than square, so swapped rows and columns
        // would be noticed.
        var d = Grid(2, 3, (z, x) => z == 1 && x == 2 ? EmMeshState.None : EmMeshState.Walk);
        var read = new MapMeshData();
        read.ReadMeshFile(d.ToBytes());
        Assert.Equal(EmMeshState.NotWalk, read.m_meshState[1, 2]);
        Assert.Equal(EmMeshState.Walk, read.m_meshState[1, 1]);
        // m_widthZ carries the row count and m_heightX the column count, hence 2 and 3 in that
        // order.
        Assert.Equal((1.5f, 0.25f, -2f, 10f, -20f, 2, 3), (read.m_cellSize, read.m_cellStartX, read.m_cellStartZ, read.m_islandStartX, read.m_islandStartZ, read.m_widthZ, read.m_heightX));
    }

    /// <summary>
    /// The messages name columns before rows, so -3 rows by 10 columns reads "10 x -3". Sizes in
    /// the texts are 28 header bytes plus 4 per word: 10 x 10 cells need 28 + 16 = 44, and three
    /// words give only 40. The 100,000 x 100,000 file is also far too short, yet the limit is what
    /// gets reported, so that check comes ahead of the length check.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles() => new()
    {
        { "empty", Array.Empty<byte>(), "0 bytes is shorter than the 28-byte header" },
        { "12 bytes", new byte[12], "12 bytes is shorter than the 28-byte header" },
        { "27 bytes", new byte[27], "27 bytes is shorter than the 28-byte header" },
        { "header only", File(1, 0, 0, 0), "0 x 0 cells need 1 words (32 bytes) but the file has 28 bytes" },
        { "fewer words than declared", File(1, 10, 10, 3), "10 x 10 cells need 4 words (44 bytes) but the file has 40 bytes" },
        { "negative rows", File(1, -3, 10, 1), "grid size 10 x -3 is negative" },
        { "100,000 x 100,000", File(1, 100_000, 100_000, 1), "grid size 100000 x 100000 is larger than the 1024 x 1024 limit" },
        { "cell size 0", File(0, 2, 2, 1), "cell size 0 is not a positive finite number" },
        { "cell size NaN", File(float.NaN, 2, 2, 1), "cell size NaN is not a positive finite number" },
        { "negative cell size", File(-1, 2, 2, 1), "cell size -1 is not a positive finite number" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_name_and_the_reason_and_changes_nothing(string _, byte[] bytes, string reason)
    {
        var d = Grid(2, 2, (_, _) => EmMeshState.NotWalk);
        // The snapshot holds both header and cells, so comparing it after the exception proves
        // that a refused file leaves the loaded mask untouched.
        var before = d.ToBytes();
        var e = Assert.Throws<InvalidDataException>(() => d.ReadMeshFile(bytes, "Assets/Emberveil/Island/X.bytes"));
        Assert.Equal("mask file Assets/Emberveil/Island/X.bytes: " + reason, e.Message);
        Assert.Equal(before, d.ToBytes());
    }

    [Fact]
    public void Bit_31_is_read_past_with_a_warning_and_saved_clear()
    {
        var bytes = Grid(1, 31, (_, _) => EmMeshState.Walk).ToBytes();
        // Words are little-endian, so the last byte holds bits 24 to 31 of the only cell word and
        // 0x80 is bit 31. The 31 cells use bits 0 to 30, which is why the saved byte must return
        // to 0x7F.
        bytes[^1] |= 0x80;
        var warnings = new List<string>();
        var d = MaskFile.Parse(bytes, warnings);
        Assert.Equal(new[] { "bit 31 is set in a cell word; it is ignored and saved clear" }, warnings);
        Assert.All(d.m_meshState.Cast<EmMeshState>(), c => Assert.Equal(EmMeshState.Walk, c));
        Assert.Equal(0x7F, d.ToBytes()[^1]);
    }

    [Fact]
    public void Trailing_bytes_are_ignored_with_a_warning()
    {
        // Four cells need one word, so the file is 28 + 4 + 5 = 37 bytes long and the five surplus
        // bytes give a warning instead of a refusal.
        var bytes = File(1, 2, 2, 1, extra: 5);
        var warnings = new List<string>();
        var d = MaskFile.Parse(bytes, warnings);
        Assert.Equal(new[] { "5 bytes after the cell words are ignored" }, warnings);
        Assert.Equal(4, d.CellCount);
    }

    [Theory]
    [InlineData("Emberhold", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("../Lua/Main", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:x", false)]
    public void Only_a_plain_file_name_can_be_saved(string name, bool saved)
    {
        var folder = Directory.CreateTempSubdirectory("mask-save-").FullName;
        try
        {
            var d = Grid(2, 2);
            d.m_islandName = name;
            if (saved) Assert.True(System.IO.File.Exists(d.SaveMeshFile(folder)));
            else Assert.Throws<IOException>(() => d.SaveMeshFile(folder));
            // Counting through all subfolders also catches a file written under another name, so a
            // refused name must leave no file anywhere below the folder.
            Assert.Equal(saved ? 1 : 0, Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Length);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_save_replaces_the_old_mask_in_one_step()
    {
        var folder = Directory.CreateTempSubdirectory("mask-save-").FullName;
        try
        {
            var d = Grid(2, 2);
            var path = d.SaveMeshFile(folder);
            Assert.Equal(Path.Combine(folder, "Assets/Emberveil/Island/", "Test.bytes"), path);
            d.m_meshState[0, 0] = EmMeshState.NotWalk;
            d.SaveMeshFile(folder);
            Assert.Equal(d.ToBytes(), System.IO.File.ReadAllBytes(path));
            // A single file in the target folder shows that the second save left no temporary or
            // backup file beside the mask.
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        }
        finally { Directory.Delete(folder, true); }
    }
}
