namespace Emberveil.Lua;

/// <summary>A breakpoint as an editor asks for it: a line, and optionally a condition, a hit count rule or a log message.</summary>
public sealed record ScriptBreakpointRequest(int Line, string? Condition = null, string? HitCondition = null, string? LogMessage = null);

/// <summary>Where a breakpoint was set: the line that has code at or after the one asked for, or why none.</summary>
public sealed record ScriptBreakpointAnswer(bool Verified, int Line, string? Message = null);

/// <summary>Why the debugger stopped the scripts: "breakpoint", "step", "pause" or "exception".</summary>
public sealed record ScriptStop(string Reason, int ThreadId, string? Text);

public sealed record ScriptThreadInfo(int Id, string Name);

/// <summary>One frame of a stopped thread: <see cref="Path"/> is the script file on disk when it is known.</summary>
public sealed record ScriptFrameInfo(int Id, string Name, string Source, string? Path, int Line);

public sealed record ScriptScopeInfo(string Name, int Reference, bool Expensive);

/// <summary>A value as the debugger shows it; a non-zero <see cref="Reference"/> has children (a table, a host object).</summary>
public sealed record ScriptVariable(string Name, string Value, string Type, int Reference);

public enum ScriptStepKind { Over, In, Out }
