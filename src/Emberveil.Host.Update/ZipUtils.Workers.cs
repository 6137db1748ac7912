using System.Collections;

namespace Emberveil.Host;

public static partial class ZipUtils
{
    // a reset engine (a new boot, a shutdown) drops its tasks without a word; their workers stop with it
    const int StopWaitMs = 5000;

    /// <summary>
    /// The unpack on <paramref name="threads"/> worker threads: each frame only hands the files written since
    /// the last one to <paramref name="onUpdate"/>, one count at a time, so the frame stays short whatever the
    /// archive holds. Checks, texts and callbacks are those of the frame-bound unpack.
    /// </summary>
    public static IEnumerator IEUnMakeZipFileOnWorkers(VersionData version, string UnZipDir, string? password, int threads,
        Action<int>? onUpdate, Action<VersionData>? onComplete, Action? onError)
    {
        string archive = version.GetPatchZipLocalPath();
        if (!ArchiveIsThere(archive, onError)) yield break;

        var run = ThreadedPatchUnpack.Start(archive, UnZipDir, password, threads);
        void Stop() => run.Stop(TimeSpan.FromMilliseconds(StopWaitMs));
        Emberveil.Engine.Engine.Resetting += Stop;
        int reported = 0;
        ThreadedPatchUnpack.Outcome outcome;
        while (true)
        {
            // the outcome before the count: once the run has ended, its count is final
            outcome = run.Result;
            int written = run.Written;
            for (; reported < written; reported++) onUpdate?.Invoke(reported + 1);
            if (outcome != ThreadedPatchUnpack.Outcome.Running) break;
            yield return null;
        }
        Emberveil.Engine.Engine.Resetting -= Stop;

        switch (outcome)
        {
            case ThreadedPatchUnpack.Outcome.NotOpened: LogNotOpened(run.Reason); break;
            case ThreadedPatchUnpack.Outcome.Refused: LogRefusal(archive, run.Reason); break;
            case ThreadedPatchUnpack.Outcome.Failed: LogEntryFailure(run.Reason); break;
            default:
                onUpdate?.Invoke(version.fileCount);
                onComplete?.Invoke(version);
                yield break;
        }
        onError?.Invoke();
    }
}
