/*
 * Loads one demo piece through the app's own Piece class and checks its lists, its cached track
 * files and its recovery from damaged files or a lost server. A test calls Start to build the app
 * and audio engine, Open to fetch the document, and Load to choose a variant and wait for its
 * batch of tracks to end. Piece reports through a callback into _reports, which Open and Load
 * clear first, so a test sees the messages of the last step only. Network use is counted from the
 * captured log texts.
 */
using System.Net;
using System.Net.Sockets;
using PracticePlayer.Platform.Audio;
using PracticePlayer.App.Language;
using PracticePlayer.App.Net;
using PracticePlayer.App.Pieces;
using PracticePlayer.Testing;
using Msg = PracticePlayer.App.Pieces.Piece.Message;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>
/// A demo piece of the reference server through the app's own classes: its document in the user's
/// language, its variant's tracks downloaded into the cache and decoded, and played.
/// </summary>
public sealed class PieceDownloadTests(ServerFixture fx) : IClassFixture<ServerFixture>, IDisposable
{
    // A duo: melody, accompaniment and count-in, with the object form of the choice lists.
    private const string Id = "ode-to-joy-piano";

    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly List<(Msg msg, string? info)> _reports = new();
    private AudioEngine? _audio;

    private void Start(string language = "English")
    {
        // The language is set before the app is built, so that components reading it on start see
        // the right one.
        _host.Services.SystemLanguage = language;
        _host.BuildApp();
        _audio = new AudioEngine(_host.Engine.Queue, new OfflineAudioOutput(44100));
        AudioService.Engine = _audio;
        NetRequest.SetServer(fx.Server.ApiBaseUrl);
        // Two frames let the components start before the first request is made.
        _host.Step(2);
    }

    private Piece Open()
    {
        // The list is emptied before the piece is created, so the comparison below proves that
        // opening gives exactly one report, "prepared" with no info.
        _reports.Clear();
        var piece = new Piece(Id, (m, i) => _reports.Add((m, i)));
        Assert.True(_host.StepUntilReal(() => _reports.Count > 0, 30));
        Assert.Equal([(Msg.prepared, (string?)null)], _reports);
        return piece;
    }

    private void Load(Piece piece, int transpose = 0, int tempo = 0, int tuning = 440)
    {
        // The three choices must be in place before SetParameters, which starts the batch for the
        // variant they describe.
        piece.SelectedTranspose = new Piece.ModifierValue(transpose, null);
        piece.SelectedTempo = new Piece.ModifierValue(tempo, null);
        piece.SelectedTuning = new Piece.ModifierValue(tuning, null);
        _reports.Clear();
        piece.SetParameters();
        // Either outcome ends the wait, so a failed batch is left to the caller's assertions and
        // does not run into the time limit.
        Assert.True(_host.StepUntilReal(() => _reports.Any(r => r.msg is Msg.ok or Msg.error), 120), "the batch did not end");
        // A few more frames give a surplus message time to arrive, so callers that compare the
        // whole list would notice a second ending.
        _host.Step(3);
    }

    /// <summary>
    /// The count runs from the creation of the log capture and adds up over all loads in a test: 3
    /// after a first load, 4 when one track is fetched again.
    /// </summary>
    private int TrackRequests => _log.Texts.Count(t => t.StartsWith("NetRequest GET") && t.Contains("/piece/track/"));

    private string CacheFile(string name) => Path.Combine(_host.DataDir, "cache", name);

    [Theory]
    [InlineData("English", "Original key", "Original tempo")]
    [InlineData("German", "Originaltonart", "Originaltempo")]
    [InlineData("French", "Tonalité originale", "Tempo original")]
    public void A_demo_piece_gives_its_lists_markers_and_reverb_in_the_users_language(string language, string key, string tempo)
    {
        Start(language);
        Localization.EnableNetwork(true);
        Localization.Initialize();
        var piece = Open();
        // Labels depend on the loaded language, so the log line is awaited before any list is
        // read.
        Assert.True(_host.StepUntilReal(() => _log.Texts.Any(t => t.StartsWith("loaded localization languages: ")), 30));
        Assert.Equal(language, Localization.GetLanguage());

        var transposes = piece.GetTransposes();
        // The original key, 0, stands at index 2, which is why the label is taken from there
        // below.
        Assert.Equal([-3, -2, 0, 2, 3], transposes.Select(v => v.value));
        Assert.Equal("<u><b>" + key, transposes[2].label);
        Assert.Equal("<u><b>" + tempo, piece.GetTempos().Single(v => v.value == 0).label);
        Assert.Equal([415, 432, 440, 442, 443], piece.GetTuning().Select(v => v.value));
        var markers = piece.GetMarkers().Select(v => v.value).ToArray();
        Assert.True(markers.Length >= 3);
        // Ascending order also makes markers[^1] the latest marker, used for the tempo check at
        // the end.
        Assert.Equal(markers.Order(), markers);
        var reverb = piece.GetReverb()!;
        Assert.Equal(["decay", "hf", "volume"], reverb.Keys);
        Assert.Equal("1 - Ode to Joy", piece.title);
        Assert.Equal(["Piano", "Piano", "Count-in"], piece.GetTracks().Select(t => t.name));
        Assert.True(piece.GetTracks()[2].isCountIn && !piece.GetTracks()[2].pitchable);
        // A marker in piece time lies later in slower audio.
        piece.SelectedTempo = new Piece.ModifierValue(-20, null);
        Assert.True(piece.TransformPieceTimeIntoRealTime(markers[^1]) > markers[^1]);
    }

