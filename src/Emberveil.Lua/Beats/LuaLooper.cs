using Emberveil.Engine;

namespace Emberveil.Lua;

/// <summary>
/// Fires the scripts' <c>UpdateBeat</c> every frame, <c>LateUpdateBeat</c> every late frame and
/// <c>FixedUpdateBeat</c> every fixed step.
/// </summary>
public sealed class LuaLooper : Component
{
    /// <summary>The state whose beats fire; the main state when not set.</summary>
    public LuaScriptState? State { get; set; }

    LuaScriptState? Live => LuaScriptState.OpenOrMain(State);

    protected override void OnFrame() => Live?.FireBeat(BeatKind.Update);

    protected override void OnLateFrame() => Live?.FireBeat(BeatKind.LateUpdate);

    protected override void OnFixedStep() => Live?.FireBeat(BeatKind.FixedUpdate);
}
