using System.Net;

namespace PracticePlayer.Platform.Web;

/// <summary>
/// The one HTTP client of the process. Connections are pooled across requests; the server's
/// certificate is validated the platform's standard way (trusted chain, matching host name).
/// Time-outs are per request, so the client itself has none.
/// </summary>
public static class WebTransport
{
    private static readonly Lazy<HttpClient> _client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => _client.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            // Fresh DNS answers for long runs.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = Timeout.InfiniteTimeSpan,
            UseCookies = false,
            AllowAutoRedirect = true,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
