using ICSharpCode.SharpZipLib.Zip;

namespace Emberveil.Host;

/// <summary>
/// The unpack of one patch archive into a folder, entry by entry and piece by piece, so the caller decides how
/// much of it runs in one frame. Folders are created once per unpack, not once per entry.
/// </summary>
public sealed class PatchUnpack : IDisposable
{
    readonly PatchArchiveReader _reader;
    readonly string _folder;
    readonly UnpackFolders _madeFolders;
    readonly byte[] _buffer = new byte[ZipEntryWriter.PieceSize];
    ZipEntryWriter? _current;
    bool _closed;

    public PatchUnpack(PatchArchiveReader reader, string folder) : this(reader, folder, new UnpackFolders()) { }

    /// <summary>An unpack that shares the record of created folders with the other workers of one archive.</summary>
    public PatchUnpack(PatchArchiveReader reader, string folder, UnpackFolders madeFolders)
    {
        _reader = reader;
        _folder = ZipEntryTarget.FolderWithSeparator(folder);
        _madeFolders = madeFolders;
    }

    /// <summary>The archive's entries in archive order.</summary>
    public IEnumerable<ZipEntry> Entries => _reader.Entries;

    /// <summary>Writes the next piece of the file entry; true once the entry is whole and in place.</summary>
    public bool WritePiece(ZipEntry entry)
    {
        _current ??= Begin(entry);
        if (!_current.WritePiece(_buffer)) return false;
        _current.Dispose();
        _current = null;
        return true;
    }

    /// <summary>Writes the file entry whole.</summary>
    public void WriteWhole(ZipEntry entry)
    {
        while (!WritePiece(entry)) { }
    }

    /// <summary>Creates the folder a folder entry names.</summary>
    public void MakeFolder(ZipEntry entry)
    {
        string dir = ZipEntryTarget.Resolve(_folder, entry.Name.TrimEnd('/'))
            ?? throw new IOException("entry outside the target folder: " + entry.Name);
        Directory.CreateDirectory(dir);
    }

    ZipEntryWriter Begin(ZipEntry entry)
    {
        string target = ZipEntryTarget.Resolve(_folder, entry.Name)
            ?? throw new IOException("entry outside the target folder: " + entry.Name);
        if (entry.Name.EndsWith('/') || entry.Name.EndsWith('\\'))
            throw new IOException("a folder entry cannot be opened as a file: " + entry.Name);
        string folder = ZipEntryTarget.FolderPart(entry.Name);
        _madeFolders.Ensure(_folder, folder);
        EnsureRoomFor(entry);
        return ZipEntryWriter.Begin(_reader, entry, target);
    }

    /// <summary>Free space the data folder's disk keeps after an entry is written: a full disk breaks more than the unpack.</summary>
    public static long FreeSpaceMargin => Math.Max(0, AppConst.UnzipFreeSpaceMarginMiB) * 1024L * 1024L;

    void EnsureRoomFor(ZipEntry entry)
    {
        long free;
        try { free = new DriveInfo(Path.GetFullPath(_folder)).AvailableFreeSpace; }
        // a file system that cannot say how much is free is not a reason to refuse
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return; }
        if (free - Math.Max(0, entry.Size) < FreeSpaceMargin)
            throw new IOException(FailureCause.DiskFull + ": " + entry.Name + " (" + entry.Size + " bytes) would leave less than " + FreeSpaceMargin + " bytes free");
    }

    /// <summary>Drops an unfinished entry (its temporary file) and closes the archive.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _current?.Dispose();
        _current = null;
        _reader.Dispose();
    }
}
