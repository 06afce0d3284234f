using System.Runtime.InteropServices;
using PracticePlayer.App.Language;
using PracticePlayer.App.Net;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Practice;
using PracticePlayer.App.Scenes;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Player;
using PracticePlayer.Desktop.Audio;
using PracticePlayer.Desktop.Rendering;
using PracticePlayer.Desktop.Window;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.Platform.UI;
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
        if (options.Version)
        {
            Console.WriteLine(AppVersion.Line());
            return 0;
        }
        if (options.Help)
        {
            Console.Write(CommandLineOptions.HelpText());
            Console.Write(PlayerKeys.HelpText());
            return 0;
        }
        AppFolders folders;
        try
        {
            folders = options.ResolveFolders();
        }
        catch (DirectoryNotFoundException ex)
        {
            Console.Error.WriteLine("PracticePlayer: " + ex.Message);
            return 1;
        }
        var dataDir = folders.Data;
        if (options.RegisterUrlScheme)
        {
            var registration = UrlSchemeRegistration.Register(LaunchCommand(), dataDir,
                options.DataDir is null ? null : Path.GetFullPath(options.DataDir));
            foreach (var line in registration.Lines) Console.WriteLine(line);
            return registration.Registered ? 0 : 1;
        }

        try
        {
            DataFolder.CreatePrivate(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"PracticePlayer: cannot use the data folder {dataDir}: {ex.Message}");
            return 1;
        }

        if (options.ExportMix is not null && SingleInstanceChannel.TrySend(dataDir, ""))
        {
            Console.Error.WriteLine("PracticePlayer: --export-mix: PracticePlayer is running on this data folder; close it or give --data-dir");
            return 1;
        }
        // One app per data folder: a later start hands over its link and leaves.
        if (SingleInstanceChannel.TrySend(dataDir, options.LaunchUrl.Length > 0 ? options.LaunchUrl : SingleInstanceChannel.RaiseLine))
        {
            Console.WriteLine(options.LaunchUrl == ""
                ? "PracticePlayer is already running."
                : "Opened " + options.LaunchUrl + " in the running PracticePlayer.");
            return 0;
        }

        if (options.ServerUrl is { } url)
        {
            // Checked before anything opens, so that a mistyped address does not flash a window.
            try { NetRequest.SetServer(url); }
            catch (ArgumentException ex)
            {
                Console.Error.WriteLine("PracticePlayer: --server " + ex.Message);
                return 2;
            }
        }
        // An export runs without a window.
        var headless = options.Headless || options.ExportMix is not null;
        if (!headless && DisplayProbe.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine(DisplayProbe.Advice(noDisplay));
            return 1;
        }

        try
        {
            foreach (var moved in folders.MoveFromOldLayout(Path.Combine(dataDir, "cache"), Path.Combine(dataDir, EmbeddedServer.FolderName, "renders")))
                Log.Info("folders: moved " + moved);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("folders: the download cache stays where it was: " + ex.Message);
        }
        var runner = new AppRunner(options, folders);
        return headless ? runner.Run() : runner.RunBesideWindow();
    }

    /// <summary>
    /// How a link handler starts this build: its own executable (or the runtime with its assembly);
    /// in a checkout, "dotnet run" of the project once that build is gone.
    /// </summary>
    internal static UrlSchemeRegistration.Launch LaunchCommand()
    {
        // A single-file build has no assembly file: the executable itself is the command.
        var dll = Path.Combine(AppContext.BaseDirectory, "PracticePlayer.dll");
        var self = Environment.ProcessPath;
        var dotnet = self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var host = Path.Combine(AppContext.BaseDirectory, "PracticePlayer");
        IReadOnlyList<string> command =
            !File.Exists(dll) && self is not null ? [self]
            : File.Exists(host) && !OperatingSystem.IsWindows() ? [host]
            : [dotnet, dll];
        for (var dir = Path.GetDirectoryName(dll); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "PracticePlayer.Desktop.csproj")))
                return new UrlSchemeRegistration.Launch(command, dll, [dotnet, "run", "--project", dir, "--"]);
        }
        return new UrlSchemeRegistration.Launch(command);
    }
}

/// <summary>Wires one run of the app: engine, services, server, sound, scene, and the window or headless loop.</summary>
internal sealed class AppRunner(CommandLineOptions options, AppFolders folders)
{
    /// <summary>Set when the window runs on the main thread while <see cref="Run"/> prepares the app on another.</summary>
    private TaskCompletionSource<(Engine engine, IWindowEvents events, RaylibFonts fonts)>? _prepared;
    private TaskCompletionSource<int>? _windowDone;
    private TaskCompletionSource? _windowOpen;
    private string dataDir => folders.Data;

