using System.Text;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;

namespace PracticePlayer.App.Net;

/// <summary>
/// Named configuration texts: the server's copy when an earlier run has cached it, otherwise the
/// text built into the app.
/// </summary>
public static class Config
{
    private const string ResourcePrefix = "Config/";

    /// <summary>The text named <paramref name="file"/>, or "" when there is none.</summary>
    public static string Load(string file, bool allowRemote = false)
    {
        Log.Info("config.load " + file);
        if (allowRemote)
        {
            string? cached = null;
            WebApi.ConfigOne(file, (bytes, error) =>
            {
                if (error is null && bytes is not null) cached = Encoding.UTF8.GetString(bytes);
            });
            // Answered at once only from the cache; a reply that comes later is stored for the next load.
            if (cached is not null)
            {
                Log.Info("config.load " + file + " [cached]: " + cached.Length);
                return cached;
            }
        }
        var builtIn = BuiltIn(file);
        if (builtIn is not null)
        {
            Log.Info("config.load " + file + " [resource]: " + builtIn.Length);
            return builtIn;
        }
        Log.Info("config.load " + file + " [failed]");
        return "";
    }

    /// <summary>Asks the server for every configuration the built-in "system" text names, for later loads.</summary>
    public static void FillCache()
    {
        Log.Info("fill config cache");
        var system = JSONNode.TryParse(Load("system"), out var n) ? n : JSONNode.NewObject();
        if (!system.IsObject || system["preload"].AsArray is not { } names) return;
        foreach (var name in names.Children) Load(name.Value, allowRemote: true);
    }

    /// <summary>The built-in text of that name, or null.</summary>
    internal static string? BuiltIn(string name)
    {
        using var stream = typeof(Config).Assembly.GetManifestResourceStream(ResourcePrefix + name);
        if (stream is null) return null;
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
