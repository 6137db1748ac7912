using Emberveil.Host;

namespace Emberveil.Player;

/// <summary>The host's GameCallLuaUtils calls of a run, by name and argument count: the values can be tokens, so they are never kept.</summary>
public sealed class ScriptCallRecorder
{
    public sealed record Entry(string Name, int Arguments);

    readonly List<Entry> _calls = new();

    public ScriptCallRecorder() => ScriptCallbacks.Calling += (name, args) => _calls.Add(new Entry(name, args.Length));

    public IReadOnlyList<Entry> Calls => _calls;
}
