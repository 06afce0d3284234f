using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace PracticePlayer.Testing;

/// <summary>
/// A local S3-compatible server (s3rver from the npm registry, which .ci/run installs) in a temporary
/// folder, one per test run, with one bucket; each test takes a prefix of its own in it.
/// </summary>
public sealed class S3Server
{
    public const string Bucket = "practiceplayer";

    // s3rver's own account: it accepts requests signed with this key.
    public const string AccessKey = "S3RVER";

    private static readonly Lazy<S3Server> Instance = new(() => new S3Server(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly string _folder = "";
    private int _prefixes;

    public static S3Server Shared => Instance.Value;

    /// <summary>Why no S3 server can be had here, or null when it runs.</summary>
    public string? Unavailable { get; }

    public int Port { get; }

    private S3Server()
    {
        var s3rver = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "s3rver")).FirstOrDefault(File.Exists);
        if (s3rver == null)
        {
            Unavailable = "s3rver is not installed (npm install -g s3rver; .ci/run installs it)";
            return;
        }
        _folder = Directory.CreateTempSubdirectory("pp-s3-").FullName;
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            Port = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        var info = new ProcessStartInfo(s3rver) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in new[] { "-d", Path.Combine(_folder, "data"), "-a", "127.0.0.1", "-p", Port.ToString(), "--silent", "--configure-bucket", Bucket })
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
        };
        // The test host may be ended before its exit handlers finish: a watcher stops s3rver once this process is gone,
        // with SIGKILL, which also ends an s3rver left stopped (a stopped process holds a SIGTERM until it goes on).
        var watcher = new ProcessStartInfo("setsid") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "sh", "-c", $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; kill -KILL {process.Id} 2>/dev/null; rm -rf '{_folder}'" })
            watcher.ArgumentList.Add(a);
        Process.Start(watcher)?.Dispose();

        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, Port);
                break;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !process.HasExited) { Thread.Sleep(100); }
        }
        Environment.SetEnvironmentVariable("AWS_ACCESS_KEY_ID", AccessKey);
        Environment.SetEnvironmentVariable("AWS_SECRET_ACCESS_KEY", AccessKey);
    }

    /// <summary>An s3:// address of a new, empty prefix in the bucket.</summary>
    public string CreateStore()
    {
        if (Unavailable != null) throw new InvalidOperationException(Unavailable);
        return $"s3://{Bucket}/run{Environment.ProcessId}-{Interlocked.Increment(ref _prefixes)}?endpoint=http://127.0.0.1:{Port}";
    }
}
