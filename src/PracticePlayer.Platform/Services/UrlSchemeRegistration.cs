using System.Diagnostics;
using System.Text;

namespace PracticePlayer.Platform.Services;

/// <summary>
/// Registers practiceplayer:// links with the desktop: a small launcher script in the data folder
/// that starts this build of the app (with the data folder it was given), a freedesktop entry whose
/// Exec line is that script, and the entry made the links' handler with xdg-mime. A plain path in
/// the Exec line is what every opener runs, Debian's generic xdg-open included, which takes the
/// line's first word as the program.
/// </summary>
public static class UrlSchemeRegistration
{
    public const string Scheme = "practiceplayer";
    public const string DesktopFileName = "practiceplayer.desktop";
    public const string LauncherName = "practiceplayer-open";

    /// <summary>
    /// How the launcher starts the app: <paramref name="Command"/> while <paramref name="Needs"/> exists,
    /// else <paramref name="Fallback"/> (a checkout whose build was cleaned: build and run it).
    /// </summary>
    public sealed record Launch(IReadOnlyList<string> Command, string? Needs = null, IReadOnlyList<string>? Fallback = null);

    /// <summary>What was done, line by line, and whether the links now reach the app.</summary>
    public sealed record Outcome(bool Registered, IReadOnlyList<string> Lines);

    /// <summary>Runs a tool: null when it is not installed, else its exit code and error output.</summary>
    public delegate (int exit, string error)? ToolRunner(string tool, IReadOnlyList<string> args);

    public static string DesktopEntry(string launcher) =>
        "[Desktop Entry]\n" +
        "Type=Application\n" +
        "Name=PracticePlayer\n" +
        "Comment=Multitrack music practice\n" +
        $"Exec={ExecArgument(launcher)} %u\n" +
        "Terminal=false\n" +
        "NoDisplay=true\n" +
        "Categories=AudioVideo;Audio;Music;Education;\n" +
        $"MimeType=x-scheme-handler/{Scheme};\n";

    /// <summary>The launcher script: the app's command with the data folder's option, then the link.</summary>
    public static string LauncherScript(Launch launch, string? dataDir)
    {
        var extra = dataDir is null ? "" : " --data-dir " + ShellQuote(dataDir);
        var sb = new StringBuilder();
        sb.Append("#!/bin/sh\n");
        sb.Append("# Opens practiceplayer:// links in PracticePlayer. Written by --register-url-scheme; run that again after moving the app.\n");
        if (launch.Needs is not null && launch.Fallback is not null)
        {
            sb.Append($"if [ -e {ShellQuote(launch.Needs)} ]; then\n");
            sb.Append($"  exec {string.Join(' ', launch.Command.Select(ShellQuote))}{extra} \"$@\"\n");
            sb.Append("fi\n");
            sb.Append($"exec {string.Join(' ', launch.Fallback.Select(ShellQuote))}{extra} \"$@\"\n");
        }
        else sb.Append($"exec {string.Join(' ', launch.Command.Select(ShellQuote))}{extra} \"$@\"\n");
        return sb.ToString();
    }

    /// <summary>
    /// Writes the launcher into <paramref name="dataFolder"/> and the entry under the user's applications
    /// folder, and makes the entry the handler. <paramref name="dataDirOption"/> is the data folder the
    /// user chose, carried into the launcher (null: the default one).
    /// </summary>
    public static Outcome Register(Launch launch, string dataFolder, string? dataDirOption, Func<string, string?>? env = null, ToolRunner? run = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        run ??= RunTool;
        var lines = new List<string>();

        var xdg = env("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(env("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        var dir = Path.Combine(root, "applications");
        Directory.CreateDirectory(dir);

        // The generic xdg-open cannot run a quoted program, so a data folder with a blank in its path
        // keeps its launcher beside the desktop entry instead.
        var place = ExecArgument(Path.Combine(dataFolder, LauncherName)) == Path.Combine(dataFolder, LauncherName) ? dataFolder : dir;
        Directory.CreateDirectory(place);
        var launcher = Path.Combine(place, LauncherName);
        File.WriteAllText(launcher, LauncherScript(launch, dataDirOption));
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(launcher, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        lines.Add($"launcher: {launcher} (starts {string.Join(' ', launch.Command)}{(dataDirOption is null ? "" : " --data-dir " + dataDirOption)})");

        var entry = Path.Combine(dir, DesktopFileName);
        File.WriteAllText(entry, DesktopEntry(launcher));
        lines.Add("desktop entry: " + entry);

        var registered = false;
        switch (run("xdg-mime", ["default", DesktopFileName, "x-scheme-handler/" + Scheme]))
        {
            case null:
                lines.Add("NOT registered: xdg-mime is not installed (Debian: apt-get install xdg-utils), so the desktop does not know the entry handles practiceplayer:// links");
                break;
            case { exit: not 0 } failed:
                lines.Add($"NOT registered: xdg-mime failed (exit {failed.exit}): {failed.error.Trim()}");
                break;
            default:
                registered = true;
                lines.Add("registered: practiceplayer:// links open PracticePlayer (xdg-mime default " + DesktopFileName + ")");
                break;
        }
        // Only some desktops read the cache this refreshes; xdg-open and gio read the choice above.
        switch (run("update-desktop-database", [dir]))
        {
            case null:
                lines.Add("update-desktop-database is not installed (desktop-file-utils): desktops that read its cache see the entry after their next scan");
                break;
            case { exit: not 0 } failed:
                lines.Add($"update-desktop-database failed (exit {failed.exit}): {failed.error.Trim()}");
                break;
        }
        return new Outcome(registered, lines);
    }

    private static readonly string Reserved = " \t\n\"'\\><~|&;$*?#()`";

    /// <summary>
    /// One argument of an Exec line: as it stands where nothing in it is reserved, else quoted the way
    /// the desktop entry format asks (and its backslashes escaped once more for the file's string type).
    /// </summary>
    public static string ExecArgument(string arg)
    {
        var text = arg.Replace("%", "%%");
        if (!text.Any(c => Reserved.Contains(c) || char.IsControl(c))) return text;
        var quoted = "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("`", "\\`").Replace("$", "\\$") + "\"";
        return quoted.Replace("\\", "\\\\");
    }

    private static string ShellQuote(string s) => "'" + s.Replace("'", "'\\''") + "'";

    private static (int exit, string error)? RunTool(string file, IReadOnlyList<string> args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var error = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10000))
            {
                p.Kill();
                return (-1, "did not finish");
            }
            return (p.ExitCode, error.Result);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // not installed
        }
    }
}
