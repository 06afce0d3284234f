using System.Text;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.App.Persistence;

namespace PracticePlayer.App.Net;

/// <summary>
/// The app's only way to the web API: builds each call's URL under the base address, keeps replies
/// in the cache folder by the call's policy, counts requests in flight, announces progress and
/// failures, and answers every caller exactly once.
/// </summary>
public sealed partial class NetRequest : Component
{
    public enum CachePolicy
    {
        Never = 0,
        LocalFirst = 1,
        RemoteFirst = 2,
    }

    public enum Message
    {
        Begin = 0,
        Done = 1,
        Error = 2,
        ErrorDisplay = 3,
        Available = 4,
    }

    public delegate void Notification(Message msg, int pendingCount, string? descr);
    public delegate void WebDoneCallback(WWWRequest r);
    public delegate void ApiCallbackRaw(byte[]? result, string? error);
    public delegate void ApiCallbackJson(JSONNode? N, string? error);
    public delegate void ApiCallbackDownload(string? filepath, string? error);

    /// <summary>Until a server is configured; the host sets the real one with <see cref="SetServer"/>.</summary>
    public const string DefaultBaseUrl = "https://api.practiceplayer.example/api-v3/";

    public const string ServerProblem = "Server API encountered a problem.";

    /// <summary>Further attempts of a file download after a transfer error.</summary>
    public const int DownloadRetries = 3;

    /// <summary>The error of a download whose body is not what the call fetches (a cut-off track, an error page).</summary>
    public const string DamagedReply = "The server's reply was damaged.";

    /// <summary>The largest reply of a data call: piece documents, texts and account records stay well below it.</summary>
    public static long ReplyLimit = 8L << 20;

    /// <summary>The largest catalogue: some 120,000 pieces.</summary>
    public static long CatalogueLimit = 32L << 20;

    /// <summary>The largest download when its caller names no limit of its own.</summary>
    public static long DownloadLimit = 256L << 20;

    /// <summary>The call whose endpoint is the user's e-mail address and password.</summary>
    public const string SecretModule = "user/auth";

    /// <summary>
    /// Names the current account on piece calls, so that the server opens pieces restricted to
    /// teachers or groups for it; without an account it is not sent.
    /// </summary>
    public const string AccountHeader = "X-PracticePlayer-Account";

    /// <summary>Tells the server that a track may be sent as it is rendered.</summary>
    public const string LivePagesHeader = "X-PracticePlayer-Live-Pages";

    /// <summary>The current account's id, or null or "0" for none; the account manager sets it.</summary>
    public static Func<string?>? CurrentAccountId;

    internal static NetRequest? _instance;

    public static string homebaseSSL = DefaultBaseUrl;
    public static string homebaseStd = DefaultBaseUrl;
    public static bool useSSL = true;
    public static bool ShowNetworkErrors = true;
    internal static int _pendingCount;
    internal static bool _addDetails;

    public static readonly NotificationList<Notification> onNotification = new();

    public static string homebase => useSSL ? homebaseSSL : homebaseStd;

