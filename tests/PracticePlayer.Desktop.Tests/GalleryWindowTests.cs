using PracticePlayer.App.Scenes;

namespace PracticePlayer.Desktop.Tests;

/// <summary>The widget gallery in a real window, photographed at a landscape and a portrait size.</summary>
public class GalleryWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    // The theme's background, surface and accent colours.
    private static readonly (byte, byte, byte) Background = (0x15, 0x17, 0x1c);
    private static readonly (byte, byte, byte) Surface = (0x1d, 0x20, 0x27);
    private static readonly (byte, byte, byte) AccentMuted = (0x2e, 0x57, 0x75);

    /// <summary>Where the pictures are kept for people to look at: beside the test binaries, not in the repository.</summary>
    public static string ArtefactDir
    {
        get
        {
            var d = Path.Combine(AppContext.BaseDirectory, "artefacts");
            Directory.CreateDirectory(d);
            return d;
        }
    }

    /// <summary>The gallery at a size, with one of its dialogs or panels opened by a gallery link when <paramref name="demo"/> is given.</summary>
    internal static PngImage Shoot(int w, int h, string? demo = null)
    {
        var file = Path.Combine(ArtefactDir, demo is null ? $"gallery-{w}x{h}.png" : $"gallery-{demo}-{w}x{h}.png");
        if (File.Exists(file)) File.Delete(file);
        var data = Path.Combine(Path.GetTempPath(), "pp-gallery-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            string[] args = ["--gallery", "--size", $"{w}x{h}", "--screenshot", file, "--audio", "none", "--data-dir", data];
            using var app = WindowRun.Start(demo is null ? args : [.. args, GalleryDialogs.LinkPrefix + demo]);
            Assert.True(app.WaitForExit(Patience), "the app did not finish its screenshot:\n" + app.Output);
            Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}:\n{app.Output}");
            Assert.True(File.Exists(file), app.Output);
            Assert.DoesNotContain(app.Lines, l => l.StartsWith("Exception") || l.Contains("no TrueType font"));
            return PngImage.Load(file);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { }
        }
    }

    [WindowFact]
    public void Landscape_shows_the_controls_beside_the_list()
    {
        var png = Shoot(1280, 800);
        Assert.Equal((1280, 800), (png.Width, png.Height));
        // The window background at the top edge, the two cards side by side below the title.
        Assert.True(png.Count(0, 0, 1280, 10, Background) > 12000);
        Assert.True(png.Count(40, 600, 600, 760, Surface) > 20000, "no controls card on the left");
        Assert.True(png.Count(670, 80, 1240, 110, Surface) > 5000, "no list card on the right");
        // The radio button switched on at start is drawn in the accent colour, left of the middle.
        Assert.True(png.Count(0, 80, 640, 200, AccentMuted) > 1500, "no selected radio button");
        // Text was drawn: light pixels in the title line.
        Assert.True(png.Count(20, 20, 400, 55, (0xe7, 0xe9, 0xee), 40) > 300, "no title text");
    }

    [WindowFact]
    public void Portrait_stacks_the_list_below_the_controls()
    {
        var png = Shoot(600, 1000);
        Assert.Equal((600, 1000), (png.Width, png.Height));
        // Two cards, one above the other, with the window background between them.
        Assert.True(png.Count(30, 100, 570, 480, Surface) > 30000, "no controls card on top");
        Assert.True(png.Count(30, 540, 570, 590, Surface) > 8000, "no list card below");
        Assert.True(png.Count(30, 512, 570, 530, Background) > 8000, "the cards are not stacked with a gap");
    }
}
