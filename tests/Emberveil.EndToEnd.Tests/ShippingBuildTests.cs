using System.Text.Json.Nodes;
using Emberveil.DevServices;
using Emberveil.TestSupport;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>
/// The shipping builds of README's command, made from this machine for another system too: each carries its own
/// native libraries, the settings and the packaged content, and none of the dev parts; the Linux one, with no
/// stand-in to lean on, installs the demo patch from nginx and reaches the scripts.
/// </summary>
public sealed class ShippingBuildTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "emberveil-e2e-ship-" + Guid.NewGuid().ToString("N")[..12]);

    /// <summary>The window's and Lua's native libraries and the executable of each system, as the packages name them.</summary>
    static readonly Dictionary<string, string[]> Native = new()
    {
        ["linux-x64"] = ["Emberveil.Player", "libraylib.so", "liblua54.so"],
        ["win-x64"] = ["Emberveil.Player.exe", "raylib.dll", "lua54.dll"],
    };

    string Publish(string rid)
    {
        string folder = Path.Combine(_root, rid);
        var words = ReadmeCommand.StartingWith("dotnet publish src/Emberveil.Player -c Release -r linux-x64");
        words = ReadmeCommand.WithFolder(words.Select(w => w.Replace("linux-x64", rid)).ToArray(), "out/ship/" + rid, folder);
        var (exit, output) = PublishedPlayerTests.RunToEnd(words[0], [.. words[1..], .. PublishedPlayerTests.Isolated(Path.Combine(_root, "build-" + rid))],
            Checkout.Root, new(), PublishedPlayerTests.PublishLimit);
        Assert.True(exit == 0, output);
        return folder;
    }

    static void AssertShippable(string rid, string folder)
    {
        foreach (string part in Native[rid].Concat(["config/appconfig.json", "StreamingAssets/version.txt", "Resources.emberveil"]))
            Assert.True(File.Exists(Path.Combine(folder, part)), $"{rid}: {part} is missing");
        foreach (string dev in new[] { "Emberveil.DevServices.dll", "Emberveil.SdkSimulator.dll", "DevContent" })
            Assert.False(Path.Exists(Path.Combine(folder, dev)), $"{rid}: the dev part {dev} was shipped");
        // the release script's own check agrees
        var (exit, output) = PublishedPlayerTests.RunToEnd("bash", [Path.Combine(Checkout.Root, "tools", "release.sh"), "--check", rid, folder],
            Checkout.Root, new(), TimeSpan.FromSeconds(30));
        Assert.True(exit == 0, output);
    }

    [NginxFact]
    public void TheLinuxBuildHasItsPartsAndNoDevPartsAndInstallsTheDemoPatchFromNginxToTheScripts()
    {
        Assert.True(PlayerBuild.Folder != null, "the player's build output (with DevContent/) was not found");
        string folder = Publish("linux-x64");
        AssertShippable("linux-x64", folder);

        // the demo patch the development build made, as static files: the plain variant reads its versions.txt
        string service = Path.Combine(_root, "service");
        Checkout.CopyFolder(Path.Combine(PlayerBuild.Folder!, "DevContent"), service);
        using var nginx = NginxServer.Start(Path.Combine(_root, "nginx"), service);
        var ports = FreePorts.StandIns.Take();
        var settings = ports.Settings.ToDictionary(s => "EMBERVEIL_" + s.Key, s => s.Value.ToString());
        string summaryFile = Path.Combine(_root, "summary.json");
        string player = Path.Combine(folder, "Emberveil.Player");
        var (exit, output) = PublishedPlayerTests.RunToEnd(player, ["--headless", "--data-dir", Path.Combine(_root, "data"), "--answer", "confirm",
            "--exit-after", "scripts-started", "--summary", summaryFile, "--ws-url", ports.WebSocketUrl,
            "--set", "UpdateVariant=plain", "--set", "WebUrlCN=" + nginx.BaseUrl], _root, settings, PlayerRun.Limit);

        Assert.True(exit == 0, output);
        var summary = JsonNode.Parse(File.ReadAllText(summaryFile))!.AsObject();
        Assert.True(summary["mainRan"]?.GetValue<bool>() == true, output);
        Assert.Equal(34532, summary["installedVersion"]!["svnVersionCode"]!.GetValue<int>());
        Assert.Contains(nginx.Requests(), r => r.Contains("1.0.43.34532.zip"));
        // nothing of the dev services started, and the player said so
        Assert.DoesNotContain("dev services:", output);
        Assert.Contains("this build has no dev stand-ins, so nothing starts for the content service " + nginx.BaseUrl.TrimEnd('/'), output);

        var (simExit, simOutput) = PublishedPlayerTests.RunToEnd(player, ["--headless", "--data-dir", Path.Combine(_root, "data"), "--sdk-sim", "android"],
            _root, settings, PlayerRun.Limit);
        Assert.Equal(2, simExit);
        Assert.Contains("--sdk-sim: this build has no SDK simulator", simOutput);
    }

    [Fact]
    public void TheWindowsBuildMadeHereHasItsPartsAndNoDevParts() => AssertShippable("win-x64", Publish("win-x64"));

    public void Dispose()
    {
        try { if (Directory.Exists(_root)) Directory.Delete(_root, true); } catch (IOException) { }
    }
}
