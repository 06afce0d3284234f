using PracticePlayer.App.Pieces;
using PracticePlayer.App.UI.Catalogue;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.Tests.UI.Catalogue;

/// <summary>The "Add music" panel of an app that has no server of its own to import into (it talks to another one).</summary>
public class MusicImportPanelTests
{
    [Fact]
    public void Add_music_opens_the_panel_which_says_why_nothing_can_be_imported_and_keeps_a_drop_from_doing_anything()
    {
        MusicImport.Current = null;
        using var c = new CatalogueHost(1280, 800);
        c.Reply(CatalogueHost.Fixture);
        c.Host.Step(2);
        Assert.False(c.UI.Find("CanvasList/AddMusic").ActiveSelf);
        c.UI.Click("CanvasList/Header/ImportMusic");
        c.Host.Step(2);
        Assert.True(c.UI.Find("CanvasList/AddMusic").ActiveSelf);
        var status = c.UI.Find("CanvasList/AddMusic/Card/Column/Status").GetComponent<Label>()!;
        Assert.Contains("another server", status.Text);

        // A drop while the panel is closed opens it again, with the same reason, and starts nothing.
        c.UI.Key(Key.Escape);
        c.Host.Step(2);
        Assert.False(c.UI.Find("CanvasList/AddMusic").ActiveSelf);
        MusicImport.Drop(["/tmp/some song.mid"]);
        c.Host.Step(2);
        Assert.True(c.UI.Find("CanvasList/AddMusic").ActiveSelf);
        Assert.Contains("another server", status.Text);
        Assert.False(UIMusicImport.instance!._busy);
    }
}