    [Fact]
    public void A_chosen_variant_is_downloaded_decoded_and_cached_and_a_second_load_makes_no_request()
    {
        Start();
        var piece = Open();
        Load(piece, transpose: 2, tempo: -10, tuning: 442);
        Assert.Equal([Msg.loadingTracks, Msg.ok], _reports.Select(r => r.msg));
        Assert.True(piece.AreAllTracksAvailable());
        // One request for each track. The cache names are built from id, track, transposition and
        // tempo, so 442 appears in none of them.
        Assert.Equal(3, TrackRequests);
        // The count-in does not transpose; the tuning's remainder is left to playback.
        foreach (var name in new[] { "piece.track-" + Id + ".0.2.-10", "piece.track-" + Id + ".1.2.-10", "piece.track-" + Id + ".2.0.-10" })
            Assert.True(File.Exists(CacheFile(name)), name);
        // The count-in lasts its bar; the other tracks the piece.
        Assert.Single(piece.GetTracks().Where(t => !t.isCountIn).Select(t => t.audioClip!.Samples).Distinct());
        Assert.Equal(Id + "/0/2/-10", piece.GetTracks()[0].audioClip!.Name);

        // The second load uses a new Piece, so its clips have to come from the files on disk; the
        // request count staying at 3 shows that they do.
        piece.Delete();
        var again = Open();
        Load(again, transpose: 2, tempo: -10, tuning: 442);
        Assert.Equal([Msg.loadingTracks, Msg.ok], _reports.Select(r => r.msg));
        Assert.Equal(3, TrackRequests);
        Assert.True(again.AreAllTracksAvailable());
    }

    [Fact]
    public void A_corrupt_cached_track_is_fetched_once_more_and_plays()
    {
        Start();
        var piece = Open();
        Load(piece);
        Assert.Equal(3, TrackRequests);
        var file = CacheFile("piece.track-" + Id + ".1.0.0");
        // The file keeps its name but only its first 4000 bytes, so it is still found in the cache
        // and fails only when decoded. The range would throw on a shorter file.
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..4000]);

        var again = Open();
        Load(again);
        Assert.Equal([Msg.loadingTracks, Msg.ok], _reports.Select(r => r.msg));
        // Three requests from the first load and one for the damaged track; the two intact files
        // are read from the cache.
        Assert.Equal(4, TrackRequests);
        Assert.Contains("retrying download for " + Id + " 1", _log.Texts);

        // The track fetched again sounds.
        var source = _audio!.CreateSource();
        source.Clip = again.GetTracks()[1].audioClip;
        source.OutputGroup = _audio.Mixer.Tracks[0];
        // Playback starts two seconds into the clip and 0.05 s after the current audio time, so
        // the second rendered below holds about 0.95 s of sound. Flush comes before Render so that
        // the engine has taken up the source.
        source.Position = 2;
        source.PlayScheduled(_audio.DspTime + 0.05);
        _audio.Flush();
        var rendered = ((OfflineAudioOutput)_audio.Output).Render(44100);
        Assert.True(rendered.Max(MathF.Abs) > 0.01f, "the track fetched again is silent");
    }

    [Fact]
    public void A_corrupt_cached_track_and_a_server_that_then_fails_end_the_batch_in_error_once()
    {
        Start();
        var piece = Open();
        Load(piece);
        var file = CacheFile("piece.track-" + Id + ".0.0.0");
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..4000]);
        NetRequest.SetServer("http://127.0.0.1:" + ClosedPort() + "/api-v3/");

        // 415 Hz lies about a semitone below 440 Hz. This load moves the piece off its first
        // variant so that the next one has to read the files again; its own reports are cleared by
        // that next Load.
        Load(piece, tempo: 0, transpose: 0, tuning: 415); // another semitone: a new variant, cached for none of the tracks
        Load(piece); // back to the cached variant, with the server gone
        Assert.Equal([Msg.loadingTracks, Msg.error], _reports.Select(r => r.msg));
        Assert.Equal("cannot-load-tracks", _reports[^1].info);
        // The log holds the endings of earlier batches too, so a single match needs the batch for
        // the other semitone to end with a different count.
        Assert.Single(_log.Texts, t => t == "all tracks loaded, errors: 1");
        // Only the shortened track is lost; the other two still come from the cache without a
        // server.
        Assert.False(piece.GetTracks()[0].isAvailable());
        Assert.True(piece.GetTracks()[1].isAvailable() && piece.GetTracks()[2].isAvailable());
        Assert.False(piece.IsDirty);
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. Once the listener has stopped, a connection to
        // it is refused, unless another process takes the port first.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // The static reference is cleared before the engine is disposed of, so nothing can reach a
        // dead engine through it. _audio is null if Start never got that far.
        AudioService.Engine = null;
        _audio?.Dispose();
        _log.Dispose();
        _host.Dispose();
    }
}
