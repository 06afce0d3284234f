using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;
using PracticePlayer.Platform.Json;

namespace PracticePlayer.Platform.Web;

/// <summary>
/// One transfer: a GET, or a POST with a body, of an http(s) URL, or the reading of a "file://" URL.
/// The transfer runs in the background; its outcome is handed back through the main-thread queue,
/// so <see cref="IsDone"/>, the body, the error and the status change only on the main thread.
/// Error texts never carry the URL, which may hold credentials.
/// </summary>
public sealed class WebTransfer
{
    public const string ErrorTimeout = "Request timeout";
    public const string ErrorConnect = "Cannot connect to destination host";
    public const string ErrorResolve = "Cannot resolve destination host";
    public const string ErrorCertificate = "Unable to complete SSL connection";
    public const string ErrorMalformedUrl = "Malformed URL";
    public const string ErrorFile = "Cannot read file";
    public const string ErrorAborted = "Request aborted";
    public const string ErrorFailed = "Request failed";
    public const string ErrorTooLarge = "Reply too large";

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly CancellationTokenSource _abort = new();
    private byte[] _bytes = [];
    private string? _text;
    private float _progress;
    private bool _sent;

    private WebTransfer(string url, string method, byte[]? body)
    {
        Url = url ?? "";
        Method = method;
        Body = body;
    }

    public static WebTransfer Get(string url) => new(url, "GET", null);

    public static WebTransfer Post(string url, byte[] body, string contentType)
    {
        var r = new WebTransfer(url, "POST", body ?? []);
        r.SetRequestHeader("Content-Type", contentType);
        return r;
    }

    /// <summary>A POST of <paramref name="body"/> in the compact JSON form.</summary>
    public static WebTransfer PostJson(string url, JSONNode body) =>
        Post(url, Encoding.UTF8.GetBytes(JSONWriter.WriteCompact(body)), "application/json");

