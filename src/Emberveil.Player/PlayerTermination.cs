using Emberveil.Engine;
using Emberveil.Lua;

namespace Emberveil.Player;

using Engine = Emberveil.Engine.Engine;

/// <summary>
/// What a termination request (SIGTERM from a CI job's timeout or a service manager, Ctrl+C) does: the frame loop
/// ends after the current frame with the usual quit notifications and the summary, and a script call running
/// now is stopped at once, since the frame would otherwise wait for the call limit. Should the main thread still
/// not be done after <see cref="Grace"/>, the summary is written from here and the process ends.
/// </summary>
public sealed class PlayerTermination
{
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(3.5);
    const string StopReason = "the player is asked to end";

    readonly ManualResetEventSlim _done = new();
    readonly Func<int> _finishInstead;
    int _requested;

    /// <param name="finishInstead">writes the summary off the main thread and answers the exit status</param>
    public PlayerTermination(Func<int> finishInstead) => _finishInstead = finishInstead;

    public bool Requested => Volatile.Read(ref _requested) != 0;

    /// <summary>Any thread; a second request changes nothing.</summary>
    public void Request()
    {
        if (Interlocked.Exchange(ref _requested, 1) != 0) return;
        EngineLog.Info("termination requested: the player stops after this frame");
        MainThreadQueue.Post(Engine.Quit);
        LuaScriptState.Main?.RequestStop(StopReason);
        new Thread(EndIfStuck) { IsBackground = true, Name = "termination watch" }.Start();
    }

    /// <summary>The main thread is through: nothing is left for the watch to do.</summary>
    public void Completed() => _done.Set();

    void EndIfStuck()
    {
        if (_done.Wait(Grace)) return;
        EngineLog.Error("the player did not stop within " + Grace.TotalSeconds + " s of the termination request: it ends now");
        int status = 1;
        try { status = _finishInstead(); }
        catch (Exception e) { EngineLog.Error("the summary could not be written at the termination: " + e.Message); }
        Environment.Exit(status);
    }
}
