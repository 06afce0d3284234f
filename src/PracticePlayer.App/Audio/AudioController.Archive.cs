using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Pieces;

namespace PracticePlayer.App.Audio;

/// <summary>Each piece's track settings, kept from one run of the app to the next.</summary>
public sealed partial class AudioController
{
    /// <summary>
    /// The app may not come back from a pause (closing the window is one): the loaded piece's track
    /// settings are archived and the current scope written now rather than at the next scope change.
    /// </summary>
    internal void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        try
        {
            _archiveProps();
            UserSettings.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("audiocontroller: cannot save the track settings: " + ex.Message);
        }
    }

    // The track settings as they stood once the piece was loaded and its stored ones restored:
    // while they are unchanged there is nothing the user set, and nothing is archived.
    private string? _loadedTracks;

    internal void _archiveProps()
    {
        if (_piece is null) return;
        var o = _tracksObject();
        if (JSONWriter.Write(o) == _loadedTracks) return;
        UserSettings.SetScope(_piece.id);
        UserSettings.SetKeyValue(TracksKey, o);
    }

    private JSONNode _tracksObject()
    {
        var o = JSONNode.NewObject();
        foreach (var t in _trackBProps)
        {
            if (t.active is null) continue;
            o[t.active.key] = JSONNode.FromBool(t.active.value);
            // −∞ has no JSON number; it is kept as the mixer's silence.
            o[t.reverb.key] = JSONNode.FromFloat(AudioMath.ClampDb(t.reverb.value));
            o[t.volume.key] = JSONNode.FromFloat(AudioMath.ClampDb(t.volume.value));
        }
        return o;
    }

    /// <summary>Notes the track settings as loaded, against which a later archive tells a change.</summary>
    private void _noteLoadedTracks() => _loadedTracks = JSONWriter.Write(_tracksObject());

    internal void _restoreProps()
    {
        if (_trackBProps.Length == 0 || _piece is null) return;
        UserSettings.SetScope(_piece.id);
        var stored = UserSettings.GetKey(TracksKey);
        if (stored == null || !stored.IsObject) return;
        foreach (var t in _trackBProps)
        {
            try
            {
                if (stored.HasKey(t.active.key)) t.active.value = BoolOf(stored[t.active.key]);
                if (stored.HasKey(t.reverb.key)) t.reverb.value = NumberOf(stored[t.reverb.key]);
                if (stored.HasKey(t.volume.key)) t.volume.value = NumberOf(stored[t.volume.key]);
            }
            catch (FormatException ex)
            {
                Log.Warning("audiocontroller: stored setting ignored: " + ex.Message);
            }
        }
    }

    private static bool BoolOf(JSONNode n) =>
        n.IsBoolean ? n.AsBool : throw new FormatException("not a boolean: " + n);

    private static float NumberOf(JSONNode n) =>
        n.IsNumber && float.IsFinite(n.AsFloat) ? n.AsFloat : throw new FormatException("not a number: " + n);
}
