using System.Text.Json;
using System.Text.Json.Nodes;

namespace Emberveil.EndToEnd.Tests;

/// <summary>
/// The player's own build output, with the packaged content and the dev services' demo patch its build made
/// (the copy beside the tests has only the assemblies).
/// </summary>
public static class PlayerBuild
{
    public static string? Folder { get; } = Find();

    /// <summary>The player of this build, to run with its folder's content (the first argument of a run given its own player).</summary>
    public static string Dll => Path.Combine(Folder!, "Emberveil.Player.dll");

    /// <summary>The settings this build ships, for a test to change and write to a file of its own.</summary>
    public static JsonObject ShippedSettings() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(Folder!, "config", "appconfig.json")),
            documentOptions: new() { CommentHandling = JsonCommentHandling.Skip })!.AsObject();

    static string? Find()
    {
        string tests = AppContext.BaseDirectory;
        string configuration = new DirectoryInfo(tests).Parent?.Name ?? "";
        var candidates = new[]
        {
            // artifacts layout: bin/<project>/<configuration>/
            Path.Combine(tests, "..", "..", "Emberveil.Player", new DirectoryInfo(tests).Name),
            // project layout: <project>/bin/<Configuration>/<framework>/
            Path.Combine(Checkout.Root, "src", "Emberveil.Player", "bin", configuration, new DirectoryInfo(tests).Name),
        };
        return candidates.Select(Path.GetFullPath)
            .FirstOrDefault(c => File.Exists(Path.Combine(c, "Emberveil.Player.dll")) && File.Exists(Path.Combine(c, "DevContent", "channel-versions.json")));
    }
}
