using Emberveil.Engine;

namespace Emberveil.Content;

/// <summary>
/// Builds a packaged content folder from a content project: script, shader and UI bundles, the bundle
/// manifest "StreamingAssets", "files.txt" and "version.txt".
/// </summary>
public sealed class ContentBuilder
{
    /// <summary>Project folder under the content root that holds the packaged content.</summary>
    public const string ProjectFolder = "Assets/Emberveil";

    /// <summary>The description file that makes a UI folder a package.</summary>
    public const string UiPackageDescription = "package.json";

    static readonly string[] UiImageExtensions = { ".png", ".jpg", ".jpeg" };

    readonly string _contentRoot;
    readonly string _output;
    readonly SortedDictionary<string, AssetBundleWriter> _bundles = new(StringComparer.Ordinal);

    public ContentBuilder(string contentRoot, string output)
    {
        _contentRoot = contentRoot;
        _output = output;
    }

    /// <summary>When set, every bundle but the manifest is written behind its name header under this key.</summary>
    public byte? ScrambleKey { get; init; }

    string Source => Path.Combine(_contentRoot, ProjectFolder);

    /// <summary>Builds everything; returns the entries of the written "files.txt".</summary>
    public List<ContentListEntry> Build(int appVersion, int svnVersion, string resVersion)
    {
        if (!Directory.Exists(Source)) throw new ToolException("no " + ProjectFolder + " folder in " + _contentRoot);
        PrepareOutput();
        AddScripts();
        AddShaders();
        AddUiPackages();
        AddPrefabs();
        AddIslandMasks();

        var manifest = new BundleManifestBuilder();
        foreach (var (name, writer) in _bundles)
        {
            byte[] bytes = writer.ToArray();
            if (ScrambleKey is byte key) bytes = NameHeader.Make(name, key).Concat(bytes).ToArray();
            WriteFile(name, bytes);
            // the manifest holds the digest of the file as shipped, the same one files.txt lists
            manifest.AddBundle(name, bytes);
        }
        WriteFile(BundleNames.Manifest, new AssetBundleWriter().AddManifest(manifest.Build()).ToArray());

        var entries = ContentFiles.Under(_output)
            .Where(p => p != ContentList.FileName && p != VersionFileText.FileName)
            .Select(p => Describe(p))
            .ToList();
        ContentList.Write(_output, entries);
        VersionFileText.Write(_output, new VersionRecord(appVersion, svnVersion, resVersion, entries.Count,
            entries.Sum(e => e.Size), FileDigest.Of(Path.Combine(_output, ContentList.FileName))));
        return entries;
    }

    /// <summary>An earlier build is replaced whole; any other non-empty folder is left alone.</summary>
    void PrepareOutput()
    {
        if (Directory.Exists(_output) && Directory.EnumerateFileSystemEntries(_output).Any())
        {
            if (!File.Exists(Path.Combine(_output, ContentList.FileName)))
                throw new ToolException(_output + " is not empty and holds no earlier build (no " + ContentList.FileName + ")");
            Directory.Delete(_output, true);
        }
        Directory.CreateDirectory(_output);
    }

    ContentListEntry Describe(string relative)
    {
        string full = Path.Combine(_output, relative);
        return new ContentListEntry(relative, FileDigest.Of(full), new FileInfo(full).Length);
    }

    AssetBundleWriter Bundle(string name)
    {
        if (!_bundles.TryGetValue(name, out var writer)) _bundles[name] = writer = new AssetBundleWriter();
        return writer;
    }

    /// <summary>
    /// Files directly in Lua/ go to "lua/lua.emberveil"; each first-level folder with everything below it to
    /// "lua/&lt;folder&gt;.emberveil". Each script is a text asset named by its path under Lua/ ("Logic/Game.lua").
    /// </summary>
    void AddScripts()
    {
        string lua = Path.Combine(Source, "Lua");
        foreach (string relative in ContentFiles.Under(lua).Where(p => p.EndsWith(".lua", StringComparison.Ordinal)))
        {
            int slash = relative.IndexOf('/');
            string bundle = slash < 0 ? BundleNames.LuaRootBundle : BundleNames.Lua(relative[..slash]);
            if (slash >= 0 && bundle == BundleNames.LuaRootBundle)
                throw new ToolException("the Lua folder " + relative[..slash] + " would share the bundle of the root scripts");
            Bundle(bundle).AddText(relative, File.ReadAllBytes(Path.Combine(lua, relative)));
        }
    }

