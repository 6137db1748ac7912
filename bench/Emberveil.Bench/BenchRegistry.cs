/*
 * Finds the bench commands by reflection, once, when the class is first used, and runs the one
 * named by the first argument, passing it the arguments after that name.
 */
using System.Reflection;

namespace Emberveil.Bench;

/// <summary>Every IBenchCommand in this assembly, by name.</summary>
public static class BenchRegistry
{
    public static IReadOnlyDictionary<string, IBenchCommand> Commands { get; } = Discover();

    static Dictionary<string, IBenchCommand> Discover()
    {
        var commands = new Dictionary<string, IBenchCommand>(StringComparer.OrdinalIgnoreCase);
        foreach (var type in Assembly.GetExecutingAssembly().GetTypes())
        {
            if (type.IsAbstract || !typeof(IBenchCommand).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null)
                continue;
            var command = (IBenchCommand)Activator.CreateInstance(type)!;
            // Keys ignore case, and of two commands with the same name the later one found
            // replaces the earlier.
            commands[command.Name] = command;
        }
        return commands;
    }

    public static int Dispatch(string[] args)
    {
        if (args.Length == 0 || !Commands.TryGetValue(args[0], out var command))
        {
            Console.WriteLine("usage: bench <name> [options]");
            foreach (var c in Commands.Values.OrderBy(c => c.Name)) Console.WriteLine($"  {c.Name,-24} {c.Description}");
            // No name counts as asking for help and exits 0; an unknown name exits 2.
            return args.Length == 0 ? 0 : 2;
        }
        return command.Run(args[1..]);
    }
}
