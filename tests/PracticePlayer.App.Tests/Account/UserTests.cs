/*
 * Checks how AccountManager.User reads a JSON record and an optional error text. Validity rests on
 * the length of _id, absent members read as empty or false, and members the class does not know
 * survive toJson. Constructing a user also writes a log line, so LogCapture is opened first.
 */
using PracticePlayer.Platform.Json;
using PracticePlayer.App.Account;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Account;

public class UserTests
{
    /// <summary>
    /// The ids have 32, 31, 33 and 1 characters, and the last record has none, so both neighbours
    /// of the limit are covered.
    /// </summary>
    [Theory]
    [InlineData("""{"_id":"0123456789abcdef0123456789abcdef"}""", true)]
    [InlineData("""{"_id":"0123456789abcdef0123456789abcde"}""", false)]
    [InlineData("""{"_id":"0123456789abcdef0123456789abcdef0"}""", false)]
    [InlineData("""{"_id":"0"}""", false)]
    [InlineData("""{"email":"a@b.c"}""", false)]
    public void Only_an_id_of_32_characters_is_an_account(string json, bool valid) =>
        Assert.Equal(valid, new AccountManager.User(JSONNode.Parse(json), null).isValid());

    [Fact]
    public void A_record_without_a_user_object_is_a_student_and_members_it_lacks_read_as_empty()
    {
        using var log = new LogCapture();
        var u = new AccountManager.User(null, null);
        // A null node becomes a record with id "0", which isValid rejects.
        Assert.Equal("{\"_id\":\"0\"}", JSONWriter.WriteCompact(u._N));
        Assert.Contains("user loaded: 0", log.Texts);
        Assert.Equal("", u.email());
        Assert.False(u.isTeacher());
        Assert.False(u.isConfirmed());
        Assert.Empty(u.groups());
        Assert.Null(u.error());
    }

    [Fact]
    public void Members_the_app_does_not_read_stay_in_the_record_and_the_log_shows_only_the_start_of_the_id()
    {
        using var log = new LogCapture();
        var id = "0123456789abcdef0123456789abcdef";
        var u = new AccountManager.User(JSONNode.Parse("{\"_id\":\"" + id + "\",\"email\":\"t@example.org\",\"isTeacher\":true,\"confirmed\":true," +
            "\"groups\":[\"band\",\"choir\"],\"created\":\"2026-01-02\",\"extra\":{\"a\":1}}"), "oops");
        Assert.Equal(["band", "choir"], u.groups());
        Assert.True(u.isTeacher() && u.isConfirmed());
        Assert.Equal("oops", u.error());
        Assert.Contains("\"created\":\"2026-01-02\",\"extra\":{\"a\":1}", JSONWriter.WriteCompact(JSONNode.Parse(u.toJson())));
        Assert.Contains("user loaded: 012345…", log.Texts);
        // The log may show six characters of the id; seven in a row, "0123456", would fail here.
        Assert.DoesNotContain(log.Texts, t => t.Contains(id[..7]));
        // A groups member that is a string and not an array reads as no groups, not as one group.
        Assert.Empty(new AccountManager.User(JSONNode.Parse("{\"_id\":\"x\",\"groups\":\"band\"}"), null).groups());
    }
}
