using System.Text;
using PracticePlayer.Platform;
using PracticePlayer.App.Net;
using PracticePlayer.App.Persistence;
using PracticePlayer.Testing;

namespace PracticePlayer.Bench.Fuzz;

/// <summary>
/// A data folder as a kill, a full disk, a hand or another program may leave it (files turned into
/// folders and folders into files, files emptied, cut, padded or filled with noise, leftovers of
/// half-written copies), and replies of every size around the limit, announced or not: the whole
/// app starts on it, asks the server, saves and quits, and nothing escapes as an exception.
/// The input is the scenario, one mutation per pair of bytes, so a kept input replays it.
/// </summary>
internal sealed class DataFolderFuzzTarget : IFuzzTarget
{
    /// <summary>Small, so that "over the limit" costs little; the rule is the same at 8 MB.</summary>
    private const long Limit = 64 << 10;

    private static readonly string[] Places =
    [
        "prefs.json", "user.json", "logid", "log.stream", "settings.json", "cache", "user-settings",
        "cache/piece.many-0", "cache/localization.all-", "cache/system.versioncheck-1.04", "cache/config.one-msg",
        "user-settings/p1.json", "prefs.json.tmp", "cache/~0.tmp", "cache/~clip-0.ogg",
    ];

    private static readonly string[] Shapes = ["folder", "folder with a file", "empty", "cut", "noise", "padded", "json", "file"];

    private static readonly long[] Sizes = [0, 1, 200, Limit - 1, Limit, Limit + 1, 3 * Limit, 20 * Limit];

    private LoopbackServer _server = null!;
    private int _runs;
    private byte[] _reply = [];

    public DataFolderFuzzTarget() => Restart();

    public string Name => "disk";
    TimeSpan IFuzzTarget.Limit => TimeSpan.FromSeconds(30);

    public (byte[] Input, string Mutation) Next(Random random)
    {
        var n = 1 + random.Next(4);
        var input = new byte[2 + 2 * n];
        input[0] = (byte)random.Next(Sizes.Length * 4);
        input[1] = (byte)random.Next(256);
        for (var i = 0; i < n; i++)
        {
            input[2 + 2 * i] = (byte)random.Next(Places.Length);
            input[3 + 2 * i] = (byte)random.Next(Shapes.Length);
        }
        return (input, Describe(input));
    }

    private static string Describe(byte[] input)
    {
        var (size, unannounced, json) = Reply(input);
        var sb = new StringBuilder().Append("reply ").Append(size).Append(unannounced ? " unannounced" : "").Append(json ? " json" : " html");
        for (var i = 2; i + 1 < input.Length; i += 2)
            sb.Append(", ").Append(Places[input[i] % Places.Length]).Append(' ').Append(Shapes[input[i + 1] % Shapes.Length]);
        return sb.ToString();
    }

    private static (long size, bool unannounced, bool json) Reply(byte[] input) =>
        (Sizes[input[0] % Sizes.Length], (input[0] / Sizes.Length) % 2 == 1, (input[0] / Sizes.Length / 2) % 2 == 0);

    public string Run(byte[] input)
    {
        // The server keeps every request it saw; a fresh one now and then keeps the run's memory flat.
        if (++_runs % 50 == 0) Restart();
        var data = Path.Combine(Path.GetTempPath(), "pp-fuzz-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(data);
        try
        {
            for (var i = 2; i + 1 < input.Length; i += 2) Mutate(data, Places[input[i] % Places.Length], Shapes[input[i + 1] % Shapes.Length], input[1]);
            var (size, unannounced, json) = Reply(input);
            _reply = Body(size, json);
            var replyUnannounced = unannounced;
            _server.Respond = req => req.RawTarget.Contains("/piece/many/", StringComparison.Ordinal)
                ? new PracticePlayer.Testing.Reply(200, _reply, json ? "application/json" : "text/html") { Unannounced = replyUnannounced }
                : PracticePlayer.Testing.Reply.Payload("{}");

            using var log = new LogCapture();
            using var host = new HeadlessHost(dataDir: data);
            NetRequest.CatalogueLimit = Limit;
            host.BuildApp();
            NetRequest.SetServer(_server.BaseUrl);
            // The account manager starts a second in; the catalogue follows.
            host.Advance(1.2);
            var asked = host.StepUntilReal(() => _server.Requests.Any(r => r.RawTarget.Contains("/piece/many/", StringComparison.Ordinal))
                && NetRequest.PendingCount() == 0, 10);
            Preferences.SetString("fuzz", "x");
            host.Services.RaisePause(true);
            host.Step(2);

            var escaped = log.Lines.Where(l => l.type is LogType.Exception || l.text.StartsWith("NetRequest: error in webdone callback", StringComparison.Ordinal)).ToList();
            if (escaped.Count > 0) throw new InvalidOperationException(escaped[0].text);
            if (!asked) return "catalogue not asked";
            var saved = log.Lines.Any(l => l.type == LogType.Error && l.text.StartsWith("cannot save the preferences", StringComparison.Ordinal));
            var cached = File.Exists(Path.Combine(data, "cache", "piece.many-0")) && new FileInfo(Path.Combine(data, "cache", "piece.many-0")).Length > Limit;
            if (cached) throw new InvalidDataException("a reply over the limit was cached");
            return saved ? "quit, preferences not saved" : "quit";
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A catalogue reply of exactly <paramref name="size"/> bytes: a payload padded with blanks, or an HTML page.</summary>
    private static byte[] Body(long size, bool json)
    {
        var head = json ? "{\"payload\":{\"pieces\":[],\"filters\":{}}" : "<html><body>captive portal";
        var tail = json ? "}" : "</body></html>";
        if (size < head.Length + tail.Length) return Encoding.UTF8.GetBytes((head + tail)[..(int)size]);
        var body = new byte[size];
        Array.Fill(body, (byte)' ');
        Encoding.UTF8.GetBytes(head).CopyTo(body, 0);
        Encoding.UTF8.GetBytes(tail).CopyTo(body, size - tail.Length);
        return body;
    }

    private static void Mutate(string data, string place, string shape, byte salt)
    {
        var path = Path.Combine(data, place);
        var parent = Path.GetDirectoryName(path)!;
        // The place's folder may itself have been made a file by an earlier mutation.
        if (File.Exists(parent)) return;
        Directory.CreateDirectory(parent);
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        else if (File.Exists(path)) File.Delete(path);
        var random = new Random(salt);
        switch (shape)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "folder with a file":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "x");
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "cut":
                File.WriteAllText(path, "{\"payload\": {\"pieces\": [1, 2"[..(1 + random.Next(20))]);
                break;
            case "noise":
                var noise = new byte[1 + random.Next(4096)];
                random.NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            case "padded":
                // A big file of nothing, as a full disk's last write may leave: far past every limit, small enough to run thousands.
                using (var fs = File.Create(path)) fs.SetLength(4L << 20);
                break;
            case "json":
                File.WriteAllText(path, "{ \"_id\": \"0123456789abcdef0123456789abcdef\", \"payload\": { \"pieces\": [] } }");
                break;
            default:
                File.WriteAllText(path, "a file where a folder may belong");
                break;
        }
    }

    private void Restart()
    {
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server = LoopbackServer.StartAsync().GetAwaiter().GetResult();
    }

    public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
