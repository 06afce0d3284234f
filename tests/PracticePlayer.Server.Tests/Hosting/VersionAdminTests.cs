/*
 * Checks the operator's commands at two levels. AdminCommands.Run is called directly on the core
 * of a running TestServer, and the effect is read back over HTTP from the version-check endpoint;
 * refused arguments surface there as AdminException. CommandLine.RunAsync is given a data folder
 * instead, and failure shows as exit code 1. The class fixture shares one server between the
 * tests, so what one test sets stays set for the next.
 */
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Server.Tests.Hosting;

/// <summary>The operator's version-check commands and what the reply then carries.</summary>
public class VersionAdminTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task News_feedback_expiry_and_data_version_reach_the_version_check_reply()
    {
        var admin = new AdminCommands(server.Server.Core, new StringWriter());
        // The title arrives as separate words, as a shell would pass them, and is joined with
        // spaces up to the option.
        Assert.Equal(0, admin.Run(["news", "Version", "2", "is", "out", "--delay", "3"]));
        admin.Run(["news", "And", "more"]);
        admin.Run(["feedback", "https://example.org/feedback", "5"]);
        admin.Run(["expire", "1.04", "2030-06-01"]);
        admin.Run(["dataversion", "7"]);

        var reply = await TestServer.PayloadAsync(await server.GetAsync("system/versioncheck/1.04"));
        var news = reply["messages"]!.AsArray();
        // The second news command adds to the list instead of replacing it, and order is kept.
        Assert.Equal(["Version 2 is out", "And more"], news.Select(n => (string)n!["text"]!));
        Assert.Equal(3, (int)news[0]!["delay"]!);
        Assert.Equal("https://example.org/feedback", (string?)reply["feedback_url"]);
        Assert.Equal(5, (int)reply["feedback_show_ct"]!);
        Assert.Equal("2030-06-01", (string?)reply["expire"]);
        Assert.Equal(7, (int)reply["dataversion"]!);
        // Another version keeps the default expiry.
        var other = await TestServer.PayloadAsync(await server.GetAsync("system/versioncheck/1.05"));
        Assert.Equal("9999-01-01", (string?)other["expire"]);

        // With no news left the reply has no messages value at all, not an empty array.
        admin.Run(["news", "clear"]);
        Assert.Null((await TestServer.PayloadAsync(await server.GetAsync("system/versioncheck/1.04")))["messages"]);

        Assert.Equal(0, admin.Run(["expire", "1.04", "clear"]));
        Assert.Equal("9999-01-01", (string?)(await TestServer.PayloadAsync(await server.GetAsync("system/versioncheck/1.04")))["expire"]);
    }

    /// <summary>
    /// The expire row is a command that succeeds against the running server above, so its failure
    /// here comes from the folder and not from its arguments.
    /// </summary>
    [Theory]
    [InlineData("message", "all", "hello")]
    [InlineData("users")]
    [InlineData("expire", "1.04", "clear")]
    public async Task An_admin_command_on_a_folder_that_holds_no_server_creates_nothing_and_fails(params string[] command)
    {
        var parent = Directory.CreateTempSubdirectory("pp-admin-").FullName;
        try
        {
            var empty = Path.Combine(parent, "empty");
            Directory.CreateDirectory(empty);
            var missing = Path.Combine(parent, "mistyped");
            Assert.Equal(1, await CommandLine.RunAsync(["--data", empty, .. command]));
            Assert.Equal(1, await CommandLine.RunAsync(["--data", missing, .. command]));
            // Exit code 1 alone would not show that nothing was written, so the empty folder must
            // still be empty and the mistyped one must not have been created.
            Assert.Empty(Directory.GetFileSystemEntries(empty));
            Assert.False(Directory.Exists(missing));
        }
        finally { Directory.Delete(parent, true); }
    }

    /// <summary>
    /// The rows cover a link that is not a web address, a date that does not parse, a negative
    /// number and an option without its value.
    /// </summary>
    [Theory]
    [InlineData("feedback", "javascript:alert(1)")]
    [InlineData("expire", "1.04", "tomorrow")]
    [InlineData("dataversion", "-1")]
    [InlineData("news", "x", "--delay")]
    public void Bad_arguments_are_refused(params string[] args) =>
        Assert.Throws<AdminException>(() => new AdminCommands(server.Server.Core, new StringWriter()).Run(args));
}
