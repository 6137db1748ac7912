using ICSharpCode.SharpZipLib.Zip;

namespace Emberveil.Host;

/// <summary>
/// The unpack of one patch archive on worker threads, so the frame loop only looks at its progress. The archive
/// is checked whole before its first entry is written (<see cref="PatchArchiveCheck"/>); then the workers take
/// runs of neighbouring entries, each written beside its target and moved into place once whole and checked,
/// exactly as the frame-bound unpack does. The entries are independent (the check allows no two on one file),
/// so the order in which they finish does not matter, and a process killed at any moment leaves every target
/// either untouched or whole.
/// </summary>
public sealed class ThreadedPatchUnpack
{
    /// <summary>How a run ended; <see cref="Running"/> while its workers are busy.</summary>
    public enum Outcome { Running, Completed, NotOpened, Refused, Failed }

    // a run of entries a worker takes at once: neighbours read on without a seek, and a run stays small enough
    // that the workers finish together
    const int RunEntries = 32;
    const long RunBytes = 1 << 20;

    readonly string _archive, _folder;
    readonly string? _password;
    readonly int _threads;
    readonly UnpackFolders _folders = new();
    readonly Thread _lead;
    List<(int First, int End)> _runs = new();
    List<ZipEntry> _entries = new();
    int _nextRun, _written;
    volatile bool _stop;
    volatile Outcome _outcome = Outcome.Running;
    readonly object _failing = new();
    string _reason = "";

    ThreadedPatchUnpack(string archive, string folder, string? password, int threads)
    {
        _archive = archive;
        _folder = folder;
        _password = password;
        // more workers than processors only take turns
        _threads = Math.Clamp(threads, 1, Math.Max(1, Environment.ProcessorCount));
        _lead = new Thread(Lead) { IsBackground = true, Name = "patch unpack" };
    }

    /// <summary>Starts unpacking the archive into the folder on <paramref name="threads"/> workers.</summary>
    public static ThreadedPatchUnpack Start(string archive, string folder, string? password, int threads)
    {
        var run = new ThreadedPatchUnpack(archive, folder, password, threads);
        run._lead.Start();
        return run;
    }

    /// <summary>Files written and in place so far.</summary>
    public int Written => Volatile.Read(ref _written);

    /// <summary>How the run ended; once it is not <see cref="Outcome.Running"/>, <see cref="Written"/> is final.</summary>
    public Outcome Result => _outcome;

    /// <summary>The failure's text or the refusal, once the run has ended so.</summary>
    public string Reason => _reason;

    /// <summary>
    /// Stops the workers after the piece each is writing and waits for them: unfinished entries drop their
    /// temporary files, finished ones stay. The run then ends as failed.
    /// </summary>
    public void Stop(TimeSpan wait)
    {
        _stop = true;
        if (_lead.IsAlive) _lead.Join(wait);
    }

    void Lead()
    {
        // a worker thread's exception would end the process: whatever escapes ends the run as failed instead
        try { LeadRun(); }
        catch (Exception e) { End(Outcome.Failed, FailureCause.Of(e)); }
    }

    void LeadRun()
    {
        PatchArchiveReader reader;
        try
        {
            reader = new PatchArchiveReader(_archive, _password);
        }
        catch (Exception e)
        {
            End(Outcome.NotOpened, FailureCause.Of(e));
            return;
        }
        using (reader)
        {
            try
            {
                if (PatchArchiveCheck.Refusal(reader) is { } refusal)
                {
                    End(Outcome.Refused, refusal);
                    return;
                }
                Directory.CreateDirectory(_folder);
                _entries = reader.Entries.ToList();
                _runs = Runs(_entries);
            }
            catch (Exception e)
            {
                End(Outcome.NotOpened, FailureCause.Of(e));
                return;
            }

            var helpers = new List<Thread>();
            for (int i = 1; i < Math.Min(_threads, _runs.Count); i++)
            {
                var helper = new Thread(() => Work(reader)) { IsBackground = true, Name = "patch unpack " + i };
                helpers.Add(helper);
                helper.Start();
            }
            Work(reader);
            // every fork must be closed before the reader it came from
            foreach (var helper in helpers) helper.Join();
        }
        if (_outcome == Outcome.Running) End(_stop ? Outcome.Failed : Outcome.Completed, _stop ? "the unpack was stopped" : "");
    }

    /// <summary>Runs of neighbouring entries, each at most <see cref="RunEntries"/> long or about <see cref="RunBytes"/> of data.</summary>
    static List<(int First, int End)> Runs(List<ZipEntry> entries)
    {
        var runs = new List<(int, int)>();
        int first = 0;
        long bytes = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            bytes += Math.Max(0, entries[i].CompressedSize);
            if (i + 1 - first < RunEntries && bytes < RunBytes && i + 1 < entries.Count) continue;
            runs.Add((first, i + 1));
            first = i + 1;
            bytes = 0;
        }
        return runs;
    }

    void Work(PatchArchiveReader origin)
    {
        try
        {
            using var unpack = new PatchUnpack(origin.Fork(), _folder, _folders);
            while (!_stop)
            {
                int index = Interlocked.Increment(ref _nextRun) - 1;
                if (index >= _runs.Count) return;
                var (first, end) = _runs[index];
                for (int i = first; i < end && !_stop; i++)
                {
                    var entry = _entries[i];
                    while (!unpack.WritePiece(entry))
                        if (_stop) return;
                    Interlocked.Increment(ref _written);
                }
            }
        }
        catch (Exception e)
        {
            Fail(FailureCause.Of(e));
        }
    }

    void Fail(string reason)
    {
        lock (_failing)
        {
            if (_stop) return;
            _stop = true;
            _reason = reason;
        }
        // the lead ends the run once every worker has stopped
    }

    void End(Outcome outcome, string reason)
    {
        if (_reason.Length == 0) _reason = reason;
        _outcome = outcome;
    }
}
