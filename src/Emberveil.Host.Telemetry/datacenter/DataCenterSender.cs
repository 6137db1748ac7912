namespace Emberveil.Host;

/// <summary>
/// The one sender of the outbox: oldest record first, past the start-up gate, once the address is known. A
/// transport failure, a time-out or any refusal other than of the record itself is tried again after a growing
/// pause; a record the service refuses as such is dropped and its code logged. One record is one request.
/// A stop ends every wait at once and leaves the records not yet accepted in the outbox for the next start.
/// </summary>
public sealed class DataCenterSender
{
    readonly DataCenterOutbox _outbox;
    readonly DataCenterTiming _timing;
    readonly Func<(LogServiceClient? client, string logStore)> _target;
    readonly Func<(string? address, List<KeyValuePair<string, string>> parameters)> _device;
    readonly DatacenterLock _gate;
    readonly AutoResetEvent _wake = new(false);
    readonly CancellationTokenSource _stop = new();
    // cuts off an upload on its way, a moment after the stop, so an answer about to come still counts
    readonly CancellationTokenSource _cutOff = new();
    Thread? _thread;
    bool _gatePassed;

    public DataCenterSender(DataCenterOutbox outbox, DataCenterTiming timing, DatacenterLock gate,
        Func<(LogServiceClient?, string)> target, Func<(string?, List<KeyValuePair<string, string>>)> device)
    {
        _outbox = outbox;
        _timing = timing;
        _gate = gate;
        _target = target;
        _device = device;
    }

    /// <summary>Records accepted by the service so far.</summary>
    public int Sent { get; private set; }

    public void Start()
    {
        if (_thread != null) return;
        _thread = new Thread(Run) { IsBackground = true, Name = "data centre sender" };
        _thread.Start();
    }

    /// <summary>Something changed (a record, the address, the client): look again.</summary>
    public void Wake() => _wake.Set();

    public void Stop()
    {
        _stop.Cancel();
        _wake.Set();
        var thread = _thread;
        if (thread == null || thread.Join(_timing.StopGrace)) return;
        _cutOff.Cancel();
        thread.Join(TimeSpan.FromSeconds(5));
    }

    void Run()
    {
        // the sender must outlive any fault of one round: a record it cannot handle now waits for the next
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                Drain();
                return;
            }
            catch (Exception e)
            {
                DebugEx.LogError("data centre sender: " + e.Message);
                Sleep(_timing.MaxBackoff);
            }
        }
    }

    void Drain()
    {
        var ct = _stop.Token;
        var pause = _timing.FirstBackoff;
        while (!ct.IsCancellationRequested)
        {
            var record = _outbox.Oldest();
            var (client, logStore) = _target();
            if (record == null || client == null) { Sleep(Timeout.InfiniteTimeSpan); continue; }
            if (!_gatePassed)
            {
                _gate.Await(ct);
                // stopped at the gate: the record stays in the outbox and the next start waits the gate afresh
                if (ct.IsCancellationRequested) return;
                _gate.Abort();
                _gatePassed = true;
            }
            var (address, parameters) = _device();
            // records wait for the address rather than go without it
            if (address == null) { Sleep(Timeout.InfiniteTimeSpan); continue; }
            var answer = client.PutLogs(logStore, Group(record, address, parameters), _cutOff.Token);
            // an answer that came counts even when stopping, so an accepted record is not sent again
            if (answer.Accepted)
            {
                _outbox.Remove(record);
                Sent++;
                pause = _timing.FirstBackoff;
            }
            else if (answer.RefusesRecord)
            {
                DebugEx.LogError("data centre refused the record \"" + record.Topic + "\": " + answer.ErrorCode);
                _outbox.Remove(record);
            }
            else if (ct.IsCancellationRequested) return;
            else
            {
                DebugEx.LogWarning("data centre upload of \"" + record.Topic + "\" failed, trying again in "
                    + pause.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s: " + answer);
                Sleep(pause);
                pause = _timing.Next(pause);
            }
        }
    }

    void Sleep(TimeSpan time) => WaitHandle.WaitAny(new[] { _wake, _stop.Token.WaitHandle }, time);

    /// <summary>The event's own pairs, then the device parameters; a key in both keeps the event's pairs only.</summary>
    static LogGroupRecord Group(OutboxRecord record, string address, List<KeyValuePair<string, string>> parameters)
    {
        var group = new LogGroupRecord { Topic = record.Topic, Source = address, Time = record.Time };
        group.Contents.AddRange(record.Pairs);
        var own = new HashSet<string>(record.Pairs.Select(p => p.Key), StringComparer.Ordinal);
        var clash = parameters.FirstOrDefault(p => own.Contains(p.Key));
        if (clash.Key != null)
            DebugEx.LogError("An item with the same key has already been added. Key: " + clash.Key);
        else
            group.Contents.AddRange(parameters);
        return group;
    }
}
