namespace PracticePlayer.Platform.Audio;

/// <summary>
/// A piece of decoded audio. Its facts (length, channels, frequency) stay known after its decoded
/// data is released; a clip that came from a file can decode it again.
/// </summary>
public sealed class AudioClip
{
    private readonly OggClipDecoder? _decoder;
    private readonly MainThreadQueue? _mainThread;
    private int _generation;
    private Action<AudioClip>? _completed;

    internal ClipData? Data { get; private set; }

    private AudioClip(string name, string? path, OggClipDecoder? decoder, MainThreadQueue? mainThread)
    {
        Name = name;
        Path = path;
        _decoder = decoder;
        _mainThread = mainThread;
    }

    /// <summary>Set by the owner that knows what the audio is (a track names its clip after its endpoint).</summary>
    public string Name { get; set; }

    /// <summary>The file it decodes from, or null for a clip built from samples.</summary>
    public string? Path { get; }

    public AudioDataLoadState LoadState { get; private set; } = AudioDataLoadState.Unloaded;

    /// <summary>Length in frames (samples per channel).</summary>
    public int Samples { get; private set; }

    /// <summary>Channels of the source; the mixer plays the first two.</summary>
    public int Channels { get; private set; }

    /// <summary>Sample rate in hertz.</summary>
    public int Frequency { get; private set; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency == 0 ? 0f : (float)((double)Samples / Frequency);

    /// <summary>Bytes held by the decoded data, which for a clip from a file is a window around its read heads; 0 when released.</summary>
    public long DataBytes => Data?.Bytes ?? 0;

    /// <summary>A clip made from interleaved float samples in −1..1, loaded at once.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        var frames = interleaved.Length / channels;
        var kept = Math.Min(2, channels);
        var samples = new short[frames * kept];
        for (var f = 0; f < frames; f++)
            for (var c = 0; c < kept; c++)
                samples[f * kept + c] = ClipData.ToShort(interleaved[f * channels + c]);
        var clip = new AudioClip(name, null, null, null);
        clip.Install(new ClipData(samples, frames, kept, frequency), channels);
        return clip;
    }

    /// <summary>
    /// A clip over the same audio, which stays with it when this one lets go of its own. A clip
    /// streamed from a file gets a stream of its own that decodes what it reads, so an export or an
    /// overview reads every frame, at its own pace, without moving the playing clip's window.
    /// </summary>
    public AudioClip Snapshot()
    {
        var copy = new AudioClip(Name, null, null, null);
        if (Data is { } data) copy.Install(data.Stream is { } stream ? stream.Fork() : data, Channels);
        return copy;
    }

    /// <summary>Starts decoding from <paramref name="seconds"/>, where a seek or a loop will go; the start stays decoded anyway.</summary>
    public void Prefetch(double seconds)
    {
        if (Data?.Stream is { } stream && Frequency > 0 && double.IsFinite(seconds)) stream.Prefetch((long)(seconds * Frequency));
    }

    /// <summary>A loaded clip over data made elsewhere.</summary>
    internal static AudioClip FromData(string name, ClipData data, int channels)
    {
        var clip = new AudioClip(name, null, null, null);
        clip.Install(data, channels);
        return clip;
    }

    internal static AudioClip FromFile(string path, OggClipDecoder decoder, MainThreadQueue mainThread) =>
        new(System.IO.Path.GetFileNameWithoutExtension(path), path, decoder, mainThread);

    /// <summary>
    /// Starts decoding the file on a background thread, when the clip has one and is not loaded or
    /// loading. The outcome arrives through the main-thread queue, then <paramref name="completed"/> runs.
    /// Returns false when there is nothing to start.
    /// </summary>
    public bool LoadAudioData(Action<AudioClip>? completed = null)
    {
        if (_decoder is null || _mainThread is null || Path is null) return false;
        if (LoadState is AudioDataLoadState.Loaded or AudioDataLoadState.Loading) return false;
        LoadState = AudioDataLoadState.Loading;
        _completed = completed;
        var generation = ++_generation;
        var path = Path;
        var decoder = _decoder;
        var mainThread = _mainThread;
        Task.Run(() =>
        {
            ClipData? data = null;
            int channels = 0;
            Exception? error = null;
            try { data = decoder.Decode(path, out channels); }
            catch (Exception ex) { error = ex; }
            mainThread.Post(() => Finish(generation, data, channels, error));
        });
        return true;
    }

    private void Finish(int generation, ClipData? data, int channels, Exception? error)
    {
        // Released or reloaded while this decode ran: its result is stale.
        if (generation != _generation || LoadState != AudioDataLoadState.Loading) return;
        if (data is null)
        {
            LoadState = AudioDataLoadState.Failed;
            Log.Warning($"audio clip {Name}: cannot decode {Path}: {error?.Message}");
        }
        else Install(data, channels);
        var done = _completed;
        _completed = null;
        done?.Invoke(this);
    }

    private void Install(ClipData data, int channels)
    {
        Data = data;
        Samples = data.Frames;
        Channels = channels;
        Frequency = data.Frequency;
        LoadState = AudioDataLoadState.Loaded;
    }

    /// <summary>Lets go of the decoded data; a source still playing it finishes its current read safely.</summary>
    public bool UnloadAudioData()
    {
        if (LoadState == AudioDataLoadState.Unloaded) return false;
        _generation++;
        Data?.Stream?.Dispose();
        Data = null;
        LoadState = AudioDataLoadState.Unloaded;
        var done = _completed;
        _completed = null;
        done?.Invoke(this);
        return true;
    }

    public override string ToString() => Name;
}
