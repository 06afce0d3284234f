/*
 * Carries out one admin command on the server's core and writes the outcome to the given writer.
 * Run picks the command by its first word and handles the short ones in place, while AddPiece,
 * Message and News take the longer argument lists. Arguments are checked by Need, Number, Web and
 * User before anything is changed, and whatever cannot be done is thrown as an AdminException, so
 * a returned 0 means the command went through. CommandLine prints the exception's message and
 * turns it into exit code 1.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using PracticePlayer.Server.Accounts;

namespace PracticePlayer.Server.Hosting;

/// <summary>What an operator does by hand: accounts, messages and pieces.</summary>
internal sealed class AdminCommands(ServerCore core, TextWriter output)
{
    /// <summary>
    /// Needs at least one argument, the command's name; CommandLine calls it only when words are
    /// left over after the options.
    /// </summary>
    public int Run(IReadOnlyList<string> args)
    {
        var command = args[0];
        // A list of its own, because Message and News remove their options from it before they
        // read the rest by position.
        var a = args.Skip(1).ToList();
        switch (command)
        {
            case "users":
                foreach (var u in core.Users.List())
                    output.WriteLine($"{u.Id}  {u.Email}  {(u.Confirmed ? "confirmed" : "unconfirmed")}  {(u.IsTeacher ? "teacher" : u.TeacherRequested ? "student (asks to teach)" : "student")}  [{string.Join(",", u.Groups)}]");
                return 0;
            case "confirm":
                Need(a, 1, "confirm USER");
                // The account is looked up first to turn an e-mail address into an id; Report then
                // deals with a null result from the change itself.
                Report(core.Users.Confirm(User(a[0]).Id), "confirmed");
                return 0;
            case "teacher":
                Need(a, 2, "teacher USER on|off");
                // Read before the account is looked up, so a mistyped switch is refused without
                // touching the accounts.
                var on = a[1] switch { "on" or "true" => true, "off" or "false" => false, _ => throw new AdminException("teacher USER on|off") };
                Report(core.Users.SetTeacher(User(a[0]).Id, on), on ? "is a teacher" : "is a student");
                return 0;
            case "uploader":
                Need(a, 2, "uploader USER on|off");
                var may = a[1] switch { "on" or "true" => true, "off" or "false" => false, _ => throw new AdminException("uploader USER on|off") };
                var uploader = User(a[0]);
                // Only granting requires a teacher. Withdrawing stays possible for an account that
                // has since lost the teacher right.
                if (may && !uploader.IsTeacher) throw new AdminException($"{uploader.Email} is not a teacher; make the account one first (teacher USER on)");
                core.Uploads.Grant(uploader.Id, may);
                Report(uploader, may ? "may upload pieces" : "may no longer upload pieces");
                return 0;
            case "groups":
                Need(a, 1, "groups USER [GROUP,GROUP...]");
                // Only one argument is read as the list, so names with spaces need quoting: "a,
                // b,,c" gives a, b and c. Leaving it out passes an empty list, which clears the
                // groups.
                var groups = a.Count > 1 ? a[1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : [];
                Report(core.Users.SetGroups(User(a[0]).Id, groups), "groups set");
                return 0;
            case "message":
                return Message(a);
            case "news":
                return News(a);
            case "feedback":
                Need(a, 1, "feedback URL [SHOW-AFTER]");
                // Checked before the update, so a bad link never reaches the data sent to the
                // apps.
                Web(a[0]);
                var after = a.Count > 1 ? Number(a[1], "SHOW-AFTER") : 0;
                // Both values are set in one Update call, so the link and its count change
                // together.
                core.VersionCheck.Update((_, d, _) => { d["feedback_url"] = a[0]; d["feedback_show_ct"] = after; });
                output.WriteLine($"feedback link set: {a[0]}, asked after {after} starts");
                return 0;
            // Has to stay above the general "expire" case, which would take "clear" for a date and
            // refuse it.
            case "expire" when a.Count == 2 && a[1] == "clear":
                // Removes only the expiry and leaves the version's other values; a version without
                // an entry does not get one.
                core.VersionCheck.Update((_, _, v) => { if (v[a[0]] is JsonObject entry) entry.Remove("expire"); });
                output.WriteLine($"version {a[0]} no longer expires");
                return 0;
            case "expire":
                Need(a, 2, "expire VERSION DATE|clear");
                // The parse is only a check: it refuses other formats and days that do not exist,
                // such as 30 February. The text is stored as typed.
                if (!DateTime.TryParseExact(a[1], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
                    throw new AdminException("DATE must read yyyy-MM-dd");
                core.VersionCheck.Update((_, _, v) =>
                {
                    // An existing entry is kept and extended, so its other values survive; a new
                    // one is made only where there is no object yet.
                    if (v[a[0]] is not JsonObject entry) v[a[0]] = entry = new JsonObject();
                    entry["expire"] = a[1];
                });
                output.WriteLine($"version {a[0]} expires on {a[1]}");
                return 0;
            case "dataversion":
                Need(a, 1, "dataversion N");
                var n = Number(a[0], "N");
                core.VersionCheck.Update((_, d, _) => d["dataversion"] = n);
                output.WriteLine($"data version {n}: apps with an older one clear their download cache");
                return 0;
            case "add-piece":
                return AddPiece(a);
            case "rename-piece":
                Need(a, 2, "rename-piece ID TITLE");
                // Joins the remaining words, so a title needs no quotes: "rename-piece x Ode to
                // Joy" sets "Ode to Joy". The id is a single word for the same reason.
                if (!core.Catalogue.Rename(a[0], string.Join(' ', a.Skip(1)))) throw new AdminException($"no piece '{a[0]}'");
                output.WriteLine($"{a[0]} is now called {string.Join(' ', a.Skip(1)).Trim()}");
                return 0;
            case "remove-piece":
                Need(a, 1, "remove-piece ID");
                // The refusal comes before the call to Uploads, so a mistyped id changes nothing
                // there.
                if (!core.Catalogue.Remove(a[0])) throw new AdminException($"no piece '{a[0]}'");
                core.Uploads.Count(a[0], 0);
                output.WriteLine($"removed {a[0]}");
                return 0;
            case "pieces":
                foreach (var p in core.Catalogue.Pieces)
                    output.WriteLine($"{p.Id}  {(string?)p.Document["title"]}  {(string?)p.Document["part"]}  {p.TrackCount} tracks{(p.TeachersOnly ? "  teachers" : "")}{(p.Groups.Count > 0 ? "  groups: " + string.Join(",", p.Groups) : "")}");
                return 0;
            default:
                throw new AdminException($"unknown command '{command}'; see --help");
        }
    }

    /// <summary>
    /// add-piece FOLDER|FILE [ID] [--title T] [--composer C] [--collection C] [--bpm N] [--meter 3/4] [--mark 0:12=Verse]:
    /// a folder with piece.json and score.json as it is, or a MIDI, MusicXML or stems import.
    /// </summary>
    private int AddPiece(List<string> a)
    {
        const string usage = "add-piece FOLDER|FILE.mid|FILE.musicxml|FILE.mxl|STEMS-FOLDER [ID] [--title T] [--bpm N] [--meter 3/4] [--mark 0:12=Verse]";
        try
        {
            // Options are taken before the positions are read, since a[0] and a[1] are then used
            // as source and id.
            var options = Import.ImportOptions.Take(a);
            Need(a, 1, usage);
            var source = a[0];
            var id = a.Count > 1 ? a[1] : null;
            // A folder that holds the piece document is added directly. Any other folder, and
            // every single file, goes through the import.
            if (Directory.Exists(source) && File.Exists(Path.Combine(source, Content.PieceCatalogue.DocumentFile)))
            {
                var piece = core.Catalogue.AddFromFolder(source, id);
                output.WriteLine($"added {piece.Id}: {(string?)piece.Document["title"]} ({piece.TrackCount} tracks)");
                return 0;
            }
            var imported = new Import.ImportService(core.Catalogue, core.Tools).Import(source, id, options);
            // Warnings do not fail the command: the piece is in and the result is still 0.
            foreach (var w in imported.Warnings) output.WriteLine("warning: " + w);
            output.WriteLine(imported.Summary);
        }
        catch (Import.ImportException e)
        {
            throw new AdminException("cannot add the piece: " + e.Message);
        }
        catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
        {
            // Wrapped here so the message names the piece. CommandLine would report a bare
            // ArgumentException as "cannot start", and does not catch a FormatException or
            // IOException from here at all. The AdminException that Need throws is not in the list
            // and passes through unchanged.
            throw new AdminException("cannot add the piece: " + e.Message);
        }
        return 0;
    }

    /// <summary>
    /// Both options are cut out wherever they stand and the rest is read by position, so "message
    /// all --long Hello there" sends "Hello there" to everyone as a long message.
    /// </summary>
    private int Message(List<string> a)
    {
        var isLong = a.Remove("--long");
        string? language = null;
        var li = a.IndexOf("--language");
        if (li >= 0)
        {
            // The flag's value is the word after it, so a flag in last place is refused before the
            // index runs past the end.
            if (li + 1 >= a.Count) throw new AdminException("--language needs a code");
            language = a[li + 1];
            a.RemoveRange(li, 2);
        }
        Need(a, 2, "message USER|all TEXT [--long] [--language CODE]");
        // Null addresses everyone. Any other word must name an existing account, or User throws
        // before the message is added.
        var userId = a[0] == "all" ? null : User(a[0]).Id;
        var date = core.Messages.Add(userId, string.Join(' ', a.Skip(1)), isLong ? "long" : "centered", language);
        output.WriteLine($"message added for {(userId ?? "everyone")} at {date}");
        return 0;
    }

    /// <summary>news TEXT [--delay SECONDS] | news clear: the news every app shows after its version check.</summary>
    private int News(List<string> a)
    {
        // Clears only when "clear" is the sole word; "news clear skies ahead" is added as text.
        if (a.Count == 1 && a[0] == "clear")
        {
            core.VersionCheck.Update((_, d, _) => d.Remove("messages"));
            output.WriteLine("news cleared");
            return 0;
        }
        var delay = 0;
        var di = a.IndexOf("--delay");
        if (di >= 0)
        {
            if (di + 1 >= a.Count) throw new AdminException("--delay needs seconds");
            delay = Number(a[di + 1], "--delay");
            a.RemoveRange(di, 2);
        }
        Need(a, 1, "news TEXT [--delay SECONDS] | news clear");
        // The first 12 hex digits of a new GUID. It is made outside the callback, so the id stored
        // and the id printed are the same.
        var id = Guid.NewGuid().ToString("N")[..12];
        core.VersionCheck.Update((_, d, _) =>
        {
            // Adds to the list that is there, so earlier news stays until "news clear".
            if (d["messages"] is not JsonArray list) d["messages"] = list = new JsonArray();
            // The words left after "--delay" was cut out form the text. The cast selects the Add
            // overload for JsonNode rather than the generic one.
            list.Add((JsonNode)new JsonObject { ["id"] = id, ["delay"] = delay, ["text"] = string.Join(' ', a) });
        });
        output.WriteLine($"news {id} added");
        return 0;
    }

    /// <summary>
    /// Takes plain digits only: "-1", "+5", "1.5" and " 7" are refused, as is anything above
    /// 2147483647.
    /// </summary>
    private static int Number(string text, string what) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new AdminException(what + " must be a whole number");

    private static void Web(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https")) throw new AdminException("the link must be an http or https address");
    }

    /// <summary>
    /// An "@" decides how the text is looked up, as an e-mail address or as an id. The result is
    /// never null, so callers can use its Id directly.
    /// </summary>
    private UserRecord User(string idOrEmail) =>
        (idOrEmail.Contains('@') ? core.Users.FindByEmail(idOrEmail) : core.Users.Get(idOrEmail))
        ?? throw new AdminException($"no account '{idOrEmail}'");

    /// <summary>
    /// Null means the account was not there any more when the change was made, although User had
    /// found it just before.
    /// </summary>
    private void Report(UserRecord? user, string what)
    {
        if (user == null) throw new AdminException("the account has gone");
        output.WriteLine($"{user.Email} ({user.Id}) {what}");
    }

    /// <summary>
    /// Checks only for too few words; extra ones are left to the command, and some join them into a
    /// text.
    /// </summary>
    private static void Need(List<string> a, int count, string usage)
    {
        if (a.Count < count) throw new AdminException("usage: " + usage);
    }
}
