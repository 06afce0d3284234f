using PracticePlayer.Platform.Audio;

namespace PracticePlayer.Platform.Tests.Audio;

/// <summary>An engine on the offline output; a render first runs the frame's queued work, as the frame loop would.</summary>
internal sealed class AudioRig : IDisposable
{
    public const int Rate = 44100;

    public MainThreadQueue Queue { get; } = new();
    public OfflineAudioOutput Output { get; }
    public AudioEngine Engine { get; }

    /// <param name="vector">False: the scalar kernels, also where the vector ones would run.</param>
    public AudioRig(int rate = Rate, int groups = 8, bool vector = true)
    {
        Output = new OfflineAudioOutput(rate);
        Engine = new AudioEngine(Queue, Output, groups, vector);
    }

    /// <summary>Interleaved stereo.</summary>
    public float[] Render(int frames)
    {
        Queue.Drain();
        return Output.Render(frames);
    }

    public static float[] Left(float[] interleaved) => Enumerable.Range(0, interleaved.Length / 2).Select(i => interleaved[2 * i]).ToArray();

    public AudioSource Source(AudioClip clip, AudioMixerGroup? group = null)
    {
        var s = Engine.CreateSource();
        s.Clip = clip;
        if (group is not null) s.OutputGroup = group;
        return s;
    }

    public static AudioClip Mono(string name, int frames, Func<int, float> sample, int rate = Rate)
    {
        var data = new float[frames];
        for (var i = 0; i < frames; i++) data[i] = sample(i);
        return AudioClip.Create(name, data, 1, rate);
    }

    /// <summary>Silence with one sample of 0.1 at each of the given frames.</summary>
    public static AudioClip Impulses(string name, int frames, params int[] at)
    {
        var set = at.ToHashSet();
        return Mono(name, frames, i => set.Contains(i) ? 0.1f : 0f);
    }

    /// <summary>The frames whose left sample is louder than <paramref name="threshold"/>.</summary>
    public static int[] Loud(float[] interleaved, float threshold = 0.01f) =>
        Enumerable.Range(0, interleaved.Length / 2).Where(i => Math.Abs(interleaved[2 * i]) > threshold).ToArray();

    public void Dispose() => Engine.Dispose();
}
