using PracticePlayer.Server.Content;

namespace PracticePlayer.Server.Rendering;

/// <summary>Turns one score track into stereo samples; the buffers' length is the variant's length.</summary>
internal interface ITrackSynth
{
    string Name { get; }

    /// <summary>Renders into the buffers, reporting to <paramref name="progress"/> how far the samples are final.</summary>
    void Render(ScoreTrack track, int transpose, double secondsPerBeat, float[] left, float[] right, RenderProgress progress);
}
