namespace Emberveil.Host;

/// <summary>Which platform-service implementation <see cref="PlatformSdk"/> creates.</summary>
public enum PlatformType
{
    Local = 0,
    Android = 1,
    Ios = 2,
}
