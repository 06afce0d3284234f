/*
 * Tracks a clip's decoded data; loading can start from Unloaded or Failed.
 */
namespace PracticePlayer.Platform.Audio;

public enum AudioDataLoadState
{
    Unloaded,
    Loading,
    Loaded,
    Failed,
}
