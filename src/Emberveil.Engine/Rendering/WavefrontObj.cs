/*
 * Turns model text into a Mesh in one pass over its lines. Read appends vertices, colours and
 * triangle indices to three growing lists, and Index resolves each face corner against the
 * vertices read so far, so a face may only use vertices from lines above it. The helpers throw
 * without knowing their position; Read catches that and rethrows it with the model name and line
 * number.
 */
using System.Globalization;
using System.Numerics;

namespace Emberveil.Engine;

/// <summary>
/// Reads the part of the Wavefront OBJ text format that island models use: "v x y z" vertices with optional
/// "r g b" colours from 0 to 1, and "f" faces of three or more vertex indices (1-based, negative counts from the
/// end, "i/t/n" forms take the first number), split into fans. Other statements (normals, texture coordinates,
/// groups, materials) are skipped.
/// </summary>
public static class WavefrontObj
{
    public static Mesh Read(string text, string name)
    {
        var vertices = new List<Vector3>();
        var colors = new List<Color32>();
        var triangles = new List<int>();
        bool anyColor = false;
        int lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            // A comment may follow a statement on the same line: "v 1 2 3 # corner" is read as "v
            // 1 2 3".
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].TrimEnd();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (parts[0])
                {
                    case "v":
                        if (parts.Length is not (4 or 7)) throw new InvalidDataException("a vertex has 3 coordinates and optionally 3 colour parts");
                        vertices.Add(new Vector3(Number(parts[1]), Number(parts[2]), Number(parts[3])));
                        // Colours stay parallel to the vertices, so a plain vertex is given white;
                        // the list reaches the mesh only if some vertex had a colour.
                        if (parts.Length == 7) { colors.Add(Color(parts[4], parts[5], parts[6])); anyColor = true; }
                        else colors.Add(Color32.White);
                        break;
                    case "f":
                        if (parts.Length < 4) throw new InvalidDataException("a face has at least 3 vertices");
                        // The first corner is shared by the whole fan: "f 1 2 3 4" gives triangles
                        // 0,1,2 and 0,2,3.
                        int first = Index(parts[1], vertices.Count), previous = Index(parts[2], vertices.Count);
                        for (int i = 3; i < parts.Length; i++)
                        {
                            int current = Index(parts[i], vertices.Count);
                            triangles.Add(first); triangles.Add(previous); triangles.Add(current);
                            previous = current;
                        }
                        break;
                }
            }
            catch (FormatException) { throw new InvalidDataException($"model {name}, line {lineNumber}: not a number"); }
            catch (InvalidDataException e) { throw new InvalidDataException($"model {name}, line {lineNumber}: {e.Message}"); }
        }
        var mesh = new Mesh(name) { Vertices = vertices.ToArray() };
        mesh.Triangles = triangles.ToArray();
        if (anyColor) mesh.Colors = colors.ToArray();
        return mesh;
    }

    public static Mesh ReadFile(string path) => Read(File.ReadAllText(path), Path.GetFileNameWithoutExtension(path));

    static float Number(string s)
    {
        // The invariant culture keeps "0.5" readable on machines that write decimals with a comma.
        // Parsing accepts "NaN" and "Infinity", hence the finite check.
        float f = float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        return float.IsFinite(f) ? f : throw new InvalidDataException("a coordinate is not finite");
    }

    static Color32 Color(string r, string g, string b) => new(Part(r), Part(g), Part(b), 255);

    static byte Part(string s)
    {
        float f = Number(s);
        return f is >= 0 and <= 1 ? (byte)MathF.Round(f * 255) : throw new InvalidDataException("colour parts run from 0 to 1");
    }

    static int Index(string token, int count)
    {
        int slash = token.IndexOf('/');
        int i = int.Parse(slash < 0 ? token : token[..slash], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        // With 8 vertices read, "3/7/2" gives 2, "-1" gives 7 and "-8" gives 0, while "-9" gives
        // -1 and is refused.
        int index = i > 0 ? i - 1 : count + i;
        return i != 0 && index >= 0 && index < count ? index : throw new InvalidDataException($"vertex index {i} is outside the {count} vertices read so far");
    }
}
