using System.Collections.Concurrent;
using System.Diagnostics;
using MeltySynth;
using Microsoft.Extensions.Logging;

namespace PracticePlayer.Server;

/// <summary>
/// Renders the tracks of a (transposition, tempo) variant and keeps every rendered file on disk.
/// Concurrent requests for one file share one render; the same variant always gives the same bytes.
/// </summary>
internal sealed class TrackRenderer
{
    public const int MinTranspose = -12;
    public const int MaxTranspose = 12;

    private readonly string _folder;
    private readonly ILogger _log;
    private readonly Lazy<ITrackSynth> _synth;
    private readonly ConcurrentDictionary<string, RenderJob> _inFlight = new(StringComparer.Ordinal);
    private static readonly int SlotCount = Math.Max(1, Environment.ProcessorCount);
    private readonly SemaphoreSlim _slots = new(SlotCount);

    public TrackRenderer(string folder, string? soundFontPath, ILogger<TrackRenderer> log)
    {
        _folder = folder;
        _log = log;
        _synth = new Lazy<ITrackSynth>(() => CreateSynth(soundFontPath));
    }

    public string SynthName => _synth.Value.Name;

    /// <summary>Whether a background render may go on now; the host says yes only while no request is in flight.</summary>
    public Func<bool> BackgroundMayRun { get; set; } = static () => true;

    /// <summary>One render of one file, shared by all who ask for it; a request that joins a background render makes it urgent.</summary>
    private sealed class RenderJob
    {
        public volatile bool Foreground;
        public Lazy<Task<string>> Task = null!;
    }

    /// <summary>Frames of the tracks of a variant: the score's length at the variant's tempo.</summary>
    public static int FrameCount(PieceEntry piece, int tempoOffset) =>
        (int)Math.Round(piece.Score.LengthBeats * SecondsPerBeat(piece, tempoOffset) * Voice.SampleRate);

    /// <summary>
    /// Frames of one track of a variant: a count-in is only as long as the count-in, since the app
    /// takes its clip's length as the place where the music begins.
    /// </summary>
    public static int FrameCount(PieceEntry piece, int track, int tempoOffset) =>
        piece.Score.Tracks[track].LengthBeats is { } beats
            ? (int)Math.Round(beats * SecondsPerBeat(piece, tempoOffset) * Voice.SampleRate)
            : FrameCount(piece, tempoOffset);

    public static double SecondsPerBeat(PieceEntry piece, int tempoOffset) => 60.0 / (piece.OriginalTempo + tempoOffset);

    /// <summary>Checks a request against what the piece allows; a transposition of a fixed-pitch track renders its one version.</summary>
    public static (int Track, int Transpose, int Tempo) Validate(PieceEntry piece, int track, int transpose, int tempo)
    {
        if (track < 0 || track >= piece.TrackCount) throw new ApiException(404, $"The piece has no track {track}.");
        if (transpose is < MinTranspose or > MaxTranspose)
            throw new ApiException(400, $"The transposition must lie between {MinTranspose} and {MaxTranspose} semitones.");
        var (min, max) = piece.TempoRange;
        if (tempo < min || tempo > max) throw new ApiException(400, $"The tempo offset must lie between {min} and {max}.");
        return (track, piece.IsPitchable(track) ? transpose : 0, tempo);
    }

    /// <summary>
    /// The file of one track of a variant, rendered first when it is not on disk. A
    /// <paramref name="background"/> render waits until it can leave a slot free for requests.
    /// </summary>
    public async Task<string> GetTrackFileAsync(PieceEntry piece, int track, int transpose, int tempo, bool background = false)
    {
        (track, transpose, tempo) = Validate(piece, track, transpose, tempo);
        var path = TrackPath(piece, track, transpose, tempo);
        if (File.Exists(path)) return path;
        var job = _inFlight.GetOrAdd(path, p =>
        {
            var j = new RenderJob { Foreground = !background };
            j.Task = new Lazy<Task<string>>(() => Task.Run(() => RenderToFileAsync(piece, track, transpose, tempo, p, j)));
            return j;
        });
        if (!background) job.Foreground = true;
        try { return await job.Task.Value; }
        finally { _inFlight.TryRemove(new KeyValuePair<string, RenderJob>(path, job)); }
    }

