using System.Text.RegularExpressions;

namespace PracticePlayer.Server.Services;

/// <summary>
/// The texts of the configuration folder. A name is looked up among the folder's own files, so no
/// name (dots, slashes, links) can reach a file outside it.
/// </summary>
internal sealed partial class ConfigFiles(string folder)
{
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]{0,99}$")]
    private static partial Regex NamePattern();

    public string? Read(string name)
    {
        if (!NamePattern().IsMatch(name) || name.Contains("..", StringComparison.Ordinal) || !Directory.Exists(folder)) return null;
        var match = Directory.EnumerateFiles(folder)
            .FirstOrDefault(f => string.Equals(Path.GetFileName(f), name, StringComparison.Ordinal));
        if (match == null) return null;
        var info = new FileInfo(match);
        if (info.LinkTarget != null) return null;
        return File.ReadAllText(match);
    }
}
