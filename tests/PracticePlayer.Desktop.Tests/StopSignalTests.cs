/*
 * Starts the app in three setups, sends it a stop signal once it is ready, and checks what it
 * leaves behind: exit code 0, a line naming the signal, saved preferences and no socket file. Each
 * row of Modes picks the setup through its third value, which decides whether a display, a
 * separate server or the headless switch is used.
 */
using PracticePlayer.Server;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Desktop.Tests;

/// <summary>Ctrl+C, SIGTERM and SIGHUP end the app as its close button does, whichever way it runs.</summary>
public class StopSignalTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The values are the label for failure messages, the signal's name without SIG, and the setup:
    /// empty for the embedded server, "server" for one started by the test, "headless" for no
    /// window.
    /// </summary>
    public static TheoryData<string, string, string> Modes => new()
    {
        { "window with the embedded server", "TERM", "" },
        { "window with the embedded server", "INT", "" },
        { "window with the embedded server", "HUP", "" },
        { "window with a server of its own", "INT", "server" },
        { "window with a server of its own", "TERM", "server" },
        { "without a window", "INT", "headless" },
        { "without a window", "HUP", "headless" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public async Task A_stop_signal_saves_the_preferences_stops_the_server_and_removes_the_socket(string mode, string signal, string how)
    {
        var window = how != "headless";
        if (window && !VirtualScreen.CanRun) return; // the window tests report the missing Xvfb
        var data = Path.Combine(Path.GetTempPath(), "pp-signal-" + Guid.NewGuid().ToString("N")[..10]);
        var serverData = data + "-server";
        // Stays null in the other setups; await using accepts null and then disposes nothing.
        await using var server = how == "server" ? await ServerHost.StartAsync(serverData) : null;
        using var screen = window ? new VirtualScreen() : null;
        try
        {
            List<string> args = ["--audio", "none", "--data-dir", data];
            if (!window) args.Add("--headless");
            if (server is not null) args.AddRange(["--server", server.ApiBaseUrl]);
            using var app = new AppProcess(args, screen?.Environment);
            Assert.True(app.WaitForLine(l => l.EndsWith("=> Ready"), Patience), $"{mode}: the app did not start:\n{app.Output}");
            // The signal must arrive with the embedded server already up, so its start is awaited
            // as well as Ready.
            if (how == "") Assert.True(app.WaitForLine(l => l.StartsWith("embedded server: "), Patience), app.Output);

            app.Signal(signal);
            Assert.True(app.WaitForExit(Patience), $"{mode}: SIG{signal} did not stop the app:\n{app.Output}");
            // A process killed by the signal's default action would not report 0, so this shows
            // that the app handled it and ended normally.
            Assert.True(app.ExitCode == 0, $"{mode}: exit {app.ExitCode} on SIG{signal}:\n{app.Output}");
            Assert.Contains($"PracticePlayer stopped (SIG{signal})", app.Lines);
            Assert.True(File.Exists(Path.Combine(data, "prefs.json")), $"{mode}: no preferences saved:\n{app.Output}");
            Assert.False(File.Exists(Path.Combine(data, "instance.sock")), $"{mode}: the socket stayed behind");
        }
        finally
        {
            // Each folder has its own try, so a missing one, as serverData is when no separate
            // server ran, does not keep the other from being deleted.
            foreach (var d in new[] { data, serverData })
                try { Directory.Delete(d, true); } catch (DirectoryNotFoundException) { }
        }
    }
}
