/*
 * Sends one raw HTTP request per input to a server in this process and judges the status line that
 * comes back. An input is text: its first line names a damage to the rendered files, the rest is
 * the request byte for byte. Next composes both; Run applies the damage, sends the request over a
 * new connection and reads one line. The constructor starts the server and writes the one piece
 * and the one account that requests refer to. Server and data folder live until Dispose, so damage
 * and stored records carry over from run to run.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Bench.Fuzz;

/// <summary>
/// The server over loopback, fed requests whose sizes lie (lengths, chunk sizes, bodies and segments
/// around the limits), whose texts hold what a store chokes on, and, before some, a data folder
/// whose rendered files and folders were cut short, emptied, removed or swapped for one another.
/// Every complete request must get an answer below 500 (or 503 and 507 with Retry-After); a
/// request that is cut short may go without one.
/// </summary>
internal sealed class ServerFuzzTarget : IFuzzTarget
{
    private const string Piece = "fuzz-tones";
    /// <summary>
    /// Both limits go into the server's options and into the body sizes Next aims at, so the two
    /// uses must share these constants.
    /// </summary>
    private const long BodyLimit = 16 * 1024;
    private const long LogLimit = 64 * 1024;
    private readonly RunningServer _server;
    private readonly string _folder = ServerBenchmarkSupport.TempFolder("fuzz-server");
    private readonly string _account;
    /// <summary>
    /// The newest error line from the server's log, quoted by Run when an answer fails. Volatile
    /// because the log sink may run on a server thread while Run reads it.
    /// </summary>
    private volatile string _lastError = "";

    public ServerFuzzTarget()
    {
        // A constructor cannot await, so it blocks until the server is up.
        _server = ServerHost.StartAsync(new ServerOptions
        {
            DataFolder = _folder,
            SoundFontPath = null,
            SeedDemoCatalogue = false,
            PasswordIterations = 1000,
            RequestMaxBytes = BodyLimit,
            LogReportMaxBytes = LogLimit,
            // A few rendered files fit: the budget keeps removing some while others are read.
            RenderBudgetBytes = 300 * 1024,
            // Every request here comes from 127.0.0.1; the limits per address are not what is fuzzed.
            SignupsPerClientPerHour = int.MaxValue / 2,
            LogReportsPerClientPerHour = int.MaxValue / 2,
            AnalyticsPerClientPerMinute = int.MaxValue / 2,
            ClientLoginFailuresAllowed = int.MaxValue / 2,
            HashQueueLimit = 1000,
            LogSink = (level, line) =>
            {
                if (level >= Microsoft.Extensions.Logging.LogLevel.Error) _lastError = line;
            },
        }).GetAwaiter().GetResult();
        // Four entries, from [55, 0, 2, 90] to [61, 6, 2, 90]. Both tracks get a deep clone,
        // because a JsonNode can have only one parent and adding the same array twice would throw.
        var notes = new JsonArray();
        for (var b = 0; b < 8; b += 2) notes.Add(new JsonArray(55 + b, b, 2, 90));
        // The tracks, tempi and transpose keys written here are the ones Variants draws on; change
        // them together.
        _server.Core.Catalogue.Write(Piece, new JsonObject
        {
            ["title"] = "Fuzz Tones", ["part"] = "Piano", ["composer"] = "Nobody", ["collection"] = "Fuzz", ["number"] = 1, ["originalTempo"] = 100,
            ["tracks"] = new JsonArray(Track("Tones"), Track("Low")),
            ["tempi"] = new JsonArray(-20, 0, 10),
            ["transpose"] = new JsonObject { ["0"] = "transpose.original", ["12"] = "transpose.up-12" },
        }, new JsonObject
        {
            ["lengthBeats"] = 8,
            ["tracks"] = new JsonArray(new JsonObject { ["instrument"] = "keys", ["notes"] = notes.DeepClone() }, new JsonObject { ["instrument"] = "bass", ["notes"] = notes.DeepClone() }),
        });
        // Kept so that the user/manage bodies can name an account that exists.
        _account = _server.Core.Users.Create("fuzz@bench.example", "fuzz password").Id;
    }

    private static JsonObject Track(string name) => new() { ["name"] = name, ["active"] = true, ["pitchable"] = true, ["reverb"] = 20, ["volume"] = 1 };

    public string Name => "server";
    public TimeSpan Limit => TimeSpan.FromSeconds(30);

    /// <summary>
    /// Track, transpose key and tempo, as in the track request's path. They stay within the piece's
    /// two tracks, its keys 0 and 12 and its tempi -20, 0 and 10, so these requests name variants
    /// the piece offers.
    /// </summary>
    private static readonly string[] Variants = ["0/0/0", "1/0/0", "0/12/0", "1/12/10", "0/0/-20", "1/0/10"];
    /// <summary>
    /// Each name needs its case in Damage, where an unknown one would do nothing, and must hold no
    /// space, because the operation is split at spaces.
    /// </summary>
    private static readonly string[] FolderOps = ["cut", "empty", "remove", "folder", "signature-file", "stray-tmp", "no-renders"];
    /// <summary>
    /// The first three hold a real backslash, so they arrive as JSON escapes and turn into a NUL or
    /// half a surrogate pair only in the server's parser. "%00" gets its meaning in a path.
    /// </summary>
    private static readonly string[] Hostile = ["\\u0000", "\\ud800", "\\udfff", "\u2028", "\u001b[2J", "%00", "ü"];

    public (byte[] Input, string Mutation) Next(Random random)
    {
        var folderOp = "none";
        string mutation;
        string request;
        switch (random.Next(5))
        {
            case 0:
            {
                // Files and folders: damage the render cache, then ask for a track.
                folderOp = FolderOps[random.Next(FolderOps.Length)] + " " + Variants[random.Next(Variants.Length)] + " " + random.Next(1, 4000);
                // The label keeps the operation's name alone: "cut 0/12/0 250" becomes "folder
                // cut".
                mutation = "folder " + folderOp.Split(' ')[0];
                // Drawn apart from the damaged variant, so the request may ask for that very file
                // or for a neighbour of it.
                request = Get($"/api-v3/piece/track/{Piece}/{Variants[random.Next(Variants.Length)]}");
                break;
            }
            case 1:
            {
                // A body whose declared length lies, or whose chunk sizes do.
                var (path, body) = Body(random);
                var bytes = Encoding.UTF8.GetByteCount(body);
                switch (random.Next(5))
                {
                    case 0:
                        mutation = "length short";
                        // Declares fewer bytes than are sent, so the surplus is left on the
                        // connection behind the body.
                        request = Post(path, $"Content-Length: {random.Next(0, Math.Max(1, bytes))}\r\n", body);
                        break;
                    case 1:
                        mutation = "length long";
                        // Declares 1 to 99,999 bytes too many; Run ends its sending side so that
                        // the server need not wait for them.
                        request = Post(path, $"Content-Length: {bytes + random.Next(1, 100_000)}\r\n", body);
                        break;
                    case 2:
                        mutation = "length huge";
                        // The first value is too large for a long and the second is the largest
                        // long; the others are a negative number, two notations that are not plain
                        // digits, and an extra space.
                        request = Post(path, $"Content-Length: {new[] { "99999999999999999999", "9223372036854775807", "-1", "1e6", "0x10", " 5" }[random.Next(6)]}\r\n", body);
                        break;
                    case 3:
                        mutation = "chunk size";
                        // Chunk sizes are hexadecimal: the second value is 2 to the 64th, and "0"
                        // ends the body before its text. The near misses run from 5 too few to 4
                        // too many; the seven bytes sent after the body cover the excess, so the
                        // server is not left waiting.
                        var size = new[] { "FFFFFFFFFFFFFFFFFFFF", "10000000000000000", "7FFFFFFFFFFFFFFF", "-1", "zz", (bytes + random.Next(-5, 5)).ToString("X"), "0" }[random.Next(7)];
                        request = Post(path, "Transfer-Encoding: chunked\r\n", $"{size}\r\n{body}\r\n0\r\n\r\n");
                        break;
                    default:
                        mutation = "chunks split";
                        var chunked = new StringBuilder();
                        // Well-formed chunks of 1 to 49 characters, sized in UTF-8 bytes: 120
                        // characters might go as 49, 49 and 22, written 31, 31 and 16.
                        for (var i = 0; i < body.Length;)
                        {
                            var n = Math.Min(body.Length - i, random.Next(1, 50));
                            chunked.Append(Encoding.UTF8.GetByteCount(body.AsSpan(i, n)).ToString("x")).Append("\r\n").Append(body, i, n).Append("\r\n");
                            i += n;
                        }
                        request = Post(path, "Transfer-Encoding: chunked\r\n", chunked + "0\r\n\r\n");
                        break;
                }
                break;
            }
            case 2:
            {
                // Bodies just within and past the limits of their call.
                var (path, limit, make) = random.Next(3) switch
                {
                    0 => ("/api-v3/system/logreport/1.0", LogLimit, (Func<int, string>)(n => $"{{\"logid\":\"fuzz-{random.Next(20)}\",\"logdump\":\"{new string('x', n)}\"}}")),
                    1 => ("/analytics/event", BodyLimit, n => $"{{\"name\":\"fuzz\",\"installId\":\"i{random.Next(20)}\",\"parameters\":{{\"p\":\"{new string('p', n)}\"}}}}"),
                    _ => ("/api-v3/user/create", BodyLimit, n => $"{{\"email\":\"{new string('e', n)}@x.org\",\"pass\":\"12345678\"}}"),
                };
                // The last choice adds the limit to itself, for a body of twice the limit.
                var target = (int)limit + new[] { -200, -60, -40, 0, 1, 100, (int)limit }[random.Next(7)];
                // make(0) measures the JSON around the filler. For a log report that is 31
                // characters with a one-digit id, so a target of 65,536 gets 65,505 fillers. The
                // second call draws its id anew, so the body can miss the target by one character.
                var body = make(Math.Max(0, target - make(0).Length));
                mutation = "body near limit";
                request = Post(path, $"Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\n", body);
                break;
            }
            // The one length drawn here, 0 to 70,000, serves as a path segment or as a header
            // value; the other two shapes ignore it.
            case 3:
            {
                // Paths and headers of every size.
                var segment = new string('s', new[] { 0, 1, 255, 3000, 9000, 70_000 }[random.Next(6)]);
                (mutation, request) = random.Next(4) switch
                {
                    0 => ("segment size", Get($"/api-v3/piece/one/{segment}")),
                    1 => ("segment count", Get("/api-v3/message/user/" + string.Join('/', Enumerable.Repeat("a", random.Next(1, 3000))))),
                    2 => ("header size", Get($"/api-v3/piece/one/{Piece}", $"X-PracticePlayer-Account: {segment}\r\n")),
                    _ => ("track numbers", Get($"/api-v3/piece/track/{Piece}/{Number(random)}/{Number(random)}/{Number(random)}")),
                };
                break;
            }
            // The texts are pasted into the JSON without a serializer, which would escape them
            // again. The declared length is true here, so Run insists on an answer.
            default:
            {
                // Texts a store chokes on, in every call that writes.
                var bad = Hostile[random.Next(Hostile.Length)];
                (mutation, request) = random.Next(5) switch
                {
                    0 => ("text logreport", PostJson("/api-v3/system/logreport/1.0", $"{{\"logid\":\"a{bad}\",\"logdump\":\"x{bad}\",\"prefs\":\"{bad}\"}}")),
                    1 => ("text event", PostJson("/analytics/event", $"{{\"name\":\"n{bad}\",\"parameters\":{{\"k{bad}\":\"v{bad}\"}}}}")),
                    2 => ("text signup", PostJson("/api-v3/user/create", $"{{\"email\":\"a{bad}@b.org\",\"pass\":\"1234{bad}5678\"}}")),
                    3 => ("text manage", PostJson("/api-v3/user/manage", $"{{\"_id\":\"{_account}\",\"isTeacher\":\"true\",\"email\":\"x{bad}@y.org\"}}")),
                    _ => ("text path", Get($"/api-v3/system/logreport/{bad}")),
                };
                break;
            }
        }
        // The operation holds no line break, so Run can split at the first one.
        return (Encoding.UTF8.GetBytes(folderOp + "\n" + request), mutation);
    }

    /// <summary>
    /// Valid numbers are mixed with bad ones, so that often only one of the three is wrong.
    /// 2147483648 is one more than an int holds.
    /// </summary>
    private static string Number(Random random) => new[] { "0", "1", "-1", "2147483648", "99999999999999999999", "1.5", "+1", "12", "-20", "10" }[random.Next(10)];

    /// <summary>
    /// These bodies stay well below the limits, the longest filler being 2,999 characters, so what
    /// is wrong with the request is its framing.
    /// </summary>
    private (string Path, string Body) Body(Random random) => random.Next(4) switch
    {
        0 => ("/api-v3/system/logreport/1.0", $"{{\"logid\":\"fuzz-{random.Next(20)}\",\"logdump\":\"{new string('l', random.Next(0, 3000))}\"}}"),
        1 => ("/analytics/event", $"{{\"name\":\"fuzz\",\"parameters\":{{\"n\":{random.Next()}}}}}"),
        2 => ("/api-v3/user/manage", $"{{\"_id\":\"{_account}\",\"isTeacher\":\"{(random.Next(2) == 0 ? "true" : "false")}\"}}"),
        _ => ("/remote-config/fetch", "{\"userAttributes\":{\"email\":\"\",\"isTeacher\":false},\"appAttributes\":{}}"),
    };

    /// <summary>
    /// Extra headers must bring their own line ends, because the blank line that closes the head
    /// follows them directly.
    /// </summary>
    private static string Get(string path, string headers = "") => $"GET {path} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n{headers}\r\n";

    /// <summary>
    /// The framing header is written as given and not compared with the body; that is how the false
    /// lengths get through.
    /// </summary>
    private static string Post(string path, string framing, string body) =>
        $"POST {path} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\nContent-Type: application/json\r\n{framing}\r\n{body}";

    /// <summary>
    /// Counts bytes, not characters: "ü" takes two.
    /// </summary>
    private static string PostJson(string path, string body) => Post(path, $"Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\n", body);

    /// <summary>
    /// Returns a short outcome for the answers it accepts and throws for the rest. The damage comes
    /// before the connection, so the request meets the folder already damaged.
    /// </summary>
    public string Run(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        var newline = text.IndexOf('\n');
        Damage(text[..newline]);
        var request = Encoding.UTF8.GetBytes(text[(newline + 1)..]);
        var cutShort = IsCutShort(text[(newline + 1)..]);
        using var tcp = new TcpClient();
        tcp.Connect(_server.BaseUrl.Host, _server.BaseUrl.Port);
        // 15 seconds, half the run's limit, so a silent server shows up as a missing answer before
        // the whole run is overdue.
        tcp.ReceiveTimeout = (int)(Limit.TotalMilliseconds / 2);
        var stream = tcp.GetStream();
        // The server may refuse a request and close while it is still being sent; that counts as
        // an outcome, not as a failure.
        try
        {
            stream.Write(request);
            // A body shorter than its declared length ends here, not after the server's wait for the rest.
            if (cutShort) tcp.Client.Shutdown(SocketShutdown.Send);
        }
        catch (IOException) { return "closed while sending"; }
        string? status;
        // A timeout or a reset is treated like a stream that ends without a line: both leave null.
        try { status = new StreamReader(stream, Encoding.ASCII).ReadLine(); }
        catch (IOException) { status = null; }
        if (status == null) return cutShort ? "no answer (cut short)" : throw new InvalidOperationException("no answer to a whole request");
        // "HTTP/1.1 404 Not Found" yields 404; a line without a number in second place throws.
        var code = status.Split(' ') is [_, var c, ..] && int.TryParse(c, out var n) ? n : throw new InvalidDataException("no status line: " + status);
        // 503 and 507 pass by their code alone.
        if (code >= 500 && code is not (503 or 507)) throw new InvalidOperationException($"{code}: {_lastError}");
        return "HTTP " + code;
    }

    // A declared length beyond the bytes that follow the head.
    private static bool IsCutShort(string request)
    {
        var head = request.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var at = request.IndexOf("Content-Length: ", StringComparison.Ordinal);
        // Without a Content-Length in the head, as in GET and chunked requests, the request counts
        // as whole. A match after the blank line belongs to the body.
        if (head < 0 || at < 0 || at > head) return false;
        var end = request.IndexOf("\r\n", at, StringComparison.Ordinal);
        // 16 is the length of "Content-Length: ". A value that is no long counts as cut short, and
        // so does any mismatch, even a length that is too small: 5 declared with 12 bytes sent
        // gives true.
        return !long.TryParse(request[(at + 16)..end], out var declared) || declared != Encoding.UTF8.GetByteCount(request[(head + 4)..]);
    }

    /// <summary>
    /// Takes an operation, a variant and a byte count: "cut 0/12/0 250" shortens 0_12_0.ogg in the
    /// piece's signature folder to 250 bytes.
    /// </summary>
    private void Damage(string op)
    {
        var parts = op.Split(' ');
        if (parts[0] == "none") return;
        var renders = Path.Combine(_folder, "renders");
        var piece = _server.Core.Catalogue.Find(Piece)!;
        var v = parts[1].Split('/');
        var file = Path.Combine(renders, Piece, piece.Signature, $"{v[0]}_{v[1]}_{v[2]}.ogg");
        var length = int.Parse(parts[2]);
        try
        {
            switch (parts[0])
            {
                case "cut" when File.Exists(file):
                    // SetLength would lengthen a shorter file, so the smaller of the two lengths
                    // is used.
                    using (var f = new FileStream(file, FileMode.Open)) f.SetLength(Math.Min(f.Length, length));
                    break;
                case "empty" when File.Exists(file):
                    File.WriteAllBytes(file, []);
                    break;
                case "remove":
                    // A missing file is no error here; a missing folder, or a folder of that name,
                    // throws and is caught below.
                    File.Delete(file);
                    break;
                case "folder":
                    // A folder cannot be created while a file has its name.
                    if (File.Exists(file)) File.Delete(file);
                    Directory.CreateDirectory(file);
                    break;
                case "signature-file":
                    var signature = Path.GetDirectoryName(file)!;
                    // The signature's folder must go before a file can take its name; a file left
                    // there by an earlier run is overwritten.
                    if (Directory.Exists(signature)) Directory.Delete(signature, recursive: true);
                    Directory.CreateDirectory(Path.GetDirectoryName(signature)!);
                    File.WriteAllBytes(signature, new byte[length]);
                    break;
                case "stray-tmp":
                    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                    // The zero-filled file lies beside the render and leaves the render itself
                    // alone.
                    File.WriteAllBytes(file + ".stray.tmp", new byte[length]);
                    break;
                case "no-renders":
                    if (Directory.Exists(renders)) Directory.Delete(renders, recursive: true);
                    break;
            }
        }
        // Another damage left something in the way; the request is fuzzed all the same.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        // The server stops first, so it is no longer using the folder when that is deleted.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        ServerBenchmarkSupport.Delete(_folder);
    }
}
