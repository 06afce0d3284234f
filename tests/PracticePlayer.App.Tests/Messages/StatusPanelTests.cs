/*
 * Checks the loading indicator and the error screen in the built app. UILoadingInfo.Display sets
 * the text and chooses between dial and busy indicator, while UIError collects lines that its
 * canvas shows. The error tests fill that list, execute Load and then ShowError, and step the host
 * after each action before they look at the screen. The list is reached through static calls and
 * outlives a visit to the screen, so these tests clear it first.
 */
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Messages;
using PracticePlayer.App.Shell;
using A = PracticePlayer.App.Shell.AppState.Action;
using S = PracticePlayer.App.Shell.AppState.Status;

namespace PracticePlayer.App.Tests.Messages;

public class StatusPanelTests
{
    /// <summary>
    /// Exactly one of dial and busy indicator is active: 0, 1 and values outside that range give
    /// the busy indicator. The percentage is cut off, not rounded: 0.999 is 99.9 percent and shows
    /// "99%", 0.001 shows "0%".
    /// </summary>
    [Theory]
    [InlineData(0f, false, "")]
    [InlineData(1f, false, "")]
    [InlineData(0.5f, true, "50%")]
    [InlineData(0.001f, true, "0%")]
    [InlineData(0.999f, true, "99%")]
    [InlineData(-0.2f, false, "")]
    [InlineData(1.5f, false, "")]
    public void The_progress_dial_shows_only_strictly_between_0_and_1(float progress, bool dial, string percent)
    {
        using var app = new AppUI();
        app.Host.Step();
        var loader = UILoadingInfo.Instance!;
        UILoadingInfo.Display("Loading", progress);
        Assert.Equal("Loading", loader.loadingInfo!.Text);
        Assert.Equal(dial, loader.radialProgress!.Owner.ActiveSelf);
        Assert.Equal(!dial, loader.BusyIndicator!.ActiveSelf);
        if (dial) Assert.Equal(percent, loader.radialProgress.label!.Text);

        // A text alone changes neither the dial nor its value.
        UILoadingInfo.Display("Still loading");
        Assert.Equal("Still loading", loader.loadingInfo.Text);
        Assert.Equal(dial, loader.radialProgress.Owner.ActiveSelf);
    }

    [Fact]
    public void Error_lines_show_one_per_line_when_the_screen_is_shown_and_it_leads_back_to_the_catalogue()
    {
        using var app = new AppUI("German");
        var lines = app.Find("CanvasError").GetComponent<UIError>()!.textObject!;
        UIError.Clear();
        UIError.AddString("The piece could not be loaded.");
        UIError.AddString("cannot-load-tracks");
        AppState.Execute(A.Load);
        app.Host.Step();
        AppState.Execute(A.ShowError);
        app.Host.Step(2);
        Assert.Equal(S.Error, AppState.GetState());
        // Lines are joined by a newline with none at the end, and are shown as they were added:
        // the key-like second line stays as it is although the title below is translated.
        Assert.Equal("The piece could not be loaded.\ncannot-load-tracks", lines.Text);
        Assert.Equal("Etwas ist schiefgegangen", app.Find("CanvasError/Scrim/Card/Body/Scroll/Viewport/Content/Title").GetComponent<Label>()!.Text);

        // A line added while the screen is up waits for the next time it is shown.
        UIError.AddString("later");
        Assert.DoesNotContain("later", lines.Text);
        app.UI.Key(Key.Escape);
        app.Host.Step();
        Assert.Equal(S.PieceSelection, AppState.GetState());
        Assert.False(app.Find("CanvasError").ActiveSelf);

        AppState.Execute(A.Load);
        app.Host.Step();
        AppState.Execute(A.ShowError);
        app.Host.Step(2);
        // Leaving the screen does not empty the list, so the two earlier lines are still there and
        // "later" comes third.
        Assert.EndsWith("\nlater", lines.Text);
        app.UI.Click("CanvasError/Scrim/Card/Buttons/Back");
        app.Host.Step();
        Assert.Equal(S.PieceSelection, AppState.GetState());

        UIError.Clear();
        AppState.Execute(A.Load);
        app.Host.Step();
        AppState.Execute(A.ShowError);
        app.Host.Step(2);
        // The label still held three lines from the last visit; showing the screen with an empty
        // list must overwrite them.
        Assert.Equal("", lines.Text);
    }

    [Fact]
    public void Many_error_lines_scroll_and_the_way_back_stays_on_screen()
    {
        using var app = new AppUI(width: 700, height: 480);
        UIError.Clear();
        // Sixty lines are far more than a window 480 high can hold, so the scroll area has to take
        // the overflow and not the card.
        for (var i = 1; i <= 60; i++) UIError.AddString("Error line " + i);
        AppState.Execute(A.Load);
        app.Host.Step();
        AppState.Execute(A.ShowError);
        app.Host.Step(3);
        var window = new RectF(0, 0, 700, 480);
        var card = app.Find("CanvasError/Scrim/Card").Rect.WorldRect;
        var back = app.Find("CanvasError/Scrim/Card/Buttons/Back").Rect.WorldRect;
        // Card inside window and button inside card together prove that the button is inside the
        // window.
        Assert.True(Inside(card, window), "the card leaves the window: " + card);
        Assert.True(Inside(back, card), "the button leaves the card: " + back);
        // A maximum offset above zero means that the content is taller than its viewport; without
        // it the test would not have reached the overflow case.
        Assert.True(app.Find("CanvasError/Scrim/Card/Body/Scroll").GetComponent<ScrollView>()!.MaxOffset > 0);
        app.UI.Click("CanvasError/Scrim/Card/Buttons/Back");
        app.Host.Step();
        Assert.Equal(S.PieceSelection, AppState.GetState());
    }

    /// <summary>
    /// Touching edges count as inside. Both rectangles must be in the same coordinates, here those
    /// of WorldRect.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X && inner.XMax <= outer.XMax && inner.Y >= outer.Y && inner.YMax <= outer.YMax;
}
