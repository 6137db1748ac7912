namespace Emberveil.Host;

/// <summary>
/// Passes reads through and writes straight on, except while a batch is open: then writes gather in memory and
/// leave in one write when the batch ends, so a burst of small messages costs one system call, not one each.
/// Writes are serialised by the WebSocket above; the batch is opened and closed by its one sender.
/// </summary>
internal sealed class BatchingWriteStream : Stream
{
    const int FlushAt = 64 * 1024;

    readonly Stream _inner;
    readonly MemoryStream _pending = new();
    volatile bool _batching;

    public BatchingWriteStream(Stream inner) { _inner = inner; }

    public void BeginBatch() => _batching = true;

    public async Task EndBatchAsync(CancellationToken token)
    {
        _batching = false;
        await WritePendingAsync(token).ConfigureAwait(false);
    }

    async Task WritePendingAsync(CancellationToken token)
    {
        if (_pending.Length == 0) return;
        await _inner.WriteAsync(_pending.GetBuffer().AsMemory(0, (int)_pending.Length), token).ConfigureAwait(false);
        _pending.SetLength(0);
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken token = default)
    {
        if (!_batching)
        {
            await WritePendingAsync(token).ConfigureAwait(false);
            await _inner.WriteAsync(buffer, token).ConfigureAwait(false);
            return;
        }
        _pending.Write(buffer.Span);
        if (_pending.Length >= FlushAt) await WritePendingAsync(token).ConfigureAwait(false);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken token) =>
        WriteAsync(buffer.AsMemory(offset, count), token).AsTask();

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default) => _inner.ReadAsync(buffer, token);
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken token) => _inner.ReadAsync(buffer, offset, count, token);
    public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);
    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();
    public override Task FlushAsync(CancellationToken token) => _batching ? Task.CompletedTask : _inner.FlushAsync(token);
    public override void Flush() { if (!_batching) _inner.Flush(); }
    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
