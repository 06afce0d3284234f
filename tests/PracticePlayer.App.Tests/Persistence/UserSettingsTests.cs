/*
 * Tests UserSettings, which holds the key values of one current scope in memory and keeps a JSON
 * file per scope in the user-settings folder. SetKeyValue changes memory only. SetScope first
 * writes the scope being left and then reads the one being entered, while Save writes the current
 * scope without leaving it. The tests therefore switch scopes back and forth to force a write or a
 * read, and look at the files in between. Damaged files, failing writes and names unfit for a file
 * are covered as well.
 */
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Shell;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Persistence;

public class UserSettingsTests
{
    private static string Folder(HeadlessHost host) => Path.Combine(host.DataDir, "user-settings");

    private static string FileOf(HeadlessHost host, string scope) => Path.Combine(Folder(host), scope + ".json");

    /// <summary>
    /// Only hf varies, so its value tells which of several writes a test has read back.
    /// </summary>
    private static JSONNode Reverb(float hf)
    {
        var r = JSONNode.NewObject();
        r["decay"] = JSONNode.FromFloat(2.2f);
        r["hf"] = JSONNode.FromFloat(hf);
        return r;
    }

    [Fact]
    public void A_scope_is_written_when_left_and_read_when_entered_again()
    {
        using var host = new HeadlessHost();
        UserSettings.SetScope("17");
        Assert.False(Directory.Exists(Folder(host)) && Directory.EnumerateFiles(Folder(host)).Any()); // from no scope: nothing written
        UserSettings.SetKeyValue("reverb", Reverb(0.35f));
        Assert.False(File.Exists(FileOf(host, "17"))); // memory only until the scope changes

        UserSettings.SetScope("18");
        // The exact layout is fixed: a space follows each opening brace and comma, a closing brace
        // is indented like the members it closes, and the text ends with a newline.
        Assert.Equal("{ \n  \"reverb\": { \n    \"decay\": 2.2, \n    \"hf\": 0.35\n    }\n  }\n", File.ReadAllText(FileOf(host, "17")));
        // Scope 18 starts empty; nothing is carried over from 17.
        Assert.True(UserSettings.GetKey("reverb") == null);
        Assert.False(File.Exists(FileOf(host, "18.json.tmp")));

        UserSettings.SetScope("17");
        Assert.Equal(0.35f, UserSettings.GetKey("reverb")["hf"].AsFloat);
        Assert.True(File.Exists(FileOf(host, "18"))); // the empty scope 18 was written as it was left
        Assert.Equal("{ \n  }\n", File.ReadAllText(FileOf(host, "18")));
    }

    [Fact]
    public void Setting_the_current_scope_again_neither_writes_nor_reads()
    {
        using var host = new HeadlessHost();
        UserSettings.SetScope("a");
        UserSettings.SetKeyValue("x", JSONNode.FromInt(1));
        // Changes the file behind the back of the loaded scope. Memory still holding 1 then shows
        // that nothing was read, and the file still holding 2 that nothing was written.
        File.WriteAllText(Path.Combine(AppControl.PersistentDataPath("user-settings"), "a.json"), "{ \"x\": 2 }");
        UserSettings.SetScope("a");
        Assert.Equal(1, UserSettings.GetKey("x").AsInt);
        Assert.Equal("{ \"x\": 2 }", File.ReadAllText(FileOf(host, "a")));
    }

    [Fact]
    public void Reading_an_absent_key_does_not_add_it()
    {
        using var host = new HeadlessHost();
        UserSettings.SetScope("p");
        Assert.True(UserSettings.GetKey("tracks") == null);
        // The result can be used although it compares equal to null: it is a node whose ==
        // operator treats it as null, and its number is 0. Assert.Null would test the reference
        // instead.
        Assert.Equal(0, UserSettings.GetKey("tracks").AsInt);
        UserSettings.Save();
        // An empty object on disk shows that neither lookup left a key behind.
        Assert.Equal("{ \n  }\n", File.ReadAllText(FileOf(host, "p")));
    }

