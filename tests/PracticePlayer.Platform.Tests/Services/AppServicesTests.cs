/*
 * Checks the services an app takes from the operating system: language name, opening links,
 * network and version facts, the channel between two starts of the app, and registration of its
 * link scheme. Pure results, such as the browser command or the desktop entry, are checked without
 * running anything. The channel and the registration work on real files in uniquely named
 * temporary folders, which are removed in a finally block. Registration gets its environment and
 * its tool runner as functions, so the test decides what is set and what is installed.
 */
using System.Globalization;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;

namespace PracticePlayer.Platform.Tests.Services;

public class AppServicesTests
{
    /// <summary>
    /// The region is dropped: "de-AT" gives plain "German", with no country behind it.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("de-AT", "German")]
    [InlineData("fr-CA", "French")]
    [InlineData("", "English")]
    public void System_language_is_the_english_name_of_the_culture(string culture, string name) =>
        Assert.Equal(name, SystemLanguageNames.For(CultureInfo.GetCultureInfo(culture)));

    /// <summary>
    /// The first row holds a space, an ampersand and shell syntax and must still be accepted. The
    /// refused rows cover other schemes, text that is no address, and a word the opening program
    /// could read as an option.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/feedback?installId=1&x=$(rm -rf ~)", true)]
    [InlineData("http://127.0.0.1:5080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("practiceplayer://open?1", false)]
    [InlineData("not a url", false)]
    [InlineData("--help", false)]
    public void Only_http_and_https_reach_the_browser_and_as_one_argument(string url, bool opened)
    {
        var psi = SystemAppServices.BrowserCommand(url);
        // A refused address yields null instead of a command, so there is nothing to start by
        // mistake.
        Assert.Equal(opened, psi is not null);
        if (psi is not null && !OperatingSystem.IsWindows())
        {
            Assert.False(psi.UseShellExecute);
            // The whole address is one list entry and no shell is involved, so its spaces and
            // symbols are not split or expanded.
            Assert.Single(psi.ArgumentList);
        }
    }

    [Fact]
    public void A_refused_url_logs_a_warning()
    {
        var seen = new List<(string, LogType)>();
        // The log is reached through a static member, so messages from other threads may arrive
        // too. That is why the list is locked and searched for one entry instead of compared as a
        // whole.
        LogMessageHandler h = (t, _, type) => { lock (seen) seen.Add((t, type)); };
        Log.MessageReceived.Add(h);
        try
        {
            var services = new SystemAppServices(new Engine(new VirtualTimeSource()), new ServiceOptions(Path.Combine(Path.GetTempPath(), "pp-svc-" + Guid.NewGuid().ToString("N"))));
            Assert.False(services.OpenUrl("file:///etc/passwd"));
            lock (seen) Assert.Contains(seen, s => s.Item2 == LogType.Warning && s.Item1.Contains("file:///etc/passwd"));
        }
        finally { Log.MessageReceived.Remove(h); }
    }

    [Fact]
    public void Network_override_and_version_facts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pp-svc-" + Guid.NewGuid().ToString("N"));
        var engine = new Engine(new VirtualTimeSource());
        // The trailing slash must be gone from DataPath, and the override makes the reachability
        // independent of the machine's real network.
        var s = new SystemAppServices(engine, new ServiceOptions(dir + "/", NetworkReachability.None));
        Assert.Equal(NetworkReachability.None, s.Reachability);
        Assert.Equal(dir, s.DataPath);
        Assert.Equal("1.04", s.Version);
        Assert.Equal(44, s.BuildNumber);
        // The frame rate is passed on to the engine, where the next line reads it.
        s.TargetFrameRate = 1;
        Assert.Equal(1, engine.TargetFrameRate);
        // The test never creates this folder, and Delete throws when it is missing, so this also
        // shows that the services made it.
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Single_instance_channel_hands_a_line_to_the_first_start()
    {
        // Eight characters keep the path short, as Unix socket paths are limited to roughly a
        // hundred bytes.
        var dir = Path.Combine(Path.GetTempPath(), "pp-ch-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            // Nobody listens yet. False tells the caller that it is the first start.
            Assert.False(SingleInstanceChannel.TrySend(dir, "practiceplayer://open?1"));
            var got = new System.Collections.Concurrent.BlockingCollection<string>();
            using (var ch = SingleInstanceChannel.Listen(dir, got.Add))
            {
                Assert.NotNull(ch);
                if (!OperatingSystem.IsWindows())
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SingleInstanceChannel.SocketPath(dir)));
                Assert.True(SingleInstanceChannel.TrySend(dir, "practiceplayer://open?42"));
                // The line may arrive on another thread after TrySend has returned, hence the wait
                // of up to five seconds.
                Assert.True(got.TryTake(out var url, TimeSpan.FromSeconds(5)));
                Assert.Equal("practiceplayer://open?42", url);
            }
            // Disposing the channel takes its socket file away.
            Assert.False(File.Exists(SingleInstanceChannel.SocketPath(dir)));
            // A socket file left by a crashed run does not count as a running app.
            File.WriteAllText(SingleInstanceChannel.SocketPath(dir), "");
            Assert.False(SingleInstanceChannel.TrySend(dir, "x://y"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Registration_writes_a_launcher_that_carries_the_data_folder_and_names_it_in_the_entry()
    {
        var entry = UrlSchemeRegistration.DesktopEntry("/opt/Practice Player/open");
        Assert.Contains("MimeType=x-scheme-handler/practiceplayer;", entry);
        // The path holds a space and must be quoted, while %u stays outside the quotes so that the
        // desktop replaces it with the link.
        Assert.Contains("Exec=\"/opt/Practice Player/open\" %u", entry);

        var root = Path.Combine(Path.GetTempPath(), "pp-xdg-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        try
        {
            var calls = new List<string>();
            // In the script below the first list is the command to run while the named file
            // exists, and the last list is the command to fall back on.
            var launch = new UrlSchemeRegistration.Launch(["/opt/pp/PracticePlayer"], "/opt/pp/PracticePlayer.dll", ["dotnet", "run", "--project", "/src/pp", "--"]);
            // Only XDG_DATA_HOME is answered, with the temporary root, so the desktop entry lands
            // there and not in the user's own folder.
            var outcome = UrlSchemeRegistration.Register(launch, data, "/music/Ann's", k => k == "XDG_DATA_HOME" ? root : null,
                (tool, args) =>
                {
                    calls.Add(tool + " " + string.Join(' ', args));
                    // Null stands for a tool that is not installed, a tuple for one that ran with
                    // exit code 0. The missing tool adds a line to the outcome but does not stop
                    // the registration.
                    return tool == "xdg-mime" ? (0, "") : null;
                });
            Assert.True(outcome.Registered);
            Assert.Equal("xdg-mime default practiceplayer.desktop x-scheme-handler/practiceplayer", calls[0]);
            Assert.Contains(outcome.Lines, l => l.StartsWith("update-desktop-database is not installed"));

            var launcher = Path.Combine(data, UrlSchemeRegistration.LauncherName);
            Assert.Contains($"Exec={launcher} %u", File.ReadAllText(Path.Combine(root, "applications", "practiceplayer.desktop")));
            var script = File.ReadAllText(launcher);
            // Inside single quotes a shell cannot escape a quote, so Ann's becomes 'Ann'\''s':
            // close, escaped quote, open again. "$@" hands the link on unchanged.
            Assert.Contains("if [ -e '/opt/pp/PracticePlayer.dll' ]; then\n  exec '/opt/pp/PracticePlayer' --data-dir '/music/Ann'\\''s' \"$@\"\n", script);
            Assert.EndsWith("exec 'dotnet' 'run' '--project' '/src/pp' '--' --data-dir '/music/Ann'\\''s' \"$@\"\n", script);
            if (!OperatingSystem.IsWindows()) Assert.True((File.GetUnixFileMode(launcher) & UnixFileMode.UserExecute) != 0);
        }
        finally { if (Directory.Exists(root)) Directory.Delete(root, true); }
    }
}
