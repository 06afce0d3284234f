namespace PracticePlayer.Testing;

/// <summary>Sends each request to the next of several servers in turn, as a load balancer would.</summary>
public sealed class RoundRobin : DelegatingHandler
{
    private readonly Uri[] _servers;
    private int _next = -1;

    public RoundRobin(params Uri[] servers) : this(new SocketsHttpHandler(), servers) { }

    public RoundRobin(HttpMessageHandler inner, params Uri[] servers) : base(inner) => _servers = servers;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        var target = _servers[(int)((uint)Interlocked.Increment(ref _next) % _servers.Length)];
        request.RequestUri = new UriBuilder(request.RequestUri!) { Host = target.Host, Port = target.Port }.Uri;
        return base.SendAsync(request, cancel);
    }
}
