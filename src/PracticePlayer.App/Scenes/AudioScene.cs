using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Audio;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Net;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Practice;

namespace PracticePlayer.App.Scenes;

/// <summary>
/// The object that plays: the mixer controller over the host's mixer (16 track groups) and the
/// playback controller, whose sources live in the host's engine; the scoped user settings beside them.
/// </summary>
public static class AudioScene
{
    public const int TrackGroups = 16;

    public static SceneObject Build(Engine engine)
    {
        var audio = new SceneObject("Audio", null, engine);
        audio.AddComponent<AudioMixerController>(c => c.UseMixer(AudioService.Engine?.Mixer, TrackGroups));
        audio.AddComponent<AudioController>(c => c.Audio = AudioService.Engine);
        // After the controller: on entering the player it finds the new piece's sources made.
        audio.AddComponent<TrackSolo>();
        audio.AddComponent<UserSettings>();
        audio.AddComponent<PracticeCountIn>();
        audio.AddComponent<SpeedTrainer>();
        return audio;
    }
}
