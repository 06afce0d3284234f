namespace PracticePlayer.Platform.Audio;

/// <summary>Whether bytes are one whole Ogg stream that the decoder can take, before they are kept as a track.</summary>
public static class OggCheck
{
    public static bool IsWholeStream(ReadOnlySpan<byte> file)
    {
        if (file.Length == 0) return false;
        try
        {
            OggStreamCheck.LastPosition(file);
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }
}
