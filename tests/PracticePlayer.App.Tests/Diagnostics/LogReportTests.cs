/*
 * Checks the log report from captured message to uploaded file. Each test starts a
 * LogReportFixture, whose Create adds the report to a headless host, then writes through Log and
 * reads the stream file or the requests the loopback server received. Capture depends on the
 * stored preference, the remote configuration and whether an error has occurred. Uploads need the
 * server variant of the fixture, and while one is in flight the report is muted, so tests wait for
 * mute to clear before they look at the file.
 */
using System.Text.RegularExpressions;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Services;
using PracticePlayer.App.Diagnostics;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.RemoteConfig;
using PracticePlayer.App.Tests.Net;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Diagnostics;

/// <summary>What the log report captures, how it writes it, and how its uploads keep every line.</summary>
public class LogReportTests
{
    private static RemoteConfigAccess Config(string json) => new(JSONNode.Parse(json));

    [Fact]
    public async Task Repeats_are_counted_and_written_once_with_the_count_before_the_next_message()
    {
        await using var fx = (await LogReportFixture.StartAsync()).Create();
        // Six equal texts arrive: the first is written, the other 5 are only counted. The
        // differing text then brings out the count line before its own, and that line has the
        // level Warning although the first message was a Log.
        for (var i = 0; i < 5; i++) Log.Info("same text");
        Log.Warning("same text"); // by text alone
        Log.Info("other");
        Assert.Equal(["Log same text", "Warning !last repeated: 5", "Log other"], fx.Lines().Where(l => !l.Contains("Install-ID")));
    }

