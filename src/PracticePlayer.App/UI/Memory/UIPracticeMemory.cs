using System.Globalization;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Memory;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Practice;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Player;

namespace PracticePlayer.App.UI.Memory;

/// <summary>
/// The user's own loops and marks of the piece in the player: save the current loop under a name,
/// pick one (a row or its number key while the panel is open), rename and delete it; add a mark at
/// the position (N), name it and note something on it. The loop used last comes back when the piece
/// opens again, and loop points set with the player's buttons or [ ] land on the piece's beats.
/// O opens and closes the panel, Esc closes it.
/// </summary>
public sealed class UIPracticeMemory : Component
{
    internal static UIPracticeMemory? _instance;
    public static UIPracticeMemory? Instance => _instance;

    public SceneObject? Overlay;
    public InputField? LoopName;
    public Button? SaveLoopButton;
    public Button? RenameLoopButton;
    public Button? DeleteLoopButton;
    public Label? CurrentLoop;
    public SceneObject? LoopList;
    public InputField? MarkName;
    public InputField? MarkNote;
    public Button? AddMarkButton;
    public Button? EditMarkButton;
    public Button? DeleteMarkButton;
    public SceneObject? MarkList;
    public Label? Status;
    public Button? CopyLinkButton;
    public Toggle? MetronomeOn;
    public Slider? MetronomeLevel;
    public Label? MetronomeLevelText;
    private bool _syncing;

    internal PieceMemory? _memory;
    internal int _loop = -1;
    internal int _mark = -1;
    private UISystem? _ui;
    private Action<string>? _textListener;
    private AppState.Notification? _stateListener;
    private bool _snapHooked;

    public const string KeyHint = "1–9 pick a loop · N mark at the position · Del deletes the picked loop · { } loop points off the beat · B metronome";

    protected override void OnCreated()
    {
        _instance = this;
        _stateListener = OnState;
        AppState.onNotification.Add(_stateListener);
    }

    protected override void OnFirstFrame()
    {
        SaveLoopButton?.OnClick.Add(SaveCurrentLoop);
        RenameLoopButton?.OnClick.Add(() => RenameLoop(_loop, LoopName?.Text ?? ""));
        DeleteLoopButton?.OnClick.Add(() => DeleteLoop(_loop));
        AddMarkButton?.OnClick.Add(() => AddMark(MarkName?.Text ?? "", MarkNote?.Text ?? ""));
        EditMarkButton?.OnClick.Add(() => EditMark(_mark, MarkName?.Text ?? "", MarkNote?.Text ?? ""));
        DeleteMarkButton?.OnClick.Add(() => DeleteMark(_mark));
        LoopName?.OnSubmit.Add(_ => SaveCurrentLoop());
        CopyLinkButton?.OnClick.Add(CopyLink);
        MetronomeOn?.OnValueChanged.Add(v => { if (!_syncing) BProp<bool>.Use(Metronome.OnKey).value = v; });
        MetronomeLevel?.OnValueChanged.Add(v => { if (!_syncing) BProp<float>.Use(Metronome.LevelKey).value = v; });
        BProp<bool>.Use(Metronome.OnKey, _ => SyncMetronome(), -7301);
        BProp<float>.Use(Metronome.LevelKey, _ => SyncMetronome(), -7301);
        BProp<float>.Use("loop-in", _ => ShowCurrentLoop(), -7301);
        BProp<float>.Use("loop-out", _ => ShowCurrentLoop(), -7301);
        Overlay?.SetActive(false);
    }

    protected override void OnFrame()
    {
        Connect();
        HookSnap();
        DrawTicks();
    }

    private UITimeLine? _timeline;

    /// <summary>The player's timeline, found once rather than every frame.</summary>
    private UITimeLine? Timeline()
    {
        if (_timeline is { Owner.IsDestroyed: false }) return _timeline;
        return _timeline = UIPlayer.Instance?.Owner.GetComponentInChildren<UITimeLine>(includeInactive: true);
    }

    private SceneObject? _ticks;
    private (PieceMemory? memory, int version, float max) _ticksDrawn;
    internal int _version;

