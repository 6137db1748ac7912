using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// Chooses and keeps the platform-service implementation: <see cref="PlatformLocal"/> for `Local` and `Ios`,
/// <see cref="PlatformAndroid"/> for `Android`. The desktop and the editor set <see cref="PlatformType"/> to
/// `Local` at start; the Android build (and the simulated Android plug-in) keeps `Android`.
/// </summary>
public static class PlatformSdk
{
    public const string UndefinedTypeText = "Undefined platform type: ";

#pragma warning disable IDE1006 // field names are the layer's own
    static IPlatform? mInstance;
#pragma warning restore IDE1006

    public static PlatformType PlatformType = PlatformType.Android;

    static PlatformSdk()
    {
        Engine.Engine.Resetting += () => mInstance = null;
    }

    /// <summary>The instance, created by <see cref="Switch"/> with <see cref="PlatformType"/> on first use.</summary>
    public static IPlatform GetInstance() => mInstance ?? Switch(PlatformType);

    /// <summary>
    /// A new instance of that type, which becomes the one kept. An undefined type is logged with "Undefined platform
    /// type: " and gives the desktop's services, so no caller gets nothing.
    /// </summary>
    public static IPlatform Switch(PlatformType type)
    {
        IPlatform instance;
        switch (type)
        {
            case PlatformType.Local:
            case PlatformType.Ios: instance = new PlatformLocal(); break;
            case PlatformType.Android: instance = new PlatformAndroid(); break;
            default:
                DebugEx.LogError(UndefinedTypeText + PlatformType);
                instance = new PlatformLocal();
                break;
        }
        mInstance = instance;
        DebugEx.Log("platform type: " + PlatformType);
        DebugEx.Log("platform name: " + instance.GetMainChannel());
        return instance;
    }

    public static string GetOsType(object? sdk) => "android";

    /// <summary>On Android the plug-in's notch answer when it has one; otherwise the engine's safe area.</summary>
    public static RectF GetScreenSafeRect()
    {
        var instance = GetInstance();
        if (instance is PlatformAndroid)
        {
            var notch = instance.GetNotchScreenSize();
            if (notch.Length > 0 && PlatformJson.Read<P_ScreenSafeArea>(notch) is { } area)
                return new RectF(area.x, area.y, area.width, area.height);
        }
        return EngineSafeArea();
    }

    /// <summary>The engine's safe area: the whole screen, since no desktop screen has a notch.</summary>
    public static RectF EngineSafeArea()
    {
        var drawing = Engine.Engine.Backend.Drawing;
        return new RectF(0, 0, drawing.ScreenWidth, drawing.ScreenHeight);
    }
}
