using System.Globalization;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Language;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Practice;
using PracticePlayer.App.Shell;

namespace PracticePlayer.App.UI.Practice;

/// <summary>
/// The practice tools over the player: the count-in (bars, before every loop pass, its level) and
/// the export of the mix (file name, piece or loop, progress). Every control writes the same
/// properties the keys do; T opens and closes it in the player, Esc closes it.
/// </summary>
public sealed class UIPracticeTools : Component
{
    internal static UIPracticeTools? _instance;
    public static UIPracticeTools? Instance => _instance;

    /// <summary>The panel shown and hidden; this component stays active to hear its key.</summary>
    public SceneObject? Overlay;
    public Toggle[] CountInBars = [];
    public Toggle? EveryLoop;
    public Slider? ClickLevel;
    public Label? ClickLevelText;
    public InputField? FileName;
    public Toggle? LoopOnly;
    public Button? ExportButton;
    public Button? CancelButton;
    public Image? Progress;
    public Label? Status;
    public Toggle? TrainerOn;
    public Slider? Passes;
    public Label? PassesText;
    /// <summary>The index of the target in the piece's tempi, slowest first.</summary>
    public Slider? Target;
    public Label? TargetText;
    /// <summary>The trainer's pass and tempo on the player itself.</summary>
    public Label? TrainerStatus;
    /// <summary>In the panel: where the trainer starts, where it is and where it goes, in words and as a bar.</summary>
    public Label? TrainerText;
    public Image? TrainerProgress;

    /// <summary>The tempo offset the trainer started from, while it is on.</summary>
    internal int? _trainerStart;

    internal MixExport? _export;
    private UISystem? _ui;
    private Action<string>? _textListener;
    private bool _syncing;
    private string? _defaultFor;
    private string? _defaultName;

    protected override void OnCreated() => _instance = this;

    protected override void OnFirstFrame()
    {
        var bars = BProp<int>.Use(PracticeCountIn.BarsKey);
        var loop = BProp<bool>.Use(PracticeCountIn.LoopKey);
        var level = BProp<float>.Use(PracticeCountIn.LevelKey);
        for (var i = 0; i < CountInBars.Length; i++)
        {
            var n = i;
            CountInBars[i].OnValueChanged.Add(on => { if (on && !_syncing) bars.value = n; });
        }
        EveryLoop?.OnValueChanged.Add(on => { if (!_syncing) loop.value = on; });
        ClickLevel?.OnValueChanged.Add(v => { if (!_syncing) level.value = v; });
        TrainerOn?.OnValueChanged.Add(v => { if (!_syncing) BProp<bool>.Use(SpeedTrainer.OnKey).value = v; });
        Passes?.OnValueChanged.Add(v => { if (!_syncing) BProp<int>.Use(SpeedTrainer.PassesKey).value = (int)v; });
        Target?.OnValueChanged.Add(v =>
        {
            if (_syncing || AudioController.LoadedPiece is not { } piece) return;
            var tempi = SpeedTrainer.Tempi(piece);
            if (tempi.Length > 0) BProp<int>.Use(SpeedTrainer.TargetKey).value = tempi[Math.Clamp((int)v, 0, tempi.Length - 1)];
        });
        ExportButton?.OnClick.Add(StartExport);
        CancelButton?.OnClick.Add(() => _export?.Cancel());
        Overlay?.SetActive(false);
        Sync();
        StartTask(_follow(), "_follow");
    }

    // The window installs its UI after the scene is built, so the connection waits for it.
    protected override void OnFrame() => Connect();

    protected override void OnDestroyed()
    {
        if (_ui is not null && _textListener is not null) _ui.UnhandledText.Remove(_textListener);
        if (_instance == this) _instance = null;
    }

    internal void Connect()
    {
        if (_ui is not null) return;
        _ui = Engine.GetSystem<UISystem>();
        if (_ui is null) return;
        // Esc reaches the player's keys, which close this panel before going back a screen.
        _textListener = text =>
        {
            foreach (var c in text) OnChar(c);
        };
        _ui.UnhandledText.Add(_textListener);
    }

    public bool IsOpen => Overlay is { ActiveSelf: true };

