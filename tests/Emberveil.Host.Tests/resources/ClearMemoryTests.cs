using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Resources;

/// <summary>
/// `Util.ClearMemory` from the scripts: a texture and a sound the scripts took from an open bundle and let go of are
/// released, the engine's count of loaded assets goes down, and the bundle ledger and the memory panel show it.
/// </summary>
public class ClearMemoryTests : BundleTestBed
{
    const string Bundle = "art.emberveil";

    public ClearMemoryTests()
    {
        new AssetBundleWriter().AddTexture("sail", Png()).AddTexture("flag", Png())
            .AddAudioClip("waves", new byte[64], AudioFormat.Wav).WriteToFile(Packaged(Bundle));
        InstallManifest((Bundle, []));
    }

    static byte[] Png() => ImagePixels.EncodePng(new Color32[4, 4]);

    static BundleLedger.Entry Ledger() => BundleLedger.Entries(Manager).Single(e => e.Bundle == Bundle);

    [Fact]
    public void A_texture_and_a_sound_the_scripts_dropped_are_released_and_the_one_they_hold_stays()
    {
        var lua = LuaManager.Instance!.LuaState!;
        lua.DoString($$"""
            local bundle = LuaHelper.GetAssetBundleManager():LoadAssetBundle("{{Bundle}}")
            kept = bundle:LoadAsset("flag")
            local sail, waves = bundle:LoadAsset("sail"), bundle:LoadAsset("waves")
            sail, waves = nil, nil
            """, "clear-memory");
        var before = LoadedAssets.Alive();
        Assert.Equal(3, Ledger().LoadedAssets);

        lua.DoString("Util.ClearMemory()", "sweep");

        var after = LoadedAssets.Alive();
        Assert.Equal((before.Textures - 1, before.Sounds - 1), (after.Textures, after.Sounds));
        Assert.Equal(1, Ledger().LoadedAssets);
        Assert.Matches(@"^art\.emberveil x1 by .*; 1 asset loaded$", LuaMemoryTool.LedgerLine(Ledger()));
        Assert.Contains("last sweep released", LuaMemoryTool.AssetsText(after, LoadedAssets.LastReleased));
        Assert.True(LoadedAssets.LastReleased.Textures >= 1 && LoadedAssets.LastReleased.Sounds >= 1, LoadedAssets.LastReleased.ToString());
        Assert.Equal("flag", lua.DoString("return kept.Name", "kept")?[0]);
    }
}
