using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Net;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Practice;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Practice;

/// <summary>
/// The trainer on a loop of a piece whose variants a loopback server serves, played into the
/// offline output on the virtual clock. The next variant is let in (in real time, with the clock
/// held) before each pass goes on, so every switch is due on the very pass the trainer counts.
/// </summary>
public class SpeedTrainerTests
{
    private const string Document = """
        { "originalTempo": 100, "tempi": [0, -20, 10, -10], "transpose": [0], "tuning": [440],
          "tracks": [ { "name": "A", "active": true, "pitchable": true, "reverb": 0, "volume": 1, "isCountIn": false },
                      { "name": "B", "active": true, "pitchable": true, "reverb": 0, "volume": 1, "isCountIn": false } ] }
        """;

    private static readonly byte[] Track = OggFixture.Encode(OggFixture.Sine(4 * 44100, 2, 330, 0.3f, 44100), 44100);

    /// <summary>The loop, in the piece's own time: long enough to loop at every tempo, inside the 4 s clips.</summary>
    private const float LoopIn = 1f, LoopOut = 2.6f;

    private sealed class Rig : IAsyncDisposable
    {
        public PlaybackHost Play { get; }
        public LoopbackServer Server { get; }
        public SpeedTrainer Trainer => SpeedTrainer.Instance!;

        private Rig(PlaybackHost play, LoopbackServer server)
        {
            Play = play;
            Server = server;
        }

        public static async Task<Rig> StartAsync()
        {
            var server = await LoopbackServer.StartAsync();
            server.Respond = r => r.Segments.Contains("track") ? Reply.Bytes(Track) : Reply.Payload(Document);
            var rig = new Rig(new PlaybackHost(), server);
            new SceneObject("Net", null, rig.Play.Host.Engine).AddComponent<NetRequest>();
            NetRequest.SetServer(server.BaseUrl);
            return rig;
        }

        /// <summary>Opens the piece at <paramref name="tempo"/> in the player, the loop set on its bars.</summary>
        public Piece Open(int tempo)
        {
            Piece.Message? last = null;
            var piece = new Piece("drill", (m, _) => last = m);
            Play.Host.Until(() => last == Piece.Message.prepared);
            piece.SelectedTranspose = new Piece.ModifierValue(0, "0");
            piece.SelectedTempo = new Piece.ModifierValue(tempo, tempo.ToString());
            piece.SelectedTuning = new Piece.ModifierValue(440, "440");
            piece.SetParameters();
            Play.Host.Until(() => last is Piece.Message.ok or Piece.Message.error);
            Assert.Equal(Piece.Message.ok, last);
            Play.Open(piece);
            BProp<float>.Use("loop-in").value = piece.TransformPieceTimeIntoRealTime(LoopIn);
            BProp<float>.Use("loop-out").value = piece.TransformPieceTimeIntoRealTime(LoopOut);
            Play.Time.value = BProp<float>.Use("loop-in").value;
            AudioController.SetLoopActive(true);
            return piece;
        }

        /// <summary>Holds the clock until the next tempo's tracks are in, or there is none to fetch.</summary>
        public void LetNextIn() =>
            Assert.True(Play.Host.StepUntilReal(() => Trainer._nextTempo is null || Trainer._next is not null, 10, frameSeconds: 0),
                $"tempo {Trainer._nextTempo} did not come in");

        public async ValueTask DisposeAsync()
        {
            Trainer.on.value = false;
            AudioController.SetLoopActive(false);
            Play.Dispose();
            await Server.DisposeAsync();
        }
    }

