namespace Emberveil.Host;

/// <summary>
/// The plain bytes of one archive entry, checked at their end against the entry's CRC-32 and size, so a
/// corrupt entry or a wrong password that slipped past the one-byte check never passes as content.
/// </summary>
public sealed class CheckedEntryStream : ReadOnlyStream
{
    readonly Stream _inner;
    readonly uint _crc;
    readonly long _size;
    readonly System.IO.Hashing.Crc32 _actual = new();
    long _read;
    bool _checked;

    public CheckedEntryStream(Stream inner, uint crc, long size)
    {
        _inner = inner;
        _crc = crc;
        _size = size;
    }

    public override int Read(Span<byte> buffer)
    {
        if (_checked) return 0;
        int n = _inner.Read(buffer);
        if (n > 0)
        {
            _actual.Append(buffer[..n]);
            _read += n;
            if (_read > _size) throw new InvalidDataException("archive entry is longer than declared");
            return n;
        }
        _checked = true;
        if (_read != _size) throw new InvalidDataException("archive entry is shorter than declared");
        if (_actual.GetCurrentHashAsUInt32() != _crc) throw new InvalidDataException("archive entry fails its CRC check (wrong password or damaged archive)");
        return 0;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }

    public override long Length => _size;
    public override long Position { get => _read; set => throw new NotSupportedException(); }
}
