using Emberveil.Engine;
using Emberveil.Lua;

namespace Emberveil.Host;

/// <summary>
/// A reader of loose script files: the runtime's resource folder first, then the text asset "Lua/&lt;name&gt;" of
/// the engine's built-in resources, then the runtime's own search. Built for tools and development; the launch
/// relies on the bundle search and does not install it. Names leading out of a folder are refused, as the
/// runtime's own loader refuses them.
/// </summary>
public class LuaResLoader
{
    readonly ScriptLoader? _runtime;
    readonly string _luaResDir;

    public LuaResLoader(ScriptLoader? runtime = null, string? luaResDir = null)
    {
        _runtime = runtime ?? LuaManager.ExistingInstance?.LuaState?.Loader;
        _luaResDir = luaResDir ?? LuaConst.luaResDir;
    }

    /// <summary>The file's bytes, or null when no place has it.</summary>
    public byte[]? ReadFile(string? fileName)
    {
        string? modulePath = ScriptNames.ToModulePath(fileName);
        if (modulePath == null) return null;
        string file = modulePath + ".lua";
        string loose = Path.Combine(_luaResDir, file);
        try
        {
            if (File.Exists(loose)) return File.ReadAllBytes(loose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { DebugEx.LogException(e); }
        var text = BuiltInResources.Load<TextAsset>("Lua/" + file);
        if (text != null) return (byte[])text.Bytes.Clone();
        return _runtime != null && _runtime.TryLoad(file, out var bytes, out _) ? bytes : null;
    }

    /// <summary>The lines the runtime shows when the file is found nowhere.</summary>
    public string FindFileError(string? fileName)
    {
        string name = fileName ?? "";
        if (name.EndsWith(".lua", StringComparison.Ordinal)) name = name[..^".lua".Length];
        var text = new System.Text.StringBuilder();
        foreach (var folder in _runtime?.SearchPaths ?? Array.Empty<string>())
            text.Append("\n\tno file '").Append((folder + "/?.lua").Replace("?", name)).Append('\'');
        text.Append("\n\tno file './Resources/").Append(name).Append(".lua'");
        text.Append("\n\tno file '").Append(_luaResDir).Append('/').Append(name).Append(".lua'");
        return text.ToString();
    }
}