    internal void OnChar(char c)
    {
        if (AppState.GetState() != AppState.Status.Player) return;
        if (c is 't' or 'T') { Toggle(); return; }
        if (!IsOpen) return;
        switch (char.ToLowerInvariant(c))
        {
            case 'c':
                var bars = BProp<int>.Use(PracticeCountIn.BarsKey);
                bars.value = (bars.value + 1) % (PracticeCountIn.MaxBars + 1);
                break;
            case 'v': Flip(PracticeCountIn.LoopKey); break;
            // + and - are the selected track's level in the player; the click's is beside them.
            case '<' or '>':
                if (ClickLevel is not null) ClickLevel.Value += c == '<' ? -3 : 3;
                break;
            case 's': Flip(SpeedTrainer.OnKey); break;
            case 'n':
                var passes = BProp<int>.Use(SpeedTrainer.PassesKey);
                passes.value = passes.value % SpeedTrainer.MaxPasses + 1;
                break;
            case 'u':
                if (Target is not null) Target.Value = Target.Value >= Target.MaxValue ? 0 : Target.Value + 1;
                break;
            case 'x': if (LoopOnly is not null) LoopOnly.IsOn = !LoopOnly.IsOn; break;
            case 'e': StartExport(); break;
            default: return;
        }
        Sync();
    }

    private static void Flip(string key)
    {
        var p = BProp<bool>.Use(key);
        p.value = !p.value;
    }

    public void Toggle()
    {
        if (Overlay is null) return;
        if (!Overlay.ActiveSelf) Sync();
        Overlay.SetActive(!Overlay.ActiveSelf);
        Log.Info(Overlay.ActiveSelf ? "practice tools: open" : "practice tools: closed");
    }

    /// <summary>Closes the panel if it is open; true when it was.</summary>
    public static bool Close()
    {
        if (_instance is not { IsOpen: true } t) return false;
        t.Overlay!.SetActive(false);
        return true;
    }

    /// <summary>The controls show the properties as they stand.</summary>
    internal void Sync()
    {
        _syncing = true;
        try
        {
            var bars = BProp<int>.Use(PracticeCountIn.BarsKey).value;
            for (var i = 0; i < CountInBars.Length; i++) CountInBars[i].IsOn = i == bars;
            if (EveryLoop is not null) EveryLoop.IsOn = BProp<bool>.Use(PracticeCountIn.LoopKey).value;
            if (ClickLevel is not null) ClickLevel.Value = BProp<float>.Use(PracticeCountIn.LevelKey).value;
            if (TrainerOn is not null) TrainerOn.IsOn = BProp<bool>.Use(SpeedTrainer.OnKey).value;
            if (Passes is not null) Passes.Value = BProp<int>.Use(SpeedTrainer.PassesKey).value;
            _syncTarget();
        }
        finally { _syncing = false; }
        var piece = AudioController.LoadedPiece;
        var loop = LoopOnly?.IsOn == true;
        var key = (piece?.id ?? "") + loop;
        // A default name per piece and choice, as long as the user has not written one of their own.
        if (FileName is not null && _defaultFor != key && (_defaultName is null || FileName.Text == _defaultName))
        {
            var name = piece?.title;
            if (piece?.part is { Length: > 0 } part) name += " (" + part + ")";
            FileName.Text = _defaultName = MixExport.DefaultPath(name, loop);
            _defaultFor = key;
        }
    }

    /// <summary>The target slider over the loaded piece's tempi; the target is the fastest until chosen.</summary>
    private void _syncTarget()
    {
        if (Target is null || AudioController.LoadedPiece is not { } piece) return;
        var tempi = SpeedTrainer.Tempi(piece);
        if (tempi.Length == 0) return;
        var target = BProp<int>.Use(SpeedTrainer.TargetKey);
        var index = Array.IndexOf(tempi, target.value);
        if (index < 0)
        {
            index = tempi.Length - 1;
            target.value = tempi[index];
        }
        Target.MaxValue = tempi.Length - 1;
        Target.Value = index;
    }

    private IEnumerator<object?> _follow()
    {
        while (true)
        {
            _showTrainer();
            if (PassesText is not null && Passes is not null)
                PassesText.Text = Localization.StringForKey(Passes.Value == 1 ? "tools.pass-each" : "tools.passes-each", [Passes.Value.ToString("0", CultureInfo.InvariantCulture)]);
            if (TargetText is not null && AudioController.LoadedPiece is { } tp)
                TargetText.Text = Bpm(tp, BProp<int>.Use(SpeedTrainer.TargetKey).value);
            if (ClickLevelText is not null && ClickLevel is not null)
                ClickLevelText.Text = ClickLevel.Value.ToString("0", CultureInfo.InvariantCulture) + " dB";
            if (FileName is not null && _defaultFor is not null && LoopOnly is not null)
            {
                var piece = AudioController.LoadedPiece;
                if ((piece?.id ?? "") + LoopOnly.IsOn != _defaultFor && FileName.Text == _defaultName) Sync();
            }
            if (_export is { } e)
            {
                if (Progress is not null) Progress.FillAmount = (float)e.Progress;
                if (e.IsDone)
                {
                    if (Status is not null) Status.Text = Localization.StringForKey(e.Error is null ? "tools.written" : "tools.not-written", [e.Error is null ? e.Path : e.Error]);
                    _export = null;
                }
                else if (Status is not null) Status.Text = Localization.StringForKey("tools.exporting-percent", [(e.Progress * 100).ToString("0", CultureInfo.InvariantCulture)]);
            }
            if (ExportButton is not null) ExportButton.Interactable = _export is null;
            if (CancelButton is not null) CancelButton.Interactable = _export is not null;
            // Closed, or no player: nothing to show; the panel also closes when the player goes.
            if (IsOpen && AppState.GetState() is not (AppState.Status.Player or AppState.Status.Loading)) Overlay!.SetActive(false);
            yield return IsOpen || _export is not null ? null : Wait.Seconds(0.1);
        }
    }

