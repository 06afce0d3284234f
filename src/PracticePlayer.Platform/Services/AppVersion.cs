using System.Globalization;
using System.Reflection;

namespace PracticePlayer.Platform.Services;

/// <summary>The version and build number the project files give every assembly of the app.</summary>
public static class AppVersion
{
    // What apps have always sent; it stays the version until the project files set one.
    private const string DefaultText = "1.04";

    public static string Text { get; } = Metadata("PracticePlayerVersion") is { } v && decimal.TryParse(v, NumberStyles.Number, CultureInfo.InvariantCulture, out _) ? v : DefaultText;

    public static int Build { get; } = int.TryParse(Metadata("PracticePlayerBuild"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) ? b : 0;

    /// <summary>"PracticePlayer 1.04 (build 44)", as --version prints it.</summary>
    public static string Line(string product = "PracticePlayer") => $"{product} {Text} (build {Build})";

    private static string? Metadata(string key) =>
        typeof(AppVersion).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value;
}
