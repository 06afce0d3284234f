using System.Collections.Concurrent;
using System.Diagnostics;
using MeltySynth;
using Microsoft.Extensions.Logging;
using PracticePlayer.Server.Api;
using PracticePlayer.Server.Content;
using PracticePlayer.Server.Hosting;
using PracticePlayer.Server.Storage;

namespace PracticePlayer.Server.Rendering;

/// <summary>
/// Renders the tracks of a (transposition, tempo) variant and keeps the rendered files on disk, up to
/// a budget: beyond it the files used least recently go first. Concurrent requests for one file share
/// one render; the same variant always gives the same bytes. One client address renders only a few
/// files at a time, with a short queue behind them; beyond it, it is told to come back later.
/// </summary>
internal sealed partial class TrackRenderer
{
    public const int MinTranspose = -12;
    public const int MaxTranspose = 12;

    private readonly string _folder;
    private readonly ILogger _log;
    private readonly Lazy<ITrackSynth> _synth;
    private readonly ConcurrentDictionary<string, RenderJob> _inFlight = new(StringComparer.Ordinal);
    private static readonly int SlotCount = Math.Max(1, Environment.ProcessorCount);
    private readonly SemaphoreSlim _slots = new(SlotCount);
    private readonly long _budgetBytes;
    private readonly Lock _diskLock = new();
    private Dictionary<string, (long Bytes, DateTime Used)>? _files;
    private long _diskBytes;

    public TrackRenderer(string folder, string? soundFontPath, ILogger<TrackRenderer> log, long budgetBytes = long.MaxValue,
        int rendersPerClient = int.MaxValue / 2, int renderQueuePerClient = 0)
    {
        _folder = folder;
        _log = log;
        _synth = new Lazy<ITrackSynth>(() => CreateSynth(soundFontPath));
        _budgetBytes = budgetBytes;
        ClientLimit = new LocalClientRenders(Math.Max(1, rendersPerClient), Math.Max(0, renderQueuePerClient));
    }

    /// <summary>The renders each client address may have running and waiting; instances that share a database count them together.</summary>
    public IClientRenderLimit ClientLimit { get; set; }

    /// <summary>Bytes of rendered files on disk.</summary>
    public long DiskBytes
    {
        get
        {
            lock (_diskLock)
            {
                Files();
                return _diskBytes;
            }
        }
    }

    public string SynthName => _synth.Value.Name;

    private int _waitingForTurn;

    /// <summary>Renders running now (for the metrics).</summary>
    public int Running => SlotCount - _slots.CurrentCount;

    /// <summary>Renders asked for that are not running yet: waiting for their client's turn, a slot or another instance's render.</summary>
    public int Waiting => Math.Max(0, _inFlight.Count - Running) + Volatile.Read(ref _waitingForTurn);

    /// <summary>
    /// Leases in the database that several instances share, whose render folder they share too: a file
    /// renders on one instance only, and the disk budget counts every instance's files. Null for one instance.
    /// </summary>
    public RenderLeases? Leases { get; set; }

    /// <summary>
    /// An object store that holds every instance's rendered files under the same names; the render folder
    /// is then this instance's cache of it. Null keeps the files in the render folder alone.
    /// </summary>
    public ObjectStore? Store { get; set; }

    /// <summary>
    /// Cancelled when the stopping server can wait no longer: requests still waiting for a render are
    /// answered 503, and the render's lease goes to another instance.
    /// </summary>
    public CancellationToken GiveUp { get; set; }

    /// <summary>Whether a background render may go on now; the host says yes only while no request is in flight.</summary>
    public Func<bool> BackgroundMayRun { get; set; } = static () => true;

    /// <summary>One render of one file, shared by all who ask for it; a request that joins a background render makes it urgent.</summary>
    private sealed class RenderJob
    {
        public volatile bool Foreground;
        /// <summary>How far its synthesis is, once it has begun.</summary>
        public volatile RenderProgress? Progress;
        public Lazy<Task<string>> Task = null!;
        /// <summary>Set once this instance encodes the file: its pages as they are made.</summary>
        public readonly TaskCompletionSource<LiveTrack> Started = new(TaskCreationOptions.RunContinuationsAsynchronously);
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
    /// <paramref name="background"/> render waits until it can leave a slot free for requests;
    /// a render for a <paramref name="client"/> counts against that client's renders at once.
    /// </summary>
    public async Task<string> GetTrackFileAsync(PieceEntry piece, int track, int transpose, int tempo, bool background = false, string client = "") =>
        (await GetTrackAsync(piece, track, transpose, tempo, background, client, live: false)).Path!;

