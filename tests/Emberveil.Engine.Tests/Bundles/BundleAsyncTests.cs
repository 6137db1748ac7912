/*
 * Checks asynchronous bundle and asset loading on a headless engine with a manual clock. xUnit
 * builds a new instance for each test, so the constructor boots the engine anew, and the tests
 * then advance frames through Engine.Step or Engine.StepUntil. A request can be yielded inside a
 * task, polled through IsDone, or forced to finish by reading its Bundle.
 */
using System.Collections;
using Xunit;

namespace Emberveil.Engine.Tests.Bundles;

public class BundleAsyncTests : IDisposable
{
    readonly TempFolder _dir = new();

    sealed class Host : Component { }

    public BundleAsyncTests() => Engine.Boot(new HeadlessBackend(), new ManualClock(1.0 / 30.0));

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void AnAsynchronousReadCompletesWhileTheFrameLoopRunsAndATaskCanWaitForIt()
    {
        var path = _dir.File("async.emberveil");
        // Five foreign bytes come first, so the bundle header sits at offset 5, the offset passed
        // to LoadFromFileAsync below.
        File.WriteAllBytes(path, new byte[] { 1, 2, 3, 4, 5 }.Concat(new AssetBundleWriter().AddText("hello", "world").ToArray()).ToArray());
        var host = new SceneObject("host").AddComponent<Host>();
        // The counter is static and keeps running across tests, so only the difference from this
        // value means anything.
        int opensBefore = AssetBundle.FileOpenCount;
        string? seen = null;

        IEnumerator Routine()
        {
            var request = AssetBundle.LoadFromFileAsync(path, 5);
            yield return request;
            var load = request.Bundle!.LoadAssetAsync("hello");
            yield return load;
            seen = ((TextAsset)load.Asset!).Text;
        }
        host.StartTask(Routine());

        Assert.True(Engine.StepUntil(() => seen != null, TimeSpan.FromSeconds(20)));
        Assert.Equal("world", seen);
        Assert.Equal(1, AssetBundle.FileOpenCount - opensBefore);
    }

    [Fact]
    public void ReadingTheBundleOfAPendingRequestWaitsForThatRead()
    {
        var path = _dir.File("sync.emberveil");
        new AssetBundleWriter().AddText("a", "b").WriteToFile(path);
        int opensBefore = AssetBundle.FileOpenCount;

        var request = AssetBundle.LoadFromFileAsync(path);
        // Reading Bundle before any frame has run blocks until the read ends, so no Step is needed
        // here.
        var bundle = request.Bundle;

        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        Assert.Equal("b", bundle!.LoadAsset<TextAsset>("a")!.Text);
        Assert.Equal(1, AssetBundle.FileOpenCount - opensBefore);
    }

    [Fact]
    public void AnAsynchronousReadOfAForeignFileEndsWithoutBundle()
    {
        var path = _dir.File("foreign.emberveil");
        File.WriteAllText(path, "not a bundle at all, just text");
        using var log = new LogCapture();

        var request = AssetBundle.LoadFromFileAsync(path);

        Assert.True(Engine.StepUntil(() => request.IsDone, TimeSpan.FromSeconds(20)));
        Assert.Null(request.Bundle);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void AnAssetLoadRequestIsDoneOnTheNextFrame()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter().AddText("a", "b").ToArray())!;
        var request = bundle.LoadAssetAsync("a");
        var missing = bundle.LoadAssetAsync("nope");
        // Even with the bundle already in memory, a request stays pending until the next frame; a
        // missing name also completes then, with a null Asset.
        Assert.False(request.IsDone);

        Engine.Step();

        Assert.True(request.IsDone && missing.IsDone);
        Assert.Equal("b", ((TextAsset)request.Asset!).Text);
        Assert.Null(missing.Asset);
    }
}
