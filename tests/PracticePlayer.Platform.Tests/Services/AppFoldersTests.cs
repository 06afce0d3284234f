/*
 * Exercises AppFolders and SessionLogFile on real temporary folders, which are deleted in a
 * finally block. Resolve reads its environment through a function, so the home and XDG folders
 * come from the test and not from the machine. The log test writes through the process-wide Log
 * while a session file is open, and reads that file only after it has been disposed.
 */
using PracticePlayer.Platform.Services;

namespace PracticePlayer.Platform.Tests.Services;

/// <summary>Where the app's files go, the move from the old layout, and the session's log file.</summary>
public class AppFoldersTests
{
    /// <summary>
    /// A name that isn't listed finds the default tuple, whose value is null, so it reads as an
    /// unset variable.
    /// </summary>
    private static Func<string, string?> Env(params (string k, string v)[] vars) => k => vars.FirstOrDefault(v => v.k == k).v;

    /// <summary>
    /// {home} in a row is replaced by the temporary home once that exists. A given folder leaves
    /// renders null, and the XDG variables in the last row move cache, renders and logs but not the
    /// data.
    /// </summary>
    [Theory]
    // A given data folder holds everything.
    [InlineData("/d", null, null, "/d", "/d/cache", null, "/d/logs")]
    // The desktop's defaults, under the home or the XDG folders.
    [InlineData(null, null, null, "{home}/.local/share/PracticePlayer", "{home}/.cache/PracticePlayer/downloads", "{home}/.cache/PracticePlayer/renders", "{home}/.local/state/PracticePlayer/logs")]
    [InlineData(null, "/xc", "/xs", "{home}/.local/share/PracticePlayer", "/xc/PracticePlayer/downloads", "/xc/PracticePlayer/renders", "/xs/PracticePlayer/logs")]
    public void Each_kind_of_file_has_its_folder(string? given, string? xdgCache, string? xdgState, string data, string cache, string? renders, string logs)
    {
        var home = Directory.CreateTempSubdirectory("pp-home-").FullName;
        try
        {
            var env = Env(("HOME", home), ("XDG_CACHE_HOME", xdgCache!), ("XDG_STATE_HOME", xdgState!));
            var f = AppFolders.Resolve(given, env);
            // Null stays null, so a row can expect that there is no renders folder.
            string H(string? p) => p?.Replace("{home}", home)!;
            Assert.Equal((H(data), H(cache), H(renders), H(logs)), (f.Data, f.Cache, f.Renders, f.Logs));
        }
        finally { Directory.Delete(home, true); }
    }

    [Fact]
    public void The_old_cache_and_renders_move_once_and_nothing_is_lost()
    {
        var root = Directory.CreateTempSubdirectory("pp-move-").FullName;
        try
        {
            // The old layout keeps both folders inside the data folder; the new one puts them
            // under a separate cache folder.
            var oldCache = Path.Combine(root, "data", "cache");
            var oldRenders = Path.Combine(root, "data", "server", "renders");
            Directory.CreateDirectory(oldCache);
            Directory.CreateDirectory(Path.Combine(oldRenders, "piece"));
            File.WriteAllText(Path.Combine(oldCache, "reply"), "kept");
            File.WriteAllText(Path.Combine(oldRenders, "piece", "t0.ogg"), "audio");
            // Neither target exists yet, nor does the cache folder above them, so the move can't
            // count on finding a parent.
            var f = new AppFolders(Path.Combine(root, "data"), Path.Combine(root, "cache", "downloads"), Path.Combine(root, "cache", "renders"), Path.Combine(root, "logs"));

            // One entry for each folder moved, the cache and the renders.
            Assert.Equal(2, f.MoveFromOldLayout(oldCache, oldRenders).Count);
            Assert.Equal("kept", File.ReadAllText(Path.Combine(f.Cache, "reply")));
            Assert.Equal("audio", File.ReadAllText(Path.Combine(f.Renders!, "piece", "t0.ogg")));
            Assert.False(Directory.Exists(oldCache));

            // Once the new place exists, an old folder that comes back (an older version ran) is left alone.
            Directory.CreateDirectory(oldCache);
            File.WriteAllText(Path.Combine(oldCache, "older"), "x");
            // The existing target decides: nothing is moved or merged, and the file stays in the
            // old place.
            Assert.Empty(f.MoveFromOldLayout(oldCache, oldRenders));
            Assert.True(File.Exists(Path.Combine(oldCache, "older")));
            Assert.False(File.Exists(Path.Combine(f.Cache, "older")));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_session_log_file_keeps_one_line_per_message_stops_at_its_cap_and_only_the_newest_files_stay()
    {
        var folder = Directory.CreateTempSubdirectory("pp-logs-").FullName;
        try
        {
            // More old files than may stay, with distinct names that sort before the new one: i =
            // 12 gives session-20200101-000002.log.
            for (var i = 0; i < SessionLogFile.KeptFiles + 3; i++)
                File.WriteAllText(Path.Combine(folder, $"session-2020010{i / 10}-00000{i % 10}.log"), "old");
            string path;
            // The inner scope closes the file before it is read back below.
            using (var file = SessionLogFile.Start(folder, new DateTime(2027, 1, 2, 3, 4, 5))!)
            {
                path = file.Path;
                // The newline and the escape character have to arrive as text, or this one message
                // would fill two lines of the file.
                Log.Info("deeplink = practiceplayer://open?1\nforged line\u001b[2J");
                var big = new string('x', 1 << 16);
                // Each message is 65536 characters, so MaxBytes >> 16 of them about fill the file
                // and the two extra ones push it over the cap.
                for (var i = 0; i < (SessionLogFile.MaxBytes >> 16) + 2; i++) Log.Info(big);
                Log.Info("after the cap");
            }
            Assert.EndsWith("session-20270102-030405.log", path);
            var lines = File.ReadAllLines(path);
            Assert.Contains(lines, l => l.EndsWith(" I deeplink = practiceplayer://open?1\\nforged line\\u001b[2J"));
            Assert.StartsWith("… the log of this session stops here", lines[^1]);
            Assert.DoesNotContain(lines, l => l.Contains("after the cap"));
            // The 200 bytes leave room for the closing notice, which is written once the cap is
            // reached.
            Assert.True(new FileInfo(path).Length <= SessionLogFile.MaxBytes + 200);
            // KeptFiles + 3 old files and the new one make KeptFiles + 4, so four have to go; the
            // current session counts among those kept.
            Assert.Equal(SessionLogFile.KeptFiles, Directory.GetFiles(folder, "session-*.log").Length);
            Assert.Contains(path, Directory.GetFiles(folder));
        }
        finally { Directory.Delete(folder, true); }
    }
}
