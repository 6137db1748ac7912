/*
 * Keeps script bytes under normalised lower-case module paths, the form TryRead looks up.
 */
using System.Text;

namespace Emberveil.Lua;

/// <summary>Scripts held in memory, keyed by their asset names ("Logic/Game.lua"); used by tests and tools.</summary>
public sealed class DictionaryScriptSource : IScriptSource
{
    readonly Dictionary<string, byte[]> _scripts = new(StringComparer.OrdinalIgnoreCase);

    public DictionaryScriptSource Add(string assetName, string source) => Add(assetName, Encoding.UTF8.GetBytes(source));

    public DictionaryScriptSource Add(string assetName, byte[] bytes)
    {
        // A name without a ".lua" ending, such as "Logic.Game", gets no asset key and becomes
        // "logic/game" through ToModulePath.
        var key = ScriptNames.AssetKey(assetName) ?? ScriptNames.ToModulePath(assetName)?.ToLowerInvariant();
        // A repeated key replaces the earlier script; a name like "../x" is skipped silently.
        if (key != null) _scripts[key] = bytes;
        return this;
    }

    public bool TryRead(string modulePath, out byte[] bytes)
    {
        if (_scripts.TryGetValue(modulePath.ToLowerInvariant(), out var found)) { bytes = found; return true; }
        bytes = Array.Empty<byte>();
        return false;
    }
}
