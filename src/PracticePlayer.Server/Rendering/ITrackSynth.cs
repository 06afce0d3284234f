namespace PracticePlayer.Server;

/// <summary>Turns one score track into stereo samples; the buffers' length is the variant's length.</summary>
internal interface ITrackSynth
{
    string Name { get; }

    void Render(ScoreTrack track, int transpose, double secondsPerBeat, float[] left, float[] right);
}
