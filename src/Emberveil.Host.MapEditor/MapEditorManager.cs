/*
 * Drives the editor as a small state machine: import leads from None to ImportIsland, a mouse pick
 * to SelectIsland, the mask button to MaskMode, and a successful save back to ImportIsland.
 * BindPanel must fill the control fields before OnStarted attaches the handlers, since a control
 * still null then gets none. The handlers and the frame code share the mode, the selected island
 * and the dictionary of imported islands. Failures land in Notice, which WriteStatus puts under
 * the status line.
 */
using System.Globalization;
using System.Numerics;
using Emberveil.Engine;
using Emberveil.UI;

namespace Emberveil.Host;

/// <summary>
/// The island map editor's controller: imports the catalogue's islands, lets the designer pick one, paint its
/// mask, move its grid or the island, resize or reload the grid, and save the mask. Panel controls are found by
/// their names in the panel component given to <see cref="BindPanel"/>. Tool code: never part of the scripts' view.
/// </summary>
public sealed partial class MapEditorManager : Component
{
    public UiButton? m_bt_ImportIsland, m_bt_EnterMaskMode, m_bt_SaveAndExite;
    public UiButton? m_tg_HideCell, m_tg_CameraMode;
    public UiInputField? m_input_CellX, m_input_CellZ;
    public UiButton? m_bt_CellX, m_bt_CellX_Negative, m_bt_CellZ, m_bt_CellZ_Negative;
    public UiButton? m_bt_IslandX, m_bt_IslandX_Negative, m_bt_IslandZ, m_bt_IslandZ_Negative;
    public UiButton? m_bt_RecreateCell, m_bt_ResetCell;
    public UiTextField? m_txt_SelecedIsland;
    public Camera? m_camera;
    public int m_moveSpeed = 25;
    public float m_moveSpeedUp = 2000;
    public eNumMapEditorMode m_editorMode;
    /// <summary>
    /// One of the values of m_islandItemDict, not a separate object; set by a mouse pick and
    /// cleared by a successful save or on destruction.
    /// </summary>
    public IslandItem? m_selectedIsland;
    public MapIslandAsset? m_mapIslandAsset;
    /// <summary>
    /// Imported islands by the island name in their mesh data. The mouse pick looks up the hit
    /// object's name here, and OnDestroyed destroys what is left in it.
    /// </summary>
    public readonly Dictionary<string, IslandItem> m_islandItemDict = new();

    /// <summary>The project folder holding Assets/: the catalogue, templates and masks are read and saved there.</summary>
    public string ProjectFolder { get; set; } = "";

    /// <summary>The last refusal or failure, shown under the status line until the next action succeeds.</summary>
    public string Notice { get; private set; } = "";

    /// <summary>The status line as last written.</summary>
    public string StatusText { get; private set; } = MapEditorStatus.NoneText;

    /// <summary>
    /// Keeps the very delegates that were added: most handlers are lambdas, and writing the same
    /// lambda again at removal would make a different delegate that does not match.
    /// </summary>
    readonly List<(UiEventListener Listener, Action Handler)> _handlers = new();

    /// <summary>Finds the panel's controls by their field names.</summary>
    public void BindPanel(UiComponent panel)
    {
        // The field name is the lookup key, so renaming a field here without renaming the control
        // in the UI package breaks the binding.
        UiButton? Button(string name) => panel.GetChild<UiButton>(name);
        m_bt_ImportIsland = Button(nameof(m_bt_ImportIsland));
        m_bt_EnterMaskMode = Button(nameof(m_bt_EnterMaskMode));
        m_bt_SaveAndExite = Button(nameof(m_bt_SaveAndExite));
        m_tg_HideCell = Button(nameof(m_tg_HideCell));
        m_tg_CameraMode = Button(nameof(m_tg_CameraMode));
        m_input_CellX = panel.GetChild<UiInputField>(nameof(m_input_CellX));
        m_input_CellZ = panel.GetChild<UiInputField>(nameof(m_input_CellZ));
        m_bt_CellX = Button(nameof(m_bt_CellX));
        m_bt_CellX_Negative = Button(nameof(m_bt_CellX_Negative));
        m_bt_CellZ = Button(nameof(m_bt_CellZ));
        m_bt_CellZ_Negative = Button(nameof(m_bt_CellZ_Negative));
        m_bt_IslandX = Button(nameof(m_bt_IslandX));
        m_bt_IslandX_Negative = Button(nameof(m_bt_IslandX_Negative));
        m_bt_IslandZ = Button(nameof(m_bt_IslandZ));
        m_bt_IslandZ_Negative = Button(nameof(m_bt_IslandZ_Negative));
        m_bt_RecreateCell = Button(nameof(m_bt_RecreateCell));
        m_bt_ResetCell = Button(nameof(m_bt_ResetCell));
        m_txt_SelecedIsland = panel.GetChild<UiTextField>(nameof(m_txt_SelecedIsland));
    }

