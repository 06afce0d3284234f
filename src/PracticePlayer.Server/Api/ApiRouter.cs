using System.Text.Json;
using Microsoft.Extensions.Logging;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Server.Api;

/// <summary>
/// Dispatches every call under the API base by its module (the first two path segments). The path is
/// split by hand from the raw request target, because endpoints carry empty segments (two slashes in a
/// row) and e-mail addresses, which route templates do not keep.
/// </summary>
internal sealed class ApiRouter(ILogger<ApiRouter> log)
{
    private readonly RefusalLog _refusals = new(log, TimeSpan.FromSeconds(10));

    public const string BasePath = "/api-v3/";

    /// <summary>The request header in which the app names the account it acts for on piece calls.</summary>
    public const string AccountHeader = "X-PracticePlayer-Account";

    /// <summary>
    /// Sent by a client that takes a track as it is rendered: a reply of unknown length, which breaks
    /// off (and is asked for again) if the render fails or the server stops. Others get the whole file.
    /// </summary>
    public const string LivePagesHeader = "X-PracticePlayer-Live-Pages";

    public delegate Task<ApiReply> Handler(ApiRequest request, CancellationToken cancel);

    private sealed record Route(string[] Methods, long MaxBody, Handler Handler);

    private readonly Dictionary<string, Route> _routes = new(StringComparer.Ordinal);

    /// <summary>The calls answered too often for a line each (the catalogue); the log counts them per interval.</summary>
    private static readonly HashSet<string> QuietModules = new(StringComparer.Ordinal) { "piece/many" };

    public TimeSpan QuietInterval { get; init; } = TimeSpan.FromMinutes(1);
    private long _quietCount;
    private long _quietSince = Environment.TickCount64;

    public void Register(string module, string[] methods, long maxBody, Handler handler) =>
        _routes[module] = new Route(methods, maxBody, handler);

    /// <summary>Whether a module of that name is registered.</summary>
    public bool Knows(string module) => _routes.ContainsKey(module);

    public async Task HandleAsync(HttpContext ctx)
    {
        var method = ctx.Request.Method;
        string logPath = "?", moduleName = "?";
        try
        {
            var segments = SplitPath(ctx);
            if (segments == null || segments.Count < 2) throw new ApiException(404, "Unknown call.");
            var module = moduleName = segments[0] + "/" + segments[1];
            var endpoint = segments.Skip(2).ToArray();
            logPath = module == "user/auth" ? module + "/…" : module + "/" + string.Join('/', endpoint.Select(ShortenAccountId));
            if (!_routes.TryGetValue(module, out var route)) throw new ApiException(404, "Unknown call: " + module);
            if (!route.Methods.Contains(method, StringComparer.OrdinalIgnoreCase))
            {
                ctx.Response.Headers.Allow = string.Join(", ", route.Methods);
                throw new ApiException(405, $"{module} does not take {method}.");
            }
            var body = HttpMethods.IsPost(method) ? await ReadBodyAsync(ctx, route.MaxBody) : null;
            var account = ctx.Request.Headers[AccountHeader].ToString();
            var client = ClientAddress.Of(ctx);
            var request = new ApiRequest(method, module, endpoint, body, client, account.Length > 0 ? account : null)
            {
                TakesLivePages = ctx.Request.Headers[LivePagesHeader].ToString() == "1",
            };
            using var reply = await route.Handler(request, ctx.RequestAborted);
            if (reply.Refusal is { } refused)
            {
                await reply.WriteAsync(ctx);
                if (_refusals.Count($"{method} {module} {refused.Status}"))
                    log.LogInformation("{Method} {Path} {Status} {Reason}", method, logPath, refused.Status, refused.Message);
                return;
            }
            ctx.Response.StatusCode = 200;
            await reply.WriteAsync(ctx);
            if (QuietModules.Contains(module)) CountQuiet(module);
            else log.LogInformation("{Method} {Path} 200", method, logPath);
        }
        catch (ApiException e)
        {
            log.LogInformation("{Method} {Path} {Status} {Reason}", method, logPath, e.Status, e.Message);
            if (e.RetryAfterSeconds > 0 && !ctx.Response.HasStarted)
                ctx.Response.Headers.RetryAfter = e.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await WriteErrorAsync(ctx, e.Status, e.Message);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; nothing to answer.
        }
        catch (BadHttpRequestException e)
        {
            await WriteErrorAsync(ctx, e.StatusCode, "Bad request.");
        }
        catch (Exception e) when (ServerDatabase.IsUnavailable(e) && !ctx.Response.HasStarted)
        {
            if (_refusals.Count($"{method} {moduleName} 503"))
                log.LogWarning("{Method} {Path} 503: the database does not answer: {Type}: {Message}", method, logPath, e.GetType().Name, e.Message);
            ctx.Response.Headers.RetryAfter = ServerDatabase.UnavailableRetrySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await WriteErrorAsync(ctx, 503, ServerDatabase.UnavailableText);
        }
        catch (Exception e)
        {
            log.LogError("{Method} {Path} failed: {Type}: {Message}", method, logPath, e.GetType().Name, e.Message);
            await WriteErrorAsync(ctx, 500, "The server could not answer this call.");
        }
    }

