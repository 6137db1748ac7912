namespace Emberveil.Host;

/// <summary>Login kind; there is deliberately no member 0.</summary>
public enum LoginTypeEnum
{
    Debug = 1,
    Release = 2,
}
