using Emberveil.Engine;

namespace Emberveil.Content;

/// <summary>
/// The engine's built-in resources: every file under Assets/Resources in one bundle that ships beside the player
/// and is never updated. Assets are named by their path under the folder without the last extension
/// ("Music/bgm.ogg" is "Music/bgm"; "Lua/Tool.lua.txt" is "Lua/Tool.lua"): sounds become audio clips, images
/// textures, "*.template.json" object templates, everything else text.
/// </summary>
public static class BuiltInResourcesBuilder
{
    public const string Folder = "Assets/Resources";

    /// <summary>Writes the bundle; returns the number of assets.</summary>
    public static int Build(string contentRoot, string outFile)
    {
        string source = Path.Combine(contentRoot, Folder);
        var writer = new AssetBundleWriter();
        foreach (string relative in ContentFiles.Under(source))
        {
            string full = Path.Combine(source, relative);
            if (relative.EndsWith(TemplateJson.FileSuffix, StringComparison.OrdinalIgnoreCase))
            {
                var template = ContentBuilder.ReadTemplate(full);
                writer.AddObjectTemplate(relative[..^TemplateJson.FileSuffix.Length], template.Root);
                continue;
            }
            string name = WithoutExtension(relative);
            var bytes = File.ReadAllBytes(full);
            switch (Path.GetExtension(relative).ToLowerInvariant())
            {
                case ".wav": writer.AddAudioClip(name, bytes, AudioFormat.Wav); break;
                case ".ogg": writer.AddAudioClip(name, bytes, AudioFormat.Ogg); break;
                case ".png": writer.AddTexture(name, bytes); break;
                default: writer.AddText(name, bytes); break;
            }
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outFile))!);
        writer.WriteToFile(outFile);
        return writer.Count;
    }

    static string WithoutExtension(string relative)
    {
        int slash = relative.LastIndexOf('/');
        int dot = relative.LastIndexOf('.');
        return dot > slash + 1 ? relative[..dot] : relative;
    }
}
