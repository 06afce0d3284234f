using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using SDL;

namespace PracticePlayer.Desktop.Audio;

/// <summary>
/// The sound device, through an SDL3 audio stream whose callback renders exactly what the device
/// asks for, so nothing queues up behind the render: the latency is the device's own buffer,
/// which is asked to be small.
/// </summary>
public sealed unsafe class SdlAudioOutput : IAudioOutput, IMeasuredLatency
{
    /// <summary>The device buffer asked for: 256 frames, about 6 ms at 44.1 kHz.</summary>
    public const int RequestedDeviceFrames = 256;

    private SDL_AudioStream* _stream;
    private GCHandle _self;
    private AudioRenderCallback? _render;
    private float[] _buffer = new float[8192 * 2];
    private bool _failed;

    private SdlAudioOutput(SDL_AudioStream* stream, int sampleRate, int deviceFrames, int deviceRate, string driver)
    {
        _stream = stream;
        SampleRate = sampleRate;
        DeviceFrames = deviceFrames;
        DeviceRate = deviceRate;
        Driver = driver;
    }

    public string Name => "device (" + Driver + ")";
    public string Driver { get; }
    public int SampleRate { get; }

    /// <summary>Frames of the device's buffer and its own rate, as SDL reports them.</summary>
    public int DeviceFrames { get; }
    public int DeviceRate { get; }

    public double LatencySeconds => DeviceRate > 0 ? DeviceFrames / (double)DeviceRate : 0;

    // The largest pull the device has made: what it really holds, which may exceed what was asked for.
    private int _largestPull;

    /// <summary>The largest block the device has taken at once, in seconds; the buffer's size until the first pull.</summary>
    public double MeasuredLatencySeconds
    {
        get
        {
            var pulled = SampleRate > 0 ? Volatile.Read(ref _largestPull) / (double)SampleRate : 0;
            return Math.Max(pulled, LatencySeconds);
        }
    }

    /// <summary>Opens the default playback device, or says why it cannot; <paramref name="driver"/> picks SDL's driver.</summary>
    public static SdlAudioOutput? TryOpen(int sampleRate, out string error, string? driver = null)
    {
        QuietAlsa();
        if (driver is not null) SDL3.SDL_SetHintWithPriority(SDL3.SDL_HINT_AUDIO_DRIVER, driver, SDL_HintPriority.SDL_HINT_OVERRIDE);
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, RequestedDeviceFrames.ToString());
        if (!SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            error = SDL3.SDL_GetError() ?? "audio subsystem did not start";
            return null;
        }
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = sampleRate };
        var stream = SDL3.SDL_OpenAudioDeviceStream(SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, null, IntPtr.Zero);
        if (stream == null)
        {
            error = SDL3.SDL_GetError() ?? "no playback device";
            SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }
        SDL_AudioSpec device;
        int frames;
        if (!SDL3.SDL_GetAudioDeviceFormat(SDL3.SDL_GetAudioStreamDevice(stream), &device, &frames))
        {
            device = spec;
            frames = RequestedDeviceFrames;
        }
        error = "";
        return new SdlAudioOutput(stream, sampleRate, frames, device.freq, SDL3.SDL_GetCurrentAudioDriver() ?? "?");
    }

    private static bool _alsaQuiet;

    /// <summary>
    /// ALSA writes its own lines to stderr while SDL probes for a device (eight on a machine without
    /// a sound card); our one warning says what matters. SDL loads the same library, so the handler holds for it.
    /// </summary>
    private static void QuietAlsa()
    {
        if (_alsaQuiet || !OperatingSystem.IsLinux()) return;
        _alsaQuiet = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)set)((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&IgnoreAlsaError);
        // The library stays loaded: the handler must outlive every call into it.
    }

    // ALSA's handler takes a printf format and its arguments; the fixed ones arrive as for any call, the rest are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    public void Start(AudioRenderCallback render)
    {
        if (_render is not null) throw new InvalidOperationException("already started");
        _render = render;
        _self = GCHandle.Alloc(this);
        SDL3.SDL_SetAudioStreamGetCallback(_stream, &Callback, GCHandle.ToIntPtr(_self));
        SDL3.SDL_ResumeAudioStreamDevice(_stream);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Callback(IntPtr user, SDL_AudioStream* stream, int additional, int total)
    {
        if (user == IntPtr.Zero || additional <= 0) return;
        if (GCHandle.FromIntPtr(user).Target is SdlAudioOutput output) output.Fill(stream, additional);
    }

    private void Fill(SDL_AudioStream* stream, int bytes)
    {
        var frames = (bytes + 7) / 8;
        if (frames > _largestPull) Volatile.Write(ref _largestPull, frames);
        if (_buffer.Length < frames * 2) _buffer = new float[frames * 2];
        var span = _buffer.AsSpan(0, frames * 2);
        try
        {
            if (_failed) span.Clear();
            else _render?.Invoke(span);
        }
        catch (Exception ex)
        {
            // An exception must not unwind into the device thread; the app goes on, silent.
            _failed = true;
            span.Clear();
            Log.Exception(ex);
        }
        fixed (float* p = _buffer) SDL3.SDL_PutAudioStreamData(stream, (IntPtr)p, frames * 8);
    }

    public void Dispose()
    {
        if (_stream == null) return;
        SDL3.SDL_DestroyAudioStream(_stream);
        _stream = null;
        SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        if (_self.IsAllocated) _self.Free();
    }
}
