namespace Emberveil.Host;

/// <summary>Release stage of the build, shared with the scripts.</summary>
public enum CNStageEnum
{
    Default = 0,
    Delete = 1,
    Official = 2,
    Delete2 = 3,
}
