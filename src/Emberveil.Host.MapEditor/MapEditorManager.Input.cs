/*
 * Runs the editor's frame: a held mouse button becomes a ray that picks an island or paints a
 * cell, held keys and the wheel move the camera, and the status line is written last so it shows
 * this frame's changes. The mode decides which layer the ray tests. A pick here sets the selection
 * and mode that the button handlers then need to enter mask mode.
 */
using System.Numerics;
using Emberveil.Engine;
using Emberveil.UI;

namespace Emberveil.Host;

/// <summary>The per-frame part of the editor: mouse picking and painting, keyboard panning, wheel zoom, status line.</summary>
public sealed partial class MapEditorManager
{
    public const float RayLength = 10000;
    public const int IslandMask = 1 << IslandItem.IslandLayer, CellMask = 1 << IslandItem.CellLayer;
    /// <summary>The top-down view never zooms in past this half-height: a size of 0 or below would turn the view inside out.</summary>
    public const float MinOrthographicSize = 1;

    bool PerspectiveView => m_tg_CameraMode?.Selected == true;

    protected override void OnFrame()
    {
        // Over the panel the mouse belongs to the controls; otherwise a button press would also
        // pick or paint what lies behind it.
        if (!UiRoot.IsPointerOverUI) HandleMouse();
        HandleKeyboard();
        HandleWheel();
        WriteStatus();
    }

    void HandleMouse()
    {
        bool left = Input.GetMouseButton(0), right = Input.GetMouseButton(1);
        if (!left && !right) return;
        var camera = Camera.main;
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(Input.MousePosition);
        // Picking stops in mask mode, so the selection cannot change while its grid is being
        // painted.
        if (left && m_editorMode is eNumMapEditorMode.ImportIsland or eNumMapEditorMode.SelectIsland)
        {
            if (Physics.Raycast(ray, out var hit, RayLength, IslandMask) && m_islandItemDict.TryGetValue(hit.SceneObject.Name, out var picked))
            {
                m_selectedIsland = picked;
                m_editorMode = eNumMapEditorMode.SelectIsland;
            }
        }
        else if (m_editorMode == eNumMapEditorMode.MaskMode && m_selectedIsland != null)
        {
            // The left button wins when both are held.
            var state = left ? EmMeshState.NotWalk : EmMeshState.Walk;
            if (Physics.Raycast(ray, out var hit, RayLength, CellMask))
                m_selectedIsland.SetCellColor(hit.Point, hit.Transform.Position, state);
        }
    }

    void HandleKeyboard()
    {
        var camera = m_camera;
        if (camera == null) return;
        var t = camera.Transform;
        bool perspective = PerspectiveView;
        // Scales the perspective keys: at speed 25 a 0.02 s frame gives 0.5, so W adds 0.5 to Z
        // and takes 0.5 from X, along the camera's -45 yaw.
        float step = GameClock.DeltaTime * m_moveSpeed;
        (KeyCode Key, Vector3 Perspective, Vector3 TopDown)[] keys =
        {
            (KeyCode.W, Vector3.UnitZ - Vector3.UnitX, Vector3.UnitZ),
            (KeyCode.S, -Vector3.UnitZ + Vector3.UnitX, -Vector3.UnitZ),
            (KeyCode.A, -Vector3.UnitZ - Vector3.UnitX, -Vector3.UnitX),
            (KeyCode.D, Vector3.UnitZ + Vector3.UnitX, Vector3.UnitX),
        };
        foreach (var (key, along, topDown) in keys)
        {
            if (!Input.GetKey(key)) continue;
            t.Position += perspective ? along * step : topDown;
        }
    }

    void HandleWheel()
    {
        float w = Input.GetAxis("Mouse ScrollWheel");
        var camera = m_camera;
        if (w == 0 || camera == null) return;
        // With factor 2000, a 0.02 s frame and a wheel value of 0.1 this is 4: the perspective
        // camera sinks by 4, or a half-height of 20 becomes 16.
        float amount = GameClock.DeltaTime * m_moveSpeedUp * w;
        if (PerspectiveView) camera.Transform.Position += -Vector3.UnitY * amount;
        else camera.OrthographicSize = MathF.Max(MinOrthographicSize, camera.OrthographicSize - amount);
    }
}
