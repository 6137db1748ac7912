/*
 * Pins down how the static AppConst values change: which of them Init resets, which a new engine
 * boot replaces, and which depend on the platform and on the flags of a Main component. Each test
 * first sets the statics or Application overrides, then triggers the change and reads the result
 * through AppConst. The platform is set before Main is added. HostTestBase boots an engine before
 * each test and resets the Application overrides afterwards.
 */
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Core;

public class AppConstTests : HostTestBase
{
    [Fact]
    public void Init_resets_the_run_time_holders_and_keeps_the_connection_start_indices()
    {
        // Each holder gets a value other than the one expected after Init, so an Init that skipped
        // one would be noticed.
        AppConst.isLoadComplete = AppConst.isPbComplete = AppConst.Reconnecting = true;
        AppConst.ReceiveRequestEnterGame = AppConst.EnterGame = true;
        AppConst.SocketPort = 9000;
        AppConst.ConnectIndex = 7;
        AppConst.AccountReConnectCount = 3;
        AppConst.GateReConnectCount = 4;
        AppConst.AccountLoginState = AccountLoginStepEnum.Over;
        AppConst.GateLoginState = GateLoginStepEnum.RequestEnterGame;
        AppConst.SocketAddress = "somewhere";
        AppConst.LoginType = LoginTypeEnum.Debug;
        AppConst.AccountConnectStart = 11;
        AppConst.GateConnectStart = 200000042;
        AppConst.ShowDebugMode = true;
        // Init keeps the two start indices and the debug flag, so the finally block puts them back
        // by hand.
        try
        {
            AppConst.Init();

            Assert.False(AppConst.isLoadComplete || AppConst.isPbComplete || AppConst.Reconnecting
                         || AppConst.ReceiveRequestEnterGame || AppConst.EnterGame);
            // Before Init the sum is 9000 + 7 + 3 + 4 = 9014.
            Assert.Equal(0, AppConst.SocketPort + AppConst.ConnectIndex + AppConst.AccountReConnectCount + AppConst.GateReConnectCount);
            Assert.Equal(AccountLoginStepEnum.None, AppConst.AccountLoginState);
            Assert.Equal(GateLoginStepEnum.None, AppConst.GateLoginState);
            Assert.Equal("", AppConst.SocketAddress);
            Assert.Equal(LoginTypeEnum.Release, AppConst.LoginType);
            // Fixes the number behind the name, so reordering the enum fails here.
            Assert.Equal(2, (int)AppConst.LoginType);
            // not among the reset holders
            Assert.Equal(11, AppConst.AccountConnectStart);
            Assert.Equal(200000042, AppConst.GateConnectStart);
            Assert.True(AppConst.ShowDebugMode);
        }
        finally
        {
            AppConst.AccountConnectStart = 0;
            AppConst.GateConnectStart = 200000000;
            AppConst.ShowDebugMode = false;
        }
    }

    [Fact]
    public void A_new_engine_run_starts_a_new_session_so_nothing_of_the_last_run_carries_over()
    {
        AppConst.IsUseLebian = true;
        AppConst.GooglePlayConnectState = true;
        AppConst.ShowDebugMode = true;
        AppConst.GateConnectStart = 200000042;
        AppConst.FCMToken = "token-of-the-last-run";
        AppConst.SocketAddress = "somewhere";
        // Taken before the boot, because Current refers to a different object afterwards.
        var last = HostSession.Current;

        // The base constructor has already booted once, so this is a second run in the same
        // process. It goes further than Init: GateConnectStart falls back from 200000042 to
        // 200000000, where Init would keep it.
        Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));

        Assert.NotSame(last, HostSession.Current);
        Assert.False(AppConst.IsUseLebian || AppConst.GooglePlayConnectState || AppConst.ShowDebugMode);
        Assert.Equal(200000000, AppConst.GateConnectStart);
        // The joined text is empty only if both parts are.
        Assert.Equal("", AppConst.FCMToken + AppConst.SocketAddress);
        // These two start as true, so a session whose flags were merely all cleared would fail.
        Assert.True(AppConst.OpenPayMode && AppConst.EnableKeyStore);
    }

    /// <summary>
    /// The value runs opposite to what the name suggests: false on Android and true on the other
    /// platforms listed, editors included.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, true)]
    [InlineData(RuntimePlatform.OSXEditor, true)]
    [InlineData(RuntimePlatform.WindowsEditor, true)]
    public void IsAndroidPlatform_is_false_only_on_android(RuntimePlatform platform, bool expected)
    {
        Application.Platform = platform;
        Assert.Equal(expected, AppConst.IsAndroidPlatform);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    public void Outside_the_editor_the_inspector_flags_do_not_switch_asset_path_mode_guide_or_cn_version(RuntimePlatform platform)
    {
        Application.Platform = platform;
        // Each flag is the opposite of the result expected below, so a flag that got through would
        // be seen. StartGuide stays on although the component turns it off.
        new SceneObject("Main").AddComponent(new Main { _AssetPathMode = true, _VersionCN = true, _StartGuide = false });

        Assert.False(AppConst.AssetPathMode);
        Assert.False(AppConst.EditorVersionCN);
        Assert.True(AppConst.StartGuide);
    }

    /// <summary>
    /// The second row inverts each flag of the first, so no fixed value can satisfy both.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void In_the_editor_the_inspector_flags_decide(bool assetPathMode, bool versionCN, bool startGuide)
    {
        Application.Platform = RuntimePlatform.OSXEditor;
        // The same kind of component as in the test above; only the editor platform makes its
        // flags count.
        new SceneObject("Main").AddComponent(new Main
        {
            _AssetPathMode = assetPathMode, _VersionCN = versionCN, _StartGuide = startGuide, _DebugInfo = false,
        });

        Assert.Equal(assetPathMode, AppConst.AssetPathMode);
        Assert.Equal(versionCN, AppConst.EditorVersionCN);
        Assert.Equal(startGuide, AppConst.StartGuide);
        Assert.False(AppConst.DebugInfo);
    }

    [Fact]
    public void FrameworkRoot_is_the_application_data_path_and_the_application_folder()
    {
        // The root is this path, a slash and the folder name. The base teardown undoes the
        // override.
        Application.DataPath = "/projects/game/Assets";
        Assert.Equal("/projects/game/Assets/Emberveil", AppConst.FrameworkRoot);
    }
}
