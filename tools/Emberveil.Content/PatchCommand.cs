/*
 * Builds a patch archive and then records it in the lists kept in the service folder. The action
 * reads options and settings, lets PatchBuilder write the archive, and uses the VersionRecord it
 * returns for everything that follows. --channel chooses which list gains the entry,
 * channel-versions.json or versions.txt. The other list is only refreshed where it already names
 * the same patch, so both describe the archive now on disk. The archive must therefore be finished
 * before either list is touched.
 */
using System.CommandLine;
using Emberveil.Cli;
using static Emberveil.Cli.ConventionOptions;

namespace Emberveil.Content;

/// <summary>"patch": a protected patch archive from two packaged content folders, listed for the players.</summary>
public static class PatchCommand
{
    public const string Help = $"""
        usage: {Program.RunCommand} patch --old DIR --new DIR --out DIR [--channel [--base-url URL]]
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

    public static Command Create()
    {
        var oldDir = Text("--old", "a folder");
        var newDir = Text("--new", "a folder");
        var outDir = Text("--out", "a folder");
        var channel = Flag("--channel");
        var baseUrl = Text("--base-url", "an address");
        var config = Text("--config", "a file");
        // Null marks the value as refused, so "10" or "fast" is rejected, while a missing option
        // later falls back to PatchBuilder.DefaultLevel.
        var level = Value<int?>("--level", "a compression level from 0 to 9",
            v => int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n is >= 0 and <= 9 ? n : null);
        var command = new Command("patch", Help) { oldDir, newDir, outDir, channel, baseUrl, config, level };
        command.SetAction(result =>
        {
            string oldFolder = result.Required(oldDir), newFolder = result.Required(newDir);
            var settings = ToolSettings.Load(result.GetValue(config));
            // The setting is read and checked only when --out is missing, so it may stay empty if
            // the option is given.
            string service = result.GetValue(outDir) ?? NonEmpty(settings.Get("PatchsOutPath"), "--out (or the setting PatchsOutPath) is required");
            // The record keeps the version fields of the new folder's version.txt, but its count,
            // size and MD5 are those of the archive. The count includes files.txt itself: 3
            // changed files give 4. An empty ZipPassWord throws before anything is written.
            var version = new PatchBuilder(oldFolder, newFolder, service, settings.Get("ZipPassWord")) { Level = result.GetValue(level) ?? PatchBuilder.DefaultLevel }.Build();
            var output = result.InvocationConfiguration.Output;
            string name = version.PatchName;
            if (result.GetValue(channel))
            {
                string address = result.GetValue(baseUrl) ?? NonEmpty(settings.Get("PatchsUpdatePath"), "--base-url (or the setting PatchsUpdatePath) is required with --channel");
                if (!address.EndsWith('/')) address += "/";
                // Replaces any entry of the same revision and name, including one made by the
                // force command.
                ChannelVersions.Add(service, new ChannelEntry
                {
                    SvnVersion = version.SvnVersion,
                    ResVersion = version.ResVersion,
                    DownloadUrl = address + name + "/" + name + ".zip",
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
                // Does nothing if the channel file is missing or has no entry of this revision and
                // name. Otherwise only count, size and MD5 change; the download address stays as
                // listed.
                ChannelVersions.RefreshIfListed(service, version);
                output.WriteLine($"patch {name}: {version.FileCount} files, {version.Size} bytes, listed in {VersionList.FileName}");
            }
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Serves settings that are needed only when their option is absent; the message names both
    /// ways to supply the value.
    /// </summary>
    static string NonEmpty(string value, string message) => value.Length > 0 ? value : throw new ToolException(message);
}
