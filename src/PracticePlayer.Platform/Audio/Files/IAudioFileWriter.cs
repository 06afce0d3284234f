namespace PracticePlayer.Platform.Audio;

/// <summary>A file format that takes interleaved stereo block by block and is finished once.</summary>
public interface IAudioFileWriter : IDisposable
{
    /// <summary>Appends frames, interleaved stereo in −1..1.</summary>
    void Write(ReadOnlySpan<float> interleaved);

    /// <summary>Completes the file; nothing can be written after it.</summary>
    void Finish();
}
