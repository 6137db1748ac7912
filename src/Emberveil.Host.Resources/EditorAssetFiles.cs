using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// Asset path mode: assets come straight from the project folder (the application data path is the
/// project's Assets folder). A bundle name maps back to the files whose project path gives that name,
/// and to every file under a folder whose path gives it; an asset is found by its file name, with or
/// without extension, or by its project path.
/// </summary>
public static class EditorAssetFiles
{
    static Dictionary<string, List<string>>? _index;

    static EditorAssetFiles() { Engine.Engine.Resetting += () => _index = null; }

    /// <summary>The packaged-content project folder, "Assets/Emberveil" on disk.</summary>
    public static string Root => Path.Combine(Application.DataPath, AssetBundleConfig.AssetsFolderName);

    /// <summary>The file of a project path "Assets/...", or null when missing or outside the project.</summary>
    public static string? Resolve(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath) || !assetPath.StartsWith("Assets/", StringComparison.Ordinal)) return null;
        string root = Path.GetFullPath(Application.DataPath).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(root, assetPath.Substring("Assets/".Length)));
        return full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    /// <summary>The file holding asset <paramref name="assetName"/> of bundle <paramref name="bundleName"/>, or null.</summary>
    public static string? Find(string bundleName, string assetName)
    {
        var found = Lookup(Index(rebuild: false), bundleName, assetName);
        // files may have been added while the editor runs: look once more on a fresh listing
        return found ?? Lookup(Index(rebuild: true), bundleName, assetName);
    }

    static string? Lookup(Dictionary<string, List<string>> index, string bundleName, string assetName)
    {
        if (!index.TryGetValue(bundleName.ToLowerInvariant(), out var files)) return null;
        foreach (var f in files)
            if (Path.GetFileName(f) == assetName) return f;
        foreach (var f in files)
            if (Path.GetFileNameWithoutExtension(f) == assetName || ProjectPath(f) == assetName) return f;
        return null;
    }

    static string ProjectPath(string file) =>
        "Assets/" + Path.GetRelativePath(Application.DataPath, file).Replace('\\', '/');

    static Dictionary<string, List<string>> Index(bool rebuild)
    {
        if (_index != null && !rebuild) return _index;
        var index = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (Directory.Exists(Root))
        {
            foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
            {
                if (file.EndsWith(".meta", StringComparison.OrdinalIgnoreCase)) continue;
                string rel = Path.GetRelativePath(Root, file).Replace('\\', '/');
                Add(index, rel, file);
                for (int slash = rel.LastIndexOf('/'); slash > 0; slash = rel.LastIndexOf('/', slash - 1))
                    Add(index, rel.Substring(0, slash), file);
            }
        }
        return _index = index;
    }

    static void Add(Dictionary<string, List<string>> index, string packagePath, string file)
    {
        string name = AssetBundleUtility.AssetBundlePathToAssetBundleName(packagePath)!;
        if (!index.TryGetValue(name, out var list)) index[name] = list = new List<string>();
        list.Add(file);
    }

    /// <summary>
    /// The object template file of a template bundle: Prefabs/&lt;folder&gt;/&lt;assetName&gt;.template.json, where the
    /// folder gives the bundle name as the content build names it (lower case, blanks dropped, "." as "_").
    /// </summary>
    public static string? FindTemplate(string bundleName, string assetName)
    {
        string prefabs = Path.Combine(Root, "Prefabs");
        if (!Directory.Exists(prefabs) || assetName.Contains('/') || assetName.Contains('\\') || assetName.Contains("..")) return null;
        string wanted = bundleName.ToLowerInvariant();
        foreach (var folder in Directory.EnumerateDirectories(prefabs))
        {
            string name = (Path.GetFileName(folder).Replace(" ", "").Replace("\t", "").Replace('.', '_') + AssetBundleConfig.AssetBundleSuffix).ToLowerInvariant();
            if (name != wanted) continue;
            string file = Path.Combine(folder, assetName + TemplateJson.FileSuffix);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    /// <summary>Reads a project file as raw bytes.</summary>
    public static TextAsset? LoadText(string? file)
    {
        if (file == null) return null;
        try { return new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugEx.LogWarning("project asset not readable: " + file + " (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>Reads a project file as the asset its extension says: PNG texture, WAV/OGG clip, else text.</summary>
    public static Asset? Load(string? file)
    {
        if (file == null) return null;
        try
        {
            if (file.EndsWith(TemplateJson.FileSuffix, StringComparison.OrdinalIgnoreCase)) return TemplateJson.ReadFile(file);
            var bytes = File.ReadAllBytes(file);
            string name = Path.GetFileNameWithoutExtension(file);
            return Path.GetExtension(file).ToLowerInvariant() switch
            {
                ".png" => new Texture(name, bytes),
                ".wav" => new AudioClip(name, bytes, AudioFormat.Wav),
                ".ogg" => new AudioClip(name, bytes, AudioFormat.Ogg),
                _ => new TextAsset(name, bytes),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            DebugEx.LogWarning("project asset not readable: " + file + " (" + e.Message + ")");
            return null;
        }
    }
}
