namespace Emberveil.Lua;

/// <summary>
/// A host object that owns memory of its own (a buffer's bytes, a texture's pixels). While scripts reference
/// it, its meter's bytes count against the script state's memory limit and drive the Lua collector, so a
/// script cannot hold more than the limit through small handles to large host objects.
/// </summary>
public interface IHostMemory
{
    HostMemoryMeter Meter { get; }
}
