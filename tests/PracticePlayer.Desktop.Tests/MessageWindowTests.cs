using System.Diagnostics;
using PracticePlayer.Testing;

namespace PracticePlayer.Desktop.Tests;

/// <summary>
/// A user message posted with the server's admin command, in the real window: it comes up as a dialog
/// after start, its link opens the browser (a stand-in records the call), and it does not come again.
/// </summary>
public class MessageWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private static void Admin(string serverData, params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost.Path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PracticePlayer.Server.dll"));
        foreach (var a in new[] { "--data", serverData, "--iterations", "1000" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60000), "the admin command did not finish");
        Assert.True(p.ExitCode == 0, output);
    }

    [InputFact]
    public void A_posted_message_shows_once_and_its_link_opens_with_the_installation_id()
    {
        using var screen = new VirtualScreen("1280x800x24", keepFrames: true);
        var data = Path.Combine(Path.GetTempPath(), "pp-msgwin-" + Guid.NewGuid().ToString("N")[..10]);
        var fake = Path.Combine(data, "bin");
        var opened = Path.Combine(data, "opened.txt");
        Directory.CreateDirectory(fake);
        // The browser's stand-in: it writes down what it was asked to open.
        var browser = Path.Combine(fake, "xdg-open");
        File.WriteAllText(browser, "#!/bin/sh\necho \"$1\" >> '" + opened + "'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            // The embedded server is made by the app's first start; the operator posts to it after that.
            using (var first = new AppProcess(["--headless", "--audio", "none", "--data-dir", data]))
            {
                Assert.True(first.WaitForLine(l => l.StartsWith("embedded server: "), Patience), first.Output);
                first.Terminate();
                Assert.True(first.WaitForExit(Patience), first.Output);
            }
            Admin(Path.Combine(data, "server"), "message", "all", "<link=\"https://example.org/welcome\">Welcome, read this</link>");
            var env = new Dictionary<string, string>(screen.Environment) { ["PATH"] = fake + ":" + Environment.GetEnvironmentVariable("PATH") };
            using (var app = new AppProcess(["--size", "1280x800", "--audio", "none", "--data-dir", data], env))
            {
                Assert.True(app.WaitForLine(l => l.StartsWith("UIMessage: showing \"message\""), Patience), app.Output);
                var window = screen.WaitForWindow(app);
                screen.WaitForStill(Patience).Save(Path.Combine(GalleryWindowTests.ArtefactDir, "message-1280x800.png"));
                // The one line sits in the middle of the dialog's text, above its button.
                for (var y = 400; y >= 300 && !File.Exists(opened); y -= 10)
                {
                    screen.Click(window, 640, y);
                    // A click on the line logs it; one beside it leaves nothing to wait for but the next frame.
                    app.WaitForLine(l => l.StartsWith("LINK click: "), TimeSpan.FromMilliseconds(300));
                }
                Assert.True(File.Exists(opened), "the link did not open:\n" + app.Output);
                Assert.StartsWith("https://example.org/welcome?installId=", File.ReadAllText(opened));
                Assert.Contains("&platform=Linux&version=1.04&language=english", File.ReadAllText(opened));
                screen.XdoTool("key", "Return");
                screen.RequestClose(window);
                Assert.True(app.WaitForExit(TimeSpan.FromSeconds(20)), app.Output);
            }
            using (var again = new AppProcess(["--size", "1280x800", "--audio", "none", "--data-dir", data], env))
            {
                Assert.True(again.WaitForLine(l => l.StartsWith("NetRequest GET ") && l.Contains("/message/user/"), Patience), again.Output);
                Assert.True(again.WaitForLine(l => l.StartsWith("messages: "), Patience), again.Output);
                Assert.DoesNotContain(again.Lines, l => l.StartsWith("UIMessage: showing \"message\""));
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
