using System.Diagnostics;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.Desktop.Rendering;
using Raylib_cs;

namespace PracticePlayer.Desktop.Window;

/// <summary>
/// The app's window: a resizable, DPI-aware Raylib window that runs the engine's frames at the
/// engine's frame rate, feeds the pointer, keys, text, wheel and clipboard to the UI, and reports
/// focus and minimising. Closing the window reports a pause and returns; the caller quits.
/// </summary>
public static class DesktopWindow
{
    /// <summary>Opens the window (on the main thread); false, with the reason logged, when it cannot be opened.</summary>
    public static bool Open(WindowOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // its own font warnings are noise; ours say what matters
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (Raylib.IsWindowReady())
        {
            GraphicsProbe.Describe();
            return true;
        }
        Log.Error("window: cannot open a window on this display");
        return false;
    }

    public static void Close() => Raylib.CloseWindow();

    /// <summary>
    /// Runs the frames in the open window (or, with <paramref name="open"/>, opens and closes it
    /// itself) until it is closed, the app quits, or (with a screenshot path) the picture is saved.
    /// Returns 0, or 1 when a screenshot could not be written or the window did not open.
    /// <paramref name="fonts"/>, when given, are the window's from then on (made ahead, see <see cref="RaylibFonts.Prefetch"/>).
    /// </summary>
    public static int Run(Engine engine, WindowOptions options, IWindowEvents events, bool open = false, RaylibFonts? fonts = null)
    {
        if (open && !Open(options)) return 1;
        try
        {
            return Loop(engine, options, events, fonts);
        }
        finally
        {
            if (open) Close();
        }
    }

