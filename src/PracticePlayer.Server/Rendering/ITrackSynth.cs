namespace PracticePlayer.Server;

/// <summary>Turns one score track into stereo samples; the buffers' length is the variant's length.</summary>
internal interface ITrackSynth
{
    string Name { get; }

    /// <summary>Renders into the buffers, reporting to <paramref name="progress"/> how far the samples are final.</summary>
    void Render(ScoreTrack track, int transpose, double secondsPerBeat, float[] left, float[] right, RenderProgress progress);
}
