using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The records waiting for the data centre, one file each under the persistent data path (extraction wipes the
/// data folder, so not there). A record is written to a temporary file and renamed into place, so it is there
/// whole or not at all before <see cref="Add"/> returns. Bounded by count, bytes and age; the oldest go first.
/// </summary>
public sealed class DataCenterOutbox
{
    public const string FolderName = "datacenter-outbox";
    public const int MaxRecords = 1000;
    public const long MaxBytes = 5L * 1024 * 1024;
    public static readonly TimeSpan MaxAge = TimeSpan.FromDays(7);

    const string Extension = ".record";
    readonly object _gate = new();
    readonly LinkedList<OutboxRecord> _records = new();
    long _bytes, _nextSequence;

    public string Folder { get; }

    public DataCenterOutbox(string folder)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
        Load();
    }

    public static string DefaultFolder => Path.Combine(Application.PersistentDataPath, FolderName);

    public int Count
    {
        get { lock (_gate) return _records.Count; }
    }

    public long Bytes
    {
        get { lock (_gate) return _bytes; }
    }

    /// <summary>Stores the record durably, then sheds what the bounds no longer allow.</summary>
    public void Add(string topic, uint time, List<KeyValuePair<string, string>> pairs)
    {
        lock (_gate)
        {
            var record = new OutboxRecord { Sequence = _nextSequence++, Topic = topic, Time = time, Pairs = pairs };
            var bytes = record.ToJson();
            AtomicFile.Write(FileOf(record.Sequence), s => s.Write(bytes));
            record.Bytes = bytes.Length;
            _records.AddLast(record);
            _bytes += record.Bytes;
            ShedOverBounds();
        }
    }

    /// <summary>The oldest record still in bounds, or null.</summary>
    public OutboxRecord? Oldest()
    {
        lock (_gate)
        {
            ShedOverBounds();
            return _records.First?.Value;
        }
    }

    public void Remove(OutboxRecord record)
    {
        lock (_gate)
        {
            var node = _records.Find(record);
            if (node == null) return;
            _records.Remove(node);
            _bytes -= record.Bytes;
            TryDelete(FileOf(record.Sequence));
        }
    }

    void ShedOverBounds()
    {
        uint oldestAllowed = (uint)DateTimeOffset.UtcNow.Add(-MaxAge).ToUnixTimeSeconds();
        while (_records.First is { } first && (_records.Count > MaxRecords || _bytes > MaxBytes || first.Value.Time < oldestAllowed))
        {
            var record = first.Value;
            DebugEx.LogWarning("data centre outbox: shed the oldest record \"" + record.Topic + "\" ("
                + (record.Time < oldestAllowed ? "older than 7 days" : "outbox full") + ")");
            _records.RemoveFirst();
            _bytes -= record.Bytes;
            TryDelete(FileOf(record.Sequence));
        }
    }

    void Load()
    {
        foreach (var temp in Directory.EnumerateFiles(Folder, AtomicFile.TemporaryPath("*" + Extension))) TryDelete(temp);
        var found = new List<(long seq, string file)>();
        foreach (var file in Directory.EnumerateFiles(Folder, "*" + Extension))
            if (long.TryParse(Path.GetFileNameWithoutExtension(file), out var seq)) found.Add((seq, file));
        foreach (var (seq, file) in found.OrderBy(f => f.seq))
        {
            var record = OutboxRecord.FromJson(seq, File.ReadAllBytes(file));
            if (record == null)
            {
                DebugEx.LogWarning("data centre outbox: shed an unreadable record file " + Path.GetFileName(file));
                TryDelete(file);
                continue;
            }
            _records.AddLast(record);
            _bytes += record.Bytes;
        }
        _nextSequence = found.Count == 0 ? 0 : found.Max(f => f.seq) + 1;
        ShedOverBounds();
    }

    string FileOf(long sequence) => Path.Combine(Folder, sequence.ToString("D12") + Extension);

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { DebugEx.LogWarning("data centre outbox: " + e.Message); }
    }
}
