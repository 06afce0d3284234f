/*
 * Tests how NetRequest.DownloadAudioClip turns a file or a fetched body into a clip. Rig joins a
 * NetFixture with host, client and server, an OggFixture that encodes and writes a short track,
 * and an AudioEngine with offline output, which it installs as the static AudioService.Engine. Its
 * Load starts a request, runs the host until the callback has come and returns the clip, or null
 * when there is none. Each test disposes its rig, which clears the static engine for the next one.
 */
using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.App.Net;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Net;

public class AudioClipLoadTests
{
    /// <summary>
    /// Has to be made by StartAsync: Net and Audio are null until it has filled them in.
    /// </summary>
    private sealed class Rig : IAsyncDisposable
    {
        public NetFixture Net = null!;
        public OggFixture Ogg = new();
        public AudioEngine Audio = null!;
        /// <summary>
        /// 4410 samples at 44100 per second last a tenth of a second; the decoded clip must have
        /// the same 4410.
        /// </summary>
        public byte[] Track = OggFixture.Encode(OggFixture.Sine(4410, 2, 440, 0.5f, 44100), 44100);

        public static async Task<Rig> StartAsync()
        {
            var rig = new Rig { Net = await NetFixture.StartAsync() };
            // The engine works on the queue of the host, so the NetFixture has to be running
            // first.
            rig.Audio = new AudioEngine(rig.Net.Host.Engine.Queue, new OfflineAudioOutput());
            AudioService.Engine = rig.Audio;
            return rig;
        }

        public AudioClip? Load(string uri, out bool answeredAtOnce)
        {
            var got = new List<AudioClip?>();
            NetRequest.DownloadAudioClip(uri, NetRequest.AudioFormat.OggVorbis, got.Add);
            // Read before any frame runs, so it tells whether the callback came within the call
            // itself.
            answeredAtOnce = got.Count > 0;
            Net.Until(() => got.Count > 0);
            // Two more frames give a mistaken second callback time to arrive, which Assert.Single
            // would then reject.
            Net.Host.Step(2);
            return Assert.Single(got);
        }

        public async ValueTask DisposeAsync()
        {
            // Takes the engine out of the static before disposing it, and closes the host last
            // because the engine uses its queue.
            AudioService.Engine = null;
            Audio.Dispose();
            Ogg.Dispose();
            await Net.DisposeAsync();
        }
    }

    [Theory]
    [InlineData("piece.track-1.0.0.0")]
    [InlineData("piece.track-a%20b%23c#d.0.0.0")] // an escaped piece id stays as it is in the name
    public async Task A_cache_file_decodes_in_a_later_frame_without_counting_or_notifying(string name)
    {
        await using var rig = await Rig.StartAsync();
        var path = rig.Ogg.Write(name, rig.Track);
        var clip = rig.Load("file://" + path, out var atOnce);
        Assert.False(atOnce);
        Assert.NotNull(clip);
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.Equal(4410, clip.Samples);
        // Files stay out of the bookkeeping for requests: nothing pending, no notification, and
        // the server hears nothing.
        Assert.Equal(0, NetRequest.PendingCount());
        Assert.Empty(rig.Net.Notes);
        Assert.Empty(rig.Net.Server.Requests);
    }

    [Theory]
    [InlineData("corrupt")]
    [InlineData("missing")]
    [InlineData("no-engine")]
    public async Task A_clip_that_cannot_load_is_handed_over_as_none(string how)
    {
        await using var rig = await Rig.StartAsync();
        // Half a track fails to decode, and the missing path is never written. The third file is
        // good, so there only the removed engine can be the cause.
        var path = how switch
        {
            "corrupt" => rig.Ogg.Write("bad", rig.Track[..(rig.Track.Length / 2)]),
            "missing" => Path.Combine(rig.Ogg.Folder, "absent"),
            _ => rig.Ogg.Write("good", rig.Track),
        };
        if (how == "no-engine") AudioService.Engine = null;
        Assert.Null(rig.Load("file://" + path, out _));
    }

    [Fact]
    public async Task Fetched_clips_wait_120_seconds_or_the_configured_time_out()
    {
        await using var rig = await Rig.StartAsync();
        // One configured second lasts 50 ms: 120 s is 6 s and 5 s is 0.25 s, either far from the
        // reply's one second, so a busy machine tells them apart as well as a quiet one.
        NetFixture.ShortSeconds(50);
        rig.Net.Server.Respond = _ => Reply.Bytes(rig.Track) with { Delay = TimeSpan.FromSeconds(1) };
        var clip = rig.Load(rig.Net.Server.BaseUrl + "clip.ogg", out _);
        Assert.Equal(AudioDataLoadState.Loaded, clip?.LoadState);
        Assert.Empty(rig.Net.CacheNames); // the fetched body does not stay

        // Five configured seconds last 0.25 s here, less than the reply's delay of one second, so
        // the request runs out of time.
        NetFixture.Configure("{ \"network.timeout-download\": 5 }");
        Assert.Null(rig.Load(rig.Net.Server.BaseUrl + "clip.ogg", out _));
        rig.Net.Server.Respond = _ => Reply.Text("gone", 404);
        // Goes back to the long default, so that the 404 and not a time-out is what yields no
        // clip.
        NetFixture.Configure("{}");
        Assert.Null(rig.Load(rig.Net.Server.BaseUrl + "clip.ogg", out _));
    }

    [Fact]
    public async Task Without_a_live_component_the_caller_hears_at_once()
    {
        await using var rig = await Rig.StartAsync();
        rig.Net.Client.Enabled = false;
        var got = new List<AudioClip?>();
        NetRequest.DownloadAudioClip("file://" + rig.Ogg.Write("t", rig.Track), NetRequest.AudioFormat.OggVorbis, got.Add);
        // No frame has run since the call, so the one null was handed over within it.
        Assert.Equal([null], got);
        Assert.Contains("NetRequest is not available or disabled!", rig.Net.Log.OfType(LogType.Warning));
    }
}
