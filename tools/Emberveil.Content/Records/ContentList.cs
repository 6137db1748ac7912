namespace Emberveil.Content;

/// <summary>"files.txt": every file of a packaged content folder with its digest and size, one per line.</summary>
public static class ContentList
{
    public const string FileName = "files.txt";

    public static List<ContentListEntry> Read(string folder)
    {
        string path = System.IO.Path.Combine(folder, FileName);
        if (!File.Exists(path)) throw new ToolException("no " + FileName + " in " + folder);
        var entries = new List<ContentListEntry>();
        foreach (string line in File.ReadAllLines(path))
        {
            if (line.Length == 0) continue;
            entries.Add(ContentListEntry.Parse(line) ?? throw new ToolException("malformed line in " + path + ": " + line));
        }
        return entries;
    }

    /// <summary>Lines end in "\n"; entries are written in ordinal path order.</summary>
    public static void Write(string folder, IEnumerable<ContentListEntry> entries)
    {
        var lines = entries.OrderBy(e => e.Path, StringComparer.Ordinal).Select(e => e.ToLine() + "\n");
        File.WriteAllText(System.IO.Path.Combine(folder, FileName), string.Concat(lines));
    }
}
