using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Language;
using PracticePlayer.App.Net;
using PracticePlayer.App.Shell;
using PracticePlayer.App.Tests.UI.Catalogue;
using PracticePlayer.App.UI.SettingsPanel;

namespace PracticePlayer.App.Tests.UI.SettingsPanel;

/// <summary>The settings' language buttons: one per table the localization has, each named in its own language.</summary>
public class LanguageChoiceTests
{
    private const string Choices = "CanvasSettings/Panel_SettingsScene/Sections/Viewport/Content/Language/Choices";

    private static string[] Buttons(CatalogueHost c) =>
        c.UI.Find(Choices).GetComponentsInChildren<Toggle>(true).Select(t => t.Owner.GetComponentInChildren<Label>(true)!.Text).ToArray();

    private static CatalogueHost Settings()
    {
        var c = new CatalogueHost(beforeBuild: () => NetRequest.SetServer("http://127.0.0.1:9/api-v3/"));
        Assert.True(c.Host.StepUntilReal(() => NetRequest.PendingCount() == 0 && AppState.GetState() == AppState.Status.PieceSelection, 10));
        c.UI.Key(Key.Comma, KeyModifiers.Control);
        c.Host.Step(3);
        Assert.Equal(AppState.Status.Settings, AppState.GetState());
        return c;
    }

    [Fact]
    public void A_table_laid_over_the_built_in_ones_gets_its_button_and_can_be_chosen()
    {
        using var c = Settings();
        Assert.Equal(["English", "Deutsch", "Français"], Buttons(c));

        // Tables that come later (the server's) bring a language the built-in ones lack.
        Localization.AddData(JSONNode.Parse("""{ "Spanish": { "ui.settings": "Ajustes" }, "Klingon": { "ui.settings": "SeHlaw" } }"""));
        Localization.SetLanguage(Localization.GetLanguage());
        c.Host.Step(2);
        // None is left over from the first lot; one not known here goes by its table's name.
        Assert.Equal(["English", "Deutsch", "Français", "Español", "Klingon"], Buttons(c));

        // Down to the language row, then right to the fourth.
        c.UI.Key(Key.Down);
        for (var i = 0; i < 3; i++) c.UI.Key(Key.Right);
        c.Host.Step(2);
        Assert.Equal("Spanish", Localization.GetLanguage());
        Assert.Equal("Ajustes", c.UI.Get<Label>("CanvasSettings/Panel_SettingsScene/Header/Title").Text);
        Assert.Equal(3, c.UI.Find(Choices).GetComponentsInChildren<Toggle>(true).ToList().FindIndex(t => t.IsOn));
    }
}
