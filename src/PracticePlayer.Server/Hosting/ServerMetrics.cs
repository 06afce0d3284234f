using System.Data;
using System.Data.Common;
using System.Diagnostics;
using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Http.Features;
using PracticePlayer.Server.Api;

namespace PracticePlayer.Server.Hosting;

/// <summary>
/// The server's own measurements, exported at /metrics beside ASP.NET Core's request metrics. Labels
/// hold routes, reasons and kinds from fixed lists only: no account, address, e-mail or piece.
/// </summary>
internal static class ServerMetrics
{
    public const string MeterName = "PracticePlayer.Server";

    private static readonly Meter Meter = new(MeterName);

    private static readonly Counter<long> CacheLookups = Meter.CreateCounter<long>(
        "practiceplayer.render.cache.lookups", "{lookup}", "Track requests answered from a rendered file (hit) or that had to wait for one (miss).");

    private static readonly Histogram<double> RenderTime = Meter.CreateHistogram<double>(
        "practiceplayer.render.duration", "s", "Time to render and encode one track.", null,
        new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.1, 0.25, 0.5, 1, 2, 5, 10, 20, 30, 60, 120, 300] });

    private static readonly Counter<long> LoginsRefused = Meter.CreateCounter<long>(
        "practiceplayer.logins.refused", "{login}", "Logins refused, by reason.");

    private static readonly Counter<long> QuotaAnswers = Meter.CreateCounter<long>(
        "practiceplayer.quota.requests", "{request}", "Calls that count against a quota (renders, log reports, analytics), by whether it let them through.");

    private static readonly Histogram<double> DatabaseTime = Meter.CreateHistogram<double>(
        "practiceplayer.db.connection.duration", "s", "Time the server's work held a database connection.", null,
        new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10] });

    private static readonly List<ServerCore> Servers = [];

    static ServerMetrics()
    {
        Meter.CreateObservableUpDownCounter("practiceplayer.renders.running", () => Sum(c => c.Renderer.Running), "{render}", "Renders running now.");
        Meter.CreateObservableUpDownCounter("practiceplayer.renders.waiting", () => Sum(c => c.Renderer.Waiting), "{render}",
            "Renders waiting for a slot, for their client's turn or for another instance's render.");
        Meter.CreateObservableUpDownCounter("practiceplayer.quota.usage", Usage, "By",
            "Bytes kept under a quota: the rendered tracks on disk and the stored log reports.");
        Meter.CreateObservableUpDownCounter("practiceplayer.quota.limit", Limits, "By", "The quotas of the rendered tracks and of the log reports.");
    }

    /// <summary>Counts a running server's state in the gauges until disposed.</summary>
    public static IDisposable Register(ServerCore core)
    {
        lock (Servers) Servers.Add(core);
        return new Unregister(core);
    }

    private sealed class Unregister(ServerCore core) : IDisposable
    {
        public void Dispose()
        {
            lock (Servers) Servers.Remove(core);
        }
    }

    private static ServerCore[] Live()
    {
        lock (Servers) return [.. Servers];
    }

    private static long Sum(Func<ServerCore, long> value) => Live().Sum(value);

    private static IEnumerable<Measurement<long>> Usage()
    {
        var renders = 0L;
        long? reports = 0;
        foreach (var core in Live())
        {
            renders += core.Renderer.DiskBytes;
            try { reports += core.LogReports.StoredBytes(); }
            catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException) { reports = null; }
        }
        yield return new Measurement<long>(renders, new KeyValuePair<string, object?>("quota", "renders"));
        // A database that does not answer has no figure rather than a wrong one.
        if (reports is { } bytes) yield return new Measurement<long>(bytes, new KeyValuePair<string, object?>("quota", "logreports"));
    }

    private static IEnumerable<Measurement<long>> Limits()
    {
        foreach (var core in Live().Take(1))
        {
            yield return new Measurement<long>(core.Options.RenderBudgetBytes, new KeyValuePair<string, object?>("quota", "renders"));
            yield return new Measurement<long>(core.Options.LogReportTotalBytes, new KeyValuePair<string, object?>("quota", "logreports"));
        }
    }

    public static void CacheHit() => CacheLookups.Add(1, new KeyValuePair<string, object?>("result", "hit"));

    public static void CacheMiss() => CacheLookups.Add(1, new KeyValuePair<string, object?>("result", "miss"));

    public static void Rendered(TimeSpan took) => RenderTime.Record(took.TotalSeconds);

    /// <summary>A refused login by its answer: wrong credentials, too many failures, the server busy, or a bad call.</summary>
    private static void LoginRefused(int status) => LoginsRefused.Add(1, new KeyValuePair<string, object?>("reason", status switch
    {
        401 => "wrong-credentials",
        403 => "not-allowed",
        429 => "too-many-failures",
        503 => "busy",
        >= 400 and < 500 => "bad-request",
        _ => "error",
    }));

    /// <summary>The API module or fixed path a request went to; anything else is "other", so no caller can add a label.</summary>
    public static string RouteOf(string path, Func<string, bool> isModule)
    {
        if (path.StartsWith(ApiRouter.BasePath, StringComparison.Ordinal))
        {
            var parts = path[ApiRouter.BasePath.Length..].Split('/', 3);
            return parts.Length >= 2 && isModule(parts[0] + "/" + parts[1]) ? ApiRouter.BasePath + parts[0] + "/" + parts[1] : ApiRouter.BasePath + "other";
        }
        return path is ServerHost.HealthPath or ServerHost.ReadyPath or ServerHost.MetricsPath
            or ServiceEndpoints.RemoteConfigPath or ServiceEndpoints.AnalyticsPath
            ? path
            : "other";
    }

    /// <summary>Names the route on ASP.NET Core's request metrics, which know no route of their own here.</summary>
    public static void TagRoute(HttpContext ctx, string route) =>
        ctx.Features.Get<IHttpMetricsTagsFeature>()?.Tags.Add(new KeyValuePair<string, object?>("http.route", route));

    /// <summary>
    /// Counts a finished call: a refused login by its reason, and a call that a quota governs as let
    /// through or refused (413 too large, 429 over the limit).
    /// </summary>
    public static void Answered(string route, int status)
    {
        if (route == ApiRouter.BasePath + "user/auth" && status >= 400) LoginRefused(status);
        var quota = route switch
        {
            ApiRouter.BasePath + "piece/track" => "renders",
            ApiRouter.BasePath + "system/logreport" => "logreports",
            ServiceEndpoints.AnalyticsPath => "analytics",
            _ => null,
        };
        if (quota == null) return;
        var outcome = status is 413 or 429 ? "refused" : status < 400 ? "accepted" : null;
        if (outcome == null) return;
        QuotaAnswers.Add(1, new KeyValuePair<string, object?>("quota", quota), new KeyValuePair<string, object?>("outcome", outcome));
    }

    /// <summary>Measures how long an open connection is held, until it closes.</summary>
    public static DbConnection Timed(DbConnection c, string system)
    {
        var start = Stopwatch.GetTimestamp();
        StateChangeEventHandler? closed = null;
        closed = (_, e) =>
        {
            if (e.CurrentState != ConnectionState.Closed) return;
            c.StateChange -= closed;
            DatabaseTime.Record(Stopwatch.GetElapsedTime(start).TotalSeconds, new KeyValuePair<string, object?>("db.system", system));
        };
        c.StateChange += closed;
        return c;
    }
}
