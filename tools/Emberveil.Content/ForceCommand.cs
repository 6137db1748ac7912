namespace Emberveil.Content;

/// <summary>"force": a channel entry that demands a new application package instead of a patch.</summary>
public static class ForceCommand
{
    public const string Help = """
        usage: emberveil-content force --out DIR --svn N --res NAME --url URL [--form N]

        Adds to channel-versions.json in the content service folder DIR an entry that demands a new
        application package (isforce 1): players below revision N are sent to URL,
        fetched as a web page (--form 1, the default) or a package file (--form 2); other form numbers are
        written as given and leave the player at its version error window. An entry of the same revision and
        name is replaced; entries stay in ascending revision order.
        """;

    public static int Run(string[] args, TextWriter output)
    {
        var o = new Options(args, "help");
        if (o.Has("help")) { output.WriteLine(Help); return 0; }
        o.OnlyKnown("out", "svn", "res", "url", "form");
        string service = o.Required("out");
        Directory.CreateDirectory(service);
        var entry = new ChannelEntry
        {
            IsForce = 1,
            SvnVersion = o.Int("svn"),
            ResVersion = o.Required("res"),
            DownloadUrl = o.Required("url"),
            DownloadForm = o.Int("form", 1),
        };
        ChannelVersions.Add(service, entry);
        output.WriteLine($"forced application update at revision {entry.SvnVersion} listed in {ChannelVersions.FileName}");
        return 0;
    }
}