    [Fact]
    public void Save_writes_the_current_scope_so_it_survives_a_new_run()
    {
        // Both hosts must share one folder to imitate two runs, so the test names it itself and
        // deletes it at the end, even after a failed assertion.
        var dir = Path.Combine(Path.GetTempPath(), "pp-us-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new HeadlessHost(dataDir: dir))
            {
                UserSettings.SetScope("42");
                UserSettings.SetKeyValue("reverb", Reverb(0.6f));
                UserSettings.Save();
            }
            using (new HeadlessHost(dataDir: dir))
            {
                // The new host starts outside any scope, so the value below can only come from the
                // file.
                Assert.Equal("", UserSettings.Scope);
                UserSettings.SetScope("42");
                Assert.Equal(0.6f, UserSettings.GetKey("reverb")["hf"].AsFloat);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Covers separators, a colon, a question mark, control characters, and dots at the start, at
    /// the end or doubled. x..y is refused as well, although it is no step to a parent folder.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("x..y")]
    [InlineData(".hidden")]
    [InlineData("c:x")]
    [InlineData("tab\there")]
    [InlineData("nul\0")]
    [InlineData("what?")]
    [InlineData("dot.")]
    public void A_scope_that_cannot_be_a_file_name_lives_in_memory_only(string scope)
    {
        using var host = new HeadlessHost();
        UserSettings.SetScope(scope);
        UserSettings.SetKeyValue("reverb", Reverb(0.5f));
        Assert.Equal(0.5f, UserSettings.GetKey("reverb")["hf"].AsFloat);
        UserSettings.Save();
        // Leaving such a scope discards its values, as there is no file to put them in. Returning
        // to it finds nothing.
        UserSettings.SetScope("other");
        UserSettings.SetScope(scope);
        Assert.True(UserSettings.GetKey("reverb") == null);
        // other.json was written by the switch back. The next check shows that no name led to a
        // file elsewhere in the data folder.
        Assert.Equal(new[] { "other.json" }, Directory.EnumerateFileSystemEntries(Folder(host)).Select(Path.GetFileName).ToArray());
        Assert.Equal(new[] { "user-settings" }, Directory.EnumerateFileSystemEntries(host.DataDir).Select(Path.GetFileName).ToArray());
    }

    [Fact]
    public void An_over_long_scope_has_no_file_but_a_long_one_that_fits_has()
    {
        Assert.False(UserSettings.HasFile(new string('x', 250)));
        // 124 characters are refused while 240 pass below, so the length is measured in bytes.
        // With .json the accepted name takes 245.
        Assert.False(UserSettings.HasFile(new string('ü', 124))); // 248 bytes of UTF-8 plus the extension
        Assert.True(UserSettings.HasFile(new string('x', 240)));
        Assert.True(UserSettings.HasFile("Stück-17 (b)"));
    }

    /// <summary>
    /// One text is cut off; the other two are valid JSON but not objects. All are treated as
    /// damage.
    /// </summary>
    [Theory]
    [InlineData("{ \"tracks\": ")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    public void A_damaged_file_is_set_aside_and_the_scope_starts_empty(string content)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var folder = AppControl.PersistentDataPath("user-settings");
        // The name is appended directly, so the path from PersistentDataPath has to end in a
        // separator and its folder has to exist already.
        File.WriteAllText(folder + "7.json", content);

        UserSettings.SetScope("7");

        Assert.Equal("7", UserSettings.Scope);
        Assert.True(UserSettings.GetKey("tracks") == null);
        Assert.Equal(content, File.ReadAllText(folder + "7.json.bad"));
        // The file is moved rather than copied, so a later write cannot meet the damaged one.
        Assert.False(File.Exists(folder + "7.json"));
        Assert.Contains(log.OfType(LogType.Warning), w => w.Contains("\"7\"") && w.Contains("7.json.bad"));

        // The scope goes on working and its next file is a good one.
        UserSettings.SetKeyValue("reverb", Reverb(0.4f));
        // Leaving 7 writes its new file, and coming back reads it.
        UserSettings.SetScope("8");
        UserSettings.SetScope("7");
        Assert.Equal(0.4f, UserSettings.GetKey("reverb")["hf"].AsFloat);
    }

    [Fact]
    public void A_failing_write_reaches_the_caller_and_keeps_the_scope_and_its_values()
    {
        using var host = new HeadlessHost();
        UserSettings.SetScope("w");
        UserSettings.SetKeyValue("reverb", Reverb(0.6f));
        // Puts 0.6 on disk; the 0.3 set next exists only in memory. The two values tell the file
        // and the memory apart after the failure.
        UserSettings.Save();
        UserSettings.SetKeyValue("reverb", Reverb(0.3f));
        // Something in the way of the file's temporary copy makes the write fail.
        Directory.CreateDirectory(FileOf(host, "w") + ".tmp");

        // The old scope is written before anything is switched, so an exception here leaves both
        // the scope name and its values as they were.
        var error = Record.Exception(() => UserSettings.SetScope("x"));
        // Which of the two types is thrown for a folder in the file's place depends on the
        // platform.
        Assert.True(error is IOException or UnauthorizedAccessException, error?.ToString());
        Assert.Equal("w", UserSettings.Scope);
        Assert.Equal(0.3f, UserSettings.GetKey("reverb")["hf"].AsFloat);
        Assert.Contains("0.6", File.ReadAllText(FileOf(host, "w"))); // the last good file is whole

        Directory.Delete(FileOf(host, "w") + ".tmp");
        // With the obstacle gone the same switch succeeds and writes the 0.3 that had been kept.
        UserSettings.SetScope("x");
        Assert.Contains("0.3", File.ReadAllText(FileOf(host, "w")));
    }

    /// <summary>
    /// Blank text and a JSON null count as no settings rather than as damage, so there is neither a
    /// .bad file nor a warning, unlike for the contents tested above.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  \n")]
    [InlineData("null")]
    public void An_empty_file_gives_empty_settings_and_is_kept(string content)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var folder = AppControl.PersistentDataPath("user-settings");
        File.WriteAllText(folder + "9.json", content);
        UserSettings.SetScope("9");
        Assert.True(UserSettings.GetKey("reverb") == null);
        Assert.False(File.Exists(folder + "9.json.bad"));
        Assert.Empty(log.OfType(LogType.Warning));
    }
}
