namespace Emberveil.Engine;

/// <summary>
/// What one span of a frame profile is called: made once per phase or script function and shared by every
/// span of it, so recording a span stores a reference, never a new string.
/// </summary>
public sealed class TraceName
{
    public TraceName(string name, string category, string? source = null, int line = 0)
    {
        Name = name;
        Category = category;
        Source = source;
        Line = line;
    }

    public string Name { get; }

    /// <summary>The trace's "cat": engine, ui, timers, launch, beat, lua.</summary>
    public string Category { get; }

    /// <summary>The script file of a Lua function ("Logic/Game.lua"); null for host phases.</summary>
    public string? Source { get; }

    /// <summary>The line a Lua function is defined on; 0 when none.</summary>
    public int Line { get; }

    public override string ToString() => Name;
}
