using PracticePlayer.Platform.Audio;

using PracticePlayer.App.Net;
namespace PracticePlayer.App.Pieces;

/// <summary>
/// The one road from a track's endpoint to its clip: the file comes through the API client into
/// the cache folder (or is found there) and is decoded from that path. The piece and the speed
/// trainer both load their tracks through it.
/// </summary>
public static class TrackFetcher
{
    /// <summary>
    /// Loads the clip of <paramref name="endpoint"/> under <paramref name="policy"/>; <paramref name="done"/>
    /// is called once: with the file's error when the file could not be had, else, in a later frame, with
    /// the clip (named after the endpoint) or null when it did not decode. Returns the transfer to
    /// watch, or null when the cache answered.
    /// </summary>
    public static WWWRequest? Fetch(string endpoint, NetRequest.CachePolicy policy, Action<AudioClip?, string?> done) =>
        WebApi.PieceTrack(endpoint, (path, error) =>
        {
            if (error is not null || path is null)
            {
                done(null, error ?? "no file");
                return;
            }
            NetRequest.DecodeAudioFile(path, clip =>
            {
                if (clip is not null) clip.Name = endpoint;
                done(clip, null);
            });
        }, policy);
}
