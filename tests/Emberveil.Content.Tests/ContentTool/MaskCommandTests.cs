/*
 * Drives the mask command through the content tool's command line and compares exit status, output
 * and error text, mostly word for word. Files made by "mask new" or written by hand are read back
 * with "mask show". The tests fix the meaning of the exit codes: 0 for success, even with
 * warnings, 1 for a mask file that is missing or malformed, and 2 for a refused option value,
 * which also prints the usage.
 */
using Emberveil.Host;
using Xunit;

namespace Emberveil.Content.Tests.ContentTool;

public sealed class MaskCommandTests : IDisposable
{
    /// <summary>
    /// Created anew for each test case, so tests can reuse a file name such as Isle.bytes.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("mask-tool-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Turns CR LF into LF so the expected texts hold on Windows too.
    /// </summary>
    static (int Status, string Output, string Error) Run(params string[] args)
    {
        var (status, output, error) = ContentFixture.Tool(args);
        return (status, output.Replace("\r\n", "\n"), error.Replace("\r\n", "\n"));
    }

    [Fact]
    public void New_writes_an_all_walkable_mask_that_show_describes()
    {
        string file = Path.Combine(_dir, "Isle.bytes");
        Assert.Equal(0, Run("mask", "new", "--rows", "10", "--columns", "12", "--cell-size", "0.5", file).Status);
        // A 28-byte header, then one bit per cell in 4-byte words: 10 x 12 = 120 cells, 120 / 32 =
        // 3.75, rounded up to 4 words, 44 bytes in all.
        Assert.Equal(28 + 4 * 4, new FileInfo(file).Length);

        var (status, output, _) = Run("mask", "show", file);
        Assert.Equal(0, status);
        // The blank line before the closing quotes stands for the output's final line break.
        Assert.Equal("""
            cell size 0.5
            grid origin X=0 Z=0
            island position X=0 Z=0
            grid 12 columns x 10 rows, 120 cells in 4 words
            walkable 120, not walkable 0

            """, output);
    }

    /// <summary>A value the command line refuses, a size the mask cannot hold among them, is a misuse (2, with the usage).</summary>
    [Theory]
    [InlineData(2, "--rows", "-1", "--columns", "4", "--rows needs a whole number from 0 to 1024")]
    [InlineData(2, "--rows", "4", "--columns", "1025", "--columns needs a whole number from 0 to 1024")]
    [InlineData(2, "--rows", "2000", "--columns", "4", "--rows needs a whole number from 0 to 1024")]
    [InlineData(2, "--rows", "4", "--columns", "4", "--cell-size", "0", "--cell-size needs a positive number")]
    [InlineData(2, "--rows", "4", "--columns", "x", "--columns needs a whole number from 0 to 1024")]
    public void New_refuses_sizes_outside_the_limits(int expected, params string[] options)
    {
        string file = Path.Combine(_dir, "Bad.bytes");
        // The last item of each row is the expected message, not an argument, so it is cut off
        // here and compared below.
        var (status, _, error) = Run(new[] { "mask", "new" }.Concat(options[..^1]).Append(file).ToArray());
        Assert.Equal(expected, status);
        Assert.Equal("error: " + options[^1] + "\n" + (expected == 2 ? MaskCommand.Help + "\n" : ""), error);
        // The refusal must come before the file is created.
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void Show_of_a_missing_file_exits_1_in_the_same_form()
    {
        // The parent folder is missing as well, and that is still reported as a missing file,
        // without the usage text.
        string file = Path.Combine(_dir, "none", "Missing.bytes");
        var (status, _, error) = Run("mask", "show", file);
        Assert.Equal(1, status);
        Assert.Equal($"error: mask file {file}: no such file\n", error);
    }

    [Fact]
    public void Show_of_a_bad_file_exits_1_with_the_readers_message()
    {
        string file = Path.Combine(_dir, "Short.bytes");
        File.WriteAllBytes(file, new byte[12]);
        var (status, _, error) = Run("mask", "show", file);
        Assert.Equal(1, status);
        Assert.Equal($"error: mask file {file}: 12 bytes is shorter than the 28-byte header\n", error);
    }

    [Fact]
    public void Show_counts_blocked_cells_and_reports_warnings()
    {
        var d = new MapMeshData();
        d.InitMeshs("Isle", 2, 3, 1, 1.5f, 0, -4, 8);
        // One blocked cell out of 2 x 3 = 6 gives the 5 and 1 expected below.
        d.m_meshState[1, 2] = EmMeshState.NotWalk;
        string file = Path.Combine(_dir, "Isle.bytes");
        // Two bytes beyond the mask's own data must cause a warning, not a failure.
        File.WriteAllBytes(file, d.ToBytes().Concat(new byte[] { 1, 2 }).ToArray());
        var (status, output, _) = Run("mask", "show", file);
        Assert.Equal(0, status);
        Assert.Contains("warning: 2 bytes after the cell words are ignored\n", output);
        // Origin and position have different values, so swapping them or their axes would show.
        Assert.Contains("grid origin X=1.5 Z=0\nisland position X=-4 Z=8\n", output);
        Assert.EndsWith("walkable 5, not walkable 1\n", output);
    }
}
