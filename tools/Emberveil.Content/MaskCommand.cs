/*
 * Creates island mask files and prints what one contains, through two subcommands that share one
 * help text. The option parsers refuse bad sizes, so New receives values already checked and only
 * has to fill a MapMeshData, serialize it and write it. Show goes the other way: it parses the
 * file's bytes, prints the warnings gathered on the way, then the header and cell counts. Both
 * return 0 on success and signal failure by throwing.
 */
using System.CommandLine;
using System.Globalization;
using Emberveil.Engine;
using static Emberveil.Cli.ConventionOptions;

namespace Emberveil.Content;

/// <summary>"mask": makes an all-walkable island mask file, or shows what one holds.</summary>
public static class MaskCommand
{
    public const string Help = $"""
        usage: {Program.RunCommand} mask new --rows R --columns C [--cell-size S] FILE
               {Program.RunCommand} mask show FILE

        new   writes a mask of R rows and C columns (0 to 1024 each), every cell walkable, cell size S (default 1)
        show  prints the header and the walkable and blocked cell counts; a bad file exits 1 with the reason
        """;

    public static Command Create()
    {
        var rows = Side("--rows");
        var columns = Side("--columns");
        // Null marks the value as refused. Zero, negative numbers, NaN and infinities are all
        // rejected, and the invariant culture makes "0.5" parse alike on every machine.
        var cellSize = Value<float?>("--cell-size", "a positive number",
            v => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && float.IsFinite(size) && size > 0 ? size : null);
        var newFile = new Argument<string>("FILE");
        var make = new Command("new", Help) { rows, columns, cellSize, newFile };
        make.SetAction(result => New(result.Required(rows), result.Required(columns), result.GetValue(cellSize) ?? 1, result.GetValue(newFile)!, result.InvocationConfiguration.Output));
        var showFile = new Argument<string>("FILE");
        var show = new Command("show", Help) { showFile };
        show.SetAction(result => Show(result.GetValue(showFile)!, result.InvocationConfiguration.Output));
        return new Command("mask", Help) { make, show };
    }

    // a side the mask cannot hold is a refused value, like any other
    static Option<int?> Side(string name) => Value<int?>(name, $"a whole number from 0 to {MaskFile.MaxSide}",
        v => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && MaskFile.SizeProblem(n, 0) == null ? n : null);

    static int New(int rows, int columns, float cellSize, string file, TextWriter output)
    {
        var data = new MapMeshData();
        data.InitMeshs(Path.GetFileNameWithoutExtension(file), rows, columns, cellSize, 0, 0, 0, 0);
        // The bytes are complete before the target is touched, so a failure while making them
        // leaves an existing file alone.
        var bytes = data.ToBytes();
        AtomicFile.Write(file, stream => stream.Write(bytes));
        output.WriteLine($"{file}: {columns} x {rows} cells, all walkable, in {bytes.Length} bytes");
        return 0;
    }

    static int Show(string file, TextWriter output)
    {
        var warnings = new List<string>();
        MapMeshData data;
        // The order of the handlers matters: the two not-found exceptions derive from IOException
        // and would otherwise get the general "cannot be read" message. InvalidDataException does
        // not derive from it, and Program.Run does not catch it either, so it has to become a
        // ToolException here.
        try { data = MaskFile.Parse(File.ReadAllBytes(file), warnings); }
        catch (InvalidDataException e) { throw new ToolException($"mask file {file}: {e.Message}"); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { throw new ToolException($"mask file {file}: no such file"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ToolException($"mask file {file}: cannot be read ({e.Message})"); }
        foreach (var w in warnings) output.WriteLine("warning: " + w);
        // Only Walk is counted; the last line gets the rest by subtraction, so any other state is
        // reported as not walkable. With 6 cells and 4 of them Walk it prints 4 and 2.
        int walk = 0;
        foreach (var cell in data.m_meshState) if (cell == EmMeshState.Walk) walk++;
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(c, "cell size {0}", data.m_cellSize));
        output.WriteLine(string.Format(c, "grid origin X={0} Z={1}", data.m_cellStartX, data.m_cellStartZ));
        output.WriteLine(string.Format(c, "island position X={0} Z={1}", data.m_islandStartX, data.m_islandStartZ));
        // Mind the field names: m_heightX is the number of columns and m_widthZ the number of
        // rows.
        output.WriteLine(string.Format(c, "grid {0} columns x {1} rows, {2} cells in {3} words", data.m_heightX, data.m_widthZ, data.CellCount, MaskFile.WordCount(data.CellCount)));
        output.WriteLine(string.Format(c, "walkable {0}, not walkable {1}", walk, data.CellCount - walk));
        return 0;
    }
}
