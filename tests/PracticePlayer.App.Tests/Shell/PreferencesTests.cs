/*
 * Pins down the static Preferences store and the prefs.json file it keeps in the host's data
 * folder. Setters change only the store in memory; Save writes the file and tells listeners, Load
 * replaces the store from the file, and ClearAll empties both. The tests write or read the file
 * directly to check either side separately. A HeadlessHost must exist first, as it supplies the
 * data folder.
 */
using PracticePlayer.App.Persistence;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Shell;

public class PreferencesTests
{
    /// <summary>
    /// Saves first, so the returned text reflects the store as it is now, and the call also
    /// notifies listeners.
    /// </summary>
    private static string Saved(HeadlessHost host)
    {
        Preferences.Save();
        return File.ReadAllText(Path.Combine(host.DataDir, "prefs.json"));
    }

    [Fact]
    public void File_layout_byte_for_byte()
    {
        using var host = new HeadlessHost();
        Assert.Equal("{ \n  }\n", Saved(host));

        // Members are expected in the order they were set, with booleans as 1 and 0 and floats in
        // their short form, such as 1.04 and 1E-05.
        Preferences.SetString("SelectedLanguage", "English");
        Preferences.SetFloat("_V", 1.04f);
        Preferences.SetBool("_versionchecked", true);
        Preferences.SetBool("_feedback_done", false);
        Preferences.SetFloat("tiny", 1E-05f);
        Preferences.SetInt("_dataversion", 12);
        var bytes = File.ReadAllBytes(Path.Combine(host.DataDir, "prefs.json"));
        Assert.Equal("{ \n  }\n", System.Text.Encoding.UTF8.GetString(bytes)); // setters do not save
        Assert.Equal(
            "{ \n  \"SelectedLanguage\": \"English\", \n  \"_V\": 1.04, \n  \"_versionchecked\": 1, \n  \"_feedback_done\": 0, \n  \"tiny\": 1E-05, \n  \"_dataversion\": 12\n  }\n",
            Saved(host));
        // Saving goes through a temporary file, which must not stay behind.
        Assert.False(File.Exists(Path.Combine(host.DataDir, "prefs.json.tmp")));
        var raw = File.ReadAllBytes(Path.Combine(host.DataDir, "prefs.json"));
        // 0xEF is the first byte of the UTF-8 mark, and the file must start with the brace
        // instead.
        Assert.False(raw.Length >= 3 && raw[0] == 0xEF); // no byte-order mark
    }

    [Fact]
    public void Typed_reads_follow_the_text_of_the_member()
    {
        using var host = new HeadlessHost();
        File.WriteAllText(Path.Combine(host.DataDir, "prefs.json"),
            "{ \"t\": true, \"one\": 1, \"half\": 1.5, \"s\": \"7\", \"word\": \"true\", \"f\": \"x\" }");
        Preferences.Load();
        // The preset is used only when a member is absent. One that is present but does not parse
        // gives zero or false: "half" as an integer is 0, neither 1 nor the preset 9.
        Assert.False(Preferences.GetBool("t", true)); // a JSON true is not the integer 1
        Assert.True(Preferences.GetBool("one", false));
        Assert.Equal(1, Preferences.GetInt("one", 9));
        Assert.Equal(0, Preferences.GetInt("half", 9));
        Assert.Equal(1.5f, Preferences.GetFloat("half", 0));
        // A quoted number is parsed from its text like a bare one.
        Assert.Equal(7, Preferences.GetInt("s", 0));
        Assert.Equal(0, Preferences.GetInt("word", 5));
        Assert.Equal(0f, Preferences.GetFloat("f", 3));
        Assert.Equal("1.5", Preferences.GetString("half", ""));
        Assert.Equal("preset", Preferences.GetString("absent", "preset"));
        Assert.False(Preferences.Exists("absent"));
        Assert.True(Preferences.Get("absent") == null);
        // Reading an absent member, even with a preset, must not add it to the store.
        Assert.DoesNotContain("absent", Saved(host));
    }

    [Fact]
    public void Bool_round_trip_and_version_filled_in_by_get_json()
    {
        using var host = new HeadlessHost();
        Preferences.SetBool("SendLogReport", true);
        Assert.True(Preferences.GetBool("SendLogReport", false));
        // Booleans are stored as the integer 1, so both kinds of read agree.
        Assert.Equal(1, Preferences.GetInt("SendLogReport", 7));
        Assert.False(Preferences.Exists("Version"));
        // This call adds the Version member to the live store as a side effect, so the later save
        // contains it too.
        var json = Preferences.GetJSON();
        Assert.Contains("\"Version\": 1.04", json);
        Assert.Same(Preferences.N, Preferences.GetJSONNode());
        Assert.Contains("\"Version\": 1.04", Saved(host));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{ \"a\": ")]
    public void Missing_empty_or_malformed_files_give_an_empty_store(string content)
    {
        using var host = new HeadlessHost();
        File.WriteAllText(Path.Combine(host.DataDir, "prefs.json"), content);
        // Load must not throw on bad content. "[1,2]" is valid JSON, but an array cannot hold
        // named members, so it too ends as an empty object.
        Preferences.Load();
        Assert.Equal(0, Preferences.N.Count);
        Assert.True(Preferences.N.IsObject);
    }

    [Fact]
    public void Clear_all_deletes_the_file_and_writes_none_and_listeners_hear_every_save()
    {
        using var host = new HeadlessHost();
        var heard = 0;
        Preferences.Notification bad = _ => throw new InvalidOperationException();
        Preferences.Notification l = _ => heard++;
        Preferences.onNotification.Add(l);
        // Added after the counting listener, so the count is raised before this one throws.
        Preferences.onNotification.Add(bad);
        try
        {
            Preferences.SetInt("a", 1);
            Preferences.Save(); // a failing listener does not reach the caller
            Assert.Equal(1, heard);
            Preferences.ClearAll();
            Assert.False(File.Exists(Path.Combine(host.DataDir, "prefs.json")));
            // Still 1, because ClearAll deletes the file without saving and so without notifying.
            Assert.Equal(1, heard);
            Assert.Equal(0, Preferences.N.Count);
        }
        finally
        {
            Preferences.onNotification.Remove(l);
            Preferences.onNotification.Remove(bad);
        }
    }

    [Fact]
    public void A_failed_save_leaves_the_previous_file_whole()
    {
        using var host = new HeadlessHost();
        Preferences.SetString("keep", "me");
        Preferences.Save();
        var path = Path.Combine(host.DataDir, "prefs.json");
        var before = File.ReadAllText(path);
        // The temporary file's place is taken by a folder, so writing it fails midway.
        Directory.CreateDirectory(path + ".tmp");
        Preferences.SetString("keep", "changed");
        // The error reaches the caller, and since prefs.json is replaced only after the temporary
        // file is written, the old content survives.
        Assert.ThrowsAny<Exception>(Preferences.Save);
        Assert.Equal(before, File.ReadAllText(path));
        Directory.Delete(path + ".tmp");
    }
}