    /// <summary>
    /// The own marks as ticks on the timeline, beside the piece's, in a layer of their own over the
    /// slider; placed as fractions of its range, so they follow a resize and every tempo.
    /// </summary>
    private void DrawTicks()
    {
        if (Timeline() is not { slider: { } slider } timeline) return;
        var m = ActivePiece is { } p && _memory?.PieceId == p.id ? _memory : null;
        var state = (m, _version, slider.MaxValue);
        if (_ticks is not null && state == _ticksDrawn) return;
        _ticksDrawn = state;
        if (_ticks is null || _ticks.IsDestroyed)
        {
            _ticks = new SceneObject("OwnMarkTicks", timeline.Owner);
            _ticks.Rect.AnchorMin = new System.Numerics.Vector2(0, 0.5f);
            _ticks.Rect.AnchorMax = new System.Numerics.Vector2(1, 0.5f);
            _ticks.Rect.SizeDelta = new System.Numerics.Vector2(0, 36);
            _ticks.SetSiblingIndex(2);
        }
        foreach (var ch in _ticks.Children.ToArray()) Engine.DestroyImmediate(ch);
        if (m is null || !(slider.MaxValue > 0)) return;
        foreach (var k in m.Marks)
        {
            var f = k.At / slider.MaxValue;
            if (f < 0 || f > 1) continue;
            var tick = Widgets.Image(_ticks, "Tick", Theme.Positive, 1);
            tick.RaycastTarget = false;
            tick.Rect.AnchorMin = new System.Numerics.Vector2(f, 0);
            tick.Rect.AnchorMax = new System.Numerics.Vector2(f, 1);
            tick.Rect.SizeDelta = new System.Numerics.Vector2(3, 0);
        }
    }

    protected override void OnDestroyed()
    {
        if (_stateListener is not null) AppState.onNotification.Remove(_stateListener);
        if (_ui is not null && _textListener is not null) _ui.UnhandledText.Remove(_textListener);
        BProp<float>.Use("loop-in").DisconnectReceiver(-7301);
        BProp<float>.Use("loop-out").DisconnectReceiver(-7301);
        BProp<bool>.Use(Metronome.OnKey).DisconnectReceiver(-7301);
        BProp<float>.Use(Metronome.LevelKey).DisconnectReceiver(-7301);
        if (_instance == this) _instance = null;
    }

    private void Connect()
    {
        if (_ui is not null) return;
        _ui = Engine.GetSystem<UISystem>();
        if (_ui is null) return;
        _textListener = text => { foreach (var c in text) OnChar(c); };
        _ui.UnhandledText.Add(_textListener);
    }

    /// <summary>The player's loop buttons (and so its [ ] keys) snap what they set to the beats.</summary>
    private void HookSnap()
    {
        if (_snapHooked || UIPlayer.Instance is not { LoopStart: { } start, LoopEnd: { } end }) return;
        start.OnClick.Add(SnapLoop);
        end.OnClick.Add(SnapLoop);
        _snapHooked = true;
    }

    public static bool IsOpenNow => _instance?.IsOpen ?? false;
    public bool IsOpen => Overlay is { ActiveSelf: true };

    private static Piece? ActivePiece => AudioController._instance?._piece ?? UIPlayer.Instance?.CurrentPiece;

    // ---------- the piece ----------

    /// <summary>A piece that comes into the player brings its memory, and its last loop unless a loop is set.</summary>
    internal void OnState(AppState.Status oldState, AppState.Status newState)
    {
        if (newState != AppState.Status.Player) return;
        if (ActivePiece is not { } piece || _memory?.PieceId == piece.id) return;
        _memory = PieceMemory.Load(piece.id);
        _loop = _memory.Last is { } last ? _memory.Loops.IndexOf(last) : -1;
        _mark = -1;
        if (_memory.Last is { } l && BProp<float>.Use("loop-out").value <= 0)
        {
            ApplyLoop(piece, l);
            Log.Info("practice memory: last loop \"" + l.Name + "\" set");
        }
        Refresh();
    }

    /// <summary>The memory of the piece now in the player, loaded on first use.</summary>
    internal PieceMemory? Memory()
    {
        if (ActivePiece is not { } piece) return null;
        if (_memory?.PieceId != piece.id)
        {
            _memory = PieceMemory.Load(piece.id);
            _loop = _mark = -1;
        }
        return _memory;
    }

