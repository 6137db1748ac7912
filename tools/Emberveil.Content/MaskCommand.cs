using System.Globalization;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Content;

/// <summary>"mask": makes an all-walkable island mask file, or shows what one holds.</summary>
public static class MaskCommand
{
    public const string Help = """
        usage: emberveil-content mask new --rows R --columns C [--cell-size S] FILE
               emberveil-content mask show FILE

        new   writes a mask of R rows and C columns (0 to 1024 each), every cell walkable, cell size S (default 1)
        show  prints the header and the walkable and blocked cell counts; a bad file exits 1 with the reason
        """;

    public static int Run(string[] args, TextWriter output)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h") { output.WriteLine(Help); return args.Length == 0 ? 2 : 0; }
        if (args.Length < 2 || args[^1].StartsWith("--", StringComparison.Ordinal)) throw new ToolException("mask " + args[0] + " needs a FILE as its last argument");
        string file = args[^1];
        var o = new Options(args[1..^1]);
        return args[0] switch
        {
            "new" => New(o, file, output),
            "show" => Show(o, file, output),
            _ => throw new ToolException("unknown mask command: " + args[0] + " (new or show)"),
        };
    }

    static int New(Options o, string file, TextWriter output)
    {
        o.OnlyKnown("rows", "columns", "cell-size");
        int rows = o.Int("rows"), columns = o.Int("columns");
        if (MaskFile.SizeProblem(rows, columns) is string problem) throw new ToolException(problem);
        float cellSize = 1;
        if (o.Text("cell-size") is string s
            && (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out cellSize) || !float.IsFinite(cellSize) || cellSize <= 0))
            throw new ToolException("--cell-size needs a positive number");
        var data = new MapMeshData();
        data.InitMeshs(Path.GetFileNameWithoutExtension(file), rows, columns, cellSize, 0, 0, 0, 0);
        var bytes = data.ToBytes();
        AtomicFile.Write(file, stream => stream.Write(bytes));
        output.WriteLine($"{file}: {columns} x {rows} cells, all walkable, in {bytes.Length} bytes");
        return 0;
    }

    static int Show(Options o, string file, TextWriter output)
    {
        o.OnlyKnown();
        var warnings = new List<string>();
        MapMeshData data;
        try { data = MaskFile.Parse(File.ReadAllBytes(file), warnings); }
        catch (InvalidDataException e) { throw new ToolException($"mask file {file}: {e.Message}"); }
        foreach (var w in warnings) output.WriteLine("warning: " + w);
        int walk = 0;
        foreach (var cell in data.m_meshState) if (cell == EmMeshState.Walk) walk++;
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(c, "cell size {0}", data.m_cellSize));
        output.WriteLine(string.Format(c, "grid origin X={0} Z={1}", data.m_cellStartX, data.m_cellStartZ));
        output.WriteLine(string.Format(c, "island position X={0} Z={1}", data.m_islandStartX, data.m_islandStartZ));
        output.WriteLine(string.Format(c, "grid {0} columns x {1} rows, {2} cells in {3} words", data.m_heightX, data.m_widthZ, data.CellCount, MaskFile.WordCount(data.CellCount)));
        output.WriteLine(string.Format(c, "walkable {0}, not walkable {1}", walk, data.CellCount - walk));
        return 0;
    }
}
