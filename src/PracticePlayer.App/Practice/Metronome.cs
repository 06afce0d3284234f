using System.Globalization;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Pieces;

namespace PracticePlayer.App.Practice;

/// <summary>
/// A click on every beat while the piece plays, the first beat of each bar higher, at its own
/// level. It is one more source beside the tracks, a clip of the whole piece's beats at the tempo of
/// the variant's audio and at the tracks' own sample rate, moved, started and rated exactly as the
/// tracks are (the same positions, the same DSP instant, the same rate), so it stays with them to
/// the sample. It plays into the master, past the track groups, so the mix export does not hear it.
/// </summary>
public sealed class Metronome : Component
{
    public const string OnKey = "metronome-on";
    public const string LevelKey = "metronome-level";
    public const float DefaultLevel = -8f;
    public const double ClickSeconds = 0.03;
    private const double DownbeatHz = 1760, BeatHz = 1320;

    internal static Metronome? _instance;
    public static Metronome? Instance => _instance;

    public BProp<bool> on = null!;
    public BProp<float> level = null!;

    internal AudioSource? _source;
    private AudioEngine? _engine;
    private (Piece? piece, int rate, double bpm, int meter, int frames) _clipKey;
    private (float In, float Out, double Gap)? _mirrored;
    private BProp<bool>.TargetSet? _playReceiver;
    private BProp<float>.TargetSet? _timeReceiver;

    protected override void OnCreated()
    {
        _instance = this;
        on = BProp<bool>.Use(OnKey);
        level = BProp<float>.Use(LevelKey);
        on.value = Preferences.GetBool(OnKey, false);
        level.value = Preferences.Exists(LevelKey) ? Preferences.GetFloat(LevelKey, DefaultLevel) : DefaultLevel;
        on.ConnectReceiver(p =>
        {
            Preferences.SetBool(OnKey, p.value);
            Log.Info("metronome: " + (p.value ? "on" : "off"));
            Follow();
        }, null, -1);
        level.ConnectReceiver(p =>
        {
            Preferences.SetFloat(LevelKey, AudioMath.ClampDb(p.value));
            if (_source is { IsDisposed: false }) _source.Volume = Gain(p.value);
        }, null, -1);
    }

    // After the playback controller's own receivers, which it connects on its first frame: the
    // tracks are placed and scheduled by the time this one follows them.
    protected override void OnFirstFrame()
    {
        _playReceiver = _ => Follow();
        _timeReceiver = _ => Follow();
        BProp<bool>.Use("play", _playReceiver);
        BProp<float>.Use("time", _timeReceiver);
    }

    // The render loops the tracks itself, on the loop-out frame; the click is told the same loop.
    protected override void OnFrame() => MirrorLoop();

    private void MirrorLoop()
    {
        if (_source is not { IsDisposed: false, Clip: not null } source) return;
        var loop = AudioController._instance?.ArmedLoop;
        if (loop == _mirrored) return;
        if (loop is { } l) source.SetLoop(l.In, l.Out, l.Gap);
        else source.ClearLoop();
        _mirrored = loop;
    }

    protected override void OnDestroyed()
    {
        if (_playReceiver is not null) BProp<bool>.Use("play").DisconnectReceiver(_playReceiver);
        if (_timeReceiver is not null) BProp<float>.Use("time").DisconnectReceiver(_timeReceiver);
        _source?.Dispose();
        if (_instance == this) _instance = null;
    }

    public static void Toggle()
    {
        if (_instance is { } m) m.on.value = !m.on.value;
    }

    /// <summary>Does what the tracks were just told: stop, move, or start at their instant.</summary>
    internal void Follow()
    {
        var c = AudioController._instance;
        var playing = BProp<bool>.Use("play").value;
        var engine = c?.Audio ?? AudioService.Engine;
        if (!on.value || !playing || engine is null || c?._sources is not { Length: > 0 } sources || c._piece is not { } piece)
        {
            if (_source is { IsDisposed: false, IsPlaying: true }) _source.Pause();
            return;
        }
        var first = Array.Find(sources, s => s is { IsDisposed: false, Clip: not null });
        if (first?.Clip is not { } reference) return;
        var source = Source(engine);
        if (!EnsureClip(source, piece, reference)) { source.Pause(); return; }
        source.Pitch = first.Pitch;
        source.Volume = Gain(level.value);
        MirrorLoop();
        var t = BProp<float>.Use("time").value;
        // The tracks wait for a common start (play, a count-in): so does the click, from the same place.
        if (c._commonStart > engine.DspTime)
        {
            source.Pause();
            source.Position = t;
            source.PlayScheduled(c._commonStart);
        }
        else
        {
            source.Position = t;
            if (!source.IsPlaying) source.Play();
        }
    }

