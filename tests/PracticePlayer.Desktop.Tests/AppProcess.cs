using System.Collections.Concurrent;
using System.Diagnostics;
using PracticePlayer.Testing;

namespace PracticePlayer.Desktop.Tests;

/// <summary>The built desktop executable run as a child process, with its output collected line by line.</summary>
public sealed class AppProcess : IDisposable
{
    private readonly ProcessStartInfo _start;
    private readonly bool _window;
    private readonly object _gate = new();
    private Process _process;
    private int _restarts;
    private readonly ConcurrentQueue<string> _lines = new();

    public static string AppDll
    {
        get
        {
            var here = Path.Combine(AppContext.BaseDirectory, "PracticePlayer.dll");
            if (File.Exists(here) && File.Exists(Path.ChangeExtension(here, ".runtimeconfig.json"))) return here;
            throw new FileNotFoundException("PracticePlayer.dll is not beside the tests", here);
        }
    }

    public AppProcess(IEnumerable<string> args, IDictionary<string, string>? env = null, string? wrapper = null, IEnumerable<string>? wrapperArgs = null)
    {
        // A child inherits an ignored SIGINT (a script that starts the tests in the background ignores
        // it), and the app rightly keeps it ignored; started from a terminal it would not be.
        // The same for a hang-up ignored by nohup or a job runner: the tests send both.
        if (wrapper is null && StopSignalsIgnored())
        {
            wrapper = DotnetHost.Which("env") ?? "env";
            wrapperArgs = ["--default-signal=INT,HUP"];
        }
        var psi = new ProcessStartInfo(wrapper ?? DotnetHost.Path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (wrapper is not null)
        {
            foreach (var a in wrapperArgs ?? []) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(DotnetHost.Path);
        }
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["SDL_AUDIODRIVER"] = "dummy";
        psi.Environment.Remove("PRACTICEPLAYER_SERVER");
        psi.Environment.Remove("PRACTICEPLAYER_DATA");
        // An empty value leaves the variable out.
        if (env is not null)
            foreach (var (k, v) in env)
                if (v.Length == 0) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
        _start = psi;
        _window = !psi.ArgumentList.Contains("--headless");
        _process = Launch();
    }

    private Process Launch()
    {
        var p = new Process { StartInfo = _start };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private const int SegmentationFault = 128 + 11;
    private const int MaxRestarts = 2;

    /// <summary>
    /// Starts the app again when its window died by SIGSEGV before the first frame: on a loaded machine
    /// the virtual screen's software GL now and then hands the window library a context without entry
    /// points, and it calls a null one while it sets up (rlglInit). None of our code has run in the
    /// window by then, so a fresh start is the same test; a crash that stays is still a failure.
    /// </summary>
    private bool RestartAfterDriverCrash()
    {
        lock (_gate)
        {
            if (!_window || _restarts >= MaxRestarts || !_process.HasExited) return false;
            _process.WaitForExit(); // the rest of its output
            if (_process.ExitCode != SegmentationFault || _lines.Any(l => l.StartsWith("window: first frame", StringComparison.Ordinal))) return false;
            _restarts++;
            Console.WriteLine($"AppProcess: the window crashed (SIGSEGV) before its first frame; start {_restarts + 1}");
            _process.Dispose();
            _lines.Clear();
            _process = Launch();
            return true;
        }
    }

    /// <summary>Whether this process ignores SIGINT, by the ignored-signal mask the kernel reports.</summary>
    // SIGHUP is 1, SIGINT 2: bit n-1 of the mask of ignored signals.
    private static bool StopSignalsIgnored()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                    return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & ((1UL << (1 - 1)) | (1UL << (2 - 1)))) != 0;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return false;
    }

    public IReadOnlyList<string> Lines => _lines.ToArray();
    public string Output => string.Join("\n", _lines);
    public bool HasExited => !RestartAfterDriverCrash() && _process.HasExited;
    public int ExitCode => _process.ExitCode;
    public int Id => _process.Id;

    public bool WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (_lines.Any(match)) return true;
            if (HasExited) { Thread.Sleep(100); return _lines.Any(match); }
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Waits for what the app leaves outside itself (a file, a folder) while it runs; false after the timeout or its exit.</summary>
    public bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (condition()) return true;
            if (HasExited) return condition();
            Thread.Sleep(50);
        }
        return condition();
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var left = timeout - sw.Elapsed;
            if (left < TimeSpan.Zero || !_process.WaitForExit(left)) return false;
            _process.WaitForExit(); // flush the output readers
            if (!RestartAfterDriverCrash()) return true;
        }
    }

    /// <summary>Asks the app to stop as the desktop would (SIGTERM).</summary>
    public void Terminate() => Signal("TERM");

    /// <summary>Sends a signal by name ("INT", "TERM", "HUP") to the process started (the wrapper, when there is one).</summary>
    public void Signal(string name)
    {
        if (_process.HasExited) return;
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + name, _process.Id.ToString() }, UseShellExecute = false });
        kill?.WaitForExit();
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
