/*
 * Drives WebTransfer against a loopback server, local files and a raw socket, and checks the
 * outcome a caller sees: error text, status, body and progress. A transfer works in the background
 * after Send, but its result is applied only when the MainThreadQueue given to Send is drained.
 * The tests therefore wait in two ways: Pump drains the queue until the transfer is done, while
 * WaitReal leaves the queue alone so that the state before completion can be observed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using PracticePlayer.Platform.Web;
using PracticePlayer.Testing;

namespace PracticePlayer.Platform.Tests.Web;

public class WebRequestTests
{
    /// <summary>
    /// Upper bound for a wait, not a delay: both loops end as soon as their condition holds, so a
    /// passing test rarely comes near ten seconds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>Drains the queue as a frame loop would until the request is done.</summary>
    private static void Pump(MainThreadQueue queue, WebTransfer r)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!r.IsDone && DateTime.UtcNow < deadline)
        {
            queue.Drain();
            Thread.Sleep(2);
        }
        Assert.True(r.IsDone, "the transfer did not complete");
    }

    /// <summary>
    /// Polls without draining a queue, so a test can catch the moment when a result is waiting but
    /// not yet applied. The condition is evaluated once more after the loop, and that last answer
    /// decides.
    /// </summary>
    private static void WaitReal(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition() && DateTime.UtcNow < deadline) Thread.Sleep(2);
        Assert.True(condition());
    }

    [Fact]
    public async Task Post_sends_body_and_header_and_the_outcome_arrives_only_through_the_queue()
    {
        await using var server = await LoopbackServer.StartAsync();
        server.Respond = _ => Reply.Json("{\"ok\":1}", 201);
        var queue = new MainThreadQueue();
        var r = WebTransfer.Post(server.BaseUrl + "a/b", Encoding.UTF8.GetBytes("{\"a\":\"1\"}"), "application/json");
        var completions = 0;
        r.Completed += _ => completions++;
        r.Send(queue);

        // A pending entry means the background work has posted something; since nobody has drained
        // the queue, IsDone must still be false on the next line.
        WaitReal(() => queue.Pending > 0);
        Assert.False(r.IsDone); // nothing changes off the main thread
        Pump(queue, r);
        Assert.Equal(1, completions);
        Assert.Null(r.Error);
        Assert.Equal(201, r.StatusCode);
        Assert.Equal("{\"ok\":1}", r.Text);
        Assert.Equal(r.Text, Encoding.UTF8.GetString(r.Bytes));
        Assert.Equal(1f, r.DownloadProgress);

        var got = Assert.Single(server.Requests);
        Assert.Equal("POST", got.Method);
        Assert.Equal("/api-v3/a/b", got.RawTarget);
        Assert.Equal("application/json", got.ContentType);
        Assert.Equal("{\"a\":\"1\"}", got.BodyText);
        // A transfer is good for one Send; a second one throws, even after the first has
        // completed.
        Assert.Throws<InvalidOperationException>(() => r.Send(queue));
    }

    [Fact]
    public async Task Get_has_no_body_and_an_error_status_is_an_error_with_its_body_kept()
    {
        await using var server = await LoopbackServer.StartAsync();
        server.Respond = _ => Reply.Text("System.Exception: no such piece", 404);
        var queue = new MainThreadQueue();
        var r = WebTransfer.Get(server.BaseUrl + "piece/one/17");
        r.Send(queue);
        Pump(queue, r);
        // A reply with an error status did reach the client, so status and body are kept and the
        // error is the status line. Transfers that got no usable reply end with one of the fixed
        // error texts and status 0 instead.
        Assert.Equal("HTTP/1.1 404 Not Found", r.Error);
        Assert.Equal(404, r.StatusCode);
        Assert.Equal("System.Exception: no such piece", r.Text);
        var got = Assert.Single(server.Requests);
        Assert.Equal("GET", got.Method);
        Assert.Empty(got.Body);
        Assert.False(got.Headers.ContainsKey("Content-Type"));
    }

    /// <summary>
    /// Dots and slashes already escaped must survive: unescaping %2E%2E would turn it into a parent
    /// step and change the path. A raw blank is the opposite case and must be escaped, so "a b"
    /// goes out as "a%20b".
    /// </summary>
    [Theory]
    [InlineData("piece/one/%2E%2E/x%2Fy%3F%23", "/api-v3/piece/one/%2E%2E/x%2Fy%3F%23")]
    [InlineData("piece/one/a b", "/api-v3/piece/one/a%20b")]
    public async Task Escaped_segments_are_sent_as_written(string path, string target)
    {
        await using var server = await LoopbackServer.StartAsync();
        var queue = new MainThreadQueue();
        var r = WebTransfer.Get(server.BaseUrl + path);
        r.Send(queue);
        Pump(queue, r);
        Assert.Null(r.Error);
        Assert.Equal(target, Assert.Single(server.Requests).RawTarget);
    }

    /// <summary>
    /// The first value is a key that the test below switches on to set up server, address and
    /// timeout; a new key without an arm there gets a plain request to the loopback server.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "refused", WebTransfer.ErrorConnect },
        { "dropped", WebTransfer.ErrorConnect },
        { "timeout", WebTransfer.ErrorTimeout },
        { "self-signed", WebTransfer.ErrorCertificate },
        { "ftp", WebTransfer.ErrorMalformedUrl },
        { "relative", WebTransfer.ErrorMalformedUrl },
        { "missing-file", WebTransfer.ErrorFile },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failed_transfers_report_an_error_text_without_the_url(string how, string expected)
    {
        await using var server = await LoopbackServer.StartAsync(https: how == "self-signed");
        // The default arm puts back the responder the server already has, so the other cases leave
        // it unchanged.
        server.Respond = how switch
        {
            "dropped" => _ => Reply.Dropped,
            "timeout" => _ => Reply.Payload("{}") with { Delay = TimeSpan.FromSeconds(5) },
            _ => server.Respond,
        };
        // Every address below ends in a path holding "s3cret", which lets the last assertion
        // detect an error text that quotes the address.
        var secret = "user/auth/a%40b.c/s3cret";
        var url = how switch
        {
            "refused" => "http://127.0.0.1:" + FreePort() + "/api-v3/" + secret,
            "ftp" => "ftp://127.0.0.1/api-v3/" + secret,
            "relative" => "api-v3/" + secret,
            "missing-file" => new Uri(Path.Combine(Path.GetTempPath(), "pp-" + Guid.NewGuid().ToString("N"), "s3cret.ogg")).AbsoluteUri,
            _ => server.BaseUrl + secret,
        };
        var queue = new MainThreadQueue();
        var r = WebTransfer.Get(url);
        // Only the timeout case may run out of time: 150 ms against a reply held back for 5 s. The
        // others get the full ten seconds, so that a slow machine does not turn their error into a
        // timeout.
        r.Timeout = how == "timeout" ? TimeSpan.FromMilliseconds(150) : Patience;
        r.Send(queue);
        Pump(queue, r);
        Assert.Equal(expected, r.Error);
        Assert.Equal(0, r.StatusCode);
        Assert.Empty(r.Bytes);
        Assert.DoesNotContain("s3cret", r.Error);
    }

    [Fact]
    public async Task Files_are_read_and_progress_follows_the_body()
    {
        var file = Path.Combine(Path.GetTempPath(), "pp-web-" + Guid.NewGuid().ToString("N") + ".bin");
        File.WriteAllBytes(file, [1, 2, 3]);
        try
        {
            var queue = new MainThreadQueue();
            var r = WebTransfer.Get(new Uri(file).AbsoluteUri);
            r.Send(queue);
            Pump(queue, r);
            Assert.Null(r.Error);
            Assert.Equal(new byte[] { 1, 2, 3 }, r.Bytes);
        }
        finally { File.Delete(file); }

        await using var server = await LoopbackServer.StartAsync();
        var gate = new TaskCompletionSource();
        var body = new byte[400_000];
        new Random(7).NextBytes(body);
        // Holding after 100,000 of 400,000 bytes fixes the progress at exactly 0.25 until the gate
        // opens.
        server.Respond = _ => Reply.Bytes(body) with { HoldAfter = 100_000, HoldUntil = gate.Task };
        var q = new MainThreadQueue();
        var d = WebTransfer.Get(server.BaseUrl + "piece/track/1/0/0/0");
        Assert.Equal(0f, d.DownloadProgress);
        d.Send(q);
        // The server holds after a quarter of the body: progress gets there and goes no further.
        WaitReal(() => d.DownloadProgress >= 0.25f);
        // The queue has not been drained since Send, so progress is visible without it, unlike
        // completion.
        Assert.Equal(0.25f, d.DownloadProgress);
        Assert.False(d.IsDone);
        gate.SetResult();
        Pump(q, d);
        Assert.Equal(body, d.Bytes);
        Assert.Equal(1f, d.DownloadProgress);
    }

    [Fact]
    public async Task Abort_ends_a_transfer_in_flight()
    {
        await using var server = await LoopbackServer.StartAsync();
        server.Respond = _ => Reply.Payload("{}") with { Delay = TimeSpan.FromSeconds(5) };
        var queue = new MainThreadQueue();
        var r = WebTransfer.Get(server.BaseUrl + "slow");
        r.Send(queue);
        // Aborting before the server has seen the request would test a transfer that never got
        // going; the reply is then still 5 s away.
        WaitReal(() => server.Requests.Count == 1);
        r.Abort();
        Pump(queue, r);
        Assert.Equal(WebTransfer.ErrorAborted, r.Error);
    }

    /// <summary>
    /// The limit is 1000 bytes and inclusive: 1000 passes, 1001 fails. An unannounced length can't
    /// be refused up front, so those rows need the limit to hold while the body is being read.
    /// </summary>
    [Theory]
    [InlineData(1000, false, true)]
    [InlineData(1001, false, false)]
    [InlineData(1001, true, false)]
    [InlineData(5 << 20, true, false)]
    public async Task A_reply_over_its_limit_ends_with_an_error_and_no_body(int size, bool unannounced, bool taken)
    {
        await using var server = await LoopbackServer.StartAsync();
        server.Respond = _ => Reply.Bytes(new byte[size]) with { Unannounced = unannounced };
        var queue = new MainThreadQueue();
        var r = WebTransfer.Get(server.BaseUrl + "big");
        r.MaxBytes = 1000;
        r.Send(queue);
        Pump(queue, r);
        Assert.Equal(taken ? null : WebTransfer.ErrorTooLarge, r.Error);
        Assert.Equal(taken ? size : 0, r.Bytes.Length);
    }

    [Fact]
    public async Task An_announced_length_reserves_nothing_before_the_body_arrives()
    {
        // A server that claims 1.5 GB and sends ten bytes.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Answers one connection: reads the request, writes the headers with ten bytes of body,
        // and closes the client on leaving, which ends the body early.
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            _ = await stream.ReadAsync(buffer);
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1500000000\r\n\r\n0123456789"));
        });
        try
        {
            var queue = new MainThreadQueue();
            // The counter covers the whole process, so work running alongside is included. The
            // bound of 200 MiB leaves room for that and still lies far below the 1.5 GB a buffer
            // of the announced length would take.
            var before = GC.GetTotalAllocatedBytes(precise: true);
            var r = WebTransfer.Get($"http://127.0.0.1:{port}/x");
            r.Send(queue);
            Pump(queue, r);
            Assert.NotNull(r.Error); // the body was cut short
            Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 200L << 20);
            await serve;
        }
        finally { listener.Stop(); }
    }

    /// <summary>
    /// Lets the system pick a port, then releases it, so that nothing listens there and a
    /// connection is refused.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
