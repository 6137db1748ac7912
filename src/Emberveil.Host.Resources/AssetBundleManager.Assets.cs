using System.Collections;
using Emberveil.Engine;

namespace Emberveil.Host;

// asset loads, shaders and loading by project path (asset path mode)
public partial class AssetBundleManager
{
    /// <summary>Loads the bundle now and returns the asset, cached by asset name. The type is not used.</summary>
    public object? LoadAsset(string assetBundleName, string assetName, Type? assetType = null)
    {
        if (AppConst.AssetPathMode) return LoadEditorAsset(assetBundleName, assetName);
        AddAssetsPathMapping(assetName, assetBundleName);
        LoadAssetBundle(assetBundleName);
        LoadAssetToAssetsCache(assetBundleName, assetName);
        return GetAssetCache(assetName);
    }

    /// <summary>Starts an asset load; the loader is done when the bundle is in and the asset taken out.</summary>
    public BaseAssetAsyncLoader LoadAssetAsync(string assetBundleName, string assetName)
    {
        if (AppConst.AssetPathMode) return EditorAssetAsyncLoader.Get(LoadEditorAsset(assetBundleName, assetName));
        AddAssetsPathMapping(assetName, assetBundleName);
        var loader = AssetAsyncLoader.Get();
        if (IsAssetLoaded(assetName))
        {
            AddAssetBundleRefCount(assetBundleName);
            AddAssetBundleDependenciesRefCount(assetBundleName);
            loader.Init(this, assetName, GetAssetCache(assetName));
        }
        else
        {
            loader.Init(this, assetName, LoadAssetBundleAsync(assetBundleName));
        }
        _ProsessingAssetAsyncLoader.Add(loader);
        loader.Update();
        return loader;
    }

    object? LoadEditorAsset(string assetBundleName, string assetName)
    {
        if (_AssetsCaching.TryGetValue(assetName, out var cached)) return cached;
        var asset = EditorAssetFiles.Load(EditorAssetFiles.Find(assetBundleName, assetName));
        if (asset != null)
        {
            _AssetsCaching[assetName] = asset;
            AddAssetsPathMapping(assetName, assetBundleName);
        }
        return asset;
    }

    /// <summary>The shader asset from its loaded bundle "shader/&lt;name&gt;.emberveil"; none when not loaded.</summary>
    public ShaderDescription? GetShader(string shaderName)
    {
        var bundle = GetAssetBundleFromCache(AssetBundleUtility.ShaderBundleName(shaderName));
        return bundle?.LoadAsset<ShaderDescription>(shaderName);
    }

    /// <summary>Loads every listed shader bundle one after the other; the bundles keep their reference.</summary>
    public IEnumerator LoadAllShaders(IEnumerable<string> shaderBundleFiles)
    {
        if (AppConst.AssetPathMode) yield break;
        isShaderLoadFinish = false;
        foreach (var name in shaderBundleFiles.ToList())
        {
            if (!name.EndsWith(AssetBundleConfig.AssetBundleSuffix, StringComparison.Ordinal)) continue;
            var loader = LoadAssetBundleAsync(name);
            while (!loader.IsDone()) yield return null;
            loader.Dispose();
            BundleLedger.HeldBy("shader preload", name, Dependencies(name));
        }
        isShaderLoadFinish = true;
    }

    public bool CheckShaderLoadedFinish() => isShaderLoadFinish;

    /// <summary>By project path, in asset path mode only; none in a device build.</summary>
    public object? LoadMainAsset(string assetPath) =>
        AppConst.AssetPathMode ? EditorAssetFiles.Load(EditorAssetFiles.Resolve(assetPath)) : null;

    /// <summary>Any project file as raw bytes, in asset path mode only.</summary>
    public TextAsset? LoadTextAsset(string assetPath) =>
        AppConst.AssetPathMode ? EditorAssetFiles.LoadText(EditorAssetFiles.Resolve(assetPath)) : null;

    public AudioClip? LoadAudioClipAsset(string assetPath) => LoadMainAsset(assetPath) as AudioClip;
}
