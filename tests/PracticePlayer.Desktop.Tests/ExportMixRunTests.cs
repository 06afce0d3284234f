/*
 * Runs the app as a separate process with --export-mix and judges it from outside, by exit code,
 * log text and the bytes of the WAV file. Each test gets a fresh data folder, passes it by
 * --data-dir and deletes it at the end; stored settings, an account or a filled cache must be in
 * place there before the process that needs them starts. One test also drives the window by
 * keyboard and compares its export with the command's, and another swaps the server for a port
 * without a listener and for a listener that stays silent.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;
using PracticePlayer.Platform.Json;

namespace PracticePlayer.Desktop.Tests;

public class ExportMixRunTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);

    [Fact]
    public void Export_mix_writes_a_demo_piece_as_a_float_wav_of_the_whole_piece_and_exits_0()
    {
        var data = Directory.CreateTempSubdirectory("pp-export").FullName;
        try
        {
            // The out folder does not exist yet, so the export has to create it.
            var file = Path.Combine(data, "out", "ode.wav");
            using var app = new AppProcess(["--data-dir", data, "--export-mix", "ode-to-joy-violin", file]);
            Assert.True(app.WaitForExit(Patience), app.Output);
            Assert.True(app.ExitCode == 0, app.Output);
            Assert.Contains("exported ode-to-joy-violin to " + file, app.Output);
            // The app logs how many frames it rendered, and the sizes in the file are checked
            // against that number. The piece may therefore change length, as long as it stays over
            // 20 s at 44100 frames a second.
            var frames = long.Parse(Regex.Match(app.Output, @"export mix: .* \((\d+) frames\)").Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.True(frames > 20 * 44100, app.Output);

            var b = File.ReadAllBytes(file);
            // Offset 20 holds the format tag, where 3 means IEEE float. With an 18-byte fmt body
            // and a fact chunk the header takes 12 + 26 + 12 + 8 = 58 bytes, which puts the data
            // size at 54 and the first sample at 58. A frame is two 4-byte samples, so 1,000,000
            // frames would make a file of 8,000,058 bytes.
            Assert.Equal(3, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));
            Assert.Equal(frames * 8, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(54)));
            Assert.Equal(58 + frames * 8, b.Length);
            var loudest = 0f;
            for (var i = 58; i < b.Length; i += 4) loudest = Math.Max(loudest, Math.Abs(BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(i))));
            // The lower bound rules out a silent mix; the upper one lies above 1 because float
            // samples can pass full scale without being clipped.
            Assert.InRange(loudest, 0.05f, 1.5f);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void Export_mix_takes_the_pieces_stored_track_settings()
    {
        var data = Directory.CreateTempSubdirectory("pp-export").FullName;
        try
        {
            // Every track of the piece stored as switched off: the mix is silence of the piece's length.
            Directory.CreateDirectory(Path.Combine(data, "user-settings"));
            // Sets t.active0 to t.active7 to false, in a file named after the piece id, which is
            // how the run finds the settings.
            var tracks = string.Join(", ", Enumerable.Range(0, 8).Select(i => $"\"t.active{i}\": false"));
            File.WriteAllText(Path.Combine(data, "user-settings", "ode-to-joy-violin.json"), "{ \"tracks\": { " + tracks + " } }");
            var file = Path.Combine(data, "silent.wav");
            using var app = new AppProcess(["--data-dir", data, "--export-mix", "ode-to-joy-violin", file]);
            Assert.True(app.WaitForExit(Patience), app.Output);
            Assert.True(app.ExitCode == 0, app.Output);
            var b = File.ReadAllBytes(file);
            // Over 20 s of data is required first, so an empty or cut-off file cannot pass as
            // silence in the loop.
            Assert.True(b.Length > 58 + 20 * 44100 * 8);
            for (var i = 58; i < b.Length; i += 4) Assert.Equal(0f, BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(i)));
        }
        finally { Directory.Delete(data, true); }
    }

    [InputFact]
    public void Export_mix_renders_the_stored_reverb_as_the_window_s_own_export_does_and_leaves_the_settings_as_they_were()
    {
        var data = Directory.CreateTempSubdirectory("pp-export").FullName;
        try
        {
            // A hall of the user's own, unlike the piece's: long, dark and quieter. Written as the app writes it.
            var settings = Path.Combine(data, "user-settings", "ode-to-joy-violin.json");
            Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
            File.WriteAllText(settings, JSONWriter.Write(JSONNode.Parse("{ \"reverb\": { \"decay\": 3.5, \"hf\": 0.3, \"volume\": -4 } }")) + "\n");
            var stored = File.ReadAllBytes(settings);

            var command = Path.Combine(data, "command.wav");
            using (var app = new AppProcess(["--data-dir", data, "--export-mix", "ode-to-joy-violin", command]))
            {
                Assert.True(app.WaitForExit(Patience), app.Output);
                Assert.True(app.ExitCode == 0, app.Output);
            }
            Assert.Equal(stored, File.ReadAllBytes(settings));

            // The same piece exported from the practice tools in the window, once its setup is applied.
            using var screen = new VirtualScreen();
            var env = screen.Environment;
            // The window's export goes to Music under HOME, so pointing HOME at the test's folder
            // keeps it out of the real music folder and leaves Exports with this run's file alone.
            env["HOME"] = data;
            using (var app = new AppProcess(["--audio", "none", "--data-dir", data, "practiceplayer://open?ode-to-joy-violin"], env))
            {
                var window = screen.WaitForWindow(app);
                // Each key waits for the log line that shows the step before it is done: Return
                // after the piece setup, t after the pitch line, e once the tools are open. A key
                // sent earlier could reach a screen that does not act on it.
                Assert.True(app.WaitForLine(l => l.StartsWith("piece setup: "), Patience), app.Output);
                screen.XdoTool("key", "--window", window, "Return");
                Assert.True(app.WaitForLine(l => l.StartsWith("pitch finetune: "), Patience), app.Output);
                screen.XdoTool("key", "--window", window, "t");
                Assert.True(app.WaitForLine(l => l == "practice tools: open", Patience), app.Output);
                // The export goes to the user's music folder under a name of the piece's.
                var music = Path.Combine(data, "Music", "PracticePlayer");
                string[] Exports() => Directory.Exists(music) ? Directory.GetFiles(music, "*.wav") : [];
                screen.XdoTool("key", "--window", window, "e");
                Assert.True(app.WaitFor(() => Exports().Length == 1, Patience), app.Output);
                screen.XdoTool("key", "--window", window, "ctrl+q");
                // Once the process has exited it can no longer be writing the export or the
                // settings that are read next.
                Assert.True(app.WaitForExit(Patience), app.Output);
                var own = Assert.Single(Exports());
                Assert.Equal(File.ReadAllBytes(own), File.ReadAllBytes(command));
            }
            // Nothing was changed by the user in either run, so nothing was archived.
            Assert.Equal(stored, File.ReadAllBytes(settings));
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>
    /// Exit code 1 goes with a well-formed command whose run fails, 2 with a command line that
    /// lacks a value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--export-mix", "no-such-piece", "x.wav" }, 1, "no piece no-such-piece in the catalogue")]
    [InlineData(new[] { "--export-mix", "only-an-id" }, 2, "--export-mix needs a piece id and a file")]
    public void Export_mix_failures_say_why_and_exit_non_zero(string[] args, int exit, string expected)
    {
        var data = Directory.CreateTempSubdirectory("pp-export").FullName;
        try
        {
            using var app = new AppProcess(["--data-dir", data, .. args]);
            Assert.True(app.WaitForExit(Patience), app.Output);
            Assert.Equal(exit, app.ExitCode);
            Assert.Contains(expected, app.Output);
            Assert.False(File.Exists(Path.Combine(data, "x.wav")));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void Export_mix_without_the_server_uses_the_cache_and_otherwise_fails_within_the_request_time_out_saying_why()
    {
        var data = Directory.CreateTempSubdirectory("pp-export").FullName;
        // A server that takes connections and never answers.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<System.Net.Sockets.TcpClient>();
        // Accepts in the background until Stop makes the pending accept throw, which ends the loop
        // quietly. The clients are kept in held so that their connections stay open; a closed one
        // would give the app an early error instead of a time-out. The lock is needed because the
        // test disposes the entries from another thread.
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var c = await silent.AcceptTcpClientAsync();
                    lock (held) held.Add(c);
                }
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException) { }
        });
        try
        {
            // A first export through the app's own server fills the cache.
            using (var first = new AppProcess(["--data-dir", data, "--export-mix", "ode-to-joy-violin", Path.Combine(data, "first.wav")]))
            {
                Assert.True(first.WaitForExit(Patience), first.Output);
                Assert.True(first.ExitCode == 0, first.Output);
            }
            // Nothing listens there: the catalogue, the piece and its tracks come from the cache.
            var port = FreePort();
            var again = Path.Combine(data, "again.wav");
            using (var app = new AppProcess(["--data-dir", data, "--server", $"http://127.0.0.1:{port}/api-v3/", "--export-mix", "ode-to-joy-violin", again]))
            {
                Assert.True(app.WaitForExit(Patience), app.Output);
                Assert.True(app.ExitCode == 0, app.Output);
                Assert.Equal(new FileInfo(Path.Combine(data, "first.wav")).Length, new FileInfo(again).Length);
            }

            // An account whose catalogue was never fetched, and a server that never answers.
            File.WriteAllText(Path.Combine(data, "user.json"), "{\"_id\":\"0123456789abcdef0123456789abcdef\",\"confirmed\":true}\n");
            // Started before the process, so the app's own start is included. At least 20 s shows
            // that the request ran into its time-out, and the 90 s cap leaves room for a slow
            // machine.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var url = $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/api-v3/";
            using (var app = new AppProcess(["--data-dir", data, "--server", url, "--export-mix", "ode-to-joy-violin", Path.Combine(data, "never.wav")]))
            {
                Assert.True(app.WaitForExit(Patience), app.Output);
                Assert.Equal(1, app.ExitCode);
                // The default request time-out is 20 s; the export gives up soon after it, not after ten minutes.
                Assert.InRange(clock.Elapsed.TotalSeconds, 20, 90);
                Assert.Contains("--export-mix: the catalogue did not load (the server at " + url + " did not answer: Request timeout", app.Output);
                Assert.False(File.Exists(Path.Combine(data, "never.wav")));
            }
        }
        finally
        {
            silent.Stop();
            lock (held) foreach (var c in held) c.Dispose();
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The listener is stopped before the
    /// return, so that a connection to the port finds nobody there, unlike one to silent.
    /// </summary>
    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
