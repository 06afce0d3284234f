/*
 * Starts a real server in a temporary folder, runs the app headless against it, and checks how the
 * operator's JSON file steers the app and what the app's log leaves behind. Each test writes that
 * file with Operator, calls StartApp, and then steps frames through Until until an effect shows.
 * Results are read from outside the app: Stream reads the log file in the host's data folder, and
 * StoredReports reads the server's SQLite table. RemoteConfigClient.Current is static, so
 * DisposeAsync clears it for the next test.
 */
using System.Runtime.CompilerServices;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Web;
using Microsoft.Data.Sqlite;
using PracticePlayer.App.Diagnostics;
using PracticePlayer.App.Net;
using PracticePlayer.App.RemoteConfig;
using PracticePlayer.Server;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Testing;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>
/// The operator's configuration and the app's log against the reference server: values reach the
/// components and the transport, "log.verbose" switches capture, and uploads arrive or come back.
/// </summary>
public sealed class OperatorConfigTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random name gives every test
    /// its own server folder and database.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pp-op-" + Guid.NewGuid().ToString("N")[..10]);
    private RunningServer _server = null!;
    private HeadlessHost _host = null!;

    public async Task InitializeAsync()
    {
        _server = await ServerHost.StartAsync(new ServerOptions { DataFolder = _dir, PasswordIterations = 1000, SoundFontPath = null });
        _host = new HeadlessHost();
    }

    public async Task DisposeAsync()
    {
        // The app goes before the server it talks to, and the folder is deleted last, when the
        // server has been disposed of.
        _host.Dispose();
        RemoteConfigClient.Current = null;
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Replaces the operator's values (name → typed value) in the server's file.</summary>
    private void Operator(string values)
    {
        // WriteAllText creates no folders, so the "settings" folder must exist by now;
        // InitializeAsync has started the server before a test body runs.
        var path = Path.Combine(_dir, "settings", "remote-config.json");
        File.WriteAllText(path, "{\"values\": " + values + "}");
        // The time stamp is moved 1 to 999 seconds ahead, so two writes within one clock tick
        // still look different to a reader that compares write times.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(Random.Shared.Next(1, 1000)));
    }

    private void StartApp()
    {
        // The address and the client are set before BuildApp, so components that fetch on start
        // find them. RemoteConfigInterface.Instance is used only after the build.
        NetRequest.SetServer(_server.ApiBaseUrl);
        RemoteConfigClient.Current = new RemoteConfigClient(_host.Engine.Queue, _server.RemoteConfigUrl);
        _host.BuildApp();
        // Frames run far ahead of the wall clock here; a busy machine must not make a fetch count as timed out.
        RemoteConfigInterface.Instance!.LoadTimeout = 3600;
    }

    /// <summary>
    /// The attribute captures the source text of the caller's lambda, such as "() =&gt; user is not
    /// null", and it is handed on as the description of the wait.
    /// </summary>
    private void Until(Func<bool> condition, double seconds = 20, [CallerArgumentExpression(nameof(condition))] string waitingFor = "") =>
        _host.Until(condition, seconds, waitingFor: waitingFor);

    private static string Stream(string dataDir)
    {
        var path = Path.Combine(dataDir, "log.stream");
        // A missing file counts as empty, so callers can poll before the first line is written and
        // after the file has gone.
        if (!File.Exists(path)) return "";
        // The wide share mode lets the app keep writing to the file, or delete it, while the test
        // reads.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs).ReadToEnd();
    }

    private List<(string logId, string version, string dump)> StoredReports()
    {
        // The server may have the database open, so the connection is read-only. Rows come in id
        // order, which makes element 0 the first report stored.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_dir, "server.db"), Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT logid, version, logdump FROM logreports ORDER BY id";
        using var r = cmd.ExecuteReader();
        var list = new List<(string, string, string)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
        return list;
    }

    [Fact]
    public void The_operators_values_reach_a_components_fields_and_the_transports_time_out()
    {
        Operator("""
            {"network.timeout-request": {"type": "int", "value": 7},
             "LogMaxSizeForCellular": {"type": "long", "value": 1234},
             "LogIgnoreWords": {"type": "text", "value": "secret-word,other"},
             "log.verbose": {"type": "bool", "value": true}}
            """);
        StartApp();
        var report = LogReport.Instance!;
        // Only one field is waited for, and LogIgnoreWords is asserted straight after, so the
        // values must be applied to the component in the same step.
        Until(() => report.LogMaxSizeForCellular == 1234);
        Assert.Equal("secret-word,other", report.LogIgnoreWords);
        Log.Info("a line with secret-word in it");
        Log.Info("a line to keep");
        // The wait ends when the kept line is in the file or when the file does not exist, as
        // after an upload.
        Until(() => Stream(_host.DataDir).Contains("a line to keep") || !File.Exists(Path.Combine(_host.DataDir, "log.stream")));
        Assert.DoesNotContain("secret-word", Stream(_host.DataDir));

        // The answer does not matter here. Send must have created the web request by the time it
        // returns true, and its time-out shows the operator's 7 seconds.
        var r = new WWWRequest(_server.ApiBaseUrl + "system/ping/");
        Assert.True(NetRequest.Send(r, _ => { }));
        Assert.Equal(TimeSpan.FromSeconds(7), r.www!.Timeout);
    }

    /// <summary>What the log report captured: the file, and what it has uploaded already.</summary>
    private string Captured() => Stream(_host.DataDir) + string.Concat(StoredReports().Select(r => r.dump));

    [Fact]
    public void The_operators_verbose_switch_turns_capture_on_and_off()
    {
        Operator("""{"log.verbose": {"type": "bool", "value": true}, "log.interval": {"type": "float", "value": 600}}""");
        StartApp();
        Until(() => RemoteConfigInterface.Access() is not null);
        _host.Advance(2.5); // the link's re-apply
        Assert.True(LogReport.Instance!.isActive);
        // A line that comes while an upload is out is not captured, so wait for the first to be answered.
        Until(() => !LogReport.Instance.mute);
        Log.Info("heard while verbose");
        // Both the file and the stored reports are searched, since an upload can move the line
        // from one to the other between two frames.
        Until(() => Captured().Contains("heard while verbose"));

        Operator("""{"log.verbose": {"type": "bool", "value": false}, "log.interval": {"type": "float", "value": 600}}""");
        // The old value is kept so that the wait ends only when the new fetch has replaced it.
        // isActive is then checked without stepping further, so the switch must act together with
        // the new values.
        var before = RemoteConfigInterface.Access();
        RemoteConfigInterface.Instance!.Fetch();
        Until(() => RemoteConfigInterface.Access() != before);
        Assert.False(LogReport.Instance.isActive);
        Log.Info("quiet now");
        Log.Warning("a warning, not captured either");
        Assert.DoesNotContain("quiet now", Captured());
        Assert.DoesNotContain("a warning, not captured", Captured());
    }

    [Fact]
    public async Task An_upload_arrives_with_the_log_id_and_a_failed_one_comes_back_before_the_newer_lines()
    {
        Operator("""{"log.verbose": {"type": "bool", "value": true}, "log.interval": {"type": "float", "value": 30}}""");
        StartApp();
        // The row can be stored before the app has handled the reply, so the wait also asks for
        // mute to be off.
        Until(() => StoredReports().Count > 0 && !LogReport.Instance!.mute);
        var first = StoredReports()[0];
        Assert.Equal(LogReport.getId(), first.logId);
        Assert.Equal("1.04", first.version);
        Assert.Contains("CFG: fetching data for ''", first.dump);

        _host.Advance(2.5);
        Log.Info("line that must not be lost");
        // The count is taken before the server stops; finding it unchanged at the end shows that
        // the failed upload stored nothing. The database file can still be read then.
        var reports = StoredReports().Count;
        await _server.StopAsync();
        _host.Advance(61); // the first upload went before the configuration came, at the default interval
        Log.Info("upload attempt with the server stopped");
        // The first wait sees the upload go out and the second sees it end. With the second alone,
        // the test could pass on before the upload had begun.
        Until(() => LogReport.Instance!.mute);
        Until(() => !LogReport.Instance!.mute);
        Log.Info("newer line");
        var text = Stream(_host.DataDir);
        var lost = text.IndexOf("line that must not be lost", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text, so the assertion fails if either line is absent as
        // well as when the order is wrong.
        Assert.True(lost >= 0 && lost < text.IndexOf("newer line", StringComparison.Ordinal), text);
        Assert.Equal(reports, StoredReports().Count);
    }

    [Fact]
    public void A_captured_session_holds_no_password_and_no_account_id_beyond_six_characters()
    {
        Operator("""{"log.verbose": {"type": "bool", "value": true}, "log.plaintext": {"type": "bool", "value": true}}""");
        StartApp();
        Until(() => RemoteConfigInterface.Access() is not null);
        _host.Advance(2.5);
        const string email = "session@example.org", pass = "Pa55-word with spaces!";

        JSONNode? user = null;
        // An error reply throws with the server's message, so the test stops on the cause and not
        // on a time-out.
        WebApi.UserCreate(email, pass, (n, e) => user = n ?? throw new InvalidOperationException(e));
        Until(() => user is not null);
        // Without this reset the next wait would be satisfied by the reply to UserCreate.
        user = null;
        WebApi.UserAuth(email, pass, (n, e) => user = n ?? throw new InvalidOperationException(e));
        Until(() => user is not null);
        var id = user!["_id"].Value;
        Assert.Equal(32, id.Length);
        Log.Info("user loaded: " + id); // as any component might write it

        JSONNode? catalogue = null;
        WebApi.PieceMany(id, (n, e) => catalogue = n ?? throw new InvalidOperationException(e));
        Until(() => catalogue is not null);
        JSONNode? piece = null;
        WebApi.PieceOne(catalogue!["pieces"][0]["id"].Value, (n, e) => piece = n ?? throw new InvalidOperationException(e));
        Until(() => piece is not null);
        Log.Error("a failure to end the session with");

        var captured = Stream(_host.DataDir) + string.Concat(StoredReports().Select(r => r.dump));
        // These two checks show that the request and the line really were captured, cut to six
        // characters; the checks for absence below would also hold on an empty log.
        Assert.Contains("piece/many/" + id[..6], captured);
        Assert.Contains("user loaded: " + id[..6], captured);
        // Seven characters are the shortest prefix over the limit, so this rules out the full id
        // too.
        Assert.DoesNotContain(id[..7], captured);
        Assert.DoesNotContain(pass, captured);
        // The password contains spaces, which become %20 when escaped, so the form used in a
        // request has to be searched for separately.
        Assert.DoesNotContain(Uri.EscapeDataString(pass), captured);
    }
}
