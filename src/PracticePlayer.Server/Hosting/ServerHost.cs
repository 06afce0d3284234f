using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;
using PracticePlayer.Server.Api;
using PracticePlayer.Server.Rendering;

namespace PracticePlayer.Server.Hosting;

/// <summary>Starts the reference server, in-process (the app's embedded default) or for the stand-alone executable.</summary>
public static class ServerHost
{
    /// <summary>Starts a server on 127.0.0.1 and a free port with its data in <paramref name="dataFolder"/>.</summary>
    public static Task<RunningServer> StartAsync(string dataFolder, Action<LogLevel, string>? logSink = null, CancellationToken cancel = default) =>
        StartAsync(new ServerOptions { DataFolder = dataFolder, LogSink = logSink }, cancel);

    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken cancel = default)
    {
        if (string.IsNullOrWhiteSpace(options.DataFolder)) throw new ArgumentException("The server needs a data folder.", nameof(options));
        options.DataFolder = Path.GetFullPath(options.DataFolder);
        PrivateStorage.CreateFolder(options.DataFolder);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ServerHost).Assembly.GetName().Name,
            ContentRootPath = options.DataFolder,
            Args = [],
        });
        var bound = options.ListenSocket?.LocalEndPoint as System.Net.IPEndPoint;
        var publicUrls = Listeners.Split(options.Urls);
        var metricsUrls = options.ServeMetrics ? Listeners.Split(options.MetricsUrls) : [];
        if (options.ListenSocket is { } socket)
        {
            // Already listening, so clients that came early wait in its backlog rather than being refused.
            var handle = (ulong)socket.Handle;
            builder.WebHost.ConfigureKestrel(k => k.ListenHandle(handle));
        }
        else if (metricsUrls.Count == 0) builder.WebHost.UseUrls(options.Urls);
        else builder.WebHost.ConfigureKestrel(k =>
        {
            foreach (var url in publicUrls) Listeners.Listen(k, url, null);
        });
        // The metrics' own listeners mark their connections, so /metrics answers there and nowhere else.
        builder.WebHost.ConfigureKestrel(k =>
        {
            foreach (var url in metricsUrls)
                Listeners.Listen(k, url, l => l.Use(next => connection =>
                {
                    connection.Items[MetricsListener] = true;
                    return next(connection);
                }));
        });
        if (!options.HandleStopSignals) builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(h => h.ShutdownTimeout = options.ShutdownDelay + options.DrainTimeout);
        builder.Services.AddSingleton(sp => new ShutdownGate(options.ShutdownDelay, options.DrainTimeout, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Server")));
        builder.Services.AddHostedService(sp => sp.GetRequiredService<ShutdownGate>());
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Uploads carry their file in base64: a third more than the file.
            k.Limits.MaxRequestBodySize = Math.Max(Math.Max(options.LogReportMaxBytes, options.RequestMaxBytes), options.UploadMaxBytes * 4 / 3) + 64 * 1024;
        });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // Hosting and routing would log every request path, credentials included; ours redacts them.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        builder.Logging.AddProvider(new RedactingLoggerProvider(Sink(options), options.MinimumLogLevel, options.JsonLog));
        if (options.ServeMetrics)
            builder.Services.AddOpenTelemetry().WithMetrics(m => m
                .AddAspNetCoreInstrumentation()
                .AddRuntimeInstrumentation()
                .AddMeter(ServerMetrics.MeterName)
                // Each scrape sees the counts of that moment.
                .AddPrometheusExporter(p => p.ScrapeResponseCacheDurationMilliseconds = 0));
        var forwarded = TrustedProxies.Options(options.TrustedProxies);
        var folderLock = DataFolderLock.TryTake(options.DataFolder);
        try { return await StartAsync(options, builder, forwarded, folderLock, bound, publicUrls.Count, metricsUrls.Count > 0, cancel); }
        catch
        {
            folderLock?.Dispose();
            throw;
        }
    }

    private static async Task<RunningServer> StartAsync(ServerOptions options, WebApplicationBuilder builder, Microsoft.AspNetCore.Builder.ForwardedHeadersOptions? forwarded,
        FileStream? folderLock, System.Net.IPEndPoint? bound, int publicUrls, bool metricsApart, CancellationToken cancel)
    {
        var app = builder.Build();
        var logs = app.Services.GetRequiredService<ILoggerFactory>();
        var fault = logs.CreateLogger("Server");
        if (folderLock == null) fault.LogWarning("another server holds the data folder {Folder}", options.DataFolder);
        var core = new ServerCore(options, logs);
        var router = new ApiRouter(logs.CreateLogger<ApiRouter>()) { QuietInterval = options.CatalogueLogInterval };
        new ApiEndpoints(options, core.Users, core.Catalogue, core.Renderer, core.Localization, core.Config,
            core.VersionCheck, core.LogReports, core.Messages, core.SignupLimit, core.LogReportLimit).Register(router);
        new Import.UploadEndpoint(core, logs.CreateLogger<Import.UploadEndpoint>()).Register(router);
        var services = new ServiceEndpoints(options, core.RemoteConfig, core.Analytics, core.AnalyticsLimit);
        var access = logs.CreateLogger(RedactingLoggerProvider.AccessCategory);
        var gate = app.Services.GetRequiredService<ShutdownGate>();
        app.Lifetime.ApplicationStopping.Register(gate.Begin);
        core.Renderer.GiveUp = gate.GiveUp;
        var readiness = new ContentReadiness(core.Catalogue);

        // First, so that everything after it (limits, logs) sees the client a trusted proxy names.
        if (forwarded != null) app.UseForwardedHeaders(forwarded);
        var activity = new ServerActivity();
        app.Use(async (ctx, next) =>
        {
            var route = ServerMetrics.RouteOf(ctx.Request.Path.Value ?? "", router.Knows);
            // A load balancer's probes and the metrics' scrapes are not the traffic the idle renderer gives way to.
            var probe = route is HealthPath or ReadyPath or MetricsPath;
            var scope = RequestScope.Current = new RequestScope(ctx.Connection.RemoteIpAddress?.ToString() ?? "", route);
            if (options.ServeMetrics) ServerMetrics.TagRoute(ctx, route);
            if (!probe) activity.Enter();
            try { await next(ctx); }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested) { }
            catch (BadHttpRequestException e) { await ApiRouter.WriteErrorAsync(ctx, e.StatusCode, "Bad request."); }
            catch (Exception e) when (ServerDatabase.IsUnavailable(e) && !ctx.Response.HasStarted)
            {
                fault.LogWarning("{Method} request: the database does not answer: {Type}: {Message}", ctx.Request.Method, e.GetType().Name, e.Message);
                ctx.Response.Headers.RetryAfter = ServerDatabase.UnavailableRetrySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await ApiRouter.WriteErrorAsync(ctx, 503, ServerDatabase.UnavailableText);
            }
            catch (Exception e)
            {
                fault.LogError("{Method} request failed: {Type}: {Message}", ctx.Request.Method, e.GetType().Name, e.Message);
                await ApiRouter.WriteErrorAsync(ctx, 500, "The server could not answer this call.");
            }
            finally
            {
                if (!probe) activity.Exit();
                scope.Status = ctx.Response.StatusCode;
                ServerMetrics.Answered(route, ctx.Response.StatusCode);
                if (options.JsonLog && !probe) access.LogInformation("{Method} {Route} {Status}", ctx.Request.Method, route, ctx.Response.StatusCode);
                RequestScope.Current = null;
            }
        });
        if (options.ServeMetrics)
            app.UseOpenTelemetryPrometheusScrapingEndpoint(ctx => ctx.Request.Path == MetricsPath && (!metricsApart || IsMetricsConnection(ctx)));
        app.Run(ctx =>
        {
            var path = ctx.Request.Path.Value ?? "";
            if (path == HealthPath) return HealthAsync(ctx, gate);
            if (path == ReadyPath) return ReadyAsync(ctx, core, readiness, gate);
            // The metrics' listener serves the metrics and the probes only.
            if (IsMetricsConnection(ctx)) return ApiRouter.WriteErrorAsync(ctx, 404, "Not found.");
            if (path.StartsWith(ApiRouter.BasePath, StringComparison.Ordinal)) return router.HandleAsync(ctx);
            if (path == ServiceEndpoints.RemoteConfigPath) return services.FetchConfigAsync(ctx);
            if (path == ServiceEndpoints.AnalyticsPath) return services.StoreEventAsync(ctx);
            return ApiRouter.WriteErrorAsync(ctx, 404, "Not found.");
        });

        // The server closes the socket it listens on from here on.
        options.ListenSocket?.SafeHandle.SetHandleAsInvalid();
        await app.StartAsync(cancel);
        var gauges = ServerMetrics.Register(core);
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            gauges.Dispose();
            // Renders whose requests did not finish in time go to another instance now, not when their lease runs out.
            core.Renderer.Leases?.ReleaseAll();
        });
        if (options.RenderWhenIdle)
        {
            core.Renderer.BackgroundMayRun = () => activity.IsIdle(TimeSpan.FromMilliseconds(100));
            var idle = new IdleRenderer(core.Catalogue, core.Renderer, activity, options.IdleRenderDelay, options.IdleRenderPieces, logs.CreateLogger<IdleRenderer>());
            app.Lifetime.ApplicationStopping.Register(idle.Stop);
            idle.Start();
        }
        // Kestrel names its addresses in the order it bound them: the public ones, then the metrics' own.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToList();
        var baseUrl = bound is not null ? BaseUrlOf(bound) : Reachable(addresses[0]);
        Uri? metricsUrl = null;
        if (options.ServeMetrics)
            metricsUrl = new Uri(metricsApart ? Reachable(addresses[bound is not null ? 1 : publicUrls]) : baseUrl, MetricsPath.TrimStart('/'));
        // The catalogue is read, and counted in the log, when it is first asked for, not here.
        fault.LogInformation("PracticePlayer server at {Url} with data in {Folder}", baseUrl, options.DataFolder);
        fault.LogInformation("database: {Database}; content in {Content}; renders in {Renders}", core.Database.Description, core.Catalogue.Storage.Description,
            core.Store == null ? options.RenderFolder : core.Store.Description + ", cached in " + options.RenderFolder);
        if (metricsUrl != null) fault.LogInformation("metrics at {Url}", metricsUrl);
        // Which outside programs the importer has, checked beside the start rather than in its way.
        _ = Task.Run(core.Tools.LogCapabilities);
        return new RunningServer(app, core, baseUrl, folderLock) { MetricsUrl = metricsUrl };
    }

    /// <summary>The server's root for a loopback socket it listens on.</summary>
    public static Uri BaseUrlOf(System.Net.IPEndPoint endpoint) => new($"http://{endpoint}/");

    /// <summary>
    /// A socket on 127.0.0.1 and a free port, listening already, for <see cref="ServerOptions.ListenSocket"/>:
    /// its address is known at once, while the server behind it may still be starting.
    /// </summary>
    public static System.Net.Sockets.Socket ListenOnLoopback()
    {
        var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        try
        {
            s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            s.Listen(512);
            return s;
        }
        catch
        {
            // On failure nobody else holds the socket; on success it belongs to the caller.
            s.Dispose();
            throw;
        }
    }

    /// <summary>The liveness check: 200 while the server runs, 503 from the moment it begins to stop.</summary>
    public const string HealthPath = "/healthz";

    /// <summary>The readiness check: 200 while the database, the storage and the content answer and the server is not stopping, else 503.</summary>
    public const string ReadyPath = "/readyz";

    public const string MetricsPath = "/metrics";

    private const string MetricsListener = "practiceplayer.metrics-listener";

    private static bool IsMetricsConnection(HttpContext ctx) =>
        ctx.Features.Get<Microsoft.AspNetCore.Connections.Features.IConnectionItemsFeature>()?.Items.ContainsKey(MetricsListener) == true;

    private static Uri Reachable(string address) =>
        new(address.Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal).Replace("[::]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/') + "/");

    private static Task HealthAsync(HttpContext ctx, ShutdownGate gate) =>
        WriteCheckAsync(ctx, !gate.Stopping, new System.Text.Json.Nodes.JsonObject { ["status"] = gate.Stopping ? "stopping" : "ok" });

    private static async Task ReadyAsync(HttpContext ctx, ServerCore core, ContentReadiness readiness, ShutdownGate gate)
    {
        if (gate.Stopping)
        {
            await WriteCheckAsync(ctx, false, new System.Text.Json.Nodes.JsonObject { ["status"] = "stopping" });
            return;
        }
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted);
        timeout.CancelAfter(TimeSpan.FromSeconds(5));
        var database = await core.Database.AnswersAsync(timeout.Token);
        // With a store, the content lives there beside the rendered tracks.
        var storage = await core.Catalogue.Storage.AnswersAsync(timeout.Token);
        var content = storage && await ContentLoadedAsync(readiness, timeout.Token);
        var ok = database && storage && content && !gate.Stopping;
        await WriteCheckAsync(ctx, ok, new System.Text.Json.Nodes.JsonObject
        {
            ["status"] = ok ? "ok" : gate.Stopping ? "stopping" : "unavailable",
            ["database"] = database,
            ["storage"] = storage,
            ["content"] = content,
        });
    }

    // A catalogue still being read when the check's time is up is not loaded yet: the next check asks again.
    private static async Task<bool> ContentLoadedAsync(ContentReadiness content, CancellationToken cancel)
    {
        try { return await content.LoadedAsync().WaitAsync(cancel); }
        catch (OperationCanceledException) { return false; }
    }

    private static async Task WriteCheckAsync(HttpContext ctx, bool ok, System.Text.Json.Nodes.JsonObject body)
    {
        ctx.Response.StatusCode = ok ? 200 : 503;
        ctx.Response.ContentType = "application/json";
        ctx.Response.Headers.CacheControl = "no-store";
        await ctx.Response.WriteAsync(body.ToJsonString(), ctx.RequestAborted);
    }

    private static Action<LogLevel, string> Sink(ServerOptions options)
    {
        var sink = options.LogSink;
        if (!options.LogToConsole) return sink ?? ((_, _) => { });
        var console = new Lock();
        return (level, text) =>
        {
            lock (console) Console.Error.WriteLine(options.JsonLog ? text : $"{level.ToString().ToLowerInvariant()[..4]}: {text}");
            sink?.Invoke(level, text);
        };
    }
}
