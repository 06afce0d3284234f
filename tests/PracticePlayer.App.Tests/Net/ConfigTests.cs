/*
 * Checks where Config finds a named text (built-in resource, cache directory or server) and how
 * FileCache measures and empties that directory. Each test starts a NetFixture, which resets the
 * static state of NetRequest and points it at a loopback server, so requests can be counted and
 * replies scripted. Config.Load returns at once with what is at hand, while a server reply arrives
 * only as frames are stepped. Return values are therefore checked directly, but new cache files
 * only after Until.
 */
using PracticePlayer.Platform.Json;
using PracticePlayer.App.Net;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Net;

public class ConfigTests
{
    [Theory]
    [InlineData("msg")]
    [InlineData("system")]
    [InlineData("Localization")]
    public async Task Built_in_texts_are_json_and_logged_with_their_length(string name)
    {
        await using var f = await NetFixture.StartAsync();
        var text = Config.Load(name);
        Assert.True(JSONNode.Parse(text).IsObject);
        Assert.Contains("config.load " + name, f.Log.Texts);
        // The number is the character count of the returned string, so the log and the result have
        // to agree on the same text.
        Assert.Contains("config.load " + name + " [resource]: " + text.Length, f.Log.Texts);
        Assert.Empty(f.Server.Requests);
    }

    [Fact]
    public async Task Built_in_tables_have_their_members()
    {
        await using var f = await NetFixture.StartAsync();
        Assert.True(JSONNode.Parse(Config.Load("system"))["preload"].IsArray);
        Assert.True(JSONNode.Parse(Config.Load("msg"))["items"].IsArray);
        Assert.True(JSONNode.Parse(Config.Load("Localization"))["English"].IsObject);
    }

    [Theory]
    [InlineData("abc", "config.one-abc", "/api-v3/config/one/abc")]
    [InlineData("sub/abc", "config.one-sub.abc", "/api-v3/config/one/sub/abc")]
    public async Task A_cached_server_copy_answers_at_once_and_sends_nothing(string name, string cacheFile, string target)
    {
        await using var f = await NetFixture.StartAsync();
        Directory.CreateDirectory(f.CacheDir);
        File.WriteAllText(f.CacheFile(cacheFile), "{ \"x\": 1 }");
        Assert.Equal("{ \"x\": 1 }", Config.Load(name, allowRemote: true));
        // The text { "x": 1 } has 10 characters, hence the 10 at the end of the log line.
        Assert.Contains("config.load " + name + " [cached]: 10", f.Log.Texts);
        // A request started by the call gets a few frames to reach the server before its absence
        // is checked.
        f.Host.Step(3);
        Assert.Empty(f.Server.Requests);
        Assert.False(NetRequest._addDetails);

        // Without the copy the request goes to that path and its reply lands in that file.
        File.Delete(f.CacheFile(cacheFile));
        f.Server.Respond = _ => Reply.Text("fresh", 200);
        Config.Load(name, allowRemote: true);
        f.Until(() => File.Exists(f.CacheFile(cacheFile)));
        Assert.Equal(target, Assert.Single(f.Server.Requests).RawTarget);
        Assert.Equal("fresh", Config.Load(name, allowRemote: true));
    }

    [Fact]
    public async Task Without_a_cached_copy_the_built_in_text_answers_and_the_reply_is_kept_for_next_time()
    {
        await using var f = await NetFixture.StartAsync();
        f.Server.Respond = _ => Reply.Text("{ \"items\": [ \"from-server\" ] }", 200);
        Assert.Equal(Config.BuiltIn("msg"), Config.Load("msg", allowRemote: true));
        // No built-in text has this name, so the result is an empty string, yet the server is
        // still asked and its reply cached.
        Assert.Equal("", Config.Load("abc", allowRemote: true));
        Assert.Contains("config.load abc [failed]", f.Log.Texts);
        f.Until(() => File.Exists(f.CacheFile("config.one-msg")) && File.Exists(f.CacheFile("config.one-abc")));
        Assert.All(f.Server.Requests, r => Assert.Equal(["prefs"], JSONNode.Parse(r.BodyText).Keys));
        Assert.Equal("{ \"items\": [ \"from-server\" ] }", Config.Load("msg", allowRemote: true));
    }

    [Fact]
    public async Task A_failed_server_copy_is_not_shown_and_stores_nothing()
    {
        await using var f = await NetFixture.StartAsync();
        f.Server.Respond = _ => Reply.Text("no such file", 404);
        Assert.Equal(Config.BuiltIn("msg"), Config.Load("msg", allowRemote: true));
        // Waiting for the notification shows that the failure was handled, so an empty cache
        // cannot just mean that the reply is still under way.
        f.Until(() => f.Messages.Contains(NetRequest.Message.Error));
        Assert.DoesNotContain(NetRequest.Message.ErrorDisplay, f.Messages);
        Assert.Empty(f.CacheNames);
    }

    [Fact]
    public async Task Fill_cache_asks_for_every_preloaded_name()
    {
        await using var f = await NetFixture.StartAsync();
        var names = JSONNode.Parse(Config.BuiltIn("system")!)["preload"].Children.Select(n => n.Value).ToList();
        Assert.NotEmpty(names);
        Config.FillCache();
        Assert.Contains("fill config cache", f.Log.Texts);
        f.Until(() => f.Server.Requests.Count == names.Count);
        // Only the received paths are sorted, because replies may overlap; the preload list itself
        // must therefore already be in sorted order for this to match.
        Assert.Equal(names.Select(n => "/api-v3/config/one/" + n), f.Server.Requests.Select(r => r.RawTarget).Order());
    }

    [Fact]
    public async Task File_cache_measures_and_empties_only_its_own_files()
    {
        await using var f = await NetFixture.StartAsync();
        Assert.Equal(0f, FileCache.GetInfo().totalSize);
        Assert.Equal(f.CacheDir + "/", FileCache.GetPath());
        File.WriteAllBytes(f.CacheFile("a"), new byte[1000]);
        File.WriteAllBytes(f.CacheFile("b"), new byte[24]);
        Directory.CreateDirectory(f.CacheFile("sub"));
        File.WriteAllBytes(Path.Combine(f.CacheFile("sub"), "c"), new byte[5000]);
        // 1000 + 24 = 1024 bytes; the 5000 bytes in the subdirectory are not counted, and Clear
        // leaves them in place too.
        Assert.Equal(1024f, FileCache.GetInfo().totalSize);
        FileCache.Clear();
        Assert.Empty(f.CacheNames);
        Assert.True(File.Exists(Path.Combine(f.CacheFile("sub"), "c")));
        Assert.Equal(0f, FileCache.GetInfo().totalSize);
    }
}
