using PracticePlayer.App.UI.Catalogue;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.Tests.UI.Catalogue;

public class CatalogueLayoutTests
{
    private const float Title = 178;

    [Theory]
    // header width (the window less 2 × 20), the buttons' widths right to left (0: hidden), then what comes out:
    // sidebar, title shown, search x and width.
    [InlineData(1880, "150,100,190", 320, Title, 320, 1084)]
    [InlineData(1240, "150,100,0", 298, Title, 298, 668)]
    [InlineData(1240, "150,100,190", 298, Title, 298, 466)]
    [InlineData(860, "150,100,0", 232, Title, 232, 354)]
    // Narrow with the player's button: the title gives way, the search moves left.
    [InlineData(860, "150,100,190", 232, 0, 0, 384)]
    // Narrower still: the wider buttons give up width (the narrow one keeps its own), the search keeps its least.
    [InlineData(560, "150,100,190", 232, 0, 0, 194.67f)]
    public void The_header_fits_its_parts_side_by_side_at_every_width(float width, string buttons, float sidebar, float title, float searchX, float searchWidth)
    {
        var wants = buttons.Split(',').Select(float.Parse).ToArray();
        var a = UICatalogueLayout.Arrange(width, Title, wants);
        Assert.Equal(sidebar, a.Sidebar);
        Assert.Equal(title, a.TitleWidth);
        Assert.Equal(searchX, a.SearchX);
        Assert.Equal(searchWidth, a.SearchWidth, 0.5f);
        Assert.True(a.SearchWidth >= UICatalogueLayout.MinSearch);
        // Left to right without overlap, and nothing past the right edge.
        var right = a.SearchX + a.SearchWidth;
        for (var i = wants.Length - 1; i >= 0; i--)
        {
            if (wants[i] <= 0) continue;
            Assert.True(a.ButtonX[i] >= right + UICatalogueLayout.Gap - 0.5f, $"button {i} overlaps what is left of it");
            right = a.ButtonX[i] + a.ButtonWidth[i];
        }
        Assert.True(right <= width + 0.5f);
        Assert.True(a.TitleWidth == 0 || a.TitleWidth <= a.SearchX - UICatalogueLayout.Gap + 0.5f);
    }

    [Theory]
    [InlineData(900, 700)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void At_each_window_size_the_search_field_and_the_buttons_are_on_screen_whole(int w, int h)
    {
        using var c = new CatalogueHost(w, h);
        c.Reply(CatalogueHost.Fixture);
        c.Host.Step(2);
        var header = c.UI.Find("CanvasList/Header").Rect.WorldRect;
        var search = c.UI.Find("CanvasList/Header/Search").Rect.WorldRect;
        Assert.True(search.Width >= UICatalogueLayout.MinSearch, $"search {search.Width} wide at {w}");
        foreach (var name in new[] { "SettingsButton", "AccountButton" })
        {
            var b = c.UI.Find("CanvasList/Header/" + name).Rect.WorldRect;
            Assert.True(b.X >= search.XMax && b.XMax <= header.XMax + 0.5f, $"{name} at {b} beside {search} in {header}");
            // The button's text fits it, or ends with "…".
            var label = c.UI.Find("CanvasList/Header/" + name).GetComponentInChildren<Label>()!;
            Assert.True(label.GetLayout().Width <= label.Rect.Width * c.UI.UI.Scale + 1);
        }
        // The list starts where the sidebar ends.
        Assert.True(c.UI.Find("CanvasList/List").Rect.WorldRect.X > c.UI.Find("CanvasList/Filters").Rect.WorldRect.XMax);
    }

    [Fact]
    public void A_button_added_to_the_header_takes_its_place_left_of_the_others_at_900_wide()
    {
        using var c = new CatalogueHost(900, 700);
        c.Reply(CatalogueHost.Fixture);
        var layout = c.UI.Get<UICatalogueLayout>("CanvasList");
        var clicks = 0;
        layout.AddButton("AddMusic", "ui.settings", () => clicks++);
        c.Host.Step(2);
        var search = c.UI.Find("CanvasList/Header/Search").Rect.WorldRect;
        var added = c.UI.Find("CanvasList/Header/AddMusic").Rect.WorldRect;
        var settings = c.UI.Find("CanvasList/Header/SettingsButton").Rect.WorldRect;
        Assert.True(search.Width >= UICatalogueLayout.MinSearch);
        Assert.True(added.X >= search.XMax && added.XMax <= settings.X, $"{added} between {search} and {settings}");
        c.UI.Click("CanvasList/Header/AddMusic");
        Assert.Equal(1, clicks);
    }
}