    public bool HasTrackFile(PieceEntry piece, int track, int transpose, int tempo)
    {
        (track, transpose, tempo) = Validate(piece, track, transpose, tempo);
        return File.Exists(TrackPath(piece, track, transpose, tempo));
    }

    private string TrackPath(PieceEntry piece, int track, int transpose, int tempo) =>
        Path.Combine(_folder, piece.Id, piece.Signature, $"{track}_{transpose}_{tempo}.ogg");

    /// <summary>Renders and encodes one track in memory, without the disk cache (the benchmark measures this).</summary>
    public byte[] RenderTrack(PieceEntry piece, int track, int transpose, int tempo, out int frames, Func<bool>? mayRun = null)
    {
        frames = FrameCount(piece, track, tempo);
        var left = new float[frames];
        var right = new float[frames];
        var progress = new RenderProgress(frames) { MayRun = mayRun };
        var synthesis = Task.Factory.StartNew(() =>
        {
            try { _synth.Value.Render(piece.Score.Tracks[track], transpose, SecondsPerBeat(piece, tempo), left, right, progress); }
            catch (Exception e)
            {
                progress.Fail(e);
                throw;
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var bytes = OggTrackEncoder.Encode(left, right, StableSerial(piece.Signature, track, transpose, tempo), progress);
        synthesis.GetAwaiter().GetResult();
        return bytes;
    }

    /// <summary>The synthesizer's stereo output for one track of a variant, before encoding.</summary>
    public (float[] Left, float[] Right) RenderSamples(PieceEntry piece, int track, int transpose, int tempo)
    {
        var frames = FrameCount(piece, track, tempo);
        var left = new float[frames];
        var right = new float[frames];
        _synth.Value.Render(piece.Score.Tracks[track], transpose, SecondsPerBeat(piece, tempo), left, right, new RenderProgress(frames));
        return (left, right);
    }

    private async Task<string> RenderToFileAsync(PieceEntry piece, int track, int transpose, int tempo, string path, RenderJob job)
    {
        // Never the last free slot: a request that comes meanwhile starts at once.
        while (!job.Foreground && _slots.CurrentCount < 2 && SlotCount > 1) await Task.Delay(100);
        await _slots.WaitAsync();
        try
        {
            if (File.Exists(path)) return path;
            var watch = Stopwatch.StartNew();
            // A background render holds still while requests are served, unless one waits for it or for its slot.
            var bytes = RenderTrack(piece, track, transpose, tempo, out var frames,
                job.Foreground ? null : () => job.Foreground || _slots.CurrentCount == 0 || BackgroundMayRun());
            PrivateStorage.CreateFolder(Path.GetDirectoryName(path)!);
            var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            await File.WriteAllBytesAsync(temp, bytes);
            File.Move(temp, path, overwrite: true);
            _log.LogInformation("rendered {Piece} track {Track} transpose {Transpose} tempo {Tempo}: {Frames} frames, {Bytes} bytes in {Ms} ms ({Synth})",
                piece.Id, track, transpose, tempo, frames, bytes.Length, watch.ElapsedMilliseconds, _synth.Value.Name);
            return path;
        }
        finally { _slots.Release(); }
    }

    // The Ogg serial number must not vary between runs, or the same variant would give different bytes.
    internal static int StableSerial(string signature, int track, int transpose, int tempo)
    {
        var h = 2166136261u;
        foreach (var c in $"{signature}/{track}/{transpose}/{tempo}") h = (h ^ c) * 16777619u;
        return (int)(h & 0x7fffffff);
    }

    private ITrackSynth CreateSynth(string? soundFontPath)
    {
        if (!string.IsNullOrEmpty(soundFontPath) && File.Exists(soundFontPath))
        {
            try
            {
                var synth = new SoundFontSynth(new SoundFont(soundFontPath));
                _log.LogInformation("rendering with the SoundFont {Path}", soundFontPath);
                return synth;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
            {
                _log.LogWarning("cannot use the SoundFont {Path}: {Reason}; rendering with the built-in voices", soundFontPath, e.Message);
            }
        }
        return new BuiltInSynth();
    }
}
