using System.Numerics;

namespace Emberveil.Engine;

/// <summary>
/// A mesh collider's spatial index: triangles binned into a uniform grid over the two widest axes of the mesh's
/// local bounds, walked cell by cell along the ray (Amanatides and Woo), so a cast tests the triangles near the
/// ray rather than all of them. A cell grid of two million triangles answers in microseconds instead of milliseconds.
/// </summary>
internal sealed class TriangleGrid
{
    const int MaxCellsPerAxis = 2048;

    readonly int _axisA, _axisB, _cellsA, _cellsB;
    readonly float _minA, _minB, _sizeA, _sizeB;
    readonly int[] _start, _items;

    public TriangleGrid(Vector3[] vertices, int[] tris, Bounds bounds)
    {
        var extent = bounds.Size;
        // the two widest axes; a flat grid on XZ gives X and Z
        var order = new[] { 0, 1, 2 }.OrderByDescending(i => Axis(extent, i)).ToArray();
        _axisA = Math.Min(order[0], order[1]);
        _axisB = Math.Max(order[0], order[1]);
        float ea = Math.Max(Axis(extent, _axisA), 1e-6f), eb = Math.Max(Axis(extent, _axisB), 1e-6f);
        int triangles = tris.Length / 3;
        double cells = Math.Max(1, triangles / 2.0);
        _cellsA = Math.Clamp((int)Math.Round(Math.Sqrt(cells * ea / eb)), 1, MaxCellsPerAxis);
        _cellsB = Math.Clamp((int)Math.Round(Math.Sqrt(cells * eb / ea)), 1, MaxCellsPerAxis);
        _minA = Axis(bounds.Min, _axisA);
        _minB = Axis(bounds.Min, _axisB);
        _sizeA = ea / _cellsA;
        _sizeB = eb / _cellsB;

        // two passes: count per cell, then fill (one flat array, no lists per cell)
        _start = new int[_cellsA * _cellsB + 1];
        ForEachCell(vertices, tris, (cell, _) => _start[cell + 1]++);
        for (int i = 1; i < _start.Length; i++) _start[i] += _start[i - 1];
        _items = new int[_start[^1]];
        var fill = (int[])_start.Clone();
        ForEachCell(vertices, tris, (cell, t) => _items[fill[cell]++] = t);
    }

    void ForEachCell(Vector3[] vertices, int[] tris, Action<int, int> visit)
    {
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            Vector3 a = vertices[tris[t]], b = vertices[tris[t + 1]], c = vertices[tris[t + 2]];
            int a0 = CellA(MathF.Min(Axis(a, _axisA), MathF.Min(Axis(b, _axisA), Axis(c, _axisA))));
            int a1 = CellA(MathF.Max(Axis(a, _axisA), MathF.Max(Axis(b, _axisA), Axis(c, _axisA))));
            int b0 = CellB(MathF.Min(Axis(a, _axisB), MathF.Min(Axis(b, _axisB), Axis(c, _axisB))));
            int b1 = CellB(MathF.Max(Axis(a, _axisB), MathF.Max(Axis(b, _axisB), Axis(c, _axisB))));
            for (int j = b0; j <= b1; j++)
                for (int i = a0; i <= a1; i++) visit(j * _cellsA + i, t);
        }
    }

    int CellA(float v) => Math.Clamp((int)MathF.Floor((v - _minA) / _sizeA), 0, _cellsA - 1);
    int CellB(float v) => Math.Clamp((int)MathF.Floor((v - _minB) / _sizeB), 0, _cellsB - 1);

    /// <summary>
    /// The nearest triangle along origin + t · direction (local space, t from 0 to <paramref name="maxT"/>) tested by
    /// <paramref name="test"/>; equal distances go to the first triangle. Returns the triangle's first index or -1.
    /// </summary>
    public int Cast(Vector3 origin, Vector3 direction, float maxT, Func<int, float?> test, out float bestT)
    {
        bestT = maxT;
        int best = -1;
        float oa = Axis(origin, _axisA), ob = Axis(origin, _axisB), da = Axis(direction, _axisA), db = Axis(direction, _axisB);
        // where the ray's shadow on the grid's plane enters and leaves the grid rectangle
        float t0 = 0, t1 = maxT;
        if (!Slab(oa, da, _minA, _minA + _sizeA * _cellsA, ref t0, ref t1) || !Slab(ob, db, _minB, _minB + _sizeB * _cellsB, ref t0, ref t1)) return -1;
        int i = CellA(oa + da * t0), j = CellB(ob + db * t0);
        int stepA = da > 0 ? 1 : -1, stepB = db > 0 ? 1 : -1;
        float nextA = da == 0 ? float.PositiveInfinity : (_minA + (i + (da > 0 ? 1 : 0)) * _sizeA - oa) / da;
        float nextB = db == 0 ? float.PositiveInfinity : (_minB + (j + (db > 0 ? 1 : 0)) * _sizeB - ob) / db;
        float deltaA = da == 0 ? float.PositiveInfinity : _sizeA / MathF.Abs(da);
        float deltaB = db == 0 ? float.PositiveInfinity : _sizeB / MathF.Abs(db);
        while (true)
        {
            int cell = j * _cellsA + i;
            for (int k = _start[cell]; k < _start[cell + 1]; k++)
            {
                int t = _items[k];
                if (test(t) is float d && (best < 0 ? d <= bestT : d < bestT || (d == bestT && t < best)))
                {
                    bestT = d;
                    best = t;
                }
            }
            float cellExit = MathF.Min(nextA, nextB);
            // a hit inside this cell cannot be beaten by a later cell
            if (best >= 0 && bestT <= cellExit) return best;
            if (cellExit > t1) return best;
            if (nextA < nextB) { i += stepA; nextA += deltaA; if (i < 0 || i >= _cellsA) return best; }
            else { j += stepB; nextB += deltaB; if (j < 0 || j >= _cellsB) return best; }
        }
    }

    static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-20f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
