using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>One range of a block download.</summary>
public sealed class FileDownloadBlockItem
{
    public WebRequest? Request;
    /// <summary>First byte of the range.</summary>
    public long BlockBeginPos;
    /// <summary>Length of the range.</summary>
    public long BlockSize;
    /// <summary>Retries so far.</summary>
    public short RetryCount;
    /// <summary>Bytes received at the last progress stamp.</summary>
    public long LastBytes;
    /// <summary>Whole seconds of the last progress stamp.</summary>
    public int LastBytesTime;

    /// <summary>The "Range" header value of this range.</summary>
    public string RangeHeader => "bytes=" + BlockBeginPos + "-" + (BlockBeginPos + BlockSize - 1);
}
