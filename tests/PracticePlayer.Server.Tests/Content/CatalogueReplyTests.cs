using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Server.Tests.Content;

/// <summary>A server whose log counts catalogue replies at every reply, so the count shows in a test.</summary>
public sealed class CountingLogServer : TestServer
{
    protected override void Configure(ServerOptions options) => options.CatalogueLogInterval = TimeSpan.Zero;
}

public class CatalogueReplyTests(TestServer server, CountingLogServer counting) : IClassFixture<TestServer>, IClassFixture<CountingLogServer>
{
    [Fact]
    public async Task A_catalogue_version_answers_from_the_same_bytes_and_names_each_pieces_length()
    {
        var catalogue = server.Server.Core.Catalogue;
        var first = catalogue.CatalogueReplyFor(null);
        Assert.Same(first, catalogue.CatalogueReplyFor(null));
        var reply = await server.GetAsync("piece/many/0");
        Assert.Equal(first, await reply.Content.ReadAsByteArrayAsync());
        var pieces = (await TestServer.PayloadAsync(await server.GetAsync("piece/many/0")))["pieces"]!.AsArray();
        // The demo's pieces play 40 s and more; the fixture's tone is shorter but not nothing.
        Assert.All(pieces, p => Assert.InRange((int)p!["length"]!, 1, 3600));
        Assert.Contains(pieces, p => (int)p!["length"]! >= 40);
    }

    [Fact]
    public async Task Catalogue_replies_are_counted_in_the_log_not_written_one_line_each()
    {
        for (var i = 0; i < 5; i++) (await server.GetAsync("piece/many/0")).EnsureSuccessStatusCode();
        (await server.GetAsync("system/ping/")).EnsureSuccessStatusCode();
        Assert.DoesNotContain(server.LogLines, l => l.Contains("GET piece/many/", StringComparison.Ordinal));
        Assert.Contains(server.LogLines, l => l.Contains("GET system/ping/ 200", StringComparison.Ordinal));

        // With an interval of nothing, each reply closes an interval: the lines count them.
        for (var i = 0; i < 3; i++) (await counting.GetAsync("piece/many/0")).EnsureSuccessStatusCode();
        var counts = counting.LogLines.Where(l => l.Contains("piece/many: ", StringComparison.Ordinal) && l.Contains(" replies in the last ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, counts.Count);
        Assert.DoesNotContain(counting.LogLines, l => l.Contains("GET piece/many/", StringComparison.Ordinal));
    }
}
