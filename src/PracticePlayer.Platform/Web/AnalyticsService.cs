using System.Globalization;
using PracticePlayer.Platform.Json;

namespace PracticePlayer.Platform.Web;

/// <summary>
/// Client of the analytics endpoint: named events with text-keyed parameters, sent and forgotten.
/// Failures are logged as warnings and never reach the caller.
/// </summary>
public sealed class AnalyticsService
{
    private readonly MainThreadQueue _queue;

    public AnalyticsService(MainThreadQueue queue, string? endpoint)
    {
        _queue = queue;
        Endpoint = endpoint;
    }

    /// <summary>The service of this process, set by the host; null where none is configured.</summary>
    public static AnalyticsService? Current { get; set; }

    public string? Endpoint { get; set; }

    /// <summary>Sends one event; returns the transfer, or null when there is no endpoint.</summary>
    public WebTransfer? CustomEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (Endpoint is null) return null;
        var body = JSONNode.NewObject();
        body["name"] = name;
        var p = body["parameters"].AsObject!;
        if (parameters is not null)
            foreach (var (key, value) in parameters) p[key] = ToJson(value);
        var transfer = WebTransfer.PostJson(Endpoint, body);
        // Only the status is read; a server that answers with more, or not at all, is not waited for.
        transfer.MaxBytes = 64 << 10;
        transfer.Timeout = TimeSpan.FromSeconds(30);
        transfer.Completed += t =>
        {
            if (t.Error is not null || t.StatusCode != 200)
                Log.Warning("analytics: event '" + name + "' not sent (" + (t.Error ?? "status " + t.StatusCode) + ")");
        };
        transfer.Send(_queue);
        return transfer;
    }

    private static JSONNode ToJson(object? value) => value switch
    {
        null => JSONNode.NewNull(),
        JSONNode n => n.Clone(),
        string s => s,
        bool b => b,
        int i => i,
        long l => l,
        float f => f,
        double d => d,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
