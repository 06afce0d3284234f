/*
 * Covers the catalogue list from reply to player: filter buttons and search words narrow the
 * pieces, rows are bound for the part in view, and a click or Enter stores the chosen piece. Most
 * tests build a CatalogueHost, hand it a JSON reply and then act through the UI or the list's own
 * members. Filtering, highlighting and resizing take effect with the host's clock, so a test must
 * step or advance the host before it looks. Filtered ids and visible rows are different things:
 * the first is the whole result, the second what the window shows of it.
 */
using System.Globalization;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Account;
using PracticePlayer.App.Scenes;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Catalogue;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.UI.Catalogue;

public class PieceListTests
{
    /// <summary>
    /// Reads choices such as "instrument=3,level=1" and makes them left to right. Index 0 is "All"
    /// and 1 the group's first value, so instrument=3 is violin in the fixture. A later choice in
    /// the same group replaces the earlier one, and an empty string chooses nothing.
    /// </summary>
    private static void ChooseAll(CatalogueHost c, string choices)
    {
        foreach (var choice in choices.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, index) = (choice.Split('=')[0], int.Parse(choice.Split('=')[1], CultureInfo.InvariantCulture));
            c.Choose(key, index);
        }
    }

    /// <summary>
    /// Sets the text as typing would and waits out the search delay, which lies between 0.4 and
    /// 0.55 s. With a shorter wait the list would still show the result from before.
    /// </summary>
    private static void Search(CatalogueHost c, string text)
    {
        c.List.textFilter!.tmpIn!.Text = text;
        c.Host.Advance(0.6);
    }

    [Theory]
    [InlineData("", "", "minuet,ode,prelude,canon")]
    [InlineData("instrument=1", "", "minuet")]
    // A piece whose member is an array passes for each of its values.
    [InlineData("instrument=2", "", "minuet")]
    [InlineData("instrument=3", "", "ode,canon")]
    // A piece without the member passes only "All".
    [InlineData("level=1", "", "minuet,ode")]
    [InlineData("instrument=3,level=1", "", "ode")]
    [InlineData("instrument=3,level=1,instrument=0", "", "minuet,ode")]
    [InlineData("composer=1", "prel", "prelude")]
    // Every word must occur in title, composer or part, in any case; the empty word between two blanks matches all.
    [InlineData("", "  BACH  piano ", "minuet")]
    [InlineData("", "joy violin", "ode")]
    [InlineData("", "bach joy", "")]
    [InlineData("level=1", "cello", "")]
    public void Filters_and_search_words_narrow_the_list(string choices, string search, string expected)
    {
        using var c = new CatalogueHost();
        using var log = new LogCapture();
        c.Reply(CatalogueHost.Fixture);
        ChooseAll(c, choices);
        if (search != "") Search(c, search);
        var ids = expected == "" ? [] : expected.Split(',');
        Assert.Equal(ids, c.ItemIds);
        Assert.Equal(ids.Length == 0, c.List.emptyMessage!.ActiveSelf);
        // Filtering logs its count each time it runs, so the last such line belongs to the final
        // choice or search.
        Assert.Equal("active pieces:" + ids.Length, log.Texts.Last(t => t.StartsWith("active pieces")));
    }

    [Fact]
    public void Search_words_narrow_a_catalogue_without_filter_keys_after_the_user_pauses()
    {
        using var c = new CatalogueHost();
        c.Reply("""{"pieces":[{"id":"a","title":"Minuet"},{"id":"b","title":"Gigue","composer":"Minuet-Fan"},{"id":"c","title":"Waltz"}],"filters":{}}""");
        Assert.Equal(["a", "b", "c"], c.ItemIds);

        c.List.TextFilterHasChanged("  Minuet  G  ");
        // The text is trimmed, put in lower case and split at single blanks, so the double blank
        // leaves an empty word in the middle. The words are stored at once; only the filtering
        // waits.
        Assert.Equal(["minuet", "", "g"], c.List._textFilter);
        c.Host.Advance(0.4);
        Assert.Equal(["a", "b", "c"], c.ItemIds);
        // Typing again within the delay starts it over.
        c.List.TextFilterHasChanged("minuet");
        c.Host.Advance(0.4);
        Assert.Equal(["a", "b", "c"], c.ItemIds);
        c.Host.Advance(0.15);
        // The second text is 0.55 s old here. That "b" is not alone also shows that the first text
        // was dropped: its "g" does not occur in piece "a".
        Assert.Equal(["a", "b"], c.ItemIds);

        // No words: the whole list again, after the short delay.
        c.List.TextFilterHasChanged("   ");
        Assert.Empty(c.List._textFilter);
        c.Host.Advance(0.1);
        Assert.Equal(["a", "b", "c"], c.ItemIds);
    }

    [Fact]
    public void The_search_field_shows_its_clear_button_while_it_has_text_and_clearing_reports_once()
    {
        using var c = new CatalogueHost();
        c.Reply(CatalogueHost.Fixture);
        var field = c.List.textFilter!;
        var reported = new List<string>();
        // This callback hears every change at once, without the pause that the list keeps before
        // it filters.
        field.RegisterCallback(reported.Add);
        Assert.False(field.clearButton!.ActiveSelf);
        c.UI.UI.SetFocus(field.tmpIn);
        c.UI.Type("g");
        c.UI.Type("r");
        Assert.True(field.clearButton.ActiveSelf);
        Assert.Equal(["g", "gr"], reported);

        c.UI.Click("CanvasList/Header/Search/Clear");
        Assert.Equal(["g", "gr", ""], reported);
        Assert.Equal("", field.tmpIn!.Text);
        Assert.False(field.clearButton.ActiveSelf);
    }

    /// <summary>
    /// The expected arrays start with the "All" button, followed by the values in the order of the
    /// reply's filters; "instrument" thus has five entries: All, piano, keyboard, violin, cello.
    /// </summary>
    [Fact]
    public void Choosing_a_value_disables_the_values_of_other_groups_that_no_remaining_piece_carries()
    {
        using var c = new CatalogueHost();
        c.Reply(CatalogueHost.Fixture);
        Assert.All(new[] { "instrument", "level", "composer", "collection" }, k => Assert.All(c.Enabled(k), Assert.True));
        // A null value means that the group stands on "All".
        Assert.All(c.List.activeFilter.Values, Assert.Null);

        c.Choose("instrument", 3); // violin: ode and canon
        // Ode is easy and canon has no level, so "hard" has no piece left. Canon also lacks
        // composer and collection, so ode alone decides those groups, leaving Beethoven and
        // Notebook.
        Assert.Equal([true, true, false], c.Enabled("level"));
        Assert.Equal([true, false, true], c.Enabled("composer"));
        Assert.Equal([true, true, false], c.Enabled("collection"));
        // The group just used keeps its other values enabled, so the user can switch from violin
        // to cello directly.
        Assert.All(c.Enabled("instrument"), Assert.True);

        c.Choose("level", 1); // easy: ode; the level group keeps its buttons as they were
        Assert.Equal([true, false, false, true, false], c.Enabled("instrument"));
        Assert.Equal([true, true, false], c.Enabled("level"));

        // "All" re-evaluates every group, its own too: minuet and ode remain.
        c.Choose("instrument", 0);
        Assert.Equal(["minuet", "ode"], c.ItemIds);
        Assert.Equal([true, true, true, true, false], c.Enabled("instrument"));
        Assert.Equal([true, true, false], c.Enabled("level"));
        Assert.Equal(new UIPieceList.Filters { ["instrument"] = null, ["level"] = "easy", ["composer"] = null, ["collection"] = null }, c.List.activeFilter);
    }

    /// <summary>
    /// The number appears only while a collection is chosen, and only if it is a usable one:
    /// minuet's 12 is shown, ode's 0 and prelude's "x" are not. With Bach chosen as composer the
    /// detail line leaves him out, and canon, without part or composer, has an empty one.
    /// </summary>
    [Theory]
    [InlineData("", "minuet", "Minuet in G", "Piano  ·  Bach")]
    [InlineData("collection=1", "minuet", "12 - Minuet in G", "Piano  ·  Bach")]
    [InlineData("collection=1", "ode", "Ode to Joy", "Violin  ·  Beethoven")]
    [InlineData("collection=2", "prelude", "Prelude", "Cello  ·  Bach")]
    [InlineData("composer=1", "minuet", "Minuet in G", "Piano")]
    [InlineData("", "canon", "Canon", "")]
    public void Item_labels_number_within_a_collection_and_drop_a_chosen_composer(string choices, string id, string title, string detail)
    {
        using var c = new CatalogueHost();
        c.Reply(CatalogueHost.Fixture);
        ChooseAll(c, choices);
        c.Host.Step(2);
        Assert.Equal(title, c.Item(id).title!.Text);
        Assert.Equal(detail, c.Item(id).detail!.Text);
    }

    /// <summary>
    /// Lengths are in seconds: 187 is 3 × 60 + 7, so 3:07, and 3723.4 is 1 h, 2 min and 3 s with
    /// the fraction dropped. A length of 0 or one that is no number is left out, as is a level with
    /// an unknown key. Of several instruments the first is named.
    /// </summary>
    [Theory]
    // Instrument and level by their keys, in the user's language; the part's own name where the key is unknown.
    [InlineData("English", """{"part":"Piano","composer":"Bach","instrument":["instrument.piano","instrument.keyboard"],"level":"level.beginner","length":187}""", "Piano  ·  Bach  ·  Beginner  ·  3:07")]
    [InlineData("German", """{"part":"Piano","composer":"Bach","instrument":["instrument.piano","instrument.keyboard"],"level":"level.beginner","length":187}""", "Klavier  ·  Bach  ·  Anfänger  ·  3:07")]
    [InlineData("French", """{"part":"Cello","instrument":"instrument.cello","length":3723.4}""", "Violoncelle  ·  1:02:03")]
    [InlineData("German", """{"part":"Bandoneon","instrument":"bandoneon","level":"hard","length":0}""", "Bandoneon")]
    [InlineData("English", """{"composer":"Anon","length":"long"}""", "Anon")]
    public void The_second_line_names_instrument_composer_level_and_length_in_the_language(string language, string piece, string expected)
    {
        // The language is static state shared with the other tests, so it is put back even when
        // the assertion fails.
        var before = PracticePlayer.App.Language.Localization.GetLanguage();
        try
        {
            PracticePlayer.App.Language.Localization.SetLanguage(language, silent: true);
            Assert.Equal(expected, UIPiece.DetailLine(JSONNode.Parse(piece), showComposer: true));
        }
        finally { PracticePlayer.App.Language.Localization.SetLanguage(before, silent: true); }
    }

    [Fact]
    public void A_click_stores_the_item_as_the_selected_piece_and_opens_the_player()
    {
        using var c = new CatalogueHost();
        c.Reply(CatalogueHost.Fixture);
        c.Host.Advance(0.6);
        c.UI.Click("CanvasList/List/Viewport/Content/prelude");
        c.Host.Step();
        // The player, once shown, asks for its piece at once.
        Assert.Contains(AppState.GetState(), new[] { AppState.Status.Player, AppState.Status.Loading });
        var selected = AppState.GetStore("selected-piece");
        // The store holds the row's own component, not a copy, and its content is reduced to the
        // id.
        Assert.Same(c.Item("prelude"), selected);
        Assert.Equal("{\"id\":\"prelude\"}", JSONWriter.WriteCompact(selected!.StoreContent()));
    }

    [Fact]
    public void Keys_search_with_ctrl_f_and_pick_with_the_arrows_and_enter()
    {
        using var c = new CatalogueHost();
        c.Reply(CatalogueHost.Fixture);
        c.Host.Advance(0.6);
        c.UI.Key(Key.F, KeyModifiers.Control);
        Assert.Same(c.List.textFilter!.tmpIn, c.UI.UI.Focused);
        c.UI.Type("e");
        c.Host.Advance(0.6);
        // Canon has no "e" in its title and no composer or part, so it drops out.
        Assert.Equal(["minuet", "ode", "prelude"], c.ItemIds);

        // The search field passes the arrows and Enter to the list.
        c.UI.Key(Key.Down);
        c.UI.Key(Key.Down);
        c.UI.Key(Key.Down);
        c.UI.Key(Key.Up);
        // Three times Down reaches prelude, the last of the three rows, and Up goes back to ode.
        Assert.True(c.Item("ode").cursor!.ActiveSelf);
        Assert.False(c.Item("prelude").cursor!.ActiveSelf);
        c.UI.Key(Key.Enter);
        c.Host.Step();
        // The player, once shown, asks for its piece at once.
        Assert.Contains(AppState.GetState(), new[] { AppState.Status.Player, AppState.Status.Loading });
        Assert.Equal("ode", AppState.GetStore("selected-piece")!.StoreContent()["id"].Value);
    }

    [Fact]
    public void Only_a_loaded_catalogue_allows_pieces_and_only_those_it_lists()
    {
        using var c = new CatalogueHost();
        Assert.False(UIPieceList.IsAvailable());
        Assert.False(AppControl.CatalogueAvailable());
        Assert.False(UIPieceList.PieceIsAllowed("minuet"));
        // A reply of null with an error text is a failed load; with no catalogue loaded before,
        // the list stays unavailable but the app remains on the selection screen.
        c.List._onReply(null, "down");
        c.Host.Step(2);
        Assert.False(UIPieceList.IsAvailable());
        Assert.Equal(AppState.Status.PieceSelection, AppState.GetState());

        c.Reply(CatalogueHost.Fixture);
        Assert.True(UIPieceList.IsAvailable());
        Assert.True(AppControl.CatalogueAvailable());
        Assert.True(UIPieceList.PieceIsAllowed("minuet"));
        Assert.True(UIPieceList.PieceIsAllowed("canon"));
        // Ids are compared exactly: another case or a trailing blank makes a different id.
        Assert.False(UIPieceList.PieceIsAllowed("Minuet"));
        Assert.False(UIPieceList.PieceIsAllowed("minuet "));
        Assert.False(UIPieceList.PieceIsAllowed(""));
    }

    [Fact]
    public void An_account_message_with_the_same_user_id_does_not_reload_and_another_id_does()
    {
        using var c = new CatalogueHost();
        c.Reply(CatalogueHost.Fixture);
        // Capturing starts after the first load, so that load's own request cannot be mistaken for
        // a reload.
        using var log = new LogCapture();
        var manager = AccountManager._instance!;
        manager._notify(AccountManager.Message.Logout);
        manager._notify(AccountManager.Message.LoginOk);
        c.Host.Step(2);
        // Requests only: the failure of the first load (its host resolves nowhere) may be logged late.
        static bool Request(string t) => t.StartsWith("NetRequest GET ") && t.Contains("piece/many");
        Assert.DoesNotContain(log.Texts, Request);
        Assert.True(UIPieceList.IsAvailable());

        var id = "0123456789abcdef0123456789abcdef";
        manager._user = new AccountManager.User(JSONNode.Parse("{\"_id\":\"" + id + "\"}"), null);
        manager._notify(AccountManager.Message.UpdateOk);
        // The user's id has changed by now, but UpdateOk does not trigger a load; LoginOk does.
        Assert.DoesNotContain(log.Texts, Request);
        manager._notify(AccountManager.Message.LoginOk);
        // A new load: the old catalogue answers until the reply, the items are gone, the request names the user by its start.
        Assert.False(UIPieceList.IsAvailable());
        Assert.True(UIPieceList.PieceIsAllowed("minuet"));
        Assert.Empty(c.ItemIds);
        Assert.Contains(log.Texts, t => t.StartsWith("NetRequest GET ") && t.EndsWith("/piece/many/012345…"));
    }

    /// <summary>
    /// Builds a reply of count pieces without filters. Ids are padded to three digits (p007) and
    /// titles are not ("Piece 7"), so a row's index can be checked against both.
    /// </summary>
    private static string Generated(int count) =>
        "{\"pieces\":[" + string.Join(",", Enumerable.Range(0, count).Select(i => $"{{\"id\":\"p{i:D3}\",\"title\":\"Piece {i}\"}}")) + "],\"filters\":{}}";

    [Fact]
    public void Only_the_rows_in_the_window_exist_each_at_its_place_and_scrolling_makes_no_more()
    {
        using var c = new CatalogueHost();
        // Without roll rows, exactly the rows that touch the window are bound, which keeps the
        // expected set free of extras.
        c.List.scrollPrerollRows = 0;
        c.List.scrollPostrollRows = 0;
        c.Reply(Generated(600));
        c.Host.Step(2);
        var scroll = c.List.GetComponent<ScrollView>()!;
        var window = c.List._scrollViewRect!.Height;
        var pitch = CatalogueScene.RowHeight + CatalogueScene.RowSpacing;
        var pad = c.List._padding.Top;
        // Row i spans from its top to the next row's top, counted from the content's top.
        string[] Expected(float offset, int pre = 0, int post = 0) =>
            Enumerable.Range(0, 600).Where(i => pad + (i + 1 + pre) * pitch > offset && pad + (i - post) * pitch < offset + window).Select(i => $"p{i:D3}").ToArray();
        void Placed() => Assert.All(c.List.VisibleRows(), r =>
        {
            Assert.Equal($"p{r.index:D3}", r.item.Owner.Name);
            // Positions are negative because Y grows upwards while the rows run down from the
            // content's top.
            Assert.Equal(-(pad + r.index * pitch), r.item.Owner.Rect.AnchoredPosition.Y, 0.01f);
            Assert.Equal($"Piece {r.index}", r.item.title!.Text);
        });

        Assert.Equal(Expected(0), c.ActiveIds);
        Assert.InRange(c.ActiveIds.Length, 4, 16);
        // The content is as high as all the rows, so the bar and the wheel reach the end.
        Assert.Equal(pad + 600 * pitch - CatalogueScene.RowSpacing + c.List._padding.Bottom, c.Content.Rect.Height, 0.5f);
        Placed();
        var pool = c.Content.Children.Count;
        // Row objects are reused, so their number follows the window and not the 600 pieces. One
        // spare is allowed, since a window that cuts a row at both ends shows one more than an
        // aligned one.
        Assert.InRange(pool, c.ActiveIds.Length, c.ActiveIds.Length + 1);

        foreach (var offset in new[] { 20 * pitch + 3, 20 * pitch + 4, 333.3f * pitch, scroll.MaxOffset, 0 })
        {
            scroll.Offset = offset;
            c.Host.Step();
            // The offset is read back from the scroll view, so the expectation follows the
            // position it really took.
            Assert.Equal(Expected(scroll.Offset), c.ActiveIds);
            Placed();
        }
        Assert.Equal(pool, c.Content.Children.Count);

        // A roll row on each side binds one more row on that side.
        c.List.scrollPrerollRows = 1;
        c.List.scrollPostrollRows = 1;
        scroll.Offset = 100 * pitch + 10;
        c.List.refresh();
        c.Host.Step();
        Assert.Equal(Expected(scroll.Offset, 1, 1), c.ActiveIds);
        Placed();
        Assert.InRange(c.Content.Children.Count, c.ActiveIds.Length, pool + 3);
    }

    /// <summary>
    /// The least a stored piece needs for this test: content with an id, by which the list finds
    /// the row to highlight. The id goes into the JSON unescaped, so it must not contain quotes or
    /// backslashes.
    /// </summary>
    private sealed class Loaded(string id) : IStorage
    {
        public JSONNode StoreContent() => JSONNode.Parse("{\"id\":\"" + id + "\",\"title\":\"x\"}");
    }

    [Fact]
    public void The_item_of_the_piece_in_the_player_is_highlighted_after_every_rebuild()
    {
        using var c = new CatalogueHost();
        AppState.SetStore("active-piece", new Loaded("prelude"));
        c.Reply(CatalogueHost.Fixture);
        c.Host.Advance(0.2);
        Assert.Equal(["prelude"], c.List.VisibleRows().Where(r => r.item.hilite!.ActiveSelf).Select(r => r.item.Owner.Name));
        c.Choose("composer", 1);
        c.Host.Advance(0.2);
        // Prelude moves from the third row to the second, and the highlight must follow the piece,
        // not the row.
        Assert.Equal(["minuet", "prelude"], c.ItemIds);
        Assert.Equal(["prelude"], c.List.VisibleRows().Where(r => r.item.hilite!.ActiveSelf).Select(r => r.item.Owner.Name));
    }

    [Fact]
    public void A_resized_window_rebuilds_the_items_to_the_new_width_within_two_seconds()
    {
        using var c = new CatalogueHost();
        c.Reply(Generated(40));
        c.Host.Advance(2.5);
        var width = c.List._scrollViewRect!.Width;
        var padding = c.List._verticalGroup!.Padding.Horizontal;
        // Inactive children are spare row objects, whose width says nothing about the layout.
        Assert.All(c.Content.Children.Where(o => o.ActiveSelf), o => Assert.Equal(c.Content.Rect.Width - padding, o.Rect.Width, 1f));

        c.UI.UI.SetScreen(1920, 1080);
        c.Host.Advance(2.5);
        // The window grows by 640 units; a little of that goes to the wider sidebar, so the list
        // must gain more than 500.
        Assert.True(c.List._scrollViewRect.Width > width + 500);
        // Rebuilt, with the layout on again for it: the rows span the wider list.
        var active = c.Content.Children.Where(o => o.ActiveSelf).ToList();
        // The upper bound is the number of whole rows that fit plus three, so a rebuild that made
        // a row for each of the 40 pieces would fail.
        Assert.InRange(active.Count, 6, (int)(c.List._scrollViewRect.Height / (CatalogueScene.RowHeight + CatalogueScene.RowSpacing)) + 3);
        Assert.All(active, o => Assert.Equal(c.Content.Rect.Width - padding, o.Rect.Width, 1f));
        Assert.All(active, o => Assert.StartsWith("Piece ", o.GetComponent<UIPiece>()!.title!.Text));
    }
}
