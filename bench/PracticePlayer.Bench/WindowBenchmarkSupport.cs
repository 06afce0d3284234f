using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace PracticePlayer.Bench;

/// <summary>What the window measurements share: an Xvfb screen of their own and the app (or another program) run on it.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _xvfb;
    public string Name { get; }

    public VirtualDisplay()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        try { _xvfb = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { throw new InvalidOperationException("needs Xvfb (apt-get install xvfb)"); }
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result)) throw new InvalidOperationException("Xvfb did not start");
        Name = ":" + line.Result.Trim();
    }

    public void Dispose()
    {
        try { _xvfb.Kill(); } catch (InvalidOperationException) { }
        _xvfb.WaitForExit(5000);
        _xvfb.Dispose();
    }
}

/// <summary>A program started on a display with its output lines timed from the moment it was started.</summary>
internal sealed class TimedProcess : IDisposable
{
    private readonly Process _p;
    private readonly Stopwatch _since = new();
    private readonly ConcurrentQueue<(double at, string line)> _lines = new();

    /// <summary>The built app beside the bench.</summary>
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "PracticePlayer.dll");
    public static string BenchDll => Path.Combine(AppContext.BaseDirectory, "PracticePlayer.Bench.dll");

    public TimedProcess(string dll, IEnumerable<string> args, string display)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["SDL_AUDIODRIVER"] = "dummy";
        psi.Environment.Remove("PRACTICEPLAYER_SERVER");
        psi.Environment.Remove("PRACTICEPLAYER_DATA");
        _p = new Process { StartInfo = psi };
        _p.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue((_since.Elapsed.TotalSeconds, e.Data)); };
        _p.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue((_since.Elapsed.TotalSeconds, e.Data)); };
        _since.Start();
        _p.Start();
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    public int Id => _p.Id;
    public IEnumerable<string> Lines => _lines.Select(l => l.line);

    /// <summary>Seconds from the start to the first line that matches, or NaN when none came in time.</summary>
    public double WaitFor(Func<string, bool> match, double timeoutSeconds = 60)
    {
        while (_since.Elapsed.TotalSeconds < timeoutSeconds)
        {
            foreach (var (at, line) in _lines)
                if (match(line)) return at;
            if (_p.HasExited) { _p.WaitForExit(); return _lines.FirstOrDefault(l => match(l.line)) is { line: not null } hit ? hit.at : double.NaN; }
            Thread.Sleep(2);
        }
        return double.NaN;
    }

    /// <summary>CPU seconds the process has used so far (user and system), from /proc.</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{_p.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the line, counted in clock ticks (100 a second on Linux).
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>CPU seconds used so far by the process's threads whose name begins with <paramref name="name"/> (Linux keeps 15 characters of it).</summary>
    public double ThreadCpuSeconds(string name)
    {
        var total = 0L;
        foreach (var task in Directory.EnumerateDirectories($"/proc/{_p.Id}/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var open = stat.IndexOf('(');
                var close = stat.LastIndexOf(')');
                var comm = stat[(open + 1)..close];
                var n = Math.Min(name.Length, 15);
                if (comm.Length < n || !comm.AsSpan(0, n).SequenceEqual(name.AsSpan(0, n))) continue;
                var fields = stat[(close + 2)..].Split(' ');
                total += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            }
            catch (IOException) { } // the thread ended
        }
        return total / 100.0;
    }

    /// <summary>The most memory the process has held so far (its resident peak), in MiB, from /proc.</summary>
    public double PeakMiB()
    {
        foreach (var line in File.ReadLines($"/proc/{_p.Id}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    public void Stop()
    {
        if (_p.HasExited) return;
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", _p.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false });
        kill?.WaitForExit();
        if (!_p.WaitForExit(30000)) _p.Kill(true);
        _p.WaitForExit();
    }

    public void Dispose()
    {
        try { if (!_p.HasExited) _p.Kill(true); } catch (InvalidOperationException) { }
        _p.Dispose();
    }
}