    /// <summary>
    /// Opening a window keeps the main thread inside the window library for much of the start; the
    /// engine, services, server, sound and scene are prepared on another thread meanwhile, then the
    /// main thread runs the frames. Nothing steps the engine before both are done.
    /// </summary>
    public int RunBesideWindow()
    {
        _prepared = new TaskCompletionSource<(Engine, IWindowEvents, RaylibFonts)>(TaskCreationOptions.RunContinuationsAsynchronously);
        _windowDone = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        _windowOpen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var session = Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var window = WindowOptions();
        var opened = DesktopWindow.Open(window);
        _windowOpen.SetResult();
        try
        {
            if (Task.WaitAny(_prepared.Task, session) == 1) return session.GetAwaiter().GetResult(); // it ended before its window was needed
            var (engine, events, fonts) = _prepared.Task.GetAwaiter().GetResult();
            int code;
            try { code = opened ? DesktopWindow.Run(engine, window, events, fonts: fonts) : 1; }
            catch (Exception ex)
            {
                _windowDone.SetException(ex);
                throw;
            }
            _windowDone.SetResult(code);
        }
        finally
        {
            if (opened) DesktopWindow.Close();
        }
        return session.GetAwaiter().GetResult();
    }

    public int Run()
    {
        // Finding and rasterising the fonts is much of a first frame's work; beside a window it starts here.
        Task<RaylibFonts>? fonts = null;
        if (_prepared is not null)
        {
            Task.Run(WindowEventHooks.Prepare);
            fonts = Task.Run(() =>
            {
                var f = new RaylibFonts(FontLocator.Locate());
                f.Prefetch(RaylibFonts.ThemeSizes);
                return f;
            });
        }
        var engine = new Engine(new SystemTimeSource()).MakeCurrent();
        var services = new SystemAppServices(engine, options.ToServiceOptions(folders));
        AppServices.Current = services;
        using var logFile = SessionLogFile.Start(folders.Logs);
        if (logFile is not null) Log.Info("log file: " + logFile.Path);
        // In every mode a stop signal takes the way of the close button: pause, save, stop the server, remove the socket.
        using var signals = StopSignals.Listen(services.Quit);
        using var channel = SingleInstanceChannel.Listen(dataDir, services.PostDeepLink, services.RequestRaise);

        EmbeddedServer? server = null;
        try
        {
            if (options.ServerUrl is null && !options.Gallery) server = EmbeddedServer.Start(dataDir, _windowOpen?.Task, folders.Renders);
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            // The app still runs (offline) and says why the catalogue stays empty.
            Log.Error("the embedded server did not start: " + ex.Message);
        }
        ServerAddress = options.ServerUrl ?? server?.ApiBaseUrl;
        // Own music goes into the embedded server; an app on another server has none to put it in.
        if (server is not null) MusicImport.Current = new EmbeddedMusicImport(server.Running, engine.Queue);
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
        RemoteConfigClient.Current = new RemoteConfigClient(engine.Queue, server?.RemoteConfigUrl ?? (root is null ? null : root + "remote-config/fetch"));
        AnalyticsService.Current = new AnalyticsService(engine.Queue, server?.AnalyticsUrl ?? (root is null ? null : root + "analytics/event"));

        IAudioOutput output;
        try
        {
            // An export renders offline; it needs no sound device.
            var first = AudioOutputs.Create(options.ExportMix is not null ? "none" : options.Audio);
            // The settings panel may switch it; a choice on the command line stays.
            output = SwitchableAudioOutput.Current = new SwitchableAudioOutput(first, first is NullAudioOutput ? SwitchableAudioOutput.None : SwitchableAudioOutput.Device,
                AudioOutputs.Create, fixedChoice: options.Audio is not null || options.ExportMix is not null);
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
            AudioService.Engine = audio;
            var code = RunApp(engine, services, fonts);
            Log.Info(signals.Received is { } signal ? $"PracticePlayer stopped ({signal})" : "PracticePlayer stopped");
            return code;
        }
        finally
        {
            AudioService.Engine = null;
            MusicImport.Current = null;
            SwitchableAudioOutput.Current = null;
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

    private int RunApp(Engine engine, SystemAppServices services, Task<RaylibFonts>? fonts)
    {
        if (options.Headless || options.ExportMix is not null)
        {
            UISystem.Install(engine, new HeadlessRenderer(), new HeadlessTextMeasurer());
            BuildScene(engine);
            if (options.ExportMix is { } export)
            {
                new SceneObject("ExportMix", null, engine).AddComponent<MixExportCommand>(c => (c.PieceId, c.FilePath, c.WavFormat) = (export.PieceId, export.File, options.WavFormat));
                RunHeadless(engine, services);
                return MixExportCommand.ExitCode;
            }
            return RunHeadless(engine, services);
        }
        BuildScene(engine);
        var events = new ServicesWindowEvents(services);
        if (_prepared is null || _windowDone is null || fonts is null) return DesktopWindow.Run(engine, WindowOptions(), events, open: true);
        // The main thread has the window: hand it the app and wait for the window to end.
        _prepared.SetResult((engine, events, fonts.GetAwaiter().GetResult()));
        return _windowDone.Task.GetAwaiter().GetResult();
    }

    private void BuildScene(Engine engine)
    {
        if (options.Gallery) GalleryScene.Build(engine);
        else AppScene.Build(engine);
    }

    private WindowOptions WindowOptions() => new()
    {
        Width = options.Width ?? 1280,
        Height = options.Height ?? 800,
        ScreenshotPath = options.ScreenshotPath,
        // The app is worth a picture once its first screen, the catalogue, is up.
        Ready = options.Gallery
            ? null
            : () => AppControl.Instance is not null && AppState.GetState() == AppState.Status.PieceSelection && AppControl.CatalogueAvailable(),
    };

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
