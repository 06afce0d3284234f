using System.Globalization;
using PracticePlayer.Platform.Audio;
using static PracticePlayer.App.Net.NetRequest;

namespace PracticePlayer.App.Net;

/// <summary>
/// Every call the app makes to the web API, by module: the one place where a module path is
/// spelled, with its method, body, cache policy and whether its errors are shown. Values from
/// outside (ids, e-mail addresses, passwords, dates, languages) go into the URL one escaped
/// segment each, so "/", "?", "#", "%" and blanks reach the server as they were typed.
/// </summary>
public static class WebApi
{
    public static class Module
    {
        public const string PieceMany = "piece/many";
        public const string PieceOne = "piece/one";
        public const string PieceTrack = "piece/track";
        public const string PieceProgress = "piece/progress";
        public const string UserAuth = SecretModule;
        public const string UserManage = "user/manage";
        public const string UserCreate = "user/create";
        public const string LocalizationAll = "localization/all";
        public const string ConfigOne = "config/one";
        public const string SystemVersionCheck = "system/versioncheck";
        public const string SystemLogReport = "system/logreport";
        public const string SystemPing = "system/ping";
        public const string MessageUser = "message/user";
    }

    /// <summary>The calls that only read content, which may be answered from the cache without a network.</summary>
    private static readonly HashSet<string> Reads =
    [
        Module.PieceMany, Module.PieceOne, Module.PieceTrack, Module.LocalizationAll, Module.ConfigOne,
        Module.SystemVersionCheck, Module.MessageUser,
    ];

    /// <summary>The calls whose replies are never kept: writes, account records and the ping (the login never names a file).</summary>
    public static readonly string[] NotCached = [Module.UserManage, Module.UserCreate, Module.SystemLogReport, Module.SystemPing];

    /// <summary>Whether a call of <paramref name="module"/> only reads, so a cached reply may stand in for the server's.</summary>
    public static bool IsRead(string module) => Reads.Contains(module);

    /// <summary>One endpoint segment, percent-encoded; "." and ".." are escaped too, so they stay segments.</summary>
    public static string Segment(string? text) => text switch
    {
        null or "" => "",
        "." => "%2E",
        ".." => "%2E%2E",
        _ => Uri.EscapeDataString(text),
    };

    /// <summary>Segments joined by "/", each escaped on its own.</summary>
    public static string Endpoint(params string?[] segments) => string.Join('/', segments.Select(Segment));

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The catalogue for a user: "pieces" and "filters".</summary>
    public static void PieceMany(string userId, ApiCallbackJson? done) =>
        APICallJson(Module.PieceMany, Endpoint(userId), null, done, CachePolicy.RemoteFirst);

    /// <summary>One piece document.</summary>
    public static void PieceOne(string pieceId, ApiCallbackJson? done) =>
        APICallJson(Module.PieceOne, Endpoint(pieceId), null, done, CachePolicy.RemoteFirst);

    /// <summary>The endpoint of one track's audio for a variant; also names its clip.</summary>
    public static string TrackEndpoint(string pieceId, int trackIndex, int transpose, int tempo) =>
        Endpoint(pieceId, Number(trackIndex), Number(transpose), Number(tempo));

    /// <summary>
    /// One track's Ogg Vorbis file into the cache: LocalFirst, RemoteFirst on the retry. Only a whole
    /// Ogg stream of at most <paramref name="maxBytes"/> (0: the download limit) is kept.
    /// </summary>
    public static WWWRequest? PieceTrack(string trackEndpoint, ApiCallbackDownload? done, CachePolicy cachePolicy = CachePolicy.LocalFirst,
        long maxBytes = 0) =>
        APICallDownload(Module.PieceTrack, trackEndpoint, done, cachePolicy, maxBytes: maxBytes, usable: b => OggCheck.IsWholeStream(b));

    /// <summary>How far the server has rendered a variant: "progress" (0–1), "ready" and "tracks". A failure is nobody's concern but the caller's.</summary>
    public static void PieceProgress(string pieceId, int transpose, int tempo, ApiCallbackJson? done) =>
        APICallJson(Module.PieceProgress, Endpoint(pieceId, Number(transpose), Number(tempo)), null, done, CachePolicy.Never, IgnoreError: true);

    /// <summary>Logs in; the credentials are part of the path and never reach the cache or the log.</summary>
    public static void UserAuth(string email, string pass, ApiCallbackJson? done) =>
        APICallJson(Module.UserAuth, Endpoint(email, pass), null, done, CachePolicy.Never);

    /// <summary>The current record of a user.</summary>
    public static void UserGet(string userId, ApiCallbackJson? done) =>
        APICallJson(Module.UserManage, Endpoint(userId), null, done, CachePolicy.Never);

    /// <summary>Changes a user: the fields ("isTeacher") and "_id".</summary>
    public static void UserUpdate(IEnumerable<KeyValuePair<string, string>> data, ApiCallbackJson? done) =>
        APICallJson(Module.UserManage, "", data, done, CachePolicy.Never);

    public static void UserCreate(string email, string pass, ApiCallbackJson? done) =>
        APICallJson(Module.UserCreate, "", [new("email", email), new("pass", pass)], done, CachePolicy.Never);

    /// <summary>All language tables; carries the preferences.</summary>
    public static void LocalizationAll(ApiCallbackJson? done)
    {
        AddUserDetailsToNextRequest();
        APICallJson(Module.LocalizationAll, "", null, done, CachePolicy.LocalFirst);
    }

    /// <summary>
    /// A configuration text, raw; carries the preferences; failures are not shown. The app's own names
    /// may hold "/" between folders: it stays a separator, so config/one/a/b is kept as config.one-a.b.
    /// </summary>
    public static void ConfigOne(string name, ApiCallbackRaw? done)
    {
        AddUserDetailsToNextRequest();
        APICallRaw(Module.ConfigOne, Endpoint((name ?? "").Split('/')), null, done, CachePolicy.LocalFirst, IgnoreError: true);
    }

    /// <summary>Whether this version is current, news and the feedback link; carries the preferences.</summary>
    public static void SystemVersionCheck(string version, ApiCallbackJson? done)
    {
        AddUserDetailsToNextRequest();
        APICallJson(Module.SystemVersionCheck, Endpoint(version), null, done, CachePolicy.RemoteFirst);
    }

    /// <summary>Uploads a captured log; carries the preferences; failures are not shown.</summary>
    public static void SystemLogReport(string version, string logid, string logdump, ApiCallbackJson? done)
    {
        AddUserDetailsToNextRequest();
        APICallJson(Module.SystemLogReport, Endpoint(version), [new("logid", logid), new("logdump", logdump)], done,
            CachePolicy.Never, IgnoreError: true);
    }

    /// <summary>Success or failure only; failures are not shown.</summary>
    public static void SystemPing(ApiCallbackJson? done) =>
        APICallJson(Module.SystemPing, "", null, done, CachePolicy.Never, IgnoreError: true);

    /// <summary>Messages for a user since a date; an empty date leaves its segment empty.</summary>
    public static void MessageUser(string userId, string lastMessageDate, string language, int build, ApiCallbackJson? done) =>
        APICallJson(Module.MessageUser, Endpoint(userId, lastMessageDate, language.ToLowerInvariant(), Number(build), "android"), null, done,
            CachePolicy.Never);
}
