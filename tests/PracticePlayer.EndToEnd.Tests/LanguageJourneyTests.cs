/*
 * Switches the language in the settings and then visits the settings, catalogue, account panel and
 * help in turn, looking for labels left in English. On each screen Check compares the visible
 * labels with the English table and adds them to one shared list, which the last assertions search
 * for translated key names. The language is static state, so the test sets it back to the fallback
 * in a finally block.
 */
using PracticePlayer.App.Language;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Catalogue;
using PracticePlayer.App.UI.SettingsPanel;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.Testing;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>The catalogue, the account panel, the settings and the help after the language is switched in the settings.</summary>
public class LanguageJourneyTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    private static bool CatalogueShown() =>
        UIPieceList.IsAvailable() && AppState.GetState() == AppState.Status.PieceSelection && !AppControl.Instance!.CanvasLoader!.ActiveSelf;

    /// <summary>
    /// The second value is a key's name as that language writes it; it must turn up in at least one
    /// label.
    /// </summary>
    [Theory]
    [InlineData("German", "Strg")]
    [InlineData("French", "Échap")]
    public void After_switching_the_language_no_screen_outside_the_player_shows_an_english_label(string language, string keyName)
    {
        using var host = new HeadlessHost();
        using var ui = new UIHarness(host.Engine, (f, s) => host.Step(f, s));
        host.BuildApp();
        App.Net.NetRequest.SetServer(fx.Server.ApiBaseUrl);
        Assert.True(host.StepUntilReal(CatalogueShown, 30));
        try
        {
            // Chosen as a user does, in the settings.
            ui.Key(Key.Comma, KeyModifiers.Control);
            Assert.True(host.StepUntil(() => AppState.GetState() == AppState.Status.Settings, 2));
            // The settings take a position in their language list, so the index is looked up by
            // table name instead of being fixed here.
            UISettings.Instance!.SelectLanguage(Array.FindIndex(UISettings.Languages, l => l.table == language));
            host.Step(3);
            var seen = new List<string>();
            Check(ui, "CanvasSettings", language, seen);
            ui.Key(Key.Escape);
            Assert.True(host.StepUntilReal(CatalogueShown, 30));
            host.Step(3);
            Check(ui, "CanvasList", language, seen);
            // The rows name the instrument in the language.
            var piano = Localization.StringForKey("instrument.piano");
            host.Step(2);
            // One visible piano row is enough; rows for other instruments may be in view too.
            Assert.Contains(UIPieceList.instance!.VisibleRows(), r => r.item.detail!.Text.StartsWith(piano, StringComparison.Ordinal));

            ui.Click("CanvasList/Header/AccountButton");
            host.Step(2);
            Check(ui, "CanvasList/Account", language, seen);
            ui.Key(Key.Escape);
            host.Step(2);

            ui.Key(Key.F1);
            host.Step(2);
            Check(ui, "CanvasHelp", language, seen);
            Assert.Contains(seen, t => t.StartsWith(LanguageFormat.Keys("Ctrl+,"), StringComparison.Ordinal));
            // Key names as the language has them.
            Assert.Contains(seen, t => t.Contains(keyName, StringComparison.Ordinal));
        }
        finally { Localization.SetLanguage(Localization.Fallback, silent: true); }
    }


    /// <summary>Every label shown under <paramref name="root"/>: none may read as an English text that the language words otherwise.</summary>
    private static void Check(UIHarness ui, string root, string language, List<string> seen)
    {
        var tables = Localization.languages!;
        var english = tables[Localization.Fallback];
        var other = tables[language];
        var forbidden = new List<string>();
        foreach (var (key, text) in english.Members)
        {
            var t = text.Value;
            // A text that is the same in both languages is no sign of a missing translation. A key
            // the other table lacks stays on the list, so English shown in its place is caught.
            if (other.HasKey(key) && other[key].Value == t) continue;
            // A text with arguments is known by what comes before its first one.
            var brace = t.IndexOf('{');
            // A text such as "Signed in as {0}" is kept as "Signed in as". One that begins with
            // its argument leaves nothing and is dropped by the length test.
            var fixedPart = (brace < 0 ? t : t[..brace]).Trim();
            if (fixedPart.Length >= 4) forbidden.Add(fixedPart);
        }
        foreach (var label in ui.Find(root).GetComponentsInChildren<Label>())
        {
            if (!label.Owner.ActiveInHierarchy) continue;
            var shown = label.PlainText.Trim();
            if (shown.Length == 0) continue;
            seen.Add(shown);
            // An exact match counts for each listed text, a match at the start only from 8
            // characters on. "Play" thus forbids just the label "Play" and not "Playlist", while
            // "Signed in as" also catches the label with an address after it.
            var english1 = forbidden.FirstOrDefault(f => shown == f || shown.StartsWith(f, StringComparison.Ordinal) && f.Length >= 8);
            Assert.True(english1 is null, $"{label.Owner.Path} shows \"{shown}\" in English in {language}");
        }
    }
}
