/*
 * Checks the order of message dates when two stores share a database but not a reliable clock. The
 * first test sets one clock ten minutes back and reads through both stores; the second freezes one
 * clock for both and adds from many tasks. An app asks for what came after the last date it saw,
 * so a date that sorts too early would hide a message from it.
 */
using PracticePlayer.Server.Hosting;
using PracticePlayer.Server.Services;

namespace PracticePlayer.Server.Tests.Services;

/// <summary>Two instances' message stores on one database, each with a clock of its own.</summary>
public class MessageOrderTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void A_message_made_on_an_instance_whose_clock_is_behind_still_comes_after_the_date_an_app_has_seen(string backend)
    {
        var db = StoredLimits.Database(backend);
        var ahead = new ManualTime();
        var behind = new ManualTime { Now = ahead.Now.AddMinutes(-10) };
        var a = new MessageStore(db, ahead);
        var b = new MessageStore(db, behind);
        const string user = "0123456789abcdef0123456789abcdef";

        a.Add(user, "from A", "centered");
        var seen = (string)a.Since(user, "", "en")["date"]!;
        // By its own clock this message would be dated ten minutes before the date in seen, and
        // the query below would miss it. It has no user, yet it must appear in this user's list.
        b.Add(null, "from B", "centered");
        ahead.Now = ahead.Now.AddSeconds(1);
        a.Add(user, "from A again", "centered");

        var later = b.Since(user, seen, "en");
        Assert.Equal(["from B", "from A again"], later["list"]!.AsArray().Select(m => (string)m!["text"]!));
        Assert.Equal(["from A", "from B", "from A again"], a.Since(user, "", "en")["list"]!.AsArray().Select(m => (string)m!["text"]!));
        // The date returned with a list covers its last message, so asking again from there, on
        // the other store, gives nothing.
        Assert.Empty(a.Since(user, (string)later["date"]!, "en")["list"]!.AsArray());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Messages_added_at_once_on_two_instances_get_distinct_dates_in_the_order_they_are_stored(string backend)
    {
        var db = StoredLimits.Database(backend);
        // One moment on both clocks: every date past the first comes from the stored ones.
        var time = new ManualTime();
        var stores = new[] { new MessageStore(db, time), new MessageStore(db, time) };
        // Even numbers go to the first store and odd ones to the second, twenty messages each.
        var dates = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(() => stores[i % 2].Add(null, $"m{i}", "centered"))));
        Assert.Equal(dates.Length, dates.Distinct().Count());

        using var c = db.Open();
        using var cmd = ServerDatabase.Command(c, "SELECT date FROM messages ORDER BY id");
        using var r = cmd.ExecuteReader();
        var byId = new List<string>();
        while (r.Read()) byId.Add(r.GetString(0));
        // Ordinal comparison is plain text order, so the stored dates must sort as strings in the
        // order of their ids.
        Assert.Equal(byId.Order(StringComparer.Ordinal), byId);
    }
}
