/*
 * Checks text lookup, the choice of language and the built-in tables, all without a server. The
 * localization state is static: a test either puts in small tables of its own through Tables or
 * lets the first lookup load the built-in ones. A lookup tries the current language, then English,
 * then returns the key. The language comes from the stored preference if there is one, else from
 * the host's system language, so the order of creating the host, loading preferences and looking
 * up matters.
 */
using System.Text.RegularExpressions;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.App.Net;
using PracticePlayer.App.Persistence;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Language;

using Loc = PracticePlayer.App.Language.Localization;

public class LocalizationTests
{
    /// <summary>
    /// The system language has to be set before the first lookup, which picks the language from it
    /// if none is stored. A given dataDir lets two hosts share their preferences.
    /// </summary>
    private static HeadlessHost Host(string systemLanguage, string? dataDir = null)
    {
        var host = new HeadlessHost(dataDir: dataDir);
        host.Services.SystemLanguage = systemLanguage;
        return host;
    }

    /// <summary>
    /// Puts tables straight into the static state, so the built-in texts play no part, and switches
    /// silently so that no listener hears of it.
    /// </summary>
    private static void Tables(string json, string language)
    {
        Loc.languages = JSONNode.Parse(json);
        Loc.SetLanguage(language, silent: true);
    }

    [Theory]
    [InlineData("a", new[] { "X" }, "Hello X")] // German holds nothing: the English text
    [InlineData("a", null, "Hello {0}")]
    [InlineData("b", new[] { "X" }, "b")] // no table holds it
    [InlineData("c", new[] { "X" }, "c")] // "{1}" with one argument
    [InlineData("d", new[] { "1", "2" }, "Hallo 2 1")]
    [InlineData("e", null, "{not a placeholder}")] // without arguments the text is not formatted
    public void Lookups_fall_back_to_English_then_to_the_key(string key, string[]? args, string expected)
    {
        using var host = Host("German");
        // For d the German text wins and its placeholder order counts: "Hallo {1} {0}" with 1 and
        // 2 gives "Hallo 2 1". For c the format fails for want of a second argument, and the key
        // comes back instead of an exception.
        Tables("""{ "English": { "a": "Hello {0}", "c": "{1}", "d": "Hi {0} {1}", "e": "{not a placeholder}" }, "German": { "d": "Hallo {1} {0}" } }""", "German");
        Assert.Equal(expected, Loc.StringForKey(key, args));
    }

    [Fact]
    public void Without_any_tables_every_lookup_gives_its_key()
    {
        using var host = Host("English");
        Tables("[]", "English");
        Assert.Equal("button.ok", Loc.StringForKey("button.ok", "x"));
        Assert.False(Loc.HasKey("button.ok"));
    }

    [Fact]
    public void HasKey_looks_at_the_English_table_only()
    {
        using var host = Host("German");
        Tables("""{ "English": { "en": "x" }, "German": { "de": "y" } }""", "German");
        Assert.True(Loc.HasKey("en"));
        Assert.False(Loc.HasKey("de"));
    }

    [Theory]
    [InlineData("German", "Button", "ok")]
    [InlineData("French", "Bouton", "ok")]
    [InlineData("Italian", "Italiano", "ok")]
    [InlineData("Swedish", "Knapp", "first")] // no Swedish text: the first member, not English
    public void FromListWithFallback_picks_the_current_language_else_the_first_member(string language, string text, string _)
    {
        using var host = Host(language);
        Tables("""{ "English": {} }""", language);
        // The text under German is Button and the one under English is Knopf, so the expected
        // value shows which member was picked, not which word suits the language.
        var list = JSONNode.Parse("""{ "German": "Button", "English": "Knopf", "French": "Bouton", "Italian": "Italiano" }""");
        // English is present here but stands second, so Knapp shows that position decides.
        if (language == "Swedish") list = JSONNode.Parse("""{ "Danish": "Knapp", "English": "Button" }""");
        Assert.Equal(text, Loc.FromListWithFallback(list));
        Assert.Equal("", Loc.FromListWithFallback(JSONNode.NewObject()));
        Assert.Equal("", Loc.FromListWithFallback(null));
    }

    [Theory]
    [InlineData("English", "button.load", "Load")]
    [InlineData("German", "button.load", "Laden")]
    [InlineData("French", "button.load", "Charger")]
    [InlineData("Italian", "button.load", "Load")] // no Italian table: English
    [InlineData("German", "no.such.key", "no.such.key")]
    public void The_built_in_tables_answer_in_the_system_language(string system, string key, string expected)
    {
        using var host = Host(system);
        using var log = new LogCapture();
        var heard = new List<string>();
        Loc.LocalizeNotification l = heard.Add;
        // The listener list is static, so the finally block has to take the listener out again.
        Loc.onNotification.Add(l);
        try
        {
            Assert.Equal(expected, Loc.StringForKey(key));
            Assert.Equal(system, Loc.GetLanguage());
            Assert.Equal(["English", "German", "French"], Loc.GetLanguages());
            Assert.Equal([system], heard); // the first load announces the language once
            Assert.Contains("available localization languages: 3", log.Texts);
        }
        finally { Loc.onNotification.Remove(l); }
    }

