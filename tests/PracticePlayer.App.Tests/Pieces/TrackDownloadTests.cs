/*
 * Checks how a piece loads the audio of a chosen variant, from the request for each track to the
 * one report that ends the batch. PieceRig.Load selects a variant, clears the reports, calls
 * SetParameters and steps the host until ok or error arrives; tests that look inside a running
 * batch do these steps themselves. Tracks come from the cache folder or the loopback server, and a
 * cached clip that does not decode is asked for again from the server. The server's request list,
 * the cache folder and the log show which way was taken.
 */
using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.App.Net;
using PracticePlayer.Testing;
using Msg = PracticePlayer.App.Pieces.Piece.Message;

namespace PracticePlayer.App.Tests.Pieces;

public class TrackDownloadTests
{
    private static string Doc(int tracks, bool pitchable = true) => "{ \"originalTempo\": 100, \"tracks\": " + PieceRig.Tracks(tracks, pitchable) + " }";

    /// <summary>
    /// Covers the time since the reports were last cleared. Load clears them just before
    /// SetParameters, so the "prepared" from opening does not show up here.
    /// </summary>
    private static Msg[] Messages(PieceRig rig) => rig.Reports.Select(r => r.msg).ToArray();

    /// <summary>
    /// The endpoint is piece id, track index, transposition after tuning, and tempo. Transpose 3 at
    /// 415 gives 3 - 1 = 2, hence 17/0/2/5. The cache name is the same with dots for slashes, so
    /// each variant of a track has its own file.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 415, -10, "17/0/-1/-10")]
    [InlineData(true, 3, 442, 0, "17/0/3/0")]
    [InlineData(true, 3, 415, 5, "17/0/2/5")]
    [InlineData(false, 3, 415, 5, "17/0/0/5")] // not pitchable: always the original key
    public async Task The_endpoint_names_the_variant_and_the_cache_file_follows_it(bool pitchable, int transpose, int tuning, int tempo, string endpoint)
    {
        await using var rig = await PieceRig.StartAsync();
        var piece = rig.Open(Doc(1, pitchable));
        rig.Load(transpose, tempo, tuning);
        Assert.Equal([Msg.loadingTracks, Msg.ok], Messages(rig));
        Assert.Equal([endpoint], rig.TrackRequests);
        Assert.Contains("piece.track-" + endpoint.Replace('/', '.'), rig.Net.CacheNames);
        var t = piece.GetTracks()[0];
        Assert.True(t.isAvailable());
        Assert.Equal(endpoint, t.audioClip!.Name);
        Assert.Equal(1f, t.downloadProgress());
        Assert.True(piece.AreAllTracksAvailable());
        Assert.False(piece.IsDirty);
        Assert.Contains("download ok: 0", rig.Net.Log.Texts);
        Assert.Contains("all tracks loaded, errors: 0", rig.Net.Log.Texts);
    }

    [Fact]
    public async Task A_cached_variant_loads_without_a_request_in_a_later_frame()
    {
        await using var rig = await PieceRig.StartAsync();
        rig.Open(Doc(3));
        rig.Load(2, -10, 440);
        Assert.Equal(3, rig.TrackRequests.Length);

        var piece = rig.Open(Doc(3)); // a new piece: its tracks start with LocalFirst
        rig.Select(2, -10, 440);
        rig.Reports.Clear();
        piece.SetParameters();
        Assert.Equal([Msg.loadingTracks], Messages(rig)); // not within the call
        // Cached audio counts as fully transferred from the start. A progress of 1 therefore does
        // not mean that the clip is decoded or the batch finished.
        Assert.All(piece.GetTracks(), t => Assert.Equal(1f, t.downloadProgress()));
        rig.WaitForEnd();
        Assert.Equal([Msg.loadingTracks, Msg.ok], Messages(rig));
        Assert.Equal(3, rig.TrackRequests.Length);
        Assert.True(piece.AreAllTracksAvailable());

        rig.Reports.Clear();
        piece.SetParameters(); // the same variant again: ok at once, nothing loaded
        Assert.Equal([Msg.ok], Messages(rig));
    }

