namespace PracticePlayer.Desktop.Tests;

/// <summary>The app's data folder as a run leaves it: private, free of half-written copies, and never in the way of quitting.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class DataFolderRunTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "pp-data-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        return d;
    }

    private static bool WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition() && DateTime.UtcNow < deadline) Thread.Sleep(50);
        return condition();
    }

    [Fact]
    public void A_first_start_keeps_the_folder_and_its_files_to_the_user_and_removes_leftovers()
    {
        var data = TempDir();
        try
        {
            // What a kill or a full disk left from an earlier run, and replies to writes that earlier versions kept.
            string[] leftovers = ["prefs.json.tmp", "user.json.tmp", "cache/~0123.tmp", "cache/~clip-0123.ogg", "user-settings/7.json.tmp",
                "cache/user.create-", "cache/system.logreport-1.04", "cache/user.manage-0123456789abcdef0123456789abcdef"];
            foreach (var f in leftovers)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(data, f))!);
                File.WriteAllText(Path.Combine(data, f), "half");
            }
            using var app = new AppProcess(["--headless", "--audio", "none", "--data-dir", data]);
            Assert.True(WaitFor(() => File.Exists(Path.Combine(data, "cache", "piece.many-0")) && File.Exists(Path.Combine(data, "user.json"))), app.Output);
            app.Terminate();
            Assert.True(app.WaitForExit(Patience), app.Output);
            Assert.Equal(0, app.ExitCode);

            foreach (var f in leftovers) Assert.False(File.Exists(Path.Combine(data, f)), f);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
            // The embedded server keeps its own folder inside, behind the data folder's mode.
            var server = Path.Combine(data, "server");
            var files = Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories).Where(f => !f.StartsWith(server + "/")).ToList();
            // The log may have gone to the server already; these stay.
            foreach (var name in new[] { "prefs.json", "user.json", "logid", "cache/piece.many-0" })
                Assert.Contains(Path.Combine(data, name), files);
            Assert.All(files, f => Assert.True(File.GetUnixFileMode(f) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), f + ": " + File.GetUnixFileMode(f)));
            Assert.All(Directory.EnumerateDirectories(data).Where(d => d != server),
                d => Assert.True(File.GetUnixFileMode(d) == (UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute), d));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void Quitting_completes_when_the_preferences_cannot_be_written_and_says_so_once_and_a_file_in_a_folders_place_is_kept_aside()
    {
        var data = TempDir();
        try
        {
            // A folder where the file should be: every save of it fails. A file where the cache folder belongs is kept aside.
            Directory.CreateDirectory(Path.Combine(data, "prefs.json"));
            File.WriteAllText(Path.Combine(data, "cache"), "not a folder");
            using var app = new AppProcess(["--headless", "--audio", "none", "--data-dir", data]);
            Assert.True(app.WaitForLine(l => l.StartsWith("AppState"), Patience), app.Output);
            app.Terminate();
            Assert.True(app.WaitForExit(Patience), app.Output);
            Assert.Equal(0, app.ExitCode);
            // Each save that failed is one error line, the last one the save on leaving; nothing escaped.
            var lines = app.Lines.ToList();
            var stopped = lines.FindIndex(l => l.StartsWith("PracticePlayer stopped"));
            Assert.Contains("cannot save the preferences", lines.Take(stopped).Last(l => l.StartsWith("Error: ")));
            Assert.DoesNotContain(lines, l => l.Contains("Unhandled exception"));
            Assert.Equal("not a folder", File.ReadAllText(Path.Combine(data, "cache.bad")));
            Assert.True(Directory.Exists(Path.Combine(data, "cache")));
        }
        finally { Directory.Delete(data, true); }
    }
}