    private static void ApplyLoop(Piece piece, SavedLoop l)
    {
        // The loop-out first: loop-in must not be cleared for lying past the old loop-out.
        BProp<float>.Use("loop-out").value = piece.TransformPieceTimeIntoRealTime(l.Out);
        BProp<float>.Use("loop-in").value = piece.TransformPieceTimeIntoRealTime(l.In);
    }

    // ---------- loops ----------

    public void SaveCurrentLoop()
    {
        if (Memory() is not { } m || ActivePiece is not { } piece) return;
        var a = piece.TransformRealTimeIntoPieceTime(BProp<float>.Use("loop-in").value);
        var b = piece.TransformRealTimeIntoPieceTime(BProp<float>.Use("loop-out").value);
        var name = PieceMemory.Clean(LoopName?.Text, PieceMemory.MaxName);
        if (name.Length == 0) name = "Loop " + (m.Loops.Count + 1);
        if (!m.SaveLoop(name, a, b)) { Say("Set loop-in and loop-out first ( [ and ] )"); return; }
        _loop = m.Loops.FindIndex(l => l.Name == name);
        Persist(m, "Loop \"" + name + "\" saved");
    }

    /// <summary>Sets the loop points to a saved loop, goes to its start and switches the loop on.</summary>
    public void PickLoop(int index)
    {
        if (Memory() is not { } m || ActivePiece is not { } piece || index < 0 || index >= m.Loops.Count) return;
        var l = m.Loops[index];
        ApplyLoop(piece, l);
        BProp<float>.Use("time").value = BProp<float>.Use("loop-in").value;
        if (UIPlayer.Instance?.LoopActive is { } on) on.IsOn = true;
        else AudioController.SetLoopActive(true);
        _loop = index;
        m.LastLoop = l.Name;
        LoopName?.SetTextWithoutNotify(l.Name);
        Log.Info("practice memory: loop \"" + l.Name + "\" picked");
        Persist(m, "Loop \"" + l.Name + "\"");
    }

    public void RenameLoop(int index, string name)
    {
        if (Memory() is not { } m) return;
        if (!m.RenameLoop(index, name)) { Say(index < 0 ? "Pick a loop to rename" : "That name is empty or taken"); return; }
        Persist(m, "Renamed");
    }

    public void DeleteLoop(int index)
    {
        if (Memory() is not { } m || !m.DeleteLoop(index)) { Say("Pick a loop to delete"); return; }
        _loop = -1;
        Persist(m, "Loop deleted");
    }

    /// <summary>Seconds of audio a loop must exceed to run, as the playback controller has it.</summary>
    public const float ShortestLoop = 1f;

    /// <summary>Puts loop points just set on the nearest beats of a piece with a meter.</summary>
    public static void SnapLoop()
    {
        if (ActivePiece is not { } piece || BeatGrid.Of(piece) is not { } grid) return;
        var loopIn = BProp<float>.Use("loop-in");
        var loopOut = BProp<float>.Use("loop-out");
        var (a, b) = grid.Snap(piece.TransformRealTimeIntoPieceTime(loopIn.value), piece.TransformRealTimeIntoPieceTime(loopOut.value));
        var length = AudioController.GetLength();
        var inReal = piece.TransformPieceTimeIntoRealTime((float)a);
        var outReal = b > 0 ? piece.TransformPieceTimeIntoRealTime((float)b) : 0;
        // A loop runs only when longer than a second; on the beats it is made long enough to run
        // (snapping loop-in later must not leave loop-out too close behind it).
        if (b > 0)
        {
            var k = grid.NearestBeat(b);
            for (var n = 0; n < 64 && outReal <= inReal + ShortestLoop; n++) outReal = piece.TransformPieceTimeIntoRealTime((float)grid.TimeOf(++k));
        }
        if (length > 0) outReal = Math.Min(outReal, length);
        if (outReal > 0 && outReal <= inReal) return;
        // Moving a point re-checks the loop, which switches a loop from the very start off; it stays as it was.
        var loop = UIPlayer.Instance?.LoopActive;
        var wasOn = loop is { IsOn: true };
        if (loopOut.value != outReal) loopOut.value = outReal;
        if (loopIn.value != inReal) loopIn.value = inReal;
        if (wasOn && loop is { IsOn: false } && outReal > inReal) loop.IsOn = true;
    }

