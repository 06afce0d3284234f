/*
 * Drives the panel that adds music: Start takes typed or dropped paths, hands them to
 * MusicImport.Current, and gets progress reports and one outcome back. On success the own-pieces
 * list and the catalogue are reloaded, and a task polls until the catalogue lists the new id
 * before it opens the piece through the app state. The _busy flag spans the import and keeps a
 * second one out. Renaming and removing also go through the importer and come back to AfterChange,
 * which refreshes both lists.
 */
using System.Globalization;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.Platform.UI;

using PracticePlayer.App.Language;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Shell;
namespace PracticePlayer.App.UI.Catalogue;

/// <summary>
/// The "Add music" panel over the catalogue: takes a path (or what is dropped on the window), shows the
/// import's progress and its outcome, lists the user's own pieces to rename or remove, and opens a new
/// piece on its setup screen once the catalogue holds it.
/// </summary>
public class UIMusicImport : Component
{
    // Set in the screen's layout.
    public UIOverlay? panel;
    public InputField? path;
    public Button? importButton;
    public Label? status;
    public Image? progressBar;
    public SceneObject? ownList;
    public Label? ownEmpty;

    public static UIMusicImport? instance { get; private set; }

    internal bool _busy;
    /// <summary>
    /// Full width of the bar, taken from its parent at the first progress report and then kept;
    /// while it is 0 it is read again at each report.
    /// </summary>
    private float _progressWidth;

    protected override void OnCreated()
    {
        instance = this;
        MusicImport.DropTarget = Start;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
        // Cleared only while it still points to this component, so a newer instance that has
        // registered itself keeps its target. Delegates compare by object and method, so the fresh
        // conversion of Start matches the stored one.
        if (MusicImport.DropTarget == Start) MusicImport.DropTarget = null;
    }

    /// <summary>Opens the panel with the user's own pieces listed.</summary>
    public void Show()
    {
        panel?.Show();
        // A running import keeps its progress text when the panel is reopened; only an idle panel
        // gets the hint or the reason why importing is unavailable.
        if (!_busy) SetStatus(Unavailable() ?? Localization.StringForKey("ui.add-music.hint"), Unavailable() is null ? Theme.TextMuted : Theme.Warning);
        _fillOwnList();
    }

    public void ImportTyped()
    {
        // Outer blanks go first, then double quotes, so a path pasted as "C:\My Music\a.mid" with
        // its quotes works. Blanks just inside the quotes stay.
        var text = path?.Text.Trim().Trim('"') ?? "";
        if (text.Length == 0) return;
        Log.Info("import: typed " + text);
        Start([text]);
    }

    /// <summary>
    /// Null means that an import can run. A missing importer yields a text too, which is why Start
    /// may use Current without a null check once this has returned null.
    /// </summary>
    private static string? Unavailable() => MusicImport.Current is { } importer ? importer.Unavailable : Localization.StringForKey("ui.add-music.unavailable");

    /// <summary>Imports what was given or dropped; one import at a time.</summary>
    public void Start(IReadOnlyList<string> paths)
    {
        // Dropped on the player or the settings: the import shows over the catalogue.
        if (AppState.GetState() is AppState.Status.Player or AppState.Status.PlayerSetup or AppState.Status.Settings)
            AppState.Execute(AppState.Action.ShowSelection);
        panel?.Show();
        _fillOwnList();
        if (Unavailable() is { } why)
        {
            SetStatus(why, Theme.Warning);
            return;
        }
        // Checked after the panel is shown, so a drop during an import still brings its progress
        // into view, but the new paths are ignored.
        if (_busy) return;
        _busy = true;
        if (importButton is not null) importButton.Interactable = false;
        // The trailing separator is trimmed because GetFileName returns an empty string for a path
        // that ends in one: "music/set1/" shows as "set1".
        var name = paths.Count == 1 ? Path.GetFileName(Path.TrimEndingDirectorySeparator(paths[0])) : string.Format(CultureInfo.InvariantCulture, "{0} files", paths.Count);
        Progress(0, name);
        MusicImport.Current!.Import(paths, (f, what) => Progress(f, what), Done);
    }

    private void Progress(float fraction, string what)
    {
        SetStatus(string.Format(CultureInfo.InvariantCulture, Localization.StringForKey("ui.add-music.working"), what) + $"  {fraction * 100:0} %", Theme.Text);
        if (progressBar is not null)
        {
            if (_progressWidth <= 0) _progressWidth = progressBar.Owner.Parent?.Rect.Width ?? 0;
            progressBar.Owner.SetActive(true);
            // The bar is at least 4 wide, so it is visible from the start: of a full width of 300,
            // a fraction of 0.5 gives 150, while 0.01 gives 3 and is raised to 4. Only the bar
            // clamps the fraction; the text shows it as reported.
            progressBar.Rect.SizeDelta = progressBar.Rect.SizeDelta with { X = Math.Max(4, _progressWidth * Math.Clamp(fraction, 0, 1)) };
        }
        Log.Info($"import: {fraction * 100:0} % {what}");
    }

