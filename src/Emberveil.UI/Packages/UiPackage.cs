using System.Text.Json;
using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>
/// A UI package: a description ("package.json": items and component layouts) and its resources (images,
/// sounds), added from a project folder or from two packed bundles, and removed again.
/// </summary>
public sealed class UiPackage
{
    public const string DescriptionFile = "package.json";

    static readonly List<UiPackage> Loaded = new();

    /// <summary>
    /// Holds every accepted item, including unnamed ones and those whose name is already taken; the
    /// dictionary below has only the first item of each name. Releasing goes through this list so
    /// that none is missed.
    /// </summary>
    readonly List<UiPackageItem> _items = new();
    readonly Dictionary<string, UiPackageItem> _byName = new(StringComparer.Ordinal);
    readonly IUiResourceSource _description;
    readonly IUiResourceSource _resources;

    UiPackage(string name, IUiResourceSource description, IUiResourceSource resources)
    {
        Name = name;
        _description = description;
        _resources = resources;
    }

    public string Name { get; }

    /// <summary>Where the package came from (folder or bundles), for messages.</summary>
    public string Source => _description.Describe();

    public IReadOnlyList<UiPackageItem> Items => _items;

    public static IReadOnlyList<UiPackage> Packages => Loaded;

    /// <summary>Adds the package authored in a project folder (the folder holding "package.json").</summary>
    public static UiPackage? AddPackage(string folder) => AddFolder(folder, folder);