    // ---------- marks ----------

    /// <summary>A mark at the position; with no name given it is numbered.</summary>
    public void AddMark(string name, string note)
    {
        if (Memory() is not { } m || ActivePiece is not { } piece) return;
        var at = piece.TransformRealTimeIntoPieceTime(AudioController.GetCurrentTime(false));
        var i = m.AddMark(at, name, note);
        if (i < 0) return;
        _mark = i;
        MarkName?.SetTextWithoutNotify(m.Marks[i].Name);
        MarkNote?.SetTextWithoutNotify(m.Marks[i].Note);
        Log.Info("practice memory: mark \"" + m.Marks[i].Name + "\" at " + at.ToString("0.##", CultureInfo.InvariantCulture));
        Persist(m, "Mark \"" + m.Marks[i].Name + "\" at " + Clock(at) + " added");
    }

    public void EditMark(int index, string name, string note)
    {
        if (Memory() is not { } m) return;
        if (!m.EditMark(index, name, note)) { Say(index < 0 ? "Pick a mark to change" : "A mark needs a name"); return; }
        Persist(m, "Mark changed");
    }

    public void DeleteMark(int index)
    {
        if (Memory() is not { } m || !m.DeleteMark(index)) { Say("Pick a mark to delete"); return; }
        _mark = -1;
        Persist(m, "Mark deleted");
    }

    public void PickMark(int index)
    {
        if (Memory() is not { } m || ActivePiece is not { } piece || index < 0 || index >= m.Marks.Count) return;
        _mark = index;
        var k = m.Marks[index];
        MarkName?.SetTextWithoutNotify(k.Name);
        MarkNote?.SetTextWithoutNotify(k.Note);
        BProp<float>.Use("time").value = piece.TransformPieceTimeIntoRealTime(k.At);
        Refresh();
    }

    /// <summary>The own marks of the piece in the player, in the audio's time, for the keys that step through marks.</summary>
    public static IEnumerable<float> MarkTimes(Piece piece)
    {
        var m = _instance?.Memory();
        if (m is null || m.PieceId != piece.id) return [];
        return m.Marks.Select(k => piece.TransformPieceTimeIntoRealTime(k.At)).ToArray();
    }

    /// <summary>Puts a link to the piece as it is set up, looped and mixed now on the clipboard, for a student.</summary>
    public void CopyLink()
    {
        if (UISharedLink.CurrentLink() is not { } link) return;
        Engine.GetSystem<UISystem>()?.Clipboard.SetText(link);
        Log.Info("practice memory: link copied: " + link);
        Say("Link copied: the piece with its variant, loop and mix");
    }

    private void SyncMetronome()
    {
        _syncing = true;
        var level = BProp<float>.Use(Metronome.LevelKey).value;
        MetronomeOn?.SetIsOnWithoutNotify(BProp<bool>.Use(Metronome.OnKey).value);
        if (MetronomeLevel is not null) MetronomeLevel.Value = Math.Clamp(level, MetronomeLevel.MinValue, MetronomeLevel.MaxValue);
        if (MetronomeLevelText is not null) MetronomeLevelText.Text = level.ToString("0", CultureInfo.InvariantCulture) + " dB";
        _syncing = false;
    }

    // ---------- keys ----------

    internal void OnChar(char c)
    {
        if (AppState.GetState() != AppState.Status.Player) return;
        // The open tools panel has letter keys of its own.
        if (UI.Practice.UIPracticeTools.Instance is { IsOpen: true }) return;
        switch (c)
        {
            case 'o' or 'O': Toggle(); return;
            case 'b' or 'B': Metronome.Toggle(); return;
            case 'n' or 'N':
                AddMark("", "");
                if (!IsOpen) Toggle();
                return;
        }
        if (!IsOpen) return;
        if (c is >= '1' and <= '9') PickLoop(c - '1');
    }

    /// <summary>Keys the player hands on while the panel is open.</summary>
    public void OnKey(KeyEvent e)
    {
        if (e.Key == Key.Delete && _loop >= 0) DeleteLoop(_loop);
    }

