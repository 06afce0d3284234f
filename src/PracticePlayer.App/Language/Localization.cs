using System.Globalization;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Services;
using PracticePlayer.App.Net;
using PracticePlayer.App.Persistence;

namespace PracticePlayer.App.Language;

/// <summary>
/// Texts of the interface in the user's language: one table per language, loaded on first use from
/// the server (when enabled, cached copy first) or the built-in "Localization" text. A lookup falls
/// back to English, then to the key itself.
/// </summary>
public static class Localization
{
    public delegate void LocalizeNotification(string language);

    public const string Fallback = "English";
    public const string LanguagePreference = "SelectedLanguage";

    public static string currLanguage = "";
    public static readonly NotificationList<LocalizeNotification> onNotification = new();
    public static bool netEnabled;
    public static JSONNode? languages;
    internal static bool _loading;

    /// <summary>Network tables are wanted but no API client could send the request yet.</summary>
    private static bool _netDeferred;

    /// <summary>The preferences the language was chosen from; texts looked up before they were loaded follow them after.</summary>
    private static JSONNode? _prefsSeen;

    /// <summary>The text of <paramref name="k"/> in the current language, with {0}, {1}, ... filled from <paramref name="args"/>.</summary>
    public static string StringForKey(string k, params string[]? args) => _load(k, args);

    /// <summary>Whether the English table holds <paramref name="k"/>.</summary>
    public static bool HasKey(string k)
    {
        __load();
        return languages is { IsObject: true } l && l[Fallback] is { IsObject: true } en && en.HasKey(k);
    }

    public static void SetLanguage(string lg, bool silent = false)
    {
        Preferences.SetString(LanguagePreference, lg);
        currLanguage = lg;
        if (!silent) Notify(lg);
    }

    public static string GetLanguage() => currLanguage;

    public static string[] GetLanguages()
    {
        __load();
        return languages is { IsObject: true } l ? l.Keys.ToArray() : [];
    }

    /// <summary>Turns the server's tables on or off; the tables are read again at the next lookup.</summary>
    public static void EnableNetwork(bool b)
    {
        netEnabled = b;
        languages = null;
        _netDeferred = false;
    }

    /// <summary>Lays further tables over the loaded ones, key by key.</summary>
    public static void AddData(JSONNode? lst)
    {
        __load();
        if (lst is not { IsObject: true } || languages is not { IsObject: true } tables) return;
        foreach (var (language, texts) in lst.Members)
        {
            if (!texts.IsObject) continue;
            var table = TableOf(tables, language);
            foreach (var (key, text) in texts.Members) table[key] = JSONNode.FromString(text.Value);
        }
    }

    public static void AddKeyValue(string lg, string key, string val)
    {
        // Registered also before the first lookup; the load that follows keeps it.
        __load();
        if (languages is not { IsObject: true }) languages = JSONNode.NewObject();
        TableOf(languages, lg)[key] = JSONNode.FromString(val);
    }

    /// <summary>The current language's text of a per-language object, else its first text, else "".</summary>
    public static string FromListWithFallback(JSONNode? N)
    {
        if (N is null || N.IsNull) return "";
        if (N.IsObject && N.HasKey(currLanguage)) return N[currLanguage].Value;
        foreach (var (_, text) in N.Members) return text.Value;
        return "";
    }

    public static void Initialize() => __load();

    internal static string _load(string k, object[]? args)
    {
        try
        {
            __load();
            if (languages is not { IsObject: true } tables) return k;
            string? s = null;
            if (tables.HasKey(currLanguage) && tables[currLanguage] is { IsObject: true } cur && cur.HasKey(k)) s = cur[k].Value;
            else if (tables.HasKey(Fallback) && tables[Fallback] is { IsObject: true } en && en.HasKey(k)) s = en[k].Value;
            if (s is null) return k;
            return args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, s, args) : s;
        }
        catch (FormatException)
        {
            return k;
        }
    }

    internal static void __load()
    {
        // The preferences were read (or reset) after the language was chosen: choose again from them.
        if (languages is not null && !ReferenceEquals(_prefsSeen, Preferences.N)) ChooseLanguageAgain();
        if (_loading) return;
        if (languages is not null)
        {
            // Looked up before the API client existed: ask the server as soon as it can be asked.
            if (_netDeferred && NetRequest.IsLive) Request();
            return;
        }
        var lg = Preferences.GetString(LanguagePreference, AppServices.Current.SystemLanguage);
        SetLanguage(lg, silent: true);
        _prefsSeen = Preferences.N;
        if (netEnabled)
        {
            if (NetRequest.IsLive) Request();
            else _netDeferred = true;
        }
        if (languages is null)
        {
            languages = JSONNode.TryParse(Config.Load("Localization"), out var n) && n.IsObject ? n : JSONNode.NewObject();
            SetLanguage(lg, silent: false);
        }
        Log.Info("available localization languages: " + languages.Count);
    }

    private static void ChooseLanguageAgain()
    {
        _prefsSeen = Preferences.N;
        var lg = Preferences.GetString(LanguagePreference, AppServices.Current.SystemLanguage);
        SetLanguage(lg, silent: lg == currLanguage);
    }

    private static void Request()
    {
        _netDeferred = false;
        _loading = true;
        WebApi.LocalizationAll(Loaded);
    }

    private static void Loaded(JSONNode? N, string? error)
    {
        _loading = false;
        if (error is not null)
        {
            Log.Warning("error loading localization " + error);
            return;
        }
        if (N is not { IsObject: true }) return;
        languages = N;
        Log.Info("loaded localization languages: " + N.Count);
        foreach (var (name, table) in N.Members) Log.Info("language: " + name + ": " + table.Count);
        Notify(currLanguage);
    }

    private static JSONNode TableOf(JSONNode tables, string language)
    {
        if (tables[language] is { IsObject: true } t) return t;
        var table = JSONNode.NewObject();
        tables[language] = table;
        return table;
    }

    private static void Notify(string language)
    {
        foreach (var l in onNotification.Snapshot) l(language);
    }

    /// <summary>Back to the state before the first lookup.</summary>
    internal static void ResetState()
    {
        currLanguage = "";
        netEnabled = false;
        languages = null;
        _loading = false;
        _netDeferred = false;
        _prefsSeen = null;
    }
}
