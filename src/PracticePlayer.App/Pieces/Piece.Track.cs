using PracticePlayer.Platform;
using PracticePlayer.Platform.Audio;
using PracticePlayer.Platform.Json;
using PracticePlayer.App.Net;

namespace PracticePlayer.App.Pieces;

public sealed partial class Piece
{
    /// <summary>The newest batch; callbacks of an older one neither count nor end it.</summary>
    private int _batch;

    /// <summary>One audio track of the piece, and the download of its clip for a variant.</summary>
    public sealed class Track
    {
        public delegate void TrackCallbackOk();
        public delegate void TrackCallbackError();

        public readonly int idx;
        public readonly string name;
        public readonly bool active;
        public readonly bool pitchable;
        /// <summary>Reverb send in dB; the document gives it linearly with 50 as 0 dB.</summary>
        public readonly float reverb;
        /// <summary>Level in dB; the document gives a linear factor.</summary>
        public readonly float volume;
        public readonly bool isCountIn;

        public AudioClip? audioClip;
        public WWWRequest? request;
        public NetRequest.CachePolicy cachePolicy = NetRequest.CachePolicy.LocalFirst;
        internal bool _isRetry;

        /// <summary>The endpoint of the download in flight or last ended; also the clip's name.</summary>
        internal string _f = "";

        /// <summary>Counts the downloads started; handlers of a superseded one let their result go.</summary>
        private int _ticket;

        internal Track(int index, JSONNode doc)
        {
            idx = index;
            name = doc["name"].Value;
            active = doc["active"].AsBool;
            pitchable = doc["pitchable"].AsBool;
            reverb = AudioMath.FactorToDB(doc["reverb"].AsFloat / 50f);
            volume = AudioMath.FactorToDB(doc["volume"].AsFloat);
            isCountIn = doc["isCountIn"].AsBool;
        }

        /// <summary>The endpoint of this track's audio for a variant: the tuning's semitone only for a pitchable track.</summary>
        public string Endpoint(string pieceId, int transpose, int tempo, int tuning)
        {
            var t = pitchable ? AudioMath.TransposeAndTuningToVariant(transpose, tuning).outTranspose : 0;
            return WebApi.TrackEndpoint(pieceId, idx, t, tempo);
        }

        /// <summary>Loads this track's clip for the variant; calls exactly one of the two callables, later.</summary>
        public void Download(string pieceId, int transpose, int tempo, int tuning, TrackCallbackOk done, TrackCallbackError err)
        {
            var f = _f = Endpoint(pieceId, transpose, tempo, tuning);
            ReleaseClip();
            var ticket = ++_ticket;
            if (!NetRequest.IsLive)
            {
                // No transfer and no decoding can run, so no handler would ever end this download.
                Log.Warning("track " + idx + ": no API client to download " + f);
                err();
                return;
            }
            var r = TrackFetcher.Fetch(f, cachePolicy, (clip, fileError) =>
            {
                if (ticket != _ticket)
                {
                    clip?.UnloadAudioData();
                    return;
                }
                request = null;
                audioClip = clip;
                if (clip is { LoadState: AudioDataLoadState.Loaded }) done();
                else if (fileError is not null) err();
                else _retryDownload(pieceId, transpose, tempo, tuning, done, err);
            });
            // Answered from the cache before the call returned: no transfer to watch.
            if (ticket == _ticket && r is not null) request = r;
        }

        /// <summary>The one retry, from the server; after it a clip that will not load fails at once.</summary>
        public void _retryDownload(string pieceId, int transpose, int tempo, int tuning, TrackCallbackOk done, TrackCallbackError err)
        {
            if (_isRetry)
            {
                err();
                return;
            }
            Log.Info("retrying download for " + pieceId + " " + idx);
            cachePolicy = NetRequest.CachePolicy.RemoteFirst;
            _isRetry = true;
            Download(pieceId, transpose, tempo, tuning, done, err);
        }

        /// <summary>A clip is held and decoded.</summary>
        public bool isAvailable() => audioClip is { LoadState: AudioDataLoadState.Loaded };

        /// <summary>0 to 1 while a transfer runs; 1 without one.</summary>
        public float downloadProgress() => request?.downloadProgress ?? 1f;

        internal void ReleaseClip()
        {
            audioClip?.UnloadAudioData();
            audioClip = null;
        }
    }

    /// <summary>Downloads every track of the chosen variant side by side; the end of the batch goes to <paramref name="cb"/>.</summary>
    internal void _downloadTracks(PieceCallback cb)
    {
        cb(Message.loadingTracks, null);
        var batch = ++_batch;
        var loadCt = 0;
        var errCt = 0;
        var count = _tracks.Length;
        if (count == 0)
        {
            _allTracksLoaded(cb, 1);
            return;
        }
        foreach (var t in _tracks)
        {
            var track = t;
            track.Download(id, _selectedTranspose.value, _selectedTempo.value, _selectedTuning.value,
                () =>
                {
                    if (batch != _batch) return;
                    Log.Info("download ok: " + track.idx);
                    if (++loadCt == count) _allTracksLoaded(cb, errCt);
                },
                () =>
                {
                    if (batch != _batch) return;
                    Log.Info("download failed: " + track.idx);
                    errCt++;
                    if (++loadCt == count) _allTracksLoaded(cb, errCt);
                });
        }
    }

    internal void _allTracksLoaded(PieceCallback cb, int errCt)
    {
        Log.Info("all tracks loaded, errors: " + errCt);
        if (errCt > 0) cb(Message.error, TracksFailed);
        else cb(Message.ok, null);
        _paramHashActive = _paramHashNew;
    }

    /// <summary>The piece has tracks and every one holds its decoded clip.</summary>
    public bool AreAllTracksAvailable() => _tracks.Length > 0 && _tracks.All(t => t.isAvailable());
}
