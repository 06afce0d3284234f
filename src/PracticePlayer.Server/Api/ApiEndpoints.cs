/*
 * Answers the web API's calls for pieces, accounts, localization, configuration, version checks,
 * log reports and messages. Register hands the handlers to an ApiRouter, which picks one by the
 * first two path segments, having checked the HTTP method and read a POST body within the route's
 * size limit. A handler takes its arguments from the remaining segments or the body, asks a store
 * or the renderer, and returns an ApiReply that the router writes and then disposes. Refusals are
 * thrown as ApiException and turned into a status and plain text by the router; only a failed
 * login comes back as a reply.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using PracticePlayer.Server.Accounts;
using PracticePlayer.Server.Content;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Server.Rendering;
using PracticePlayer.Server.Services;

namespace PracticePlayer.Server.Api;

/// <summary>The calls of the web API, each registered with the router under its module.</summary>
internal sealed partial class ApiEndpoints(
    ServerOptions options,
    UserStore users,
    PieceCatalogue catalogue,
    TrackRenderer renderer,
    LocalizationTables localization,
    ConfigFiles config,
    VersionCheck versionCheck,
    LogReportStore logReports,
    MessageStore messages,
    ClientRateLimit signups,
    ClientRateLimit logUploads)
{
    /// <summary>
    /// A GET arrives with a null Body, so handlers open to both methods must manage without body
    /// members.
    /// </summary>
    private static readonly string[] Get = ["GET", "POST"]; // the app may add its details to any call, which makes it a POST
    private static readonly string[] Post = ["POST"];

    /// <summary>
    /// The form UserStore.Create gives an id: 16 random bytes written as 32 lower-case hex digits.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex IdPattern();

    /// <summary>
    /// Must run before calls are served, because the router keeps its routes in a plain Dictionary
    /// that requests read concurrently. Names are matched case-sensitively and need exactly two
    /// segments, since the router looks up only the first two; registering a name again replaces
    /// its route.
    /// </summary>
    public void Register(ApiRouter router)
    {
        var small = options.RequestMaxBytes;
        router.Register("piece/many", Get, small, PieceMany);
        router.Register("piece/one", Get, small, PieceOne);
        router.Register("piece/track", Get, small, PieceTrack);
        router.Register("piece/progress", Get, small, PieceProgress);
        router.Register("user/auth", Get, small, UserAuth);
        router.Register("user/manage", Get, small, UserManage);
        router.Register("user/create", Post, small, UserCreate);
        router.Register("localization/all", Get, small, (_, _) => Task.FromResult(ApiReply.Payload(localization.All())));
        router.Register("config/one", Get, small, ConfigOne);
        router.Register("system/versioncheck", Get, small, VersionCheckCall);
        router.Register("system/logreport", Post, options.LogReportMaxBytes, LogReport);
        router.Register("system/ping", Get, small, (_, _) => Task.FromResult(ApiReply.Payload(new JsonObject { ["pong"] = true })));
        router.Register("message/user", Get, small, MessageUser);
    }

    /// <summary>
    /// A malformed id counts as an unknown account and costs no database query.
    /// </summary>
    private UserRecord? FindUser(string id) => IdPattern().IsMatch(id) ? users.Get(id) : null;

    private async Task<ApiReply> PieceMany(ApiRequest r, CancellationToken cancel)
    {
        // No account ("0"), an empty id or an unknown one: the catalogue everyone may see.
        var user = r.Segments.Count > 0 && IdPattern().IsMatch(r.Segments[0]) ? await users.GetRecentAsync(r.Segments[0], cancel) : null;
        // The bytes go out as they are, so they must already contain the "payload" wrapper that
        // ApiReply.Payload would add.
        return ApiReply.JsonBytes(catalogue.CatalogueReplyFor(user));
    }

    /// <summary>
    /// OpenPiece may throw before there is a Task to return; the router still catches it, as it
    /// calls the handler inside its try.
    /// </summary>
    private Task<ApiReply> PieceOne(ApiRequest r, CancellationToken _) =>
        Task.FromResult(ApiReply.Payload(OpenPiece(r).Document));

    private async Task<ApiReply> PieceTrack(ApiRequest r, CancellationToken _)
    {
        // The router drops one empty segment at the end, so "id/0/-2/90/" still has four: track 0,
        // transposition -2, tempo 90.
        if (r.Segments.Count != 4) throw new ApiException(400, "The path must be piece id, track, transposition and tempo.");
        var piece = OpenPiece(r);
        var (held, live) = await renderer.OpenTrackOrLiveAsync(piece, r.IntSegment(1, "track index"), r.IntSegment(2, "transposition"), r.IntSegment(3, "tempo"),
            client: r.Client, live: r.TakesLivePages);
        // A held track passes to the reply, whose disposal by the router releases it after
        // sending, even when sending fails. Without a held track there must be a live one.
        return held is not null ? ApiReply.Track(held) : ApiReply.Live(live!, "audio/ogg");
    }

    /// <summary>How far the server has rendered a variant's tracks, for the app's loading screen.</summary>
    private Task<ApiReply> PieceProgress(ApiRequest r, CancellationToken _)
    {
        if (r.Segments.Count != 3) throw new ApiException(400, "The path must be piece id, transposition and tempo.");
        var piece = OpenPiece(r);
        var (progress, ready, tracks) = renderer.VariantProgress(piece, r.IntSegment(1, "transposition"), r.IntSegment(2, "tempo"));
        // Four decimals are kept: 0.123456 is sent as 0.1235.
        return Task.FromResult(ApiReply.Payload(new JsonObject { ["progress"] = Math.Round(progress, 4), ["ready"] = ready, ["tracks"] = tracks }));
    }

    /// <summary>
    /// The piece the call names. A teacher-only or group piece opens only for an account with the
    /// right, named by the request's account header; "piece/many" merely leaves such pieces out.
    /// </summary>
    private PieceEntry OpenPiece(ApiRequest r)
    {
        var piece = catalogue.Find(r.Segment(0, "piece id")) ?? throw new ApiException(404, "There is no such piece.");
        // A piece open to everyone is returned here, before any account is read from the database.
        if (piece.IsVisibleTo(null)) return piece;
        // A missing, malformed or unknown account id gives null, which ends in the 403 below, as
        // the piece has just proved closed to null.
        var user = r.AccountId is { } id ? FindUser(id) : null;
        return piece.IsVisibleTo(user) ? piece : throw new ApiException(403, "This piece is open only to some accounts.");
    }

    private async Task<ApiReply> UserAuth(ApiRequest r, CancellationToken cancel)
    {
        if (r.Segments.Count < 2) throw new ApiException(400, "The path must be the e-mail address and the password.");
        // A password may itself hold a "/": everything after the address belongs to it.
        var password = string.Join('/', r.Segments.Skip(1));
        var (user, refusal) = await users.AuthenticateAsync(r.Segments[0], password, r.Client, cancel);
        // Returned rather than thrown, so that the router can count repeated refusals instead of
        // logging each. Both values are null when the account disappears between the password
        // check and the final read; that case gets the 401.
        return user != null ? ApiReply.Payload(user.ToJson()) : ApiReply.Refused(refusal ?? new ApiException(401, "Wrong e-mail address or password."));
    }

    private Task<ApiReply> UserManage(ApiRequest r, CancellationToken _)
    {
        // A POST that has an id in the path and no "_id" in its body is still a read, since the
        // app may attach its details to any call. With "_id" the body names the account and the
        // path is ignored.
        if (HttpMethods.IsGet(r.Method) || (r.Segments.Count > 0 && r.Optional("_id") == null))
        {
            var user = FindUser(r.Segment(0, "user id")) ?? throw new ApiException(404, "There is no account with this id.");
            return Task.FromResult(ApiReply.Payload(user.ToJson()));
        }
        var id = r.Required("_id");
        var current = FindUser(id) ?? throw new ApiException(404, "There is no account with this id.");
        var flag = r.Optional("isTeacher");
        if (flag != null)
        {
            // The router turns body values into text, so JSON true and 1 arrive as "true" and "1";
            // 1.0 stays "1.0" and is refused.
            var teacher = flag.ToLowerInvariant() switch
            {
                "true" or "1" => true,
                "false" or "0" => false,
                _ => throw new ApiException(400, "isTeacher must be true or false."),
            };
            // Naming another account's address is a teacher granting that account the right.
            if (r.Optional("email") is { } other && EmailAddress.Normalize(other) != current.Email)
                return Task.FromResult(ApiReply.Payload(Grant(current, other, teacher)));
            // For an account that is not a teacher, true only records a request: the reply then
            // shows the request, not the right.
            current = users.RequestTeacher(id, teacher) ?? throw new ApiException(404, "There is no account with this id.");
        }
        return Task.FromResult(ApiReply.Payload(current.ToJson()));
    }

    /// <summary>The granted account as its teacher may see it: without its id, which is the key to it.</summary>
    private JsonObject Grant(UserRecord teacher, string email, bool on)
    {
        if (!options.TeachersMayGrant) throw new ApiException(403, "Only the operator grants the teacher right here.");
        if (!on) throw new ApiException(400, "A teacher may grant the teacher right, not take it away.");
        // One 404 covers each reason GrantTeacher has for returning null, so the answer does not
        // tell which one applied.
        var granted = users.GrantTeacher(teacher, email)
            ?? throw new ApiException(404, "No account of your groups has asked for the teacher right under this address.");
        return new JsonObject { ["email"] = granted.Email, ["isTeacher"] = granted.IsTeacher, ["teacherRequested"] = granted.TeacherRequested };
    }

    private async Task<ApiReply> UserCreate(ApiRequest r, CancellationToken cancel)
    {
        // Every try counts, a taken address too: that answer is what a prober is after.
        if (!signups.TryTake(r.Client, out var wait)) throw signups.Refusal("sign-ups", wait);
        // The members are read after the try is taken, so a body lacking one uses up a try as
        // well. An invalid address or password gives 400, a taken address 409.
        return ApiReply.Payload((await users.CreateAsync(r.Required("email"), r.Required("pass"), cancel)).ToJson());
    }

    private Task<ApiReply> ConfigOne(ApiRequest r, CancellationToken _)
    {
        // Endpoint joins the segments again, so a name may contain "/".
        var text = config.Read(r.Endpoint) ?? throw new ApiException(404, "There is no such configuration.");
        return Task.FromResult(ApiReply.Text(text));
    }

    private Task<ApiReply> VersionCheckCall(ApiRequest r, CancellationToken _)
    {
        var version = r.Segment(0, "app version");
        return Task.FromResult(ApiReply.Payload(versionCheck.ReplyFor(version)));
    }

    private Task<ApiReply> LogReport(ApiRequest r, CancellationToken _)
    {
        var version = r.Segments.Count > 0 ? r.Endpoint : "";
        var logId = r.Required("logid");
        if (logId.Length is 0 or > 100) throw new ApiException(400, "logid must be a text of 1 to 100 characters.");
        if (version.Length > 100) throw new ApiException(400, "The app version must be a text of at most 100 characters.");
        // Taken after the checks above, so a report they refuse does not use up the client's
        // allowance; one lacking "logdump" does.
        if (!logUploads.TryTake(r.Client, out var wait)) throw logUploads.Refusal("log reports", wait);
        var id = logReports.Add(logId, version, r.Optional("prefs"), r.Required("logdump"));
        return Task.FromResult(ApiReply.Payload(new JsonObject { ["stored"] = id }));
    }

    private Task<ApiReply> MessageUser(ApiRequest r, CancellationToken _)
    {
        var userId = r.Segment(0, "user id");
        // The date may be left empty while a language follows: "ID//de" splits into the id, an
        // empty date and "de". Only the id is required.
        var since = r.Segments.Count > 1 ? r.Segments[1] : "";
        var language = r.Segments.Count > 2 && r.Segments[2].Length > 0 ? r.Segments[2] : "en";
        return Task.FromResult(ApiReply.Payload(messages.Since(userId, since, language)));
    }
}
