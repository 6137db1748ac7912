/*
 * Checks on a real window that sweeping unused assets frees the backend copy of a texture nobody
 * refers to and leaves alone one that a component still shows. Two components each draw a texture
 * so that both get uploaded, one reference is dropped, and the count of backend copies is compared
 * before and after the sweep. Without a display the test returns early and passes.
 */
using System.Runtime.CompilerServices;
using Emberveil.Engine;
using Emberveil.Engine.Tests.Bundles;
using Xunit;
using Xunit.Abstractions;

namespace Emberveil.Engine.Tests.Window;

/// <summary>In a real window: a texture drawn once and dropped gives its uploaded copy back at the sweep.</summary>
[Trait("Category", "Window")]
public class UnusedTextureWindowTests
{
    readonly ITestOutputHelper _output;

    public UnusedTextureWindowTests(ITestOutputHelper output) => _output = output;

    sealed class Picture : Component
    {
        public Texture? Shown;
        protected override void OnGui()
        {
            if (Shown is { } t) Engine.Backend.Drawing.DrawTexture(t, new RectF(0, 0, t.Width, t.Height), new RectF(10, 10, 40, 40), Color32.White);
        }
    }

    /// <summary>
    /// Must not be inlined: the local variable could then live on in the test's own frame and keep
    /// the texture reachable during the sweep. Only a weak reference leaves the method.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference<Texture> ShowOnce(Picture picture)
    {
        var texture = new Texture("dropped", MediaFiles.Png(8, 8));
        picture.Shown = texture;
        // Frames have to run while the texture is shown, since drawing it is what uploads it.
        Engine.Run(2);
        picture.Shown = null;
        return new WeakReference<Texture>(texture);
    }

    [Fact]
    public void A_dropped_texture_gives_back_its_upload_and_a_shown_one_keeps_it()
    {
        if (!RaylibBackend.DisplayAvailable) { _output.WriteLine("skipped: no display (run under xvfb-run)"); return; }
        using var session = new WindowSession(120, 80);
        var kept = new SceneObject("kept").AddComponent<Picture>();
        kept.Shown = new Texture("kept", MediaFiles.Png(4, 4));
        var dropped = ShowOnce(new SceneObject("dropped").AddComponent<Picture>());
        // Taken after both textures were drawn, so exactly one copy fewer is expected after the
        // sweep.
        int uploaded = LoadedAssets.BackendCopies;
        Assert.True(kept.Shown.BackendHandle != null, "the shown texture was never uploaded");

        var released = LoadedAssets.ReleaseUnused();
        Engine.Run(2);

        Assert.False(dropped.TryGetTarget(out _));
        Assert.True(released.Textures >= 1, released.ToString());
        Assert.Equal(uploaded - 1, LoadedAssets.BackendCopies);
        Assert.NotNull(kept.Shown.BackendHandle);
    }
}