    /// <summary>Seconds since the process started, for the start-up figures.</summary>
    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    private static int Loop(Engine engine, WindowOptions options, IWindowEvents events, RaylibFonts? given)
    {
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the UI, not to closing
        Raylib.SetWindowMinSize(360, 320);
        Raylib.SetTargetFPS(0);              // frames are paced here, so input stays live between them

        using var fonts = given ?? new RaylibFonts(FontLocator.Locate());
        var renderer = new RaylibRenderer(fonts);
        var measurer = new RaylibTextMeasurer(fonts);
        var ui = engine.GetSystem<UISystem>();
        if (ui is null) ui = UISystem.Install(engine, renderer, measurer, new RaylibClipboard());
        else
        {
            ui.Renderer = renderer;
            ui.Measurer = measurer;
            ui.Clipboard = new RaylibClipboard();
        }
        ui.SkipUnchangedFrames = true;
        // The display's own scale, once; the user's zoom (Ctrl+= / Ctrl+-) comes on top in the UI.
        var baseScale = options.UiScale ?? DisplayScale.Detect(Raylib.GetWindowScaleDPI().X);
        Log.Info("window: display scale " + baseScale.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
        var input = new RaylibInput();
        if (!WindowEventHooks.Install()) Log.Warning("window: input is read back as states, so a very short click or tap may be missed");
        var clock = Stopwatch.StartNew();
        bool focused = Raylib.IsWindowFocused();
        var title = options.Title;
        var minimised = false;
        var paused = false;
        var cursor = CursorShape.Default;
        var shotStart = -1.0;
        var shotRequested = false;
        // F12 keeps a picture of the window in the data folder (window tests photograph screens with it too).
        string? keyShot = null;
        string? keyShotTaking = null;
        // A shortcut, so it works also while a text field or a modal panel has the keys.
        ui.KeyShortcuts.Add(e =>
        {
            if (e.Key != Key.F12 || e.Modifiers != KeyModifiers.None) return false;
            keyShot = KeyShotPath();
            return true;
        });
        var next = clock.Elapsed.TotalSeconds;
        // Every poll of the window's events resets its close request, so it is kept here once seen.
        var closeRequested = false;
        var shown = false;
        var settled = false;

        void Poll()
        {
            Raylib.PollInputEvents();
            closeRequested |= Raylib.WindowShouldClose();
        }

        try
        {
            while (true)
            {
                if (closeRequested || events.QuitRequested)
                {
                    if (!paused) events.PauseChanged(true);
                    return 0;
                }

                if (events.Title != title)
                {
                    title = events.Title;
                    Raylib.SetWindowTitle(title);
                }
                if (events.TakeRaiseRequest())
                {
                    if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
                    Raylib.SetWindowFocused();
                    Log.Info("window: brought to the front for a later start");
                }
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    events.FocusChanged(focused);
                }
                bool nowMinimised = Raylib.IsWindowMinimized();
                if (nowMinimised != minimised)
                {
                    minimised = nowMinimised;
                    paused = minimised;
                    events.PauseChanged(minimised);
                }
                ui.Hidden = minimised;

                var dpi = Raylib.GetWindowScaleDPI().X;
                var dpiScale = dpi > 0 ? dpi : 1;
                if (fonts.DpiScale != dpiScale)
                {
                    // Other fonts measure the texts a little differently.
                    fonts.DpiScale = dpiScale;
                    engine.LayoutChanged();
                }
                ui.SetScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), baseScale);
                if (input.RefreshRequested)
                {
                    input.RefreshRequested = false;
                    ui.RequestRedraw();
                }

                engine.Step();
                if (ui.LastFrameDrawn)
                {
                    // Drawing ended with the buffer swap and a poll of the window's events.
                    closeRequested |= Raylib.WindowShouldClose();
                    input.Read(ui);
                }
                if (ui.LastFrameDrawn && !shown)
                {
                    shown = true;
                    Log.Info($"window: first frame {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} after {SinceStart():0.00} s");
                }
                if (!settled && ui.StableFrames >= options.SettleFrames)
                {
                    // From here on the layout is where a pointer expects it; window tests wait for this line.
                    settled = true;
                    Log.Info($"window: settled after {SinceStart():0.00} s");
                }

                if (ui.Cursor != cursor)
                {
                    cursor = ui.Cursor;
                    Raylib.SetMouseCursor(cursor switch
                    {
                        CursorShape.IBeam => MouseCursor.IBeam,
                        CursorShape.PointingHand => MouseCursor.PointingHand,
                        _ => MouseCursor.Default,
                    });
                }

                if (keyShotTaking is not null && renderer.CaptureResult is { } taken)
                {
                    if (taken) Log.Info("screenshot: " + Path.GetFullPath(keyShotTaking));
                    else Log.Error("screenshot: could not write " + keyShotTaking);
                    keyShotTaking = null;
                }
                if (keyShot is not null && keyShotTaking is null && options.ScreenshotPath is null)
                {
                    renderer.CaptureNextFrame(keyShot);
                    ui.RequestRedraw(); // the picture is taken from a frame as it is drawn
                    keyShotTaking = keyShot;
                    keyShot = null;
                }

                if (options.ScreenshotPath is { } shot)
                {
                    if (shotRequested && renderer.CaptureResult is { } ok)
                    {
                        if (ok) Log.Info("screenshot: " + Path.GetFullPath(shot));
                        else Log.Error("screenshot: could not write " + shot);
                        if (!paused) events.PauseChanged(true);
                        return ok ? 0 : 1;
                    }
                    if (shotStart < 0) shotStart = clock.Elapsed.TotalSeconds;
                    var ready = ui.StableFrames >= options.SettleFrames && (options.Ready?.Invoke() ?? true);
                    var late = clock.Elapsed.TotalSeconds - shotStart > options.ScreenshotTimeout;
                    if (!shotRequested && (ready || late))
                    {
                        if (late && !ready) Log.Warning("screenshot: the UI did not settle in time; taking it as it is");
                        renderer.CaptureNextFrame(shot);
                        ui.RequestRedraw(); // the picture is taken from a frame as it is drawn
                        shotRequested = true;
                    }
                }

                // Sleep until the next frame. Input waits in the window's queue meanwhile and reaches
                // the UI, in order, at the start of that frame; a stop signal is seen then too.
                var rate = engine.TargetFrameRate > 0 ? engine.TargetFrameRate : 60;
                next += 1.0 / rate;
                var now = clock.Elapsed.TotalSeconds;
                if (next < now - 0.25) next = now; // after a stall, do not rush to catch up
                var wait = next - now;
                if (wait >= 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
                Poll();
                input.Read(ui);
                if (Raylib.IsFileDropped()) App.Pieces.MusicImport.Drop(DroppedFiles());
            }
        }
        finally
        {
            Log.Info($"window: {ui.FramesDrawn} of {engine.Time.FrameCount} frames drawn");
        }
    }

    /// <summary>The paths dropped on the window since the last poll.</summary>
    private static unsafe List<string> DroppedFiles()
    {
        var list = Raylib.LoadDroppedFiles();
        var paths = new List<string>();
        try
        {
            for (var i = 0; i < list.Count; i++)
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } p) paths.Add(p);
        }
        finally { Raylib.UnloadDroppedFiles(list); }
        return paths;
    }

    private static string KeyShotPath()
    {
        var dir = Path.Combine(Platform.Services.AppServices.IsSet ? Platform.Services.AppServices.Current.DataPath : ".", "screenshots");
        return Path.Combine(dir, "PracticePlayer-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png");
    }
}
