/*
 * Counts playing time frame by frame into a PracticeJournal and draws that journal in a panel.
 * OnFrame credits the real time between frames to the current day and piece while the play
 * property is on, along with trainer tempi and loop passes. Journal() loads the data on first need
 * and Save() writes it, gated by _unsaved; a stop, 30 unsaved seconds, an app pause and
 * destruction all lead there. Toggle, reached from the text listener that Connect registers, opens
 * the panel and has Refresh fill it from the same journal in memory, so unsaved time shows too.
 */
using System.Globalization;
using System.Numerics;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Memory;
using PracticePlayer.App.Practice;
using PracticePlayer.App.Shell;

namespace PracticePlayer.App.UI.Memory;

/// <summary>
/// Keeps the practice journal while the app runs: the time the player actually plays (stopped time
/// is not practice), the speed trainer's tempo, loop passes; and shows it: minutes per day over
/// the last four weeks as bars, the pieces by time, this piece's tempi and loops, a CSV export.
/// J opens and closes the panel in the player, Esc closes it.
/// </summary>
public sealed class UIJournal : Component
{
    public const int PlotDays = 28;
    /// <summary>Playing time is written at least this often, so a crash loses little.</summary>
    public const double SaveEverySeconds = 30;
    /// <summary>A longer frame (a stall, a suspended machine) counts as this much.</summary>
    public const double LongestStep = 2;

    internal static UIJournal? _instance;
    public static UIJournal? Instance => _instance;

    /// <summary>The local time; tests set their own days.</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public SceneObject? Overlay;
    public Image[] Bars = [];
    public Label? PlotMax;
    public Label? PlotFirst;
    public Label? PlotLast;
    public Label? Summary;
    public Label? Pieces;
    public Label? ThisPiece;
    public InputField? CsvFile;
    public Button? ExportButton;
    public Label? Status;

    /// <summary>
    /// Null until Journal() loads it; until then Save has nothing to write.
    /// </summary>
    internal PracticeJournal? _journal;
    internal string? _path;
    /// <summary>
    /// NaN means no frame has been seen yet, which makes the first step count as 0.
    /// </summary>
    private double _last = double.NaN;
    private bool _wasPlaying;
    private float _lastPosition;
    /// <summary>
    /// Seconds played since the last successful save, and also the mark that there is something to
    /// write: at 0 Save returns early.
    /// </summary>
    private double _unsaved;
    private UISystem? _ui;
    /// <summary>
    /// Both listeners are kept in fields because OnDestroyed must remove the same delegates that
    /// were added.
    /// </summary>
    private Action<string>? _textListener;
    private Action<bool>? _pauseListener;

    protected override void OnCreated()
    {
        _instance = this;
        if (AppServices.IsSet)
        {
            _pauseListener = paused => { if (paused) Save(); };
            AppServices.Current.PauseChanged.Add(_pauseListener);
        }
    }

    protected override void OnFirstFrame()
    {
        ExportButton?.OnClick.Add(ExportCsv);
        CsvFile?.OnSubmit.Add(_ => ExportCsv());
        Overlay?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        Save();
        if (_pauseListener is not null && AppServices.IsSet) AppServices.Current.PauseChanged.Remove(_pauseListener);
        if (_ui is not null && _textListener is not null) _ui.UnhandledText.Remove(_textListener);
        // Cleared only if it still points here, so a newer instance that has taken over stays
        // registered.
        if (_instance == this) _instance = null;
    }

    internal PracticeJournal Journal()
    {
        if (_journal is null)
        {
            _path = PracticeJournal.PathIn(DataFolder.Path(null));
            _journal = PracticeJournal.Load(_path);
        }
        return _journal;
    }

    internal void Save()
    {
        if (_journal is null || _path is null || _unsaved <= 0) return;
        // A failed write leaves the count standing, so a later call tries again.
        if (_journal.Save(_path)) _unsaved = 0;
    }

