/*
 * Starts each of the three programs as a child process with a given command line and compares its
 * exit status, standard output and standard error with the convention. One theory checks the
 * wording and the stream it appears on, the other that a secret passed in a wrong place is not
 * echoed. Both go through Run, which closes the child's input, collects both streams and enforces
 * a time limit. Rows that name files use a temporary folder that is deleted after each case.
 */
using System.Diagnostics;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>
/// The player, the content tool and the dev services as their own processes: one command-line convention for all
/// three (help, version, "--name=value", a missing value, unknown options, exit status 2 for misuse), and no
/// secret value in anything a bad command line prints.
/// </summary>
public sealed class CommandLineConventionTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ev-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Finds each program's assembly through one of its public types, so the tests run the build
    /// they were compiled against.
    /// </summary>
    static readonly Dictionary<string, string> Programs = new()
    {
        ["player"] = typeof(Emberveil.Player.PlayerOptions).Assembly.Location,
        ["content"] = typeof(Emberveil.Content.Program).Assembly.Location,
        ["dev"] = typeof(Emberveil.DevServices.Program).Assembly.Location,
    };

    /// <summary>
    /// Each row gives the program, its arguments in one string, the exit status and the start of
    /// the expected text. {dir} stands for the temporary folder in both the arguments and the
    /// expected text.
    /// </summary>
    [Theory]
    // help and version: standard output, status 0
    [InlineData("player", "--help", 0, "usage: Emberveil.Player [options]")]
    [InlineData("player", "-h", 0, "usage: Emberveil.Player [options]")]
    [InlineData("player", "--version", 0, "Emberveil.Player 1.")]
    [InlineData("content", "--help", 0, "usage: emberveil-content <command> [options]")]
    [InlineData("content", "mask new --help", 0, "usage: emberveil-content mask new")]
    [InlineData("content", "--version", 0, "emberveil-content 1.")]
    [InlineData("dev", "--help", 0, "Emberveil dev services:")]
    [InlineData("dev", "gate -h", 0, "usage: Emberveil.DevServices gate")]
    [InlineData("dev", "--version", 0, "Emberveil.DevServices 1.")]
    // "--name=value" is "--name value"
    [InlineData("content", "force --out={dir}/service --svn=7 --res=1.0.7 --url=http://127.0.0.1:1/app.apk", 0, "forced application update at revision 7")]
    [InlineData("player", "--headless --config={dir}/none.json", 2, "error: --config: no such file: {dir}/none.json")]
    [InlineData("dev", "pay --config={dir}/none.json", 2, "error: no such file: {dir}/none.json")]
    // a value never starts with "--": the option lacks its value
    [InlineData("player", "--data-dir --headless", 2, "error: --data-dir needs a folder")]
    [InlineData("player", "--ws-url --no-such-option", 2, "error: --ws-url needs an address")]
    [InlineData("content", "build --out --scramble --app 1 --svn 1 --res 1.0.1", 2, "error: --out needs a folder")]
    [InlineData("dev", "account --port --silent", 2, "error: --port needs a number")]
    // refused values, unknown options, stray arguments, unknown or missing commands
    [InlineData("player", "--frames=x", 2, "error: --frames needs a frame count")]
    [InlineData("player", "--screenshot-in Ready", 2, "error: --screenshot-in needs a launch state and a file")]
    [InlineData("player", "--headless --no-such-option", 2, "error: unknown option: --no-such-option")]
    [InlineData("player", "--headless stray", 2, "error: unexpected argument: stray")]
    [InlineData("content", "build --out x --app 1 --svn one --res 1.0.1", 2, "error: --svn needs a whole number")]
    [InlineData("content", "resources --no-such-option", 2, "error: unknown option: --no-such-option")]
    [InlineData("content", "frobnicate", 2, "error: unknown command: frobnicate")]
    [InlineData("content", "", 2, "error: emberveil-content needs a command")]
    [InlineData("content", "resources", 2, "error: --out is required")]
    [InlineData("dev", "account --port=x", 2, "error: --port needs a number")]
    [InlineData("dev", "websocket --silent stray", 2, "error: unexpected argument: stray")]
    [InlineData("dev", "nothing", 2, "error: unknown command: nothing")]
    public void Every_program_follows_the_convention(string program, string arguments, int status, string firstLine)
    {
        // {dir} is filled in before the split at spaces, so neither the folder's path nor any
        // single argument may hold a space. Dropping empty entries turns "" into no arguments at
        // all, which is the missing command case.
        var run = Run(program, arguments.Replace("{dir}", _dir).Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(run.Status == status, run.ToString());
        if (status == 2)
        {
            // one line says what is wrong, the usage follows it; nothing goes to standard output
            Assert.Equal(firstLine.Replace("{dir}", _dir), run.ErrorLines[0]);
            // The usage may follow directly or after one blank line, so the second and third lines
            // are searched together; a missing third line adds nothing.
            Assert.Contains("usage: ", run.ErrorLines[1] + run.ErrorLines.ElementAtOrDefault(2));
            Assert.Equal("", run.Output);
        }
        else
        {
            // Only the start is compared, so "Emberveil.Player 1." accepts whatever follows the
            // major version.
            Assert.StartsWith(firstLine, run.Output);
            Assert.Equal("", run.Error);
        }
    }

    /// <summary>
    /// Each row is wrong in some way and has a secret where a careless error message would repeat
    /// it: as a stray argument, after an equals sign, as a file name, inside an unknown option, or
    /// in a valid setting followed by a bad option. Arguments are listed one by one here, as the
    /// way they are divided is part of the case.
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
        const string secret = "s3cr3t-v4lue";
        // Only the word SECRET is swapped, so the key before the equals sign stays as the row has
        // it, and a message may name the key but not the value.
        var run = Run(program, arguments.Select(a => a.Replace("SECRET", secret)).ToArray());
        Assert.True(run.Status == 2, run.ToString());
        Assert.StartsWith("error: ", run.Error);
        // Both streams are searched, since a leak in either would end up in a log.
        Assert.DoesNotContain(secret, run.Output + run.Error);
    }

    sealed record ProgramRun(int Status, string Output, string Error)
    {
        /// <summary>
        /// Carriage returns are removed so the lines compare equal on every system. Text that ends
        /// in a line break gives an empty last element.
        /// </summary>
        public string[] ErrorLines => Error.Replace("\r", "").Split('\n');
        public override string ToString() => $"status {Status}\n--- output\n{Output}\n--- error\n{Error}";
    }

    /// <summary>
    /// Runs one program to its end and returns its status with everything it wrote. A program that
    /// does not stop within 60 seconds is a TimeoutException, not a status a test could mistake for
    /// an answer.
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
        start.ArgumentList.Add(Programs[program]);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        // Has to come before Process.Start, as later changes to the start info do not reach a
        // running process.
        PlayerRun.RemoveInheritedSettings(start);
        using var process = Process.Start(start)!;
        // a program that wrongly went on to serve stops at the end of its input or at the time limit
        process.StandardInput.Close();
        // Both reads start before the wait. Otherwise a child that fills one pipe would block on
        // writing while this side waits for it to exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // Takes down child processes too, so none outlives the test or keeps the pipes open.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', arguments)} did not stop");
        }
        // The process has exited by now, so Result only waits for the rest of each stream to be
        // read.
        return new ProgramRun(process.ExitCode, output.Result, error.Result);
    }
}
