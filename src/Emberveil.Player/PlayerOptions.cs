using System.Globalization;

namespace Emberveil.Player;

/// <summary>
/// The player's command line. Each option is one entry in <see cref="Parse"/>'s table, so new options are one
/// line each.
/// </summary>
public sealed class PlayerOptions
{
    public bool Headless { get; private set; }
    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? MaxFrames { get; private set; }
    /// <summary>Seconds per frame on the manual clock; null runs on real time.</summary>
    public double? ManualFrameSeconds { get; private set; }
    public bool ShowHelp { get; private set; }
    public string? Error { get; private set; }
    /// <summary>Replaces the persistent data path (the data folder becomes DIR/emberveil/).</summary>
    public string? DataDir { get; private set; }
    /// <summary>Replaces the packaged content folder.</summary>
    public string? ContentDir { get; private set; }
    /// <summary>Settings file instead of config/appconfig.json next to the executable.</summary>
    public string? ConfigFile { get; private set; }
    /// <summary>"Name=Value" settings from the command line, in order (the last one wins).</summary>
    public List<string> Settings { get; } = new();
    public PromptAnswer Answer { get; private set; } = PromptAnswer.None;
    public ExitRule? ExitAfter { get; private set; }
    public string? SummaryFile { get; private set; }
    public bool NoDevServices { get; private set; }
    /// <summary>Saves a screenshot to <see cref="ScreenshotFile"/> once the launch has been in this state for a few frames.</summary>
    public Emberveil.Host.LaunchState? ScreenshotState { get; private set; }
    public string? ScreenshotFile { get; private set; }
    /// <summary>Runs as the development environment: scripts and UI straight from the project, no extraction or update.</summary>
    public bool Editor { get; private set; }
    /// <summary>The project folder of the editor mode and the UI preview (it holds Assets/); content/ by default.</summary>
    public string? ProjectDir { get; private set; }
    /// <summary>Opens the island map editor instead of starting the game (editor mode only).</summary>
    public bool MapEditor { get; private set; }
    /// <summary>"Package/Component" to show alone in the window instead of starting the game.</summary>
    public string? PreviewUi { get; private set; }
    /// <summary>The simulated SDK plug-in to play against instead of none (the desktop has no plug-in).</summary>
    public Emberveil.SdkSimulator.SimulatedPlatform? SdkSim { get; private set; }
    /// <summary>A file of scripted answers laid over the simulator's defaults.</summary>
    public string? SdkSimAnswers { get; private set; }
    /// <summary>Named menu buttons to click, in order, once the scripts have started.</summary>
    public List<string> Presses { get; } = new();
    /// <summary>Play-through step name → PNG file saved a few frames after the step was reported.</summary>
    public Dictionary<string, string> StepScreenshots { get; } = new(StringComparer.Ordinal);
    /// <summary>Prints what the scripts see, one line per global and member, instead of starting the game.</summary>
    public bool PrintScriptSurface { get; private set; }
    /// <summary>The sample scripts' WebSocket address (they read it from the command line themselves).</summary>
    public string WebSocketUrl { get; private set; } = DefaultWebSocketUrl;

    public const string DefaultWebSocketUrl = "ws://127.0.0.1:8765/";

    /// <summary>With <see cref="PressEvery"/>: the UI button pressed again and again once the scripts run.</summary>
    public string? PressButton { get; private set; }
    public double? PressEvery { get; private set; }

