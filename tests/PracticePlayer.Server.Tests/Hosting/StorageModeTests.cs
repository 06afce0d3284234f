/*
 * Starts a server on a data folder whose parents do not exist yet, makes one request, and then
 * reads the Unix modes of the folders and database files left on disk.
 */
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Server.Tests.Hosting;

/// <summary>The server's data is its user's alone: folders 0700, the database and its journal 0600.</summary>
public class StorageModeTests
{
    [Fact]
    public async Task A_new_data_folder_and_its_database_are_private()
    {
        // Windows has no Unix file modes, so there the test passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var root = Path.Combine(Path.GetTempPath(), "pp-modes-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(root, "nested", "server");
        try
        {
            await using (var server = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, SoundFontPath = null }))
            {
                using var http = new HttpClient();
                Assert.True((await http.GetAsync(server.ApiBaseUrl + "piece/many")).IsSuccessStatusCode);
                const UnixFileMode folderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
                const UnixFileMode fileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                // The path and its actual mode go into the failure message, since a plain equality
                // check would not say which folder was wrong.
                foreach (var d in new[] { folder, Path.Combine(folder, "content"), Path.Combine(folder, "config"), Path.Combine(folder, "settings") })
                    Assert.True(File.GetUnixFileMode(d) == folderMode, $"{d}: {File.GetUnixFileMode(d)}");
                var content = Directory.EnumerateDirectories(Path.Combine(folder, "content")).First();
                Assert.Equal(folderMode, File.GetUnixFileMode(content));
                // The pattern also matches files SQLite-style naming puts beside the database. A
                // loop over no matches would pass, so the existence check after it is needed.
                foreach (var f in Directory.EnumerateFiles(folder, "server.db*"))
                    Assert.True(File.GetUnixFileMode(f) == fileMode, $"{f}: {File.GetUnixFileMode(f)}");
                Assert.True(File.Exists(Path.Combine(folder, "server.db")));
            }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (DirectoryNotFoundException) { }
        }
    }
}