    internal void Done(ImportOutcome outcome)
    {
        // Released before the failure branch returns; otherwise one failed import would block each
        // later one.
        _busy = false;
        if (importButton is not null) importButton.Interactable = true;
        progressBar?.Owner.SetActive(false);
        // An outcome without an id counts as failed even when it carries no error, since the steps
        // below need the id to open the piece.
        if (outcome.Error is not null || outcome.Id is null)
        {
            Log.Warning("import: failed: " + outcome.Error);
            SetStatus(string.Format(CultureInfo.InvariantCulture, Localization.StringForKey("ui.add-music.failed"), outcome.Error), Theme.Danger);
            return;
        }
        Log.Info($"import: added {outcome.Id}" + (outcome.Warnings.Count > 0 ? " (" + string.Join("; ", outcome.Warnings) + ")" : ""));
        var text = string.Format(CultureInfo.InvariantCulture, Localization.StringForKey("ui.add-music.added"), outcome.Title);
        if (outcome.Warnings.Count > 0) text += "\n" + string.Join("\n", outcome.Warnings);
        SetStatus(text, outcome.Warnings.Count > 0 ? Theme.Warning : Theme.Positive);
        if (path is not null) path.Text = "";
        _fillOwnList();
        UIPieceList.instance?._loadFromServer();
        StartTask(_open(outcome.Id), "_open");
    }

    /// <summary>Waits until the catalogue lists the new piece, then opens it as a tap on its row would.</summary>
    private IEnumerator<object?> _open(string id)
    {
        // Gives the catalogue 30 seconds of real time to reload, looking every 0.1 seconds. On
        // timeout the panel stays open with the outcome still shown, and no piece is opened.
        var until = Engine.Time.RealTime + 30;
        while (!(UIPieceList.IsAvailable() && UIPieceList.PieceIsAllowed(id)))
        {
            if (Engine.Time.RealTime > until)
            {
                Log.Warning("import: the catalogue does not list " + id);
                yield break;
            }
            yield return Wait.Seconds(0.1);
        }
        Log.Info("import: opening " + id);
        panel?.Hide();
        AppState.SetStore("selected-piece", new Selection(id));
        AppState.Execute(AppState.Action.ShowPlayer);
    }

    /// <summary>
    /// Stores the id under the same "id" key as UIPiece.StoreContent, so the "selected-piece" entry
    /// has the same shape as after a click on a row.
    /// </summary>
    private sealed class Selection(string id) : IStorage
    {
        public JSONNode StoreContent()
        {
            var n = JSONNode.NewObject();
            n["id"] = id;
            return n;
        }
    }

    private void SetStatus(string text, Color color)
    {
        if (status is null) return;
        status.Text = text;
        status.Color = color;
    }

    internal void _fillOwnList()
    {
        if (ownList is null) return;
        ownList.DestroyChildren();
        // A missing importer and one that reports itself unavailable both give an empty list,
        // which shows the ownEmpty label.
        var pieces = MusicImport.Current?.Unavailable is null ? MusicImport.Current?.OwnPieces() ?? [] : [];
        ownEmpty?.Owner.SetActive(pieces.Count == 0);
        Log.Info("import: own pieces: " + pieces.Count);
        foreach (var p in pieces)
        {
            var row = Widgets.Row(ownList, "Own-" + p.Id, Theme.SpaceS);
            row.Sized(height: 40);
            var title = Widgets.InputField(row.Owner, "Title", "").Sized(height: 40, flexibleWidth: 1);
            title.Text = p.Title;
            var rename = Widgets.Button(row.Owner, "Rename", Localization.StringForKey("ui.my-music.rename")).Sized(width: 130, height: 40);
            var remove = Widgets.Button(row.Owner, "Remove", Localization.StringForKey("ui.my-music.remove"), color: Theme.Control).Sized(width: 130, height: 40);
            var id = p.Id;
            void Rename()
            {
                var t = title.Text.Trim();
                // Compared with the title as it was when the row was built; a blank or unchanged
                // title sends nothing to the importer.
                if (t.Length > 0 && t != p.Title) MusicImport.Current?.Rename(id, t, AfterChange);
            }
            rename.OnClick.Add(Rename);
            title.OnSubmit.Add(_ => Rename());
            remove.OnClick.Add(() => MusicImport.Current?.Remove(id, AfterChange));
        }
    }

    /// <summary>
    /// Runs after a rename or removal, with a null error on success. The rows are rebuilt in both
    /// cases, which discards title text typed in other rows but not yet submitted.
    /// </summary>
    private void AfterChange(string? error)
    {
        if (error is not null) SetStatus(string.Format(CultureInfo.InvariantCulture, Localization.StringForKey("ui.add-music.failed"), error), Theme.Danger);
        _fillOwnList();
        UIPieceList.instance?._loadFromServer();
    }
}