    public const string Usage = """
        usage: Emberveil.Player [options]
          --headless            run without a window
          --frames N            stop after N frames
          --manual-clock [S]    advance the game clock S seconds per frame (default 1/30) instead of real time
          --data-dir DIR        keep the player's data in DIR (the data folder is DIR/emberveil/)
          --content-dir DIR     use DIR as the packaged content folder
          --config FILE         settings file (default: config/appconfig.json next to the executable)
          --set Name=Value      override one setting (repeatable)
          --answer confirm|cancel  answer the download prompt and the error windows
          --exit-after scripts-started|launch-error|pressed|seconds:S  stop when this happens
          --summary FILE        write what the launch did as JSON to FILE
          --no-dev-services     never start the embedded dev services
          --screenshot-in STATE FILE  save the window as PNG a few frames into that launch state
          --screenshot-at-step STEP FILE  save the window as PNG a few frames after the play-through's step (repeatable)
          --editor              run as the development environment: scripts and UI from the project folder
          --project-dir DIR     the project folder holding Assets/ (default: the checkout's content/)
          --map-editor          with --editor: open the island map editor on the project's islands
          --preview-ui P/C      show component C of UI package P alone, e.g. loading/Preloading
          --sdk-sim android|ios  play against the simulated SDK plug-in of that platform
          --sdk-sim-answers FILE  the simulator's scripted answers (JSON, over its defaults)
          --press NAME          click the named button once the scripts have started (repeatable, in order)
          --type NAME=TEXT      click the named input field in that order, type the text and Enter (never logged)
          --press-every S NAME  once the scripts run, press the UI button NAME every S seconds
          --print-script-surface  print every global and member the scripts see, then stop
          --ws-url URL          the sample scripts' WebSocket address (default ws://127.0.0.1:8765/)
          --help                show this text
        """;

    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new PlayerOptions();
        for (int i = 0; i < args.Count && o.Error == null; i++)
        {
            string? Next() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            switch (args[i])
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    if (int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0) o.MaxFrames = n;
                    else o.Error = "--frames needs a frame count";
                    break;
                case "--manual-clock":
                    var value = Next();
                    if (value == null) o.ManualFrameSeconds = 1 / 30.0;
                    else if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0) o.ManualFrameSeconds = s;
                    else o.Error = "--manual-clock needs seconds per frame";
                    break;
                case "--data-dir": o.DataDir = Next() ?? o.Fail("--data-dir needs a folder"); break;
                case "--content-dir": o.ContentDir = Next() ?? o.Fail("--content-dir needs a folder"); break;
                case "--config":
                    o.ConfigFile = Next() ?? o.Fail("--config needs a file");
                    if (o.ConfigFile != null && !File.Exists(o.ConfigFile)) o.Error = "--config: no such file: " + o.ConfigFile;
                    break;
                case "--set":
                    var pair = Next();
                    if (pair != null && pair.IndexOf('=') > 0) o.Settings.Add(pair);
                    else o.Error = "--set needs Name=Value";
                    break;
                case "--answer":
                    var answer = Next();
                    if (answer == "confirm") o.Answer = PromptAnswer.Confirm;
                    else if (answer == "cancel") o.Answer = PromptAnswer.Cancel;
                    else o.Error = "--answer needs confirm or cancel";
                    break;
                case "--exit-after":
                    o.ExitAfter = ExitRule.Parse(Next());
                    if (o.ExitAfter == null) o.Error = "--exit-after needs scripts-started, launch-error, pressed or seconds:S";
                    break;
                case "--summary": o.SummaryFile = Next() ?? o.Fail("--summary needs a file"); break;
                case "--no-dev-services": o.NoDevServices = true; break;
                case "--screenshot-in":
                    if (Enum.TryParse<Emberveil.Host.LaunchState>(Next(), out var shotState) && Next() is string shot)
                    {
                        o.ScreenshotState = shotState;
                        o.ScreenshotFile = shot;
                    }
                    else o.Error = "--screenshot-in needs a launch state and a file";
                    break;
                case "--screenshot-at-step":
                    if (Next() is string stepName && Next() is string stepShot) o.StepScreenshots[stepName] = stepShot;
                    else o.Error = "--screenshot-at-step needs a step name and a file";
                    break;
                case "--editor": o.Editor = true; break;
                case "--map-editor": o.MapEditor = true; break;
                case "--project-dir": o.ProjectDir = Next() ?? o.Fail("--project-dir needs a folder"); break;
                case "--preview-ui":
                    var item = Next();
                    if (item != null && item.IndexOf('/') > 0) o.PreviewUi = item;
                    else o.Error = "--preview-ui needs Package/Component";
                    break;
                case "--sdk-sim":
                    var platform = Next();
                    if (platform == "android") o.SdkSim = Emberveil.SdkSimulator.SimulatedPlatform.Android;
                    else if (platform == "ios") o.SdkSim = Emberveil.SdkSimulator.SimulatedPlatform.IOS;
                    else o.Error = "--sdk-sim needs android or ios";
                    break;
                case "--sdk-sim-answers":
                    o.SdkSimAnswers = Next() ?? o.Fail("--sdk-sim-answers needs a file");
                    if (o.SdkSimAnswers != null && !File.Exists(o.SdkSimAnswers)) o.Error = "--sdk-sim-answers: no such file: " + o.SdkSimAnswers;
                    break;
                case "--press":
                    if (Next() is string button) o.Presses.Add(button.Split('=')[0]);
                    else o.Error = "--press needs a button name";
                    break;
                case "--type":
                    if (Next() is string typing && typing.IndexOf('=') > 0) o.Presses.Add(typing);
                    else o.Error = "--type needs NAME=TEXT";
                    break;
                case "--press-every":
                    if (double.TryParse(Next(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var every)
                        && every > 0 && Next() is string pressed)
                    {
                        o.PressEvery = every;
                        o.PressButton = pressed;
                    }
                    else o.Error = "--press-every needs seconds and a button name";
                    break;
                case "--print-script-surface": o.PrintScriptSurface = true; break;
                case "--ws-url": o.WebSocketUrl = Next() ?? o.Fail("--ws-url needs an address") ?? DefaultWebSocketUrl; break;
                case "--help": case "-h": o.ShowHelp = true; break;
                default: o.Error = "unknown option: " + args[i]; break;
            }
        }
        if (o.Error == null && o.MapEditor && !o.Editor) o.Error = "--map-editor needs --editor";
        return o;
    }

    string? Fail(string message)
    {
        Error = message;
        return null;
    }
}
