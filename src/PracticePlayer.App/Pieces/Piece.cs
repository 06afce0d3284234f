using System.Globalization;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Language;
using PracticePlayer.App.Net;
using PracticePlayer.App.Shell;

namespace PracticePlayer.App.Pieces;

/// <summary>
/// One piece as the server describes it: its document ("piece/one"), its tracks, and the user's
/// choice of transposition, tempo and tuning. Knows whether the loaded audio is the chosen variant
/// and converts between the variant's time and the piece's own.
/// </summary>
public sealed partial class Piece : IStorage
{
    public enum Message
    {
        prepared = 0,
        loadingTracks = 1,
        ok = 2,
        error = 3,
    }

    public delegate void PieceCallback(Message msg, string? info);
    public delegate string mvLabel(string label);

    /// <summary>One entry of a choice list or a marker; the label may carry rich-text tags.</summary>
    public record struct ModifierValue(int value, string? label);

    /// <summary>Put in front of the label of the list's default (value 0) entry; open to the label's end.</summary>
    public const string DefaultEmphasis = "<u><b>";

    /// <summary>Reported when the server's reply held no document.</summary>
    public const string LoadFailed = "piece.load-failed";

    /// <summary>Reported when the document names no tracks.</summary>
    public const string NoTracks = "piece.no-tracks";

    public const string TracksFailed = "cannot-load-tracks";

    internal static Piece? _currentPiece;

    public readonly string id;
    internal JSONNode? _data;
    internal Track[] _tracks = [];
    public readonly PieceCallback callback;
    internal ModifierValue _selectedTranspose;
    internal ModifierValue _selectedTempo;
    internal ModifierValue _selectedTuning;
    internal string _paramHashActive = "";
    internal string _paramHashNew = "";
    private bool _tempoWarned;

    public Piece(string loadId, PieceCallback aCallback)
    {
        _currentPiece = this;
        callback = aCallback;
        id = loadId;
        if (!NetRequest.IsLive)
        {
            // Nothing could ever answer; the owner hears it instead of waiting.
            Log.Warning("piece " + id + ": no API client to ask for the document");
            callback(Message.error, LoadFailed);
            return;
        }
        WebApi.PieceOne(id, (node, error) =>
        {
            if (error is not null)
            {
                callback(Message.error, error);
                return;
            }
            if (node is null || !node.IsObject)
            {
                // A reply without a document: say so rather than leave the owner waiting.
                Log.Warning("piece " + id + ": the reply holds no document");
                callback(Message.error, LoadFailed);
                return;
            }
            Log.Info(node.ToString());
            _data = node;
            _setupContent(callback);
        });
    }

    /// <summary>The piece constructed last, or none.</summary>
    public static Piece? GetActive() => _currentPiece;

    public string? title
    {
        get
        {
            var text = Text("title") ?? "";
            return collection != "" && number > 0 ? number.ToString(CultureInfo.InvariantCulture) + " - " + text : text;
        }
    }

    public string? part => Text("part");
    public string? composer => Text("composer");

    /// <summary>What the server says the piece lacks (a recorded piece without the tool for its tempo and key variants), or none.</summary>
    public string? notice => Text("notice") is { Length: > 0 } n ? n : null;
    public string? collection => Text("collection");

