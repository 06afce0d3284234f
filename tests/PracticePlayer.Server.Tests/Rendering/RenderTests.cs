/*
 * Requests rendered tracks over HTTP, decodes them and checks length, pitch, repeatability,
 * streaming, progress and refusals, with a few tests that call the renderer or the synthesizer
 * directly. A variant is a piece, track, transposition and tempo offset, and its render is kept on
 * disk. The server and its stored renders are shared by the tests of a class, so those that need a
 * cold variant use one that no other test asks for. The last class gives the server a budget of
 * one byte, so renders are evicted while others are being read.
 */
using System.Net;
using PracticePlayer.Server.Api;
using PracticePlayer.Server.Content;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Server.Rendering;

namespace PracticePlayer.Server.Tests.Rendering;

/// <summary>
/// When adding a test here, check which variants the others request: a cold one taken elsewhere
/// would break the streaming and progress tests.
/// </summary>
public class RenderTests(TestServer server) : IClassFixture<TestServer>
{
    private const string Piece = TestServer.FixturePiece;

    /// <summary>
    /// Fetches one track and insists on 200 and audio/ogg. On failure the reply's text becomes the
    /// assertion message, so the server's reason is visible.
    /// </summary>
    private async Task<byte[]> TrackAsync(int track, int transpose, int tempo, string piece = Piece)
    {
        var response = await server.GetAsync($"piece/track/{piece}/{track}/{transpose}/{tempo}");
        Assert.True(response.StatusCode == HttpStatusCode.OK, await response.Content.ReadAsStringAsync());
        Assert.Equal("audio/ogg", response.Content.Headers.ContentType?.MediaType);
        return await response.Content.ReadAsByteArrayAsync();
    }

    [Fact]
    public async Task Every_track_of_a_variant_decodes_to_exactly_the_rendered_length()
    {
        var piece = server.Server.Core.Catalogue.Find(Piece)!;
        // The tempo is an offset in beats per minute, not a percentage. All tracks must have this
        // one length to stay together in playback.
        var expected = TrackRenderer.FrameCount(piece, -20);
        for (var t = 0; t < piece.TrackCount; t++)
        {
            var audio = OggAudio.Decode(await TrackAsync(t, 0, -20));
            Assert.Equal(2, audio.Channels);
            Assert.Equal(44100, audio.SampleRate);
            Assert.Equal(expected, audio.Frames);
        }
    }

    [Fact]
    public async Task The_first_note_is_not_lost_at_the_start_of_the_file()
    {
        // The count-in click sits at frame 0; an encoder that drops the first frames would cut it.
        var audio = OggAudio.Decode(await TrackAsync(Fixtures.CountInTrack, 0, 0));
        var mono = audio.Mono();
        // 200 frames are about 4.5 ms, short enough that only a click at the very start can supply
        // the peak.
        Assert.True(mono.Take(200).Max(Math.Abs) > 0.05f, "the click at the very start is missing");
    }

    [Fact]
    public async Task A_tempo_offset_of_minus_20_on_100_makes_the_track_a_quarter_longer()
    {
        var normal = OggAudio.Decode(await TrackAsync(Fixtures.ToneTrack, 0, 0)).Frames;
        var slower = OggAudio.Decode(await TrackAsync(Fixtures.ToneTrack, 0, -20)).Frames;
        // 100 bpm played at 80 takes 100/80 = 1.25 times as long, compared here to four decimals.
        Assert.Equal(1.25, (double)slower / normal, 4);
    }

    [Fact]
    public async Task Twelve_semitones_up_doubles_the_main_peak()
    {
        var start = 44100; // inside the held note
        // 65536 frames last about 1.5 s and give bins of 0.67 Hz, fine enough for the one percent
        // bounds below.
        var low = OggAudio.Decode(await TrackAsync(Fixtures.ToneTrack, 0, 0)).PeakFrequency(start, 65536);
        var high = OggAudio.Decode(await TrackAsync(Fixtures.ToneTrack, 12, 0)).PeakFrequency(start, 65536);
        Assert.InRange(low, Fixtures.ToneHz * 0.99, Fixtures.ToneHz * 1.01);
        Assert.InRange(high / low, 1.99, 2.01);
    }

    [Fact]
    public async Task The_same_variant_gives_the_same_bytes_also_when_rendered_afresh()
    {
        var first = await TrackAsync(1, 3, 10);
        // Without removing the stored files the second request would just return the first render,
        // and the comparison would say nothing about rendering.
        Directory.Delete(Path.Combine(server.DataFolder, "renders", Piece), recursive: true);
        var second = await TrackAsync(1, 3, 10);
        Assert.Equal(first, second);
    }