    protected override void OnFrame()
    {
        // Repeated every frame because the UI system may not be there yet; it returns at once when
        // connected.
        Connect();
        var now = Engine.Time.RealTime;
        var step = double.IsNaN(_last) ? 0 : Math.Clamp(now - _last, 0, LongestStep);
        _last = now;
        var piece = AudioController._instance?._piece;
        var playing = piece is not null && BProp<bool>.Use("play").value;
        // Time counts only when the previous frame was playing too, so the step in which playback
        // starts is left out.
        if (playing && _wasPlaying)
        {
            var journal = Journal();
            var day = PracticeJournal.Day(Now());
            journal.AddTime(day, piece!.id, step);
            _unsaved += step;
            if (BProp<bool>.Use(SpeedTrainer.OnKey).value) journal.ReachTempo(day, piece.id, SpeedTrainer.Bpm(piece, piece.SelectedTempo.value));
            // A loop pass is recognised by a jump in position. For a loop from 10 to 20 s, going
            // from 19.8 to 10.1 counts: the last position was within 0.5 s of the end and the new
            // one is no more than 1 s past the start. A seek from 15 to 10 does not count, as 15
            // is too far from the end. Loops of 1 s or less are not counted, since the start and
            // end zones would nearly meet.
            var position = AudioController.GetCurrentTime(false);
            var loopIn = BProp<float>.Use("loop-in").value;
            var loopOut = BProp<float>.Use("loop-out").value;
            // Back from the loop's end to its start: one pass done.
            if (loopOut > loopIn + 1 && position < _lastPosition - 0.5f && _lastPosition >= loopOut - 0.5f && position <= loopIn + 1f)
            {
                journal.LoopPass(piece.id, LoopName(piece, loopIn, loopOut));
                // Keeps the journal marked as changed even if this frame's step was 0; the amount
                // is too small to matter as time.
                _unsaved += 1e-6;
            }
            // Stored after the comparison above, which needs the previous frame's position. The
            // first playing frame only stores it, so a seek made while stopped is not taken for a
            // pass.
            _lastPosition = position;
        }
        else if (playing) _lastPosition = AudioController.GetCurrentTime(false);
        if ((_wasPlaying && !playing) || _unsaved >= SaveEverySeconds) Save();
        _wasPlaying = playing;
    }

    /// <summary>The saved loop's name when the loop is one of them, else its times.</summary>
    private static string LoopName(Pieces.Piece piece, float loopIn, float loopOut)
    {
        // Saved loops are compared in piece time, so the real-time loop points are converted
        // first. A loop matches when both ends lie within 0.05 of the saved ones, and only if the
        // loaded practice memory belongs to this piece.
        var a = piece.TransformRealTimeIntoPieceTime(loopIn);
        var b = piece.TransformRealTimeIntoPieceTime(loopOut);
        var saved = UIPracticeMemory._instance?._memory is { } m && m.PieceId == piece.id
            ? m.Loops.Find(l => Math.Abs(l.In - a) < 0.05f && Math.Abs(l.Out - b) < 0.05f) : null;
        return saved?.Name ?? UIPracticeMemory.Clock(a) + "–" + UIPracticeMemory.Clock(b);
    }

    private void Connect()
    {
        if (_ui is not null) return;
        _ui = Engine.GetSystem<UISystem>();
        if (_ui is null) return;
        _textListener = text =>
        {
            // The key arrives as text no control has taken; in any state but the player it is
            // ignored.
            if (AppState.GetState() != AppState.Status.Player) return;
            if (text.Contains('j', StringComparison.OrdinalIgnoreCase)) Toggle();
        };
        _ui.UnhandledText.Add(_textListener);
    }

    public bool IsOpen => Overlay is { ActiveSelf: true };
    public static bool IsOpenNow => _instance?.IsOpen ?? false;

    public void Toggle()
    {
        if (Overlay is null) return;
        var open = !Overlay.ActiveSelf;
        // The practice memory panel is closed first, so that the two do not lie open together.
        if (open) UIPracticeMemory.Close();
        Overlay.SetActive(open);
        if (open) Refresh();
        Log.Info(open ? "journal: open" : "journal: closed");
    }

    /// <summary>
    /// Returns true only if the panel was open, so a caller can tell whether anything was closed.
    /// </summary>
    public static bool Close()
    {
        if (_instance is not { IsOpen: true } j) return false;
        j.Overlay!.SetActive(false);
        Log.Info("journal: closed");
        return true;
    }

