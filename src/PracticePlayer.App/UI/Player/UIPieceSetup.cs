using System.Globalization;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Language;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.UI.Controls;

namespace PracticePlayer.App.UI.Player;

/// <summary>
/// The piece setup panel: transposition, tempo and tuning as radio groups filled from the piece's own
/// lists, the three settings of the shared reverb (remembered per piece), the score link, and a
/// confirm button that says whether confirming will download another variant.
/// </summary>
public sealed class UIPieceSetup : Component
{
    public UIRadioGroup? Transpose;
    public UIRadioGroup? Tempo;
    public UIRadioGroup? Tuning;
    /// <summary>Seconds for the tail to fall by 60 dB.</summary>
    public Slider? ReverbDecay;
    /// <summary>A fraction, 0–1; the mixer receives it × 100.</summary>
    public Slider? ReverbHF;
    /// <summary>The wet level in decibels.</summary>
    public Slider? ReverbVolume;
    public Label? ButtonLabel;
    public SceneObject? ButtonScore;
    /// <summary>The piece's title over the choices (optional).</summary>
    public Label? PieceTitle;
    /// <summary>Shown when the piece says what it lacks (a recorded piece that plays only in its own tempo and key).</summary>
    public Label? Notice;

    /// <summary>Concert pitch in hertz, the tuning preselected when the piece offers it.</summary>
    public const int StandardTuning = 440;

    internal Piece? _piece;
    internal BProp<float>? reverbDecay;
    internal BProp<float>? reverbHf;
    internal BProp<float>? reverbVolume;

    internal static UIPieceSetup? _instance;
    public static UIPieceSetup? Instance => _instance;

    // The piece whose reverb the sliders were set to, and the values they were set to: only what
    // the user changed from them is archived.
    private Piece? _appliedFor;
    private (float decay, float hf, float volume) _applied;
    private Action<bool>? _pauseListener;

    protected override void OnCreated()
    {
        _instance = this;
        if (AppServices.IsSet)
        {
            _pauseListener = OnApplicationPause;
            AppServices.Current.PauseChanged.Add(_pauseListener);
        }
    }

    protected override void OnDestroyed()
    {
        if (_pauseListener is not null && AppServices.IsSet) AppServices.Current.PauseChanged.Remove(_pauseListener);
        if (_instance == this) _instance = null;
    }

    /// <summary>Whether the reverb sliders hold <paramref name="piece"/>'s reverb (its stored one, else its own).</summary>
    public static bool HasAppliedReverbOf(Piece? piece) => piece is not null && _instance is { } s && ReferenceEquals(s._appliedFor, piece);