    /// <summary>
    /// Like <see cref="GetTrackFileAsync"/>; with <paramref name="live"/>, once this instance has begun
    /// to encode the file, the track's pages as they are made instead, so that a reply starts before a
    /// cold render ends. The client's turn lasts until the render ends either way.
    /// </summary>
    public async Task<(string? Path, LiveTrack? Live)> GetTrackAsync(PieceEntry piece, int track, int transpose, int tempo,
        bool background = false, string client = "", bool live = true)
    {
        (track, transpose, tempo) = Validate(piece, track, transpose, tempo);
        var path = TrackPath(piece, track, transpose, tempo);
        if (File.Exists(path))
        {
            Used(path);
            if (!background) ServerMetrics.CacheHit();
            return (path, null);
        }
        if (!background) ServerMetrics.CacheMiss();
        // Renders the server starts on its own name no client and are not limited.
        IDisposable? turn = null;
        if (client.Length > 0)
        {
            Interlocked.Increment(ref _waitingForTurn);
            try { turn = await ClientLimit.EnterAsync(client).WaitAsync(GiveUp); }
            catch (OperationCanceledException) when (GiveUp.IsCancellationRequested) { throw Stopping(); }
            finally { Interlocked.Decrement(ref _waitingForTurn); }
        }
        var handedOver = false;
        try
        {
            if (turn != null && File.Exists(path)) return (path, null);
            var job = _inFlight.GetOrAdd(path, p =>
            {
                var j = new RenderJob { Foreground = !background };
                j.Task = new Lazy<Task<string>>(() => Task.Run(() => RenderToFileAsync(piece, track, transpose, tempo, p, j)));
                return j;
            });
            if (!background) job.Foreground = true;
            var render = job.Task.Value;
            try
            {
                if (live)
                {
                    await Task.WhenAny(render, job.Started.Task).WaitAsync(GiveUp);
                    // Encoded here: its pages go out as they are made. Rendered by another instance or
                    // found in the store, the file answers below.
                    if (job.Started.Task.IsCompleted)
                    {
                        handedOver = true;
                        var pages = job.Started.Task.Result;
                        var held = turn;
                        _ = render.ContinueWith(t =>
                        {
                            // Its failure has reached the reader through the live track.
                            _ = t.Exception;
                            _inFlight.TryRemove(new KeyValuePair<string, RenderJob>(path, job));
                            held?.Dispose();
                            pages.Release();
                        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
                        return (null, pages);
                    }
                }
                return (await render.WaitAsync(GiveUp), null);
            }
            catch (OperationCanceledException) when (GiveUp.IsCancellationRequested) { throw Stopping(); }
            finally { if (!handedOver) _inFlight.TryRemove(new KeyValuePair<string, RenderJob>(path, job)); }
        }
        finally
        {
            if (!handedOver) turn?.Dispose();
        }
    }

    private static ApiException Stopping() =>
        new(503, "This server is stopping. Please try again: another one renders the track.") { RetryAfterSeconds = 1 };

    /// <summary>The rendered files with their sizes and last use, read from the folder once.</summary>
    private Dictionary<string, (long Bytes, DateTime Used)> Files()
    {
        if (_files != null) return _files;
        _files = new Dictionary<string, (long, DateTime)>(StringComparer.Ordinal);
        if (Directory.Exists(_folder))
            foreach (var f in new DirectoryInfo(_folder).EnumerateFiles("*.ogg", SearchOption.AllDirectories))
            {
                _files[f.FullName] = (f.Length, f.LastWriteTimeUtc);
                _diskBytes += f.Length;
            }
        return _files;
    }

    // Every read is a use; the file's time stamp, which keeps the order of use across restarts, is
    // moved at most once a minute.
    private void Used(string path)
    {
        var now = DateTime.UtcNow;
        lock (_diskLock)
        {
            var files = Files();
            var full = Path.GetFullPath(path);
            if (files.TryGetValue(full, out var entry))
            {
                files[full] = (entry.Bytes, now);
                if (now - File.GetLastWriteTimeUtc(full) < TimeSpan.FromMinutes(1)) return;
            }
            // Another instance's file in the shared folder: its time stamp is the order of use there, and
            // the next count of the folder reads it.
            else if (Leases == null || !File.Exists(full) || now - File.GetLastWriteTimeUtc(full) < TimeSpan.FromMinutes(1)) return;
        }
        try { File.SetLastWriteTimeUtc(path, now); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Counts a new file in and deletes the least recently used others while the renders exceed the
    /// budget; a file being sent is not one of them. The files go while the lock is held, so a file
    /// counted in is always on disk and one rendered anew is never deleted in its predecessor's place.
    /// </summary>
    private void Stored(string path, long bytes)
    {
        var evicted = 0;
        lock (_diskLock)
        {
            if (Leases != null)
            {
                // Other instances add files to the shared folder too: count them afresh.
                _files = null;
                _diskBytes = 0;
            }
            var files = Files();
            var full = Path.GetFullPath(path);
            if (files.TryGetValue(full, out var old)) _diskBytes -= old.Bytes;
            files[full] = (bytes, DateTime.UtcNow);
            _diskBytes += bytes;
            while (_diskBytes > _budgetBytes)
            {
                var candidates = files.Where(f => f.Key != full && !_sending.ContainsKey(f.Key)).ToList();
                if (candidates.Count == 0) break;
                var oldest = candidates.MinBy(f => f.Value.Used);
                files.Remove(oldest.Key);
                _diskBytes -= oldest.Value.Bytes;
                evicted++;
                try { File.Delete(oldest.Key); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.LogWarning("cannot delete the rendered file {File}: {Reason}", oldest.Key, e.Message); }
            }
        }
        if (evicted > 0) _log.LogInformation("render budget: {Count} least recently used files removed", evicted);
    }

    /// <summary>
    /// How far the tracks of a variant are rendered: each rendered track counts whole, each one this
    /// instance is rendering by its final samples, the others not at all.
    /// </summary>
    public (double Progress, int Ready, int Tracks) VariantProgress(PieceEntry piece, int transpose, int tempo)
    {
        var n = piece.TrackCount;
        double sum = 0;
        var ready = 0;
        for (var i = 0; i < n; i++)
        {
            var (track, tr, te) = Validate(piece, i, transpose, tempo);
            var path = TrackPath(piece, track, tr, te);
            if (File.Exists(path))
            {
                sum += 1;
                ready++;
            }
            else if (_inFlight.TryGetValue(path, out var job) && job.Progress is { } p) sum += p.Fraction;
        }
        return (n == 0 ? 1 : sum / n, ready, n);
    }

    public bool HasTrackFile(PieceEntry piece, int track, int transpose, int tempo)
    {
        (track, transpose, tempo) = Validate(piece, track, transpose, tempo);
        return File.Exists(TrackPath(piece, track, transpose, tempo));
    }

    /// <summary>Copies a file another instance rendered from the store into the render folder; false when the store has none.</summary>
    private async Task<bool> FetchAsync(string name, string path)
    {
        if (!await Store!.DownloadAsync(name, path)) return false;
        Stored(path, new FileInfo(path).Length);
        return true;
    }

    // The store keeps to the render budget too. It knows when each file was written, not when it was
    // last read, so there the oldest renders go first.
    private async Task TrimStoreAsync(string keep)
    {
        try
        {
            // The store holds the content catalogue too, which the budget leaves alone.
            var objects = (await Store!.ListAsync()).Where(o => o.Name.EndsWith(".ogg", StringComparison.Ordinal)).ToList();
            var total = objects.Sum(o => o.Bytes);
            foreach (var o in objects.Where(o => o.Name != keep).OrderBy(o => o.Modified))
            {
                if (total <= _budgetBytes) break;
                await Store.DeleteAsync(o.Name);
                total -= o.Bytes;
            }
        }
        catch (Exception e) when (e is Amazon.Runtime.AmazonServiceException or Amazon.Runtime.AmazonClientException or HttpRequestException or IOException)
        {
            _log.LogWarning("cannot keep the object store to the render budget: {Reason}", e.Message);
        }
    }

    private string LeaseName(string path) => Path.GetRelativePath(_folder, path).Replace('\\', '/');

    private string TrackPath(PieceEntry piece, int track, int transpose, int tempo) =>
        Path.Combine(_folder, piece.Id, piece.Signature, $"{track}_{transpose}_{tempo}.ogg");

    /// <summary>Renders and encodes one track in memory, without the disk cache (the benchmark measures this).</summary>
    public byte[] RenderTrack(PieceEntry piece, int track, int transpose, int tempo, out int frames, Func<bool>? mayRun = null, Action<RenderProgress>? started = null, LiveTrack? live = null)
    {
        frames = FrameCount(piece, track, tempo);
        if (piece.Score.Tracks[track].Audio != null)
        {
            var (l, r) = RecordedSamples(piece, track, transpose, tempo, frames);
            return OggTrackEncoder.Encode(l, r, StableSerial(piece.Signature, track, transpose, tempo), null, live: live);
        }
        var left = new float[frames];
        var right = new float[frames];
        var progress = new RenderProgress(frames) { MayRun = mayRun };
        started?.Invoke(progress);
        var synthesis = Task.Factory.StartNew(() =>
        {
            try { _synth.Value.Render(piece.Score.Tracks[track], transpose, SecondsPerBeat(piece, tempo), left, right, progress); }
            catch (Exception e)
            {
                progress.Fail(e);
                throw;
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var bytes = OggTrackEncoder.Encode(left, right, StableSerial(piece.Signature, track, transpose, tempo), progress, live: live);
        synthesis.GetAwaiter().GetResult();
        return bytes;
    }

    /// <summary>The synthesizer's stereo output for one track of a variant, before encoding.</summary>
    public (float[] Left, float[] Right) RenderSamples(PieceEntry piece, int track, int transpose, int tempo)
    {
        var frames = FrameCount(piece, track, tempo);
        if (piece.Score.Tracks[track].Audio != null) return RecordedSamples(piece, track, transpose, tempo, frames);
        var left = new float[frames];
        var right = new float[frames];
        _synth.Value.Render(piece.Score.Tracks[track], transpose, SecondsPerBeat(piece, tempo), left, right, new RenderProgress(frames));
        return (left, right);
    }

    /// <summary>Recorded stems: their audio, stretched for the variant. Null keeps them from rendering (a server without content).</summary>
    public Import.StemRenderer? Stems { get; set; }

    private (float[] Left, float[] Right) RecordedSamples(PieceEntry piece, int track, int transpose, int tempo, int frames) =>
        (Stems ?? throw new InvalidOperationException("this server renders no recorded stems")).Render(piece, track, transpose, tempo, frames);

    private async Task<string> RenderToFileAsync(PieceEntry piece, int track, int transpose, int tempo, string path, RenderJob job)
    {
        // Never the last free slot: a request that comes meanwhile starts at once.
        while (!job.Foreground && _slots.CurrentCount < 2 && SlotCount > 1) await Task.Delay(100);
        // Another instance may render this file: wait for its file, or take the file over when its lease runs out.
        var name = LeaseName(path);
        using var lease = Leases == null ? null : await Leases.AcquireAsync(name, async () => File.Exists(path) || (Store != null && await Store.ExistsAsync(name)));
        if (File.Exists(path))
        {
            Used(path);
            return path;
        }
        if (Store != null && await FetchAsync(name, path)) return path;
        await _slots.WaitAsync();
        try
        {
            if (File.Exists(path)) return path;
            var watch = Stopwatch.StartNew();
            var live = new LiveTrack();
            job.Started.TrySetResult(live);
            byte[] bytes;
            int frames;
            try
            {
                // A background render holds still while requests are served, unless one waits for it or for its slot.
                bytes = RenderTrack(piece, track, transpose, tempo, out frames,
                    job.Foreground ? null : () => job.Foreground || _slots.CurrentCount == 0 || BackgroundMayRun(), p => job.Progress = p, live);
            }
            catch (Exception e)
            {
                live.Fail(e);
                throw;
            }
            try
            {
                // Into the store first: once there, every instance finds it, whatever becomes of this one.
                if (Store != null) await Store.UploadAsync(name, bytes);
                ClearWay(path);
                PrivateStorage.CreateFolder(Path.GetDirectoryName(path)!);
                var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
                await File.WriteAllBytesAsync(temp, bytes);
                File.Move(temp, path, overwrite: true);
                Stored(path, bytes.Length);
                ServerMetrics.Rendered(watch.Elapsed);
            }
            catch (Exception e)
            {
                live.Fail(e);
                throw;
            }
            _log.LogInformation("rendered {Piece} track {Track} transpose {Transpose} tempo {Tempo}: {Frames} frames, {Bytes} bytes in {Ms} ms ({Synth})",
                piece.Id, track, transpose, tempo, frames, bytes.Length, watch.ElapsedMilliseconds, _synth.Value.Name);
            if (Store != null) await TrimStoreAsync(name);
            // A streamed reply ends once the file is stored, as a reply from the file would.
            live.Complete();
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