    [Fact]
    public void Every_built_in_text_exists_in_all_three_languages_with_the_same_placeholders()
    {
        var tables = JSONNode.Parse(Config.BuiltIn("Localization")!);
        var english = tables["English"];
        // Guards against an empty table, with which the loops below could pass without comparing a
        // single text.
        Assert.True(english.Count > 50);
        foreach (var language in new[] { "German", "French" })
        {
            var table = tables[language];
            Assert.Equal(english.Keys.Order(), table.Keys.Order());
            foreach (var (key, text) in english.Members)
            {
                // The placeholders are sorted first, so a translation may reorder them, {1} before
                // {0}, but may not drop or add one.
                Assert.Equal(Placeholders(text.Value), Placeholders(table[key].Value));
                Assert.False(string.IsNullOrWhiteSpace(table[key].Value), language + " " + key);
            }
        }

        static string[] Placeholders(string s) => Regex.Matches(s, @"\{\d+\}").Select(m => m.Value).Order().ToArray();
    }

    [Fact]
    public void The_first_run_language_is_kept_in_the_preferences_for_later_runs()
    {
        // Both hosts work on this directory, which is what carries the choice from the first run
        // to the second.
        var dir = Path.Combine(Path.GetTempPath(), "pp-lang-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using (Host("French", dir))
            {
                Preferences.Load();
                Assert.False(Preferences.Exists("SelectedLanguage"));
                Assert.Equal("Le morceau n'a pas pu être chargé.", Loc.StringForKey("piece.load-failed"));
                Assert.Equal("French", Loc.currLanguage);
                Assert.Equal("French", Preferences.GetString("SelectedLanguage", ""));
                // Writes the chosen language to disk; the second host, whose system language is
                // German, then finds French.
                Preferences.Save();
            }
            using (Host("German", dir))
            {
                Preferences.Load();
                Assert.Equal("Le morceau n'a pas pu être chargé.", Loc.StringForKey("piece.load-failed"));
                Assert.Equal("French", Loc.GetLanguage());
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Texts_looked_up_before_the_preferences_were_loaded_follow_the_stored_language()
    {
        using var host = Host("German");
        // The file is there but not yet loaded, so the first lookup goes by the system language,
        // German.
        File.WriteAllText(Path.Combine(host.DataDir, "prefs.json"), "{ \"SelectedLanguage\": \"French\" }");
        Assert.Equal("Abbrechen", Loc.StringForKey("button.cancel")); // a scene built before the controller started
        var heard = new List<string>();
        Loc.LocalizeNotification l = heard.Add;
        Loc.onNotification.Add(l);
        try
        {
            // Loading makes the stored French take over from the provisional German. The change is
            // announced once, and a further lookup adds nothing.
            Preferences.Load();
            Assert.Equal("Annuler", Loc.StringForKey("button.cancel"));
            Assert.Equal(["French"], heard);
            Assert.Equal("Annuler", Loc.StringForKey("button.cancel"));
            Assert.Equal(["French"], heard);
            Preferences.Save();
            // The provisional German must not have overwritten the stored choice.
            Assert.Contains("\"SelectedLanguage\": \"French\"", File.ReadAllText(Path.Combine(host.DataDir, "prefs.json")));
        }
        finally { Loc.onNotification.Remove(l); }
    }

    [Fact]
    public void SetLanguage_notifies_unless_silent_and_stores_the_choice()
    {
        using var host = Host("English");
        // Runs the first load before the listener is added, so its announcement does not appear in
        // heard.
        Loc.Initialize();
        var heard = new List<string>();
        Loc.LocalizeNotification l = heard.Add;
        Loc.onNotification.Add(l);
        try
        {
            Loc.SetLanguage("German", silent: true);
            Loc.SetLanguage("French");
            Assert.Equal(["French"], heard);
            Assert.Equal("French", Preferences.GetString("SelectedLanguage", ""));
            Assert.Equal("Annuler", Loc.StringForKey("button.cancel"));
        }
        finally { Loc.onNotification.Remove(l); }
    }

    [Fact]
    public void AddData_and_AddKeyValue_lay_texts_over_the_tables()
    {
        using var host = Host("German");
        // A member that is an object is merged text by text into its language, or adds a new
        // language; the number under Broken is passed over.
        Loc.AddData(JSONNode.Parse("""{ "German": { "button.ok": "Jawohl", "x.new": "neu" }, "Klingon": { "button.ok": "Qapla" }, "Broken": 3 }"""));
        Loc.AddData(JSONNode.Parse("[1, 2]")); // not an object: ignored
        Assert.Equal("Jawohl", Loc.StringForKey("button.ok"));
        Assert.Equal("neu", Loc.StringForKey("x.new"));
        Assert.Equal("Abbrechen", Loc.StringForKey("button.cancel")); // the rest stays
        Assert.Contains("Klingon", Loc.GetLanguages());
        Assert.DoesNotContain("Broken", Loc.GetLanguages());

        Loc.AddKeyValue("German", "news.text", "Neuigkeiten");
        // Welsh has no table yet, so this call creates one holding a single text.
        Loc.AddKeyValue("Welsh", "news.text", "Newyddion");
        Assert.Equal("Neuigkeiten", Loc.StringForKey("news.text"));
        Loc.SetLanguage("Welsh");
        Assert.Equal("Newyddion", Loc.StringForKey("news.text"));
        Assert.Equal("OK", Loc.StringForKey("button.ok")); // Welsh has no such text: English
    }
}