    [Fact]
    public async Task A_cold_render_goes_page_by_page_to_a_client_that_takes_it_and_whole_to_others()
    {
        var piece = server.Server.Core.Catalogue.Find(Piece)!;
        // The header tells the server that this client accepts pages while they are still being
        // encoded. Without it the reply comes as a whole.
        async Task<HttpResponseMessage> Get(string variant, bool live)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, server.Api + "piece/track/" + Piece + "/" + variant);
            if (live) request.Headers.Add(ApiRouter.LivePagesHeader, "1");
            return await server.Http.SendAsync(request);
        }

        var cold = await Get("0/7/-5", live: true);
        Assert.Equal(HttpStatusCode.OK, cold.StatusCode);
        // Sent as it was encoded: the length was not known when the reply began.
        Assert.True(cold.Headers.TransferEncodingChunked, "the cold render was not streamed");
        var streamed = await cold.Content.ReadAsByteArrayAsync();
        Assert.Equal(TrackRenderer.FrameCount(piece, 0, -5), OggAudio.Decode(streamed).Frames);
        // The same variant is now stored, so even a client that accepts live pages gets a reply
        // that is not chunked, with the very same bytes.
        var warm = await Get("0/7/-5", live: true);
        // TransferEncodingChunked is nullable, so comparing with true accepts both false and null
        // as not chunked.
        Assert.NotEqual(true, warm.Headers.TransferEncodingChunked);
        Assert.Equal(streamed, await warm.Content.ReadAsByteArrayAsync());

        // A different transposition, because the first one is stored by now and would not show how
        // a cold render reaches an ordinary client.
        var whole = await Get("0/6/-5", live: false);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.NotEqual(true, whole.Headers.TransferEncodingChunked);
        Assert.Equal(TrackRenderer.FrameCount(piece, 0, -5), OggAudio.Decode(await whole.Content.ReadAsByteArrayAsync()).Frames);
    }

    [Fact]
    public void Encoding_beside_synthesis_gives_the_bytes_of_encoding_after_it()
    {
        var renderer = server.Server.Core.Renderer;
        var piece = server.Server.Core.Catalogue.Find("drunken-sailor-violin")!;
        foreach (var t in new[] { 1, 3 })
        {
            // RenderTrack encodes while the synthesizer is still running; the samples below are
            // finished first and encoded afterwards.
            var streamed = renderer.RenderTrack(piece, t, 0, 0, out _);
            var (left, right) = renderer.RenderSamples(piece, t, 0, 0);
            // The serial number is part of the Ogg bytes, so it has to be derived from the same
            // signature and variant for the two results to match.
            Assert.Equal(OggTrackEncoder.Encode(left, right, TrackRenderer.StableSerial(piece.Signature, t, 0, 0)), streamed);
        }
    }

    [Fact]
    public async Task A_fixed_pitch_track_is_the_same_in_every_transposition()
    {
        // Equal bytes also mean an equal stream serial, so the transposition must not enter into
        // anything about a drum track's file.
        Assert.Equal(await TrackAsync(Fixtures.DrumsTrack, 0, 0), await TrackAsync(Fixtures.DrumsTrack, 5, 0));
    }

    [Fact]
    public async Task Many_requests_for_one_variant_at_once_render_it_once()
    {
        // The log is shared by all tests of the class, so the count before the requests is the
        // baseline.
        var before = server.LogLines.Count(l => l.Contains("rendered test-tone track 1 transpose -7 tempo 10"));
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => TrackAsync(1, -7, 10)));
        Assert.All(replies, r => Assert.Equal(replies[0], r));
        // One more log line for twelve simultaneous requests: the others waited for the same
        // render instead of starting their own.
        Assert.Equal(before + 1, server.LogLines.Count(l => l.Contains("rendered test-tone track 1 transpose -7 tempo 10")));
    }

    [Fact]
    public async Task The_progress_of_a_variant_counts_its_rendered_tracks_and_refuses_what_the_piece_does_not_offer()
    {
        var piece = server.Server.Core.Catalogue.Find(Piece)!;
        // Asks for transposition 4 at tempo -5, which no other test here renders, so the count
        // starts at zero.
        async Task<(double progress, int ready, int tracks)> Progress()
        {
            var p = await TestServer.PayloadAsync(await server.GetAsync($"piece/progress/{Piece}/4/-5"));
            return (p["progress"]!.GetValue<double>(), p["ready"]!.GetValue<int>(), p["tracks"]!.GetValue<int>());
        }
        Assert.Equal((0.0, 0, piece.TrackCount), await Progress());
        await TrackAsync(0, 4, -5);
        // The share is rounded to four decimals, so one track out of three would read 0.3333.
        Assert.Equal((Math.Round(1.0 / piece.TrackCount, 4), 1, piece.TrackCount), await Progress());
        for (var t = 1; t < piece.TrackCount; t++) await TrackAsync(t, 4, -5);
        Assert.Equal((1.0, piece.TrackCount, piece.TrackCount), await Progress());

        // A missing tempo, a transposition beyond the range and a word in place of a number are
        // bad requests, while an unknown piece is not found.
        foreach (var (path, status) in new[] { ($"piece/progress/{Piece}/4", 400), ($"piece/progress/{Piece}/13/0", 400), ("piece/progress/no-such-piece/0/0", 404), ($"piece/progress/{Piece}/x/0", 400) })
            Assert.Equal(status, (int)(await server.GetAsync(path)).StatusCode);
    }

    [Fact]
    public void A_render_in_progress_tells_the_share_of_its_final_samples()
    {
        var progress = new RenderProgress(200);
        Assert.Equal(0, progress.Fraction);
        progress.Report(50);
        Assert.Equal(0.25, progress.Fraction);
        // Reporting sets the position instead of adding to it: 50 of 200 gives 0.25, and a value
        // beyond the total is capped at 1.
        progress.Report(500); // past the end: all of it
        Assert.Equal(1, progress.Fraction);
    }

    /// <summary>
    /// The limits are tested one step outside: other tests get 200 for transposition 12 and for
    /// tempos -20 and 10. A value out of range or a wrong number of segments gives 400, and a track
    /// or piece that does not exist gives 404.
    /// </summary>
    [Theory]
    [InlineData("piece/track/test-tone/0/13/0", 400)]   // beyond an octave
    [InlineData("piece/track/test-tone/0/-13/0", 400)]
    [InlineData("piece/track/test-tone/0/0/-21", 400)]  // slower than the piece allows
    [InlineData("piece/track/test-tone/0/0/11", 400)]
    [InlineData("piece/track/test-tone/9/0/0", 404)]    // no such track
    [InlineData("piece/track/test-tone/-1/0/0", 404)]
    [InlineData("piece/track/test-tone/0/x/0", 400)]
    [InlineData("piece/track/test-tone/0/0", 400)]
    [InlineData("piece/track/test-tone/0/0/0/0", 400)]
    [InlineData("piece/track/no-such-piece/0/0/0", 404)]
    [InlineData("piece/track/..%2f..%2fserver.db/0/0/0", 404)]
    public async Task Variants_the_piece_does_not_offer_are_refused(string path, int status)
    {
        var response = await server.GetAsync(path);
        Assert.Equal(status, (int)response.StatusCode);
    }

    [Fact]
    public async Task Demo_tracks_of_one_variant_have_equal_sample_counts_but_the_count_in_lasts_its_bar()
    {
        var piece = server.Server.Core.Catalogue.Pieces.First(p => p.Id.StartsWith("drunken-sailor", StringComparison.Ordinal));
        var tracks = await Task.WhenAll(Enumerable.Range(0, piece.TrackCount)
            .Select(async t => OggAudio.Decode(await TrackAsync(t, 2, 10, piece.Id))));
        // Finds the index of the one count-in track. A track without the flag counts as false, and
        // Single fails if there is no count-in or more than one.
        var countIn = piece.Document["tracks"]!.AsArray().Select((t, i) => ((bool?)t!["isCountIn"] ?? false) ? i : -1).Single(i => i >= 0);
        Assert.All(tracks.Where((_, i) => i != countIn), a => Assert.Equal(TrackRenderer.FrameCount(piece, 10), a.Frames));
        // One bar at the variant's tempo: the clip's length is where the music begins.
        var bar = piece.Score.Tracks[countIn].LengthBeats!.Value;
        // Four beats at 110 bpm would last 240/110, about 2.18 s. The tolerance of 0.0001 s is
        // some four frames.
        Assert.Equal(bar * 60 / (piece.OriginalTempo + 10), tracks[countIn].Frames / 44100.0, 1e-4);
        Assert.InRange(bar, 2, 6);
        // The lower bound catches a silent track and the upper one samples beyond full scale.
        Assert.All(tracks, a => Assert.InRange(a.Interleaved.Max(Math.Abs), 0.02f, 1.0f));
    }

    [Theory]
    [InlineData("keys", 57)]
    [InlineData("bowed", 57)]
    [InlineData("plucked", 57)]
    [InlineData("plucked", 64)]
    [InlineData("bass", 40)]
    public void Each_voice_sounds_at_its_pitch(string instrument, int pitch)
    {
        // Drives the synthesizer without a server: one track with a single note, written into a
        // buffer of three seconds.
        var track = new ScoreTrack(instrument, 0, 0, 1, [new ScoreNote(pitch, 0, 4, 100)]);
        var left = new float[44100 * 3];
        var right = new float[left.Length];
        new BuiltInSynth().Render(track, 0, 0.5, left, right, new RenderProgress(left.Length));
        var interleaved = left.Zip(right).SelectMany(p => new[] { p.First, p.Second }).ToArray();
        // The measured peak over the nominal frequency of the note, so 1 means the fundamental and
        // 2 its first overtone. Measuring starts at 0.1 s, after the attack.
        var ratio = new OggAudio(2, 44100, interleaved).PeakFrequency(4410, 65536) / Voice.Frequency(pitch);
        // A plucked string's strongest partial may be an overtone; it must still be an exact one.
        var harmonic = Math.Round(ratio);
        // Min turns any overtone of a plucked string into 1, so only a ratio that rounds to 0
        // fails there. The other voices must peak at the fundamental itself.
        Assert.Equal(1, instrument == "plucked" ? Math.Min(harmonic, 1) : harmonic);
        // A ratio of 2.001 rounds to harmonic 2 and gives 1.0005, within the 0.3 percent allowed,
        // which is about five cents.
        Assert.InRange(ratio / harmonic, 0.997, 1.003);
    }
}

