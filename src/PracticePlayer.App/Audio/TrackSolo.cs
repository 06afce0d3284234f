using System.Globalization;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Persistence;
using PracticePlayer.App.Pieces;
using PracticePlayer.App.Shell;

namespace PracticePlayer.App.Audio;

/// <summary>
/// Solo for the loaded piece's tracks, on "t.solo" + index. While any track is soloed, exactly the
/// soloed ones sound, muted or not; when the last solo goes, every track is back to its own on/off,
/// which solo never touched. The solo states are kept per piece beside its other track settings.
/// </summary>
public sealed class TrackSolo : Component
{
    /// <summary>The key under which each piece keeps its solo states.</summary>
    public const string SoloKey = "solo";
    private const string Group = "track-solo";

    internal static TrackSolo? _instance;

    internal Piece? _piece;
    internal BProp<bool>[] _solo = [];
    private AppState.Notification? _stateListener;
    private bool _restoring;

    public static string Key(int i) => "t.solo" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether any track of the loaded piece is soloed.</summary>
    public static bool AnySolo => _instance is { } s && Array.Exists(s._solo, p => p.value);

    protected override void OnCreated()
    {
        _instance = this;
        _stateListener = AppState_onNotification;
        AppState.onNotification.Add(_stateListener);
    }

    protected override void OnDestroyed()
    {
        if (_stateListener is not null) AppState.onNotification.Remove(_stateListener);
        BProp<bool>.DisconnectGroup(Group);
        if (_instance == this) _instance = null;
    }

    // The playback controller hears the state change first (it is created first) and has made the
    // new piece's sources by now.
    internal void AppState_onNotification(AppState.Status oldState, AppState.Status newState)
    {
        if (newState != AppState.Status.Player) return;
        if (AppState.GetStore("active-piece") is not Piece piece || !piece.AreAllTracksAvailable()) return;
        // Another variant of the same piece has new sources, which must hear the solo again.
        if (piece != _piece) Attach(piece);
        else Apply();
    }

    /// <summary>Takes up the tracks of <paramref name="piece"/> with its stored solo states.</summary>
    internal void Attach(Piece piece)
    {
        BProp<bool>.DisconnectGroup(Group);
        _piece = piece;
        UserSettings.SetScope(piece.id);
        var stored = UserSettings.GetKey(SoloKey);
        var tracks = piece.GetTracks();
        _solo = new BProp<bool>[tracks.Length];
        _restoring = true;
        try
        {
            for (var i = 0; i < tracks.Length; i++)
            {
                var key = Key(i);
                _solo[i] = BProp<bool>.Use(key);
                _solo[i].value = stored is { IsObject: true } && stored.HasKey(key) && stored[key] is { IsBoolean: true } b && b.AsBool;
            }
            foreach (var p in _solo) BProp<bool>.Use(p.key, _ => OnChange(), Group);
        }
        finally
        {
            _restoring = false;
        }
        Apply();
    }

    private void OnChange()
    {
        if (_restoring) return;
        Apply();
        Archive();
    }

    /// <summary>Tells the playback controller what solo makes of each track.</summary>
    internal void Apply()
    {
        var any = AnySolo;
        for (var i = 0; i < _solo.Length; i++) AudioController.SetTrackAudible(i, any ? _solo[i].value : null);
    }

    internal void Archive()
    {
        if (_piece is null) return;
        var o = JSONNode.NewObject();
        foreach (var p in _solo) if (p.value) o[p.key] = JSONNode.FromBool(true);
        UserSettings.SetScope(_piece.id);
        UserSettings.SetKeyValue(SoloKey, o);
    }
}
