using System.Text.Json.Nodes;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>The run's summary carries the bundle ledger at exit, so a CI run can fail on a leak.</summary>
public sealed class BundleLedgerSummaryTests : IDisposable
{
    readonly LaunchBed _bed = new();

    // the sample game replaced by one that releases a bundle but never disposes the loader it got (a script
    // cannot: the loaders' members are not on its surface)
    static readonly Dictionary<string, string> Scripts = new()
    {
        ["Lua/Logic/Game.lua"] = """
            Game = {}
            function Game.Log(text) end
            local bundle = "ui/sound_fui.emberveil"
            function Game.OnInitOK()
                local kept = AssetBundleManager.Instance:LoadAssetBundleAsync(bundle)
                local frames, released = 0, false
                UpdateBeat:Add(function()
                    frames = frames + 1
                    if released or frames < 30 then return end
                    AssetBundleManager.Instance:UnloadAssetBundle(bundle)
                    released = true
                    DebugEx.Log("released, the loader is kept")
                end)
            end
            """,
        ["Lua/Logic/Network.lua"] = "Network = {} function Network.Start() end",
    };

    [Fact]
    public void ALoaderNeverDisposedIsALeakInTheSummary()
    {
        string content = TestContent.Packaged(100, "1.0.100", overlay: Scripts);
        var run = _bed.Run(content, "--exit-after", "seconds:4");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(run.Output.Contains("released, the loader is kept"), run.Output);

        var ledger = run.Summary["bundleLedger"]!.AsArray().Select(n => n!.AsObject()).ToList();
        var entry = ledger.Single(e => e["bundle"]!.GetValue<string>() == "ui/sound_fui.emberveil");
        Assert.True(entry["leak"]!.GetValue<bool>(), entry.ToJsonString());
        Assert.Equal(0, entry["refCount"]!.GetValue<int>());
        var asker = entry["askers"]!.AsArray().Single()!.AsObject();
        Assert.StartsWith("loader #", asker["who"]!.GetValue<string>());
        Assert.EndsWith("from Logic/Game.lua:5", asker["who"]!.GetValue<string>());
        Assert.False(asker["disposed"]!.GetValue<bool>());
        Assert.DoesNotContain(ledger.Where(e => e != entry), e => e["leak"]!.GetValue<bool>());
    }

    public void Dispose() => _bed.Dispose();
}
