namespace PracticePlayer.Platform.Audio;

/// <summary>Fills an interleaved stereo buffer; called on the output's own thread.</summary>
public delegate void AudioRenderCallback(Span<float> interleavedStereo);

/// <summary>Where the rendered audio goes. The engine starts it once and disposes of it.</summary>
public interface IAudioOutput : IDisposable
{
    string Name { get; }

    int SampleRate { get; }

    /// <summary>Seconds from a frame being rendered to it being heard; 0 where nothing is heard.</summary>
    double LatencySeconds { get; }

    void Start(AudioRenderCallback render);
}
