/*
 * Fires 120 writes at one server at the same time, spread evenly over accounts, analytics events
 * and log reports, and checks that none is refused or lost.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace PracticePlayer.Server.Tests;

public class ConcurrencyTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task Many_writers_at_once_all_succeed()
    {
        // Select is lazy: the requests start when WhenAll enumerates the sequence, without waiting
        // for each other.
        var tasks = Enumerable.Range(0, 120).Select(async i =>
        {
            var response = (i % 3) switch
            {
                0 => await server.PostAsync("user/create", new JsonObject { ["email"] = $"crowd{i}@example.org", ["pass"] = "crowd password" }),
                1 => await server.Http.PostAsync(server.Server.AnalyticsUrl, new StringContent($"{{\"name\":\"e{i}\",\"parameters\":{{\"i\":\"{i}\"}}}}")),
                _ => await server.PostAsync("system/logreport/1.04", new JsonObject { ["logid"] = "crowd-" + i, ["logdump"] = "line " + i }),
            };
            return (i, response.StatusCode, await response.Content.ReadAsStringAsync());
        });
        var results = await Task.WhenAll(tasks);
        Assert.All(results, r => Assert.True(r.StatusCode == HttpStatusCode.OK, $"{r.i}: {(int)r.StatusCode} {r.Item3}"));
        // Every third number from 0 to 117 creates a user, which makes 40. Counting them catches a
        // write that was answered with 200 but not kept.
        Assert.Equal(40, server.Server.Core.Users.List().Count(u => u.Email.StartsWith("crowd", StringComparison.Ordinal)));
    }
}
