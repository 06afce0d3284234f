using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Shell;

namespace PracticePlayer.App.UI.Catalogue;

/// <summary>One entry of the catalogue: labels itself from its piece when first shown, and opens the piece when clicked.</summary>
public class UIPiece : Component, IStorage
{
    public Label? title;
    public SceneObject? hilite;
    /// <summary>Ring shown while the arrow keys stand on this item.</summary>
    public SceneObject? cursor;

    public JSONNode N = JSONNode.NewObject();
    internal bool _init;

    public void SetFromJSON(JSONNode aN)
    {
        N = aN;
        // An item used again must not show its former piece's lines before its own are built.
        if (_init && title is not null) title.Text = "";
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
        var text = prefix + Text("title") + "<size=24>\n" + Text("part") + "</size>";
        if (!Chosen(filter, "composer")) text += "<size=24>\n" + Text("composer") + "</size>";
        if (title is not null) title.Text = text;
        _init = true;
    }

    private string Text(string member) => N.HasKey(member) ? N[member].Value : "";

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
