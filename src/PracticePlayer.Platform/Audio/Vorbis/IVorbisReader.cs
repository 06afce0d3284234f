namespace PracticePlayer.Platform.Audio.Vorbis;

/// <summary>
/// A decoder positioned in one Vorbis file: reads interleaved float frames from where it stands
/// and moves to any frame exactly, so that a clip can decode any stretch of itself on demand.
/// </summary>
internal interface IVorbisReader : IDisposable
{
    int Channels { get; }
    int Rate { get; }

    /// <summary>The frame the next read starts at.</summary>
    long Position { get; }

    /// <summary>Moves to <paramref name="frame"/>; what reads from there is what a decode from the start gives there.</summary>
    void Seek(long frame);

    /// <summary>
    /// Up to <paramref name="frames"/> frames as 16-bit into <paramref name="dest"/> from frame
    /// <paramref name="at"/>, interleaved, of the first <paramref name="kept"/> channels; 0 at the end.
    /// </summary>
    int ReadInto(short[] dest, int at, int frames, int kept);
}

/// <summary>Opens files with the system's Vorbis library where it is installed, else with the managed decoder.</summary>
internal static class VorbisReaders
{
    public static IVorbisReader Open(string path) =>
        NativeVorbis.Available ? new NativeVorbisReader(path) : new ManagedVorbisReader(path);
}
