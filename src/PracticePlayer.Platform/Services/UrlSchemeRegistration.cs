using System.Diagnostics;

namespace PracticePlayer.Platform.Services;

/// <summary>Registers practiceplayer:// links with the desktop (a freedesktop entry) so they open the app.</summary>
public static class UrlSchemeRegistration
{
    public const string Scheme = "practiceplayer";
    public const string DesktopFileName = "practiceplayer.desktop";

    public static string DesktopEntry(string executable) =>
        "[Desktop Entry]\n" +
        "Type=Application\n" +
        "Name=PracticePlayer\n" +
        "Comment=Multitrack music practice\n" +
        $"Exec={QuoteExec(executable)} %u\n" +
        "Terminal=false\n" +
        "Categories=AudioVideo;Audio;Music;Education;\n" +
        $"MimeType=x-scheme-handler/{Scheme};\n";

    /// <summary>Writes the entry under the user's applications folder and makes it the handler; returns its path.</summary>
    public static string Register(string executable, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var xdg = env("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        var dir = Path.Combine(root, "applications");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, DesktopFileName);
        File.WriteAllText(path, DesktopEntry(executable));
        TryRun("xdg-mime", "default", DesktopFileName, "x-scheme-handler/" + Scheme);
        TryRun("update-desktop-database", dir);
        return path;
    }

    // Exec keys take arguments split at blanks; quote the path and escape what the format reserves.
    private static string QuoteExec(string path) =>
        "\"" + path.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("`", "\\`").Replace("$", "\\$") + "\"";

    private static void TryRun(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            p?.WaitForExit(5000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The tool is not installed; the entry alone still works once the desktop rescans.
        }
    }
}
