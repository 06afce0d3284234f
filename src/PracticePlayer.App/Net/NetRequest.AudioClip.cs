using PracticePlayer.App.RemoteConfig;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Services;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.Platform.Web;

namespace PracticePlayer.App.Net;

// Decoded audio clips for the track downloads: not counted, not announced, not cached.
public sealed partial class NetRequest
{
    public delegate void ApiCallbackAudioClip(AudioClip? clip);

    public enum AudioFormat
    {
        OggVorbis = 0,
    }

    /// <summary>Names the files a fetched clip passes through on its way to the decoder.</summary>
    internal const string FetchedClipPrefix = "~clip-";

    /// <summary>Decodes the clip at <paramref name="uri"/> ("file://" of a cache file, or http); <paramref name="done"/> gets it, or no clip on failure.</summary>
    public static void DownloadAudioClip(string uri, AudioFormat type, ApiCallbackAudioClip? done)
    {
        var path = LocalFile(uri);
        Start(path is null ? WebTransfer.Get(uri) : null, path, type, done);
    }

    /// <summary>Decodes the Ogg Vorbis file at <paramref name="path"/> (a cache file) in a task; <paramref name="done"/> gets the clip, or no clip on failure, in a later frame.</summary>
    public static void DecodeAudioFile(string path, ApiCallbackAudioClip? done) => Start(null, path, AudioFormat.OggVorbis, done);

    private static void Start(WebTransfer? uwr, string? path, AudioFormat type, ApiCallbackAudioClip? done)
    {
        var live = _instance;
        if (live is null || live.IsDestroyed || !live.IsActiveAndEnabled)
        {
            // Without tasks nothing can be loaded; the caller hears of it rather than waiting for ever.
            Log.Warning("NetRequest is not available or disabled!");
            done?.Invoke(null);
            return;
        }
        live.StartTask(live.GetAudioClip(uwr, path, type, done), "GetAudioClip");
    }

    public IEnumerator<object?> GetAudioClip(WebTransfer? uwr, string? path, AudioFormat type, ApiCallbackAudioClip? done)
    {
        var audio = AudioService.Engine;
        AudioClip? clip = null;
        if (audio is null || type != AudioFormat.OggVorbis)
        {
            Log.Warning("NetRequest: no decoder for " + type + " clips");
        }
        else
        {
            string? fetched = null;
            try
            {
                if (path is null && uwr is not null)
                {
                    uwr.Timeout = ConfiguredTimeout("timeout-download", DefaultDownloadTimeout);
                    uwr.Send(Engine.Queue);
                    yield return Wait.Until(() => uwr.IsDone);
                    if (uwr.Error is null)
                    {
                        // The decoder reads files; a fetched body goes through one in the cache folder.
                        fetched = FileCache.GetPath() + FetchedClipPrefix + Guid.NewGuid().ToString("N") + ".ogg";
                        DataFolder.WriteAllBytes(fetched, uwr.Bytes);
                        path = fetched;
                    }
                }
                if (path is not null)
                {
                    var loading = audio.LoadClip(path);
                    yield return Wait.Until(() => loading.LoadState != AudioDataLoadState.Loading);
                    if (loading.LoadState == AudioDataLoadState.Loaded) clip = loading;
                }
            }
            finally
            {
                // A streamed clip keeps reading its file; on Linux an open file outlives its name.
                if (fetched is not null) File.Delete(fetched);
            }
        }
        done?.Invoke(clip);
    }

    /// <summary>
    /// The file a "file://" URL names, or null for other URLs. The app joins "file://" and a cache
    /// path as they are, and cache names may hold "%" and "#", so a path that exists as written wins
    /// over the URL's decoded form.
    /// </summary>
    private static string? LocalFile(string url)
    {
        const string scheme = "file://";
        if (!url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var literal = url[scheme.Length..];
        if (File.Exists(literal)) return literal;
        return Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : literal;
    }
}
