using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// What failed a transfer, an unpack or a copy, in a few words for the one log line written before the error
/// window: a player's log or a CI run then says why the same "check your network" window opened.
/// </summary>
public static class FailureCause
{
    /// <summary>A range or answer that received nothing new for the stall limit.</summary>
    public static string Stalled(int seconds) => "stalled: no new bytes for " + seconds + " s";

    public const string MissingLength = "no usable Content-Length";

    /// <summary>How the unpack's own free-space check words its refusal, so it is not named twice.</summary>
    public const string DiskFull = "disk full";

    /// <summary>The cause of a request that ended in an error: the HTTP status, else the connection's fate.</summary>
    public static string Of(WebRequest request)
    {
        if (request.IsHttpError) return "HTTP status " + request.ResponseCode;
        if (request.IsNetworkError)
            return request.Error == WebRequest.TimeoutText ? "timed out" : "dropped connection: " + request.Error;
        return request.Error ?? "no answer";
    }

    /// <summary>The cause of a request given up on: its error once it ended, else the stall that ended the wait.</summary>
    public static string Of(WebRequest request, int stallSeconds) => request.IsDone ? Of(request) : Stalled(stallSeconds);

    /// <summary>The cause of a file-system or archive failure; a full disk and a read-only folder are named as such.</summary>
    public static string Of(Exception e)
    {
        if (IsDiskFull(e)) return e.Message.StartsWith(DiskFull, StringComparison.Ordinal) ? e.Message : DiskFull + ": " + e.Message;
        if (e is UnauthorizedAccessException || IsErrno(e, ReadOnlyFileSystem)) return "read-only folder: " + e.Message;
        return e.Message;
    }

    const int NoSpace = 28, ReadOnlyFileSystem = 30; // errno values the runtime keeps as the error code on Unix
    const int DiskFullWin = unchecked((int)0x80070070), HandleDiskFullWin = unchecked((int)0x80070027);

    static bool IsDiskFull(Exception e) =>
        e is IOException && (e.HResult is DiskFullWin or HandleDiskFullWin || IsErrno(e, NoSpace)
            || e.Message.StartsWith(DiskFull, StringComparison.Ordinal));

    static bool IsErrno(Exception e, int errno) => e is IOException && !OperatingSystem.IsWindows() && e.HResult == errno;
}
