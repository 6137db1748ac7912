using System.CommandLine;

namespace Emberveil.Player;

/// <summary>
/// What the player's command line asks for (<see cref="PlayerCommandLine"/> reads it).
/// </summary>
public sealed class PlayerOptions
{
    public bool Headless { get; private set; }
    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? MaxFrames { get; private set; }
    /// <summary>Seconds per frame on the manual clock; null runs on real time.</summary>
    public double? ManualFrameSeconds { get; private set; }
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
    /// <summary>Lists the names --press and --type accept, per UI package component and built-in window, instead of starting the game.</summary>
    public bool ListUi { get; private set; }
    /// <summary>The sample scripts' WebSocket address (they read it from the command line themselves).</summary>
    public string WebSocketUrl { get; private set; } = DefaultWebSocketUrl;
    /// <summary>Records a frame profile of the run and writes it to this file at the end (trace-event JSON).</summary>
    public string? ProfileFile { get; private set; }
    /// <summary>Prints the scripts' types in the Lua language server's annotations instead of starting the game.</summary>
    public bool PrintLuaTypes { get; private set; }
    /// <summary>The port of the script debugger on 127.0.0.1 (editor variant); null: no debugger.</summary>
    public int? DebugPort { get; private set; }
    /// <summary>The scripts' Main() waits for the debugger's configurationDone.</summary>
    public bool DebugWait { get; private set; }

    public const string DefaultWebSocketUrl = "ws://127.0.0.1:8765/";

    /// <summary>With <see cref="PressEvery"/>: the UI button pressed again and again once the scripts run.</summary>
    public string? PressButton { get; private set; }
    public double? PressEvery { get; private set; }

    public const string Usage = """
        usage: Emberveil.Player [options]
           (from a checkout: dotnet run --project src/Emberveil.Player -- [options])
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
          --press NAME          click the named button once the scripts have started (repeatable, in order; --list-ui names them)
          --type NAME=TEXT      click the named input field in that order, type the text and Enter (never logged)
          --press-every S NAME  once the scripts run, press the UI button NAME every S seconds
          --print-script-surface  print every global and member the scripts see, then stop
          --list-ui             print the names --press and --type accept, per UI package component and built-in window, then stop
          --ws-url URL          the sample scripts' WebSocket address (default ws://127.0.0.1:8765/)
          --profile FILE        record a frame profile of the run and write it to FILE (trace-event JSON); with --editor, F9 writes and restarts it
          --print-lua-types     print the scripts' types as Lua language server annotations, then stop
          --debug-port N        with --editor: open the script debugger (Debug Adapter Protocol) on 127.0.0.1:N
          --debug-wait          with --debug-port: start the scripts once the debugger's configuration is done
          --help                show this text
          --version             print the player's version
        """;

    /// <summary>The options of a command line; <see cref="Error"/> says what is wrong with it, if anything.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var result = PlayerCommandLine.Program.Parse(args);
        return PlayerCommandLine.Program.Misuse(result) is { } error ? new PlayerOptions { Error = error } : From(result);
    }

    /// <summary>The options of a command line that parsed without error.</summary>
    internal static PlayerOptions From(ParseResult result)
    {
        var o = new PlayerOptions
        {
            Headless = result.GetValue(PlayerCommandLine.Headless),
            MaxFrames = result.GetValue(PlayerCommandLine.Frames),
            ManualFrameSeconds = result.GetValue(PlayerCommandLine.ManualClock),
            DataDir = result.GetValue(PlayerCommandLine.DataDir),
            ContentDir = result.GetValue(PlayerCommandLine.ContentDir),
            ConfigFile = result.GetValue(PlayerCommandLine.Config),
            Answer = result.GetValue(PlayerCommandLine.AnswerWith) ?? PromptAnswer.None,
            ExitAfter = result.GetValue(PlayerCommandLine.ExitAfterRule),
            SummaryFile = result.GetValue(PlayerCommandLine.Summary),
            NoDevServices = result.GetValue(PlayerCommandLine.NoDevServicesFlag),
            Editor = result.GetValue(PlayerCommandLine.EditorFlag),
            ProjectDir = result.GetValue(PlayerCommandLine.Project),
            MapEditor = result.GetValue(PlayerCommandLine.MapEditorFlag),
            PreviewUi = result.GetValue(PlayerCommandLine.Preview),
            SdkSim = result.GetValue(PlayerCommandLine.Sdk),
            SdkSimAnswers = result.GetValue(PlayerCommandLine.SdkAnswers),
            PrintScriptSurface = result.GetValue(PlayerCommandLine.ScriptSurface),
            ListUi = result.GetValue(PlayerCommandLine.ListUi),
            WebSocketUrl = result.GetValue(PlayerCommandLine.WsUrl) ?? DefaultWebSocketUrl,
            ProfileFile = result.GetValue(PlayerCommandLine.Profile),
            PrintLuaTypes = result.GetValue(PlayerCommandLine.LuaTypes),
            DebugPort = result.GetValue(PlayerCommandLine.DebugPort),
            DebugWait = result.GetValue(PlayerCommandLine.DebugWait),
        };
        o.Settings.AddRange(result.GetValue(PlayerCommandLine.Set) ?? []);
        if (result.GetValue(PlayerCommandLine.ScreenshotIn) is var (state, file))
        {
            o.ScreenshotState = state;
            o.ScreenshotFile = file;
        }
        foreach (var (step, shot) in result.GetValue(PlayerCommandLine.ScreenshotAtStep) ?? []) o.StepScreenshots[step] = shot;
        o.Presses.AddRange(PlayerCommandLine.PressesInOrder(result));
        if (result.GetValue(PlayerCommandLine.PressEveryRule) is var (every, button))
        {
            o.PressEvery = every;
            o.PressButton = button;
        }
        return o;
    }
}
