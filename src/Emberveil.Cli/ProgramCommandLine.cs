using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Reflection;

namespace Emberveil.Cli;

/// <summary>
/// One program's command line in the house convention: "--help" (or "-h") prints the usage of the command it
/// follows and "--version" the program's version, both with exit status 0; any misuse (unknown option, stray
/// argument, missing or refused value, <see cref="CommandLineMisuse"/> from a command) prints one "error: " line
/// and the usage on standard error and exits 2; otherwise the command's own action runs and its status is the
/// program's. Each command's Description holds its usage text. No message ever shows the value of a
/// "Name=Value" argument whose name is secret.
/// </summary>
public sealed class ProgramCommandLine
{
    public const int MisuseStatus = 2;

    // no response files (a value starting with "@" is a value) and no bundling of one-letter options
    static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    readonly RootCommand _root;
    readonly string _name;
    readonly Func<string, bool> _isSecretName;

    /// <param name="name">the program's name as its usage spells it</param>
    /// <param name="program">the program's assembly, whose version "--version" prints</param>
    /// <param name="isSecretName">whether a "Name=Value" argument hides its value; by default every one does</param>
    public ProgramCommandLine(string name, Assembly program, RootCommand root, Func<string, bool>? isSecretName = null)
    {
        _root = root;
        _name = name;
        _isSecretName = isSecretName ?? (_ => true);
        foreach (var standard in root.Options.Where(o => o is HelpOption or VersionOption).ToList()) root.Options.Remove(standard);
        root.Options.Add(new HelpOption("--help", "-h") { Recursive = true, Action = new UsageAction() });
        root.Options.Add(new VersionOption("--version") { Action = new VersionAction(name + " " + VersionOf(program)) });
        root.Directives.Clear();
    }

    public ParseResult Parse(IReadOnlyList<string> args) => _root.Parse(args, Parsing);

    /// <summary>What is wrong with the command line, in one line with secrets hidden; null when nothing is.</summary>
    public string? Misuse(ParseResult result) =>
        result.Action is UsageAction or VersionAction ? null : MisuseText.Of(result, _name) is { } text ? Shown(text, result) : null;

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var result = Parse(args);
        if (Misuse(result) is { } misuse) return Report(misuse, result, error);
        try
        {
            return result.Invoke(new InvocationConfiguration
            {
                Output = output,
                Error = error,
                // failures are the programs' own to report, with their own exit status
                EnableDefaultExceptionHandler = false,
                ProcessTerminationTimeout = null,
            });
        }
        catch (CommandLineMisuse e)
        {
            return Report(Shown(e.Message, result), result, error);
        }
    }

    static int Report(string misuse, ParseResult result, TextWriter error)
    {
        error.WriteLine("error: " + misuse);
        error.WriteLine(result.CommandResult.Command.Description);
        return MisuseStatus;
    }

    string Shown(string text, ParseResult result) => SecretArguments.Hidden(text, result.Tokens.Select(t => t.Value).ToList(), _isSecretName);

    static string VersionOf(Assembly program) =>
        program.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? program.GetName().Version?.ToString() ?? "0";

    sealed class UsageAction : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult result)
        {
            result.InvocationConfiguration.Output.WriteLine(result.CommandResult.Command.Description);
            return 0;
        }
    }

    sealed class VersionAction(string text) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult result)
        {
            result.InvocationConfiguration.Output.WriteLine(text);
            return 0;
        }
    }
}
