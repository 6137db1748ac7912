using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Telemetry;

public class ServiceWrapperTests : HostTestBase
{
    /// <summary>
    /// Writes each call with its argument as one string into a single list, so one comparison
    /// checks both the order and the values.
    /// </summary>
    sealed class RecordingCrashClient : ICrashReportClient
    {
        public readonly List<string> Calls = new();
        public Func<Dictionary<string, string>>? Extra;
        public void ConfigAutoReportLogLevel(CrashLogLevel level) => Calls.Add("level " + level);
        public void ConfigAutoQuitApplication(bool quit) => Calls.Add("quit " + quit);
        public void InitSDK(string appId) => Calls.Add("init " + appId);
        public void EnableExceptionHandler() => Calls.Add("handler");
        /// <summary>
        /// Keeps the callback without running it; the test calls it later to look at the packed
        /// data.
        /// </summary>
        public void RegisterCallbackHandler(Func<Dictionary<string, string>> extraData) { Calls.Add("extra"); Extra = extraData; }
    }

    [Fact]
    public void CrashReportingSetsUpItsServiceRemovesItselfAndPacksTheExtraData()
    {
        var client = new RecordingCrashClient();
        SDKBugly.Client = client;
        AppConfig.FromValues(("BuglyAppIDForAndroid", "bugly-android")).Apply();
        DeviceInfo.GraphicsDeviceId = 4318;
        try
        {
            _ = SDKBugly.Instance;
            Engine.Engine.Step();
            // The whole list is compared, so a missing, additional or reordered setup call fails
            // here.
            Assert.Equal(new[] { "level Error", "quit False", "init bugly-android", "handler", "extra" }, client.Calls);
            Assert.False(SDKBugly.Exists);
            Assert.Null(SceneObject.Find("SDKBugly"));
            var data = client.Extra!();
            // Keys are compared in sequence, so moving an entry in the packed dictionary fails as
            // well as dropping one.
            Assert.Equal(new[] { "ScreenSolution", "deviceModel", "deviceName", "deviceType", "deviceUId", "gDId", "gDName", "gDVdr", "gDVer", "gDVdrID", "graphicsMemorySize", "systemMemorySize", "GameVersion" }, data.Keys);
            Assert.Equal("4318", data["gDId"]);
            Assert.Matches(@"^\d+x\d+$", data["ScreenSolution"]);
            Assert.Contains("SDKBugly Start\nextra handler\nPackage extra data", AllLogText());
        }
        finally
        {
            DeviceInfo.ResetOverrides();
        }
    }

    [Fact]
    public void WithoutTheAcceleratorClassSetResExtractingIsInert()
    {
        AppConst.IsUseLebian = true;
        try
        {
            // Only the activity class is registered; with the flag on, the absent accelerator
            // class is what must keep the call from going out.
            AndroidClasses.Register("com.mlvt.emberveillib.MainActivity").WithField("mInstActivity", new AndroidStandIn("activity"));
            _ = SDKLebian.Instance;
            Engine.Engine.Step();
            SDKLebian.ExistingInstance?.SetResExtracting(true);
            Assert.DoesNotContain(AndroidClasses.Calls, c => c.Member == "setResExtracting");
        }
        finally
        {
            AppConst.IsUseLebian = false;
        }
    }

    [Fact]
    public void WithTheAcceleratorClassTheLaunchTellsItAroundTheExtraction()
    {
        AppConst.IsUseLebian = true;
        try
        {
            AndroidClasses.Register("com.mlvt.emberveillib.MainActivity").WithField("mInstActivity", new AndroidStandIn("activity"));
            var told = new List<bool>();
            // The told value is read from the second argument, so a change in the argument order
            // breaks this handler.
            AndroidClasses.Register(SDKLebian.LebianClassName).On("setResExtracting", args => { told.Add((bool)args[1]!); return null; });
            _ = SDKLebian.Instance;
            Engine.Engine.Step();
            SDKLebian.ExistingInstance?.SetResExtracting(true);
            SDKLebian.ExistingInstance?.SetResExtracting(false);
            Assert.Equal(new[] { true, false }, told);
        }
        finally
        {
            AppConst.IsUseLebian = false;
        }
    }

    [Fact]
    public void TheAcceleratorStaysOffUnlessTheChannelSdkAskedForIt()
    {
        // an earlier channel start (third channel "juhe") may have asked for it; this run's channel SDK did not
        AppConst.IsUseLebian = false;
        // The class is registered here, which leaves the flag as the reason for the call to stay
        // away.
        var lebian = AndroidClasses.Register(SDKLebian.LebianClassName);
        AndroidClasses.Register("com.mlvt.emberveillib.MainActivity").WithField("mInstActivity", new AndroidStandIn("activity"));
        _ = SDKLebian.Instance;
        Engine.Engine.Step();
        SDKLebian.ExistingInstance?.SetResExtracting(true);
        Assert.DoesNotContain(AndroidClasses.Calls, c => c.Member == "setResExtracting");
    }
}
