namespace Emberveil.Engine;

/// <summary>One recorded call into the Android class facility; Answered is false when the member was absent.</summary>
public sealed record AndroidCall(string ClassName, string Member, object?[] Arguments, bool IsStatic, bool Answered);
