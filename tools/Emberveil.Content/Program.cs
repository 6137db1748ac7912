using System.CommandLine;
using Emberveil.Cli;

namespace Emberveil.Content;

/// <summary>The content tool: builds packaged content and makes patches for the content service.</summary>
public static class Program
{
    public const string Help = $"""
        usage: {Program.RunCommand} <command> [options]

        commands:
          build   packaged content folder (bundles, manifest, files.txt, version.txt) from content/
          patch   protected patch archive from an old and a new packaged folder, listed in versions.txt
                  or in the channel web API's channel-versions.json
          force   channel entry demanding a new application package
          mask    island walkability mask files: make one, or show what one holds
          resources  the engine's built-in resources bundle from content/Assets/Resources

        "{Program.RunCommand} <command> --help" describes a command.
        """;

    public const string Name = "Emberveil.Content";

    /// <summary>How the tool is run from a checkout; the usages name it.</summary>
    public const string RunCommand = "dotnet run --project tools/Emberveil.Content --";

    // a tree of its own for each run: the tests run the tool from several threads at once
    static ProgramCommandLine CommandLine() => new(Name, typeof(Program).Assembly, new RootCommand(Help)
    {
        BuildCommand.Create(), PatchCommand.Create(), ForceCommand.Create(), MaskCommand.Create(), ResourcesCommand.Create(),
    });

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Misuse exits 2 (<see cref="ProgramCommandLine"/>); a command that fails prints "error: " and why, and exits 1.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        try { return CommandLine().Run(args, output, error); }
        catch (Exception e) when (e is ToolException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
