namespace Emberveil.Content;

/// <summary>The content tool: builds packaged content and makes patches for the content service.</summary>
public static class Program
{
    public const string Help = """
        usage: emberveil-content <command> [options]

        commands:
          build   packaged content folder (bundles, manifest, files.txt, version.txt) from content/
          patch   protected patch archive from an old and a new packaged folder, listed in versions.txt
                  or in the channel web API's channel-versions.json
          force   channel entry demanding a new application package
          mask    island walkability mask files: make one, or show what one holds
          resources  the engine's built-in resources bundle from content/Assets/Resources

        "emberveil-content <command> --help" describes a command.
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            output.WriteLine(Help);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            return args[0] switch
            {
                "build" => BuildCommand.Run(args[1..], output),
                "patch" => PatchCommand.Run(args[1..], output),
                "force" => ForceCommand.Run(args[1..], output),
                "mask" => MaskCommand.Run(args[1..], output),
                "resources" => ResourcesCommand.Run(args[1..], output),
                _ => Unknown(args[0], error),
            };
        }
        catch (Exception e) when (e is ToolException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    static int Unknown(string command, TextWriter error)
    {
        error.WriteLine("unknown command: " + command + " (try --help)");
        return 2;
    }
}
