/*
 * Finds the benches by reflection and offers each as a subcommand of `bench`. Commands is filled
 * once, when the type is first used; every Run builds the usage text and the command tree from it
 * afresh. A parsed subcommand is flattened back into a string array, which the bench then reads
 * through BenchOptions. The declared names sit in a static there while the bench runs, so the
 * design assumes one bench at a time per process.
 */
using System.CommandLine;
using System.Reflection;
using Emberveil.Cli;
using static Emberveil.Cli.ConventionOptions;

namespace Emberveil.Bench;

/// <summary>Every IBenchCommand in this assembly, by name, and `bench &lt;name&gt; [options]` in the shared command-line convention.</summary>
public static class BenchRegistry
{
    public const string Name = "Emberveil.Bench";
    /// <summary>How the benches are run from a checkout; the usages name it.</summary>
    public const string RunCommand = "dotnet run -c Release --project bench/Emberveil.Bench --";

    public static IReadOnlyDictionary<string, IBenchCommand> Commands { get; } = Discover();

    static Dictionary<string, IBenchCommand> Discover()
    {
        var commands = new Dictionary<string, IBenchCommand>(StringComparer.OrdinalIgnoreCase);
        foreach (var type in Assembly.GetExecutingAssembly().GetTypes())
        {
            // Interfaces count as abstract, so IBenchCommand itself drops out here. A bench
            // without a public parameterless constructor is passed over without a message and
            // simply does not appear in the list.
            if (type.IsAbstract || !typeof(IBenchCommand).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null)
                continue;
            var command = (IBenchCommand)Activator.CreateInstance(type)!;
            // The indexer overwrites: of two benches whose names differ at most in case, the one
            // later in GetTypes order stays.
            commands[command.Name] = command;
        }
        return commands;
    }

    /// <summary>Runs `bench &lt;name&gt; [options]` (the whole command line, "bench" first): misuse exits 2, a bench its own status.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var list = new Command("bench", Usage());
        foreach (var bench in Commands.Values.OrderBy(c => c.Name, StringComparer.Ordinal)) list.Subcommands.Add(CommandOf(bench));
        var root = new RootCommand(Usage()) { list };
        return new ProgramCommandLine(Name, typeof(BenchRegistry).Assembly, root).Run(args, output, error);
    }

    static string Usage() =>
        $"usage: {RunCommand} bench <name> [options]   (\"bench <name> --help\" for its options; anything else goes to BenchmarkDotNet)\n"
        + string.Join("\n", Commands.Values.OrderBy(c => c.Name, StringComparer.Ordinal).Select(c => $"  {c.Name,-24} {c.Description}"));

    static Command CommandOf(IBenchCommand bench)
    {
        var numbers = bench.Options.Select(name => Int(name, "a whole number")).ToList();
        var switches = bench.Switches.Select(Flag).ToList();
        var plain = bench.Arguments == null ? null : new Argument<string[]>("ARGS") { Arity = ArgumentArity.ZeroOrMore };
        string shape = string.Concat(bench.Options.Select(o => $" [{o} N]")) + string.Concat(bench.Switches.Select(s => $" [{s}]"))
            + (bench.Arguments == null ? "" : " " + bench.Arguments);
        var command = new Command(bench.Name, $"usage: {RunCommand} bench {bench.Name}{shape}\n  {bench.Description}");
        foreach (var option in numbers) command.Options.Add(option);
        foreach (var option in switches) command.Options.Add(option);
        if (plain != null) command.Arguments.Add(plain);
        command.SetAction(result =>
        {
            // the bench reads its options as "--name value", whichever form the command line used
            var args = new List<string>(plain != null && result.GetValue(plain) is { } rest ? rest : []);
            // An option missing from the command line adds nothing, which leaves the bench's own
            // fallback in BenchOptions.Int in force. Given ones go after the plain arguments, and
            // Int takes the last occurrence of a name, so these win over a plain argument that
            // reads the same.
            foreach (var option in numbers)
                if (result.GetValue(option) is int value) args.AddRange([option.Name, value.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            foreach (var option in switches)
                if (result.GetValue(option)) args.Add(option.Name);
            // Holds the number options but not the switches, so reading a switch through
            // BenchOptions.Int throws. The finally below puts back null even when the bench
            // throws, because null turns the name check off for benches run from code.
            BenchOptions.Declared = bench.Options;
            try { return bench.Run([.. args]); }
            finally { BenchOptions.Declared = null; }
        });
        return command;
    }
}
