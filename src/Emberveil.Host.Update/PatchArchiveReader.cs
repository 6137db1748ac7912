using System.Buffers.Binary;
using System.IO.Compression;
using ICSharpCode.SharpZipLib.Zip;
using ZipFile = ICSharpCode.SharpZipLib.Zip.ZipFile;

namespace Emberveil.Host;

/// <summary>
/// Reads a patch archive entry by entry: the zip library lists the entries from the central directory; the
/// entry data is read here, decrypted by <see cref="ZipCryptoReadStream"/>, inflated by the framework's
/// native deflate and checked against the entry's CRC-32 (the library's managed cipher and inflater are the
/// slow part of an unpack).
/// </summary>
public sealed class PatchArchiveReader : IDisposable
{
    const uint LocalHeaderSignature = 0x04034b50;
    const int LocalHeaderSize = 30;

    readonly ZipFile _directory;
    readonly FileStream _data;
    readonly string _path;
    readonly string? _password;
    // a fork reads through its own file position but lists from its origin's directory, which it does not close
    readonly bool _ownsDirectory;

    public PatchArchiveReader(string path, string? password)
    {
        _path = path;
        _password = string.IsNullOrEmpty(password) ? null : password;
        _ownsDirectory = true;
        _data = OpenData(path);
        try
        {
            _directory = new ZipFile(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read), leaveOpen: false);
        }
        catch
        {
            _data.Dispose();
            throw;
        }
    }

    PatchArchiveReader(PatchArchiveReader origin)
    {
        _path = origin._path;
        _password = origin._password;
        _directory = origin._directory;
        _ownsDirectory = false;
        _data = OpenData(_path);
    }

    static FileStream OpenData(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);

    /// <summary>
    /// A reader of the same archive with its own file position, for another thread: entries taken from this
    /// reader open on it. It must be disposed before this one.
    /// </summary>
    public PatchArchiveReader Fork() => new(this);

    /// <summary>The entries in archive order.</summary>
    public IEnumerable<ZipEntry> Entries
    {
        get
        {
            foreach (ZipEntry e in _directory) yield return e;
        }
    }

    /// <summary>The entry's plain bytes; reading it to the end verifies them.</summary>
    public Stream Open(ZipEntry entry)
    {
        if (entry.AESKeySize > 0) throw new NotSupportedException("AES-protected entries are not supported: " + entry.Name);
        Span<byte> header = stackalloc byte[LocalHeaderSize];
        // entries follow each other, so reading on (rather than seeking) keeps the read buffer
        if (_data.Position != entry.Offset) _data.Seek(entry.Offset, SeekOrigin.Begin);
        _data.ReadExactly(header);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != LocalHeaderSignature)
            throw new InvalidDataException("no local header for entry " + entry.Name);
        int skip = BinaryPrimitives.ReadUInt16LittleEndian(header[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(header[28..]);
        Span<byte> names = skip <= 1024 ? stackalloc byte[skip] : new byte[skip];
        _data.ReadExactly(names);

        Stream raw;
        // with a password configured, an unprotected entry is not from the content service's build
        if (_password != null && !entry.IsCrypted && !entry.IsDirectory)
            throw new InvalidDataException("entry " + entry.Name + " is not protected, but the patch archives have a password");
        if (entry.IsCrypted)
        {
            if (_password == null) throw new InvalidDataException("entry " + entry.Name + " is protected and no password was given");
            // streamed entries carry the time, not the CRC, in the check byte
            byte check = (entry.Flags & (int)GeneralBitFlags.Descriptor) != 0
                ? (byte)((entry.DosTime >> 8) & 0xFF)
                : (byte)(entry.Crc >> 24);
            raw = new ZipCryptoReadStream(_data, entry.CompressedSize, _password, check);
        }
        else raw = new BoundedReadStream(_data, entry.CompressedSize);

        Stream plain = entry.CompressionMethod switch
        {
            CompressionMethod.Stored => raw,
            CompressionMethod.Deflated => new DeflateStream(raw, CompressionMode.Decompress, leaveOpen: false),
            _ => throw new NotSupportedException("compression method " + entry.CompressionMethod + " of entry " + entry.Name),
        };
        return new CheckedEntryStream(plain, (uint)entry.Crc, entry.Size);
    }

    public void Dispose()
    {
        if (_ownsDirectory) _directory.Close();
        _data.Dispose();
    }
}
