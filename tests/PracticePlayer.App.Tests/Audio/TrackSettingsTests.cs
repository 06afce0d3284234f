/*
 * Checks each piece's track switches, levels and sends where they live: the bound property, the
 * mixer or audio source, and the JSON file in user-settings. Three builds a three-track piece,
 * Adjust changes four values through their keys, and AssertAdjusted expects them back after a
 * reload, a restart or a change of variant. The keys carry no piece id, and opening a piece sets
 * them to that piece's values, so Adjust has to come after Open.
 */
using PracticePlayer.Platform.Json;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Shell;
using PracticePlayer.Testing;
using static PracticePlayer.Testing.PlaybackHost;

namespace PracticePlayer.App.Tests.Audio;

/// <summary>Each piece's track switches, levels and sends, kept in its scope of the user settings.</summary>
public class TrackSettingsTests
{
    /// <summary>
    /// The tracks differ so that defaults can be told apart: track 1's volume of 0.5 reads as about
    /// −6.02 dB, while track 0 keeps its default and reads 0 dB.
    /// </summary>
    private static Piece Three(string id) => MakePiece(id, 440,
        new TrackSpec(PulseClip(0, 5)), new TrackSpec(PulseClip(1, 5), Volume: 0.5f, Reverb: 25f), new TrackSpec(PulseClip(2, 5), Reverb: 0f));

    /// <summary>
    /// Touches all three tracks and all three kinds of setting. The negative infinity on t.rev1 is
    /// there because it must come back as −96.
    /// </summary>
    private static void Adjust()
    {
        BProp<bool>.Use("t.active1").value = false;
        BProp<float>.Use("t.vol0").value = -3.5f;
        BProp<float>.Use("t.rev2").value = -12f;
        BProp<float>.Use("t.rev1").value = float.NegativeInfinity;
    }

    /// <summary>
    /// Looks past the properties as well: a switch that is off must mute its source, and a level
    /// must reach the mixer under the same name without the "t." prefix.
    /// </summary>
    private static void AssertAdjusted(PlaybackHost rig)
    {
        Assert.False(BProp<bool>.Use("t.active1").value);
        Assert.True(rig.Sources[1].Mute);
        Assert.Equal(-3.5f, BProp<float>.Use("t.vol0").value);
        Assert.True(rig.Audio.Mixer.GetFloat("vol0", out var vol0) && vol0 == -3.5f);
        Assert.True(rig.Audio.Mixer.GetFloat("rev2", out var rev2) && rev2 == -12f);
        Assert.Equal(-96f, BProp<float>.Use("t.rev1").value);
    }

    private static string FileOf(PlaybackHost rig, string id) => Path.Combine(rig.Host.DataDir, "user-settings", id + ".json");

    [Fact]
    public void A_piece_s_track_settings_are_stored_by_key_when_another_piece_loads_and_come_back()
    {
        using var rig = new PlaybackHost();
        rig.Open(Three("a"));
        Adjust();
        rig.Open(Three("b"));
        Assert.Equal(0f, BProp<float>.Use("t.vol0").value); // b has its own defaults
        Assert.True(BProp<bool>.Use("t.active1").value);

        var stored = JSONNode.Parse(File.ReadAllText(FileOf(rig, "a")))["tracks"];
        // The comparison is by order too: switch, send, level, track by track. The bad-entry test
        // depends on that order, since what precedes a bad entry is kept.
        Assert.Equal(
            new[] { "t.active0", "t.rev0", "t.vol0", "t.active1", "t.rev1", "t.vol1", "t.active2", "t.rev2", "t.vol2" },
            stored.Keys);
        Assert.True(stored["t.active1"].IsBoolean);
        Assert.Equal(-96f, stored["t.rev1"].AsFloat); // −∞ has no JSON number; silence is kept as −96

        rig.Open(Three("a"));
        AssertAdjusted(rig);
    }

