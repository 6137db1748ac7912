/*
 * Builds the scene in code and returns its controller. The camera and sea come first, then the UI
 * settings and package, then the panel, and the controller joins the scene last. That order
 * matters: the controller must have its camera and bound controls before its start code attaches
 * handlers. A missing package or panel is not fatal, as the controller is still added and works
 * without buttons.
 */
using System.Numerics;
using Emberveil.Engine;
using Emberveil.UI;

namespace Emberveil.Host;

/// <summary>
/// The editor scene: a main camera looking straight down, a sea plane at Y 0, the editor panel (the UI package
/// "MapEditor" under Assets/MapEditor/UI of the project) and the controller.
/// </summary>
public static class MapEditorScene
{
    public const string PackageFolder = "Assets/MapEditor/UI";
    public const string PackageName = "MapEditor", PanelComponent = "MapEditorPanel";
    /// <summary>The UI's font: a face with the Chinese glyphs of the status line.</summary>
    public const string FontName = "Microsoft YaHei";
    public const int DesignWidth = 1334, DesignHeight = 750;
    public const float SeaSize = 400;
    public static readonly Color32 SeaColor = new(22, 52, 84, 255);

    public static MapEditorManager Build(string projectFolder)
    {
        // The tag is what lets the mouse code find this camera through Camera.main; keyboard and
        // wheel use the reference handed over below.
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color32(10, 16, 24, 255);
        camera.FarClipPlane = 20000;
        camera.Orthographic = true;
        // Half the view's height, so 40 units are visible from top to bottom.
        camera.OrthographicSize = 20;
        camera.Transform.Position = new Vector3(-6, 90, -2);
        camera.Transform.EulerAngles = new Vector3(90, 0, 0);

        var sea = new SceneObject("Sea");
        sea.AddComponent<MeshFilter>().SharedMesh = SeaMesh();
        sea.AddComponent<MeshRenderer>();

        UiConfig.DefaultFont = FontName;
        UiRoot.Instance.SetContentScaleFactor(DesignWidth, DesignHeight);
        var manager = new MapEditorManager { ProjectFolder = projectFolder, m_camera = camera };
        var folder = Path.Combine(projectFolder, PackageFolder);
        // Loads the package only when it is not yet registered, so building the scene again reuses
        // it.
        if (UiPackage.GetByName(PackageName) == null && UiPackage.AddPackage(folder) == null)
            DebugEx.LogError("map editor panel: no UI package in " + folder);
        var panel = new SceneObject("MapEditorPanel").AddComponent<UiPanel>();
        if (panel.SetContent(PackageName, PanelComponent) is { } ui) manager.BindPanel(ui);
        new SceneObject("MapEditor").AddComponent(manager);
        return manager;
    }

    static Mesh SeaMesh()
    {
        float h = SeaSize / 2;
        // A square centred on the origin, with corners at -200 and 200 for a size of 400.
        var mesh = new Mesh("Sea") { Vertices = new[] { new Vector3(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h) } };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        // One colour per vertex; the count must follow the four vertices above.
        mesh.Colors = Enumerable.Repeat(SeaColor, 4).ToArray();
        return mesh;
    }
}
