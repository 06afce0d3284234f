/*
 * Checks which pieces the catalogue offers and how it copes with 10,000 of them, using a headless
 * app against live servers. One server comes from the shared fixture, the other serves a generated
 * catalogue. The nested App class bundles host, harness and recorded account messages. Tests
 * alternate between Loaded, which waits for the list, and Await, which compares the messages since
 * the last call and clears them, so messages not yet awaited carry over into the next Await.
 */
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Account;
using PracticePlayer.App.Net;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Catalogue;
using PracticePlayer.Server;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Testing;
using M = PracticePlayer.App.Account.AccountManager.Message;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>A reference server whose content folder holds a generated catalogue of 10,000 pieces.</summary>
public sealed class LargeCatalogueFixture : IAsyncLifetime
{
    /// <summary>
    /// Also the number the list must show without a filter, and one more than the index expected
    /// for its last row.
    /// </summary>
    public const int Count = 10_000;
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "pp-e2e-large-" + Guid.NewGuid().ToString("N")[..10]);
    public RunningServer Server { get; private set; } = null!;

    /// <summary>
    /// The content is written before the server starts, and the demo catalogue is left out so that
    /// the number of pieces is exactly Count.
    /// </summary>
    public async Task InitializeAsync()
    {
        GeneratedCatalogue.WriteContentFolder(Path.Combine(DataDir, "content"), Count);
        Server = await ServerHost.StartAsync(new ServerOptions { DataFolder = DataDir, PasswordIterations = 1000, SoundFontPath = null, SeedDemoCatalogue = false });
    }

    public async Task DisposeAsync()
    {
        // The server goes first, as files it still holds open could keep the folder from being
        // deleted. A folder that cannot be removed does not fail the tests.
        await Server.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>The catalogue screen against the reference server: who sees which piece, and a list of 10,000.</summary>
public class CatalogueFlowTests(ServerFixture fx, LargeCatalogueFixture large) : IClassFixture<ServerFixture>, IClassFixture<LargeCatalogueFixture>
{
    private const string Password = "Correct-Horse-7";
    private const string TeachersOnly = "saints-guitar";
    private const string GroupOnly = "canon-in-d-cello";

    /// <summary>
    /// One running app with its input harness and message record. The listener is registered in a
    /// static list, so an instance must be disposed before another test counts messages.
    /// </summary>
    private sealed class App : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly UIHarness UI;
        public readonly List<M> Messages = new();
        private readonly AccountManager.Notification _listener;

        public App(string apiBaseUrl, string launchUrl = "")
        {
            Host = new HeadlessHost(launchUrl);
            UI = new UIHarness(Host.Engine, (f, s) => Host.Step(f, s));
            _listener = Messages.Add;
            // Registered before the app is built, so the message sent at start is recorded too;
            // the first test awaits it.
            AccountManager.onNotification.Add(_listener);
            Host.BuildApp();
            NetRequest.SetServer(apiBaseUrl);
        }

        public UIPieceList List => UIPieceList.instance!;

        /// <summary>
        /// Waits for the list and then runs a few more steps before the caller reads it. It leaves
        /// Messages untouched.
        /// </summary>
        public void Loaded()
        {
            Assert.True(Host.StepUntilReal(UIPieceList.IsAvailable, 60), "the catalogue did not load");
            Host.Step(3);
        }

        /// <summary>
        /// Waits for at least as many messages as expected, then demands the same ones in the same
        /// order. A surplus message that has already arrived therefore fails the comparison instead
        /// of being lost when the list is cleared.
        /// </summary>
        public void Await(params M[] expected)
        {
            Assert.True(Host.StepUntilReal(() => Messages.Count >= expected.Length, 30), string.Join(",", Messages));
            Assert.Equal(expected, Messages);
            Messages.Clear();
        }

        public void Dispose()
        {
            AccountManager.onNotification.Remove(_listener);
            UI.Dispose();
            Host.Dispose();
        }
    }

    private static string NewAddress() => "cat-" + Guid.NewGuid().ToString("N")[..8] + "@example.org";

    /// <summary>
    /// Teacher's piece first, group's piece second: (true, false) is a teacher outside the group,
    /// (false, true) a group member who is no teacher.
    /// </summary>
    private static (bool teacherPiece, bool groupPiece) Sees() =>
        (UIPieceList.PieceIsAllowed(TeachersOnly), UIPieceList.PieceIsAllowed(GroupOnly));

    /// <summary>
    /// Goes from no account to a teacher and then to a group member. Rights are set directly in the
    /// server's user store, so the app sees them only after a refresh or a new login.
    /// </summary>
    [Fact]
    public void Teacher_only_and_group_only_pieces_appear_exactly_for_the_users_allowed_to_see_them()
    {
        using var app = new App(fx.Server.ApiBaseUrl);
        app.Loaded();
        app.Await(M.Logout);
        Assert.Equal((false, false), Sees());
        // Baseline of what is visible without an account; the teacher must later see exactly one
        // piece more.
        var publicCount = app.List.FilteredIds().Count();
        Assert.True(UIPieceList.PieceIsAllowed("amazing-grace-piano"));

        var teacher = NewAddress();
        AccountManager.Signup(teacher, Password);
        app.Await(M.LoginTry, M.LoginOk);
        app.Loaded();
        fx.Server.Core.Users.SetTeacher(AccountManager.GetUser().id(), true);
        // The right granted reaches the app with the account's next refresh, and brings the teacher's pieces at once.
        AccountManager.RefreshLogin();
        app.Await(M.LoginTry, M.LoginOk);
        app.Loaded();
        Assert.Equal((true, false), Sees());
        // A new login with the teacher's account brings the teacher's catalogue.
        AccountManager.Logout();
        app.Loaded();
        AccountManager.Login(teacher, Password);
        // The logout above was not awaited on its own, and Loaded does not clear messages, so it
        // leads this list.
        app.Await(M.Logout, M.LoginTry, M.LoginOk);
        app.Loaded();
        Assert.Equal((true, false), Sees());
        Assert.Equal(publicCount + 1, app.List.FilteredIds().Count());

        var member = NewAddress();
        // Signing up while the teacher is still logged in replaces the account without a logout
        // message, and the teacher's piece must disappear with it.
        AccountManager.Signup(member, Password);
        app.Await(M.LoginTry, M.LoginOk);
        app.Loaded();
        Assert.Equal((false, false), Sees());
        fx.Server.Core.Users.SetGroups(AccountManager.GetUser().id(), ["string-orchestra"]);
        AccountManager.Logout();
        app.Loaded();
        AccountManager.Login(member, Password);
        app.Await(M.Logout, M.LoginTry, M.LoginOk);
        app.Loaded();
        Assert.Equal((false, true), Sees());
    }

    [Fact]
    public void A_deep_link_waits_for_the_catalogue_and_then_opens_its_piece()
    {
        using var log = new LogCapture();
        using var app = new App(fx.Server.ApiBaseUrl, "practiceplayer://open?jingle-bells-piano");
        // Gives the app time to act on the link too early; nothing may be opened while the list is
        // not there.
        app.Host.Step(10);
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("opening deeplink"));
        app.Loaded();
        Assert.True(app.Host.StepUntil(() => AppState.GetState() == AppState.Status.Player, 3));
        Assert.Contains("opening deeplink arg =jingle-bells-piano", log.Texts);
        Assert.True(UIPieceList.PieceIsAllowed(AppState.GetStore("selected-piece")!.StoreContent()["id"].Value));
    }

    /// <summary>
    /// Shows that the number of row objects depends on the window and not on the catalogue, and
    /// that a reused row carries the right piece at the far end.
    /// </summary>
    [Fact]
    public void Ten_thousand_pieces_keep_only_the_rows_in_view_and_the_last_one_opens()
    {
        using var app = new App(large.Server.ApiBaseUrl);
        app.Loaded();
        app.Host.Advance(0.6);
        var content = app.List._content!;
        Assert.Equal(LargeCatalogueFixture.Count, app.List.FilteredIds().Count());
        // The rows are a pool for the window, not one per piece.
        var pool = content.Children.Count;
        Assert.InRange(pool, 5, 20);
        Assert.Equal(["instrument", "level", "genre", "composer"], app.List.uiFilter!.GetGroups().Select(g => g.key));
        var rows = app.List.VisibleRows().ToList();
        Assert.InRange(rows.Count, 5, 20);
        Assert.Equal(0, rows[0].index);

        // The scroll bar taken down to the bottom of the window brings the end of the list.
        var list = "CanvasList/List";
        app.UI.Step();
        var bar = app.UI.CenterOf(list + "/Scrollbar");
        // A height of 1.2 lies beyond the list's edge, so the drag overshoots on purpose and the
        // scroll offset has to stop at its maximum.
        var bottom = app.UI.PointIn(list, 0.5f, 1.2f);
        app.UI.DragAt(bar, bottom - bar, steps: 6);
        app.Host.Step(2);
        var scroll = app.List.GetComponent<ScrollView>()!;
        Assert.Equal(scroll.MaxOffset, scroll.Offset, 1f);
        rows = app.List.VisibleRows().ToList();
        var (lastIndex, lastItem) = rows[^1];
        Assert.Equal(LargeCatalogueFixture.Count - 1, lastIndex);
        // Rows are reused while scrolling, so the label is compared with the data of the piece the
        // row now stands for.
        Assert.Equal(lastItem.N["title"].Value, lastItem.title!.Text);
        Assert.Equal(pool, content.Children.Count);

        // A row's object is named after its piece's id, which gives the path to click and the id
        // expected in the store.
        app.UI.Click(list + "/Viewport/Content/" + lastItem.Owner.Name);
        app.Host.Step();
        // The player, once shown, asks for its piece at once.
        Assert.Contains(AppState.GetState(), new[] { AppState.Status.Player, AppState.Status.Loading });
        Assert.Equal(lastItem.Owner.Name, AppState.GetStore("selected-piece")!.StoreContent()["id"].Value);
    }

    [Fact]
    public void A_search_word_and_a_filter_find_one_piece_among_ten_thousand()
    {
        using var app = new App(large.Server.ApiBaseUrl);
        app.Loaded();
        var target = 4321;
        // Upper case shows that the search ignores case.
        app.List.textFilter!.tmpIn!.Text = GeneratedCatalogue.Title(target).ToUpperInvariant();
        app.Host.Advance(0.6);
        // "Etude 4321" is also the start of no other title: 43210 and beyond are not in the list.
        Assert.Equal([GeneratedCatalogue.Id(target)], app.List.FilteredIds());
        // Two words, each anywhere: 432, 1432, ..., 4320 to 4329.
        app.List.textFilter.tmpIn.Text = "etude 432";
        app.Host.Advance(0.6);
        // Ten numbers below 10,000 end in 432 (432, 1432 to 9432) and ten begin with it as four
        // digits (4320 to 4329). None is in both groups, which makes 20.
        Assert.Equal(20, app.List.FilteredIds().Count());
        var composerIndex = Array.IndexOf(GeneratedCatalogue.Composers, GeneratedCatalogue.Composers[target % GeneratedCatalogue.Composers.Length]);
        var group = app.List.uiFilter!.GetGroups().Single(g => g.key == "composer").radiogroup;
        // The extra 1 steps over the toggle at _first, so the composer with index 0 is the one
        // right after it.
        group.Owner.Children[group._first + composerIndex + 1].GetComponent<Toggle>()!.IsOn = true;
        app.Host.Step(2);
        // Needed beside the next check, which would also pass on an empty list.
        Assert.Contains(GeneratedCatalogue.Id(target), app.List.FilteredIds());
        // An id is one character followed by the piece's number. 4321 leaves 1 when divided by 24,
        // and so must each piece that remains; of the twenty numbers found above, 4321 is the only
        // one that does.
        Assert.All(app.List.FilteredIds(), id => Assert.Equal(target % 24, int.Parse(id[1..]) % 24));
    }
}
