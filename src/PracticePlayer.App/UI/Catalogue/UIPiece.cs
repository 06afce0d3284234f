using PracticePlayer.App.Language;
using System.Globalization;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Shell;

namespace PracticePlayer.App.UI.Catalogue;

/// <summary>
/// One row of the catalogue: the title on its own line, instrument, composer, level and length on
/// a second; labels itself from its piece when shown, and opens the piece when clicked. The list
/// keeps only the rows in view and hands each a new piece as the list scrolls.
/// </summary>
public class UIPiece : Component, IStorage
{
    public Label? title;
    /// <summary>The second line; without it the title label holds both lines, as rich text.</summary>
    public Label? detail;
    public SceneObject? hilite;
    /// <summary>Ring shown while the arrow keys stand on this item.</summary>
    public SceneObject? cursor;

    public JSONNode N = JSONNode.NewObject();
    internal bool _init;

    public const string Separator = "  ·  ";

    public void SetFromJSON(JSONNode aN)
    {
        N = aN;
        // An item used again must not show its former piece's lines before its own are built.
        if (_init && title is not null) title.Text = "";
        if (_init && detail is not null) detail.Text = "";
        _init = false;
        Owner.Name = aN["id"].Value;
        hilite?.SetActive(false);
        cursor?.SetActive(false);
    }

    public void SetHilite(bool b) => hilite?.SetActive(b);

    public void SetCursor(bool b) => cursor?.SetActive(b);

    public void SetActive(bool show)
    {
        Owner.SetActive(show);
        if (show && !_init) _labels();
    }

    internal void _labels()
    {
        var filter = UIPieceList.instance?.activeFilter;
        var prefix = "";
        if (Chosen(filter, "collection") && N["number"] is { IsNumber: true } number && number.AsInt > 0)
            prefix = number.Value + " - ";
        if (detail is null)
        {
            var text = prefix + Text("title") + "<size=24>\n" + Text("part") + "</size>";
            if (!Chosen(filter, "composer")) text += "<size=24>\n" + Text("composer") + "</size>";
            if (title is not null) title.Text = text;
        }
        else
        {
            if (title is not null) title.Text = prefix + Text("title");
            detail.Text = DetailLine(N, showComposer: !Chosen(filter, "composer"));
        }
        _init = true;
    }

    /// <summary>
    /// Instrument (in the user's language where the catalogue names it by a key, else the part's
    /// own name), composer, level and length, those the piece has, in one line.
    /// </summary>
    public static string DetailLine(JSONNode piece, bool showComposer)
    {
        var parts = new List<string>(4);
        var instrument = FirstKnownText(piece, "instrument");
        var part = TextOf(piece, "part");
        if (instrument is not null) parts.Add(instrument);
        else if (part.Length > 0) parts.Add(part);
        if (showComposer && TextOf(piece, "composer") is { Length: > 0 } composer) parts.Add(composer);
        if (FirstKnownText(piece, "level") is { } level) parts.Add(level);
        if (piece.IsObject && piece.HasKey("length") && piece["length"] is { IsNumber: true } len && len.AsDouble > 0)
            parts.Add(Length(len.AsDouble));
        return string.Join(Separator, parts);
    }

    /// <summary>"3:07", or "1:02:03" past the hour.</summary>
    public static string Length(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Round(seconds));
        return t.TotalHours >= 1
            ? ((int)t.TotalHours).ToString(CultureInfo.InvariantCulture) + ":" + t.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + t.Seconds.ToString("00", CultureInfo.InvariantCulture)
            : t.Minutes.ToString(CultureInfo.InvariantCulture) + ":" + t.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The first value of a filter member that the texts know, in the user's language; null when none is known.</summary>
    private static string? FirstKnownText(JSONNode piece, string member)
    {
        if (!piece.IsObject || !piece.HasKey(member)) return null;
        var m = piece[member];
        var first = m.IsArray ? (m.Count > 0 ? m[0].Value : "") : m.Value;
        return first.Length > 0 && Localization.HasKey(first) ? Localization.StringForKey(first) : null;
    }

    private static string TextOf(JSONNode piece, string member) => piece.IsObject && piece.HasKey(member) ? piece[member].Value : "";

    private string Text(string member) => TextOf(N, member);

    private static bool Chosen(UIPieceList.Filters? filter, string key) =>
        filter is not null && filter.TryGetValue(key, out var v) && v is not null;

    public void Click()
    {
        AppState.SetStore("selected-piece", this);
        AppState.Execute(AppState.Action.ShowPlayer);
    }

    public JSONNode StoreContent()
    {
        var n = JSONNode.NewObject();
        n["id"] = Owner.Name;
        return n;
    }
}
