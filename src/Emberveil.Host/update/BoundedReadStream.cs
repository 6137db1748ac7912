/*
 * Hands out one entry of a longer stream by counting down the bytes still allowed, so the source
 * must already stand at the entry's first byte. Disposal is not passed on, which leaves the source
 * open for whoever supplied it.
 */
namespace Emberveil.Host;

/// <summary>At most a given number of bytes of another stream, from where it stands.</summary>
public sealed class BoundedReadStream : Stream
{
    readonly Stream _source;
    long _left;

    public BoundedReadStream(Stream source, long length)
    {
        _source = source;
        _left = length;
    }

    public override int Read(Span<byte> buffer)
    {
        // An empty buffer has to stop here: the source would answer 0 for it, which the check
        // below takes for a truncated archive.
        if (_left <= 0 || buffer.Length == 0) return 0;
        // With 4 bytes left, a 10-byte buffer is cut to 4.
        int n = _source.Read(buffer[..(int)Math.Min(buffer.Length, _left)]);
        if (n <= 0) throw new EndOfStreamException("archive ended inside an entry");
        _left -= n;
        return n;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
