using Emberveil.Engine;
using Emberveil.Host;
using Emberveil.UI;

namespace Emberveil.Player;

using Engine = Emberveil.Engine.Engine;

/// <summary>
/// The unattended player: answers the download prompt and the error windows by pressing their buttons, stops
/// when the chosen exit rule is met, and writes the summary. Headless, a prompt or window nobody answers ends the
/// run with <see cref="UnansweredStatus"/>, because no player will ever come.
/// </summary>
public sealed class LaunchAutomation : Component
{
    public const int UnansweredStatus = 3;
    /// <summary>The run waited for a launch error, but the scripts started instead.</summary>
    public const int NoErrorStatus = 1;
    const int FramesBeforePressingAgain = 30;
    const int MaxPresses = 3;
    const int FramesAfterLastPress = 30;

    PlayerOptions _options = PlayerOptions.Parse(Array.Empty<string>());
    LaunchRecorder? _recorder;
    ScriptCallRecorder? _scriptCalls;
    ButtonPresses? _buttons;
    PlayThroughRecorder? _playThrough;
    StepScreenshots? _stepShots;
    readonly LaunchScreenWatch _watch = new();
    object? _answered;
    // confirmations of each error window over the whole run: a confirm retries, and a lasting failure shows it again
    readonly Dictionary<string, int> _confirmed = new(StringComparer.Ordinal);
    int _answeredFrame, _presses;
    bool _finished;
    ScreenshotRequest? _screenshot;
    const int FramesBeforeScreenshot = 10;
    string _reason = "";

    public int ExitStatus { get; private set; }
    public LaunchRecorder? Recorder => _recorder;

    /// <summary>Puts the automation on its own kept-alive object; call after the engine has booted.</summary>
    public static LaunchAutomation Install(PlayerOptions options)
    {
        var holder = new SceneObject("PlayerAutomation");
        SceneObject.KeepAlive(holder);
        var automation = holder.AddComponent<LaunchAutomation>();
        automation._options = options;
        automation._recorder = new LaunchRecorder();
        automation._scriptCalls = new ScriptCallRecorder();
        automation._buttons = new ButtonPresses(options.Presses);
        automation._playThrough = new PlayThroughRecorder(automation._scriptCalls);
        automation._stepShots = new StepScreenshots(options.StepScreenshots, automation._playThrough);
        return automation;
    }

    protected override void OnLateFrame()
    {
        if (_finished || _recorder == null) return;
        _watch.Observe();
        TakeScreenshot();
        _stepShots?.Observe();
        var rule = _options.ExitAfter;
        if (_recorder.ScriptsStarted)
        {
            _buttons?.Observe();
            if (rule?.Kind == ExitRuleKind.Pressed && _buttons!.DoneFor(FramesAfterLastPress)) { Stop(0, "pressed"); return; }
            if (rule?.Kind == ExitRuleKind.ScriptsStarted) { Stop(0, "scripts-started"); return; }
            if (rule?.Kind == ExitRuleKind.LaunchError && _options.Headless) { Stop(NoErrorStatus, "scripts started without a launch error"); return; }
        }
        if (rule?.Kind == ExitRuleKind.Seconds && LaunchRecorder.SinceProcessStart() >= rule.Seconds) { Stop(0, "seconds"); return; }

        var screen = _watch.Screen;
        if (_options.Headless && ErrorWindowNeverCame(screen)) return;
        if (screen == null) return;
        var window = screen.ErrorPopContent;
        if (window != null)
        {
            if (rule?.Kind == ExitRuleKind.LaunchError) { Stop(0, "launch-error"); return; }
            if (!MayRetry(window)) return;
            Answer(window, _options.Answer == PromptAnswer.Confirm ? window.GetChild("btn_confirm") : null, "error window " + window.Name);
            return;
        }
        if (screen.IsDownloadPromptShown && screen.com_tip != null)
        {
            string? button = _options.Answer switch
            {
                PromptAnswer.Confirm => "btn_confirm",
                PromptAnswer.Cancel => "btn_cancal",
                _ => null,
            };
            Answer(screen.com_tip, button == null ? null : screen.com_tip.GetChild(button), "download prompt");
            return;
        }
        _answered = null;
    }

    const int FramesForAnErrorWindow = 60;
    int _errorWithoutWindowSince = -1;