    /// <summary>The number in the collection; 0 when absent or not an integer.</summary>
    public int number
    {
        get
        {
            if (_data is null || !_data.HasKey("number")) return 0;
            var n = _data["number"];
            if (!n.IsNumber && !n.IsString) return 0;
            return int.TryParse(n.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        }
    }

    public ModifierValue SelectedTranspose
    {
        get => _selectedTranspose;
        set { _selectedTranspose = value; _paramHashNew = ParameterHash(); }
    }

    public ModifierValue SelectedTempo
    {
        get => _selectedTempo;
        set { _selectedTempo = value; _paramHashNew = ParameterHash(); }
    }

    public ModifierValue SelectedTuning
    {
        get => _selectedTuning;
        set { _selectedTuning = value; _paramHashNew = ParameterHash(); }
    }

    /// <summary>The chosen variant is not the one whose tracks are loaded.</summary>
    public bool IsDirty => _paramHashNew != _paramHashActive;

    /// <summary>The tracks now hold the chosen variant (the speed trainer puts one in by itself).</summary>
    public void MarkVariantLoaded() => _paramHashActive = _paramHashNew;

    public AudioMath.TTVariant GetTTVariant() => AudioMath.TransposeAndTuningToVariant(_selectedTranspose.value, _selectedTuning.value);

    /// <summary>
    /// The tempo offset and the tuning's semitone variant; a tuning that stays inside the same
    /// semitone gives the same hash, since only the playback rate changes.
    /// </summary>
    private string ParameterHash() =>
        _selectedTempo.value.ToString(CultureInfo.InvariantCulture) + "_" + GetTTVariant().outTranspose.ToString(CultureInfo.InvariantCulture);

    /// <summary>How much faster the chosen variant runs than the piece's own time base.</summary>
    public float GetTempoFactor() => GetTempoFactor(_selectedTempo.value);

    /// <summary>The rate factor of tempo offset <paramref name="tempo"/> against the original tempo.</summary>
    public float GetTempoFactor(int tempo)
    {
        var original = OriginalTempo();
        if (original is null)
        {
            if (!_tempoWarned) Log.Warning("piece " + id + ": no usable originalTempo, playing at tempo factor 1");
            _tempoWarned = true;
            return 1f;
        }
        var o = original.Value;
        return (o + tempo) / o;
    }

    private float? OriginalTempo()
    {
        if (_data is null || !_data.HasKey("originalTempo")) return null;
        var n = _data["originalTempo"];
        if (!n.IsNumber && !n.IsString) return null;
        if (!float.TryParse(n.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !float.IsFinite(t) || t <= 0) return null;
        return t;
    }

    /// <summary>A time in the chosen variant's audio as a time of the piece's own time base.</summary>
    public float TransformRealTimeIntoPieceTime(float t) => GetTempoFactor() * t;

    public float TransformPieceTimeIntoRealTime(float t) => t / GetTempoFactor();

    public ModifierValue[] GetTransposes() => _getValues("transpose", null);
    public ModifierValue[] GetTempos() => _getValues("tempi", null);
    public ModifierValue[] GetTuning() => _getValues("tuning", null);
    public ModifierValue[] GetMarkers() => _getValues("marker", null);

    /// <summary>
    /// A choice list: an object of number names with localization keys as labels, or an array of
    /// numbers that are their own labels. The first value-0 entry is emphasised as the default.
    /// </summary>
    public ModifierValue[] _getValues(string key, mvLabel? cb)
    {
        var list = new List<ModifierValue>();
        var m = _data is not null && _data.HasKey(key) ? _data[key] : null;
        if (m is { IsObject: true } && m.Count > 0)
        {
            foreach (var (name, label) in m.Members)
            {
                if (Whole(name, key) is not { } v) continue;
                list.Add(new ModifierValue(v, cb is not null ? cb(label.Value) : Localization.StringForKey(label.Value, null)));
            }
        }
        else if (m is { IsArray: true })
        {
            foreach (var element in m.Children)
            {
                var text = element.Value;
                if (Whole(text, key) is not { } v) continue;
                list.Add(new ModifierValue(v, cb is not null ? cb(text) : text));
            }
        }
        var first = list.FindIndex(e => e.value == 0);
        if (first >= 0) list[first] = list[first] with { label = DefaultEmphasis + list[first].label };
        return list.ToArray();
    }

    /// <summary>A decimal number truncated toward zero; anything else is skipped, lest it pass as the default 0.</summary>
    private int? Whole(string text, string list)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
            && Math.Truncate(d) is var t && t >= int.MinValue && t <= int.MaxValue)
        {
            return (int)t;
        }
        Log.Warning("piece " + id + ": \"" + list + "\" holds \"" + text + "\", which is not a number; left out");
        return null;
    }

    /// <summary>The piece's default reverb settings; an absent member becomes an empty object in the document.</summary>
    public JSONNode? GetReverb()
    {
        if (_data is null) return JSONNode.NewObject();
        return _data["reverb"].AsObject;
    }

    /// <summary>The address of the score, or none when absent or blank.</summary>
    public string? GetScoreLink()
    {
        if (_data is null || !_data.HasKey("score")) return null;
        var s = _data["score"].Value.Trim();
        return s.Length == 0 ? null : s;
    }

    public Track[] GetTracks() => _tracks;

    public JSONNode StoreContent() => _data ?? JSONNode.NewObject();

    /// <summary>Loads the tracks of the chosen variant when they are not the loaded ones; reports <c>ok</c> at once otherwise.</summary>
    public void SetParameters()
    {
        if (IsDirty) _downloadTracks(callback);
        else callback(Message.ok, null);
    }

    /// <summary>Lets go of the decoded audio of every track; the document and the tracks stay.</summary>
    public void Delete()
    {
        foreach (var t in _tracks) t.ReleaseClip();
    }

    private void _setupContent(PieceCallback cb)
    {
        var list = _data!.HasKey("tracks") && _data["tracks"].IsArray ? _data["tracks"] : JSONNode.NewArray();
        _tracks = new Track[list.Count];
        Log.Info("setup content: " + _tracks.Length + " tracks");
        for (var i = 0; i < _tracks.Length; i++)
        {
            // The audio engine's next use of the key starts from a fresh property.
            BProp<bool>.Release("t.active" + i.ToString(CultureInfo.InvariantCulture));
            _tracks[i] = new Track(i, list[i]);
        }
        if (_tracks.Length == 0)
        {
            // Nothing could ever play; the owner hears it now instead of after a batch with no end.
            cb(Message.error, NoTracks);
            return;
        }
        cb(Message.prepared, null);
    }

    private string? Text(string member) =>
        _data is not null && _data.HasKey(member) && !_data[member].IsNull ? _data[member].Value : null;
}
