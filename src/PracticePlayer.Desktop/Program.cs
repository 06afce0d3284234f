using System.Runtime.InteropServices;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.Platform.UI;
using PracticePlayer.Desktop.Window;
using PracticePlayer.Desktop.Audio;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Web;

namespace PracticePlayer.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLineOptions options;
        try
        {
            options = CommandLineOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("PracticePlayer: " + ex.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.Write(CommandLineOptions.HelpText());
            return 0;
        }
        if (options.RegisterUrlScheme)
        {
            var exe = Environment.ProcessPath ?? "PracticePlayer";
            var entry = UrlSchemeRegistration.Register(exe);
            Console.WriteLine($"practiceplayer:// links now open {exe} (desktop entry {entry})");
            return 0;
        }

        var dataDir = options.ResolveDataDir();
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"PracticePlayer: cannot use the data folder {dataDir}: {ex.Message}");
            return 1;
        }

        // One app per data folder: a later start hands over its link and leaves.
        if (SingleInstanceChannel.TrySend(dataDir, options.LaunchUrl))
        {
            Console.WriteLine(options.LaunchUrl == ""
                ? "PracticePlayer is already running."
                : "Opened " + options.LaunchUrl + " in the running PracticePlayer.");
            return 0;
        }

        return new AppRunner(options, dataDir).Run();
    }
}

/// <summary>Wires one run of the app: engine, services, server, sound, scene, and the window or headless loop.</summary>
internal sealed class AppRunner(CommandLineOptions options, string dataDir)
{
    public int Run()
    {
        var engine = new Engine(new SystemTimeSource()).MakeCurrent();
        var services = new SystemAppServices(engine, dataDir, options.Network, options.LaunchUrl);
        AppServices.Current = services;
        // In every mode a stop signal takes the way of the close button: pause, save, stop the server, remove the socket.
        using var signals = StopSignals.Listen(services.Quit);
        using var channel = SingleInstanceChannel.Listen(dataDir, services.PostDeepLink);

        Server.RunningServer? server = null;
        try
        {
            if (options.ServerUrl is null && !options.Gallery) server = EmbeddedServer.Start(dataDir);
        }
        catch (Exception ex)
        {
            // The app still runs (offline) and says why the catalogue stays empty.
            Log.Error("the embedded server did not start: " + ex.Message);
        }
        ServerAddress = options.ServerUrl ?? server?.ApiBaseUrl;
        if (ServerAddress is not null)
        {
            try
            {
                NetRequest.SetServer(ServerAddress);
                // With a server to ask, its tables (cached copy first) replace the built-in texts.
                Localization.EnableNetwork(true);
            }
            catch (ArgumentException ex)
            {
                Console.Error.WriteLine("PracticePlayer: --server " + ex.Message);
                return 2;
            }
        }
        // The remote configuration and the analytics live beside the web API on the same server.
        var root = ServerAddress is null ? null : ServiceRoot(ServerAddress);
        RemoteConfigService.Current = new RemoteConfigService(engine.Queue, server?.RemoteConfigUrl ?? (root is null ? null : root + "remote-config/fetch"));
        AnalyticsService.Current = new AnalyticsService(engine.Queue, server?.AnalyticsUrl ?? (root is null ? null : root + "analytics/event"));

        IAudioOutput output;
        try
        {
            output = AudioOutputs.Create(options.Audio);
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine("PracticePlayer: --audio device: " + ex.Message);
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return 1;
        }
        try
        {
            using var audio = new AudioEngine(engine.Queue, output);
            NetRequest.Audio = audio;
            var code = RunApp(engine, services);
            Log.Info(signals.Received is { } signal ? $"PracticePlayer stopped ({signal})" : "PracticePlayer stopped");
            return code;
        }
        finally
        {
            NetRequest.Audio = null;
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The server's root for an API base such as https://host/api-v3/ (the part before "api-v3/").</summary>
    internal static string ServiceRoot(string apiBase)
    {
        var b = apiBase.EndsWith('/') ? apiBase : apiBase + "/";
        return b.EndsWith("/api-v3/", StringComparison.Ordinal) ? b[..^"api-v3/".Length] : b;
    }

    /// <summary>The web API base URL the app talks to: the option, or the embedded server's.</summary>
    internal static string? ServerAddress { get; private set; }

    private int RunApp(Engine engine, SystemAppServices services)
    {

        if (options.Headless) UISystem.Install(engine, new HeadlessRenderer(), new HeadlessTextMeasurer());
        if (options.Gallery) GalleryScene.Build(engine);
        else AppScene.Build(engine);

        return options.Headless ? RunHeadless(engine, services) : RunWindow(engine, services);
    }

    private int RunWindow(Engine engine, SystemAppServices services)
    {
        var window = new WindowOptions
        {
            Width = options.Width ?? 1280,
            Height = options.Height ?? 800,
            ScreenshotPath = options.ScreenshotPath,
            // The app is worth a picture once its first screen, the catalogue, is up.
            Ready = options.Gallery
                ? null
                : () => AppControl.Instance is not null && AppState.GetState() == AppState.Status.PieceSelection && AppControl.CatalogueAvailable(),
        };
        return DesktopWindow.Run(engine, window, new ServicesWindowEvents(services));
    }

    /// <summary>The app without a window, at its frame rate, until it quits or the process is told to stop.</summary>
    private static int RunHeadless(Engine engine, SystemAppServices services)
    {
        var clock = engine.TimeSource;
        var next = clock.Seconds;
        while (!services.QuitRequested)
        {
            engine.Step();
            var rate = Math.Max(1, engine.TargetFrameRate);
            next += 1.0 / rate;
            var wait = next - clock.Seconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, 0.1)));
            else next = clock.Seconds; // fell behind; do not try to catch up in a burst
        }
        // Leaving counts as a pause, so what the app remembers is saved.
        services.RaisePause(true);
        return 0;
    }
}
