using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;

namespace PracticePlayer.Desktop.Audio;

/// <summary>The choice of where the sound goes, as the command line states it.</summary>
public static class AudioOutputs
{
    public const int SampleRate = 44100;

    /// <summary>
    /// "device": the sound device, or an exception naming why it did not open; "none": the null
    /// output; null or "": the device, falling back to the null output with one warning line.
    /// </summary>
    public static IAudioOutput Create(string? choice)
    {
        switch (choice)
        {
            case "none":
                return new NullAudioOutput(SampleRate);
            case "device":
                return SdlAudioOutput.TryOpen(SampleRate, out var why) ?? throw new InvalidOperationException("no sound device: " + why);
            case null or "":
                var device = SdlAudioOutput.TryOpen(SampleRate, out var error);
                if (device is not null) return device;
                Log.Warning("audio: no sound device (" + error + "), playing silently");
                return new NullAudioOutput(SampleRate);
            default:
                throw new ArgumentException($"unknown audio output '{choice}' (device or none)", nameof(choice));
        }
    }
}
