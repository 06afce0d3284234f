/*
 * Plays demo pieces through the app's state machine, playback controller and mixer controller into
 * an offline output, and measures the samples. Player builds that app, and its Frames method steps
 * host and audio together, collecting the left channel. The first test plays a piece in one Player
 * and opens it again in a second one on the same data folder, to see its settings return. The
 * second collects the reverb defaults of the catalogue and measures each with Tail, which sends an
 * impulse through the mixer. BProp values are shared by name across players, so tests set the ones
 * they depend on.
 */
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Net;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Scenes;
using PracticePlayer.App.Shell;
using PracticePlayer.Testing;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>
/// Pieces of the reference server's demo catalogue, loaded through the content classes and played
/// by the app's playback and mixer controllers into the offline output.
/// </summary>
public class PlaybackTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    private const int Rate = 44100;
    /// <summary>
    /// 44100 / 30 gives 1470 audio frames to render for each stepped app frame.
    /// </summary>
    private const int FrameFrames = Rate / 30;

    /// <summary>The state machine, the API client and the app's audio object, on a host playing into the offline output.</summary>
    private sealed class Player : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly OfflineAudioOutput Output = new(Rate);
        public readonly AudioEngine Audio;
        /// <summary>
        /// The left channel of everything rendered by Frames since this player was built, one value
        /// for each audio frame.
        /// </summary>
        public readonly List<float> Left = new();

        public Player(string apiBase, string? dataDir = null)
        {
            Host = new HeadlessHost(dataDir: dataDir);
            // The properties outlive a player, so a value left by an earlier one would otherwise
            // start playback or move the position here.
            BProp<bool>.Use("play").value = false;
            BProp<float>.Use("time").value = 0;
            Audio = new AudioEngine(Host.Engine.Queue, Output);
            // The engine is published before AudioScene.Build, so that components created there
            // can find it.
            AudioService.Engine = Audio;
            var app = new SceneObject("App", null, Host.Engine);
            app.AddComponent<AppState>();
            app.AddComponent<NetRequest>();
            AudioScene.Build(Host.Engine);
            NetRequest.SetServer(apiBase);
            Frames(2);
            AppState.Execute(AppState.Action.ShowSelection);
            Frames(1);
        }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                // The app moves first and the audio follows by one block, which keeps the two
                // clocks in step. Samples alternate left and right, so index 2 * f is the left
                // one.
                Host.Step(1);
                var block = Output.Render(FrameFrames);
                for (var f = 0; f < FrameFrames; f++) Left.Add(block[2 * f]);
            }
        }

        /// <summary>Opens the piece as the player screen does: document, variant, downloads, then the player state.</summary>
        public Piece Open(string id, int tuning)
        {
            // Only the latest message is kept. The waits below step the host without rendering, so
            // Left does not grow while the piece loads.
            Piece.Message? last = null;
            var piece = new Piece(id, (m, _) => last = m);
            Assert.True(Host.StepUntilReal(() => last == Piece.Message.prepared, 30), "no document");
            piece.SelectedTranspose = new Piece.ModifierValue(0, "0");
            piece.SelectedTempo = new Piece.ModifierValue(0, "0");
            piece.SelectedTuning = new Piece.ModifierValue(tuning, tuning.ToString());
            piece.SetParameters();
            Assert.True(Host.StepUntilReal(() => last is Piece.Message.ok or Piece.Message.error, 120), "the tracks did not load");
            Assert.Equal(Piece.Message.ok, last);
            // The piece goes into the store before the player state is entered, because the
            // controller takes it up on that change; the assertion below confirms it.
            AppState.SetStore("active-piece", piece);
            AppState.Execute(AppState.Action.ShowPlayer);
            Frames(1);
            Assert.Same(piece, AudioController._instance!._piece);
            return piece;
        }

        public AudioSource[] Sources => AudioController._instance!._sources!.Select(s => s!).ToArray();

        public void Dispose()
        {
            // The app is shut down first, while the engine its components use is still there.
            Host.Dispose();
            AudioService.Engine = null;
            Audio.Dispose();
        }
    }

    private string FirstPieceId(Player p)
    {
        JSONNode? catalogue = null;
        WebApi.PieceMany("0", (n, e) => catalogue = n ?? throw new InvalidOperationException(e));
        Assert.True(p.Host.StepUntilReal(() => catalogue is not null, 30));
        return catalogue!["pieces"][0]["id"].Value;
    }

    [Fact]
    public void A_demo_piece_in_baroque_tuning_plays_every_track_in_step_and_keeps_its_settings_into_the_next_run()
    {
        // Both players get this folder, so what the first one saves is what the second one finds.
        var dir = Path.Combine(Path.GetTempPath(), "pp-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            string id;
            using (var p = new Player(fx.Server.ApiBaseUrl, dir))
            {
                id = FirstPieceId(p);
                var piece = p.Open(id, 415);
                var n = piece.GetTracks().Length;
                // 415 Hz is the variant a semitone down, played 0.999266 times as fast.
                Assert.Contains($"piece.track-{id}.0.-1.0", Directory.GetFiles(FileCache.GetPath()).Select(Path.GetFileName));
                // A semitone below 440 Hz is 440 / 2^(1/12), about 415.305 Hz, and 415 / 415.305 =
                // 0.999266. The small remainder is made up by playback speed.
                Assert.All(p.Sources, s => Assert.Equal(0.999266, s.Pitch, 1e-6));

                // The count-in is the last track; switched off while stopped, the position skips its bar.
                Assert.True(piece.GetTracks()[n - 1].isCountIn);
                // Setting the property acts at once: the time is read below without a frame in
                // between.
                var countIn = BProp<bool>.Use("t.active" + (n - 1));
                countIn.value = false;
                var bar = piece.GetTracks()[n - 1].audioClip!.Length;
                Assert.InRange(bar, 1f, 5f);
                Assert.Equal(bar, BProp<float>.Use("time").value);
                countIn.value = true;
                Assert.Equal(0f, BProp<float>.Use("time").value);

                // The audio clock just before play is pressed is the base for the start and
                // position computed below.
                var pressed = p.Audio.DspFrames;
                BProp<float>.Use("time").value = 2f;
                BProp<bool>.Use("play").value = true;
                p.Frames(45);
                // DspFrames minus Left.Count is the clock at the first sample in Left, so the
                // result is an index into Left. The delay rounds to 4410 frames, 0.1 s.
                var start = (int)(pressed + Math.Round(0.1000000015 * Rate) - (p.Audio.DspFrames - p.Left.Count));
                Assert.All(p.Left.Take(start), v => Assert.Equal(0f, v));
                Assert.True(p.Left.Skip(start).Max(MathF.Abs) > 0.01f, "the piece is silent");
                var music = p.Sources.Take(n - 1).ToArray(); // the count-in lies behind 2 s
                Assert.All(music, s => Assert.True(s.IsPlaying));
                Assert.Single(music.Select(s => s.PositionFrames).Distinct());
                // 45 steps render 66150 frames. Without the 4410 of delay, 61740 are left, or 1.4
                // s, and 2 + 1.4 × 0.999266 gives about 3.399 s.
                Assert.Equal(2 + (p.Audio.DspFrames - pressed - 4410) / (double)Rate * 0.999266, p.Sources[0].Position, 1e-4);

                BProp<float>.Use("t.vol0").value = -9f;
                BProp<bool>.Use("t.active" + (n - 1)).value = false;
                p.Frames(3);
                // The window is closed while the piece plays.
                p.Host.Services.RaisePause(true);
            }
            BProp<float>.Use("t.vol0").value = 0; // a new process starts from fresh properties
            using (var p = new Player(fx.Server.ApiBaseUrl, dir))
            {
                var piece = p.Open(id, 440);
                Assert.Equal(-9f, BProp<float>.Use("t.vol0").value);
                // The restored level must have reached the mixer itself and not just the property;
                // the mute is checked on the source in the same way.
                Assert.True(p.Audio.Mixer.GetFloat("vol0", out var vol0) && vol0 == -9f);
                Assert.False(BProp<bool>.Use("t.active" + (piece.GetTracks().Length - 1)).value);
                Assert.True(p.Sources[^1].Mute);
                // 440 Hz needs no correction, so the speed is exactly 1.
                Assert.All(p.Sources, s => Assert.Equal(1f, s.Pitch));
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// An impulse through track 0 with its send open, and the shared reverb as the setup screen sets
    /// it: decay in seconds, the HF slider's value × 100, the level in decibels. Returns the left output.
    /// </summary>
    private static float[] Tail(float decay, float hfSlider, float volume)
    {
        // The engine has a queue of its own here, which the host does not run, so it is drained by
        // hand before rendering.
        var queue = new PracticePlayer.Platform.MainThreadQueue();
        var output = new OfflineAudioOutput(Rate);
        using var engine = new AudioEngine(queue, output);
        using var host = new HeadlessHost();
        var mixer = new SceneObject("Mixer", null, host.Engine).AddComponent<AudioMixerController>(c => c.UseMixer(engine.Mixer));
        BProp<float>.Use("reverb-decay").value = decay;
        BProp<float>.Use("reverb-hf").value = hfSlider * 100;
        BProp<float>.Use("reverb-volume").value = volume;
        // The clip holds one non-zero sample and lasts 4 s, longer than the 3 s rendered, so what
        // sounds after the impulse is the reverb.
        var impulse = new float[Rate * 4];
        impulse[0] = 0.5f;
        var s = engine.CreateSource();
        s.Clip = AudioClip.Create("impulse", impulse, 1, Rate);
        AudioMixerController.CreateTracks([s]);
        AudioMixerController.SetTrackReverbLevel(0, 0);
        s.Play();
        queue.Drain();
        var left = output.Render(Rate * 3).Where((_, i) => i % 2 == 0).ToArray();
        host.Engine.DestroyImmediate(mixer.Owner);
        return left;
    }

    /// <summary>
    /// Root mean square over a window given in seconds. Both bounds must lie within the 3 s that
    /// Tail renders, or the index runs out of range.
    /// </summary>
    private static double Rms(float[] x, double from, double to)
    {
        double sum = 0;
        for (var i = (int)(from * Rate); i < (int)(to * Rate); i++) sum += x[i] * (double)x[i];
        return Math.Sqrt(sum / ((to - from) * Rate));
    }

    /// <summary>The first difference's energy over the signal's, from 0.2 s to 1 s: larger for a brighter tail.</summary>
    private static double Brightness(float[] x)
    {
        // Both sums grow with the square of the level, so the ratio does not depend on loudness. A
        // silent tail gives 0 / 0, which is NaN, and fails the comparisons made with it.
        double d = 0, e = 0;
        for (var i = Rate / 5; i < Rate; i++)
        {
            d += (x[i] - x[i - 1]) * (double)(x[i] - x[i - 1]);
            e += x[i] * (double)x[i];
        }
        return d / e;
    }

    [Fact]
    public void Every_demo_reverb_default_sounds_like_a_room_and_each_setting_moves_it_audibly()
    {
        // The defaults are collected first and that player is disposed of before Tail builds its
        // own hosts and engines.
        var defaults = new List<(float decay, float hf, float volume)>();
        using (var p = new Player(fx.Server.ApiBaseUrl))
        {
            JSONNode? catalogue = null;
            WebApi.PieceMany("0", (n, e) => catalogue = n ?? throw new InvalidOperationException(e));
            Assert.True(p.Host.StepUntilReal(() => catalogue is not null, 30));
            foreach (var item in catalogue!["pieces"].Children)
            {
                JSONNode? doc = null;
                WebApi.PieceOne(item["id"].Value, (n, e) => doc = n ?? throw new InvalidOperationException(e));
                Assert.True(p.Host.StepUntilReal(() => doc is not null, 30));
                var r = doc!["reverb"];
                defaults.Add((r["decay"].AsFloat, r["hf"].AsFloat, r["volume"].AsFloat));
            }
        }
        Assert.NotEmpty(defaults);

        // Three known damping settings serve as a scale. The slider value times 10 kHz gives the
        // frequency, so 0.1 stands for 1 kHz.
        var open = Brightness(Tail(2, 2f, 0)); // 20 kHz: no damping
        var muffled = Brightness(Tail(2, 0.01f, 0)); // 100 Hz
        var dull = Brightness(Tail(2, 0.1f, 0)); // 1 kHz
        Assert.True(muffled < dull / 2 && dull < open / 100, $"open {open}, dull {dull}, muffled {muffled}");
        foreach (var (decay, hf, volume) in defaults.Distinct())
        {
            var tail = Tail(decay, hf, volume);
            // Bright like a room rather than muffled, and dying away in about its decay time.
            var brightness = Brightness(tail);
            Assert.True(brightness > 8 * dull, $"hf {hf}: brightness {brightness}, against {dull} when damped above 1 kHz");
            // Compares two windows of 0.1 s that lie a third of the decay apart. With a decay of
            // 2.4 s they start at 0.2 s and 1.0 s, and a fall of about 20 dB is expected.
            var fall = 20 * Math.Log10(Rms(tail, 0.2 + decay / 3, 0.3 + decay / 3) / Rms(tail, 0.2, 0.3));
            Assert.InRange(fall, -30, -12); // a third of 60 dB over a third of the decay
            // The same room at 0 dB is the reference, so the difference in level must equal the
            // volume setting to within 1 dB.
            Assert.InRange(20 * Math.Log10(Rms(tail, 0.05, 0.3) / Rms(Tail(decay, hf, 0), 0.05, 0.3)), volume - 1, volume + 1);
        }

        // Across the slider's range each setting is heard.
        Assert.True(Brightness(Tail(2, 0.2f, 0)) < Brightness(Tail(2, 1f, 0)) * 0.7);
        // At 1.5 s a decay of 0.8 s has fallen by about 112 dB and one of 4 s by only 22 dB, so a
        // factor of 10, or 20 dB, is passed easily.
        Assert.True(Rms(Tail(4, 0.6f, 0), 1.5, 2) > 10 * Rms(Tail(0.8f, 0.6f, 0), 1.5, 2));
    }
}
