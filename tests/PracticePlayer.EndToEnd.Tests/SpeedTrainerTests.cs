using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Net;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Practice;
using PracticePlayer.Testing;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>The speed trainer on a demo piece of the reference server, played into the offline output.</summary>
public class SpeedTrainerTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    private const string Id = "ode-to-joy-violin";

    private Piece Open(PlaybackHost rig)
    {
        new SceneObject("Net", null, rig.Host.Engine).AddComponent<NetRequest>();
        NetRequest.SetServer(fx.Server.ApiBaseUrl);
        Piece.Message? last = null;
        var piece = new Piece(Id, (m, _) => last = m);
        rig.Host.Until(() => last == Piece.Message.prepared, 30);
        piece.SelectedTranspose = new Piece.ModifierValue(0, "0");
        piece.SelectedTempo = new Piece.ModifierValue(0, "0");
        piece.SelectedTuning = new Piece.ModifierValue(440, "440");
        piece.SetParameters();
        // Nothing plays yet; the server renders the tracks in real time.
        rig.Host.Until(() => last is Piece.Message.ok or Piece.Message.error, 120);
        Assert.Equal(Piece.Message.ok, last);
        rig.Open(piece);
        return piece;
    }

    [Fact]
    public void After_its_passes_the_loop_plays_on_at_the_next_tempo_on_the_same_bars()
    {
        using var rig = new PlaybackHost();
        var trainer = SpeedTrainer.Instance!;
        try
        {
            var piece = Open(rig);
            var next = SpeedTrainer.NextTempo(piece, 0, 100)!.Value;
            Assert.True(next > 0);
            var oldLength = piece.GetTracks()[0].audioClip!.Length;
            trainer.passes.value = 2;
            trainer.target.value = next;
            trainer.on.value = true;
            Assert.Equal(next, trainer._nextTempo);
            BProp<float>.Use("loop-in").value = 4f;
            BProp<float>.Use("loop-out").value = 6.5f;
            rig.Time.value = 4f;
            AudioController.SetLoopActive(true);
            // Dry, so that a rest is heard as silence.
            BProp<float>.Use("reverb-volume").value = -96f;
            // The server renders the next tempo in real time; the clock is held meanwhile, so the
            // passes below are due on the virtual clock alone.
            Assert.True(rig.Host.StepUntilReal(() => trainer._next is not null, 120, frameSeconds: 0),
                "the next tempo did not come in:\n" + string.Join("\n", rig.Log.Texts.Where(t => t.Contains("trainer"))));
            rig.Play.value = true;
            Assert.Contains("pass 1 of 2 at", SpeedTrainer.Describe());

            // Two passes of 2.5 s, then the change: well before a third pass could end.
            long switchedAt = -1;
            var loopBacks = 0;
            for (var frame = 0; frame < 30 * 6.5 && switchedAt < 0; frame++)
            {
                var before = rig.Audio.DspFrames;
                rig.Frames(1);
                if (piece.SelectedTempo.value != next) continue;
                switchedAt = before;
                loopBacks = rig.Log.Texts.Count(t => t.StartsWith("start at: "));
            }
            Assert.True(switchedAt >= 0, $"no change of tempo after {trainer.Pass} passes at tempo {piece.SelectedTempo.value}");
            // Each pass ended at loop-out; the second one with the change.
            Assert.Equal(2, loopBacks);
            // The new tempo came in from loop-in on the loop-out frame of the last pass at the old
            // one: no rest between them.
            rig.Run(0.3);
            var around = rig.Mix(switchedAt - PlaybackHost.Rate / 3).Take(PlaybackHost.Rate * 2 / 3).ToArray();
            var silent = 0;
            var longest = 0;
            foreach (var v in around) longest = Math.Max(longest, silent = v == 0f ? silent + 1 : 0);
            Assert.True(longest < 64, $"{longest} frames of silence at the change of tempo");

            Assert.Equal(next, piece.SelectedTempo.value);
            Assert.False(piece.IsDirty);
            var tracks = piece.GetTracks();
            for (var i = 0; i < tracks.Length; i++)
            {
                Assert.Same(tracks[i].audioClip, rig.Sources[i].Clip);
                Assert.Equal(tracks[i].Endpoint(Id, 0, next, 440), rig.Sources[i].Clip!.Name);
            }
            // The faster variant is shorter by the tempo's ratio; the loop covers the same bars.
            Assert.Equal(oldLength / piece.GetTempoFactor(), tracks[0].audioClip!.Length, oldLength * 0.01);
            Assert.Equal(4f, piece.TransformRealTimeIntoPieceTime(BProp<float>.Use("loop-in").value), 1e-3);
            Assert.Equal(6.5f, piece.TransformRealTimeIntoPieceTime(BProp<float>.Use("loop-out").value), 1e-3);

            var at = rig.Audio.DspFrames;
            rig.Run(1);
            Assert.True(rig.Play.value);
            var position = rig.Sources[0].Position;
            Assert.InRange(position, BProp<float>.Use("loop-in").value, BProp<float>.Use("loop-out").value);
            Assert.True(rig.Mix(at + 44100 / 2).Max(Math.Abs) > 0.01f, "silent after the change");
            // At the target there is no next tempo.
            Assert.Contains("(target)", SpeedTrainer.Describe());
        }
        finally
        {
            trainer.on.value = false;
            AudioController.SetLoopActive(false);
        }
    }
}
