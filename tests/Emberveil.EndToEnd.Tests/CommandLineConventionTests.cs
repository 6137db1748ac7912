/*
 * Starts the player, the content tool, the dev services and the benches as child `dotnet`
 * processes and checks exit status, standard output and standard error. A test fills the `{dir}`
 * and `{content}` marks into its arguments and hands them to `Run`, which finds the program's
 * assembly in `Programs`, drains both streams and returns a `ProgramRun`. Status 0 is a request
 * served, 1 is work that failed, and 2 is a command line that was refused. The status is asserted
 * first, with the whole run as its message, so a failure shows what the program printed.
 */
using System.Diagnostics;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>
/// The player, the content tool, the dev services and the benches as their own processes: one command-line
/// convention for all (help, version, "--name=value", a missing value, unknown options, exit status 2 for misuse,
/// usages that name the command as it is run), failures of the work in their own status with what and why, and no
/// secret value in anything a bad command line prints.
/// </summary>
public sealed class CommandLineConventionTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each theory row, so rows share no files through this folder.
    /// Its path is filled into argument strings that are then split at spaces, so the temp path
    /// must contain none.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("ev-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The keys are the first value of the theory rows. Taking the path from a type of each program
    /// gives the assembly this test build refers to, and a renamed or removed type breaks the build
    /// rather than a test at run time.
    /// </summary>
    static readonly Dictionary<string, string> Programs = new()
    {
        ["player"] = typeof(Emberveil.Player.PlayerOptions).Assembly.Location,
        ["content"] = typeof(Emberveil.Content.Program).Assembly.Location,
        ["dev"] = typeof(Emberveil.DevServices.Program).Assembly.Location,
        ["bench"] = typeof(Emberveil.Bench.BenchRegistry).Assembly.Location,
    };

    /// <summary>
    /// A row holds the program, its arguments, the status and the expected text. With status 0 the
    /// text is a prefix of standard output, so "Emberveil.Player 1." accepts 1.0 as well as 1.7;
    /// with status 2 it must equal the first error line in full.
    /// </summary>
    [Theory]
    // help and version: standard output, status 0
    [InlineData("player", "--help", 0, "usage: Emberveil.Player [options]\n   (from a checkout: dotnet run --project src/Emberveil.Player -- [options])")]
    [InlineData("player", "-h", 0, "usage: Emberveil.Player [options]")]
    [InlineData("player", "--version", 0, "Emberveil.Player 1.")]
    [InlineData("content", "--help", 0, "usage: dotnet run --project tools/Emberveil.Content -- <command> [options]")]
    [InlineData("content", "mask new --help", 0, "usage: dotnet run --project tools/Emberveil.Content -- mask new")]
    [InlineData("content", "--version", 0, "Emberveil.Content 1.")]
    [InlineData("dev", "--help", 0, "Emberveil dev services: local stand-ins for the content service and the game servers.\nusage: dotnet run --project tools/Emberveil.DevServices -- <content|")]
    [InlineData("dev", "gate -h", 0, "usage: dotnet run --project tools/Emberveil.DevServices -- gate")]
    [InlineData("bench", "bench --help", 0, "usage: dotnet run -c Release --project bench/Emberveil.Bench -- bench <name>")]
    [InlineData("bench", "bench md5 -h", 0, "usage: dotnet run -c Release --project bench/Emberveil.Bench -- bench md5 [--size-mib N] [--rounds N]")]
    [InlineData("dev", "--version", 0, "Emberveil.DevServices 1.")]
    // "--name=value" is "--name value"
    [InlineData("content", "force --out={dir}/service --svn=7 --res=1.0.7 --url=http://127.0.0.1:1/app.apk", 0, "forced application update at revision 7")]
    [InlineData("player", "--headless --config={dir}/none.json", 2, "error: --config: no such file: {dir}/none.json")]
    [InlineData("dev", "pay --config={dir}/none.json", 2, "error: no such file: {dir}/none.json")]
    // a value never starts with "--": the option lacks its value
    [InlineData("player", "--data-dir --headless", 2, "error: --data-dir needs a folder")]
    [InlineData("player", "--ws-url --no-such-option", 2, "error: --ws-url needs an address")]
    [InlineData("content", "build --out --scramble --app 1 --svn 1 --res 1.0.1", 2, "error: --out needs a folder")]
    [InlineData("dev", "account --port --silent", 2, "error: --port needs a port number (0 to 65535)")]
    // refused values, unknown options, stray arguments, unknown or missing commands
    [InlineData("player", "--frames=x", 2, "error: --frames needs a frame count")]
    [InlineData("player", "--screenshot-in Ready", 2, "error: --screenshot-in needs a launch state and a file")]
    [InlineData("player", "--headless --no-such-option", 2, "error: unknown option: --no-such-option")]
    [InlineData("player", "--headless stray", 2, "error: unexpected argument: stray")]
    [InlineData("content", "build --out x --app 1 --svn one --res 1.0.1", 2, "error: --svn needs a whole number")]
    [InlineData("content", "resources --no-such-option", 2, "error: unknown option: --no-such-option")]
    [InlineData("content", "frobnicate", 2, "error: unknown command: frobnicate")]
    [InlineData("content", "", 2, "error: Emberveil.Content needs a command")]
    [InlineData("content", "resources", 2, "error: --out is required")]
    [InlineData("dev", "account --port=x", 2, "error: --port needs a port number (0 to 65535)")]
    [InlineData("dev", "websocket --silent stray", 2, "error: unexpected argument: stray")]
    [InlineData("dev", "nothing", 2, "error: unknown command: nothing")]
    // a refused value is misuse whatever refuses it: the option's parser or the limit of the thing it sizes
    [InlineData("dev", "content --root {dir} --port 99999", 2, "error: --port needs a port number (0 to 65535)")]
    [InlineData("dev", "logservice --port=-1", 2, "error: --port needs a port number (0 to 65535)")]
    [InlineData("dev", "content --port 1", 2, "error: --root is required")]
    [InlineData("content", "mask new --rows 2000 --columns 4 {dir}/m.bytes", 2, "error: --rows needs a whole number from 0 to 1024")]
    [InlineData("content", "mask show", 2, "error: Emberveil.Content mask show needs FILE")]
    [InlineData("bench", "bench md5 --rounds x", 2, "error: --rounds needs a whole number")]
    [InlineData("bench", "bench md5 --rounds", 2, "error: --rounds needs a whole number")]
    [InlineData("bench", "bench md5 --no-such-option 1", 2, "error: unknown option: --no-such-option")]
    [InlineData("bench", "bench md5 stray", 2, "error: unexpected argument: stray")]
    [InlineData("bench", "bench frobnicate", 2, "error: unknown command: frobnicate")]
    [InlineData("bench", "bench", 2, "error: Emberveil.Bench bench needs a command")]
    public void Every_program_follows_the_convention(string program, string arguments, int status, string firstLine)
    {
        // Removing empty entries turns the row with "" into no arguments at all, which is the
        // missing-command case. There is no quoting here, so a row cannot express an argument that
        // contains a space.
        var run = Run(program, arguments.Replace("{dir}", _dir).Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(run.Status == status, run.ToString());
        // Rows write "\n", while the programs end lines in the platform's way, so a usage of two
        // lines would not match on Windows without this.
        firstLine = firstLine.Replace("\n", Environment.NewLine);
        // The rows use 0 and 2. A row with status 1 would fall into the other branch and be
        // required to leave standard error empty, so failures of the work have a theory of their
        // own below.
        if (status == 2)
        {
            // one line says what is wrong, the usage follows it; nothing goes to standard output
            Assert.Equal(firstLine.Replace("{dir}", _dir), run.ErrorLines[0]);
            // The usage may begin one line lower, after a line that describes the program, as in
            // the help text of the dev services. With just two lines `ElementAtOrDefault` gives
            // null, which joins as an empty string.
            Assert.Contains("usage: ", run.ErrorLines[1] + run.ErrorLines.ElementAtOrDefault(2));
            Assert.Equal("", run.Output);
        }
        else
        {
            // `{dir}` is not filled in on this side, so the expected text of a status 0 row cannot
            // contain it.
            Assert.StartsWith(firstLine, run.Output);
            Assert.Equal("", run.Error);
        }
    }

    /// <summary>The command line was fine but the work could not be done: the program's own status, and a line of what and why.</summary>
    [Theory]
    [InlineData("content", "mask show {dir}/none/Isle.bytes", 1, "error: mask file {dir}/none/Isle.bytes: no such file")]
    [InlineData("dev", "pay --port 0", 1, "error: no signing key: set LocalPaySignKey in --config FILE or EMBERVEIL_LocalPaySignKey")]
    [InlineData("dev", "logservice --config {dir}/broken.json", 1, "error: settings file {dir}/broken.json is not valid JSON (line 1)")]
    [InlineData("player", "--headless --preview-ui title/NoSuchThing --project-dir {content}", 1, "[error] --preview-ui title/NoSuchThing: UI package title has no component NoSuchThing (--list-ui lists them)")]
    [InlineData("player", "--headless --preview-ui nowhere/Thing --project-dir {content}", 1, "[error] --preview-ui nowhere/Thing: no UI package nowhere in {content}/Assets/Emberveil/UI")]
    public void A_failure_of_the_work_says_what_and_why_in_its_own_status(string program, string arguments, int status, string errorLine)
    {
        File.WriteAllText(Path.Combine(_dir, "broken.json"), "{ \"accessKeyId\": ");
        string content = Path.Combine(Checkout.Root, "content");
        // Arguments and expected text go through the same replacement, so a path in the message
        // must come back exactly as it was passed in.
        string Filled(string text) => text.Replace("{dir}", _dir).Replace("{content}", content);
        var run = Run(program, Filled(arguments).Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(run.Status == status, run.ToString());
        // One whole line must equal the text, but it need not be the first, which leaves room for
        // log lines before the player's "[error]" line.
        Assert.Contains(Filled(errorLine), run.ErrorLines);
        // A usage here would tell the user that the command line was wrong, when it was the work
        // that failed.
        Assert.DoesNotContain("usage: ", run.Error);
    }

    [Fact]
    public void List_ui_names_what_press_and_type_take_per_component_and_built_in_window()
    {
        var run = Run("player", ["--list-ui", "--project-dir", Path.Combine(Checkout.Root, "content")]);
        Assert.True(run.Status == 0, run.ToString());
        // Dropping the carriage returns lets the searches below compare whole lines on each
        // platform.
        var lines = run.Output.Replace("\r", "").Split('\n');
        int menu = Array.IndexOf(lines, "  component TitleMenu");
        // `IndexOf` gives -1 for a missing component, and `FindIndex` gives at least -1, so this
        // also fails when TitleMenu is not listed at all.
        Assert.True(menu > Array.FindIndex(lines, l => l.StartsWith("ui package title ", StringComparison.Ordinal)), run.Output);
        // the sample menu's buttons the guides press, and no part of a button (its title) as a name of its own
        var pressed = lines[menu + 1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("--press", pressed[0]);
        // `Assert.Subset` takes the superset first: the three sample buttons must be among the
        // names listed, and further names are allowed.
        Assert.Subset(pressed.ToHashSet(), new HashSet<string> { "btn_signin", "btn_pay", "btn_ad" });
        Assert.DoesNotContain("title", pressed);
        Assert.Equal("    --type (none)", lines[menu + 2]);
        int login = Array.IndexOf(lines, "window pfb_LocalAccount (built by the host)");
        Assert.True(login >= 0, run.Output);
        // The end of the range is exclusive, so this takes the two lines after the window's
        // heading. Names and their order are fixed exactly, unlike the buttons of the sample menu.
        Assert.Equal(["    --press BtnLogin BtnCancel", "    --type AccountField=TEXT PasswordField=TEXT"], lines[(login + 1)..(login + 3)]);
    }

    [Fact]
    public void A_busy_port_is_a_failure_that_names_the_port()
    {
        // Port 0 lets the system pick a free port. The listener stays open until the test ends, so
        // the port is taken for the whole life of the child process.
        using var busy = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        busy.Start();
        int port = ((System.Net.IPEndPoint)busy.LocalEndpoint).Port;
        var run = Run("dev", ["gate", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        // The port number itself is valid, so this is status 1, a failure of the work, and not the
        // 2 of a bad command line.
        Assert.True(run.Status == 1, run.ToString());
        // The comparison stops at the opening bracket, so the reason inside it is left unchecked.
        Assert.StartsWith($"error: gate server: port {port} on 127.0.0.1 is not free (", run.ErrorLines[0]);
    }

    /// <summary>
    /// These arguments arrive as separate strings and are not split at spaces. Each row must be
    /// misuse for a reason of its own: in the second the `--set` pair is well formed, and it is
    /// `--frames` without a value that gives status 2.
    /// </summary>
    [Theory]
    [InlineData("player", "--headless", "ZipPassWord=SECRET")]
    [InlineData("player", "--set", "ZipPassWord=SECRET", "--frames")]
    [InlineData("player", "--set=LocalPaySignKey=SECRET", "stray")]
    [InlineData("player", "--set", "ZipPassWord", "SECRET")]
    [InlineData("player", "--set=accessKey", "SECRET")]
    [InlineData("player", "--config", "accessKey=SECRET")]
    [InlineData("player", "--config=accessKey=SECRET")]
    [InlineData("player", "--no-such-option=ZipPassWord=SECRET")]
    [InlineData("player", "--type", "PasswordField=SECRET", "--type")]
    [InlineData("content", "ZipPassWord=SECRET")]
    [InlineData("dev", "pay", "--config", "LocalPaySignKey=SECRET")]
    public void A_bad_command_line_never_shows_a_secret_value(string program, params string[] arguments)
    {
        // The value shares no text with the setting names in the rows, so an error may still name
        // the setting, such as ZipPassWord, without failing the test.
        const string secret = "s3cr3t-v4lue";
        var run = Run(program, arguments.Select(a => a.Replace("SECRET", secret)).ToArray());
        Assert.True(run.Status == 2, run.ToString());
        Assert.StartsWith("error: ", run.Error);
        // Both streams are searched, since a value echoed on either one would end up in a terminal
        // or a log.
        Assert.DoesNotContain(secret, run.Output + run.Error);
    }

    sealed record ProgramRun(int Status, string Output, string Error)
    {
        /// <summary>
        /// The newline at the end of the text leaves an empty last element, so an error of a single
        /// line gives two elements, and index 1 is then an empty string rather than out of range.
        /// </summary>
        public string[] ErrorLines => Error.Replace("\r", "").Split('\n');
        public override string ToString() => $"status {Status}\n--- output\n{Output}\n--- error\n{Error}";
    }

    /// <summary>
    /// Runs one program to its end and returns its status and both streams; throws
    /// `TimeoutException` when it has not stopped after 60 seconds. The arguments must already be
    /// split.
    /// </summary>
    static ProgramRun Run(string program, string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        // The assembly path has to come first: `dotnet` takes what follows it as the program's own
        // arguments. `ArgumentList` passes each entry as one argument, with no shell to split or
        // expand it.
        start.ArgumentList.Add(Programs[program]);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        // Has to come before the start, when the child receives its environment. The row that
        // expects "no signing key", for one, would fail if EMBERVEIL_LocalPaySignKey came through
        // from the developer's shell.
        PlayerRun.RemoveInheritedSettings(start);
        using var process = Process.Start(start)!;
        // a program that wrongly went on to serve stops at the end of its input or at the time limit
        process.StandardInput.Close();
        // Both reads start before the wait. A child that fills a pipe nobody reads blocks on its
        // write, and the wait would then run into the time limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // Takes the child's own children down too, so that none of them keeps a port or the
            // temp folder in use for later tests.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', arguments)} did not stop");
        }
        // `Result` waits until each stream reaches its end, so text written just before the exit
        // is included.
        return new ProgramRun(process.ExitCode, output.Result, error.Result);
    }
}