    protected override void OnCreated()
    {
        _instance = this;
        useSSL = true;
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Points the client at a server: an absolute http or https URL of the API base (a missing
    /// trailing "/" is added). Throws <see cref="ArgumentException"/> for anything else.
    /// </summary>
    public static void SetServer(string baseUrl)
    {
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(u.Query) || !string.IsNullOrEmpty(u.Fragment))
        {
            throw new ArgumentException("the server address must be an http or https URL such as https://host/api-v3/");
        }
        var text = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        homebaseSSL = text;
        homebaseStd = text;
    }

    public static int PendingCount() => _pendingCount;

    /// <summary>Whether a live component can send requests now.</summary>
    public static bool IsLive => _instance is { IsDestroyed: false, IsActiveAndEnabled: true };

    public static void AddUserDetailsToNextRequest() => _addDetails = true;

    public static bool NetworkAvailable(bool allowMobile = false) => AppServices.Current.Reachability switch
    {
        NetworkReachability.Local => true,
        NetworkReachability.Carrier => allowMobile,
        _ => false,
    };

    /// <summary>Pings the server; the outcome opens or closes the error latch.</summary>
    public static void RunNetworkTest(string lgCodePrefix)
    {
        _ = lgCodePrefix;
        WebApi.SystemPing((_, error) => ShowNetworkErrors = error is null);
    }

    public static void APICallJson(string module, string endpoint, IEnumerable<KeyValuePair<string, string>>? data, ApiCallbackJson? doneFn,
        CachePolicy cachePolicy = CachePolicy.Never, bool IgnoreError = false)
    {
        Call(module, endpoint, data, (bytes, error) =>
        {
            if (error is not null)
            {
                doneFn?.Invoke(null, error);
                return false;
            }
            JSONNode n;
            try { n = JSONNode.Parse(bytes ?? []); }
            catch (FormatException e)
            {
                // Logged also when nobody waits for the reply.
                Log.Error(e.Message);
                Log.Warning("NetRequest failed to load: " + LoggableCall(module, endpoint, " "));
                doneFn?.Invoke(null, null);
                return false;
            }
            // A reply without "payload" reaches the caller as neither node nor error.
            var payload = n.IsObject && n.HasKey("payload");
            doneFn?.Invoke(payload ? n["payload"] : null, null);
            return payload;
        }, cachePolicy, IgnoreError, IsPayloadReply);
    }

    public static void APICallRaw(string module, string endpoint, IEnumerable<KeyValuePair<string, string>>? data, ApiCallbackRaw? doneFn,
        CachePolicy cachePolicy = CachePolicy.Never, bool IgnoreError = false) =>
        Call(module, endpoint, data, (bytes, error) =>
        {
            doneFn?.Invoke(bytes, error);
            return true;
        }, cachePolicy, IgnoreError, null);

    /// <summary>A reply that its caller can use: a JSON object with "payload". Nothing else is kept or served from the cache.</summary>
    private static bool IsPayloadReply(byte[] body)
    {
        try
        {
            var n = JSONNode.Parse(body);
            return n.IsObject && n.HasKey("payload");
        }
        catch (FormatException) { return false; }
    }

    /// <summary>
    /// One data call. <paramref name="reply"/> answers the caller and says whether the reply is worth
    /// keeping; <paramref name="usable"/> judges a cached copy before it answers (null: any copy).
    /// A reply is written to the cache only once its caller could use it, so a damaged reply or an
    /// error page is never served later in place of the real one.
    /// </summary>
    private static void Call(string module, string endpoint, IEnumerable<KeyValuePair<string, string>>? data, Func<byte[]?, string?, bool> reply,
        CachePolicy cachePolicy, bool IgnoreError, Func<byte[], bool>? usable)
    {
        endpoint ??= "";
        var policy = EffectivePolicy(module, cachePolicy);
        var fields = data is null ? null : new OrderedDictionary<string, string>(data);
        if (_addDetails)
        {
            fields ??= new OrderedDictionary<string, string>();
            fields["prefs"] = Preferences.GetJSON();
            _addDetails = false;
        }
        var path = EscapePath(endpoint);
        var cacheFile = policy == CachePolicy.Never ? null : CachePath(module, endpoint);
        if (policy == CachePolicy.LocalFirst && cacheFile is not null && ReadCacheFile(cacheFile, usable) is { } cached)
        {
            reply(cached, null);
            return;
        }

        var r = new WWWRequest(homebase + EscapePath(module) + "/" + path)
        {
            data = fields,
            headers = AccountHeaders(module),
            maxBytes = module == WebApi.Module.PieceMany ? CatalogueLimit : ReplyLimit,
        };
        var sent = Send(r, req =>
        {
            Completed();
            var body = req.GetBytes();
            var err = req.www?.Error;
            if (err is null)
            {
                Succeeded();
                if (reply(body, null) && cacheFile is not null) KeepCopy(module, endpoint, cacheFile, body);
                return;
            }
            var text = Encoding.UTF8.GetString(body);
            // A usable copy answers instead, so the failure is not the user's to see; one only read now,
            // since the server mostly answers and a catalogue's copy is large.
            var fallback = cacheFile is null ? null : ReadCacheFile(cacheFile, usable);
            Failed(module, endpoint, err, text, !IgnoreError && fallback is null);
            using var _ = Failing(module, err, req.www?.StatusCode ?? 0, text);
            if (fallback is not null) reply(fallback, null);
            else reply(null, ErrorFor(err, text));
        });
        if (!sent) return;
        Started();
    }

    /// <summary>The caller has its answer; a copy that cannot be kept (a full disk, a folder in its place) is only missed later.</summary>
    private static void KeepCopy(string module, string endpoint, string cacheFile, byte[] body)
    {
        try { WriteCacheFile(cacheFile, body); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("NetRequest: cannot keep a copy of " + LoggableCall(module, endpoint) + ": " + e.Message);
        }
    }

    /// <summary>
    /// The cached copy of a call, or null when there is none. A copy that its caller could not use
    /// (damaged, or kept by an older version) is removed, so the server is asked instead.
    /// </summary>
    private static byte[]? ReadCacheFile(string file, Func<byte[], bool>? usable)
    {
        if (!File.Exists(file)) return null;
        var bytes = File.ReadAllBytes(file);
        if (usable is null || usable(bytes)) return bytes;
        Log.Warning("NetRequest: dropping an unusable cache file " + Path.GetFileName(file));
        File.Delete(file);
        return null;
    }

    /// <summary>Downloads into the cache folder; the request lets the caller watch progress. Null when answered from the cache.</summary>
    /// <param name="maxBytes">The largest body taken (0: <see cref="DownloadLimit"/>); a longer one fails the download.</param>
    /// <param name="usable">Judges a body before it goes into the cache; one it refuses fails the download and is not kept.</param>
    public static WWWRequest? APICallDownload(string module, string endpoint, ApiCallbackDownload? doneFn,
        CachePolicy cachePolicy = CachePolicy.Never, bool IgnoreError = false, long maxBytes = 0, Func<byte[], bool>? usable = null)
    {
        endpoint ??= "";
        var policy = EffectivePolicy(module, cachePolicy);
        var path = EscapePath(endpoint);
        // A download hands over a file, so even under Never the body goes to the call's cache file.
        var cacheFile = CachePath(module, endpoint);
        var displayError = !IgnoreError;
        if (policy != CachePolicy.Never && File.Exists(cacheFile))
        {
            if (policy == CachePolicy.LocalFirst)
            {
                doneFn?.Invoke(cacheFile, null);
                return null;
            }
            displayError = false;
        }

        // A file may wait for a render behind others: it has the download's time-out, and a
        // transfer that breaks off is tried again rather than failing the whole piece.
        var r = new WWWRequest(homebase + EscapePath(module) + "/" + path)
        {
            headers = LivePages(module, AccountHeaders(module)), timeoutKey = "timeout-download", retries = DownloadRetries,
            maxBytes = maxBytes > 0 ? maxBytes : DownloadLimit,
        };
        var sent = Send(r, req =>
        {
            Completed();
            var body = req.GetBytes();
            // Only a failure's body is read as text; a track's may be large.
            string Text() => Encoding.UTF8.GetString(body);
            var err = req.www?.Error;
            if (err is not null)
            {
                var text = Text();
                Failed(module, endpoint, err, text, displayError);
                using var _ = Failing(module, err, req.www?.StatusCode ?? 0, text);
                if (policy != CachePolicy.Never && File.Exists(cacheFile)) doneFn?.Invoke(cacheFile, null);
                else doneFn?.Invoke(null, ErrorFor(err, text));
                return;
            }
            Succeeded();
            if (req.www?.StatusCode != 200)
            {
                doneFn?.Invoke(null, Text());
                return;
            }
            if (usable is not null && !usable(body))
            {
                Log.Warning("NetRequest: a damaged reply to " + LoggableCall(module, endpoint) + " was not kept");
                doneFn?.Invoke(null, DamagedReply);
                return;
            }
            // A full or read-only disk fails this download like any other, so the caller is not left waiting.
            try { WriteCacheFile(cacheFile, body); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("NetRequest: cannot write the cache file of " + module + "/" + endpoint + ": " + e.Message);
                doneFn?.Invoke(null, e.Message);
                return;
            }
            doneFn?.Invoke(cacheFile, null);
        });
        if (sent) Started();
        return r;
    }

    /// <summary>
    /// Offline, a call that only reads (catalogue, documents, texts, tracks) is answered from the cache
    /// when it can be. A call that changes something, or whose answer belongs to one request (an
    /// account, a sign-up, an upload), keeps its policy: it goes out and, without a network, fails,
    /// rather than being "answered" by a copy of another request's reply. The login never touches the cache.
    /// </summary>
    private static CachePolicy EffectivePolicy(string module, CachePolicy requested)
    {
        if (IsSecret(module)) return CachePolicy.Never;
        var reach = AppServices.Current.Reachability;
        if (reach is NetworkReachability.Carrier or NetworkReachability.Local) return requested;
        return WebApi.IsRead(module) ? CachePolicy.LocalFirst : requested;
    }

    internal static bool IsSecret(string module) => module == SecretModule;

    private static OrderedDictionary<string, string>? AccountHeaders(string module)
    {
        if (!module.StartsWith("piece/", StringComparison.Ordinal)) return null;
        var id = CurrentAccountId?.Invoke();
        return string.IsNullOrEmpty(id) || id == "0" ? null : new() { [AccountHeader] = id };
    }

    /// <summary>
    /// A track may come while the server still renders it, page by page and of unknown length; a
    /// transfer that breaks off is tried again, so the app takes it.
    /// </summary>
    private static OrderedDictionary<string, string>? LivePages(string module, OrderedDictionary<string, string>? headers)
    {
        if (module != WebApi.Module.PieceTrack) return headers;
        headers ??= new OrderedDictionary<string, string>();
        headers[LivePagesHeader] = "1";
        return headers;
    }

    private static string ErrorFor(string err, string body) => body.Contains("Exception", StringComparison.Ordinal) ? ServerProblem : err;

    private static void Started()
    {
        _pendingCount++;
        Notify(Message.Begin, null);
    }

    private static void Completed()
    {
        _pendingCount = Math.Max(0, _pendingCount - 1);
        Notify(Message.Done, null);
    }

    private static void Succeeded()
    {
        if (_pendingCount == 0) Preferences.SetBool("NetworkAccessSuccess", true);
        Notify(Message.Available, null);
        ShowNetworkErrors = true;
    }

    private static void Failed(string module, string endpoint, string err, string body, bool displayError)
    {
        Log.Error("NetRequest: " + err);
        Log.Warning("NetRequest: " + body + " - request was: " + LoggableCall(module, endpoint));
        Notify(Message.Error, err);
        if (displayError && ShowNetworkErrors)
        {
            Notify(Message.ErrorDisplay, err);
            ShowNetworkErrors = false;
        }
    }

    /// <summary>What went wrong with the call whose callback runs now; null outside such a callback.</summary>
    public sealed record Failure(string Module, string Error, int Status, string? Reason);

    /// <summary>
    /// Set while the callback of a failed call runs, also when the cached copy answers it: a caller
    /// can then tell an offline answer from a fresh one, and show the server's own reason.
    /// </summary>
    public static Failure? ReplyFailure { get; private set; }

    private static FailureScope Failing(string module, string err, int status, string body)
    {
        var previous = ReplyFailure;
        ReplyFailure = new Failure(module, err, status, ReasonOf(status, body));
        return new FailureScope(previous);
    }

    private readonly struct FailureScope(Failure? previous) : IDisposable
    {
        public void Dispose() => ReplyFailure = previous;
    }

    /// <summary>
    /// The server answers a refusal (and a 503: busy, or its database away) with a short plain
    /// sentence; a page, a stack trace or nothing is no reason to show.
    /// </summary>
    internal static string? ReasonOf(int status, string body)
    {
        if (status < 400 || status >= 500 && status != 503) return null;
        var text = body.Trim();
        if (text.Length == 0 || text.Length > 300 || text.Contains('<') || text.Contains('\n') || text.Contains("Exception", StringComparison.Ordinal)) return null;
        return text;
    }

    private static void Notify(Message msg, string? descr)
    {
        foreach (var l in onNotification.Snapshot) l(msg, _pendingCount, descr);
    }

    /// <summary>Forgets the counters, the latch, the flag and the server, as at a fresh start.</summary>
    internal static void ResetState()
    {
        homebaseSSL = DefaultBaseUrl;
        homebaseStd = DefaultBaseUrl;
        useSSL = true;
        ShowNetworkErrors = true;
        _pendingCount = 0;
        _addDetails = false;
        CurrentAccountId = null;
        ReplyLimit = 8L << 20;
        CatalogueLimit = 32L << 20;
        DownloadLimit = 256L << 20;
        TimeoutUnit = TimeSpan.FromSeconds(1);
    }
}
