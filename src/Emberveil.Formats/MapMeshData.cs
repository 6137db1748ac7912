using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Emberveil.Engine;

namespace Emberveil.Formats;

/// <summary>
/// One island's walkability mask: a grid of square cells, rows along Z and columns along X, laid from the grid
/// origin (relative to the island), and the island's place in the world.
/// </summary>
public sealed class MapMeshData
{
    public string m_islandName = "";
    /// <summary>[rows, columns].</summary>
    public EmMeshState[,] m_meshState = new EmMeshState[0, 0];
    /// <summary>Columns (extent along X).</summary>
    public int m_heightX = 10;
    /// <summary>Rows (extent along Z).</summary>
    public int m_widthZ = 10;
    public float m_cellSize = 1;
    public float m_cellStartX, m_cellStartZ;
    public float m_islandStartX, m_islandStartZ;

    public int CellCount => m_widthZ * m_heightX;

    /// <summary>A new grid of <see cref="m_widthZ"/> x <see cref="m_heightX"/> cells, all walkable.</summary>
    public void ResetMeshState()
    {
        var grid = new EmMeshState[Math.Max(0, m_widthZ), Math.Max(0, m_heightX)];
        // one fill over the whole block: a million cells one by one cost more than the mesh they feed
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, EmMeshState>(ref MemoryMarshal.GetArrayDataReference(grid)), grid.Length).Fill(EmMeshState.Walk);
        m_meshState = grid;
    }

    public void InitMeshs(string name) => m_islandName = name;

    public void InitMeshs(string name, int widthZ, int heightX, float cellSize, float cellStartX, float cellStartZ, float islandStartX, float islandStartZ)
    {
        m_islandName = name;
        m_widthZ = widthZ;
        m_heightX = heightX;
        m_cellSize = cellSize;
        m_cellStartX = cellStartX;
        m_cellStartZ = cellStartZ;
        m_islandStartX = islandStartX;
        m_islandStartZ = islandStartZ;
        ResetMeshState();
    }

    /// <summary>
    /// Fills every field but the name from a mask file, or changes nothing and throws <see cref="InvalidDataException"/>
    /// with "mask file &lt;source&gt;: &lt;what is wrong&gt;". Harmless oddities are logged as warnings.
    /// </summary>
    public void ReadMeshFile(byte[] bytes, string source = "")
    {
        var warnings = new List<string>();
        MapMeshData read;
        try { read = MaskFile.Parse(bytes, warnings); }
        catch (InvalidDataException e) { throw new InvalidDataException($"mask file {source}: {e.Message}", e); }
        foreach (var w in warnings) EngineLog.Warning($"mask file {source}: {w}");
        m_meshState = read.m_meshState;
        m_heightX = read.m_heightX;
        m_widthZ = read.m_widthZ;
        m_cellSize = read.m_cellSize;
        m_cellStartX = read.m_cellStartX;
        m_cellStartZ = read.m_cellStartZ;
        m_islandStartX = read.m_islandStartX;
        m_islandStartZ = read.m_islandStartZ;
    }

    /// <summary>The mask file's bytes.</summary>
    public byte[] ToBytes() => MaskFile.Write(this);

    public static bool IsPlainFileName(string name) =>
        name.Length > 0 && name is not ("." or "..") && name.Trim() == name
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name.IndexOfAny(new[] { '/', '\\', ':' }) < 0;
}
