/*
 * Numbers the sign-in platforms; SDKForAndroid casts the plug-in's stored integer to them.
 */
namespace Emberveil.Host;

public enum LoginPlatformTypeEnum
{
    None = 0,
    Google = 1,
    GameCenter = 2,
    Vantor = 3,
    AppleId = 4,
}