    /// <summary>
    /// Plays the loop until the trainer has reached <paramref name="expectedTempi"/>'s last tempo and
    /// gone round it once more than a switch would take: each tempo heard, the loop-backs heard at it
    /// (the last one's counted so far), and how far past its loop-in the new tempo was when the trainer
    /// named it (it takes over on the old pass's loop-out frame; the loop watch sees that within its
    /// tenth of a second).
    /// </summary>
    private static List<(int tempo, int passes, float playedOn)> Train(Rig rig, Piece piece, int passes, int expectedTempi)
    {
        var heard = new List<(int, int, float)>();
        var tempo = piece.SelectedTempo.value;
        var count = 0;
        var last = AudioController.GetCurrentTime(true);
        var loopIn = BProp<float>.Use("loop-in");
        if (!rig.Play.Play.value) rig.Play.Play.value = true;
        // Four tempi of at most four passes of two seconds each fit well within this.
        for (var frame = 0; frame < 30 * 90; frame++)
        {
            rig.LetNextIn();
            rig.Play.Frames(1);
            var now = AudioController.GetCurrentTime(true);
            if (piece.SelectedTempo.value != tempo)
            {
                heard.Add((tempo, count, now - loopIn.value));
                tempo = piece.SelectedTempo.value;
                count = 0;
            }
            // Each loop-out takes the position back by the loop's length.
            else if (now < last - 0.5f) count++;
            last = now;
            if (heard.Count >= expectedTempi - 1 && count > passes) break;
        }
        heard.Add((tempo, count, 0));
        return heard;
    }

    public static TheoryData<int, int, int, int[]> Steps => new()
    {
        // passes, first tempo, target, the tempi heard in turn
        { 1, -20, 10, [-20, -10, 0, 10] },
        { 3, -20, 0, [-20, -10, 0] },
        { 2, -10, int.MaxValue, [-10, 0, 10] },
        // A target between two tempi stops at the one below it.
        { 2, -20, 5, [-20, -10, 0] },
        { 2, 0, 0, [0] },
        { 4, 10, int.MaxValue, [10] },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public async Task Each_tempo_gets_its_passes_then_the_next_one_plays_up_to_the_target(int passes, int first, int target, int[] tempi)
    {
        await using var rig = await Rig.StartAsync();
        var piece = rig.Open(first);
        rig.Trainer.passes.value = passes;
        rig.Trainer.target.value = target;
        rig.Trainer.on.value = true;

        var heard = Train(rig, piece, passes, tempi.Length);

        Assert.Equal(tempi, heard.Select(h => h.tempo));
        // The switch ends the last pass at each tempo; at the target the loop goes on at it.
        Assert.All(heard.SkipLast(1), h => Assert.Equal(passes, h.passes));
        // Its last pass ended at loop-out and the next tempo went on from loop-in at once.
        Assert.All(heard.SkipLast(1), h => Assert.InRange(h.playedOn, -0.001f, 0.1f + 2f / 30));
        Assert.True(heard[^1].passes > passes, $"at the target only {heard[^1].passes} passes were heard");
        Assert.Equal(tempi[^1], piece.SelectedTempo.value);
        Assert.Null(rig.Trainer._nextTempo);
        // The loop stays on the same bars of the piece at whatever tempo it ended.
        Assert.Equal(LoopIn, piece.TransformRealTimeIntoPieceTime(BProp<float>.Use("loop-in").value), 1e-3);
        Assert.Equal(LoopOut, piece.TransformRealTimeIntoPieceTime(BProp<float>.Use("loop-out").value), 1e-3);
    }

    [Fact]
    public async Task Switched_off_it_plays_the_loop_on_at_its_tempo_and_counts_again_from_the_first_pass()
    {
        await using var rig = await Rig.StartAsync();
        var piece = rig.Open(-20);
        rig.Trainer.passes.value = 3;
        rig.Trainer.target.value = 10;
        rig.Trainer.on.value = true;
        rig.LetNextIn();
        rig.Play.Play.value = true;
        Assert.True(rig.Play.RunUntil(() => rig.Trainer.Pass == 2, 10), $"pass {rig.Trainer.Pass}");

        rig.Trainer.on.value = false;
        Assert.Equal(0, rig.Trainer.Pass);
        rig.Play.Run(4 * 2.1);
        Assert.Equal(-20, piece.SelectedTempo.value);
        Assert.True(rig.Play.Play.value);

        // On again: three whole passes before the change, not the one that was left.
        rig.Trainer.on.value = true;
        var heard = Train(rig, piece, 3, 2);
        Assert.Equal(-20, heard[0].tempo);
        Assert.Equal(-10, heard[1].tempo);
        Assert.Equal(3, heard[0].passes);
    }
}
