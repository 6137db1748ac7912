/*
 * Checks which SDKs ChannelManager lists for a build channel and starts, and how SDKManager passes
 * script requests on to its platform bridge. The channel list is filled when the manager first
 * runs in a frame, so tests step the engine before reading it. Two tests replace static hooks,
 * SDKWrapperStarts and SDKManager.CreateBridge, and restore them in a finally block.
 */
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Sdk;

public class ChannelManagerTests : HostTestBase
{
    /// <summary>
    /// Records what reaches the bridge; null means that the method was not called.
    /// </summary>
    sealed class VolumeBridge : SDKBase
    {
        public float? Volume;
        public string? Reviewed;
        public override void SetAdsVolumn(float volume) => Volume = volume;
        public override void InAppReview(string appPkgName) => Reviewed = appPkgName;
    }

    [Fact]
    public void ChecksAnswerFalseUntilTheFirstStartThenFollowTheBuildList()
    {
        var channels = ChannelManager.Instance!;
        // Bugly is in the list checked below, yet the answer is false because no frame has run.
        Assert.False(channels.IsSdkInChannel(SDKTypeEnum.Bugly));
        Engine.Engine.Step();
        Assert.Equal(new[] { SDKTypeEnum.MarlowGame, SDKTypeEnum.OrrinData, SDKTypeEnum.Bugly, SDKTypeEnum.PushService, SDKTypeEnum.Lebian },
            channels._ChannelSDKTypList);
        Assert.True(channels.IsSdkInChannel(SDKTypeEnum.Lebian));
        Assert.False(channels.IsSdkInChannel(SDKTypeEnum.GoogleAds));
    }

    [Theory]
    [InlineData("AppStore", new[] { SDKTypeEnum.Bugly, SDKTypeEnum.TopOnAds, SDKTypeEnum.RangersLog, SDKTypeEnum.PushService, SDKTypeEnum.GDTActionLog })]
    [InlineData("GooglePlay", new SDKTypeEnum[0])]
    [InlineData("QQGame", new[] { SDKTypeEnum.Bugly, SDKTypeEnum.OrrinData })]
    public void TheConfiguredChannelListIsStartedInOrder(string channel, SDKTypeEnum[] expected)
    {
        var started = new List<SDKTypeEnum>();
        // Each enum value gets a start that only notes its type, so the test sees the order
        // without running a real SDK start.
        foreach (var type in Enum.GetValues<SDKTypeEnum>()) SDKWrapperStarts.Register(type, () => started.Add(type));
        AppConfig.FromValues(("ChannelList", channel)).Apply();
        try
        {
            ChannelManager.Instance!.Startup();
            Engine.Engine.Step();
            Assert.Equal(expected, ChannelManager.Instance._ChannelSDKTypList);
            // the billing, the channel SDK, push and the ad hooks are started by the manager itself
            var ownStarts = new[] { SDKTypeEnum.Google_Player_Billing, SDKTypeEnum.MarlowGame, SDKTypeEnum.PushService, SDKTypeEnum.GoogleAds, SDKTypeEnum.TopOnAds };
            // For AppStore, leaving out TopOnAds and PushService gives Bugly, RangersLog and
            // GDTActionLog, in that order.
            Assert.Equal(expected.Where(t => !ownStarts.Contains(t)), started);
        }
        finally
        {
            // The recording starts are cleared before the normal ones are installed, so later
            // tests do not run them.
            SDKWrapperStarts.Clear();
            // the build's own starts, as the wiring installed them
            TelemetryWiring.Install();
        }
    }

    [Fact]
    public void TheScriptsAdsVolumeReachesTheBridgesOwnName()
    {
        var bridge = new VolumeBridge();
        // Set before SDKManager starts, so that its startup picks up this bridge.
        SDKManager.CreateBridge = () => bridge;
        try
        {
            SDKManager.Instance!.Startup();
            SDKManager.Instance.SetAdsVolume(0.5f);
            Assert.Equal(0.5f, bridge.Volume);
            // InAppReview takes no argument; the package name the bridge receives comes from this
            // setting.
            AppConfig.FromValues(("StorePackageId", "com.example.store")).Apply();
            SDKManager.Instance.InAppReview();
            Assert.Equal("com.example.store", bridge.Reviewed);
        }
        finally { SDKManager.CreateBridge = null; }
    }
}
