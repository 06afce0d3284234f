using System.Text;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.Platform.Web;
using PracticePlayer.App.RemoteConfig;

namespace PracticePlayer.App.Net;

// The transfers under the API client: one task per request, on the live component.
public sealed partial class NetRequest
{
    public const int DefaultRequestTimeout = 20;
    public const int DefaultDownloadTimeout = 120;

    /// <summary>How long one second of a configured time-out lasts; tests shorten it.</summary>
    internal static TimeSpan TimeoutUnit = TimeSpan.FromSeconds(1);

    private const string Masked = "********";

    /// <summary>Hands a request to the transport; false (after a warning) when there is no live component.</summary>
    public static bool Send(WWWRequest r, WebDoneCallback del)
    {
        var live = _instance;
        if (live is null || live.IsDestroyed || !live.IsActiveAndEnabled)
        {
            Log.Warning("NetRequest is not available or disabled!");
            return false;
        }
        live.Get(r, del);
        return true;
    }

    public FrameTask? Get(WWWRequest r, WebDoneCallback del) => StartTask(_get(r, del), "_get");

    private IEnumerator<object?> _get(WWWRequest r, WebDoneCallback del)
    {
        while (true)
        {
            r.attempts++;
            if (r.data is not null)
            {
                var payload = r.dataAsJSON();
                Log.Info("NetRequest POST " + LoggableUrl(r.url));
                Log.Info("NetRequest JSON Payload=" + JSONWriter.WriteCompact(MaskSecrets(payload)));
                r.www = WebTransfer.PostJson(r.url, payload);
            }
            else
            {
                Log.Info("NetRequest GET " + LoggableUrl(r.url));
                r.www = WebTransfer.Get(r.url);
            }
            if (r.headers is not null)
                foreach (var (name, value) in r.headers) r.www.SetRequestHeader(name, value);
            var fallback = r.timeoutKey == "timeout-download" ? DefaultDownloadTimeout : DefaultRequestTimeout;
            r.www.Timeout = ConfiguredTimeout(r.timeoutKey, fallback);
            r.www.MaxBytes = r.maxBytes;
            var www = r.www;
            www.Send(Engine.Queue);
            yield return Wait.Until(() => www.IsDone);
            if (r.attempts > r.retries || !IsTransferError(www)) break;
            var wait = RetryDelay(r.attempts);
            Log.Warning("NetRequest: " + www.Error + "; trying again in " + wait.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s");
            yield return Wait.RealSeconds(wait.TotalSeconds);
        }
        try { del(r); }
        catch (Exception e) { Log.Warning("NetRequest: error in webdone callback " + e.Message); }
    }

    /// <summary>
    /// An error worth another attempt: no answer at all (time-out, connection lost) or the server
    /// saying it is busy. A refusal or a missing file stays what it is.
    /// </summary>
    internal static bool IsTransferError(WebTransfer www) =>
        www.Error is { } e && e != WebTransfer.ErrorAborted && e != WebTransfer.ErrorMalformedUrl && e != WebTransfer.ErrorCertificate
        && (www.StatusCode == 0 || www.StatusCode is 429 or 502 or 503 or 504);

    /// <summary>1, 2, 4, … seconds after the first, second, third failed attempt, at most 30.</summary>
    internal static TimeSpan RetryDelay(int failedAttempts) => Seconds(Math.Min(30, 1 << Math.Clamp(failedAttempts - 1, 0, 5)));

    private static TimeSpan Seconds(int n) => n * TimeoutUnit;

    /// <summary>No transfer waits less than this, whatever the configuration says.</summary>
    public const int MinimumTimeout = 2;

    /// <summary>
    /// A time-out from the remote configuration, in seconds. A value of 0 or less (which the
    /// transport would take as "no limit") or a very small one keeps the floor.
    /// </summary>
    internal static TimeSpan ConfiguredTimeout(string key, int fallback)
    {
        var n = RemoteConfigInterface.Access("network.")?.GetInt(key, fallback) ?? fallback;
        return Math.Max(n, MinimumTimeout) * TimeoutUnit;
    }

    /// <summary>The URL as the log may show it: a login's credentials are cut off after "user/auth/".</summary>
    internal static string LoggableUrl(string url)
    {
        const string marker = "/" + SecretModule + "/";
        var i = url.IndexOf(marker, StringComparison.Ordinal);
        if (i >= 0) return url[..(i + marker.Length)];
        foreach (var module in AccountModules)
        {
            var m = "/" + module + "/";
            var at = url.IndexOf(m, StringComparison.Ordinal);
            if (at >= 0) return url[..(at + m.Length)] + ShortenFirstSegment(url[(at + m.Length)..]);
        }
        return url;
    }

    /// <summary>Calls whose first endpoint segment is an account id, which is the key of "user/manage".</summary>
    private static readonly string[] AccountModules = [WebApi.Module.UserManage, WebApi.Module.PieceMany, WebApi.Module.MessageUser];

    /// <summary>Module and endpoint as the log may show them: no credentials, no more of an account id than its start.</summary>
    internal static string LoggableCall(string module, string endpoint, string separator = "/")
    {
        if (IsSecret(module)) return module;
        return module + separator + (AccountModules.Contains(module) ? ShortenFirstSegment(endpoint) : endpoint);
    }

    private static string ShortenFirstSegment(string path)
    {
        var slash = path.IndexOfAny(['/', '?']);
        return slash < 0 ? AccountId.Short(path) : AccountId.Short(path[..slash]) + path[slash..];
    }

    /// <summary>A copy of the payload for the log, with a "pass" hidden and an "_id" shortened.</summary>
    private static JSONNode MaskSecrets(JSONNode payload)
    {
        if (!payload.IsObject || !(payload.HasKey("pass") || payload.HasKey("_id"))) return payload;
        var copy = payload.Clone();
        if (copy.HasKey("pass")) copy["pass"] = JSONNode.FromString(Masked);
        if (copy.HasKey("_id")) copy["_id"] = JSONNode.FromString(AccountId.Short(copy["_id"].Value));
        return copy;
    }
}
