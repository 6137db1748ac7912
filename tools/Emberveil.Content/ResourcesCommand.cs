/*
 * Builds the command that packs the content project's built-in resources: Create ties two options
 * to an action that passes the folder and the output path to BuiltInResourcesBuilder.Build, prints
 * the count it returns and exits with 0.
 */
using System.CommandLine;
using Emberveil.Cli;
using static Emberveil.Cli.ConventionOptions;

namespace Emberveil.Content;

/// <summary>"resources": the bundle of the engine's built-in resources from the content project.</summary>
public static class ResourcesCommand
{
    public const string Help = $"""
        usage: {Program.RunCommand} resources --out FILE [--content DIR]

        Packs every file under Assets/Resources of the content project (default: content) into one bundle,
        the engine's built-in resources, which ships beside the player ("Resources.emberveil") and is never
        updated. Assets are named by their path under the folder without the last extension: .wav and .ogg
        become audio clips, .png textures, *.template.json object templates, anything else text.
        """;

    public static Command Create()
    {
        var content = Text("--content", "a folder");
        var outFile = Text("--out", "a file");
        var command = new Command("resources", Help) { content, outFile };
        command.SetAction(result =>
        {
            string output = result.Required(outFile);
            // The fallback is applied here and not on the option, so it has to stay in step with
            // the default that Help names.
            int count = BuiltInResourcesBuilder.Build(result.GetValue(content) ?? "content", output);
            // Goes through the invocation's configured output, so a caller that redirects it also
            // captures this line.
            result.InvocationConfiguration.Output.WriteLine($"packed {count} built-in resources into {output}");
            return 0;
        });
        return command;
    }
}
