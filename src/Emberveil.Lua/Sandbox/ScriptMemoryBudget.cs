using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Emberveil.Lua;

/// <summary>
/// Counts the bytes a Lua state holds through an allocator laid over the state's own. A large block that would
/// take the state past its limit is refused (the script sees Lua's memory error); small blocks are always
/// granted, since the host's own pushes must never fail halfway, and the watchdog ends a script that grows past
/// the limit with them. The counters live in native memory so the allocator never touches managed objects.
/// </summary>
internal sealed unsafe class ScriptMemoryBudget : IDisposable
{
    /// <summary>Blocks from this size up are refused past the limit; smaller ones are left to the watchdog.</summary>
    public const long LargeBlock = 1024 * 1024;

    [StructLayout(LayoutKind.Sequential)]
    struct Counters
    {
        public long Used;
        public long HostBytes;
        public long Limit;
        public int HostPushing;
        public int Refused;
        public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr> Inner;
        public IntPtr InnerData;
    }

    Counters* _counters;

    [DllImport("lua54", EntryPoint = "lua_getallocf")]
    static extern IntPtr GetAllocator(IntPtr L, IntPtr* data);

    [DllImport("lua54", EntryPoint = "lua_setallocf")]
    static extern void SetAllocator(IntPtr L, IntPtr allocator, IntPtr data);

    public ScriptMemoryBudget(IntPtr state, long inUse)
    {
        _counters = (Counters*)NativeMemory.AllocZeroed((nuint)sizeof(Counters));
        IntPtr innerData;
        _counters->Inner = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)GetAllocator(state, &innerData);
        _counters->InnerData = innerData;
        _counters->Used = inUse;
        _counters->Limit = long.MaxValue;
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr> allocate = &Allocate;
        SetAllocator(state, (IntPtr)allocate, (IntPtr)_counters);
    }

    /// <summary>The limit in bytes; 0 or less means none.</summary>
    public long Limit
    {
        get => _counters->Limit == long.MaxValue ? 0 : _counters->Limit;
        set => _counters->Limit = value <= 0 ? long.MaxValue : value;
    }

    /// <summary>Lua's own memory and the host objects its scripts hold.</summary>
    public long Used => _counters->Used + Volatile.Read(ref _counters->HostBytes);

    public bool OverLimit => Used > _counters->Limit;

    /// <summary>The part of <see cref="Used"/> that host objects take (see HostMemoryAccount).</summary>
    public long HostBytes => Volatile.Read(ref _counters->HostBytes);

    public void AddHostBytes(long delta) => Interlocked.Add(ref _counters->HostBytes, delta);

    /// <summary>What a script is told when its call is ended for memory.</summary>
    public string LimitReachedText => "the script memory limit of " + Limit / (1024 * 1024) + " MiB was reached";

    /// <summary>True (once) when a block was refused since the last ask.</summary>
    public bool TakeRefused()
    {
        bool refused = _counters->Refused != 0;
        _counters->Refused = 0;
        return refused;
    }

    /// <summary>While the host pushes a value of its own, nothing is refused: a failed push would unwind through host code.</summary>
    public void BeginHostPush() => _counters->HostPushing++;

    public void EndHostPush() => _counters->HostPushing--;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static IntPtr Allocate(IntPtr data, IntPtr block, nuint oldSize, nuint newSize)
    {
        var c = (Counters*)data;
        // without a block the old size names the kind of object, not a size
        long old = block == IntPtr.Zero ? 0 : (long)oldSize;
        long grow = (long)newSize - old;
        if (grow >= LargeBlock && c->HostPushing == 0 && c->Used + c->HostBytes + grow > c->Limit)
        {
            c->Refused = 1;
            return IntPtr.Zero;
        }
        var result = c->Inner(c->InnerData, block, oldSize, newSize);
        if (result != IntPtr.Zero || newSize == 0) c->Used += grow;
        return result;
    }

    /// <summary>Frees the counters; only after the state is closed, since closing frees through the allocator.</summary>
    public void Dispose()
    {
        if (_counters == null) return;
        NativeMemory.Free(_counters);
        _counters = null;
    }
}
