using System.Globalization;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Pieces;

namespace PracticePlayer.App.Practice;

/// <summary>
/// A click of 0–4 bars before playback starts and, when chosen, before every loop pass, at the
/// piece's tempo and meter. It is a source of its own, scheduled on the DSP clock so that the music
/// comes in exactly one beat after its last click; it plays into no track group, at its own level.
/// Off (0 bars) it schedules nothing and the start is the playback controller's alone.
/// </summary>
public sealed class PracticeCountIn : Component
{
    public const string BarsKey = "count-in-bars";
    public const string LoopKey = "count-in-loop";
    public const string LevelKey = "count-in-level";
    public const int MaxBars = 4;
    public const int DefaultBeatsPerBar = 4;
    public const float DefaultLevel = -6f;

    internal static PracticeCountIn? _instance;

    public BProp<int> bars = null!;
    public BProp<bool> everyLoop = null!;
    public BProp<float> level = null!;

    internal AudioSource? _click;
    private AudioEngine? _clickEngine;
    private (int Rate, int Bars, int Meter, double Bpm) _clipKey;
    private long _musicFrame = long.MinValue;
    private BProp<bool>.TargetSet? _playReceiver;

    public static PracticeCountIn? Instance => _instance;

    protected override void OnCreated()
    {
        _instance = this;
        bars = BProp<int>.Use(BarsKey);
        everyLoop = BProp<bool>.Use(LoopKey);
        level = BProp<float>.Use(LevelKey);
        bars.value = Math.Clamp(Preferences.GetInt(BarsKey, 0), 0, MaxBars);
        everyLoop.value = Preferences.GetBool(LoopKey, false);
        level.value = Preferences.Exists(LevelKey) ? Preferences.GetFloat(LevelKey, DefaultLevel) : DefaultLevel;
        bars.ConnectReceiver(p =>
        {
            var b = Math.Clamp(p.value, 0, MaxBars);
            if (b != p.value) { p.value = b; return; }
            Preferences.SetInt(BarsKey, b);
        }, null, -1);
        everyLoop.ConnectReceiver(p => Preferences.SetBool(LoopKey, p.value), null, -1);
        level.ConnectReceiver(p =>
        {
            Preferences.SetFloat(LevelKey, AudioMath.ClampDb(p.value));
            if (_click is { IsDisposed: false }) _click.Volume = Gain(p.value);
        }, null, -1);
        _playReceiver = p => { if (!p.value) Cancel(); };
        BProp<bool>.Use("play", _playReceiver);
    }

    protected override void OnDestroyed()
    {
        if (_playReceiver is not null) BProp<bool>.Use("play").DisconnectReceiver(_playReceiver);
        _click?.Dispose();
        if (_instance == this) _instance = null;
    }

    /// <summary>True while a count-in is being heard or waits for its first click.</summary>
    public static bool IsCounting => _instance is { } c && c._clickEngine is { } e &&
        (e.DspFrames < c._musicFrame || c._click is { IsDisposed: false, IsPlaying: true });

    /// <summary>Silences a count-in that is heard or waits for its first click; the music's start is the caller's.</summary>
    public static void Stop() => _instance?.Cancel();

    /// <summary>The loop watch asks at each loop boundary: a count-in comes before the next pass.</summary>
    public static bool EveryLoopPass => _instance is { } c && c.bars.value > 0 && c.everyLoop.value;

    /// <summary>
    /// Called when the tracks start anew at DSP time <paramref name="start"/>: schedules the count-in
    /// to end there plus its length and returns when the music is to start, or
    /// <paramref name="start"/> itself when there is no count-in.
    /// </summary>
    public static double Before(AudioEngine engine, double start, Piece? piece, float pitch) =>
        _instance?._schedule(engine, start, piece, pitch) ?? start;

    /// <summary>
    /// The count-in before each loop pass, when chosen: its length in seconds, which the tracks rest
    /// at loop-out, and the source that plays it from its start on the loop-out frame; 0 and none
    /// when there is no count-in before a pass.
    /// </summary>
    public static double ForLoopPass(AudioEngine engine, Piece? piece, float pitch, out AudioSource? click, int? tempo = null)
    {
        click = null;
        return EveryLoopPass ? _instance!._loopPass(engine, piece, pitch, out click, tempo) : 0;
    }

