/*
 * Reads the process arguments and either runs the server until it is told to stop or carries out
 * one admin command. RunAsync fills a ServerOptions from built-in defaults, then environment
 * variables, then options, each overriding the one before, and collects the words it does not
 * know. With no such words it starts the server; "backup" and "restore" work on the database file
 * directly; everything else goes to AdminCommands over a ServerCore. The exit code is 0 for
 * success, 1 for a failed start or command and 2 for options that cannot be read.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace PracticePlayer.Server.Hosting;

/// <summary>The stand-alone server's command line: run the server, or one admin command on its data folder.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Printed as it stands by --help and not linked to the code: a new option, a changed default
    /// or a new command has to be written here as well as in RunAsync or AdminCommands.Run. The
    /// indentation of the closing quotes is cut from each line, so text must not start to the left
    /// of them.
    /// </summary>
    public const string Usage = """
        PracticePlayer reference server

        usage: PracticePlayer.Server [options]                 run the server
               PracticePlayer.Server [options] COMMAND ARGS    run an admin command on the data folder

        options:
          --urls URL                 address to listen on (default http://127.0.0.1:5080)
          --data DIR                 data folder (default ~/.local/share/PracticePlayer/server)
          --require-confirmation     new accounts wait for "confirm"
          --teachers-grant           a teacher may grant the teacher right to an account of their groups that asked
          --iterations N             PBKDF2 iterations for new passwords (default 600000)
          --soundfont PATH|none      General MIDI SoundFont for rendering (default /usr/share/sounds/sf2/FluidR3_GM.sf2 when present)
          --no-demo                  do not seed the demo catalogue into an empty content folder
          --no-idle-render           do not render the demo pieces ahead while no request comes
          --render-budget MIB        disk space for rendered tracks; the least recently used go first (default 2048)
          --renders-per-client N     renders one client address has running at once (default half the cores, at least 2)
          --render-queue N           further renders one client address may have waiting before 429 (default 32);
                                     on a shared database both count across all instances
          --logreport-quota MIB      log reports kept per installation; the oldest go first (default 16)
          --logreport-total MIB      log reports kept in all; the oldest go first, but the newest of each installation
                                     stays (once those fill it, further reports are refused) (default 256)
          --logreports-per-client N  log reports one client address may upload per hour (default 60)
          --analytics-quota KIB      analytics events kept per installation (or client address); the oldest go first (default 1024)
          --analytics-total MIB      analytics events kept in all; the oldest go first (default 64)
          --analytics-per-client N   analytics events one client address may send per minute (default 120)
          --signups-per-client N     sign-ups one client address may try per hour (default 30)
          --hashes N                 password hashes computed at once (default 2)
          --hash-queue N             logins and sign-ups waiting for a hash before 503 (default 16)
          --client-login-failures N  failed logins per client address in 5 minutes before a block (default 30)
          --database postgres://USER@HOST:PORT/DB
                                     a PostgreSQL database that several instances share (default: the SQLite
                                     file in the data folder); also $PRACTICEPLAYER_DATABASE; the password
                                     from the address or $PGPASSWORD; the schema is created or migrated on start
          --shared DIR               folder every instance reaches for the content and the rendered tracks
                                     (default: the data folder); also $PRACTICEPLAYER_SHARED
          --store s3://BUCKET[/PREFIX]?endpoint=URL
                                     an S3-compatible object store for the content and the rendered tracks of every
                                     instance (in place of --shared), each keeping a cache of the tracks in its data
                                     folder; also $PRACTICEPLAYER_STORE; the keys from $AWS_ACCESS_KEY_ID and
                                     $AWS_SECRET_ACCESS_KEY
          --upload-max MIB           the largest file one upload may carry (default 64)
          --upload-quota MIB         disk space all uploaded pieces may take (default 2048)
          --render-lease SECONDS     an instance that stops mid-render leaves the file to another after this long (default 15)
          --trusted-proxy ADDR|CIDR  a proxy or load balancer whose X-Forwarded-For and X-Forwarded-Proto name the client
                                     (repeatable; also $PRACTICEPLAYER_TRUSTED_PROXIES, separated by commas); the limits
                                     per client address and the log then use the address it names; from anyone else the
                                     headers are ignored
          --metrics-urls URL         serve GET /metrics (Prometheus text) on this address only, e.g. http://127.0.0.1:9090,
                                     instead of beside the API; also $PRACTICEPLAYER_METRICS_URLS
          --no-metrics               do not serve /metrics
          --log-format text|json     json: one JSON object per line (time, level, category, message, client, route,
                                     and for each request its status and duration_ms); default text
          --shutdown-delay SECONDS   on SIGTERM, answer the health checks 503 and go on serving this long before
                                     refusing connections, so the load balancer moves away first (default 0)
          --drain-timeout SECONDS    on SIGTERM, let begun requests (renders, downloads) finish for at most this long (default 30)
          --help                     this text

        several instances behind a load balancer share one database and one folder, e.g.:
          export PRACTICEPLAYER_DATABASE=postgres://practiceplayer@db.example:5432/practiceplayer PGPASSWORD=...
          PracticePlayer.Server --urls http://0.0.0.0:5080 --data /var/lib/pp/a --shared /mnt/pp-shared
          PracticePlayer.Server --urls http://0.0.0.0:5081 --data /var/lib/pp/b --shared /mnt/pp-shared
        (or, in place of the folder, one object store: --store s3://pp-shared?endpoint=http://s3.example:9000)
        GET /healthz answers 200 while the server runs and 503 once it is stopping; GET /readyz answers 200
        while the database, the shared folder (or the store) and the content answer and it is not stopping, else 503.
        The admin commands below act on the shared database and folder (or store) when given the same options.

        commands:
          users                              list the accounts
          confirm USER                       confirm an account (USER: e-mail address or id)
          teacher USER on|off                grant or withdraw the teacher right (an account's own toggle only asks for it)
          groups USER [GROUP,GROUP...]       set the groups of an account (none clears them)
          uploader USER on|off               let a teacher upload pieces ("piece/upload"), or stop it
          message USER|all TEXT [--long] [--language CODE]
                                             add a message for one user or for everyone
          news TEXT [--delay SECONDS]        add news that every app shows after its version check
          news clear                         remove the news
          feedback URL [SHOW-AFTER]          ask for feedback at this link after SHOW-AFTER starts
          expire VERSION DATE|clear          the app VERSION stops working after DATE (yyyy-MM-dd); clear lifts it
          dataversion N                      apps that saw an older data version clear their cache
          add-piece FOLDER [ID]              add a piece (piece.json and score.json) from a folder
          add-piece FILE|STEMS [ID] [--title T] [--composer C] [--collection C] [--bpm N] [--meter 3/4] [--mark 0:12=Verse]
                                             import a MIDI (.mid) or MusicXML (.musicxml, .xml, .mxl) file, or a
                                             folder of recorded stems (WAV, FLAC, Ogg Vorbis, MP3), as a piece
          rename-piece ID TITLE              give a piece a new title
          remove-piece ID                    take a piece (and its stems) out of the catalogue
          pieces                             list the pieces of the catalogue
          backup FILE                        copy the SQLite database into FILE, also while the server runs
          restore FILE                       put a backup back in place, on a stopped server, after checking it
                                             (the replaced database is kept as server.db.before-restore-TIME)
        """;

    /// <summary>
    /// Works in two stages with separate error handling. The first only reads and checks options
    /// and ends in 2; the second does the work and ends in 1 when it fails. A script can so tell a
    /// wrong call from a failed one.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var options = new ServerOptions { Urls = "http://127.0.0.1:5080", DataFolder = DefaultDataFolder(), LogToConsole = true, HandleStopSignals = true, RenderWhenIdle = true };
        // The length test treats a variable that is set but empty like one that is not set, so
        // "PRACTICEPLAYER_DATABASE=" still means the SQLite file. The other variables below follow
        // the same rule.
        options.Database = Environment.GetEnvironmentVariable("PRACTICEPLAYER_DATABASE") is { Length: > 0 } database ? database : null;
        options.SharedFolder = Environment.GetEnvironmentVariable("PRACTICEPLAYER_SHARED") is { Length: > 0 } shared ? shared : null;
        options.Store = Environment.GetEnvironmentVariable("PRACTICEPLAYER_STORE") is { Length: > 0 } store ? store : null;
        options.ServeMetrics = true;
        options.MetricsUrls = Environment.GetEnvironmentVariable("PRACTICEPLAYER_METRICS_URLS") is { Length: > 0 } metrics ? metrics : null;
        // Words that are no server option, in their order; the first becomes the command.
        var rest = new List<string>();
        try
        {
            // Goes first and inside the try: proxies from the command line are added to this list
            // rather than replacing it, and a format or argument error raised here is reported
            // like a bad option.
            options.TrustedProxies.AddRange(TrustedProxies.FromVariable(Environment.GetEnvironmentVariable("PRACTICEPLAYER_TRUSTED_PROXIES")));
            // Options that take a value move i on themselves through Value, so the loop resumes
            // behind that value.
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    // Ends at once with 0, whatever follows. An unreadable option before it is
                    // still reported first, because the arguments are read from left to right.
                    case "--help" or "-h" or "-?":
                        Console.WriteLine(Usage);
                        return 0;
                    case "--urls": options.Urls = Value(args, ref i); break;
                    case "--data": options.DataFolder = Value(args, ref i); break;
                    case "--require-confirmation": options.RequireConfirmation = true; break;
                    case "--teachers-grant": options.TeachersMayGrant = true; break;
                    case "--iterations": options.PasswordIterations = int.Parse(Value(args, ref i), CultureInfo.InvariantCulture); break;
                    case "--soundfont":
                        var sf = Value(args, ref i);
                        // The word "none" becomes null, which switches off the default path; it is
                        // compared exactly, so "None" is taken as a path.
                        options.SoundFontPath = sf == "none" ? null : sf;
                        break;
                    case "--no-demo": options.SeedDemoCatalogue = false; break;
                    case "--no-idle-render": options.RenderWhenIdle = false; break;
                    case "--render-budget": options.RenderBudgetBytes = Mebibytes(Value(args, ref i)); break;
                    case "--renders-per-client": options.RendersPerClient = Positive(Value(args, ref i)); break;
                    // Read without Positive, so 0 is accepted as a queue length, unlike for the
                    // number of renders above.
                    case "--render-queue": options.RenderQueuePerClient = int.Parse(Value(args, ref i), CultureInfo.InvariantCulture); break;
                    case "--logreport-quota": options.LogReportQuotaBytes = Mebibytes(Value(args, ref i)); break;
                    case "--logreport-total": options.LogReportTotalBytes = Mebibytes(Value(args, ref i)); break;
                    case "--logreports-per-client": options.LogReportsPerClientPerHour = Positive(Value(args, ref i)); break;
                    // Given in KiB, not MiB: 1024 << 10 is 1048576 bytes. The cast to long comes
                    // before the shift, which would overflow an int from 2097152 KiB on.
                    case "--analytics-quota": options.AnalyticsQuotaBytes = (long)Positive(Value(args, ref i)) << 10; break;
                    case "--analytics-total": options.AnalyticsTotalBytes = Mebibytes(Value(args, ref i)); break;
                    case "--analytics-per-client": options.AnalyticsPerClientPerMinute = Positive(Value(args, ref i)); break;
                    case "--signups-per-client": options.SignupsPerClientPerHour = Positive(Value(args, ref i)); break;
                    case "--hashes": options.ConcurrentHashes = Positive(Value(args, ref i)); break;
                    case "--hash-queue": options.HashQueueLimit = int.Parse(Value(args, ref i), CultureInfo.InvariantCulture); break;
                    case "--client-login-failures": options.ClientLoginFailuresAllowed = Positive(Value(args, ref i)); break;
                    case "--database": options.Database = Value(args, ref i); break;
                    // Made absolute against the current directory, so the folder stays the same
                    // however the path is used later.
                    case "--shared": options.SharedFolder = Path.GetFullPath(Value(args, ref i)); break;
                    case "--store": options.Store = Value(args, ref i); break;
                    case "--upload-max": options.UploadMaxBytes = Mebibytes(Value(args, ref i)); break;
                    case "--upload-quota": options.UploadQuotaBytes = Mebibytes(Value(args, ref i)); break;
                    case "--render-lease": options.RenderLeaseTime = TimeSpan.FromSeconds(Positive(Value(args, ref i))); break;
                    // Adds instead of setting, so the option can be repeated.
                    case "--trusted-proxy": options.TrustedProxies.Add(Value(args, ref i)); break;
                    case "--metrics-urls": options.MetricsUrls = Value(args, ref i); break;
                    case "--no-metrics": options.ServeMetrics = false; break;
                    case "--log-format":
                        // Any other word throws and ends in exit code 2, rather than quietly
                        // falling back to text.
                        options.JsonLog = Value(args, ref i) switch
                        {
                            "json" => true,
                            "text" => false,
                            var other => throw new ArgumentException($"--log-format {other}: text or json"),
                        };
                        break;
                    // Zero is allowed here and for the drain timeout, where it means not waiting;
                    // the lease time above must be at least one second.
                    case "--shutdown-delay": options.ShutdownDelay = TimeSpan.FromSeconds(NotNegative(Value(args, ref i))); break;
                    case "--drain-timeout": options.DrainTimeout = TimeSpan.FromSeconds(NotNegative(Value(args, ref i))); break;
                    // Unknown words are kept, not refused, because an admin command's own flags
                    // such as --title arrive here too. Server options can therefore stand before
                    // or after the command. A mistyped option also lands here and is then treated
                    // as a command, so it does not start a server. An admin flag must not share
                    // its name with a server option, which would take it first.
                    default: rest.Add(args[i]); break;
                }
            }
            // Said now, with the value, rather than when the server is half started.
            _ = TrustedProxies.Options(options.TrustedProxies);
            // Each address is tested for being absolute, so "localhost" alone is refused here with
            // the value in the message.
            foreach (var url in Listeners.Split(options.MetricsUrls))
                if (!Uri.TryCreate(url, UriKind.Absolute, out _)) throw new ArgumentException($"--metrics-urls {url}: an address such as http://127.0.0.1:9090 is needed");
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            // Catches what the parsing throws: "abc" for a number is a FormatException, 3000000000
            // an OverflowException, and a missing or out-of-range value an ArgumentException.
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("see --help");
            return 2;
        }

        try
        {
            // Only options were given, so this is a server run.
            if (rest.Count == 0)
            {
                // The server is disposed when this block is left, after the wait for shutdown has
                // ended or if that wait throws.
                await using var server = await ServerHost.StartAsync(options);
                var where = $"API at {server.ApiBaseUrl}; remote configuration at {server.RemoteConfigUrl}; analytics at {server.AnalyticsUrl}";
                // With JSON logs the start line is written as a JSON record too, so a reader that
                // parses each line does not stumble over plain text.
                Console.Error.WriteLine(options.JsonLog ? RedactingLoggerProvider.JsonLine(DateTimeOffset.UtcNow, LogLevel.Information, "Server", where, null) : where);
                await server.WaitForShutdownAsync();
                return 0;
            }
            // This inner try only puts the command's name before file and SQLite errors. The usage
            // errors thrown inside are AdminExceptions and pass through to the outer handler
            // unchanged.
            try
            {
                // Has no default on purpose of control flow: any other command leaves the switch
                // and goes on to the checks below.
                switch (rest[0])
                {
                    // On the file itself: no services started, nothing migrated in place.
                    case "backup":
                        // The count must match exactly, so a file name with an unquoted space is
                        // refused instead of being cut at the first word.
                        if (rest.Count != 2) throw new AdminException("usage: backup FILE");
                        var bytes = DatabaseBackup.Backup(options, rest[1]);
                        Console.WriteLine($"backed up {options.DatabasePath} to {Path.GetFullPath(rest[1])}: {bytes} bytes, integrity check passed");
                        return 0;
                    case "restore":
                        if (rest.Count != 2) throw new AdminException("usage: restore FILE");
                        var kept = DatabaseBackup.Restore(options, rest[1]);
                        // A null in kept means there is no replaced database to name, and the
                        // message leaves that part out.
                        Console.WriteLine($"restored {Path.GetFullPath(rest[1])} to {options.DatabasePath}" + (kept != null ? $"; the database it replaced is kept as {kept}" : ""));
                        return 0;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
            {
                throw new AdminException($"cannot {rest[0]}: {e.Message}");
            }
            // An admin command on a mistyped folder must not make a new server there and report success.
            if (options.Database is null && !File.Exists(options.DatabasePath))
            {
                Console.Error.WriteLine($"no server in {options.DataFolder}: it holds no {Path.GetFileName(options.DatabasePath)}; " +
                                        "give the --data folder the server runs with (start the server once to make one)");
                return 1;
            }
            // Logs go to standard error, from warnings up, so that standard output carries only
            // the command's own result and can be piped.
            using var logs = LoggerFactory.Create(b => b.AddProvider(new RedactingLoggerProvider((_, t) => Console.Error.WriteLine(t), LogLevel.Warning, options.JsonLog)));
            var core = new ServerCore(options, logs);
            // The whole of rest is passed on, with the command's name still first, as Run expects.
            // ServerCore is used without ServerHost, so this path does not go through the server's
            // start.
            return new AdminCommands(core, Console.Out).Run(rest);
        }
        catch (AdminException e)
        {
            // Only the message is shown, without a stack trace, since these exceptions are worded
            // for the operator.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or System.Data.Common.DbException or System.Net.Sockets.SocketException or TimeoutException)
        {
            // A wrong database address, or a database that does not answer: said in one line, not as a crash.
            Console.Error.WriteLine("cannot start: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Follows XDG_DATA_HOME when it is set and not empty, else uses .local/share in the user's
    /// home: with XDG_DATA_HOME=/srv/data the result is /srv/data/PracticePlayer/server. It only
    /// builds the path and creates nothing.
    /// </summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "PracticePlayer", "server");
    }

    /// <summary>
    /// Refuses 0 and negative numbers with an ArgumentException. Text that is no whole number
    /// already fails in int.Parse; RunAsync reports both the same way, with exit code 2.
    /// </summary>
    private static int Positive(string text)
    {
        var n = int.Parse(text, CultureInfo.InvariantCulture);
        return n > 0 ? n : throw new ArgumentException($"{text}: a number above 0 is needed");
    }

    /// <summary>
    /// Like Positive, but lets 0 through for the settings where it means "no wait".
    /// </summary>
    private static int NotNegative(string text)
    {
        var n = int.Parse(text, CultureInfo.InvariantCulture);
        return n >= 0 ? n : throw new ArgumentException($"{text}: a number of 0 or more is needed");
    }

    /// <summary>
    /// Widened to long before the shift: 2048 &lt;&lt; 20 is 2147483648, one more than an int can
    /// hold. Even the largest int fits after the shift.
    /// </summary>
    private static long Mebibytes(string text) => (long)Positive(text) << 20;

    /// <summary>
    /// Takes the next argument whatever it looks like, so in "--data --no-demo" the folder is
    /// "--no-demo". It moves i onto the value, which keeps the loop from reading it as an option.
    /// When nothing follows, i has not moved yet and the message names the option itself.
    /// </summary>
    private static string Value(string[] args, ref int i) =>
        i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
}
