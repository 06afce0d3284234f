namespace PracticePlayer.Platform.Audio;

/// <summary>
/// A mix taken down as it sounds: the voices with their clips, mutes, rates and groups, and every
/// mixer parameter, rendered through an engine of its own into the offline output. It is made on
/// the main thread, where the clips and the mixer live, and can then render on any one thread.
/// </summary>
public sealed class OfflineMix
{
    public readonly record struct Voice(AudioClip Clip, bool Mute, float Pitch, int Group, float Volume = 1f);

    /// <summary>Frames per render call: large enough that the per-call work does not show.</summary>
    public const int ChunkFrames = 8192;

    private readonly List<Voice> _voices = new();
    private readonly List<(string Name, float Value)> _parameters = new();

    public OfflineMix(int sampleRate, int trackGroups)
    {
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        TrackGroups = trackGroups;
    }

    public int SampleRate { get; }
    public int TrackGroups { get; }

    /// <summary>Where the mix starts, in seconds of the clips.</summary>
    public double From { get; set; }

    /// <summary>Where it ends, in seconds of the clips; past the longest clip is silence.</summary>
    public double To { get; set; }

    public IReadOnlyList<Voice> Voices => _voices;

    /// <summary>Adds a voice; its clip's decoded data is held from now on, whatever the clip does later.</summary>
    public void Add(Voice voice)
    {
        ArgumentNullException.ThrowIfNull(voice.Clip);
        _voices.Add(voice with { Clip = voice.Clip.Snapshot() });
    }

    public void SetParameter(string name, float value) => _parameters.Add((name, value));

    /// <summary>Takes every parameter of a live mixer as it stands.</summary>
    public void CopyParameters(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        foreach (var name in mixer.ParameterNames)
            if (mixer.GetFloat(name, out var v)) SetParameter(name, v);
    }

    /// <summary>The rate all voices play at: the first one's, as the piece's clock is its first track.</summary>
    private double Rate => _voices.Count > 0 ? _voices[0].Pitch : 1;

    /// <summary>Output frames from <see cref="From"/> to <see cref="To"/>.</summary>
    public long Frames => Math.Max(0, (long)Math.Round((To - From) / Rate * SampleRate));

    /// <summary>
    /// Renders the whole mix into <paramref name="writer"/>, reporting the share done after each
    /// chunk, and finishes it. Throws <see cref="OperationCanceledException"/> when cancelled.
    /// </summary>
    public void Render(IAudioFileWriter writer, Action<double>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var total = Frames;
        var buffer = new float[ChunkFrames * 2];
        Render(total, chunk =>
        {
            cancel.ThrowIfCancellationRequested();
            writer.Write(chunk);
        }, buffer, progress);
        writer.Finish();
    }

    /// <summary>The whole mix, interleaved, in memory.</summary>
    public float[] RenderToArray()
    {
        var total = Frames;
        var all = new float[total * 2];
        var done = 0;
        Render(total, chunk =>
        {
            chunk.CopyTo(all.AsSpan(done));
            done += chunk.Length;
        }, new float[ChunkFrames * 2], null);
        return all;
    }

    private delegate void ChunkSink(ReadOnlySpan<float> chunk);

    private void Render(long total, ChunkSink sink, float[] buffer, Action<double>? progress)
    {
        var queue = new MainThreadQueue();
        var output = new OfflineAudioOutput(SampleRate);
        using var engine = new AudioEngine(queue, output, TrackGroups);
        foreach (var (name, value) in _parameters) engine.Mixer.SetFloat(name, value);
        var sources = new List<AudioSource>();
        foreach (var v in _voices)
        {
            var s = engine.CreateSource();
            s.Clip = v.Clip;
            s.Mute = v.Mute;
            s.Volume = v.Volume;
            s.Pitch = v.Pitch;
            s.OutputGroup = v.Group >= 0 && v.Group < engine.Mixer.Tracks.Count ? engine.Mixer.Tracks[v.Group] : null;
            s.Position = From;
            sources.Add(s);
        }
        // The parameters settle in one silent block before the first frame that is kept, as they
        // have long settled in a mix that is heard.
        engine.Flush();
        output.Render(new float[AudioRenderer.BlockFrames * 2]);
        var start = engine.DspFrames;
        foreach (var s in sources) s.PlayScheduled(start / (double)SampleRate);
        engine.Flush();
        long done = 0;
        while (done < total)
        {
            var n = (int)Math.Min(ChunkFrames, total - done);
            var chunk = buffer.AsSpan(0, 2 * n);
            output.Render(chunk);
            sink(chunk);
            done += n;
            progress?.Invoke((double)done / total);
        }
    }
}
