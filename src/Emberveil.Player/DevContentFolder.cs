using System.Text.Json.Nodes;
using Emberveil.DevServices;

namespace Emberveil.Player;

/// <summary>
/// The folder the embedded content service serves. The build writes the channel entries' archive addresses for
/// the default port; on another port a copy with the addresses moved to that port is served instead.
/// </summary>
public static class DevContentFolder
{
    public static string Prepare(string folder, int port)
    {
        string answers = Path.Combine(folder, ChannelVersionsAnswer.FileName);
        if (!File.Exists(answers)) return folder;
        var entries = JsonNode.Parse(File.ReadAllText(answers)) as JsonArray;
        if (entries == null) return folder;
        bool moved = false;
        foreach (var entry in entries.OfType<JsonObject>())
        {
            if (entry["downloadurl"]?.GetValue<string>() is not string url || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
                || !DevServicesHost.IsLoopback(uri.Host) || uri.Port == port) continue;
            entry["downloadurl"] = new UriBuilder(uri) { Port = port }.Uri.ToString();
            moved = true;
        }
        if (!moved) return folder;
        string copy = Path.Combine(Path.GetTempPath(), "emberveil-devcontent-" + port);
        if (Directory.Exists(copy)) Directory.Delete(copy, true);
        foreach (string file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(copy, ChannelVersionsAnswer.FileName), entries.ToJsonString(new() { WriteIndented = true }));
        return copy;
    }
}
