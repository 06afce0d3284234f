/*
 * Starts the desktop app as a child process, without expecting a window, and judges it from
 * outside by its exit code, its printed lines and the files it leaves. Tests that need a folder
 * make one with TempDir, pass it as data folder or home, and delete it in a finally block, after
 * the process object has been disposed. Runs that stay up are first awaited by a known output
 * line, then terminated, and their files are checked only after the exit.
 */
using PracticePlayer.Platform.Services;

namespace PracticePlayer.Desktop.Tests;

public class HeadlessRunTests
{
    /// <summary>
    /// The limit for one wait, not for a whole test; a test with several waits can take a multiple
    /// of it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The folder is created here because the tests list and delete it even when the app wrote
    /// nothing; ten hex digits of a new GUID keep runs apart.
    /// </summary>
    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "pp-run-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(d);
        return d;
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("-V")]
    public void The_version_flag_prints_the_project_files_version_and_starts_nothing(string flag)
    {
        var data = TempDir();
        try
        {
            using var app = new AppProcess([flag, "--data-dir", data]);
            Assert.True(app.WaitForExit(Patience), app.Output);
            Assert.Equal(0, app.ExitCode);
            var line = Assert.Single(app.Lines, l => l.StartsWith("PracticePlayer "));
            // The pattern fixes the shape, two numbers and a build, so 1.04 passes and 1.0.4 does
            // not; the next check compares the values with the library's own answer.
            Assert.Matches(@"^PracticePlayer \d+\.\d+ \(build \d+\)$", line);
            Assert.Equal(AppVersion.Line(), line);
            // The folder existed before the start, so its emptiness shows that the flag was
            // answered before anything was written there.
            Assert.Empty(Directory.GetFileSystemEntries(data));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void On_a_fresh_home_the_files_go_to_the_data_cache_and_state_folders_and_an_old_cache_moves_over()
    {
        var home = TempDir();
        try
        {
            var data = Path.Combine(home, ".local", "share", "PracticePlayer");
            Directory.CreateDirectory(Path.Combine(data, "cache"));
            File.WriteAllText(Path.Combine(data, "cache", "kept-reply"), "{}");
            // The version and data version that made it: another would clear the cache anyway.
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"_V\": " + AppVersion.Text + ", \"_dataversion\": 1}");
            // The XDG variables are overridden along with HOME, so that folders set for the test
            // runner cannot lead the app out of the temporary home.
            var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = "", ["XDG_CACHE_HOME"] = "", ["XDG_STATE_HOME"] = "" };
            using (var app = new AppProcess(["--headless", "--audio", "none"], env))
            {
                // A count of zero is passed over: the app is stopped only once it has pieces,
                // because the download check below needs a fetched file.
                Assert.True(app.WaitForLine(l => l.StartsWith("active pieces:") && l != "active pieces:0", Patience), app.Output);
                app.Terminate();
                Assert.True(app.WaitForExit(Patience), app.Output);
            }
            var downloads = Path.Combine(home, ".cache", "PracticePlayer", "downloads");
            Assert.True(File.Exists(Path.Combine(downloads, "kept-reply")));
            // Some file besides the old one must be there, which shows that new downloads go to
            // the same folder the old cache moved to.
            Assert.Contains(Directory.GetFiles(downloads), f => !f.EndsWith("kept-reply"));
            Assert.False(Directory.Exists(Path.Combine(data, "cache")));
            Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
            var log = Assert.Single(Directory.GetFiles(Path.Combine(home, ".local", "state", "PracticePlayer", "logs"), "session-*.log"));
            Assert.Contains(File.ReadAllLines(log), l => l.Contains(" I active pieces:"));
        }
        finally { Directory.Delete(home, true); }
    }

    [Fact]
    public void A_second_start_hands_its_link_to_the_running_app_and_stopping_saves_the_preferences()
    {
        var data = TempDir();
        try
        {
            // This process stays up while the second one starts; the shared data folder is what
            // ties the two together.
            using var app = new AppProcess(["--headless", "--audio", "none", "--data-dir", data]);
            Assert.True(app.WaitForLine(l => l.StartsWith("AppState"), Patience), app.Output);
            Assert.Equal("AppState (from: Boot with:Initialize) => Ready", app.Lines.First(l => l.StartsWith("AppState")));

            // The second start gets no --headless, yet must end by itself with code 0, since it
            // only delivers the link.
            using (var second = new AppProcess(["--data-dir", data, "practiceplayer://open?42"]))
            {
                Assert.True(second.WaitForExit(Patience), second.Output);
                Assert.Equal(0, second.ExitCode);
            }
            Assert.True(app.WaitForLine(l => l == "deeplink = practiceplayer://open?42", Patience), app.Output);

            app.Terminate();
            Assert.True(app.WaitForExit(Patience), app.Output);
            Assert.Equal(0, app.ExitCode);
            Assert.True(File.Exists(Path.Combine(data, "prefs.json")), app.Output);
            Assert.False(File.Exists(Path.Combine(data, "instance.sock")));
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>
    /// Both variables are set in each case, so the display of the machine running the tests plays
    /// no part. The last case shows that a Wayland display alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("", "", "DISPLAY is not set")]
    [InlineData(":4711", "", "cannot connect to the display :4711")]
    [InlineData("", "wayland-0", "WAYLAND_DISPLAY is set but DISPLAY is not")]
    public void Without_a_display_it_says_so_and_names_the_ways_out(string display, string wayland, string why)
    {
        var data = TempDir();
        try
        {
            using var app = new AppProcess(["--audio", "none", "--data-dir", data],
                new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });
            Assert.True(app.WaitForExit(Patience), app.Output);
            Assert.Equal(1, app.ExitCode);
            Assert.Contains(why, app.Output);
            Assert.Contains("--headless", app.Output);
            Assert.Contains("xvfb-run", app.Output);
            Assert.False(File.Exists(Path.Combine(data, "instance.sock")));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void Looking_for_a_sound_device_leaves_no_noise_only_one_line_when_there_is_none()
    {
        var data = TempDir();
        try
        {
            // No --audio none here, unlike the other headless runs, so that the app really looks
            // for a device.
            using var app = new AppProcess(["--headless", "--data-dir", data], new Dictionary<string, string> { ["SDL_AUDIODRIVER"] = "" });
            Assert.True(app.WaitForLine(l => l.StartsWith("AppState"), Patience), app.Output);
            app.Terminate();
            Assert.True(app.WaitForExit(Patience), app.Output);
            Assert.DoesNotContain(app.Lines, l => l.StartsWith("ALSA lib"));
            // At most one line, not exactly one, so the test holds on machines with and without a
            // sound device.
            Assert.True(app.Lines.Count(l => l.Contains("sound device")) <= 1, app.Output);
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>
    /// A question answered ends with 0, a refused value with 2; the missing display above ends with
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("--help", 0, "--register-url-scheme")]
    [InlineData("--network=wifi", 2, "--network takes none, carrier or local")]
    public void Command_line_answers(string arg, int exit, string expected)
    {
        // No data folder is passed, so only arguments that end the run at once belong in this
        // table.
        using var app = new AppProcess([arg]);
        Assert.True(app.WaitForExit(Patience), app.Output);
        Assert.Equal(exit, app.ExitCode);
        Assert.Contains(expected, app.Output);
    }
}
