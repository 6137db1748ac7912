/*
 * Declares the player's options with the check of each value, joins them into one root command and
 * decides what a valid command line starts. Run passes the arguments to Program; the root
 * command's action turns the parse result into PlayerOptions and then either prints a listing and
 * stops, or boots the player. PlayerOptions.Parse uses the same Program without running the
 * action, so both routes share the checks. A converter refuses a value by returning null, or by
 * throwing CommandLineMisuse when the message has to name the value.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Emberveil.Cli;
using Emberveil.Host;
using Emberveil.SdkSimulator;
using static Emberveil.Cli.ConventionOptions;

namespace Emberveil.Player;

/// <summary>
/// The player's options, one line each, in the convention all our programs share; the texts after "needs" are the
/// errors of a missing or refused value. <see cref="PlayerOptions.Usage"/> lists them for people.
/// </summary>
static class PlayerCommandLine
{
    const string Name = "Emberveil.Player";

    internal static readonly Option<bool> Headless = Flag("--headless");
    /// <summary>
    /// Zero is accepted; "-1" and "x" both end as null and are refused.
    /// </summary>
    internal static readonly Option<int?> Frames = Value<int?>("--frames", "a frame count", v => Number(v) is >= 0 and var n ? n : null);
    /// <summary>
    /// There are three outcomes: absent gives null and real time, the bare option gives 1/30, and a
    /// number is taken if above zero. Zero or less is refused, since game time would not move
    /// forward.
    /// </summary>
    internal static readonly Option<double?> ManualClock = OptionalValue<double?>("--manual-clock", "seconds per frame", 1 / 30.0, v => Seconds(v) is > 0 and var s ? s : null);
    internal static readonly Option<string> DataDir = Text("--data-dir", "a folder");
    internal static readonly Option<string> ContentDir = Text("--content-dir", "a folder");
    internal static readonly Option<string> Config = Value("--config", "a file", ExistingFile("--config"));
    /// <summary>
    /// At least one character must stand before the "=": "A=" and "A=b=c" pass whole, "=b" and "A"
    /// are refused.
    /// </summary>
    internal static readonly Option<List<string>> Set = Repeated("--set", "Name=Value", v => v.IndexOf('=') > 0 ? v : null);
    /// <summary>
    /// The match is exact, so "Confirm" is refused. When the option is absent the null becomes
    /// PromptAnswer.None in PlayerOptions.From.
    /// </summary>
    internal static readonly Option<PromptAnswer?> AnswerWith = Value<PromptAnswer?>("--answer", "confirm or cancel", v => v switch
    {
        "confirm" => PromptAnswer.Confirm,
        "cancel" => PromptAnswer.Cancel,
        _ => null,
    });
    internal static readonly Option<ExitRule?> ExitAfterRule = Value<ExitRule?>("--exit-after", "scripts-started, launch-error, pressed or seconds:S", ExitRule.Parse);
    internal static readonly Option<string> Summary = Text("--summary", "a file");
    internal static readonly Option<bool> NoDevServicesFlag = Flag("--no-dev-services");
    /// <summary>
    /// The state must be spelt with the enum member's own capitals. The file is not checked here.
    /// </summary>
    internal static readonly Option<(LaunchState State, string File)?> ScreenshotIn = Values<(LaunchState, string)?>("--screenshot-in", "a launch state and a file", 2,
        v => Enum.TryParse<LaunchState>(v[0], out var state) ? (state, v[1]) : null);
    /// <summary>
    /// Step names come from the scripts, so none can be refused here. If a step is given twice, the
    /// later file wins when PlayerOptions fills its dictionary.
    /// </summary>
    internal static readonly Option<List<(string Step, string File)>> ScreenshotAtStep = Repeated<(string, string)>("--screenshot-at-step", "a step name and a file", 2, v => (v[0], v[1]));
    internal static readonly Option<bool> EditorFlag = Flag("--editor");
    internal static readonly Option<string> Project = Text("--project-dir", "a folder");
    internal static readonly Option<bool> MapEditorFlag = Flag("--map-editor");
    /// <summary>
    /// The package part must not be empty: "loading/Preloading" passes, "/Preloading" does not.
    /// </summary>
    internal static readonly Option<string> Preview = Value("--preview-ui", "Package/Component", v => v.IndexOf('/') > 0 ? v : null);
    internal static readonly Option<SimulatedPlatform?> Sdk = Value<SimulatedPlatform?>("--sdk-sim", "android or ios", v => v switch
    {
        "android" => SimulatedPlatform.Android,
        "ios" => SimulatedPlatform.IOS,
        _ => null,
    });
    internal static readonly Option<string> SdkAnswers = Value("--sdk-sim-answers", "a file", ExistingFile("--sdk-sim-answers"));
    /// <summary>
    /// This list and that of --type lose the order between the two options, so PlayerOptions takes
    /// the entries from PressesInOrder instead.
    /// </summary>
    internal static readonly Option<List<string>> Press = Repeated("--press", "a button name", v => v);
    internal static readonly Option<List<string>> Type = Repeated("--type", "NAME=TEXT", v => v.IndexOf('=') > 0 ? v : null);
    internal static readonly Option<(double Every, string Button)?> PressEveryRule = Values<(double, string)?>("--press-every", "seconds and a button name", 2,
        v => Seconds(v[0]) is > 0 and var every ? (every, v[1]) : null);
    internal static readonly Option<bool> ScriptSurface = Flag("--print-script-surface");
    internal static readonly Option<bool> ListUi = Flag("--list-ui");
    internal static readonly Option<string> WsUrl = Text("--ws-url", "an address");
    internal static readonly Option<string> Profile = Text("--profile", "a file");
    internal static readonly Option<bool> LuaTypes = Flag("--print-lua-types");
    /// <summary>
    /// The range is that of a TCP port, both ends included; 65536 is refused.
    /// </summary>
    internal static readonly Option<int?> DebugPort = Value<int?>("--debug-port", "a port", v => Number(v) is >= 0 and <= 65535 and var n ? n : null);
    internal static readonly Option<bool> DebugWait = Flag("--debug-wait");

    /// <summary>
    /// Static fields are initialised from top to bottom and Root() reads the option fields, so this
    /// one must stay below them. An option declared further down would still be null when the
    /// command is built.
    /// </summary>
    internal static readonly ProgramCommandLine Program = new(Name, typeof(PlayerCommandLine).Assembly, Root(),
        // a "--set" of a secret setting, or of a name the catalogue does not know, is never shown
        ConfigCatalogue.IsSecret);

    /// <summary>Runs the player on the command line; misuse exits 2 before anything starts.</summary>
    internal static int Run(string[] args) => Program.Run(args, Console.Out, Console.Error);

    /// <summary>
    /// A new option needs three places: its field above, this list so that the parser knows it, and
    /// PlayerOptions.From so that its value arrives.
    /// </summary>
    static RootCommand Root()
    {
        var root = new RootCommand(PlayerOptions.Usage)
        {
            Headless, Frames, ManualClock, DataDir, ContentDir, Config, Set, AnswerWith, ExitAfterRule, Summary, NoDevServicesFlag,
            ScreenshotIn, ScreenshotAtStep, EditorFlag, Project, MapEditorFlag, Preview, Sdk, SdkAnswers, Press, Type, PressEveryRule,
            ScriptSurface, ListUi, WsUrl,
            Profile,
            LuaTypes,
            DebugPort, DebugWait,
        };
        // These rules span two options, which a converter cannot see. GetResult asks whether an
        // option was given, not what it holds, so "--debug-port 0" also satisfies --debug-wait.
        root.Validators.Add(command =>
        {
            if (command.GetResult(MapEditorFlag) != null && command.GetResult(EditorFlag) == null) command.AddError("--map-editor needs --editor");
            if (command.GetResult(DebugWait) != null && command.GetResult(DebugPort) == null) command.AddError("--debug-wait needs --debug-port");
        });
        // The returned number is the exit code. The listings return before PlayerBoot.Run, so they
        // open no window and boot no engine; if several are asked for, only the first one tested
        // here is printed.
        root.SetAction(result =>
        {
            // The parser's tokens are used below rather than the raw arguments because it has
            // already split "--ws-url=X" into two. The program path goes in front, as in an
            // ordinary argument array.
            var options = PlayerOptions.From(result);
            // the scripts read their options (--ws-url) from the command line as "--name value"
            WebSocketManager.CommandLineArgs = [Environment.GetCommandLineArgs()[0], .. result.Tokens.Select(t => t.Value)];
            if (options.PrintScriptSurface)
            {
                // Writing to the invocation's output, not straight to the console, lets the caller
                // of Program.Run choose where the listing goes.
                foreach (var line in LuaHostBindings.Describe()) result.InvocationConfiguration.Output.WriteLine(line);
                return 0;
            }
            if (options.ListUi)
            {
                foreach (var line in UiNameListing.Describe(ProjectFolder.Find(options.ProjectDir))) result.InvocationConfiguration.Output.WriteLine(line);
                return 0;
            }
            if (options.PrintLuaTypes)
            {
                foreach (var line in LuaHostBindings.DescribeTypes()) result.InvocationConfiguration.Output.WriteLine(line);
                return 0;
            }
            return PlayerBoot.Run(options);
        });
        return root;
    }

    /// <summary>The "--press" buttons and "--type" fields in command-line order, the order they are pressed in.</summary>
    internal static IEnumerable<string> PressesInOrder(ParseResult result)
    {
        // The raw tokens still hold the order across both options. For example, --press Start
        // --type Name=Bob --press Ok yields "Start", "Name=Bob", "Ok".
        var tokens = result.Tokens;
        // The bound leaves room for the value that follows an option, so i + 1 is a valid index.
        for (int i = 0; i + 1 < tokens.Count; i++)
        {
            // Values are skipped, so text that merely equals an option's name is not taken for
            // one.
            if (tokens[i].Type != TokenType.Option) continue;
            // Cutting at the first "=" means that an entry with "=" can only come from --type,
            // whose converter demands one.
            if (tokens[i].Value == Press.Name) yield return tokens[i + 1].Value.Split('=')[0];
            else if (tokens[i].Value == Type.Name) yield return tokens[i + 1].Value;
        }
    }

    /// <summary>
    /// Throws instead of returning null so that the error can show the path. The check happens
    /// while parsing, before anything starts.
    /// </summary>
    static Func<string, string?> ExistingFile(string option) =>
        path => File.Exists(path) ? path : throw new CommandLineMisuse(option + ": no such file: " + path);

    /// <summary>
    /// Gives null for text that is no whole number or does not fit an int, such as "1.5" or
    /// "3000000000". Ranges are left to the callers.
    /// </summary>
    static int? Number(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null;

    /// <summary>
    /// The invariant culture makes "0.5" mean the same on each machine; "0,5" gives null, and
    /// "1e-2" is read as 0.01. The sign is for the callers to check.
    /// </summary>
    static double? Seconds(string text) => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ? s : null;
}
