using System.Diagnostics;
using System.Globalization;

namespace Emberveil.Lua;

/// <summary>
/// Ends a script call that runs too long or grows past the memory limit. The host marks where its calls into
/// the scripts begin and end (only the outermost counts: a script calling the host calling a script is one
/// call); a Lua hook asks <see cref="Check"/> every few thousand instructions and raises the answer as an error.
/// The clock starts at the call's first check, so short calls cost two counter updates and nothing else.
/// </summary>
internal sealed class ScriptWatchdog
{
    readonly ScriptMemoryBudget _budget;
    readonly Action _collect;
    int _depth;
    string _callName = "";
    long _firstCheck;
    long _limitTicks;
    long _collectedAt, _usedAtStart;
    // the debugger holding the script stopped: that time is not the call's; what it evaluates meanwhile has a clock of its own
    int _holds;
    long _heldSince, _evaluationFirstCheck;
    bool _evaluating;
    // set from any thread (a termination request); the main thread only reads it
    volatile string? _stopReason;

    public ScriptWatchdog(ScriptMemoryBudget budget, Action collect)
    {
        _budget = budget;
        _collect = collect;
        CallTimeLimit = TimeSpan.FromSeconds(10);
    }

    /// <summary>How long one call from the host may run; zero or less: no limit.</summary>
    public TimeSpan CallTimeLimit
    {
        get => _limitTicks == long.MaxValue ? TimeSpan.Zero : TimeSpan.FromSeconds(_limitTicks / (double)Stopwatch.Frequency);
        set => _limitTicks = value <= TimeSpan.Zero ? long.MaxValue : (long)(value.TotalSeconds * Stopwatch.Frequency);
    }

    public void Begin(string name)
    {
        if (_depth++ > 0) return;
        CallSerial++;
        _callName = name;
        _firstCheck = 0;
        _collectedAt = 0;
        _usedAtStart = _budget.Used;
    }

    public void End()
    {
        // a request to stop is about the call running when it came (or the next one, between calls)
        if (--_depth == 0) _stopReason = null;
    }

    /// <summary>True outside every call from the host.</summary>
    public bool Idle => _depth <= 0;

    /// <summary>Counts the outermost calls from the host: a debugger's step knows when the call it began in is over.</summary>
    public int CallSerial { get; private set; }

    /// <summary>True once a stop was requested and the running call has not yet ended.</summary>
    public bool StopRequested => _stopReason != null;

    /// <summary>The debugger holds the running call stopped: no check ends it, and the time held is not counted.</summary>
    public void Hold()
    {
        if (_holds++ == 0) _heldSince = Stopwatch.GetTimestamp();
    }

    public void Release()
    {
        if (_holds == 0 || --_holds > 0) return;
        if (_firstCheck != 0) _firstCheck += Stopwatch.GetTimestamp() - _heldSince;
    }

    /// <summary>Code the debugger runs (a condition, an expression) gets the call limit afresh, on its own clock.</summary>
    public void BeginEvaluation()
    {
        Hold();
        _evaluating = true;
        _evaluationFirstCheck = 0;
    }

    public void EndEvaluation()
    {
        _evaluating = false;
        Release();
    }

    /// <summary>Any thread: the running call (or, between calls, the next one) ends at its next check.</summary>
    public void RequestStop(string reason) => _stopReason = reason;

    /// <summary>True while a call from the host into the scripts runs.</summary>
    public bool InCall => _depth > 0;

    /// <summary>The error that ends the running call, or null while it may go on.</summary>
    public string? Check()
    {
        if (_depth <= 0) return null;
        if (_stopReason is string reason) return "script call '" + _callName + "' stopped: " + reason;
        if (Grown() && GrownAfterCollecting())
            return "script call '" + _callName + "' stopped: " + _budget.LimitReachedText;
        long now = Stopwatch.GetTimestamp();
        if (_holds > 0)
        {
            if (!_evaluating) return null;
            if (_evaluationFirstCheck == 0) { _evaluationFirstCheck = now; return null; }
            if (now - _evaluationFirstCheck <= _limitTicks) return null;
        }
        else if (_firstCheck == 0) { _firstCheck = now; return null; }
        else if (now - _firstCheck <= _limitTicks) return null;
        return "script call '" + _callName + "' stopped: it ran longer than " +
               CallTimeLimit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";
    }

    // a call is stopped when it takes the state past its limit; one that starts over it (a hoard the last call
    // left) may run, so the scripts can let go of it, but not grow by more than a sixteenth of the limit
    bool Grown() => _budget.OverLimit && _budget.Used > _usedAtStart + _budget.Limit / 16;

    // garbage counts as used until collected; a full collection is costly, so after one that leaves the call
    // grown past the limit the next waits until the state has grown by another sixteenth of it
    bool GrownAfterCollecting()
    {
        if (_budget.Used > _collectedAt + _budget.Limit / 16)
        {
            _collect();
            _collectedAt = _budget.Used;
        }
        return Grown();
    }
}
