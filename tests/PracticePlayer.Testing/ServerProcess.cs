using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace PracticePlayer.Testing;

/// <summary>The stand-alone server as a process of its own, so that a test can kill it as a crash would.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;

    public ConcurrentQueue<string> Lines { get; } = new();

    public Uri BaseUrl { get; } = null!;

    /// <summary>Starts the server (PracticePlayer.Server.dll beside the caller); with <paramref name="cores"/> ("0-3") it runs on those cores only.</summary>
    public ServerProcess(string[] args, string? cores = null)
    {
        var host = DotnetHost.Path;
        var info = new ProcessStartInfo(cores == null ? host : "taskset") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (cores != null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cores);
            info.ArgumentList.Add(host);
        }
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PracticePlayer.Server.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        var started = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            Lines.Enqueue(e.Data);
            if (ApiLine().Match(e.Data) is { Success: true } m) started.TrySetResult(new Uri(m.Groups[1].Value));
        };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
        _process.Exited += (_, _) =>
        {
            _process.WaitForExit(); // the last lines of its output
            started.TrySetException(new InvalidOperationException($"the server stopped with exit code {_process.ExitCode}: " + string.Join("\n", Lines)));
        };
        _process.EnableRaisingEvents = true;
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
        try
        {
            if (!started.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the server did not start: " + string.Join("\n", Lines));
        }
        catch (AggregateException e) when (e.InnerException is InvalidOperationException stopped)
        {
            _process.Dispose();
            throw stopped;
        }
        BaseUrl = new Uri(started.Task.Result.GetLeftPart(UriPartial.Authority) + "/");
    }

    [GeneratedRegex(@"API at (\S+);")]
    private static partial Regex ApiLine();

    /// <summary>Processor time the server has used so far.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Ends the process at once, as a crash or a lost machine would: it finishes nothing.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Sends SIGTERM, as a service manager or an orchestrator does to stop a server.</summary>
    public void Terminate()
    {
        if (SendSignal(_process.Id, 15) != 0) throw new InvalidOperationException("cannot signal the server process");
    }

    /// <summary>Waits for the process to end by itself; its exit code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) throw new TimeoutException("the server did not stop: " + string.Join("\n", Lines));
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