    /// <summary>Exports the piece, or the loop when chosen, to the file named in the field.</summary>
    public void StartExport()
    {
        if (_export is not null) return;
        var path = FileName?.Text.Trim() ?? "";
        if (path.StartsWith('~')) path = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + path[1..];
        var loop = LoopOnly?.IsOn == true;
        if (path.Length == 0) { SetStatus("tools.no-file-name"); return; }
        if (loop && !(BProp<float>.Use("loop-out").value > BProp<float>.Use("loop-in").value)) { SetStatus("tools.no-loop"); return; }
        var mix = MixExport.Capture(loop);
        if (mix is null) { SetStatus("tools.no-piece"); return; }
        if (Progress is not null) Progress.FillAmount = 0;
        _export = MixExport.Start(mix, path);
        SetStatus("tools.exporting");
    }

    private void SetStatus(string key)
    {
        if (Status is not null) Status.Text = Localization.StringForKey(key);
        Log.Info("practice tools: " + key);
    }

    private static string Bpm(Piece piece, int offset) =>
        Localization.StringForKey("tools.bpm", [Math.Round(SpeedTrainer.Bpm(piece, offset), MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture)]);

    /// <summary>
    /// The trainer in words: off, where it would start (the tempo chosen in the setup) and stop; on,
    /// the pass and tempo it is at, where it started and where it goes next, and the share of the way
    /// from its start to its target.
    /// </summary>
    internal void _showTrainer()
    {
        var trainer = SpeedTrainer.Instance;
        var piece = AudioController.LoadedPiece;
        var on = trainer is not null && trainer.on.value;
        if (!on) _trainerStart = null;
        string text = "", status = "";
        var fraction = 0f;
        if (trainer is not null && piece is not null)
        {
            var current = piece.SelectedTempo.value;
            var target = trainer.target.value;
            var tempi = SpeedTrainer.Tempi(piece);
            var targetTempo = tempi.Where(t => t <= target).DefaultIfEmpty(current).Max();
            if (!on) text = Localization.StringForKey("tools.trainer-idle", [Bpm(piece, current), Bpm(piece, Math.Max(current, targetTempo))]);
            else
            {
                _trainerStart ??= current;
                var pass = Math.Min(trainer.Pass + 1, trainer.passes.value).ToString(CultureInfo.InvariantCulture);
                var of = trainer.passes.value.ToString(CultureInfo.InvariantCulture);
                var next = SpeedTrainer.NextTempo(piece, current, target);
                status = next is { } n
                    ? Localization.StringForKey("tools.trainer-progress", [pass, of, Bpm(piece, current), Bpm(piece, n)])
                    : Localization.StringForKey("tools.trainer-at-target", [pass, of, Bpm(piece, current)]);
                text = status + "  ·  " + Localization.StringForKey("tools.trainer-started", [Bpm(piece, _trainerStart.Value)]);
                var from = Array.IndexOf(tempi, _trainerStart.Value);
                var to = Array.IndexOf(tempi, targetTempo);
                var at = Array.IndexOf(tempi, current);
                var steps = to - from;
                fraction = steps <= 0 || from < 0 || at < 0 ? 1
                    : Math.Clamp((at - from + (float)trainer.Pass / Math.Max(1, trainer.passes.value)) / steps, 0, 1);
            }
        }
        if (TrainerText is not null && TrainerText.Text != text) TrainerText.Text = text;
        if (TrainerStatus is not null && TrainerStatus.Text != status) TrainerStatus.Text = status;
        if (TrainerProgress is not null && TrainerProgress.FillAmount != fraction) TrainerProgress.FillAmount = fraction;
    }
}
