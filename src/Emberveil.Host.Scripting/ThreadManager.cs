using Emberveil.Engine;
using Emberveil.Lua;

namespace Emberveil.Host;

/// <summary>
/// Runs host work off the main thread and hands its completion back to the main thread, in the next
/// frame. Work never touches the script state; only completions do, on the main thread. Completions
/// arriving after the manager is gone are dropped.
/// </summary>
public sealed class ThreadManager : HostSingleton<ThreadManager>
{
    int _pending;
    int _generation;

    /// <summary>Work started and not yet completed on the main thread.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Runs <paramref name="work"/> on a pool thread; <paramref name="done"/> runs on the main thread with the failure, if any.</summary>
    public void RunAsync(Action work, Action<Exception?>? done = null)
    {
        RunAsync<object?>(() => { work(); return null; }, (_, error) => done?.Invoke(error));
    }

    /// <summary>Runs <paramref name="work"/> on a pool thread and hands its result to <paramref name="done"/> on the main thread.</summary>
    public void RunAsync<T>(Func<T> work, Action<T?, Exception?>? done)
    {
        int generation = _generation;
        Interlocked.Increment(ref _pending);
        Task.Run(() =>
        {
            T? result = default;
            Exception? error = null;
            try { result = work(); }
            catch (Exception e) { error = e; }
            MainThreadQueue.Post(() => Complete(generation, result, error, done));
        });
    }

    /// <summary>
    /// The script form: reads a file off the main thread and calls <paramref name="func"/> with its bytes as
    /// a byte string, or with nil when it cannot be read.
    /// </summary>
    public void ReadFileAsync(string path, LuaCallback? func)
    {
        RunAsync(() => File.ReadAllBytes(ScriptFolders.Readable(path)), (bytes, error) =>
        {
            if (error != null) DebugEx.LogWarning("ReadFileAsync failed: " + error.Message);
            if (func == null || !func.IsValid) return;
            func.Invoke(bytes == null ? (object?)null : new LuaByteString(bytes));
            func.Dispose();
        });
    }

    /// <summary>Queues an action for the main thread from any thread.</summary>
    public static void RunOnMainThread(Action action) => MainThreadQueue.Post(action);

    void Complete<T>(int generation, T? result, Exception? error, Action<T?, Exception?>? done)
    {
        Interlocked.Decrement(ref _pending);
        if (generation != _generation || IsDestroyed) return;
        if (error != null && done == null) DebugEx.LogException(error);
        try { done?.Invoke(result, error); }
        catch (Exception e) { DebugEx.LogException(e); }
    }

    public override void Dispose() => Interlocked.Increment(ref _generation);
}