    [Fact]
    public void Keys_of_tracks_the_variant_lacks_are_ignored_and_a_bad_entry_spoils_only_its_track()
    {
        using var rig = new PlaybackHost();
        Directory.CreateDirectory(Path.Combine(rig.Host.DataDir, "user-settings"));
        // Has to be written before Open reads it. Track 0 fails at its send, after its switch;
        // track 1 fails at its switch, so its −7.5 is not applied; t.vol7 names a track the piece
        // lacks.
        File.WriteAllText(FileOf(rig, "c"),
            "{ \"tracks\": { \"t.active0\": false, \"t.rev0\": \"loud\", \"t.vol0\": -20, \"t.vol1\": -7.5, \"t.active1\": 0, \"t.vol7\": -1 } }");
        rig.Open(Three("c"));
        Assert.False(BProp<bool>.Use("t.active0").value); // read before the bad send
        Assert.Equal(0f, BProp<float>.Use("t.vol0").value); // after it: the piece's own value
        Assert.True(BProp<bool>.Use("t.active1").value); // a number is not a switch
        // 20·log10(0.5) = −6.0206, the piece's own level.
        Assert.Equal(-6.0206f, BProp<float>.Use("t.vol1").value, 1e-3);
        Assert.False(BProp<float>.ActiveBindings.TryGetValue("t.vol7", out var vol7) && vol7.value == -1f);
    }

    [Fact]
    public void Settings_survive_quitting_while_the_piece_is_loaded_into_a_later_run()
    {
        // Both hosts share this directory, so the second can only know the settings from what the
        // first left on disk.
        var dir = Path.Combine(Path.GetTempPath(), "pp-ts-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var rig = new PlaybackHost(dataDir: dir))
            {
                rig.Open(Three("q"));
                Adjust();
                rig.Play.value = true;
                rig.Run(0.3);
                // Closing the window ends the app through the pause path; no other piece was loaded.
                rig.Host.Services.RaisePause(true);
            }
            // Checked before the second host exists, so the file must come from the first run.
            Assert.True(File.Exists(Path.Combine(dir, "user-settings", "q.json")));
            using (var rig = new PlaybackHost(dataDir: dir))
            {
                rig.Open(Three("q"));
                AssertAdjusted(rig);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_variant_change_stores_the_settings_and_the_new_tracks_take_them()
    {
        using var rig = new PlaybackHost();
        var piece = Three("v");
        rig.Open(piece);
        var before = rig.Sources;
        Adjust();
        AppState.Execute(AppState.Action.ShowPlayerSetup);
        rig.Frames(1);
        piece.SelectedTuning = new Piece.ModifierValue(415, "415"); // another semitone: the piece is dirty
        AppState.Execute(AppState.Action.Load);
        rig.Frames(1);
        Assert.Null(rig.Controller._piece);
        Assert.Equal("v", UserSettings.Scope);
        // Already stored under the piece's scope while no piece is loaded in the controller,
        // before the new tracks exist.
        Assert.Equal(-3.5f, UserSettings.GetKey("tracks")["t.vol0"].AsFloat);

        // The download of the new variant, as the content classes do it: new clips, hashes equal.
        foreach (var t in piece.GetTracks()) t.audioClip = PulseClip(t.idx, 5);
        piece._paramHashActive = piece._paramHashNew;
        AppState.Execute(AppState.Action.ShowPlayer);
        rig.Frames(1);
        Assert.Same(piece, rig.Controller._piece);
        Assert.DoesNotContain(rig.Sources[0], before);
        AssertAdjusted(rig);
        // The clips serve the nearest semitone, 440 / 2^(1/12) = 415.305 Hz, and the source makes
        // up the rest: 415 / 415.305 = 0.999266.
        Assert.All(rig.Sources, s => Assert.Equal(0.999266, s.Pitch, 1e-6));
        rig.Frames(4); // the old sources go 0.1 s later
        Assert.All(before, s => Assert.True(s.IsDisposed));
    }
}
