using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PracticePlayer.Desktop.Tests;

/// <summary>
/// An Xvfb screen of a test's own, driven with xdotool and with the messages a window manager
/// would send. Xvfb picks a free display number itself and reports it once it accepts clients.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private static readonly TimeSpan ToolPatience = TimeSpan.FromSeconds(30);
    private readonly Process _server;
    private readonly string? _frames;

    public string Display { get; }

    public static string? Which(string name) =>
        new[] { "/usr/bin/", "/usr/local/bin/" }.Select(d => d + name).FirstOrDefault(File.Exists);

    public static bool CanRun => Which("Xvfb") is not null && Which("xdotool") is not null;

    /// <summary>A screen of <paramref name="size"/>; with <paramref name="keepFrames"/> its picture can be read at any time (<see cref="Capture"/>).</summary>
    public VirtualScreen(string size = "1920x1080x24", bool keepFrames = false)
    {
        var psi = new ProcessStartInfo(Which("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -noreset: with no client left between two runs the server would reset and refuse the next one for a moment.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", size, "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        if (keepFrames)
        {
            _frames = Path.Combine(Path.GetTempPath(), "pp-fb-" + Guid.NewGuid().ToString("N")[..10]);
            Directory.CreateDirectory(_frames);
            psi.ArgumentList.Add("-fbdir");
            psi.ArgumentList.Add(_frames);
        }
        _server = Process.Start(psi)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var read = _server.StandardOutput.ReadLineAsync();
        if (!read.Wait(ToolPatience) || string.IsNullOrWhiteSpace(read.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report its display");
        }
        Display = ":" + read.Result.Trim();
    }

    public Dictionary<string, string> Environment => new() { ["DISPLAY"] = Display };

    /// <summary>Runs xdotool on this screen and returns its output; fails the test when it hangs or fails.</summary>
    public string XdoTool(params string[] args)
    {
        var psi = new ProcessStartInfo(Which("xdotool")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(ToolPatience))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: exit {p.ExitCode} {error.Result}");
        return output.Result.Trim();
    }

    /// <summary>The id of the first mapped window with this title, waiting until the app has opened it.</summary>
    public string WaitForWindow(AppProcess app, string title = "PracticePlayer")
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < ToolPatience)
        {
            if (app.HasExited)
            {
                app.WaitForExit(ToolPatience); // the rest of its output
                Assert.Fail($"the app ended (exit {app.ExitCode}) before its window opened:\n" + app.Output);
            }
            var psi = new ProcessStartInfo(Which("xdotool")!) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "search", "--onlyvisible", "--name", "^" + title + "$" }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = Display;
            using var p = Process.Start(psi)!;
            var id = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            p.WaitForExit();
            if (id is not null) return id;
            Thread.Sleep(50);
        }
        throw new TimeoutException("no window named " + title + ":\n" + app.Output);
    }

    /// <summary>A click without a hold: press and release sent together, as a touchpad tap arrives.</summary>
    public void Click(string window, int x, int y)
    {
        XdoTool("mousemove", "--window", window, x.ToString(), y.ToString());
        XdoTool("click", "1");
    }

    /// <summary>What the screen shows now (a screen made with keepFrames).</summary>
    public PngImage Capture() => XwdImage.Read(Path.Combine(_frames ?? throw new InvalidOperationException("the screen keeps no frames"), "Xvfb_screen0"));

    /// <summary>Captures until <paramref name="seen"/> holds for the picture, or the time is up; the last picture either way.</summary>
    public (bool ok, PngImage picture) WaitFor(Func<PngImage, bool> seen, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var png = Capture();
            if (seen(png)) return (true, png);
            if (sw.Elapsed > timeout) return (false, png);
            Thread.Sleep(40);
        }
    }

    /// <summary>Captures until two pictures in a row are the same (a fade or a relayout has ended), or the time is up.</summary>
    public PngImage WaitForStill(TimeSpan timeout)
    {
        var last = Capture();
        var (_, still) = WaitFor(p =>
        {
            var same = p.SamePixels(last);
            last = p;
            return same;
        }, timeout);
        return still;
    }

    /// <summary>Asks the window to close as a window manager's close button does (WM_DELETE_WINDOW).</summary>
    public void RequestClose(string window)
    {
        var display = XOpenDisplay(Display);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot connect to " + Display);
        try
        {
            var protocols = XInternAtom(display, "WM_PROTOCOLS", false);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", false);
            var id = (IntPtr)long.Parse(window);
            // An XClientMessageEvent in the 192 bytes of an XEvent: type, serial, send_event, display,
            // window, message_type, format, then data.l[0] = the protocol, data.l[1] = the time.
            var ev = new long[24];
            ev[0] = ClientMessage;
            ev[3] = (long)display;
            ev[4] = (long)id;
            ev[5] = (long)protocols;
            ev[6] = 32;
            ev[7] = (long)delete;
            ev[8] = 0; // CurrentTime
            if (XSendEvent(display, id, false, 0, ev) == 0) throw new InvalidOperationException("XSendEvent failed");
            XFlush(display);
        }
        finally { XCloseDisplay(display); }
    }

    private const long ClientMessage = 33;

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, long mask, long[] ev);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);

    public void Dispose()
    {
        try { if (!_server.HasExited) _server.Kill(); } catch (InvalidOperationException) { }
        _server.WaitForExit(5000);
        _server.Dispose();
        if (_frames is not null) try { Directory.Delete(_frames, true); } catch (IOException) { }
    }
}

/// <summary>A test that drives a virtual screen with xdotool; skipped with the reason where either is missing.</summary>
public sealed class InputFactAttribute : FactAttribute
{
    public InputFactAttribute()
    {
        if (!VirtualScreen.CanRun) Skip = "needs Xvfb and xdotool (apt-get install xvfb xdotool)";
    }
}

/// <summary>A theory that drives a virtual screen with xdotool; skipped with the reason where either is missing.</summary>
public sealed class InputTheoryAttribute : TheoryAttribute
{
    public InputTheoryAttribute()
    {
        if (!VirtualScreen.CanRun) Skip = "needs Xvfb and xdotool (apt-get install xvfb xdotool)";
    }
}
