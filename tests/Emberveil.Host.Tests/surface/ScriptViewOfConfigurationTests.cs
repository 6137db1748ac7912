/*
 * Runs Lua snippets against the static AppConst, VersionUtils and VersionUtilsCN members and
 * checks on the C# side what the scripts could read and change. Refused writes are recognised by
 * an unchanged value and, in the later tests, by errors caught from EngineLog.MessageLogged. As
 * the configuration is static, tests that change it end with AppConst.Init.
 */
using Emberveil.Host.Tests.Launch;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Surface;

/// <summary>What the scripts can read and change of the configuration record.</summary>
public class ScriptViewOfConfigurationTests : HostTestBase
{
    [Fact]
    public void Scripts_read_configured_values_and_write_the_run_time_holders_but_not_the_read_only_ones_nor_the_secret()
    {
        AppConfig.FromValues(("ZipPassWord", "135790"), ("GateServerHost", "127.0.0.1"), ("GateServerPort", "8762")).Apply();
        var state = LuaManager.Instance!.LuaState!;

        // Each forbidden write has its own pcall, so an error in one does not keep the next from
        // being tried. For hidden, select(2, ...) takes whatever follows the status: the value if
        // the read works, the error text if it fails. The secret is therefore looked for in both.
        state.DoString(@"
            AppConst.SocketAddress = AppConst.GateServerHost
            AppConst.SocketPort = AppConst.GateServerPort
            AppConst.EnterGame = true
            hidden = select(2, pcall(function() return AppConst.ZipPassWord end))
            seen = tostring(AppConst.GateConnectStart) .. '|' .. tostring(AppConst.InnerWidth)
            ok = pcall(function() AppConst.ZipPassWord = 'changed' end)
            pcall(function() AppConst.AssetBundleEncrypt = true end)
            pcall(function() AppConst.OpenCheckVersion = false end)
            pcall(function() AppConst.SvnVersionCodeAndroid = 1 end)", "config-view");

        Assert.Equal("127.0.0.1", AppConst.SocketAddress);
        // The port was configured as the text "8762" and arrives as a number after its trip
        // through the script.
        Assert.Equal(8762, AppConst.SocketPort);
        Assert.True(AppConst.EnterGame);
        Assert.Equal("200000000|1334", state.GetGlobal("seen"));
        // A nil result becomes an empty text, so both nil and an error message without the
        // password pass.
        Assert.DoesNotContain("135790", state.GetGlobal("hidden")?.ToString() ?? "");
        Assert.Equal("135790", AppConst.ZipPassWord);
        Assert.False(AppConst.AssetBundleEncrypt);
        Assert.True(AppConst.OpenCheckVersion);
        Assert.Equal(60354, AppConst.SvnVersionCodeAndroid);
        AppConst.Init();
    }

    // members the host alone writes: a script that rewrote them could redirect the next download or sign-in,
    // make the launch skip an update, or fake what the SDK reported; the write is refused with a logged error
    [Theory]
    [InlineData("AppConst.WebUrl = 'http://203.0.113.9/'", "AppConst.WebUrl")]
    [InlineData("AppConst.IsUseLebian = true", "AppConst.IsUseLebian")]
    [InlineData("AppConst.GooglePlayConnectState = true", "AppConst.GooglePlayConnectState")]
    [InlineData("AppConst.VantorAppID = '9999'", "AppConst.VantorAppID")]
    [InlineData("AppConst.FCMToken = 'forged'", "AppConst.FCMToken")]
    [InlineData("AppConst.FirstStartUpKey = 'other'", "AppConst.FirstStartUpKey")]
    [InlineData("VersionUtils._LocalVersion = VersionUtils._StreamingAssetVersion", "VersionUtils._LocalVersion")]
    [InlineData("VersionUtilsCN.errorMsg = 'forged'", "VersionUtilsCN.errorMsg")]
    public void Scripts_cannot_write_what_the_host_alone_writes(string write, string member)
    {
        var state = LuaManager.Instance!.LuaState!;
        var errors = new List<string>();
        void OnLog(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        // The event is static, so the handler is taken off again in the finally block and hears
        // only this one snippet.
        EngineLog.MessageLogged += OnLog;
        try
        {
            // The write has no pcall around it: a refusal is logged and does not raise, and the
            // snippet must run on to set same. That variable is true if the member reads the same
            // before and after.
            state.DoString($"before = {member}; {write}; same = rawequal(before, {member}) or before == {member}", "config-write");
        }
        finally { EngineLog.MessageLogged -= OnLog; }

        Assert.Equal(true, state.GetGlobal("same"));
        Assert.Contains(errors, e => e.Contains(member + " is read-only", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_member_the_scripts_may_write_is_written_through_the_real_route()
    {
        var state = LuaManager.Instance!.LuaState!;
        var errors = new List<string>();
        void OnLog(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        EngineLog.MessageLogged += OnLog;
        try
        {
            // Writing each setting's own value back exercises its write route without changing it,
            // so a setting that is wrongly read-only shows up as a logged error.
            foreach (var name in ScriptSurface.ScriptWrittenSettings)
                state.DoString($"AppConst.{name} = AppConst.{name}", "config-write");
            // The round above would also pass if writes were silently ignored; these two change
            // values, and the checks below see the change arrive.
            state.DoString("AppConst.ConnectIndex = 7; AppConst.isLoadComplete = true", "config-write");
        }
        finally { EngineLog.MessageLogged -= OnLog; }

        Assert.Empty(errors);
        Assert.Equal(7, AppConst.ConnectIndex);
        Assert.True(AppConst.isLoadComplete);
        AppConst.Init();
    }
}
