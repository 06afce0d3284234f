namespace PracticePlayer.Desktop.Tests;

/// <summary>The loading and error screens in a real window, photographed from the gallery at both sizes.</summary>
public class StatusPanelWindowTests
{
    private static readonly (byte, byte, byte) Positive = (0x62, 0xc4, 0x8b);
    private static readonly (byte, byte, byte) Danger = (0xe6, 0x6a, 0x6a);
    private static readonly (byte, byte, byte) AccentMuted = (0x2e, 0x57, 0x75);
    private static readonly (byte, byte, byte) Text = (0xe7, 0xe9, 0xee);

    [WindowTheory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_loading_screen_shows_its_dial_above_its_text_in_the_middle(int w, int h)
    {
        var png = GalleryWindowTests.Shoot(w, h, "loading-progress");
        int cx = w / 2, cy = h / 2;
        Assert.True(png.Count(cx - 60, cy - 110, cx + 60, cy, Positive, 30) > 300, "no progress dial above the middle");
        Assert.True(png.Count(cx - 140, cy + 30, cx + 140, cy + 90, Text, 40) > 150, "no text below the dial");
        // Everywhere else the screen behind is dimmed: no bright text in the gallery's title line.
        Assert.True(png.Count(0, 0, w, 60, Text, 40) < 50, "the screen behind is not covered");
    }

    [WindowTheory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_error_screen_shows_its_heading_lines_and_way_back_in_a_centred_card(int w, int h)
    {
        var png = GalleryWindowTests.Shoot(w, h, "error");
        int cx = w / 2, cy = h / 2;
        Assert.True(png.Count(cx - 300, cy - 120, cx + 300, cy - 20, Danger, 30) > 300, "no heading");
        Assert.True(png.Count(cx - 300, cy - 40, cx + 300, cy + 40, Text, 40) > 300, "no error lines");
        Assert.True(png.Count(cx, cy, cx + 300, cy + 120, AccentMuted, 10) > 3000, "no button back to the catalogue at the lower right");
    }
}

/// <summary>A theory that needs a display, skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowRun.CanRun) Skip = "no display: neither DISPLAY is set nor xvfb-run is installed (apt-get install xvfb xauth)";
    }
}
