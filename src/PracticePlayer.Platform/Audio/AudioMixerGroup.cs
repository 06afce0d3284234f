namespace PracticePlayer.Platform.Audio;

/// <summary>A bus of the mixer that sources play into: one per track slot, and the master.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, int index)
    {
        Mixer = mixer;
        Name = name;
        Index = index;
    }

    /// <summary>The mixer that owns this group and holds its parameters.</summary>
    public AudioMixer Mixer { get; }

    public string Name { get; }

    /// <summary>The track slot, or −1 for the master group.</summary>
    public int Index { get; }

    public override string ToString() => Name;
}
