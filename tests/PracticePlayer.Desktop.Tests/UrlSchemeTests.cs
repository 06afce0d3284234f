using System.Diagnostics;
using PracticePlayer.Platform.Services;

namespace PracticePlayer.Desktop.Tests;

/// <summary>practiceplayer:// links registered with the desktop reach the app through the openers people use.</summary>
public class UrlSchemeTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The desktop entry format escapes in two layers. Inside quotes a dollar sign gets a
    /// backslash, and the string value then doubles each backslash, so $ ends up behind two and a
    /// single backslash becomes four. A percent sign starts a field code and is doubled, which
    /// needs no quotes.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/.local/share/PracticePlayer/practiceplayer-open", "/home/ann/.local/share/PracticePlayer/practiceplayer-open")]
    [InlineData("/home/ann/My Music/open", "\"/home/ann/My Music/open\"")]
    [InlineData("/data/50%/open", "/data/50%%/open")]
    [InlineData("/data/$HOME/open", @"""/data/\\$HOME/open""")]
    [InlineData(@"/data/back\slash", @"""/data/back\\\\slash""")]
    public void An_exec_argument_is_quoted_only_where_the_desktop_entry_format_needs_it(string path, string exec) =>
        Assert.Equal(exec, UrlSchemeRegistration.ExecArgument(path));

    /// <summary>A home of the test's own, so that the registration touches nothing of the machine's.</summary>
    private sealed class Home : IDisposable
    {
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "pp-links-" + Guid.NewGuid().ToString("N")[..10]);
        /// <summary>
        /// The blank is deliberate input: it makes the registration cope with a path that needs
        /// quoting. The folder is not created by the constructor.
        /// </summary>
        public string Data => Path.Combine(Root, "app data");
        public Dictionary<string, string> Env(string? display = null, string? path = null)
        {
            var env = new Dictionary<string, string>
            {
                ["HOME"] = Path.Combine(Root, "home"),
                ["XDG_DATA_HOME"] = Path.Combine(Root, "share"),
                ["XDG_CONFIG_HOME"] = Path.Combine(Root, "config"),
            };
            // DISPLAY and PATH are added only when given; otherwise the dictionary has no entry
            // for them.
            if (display is not null) env["DISPLAY"] = display;
            if (path is not null) env["PATH"] = path;
            return env;
        }

        public Home() { foreach (var d in new[] { "home", "share", "config" }) Directory.CreateDirectory(Path.Combine(Root, d)); }
        public void Dispose() { try { Directory.Delete(Root, true); } catch (DirectoryNotFoundException) { } }
    }

    [Fact]
    public void Without_xdg_mime_it_says_that_nothing_was_registered_and_fails()
    {
        using var home = new Home();
        // A PATH that leads nowhere hides xdg-mime even on a machine that has it.
        using var app = new AppProcess(["--register-url-scheme", "--data-dir", home.Data], home.Env(path: "/nonexistent"));
        Assert.True(app.WaitForExit(Patience), app.Output);
        Assert.Equal(1, app.ExitCode);
        Assert.Contains(app.Lines, l => l.StartsWith("NOT registered: xdg-mime is not installed"));
        Assert.DoesNotContain(app.Lines, l => l.StartsWith("registered:"));
    }

    [LinkOpenersFact]
    public void A_registered_link_reaches_the_running_app_through_xdg_open_and_gio_open()
    {
        using var home = new Home();
        using var screen = new VirtualScreen();
        var env = home.Env(screen.Display);
        // The block disposes of the registering process before the app that receives the links is
        // started.
        using (var register = new AppProcess(["--register-url-scheme", "--data-dir", home.Data], env))
        {
            Assert.True(register.WaitForExit(Patience), register.Output);
            Assert.True(register.ExitCode == 0, register.Output);
            Assert.Contains(register.Lines, l => l.StartsWith("registered: "));
        }
        var entry = File.ReadAllText(Path.Combine(home.Root, "share", "applications", UrlSchemeRegistration.DesktopFileName));
        // The data folder has a blank: the launcher carries it, and lives where the Exec line can name it unquoted.
        var launcher = Path.Combine(home.Root, "share", "applications", UrlSchemeRegistration.LauncherName);
        // %u is the field code the opener replaces with the link.
        Assert.Contains("Exec=" + launcher + " %u", entry);
        Assert.Contains("--data-dir '" + home.Data + "'", File.ReadAllText(launcher));

        using var app = new AppProcess(["--headless", "--audio", "none", "--data-dir", home.Data], env);
        Assert.True(app.WaitForLine(l => l.EndsWith("=> Ready"), Patience), app.Output);
        // Each opener sends its own id, so the line left by the first cannot pass for the delivery
        // of the second.
        foreach (var (opener, args, id) in new[] { ("xdg-open", new string[0], "41"), ("gio", new[] { "open" }, "42") })
        {
            // Which cannot return null here as long as the attribute on this test skips it when a
            // tool is missing.
            var psi = new ProcessStartInfo(VirtualScreen.Which(opener)!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("practiceplayer://open?" + id);
            // The opener needs the test's folders too, or it would look for the handler in the
            // user's own registrations.
            foreach (var (k, v) in env) psi.Environment[k] = v;
            using var p = Process.Start(psi)!;
            // Both streams are read while the process runs, because a full pipe would block it and
            // the wait below would time out.
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60000), opener + " did not finish");
            Assert.True(p.ExitCode == 0, $"{opener}: exit {p.ExitCode}: {output.Result} {error.Result}");
            Assert.True(app.WaitForLine(l => l == "deeplink = practiceplayer://open?" + id, Patience), $"{opener} did not reach the app:\n{app.Output}");
        }
        app.Terminate();
        Assert.True(app.WaitForExit(Patience), app.Output);
    }
}

/// <summary>Needs xdg-open, gio, xdg-mime and Xvfb; skipped with the reason where one is missing.</summary>
public sealed class LinkOpenersFactAttribute : FactAttribute
{
    public LinkOpenersFactAttribute()
    {
        // The check runs when the attribute is constructed. Only the tools not found are named in
        // the reason, while the install hint lists the same packages each time.
        var missing = new[] { "xdg-open", "xdg-mime", "gio", "Xvfb" }.Where(t => VirtualScreen.Which(t) is null).ToList();
        if (missing.Count > 0) Skip = "needs " + string.Join(", ", missing) + " (apt-get install xdg-utils libglib2.0-bin xvfb)";
    }
}
