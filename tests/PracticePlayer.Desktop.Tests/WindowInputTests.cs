using System.Diagnostics;

namespace PracticePlayer.Desktop.Tests;

/// <summary>Real pointer input through the window: xdotool on a virtual screen of our own.</summary>
public class WindowInputTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    internal static string? Which(string name) =>
        new[] { "/usr/bin/", "/usr/local/bin/" }.Select(d => d + name).FirstOrDefault(File.Exists);

    internal static string Run(string exe, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(20000);
        return output.Trim();
    }

    [InputFact]
    public void A_held_click_on_a_link_in_the_gallery_reaches_it()
    {
        var xvfb = Which("Xvfb")!;
        var xdotool = Which("xdotool")!;
        var display = ":" + Random.Shared.Next(200, 900);
        using var server = Process.Start(new ProcessStartInfo(xvfb) { ArgumentList = { display, "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }, UseShellExecute = false })!;
        var data = Path.Combine(Path.GetTempPath(), "pp-input-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            Thread.Sleep(500);
            using var app = new AppProcess(["--gallery", "--size", "1280x800", "--audio", "none", "--data-dir", data], new Dictionary<string, string> { ["DISPLAY"] = display });
            Assert.True(app.WaitForLine(l => l.StartsWith("fonts:"), Patience), app.Output);
            var window = Run(xdotool, display, "search", "--sync", "--name", "PracticePlayer").Split('\n')[0];
            Assert.False(string.IsNullOrEmpty(window), app.Output);
            Thread.Sleep(500);
            // The word "link" in the rich-text sample, as laid out at 1280x800.
            Run(xdotool, display, "mousemove", "--window", window, "324", "667");
            Thread.Sleep(200);
            Run(xdotool, display, "mousedown", "1");
            Thread.Sleep(150);
            Run(xdotool, display, "mouseup", "1");
            Assert.True(app.WaitForLine(l => l == "gallery: link help", TimeSpan.FromSeconds(10)), app.Output);
        }
        finally
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { }
        }
    }
}

/// <summary>A test that drives a virtual screen with xdotool; skipped with the reason where either is missing.</summary>
public sealed class InputFactAttribute : FactAttribute
{
    public InputFactAttribute()
    {
        if (WindowInputTests.Which("Xvfb") is null || WindowInputTests.Which("xdotool") is null)
            Skip = "needs Xvfb and xdotool (apt-get install xvfb xdotool)";
    }
}
