using System.Globalization;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Audio;
using PracticePlayer.App.Net;

namespace PracticePlayer.App.Practice;

/// <summary>
/// Writes the mix of the loaded piece, as it sounds now (tracks on or off, levels, sends, reverb,
/// tuning), to a WAV or Ogg Vorbis file: taken down on the main thread, rendered offline on a
/// worker, into a temporary file that takes the chosen name only once complete.
/// </summary>
public sealed class MixExport
{
    public enum Format { Wav, Ogg }

    private readonly CancellationTokenSource _cancel = new();
    private double _progress;
    private volatile string? _error;
    private volatile bool _done;

    private MixExport(OfflineMix mix, string path)
    {
        Mix = mix;
        Path = path;
    }

    public OfflineMix Mix { get; }
    public string Path { get; }

    /// <summary>The share rendered, 0 to 1.</summary>
    public double Progress => Volatile.Read(ref _progress);

    /// <summary>True once the file is written, or the export failed or was cancelled.</summary>
    public bool IsDone => _done;

    /// <summary>Why it failed; null while running and after success.</summary>
    public string? Error => _error;

    public Task Completion { get; private set; } = Task.CompletedTask;

    public static Format FormatOf(string path) =>
        path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".oga", StringComparison.OrdinalIgnoreCase) ? Format.Ogg : Format.Wav;

    /// <summary>
    /// The mix of the playback controller's piece: from where playing from the start begins (past
    /// the piece's count-in when that is off) to the end of the longest track, or the active loop.
    /// Null when no piece is loaded.
    /// </summary>
    public static OfflineMix? Capture(bool loop)
    {
        var c = AudioController.Instance;
        var engine = c?.Audio ?? AudioService.Engine;
        var sources = AudioController.Sources;
        if (c is null || sources.Count == 0 || engine is null) return null;
        var mix = new OfflineMix(engine.SampleRate, engine.Mixer.Tracks.Count);
        mix.CopyParameters(engine.Mixer);
        foreach (var s in sources)
        {
            if (s is null || s.IsDisposed || s.Clip is null) continue;
            mix.Add(new OfflineMix.Voice(s.Clip, s.Mute, s.Pitch, s.OutputGroup?.Index ?? -1, s.Volume));
        }
        if (mix.Voices.Count == 0) return null;
        var inPoint = c.loopIn.value;
        var outPoint = c.loopOut.value;
        if (loop && outPoint > inPoint)
        {
            mix.From = inPoint;
            mix.To = outPoint;
        }
        else
        {
            mix.From = AudioController.GetZeroOffset();
            mix.To = AudioController.GetLength();
        }
        return mix;
    }

    /// <summary>Starts rendering <paramref name="mix"/> into <paramref name="path"/> on a worker thread.</summary>
    public static MixExport Start(OfflineMix mix, string path, WavSampleFormat wavFormat = WavSampleFormat.Float32)
    {
        ArgumentNullException.ThrowIfNull(mix);
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var export = new MixExport(mix, System.IO.Path.GetFullPath(path)) { _wavFormat = wavFormat };
        Log.Info("export mix: " + export.Path + " (" + mix.Frames.ToString(CultureInfo.InvariantCulture) + " frames)");
        export.Completion = Task.Run(export.Run);
        return export;
    }

    private WavSampleFormat _wavFormat;

    public void Cancel() => _cancel.Cancel();

    private void Run()
    {
        var part = Path + ".part";
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var file = new FileStream(part, FileMode.Create, FileAccess.ReadWrite, FileShare.None))
            using (IAudioFileWriter writer = FormatOf(Path) == Format.Ogg
                       ? new OggFileWriter(file, Mix.SampleRate, ownsStream: false)
                       : new WavFileWriter(file, Mix.SampleRate, ownsStream: false, _wavFormat))
            {
                Mix.Render(writer, p => Volatile.Write(ref _progress, p), _cancel.Token);
            }
            File.Move(part, Path, overwrite: true);
            Volatile.Write(ref _progress, 1);
            Log.Info("export mix: written " + Path);
        }
        catch (Exception ex)
        {
            _error = ex is OperationCanceledException ? "cancelled" : ex.Message;
            Log.Warning("export mix: " + Path + ": " + _error);
            try { File.Delete(part); }
            catch (Exception ex2) when (ex2 is IOException or UnauthorizedAccessException) { /* left behind; the name says what it is */ }
        }
        finally
        {
            _done = true;
        }
    }

    /// <summary>A file name for the piece under the user's music folder, safe on every file system.</summary>
    public static string DefaultPath(string? title, bool loop, Format format = Format.Wav)
    {
        var music = Environment.GetFolderPath(Environment.SpecialFolder.MyMusic);
        if (string.IsNullOrEmpty(music)) music = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Music");
        var name = SafeName(string.IsNullOrWhiteSpace(title) ? "mix" : title) + (loop ? " (loop)" : "");
        return System.IO.Path.Combine(music, "PracticePlayer", name + (format == Format.Ogg ? ".ogg" : ".wav"));
    }

    private static string SafeName(string text)
    {
        var invalid = System.IO.Path.GetInvalidFileNameChars();
        var chars = RichText.Strip(text).Select(ch => invalid.Contains(ch) || ch is '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' ? '_' : ch).ToArray();
        var s = new string(chars).Trim().Trim('.');
        return s.Length == 0 ? "mix" : s.Length > 100 ? s[..100] : s;
    }
}