    /// <summary>
    /// Adds the clicks to an export of the mix, for whoever asks for them (an export leaves them out
    /// otherwise): the piece's beats at the metronome's level, in step with the tracks. False when
    /// there is nothing to click to.
    /// </summary>
    public static bool AddToExport(OfflineMix mix)
    {
        var c = AudioController._instance;
        var engine = c?.Audio ?? AudioService.Engine;
        if (_instance is not { } m || engine is null || c?._piece is not { } piece || c._sources is not { } sources) return false;
        var first = Array.Find(sources, s => s is { IsDisposed: false, Clip: not null });
        if (first?.Clip is not { } reference) return false;
        var source = m.Source(engine);
        if (!m.EnsureClip(source, piece, reference)) return false;
        mix.Add(new OfflineMix.Voice(source.Clip!, false, first.Pitch, -1, Gain(m.level.value)));
        return true;
    }

    private AudioSource Source(AudioEngine engine)
    {
        if (_source is { IsDisposed: false } && _engine == engine) return _source;
        _source?.Dispose();
        _source = engine.CreateSource();
        _source.OutputGroup = null; // the master, past every track group and the reverb
        _engine = engine;
        _clipKey = default;
        _mirrored = null;
        return _source;
    }

    /// <summary>Beats per minute of the variant's audio: the document's tempo with the chosen offset; 0 without one.</summary>
    public static double AudioBpm(Piece piece)
    {
        var doc = piece.StoreContent();
        if (!doc.HasKey("originalTempo") || !double.TryParse(doc["originalTempo"].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var o)) return 0;
        var bpm = o + piece.SelectedTempo.value;
        return double.IsFinite(bpm) && bpm >= 20 && bpm <= 400 ? bpm : 0;
    }

    private bool EnsureClip(AudioSource source, Piece piece, AudioClip reference)
    {
        var bpm = AudioBpm(piece);
        if (bpm <= 0)
        {
            if (_clipKey.piece != piece) Log.Warning("metronome: the piece has no tempo; no clicks");
            _clipKey = (piece, 0, 0, 0, 0);
            return false;
        }
        var rate = reference.Frequency;
        var frames = (int)Math.Ceiling(AudioController.GetLength() * rate);
        var meter = PracticeCountIn.BeatsPerBar(piece);
        var key = (piece, rate, bpm, meter, frames);
        if (source.Clip is not null && _clipKey == key) return true;
        source.Clip = Create(rate, frames, meter, bpm);
        _clipKey = key;
        _mirrored = null;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "metronome: {0:0.##} bpm in {1}, {2} frames at {3} Hz", bpm, meter, frames, rate));
        return true;
    }

    /// <summary>Where beat <paramref name="k"/> begins, in frames from the start: each beat rounded on its own, so none drifts.</summary>
    public static long Onset(int rate, double bpm, long k) => (long)Math.Round(k * rate * 60.0 / bpm);

    /// <summary>A mono clip of <paramref name="frames"/> frames with a click on every beat from frame 0.</summary>
    public static AudioClip Create(int rate, int frames, int beatsPerBar, double bpm)
    {
        var samples = new float[Math.Max(1, frames)];
        var length = (int)(ClickSeconds * rate);
        for (long k = 0; ; k++)
        {
            var start = Onset(rate, bpm, k);
            if (start >= samples.Length) break;
            var w = 2 * Math.PI * (k % beatsPerBar == 0 ? DownbeatHz : BeatHz) / rate;
            var end = Math.Min(samples.Length, start + length);
            for (var f = start; f < end; f++)
            {
                var i = f - start;
                var env = Math.Exp(-8.0 * i / length) * (1 - (double)i / length);
                samples[f] = (float)((k % beatsPerBar == 0 ? 0.8 : 0.55) * env * Math.Cos(w * i));
            }
        }
        return AudioClip.Create("metronome", samples, 1, rate);
    }

    private static float Gain(float db) => db <= AudioMath.SilentDb ? 0f : AudioMath.DBToFactor(db);
}
