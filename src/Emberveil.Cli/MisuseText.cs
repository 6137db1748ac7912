using System.CommandLine;
using System.CommandLine.Parsing;

namespace Emberveil.Cli;

/// <summary>The one line that says what is wrong with a parsed command line, in the house wording.</summary>
static class MisuseText
{
    public static string? Of(ParseResult result, string program)
    {
        if (result.Errors.Count == 0) return null;
        var command = result.CommandResult;
        if (result.UnmatchedTokens.Count > 0)
        {
            string token = result.UnmatchedTokens[0];
            // "--name=value": the name is enough, and the value may be a secret
            if (token.StartsWith('-')) return "unknown option: " + token.Split('=')[0];
            return NeedsSubcommand(command.Command) ? "unknown command: " + token : "unexpected argument: " + token;
        }
        if (NeedsSubcommand(command.Command)) return Path(command, program) + " needs a command";
        var error = result.Errors[0];
        return error.SymbolResult is ArgumentResult { Tokens.Count: 0, Argument: var argument } && argument.Parents.FirstOrDefault() is Command
            ? Path(command, program) + " needs " + argument.Name
            : error.Message;
    }

    static bool NeedsSubcommand(Command command) => command.Subcommands.Count > 0 && command.Action == null;

    static string Path(CommandResult command, string program)
    {
        var names = new List<string>();
        for (SymbolResult? r = command; r is CommandResult c; r = r.Parent)
            names.Insert(0, c.Parent == null ? program : c.Command.Name);
        return string.Join(" ", names);
    }
}
