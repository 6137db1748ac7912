namespace Emberveil.Lua;

/// <summary>A place script files come from (a registered script bundle, an in-memory table).</summary>
public interface IScriptSource
{
    /// <summary>
    /// Reads the script at <paramref name="modulePath"/> ("Logic/Game", slash-separated, no extension);
    /// lookup is case-insensitive.
    /// </summary>
    bool TryRead(string modulePath, out byte[] bytes);
}
