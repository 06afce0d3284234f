/*
 * Runs a server whose PostgreSQL connection passes through a local relay, so that the test can cut
 * and restore it while the server runs. The same list of calls is sent in two passes: during the
 * cut each must answer 503 with a retry time, and afterwards each must come to answer 200. The
 * account and its id need the database, so they are made before the cut.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Testing;

namespace PracticePlayer.Server.Tests.Hosting;

public class DatabaseDownTests
{
    [SkippableFact]
    public async Task While_the_database_is_away_its_calls_answer_503_with_Retry_After_and_answer_again_once_it_is_back()
    {
        var database = StoredLimits.Postgres();
        var port = new Uri(database).Port;
        using var relay = new TcpRelay(port);
        var logs = new ConcurrentQueue<string>();
        // Swaps the port in the URL, so :5432/ becomes :40001/ for a relay on 40001. The URL has
        // to name its port and have a slash after it, or nothing is replaced and the server goes
        // round the relay.
        var options = TwoInstances.Options("down", database.Replace($":{port}/", $":{relay.Port}/"), null, logs);
        await using var server = await ServerHost.StartAsync(options);
        Fixtures.WriteLongPiece(server.Core.Catalogue, "open-tones", 8);
        var id = server.Core.Users.Create("down@example.org", "long enough").Id;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        // Builds new content on each use, as every call is sent more than once.
        StringContent Json(JsonObject body) => new(body.ToJsonString(), Encoding.UTF8, "application/json");
        (string Call, Func<Task<HttpResponseMessage>> Send)[] calls =
        [
            ("login", () => http.GetAsync(server.ApiBaseUrl + "user/auth/down@example.org/long enough")),
            ("read the account", () => http.GetAsync(server.ApiBaseUrl + "user/manage/" + id)),
            ("change the account", () => http.PostAsync(server.ApiBaseUrl + "user/manage/", Json(new JsonObject { ["_id"] = id, ["isTeacher"] = "false" }))),
            ("sign up", () => http.PostAsync(server.ApiBaseUrl + "user/create", Json(new JsonObject { ["email"] = "new-while-down@example.org", ["pass"] = "long enough" }))),
            ("log report", () => http.PostAsync(server.ApiBaseUrl + "system/logreport/1.0", Json(new JsonObject { ["logid"] = "down-install", ["logdump"] = "log" }))),
            ("catalogue of an account", () => http.GetAsync(server.ApiBaseUrl + "piece/many/" + id)),
            ("uncached render", () => http.GetAsync(server.ApiBaseUrl + "piece/track/open-tones/0/0/0")),
            ("analytics event", () => http.PostAsync(server.AnalyticsUrl, Json(new JsonObject { ["name"] = "down" }))),
        ];

        relay.Cut();
        foreach (var (call, send) in calls)
        {
            using var response = await send();
            var text = await response.Content.ReadAsStringAsync();
            Assert.True(response.StatusCode == HttpStatusCode.ServiceUnavailable, $"{call}: {(int)response.StatusCode} {text}");
            // Delta is null when the header is missing or gives a date, and comparing null is
            // false, so both fail.
            Assert.True(response.Headers.RetryAfter?.Delta > TimeSpan.Zero, $"{call}: no Retry-After");
            Assert.DoesNotContain("Exception", text);
        }

        relay.Restore();
        foreach (var (call, send) in calls)
        {
            // The pool may hand out a connection that the cut broke once more; a call after it answers.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            HttpStatusCode status;
            do
            {
                // Sent at least once and repeated while the answer is 503, for up to 20 seconds;
                // any other status ends the loop and is judged below.
                using var response = await send();
                status = response.StatusCode;
            }
            while (status == HttpStatusCode.ServiceUnavailable && DateTime.UtcNow < deadline);
            Assert.True(status == HttpStatusCode.OK, $"{call} after the database is back: {(int)status}");
        }
        Directory.Delete(options.DataFolder, recursive: true);
    }
}