    public void ExportCsv()
    {
        var path = (CsvFile?.Text ?? "").Trim();
        // Only the leading "~" is replaced: "~/practice.csv" keeps its slash and becomes a path in
        // the user's home folder.
        if (path.StartsWith('~')) path = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + path[1..];
        if (path.Length == 0 || !Path.IsPathFullyQualified(path)) { Say("Give the file a full path, e.g. ~/practice.csv"); return; }
        try
        {
            // For a bare root the directory name is null; the ArgumentNullException this raises is
            // caught below as an ArgumentException and shown in the status.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            Persistence.AtomicFile.WriteAllText(path, Journal().Csv());
            Log.Info("journal: exported to " + path);
            Say("Exported to " + path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("journal: export failed: " + ex.Message);
            Say("Not exported: " + ex.Message);
        }
    }

    private void Say(string text)
    {
        if (Status is not null) Status.Text = text;
    }

    /// <summary>
    /// Runs when Toggle opens the panel; OnFrame does not call it, so the figures stay as they were
    /// at opening.
    /// </summary>
    internal void Refresh()
    {
        var j = Journal();
        var today = Now();
        var minutes = j.MinutesPerDay(today, PlotDays);
        // Rounds the longest day up to a multiple of 5 minutes: 12 gives 15. The floor of 5 keeps
        // the division below from dividing by zero when nothing was played.
        var top = Math.Max(5, Math.Ceiling(minutes.Max() / 5) * 5);
        for (var i = 0; i < Bars.Length && i < minutes.Length; i++)
        {
            var r = Bars[i].Rect;
            // Anchors are fractions of the parent: with 28 bars, bar 14 starts at 0.5, and a day
            // of 6 minutes under a top of 15 reaches 0.4 of the height. The −4 in SizeDelta leaves
            // a gap between neighbours.
            r.AnchorMin = new Vector2(i / (float)Bars.Length, 0);
            r.AnchorMax = new Vector2((i + 1) / (float)Bars.Length, (float)(minutes[i] / top));
            r.SizeDelta = new Vector2(-4, 0);
            r.AnchoredPosition = Vector2.Zero;
            Bars[i].Color = i == Bars.Length - 1 ? Theme.Accent : Theme.AccentMuted;
        }
        if (PlotMax is not null) PlotMax.Text = top.ToString("0", CultureInfo.InvariantCulture) + " min";
        // Today is one of the 28 days, so the first lies 27 days back: on 28 March the label reads
        // "1 Mar".
        if (PlotFirst is not null) PlotFirst.Text = today.Date.AddDays(1 - PlotDays).ToString("d MMM", CultureInfo.InvariantCulture);
        if (PlotLast is not null) PlotLast.Text = "today";
        var week = minutes.TakeLast(7).Sum();
        if (Summary is not null) Summary.Text = string.Format(CultureInfo.InvariantCulture, "{0:0} min in the last 7 days · {1:0} min in 4 weeks", week, minutes.Sum());
        if (Pieces is not null)
        {
            var totals = j.PieceTotals().Take(7).ToList();
            Pieces.Text = totals.Count == 0 ? "Nothing practised yet." : string.Join("\n", totals.Select(t => string.Format(CultureInfo.InvariantCulture, "{0:0} min   {1}", t.seconds / 60, t.piece)));
        }
        if (ThisPiece is not null)
        {
            var piece = AudioController._instance?._piece;
            var lines = new List<string>();
            if (piece is not null)
            {
                if (j.Tempi.TryGetValue(piece.id, out var tempi) && tempi.Count > 0)
                {
                    lines.Add("Speed trainer reached:");
                    lines.AddRange(tempi.TakeLast(4).Select(t => string.Format(CultureInfo.InvariantCulture, "   {0}   {1:0.#} bpm", t.Key, t.Value)));
                }
                var loops = j.MostPractisedLoops(piece.id).Take(4).ToList();
                if (loops.Count > 0)
                {
                    lines.Add("Loops practised most:");
                    lines.AddRange(loops.Select(l => string.Format(CultureInfo.InvariantCulture, "   {0}×   {1}", l.passes, l.loop)));
                }
            }
            ThisPiece.Text = lines.Count == 0 ? "No trainer tempi or loop passes for this piece yet." : string.Join("\n", lines);
        }
    }
}