    protected override void OnCreated()
    {
        m_editorMode = eNumMapEditorMode.None;
        WriteStatus();
    }

    protected override void OnStarted()
    {
        On(m_bt_ImportIsland?.OnClick, OnClickImportIsland);
        On(m_bt_EnterMaskMode?.OnClick, OnClickEnterMaskMode);
        On(m_bt_SaveAndExite?.OnClick, OnClickSaveAndExite);
        // The handler exists only if the control does, which is why the lambda may use the field
        // without a null check.
        On(m_tg_HideCell?.OnChanged, () => OnHideCellChanged(m_tg_HideCell!.Selected));
        On(m_tg_CameraMode?.OnChanged, () => OnCameraModeChanged(m_tg_CameraMode!.Selected));
        On(m_bt_CellX?.OnClick, () => MoveCell(Vector3.UnitX));
        On(m_bt_CellX_Negative?.OnClick, () => MoveCell(-Vector3.UnitX));
        On(m_bt_CellZ?.OnClick, () => MoveCell(Vector3.UnitZ));
        On(m_bt_CellZ_Negative?.OnClick, () => MoveCell(-Vector3.UnitZ));
        On(m_bt_IslandX?.OnClick, () => MoveIsland(Vector3.UnitX));
        On(m_bt_IslandX_Negative?.OnClick, () => MoveIsland(-Vector3.UnitX));
        On(m_bt_IslandZ?.OnClick, () => MoveIsland(Vector3.UnitZ));
        On(m_bt_IslandZ_Negative?.OnClick, () => MoveIsland(-Vector3.UnitZ));
        On(m_bt_RecreateCell?.OnClick, OnClickRecreateCell);
        On(m_bt_ResetCell?.OnClick, OnClickResetCell);
        if (m_tg_CameraMode != null) m_tg_CameraMode.Selected = false;
        if (m_tg_HideCell != null) m_tg_HideCell.Selected = false;
    }

    void On(UiEventListener? listener, Action handler)
    {
        // A panel without this control, or no panel at all, gives null here; the editor then runs
        // without that button.
        if (listener == null) return;
        listener.Add(handler);
        _handlers.Add((listener, handler));
    }

    protected override void OnDestroyed()
    {
        // Unsubscribes first, so the controls hold no handler of a destroyed controller when the
        // islands go.
        foreach (var (listener, handler) in _handlers) listener.Remove(handler);
        _handlers.Clear();
        foreach (var item in m_islandItemDict.Values) item.Destory();
        m_islandItemDict.Clear();
        m_selectedIsland = null;
    }

    /// <summary>
    /// The guard of the editing actions; once it is true they may use m_selectedIsland without a
    /// null check.
    /// </summary>
    bool Editing => m_editorMode == eNumMapEditorMode.MaskMode && m_selectedIsland != null;

    /// <summary>Imports every catalogue entry, once (from <see cref="eNumMapEditorMode.None"/> only).</summary>
    public void OnClickImportIsland()
    {
        if (m_editorMode != eNumMapEditorMode.None) return;
        m_mapIslandAsset = MapIslandAsset.Load(ProjectFolder);
        // The mode is still None here, so the button can be pressed again once the catalogue is
        // repaired.
        if (m_mapIslandAsset == null) { Refuse("the island catalogue could not be read; see the log"); return; }
        foreach (var entry in m_mapIslandAsset.m_IslandAssets)
        {
            var item = new IslandItem(ProjectFolder);
            // One bad island does not stop the others. Notice holds a single text, so after
            // several skips the panel names the last one and the log has the rest.
            if (!item.InitMeshData(entry)) { Notice = $"island {entry.m_IslandName} skipped; see the log"; continue; }
            // The mesh data's name is the key, not the entry's. OnClickResetCell, by contrast,
            // searches the catalogue by entry name, so the two names have to agree for a reset to
            // find its entry.
            string key = item.m_MeshData.m_islandName;
            if (entry.m_IslandName != key)
                DebugEx.LogWarning($"island entry {entry.m_IslandName} is named unlike its template {key}; it cannot be picked");
            // Taking the earlier island out and destroying it keeps it from staying in the scene
            // with no dictionary entry, where OnDestroyed would not reach it.
            if (m_islandItemDict.Remove(key, out var replaced))
            {
                DebugEx.LogWarning($"two catalogue entries for island {key}; the later one replaces the earlier");
                replaced.Destory();
            }
            m_islandItemDict[key] = item;
        }
        // Reached even when entries were skipped; no handler goes back to None, so the import
        // cannot run a second time and double the islands.
        m_editorMode = eNumMapEditorMode.ImportIsland;
    }