    [Theory]
    [InlineData(true, Msg.ok)]
    [InlineData(false, Msg.error)]
    public async Task A_corrupt_cached_track_is_fetched_once_more_from_the_server(bool serverGood, Msg end)
    {
        await using var rig = await PieceRig.StartAsync();
        var piece = rig.Open(Doc(2));
        Directory.CreateDirectory(rig.Net.CacheDir);
        // Track 0 gets a file cut to a third, which is found in the cache but fails to decode.
        // Track 1 gets a whole one, so the single request expected below must be the retry for
        // track 0.
        File.WriteAllBytes(rig.Net.CacheFile("piece.track-17.0.0.0"), PieceRig.Track[..(PieceRig.Track.Length / 3)]);
        File.WriteAllBytes(rig.Net.CacheFile("piece.track-17.1.0.0"), PieceRig.Track);
        if (!serverGood) rig.TrackReply = _ => Reply.Bytes([1, 2, 3]);
        rig.Load();
        Assert.Equal([Msg.loadingTracks, end], Messages(rig));
        Assert.Equal(["17/0/0/0"], rig.TrackRequests);
        Assert.Contains("retrying download for 17 0", rig.Net.Log.Texts);
        var t0 = piece.GetTracks()[0];
        Assert.Equal(serverGood, t0.isAvailable());
        Assert.True(t0._isRetry);
        // The retry switches the track from LocalFirst to RemoteFirst; with the old policy it
        // would find the same damaged file again. The flag and the policy both stay set after the
        // batch.
        Assert.Equal(NetRequest.CachePolicy.RemoteFirst, t0.cachePolicy);
        Assert.False(piece.IsDirty); // also after a failed batch
        if (!serverGood) Assert.Equal((Msg.error, PracticePlayer.App.Pieces.Piece.TracksFailed), rig.Reports[^1]);
    }

    [Fact]
    public async Task After_its_retry_a_track_always_asks_the_server_and_fails_at_once_on_a_bad_clip()
    {
        await using var rig = await PieceRig.StartAsync();
        rig.TrackReply = _ => Reply.Bytes([1, 2, 3]);
        var piece = rig.Open(Doc(1));
        Directory.CreateDirectory(rig.Net.CacheDir);
        File.WriteAllBytes(rig.Net.CacheFile("piece.track-17.0.0.0"), PieceRig.Track[..(PieceRig.Track.Length / 3)]);
        rig.Load(0, 0, 440);
        Assert.Single(rig.TrackRequests); // the cached clip failed; its retry asked the server
        // Another tempo makes this a new variant, so a batch really runs. The track kept its retry
        // state from the first load, so it goes straight to the server, and the bad reply ends it
        // without a second "retrying" line.
        rig.Load(0, -10, 440);
        Assert.Equal(Msg.error, rig.Reports[^1].msg);
        Assert.Equal(["17/0/0/0", "17/0/0/-10"], rig.TrackRequests);
        Assert.DoesNotContain("piece.track-17.0.0.-10", rig.Net.CacheNames); // a damaged reply is not kept
        Assert.Single(rig.Net.Log.Texts, t => t.StartsWith("retrying download for"));
        Assert.False(piece.GetTracks()[0].isAvailable());
    }

    [Fact]
    public async Task One_failing_track_of_three_ends_the_batch_in_error_once_after_all_ended()
    {
        await using var rig = await PieceRig.StartAsync();
        var piece = rig.Open(Doc(3));
        // Track 1 fails at once; the others arrive later, so the end must wait for them.
        rig.TrackReply = s => s[1] == "1" ? Reply.Text("no such track", 404) : Reply.Bytes(PieceRig.Track) with { Delay = TimeSpan.FromMilliseconds(150) };
        rig.Load();
        // Further frames after the end, so that a second end report from the late tracks would be
        // caught by the exact list below.
        rig.Net.Host.Step(10);
        Assert.Equal([Msg.loadingTracks, Msg.error], Messages(rig));
        Assert.Equal(PracticePlayer.App.Pieces.Piece.TracksFailed, rig.Reports[^1].info);
        Assert.Equal(3, rig.TrackRequests.Length);
        // One failed track does not discard the others: their clips stay loaded although the batch
        // as a whole reports an error.
        Assert.True(piece.GetTracks()[0].isAvailable() && piece.GetTracks()[2].isAvailable());
        Assert.False(piece.AreAllTracksAvailable());
        Assert.False(piece.IsDirty);
        var log = rig.Net.Log.Texts.ToList();
        Assert.Contains("download failed: 1", log);
        // The closing line has to follow the lines of both late tracks, which shows that the early
        // failure of track 1 did not end the batch.
        Assert.True(log.IndexOf("all tracks loaded, errors: 1") > log.IndexOf("download ok: 2"));
        Assert.True(log.IndexOf("all tracks loaded, errors: 1") > log.IndexOf("download ok: 0"));
    }

    [Fact]
    public async Task A_piece_without_tracks_ends_its_batch_in_error()
    {
        await using var rig = await PieceRig.StartAsync();
        // Opening this document already reports an error, but the piece object remains and can
        // still be told to load. With no track to wait for, the batch must end by itself, and it
        // ends in error instead of ok.
        var piece = rig.Open("{ \"tracks\": [] }");
        rig.Load(2, 0, 440);
        Assert.Equal([Msg.loadingTracks, Msg.error], Messages(rig));
        Assert.Equal(PracticePlayer.App.Pieces.Piece.TracksFailed, rig.Reports[^1].info);
        Assert.False(piece.AreAllTracksAvailable());
        Assert.Empty(rig.TrackRequests);
    }

