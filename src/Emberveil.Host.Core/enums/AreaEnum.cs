namespace Emberveil.Host;

/// <summary>Release area of the build, shared with the scripts.</summary>
public enum AreaEnum
{
    NorthAmerica = 0,
    TW = 1,
    CN = 2,
}
