/*
 * Tests pulling single fonts out of a TrueType collection, and how font names resolve to file
 * paths. Collection builds a small collection in memory, TtcFaceExtractor takes a face from it,
 * and Tables parses the result back while checking alignment and checksums. The name tests change
 * static state on Fonts, so they restore it in finally blocks. One test uses the font installed on
 * the machine and ends early when there is no collection.
 */
using System.Buffers.Binary;
using System.Text;
using Emberveil.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Emberveil.Engine.Tests.Text;

public class FontTests
{
    readonly ITestOutputHelper _output;
    public FontTests(ITestOutputHelper output) => _output = output;

    /// <summary>A collection of faces; each face is a list of (tag, data) tables, and equal data is stored once.</summary>
    static byte[] Collection(params (string Tag, byte[] Data)[][] faces)
    {
        var body = new List<byte>();
        var stored = new Dictionary<string, int>();
        // The header takes 12 bytes plus a 4-byte offset per face, and a directory 12 bytes plus
        // 16 per table. Two faces with three tables each give 20 + 120, so data starts at 140.
        // These sizes are multiples of 4, so padding the body alone keeps table offsets aligned.
        int headerSize = 12 + 4 * faces.Length;
        int directories = faces.Sum(f => 12 + 16 * f.Length);
        var file = new byte[headerSize + directories];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(file, 0);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), (uint)faces.Length);
        int dir = headerSize;
        int dataStart = file.Length;
        for (int f = 0; f < faces.Length; f++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12 + 4 * f), (uint)dir);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(dir), 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(dir + 4), (ushort)faces[f].Length);
            for (int t = 0; t < faces[f].Length; t++)
            {
                var (tag, data) = faces[f][t];
                string key = Convert.ToHexString(data);
                // Tables with equal bytes share one offset, which makes faces point at the same
                // data as real collections do. An extractor must therefore copy shared data into
                // each font it builds.
                if (!stored.TryGetValue(key, out int offset))
                {
                    // The offset is taken before the data is added. With data starting at 140, a
                    // 3-byte table sits at 140 and is padded, so the next one starts at 144.
                    offset = dataStart + body.Count;
                    stored[key] = offset;
                    body.AddRange(data);
                    while (body.Count % 4 != 0) body.Add(0);
                }
                var rec = file.AsSpan(dir + 12 + 16 * t);
                Encoding.ASCII.GetBytes(tag).CopyTo(rec);
                BinaryPrimitives.WriteUInt32BigEndian(rec[4..], Checksum(data));
                BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)offset);
                // The record keeps the unpadded length; the zero bytes after the data are not part
                // of the table.
                BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)data.Length);
            }
            dir += 12 + 16 * faces[f].Length;
        }
        return file.Concat(body).ToArray();
    }

    /// <summary>
    /// Adds the data up as big-endian 32-bit words, treating missing bytes at the end as zero and
    /// letting the sum wrap. The bytes 8, 8 give 0x08080000.
    /// </summary>
    static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        for (int i = 0; i < data.Length; i += 4)
        {
            uint word = 0;
            for (int k = 0; k < 4; k++) word = (word << 8) | (i + k < data.Length ? data[i + k] : 0u);
            sum += word;
        }
        return sum;
    }

    /// <summary>Every table of a single font, checked against the checksum in its record.</summary>
    static List<(string Tag, byte[] Data)> Tables(byte[] font)
    {
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var tables = new List<(string, byte[])>();
        for (int t = 0; t < count; t++)
        {
            var rec = font.AsSpan(12 + 16 * t, 16);
            string tag = Encoding.ASCII.GetString(rec[..4]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            Assert.Equal(0, offset % 4);
            var data = font.AsSpan(offset, length).ToArray();
            // The head table contains an adjustment field that its recorded checksum counts as
            // zero, so a plain sum over the stored bytes need not match.
            if (tag != "head") Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(rec[4..]), Checksum(data));
            tables.Add((tag, data));
        }
        return tables;
    }

    [Fact]
    public void Each_face_of_a_collection_comes_out_as_a_font_with_its_own_tables()
    {
        var shared = ("glyf", new byte[] { 1, 2, 3, 4, 5, 6, 7 });
        var ttc = Collection(
            new[] { ("cmap", new byte[] { 9, 9, 9 }), shared, ("name", Encoding.ASCII.GetBytes("Regular")) },
            new[] { ("cmap", new byte[] { 8, 8 }), shared, ("name", Encoding.ASCII.GetBytes("Bold face")) });

        Assert.Equal(2, TtcFaceExtractor.FaceCount(ttc));
        // Face 1 is taken because its tables lie behind those of face 0 while its glyf data is
        // shared, so both wrong offsets and a lost shared table would show.
        var second = Tables(TtcFaceExtractor.Extract(ttc, 1)!);

        Assert.Equal(new[] { "cmap", "glyf", "name" }, second.Select(t => t.Tag));
        Assert.Equal(new byte[] { 8, 8 }, second[0].Data);
        Assert.Equal(shared.Item2, second[1].Data);
        Assert.Equal("Bold face", Encoding.ASCII.GetString(second[2].Data));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_face_that_is_not_there_or_a_cut_file_gives_nothing(int face)
    {
        var ttc = Collection(new[] { ("cmap", new byte[] { 1, 2, 3, 4 }) }, new[] { ("cmap", new byte[] { 5 }) });
        Assert.Null(TtcFaceExtractor.Extract(ttc, face));
        // The file is 84 bytes: 20 header, 56 directories, 4 for the first table and 4 for the
        // padded second. Cutting 6 leaves 78, so face 0's table at 76 to 79 loses its last two
        // bytes.
        Assert.Null(TtcFaceExtractor.Extract(ttc[..(ttc.Length - 6)], 0));
    }

    [Fact]
    public void A_single_font_is_used_as_it_is()
    {
        var ttf = new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        // Same demands the identical array, so a file that is not a collection must come back
        // without a copy.
        Assert.Same(ttf, TtcFaceExtractor.Extract(ttf));
    }

    [Fact]
    public void The_installed_cjk_collection_gives_a_complete_first_face()
    {
        var path = Fonts.DefaultPath;
        // The outcome depends on the machine: with no default font, or one that is not a .ttc, the
        // test passes after writing a note.
        if (path == null || !path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
        {
            _output.WriteLine("no CJK font collection installed (fonts-wqy-microhei); nothing to check");
            return;
        }
        var face = Fonts.LoadFace(path)!;
        var tags = Tables(face).Select(t => t.Tag).ToList();
        foreach (var required in new[] { "cmap", "head", "hhea", "hmtx", "maxp", "name" }) Assert.Contains(required, tags);
    }

    [Fact]
    public void The_ui_default_font_name_and_unknown_names_map_to_the_found_font_and_registered_names_to_theirs()
    {
        try
        {
            Fonts.Register("Pixel", "/opt/fonts/pixel.ttf");
            // Registered as "Pixel" and looked up as "pixel", so the lookup must ignore case.
            Assert.Equal("/opt/fonts/pixel.ttf", Fonts.Resolve("pixel"));
            Assert.Equal(Fonts.DefaultPath, Fonts.Resolve(Fonts.DefaultName));
            Assert.Equal(Fonts.DefaultPath, Fonts.Resolve("Some Font Nobody Has"));
        }
        finally { Fonts.Unregister("Pixel"); }
    }

    [Fact]
    public void A_configured_font_file_wins_over_the_search()
    {
        var file = Path.GetTempFileName();
        try
        {
            Fonts.ConfiguredPath = file;
            // The temporary file is empty, so the configured path has to win without its contents
            // being read as a font.
            Assert.Equal(file, Fonts.Resolve(Fonts.DefaultName));
            Fonts.ConfiguredPath = Path.Combine(Path.GetTempPath(), "missing-" + Guid.NewGuid() + ".ttf");
            Assert.NotEqual(Fonts.ConfiguredPath, Fonts.DefaultPath); // a missing file falls back to the search
        }
        finally
        {
            // Fonts keeps this setting beyond the test, so leaving it set would redirect later
            // font lookups.
            Fonts.ConfiguredPath = null;
            File.Delete(file);
        }
    }
}
