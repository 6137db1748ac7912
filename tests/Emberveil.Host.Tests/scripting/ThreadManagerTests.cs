/*
 * Checks that ThreadManager runs work on a pool thread and hands the result, or the exception, to
 * a completion on the main thread. Completions arrive while frames run, so each test starts the
 * work and then steps the engine through StepUntil until a flag, a global or the pending count
 * changes.
 */
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Scripting;

public class ThreadManagerTests : HostTestBase
{
    /// <summary>Runs frames until the condition holds; bounded in time, since pool threads are not frame-driven.</summary>
    static bool StepUntil(Func<bool> condition) => Engine.Engine.StepUntil(condition, TimeSpan.FromSeconds(20));

    [Fact]
    public void WorkRunsOffTheMainThreadAndCompletesOnIt()
    {
        int main = Environment.CurrentManagedThreadId;
        // The starting values would fail the checks: workThread begins as the main thread, and
        // doneThread as 0, which also serves as the flag to wait for.
        int workThread = main, doneThread = 0, answer = 0;
        var threads = ThreadManager.Instance!;
        // the completion's own failures are logged by the manager, so the checks happen out here
        threads.RunAsync(() => { workThread = Environment.CurrentManagedThreadId; return 21 * 2; },
            (result, error) => { doneThread = Environment.CurrentManagedThreadId; answer = result; });
        Assert.True(StepUntil(() => doneThread != 0));
        Assert.Equal(42, answer);
        Assert.NotEqual(main, workThread);
        Assert.Equal(main, doneThread);
        Assert.Equal(0, threads.Pending);
    }

    [Fact]
    public void FailureReachesTheCompletion()
    {
        Exception? seen = null;
        bool done = false;
        // seen is set before done, so the exception is in place once the wait ends.
        ThreadManager.Instance!.RunAsync(() => throw new IOException("disk gone"), e => { seen = e; done = true; });
        Assert.True(StepUntil(() => done));
        Assert.Equal("disk gone", seen?.Message);
    }

    [Fact]
    public void ScriptsReadAFileAsAByteString()
    {
        // scripts read only inside the data folder
        string root = Path.Combine(Path.GetTempPath(), "emberveil-threads-" + Guid.NewGuid().ToString("N"));
        Engine.Application.PersistentDataPath = root;
        // Util.DataPath is read after the persistent path is redirected, so the file lies inside
        // the folder scripts may read.
        var path = Path.Combine(Directory.CreateDirectory(Util.DataPath).FullName, "bytes.bin");
        File.WriteAllBytes(path, new byte[] { 0, 1, 2, 255 });
        try
        {
            var lua = LuaManager.Instance!.LuaState!;
            lua.SetGlobal("path", path);
            lua.DoString("got = nil ThreadManager.Instance:ReadFileAsync(path, function(bytes) got = bytes end)", "t");
            Assert.True(StepUntil(() => lua.GetGlobal("got") != null));
            // Length 4 with first byte 0 and last byte 255 shows that the file arrived as raw
            // bytes.
            Assert.Equal(new object?[] { 4L, 0L, 255L }, lua.DoString("return #got, got:byte(1), got:byte(4)", "t"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void CompletionsAfterTheManagerIsGoneAreDropped()
    {
        bool called = false;
        using var gate = new ManualResetEventSlim();
        var threads = ThreadManager.Instance!;
        // The gate keeps the work unfinished until the manager is destroyed. The 5000 ms limit
        // keeps a pool thread from waiting forever if the test stops early.
        threads.RunAsync(() => gate.Wait(5000), _ => called = true);
        threads.DestroySelf();
        gate.Set();
        // Pending must reach 0 even for a dropped completion, and only then is it certain that the
        // callback will not come.
        Assert.True(StepUntil(() => threads.Pending == 0));
        Assert.False(called);
    }
}
