namespace PracticePlayer.Server;

/// <summary>What an operator does by hand: accounts, messages and pieces.</summary>
internal sealed class AdminCommands(ServerCore core, TextWriter output)
{
    public int Run(IReadOnlyList<string> args)
    {
        var command = args[0];
        var a = args.Skip(1).ToList();
        switch (command)
        {
            case "users":
                foreach (var u in core.Users.List())
                    output.WriteLine($"{u.Id}  {u.Email}  {(u.Confirmed ? "confirmed" : "unconfirmed")}  {(u.IsTeacher ? "teacher" : "student")}  [{string.Join(",", u.Groups)}]");
                return 0;
            case "confirm":
                Need(a, 1, "confirm USER");
                Report(core.Users.Confirm(User(a[0]).Id), "confirmed");
                return 0;
            case "teacher":
                Need(a, 2, "teacher USER on|off");
                var on = a[1] switch { "on" or "true" => true, "off" or "false" => false, _ => throw new AdminException("teacher USER on|off") };
                Report(core.Users.SetTeacher(User(a[0]).Id, on), on ? "is a teacher" : "is a student");
                return 0;
            case "groups":
                Need(a, 1, "groups USER [GROUP,GROUP...]");
                var groups = a.Count > 1 ? a[1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : [];
                Report(core.Users.SetGroups(User(a[0]).Id, groups), "groups set");
                return 0;
            case "message":
                return Message(a);
            case "add-piece":
                Need(a, 1, "add-piece FOLDER [ID]");
                try
                {
                    var piece = core.Catalogue.AddFromFolder(a[0], a.Count > 1 ? a[1] : null);
                    output.WriteLine($"added {piece.Id}: {(string?)piece.Document["title"]} ({piece.TrackCount} tracks)");
                }
                catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
                {
                    throw new AdminException("cannot add the piece: " + e.Message);
                }
                return 0;
            case "pieces":
                foreach (var p in core.Catalogue.Pieces)
                    output.WriteLine($"{p.Id}  {(string?)p.Document["title"]}  {(string?)p.Document["part"]}  {p.TrackCount} tracks{(p.TeachersOnly ? "  teachers" : "")}{(p.Groups.Count > 0 ? "  groups: " + string.Join(",", p.Groups) : "")}");
                return 0;
            default:
                throw new AdminException($"unknown command '{command}'; see --help");
        }
    }

    private int Message(List<string> a)
    {
        var isLong = a.Remove("--long");
        string? language = null;
        var li = a.IndexOf("--language");
        if (li >= 0)
        {
            if (li + 1 >= a.Count) throw new AdminException("--language needs a code");
            language = a[li + 1];
            a.RemoveRange(li, 2);
        }
        Need(a, 2, "message USER|all TEXT [--long] [--language CODE]");
        var userId = a[0] == "all" ? null : User(a[0]).Id;
        var date = core.Messages.Add(userId, string.Join(' ', a.Skip(1)), isLong ? "long" : "centered", language);
        output.WriteLine($"message added for {(userId ?? "everyone")} at {date}");
        return 0;
    }

    private UserRecord User(string idOrEmail) =>
        (idOrEmail.Contains('@') ? core.Users.FindByEmail(idOrEmail) : core.Users.Get(idOrEmail))
        ?? throw new AdminException($"no account '{idOrEmail}'");

    private void Report(UserRecord? user, string what)
    {
        if (user == null) throw new AdminException("the account has gone");
        output.WriteLine($"{user.Email} ({user.Id}) {what}");
    }

    private static void Need(List<string> a, int count, string usage)
    {
        if (a.Count < count) throw new AdminException("usage: " + usage);
    }
}
