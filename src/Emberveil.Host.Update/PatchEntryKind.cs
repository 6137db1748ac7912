using ICSharpCode.SharpZipLib.Zip;

namespace Emberveil.Host;

/// <summary>
/// Only plain files may come out of a patch archive. A symbolic link entry (stored by "zip -y") would be written
/// as a file holding the link's target, and a later entry under its name would then fail half-way through the
/// unpack; a device or pipe entry is nothing a patch carries.
/// </summary>
public static class PatchEntryKind
{
    const int UnixTypeMask = 0xF000, UnixRegular = 0x8000, UnixFolder = 0x4000, UnixLink = 0xA000;
    const int DosReparsePoint = 0x400;

    /// <summary>Why the entry's kind is refused, or null for a plain file.</summary>
    public static string? Refusal(ZipEntry entry)
    {
        int attributes = entry.ExternalFileAttributes;
        if (entry.HostSystem == (int)HostSystemID.Unix)
        {
            int type = (attributes >> 16) & UnixTypeMask;
            if (type == UnixLink) return "a symbolic link";
            if (type is not (0 or UnixRegular or UnixFolder)) return "a special file (device, pipe or socket)";
        }
        if ((attributes & DosReparsePoint) != 0) return "a link (reparse point)";
        return null;
    }
}
