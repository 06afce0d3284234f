namespace PracticePlayer.Platform.Audio;

/// <summary>
/// The host's audio engine, for every part of the app that plays or decodes: set by the host
/// before the app starts, cleared when it stops. Without one, clips do not load and tracks stay silent.
/// </summary>
public static class AudioService
{
    public static AudioEngine? Engine { get; set; }
}