    /// <summary>
    /// True (and the run stopped) when the launch went to its error state but no error window shows: without the
    /// packaged content there is no loading screen to show one on, and a headless run would wait for ever.
    /// </summary>
    bool ErrorWindowNeverCame(Preloading? screen)
    {
        var states = _recorder!.States;
        bool inError = states.Count > 0 && (states[^1].State == "UpdateError"
            || (states.Count > 1 && states[^1].State == "None" && states[^2].State == "UpdateError"));
        if (!inError || screen?.ErrorPopContent != null) { _errorWithoutWindowSince = -1; return false; }
        int frame = GameClock.FrameCount;
        if (_errorWithoutWindowSince < 0) _errorWithoutWindowSince = frame;
        if (frame - _errorWithoutWindowSince < FramesForAnErrorWindow) return false;
        Stop(UnansweredStatus, $"launch error {LaunchError} and no error window to show it (packaged content missing or unreadable?)");
        return true;
    }

    static string? LaunchError => GameManager.ExistingInstance?.UpdateError.ToString();

    /// <summary>False once the window was confirmed as often as a run may retry; headless, the run then stops.</summary>
    bool MayRetry(UiComponent window)
    {
        if (_options.Answer != PromptAnswer.Confirm || ReferenceEquals(window, _answered)) return true;
        int done = _confirmed.GetValueOrDefault(window.Name);
        int limit = AppConst.AutomationErrorRetries;
        if (limit > 0 && done >= limit)
        {
            if (_options.Headless) Stop(UnansweredStatus, $"error window {window.Name} still shown after {done} retries ({LaunchError})");
            return false;
        }
        _confirmed[window.Name] = done + 1;
        return true;
    }

    void TakeScreenshot()
    {
        if (_screenshot != null || _options.ScreenshotFile == null || _recorder!.States.Count == 0) return;
        // the first time the launch entered the state: ten frames later, or at once when it was left sooner
        // (a state can last a single frame), so a state that passed never goes unpictured
        var states = _recorder.States;
        int at = states.FindIndex(s => s.State == _options.ScreenshotState.ToString());
        if (at < 0) return;
        var last = states[at];
        bool left = at < states.Count - 1;
        if (!left && GameClock.FrameCount - last.Frame < FramesBeforeScreenshot) return;
        string path = Path.GetFullPath(_options.ScreenshotFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        _screenshot = Screenshot.Capture(path);
        EngineLog.Info("screenshot in " + last.State + ": " + path);
    }

    /// <summary>Presses the answer once per showing; presses again if nothing happened, and gives up after a few tries.</summary>
    void Answer(object shown, UiObject? button, string what)
    {
        if (button == null)
        {
            if (_options.Headless) Stop(UnansweredStatus, "unanswered " + what);
            return;
        }
        int frame = GameClock.FrameCount;
        if (!ReferenceEquals(shown, _answered))
        {
            _answered = shown;
            _presses = 0;
        }
        else if (frame - _answeredFrame < FramesBeforePressingAgain) return;
        if (_presses >= MaxPresses)
        {
            if (_options.Headless) Stop(UnansweredStatus, what + " stays open after answering");
            return;
        }
        EngineLog.Info("answering the " + what + ": " + button.Name);
        ButtonPresser.Press(button);
        _presses++;
        _answeredFrame = frame;
    }

    void Stop(int status, string reason)
    {
        ExitStatus = status;
        _reason = reason;
        EngineLog.Info($"automated run stops: {reason} (exit status {status})");
        Finish();
        Engine.Quit();
    }

    /// <summary>Writes the summary once: when the exit rule is met, or when the loop ended some other way
    /// (<paramref name="reason"/>, "stopped" when none is given).</summary>
    public void Finish(string? reason = null)
    {
        if (_finished || _recorder == null) return;
        _finished = true;
        _watch.Observe();
        if (_reason.Length == 0) _reason = reason ?? "stopped";
        if (_options.SummaryFile != null)
        {
            try { LaunchSummary.Write(_options.SummaryFile, LaunchSummary.Build(_recorder, _watch, _reason, ExitStatus, GameClock.FrameCount, _scriptCalls, _buttons, _playThrough)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("the summary could not be written: " + e.Message);
            }
        }
    }

    protected override void OnDestroyed()
    {
        _recorder?.Dispose();
        _playThrough?.Dispose();
    }
}
