using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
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
        if (options.ListenSocket is { } socket)
        {
            // Already listening, so clients that came early wait in its backlog rather than being refused.
            var handle = (ulong)socket.Handle;
            builder.WebHost.ConfigureKestrel(k => k.ListenHandle(handle));
        }
        else builder.WebHost.UseUrls(options.Urls);
        if (!options.HandleStopSignals) builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Math.Max(options.LogReportMaxBytes, options.RequestMaxBytes) + 64 * 1024;
        });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // Hosting and routing would log every request path, credentials included; ours redacts them.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        builder.Logging.AddProvider(new RedactingLoggerProvider(Sink(options), options.MinimumLogLevel));

        var app = builder.Build();
        var logs = app.Services.GetRequiredService<ILoggerFactory>();
        var core = new ServerCore(options, logs);
        var router = new ApiRouter(logs.CreateLogger<ApiRouter>());
        new ApiEndpoints(options, core.Users, core.Catalogue, core.Renderer, core.Localization, core.Config,
            core.VersionCheck, core.LogReports, core.Messages).Register(router);
        var services = new ServiceEndpoints(options, core.RemoteConfig, core.Analytics);
        var fault = logs.CreateLogger("Server");

        var activity = new ServerActivity();
        app.Use(async (ctx, next) =>
        {
            activity.Enter();
            try { await next(ctx); }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested) { }
            catch (BadHttpRequestException e) { await ApiRouter.WriteErrorAsync(ctx, e.StatusCode, "Bad request."); }
            catch (Exception e)
            {
                fault.LogError("{Method} request failed: {Type}: {Message}", ctx.Request.Method, e.GetType().Name, e.Message);
                await ApiRouter.WriteErrorAsync(ctx, 500, "The server could not answer this call.");
            }
            finally { activity.Exit(); }
        });
        app.Run(ctx =>
        {
            var path = ctx.Request.Path.Value ?? "";
            if (path.StartsWith(ApiRouter.BasePath, StringComparison.Ordinal)) return router.HandleAsync(ctx);
            if (path == ServiceEndpoints.RemoteConfigPath) return services.FetchConfigAsync(ctx);
            if (path == ServiceEndpoints.AnalyticsPath) return services.StoreEventAsync(ctx);
            if (path == HealthPath) return HealthAsync(ctx, core);
            return ApiRouter.WriteErrorAsync(ctx, 404, "Not found.");
        });

        // The server closes the socket it listens on from here on.
        options.ListenSocket?.SafeHandle.SetHandleAsInvalid();
        await app.StartAsync(cancel);
        if (options.RenderWhenIdle)
        {
            core.Renderer.BackgroundMayRun = () => activity.IsIdle(TimeSpan.FromMilliseconds(100));
            var idle = new IdleRenderer(core.Catalogue, core.Renderer, activity, options.IdleRenderDelay, logs.CreateLogger<IdleRenderer>());
            app.Lifetime.ApplicationStopping.Register(idle.Stop);
            idle.Start();
        }
        var baseUrl = bound is not null
            ? BaseUrlOf(bound)
            : new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()
                .Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal).Replace("[::]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/') + "/");
        // The catalogue is read, and counted in the log, when it is first asked for, not here.
        fault.LogInformation("PracticePlayer server at {Url} with data in {Folder}", baseUrl, options.DataFolder);
        fault.LogInformation("database: {Database}; content in {Content}; renders in {Renders}", core.Database.Description, core.Catalogue.Storage.Description,
            core.Store == null ? options.RenderFolder : core.Store.Description + ", cached in " + options.RenderFolder);
        return new RunningServer(app, core, baseUrl);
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
            s.Dispose();
            throw;
        }
    }

    /// <summary>A load balancer's health check: 200 while the database and the content's storage answer, else 503.</summary>
    public const string HealthPath = "/healthz";

    private static async Task HealthAsync(Microsoft.AspNetCore.Http.HttpContext ctx, ServerCore core)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted);
        timeout.CancelAfter(TimeSpan.FromSeconds(5));
        var database = await core.Database.AnswersAsync(timeout.Token);
        // With a store, the content lives there beside the rendered tracks.
        var storage = await core.Catalogue.Storage.AnswersAsync(timeout.Token);
        var ok = database && storage;
        ctx.Response.StatusCode = ok ? 200 : 503;
        ctx.Response.ContentType = "application/json";
        ctx.Response.Headers.CacheControl = "no-store";
        await ctx.Response.WriteAsync(new System.Text.Json.Nodes.JsonObject
        {
            ["status"] = ok ? "ok" : "unavailable",
            ["database"] = database,
            ["storage"] = storage,
        }.ToJsonString(), ctx.RequestAborted);
    }

    private static Action<LogLevel, string> Sink(ServerOptions options)
    {
        var sink = options.LogSink;
        if (!options.LogToConsole) return sink ?? ((_, _) => { });
        var console = new Lock();
        return (level, text) =>
        {
            lock (console) Console.Error.WriteLine($"{level.ToString().ToLowerInvariant()[..4]}: {text}");
            sink?.Invoke(level, text);
        };
    }
}
