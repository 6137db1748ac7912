/*
 * Runs a Lua script against AppConst to show which configuration values a script can read, which
 * it can change and which it cannot reach. Known values are applied first, the script then tries
 * reads and writes, and the assertions compare the C# side with what the script kept in its
 * globals.
 */
using Emberveil.Host.Tests.Launch;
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

        // Forbidden accesses sit in pcall so that one failure does not end the script. select(2,
        // pcall(...)) gives the value on success and the error text on failure, so hidden holds
        // whichever the script could see.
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
        // The port was configured as the text "8762" and arrives as a number after its way through
        // Lua.
        Assert.Equal(8762, AppConst.SocketPort);
        Assert.True(AppConst.EnterGame);
        Assert.Equal("200000000|1334", state.GetGlobal("seen"));
        // Covers the error text too: a refusal must not quote the secret.
        Assert.DoesNotContain("135790", state.GetGlobal("hidden")?.ToString() ?? "");
        Assert.Equal("135790", AppConst.ZipPassWord);
        Assert.False(AppConst.AssetBundleEncrypt);
        Assert.True(AppConst.OpenCheckVersion);
        Assert.Equal(60354, AppConst.SvnVersionCodeAndroid);
        // AppConst is static and the script has written to it, so Init is called once the values
        // have been checked.
        AppConst.Init();
    }
}
