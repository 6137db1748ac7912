namespace Emberveil.Content;

/// <summary>"patch": a protected patch archive from two packaged content folders, listed for the players.</summary>
public static class PatchCommand
{
    public const string Help = """
        usage: emberveil-content patch --old DIR --new DIR --out DIR [--channel [--base-url URL]]
                                       [--config FILE] [--level 0-9]

        Makes the patch that takes players from the old to the new packaged content:
          --old DIR       packaged content folder players have (from build)
          --new DIR       packaged content folder to update to (from build)
          --out DIR       content service folder; the archive goes to <name>/<name>.zip with
                          name = ResVersion + "." + SvnVersion of the new version.txt
                          (default: the setting PatchsOutPath)
          --channel       add the channel web API entry to channel-versions.json instead of a
                          versions.txt line; its downloadurl is the base address + <name>/<name>.zip
          --base-url URL  address of the --out folder on the service (default: the setting PatchsUpdatePath)
          --config FILE   settings file (default: config/appconfig.json or src/Emberveil.Player/config/
                          appconfig.json, the first found from the working folder upwards);
                          EMBERVEIL_<Name> environment variables override it
          --level N       compression level (default 6)

        The archive holds every added or changed file and the new files.txt, protected by the setting
        ZipPassWord (never given on the command line). Without --channel the version line
        app|svn|res|filecount|size|md5 is added to versions.txt in ascending revision order.
        """;

    public static int Run(string[] args, TextWriter output)
    {
        var o = new Options(args, "help", "channel");
        if (o.Has("help")) { output.WriteLine(Help); return 0; }
        o.OnlyKnown("old", "new", "out", "channel", "base-url", "config", "level");
        var settings = ToolSettings.Load(o.Text("config"));
        string service = o.Text("out") ?? NonEmpty(settings.Get("PatchsOutPath"), "--out (or the setting PatchsOutPath) is required");
        int level = o.Int("level", PatchBuilder.DefaultLevel);
        if (level is < 0 or > 9) throw new ToolException("--level must be 0 to 9");

        var version = new PatchBuilder(o.Required("old"), o.Required("new"), service, settings.Get("ZipPassWord")) { Level = level }.Build();
        string name = version.PatchName;
        if (o.Has("channel"))
        {
            string baseUrl = o.Text("base-url") ?? NonEmpty(settings.Get("PatchsUpdatePath"), "--base-url (or the setting PatchsUpdatePath) is required with --channel");
            if (!baseUrl.EndsWith('/')) baseUrl += "/";
            ChannelVersions.Add(service, new ChannelEntry
            {
                SvnVersion = version.SvnVersion,
                ResVersion = version.ResVersion,
                DownloadUrl = baseUrl + name + "/" + name + ".zip",
                PatchName = name,
                FileCount = version.FileCount,
                Size = version.Size,
                FileMd5 = version.Md5,
            });
            // the archive was rebuilt, so a plain listing of the same patch must follow it
            VersionList.RefreshIfListed(service, version);
            output.WriteLine($"patch {name}: {version.FileCount} files, {version.Size} bytes, listed in {ChannelVersions.FileName}");
        }
        else
        {
            VersionList.Add(service, version);
            ChannelVersions.RefreshIfListed(service, version);
            output.WriteLine($"patch {name}: {version.FileCount} files, {version.Size} bytes, listed in {VersionList.FileName}");
        }
        return 0;
    }

    static string NonEmpty(string value, string message) => value.Length > 0 ? value : throw new ToolException(message);
}
