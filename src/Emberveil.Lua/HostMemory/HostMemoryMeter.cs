namespace Emberveil.Lua;

/// <summary>
/// The size of one host object's own memory and whether scripts hold it. The object reports its size as it
/// grows (<see cref="TryResize"/>); the runtime charges that size to the script state that holds the object
/// and takes it back when the last script reference goes. Growth a holding state cannot afford is refused.
/// </summary>
public sealed class HostMemoryMeter
{
    readonly object _gate = new();
    readonly Action? _letGo;
    HostMemoryAccount? _account;
    long _bytes;
    int _holds;

    /// <param name="letGo">Called (on the script state's thread) each time the last script reference goes.</param>
    public HostMemoryMeter(Action? letGo = null) { _letGo = letGo; }

    public long Bytes { get { lock (_gate) return _bytes; } }

    /// <summary>True while at least one script reference to the object lives.</summary>
    public bool HeldByScripts { get { lock (_gate) return _holds > 0; } }

    /// <summary>
    /// The object now owns <paramref name="bytes"/>. False, with nothing changed, when a script state holds the
    /// object and the growth would take it past its memory limit even after a collection; the caller then
    /// leaves its memory as it was.
    /// </summary>
    public bool TryResize(long bytes)
    {
        HostMemoryAccount? account;
        long grow;
        lock (_gate)
        {
            account = _account;
            grow = bytes - _bytes;
            if (account == null || grow <= 0)
            {
                _bytes = bytes;
                account?.Refund(-grow);
                return true;
            }
        }
        // outside the lock: the charge may run a collection, and the collection finalisers
        if (!account.TryCharge(grow)) return false;
        lock (_gate)
        {
            if (_account != account)
            {
                // let go (or taken by another state) while collecting: that change counted the old size
                account.Refund(grow);
                _account?.Charge(grow);
            }
            _bytes = bytes;
        }
        return true;
    }

    /// <summary>A script reference to the object was made (one per userdata) on the Lua thread <paramref name="thread"/>.</summary>
    internal void Hold(HostMemoryAccount account, IntPtr thread)
    {
        long charged;
        lock (_gate)
        {
            if (_holds++ > 0) return;
            _account = account;
            charged = _bytes;
            account.Charge(charged);
        }
        account.Taken(charged, thread);
    }

    /// <summary>A script reference went; the last one takes the charge back.</summary>
    internal void LetGo()
    {
        lock (_gate)
        {
            if (_holds == 0 || --_holds > 0) return;
            _account?.Refund(_bytes);
            _account = null;
        }
        _letGo?.Invoke();
    }
}
