using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Net;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Scenes;
using PracticePlayer.App.Shell;

namespace PracticePlayer.Testing;

/// <summary>
/// The state machine and the app's audio object (mixer controller, playback controller) on a
/// headless host, playing into the offline output: every frame runs the app, then renders that
/// frame's worth of audio, which is kept to be looked at. Its fixture pieces carry pulses that tell
/// each track's position in the mix, so that the skew between tracks can be measured on samples.
/// </summary>
public sealed class PlaybackHost : IDisposable
{
    public const int Rate = 44100;
    public const int FrameFrames = Rate / 30;

    /// <summary>Fixture clips: track i has a pulse every half second, <see cref="Gap"/> × i frames after the beat.</summary>
    public const int Beat = Rate / 2;
    public const int Gap = 2500;
    public const int Lead = 300;
    private const int HalfWidth = 32;
    private const int Window = 64;

    public HeadlessHost Host { get; }
    public OfflineAudioOutput Output { get; }
    public AudioEngine Audio { get; }
    public LogCapture Log { get; } = new();
    private readonly List<float> _left = new();
    private long _firstFrame;

    public PlaybackHost(int groups = 16, string? dataDir = null)
    {
        Host = new HeadlessHost(dataDir: dataDir);
        // The properties live for the process; each run starts from the values a fresh app has.
        BProp<bool>.Use("play").value = false;
        BProp<float>.Use("time").value = 0;
        BProp<float>.Use("loop-in").value = 0;
        BProp<float>.Use("loop-out").value = 0;
        foreach (var k in new[] { "reverb-decay", "reverb-hf", "reverb-volume" }) BProp<float>.Use(k).value = 0;
        Output = new OfflineAudioOutput(Rate);
        Audio = new AudioEngine(Host.Engine.Queue, Output, groups);
        AudioService.Engine = Audio;
        new SceneObject("App", null, Host.Engine).AddComponent<AppState>();
        AudioScene.Build(Host.Engine);
        Frames(2);
        AppState.Execute(AppState.Action.ShowSelection);
        Frames(1);
    }

    public AudioController Controller => AudioController._instance!;
    public AudioSource[] Sources => Controller._sources!.Select(s => s!).ToArray();
    public BProp<bool> Play => BProp<bool>.Use("play");
    public BProp<float> Time => BProp<float>.Use("time");

    /// <summary>Shows the player with <paramref name="piece"/> as the active piece, as the player screen does.</summary>
    public void Open(Piece? piece)
    {
        AppState.SetStore("active-piece", piece);
        if (AppState.GetState() != AppState.Status.PieceSelection)
        {
            AppState.Execute(AppState.Action.ShowSelection);
            Frames(1);
        }
        AppState.Execute(AppState.Action.ShowPlayer);
        Frames(1);
        if (AppState.GetState() != AppState.Status.Player) throw new InvalidOperationException("the player state was not reached");
    }

