/*
 * Turns a JSON shader file into the ShaderDescription that ContentBuilder.AddShaders puts in a
 * bundle: IsShaderSource picks the files and Read parses one.
 */
using System.Text.Json;
using Emberveil.Engine;

namespace Emberveil.Content;

/// <summary>
/// A shader source file "*.shader.json": {"name": "...", "renderQueue": 2000, "textures": {"_MainTex": ""},
/// "floats": {"_Alpha": 1}}; the name defaults to the file name without ".shader.json".
/// </summary>
public static class ShaderSource
{
    public const string Extension = ".shader.json";

    public static bool IsShaderSource(string path) => path.EndsWith(Extension, StringComparison.OrdinalIgnoreCase);

    public static ShaderDescription Read(string path)
    {
        // Cuts off the suffix by length, so "Glow.shader.json" gives "Glow". The path must already
        // have passed IsShaderSource.
        string fallbackName = Path.GetFileName(path)[..^Extension.Length];
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            // A missing or non-string name falls back quietly; a value of the wrong kind further
            // down fails the whole file.
            string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : fallbackName;
            var shader = new ShaderDescription(name);
            if (root.TryGetProperty("renderQueue", out var q)) shader.RenderQueue = q.GetInt32();
            if (root.TryGetProperty("textures", out var t))
                foreach (var p in t.EnumerateObject()) shader.Textures[p.Name] = p.Value.GetString() ?? "";
            if (root.TryGetProperty("floats", out var f))
                foreach (var p in f.EnumerateObject()) shader.Floats[p.Name] = p.Value.GetSingle();
            return shader;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Covers broken JSON, a value of the wrong kind and a number such as 2000.5 for
            // renderQueue; errors from reading the file pass through unchanged.
            throw new ToolException("bad shader source " + path + ": " + e.Message);
        }
    }
}