    /// <summary>Beats per bar from the document's "meter" (a number or "3/4"), else 4.</summary>
    public static int BeatsPerBar(Piece? piece)
    {
        var doc = piece?.StoreContent();
        if (doc is null || !doc.HasKey("meter")) return DefaultBeatsPerBar;
        var m = doc["meter"];
        var text = m.Value;
        var slash = text.IndexOf('/');
        if (slash >= 0) text = text[..slash];
        return int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 32 ? n : DefaultBeatsPerBar;
    }

    /// <summary>
    /// Beats per minute of what is heard: the document's "originalTempo" with the chosen tempo
    /// offset (or <paramref name="tempo"/>), times the tuning's rate factor; 0 when the document has
    /// no usable tempo.
    /// </summary>
    public static double Bpm(Piece? piece, float pitch, int? tempo = null)
    {
        var doc = piece?.StoreContent();
        if (doc is null || !doc.HasKey("originalTempo")) return 0;
        if (!double.TryParse(doc["originalTempo"].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var original)) return 0;
        var bpm = (original + (tempo ?? piece!.SelectedTempo.value)) * pitch;
        return double.IsFinite(bpm) && bpm >= 20 && bpm <= 400 ? bpm : 0;
    }

    private double _loopPass(AudioEngine engine, Piece? piece, float pitch, out AudioSource? click, int? tempo)
    {
        click = null;
        var bpm = Bpm(piece, pitch, tempo);
        if (bpm <= 0) return 0;
        click = _clickFor(engine, piece, bpm, out var length);
        return length / (double)engine.SampleRate;
    }

    /// <summary>The click source holding the count-in at <paramref name="bpm"/>, its length in output frames.</summary>
    private AudioSource _clickFor(AudioEngine engine, Piece? piece, double bpm, out long length)
    {
        var b = bars.value;
        var meter = BeatsPerBar(piece);
        var rate = engine.SampleRate;
        var click = _source(engine);
        var key = (rate, b, meter, bpm);
        if (click.Clip is null || _clipKey != key)
        {
            click.Clip = ClickTrack.Create(rate, b, meter, bpm, out _);
            _clipKey = key;
        }
        var gain = Gain(level.value);
        if (click.Volume != gain) click.Volume = gain;
        ClickTrack.Onsets(rate, b * meter, bpm, out var frames);
        length = frames;
        return click;
    }

    private double _schedule(AudioEngine engine, double start, Piece? piece, float pitch)
    {
        var b = bars.value;
        if (b <= 0) return start;
        var bpm = Bpm(piece, pitch);
        if (bpm <= 0)
        {
            Log.Warning("count-in: the piece has no tempo; playing without");
            return start;
        }
        var meter = BeatsPerBar(piece);
        var rate = engine.SampleRate;
        var click = _clickFor(engine, piece, bpm, out var length);
        // Whole frames throughout, so the music's frame is the clip's start plus its length exactly.
        var clickFrame = (long)Math.Ceiling(start * rate - 1e-6);
        _musicFrame = clickFrame + length;
        click.Position = 0;
        click.PlayScheduled(clickFrame / (double)rate);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "count-in: {0} bars of {1} at {2:0.##} bpm", b, meter, bpm));
        return _musicFrame / (double)rate;
    }

    private static float Gain(float db) => db <= AudioMath.SilentDb ? 0f : AudioMath.DBToFactor(db);

    private AudioSource _source(AudioEngine engine)
    {
        if (_click is { IsDisposed: false } && _clickEngine == engine) return _click;
        _click?.Dispose();
        _click = engine.CreateSource();
        // Into the master, past every track group and the reverb.
        _click.OutputGroup = null;
        _clickEngine = engine;
        _clipKey = default;
        return _click;
    }

    private void Cancel()
    {
        if (_click is { IsDisposed: false } && (_click.IsPlaying || IsCounting)) _click.Stop();
        _musicFrame = long.MinValue;
    }
}
