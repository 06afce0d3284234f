using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace PracticePlayer.Testing;

/// <summary>
/// A throwaway PostgreSQL cluster in a temporary folder, started with pg_ctl from Debian's postgresql
/// package (no system service), one per test run and shared by its tests; each caller takes a fresh
/// database in it. As root the cluster runs as the "postgres" user, since PostgreSQL refuses to run as root.
/// </summary>
public sealed class PostgresCluster
{
    private static readonly Lazy<PostgresCluster> Instance = new(() => new PostgresCluster(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly string _bin = "";
    private readonly string _folder = "";
    private readonly string? _runAs;
    private int _databases;

    /// <summary>The cluster of this test run, started on first use.</summary>
    public static PostgresCluster Shared => Instance.Value;

    /// <summary>Why PostgreSQL cannot be had on this machine, or null when it runs.</summary>
    public string? Unavailable { get; }

    public int Port { get; }

    private PostgresCluster()
    {
        var bin = FindBin();
        if (bin == null)
        {
            Unavailable = "PostgreSQL is not installed (Debian's postgresql package: initdb and pg_ctl under /usr/lib/postgresql/*/bin); .ci/run installs it";
            return;
        }
        _bin = bin;
        if (Environment.UserName == "root" || Run("id", ["-u"]).Output.Trim() == "0")
        {
            if (Run("id", ["-u", "postgres"]).Code != 0)
            {
                Unavailable = "PostgreSQL cannot run as root and there is no postgres user to run it as";
                return;
            }
            _runAs = "postgres";
        }
        StopAbandoned();
        _folder = Path.Combine(Path.GetTempPath(), $"{FolderPrefix}{Environment.ProcessId}-{Guid.NewGuid():N}");
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(_folder);
        if (_runAs != null) Must(Run("chown", [_runAs, _folder]), "chown");
        Port = FreePort();
        Must(Pg("initdb", ["-D", data, "-A", "trust", "-U", "pp", "-E", "UTF8", "--locale=C", "--no-sync"]), "initdb");
        Must(Pg("pg_ctl", ["-D", data, "-l", Path.Combine(_folder, "log"), "-w", "-t", "60", "-o",
            $"-p {Port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300", "start"]), "pg_ctl start");
        // The test host may be ended before its exit handlers finish, or killed: a watcher of its own
        // stops the cluster and removes its folder once this process is gone.
        var stop = $"{(_runAs == null ? "" : $"runuser -u {_runAs} -- ")}'{Path.Combine(_bin, "pg_ctl")}' -D '{data}' -m immediate -w stop";
        var watcher = new ProcessStartInfo("setsid")
        {
            UseShellExecute = false, WorkingDirectory = "/",
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var a in new[] { "sh", "-c", $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; {stop} >/dev/null 2>&1; rm -rf '{_folder}'" })
            watcher.ArgumentList.Add(a);
        Process.Start(watcher)?.Dispose();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
    }

    /// <summary>A postgres:// address of a new, empty database in the cluster.</summary>
    public string CreateDatabase()
    {
        if (Unavailable != null) throw new InvalidOperationException(Unavailable);
        var name = $"pp_{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        Must(Pg("psql", ["-h", "127.0.0.1", "-p", Port.ToString(), "-U", "pp", "-d", "postgres", "-v", "ON_ERROR_STOP=1", "-q", "-c", $"CREATE DATABASE {name}"]), "CREATE DATABASE");
        return $"postgres://pp@127.0.0.1:{Port}/{name}";
    }

    /// <summary>Runs SQL in one of the cluster's databases (for a test that looks at what the server stored).</summary>
    public string Query(string address, string sql)
    {
        var database = new Uri(address).AbsolutePath.Trim('/');
        var r = Pg("psql", ["-h", "127.0.0.1", "-p", Port.ToString(), "-U", "pp", "-d", database, "-v", "ON_ERROR_STOP=1", "-At", "-c", sql]);
        Must(r, "psql");
        return r.Output.Trim();
    }

    /// <summary>Drops one database while its clients are still connected, as when the database server is lost to them.</summary>
    public void DropDatabase(string address) =>
        Must(Pg("psql", ["-h", "127.0.0.1", "-p", Port.ToString(), "-U", "pp", "-d", "postgres", "-v", "ON_ERROR_STOP=1", "-q", "-c",
            $"DROP DATABASE {new Uri(address).AbsolutePath.Trim('/')} WITH (FORCE)"]), "DROP DATABASE");

    /// <summary>Everything one database holds, as pg_dump writes it.</summary>
    public string Dump(string address)
    {
        var r = Pg("pg_dump", ["-h", "127.0.0.1", "-p", Port.ToString(), "-U", "pp", new Uri(address).AbsolutePath.Trim('/')]);
        Must(r, "pg_dump");
        return r.Output;
    }

    private void Stop()
    {
        if (_folder.Length == 0) return;
        Pg("pg_ctl", ["-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop"]);
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private const string FolderPrefix = "pp-postgres-";

    // A test run that was killed could not stop its cluster; the next run stops those whose run is gone.
    private void StopAbandoned()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            var name = Path.GetFileName(dir)[FolderPrefix.Length..];
            var dash = name.IndexOf('-');
            if (dash <= 0 || !int.TryParse(name[..dash], out var pid) || IsRunning(pid)) continue;
            Pg("pg_ctl", ["-D", Path.Combine(dir, "data"), "-m", "immediate", "-w", "stop"]);
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
    }

    private static string? FindBin()
    {
        if (!Directory.Exists("/usr/lib/postgresql")) return null;
        return Directory.GetDirectories("/usr/lib/postgresql")
            .Select(v => Path.Combine(v, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var n) ? n : 0)
            .FirstOrDefault();
    }

    private (int Code, string Output) Pg(string tool, string[] args)
    {
        var path = Path.Combine(_bin, tool);
        return _runAs == null ? Run(path, args) : Run("runuser", ["-u", _runAs, "--", path, .. args]);
    }

    private static (int Code, string Output) Run(string file, string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        // The cluster runs in its own folder; the caller's folder may be closed to the postgres user.
        info.WorkingDirectory = "/";
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout + stderr.Result);
    }

    private static void Must((int Code, string Output) result, string what)
    {
        if (result.Code != 0) throw new InvalidOperationException($"{what} failed ({result.Code}): {result.Output}");
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
