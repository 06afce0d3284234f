/*
 * Pins the order in which the sources of the display scale are tried, and how the dpi text is
 * picked out of a resource dump, with null when it has no such entry.
 */
using PracticePlayer.Desktop.Window;

namespace PracticePlayer.Desktop.Tests;

public class DisplayScaleTests
{
    /// <summary>
    /// The dpi is taken against 96, so 144 gives 1.5. A dpi of 72 would give 0.75 and is passed
    /// over, while a gdk value of 9 is held to 4.
    /// </summary>
    [Theory]
    [InlineData("2", "144", 1f, 2f)]
    [InlineData(null, "144", 1f, 1.5f)]
    [InlineData("", "192.0", 1f, 2f)]
    [InlineData(null, null, 1.25f, 1.25f)]
    [InlineData(null, null, 0f, 1f)]
    // Nonsense is no scale: the next source counts.
    [InlineData("zero", "lots", 1f, 1f)]
    [InlineData("0", "72", 1f, 1f)]
    [InlineData("9", null, 1f, 4f)]
    public void The_scale_comes_from_gdk_scale_then_xft_dpi_then_the_window(string? gdk, string? xft, float window, float expected) =>
        Assert.Equal(expected, DisplayScale.From(gdk, xft, window));

    [Theory]
    [InlineData("Xft.antialias:\t1\nXft.dpi:\t144\nXft.hinting:\t1\n", "144")]
    [InlineData("*background:\tblack\n", null)]
    [InlineData("", null)]
    public void Xft_dpi_is_read_from_the_resource_database(string resources, string? expected) =>
        Assert.Equal(expected, DisplayScale.XftDpi(resources));
}
