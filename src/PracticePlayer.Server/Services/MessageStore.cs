using System.Globalization;
using System.Text.Json.Nodes;
using PracticePlayer.Server.Api;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Server.Services;

/// <summary>Messages for one user (or for everyone), each dated; a user asks for those newer than the last date seen.</summary>
internal sealed class MessageStore(ServerDatabase db, TimeProvider time)
{
    private const string DateFormat = "yyyy-MM-ddTHH:mm:ss.fffffffZ";

    // The app names its language as the platform does ("German"); operators give codes ("de"). Both meet as the code.
    private static readonly Lazy<Dictionary<string, string>> LanguageCodes = new(() =>
    {
        var codes = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var c in CultureInfo.GetCultures(CultureTypes.NeutralCultures))
        {
            if (c.Name.Length == 0) continue;
            codes.TryAdd(c.Name, c.TwoLetterISOLanguageName);
            codes.TryAdd(c.EnglishName, c.TwoLetterISOLanguageName);
        }
        return codes;
    });

    /// <summary>A language name or code as the two-letter code where one is known, else lower-cased as it came.</summary>
    public static string LanguageKey(string language)
    {
        var l = language.Trim();
        if (LanguageCodes.Value.TryGetValue(l, out var code)) return code;
        var dash = l.IndexOfAny(['-', '_']);
        if (dash > 0 && LanguageCodes.Value.TryGetValue(l[..dash], out code)) return code;
        return l.ToLowerInvariant();
    }

    /// <summary>Adds a message; a null user addresses everyone, a null language every language. Returns its date.</summary>
    public string Add(string? userId, string text, string type, string? language = null)
    {
        // Each date lies above every stored one, whichever instance (or admin command) stored it and
        // however its clock runs, and the dates are given one at a time: so a message never shows up
        // below a date an app has already seen, and "newer than the last date" never skips one.
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        db.LockForAppend(c, tx, "messages");
        var when = time.GetUtcNow().UtcDateTime;
        using (var newest = ServerDatabase.Command(c, "SELECT MAX(date) FROM messages"))
        {
            newest.Transaction = tx;
            if (newest.ExecuteScalar() is string stored &&
                DateTime.TryParseExact(stored, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var last) &&
                when <= last)
                when = last.AddTicks(1);
        }
        var date = when.ToString(DateFormat, CultureInfo.InvariantCulture);
        ServerDatabase.Execute(c, tx,
            "INSERT INTO messages (user_id, language, text, type, date) VALUES (@u, @l, @t, @ty, @d)",
            ("@u", userId), ("@l", language == null ? null : LanguageKey(language)), ("@t", text), ("@ty", type), ("@d", date));
        tx.Commit();
        return date;
    }

    /// <summary>The "message/user" payload: messages newer than <paramref name="since"/> (all when empty), and the newest date.</summary>
    public JsonObject Since(string userId, string since, string language)
    {
        var from = "";
        if (since.Length > 0)
        {
            if (!DateTime.TryParse(since, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d))
                throw new ApiException(400, "The last message date is not a date.");
            from = d.ToString(DateFormat, CultureInfo.InvariantCulture);
        }
        var list = new JsonArray();
        string? newest = null;
        using (var c = db.Open())
        using (var cmd = ServerDatabase.Command(c,
                   "SELECT text, type, date FROM messages WHERE (user_id = @u OR user_id IS NULL) AND (language IS NULL OR language = @l) AND date > @d ORDER BY date, id",
                   ("@u", userId), ("@l", LanguageKey(language)), ("@d", from)))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                list.Add((JsonNode)new JsonObject { ["text"] = r.GetString(0), ["type"] = r.GetString(1) });
                newest = r.GetString(2);
            }
        }
        var payload = new JsonObject { ["list"] = list };
        var date = newest ?? (since.Length > 0 ? since : null);
        if (date != null) payload["date"] = date;
        return payload;
    }
}
