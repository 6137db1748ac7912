using ICSharpCode.SharpZipLib.Zip;

namespace Emberveil.Host;

/// <summary>
/// The look over a whole patch archive before its first entry is written: every entry a plain file with a name
/// a list can hold, no two entries on one file, and the content list it carries readable line by line. A patch
/// that fails any of these is refused whole, so the data folder never holds half of it.
/// </summary>
public static class PatchArchiveCheck
{
    /// <summary>Why the archive is refused (naming the entry or the line), or null when it may be unpacked.</summary>
    public static string? Refusal(PatchArchiveReader reader)
    {
        var names = new PatchEntryNames();
        foreach (ZipEntry entry in reader.Entries)
        {
            string name = entry.Name ?? "";
            string? why = PatchEntryName.Refusal(name) ?? PatchEntryKind.Refusal(entry) ?? names.Add(name);
            if (why == null && PatchFileList.IsListEntry(name)) why = ListRefusal(reader, entry);
            if (why != null) return "entry " + VisibleText.Of(name) + ": " + why;
        }
        return null;
    }

    static string? ListRefusal(PatchArchiveReader reader, ZipEntry entry)
    {
        if (entry.Size > PatchFileList.MaxBytes) return "a content list larger than " + PatchFileList.MaxBytes + " bytes";
        using var bytes = new MemoryStream();
        try
        {
            using var data = reader.Open(entry);
            data.CopyTo(bytes);
        }
        // a list that cannot be read (wrong password, damaged data) fails the unpack itself, with that reason
        catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException or ICSharpCode.SharpZipLib.SharpZipBaseException)
        {
            return null;
        }
        return PatchFileList.Refusal(bytes.GetBuffer().AsSpan(0, (int)bytes.Length)) is { } why ? "content list " + why : null;
    }
}