    /// <summary>
    /// Adds the package of the folder <paramref name="pathRule"/> gives for the path; a folder the rule refuses
    /// (null) answers exactly as a missing one, so the answer says nothing of what lies there.
    /// </summary>
    public static UiPackage? AddPackage(string folder, Func<string, string?> pathRule)
    {
        string? real;
        try { real = string.IsNullOrEmpty(folder) ? null : pathRule(folder); }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException) { real = null; }
        return AddFolder(real, folder);
    }

    static UiPackage? AddFolder(string? folder, string shown)
    {
        if (folder == null || !Directory.Exists(folder))
        {
            EngineLog.Error($"UI package folder {shown} does not exist");
            return null;
        }
        var source = new FolderResourceSource(folder);
        return AddPackage(source, source);
    }

    /// <summary>Adds a package from its two packed bundles: the description bundle and the atlas (resource) bundle.</summary>
    public static UiPackage? AddPackage(AssetBundle? description, AssetBundle? resources)
    {
        if (description == null)
        {
            EngineLog.Error("UI package: the description bundle is missing");
            return null;
        }
        var desc = new BundleResourceSource(description);
        // Without a resource bundle, the description bundle supplies the files as well.
        return AddPackage(desc, resources == null ? desc : new BundleResourceSource(resources));
    }

    /// <summary>Adds a package from its description and resource stores (two bundles, or one store twice).</summary>
    public static UiPackage? AddPackage(IUiResourceSource description, IUiResourceSource resources)
    {
        UiToolkit.EnsureHooked();
        var bytes = description.Read(DescriptionFile);
        if (bytes == null)
        {
            EngineLog.Error($"UI package {description.Describe()}: no {DescriptionFile}");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var rootEl = doc.RootElement;
            var name = rootEl.ValueKind == JsonValueKind.Object && rootEl.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            // A slash separates the parts of a text key, so it may not occur in a package name:
            // item "c" of a package "a/b" would share keys with child "c" of item "b" in package
            // "a".
            if (string.IsNullOrEmpty(name) || name.Contains('/'))
            {
                EngineLog.Error($"UI package {description.Describe()}: the description has no valid name");
                return null;
            }
            // Adding a name that is already loaded returns the loaded package and ignores the new
            // sources. The lookup also accepts a different case, so "main" gives back a loaded
            // "Main".
            var existing = GetByName(name);
            if (existing != null) return existing;
            var pkg = new UiPackage(name, description, resources);
            // Each element is cloned because the document is disposed when this method returns,
            // while the items keep their definitions for later builds.
            if (rootEl.TryGetProperty("items", out var items) && items.ValueKind == JsonValueKind.Array)
                foreach (var el in items.EnumerateArray()) pkg.AddItem(el.Clone());
            // Registered only after all items are read, so a description that fails halfway leaves
            // nothing in the list.
            Loaded.Add(pkg);
            return pkg;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            EngineLog.Error($"UI package {description.Describe()}: bad description: {e.Message}");
            return null;
        }
    }

    void AddItem(JsonElement el)
    {
        // A bad entry costs only itself: it is skipped with a warning and the rest of the package
        // still loads.
        if (el.ValueKind != JsonValueKind.Object)
        {
            EngineLog.Warning($"UI package {Name}: an item is not an object; skipped");
            return;
        }
        string name = ItemText(el, "", "name") ?? "";
        string typeText = ItemText(el, name, "type") ?? "";
        // An unknown or missing type becomes Misc, so the item stays listed.
        var type = typeText.ToLowerInvariant() switch
        {
            "component" => UiItemType.Component,
            "image" => UiItemType.Image,
            "sound" => UiItemType.Sound,
            _ => UiItemType.Misc,
        };
        string? file = ItemText(el, name, "file");
        // A path that fails the check drops the whole item, whereas a field of the wrong type is
        // merely left out.
        if (file != null && !UiPaths.IsSafeRelative(file))
        {
            EngineLog.Warning($"UI package {Name}: item '{name}' names a file outside the package ({file}); skipped");
            return;
        }
        int w = ItemSize(el, name, "width");
        int h = ItemSize(el, name, "height");
        var item = new UiPackageItem(this, name, type, file, w, h, el);
        _items.Add(item);
        // The first item of a name wins; later ones stay in Items but cannot be found by name.
        // Item names are case-sensitive.
        if (name.Length > 0) _byName.TryAdd(name, item);
    }

    // a field of the wrong type is left out with a warning; the item and the package stay
    string? ItemText(JsonElement el, string item, string field)
    {
        // An explicit null counts as absent here and gives no warning.
        if (!el.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        EngineLog.Warning($"UI package {Name}: item '{item}' field {field} is not a text; skipped");
        return null;
    }

    int ItemSize(JsonElement el, string item, string field)
    {
        if (!el.TryGetProperty(field, out var v)) return 0;
        // The range check comes before the cast, so the result always fits an int. Fractions are
        // cut off, 12.7 giving 12; a negative size is reported and becomes 0.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d >= 0 && d <= int.MaxValue) return (int)d;
        EngineLog.Warning($"UI package {Name}: item '{item}' field {field} is not a size; skipped");
        return 0;
    }

    /// <summary>
    /// The resource source takes precedence; the description source is asked only for files the
    /// first does not give.
    /// </summary>
    internal byte[]? ReadResource(string file) => _resources.Read(file) ?? _description.Read(file);

    public UiPackageItem? GetItem(string name) => _byName.TryGetValue(name, out var i) ? i : null;

    public string GetItemUrl(string itemName) => UiUrl.Make(Name, itemName);

    /// <summary>A new element tree of the component item (or an image element of an image item).</summary>
    public UiObject? CreateObject(string itemName)
    {
        var item = GetItem(itemName);
        if (item == null)
        {
            EngineLog.Warning($"UI package {Name} has no item '{itemName}'");
            return null;
        }
        // A new builder for each call starts the depth and element counts at zero for each tree.
        return new UiComponentBuilder(this).Build(item);
    }

    public static UiPackage? GetByName(string name)
    {
        // An exact match is preferred, then one that ignores case. AddPackage checks new names
        // through this lookup, so two names that differ only in case are not loaded together.
        foreach (var p in Loaded) if (p.Name == name) return p;
        foreach (var p in Loaded) if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }

    public static UiObject? CreateObject(string packageName, string itemName)
    {
        var pkg = GetByName(packageName);
        if (pkg == null) { EngineLog.Warning($"UI package '{packageName}' is not added"); return null; }
        return pkg.CreateObject(itemName);
    }

    public static UiObject? CreateObjectFromUrl(string url) =>
        UiUrl.TryParse(url, out var p, out var i) ? CreateObject(p, i) : null;

    /// <summary>
    /// Gives null when the package or item is not there, unlike the instance method, which forms a
    /// URL for any name.
    /// </summary>
    public static string? GetItemUrl(string packageName, string itemName) =>
        GetByName(packageName)?.GetItem(itemName)?.Url;

    public static UiPackageItem? GetItemByUrl(string? url) =>
        UiUrl.TryParse(url, out var p, out var i) ? GetByName(p)?.GetItem(i) : null;

    /// <summary>Removes the package and frees its loaded images and sounds; false when it was not added.</summary>
    public static bool RemovePackage(string name)
    {
        var pkg = GetByName(name);
        if (pkg == null) return false;
        // Taken off the list first, so lookups no longer find the package while its items are
        // released.
        Loaded.Remove(pkg);
        foreach (var item in pkg._items) item.Release();
        return true;
    }

    internal static void RemoveAllPackages()
    {
        // Works on a copy because RemovePackage changes the list, which would break a direct
        // enumeration.
        foreach (var p in Loaded.ToArray()) RemovePackage(p.Name);
    }

    public override string ToString() => $"UI package {Name}";
}