    /// <summary>Runs frames: the app's step, then its audio.</summary>
    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Host.Step(1);
            if (_left.Count == 0) _firstFrame = Audio.DspFrames;
            var block = Output.Render(FrameFrames);
            for (var f = 0; f < FrameFrames; f++) _left.Add(block[2 * f]);
        }
    }

    public void Run(double seconds) => Frames((int)Math.Ceiling(seconds * 30 - 1e-9));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false after <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        for (var i = 0; i < maxSeconds * 30; i++)
        {
            if (condition()) return true;
            Frames(1);
        }
        return condition();
    }

    /// <summary>The left channel of what was rendered from output frame <paramref name="from"/> on.</summary>
    public float[] Mix(long from) => _left.Skip((int)Math.Max(0, from - _firstFrame)).ToArray();

    /// <summary>
    /// Every fixture pulse found in the output from frame <paramref name="from"/> to <paramref name="to"/>:
    /// its track (told by its height) and its centre in output frames.
    /// </summary>
    public List<(int track, double centre)> Pulses(long from, long to = long.MaxValue)
    {
        var found = new List<(int, double)>();
        var a = (int)Math.Max(0, from - _firstFrame);
        var b = (int)Math.Min(_left.Count, to - _firstFrame);
        var i = a;
        while (i < b)
        {
            if (Math.Abs(_left[i]) < 1e-3f) { i++; continue; }
            // The pulse's highest sample, then its centroid over a fixed window, so that the
            // resampler's faint ringing weighs alike on every pulse.
            var top = i;
            while (top + 1 < b && _left[top + 1] >= _left[top]) top++;
            double sum = 0, weighted = 0;
            for (var j = Math.Max(a, top - Window); j <= Math.Min(b - 1, top + Window); j++)
            {
                sum += _left[j];
                weighted += j * (double)_left[j];
            }
            // A pulse cut by either end of the range would be misread; it is left out.
            if (top - Window >= a && top + Window < b) found.Add(((int)Math.Round(_left[top] / 0.05f) - 1, _firstFrame + weighted / sum));
            i = top + Window + 1;
        }
        return found;
    }

    /// <summary>
    /// The output frame at which each track was at its clip's start, from each of its pulses in the
    /// range: equal for all tracks that play in step. <paramref name="pitch"/> is the playback rate.
    /// </summary>
    public static double[] Origins(IEnumerable<(int track, double centre)> pulses, double pitch = 1) =>
        pulses.Select(p => p.centre - (Lead + p.track * Gap) / pitch).ToArray();

    /// <summary>
    /// The largest distance, in output frames, between the tracks' clip origins seen in
    /// <paramref name="pulses"/>, one beat being a whole turn: 0 when every track plays in step.
    /// </summary>
    public static double Skew(List<(int track, double centre)> pulses, double pitch = 1)
    {
        if (pulses.Count == 0) throw new ArgumentException("no pulses", nameof(pulses));
        var beat = Beat / pitch;
        var origins = Origins(pulses, pitch);
        return origins.Max(o =>
        {
            var d = (o - origins[0]) % beat;
            if (d > beat / 2) d -= beat;
            if (d < -beat / 2) d += beat;
            return Math.Abs(d);
        });
    }

    /// <summary>A mono clip whose pulses tell track <paramref name="track"/> apart (see <see cref="Beat"/>).</summary>
    public static AudioClip PulseClip(int track, double seconds)
    {
        var data = new float[(int)(seconds * Rate)];
        var height = 0.05f * (track + 1);
        for (var beat = 0; beat + Lead + track * Gap + HalfWidth < data.Length; beat += Beat)
        {
            var c = beat + Lead + track * Gap;
            for (var k = -HalfWidth; k <= HalfWidth; k++) data[c + k] = height * 0.5f * (1 + MathF.Cos(MathF.PI * k / HalfWidth));
        }
        return AudioClip.Create("track" + track, data, 1, Rate);
    }

    public record TrackSpec(AudioClip Clip, bool Active = true, float Volume = 1f, float Reverb = 0f, bool CountIn = false);

    /// <summary>
    /// A piece as the content classes leave it once its tracks are loaded: the document's tracks
    /// (levels as factors, reverb with 50 as 0 dB), their clips, the variant chosen and loaded.
    /// </summary>
    public static Piece MakePiece(string id, int tuning, params TrackSpec[] tracks)
    {
        var piece = new Piece(id, (_, _) => { });
        var doc = JSONNode.NewObject();
        var list = JSONNode.NewArray();
        foreach (var t in tracks)
        {
            var d = JSONNode.NewObject();
            d["name"] = t.Clip.Name;
            d["active"] = t.Active;
            d["pitchable"] = true;
            d["reverb"] = t.Reverb;
            d["volume"] = t.Volume;
            d["isCountIn"] = t.CountIn;
            list.Add(d);
        }
        doc["tracks"] = list;
        piece._data = doc;
        piece._tracks = tracks.Select((t, i) =>
        {
            BProp<bool>.Release("t.active" + i);
            return new Piece.Track(i, list[i]) { audioClip = t.Clip };
        }).ToArray();
        piece.SelectedTuning = new Piece.ModifierValue(tuning, tuning.ToString());
        piece._paramHashActive = piece._paramHashNew;
        return piece;
    }

    /// <summary>Four tracks of <paramref name="seconds"/> of fixture pulses.</summary>
    public static Piece Pulses4(string id = "p4", double seconds = 30, int tuning = 440) =>
        MakePiece(id, tuning, Enumerable.Range(0, 4).Select(i => new TrackSpec(PulseClip(i, seconds))).ToArray());

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        AudioService.Engine = null;
        Audio.Dispose();
    }
}
