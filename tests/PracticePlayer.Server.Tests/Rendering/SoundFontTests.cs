/*
 * Renders one track through an installed SoundFont and checks its length and pitch. The fixture
 * server replaces the base fixture's null SoundFont path, and the attribute decides whether the
 * test runs at all.
 */
using PracticePlayer.Server.Hosting;
using PracticePlayer.Server.Rendering;

namespace PracticePlayer.Server.Tests.Rendering;

/// <summary>Runs only where the General MIDI SoundFont is installed.</summary>
public sealed class SoundFontFactAttribute : FactAttribute
{
    public SoundFontFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped with that text; left null, the
        // test runs.
        if (!File.Exists(ServerOptions.DefaultSoundFontPath)) Skip = "no SoundFont at " + ServerOptions.DefaultSoundFontPath;
    }
}

public sealed class SoundFontServer : TestServer
{
    protected override void Configure(ServerOptions options) => options.SoundFontPath = ServerOptions.DefaultSoundFontPath;
}

public class SoundFontTests(SoundFontServer server) : IClassFixture<SoundFontServer>
{
    [SoundFontFact]
    public async Task The_SoundFont_renders_tracks_of_exact_length_and_pitch()
    {
        Assert.Equal("soundfont", server.Server.Core.Renderer.SynthName);
        var piece = server.Server.Core.Catalogue.Find(TestServer.FixturePiece)!;
        var low = OggAudio.Decode(await server.Http.GetByteArrayAsync(server.Api + "piece/track/test-tone/0/0/0"));
        var high = OggAudio.Decode(await server.Http.GetByteArrayAsync(server.Api + "piece/track/test-tone/0/12/0"));
        Assert.Equal(TrackRenderer.FrameCount(piece, 0), low.Frames);
        Assert.Equal(low.Frames, high.Frames);
        // Twelve semitones up doubles the frequency, so the ratio should be 2; one percent either
        // way is allowed.
        Assert.InRange(high.PeakFrequency(44100, 65536) / low.PeakFrequency(44100, 65536), 1.98, 2.02);
    }
}
