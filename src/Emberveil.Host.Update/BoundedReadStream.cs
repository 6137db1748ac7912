namespace Emberveil.Host;

/// <summary>At most a given number of bytes of another stream, from where it stands.</summary>
public sealed class BoundedReadStream : ReadOnlyStream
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
        if (_left <= 0 || buffer.Length == 0) return 0;
        int n = _source.Read(buffer[..(int)Math.Min(buffer.Length, _left)]);
        if (n <= 0) throw new EndOfStreamException("archive ended inside an entry");
        _left -= n;
        return n;
    }

}
