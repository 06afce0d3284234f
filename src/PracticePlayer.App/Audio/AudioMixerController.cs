using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Pieces;

namespace PracticePlayer.App.Audio;

/// <summary>
/// Routes the playback controller's sources to the mixer's track groups and passes levels on as
/// mixer parameters: "vol" + i and "rev" + i in decibels (−∞ sent as −96), and the shared reverb's
/// "reverb-decay" (seconds), "reverb-hf" (hundreds of hertz: 60 is 6 kHz) and "reverb-volume"
/// (decibels), each as its bindable property holds it.
/// </summary>
public sealed class AudioMixerController : Component
{
    /// <summary>Track groups when the scene gives none; the mixer's own count is the limit.</summary>
    public const int DefaultTrackGroups = 16;

    internal static AudioMixerController? _instance;

    // Editor values: the master group, whose mixer holds every parameter, and one group per track slot.
    public AudioMixerGroup? Master;
    public AudioMixerGroup[] Tracks = [];

    private readonly List<(BProp<float> prop, BProp<float>.TargetSet receiver)> _connected = new();

    /// <summary>Master and the first <paramref name="trackGroups"/> track groups of <paramref name="mixer"/>.</summary>
    public void UseMixer(AudioMixer? mixer, int trackGroups = DefaultTrackGroups)
    {
        Master = mixer?.Master;
        Tracks = mixer is null ? [] : mixer.Tracks.Take(Math.Max(0, trackGroups)).ToArray();
    }

    protected override void OnCreated()
    {
        _instance = this;
        _setupProps();
    }

    protected override void OnDestroyed()
    {
        foreach (var (prop, receiver) in _connected) prop.DisconnectReceiver(receiver);
        _connected.Clear();
        if (_instance == this) _instance = null;
    }

    internal void _setupProps()
    {
        foreach (var name in new[] { AudioMixer.ReverbDecay, AudioMixer.ReverbHf, AudioMixer.ReverbVolume })
        {
            BProp<float>.TargetSet receiver = p => _setParameter(name, p.value);
            _connected.Add((BProp<float>.Use(name), receiver));
            BProp<float>.Use(name, receiver);
        }
    }

    public static void CreateTracks(IReadOnlyList<AudioSource?> sources) => _instance?._setupTracks(sources);

    internal void _setupTracks(IReadOnlyList<AudioSource?> sources)
    {
        for (var i = 0; i < sources.Count; i++)
        {
            if (i < Tracks.Length)
            {
                if (sources[i] is { } s) s.OutputGroup = Tracks[i];
            }
            else Log.Warning("maximum number of tracks exceeded: " + i);
        }
    }

    public static void SetTrackVolume(int i, float vol) => _instance?._setTrackParameter("vol", i, vol);

    public static void SetTrackReverbLevel(int i, float vol) => _instance?._setTrackParameter("rev", i, vol);

    // A track without a group of its own has no parameters to set.
    private void _setTrackParameter(string prefix, int i, float db)
    {
        if (i < 0 || i >= Tracks.Length) return;
        Tracks[i].Mixer.SetFloat(prefix + i, AudioMath.ClampDb(db));
    }

    private void _setParameter(string name, float value) => Master?.Mixer.SetFloat(name, value);

    internal void _clear()
    {
        // Nothing to release: the groups outlive every piece.
    }
}
