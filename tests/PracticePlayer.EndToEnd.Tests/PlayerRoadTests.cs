using PracticePlayer.Platform.UI;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Language;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Player;
using PracticePlayer.Testing;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>
/// The road of a piece through the app's own screens, headless against the reference server: open,
/// confirm the setup, every track playing from one instant, a loop and a mark checked on the sources.
/// </summary>
public class PlayerRoadTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    private const double FrameSeconds = HeadlessHost.DefaultFrameSeconds;

    [Fact]
    public void From_the_selection_to_every_track_playing_with_a_loop_and_a_mark()
    {
        using var rig = new PlayerRig(fx.Server.ApiBaseUrl);
        var first = rig.WaitForCatalogue()[0];
        var id = first.Owner.Name;
        rig.Click(first);

        Assert.True(rig.Until(() => rig.State == AppState.Status.PlayerSetup), "the setup screen did not come up");
        var piece = rig.Player.CurrentPiece!;
        Assert.Equal(id, piece.id);
        Assert.Equal(piece.GetTracks().Length, rig.Player.Tracks.Count);
        Assert.Contains(piece.title!, rig.Player.TitleText!.Text);
        rig.Frames(2);
        Assert.Equal("button.load", LabelKey(rig)); // nothing of the piece is loaded yet

        rig.Key(Key.Enter);
        Assert.True(rig.Until(() => rig.State == AppState.Status.Player && rig.Sources.Length == piece.GetTracks().Length, 180),
            "the tracks did not arrive:\n" + string.Join("\n", rig.Log.Texts.TakeLast(20)));
        Assert.False(PlayerRig.Playing);

        rig.Frames();
        var before = rig.Rendered.Count / 2;
        rig.UI.Click("CanvasPlayer/Transport/Play"); // a frame to lay out, then the frame of the click
        Assert.True(PlayerRig.Playing);
        var pressedAt = before + (int)Math.Round(FrameSeconds * PlayerRig.SampleRate);
        rig.Frames(15);
        Assert.All(rig.Sources, s => Assert.True(s!.IsPlaying));
        Assert.Single(Playing(rig).Select(s => s.PositionFrames).Distinct());
        // Nothing sounds before the common start, 0.1 s after the press; the piece sounds after it.
        var start = pressedAt + (int)(0.1 * PlayerRig.SampleRate);
        Assert.All(rig.Rendered.Skip(pressedAt * 2).Take((start - pressedAt) * 2 - 64), v => Assert.Equal(0f, v));
        rig.Frames(30);
        Assert.True(rig.Rendered.Skip(start * 2).Max(MathF.Abs) > 0.01f, "silent after the start");
        Assert.Contains(rig.Player.Tracks, t => t.meterDb!.Db > UIMeterDb.MinDb);

        // A loop from the first mark of a second to 1.6 s later, set with the keys while playing.
        rig.Type("[");
        var loopIn = BProp<float>.Use("loop-in").value;
        rig.Frames((int)(1.6 / FrameSeconds));
        rig.Type("]");
        var loopOut = BProp<float>.Use("loop-out").value;
        Assert.True(rig.Player.LoopActive!.IsOn);
        Assert.InRange(loopOut - loopIn, 1.4f, 1.8f);
        Assert.True(rig.Until(() => rig.Log.Texts.Any(l => l.StartsWith("start at: ")), 10), "no loop back");
        rig.Frames(3);
        var pos = rig.Sources[0]!.Position;
        Assert.InRange(pos, loopIn, loopOut);
        Assert.Single(Playing(rig).Select(s => s.PositionFrames).Distinct());

        // Track 1 off with its key; the loop off, then the next mark.
        rig.Type("1");
        Assert.True(rig.Sources[0]!.Mute);
        Assert.False(BProp<bool>.Use("t.active0").value);
        rig.Type("l");
        Assert.False(rig.Player.LoopActive.IsOn);
        var marks = piece.GetMarkers().Select(m => piece.TransformPieceTimeIntoRealTime(m.value)).OrderBy(t => t).ToList();
        var now = AudioController.GetCurrentTime();
        var next = marks.First(t => t > now + 0.25f);
        rig.Key(Key.PageDown);
        Assert.Equal(next, PlayerRig.Time, 3);
        rig.Frames(3);
        Assert.InRange(rig.Sources[0]!.Position, next, next + 0.3f);
        Assert.Single(Playing(rig).Select(s => s.PositionFrames).Distinct());

        rig.Key(Key.Space);
        Assert.False(PlayerRig.Playing);
    }

    /// <summary>The sources of the music's tracks, all playing (the count-in's clip ends after its bar).</summary>
    private static List<Platform.Audio.AudioSource> Playing(PlayerRig rig)
    {
        var tracks = rig.Player.CurrentPiece!.GetTracks();
        var music = rig.Sources.Where((s, i) => !tracks[i].isCountIn).Select(s => s!).ToList();
        Assert.All(music, s => Assert.True(s.IsPlaying));
        return music;
    }

    private static string LabelKey(PlayerRig rig)
    {
        var text = UIPieceSetup.Instance!.ButtonLabel!.Text;
        return text == Localization.StringForKey("button.load") ? "button.load" : text == Localization.StringForKey("button.ok") ? "button.ok" : text;
    }
}
