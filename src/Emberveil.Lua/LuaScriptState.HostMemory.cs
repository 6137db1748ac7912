namespace Emberveil.Lua;

/// <summary>The host objects' memory the scripts of this state hold (see <see cref="IHostMemory"/>).</summary>
public sealed partial class LuaScriptState
{
    HostMemoryAccount? _hostMemory;

    public HostMemoryAccount HostMemory => _hostMemory ??= new HostMemoryAccount(this, _budget);

    /// <summary>True while a script call runs, so a host object the scripts take can still end it.</summary>
    internal bool InScriptCall => _watchdog.InCall;

    /// <summary>The error a refused host object growth raises in the running call, once.</summary>
    string? TakeHostMemoryRefusal() => _hostMemory?.TakeRefusal();
}
