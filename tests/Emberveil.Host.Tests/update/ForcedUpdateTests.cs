/*
 * Feeds a forced-update answer to VersionUtilsCN and checks what reaches the SDK bridge, then
 * checks what the manager answers when it has no bridge. Each test puts a factory in the static
 * SDKManager.CreateBridge and then calls Startup, since the manager gets its bridge, or null,
 * through that factory. The results are read from the recorded downloads, the return values and
 * Lua globals.
 */
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Update;

/// <summary>A forced application update is handed to the SDK bridge as a package or a web download.</summary>
public class ForcedUpdateTests : HostTestBase
{
    sealed class RecordingBridge : SDKBase
    {
        public readonly List<(string Url, string Type)> Downloads = new();
        public override void DownloadApp(string url, string type) => Downloads.Add((url, type));
    }

    [Theory]
    [InlineData(2, "apk", false)]
    [InlineData(1, "web", false)]
    [InlineData(3, null, true)]
    public void TheBridgeIsAskedToDownloadOnlyForPackageAndWebForms(int downloadform, string? type, bool showsVersionWindow)
    {
        var bridge = new RecordingBridge();
        SDKManager.CreateBridge = () => bridge;
        try
        {
            SDKManager.Instance!.Startup();
            Assert.True(VersionUtilsCN.InitVersion("{\"code\":0,\"data\":[{\"isforce\":1,\"svnversion\":5,\"downloadurl\":\"http://127.0.0.1/app\",\"downloadform\":" + downloadform + "}]}"));
            // Forms 2 and 1 return false and leave one recorded download with the type "apk" or
            // "web"; form 3 returns true and records none.
            Assert.Equal(showsVersionWindow, VersionUtilsCN.ForceUpdate());
            if (type == null) Assert.Empty(bridge.Downloads);
            else Assert.Equal(new[] { ("http://127.0.0.1/app", type) }, bridge.Downloads);
        }
        finally { SDKManager.CreateBridge = null; }
    }

    [Fact]
    public void WithoutABridgeEveryOperationGivesTheEmptyResult()
    {
        var sdk = SDKManager.Instance!;
        SDKManager.CreateBridge = () => null;
        sdk.Startup();
        Assert.Null(sdk._SDKBase);
        // the scripts' road: the manager hands each operation on to its bridge, and to none here
        var lua = LuaManager.Instance!.LuaState!;
        // The three results are assigned without local, so they become Lua globals that GetGlobal
        // can read; the calls after them only have to return without an error.
        lua.DoString("local s = SDKManager.Instance; code, name, last = s:GetVersionCode(), s:GetVersionName(), s:GetLastLoginPlatform(); "
                     + "s:SetAdsVolume(0.5); s:LevelAchieved5(); s:SendMessageToSDK(1, nil)", "no-bridge");
        Assert.Equal(0L, lua.GetGlobal("code"));
        Assert.Equal("", lua.GetGlobal("name"));
        Assert.Equal((long)LoginPlatformTypeEnum.None, Convert.ToInt64(lua.GetGlobal("last")));
    }
}
