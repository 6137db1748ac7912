/*
 * Hands a texture or an audio clip to the real Lua state, lets a script read and then overwrite
 * its BackendHandle, and checks that the read gives nil and the host's object stays in place.
 */
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Surface;

/// <summary>What the scripts see of an asset's backend copy: nothing, so no script can swap or clear it.</summary>
public class ScriptViewOfAssetsTests : HostTestBase
{
    public static TheoryData<string> Assets => new() { "texture", "clip" };

    [Theory]
    [MemberData(nameof(Assets))]
    public void Scripts_neither_read_nor_replace_the_backend_copy_of_an_asset(string name)
    {
        // A bare object is enough, since the final check compares references.
        var handle = new object();
        Asset asset = name == "texture"
            ? new Texture("t", Array.Empty<byte>()) { BackendHandle = handle }
            : new AudioClip("c", Array.Empty<byte>(), AudioFormat.Wav) { BackendHandle = handle };
        var state = LuaManager.Instance!.LuaState!;
        state.SetGlobal(name, asset);

        // The read stands outside pcall, so it has to yield nil without an error. The write is
        // inside one, as it may raise; only its effect on the handle matters.
        state.DoString($"seen = {name}.BackendHandle; pcall(function() {name}.BackendHandle = {name} end)", "asset-view");

        Assert.Null(state.GetGlobal("seen"));
        Assert.Same(handle, asset is Texture t ? t.BackendHandle : ((AudioClip)asset).BackendHandle);
    }
}