    /// <summary>The app may not come back from a pause (a quit while the setup is open): the reverb as the user left it is kept now.</summary>
    internal void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        try
        {
            _archive();
            UserSettings.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("piece setup: cannot save the reverb: " + ex.Message);
        }
    }

    protected override void OnFirstFrame()
    {
        reverbDecay = BProp<float>.Use("reverb-decay");
        reverbHf = BProp<float>.Use("reverb-hf");
        reverbVolume = BProp<float>.Use("reverb-volume");
        ReverbDecay?.OnValueChanged.Add(v => reverbDecay.value = v);
        ReverbHF?.OnValueChanged.Add(v => reverbHf.value = v * 100);
        ReverbVolume?.OnValueChanged.Add(v => reverbVolume.value = v);
    }

    // The panel's children are shown after it, and a radio group that is not shown drops its
    // preselection; so the setup runs on the next frame, when the whole panel is up.
    protected override void OnShown() => StartTask(_whenShown(), "_whenShown");

    private IEnumerator<object?> _whenShown()
    {
        yield return null;
        _shown();
    }

    internal void _shown()
    {
        var p = Piece.GetActive();
        if (p is not null && !ReferenceEquals(p, _piece))
        {
            _archive();
            _piece = p;
            _setup();
        }
        if (PieceTitle is not null && _piece is not null) PieceTitle.Text = _piece.title ?? "";
        if (Notice is not null)
        {
            Notice.Text = _piece?.notice ?? "";
            Notice.Owner.SetActive(_piece?.notice is not null);
        }
        _updateLabel();
        _showCursor();
    }

    // The reverb as the user left it is kept each time the panel closes, so it outlives a restart too.
    // Closed before its reverb was applied (confirmed at once, or by the export), the piece still
    // plays with its own reverb, and nothing is kept that the user did not set.
    protected override void OnHidden()
    {
        if (_piece is not null && !ReferenceEquals(_appliedFor, _piece)) _parameterSetup();
        _archive();
    }

    /// <summary>Put round the name of each group's original entry (its key, its tempo, 440 Hz), the same in every group.</summary>
    public const string OriginalMarkOpen = "<u><b>", OriginalMarkClose = "</b></u>";

    private static string Plain(Piece.ModifierValue m) => RichText.Strip(m.label ?? "").Trim();

    /// <summary>
    /// The buttons' texts: the name, marked for the group's original entry, and a smaller second line
    /// where <paramref name="detail"/> gives one.
    /// </summary>
    internal static Piece.ModifierValue[] Labelled(Piece.ModifierValue[] list, Func<Piece.ModifierValue, bool> original,
        Func<Piece.ModifierValue, string> name, Func<Piece.ModifierValue, string?>? detail = null) =>
        list.Select(m =>
        {
            var text = name(m);
            if (original(m)) text = OriginalMarkOpen + text + OriginalMarkClose;
            if (detail?.Invoke(m) is { Length: > 0 } d) text += "\n<size=13>" + d + "</size>";
            return m with { label = text };
        }).ToArray();

    /// <summary>A tempo's beats per minute and its share of the original, or nothing when the piece names no tempo.</summary>
    internal static string? TempoDetail(Piece piece, int offset)
    {
        var data = piece.StoreContent();
        if (!data.HasKey("originalTempo")) return null;
        var original = data["originalTempo"].AsFloat;
        if (!(original > 0)) return null;
        var bpm = original + offset;
        return Localization.StringForKey("setup.tempo-detail", [
            MathF.Round(bpm, MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture),
            MathF.Round(100 * bpm / original, MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture)]);
    }

    public static void SetupModifiersForRadioGroup(UIRadioGroup rg, Piece.ModifierValue[] mv, UIRadioGroup.RadioCallback cb, int selected = 0)
    {
        rg.Setup(cb, 1);
        var found = -1;
        for (var i = 0; i < mv.Length; i++)
        {
            rg.AddButton(mv[i].label ?? "");
            if (mv[i].value == selected) found = i;
        }
        if (found >= 0) rg.SetActive(found);
    }

    internal void _setup()
    {
        var piece = _piece!;
        if (Transpose is not null)
        {
            var list = piece.GetTransposes();
            SetupModifiersForRadioGroup(Transpose, Labelled(list, m => m.value == 0, m => Plain(m)), idx => { piece.SelectedTranspose = list[idx]; _updateLabel(); }, 0);
        }
        if (Tempo is not null)
        {
            var list = piece.GetTempos();
            SetupModifiersForRadioGroup(Tempo, Labelled(list, m => m.value == 0, m => Plain(m), m => TempoDetail(piece, m.value)), idx => { piece.SelectedTempo = list[idx]; _updateLabel(); }, 0);
        }
        if (Tuning is not null)
        {
            var list = piece.GetTuning();
            SetupModifiersForRadioGroup(Tuning, Labelled(list, m => m.value == StandardTuning, m => Localization.StringForKey("setup.tuning-hz", [m.value.ToString(CultureInfo.InvariantCulture)])), idx => { piece.SelectedTuning = list[idx]; _updateLabel(); }, 440);
            // A list without 440 Hz preselects nothing; the piece must still not be tuned to 0 Hz.
            if (piece.SelectedTuning.value <= 0 && !list.Any(m => m.value == StandardTuning)) piece.SelectedTuning = new Piece.ModifierValue(StandardTuning, null);
        }
        // At once, so that the panel never shows the reverb of the piece before.
        _parameterSetup();
    }

    internal void _parameterSetup() => _parameterSetup(false);

    internal void _parameterSetup(bool reset)
    {
        if (_piece is null) return;
        JSONNode? reverb = null;
        if (!reset)
        {
            UserSettings.SetScope(_piece.id);
            var stored = UserSettings.GetKey("reverb");
            if (stored is not null && stored.IsObject) reverb = stored;
        }
        reverb ??= _piece.GetReverb();
        if (reverb is null)
        {
            _appliedFor = _piece;
            _applied = _sliderValues();
            return;
        }
        if (ReverbDecay is not null) ReverbDecay.Value = reverb["decay"].AsFloat;
        if (ReverbHF is not null) ReverbHF.Value = reverb["hf"].AsFloat;
        if (ReverbVolume is not null) ReverbVolume.Value = reverb["volume"].AsFloat;
        // A slider that already held the value does not announce it, yet the mixer must hear it.
        if (ReverbDecay is not null && reverbDecay is not null) reverbDecay.value = ReverbDecay.Value;
        if (ReverbHF is not null && reverbHf is not null) reverbHf.value = ReverbHF.Value * 100;
        if (ReverbVolume is not null && reverbVolume is not null) reverbVolume.value = ReverbVolume.Value;
        _appliedFor = _piece;
        _applied = _sliderValues();
        // A reset is the user's choice, kept like a move of a slider.
        if (reset) _applied = (float.NaN, float.NaN, float.NaN);
        Log.Info("piece setup: " + _piece.id + (reset ? " (reverb of the piece)" : ""));
    }

    private (float decay, float hf, float volume) _sliderValues() => (ReverbDecay?.Value ?? 0, ReverbHF?.Value ?? 0, ReverbVolume?.Value ?? 0);

    public void ParameterReset() => _parameterSetup(true);

    internal void _archive()
    {
        if (_piece is null || !ReferenceEquals(_appliedFor, _piece) || _sliderValues() == _applied) return;
        _applied = _sliderValues();
        var o = JSONNode.NewObject();
        o["decay"] = ReverbDecay?.Value ?? 0;
        o["hf"] = ReverbHF?.Value ?? 0;
        o["volume"] = ReverbVolume?.Value ?? 0;
        UserSettings.SetScope(_piece.id);
        UserSettings.SetKeyValue("reverb", o);
    }

    internal void _updateLabel()
    {
        if (ButtonLabel is not null)
            ButtonLabel.Text = Localization.StringForKey(_piece is not null && _piece.IsDirty ? "button.load" : "button.ok");
        ButtonScore?.SetActive(_piece is not null && _piece.GetScoreLink() is not null);
    }

    // ---- keyboard: Up and Down pick a choice or a reverb slider, Left and Right change it ----

    internal int _cursor;

    private UIRadioGroup?[] Groups => [Transpose, Tempo, Tuning];
    private Slider?[] Sliders => [ReverbDecay, ReverbHF, ReverbVolume];

    /// <summary>Moves the keyboard's cursor to the previous (−1) or next (+1) choice or slider.</summary>
    public void MoveCursor(int direction)
    {
        _cursor = Math.Clamp(_cursor + direction, 0, Groups.Length + Sliders.Length - 1);
        _showCursor();
    }

    /// <summary>
    /// Selects the button before (−1) or after (+1) the chosen one in the choice under the cursor, as a
    /// click does; on a slider, moves it by a twentieth of its range.
    /// </summary>
    public void StepSelection(int direction)
    {
        if (_cursor >= Groups.Length)
        {
            if (Sliders[_cursor - Groups.Length] is { } s) s.Value += direction * (s.MaxValue - s.MinValue) / 20;
            return;
        }
        if (Groups[_cursor] is not { } g) return;
        var toggles = g.Owner.GetComponentsInChildren<Toggle>(includeInactive: false).Where(t => t.IsInteractive).ToList();
        if (toggles.Count == 0) return;
        var on = toggles.FindIndex(t => t.IsOn);
        var next = on < 0 ? (direction > 0 ? 0 : toggles.Count - 1) : Math.Clamp(on + direction, 0, toggles.Count - 1);
        toggles[next].IsOn = true;
        _showCursor();
    }

    internal void _showCursor()
    {
        var groups = Groups;
        // The outline goes round the group and its heading, on the object that holds both.
        for (var i = 0; i < groups.Length; i++) (groups[i]?.Owner.Find("Cursor") ?? groups[i]?.Owner.Parent?.Find("Cursor"))?.SetActive(i == _cursor);
        var sliders = Sliders;
        for (var i = 0; i < sliders.Length; i++) sliders[i]?.Owner.Parent?.Find("Cursor")?.SetActive(groups.Length + i == _cursor);
    }

    public void OpenScoreLink()
    {
        var link = _piece?.GetScoreLink();
        if (link is not null) AppServices.Current.OpenUrl(link);
    }
}
