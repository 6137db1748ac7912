using System.Numerics;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// Places the scripts' scene objects under "GameObjects" with the script behaviour, draws 3D lines and answers
/// ray and plane questions. Main thread only.
/// </summary>
public class ObjectManager : HostSingleton<ObjectManager>
{
    public const string ParentName = "GameObjects";
    Transform? parent;

    /// <summary>The parent, looked up until found and then cached.</summary>
    public Transform? Parent
    {
        get
        {
            if (parent == null || parent.SceneObject.IsDestroyed) parent = SceneObject.Find(ParentName)?.Transform;
            return parent;
        }
    }

    public SceneObject? CreateObject(string? Bundlename, string? Prefabname, string? scriptname)
    {
        if (string.IsNullOrEmpty(Bundlename) || SceneObjects.DirectChild(Parent, Bundlename) != null) return null;
        var template = ResourceManager.Instance?.LoadAsset<ObjectTemplate>(Bundlename, Prefabname);
        if (template == null) return null;
        var go = SceneObjects.Place(template, scriptname ?? template.Name, Parent);
        DebugEx.LogWarning("CreatePanel::>> " + Bundlename + " " + template.Name);
        return go;
    }

    /// <summary>Runs the script file and gives the named object the script behaviour.</summary>
    public void AddBehaviour(string? prefabname, string? scriptname)
    {
        var go = string.IsNullOrEmpty(prefabname) ? null : SceneObject.Find(prefabname);
        if (go == null)
        {
            DebugEx.LogError("没找到该物体:" + prefabname);
            return;
        }
        if (!string.IsNullOrEmpty(scriptname)) LuaManager.ExistingInstance?.DoFile(scriptname);
        go.AddComponent<Emberveil.Lua.LuaBehaviour>();
    }

    public void ClosePanel(string? name) => SceneObjects.DestroyChild(Parent, name + "Panel");

    public SceneObject SetLine3D(Color32 color, Vector3 starpos, Vector3 endpos)
    {
        var line = NewLine(color, 0.04f);
        line.PositionCount = 2;
        line.SetPosition(0, starpos);
        line.SetPosition(1, endpos);
        return line.SceneObject;
    }

    public SceneObject SetLine3DByList(Color32 color, Vector3[]? positionList)
    {
        var line = NewLine(color, 0.08f);
        line.WidthMultiplier = 0.5f;
        line.SetPositions(positionList ?? Array.Empty<Vector3>());
        return line.SceneObject;
    }

    static LineRenderer NewLine(Color32 color, float width)
    {
        var go = new SceneObject("Line") { Layer = SceneObjects.DefaultLayer };
        var line = go.AddComponent<LineRenderer>();
        line.StartColor = color;
        line.EndColor = color;
        line.StartWidth = width;
        line.EndWidth = width;
        return line;
    }

    /// <summary>The first hit along the pointer ray; the empty hit without a main camera or a hit.</summary>
    public RaycastHit CameraToRadial() => VectorToRadial(Input.MousePosition);

    public RaycastHit VectorToRadial(Vector2 position)
    {
        var camera = Camera.main;
        if (camera == null) return default;
        return Physics.Raycast(camera.ScreenPointToRay(position), out var hit) ? hit : default;
    }

    /// <summary>Every hit along the pointer ray; none without a main camera.</summary>
    public RaycastHit[]? CameraToRadialRaycastAll() => VectorToRadialRaycastAll(Input.MousePosition, Camera.main);

    public RaycastHit[]? VectorToRadialRaycastAll(Vector2 position, Camera? mainCamera) =>
        mainCamera == null ? null : Physics.RaycastAll(mainCamera.ScreenPointToRay(position));

    /// <summary>
    /// Where the line through <paramref name="point"/> along <paramref name="direct"/> meets the plane. A line
    /// parallel to the plane (or without direction) never meets it: the answer is then <paramref name="point"/>.
    /// </summary>
    public static Vector3 GetIntersectWithLineAndPlane(Vector3 point, Vector3 direct, Vector3 planeNormal, Vector3 planePoint)
    {
        float along = Vector3.Dot(direct, planeNormal);
        if (MathF.Abs(along) < 1e-6f || direct.LengthSquared() < 1e-12f) return point;
        float t = Vector3.Dot(planePoint - point, planeNormal) / along;
        return point + t * Vector3.Normalize(direct);
    }
}