    /// <summary>
    /// Model/Shader/&lt;group&gt;/ becomes "shader/&lt;group&gt;.emberveil" ("*.shader.json" as shader descriptions,
    /// other files as byte assets); files directly in Model/Shader/ go to "shader/shader.emberveil".
    /// </summary>
    void AddShaders()
    {
        string shaders = Path.Combine(Source, "Model", "Shader");
        foreach (string relative in ContentFiles.Under(shaders))
        {
            int slash = relative.IndexOf('/');
            var writer = Bundle(BundleNames.Shader(slash < 0 ? "shader" : relative[..slash]));
            string full = Path.Combine(shaders, relative);
            if (ShaderSource.IsShaderSource(relative)) writer.AddShader(ShaderSource.Read(full));
            else writer.AddBytes(relative, File.ReadAllBytes(full));
        }
    }

    /// <summary>
    /// A UI package folder (one holding "package.json") becomes "ui/&lt;name&gt;_fui.emberveil" with its .json files
    /// and a resource bundle with everything else: "ui/&lt;name&gt;_atlas.emberveil" when it has images,
    /// "ui/&lt;name&gt;_ui_pack.emberveil" when it has only sounds or data. Any other UI folder (string tables,
    /// word lists) becomes "ui/&lt;name&gt;_ui_pack.emberveil". Every file is a byte asset named by its path under
    /// the folder.
    /// </summary>
    void AddUiPackages()
    {
        string ui = Path.Combine(Source, "UI");
        foreach (string package in ContentFiles.Folders(ui))
        {
            string folder = Path.Combine(ui, package);
            var files = ContentFiles.Under(folder);
            bool isPackage = files.Contains(UiPackageDescription);
            var description = files.Where(f => isPackage && f.EndsWith(".json", StringComparison.OrdinalIgnoreCase)).ToList();
            var resources = files.Except(description).ToList();
            bool hasImages = resources.Any(f => UiImageExtensions.Any(x => f.EndsWith(x, StringComparison.OrdinalIgnoreCase)));
            if (isPackage) AddFiles(Bundle(BundleNames.UiDescription(package)), folder, description);
            if (resources.Count > 0)
                AddFiles(Bundle(isPackage && hasImages ? BundleNames.UiAtlas(package) : BundleNames.UiPack(package)), folder, resources);
        }
    }

    /// <summary>
    /// Prefabs/&lt;bundle&gt;/&lt;Name&gt;.template.json becomes the object template &lt;Name&gt; of
    /// "&lt;bundle&gt;.emberveil"; a file in a deeper folder goes to the bundle of its first-level folder.
    /// </summary>
    void AddPrefabs()
    {
        string prefabs = Path.Combine(Source, "Prefabs");
        foreach (string relative in ContentFiles.Under(prefabs).Where(p => p.EndsWith(TemplateJson.FileSuffix, StringComparison.OrdinalIgnoreCase)))
        {
            int slash = relative.IndexOf('/');
            if (slash < 0) throw new ToolException("the object template " + relative + " must sit in a bundle folder under Prefabs/");
            Bundle(BundleNames.Prefab(relative[..slash])).AddObjectTemplate(ReadTemplate(Path.Combine(prefabs, relative)));
        }
    }

    internal static ObjectTemplate ReadTemplate(string path)
    {
        try { return TemplateJson.ReadFile(path); }
        catch (InvalidDataException e) { throw new ToolException(path + ": " + e.Message); }
    }

    /// <summary>
    /// The islands' walkability masks (Island/&lt;island&gt;.bytes, written by the map editor) go to
    /// "island/island.emberveil" as byte assets named by their file name, so a built game reads them as the
    /// editor variant reads the project's files.
    /// </summary>
    void AddIslandMasks()
    {
        string islands = Path.Combine(Source, "Island");
        var masks = ContentFiles.Under(islands, SearchOption.TopDirectoryOnly);
        if (masks.Count > 0) AddFiles(Bundle(BundleNames.IslandMasks), islands, masks);
    }

    static void AddFiles(AssetBundleWriter writer, string folder, IEnumerable<string> relativePaths)
    {
        foreach (string relative in relativePaths) writer.AddBytes(relative, File.ReadAllBytes(Path.Combine(folder, relative)));
    }

    void WriteFile(string relative, byte[] bytes)
    {
        string path = Path.Combine(_output, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
