using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Memory;
using PracticePlayer.App.Language;
using PracticePlayer.App.Messages;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Player;

namespace PracticePlayer.App.UI.Memory;

/// <summary>
/// Opens a shared setup: once the linked piece is known it shows what the link will set and asks;
/// only on yes are the variant chosen on the setup screen and, once its tracks are in, the mix and
/// the loop set, replacing the student's own settings of the piece. Nothing is set without asking.
/// </summary>
public sealed class UISharedLink : Component
{
    internal static UISharedLink? _instance;

    /// <summary>The link that came and was not yet asked about; one at a time, the latest wins.</summary>
    internal static (string id, string query)? _received;
    /// <summary>The setup the user took, waiting for its tracks to be in the player.</summary>
    internal SharedSetup? _accepted;
    private AppState.Notification? _stateListener;

    public const string ApplyKey = "link.apply";
    public const string KeepKey = "link.keep";
    public const string TitleKey = "link.title";
    public const string IgnoredKey = "link.ignored";

    /// <summary>Called with every deep link: the id and what followed it.</summary>
    public static void Receive(string id, string query)
    {
        _received = string.IsNullOrEmpty(query) || id == "" ? null : (id, query);
        if (_received is not null) Log.Info("shared setup: a link for \"" + id + "\" came");
    }

    protected override void OnCreated()
    {
        _instance = this;
        _stateListener = OnState;
        AppState.onNotification.Add(_stateListener);
    }

    protected override void OnDestroyed()
    {
        if (_stateListener is not null) AppState.onNotification.Remove(_stateListener);
        if (_instance == this) _instance = null;
    }

    internal void OnState(AppState.Status oldState, AppState.Status newState)
    {
        if (newState is not (AppState.Status.PlayerSetup or AppState.Status.Player)) return;
        var piece = Piece.GetActive();
        if (piece is null) return;
        if (_received is { } r && r.id == piece.id)
        {
            _received = null;
            Ask(piece, r.query);
            return;
        }
        if (_accepted is { } a && a.PieceId == piece.id)
        {
            if (newState == AppState.Status.PlayerSetup) StartTask(_choose(a), "_choose");
            else StartTask(_whenLoaded(piece, a), "_whenLoaded");
        }
    }

    internal void Ask(Piece piece, string query)
    {
        var setup = SharedSetup.Parse(piece.id, query);
        // The length is known once the piece's own tracks are in; before that the loop is checked for its form only.
        var length = AudioController._instance?._piece == piece ? piece.TransformRealTimeIntoPieceTime(AudioController.GetLength()) : 0;
        setup.CheckAgainst(piece, length);
        foreach (var w in setup.Warnings) Log.Warning("shared setup: " + w);
        var text = new System.Text.StringBuilder();
        text.Append("<b>").Append(Localization.StringForKey(TitleKey, null)).Append("</b>\n");
        foreach (var line in setup.Describe(piece)) text.Append(Escape(line)).Append('\n');
        if (setup.Warnings.Count > 0)
        {
            text.Append('\n').Append(Localization.StringForKey(IgnoredKey, null)).Append('\n');
            foreach (var w in setup.Warnings.Take(8)) text.Append(Escape(w)).Append('\n');
        }
        Log.Info("shared setup: asking: " + string.Join("; ", setup.Describe(piece)));
        var item = new UIMessage.TextItem(TitleKey, null) { localizedString = text.ToString().TrimEnd() };
        if (setup.IsEmpty)
        {
            UIMessage.DisplayCentered(item, [new DialogAction("button.ok", null)]);
            return;
        }
        UIMessage.DisplayCentered(item,
        [
            new DialogAction(ApplyKey, () => Accept(setup)),
            new DialogAction(KeepKey, () => Log.Info("shared setup: kept the own settings")),
        ]);
    }

    /// <summary>The user said yes: the variant goes to the setup screen, the mix waits for the tracks.</summary>
    internal void Accept(SharedSetup setup)
    {
        Log.Info("shared setup: taken");
        _accepted = setup;
        var state = AppState.GetState();
        if (state == AppState.Status.PlayerSetup) StartTask(_choose(setup), "_choose");
        else if (state == AppState.Status.Player)
        {
            if (setup.Transpose is null && setup.Tempo is null && setup.Tuning is null && Piece.GetActive() is { } piece) ApplyMix(piece, setup);
            else AppState.Execute(AppState.Action.ShowPlayerSetup);
        }
    }

    // The setup screen fills its lists a frame after it shows; the choice must come after that.
    private IEnumerator<object?> _choose(SharedSetup setup)
    {
        yield return null;
        yield return null;
        UIPieceSetup.Instance?.Choose(setup.Transpose, setup.Tempo, setup.Tuning);
        Log.Info("shared setup: variant chosen");
    }

    // The playback controller builds the tracks on the same notification; the mix goes onto them after.
    private IEnumerator<object?> _whenLoaded(Piece piece, SharedSetup setup)
    {
        for (var i = 0; i < 30 && AudioController._instance?._piece != piece; i++) yield return null;
        if (AudioController._instance?._piece == piece && _accepted == setup) ApplyMix(piece, setup);
    }

    internal void ApplyMix(Piece piece, SharedSetup setup)
    {
        _accepted = null;
        var tracks = piece.GetTracks();
        if (setup.Off is { } off)
            for (var i = 0; i < tracks.Length; i++) BProp<bool>.Use("t.active" + i).value = !off.Contains(i + 1);
        if (setup.Solo is { Length: > 0 } solo)
            for (var i = 0; i < tracks.Length; i++)
                if (!tracks[i].isCountIn) BProp<bool>.Use("t.active" + i).value = solo.Contains(i + 1);
        foreach (var (track, db) in setup.Levels ?? []) BProp<float>.Use("t.vol" + (track - 1)).value = db;
        if (setup.Loop is { } l)
        {
            BProp<float>.Use("loop-out").value = piece.TransformPieceTimeIntoRealTime(l.Out);
            BProp<float>.Use("loop-in").value = piece.TransformPieceTimeIntoRealTime(l.In);
            if (UIPlayer.Instance?.LoopActive is { } on) on.IsOn = true;
            else AudioController.SetLoopActive(true);
            BProp<float>.Use("time").value = BProp<float>.Use("loop-in").value;
        }
        try
        {
            AudioController._instance?._archiveProps();
            UserSettings.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("shared setup: the track settings cannot be saved: " + ex.Message);
        }
        Log.Info("shared setup: mix and loop set");
    }

    /// <summary>The link to the piece in the player as it is set up and mixed now; null with no piece.</summary>
    public static string? CurrentLink()
    {
        if (AudioController._instance?._piece is not { } piece) return null;
        var tracks = piece.GetTracks();
        var on = tracks.Select(t => BProp<bool>.Use("t.active" + t.idx).value).ToArray();
        var levels = tracks.Select(t => BProp<float>.Use("t.vol" + t.idx).value).ToArray();
        var a = BProp<float>.Use("loop-in").value;
        var b = BProp<float>.Use("loop-out").value;
        (float, float)? loop = b > a ? (piece.TransformRealTimeIntoPieceTime(a), piece.TransformRealTimeIntoPieceTime(b)) : null;
        return SharedSetup.Link(piece.id, piece.SelectedTranspose.value, piece.SelectedTempo.value, piece.SelectedTuning.value, loop, on, levels);
    }

    private static string Escape(string s) => s.Replace("<", "‹").Replace(">", "›");
}
