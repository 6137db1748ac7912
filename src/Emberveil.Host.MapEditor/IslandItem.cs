using System.Numerics;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The editing object of one island: its scene object made from the template, its mask, and, while the island is
/// being edited, the cell layer (a coloured quad per cell, with a collider for painting) and the grid lines.
/// </summary>
public sealed class IslandItem
{
    public const int IslandLayer = 12, CellLayer = 9;
    public const string EditorShader = "CX/BuildingMeshEditor";
    public const int LineQueue = 3999, CellQueue = 4000;
    public const string CellGroupName = "CellGroup", LineGroupName = "LineGroup";

    readonly string _projectFolder;

    public IslandItem(string projectFolder) { _projectFolder = projectFolder; }

    public SceneObject? m_IslandInst;
    public MapMeshData m_MeshData = new();
    public SceneObject? m_CellGroup;
    public SceneObject? m_LineGroup;
    public readonly List<LineRenderer> m_vectorLines = new();
    public Material? m_LineMaterial, m_CellMaterial;

    /// <summary>The cell layer's mesh while it exists.</summary>
    public Mesh? CellMesh => m_CellGroup?.GetComponent<MeshFilter>()?.SharedMesh;

    /// <summary>Loads the mask and places the island; on a bad mask or template logs why and creates nothing.</summary>
    public bool InitMeshData(MapIslandItem entry)
    {
        var data = new MapMeshData();
        data.InitMeshs(entry.TemplateName);
        SceneObject island;
        try
        {
            data.ReadMeshFile(entry.ReadMaskBytes(_projectFolder), entry.m_IslandText);
            island = entry.LoadTemplate(_projectFolder).Instantiate();
        }
        // a template of the wrong shape fails in the JSON reader as an invalid operation or a bad number
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException or FormatException)
        {
            DebugEx.LogError($"island {entry.m_IslandName} skipped: {e.Message}");
            return false;
        }
        m_MeshData = data;
        island.Name = entry.m_IslandName;
        island.Layer = IslandLayer;
        island.Transform.Position = new Vector3(data.m_islandStartX, 0, data.m_islandStartZ);
        m_IslandInst = island;
        m_LineMaterial = EditorMaterial(LineQueue);
        m_CellMaterial = EditorMaterial(CellQueue);
        return true;
    }

    /// <summary>Transparent, vertex-coloured, and drawn over the island so the cells at sea level show on its slopes.</summary>
    static Material EditorMaterial(int queue)
    {
        var material = new Material(EditorShader) { RenderQueue = queue };
        material.SetFloat(Material.ZTestName, Material.ZTestAlways);
        return material;
    }

    /// <summary>Builds the cell layer; a grid without cells has none.</summary>
    public void InitCellGroup()
    {
        if (m_IslandInst == null) return;
        var mesh = Host.CellMesh.Build(m_MeshData);
        if (m_MeshData.CellCount == 0) return;
        var group = new SceneObject(CellGroupName) { Layer = CellLayer };
        group.AddComponent<MeshFilter>().SharedMesh = mesh;
        group.AddComponent<MeshRenderer>().SharedMaterial = m_CellMaterial;
        var collider = group.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.SharedMesh = mesh;
        PlaceInIsland(group, new Vector3(1, 0.01f, 1));
        m_CellGroup = group;
    }

    /// <summary>Draws the grid lines: rows + 1 lines along X and columns + 1 along Z.</summary>
    public void InitLines()
    {
        if (m_IslandInst == null) return;
        if (m_LineGroup == null)
        {
            m_LineGroup = new SceneObject(LineGroupName);
            PlaceInIsland(m_LineGroup, Vector3.One);
        }
        int rows = m_MeshData.m_widthZ, columns = m_MeshData.m_heightX;
        float size = m_MeshData.m_cellSize;
        for (int z = 0; z <= rows; z++) AddLine(new Vector3(0, 0, z) * size, new Vector3(columns, 0, z) * size);
        for (int x = 0; x <= columns; x++) AddLine(new Vector3(x, 0, 0) * size, new Vector3(x, 0, rows) * size);
    }

    void AddLine(Vector3 from, Vector3 to)
    {
        var line = new SceneObject("Line", m_LineGroup!.Transform).AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPositions(new[] { from, to });
        line.StartColor = line.EndColor = Color32.White;
        line.StartWidth = line.EndWidth = 1;
        line.SharedMaterial = m_LineMaterial;
        m_vectorLines.Add(line);
    }

    void PlaceInIsland(SceneObject layer, Vector3 scale)
    {
        layer.Transform.SetParent(m_IslandInst!.Transform);
        layer.Transform.LocalRotation = Quaternion.Identity;
        layer.Transform.LocalPosition = new Vector3(m_MeshData.m_cellStartX, 0, m_MeshData.m_cellStartZ);
        layer.Transform.LocalScale = scale;
    }

    /// <summary>Paints the cell under the hit point; points beyond the grid paint its edge cells.</summary>
    public void SetCellColor(Vector3 hitPoint, Vector3 startPoint, EmMeshState state)
    {
        var d = m_MeshData;
        if (d.CellCount == 0) return;
        int row = Clamp(MathF.Floor((hitPoint.Z - startPoint.Z) / d.m_cellSize), d.m_widthZ);
        int column = Clamp(MathF.Floor((hitPoint.X - startPoint.X) / d.m_cellSize), d.m_heightX);
        d.m_meshState[row, column] = state;
        if (CellMesh is not { } mesh || mesh.Colors.Length != 4 * d.CellCount) return;
        // recoloured in place: copying four million colours per stroke would cost more than the paint itself
        var colors = mesh.Colors;
        var color = Host.CellMesh.ColorOf(state);
        int first = Host.CellMesh.FirstVertex(row, column, d.m_heightX);
        for (int i = first; i < first + 4; i++) colors[i] = color;
        mesh.MarkColorsChanged();
    }

    static int Clamp(float cell, int count) => cell >= count ? count - 1 : cell < 0 || float.IsNaN(cell) ? 0 : (int)cell;

    public void MoveCellAndLine(Vector3 d)
    {
        m_MeshData.m_cellStartX += d.X;
        m_MeshData.m_cellStartZ += d.Z;
        if (m_CellGroup != null) m_CellGroup.Transform.Position += d;
        if (m_LineGroup != null) m_LineGroup.Transform.Position += d;
    }

    public void MoveIsland(Vector3 d)
    {
        m_MeshData.m_islandStartX += d.X;
        m_MeshData.m_islandStartZ += d.Z;
        if (m_IslandInst != null) m_IslandInst.Transform.Position += d;
    }

    /// <summary>A new all-walkable grid of that many columns and rows; a size outside the limit is refused with the reason logged.</summary>
    public bool ReCreateCellAndLine(int cellX, int cellZ)
    {
        if (MaskFile.SizeProblem(cellZ, cellX) is string problem)
        {
            DebugEx.LogError("grid not re-created: " + problem);
            return false;
        }
        m_MeshData.m_heightX = cellX;
        m_MeshData.m_widthZ = cellZ;
        RemoveLayers();
        m_MeshData.ResetMeshState();
        InitCellGroup();
        InitLines();
        return true;
    }

    /// <summary>Reloads the mask from the entry's file; a bad file keeps the current grid.</summary>
    public bool ResetCellAndLine(MapIslandItem entry)
    {
        var data = new MapMeshData();
        data.InitMeshs(entry.TemplateName);
        try { data.ReadMeshFile(entry.ReadMaskBytes(_projectFolder), entry.m_IslandText); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            DebugEx.LogError($"grid of {entry.m_IslandName} not reset: {e.Message}");
            return false;
        }
        RemoveLayers();
        m_MeshData = data;
        InitCellGroup();
        InitLines();
        return true;
    }

    public void SetCellAndLineActive(bool active)
    {
        m_CellGroup?.SetActive(active);
        m_LineGroup?.SetActive(active);
    }

    /// <summary>Removes both layers and the lines.</summary>
    public void RemoveLayers()
    {
        DestoryCellGroup();
        DestoryLines();
        DestoryLineGroup();
    }

    public void DestoryCellGroup()
    {
        SceneObject.DestroyImmediate(m_CellGroup);
        m_CellGroup = null;
    }

    public void DestoryLineGroup()
    {
        SceneObject.DestroyImmediate(m_LineGroup);
        m_LineGroup = null;
    }

    public void DestoryLines()
    {
        foreach (var line in m_vectorLines)
            if (!line.SceneObject.IsDestroyed) SceneObject.DestroyImmediate(line.SceneObject);
        m_vectorLines.Clear();
    }

    /// <summary>Removes everything this object created, at once.</summary>
    public void Destory()
    {
        RemoveLayers();
        SceneObject.DestroyImmediate(m_IslandInst);
        m_IslandInst = null;
        m_LineMaterial = m_CellMaterial = null;
    }
}
