namespace PracticePlayer.Desktop.Tests;

/// <summary>
/// The catalogue in a real window, by keyboard and mouse: sign up and log in through the account
/// panel, search a word, open the first piece. The screens are kept as artefacts.
/// </summary>
public class CatalogueWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private static readonly (byte, byte, byte) RowSurface = (0x26, 0x2a, 0x33);
    private static readonly (byte, byte, byte) Surface = (0x1d, 0x20, 0x27);
    private static readonly (byte, byte, byte) Text = (0xe7, 0xe9, 0xee);
    private static readonly (byte, byte, byte) Positive = (0x62, 0xc4, 0x8b);
    // The layout's measures: header, filter column, the list's first row, the account card.
    private const int Header = 72, ListLeft = 328, FirstRowMiddle = 72 + 8 + 58, CardHeight = 360;

    private static void Keep(PngImage p, string name) => p.Save(Path.Combine(GalleryWindowTests.ArtefactDir, name));

    private static int Count(AppProcess app, Func<string, bool> match) => app.Lines.Count(match);

    private static bool UserCatalogue(string l) => l.StartsWith("NetRequest GET ") && l.Contains("/piece/many/") && !l.EndsWith("/piece/many/0");

    private const string ListShown = "AppState (from: Loading with:ShowSelection) => PieceSelection";

    /// <summary>Waits until the list has come again after a new account asked for it (the loading screen is gone then).</summary>
    private static void WaitForList(AppProcess app, int shownBefore) =>
        Assert.True(app.WaitForLine(_ => Count(app, l => l == ListShown) > shownBefore, Patience), "the list did not come:\n" + app.Output);

    private static bool StudentCatalogue(string l) => l.StartsWith("NetRequest GET ") && l.EndsWith("/piece/many/0");

    [InputTheory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void Sign_up_log_in_by_keyboard_search_a_word_and_open_the_first_piece(int w, int h)
    {
        using var screen = new VirtualScreen($"{w}x{h}x24", keepFrames: true);
        var data = Path.Combine(Path.GetTempPath(), "pp-catwin-" + Guid.NewGuid().ToString("N")[..10]);
        var address = "window-" + Guid.NewGuid().ToString("N")[..6] + "@example.org";
        const string password = "Window-Pass-42";
        try
        {
            using var app = new AppProcess(["--size", $"{w}x{h}", "--audio", "none", "--data-dir", data], screen.Environment);
            Assert.True(app.WaitForLine(l => l == ListShown, Patience), app.Output);
            var (rows, catalogue) = screen.WaitFor(p => p.Count(ListLeft + 20, Header + 10, w - 40, h - 40, RowSurface, 3) > (w - ListLeft) * (h - Header) / 2, TimeSpan.FromSeconds(10));
            Keep(catalogue, $"catalogue-{w}x{h}.png");
            Assert.True(rows, "no rows in the list");
            var window = screen.WaitForWindow(app);
            screen.XdoTool("windowfocus", "--sync", window);

            // The account button opens the panel, whose address field has the keys.
            screen.Click(window, w - 20 - 100, Header / 2);
            // The card's left margin, over the list.
            var (open, panel) = screen.WaitFor(p => p.Count(w / 2 - 236, h / 2 - 150, w / 2 - 212, h / 2 + 150, Surface, 3) > 6_000, TimeSpan.FromSeconds(10));
            Keep(panel, $"account-{w}x{h}.png");
            Assert.True(open, "the account panel did not open");
            screen.XdoTool("type", "--delay", "20", address);
            screen.XdoTool("key", "Tab");
            screen.XdoTool("type", "--delay", "20", password);
            // Sign up, the second button of the row under the password field.
            var cardTop = h / 2 - CardHeight / 2;
            var lists = Count(app, l => l == ListShown);
            screen.Click(window, w / 2 - 240 + 32 + 182 + 85, cardTop + 208);
            Assert.True(app.WaitForLine(UserCatalogue, Patience), "no sign-up:\n" + app.Output);
            WaitForList(app, lists);

            // Log out: the button takes the place of the password field's row.
            var students = Count(app, StudentCatalogue);
            lists = Count(app, l => l == ListShown);
            screen.Click(window, w / 2, cardTop + 156);
            Assert.True(app.WaitForLine(l => Count(app, StudentCatalogue) > students, Patience), "no log-out:\n" + app.Output);
            WaitForList(app, lists);

            // Log in with the keyboard alone: Tab to the address, Tab to the password, Enter.
            var users = Count(app, UserCatalogue);
            lists = Count(app, l => l == ListShown);
            screen.XdoTool("key", "Tab");
            screen.XdoTool("type", "--delay", "20", address);
            screen.XdoTool("key", "Tab");
            screen.XdoTool("type", "--delay", "20", password);
            screen.XdoTool("key", "Return");
            Assert.True(app.WaitForLine(_ => Count(app, UserCatalogue) > users, Patience), "no log-in:\n" + app.Output);
            WaitForList(app, lists);
            // The check mark beside the heading.
            var (shown, loggedIn) = screen.WaitFor(p => p.Count(w / 2 - 240, cardTop, w / 2, cardTop + 80, Positive, 8) > 150, TimeSpan.FromSeconds(10));
            Keep(loggedIn, $"account-logged-in-{w}x{h}.png");
            Assert.True(shown, "no check mark for the logged-in account");
            Assert.DoesNotContain(app.Lines, l => l.Contains(password));

            // Escape closes the panel; Ctrl+F takes the search field; a word narrows the list.
            screen.XdoTool("key", "Escape");
            screen.XdoTool("key", "ctrl+f");
            screen.XdoTool("type", "--delay", "20", "jingle");
            Assert.True(app.WaitForLine(l => l == "active pieces:2", Patience), "no search:\n" + app.Output);
            var (two, found) = screen.WaitFor(p => p.Count(ListLeft + 20, Header + 2 * 122 + 20, w - 40, h - 40, RowSurface, 3) < 1_000
                && p.Count(ListLeft + 20, Header + 20, ListLeft + 400, Header + 50, Text, 40) > 200, TimeSpan.FromSeconds(10));
            Keep(found, $"catalogue-search-{w}x{h}.png");
            Assert.True(two, "the list does not show just the two pieces");

            screen.Click(window, (ListLeft + w - 20) / 2, FirstRowMiddle);
            Assert.True(app.WaitForLine(l => l == "AppState (from: PieceSelection with:ShowPlayer) => Player", Patience), "the piece did not open:\n" + app.Output);
            var (_, player) = screen.WaitFor(p => p.Count(ListLeft + 20, Header + 10, w - 40, h - 40, RowSurface, 3) < 1_000, TimeSpan.FromSeconds(10));
            Keep(player, $"player-{w}x{h}.png");
            Assert.DoesNotContain(app.Lines, l => l.StartsWith("Exception"));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
        }
    }
}
