/*
 * Follows an e-mail address and a password through login and sign-up, then searches the places
 * where they could remain. Login carries both in the URL path and sign-up in a JSON body, and the
 * server has to receive the exact characters either way. AssertNowhere runs only after the
 * callback has come, since an earlier search would miss what the handling of the reply writes.
 */
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Services;
using PracticePlayer.App.Net;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Net;

/// <summary>E-mail addresses and passwords reach the server intact and nothing else ever holds the password.</summary>
public class CredentialTests
{
    /// <summary>
    /// Contains the characters / ? # % and a space, so a missing or doubled escape changes what the
    /// server decodes.
    /// </summary>
    private const string Email = "a/b?c#d%e f@x.org";
    private const string Pass = "p/w?#% x&y=1..";

    /// <summary>
    /// A secret may appear as given, percent-escaped as in a URL, or with its slashes turned into
    /// dots as in cache file names: p/w becomes p.w.
    /// </summary>
    private static IEnumerable<string> Forms(string s) => [s, Uri.EscapeDataString(s), s.Replace('/', '.')];

    private static void AssertNowhere(NetFixture f, string secret)
    {
        foreach (var form in Forms(secret))
        {
            Assert.DoesNotContain(f.Log.Lines, l => l.text.Contains(form) || l.stack.Contains(form));
            Assert.DoesNotContain(f.Notes, n => n.descr?.Contains(form) == true);
            Assert.DoesNotContain(Directory.GetFiles(f.Host.DataDir, "*", SearchOption.AllDirectories), p => p.Contains(form));
        }
    }

    /// <summary>
    /// The last row has no network, where other reads turn to the cache first; login must still ask
    /// the server.
    /// </summary>
    public static TheoryData<string, NetworkReachability> Outcomes => new()
    {
        { "ok", NetworkReachability.Local },
        { "refused", NetworkReachability.Local },
        { "timeout", NetworkReachability.Local },
        { "not-json", NetworkReachability.Local },
        { "ok", NetworkReachability.None },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task Login_sends_each_credential_as_one_segment_and_logs_only_the_module(string outcome, NetworkReachability network)
    {
        await using var f = await NetFixture.StartAsync(network);
        // One configured second lasts 10 ms, so the default 20 s limit ends after 200 ms, long
        // before the reply delayed by 2 s.
        if (outcome == "timeout") NetFixture.ShortSeconds(10);
        f.Server.Respond = outcome switch
        {
            "refused" => _ => Reply.Text("Wrong e-mail or password.", 401),
            "timeout" => _ => Reply.Payload("{}") with { Delay = TimeSpan.FromSeconds(2) },
            "not-json" => _ => Reply.Text("<html>", 200),
            _ => _ => Reply.Payload("{\"_id\":\"0123456789abcdef0123456789abcdef\"}"),
        };
        var r = new Replies<JSONNode>();
        WebApi.UserAuth(Email, Pass, r.Add);
        f.Until(() => r.Got.Count == 1);

        var got = Assert.Single(f.Server.Requests);
        Assert.Equal("GET", got.Method);
        Assert.Equal(["user", "auth", Email, Pass], got.Segments);
        Assert.Contains("NetRequest GET " + f.Server.BaseUrl + "user/auth/", f.Log.Texts);
        var (node, error) = r.Single;
        switch (outcome)
        {
            case "ok":
                Assert.Equal("0123456789abcdef0123456789abcdef", node!["_id"].Value);
                break;
            case "refused":
                Assert.Equal("HTTP/1.1 401 Unauthorized", error);
                Assert.Contains("NetRequest: Wrong e-mail or password. - request was: user/auth", f.Log.OfType(LogType.Warning));
                break;
            case "timeout":
                Assert.Equal(Platform.Web.WebTransfer.ErrorTimeout, error);
                break;
            case "not-json":
                Assert.Contains("NetRequest failed to load: user/auth", f.Log.OfType(LogType.Warning));
                break;
        }
        Assert.Empty(f.CacheNames);
        AssertNowhere(f, Pass);
        AssertNowhere(f, Email);
    }

    [Fact]
    public async Task Sign_up_sends_the_password_in_the_body_and_logs_it_masked()
    {
        await using var f = await NetFixture.StartAsync();
        f.Server.Respond = _ => Reply.Text("System.Exception at UserStore", 500);
        var r = new Replies<JSONNode>();
        WebApi.UserCreate(Email, Pass, r.Add);
        f.Until(() => r.Got.Count == 1);

        var got = Assert.Single(f.Server.Requests);
        Assert.Equal("/api-v3/user/create/", got.RawTarget);
        var body = JSONNode.Parse(got.BodyText);
        Assert.Equal(["email", "pass"], body.Keys);
        Assert.Equal(Email, body["email"].Value);
        Assert.Equal(Pass, body["pass"].Value);
        var expected = JSONNode.NewObject();
        expected["email"] = Email;
        expected["pass"] = "********";
        // The expected line goes through the same JSON writer, so its escaping matches that of the
        // logged payload.
        Assert.Contains("NetRequest JSON Payload=" + JSONWriter.WriteCompact(expected), f.Log.Texts);
        Assert.Equal((null, NetRequest.ServerProblem), r.Single);
        // Only the password is searched for, because the logged payload shows the address
        // unmasked.
        AssertNowhere(f, Pass);
    }
}