    public void Toggle()
    {
        if (Overlay is null) return;
        var open = !Overlay.ActiveSelf;
        Overlay.SetActive(open);
        if (open) Refresh();
        Log.Info(open ? "practice memory: open" : "practice memory: closed");
    }

    /// <summary>Closes the panel; true when it was open (Esc then goes no further).</summary>
    public static bool Close()
    {
        if (_instance is not { IsOpen: true } m) return false;
        m.Overlay!.SetActive(false);
        Log.Info("practice memory: closed");
        return true;
    }

    // ---------- showing ----------

    private void Persist(PieceMemory m, string done)
    {
        _version++;
        Say(m.Save() ? done : "Not saved: the settings file cannot be written");
        Refresh();
    }

    private void Say(string text)
    {
        if (Status is not null) Status.Text = text;
    }

    internal void Refresh()
    {
        var m = Memory();
        var piece = ActivePiece;
        var grid = BeatGrid.Of(piece);
        if (LoopList is not null)
        {
            Clear(LoopList);
            if (m is not null)
                for (var i = 0; i < m.Loops.Count; i++)
                {
                    var l = m.Loops[i];
                    var n = i;
                    var where = grid is { } g ? "bar " + g.BarBeat(l.In) + " – " + g.BarBeat(l.Out) + "   " : "";
                    Row(LoopList, "Loop" + i, (i < 9 ? (i + 1) + "   " : "    ") + l.Name, where + Clock(l.In) + " – " + Clock(l.Out), i == _loop, () => PickLoop(n));
                }
        }
        if (MarkList is not null)
        {
            Clear(MarkList);
            if (m is not null)
                for (var i = 0; i < m.Marks.Count; i++)
                {
                    var k = m.Marks[i];
                    var n = i;
                    var where = grid is { } g ? "bar " + g.BarBeat(k.At) + "   " : "";
                    Row(MarkList, "Mark" + i, Clock(k.At) + "   " + k.Name + (k.Note.Length > 0 ? "  —  " + k.Note : ""), where, i == _mark, () => PickMark(n));
                }
        }
        ShowCurrentLoop();
    }

    private void ShowCurrentLoop()
    {
        if (CurrentLoop is null) return;
        var a = BProp<float>.Use("loop-in").value;
        var b = BProp<float>.Use("loop-out").value;
        if (ActivePiece is not { } piece || b <= a) { CurrentLoop.Text = "No loop set"; return; }
        var pa = piece.TransformRealTimeIntoPieceTime(a);
        var pb = piece.TransformRealTimeIntoPieceTime(b);
        var bars = BeatGrid.Of(piece) is { } g ? "  ·  bar " + g.BarBeat(pa) + " – " + g.BarBeat(pb) : "";
        CurrentLoop.Text = "Now " + Clock(pa) + " – " + Clock(pb) + bars;
    }

    private void Clear(SceneObject list)
    {
        foreach (var ch in list.Children.ToArray()) Engine.DestroyImmediate(ch);
    }

    private static void Row(SceneObject list, string name, string text, string detail, bool picked, Action click)
    {
        var b = Widgets.Button(list, name, "", click, picked ? Theme.AccentMuted : Theme.Control);
        b.Sized(width: -1, height: 34, flexibleWidth: 1);
        var caption = b.Owner.GetComponentInChildren<Label>(includeInactive: true)!;
        caption.Text = text;
        caption.Align = TextAlign.Left;
        caption.Wrap = false;
        caption.ClipToRect = true;
        caption.Markup = false; // names and notes are the user's text, not markup
        caption.Rect.Fill(Theme.SpaceM, 220, 0, 0);
        var d = Widgets.Label(b.Owner, "Detail", detail, Theme.FontSmall, align: TextAlign.Right, color: Theme.TextMuted);
        d.Wrap = false;
        d.Rect.Fill(Theme.SpaceM, Theme.SpaceM, 0, 0);
        d.RaycastTarget = false;
    }

    /// <summary>Minutes and seconds of the piece's time, as the timeline shows them.</summary>
    public static string Clock(float seconds)
    {
        var t = (int)Math.Max(0, seconds);
        return (t / 60).ToString(CultureInfo.InvariantCulture) + ":" + (t % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
