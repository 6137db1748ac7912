namespace Emberveil.Formats;

/// <summary>The state of one mask cell.</summary>
public enum EmMeshState
{
    None = 0,
    Walk = 1,
    NotWalk = 2,
}
