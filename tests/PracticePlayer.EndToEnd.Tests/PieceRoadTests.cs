/*
 * Follows one piece from the catalogue to sound, calling the API client directly and not the app's
 * content classes. Each stage starts its requests, steps the host until every callback has filled
 * its slot, and hands the result on: catalogue, document, track files, decoded clips, mixer
 * sources. At the end all sources are scheduled for one moment, and the rendered samples and play
 * positions are checked for silence before the start, sound after it and equal progress.
 */
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Json;
using PracticePlayer.App.Net;
using PracticePlayer.Testing;

namespace PracticePlayer.EndToEnd.Tests;

/// <summary>
/// The road of one piece through the real layers: the API client asks the reference server for the
/// catalogue and a piece, downloads every track of a variant into the cache, the engine decodes
/// them, and the mixer plays them together.
/// </summary>
public class PieceRoadTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    [Fact]
    public void Catalogue_piece_tracks_decode_and_play_in_step()
    {
        // Locals declared with using are disposed of in reverse order, so the audio engine goes
        // before the host whose queue it uses.
        using var host = new HeadlessHost();
        var output = new OfflineAudioOutput(44100);
        using var audio = new AudioEngine(host.Engine.Queue, output);
        AudioService.Engine = audio;
        try
        {
            host.BuildApp();
            NetRequest.SetServer(fx.Server.ApiBaseUrl);
            host.Step(2);

            JSONNode? catalogue = null;
            WebApi.PieceMany("0", (n, e) => catalogue = n ?? throw new InvalidOperationException(e));
            Assert.True(host.StepUntilReal(() => catalogue is not null, 30));
            var pieces = catalogue!["pieces"];
            Assert.True(pieces.Count >= 24);
            Assert.True(catalogue["filters"].Count > 0);
            var id = pieces[0]["id"].Value;

            JSONNode? doc = null;
            WebApi.PieceOne(id, (n, e) => doc = n ?? throw new InvalidOperationException(e));
            Assert.True(host.StepUntilReal(() => doc is not null, 30));
            var trackCount = doc!["tracks"].Count;
            Assert.InRange(trackCount, 3, 7);

            // Replies may come in any order, so each has its own slot, and null marks a track
            // still on its way.
            var files = new string?[trackCount];
            for (var i = 0; i < trackCount; i++)
            {
                // A for loop has one variable shared by all lambdas. Without this copy, late
                // callbacks would see i equal to trackCount and write past the end of the array.
                var index = i;
                WebApi.PieceTrack(WebApi.TrackEndpoint(id, i, 0, 0), (path, e) => files[index] = path ?? throw new InvalidOperationException(e));
            }
            Assert.True(host.StepUntilReal(() => files.All(f => f is not null), 120));
            var cache = FileCache.GetPath();
            Assert.All(files, f => Assert.StartsWith(Path.GetFullPath(cache), Path.GetFullPath(f!)));

            var clips = new AudioClip?[trackCount];
            for (var i = 0; i < trackCount; i++)
            {
                var index = i;
                // The download takes a URI, so the cached file's full path is turned into a file
                // URI, with special characters escaped.
                NetRequest.DownloadAudioClip(new Uri(Path.GetFullPath(files[i]!)).AbsoluteUri, NetRequest.AudioFormat.OggVorbis, c => clips[index] = c);
            }
            Assert.True(host.StepUntilReal(() => clips.All(c => c is not null), 60));
            Assert.All(clips, c => Assert.Equal(AudioDataLoadState.Loaded, c!.LoadState));
            // Every track of a variant is equally long, but the count-in, which lasts its bar.
            Assert.Single(clips.Where((_, i) => !doc["tracks"][i]["isCountIn"].AsBool).Select(c => c!.Samples).Distinct());
            // Single also asserts that the document marks exactly one track as count-in.
            var countIn = Enumerable.Range(0, trackCount).Single(i => doc["tracks"][i]["isCountIn"].AsBool);
            Assert.InRange(clips[countIn]!.Length, 1f, 5f);

            var sources = clips.Select((c, i) =>
            {
                var s = audio.CreateSource();
                s.Clip = c;
                s.OutputGroup = audio.Mixer.Tracks[i];
                return s;
            }).ToList();
            // The start is computed once, 0.1 s ahead, and shared by all sources, so they begin on
            // the same audio frame.
            var start = audio.DspTime + 0.1;
            foreach (var s in sources) s.PlayScheduled(start);
            // Flush passes the scheduled sources to the engine before two seconds are rendered;
            // the output holds left and right samples in turn.
            audio.Flush();
            var rendered = output.Render(44100 * 2);
            host.Step();

            var peak = rendered.Max(MathF.Abs);
            Assert.True(peak > 0.01f, "the piece is silent");
            // 0.1 s is 4410 frames or 8820 samples. The check stops 200 samples earlier, at 8620,
            // to leave a small margin before the start.
            Assert.True(rendered.Take((int)(0.1 * 44100) * 2 - 200).All(v => v == 0), "sound before the scheduled start");
            // The count-in is left out because its bar may already have ended within the two
            // seconds.
            Assert.Single(sources.Where((_, i) => i != countIn).Select(s => s.PositionFrames).Distinct());
            Assert.All(sources.Where((_, i) => i != countIn), s => Assert.True(s.IsPlaying));
        }
        finally
        {
            AudioService.Engine = null;
        }
    }
}
