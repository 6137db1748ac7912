using System.Numerics;

namespace Emberveil.Engine;

/// <summary>A polyline through its points, coloured from the start colour to the end colour.</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] _points = Array.Empty<Vector3>();

    /// <summary>When false the points are in the object's local space and move with it.</summary>
    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }
    public Color32 StartColor { get; set; } = Color32.White;
    public Color32 EndColor { get; set; } = Color32.White;
    /// <summary>Widths in pixels on screen.</summary>
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    /// <summary>Scales both widths.</summary>
    public float WidthMultiplier { get; set; } = 1f;

    public int PositionCount
    {
        get => _points.Length;
        set => Array.Resize(ref _points, Math.Max(0, value));
    }

    public Vector3 GetPosition(int index) => _points[index];
    public void SetPosition(int index, Vector3 point) => _points[index] = point;

    public void SetPositions(ReadOnlySpan<Vector3> points) => _points = points.ToArray();
    public Vector3[] GetPositions() => (Vector3[])_points.Clone();

    /// <summary>The points in world space.</summary>
    public Vector3[] WorldPoints()
    {
        if (UseWorldSpace) return (Vector3[])_points.Clone();
        var m = Transform.LocalToWorld;
        var world = new Vector3[_points.Length];
        for (int i = 0; i < world.Length; i++) world[i] = Vector3.Transform(_points[i], m);
        return world;
    }

    public override Bounds Bounds
    {
        get
        {
            var points = WorldPoints();
            if (points.Length == 0) return default;
            var b = new Bounds(points[0], Vector3.Zero);
            foreach (var p in points) b.Encapsulate(p);
            return b;
        }
    }
}
