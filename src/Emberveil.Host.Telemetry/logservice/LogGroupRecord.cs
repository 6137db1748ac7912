namespace Emberveil.Host;

/// <summary>One log group of the log service holding one log: topic and source belong to the group, so one event is one group.</summary>
public sealed class LogGroupRecord
{
    public string Topic { get; set; } = "";
    public string Source { get; set; } = "";
    /// <summary>The log's time, Unix seconds.</summary>
    public uint Time { get; set; }
    /// <summary>The log's contents in order; keys may repeat, values may be empty.</summary>
    public List<KeyValuePair<string, string>> Contents { get; } = new();
}
