namespace Emberveil.Lua;

/// <summary>The three script tables fired by the looper.</summary>
public enum BeatKind
{
    Update = 0,
    LateUpdate = 1,
    FixedUpdate = 2,
}