    public string Url { get; }
    public string Method { get; }
    public byte[]? Body { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    /// <summary>Limit on the whole transfer; zero or less means none.</summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>
    /// The largest reply body taken; a longer one (announced or as it arrives) ends the transfer
    /// with <see cref="ErrorTooLarge"/> and no body. Zero or less means no limit.
    /// </summary>
    public long MaxBytes { get; set; }

    public bool IsDone { get; private set; }
    /// <summary>Null when the transfer succeeded; set for failures and for HTTP statuses of 400 or more.</summary>
    public string? Error { get; private set; }
    /// <summary>The HTTP status; 0 when no answer came or for files.</summary>
    public int StatusCode { get; private set; }
    public byte[] Bytes => _bytes;
    public string Text => _text ??= Encoding.UTF8.GetString(_bytes);

    /// <summary>0 to 1; published by the transfer as it reads the body.</summary>
    public float DownloadProgress => IsDone ? 1f : Volatile.Read(ref _progress);

    /// <summary>Called on the main thread once the outcome is in.</summary>
    public event Action<WebTransfer>? Completed;

    public void SetRequestHeader(string name, string value)
    {
        if (_sent) throw new InvalidOperationException("the request has been sent");
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    /// <summary>Starts the transfer; its outcome is posted to <paramref name="queue"/>. A request is sent once.</summary>
    public void Send(MainThreadQueue queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        if (_sent) throw new InvalidOperationException("the request has been sent");
        _sent = true;
        _ = Task.Run(async () =>
        {
            Outcome outcome;
            try { outcome = await RunAsync(); }
            catch (Exception ex) { outcome = new Outcome(Describe(ex, _abort.IsCancellationRequested, false), 0, []); }
            queue.Post(() => Finish(outcome));
        });
    }

    /// <summary>Ends a transfer in flight with <see cref="ErrorAborted"/>.</summary>
    public void Abort() => _abort.Cancel();

    private sealed record Outcome(string? Error, int Status, byte[] Body);

    private void Finish(Outcome o)
    {
        Error = o.Error;
        StatusCode = o.Status;
        _bytes = o.Body;
        _text = null;
        IsDone = true;
        Completed?.Invoke(this);
    }

    private async Task<Outcome> RunAsync()
    {
        if (ParseUrl(Url) is not { } uri) return new Outcome(ErrorMalformedUrl, 0, []);
        using var timeout = Timeout > TimeSpan.Zero ? new CancellationTokenSource(Timeout) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _abort.Token);
        var cancel = linked.Token;
        try
        {
            if (uri.IsFile) return await ReadFileAsync(uri.LocalPath, cancel);
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return new Outcome(ErrorMalformedUrl, 0, []);
            return await TransferAsync(uri, cancel);
        }
        catch (Exception ex)
        {
            return new Outcome(Describe(ex, _abort.IsCancellationRequested, timeout.IsCancellationRequested), 0, []);
        }
    }

    private static readonly UriCreationOptions Verbatim = new() { DangerousDisablePathAndQueryCanonicalization = true };

    /// <summary>
    /// A well-formed URL is sent exactly as written: escaped segments such as "%2E%2E" or "%2F" stay
    /// what they are instead of being folded into the path's structure. Anything else is escaped the usual way.
    /// </summary>
    internal static Uri? ParseUrl(string url)
    {
        if (url.All(IsUrlChar) && Uri.TryCreate(url, Verbatim, out var exact) && exact.IsAbsoluteUri && !exact.IsFile) return exact;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri : null;
    }

    private static bool IsUrlChar(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
        || "-._~:/?[]@!$&'()*+,;=%".Contains(c);

    private async Task<Outcome> ReadFileAsync(string path, CancellationToken cancel)
    {
        try
        {
            if (MaxBytes > 0 && new FileInfo(path).Length > MaxBytes) return new Outcome(ErrorTooLarge, 0, []);
            var bytes = await File.ReadAllBytesAsync(path, cancel);
            Volatile.Write(ref _progress, 1f);
            return new Outcome(null, 0, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new Outcome(ErrorFile, 0, []);
        }
    }

    private async Task<Outcome> TransferAsync(Uri uri, CancellationToken cancel)
    {
        using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (Body is not null) message.Content = new ByteArrayContent(Body);
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
            else message.Content.Headers.TryAddWithoutValidation(name, value);
        }

        using var response = await WebTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel);
        var body = await ReadBodyAsync(response, cancel);
        if (body is null) return new Outcome(ErrorTooLarge, (int)response.StatusCode, []);
        var status = (int)response.StatusCode;
        var error = status >= 400 ? "HTTP/" + response.Version.ToString(2) + " " + status + " " + (response.ReasonPhrase ?? "").Trim() : null;
        return new Outcome(error?.TrimEnd(), status, body);
    }

    /// <summary>
    /// The body, or null when it is longer than <see cref="MaxBytes"/>. The buffer grows with what
    /// arrives: an announced length is only a claim, and reserving it up front would let any reply
    /// take that much memory.
    /// </summary>
    private async Task<byte[]?> ReadBodyAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        var length = response.Content.Headers.ContentLength;
        var max = MaxBytes > 0 ? MaxBytes : long.MaxValue;
        if (length > max) return null;
        await using var stream = await response.Content.ReadAsStreamAsync(cancel);
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + n > max) return null;
            buffer.Write(chunk, 0, n);
            if (length is > 0) Volatile.Write(ref _progress, (float)Math.Min(1.0, buffer.Length / (double)length.Value));
        }
        return buffer.ToArray();
    }

    private static string Describe(Exception ex, bool aborted, bool timedOut)
    {
        if (aborted) return ErrorAborted;
        if (timedOut || ex is TimeoutException) return ErrorTimeout;
        for (var e = ex; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case AuthenticationException:
                    return ErrorCertificate;
                case SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain }:
                    return ErrorResolve;
                case SocketException:
                    return ErrorConnect;
                case HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError }:
                    return ErrorResolve;
                case HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError }:
                    return ErrorCertificate;
                case HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError }:
                    return ErrorConnect;
            }
        }
        return ex is HttpRequestException ? ErrorConnect : ErrorFailed;
    }
}
