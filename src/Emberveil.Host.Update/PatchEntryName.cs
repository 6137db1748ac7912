namespace Emberveil.Host;

/// <summary>
/// What a patch archive's entry name must hold before anything of the archive is written. Names become files of
/// the data folder and lines of "files.txt", so a name with a control character (a line break, a tab) or the
/// field separator "|" would be a file no list can name. Where a name would lead (".." parts, a root) is the
/// unpack's own check for each entry (<see cref="ZipEntryTarget"/>).
/// </summary>
public static class PatchEntryName
{
    /// <summary>Why the name is refused, or null when it may be unpacked.</summary>
    public static string? Refusal(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (char c in name)
        {
            if (char.IsControl(c)) return "a control character in the name";
            if (c == RecordField.Separator) return "the separator '|' in the name";
        }
        return RecordField.IsSafe(name) ? null : "half a character in the name";
    }
}