    /// <summary>Counts a quiet call; the first call after the interval writes the count of the interval.</summary>
    private void CountQuiet(string module)
    {
        Interlocked.Increment(ref _quietCount);
        var since = Interlocked.Read(ref _quietSince);
        var now = Environment.TickCount64;
        if (now - since < QuietInterval.TotalMilliseconds) return;
        // One caller writes the line; the others keep counting into the next interval.
        if (Interlocked.CompareExchange(ref _quietSince, now, since) != since) return;
        var n = Interlocked.Exchange(ref _quietCount, 0);
        log.LogInformation("{Module}: {Count} replies in the last {Seconds:0} s", module, n, (now - since) / 1000.0);
    }

    /// <summary>An account id is all "user/manage" asks for, so it stays out of the log but for a recognisable start.</summary>
    private static string ShortenAccountId(string segment) =>
        segment.Length == 32 && segment.All(char.IsAsciiHexDigitLower) ? segment[..6] + "…" : segment;

    public static Task WriteErrorAsync(HttpContext ctx, int status, string text)
    {
        if (ctx.Response.HasStarted) return Task.CompletedTask;
        var retryAfter = ctx.Response.Headers.RetryAfter;
        ctx.Response.Clear();
        if (retryAfter.Count > 0) ctx.Response.Headers.RetryAfter = retryAfter;
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        return ctx.Response.WriteAsync(text);
    }

    /// <summary>The path after the base, split at every "/" and unescaped segment by segment; null when it is not under the base.</summary>
    private static List<string>? SplitPath(HttpContext ctx)
    {
        var target = ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
        var q = target.IndexOfAny(['?', '#']);
        if (q >= 0) target = target[..q];
        if (target.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || target.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            var slash = target.IndexOf('/', target.IndexOf("//", StringComparison.Ordinal) + 2);
            target = slash < 0 ? "/" : target[slash..];
        }
        if (!target.StartsWith(BasePath, StringComparison.Ordinal)) return null;
        var rest = target[BasePath.Length..];
        var parts = new List<string>();
        foreach (var raw in rest.Split('/'))
        {
            string part;
            try { part = Uri.UnescapeDataString(raw); }
            catch (UriFormatException) { throw new ApiException(400, "The path is not properly escaped."); }
            if (part.Contains('\0')) throw new ApiException(400, "The path holds the character U+0000.");
            parts.Add(part);
        }
        // "system/ping/" ends in a slash: the empty endpoint, not an empty segment.
        if (parts.Count > 2 && parts[^1].Length == 0) parts.RemoveAt(parts.Count - 1);
        return parts;
    }

    /// <summary>
    /// Reads on in the body. A chunk size too large for a number is the client's broken framing,
    /// which the HTTP server reports as a failure to read rather than as a bad request.
    /// </summary>
    public static async ValueTask<int> ReadChunkAsync(HttpContext ctx, byte[] chunk)
    {
        try { return await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted); }
        catch (Exception e) when (e is OverflowException or IOException && !ctx.RequestAborted.IsCancellationRequested)
        {
            throw new ApiException(400, "The body is not framed properly.");
        }
    }

    private static async Task<Dictionary<string, string>> ReadBodyAsync(HttpContext ctx, long maxBytes)
    {
        if (ctx.Request.ContentLength > maxBytes) throw new ApiException(413, $"The body is larger than {maxBytes} bytes.");
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await ReadChunkAsync(ctx, chunk)) > 0)
        {
            if (buffer.Length + n > maxBytes) throw new ApiException(413, $"The body is larger than {maxBytes} bytes.");
            buffer.Write(chunk, 0, n);
        }
        var members = new Dictionary<string, string>(StringComparer.Ordinal);
        if (buffer.Length == 0) return members;
        // Text that is not UTF-8, or a lone surrogate escape, only shows when a string is read: both
        // are the same bad body as broken syntax, and so is a member named twice (which copy counts?).
        try
        {
            using var doc = JsonDocument.Parse(buffer.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 32 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ApiException(400, "The body must be a JSON object.");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (members.ContainsKey(p.Name)) throw new ApiException(400, $"The body names the member \"{p.Name}\" twice.");
                // U+0000 is no character a text of ours holds, and PostgreSQL cannot store it.
                if (p.Name.Contains('\0')) throw new ApiException(400, "The body holds the character U+0000.");
                members[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() is { } text && !text.Contains('\0') ? text
                        : throw new ApiException(400, "The body holds the character U+0000."),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.Null => throw new ApiException(400, $"The member \"{p.Name}\" is null."),
                    _ => throw new ApiException(400, $"The member \"{p.Name}\" must be a text."),
                };
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            throw new ApiException(400, "The body is not valid JSON.");
        }
        return members;
    }
}
