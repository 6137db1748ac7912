/*
 * Maps the exception that ended a transfer to one text: Describe tries the HTTP error kind first,
 * then a socket error in the chain of inner exceptions, then the innermost message.
 */
using System.Net.Http;
using System.Net.Sockets;

namespace Emberveil.Engine;

/// <summary>Short, stable error texts for failed transfers (they end up in the launch's logs).</summary>
internal static class WebErrorText
{
    public static string Describe(Exception e)
    {
        // HttpIOException derives from IOException, not HttpRequestException, so a body read that
        // breaks midway needs its own arm to keep its error kind.
        var error = e switch
        {
            HttpIOException io => io.HttpRequestError,
            HttpRequestException http => http.HttpRequestError,
            _ => HttpRequestError.Unknown,
        };
        // Kinds without a case, Unknown included, go on to the socket search below.
        switch (error)
        {
            case HttpRequestError.NameResolutionError: return "Cannot resolve destination host";
            case HttpRequestError.ConnectionError: return "Cannot connect to destination host";
            case HttpRequestError.ResponseEnded: return "Connection closed before the answer was complete";
            case HttpRequestError.SecureConnectionError: return "Secure connection failed: " + Innermost(e);
        }
        if (FindSocketError(e) is { } socket)
            return socket.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => "Cannot connect to destination host",
                SocketError.ConnectionReset or SocketError.ConnectionAborted => "Connection closed before the answer was complete",
                _ => "Network error: " + socket.Message,
            };
        // UnauthorizedAccessException is not an IOException, so a local file denied by permissions
        // gives its bare message without the prefix.
        return e is IOException or HttpRequestException ? "Network error: " + Innermost(e) : Innermost(e);
    }

    static SocketException? FindSocketError(Exception? e)
    {
        for (; e != null; e = e.InnerException)
            if (e is SocketException s) return s;
        return null;
    }

    static string Innermost(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e.Message;
    }
}
