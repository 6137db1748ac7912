using System.Collections;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The launch state machine: extraction, the update check, patch downloads, digest checks, unpacking and the
/// script start, one resumable task per state. The loading screen shows its progress and moves it on when the
/// player answers a prompt.
/// </summary>
public partial class GameManager : HostSingleton<GameManager>, ILaunchStatus
{
    public const string gameUpdateModeKey = "GameUpdateMode";

    public LaunchState _LaunchState = LaunchState.None;
    public UpdateResourceError _UpdateError = UpdateResourceError.None;
    public bool _LaunchRuning;
    public bool _NeedExtract;

    /// <summary>Raised whenever the state changes (the headless summary records the order).</summary>
    public static event Action<LaunchState>? StateChanged;

    public LaunchState LaunchState
    {
        get => _LaunchState;
        set
        {
            _LaunchState = value;
            StateChanged?.Invoke(value);
        }
    }

    public UpdateResourceError UpdateError => _UpdateError;

    // the update variant is chosen once, here; the states only ever ask the plan
    IUpdatePlan _plan = null!;

    ulong ILaunchStatus.PendingDownloadSize => _plan.TotalSize;

    public override void Init()
    {
        GameClock.NeverSleep = true;
        GameClock.TargetFrameRate = AppConst.GameFrameRate;
        _plan = IUpdatePlan.For(Util.IsCNChannel());
        AppFacade.instance.RegisterCommand(LaunchMessages.Resume, typeof(LaunchResumeCommand));
        _LaunchRuning = false;
        LaunchState = LaunchState.CheckExtract;
    }

    /// <summary>The loading screen's answer to a prompt: go on with the version list or the archive download.</summary>
    internal void Resume(LaunchState state)
    {
        if (state is LaunchState.DownloadVersions or LaunchState.DownloadZip) LaunchState = state;
        else DebugEx.LogWarning("launch resume ignored: " + state);
    }

    protected override void OnFrame() => Dispatch();

    /// <summary>Starts the task of the current state when the machine idles; the scripts may call it too.</summary>
    public void Dispatch()
    {
        if (_LaunchState == LaunchState.None || _LaunchRuning) return;
        var routine = TaskFor(_LaunchState);
        if (routine == null) return;
        // the error state reports the recorded error, so only the other tasks start with a clean slate
        if (_LaunchState != LaunchState.UpdateError) _UpdateError = UpdateResourceError.None;
        _LaunchRuning = true;
        StartTask(Guarded(routine, haltOnFailure: _LaunchState == LaunchState.InitResource, LaunchTrace(_LaunchState)));
    }

    static readonly Dictionary<LaunchState, TraceName> LaunchTraces = new();

    /// <summary>The frame profile's name of a state task's steps: "launch Extract".</summary>
    static TraceName LaunchTrace(LaunchState state)
    {
        if (!LaunchTraces.TryGetValue(state, out var name)) LaunchTraces[state] = name = new TraceName("launch " + state, "launch");
        return name;
    }

    IEnumerator? TaskFor(LaunchState state)
    {
        return state switch
        {
            LaunchState.CheckExtract => OnCheckExtract(),
            LaunchState.Extract => OnExtract(),
            LaunchState.DownloadVersions => OnDownloadVersions(),
            LaunchState.CheckVersionUpdate => OnCheckVersionUpdate(),
            LaunchState.DownloadZip => OnDownloadZip(),
            LaunchState.CheckZipMd5 => OnCheckZipMd5(),
            LaunchState.UnZip => OnUnZip(),
            LaunchState.InitResource => StartResourceInited(),
            LaunchState.UpdateError => OnUpdateError(),
            _ => null,
        };
    }

    /// <summary>
    /// Runs a state task; an unexpected failure leaves the state as it was and frees the machine, so the same
    /// task starts again on the next frame. The script start is the exception: once begun, the machine stays
    /// halted whatever fails, so the scripts are never started twice.
    /// </summary>
    IEnumerator Guarded(IEnumerator routine, bool haltOnFailure, TraceName trace)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            bool moved;
            long began = FrameProfiler.Begin();
            try { moved = stack.Peek().MoveNext(); }
            catch (Exception e)
            {
                DebugEx.LogException(e);
                _LaunchRuning = haltOnFailure;
                yield break;
            }
            finally { FrameProfiler.End(trace, began); }
            if (!moved) { stack.Pop(); continue; }
            if (stack.Peek().Current is IEnumerator nested) { stack.Push(nested); continue; }
            yield return stack.Peek().Current;
        }
    }

    /// <summary>Ends a task: stores the next state and frees the machine.</summary>
    void Next(LaunchState state)
    {
        LaunchState = state;
        _LaunchRuning = false;
    }

    static void Send(string name, object? body = null) => AppFacade.instance.SendMessageCommand(name, body);

    static void Title(LoadingStatus status) => Send(PreloadingMessages.ProgressTitle, status);

    static void Progress(object value) => Send(PreloadingMessages.ProgressUpdate, value);

    public override void Dispose()
    {
        FileUtils.isStop = true;
        AppFacade.instance.RemoveCommand(LaunchMessages.Resume);
        if (NetworkManager.Exists) NetworkManager.Instance?.Unload();
        if (LuaManager.Exists) LuaManager.Instance?.Close();
    }

    IEnumerator OnUpdateError()
    {
        switch (_UpdateError)
        {
            case UpdateResourceError.ExtractRes:
            case UpdateResourceError.DownloadZip:
            case UpdateResourceError.DownloadVersions:
            case UpdateResourceError.ZipMd5:
                Send(PreloadingMessages.DownloadErrorTip);
                break;
            case UpdateResourceError.UnZipFiles:
                Send(PreloadingMessages.UnzipErrorTip);
                break;
            case UpdateResourceError.AppUpdate:
                Send(PreloadingMessages.VersionErrorTip);
                break;
            case UpdateResourceError.DownloadPathsErrorData:
                Send(PreloadingMessages.DownloadPatchErrorTip, VersionUtilsCN.GetErrorMsg());
                break;
        }
        Next(LaunchState.None);
        yield break;
    }
}
