namespace PracticePlayer.Platform.Audio;

/// <summary>
/// Opens Ogg Vorbis files as streamed clip data: every page is checked first, the clip is sized by
/// what its pages can hold rather than by the length it claims, and it is ready once its first
/// seconds are decoded; the rest decodes as it is played.
/// </summary>
internal sealed class OggClipDecoder
{
    public ClipData Decode(string path, out int channels)
    {
        try { return ClipStream.Open(path, out channels); }
        catch (Exception e) when (e is not (InvalidDataException or OutOfMemoryException or IOException or UnauthorizedAccessException))
        {
            // The decoder's own exceptions on corrupt packets mean the same: the file cannot be played.
            throw new InvalidDataException("the stream is corrupt (" + e.Message + ")", e);
        }
    }
}
