namespace Emberveil.Host;

/// <summary>
/// The gate before the first upload: a countdown from 2 that the address lookup releases once, so the first
/// upload waits the full time; once retired, later uploads pass at once. Each step logs a line and swallows its errors.
/// A stop of the waiting side ends the wait at once.
/// </summary>
public sealed class DatacenterLock
{
    public const int AwaitMilliseconds = 5000;

    readonly CountdownEvent _countdown = new(2);
    readonly int _waitMs;

    public DatacenterLock(int waitMs = AwaitMilliseconds) => _waitMs = waitMs;

    public void Release()
    {
        DebugEx.Log("release");
        try { _countdown.Signal(); }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { DebugEx.LogException(e); }
    }

    public void Await(CancellationToken ct = default)
    {
        DebugEx.Log("Await");
        try { _countdown.Wait(_waitMs, ct); }
        catch (OperationCanceledException) when (ct.IsCancellationRequested) { }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { DebugEx.LogException(e); }
    }

    public void Abort()
    {
        DebugEx.Log("dispose");
        try { _countdown.Dispose(); }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { DebugEx.LogException(e); }
    }
}
