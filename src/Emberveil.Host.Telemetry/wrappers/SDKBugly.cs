using System.Globalization;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// Crash reporting: at start-up sets up the crash service with the Android app id and its extra-data handler,
/// then removes itself; the handlers stay with the service. The desktop has no crash service.
/// </summary>
public class SDKBugly : HostSingleton<SDKBugly>
{
    /// <summary>The crash service's client; none on the desktop.</summary>
    public static ICrashReportClient Client { get; set; } = new SilentCrashReportClient();

    static SDKBugly() { Engine.Engine.Resetting += () => Client = new SilentCrashReportClient(); }

    protected override void OnStarted()
    {
        DebugEx.Log("SDKBugly Start");
        Client.ConfigAutoReportLogLevel(CrashLogLevel.Error);
        Client.ConfigAutoQuitApplication(false);
        Client.InitSDK(AppConst.BuglyAppIDForAndroid);
        Client.EnableExceptionHandler();
        Client.RegisterCallbackHandler(ExtraData);
        DestroySelf();
    }

    /// <summary>The pairs every report carries: screen, device, graphics device, memory and engine version.</summary>
    public static Dictionary<string, string> ExtraData()
    {
        DebugEx.Log("extra handler");
        static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        var data = new Dictionary<string, string>
        {
            ["ScreenSolution"] = string.Format(CultureInfo.InvariantCulture, "{0}x{1}", Engine.Engine.Backend.Drawing.ScreenWidth, Engine.Engine.Backend.Drawing.ScreenHeight),
            ["deviceModel"] = DeviceInfo.DeviceModel,
            ["deviceName"] = DeviceInfo.DeviceName,
            ["deviceType"] = DeviceInfo.DeviceType.ToString(),
            ["deviceUId"] = DeviceInfo.DeviceUniqueIdentifier,
            ["gDId"] = N(DeviceInfo.GraphicsDeviceId),
            ["gDName"] = DeviceInfo.GraphicsDeviceName,
            ["gDVdr"] = DeviceInfo.GraphicsDeviceVendor,
            ["gDVer"] = DeviceInfo.GraphicsDeviceVersion,
            ["gDVdrID"] = N(DeviceInfo.GraphicsDeviceVendorId),
            ["graphicsMemorySize"] = N(DeviceInfo.GraphicsMemorySize),
            ["systemMemorySize"] = N(DeviceInfo.SystemMemorySize),
            ["GameVersion"] = Application.EngineVersion,
        };
        DebugEx.Log("Package extra data");
        return data;
    }
}
