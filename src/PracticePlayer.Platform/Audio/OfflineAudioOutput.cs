namespace PracticePlayer.Platform.Audio;

/// <summary>Renders only when asked, on the caller's thread: the DSP clock stands still in between.</summary>
public sealed class OfflineAudioOutput(int sampleRate = 44100) : IAudioOutput
{
    private AudioRenderCallback? _render;

    public string Name => "offline";
    public int SampleRate { get; } = sampleRate;
    public double LatencySeconds => 0;

    public void Start(AudioRenderCallback render) => _render = render;

    /// <summary>Renders <paramref name="frames"/> frames and returns them interleaved.</summary>
    public float[] Render(int frames)
    {
        var buffer = new float[frames * 2];
        Render(buffer);
        return buffer;
    }

    public void Render(Span<float> interleaved)
    {
        if (_render is null) throw new InvalidOperationException("the output has not been started");
        _render(interleaved);
    }

    public void Dispose() => _render = null;
}
