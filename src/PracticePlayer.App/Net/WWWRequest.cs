using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Web;

namespace PracticePlayer.App.Net;

/// <summary>One transfer: its URL, the fields to send (none for a GET) and, once started, the platform transfer.</summary>
public sealed class WWWRequest
{
    public string url;
    public WebTransfer? www;
    public OrderedDictionary<string, string>? data;

    /// <summary>Request headers to send besides the transport's own.</summary>
    public OrderedDictionary<string, string>? headers;

    /// <summary>The remote configuration's time-out that limits each attempt, in seconds.</summary>
    public string timeoutKey = "timeout-request";

    /// <summary>Further attempts after a transfer error (no answer, or the server busy), each after a longer wait.</summary>
    public int retries;

    /// <summary>Attempts made so far; the last one's transfer is <see cref="www"/>.</summary>
    public int attempts;

    /// <summary>The largest reply body taken; 0 for no limit.</summary>
    public long maxBytes;

    public WWWRequest(string aUrl)
    {
        url = aUrl;
    }

    public byte[] GetBytes() => www?.Bytes ?? [];

    public string GetText() => www?.Text ?? "";

    /// <summary>0 to 1 while the reply comes in; 0 before the transfer starts.</summary>
    public float downloadProgress => www?.DownloadProgress ?? 0f;

    /// <summary>The fields as a JSON object of text members in their order; the empty text value when there are none.</summary>
    public JSONNode dataAsJSON()
    {
        if (data is null) return JSONNode.FromString("");
        var n = JSONNode.NewObject();
        foreach (var (k, v) in data) n[k] = JSONNode.FromString(v ?? "");
        return n;
    }

    /// <summary>The fields as a URL-encoded form, in their order.</summary>
    public FormUrlEncodedContent dataAsForm() => new(data ?? new OrderedDictionary<string, string>());
}
