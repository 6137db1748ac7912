/*
 * Indexes a bundle's script assets by lower-case module path on construction, then loads an asset
 * only when its module is asked for.
 */
using Emberveil.Engine;

namespace Emberveil.Lua;

/// <summary>The text assets of an open script bundle; asset "Logic/Game.lua" (or ".lua.bytes") is module "Logic/Game".</summary>
public sealed class BundleScriptSource : IScriptSource
{
    readonly AssetBundle _bundle;
    readonly Dictionary<string, string> _assetByKey = new(StringComparer.Ordinal);

    public BundleScriptSource(AssetBundle bundle)
    {
        _bundle = bundle;
        foreach (var name in bundle.GetAllAssetNames())
        {
            var key = ScriptNames.AssetKey(name);
            // "Logic/Game.lua" and "logic/game.lua.bytes" share the key "logic/game"; the first
            // one listed wins.
            if (key != null) _assetByKey.TryAdd(key, name);
        }
    }

    public AssetBundle Bundle => _bundle;

    public bool TryRead(string modulePath, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        // Once the bundle is unloaded this answers false, so the loader tries its next source.
        if (_bundle.IsUnloaded || !_assetByKey.TryGetValue(modulePath.ToLowerInvariant(), out var asset)) return false;
        if (_bundle.LoadAsset(asset) is not TextAsset text) return false;
        bytes = text.Bytes;
        return true;
    }
}