    /// <summary>Starts editing the picked island: its cell layer and grid lines are built, visible.</summary>
    public void OnClickEnterMaskMode()
    {
        if (m_editorMode != eNumMapEditorMode.SelectIsland || m_selectedIsland == null) return;
        m_selectedIsland.InitCellGroup();
        m_selectedIsland.InitLines();
        m_editorMode = eNumMapEditorMode.MaskMode;
        Notice = "";
    }

    /// <summary>Saves the mask and stops editing; a failed save keeps the painted grid in mask mode.</summary>
    public void OnClickSaveAndExite()
    {
        if (!Editing) return;
        var island = m_selectedIsland!;
        try
        {
            // Also throws IOException when the island's name is not a plain file name, so that
            // refusal takes the same path as a disk error.
            var path = island.m_MeshData.SaveMeshFile(ProjectFolder);
            DebugEx.Log($"island mask saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            DebugEx.LogError($"mask of {island.m_MeshData.m_islandName} not saved: {e.Message}");
            Notice = "not saved: " + e.Message;
            // Leaves before the mode changes and the layers are removed, so the painted grid
            // survives and the save can be tried again.
            return;
        }
        m_mapIslandAsset?.UpdateAsset(island.m_IslandInst?.Name ?? "");
        m_editorMode = eNumMapEditorMode.ImportIsland;
        // The painted layers go only after the file is written; until then they are what the
        // designer would need to retry.
        island.RemoveLayers();
        m_selectedIsland = null;
        Notice = "";
    }

    /// <summary>
    /// The toggle says hidden while the island takes active, hence the negation; with no island
    /// selected nothing happens.
    /// </summary>
    public void OnHideCellChanged(bool hidden) => m_selectedIsland?.SetCellAndLineActive(!hidden);

    public void OnCameraModeChanged(bool perspective)
    {
        var camera = m_camera;
        if (camera == null) return;
        camera.Orthographic = !perspective;
        // Turns the camera where it stands; the position is kept.
        if (perspective) camera.Transform.EulerAngles = new Vector3(54.815f, -45, 0);
        else
        {
            camera.Transform.EulerAngles = new Vector3(90, 0, 0);
            // X and Z stay, so the view remains over the same spot, while Y returns to 90 because
            // the wheel may have changed the height in perspective.
            var p = camera.Transform.Position;
            camera.Transform.Position = new Vector3(p.X, 90, p.Z);
        }
    }

    public void MoveCell(Vector3 direction) { if (Editing) m_selectedIsland!.MoveCellAndLine(direction); }

    public void MoveIsland(Vector3 direction) { if (Editing) m_selectedIsland!.MoveIsland(direction); }

    /// <summary>Rebuilds the grid at the entered size: two whole numbers, not both 0, each from 0 to the limit.</summary>
    public void OnClickRecreateCell()
    {
        if (!Editing) return;
        var c = CultureInfo.InvariantCulture;
        // A missing input field gives null text, which fails to parse and is refused like a wrong
        // entry. A sign is accepted by the parser, so the range is left to SizeProblem.
        if (!int.TryParse(m_input_CellX?.Text, NumberStyles.Integer, c, out int cellX) || !int.TryParse(m_input_CellZ?.Text, NumberStyles.Integer, c, out int cellZ))
        {
            Refuse("the grid size needs two whole numbers");
            return;
        }
        // Zero for both is ignored without a notice.
        if (cellX == 0 && cellZ == 0) return;
        // SizeProblem takes Z before X, the reverse of ReCreateCellAndLine: for X 30 and Z 40 the
        // calls are (40, 30) and (30, 40).
        if (MaskFile.SizeProblem(cellZ, cellX) is string problem) { Refuse(problem); return; }
        if (m_selectedIsland!.ReCreateCellAndLine(cellX, cellZ)) Notice = "";
    }

    /// <summary>Reloads the grid from the mask file of the catalogue entry named like the island.</summary>
    public void OnClickResetCell()
    {
        if (!Editing) return;
        // With no island object the name is empty, and a missing catalogue also gives no entry;
        // both normally end in the refusal below.
        string name = m_selectedIsland!.m_IslandInst?.Name ?? "";
        var entry = m_mapIslandAsset?.GetIslandItem(name);
        if (entry == null) { Refuse($"no catalogue entry named {name}"); return; }
        if (m_selectedIsland.ResetCellAndLine(entry)) Notice = "";
        else Notice = $"grid of {name} not reset; see the log";
    }

    /// <summary>
    /// Reports to both the log and the panel, and leaves mode and selection as they were.
    /// </summary>
    void Refuse(string reason)
    {
        DebugEx.LogWarning("map editor: " + reason);
        Notice = reason;
    }

    void WriteStatus()
    {
        StatusText = MapEditorStatus.For(m_editorMode, m_selectedIsland);
        // StatusText stays free of the notice; the two are joined only in the control's text.
        if (m_txt_SelecedIsland != null) m_txt_SelecedIsland.Text = Notice.Length == 0 ? StatusText : StatusText + "\r\n" + Notice;
    }
}