    [Theory]
    [InlineData("skip", null, true)]
    [InlineData("  skip  ", null, true)]          // blanks in a row make no empty word
    [InlineData("", null, false)]                 // an empty setting drops nothing
    [InlineData("", "skip,,other,", true)]        // the operator's list, comma separated
    public async Task Ignored_words_drop_a_message_without_counting_it_and_empty_entries_drop_nothing(string layout, string? remote, bool skipped)
    {
        await using var fx = (await LogReportFixture.StartAsync()).Create(layout);
        if (remote is not null)
        {
            // The new word list is followed by a configuration change. That change has to switch
            // verbose on, because a configuration without it would stop capture and let no plain
            // messages through.
            fx.Report.LogIgnoreWords = remote;
            fx.Report.PropertiesHaveChanged(Config("""{"log.verbose": true}"""));
        }
        Log.Info("x");
        Log.Info("please skip");
        Log.Info("x");
        Log.Info("y");
        var lines = fx.Lines().Where(l => !l.Contains("Install-ID")).Select(l => l[(l.IndexOf(' ') + 1)..]);
        // A dropped message does not end a run of repeats: the two x count as one run with 1
        // repeat. If it is written, it separates them and both x appear.
        string[] expected = skipped ? ["x", "!last repeated: 1", "y"] : ["x", "please skip", "x", "y"];
        Assert.Equal(expected, lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Outside_text_cannot_forge_a_line_of_the_file_nor_carry_terminal_escapes(bool plain)
    {
        await using var fx = (await LogReportFixture.StartAsync()).Create();
        NetFixture.Configure(plain ? """{"log.plaintext": true}""" : """{"log.plaintext": false}""");
        try
        {
            var url = "practiceplayer://open?42\n2027-01-01T00:00:00Z Error forged\u001b]0;title\u0007";
            Log.Info("deeplink = " + url);
            var text = fx.Stream();
            Assert.DoesNotContain('\u001b', text);
            Assert.DoesNotContain('\u0007', text);
            var lines = text.Split('\n');
            Assert.DoesNotContain(lines, l => l.Contains("Error forged") && !l.Contains("deeplink = "));
            // The newline becomes a backslash and an n before the line is formatted. The plain
            // form writes that as it is, while the JSON form escapes the backslash again and so
            // shows two.
            Assert.Contains(lines, l => l.Contains(plain ? "Log deeplink = practiceplayer://open?42\\n2027" : "deeplink = practiceplayer://open?42\\\\n2027"));
        }
        finally { RemoteConfigInterface._currValues = null; }
    }

    [Fact]
    public async Task With_the_log_report_switched_off_only_an_error_starts_capture_and_it_stays_on()
    {
        await using var fx = (await LogReportFixture.StartAsync(sendLogReport: false)).Create();
        Log.Info("info before");
        Log.Warning("warning before");
        Assert.Equal("", fx.Stream());
        Log.Error("it broke");
        Log.Info("info after");
        fx.Report.PropertiesHaveChanged(Config("""{"log.verbose": false}"""));
        Log.Info("still captured");
        Assert.Equal(["Error it broke", "Log info after", "Log still captured"], fx.Lines());
        Assert.True(fx.Report.autoActivated);
    }

    [Fact]
    public async Task The_operators_verbose_switch_sets_capture_and_the_level_of_the_log()
    {
        await using var fx = (await LogReportFixture.StartAsync()).Create();
        fx.Report.PropertiesHaveChanged(Config("""{"log.verbose": true}"""));
        Log.Info("verbose");
        Assert.Equal(["Log verbose"], fx.Lines());
        // Without the verbose key capture stops and the minimum level of the log rises to Warning,
        // so an Info message is not even produced.
        fx.Report.PropertiesHaveChanged(Config("{}"));
        Assert.Equal(LogType.Warning, Log.MinimumLevel);
        using var seen = new Testing.LogCapture();
        Log.Info("not produced");
        Log.Warning("produced, not captured");
        Log.Error("captured, and capture stays on");
        // The same empty configuration now gives the level Log, because the error has meanwhile
        // turned capture on for good.
        fx.Report.PropertiesHaveChanged(Config("{}"));
        Assert.Equal(LogType.Log, Log.MinimumLevel);
        Log.Info("captured too");
        Assert.DoesNotContain("not produced", seen.Texts);
        Assert.Contains("produced, not captured", seen.Texts);
        Assert.Equal(["Log verbose", "Error captured, and capture stays on", "Log captured too"], fx.Lines());
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("123456789", true)]
    [InlineData("123456-234567-345678-456789", false)]
    public async Task A_short_or_missing_log_id_is_replaced_by_a_new_one(string? stored, bool replaced)
    {
        // The stored id is written before the report starts. Nine characters are too few and are
        // replaced, while the 27 characters of four groups of six digits are kept.
        await using var fx = (await LogReportFixture.StartAsync(logId: stored)).Create();
        var id = LogReport.getId();
        Assert.Equal(replaced, id != stored);
        Assert.Matches(new Regex("^[0-9]{6}(-[0-9]{6}){3}$"), id);
        Assert.Equal(id, File.ReadAllLines(Path.Combine(fx.Host.DataDir, "logid"))[0]);
        Assert.Equal(id, Settings.GetInstallId());
    }

    [Theory]
    [InlineData(null, 60)]
    [InlineData("{}", 5)]
    [InlineData("""{"log.interval": 2}""", 5)]
    [InlineData("""{"log.interval": 300}""", 300)]
    public async Task The_upload_check_interval_follows_the_configuration(string? cfg, float seconds)
    {
        await using var fx = (await LogReportFixture.StartAsync()).Create();
        RemoteConfigInterface._currValues = cfg is null ? null : Config(cfg);
        fx.Host.Advance(1);
        // Zero makes the check due, and the message itself runs it, so the new time can be
        // compared without a step of the host. A configured 2 is raised to 5, and 60 applies when
        // there is no configuration.
        fx.Report._nextPushTime = 0;
        Log.Info("tick");
        Assert.Equal(fx.Host.Engine.Time.RealTime + seconds, fx.Report._nextPushTime, 3);
    }

    [Fact]
    public void Both_forms_of_the_file_escape_what_they_must()
    {
        Assert.Equal("2024-05-01T10:00:00Z Error a \"b\"\n  at X\n",
            LogReport.Format(true, "2024-05-01T10:00:00Z", "Error", "a \"b\"", "  at X"));
        // The JSON form is an array followed by a comma, so entries can be strung together. An
        // empty stack adds no fourth element, and é stays unescaped.
        Assert.Equal("[ \n  \"2024-05-01T10:00:00Z\", \n  \"Log\", \n  \"tab\\there \\\\ \\\"q\\\" \\n\\r\\b\\f é\"\n  ],\n",
            LogReport.Format(false, "2024-05-01T10:00:00Z", "Log", "tab\there \\ \"q\" \n\r\b\f é", ""));
        var withStack = LogReport.Format(false, "t", "Exception", "m", "at A\nat B");
        Assert.Equal(["t", "Exception", "m", "at A\nat B"], JSONNode.Parse(withStack.TrimEnd('\n', ','))!.Children.Select(c => c.Value));
    }

    /// <summary>
    /// A run of 32 hexadecimal digits in either case keeps its first six and gets an ellipsis. The
    /// 34 digits of the third case are no account id and stay whole.
    /// </summary>
    [Theory]
    [InlineData("user loaded: 0123456789abcdef0123456789abcdef", "user loaded: 012345…")]
    [InlineData("GET /api-v3/piece/many/ABCDEF0123456789abcdef0123456789?x", "GET /api-v3/piece/many/ABCDEF…?x")]
    [InlineData("digest 0123456789abcdef0123456789abcdef01", "digest 0123456789abcdef0123456789abcdef01")]
    [InlineData("piece 42 and 123456-234567-345678-456789", "piece 42 and 123456-234567-345678-456789")]
    public void An_account_id_in_a_line_is_cut_to_six_characters(string line, string written) =>
        Assert.Equal(written, LogReport.Redact(line));

    [Fact]
    public async Task An_upload_carries_the_log_id_the_log_and_the_preferences_and_takes_the_file()
    {
        await using var fx = (await LogReportFixture.StartAsync(server: true)).Create();
        Log.Info("first line");
        // The server sees the request before the client has handled the reply, so the wait also
        // needs mute to clear; only then can the file be expected to be gone.
        fx.Until(() => fx.Uploads.Any() && !fx.Report.mute);
        var up = Assert.Single(fx.Uploads);
        Assert.Equal("/api-v3/system/logreport/1.04", up.RawTarget);
        var body = JSONNode.Parse(up.BodyText);
        Assert.Equal(LogReport.getId(), body["logid"].Value);
        Assert.Contains("Log first line", body["logdump"].Value);
        Assert.True(body.HasKey("prefs"));
        Assert.False(File.Exists(fx.StreamPath));
    }

    [Fact]
    public async Task The_log_stays_on_disk_until_the_server_answers_and_a_failed_upload_keeps_it_in_front()
    {
        await using var fx = (await LogReportFixture.StartAsync(server: true)).Create();
        var release = new TaskCompletionSource();
        // Holds the reply back until release is set, which keeps the upload in flight for the
        // checks in between.
        fx.Server!.Respond = _ => Reply.Json("{\"error\":\"down\"}", 503) with { HoldAfter = 0, HoldUntil = release.Task };
        Log.Info("older line");
        fx.Until(() => fx.Uploads.Any());
        Assert.Contains("older line", fx.Stream()); // a crash now would lose nothing
        Log.Info("while uploading");                // capture rests while the upload is in flight
        release.SetResult();
        fx.Until(() => !fx.Report.mute);
        Assert.Contains("older line", fx.Stream());

        fx.Server.Respond = _ => Reply.Payload("{\"stored\":1}");
        // Moves the clock past the 60 seconds that separate upload checks without a configuration,
        // so that the next message can start a new upload.
        fx.Host.Advance(61);
        Log.Info("newer line");
        fx.Until(() => fx.Uploads.Count() == 2 && !fx.Report.mute);
        var sent = JSONNode.Parse(fx.Uploads.Last().BodyText)["logdump"].Value;
        Assert.True(sent.IndexOf("older line", StringComparison.Ordinal) < sent.IndexOf("newer line", StringComparison.Ordinal), sent);
        Assert.DoesNotContain("while uploading", sent);
        Assert.False(File.Exists(fx.StreamPath));
    }

    [Theory]
    [InlineData(50001, NetworkReachability.Carrier, false)]
    [InlineData(50001, NetworkReachability.None, false)]
    [InlineData(50001, NetworkReachability.Local, true)]
    [InlineData(50000, NetworkReachability.Carrier, true)]
    public async Task A_large_log_waits_for_a_local_network_and_later_lines_are_appended(int size, NetworkReachability network, bool sent)
    {
        await using var fx = await LogReportFixture.StartAsync(server: true, network: network);
        // The text is size - 1 characters plus a newline, so the file has exactly size bytes. At
        // 50000 a carrier network still takes it; one byte more waits for a local one. The file
        // has to exist before Create starts the report.
        File.WriteAllText(fx.StreamPath, new string('x', size - 1) + "\n");
        fx.Create();
        // This wait gives up without failing, as the withheld cases never see an upload.
        fx.Host.StepUntilReal(() => fx.Uploads.Any() && !fx.Report.mute, 3);
        Assert.Equal(sent, fx.Uploads.Any());
        Assert.Equal(!sent, File.Exists(fx.StreamPath));
        if (sent) return;
        Log.Info("after the withheld upload");
        Assert.StartsWith(new string('x', size - 1) + "\n", fx.Stream());
        Assert.EndsWith("Log after the withheld upload\n", fx.Stream());
    }
}
