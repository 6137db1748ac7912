using System.Net;
using System.Net.Http;

namespace Emberveil.Engine;

/// <summary>The one HttpClient every web request shares, so connections are pooled and reused.</summary>
internal static class WebClientPool
{
    /// <summary>Enough for the batch copy (10 files) plus a few other transfers to one host.</summary>
    public const int MaxConnectionsPerServer = 16;

    public static readonly HttpClient Client = Create();

    static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = MaxConnectionsPerServer,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            // range and size answers must arrive as the server sent them
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            UseCookies = false,
        };
        // each request carries its own time-out
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
