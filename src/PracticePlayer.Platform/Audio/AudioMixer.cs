namespace PracticePlayer.Platform.Audio;

/// <summary>
/// The mixer's groups and named parameters. Each track slot i has "vol" + i, its level in
/// decibels, and "rev" + i, its post-fader send to the shared reverb in decibels; −96 dB and below
/// are silence. The master group holds the reverb: "reverb-decay" (seconds for the tail to fall by
/// 60 dB, 0.1 to 30), "reverb-hf" (in hundreds of hertz: the frequency above which the tail dies
/// faster, 1 to 200, so 60 is 6 kHz; 200 and above: no damping) and "reverb-volume" (the wet level
/// in decibels, −96 and below: silent). Changes reach the render
/// with the other commands of the frame and are ramped over one block so they do not click.
/// </summary>
public sealed class AudioMixer
{
    private readonly AudioEngine _engine;
    private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
    private readonly float[] _values;
    private readonly AudioMixerGroup[] _tracks;

    public const string ReverbDecay = "reverb-decay";
    public const string ReverbHf = "reverb-hf";
    public const string ReverbVolume = "reverb-volume";

    /// <summary>Hertz per unit of "reverb-hf".</summary>
    public const float HfUnitHz = 100f;

    internal AudioMixer(AudioEngine engine, int trackGroups)
    {
        _engine = engine;
        Master = new AudioMixerGroup(this, "Master", -1);
        _tracks = new AudioMixerGroup[trackGroups];
        _values = new float[2 * trackGroups + 3];
        for (var i = 0; i < trackGroups; i++)
        {
            _tracks[i] = new AudioMixerGroup(this, "Track" + i, i);
            _slots["vol" + i] = 2 * i;
            _slots["rev" + i] = 2 * i + 1;
            _values[2 * i] = 0f;
            _values[2 * i + 1] = AudioRenderer.SilenceDb;
        }
        _slots[ReverbDecay] = 2 * trackGroups;
        _slots[ReverbHf] = 2 * trackGroups + 1;
        _slots[ReverbVolume] = 2 * trackGroups + 2;
        _values[2 * trackGroups] = 1.5f;
        _values[2 * trackGroups + 1] = 50f;
        _values[2 * trackGroups + 2] = 0f;
    }

    public AudioMixerGroup Master { get; }

    /// <summary>Group i is track slot i.</summary>
    public IReadOnlyList<AudioMixerGroup> Tracks => _tracks;

    /// <summary>Sets a parameter by name; false, and nothing changes, for a name the mixer lacks or a NaN.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name is null || !_slots.TryGetValue(name, out var slot) || float.IsNaN(value)) return false;
        _values[slot] = value;
        _engine.Send(new AudioCommand { Kind = AudioCommandKind.SetParameter, Index = slot, Number = value });
        return true;
    }

    /// <summary>Every parameter the mixer exposes, track slots first.</summary>
    public IEnumerable<string> ParameterNames => _slots.OrderBy(p => p.Value).Select(p => p.Key);

    public bool GetFloat(string name, out float value)
    {
        if (name is not null && _slots.TryGetValue(name, out var slot))
        {
            value = _values[slot];
            return true;
        }
        value = 0;
        return false;
    }
}