    [Fact]
    public async Task The_newest_batch_wins_over_one_still_running()
    {
        await using var rig = await PieceRig.StartAsync();
        var piece = rig.Open(Doc(2));
        // The first variant's audio is slow; the second's comes at once.
        rig.TrackReply = s => s[3] == "-10" ? Reply.Bytes(PieceRig.Track) with { Delay = TimeSpan.FromMilliseconds(400) } : Reply.Bytes(PieceRig.Track);
        rig.Select(0, -10, 440);
        piece.SetParameters();
        // Both slow requests must have reached the server before the selection changes; otherwise
        // the first batch might not be under way when the second starts.
        rig.Net.Until(() => rig.TrackRequests.Length == 2);
        rig.Select(0, 0, 440);
        rig.Reports.Clear();
        piece.SetParameters();
        rig.WaitForEnd();
        // Let the slow replies of the first batch arrive and decode.
        rig.Net.Until(() => rig.Net.CacheNames.Count(n => n.EndsWith(".-10")) == 2);
        // The condition is never true, so the host is stepped until the 0.5 limit runs out,
        // leaving time for late decoding.
        rig.Net.Host.StepUntilReal(() => false, 0.5);
        Assert.Equal([Msg.loadingTracks, Msg.ok], Messages(rig));
        Assert.All(piece.GetTracks(), t => Assert.Equal("17/" + t.idx + "/0/0", t.audioClip!.Name));
        Assert.True(piece.AreAllTracksAvailable());
        Assert.Equal("0_0", piece._paramHashActive);
        // The overtaken batch ends silently, with neither a report nor a closing line in the log.
        Assert.Single(rig.Net.Log.Texts, t => t.StartsWith("all tracks loaded"));
    }

    [Fact]
    public async Task A_cache_file_that_cannot_be_written_fails_the_track()
    {
        await using var rig = await PieceRig.StartAsync();
        var piece = rig.Open(Doc(2));
        // A folder where the file should go: the write fails as on a full or read-only disk.
        Directory.CreateDirectory(rig.Net.CacheFile("piece.track-17.1.0.0"));
        rig.Load();
        Assert.Equal([Msg.loadingTracks, Msg.error], Messages(rig));
        Assert.True(piece.GetTracks()[0].isAvailable());
        Assert.False(piece.GetTracks()[1].isAvailable());
        // The server gave the track; it was the write that failed, and said so as an error.
        Assert.Contains(rig.TrackRequests, t => t.StartsWith("17/1/0/0"));
        Assert.NotEmpty(rig.Net.Log.OfType(LogType.Error));
        // A failed write must not leave its temporary file behind in the cache folder.
        Assert.DoesNotContain(rig.Net.CacheNames, n => n.EndsWith(".tmp"));
    }

    [Fact]
    public async Task Without_a_live_api_client_the_piece_and_its_tracks_fail_rather_than_wait()
    {
        await using var rig = await PieceRig.StartAsync();
        var piece = rig.Open(Doc(2));
        // Switched off after opening, so the document and its tracks are there and it is the track
        // loading that fails.
        rig.Net.Client.Enabled = false;
        rig.Load();
        Assert.Equal([Msg.loadingTracks, Msg.error], Messages(rig));
        Assert.False(piece.IsDirty);

        var reports = new List<Msg>();
        var other = new PracticePlayer.App.Pieces.Piece("18", (m, _) => reports.Add(m));
        // The host is not stepped between the constructor and this check, so the error was
        // reported from inside the constructor. An owner's callback can thus run before it holds
        // the new piece.
        Assert.Equal([Msg.error], reports);
        Assert.Empty(other.GetTracks());
        Assert.Empty(rig.TrackRequests);
    }

    [Fact]
    public async Task Progress_follows_the_transfer_and_Delete_releases_the_audio()
    {
        await using var rig = await PieceRig.StartAsync();
        var piece = rig.Open(Doc(2));
        var hold = new TaskCompletionSource();
        var big = PieceRig.Track;
        // The server sends half of the track and then waits for the task. Progress settles near
        // 0.5, inside the range awaited below, and cannot reach 1 before hold is completed.
        rig.TrackReply = _ => Reply.Bytes(big) with { HoldAfter = big.Length / 2, HoldUntil = hold.Task };
        rig.Select(0, 0, 440);
        piece.SetParameters();
        var t = piece.GetTracks()[0];
        Assert.NotNull(t.request);
        rig.Net.Until(() => t.downloadProgress() is > 0.2f and < 1f);
        hold.SetResult();
        rig.WaitForEnd();
        // The request exists during the transfer and is dropped at its end; progress keeps reading
        // 1 without it.
        Assert.Null(t.request);
        Assert.Equal(1f, t.downloadProgress());

        // The clips are collected before Delete, because it clears audioClip on the tracks and
        // their load state could not be checked afterwards.
        var clips = piece.GetTracks().Select(x => x.audioClip!).ToArray();
        piece.Delete();
        Assert.All(piece.GetTracks(), x => Assert.Null(x.audioClip));
        Assert.All(clips, c => Assert.Equal(AudioDataLoadState.Unloaded, c.LoadState));
        Assert.False(piece.AreAllTracksAvailable());
        Assert.Equal(2, piece.GetTracks().Length); // the document and the tracks stay
    }
}
