/*
 * Writes one entry with IsForce 1 into the channel list of a service folder; no archive is made.
 * The action fills a ChannelEntry from the options, makes sure the folder exists, then hands the
 * entry to ChannelVersions.Add, which reads, edits and rewrites the whole list. File errors and a
 * malformed list are left to Program.Run to report.
 */
using System.CommandLine;
using Emberveil.Cli;
using static Emberveil.Cli.ConventionOptions;

namespace Emberveil.Content;

/// <summary>"force": a channel entry that demands a new application package instead of a patch.</summary>
public static class ForceCommand
{
    public const string Help = $"""
        usage: {Program.RunCommand} force --out DIR --svn N --res NAME --url URL [--form N]

        Adds to channel-versions.json in the content service folder DIR an entry that demands a new
        application package (isforce 1): players below revision N are sent to URL,
        fetched as a web page (--form 1, the default) or a package file (--form 2); other form numbers are
        written as given and leave the player at its version error window. An entry of the same revision and
        name is replaced; entries stay in ascending revision order.
        """;

    public static Command Create()
    {
        var outDir = Text("--out", "a folder");
        var svn = Int("--svn", "a whole number");
        var res = Text("--res", "a name");
        var url = Text("--url", "an address");
        var form = Int("--form", "a whole number");
        var command = new Command("force", Help) { outDir, svn, res, url, form };
        command.SetAction(result =>
        {
            string service = result.Required(outDir);
            var entry = new ChannelEntry
            {
                IsForce = 1,
                SvnVersion = result.Required(svn),
                ResVersion = result.Required(res),
                DownloadUrl = result.Required(url),
                DownloadForm = result.GetValue(form) ?? 1,
            };
            // Must come before Add, which writes the list file but does not create its folder. An
            // existing folder is left as it is.
            Directory.CreateDirectory(service);
            // Entries are matched by revision and name alone, so this also replaces an ordinary
            // patch entry with the same pair.
            ChannelVersions.Add(service, entry);
            result.InvocationConfiguration.Output.WriteLine($"forced application update at revision {entry.SvnVersion} listed in {ChannelVersions.FileName}");
            return 0;
        });
        return command;
    }
}