/// <summary>A render budget of one byte: every new render removes every other file that it may.</summary>
public sealed class TinyBudgetServer : TestServer
{
    protected override void Configure(ServerOptions options) => options.RenderBudgetBytes = 1;
}

/// <summary>
/// A separate server, so that constant eviction does not disturb the tests that rely on stored
/// renders.
/// </summary>
public class RenderBudgetTests(TinyBudgetServer server) : IClassFixture<TinyBudgetServer>
{
    [Fact]
    public async Task Readers_beside_renders_that_evict_get_every_file_whole_and_never_a_500()
    {
        // Readers ask for two variants over and over; evictors ask for ever other ones, each of which
        // makes the budget remove what it can.
        string[] read = ["0/0/0", "1/0/0"];
        // None of these is among the variants being read, so each new render here puts pressure on
        // the readers' files.
        string[] evict = ["0/12/0", "1/12/0", "0/0/10", "1/0/10", "0/12/10", "1/12/10", "0/0/-20", "1/0/-20", "0/12/-20", "1/12/-20"];
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var sizes = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        var stop = DateTime.UtcNow.AddSeconds(4);
        async Task Client(string[] variants, int seed)
        {
            // Runs until the time is up, but at least 20 rounds, so a slow machine still gets
            // enough overlap. The seed makes clients start at different variants.
            for (var n = seed; DateTime.UtcNow < stop || n < seed + 20; n++)
            {
                var variant = variants[n % variants.Length];
                using var response = await server.GetAsync($"piece/track/{TestServer.FixturePiece}/{variant}");
                var body = await response.Content.ReadAsByteArrayAsync();
                if (response.StatusCode != HttpStatusCode.OK) failures.Add($"{variant}: {(int)response.StatusCode} {System.Text.Encoding.UTF8.GetString(body.Take(200).ToArray())}");
                else if (body.Length < 4 || body[0] != 'O' || body[1] != 'g' || body[2] != 'g' || body[3] != 'S' || sizes.GetOrAdd(variant, body.Length) != body.Length)
                    failures.Add($"{variant}: {body.Length} bytes, not the whole file");
            }
        }
        // Twelve readers and three evictors run at once. The evictors start three places apart in
        // their list, so they seldom ask for the same variant.
        await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Task.Run(() => Client(read, i)))
            .Concat(Enumerable.Range(0, 3).Select(i => Task.Run(() => Client(evict, i * 3)))));
        Assert.Empty(failures);
        // What is not being sent keeps to the budget again once the next render is stored.
        var renderer = server.Server.Core.Renderer;
        // Track 2 is in neither list, so this is a new render, and storing it sets off one more
        // round of eviction now that nothing else is being sent.
        await server.GetAsync($"piece/track/{TestServer.FixturePiece}/2/0/0");
        var onDisk = Directory.GetFiles(Path.Combine(server.DataFolder, "renders"), "*.ogg", SearchOption.AllDirectories);
        // The newest file stays although it alone exceeds one byte: the budget removes the others,
        // not the render just stored.
        Assert.Single(onDisk);
        // The renderer's own count of bytes must agree with the disk after all those additions and
        // removals, or later evictions would work from a wrong total.
        Assert.Equal(new FileInfo(onDisk[0]).Length, renderer.DiskBytes);
    }
}
