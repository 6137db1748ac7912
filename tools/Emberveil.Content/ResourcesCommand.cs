namespace Emberveil.Content;

/// <summary>"resources": the bundle of the engine's built-in resources from the content project.</summary>
public static class ResourcesCommand
{
    public const string Help = """
        usage: emberveil-content resources --out FILE [--content DIR]

        Packs every file under Assets/Resources of the content project (default: content) into one bundle,
        the engine's built-in resources, which ships beside the player ("Resources.emberveil") and is never
        updated. Assets are named by their path under the folder without the last extension: .wav and .ogg
        become audio clips, .png textures, *.template.json object templates, anything else text.
        """;

    public static int Run(string[] args, TextWriter output)
    {
        var o = new Options(args, "help");
        if (o.Has("help")) { output.WriteLine(Help); return 0; }
        o.OnlyKnown("content", "out");
        string outFile = o.Required("out");
        int count = BuiltInResourcesBuilder.Build(o.Text("content") ?? "content", outFile);
        output.WriteLine($"packed {count} built-in resources into {outFile}");
        return 0;
    }
}
