namespace Emberveil.Host;

/// <summary>Which channel SDK a CN build uses.</summary>
public enum CNChannelSdkEnum
{
    Juhe = 0,
    Official = 1,
}
