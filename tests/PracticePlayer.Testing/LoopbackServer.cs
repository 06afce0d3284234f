using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace PracticePlayer.Testing;

/// <summary>What one request brought to the <see cref="LoopbackServer"/>.</summary>
public sealed record ReceivedRequest(string Method, string RawTarget, string? ContentType, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The path segments after "/api-v3/", unescaped one by one.</summary>
    public string[] Segments
    {
        get
        {
            var path = RawTarget.Split('?')[0];
            const string basePath = "/api-v3/";
            var rest = path.StartsWith(basePath, StringComparison.Ordinal) ? path[basePath.Length..] : path.TrimStart('/');
            // Splitting comes before unescaping, so an escaped slash stays inside its segment:
            // "/api-v3/piece/a%2Fb?x=1" gives "piece" and "a/b".
            return rest.Split('/').Select(Uri.UnescapeDataString).ToArray();
        }
    }
}

/// <summary>How the <see cref="LoopbackServer"/> answers: status, body, a delay before it, or a dropped connection.</summary>
public sealed record Reply(int Status, byte[] Body, string ContentType = "application/json", TimeSpan Delay = default, bool Drop = false)
{
    /// <summary>With <see cref="HoldUntil"/>: the body is sent up to this many bytes, then the rest once the task completes.</summary>
    public int HoldAfter { get; init; }
    public Task? HoldUntil { get; init; }
    /// <summary>Sent without a length, in chunks, so the client learns the size only as the body arrives.</summary>
    public bool Unannounced { get; init; }

    public static Reply Json(string json, int status = 200) => new(status, Encoding.UTF8.GetBytes(json));
    public static Reply Text(string text, int status) => new(status, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");
    public static Reply Payload(string payloadJson) => Json("{\"payload\":" + payloadJson + "}");
    public static Reply Bytes(byte[] body, int status = 200) => new(status, body, "application/octet-stream");
    public static readonly Reply Dropped = new(0, [], Drop: true);
}

/// <summary>
/// A real HTTP server on 127.0.0.1 with a free port, whose answers the test programs. Every request
/// is recorded in arrival order. With <c>https</c> it presents a self-signed certificate that no
/// standard client may trust.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();

    private LoopbackServer(WebApplication app) => _app = app;

    /// <summary>Chooses the answer for each request; by default an empty payload.</summary>
    public Func<ReceivedRequest, Reply> Respond { get; set; } = _ => Reply.Payload("{}");

    /// <summary>
    /// Empty until StartAsync has bound the port; has no trailing slash, so BaseUrl can append its
    /// path.
    /// </summary>
    public string Origin { get; private set; } = "";
    /// <summary>The API base of this server, ending in "/api-v3/".</summary>
    public string BaseUrl => Origin + "/api-v3/";

    public IReadOnlyList<ReceivedRequest> Requests => _received.ToArray();

    public static async Task<LoopbackServer> StartAsync(bool https = false)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        var cert = https ? SelfSigned() : null;
        // Port 0 makes the system pick a free port, so servers can run side by side.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0, l =>
        {
            if (cert is not null) l.UseHttps(cert);
        }));
        var app = builder.Build();
        var server = new LoopbackServer(app);
        // This overload adds a terminal handler and returns at once; requests of any path or
        // method reach HandleAsync.
        app.Run(server.HandleAsync);
        await app.StartAsync();
        // The chosen port is known only once the server has started, so the address has to be read
        // after StartAsync.
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Origin = address.TrimEnd('/');
        return server;
    }

    private async Task HandleAsync(HttpContext ctx)
    {
        using var body = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(body);
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
        var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var request = new ReceivedRequest(ctx.Request.Method, raw, ctx.Request.ContentType, headers, body.ToArray());
        _received.Enqueue(request);
        var reply = Respond(request);
        if (reply.Delay > TimeSpan.Zero)
        {
            try { await Task.Delay(reply.Delay, ctx.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }
        if (reply.Drop)
        {
            ctx.Abort();
            return;
        }
        ctx.Response.StatusCode = reply.Status;
        ctx.Response.ContentType = reply.ContentType;
        if (!reply.Unannounced) ctx.Response.ContentLength = reply.Body.Length;
        if (reply.HoldUntil is { } hold && reply.HoldAfter < reply.Body.Length)
        {
            await ctx.Response.Body.WriteAsync(reply.Body.AsMemory(0, reply.HoldAfter));
            await ctx.Response.Body.FlushAsync();
            await hold;
            await ctx.Response.Body.WriteAsync(reply.Body.AsMemory(reply.HoldAfter));
            return;
        }
        await ctx.Response.Body.WriteAsync(reply.Body);
    }

    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // Origin names the server by IP address, so the certificate has to list that address as
        // well as the host name.
        san.AddIpAddress(IPAddress.Loopback);
        san.AddDnsName("localhost");
        req.CertificateExtensions.Add(san.Build());
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Reloading from an exported PFX gives a certificate that holds its own private key, which
        // outlives the key and cert disposed on return.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    public async ValueTask DisposeAsync()
    {
        // Limits the graceful stop to two seconds, so a reply still on hold cannot keep it waiting
        // indefinitely.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }
}
