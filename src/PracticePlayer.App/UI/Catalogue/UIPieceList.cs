using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Account;
using PracticePlayer.App.Language;
using PracticePlayer.App.Net;
using PracticePlayer.App.Shell;

namespace PracticePlayer.App.UI.Catalogue;

/// <summary>
/// The catalogue screen: the current user's pieces, narrowed by filter groups and search words, as a
/// list in which only the rows in and near the window are active.
/// </summary>
public partial class UIPieceList : Component
{
    /// <summary>Filter key → chosen value, or null for "All".</summary>
    public sealed class Filters : Dictionary<string, string?>
    {
        public Filters() : base(StringComparer.Ordinal) { }
    }

    // Set in the screen's layout.
    public Template? itemPrefab;
    public UIPieceFilter? uiFilter;
    public UITextFilter? textFilter;
    public SceneObject? emptyMessage;
    public int scrollPrerollRows;
    public int scrollPostrollRows;

    public static UIPieceList? instance { get; private set; }

    public bool isLoaded;
    internal readonly List<string> _textFilter = new();
    internal JSONNode _list = JSONNode.NewArray();
    internal JSONNode _filters = JSONNode.NewObject();
    internal readonly List<int> _activePieces = new();
    public Filters activeFilter { get; } = new();
    internal string _userId = "";

    internal RectTransform? _scrollViewRect;
    internal SceneObject? _content;
    internal VerticalLayout? _verticalGroup;
    internal RectTransform? _scrollRect;
    internal SizeFitter? _fitter;
    internal FrameTask? __tfu;
    internal FrameTask? __slowupdate;

    /// <summary>Per piece of <see cref="_list"/>: title, composer and part, lower-cased once per catalogue for the search.</summary>
    private string[][] _searchTexts = [];
    /// <summary>What the items under the content show now, so a choice that changes nothing does not rebuild them.</summary>
    private int[] _built = [];
    private (bool collection, bool composer) _builtLabels;
    private JSONNode? _builtList;

    private AccountManager.Notification? _accountListener;
    private Action<UIScreenController.Message, UIScreenController>? _screenListener;

    public static bool IsAvailable() => instance?.isLoaded ?? false;

    public static bool PieceIsAllowed(string id)
    {
        var self = instance;
        if (self is null) return false;
        foreach (var p in self._list.Children)
            if (p.IsObject && p.HasKey("id") && p["id"].Value == id) return true;
        return false;
    }

    protected override void OnCreated()
    {
        instance = this;
        _scrollViewRect = Owner.Rect;
        _verticalGroup = Owner.GetComponentInChildren<VerticalLayout>(includeInactive: true);
        _content = _verticalGroup?.Owner;
        _scrollRect = _content?.Rect;
        _fitter = _content?.GetComponent<SizeFitter>();
        emptyMessage?.SetActive(false);
        textFilter?.RegisterCallback(TextFilterHasChanged);
        _screenListener = UIScreenController_onNotification;
        UIScreenController.onNotification.Add(_screenListener);
        _accountListener = AccountManager_onNotification;
        AccountManager.onNotification.Add(_accountListener);
        AppControl.CatalogueAvailable = IsAvailable;
    }

    protected override void OnShown() => _display();

    protected override void OnFirstFrame()
    {
        _keys = _onKey;
        Engine.GetSystem<UISystem>()?.KeyShortcuts.Add(_keys);
    }

    private Func<KeyEvent, bool>? _keys;

    protected override void OnDestroyed()
    {
        // A list that is gone must not answer account changes of a later scene.
        if (_accountListener is not null) AccountManager.onNotification.Remove(_accountListener);
        if (_screenListener is not null) UIScreenController.onNotification.Remove(_screenListener);
        if (_keys is not null) Engine.GetSystem<UISystem>()?.KeyShortcuts.Remove(_keys);
        if (instance == this) instance = null;
    }

    public void AccountManager_onNotification(AccountManager.Message msg)
    {
        if (msg is not (AccountManager.Message.LoginOk or AccountManager.Message.Logout)) return;
        var id = AccountManager.GetUser().id();
        if (id == _userId) return;
        _userId = id;
        _loadFromServer();
    }

    public void UIScreenController_onNotification(UIScreenController.Message msg, UIScreenController ctrl)
    {
        if (msg == UIScreenController.Message.DimensionsChanged) refresh();
    }

    internal void _loadFromServer()
    {
        isLoaded = false;
        _clear();
        AppState.Execute(AppState.Action.Load);
        var forUser = _userId;
        WebApi.PieceMany(forUser, (payload, error) =>
        {
            // The reply to a load that a later account change replaced would show another user's pieces.
            if (forUser != _userId)
            {
                Log.Info("catalogue reply for an earlier account ignored");
                return;
            }
            _onReply(payload, error);
        });
        _display();
        setupFilter();
    }

    internal void _onReply(JSONNode? payload, string? error)
    {
        AppState.Execute(AppState.Action.ShowSelection);
        if (error is not null || payload is null) return;
        TakeOver(payload);
    }

    /// <summary>Takes a catalogue reply's payload: its pieces and filters become the list.</summary>
    internal void TakeOver(JSONNode payload)
    {
        _list = payload["pieces"].AsArray ?? JSONNode.NewArray();
        _filters = payload["filters"].AsObject ?? JSONNode.NewObject();
        _searchTexts = new string[_list.Count][];
        for (var i = 0; i < _searchTexts.Length; i++)
        {
            var p = _list[i];
            _searchTexts[i] = [Lower(p, "title"), Lower(p, "composer"), Lower(p, "part")];
        }
        _indexValues();
        isLoaded = true;
        setupFilter();
        runFilter();
        refresh();
    }

    private static string Lower(JSONNode piece, string member) =>
        piece.IsObject && piece.HasKey(member) ? piece[member].Value.ToLowerInvariant() : "";

    internal void setupFilter()
    {
        if (_filters.Count == 0 || uiFilter is null) return;
        // The groups of an earlier load go first, so each key has one group.
        uiFilter.RemoveGroups();
        activeFilter.Clear();
        foreach (var (key, values) in _filters.Members)
        {
            activeFilter[key] = null;
            var k = key;
            var vals = values;
            var group = uiFilter.AddGroup(key, v =>
            {
                if (v <= 0)
                {
                    applyFilter(k, null);
                    rearrangeGroups("");
                }
                else
                {
                    applyFilter(k, vals[v - 1].Value);
                    rearrangeGroups(k);
                }
            });
            group.radiogroup.AddButton(Localization.StringForKey("All"));
            LocalizedLabels.FollowLast(group.radiogroup, "All");
            foreach (var value in values.Children)
            {
                group.radiogroup.AddButton(Localization.StringForKey(value.Value));
                LocalizedLabels.FollowLast(group.radiogroup, value.Value);
            }
            group.radiogroup.SetActive(0);
        }
    }

    internal void applyFilter(string key, string? value)
    {
        activeFilter[key] = value;
        runFilter();
        _refreshIfChanged();
    }

    internal void runFilter()
    {
        _activePieces.Clear();
        var n = _list.Count;
        var passing = new bool[n];
        Array.Fill(passing, true);
        foreach (var (key, value) in activeFilter)
        {
            if (value is null) continue;
            for (var i = 0; i < n; i++)
                if (passing[i] && !pieceHasKeyValue(_list[i], key, value)) passing[i] = false;
        }
        if (_textFilter.Count > 0)
        {
            for (var i = 0; i < n; i++)
                if (passing[i] && !_containsWords(i)) passing[i] = false;
        }
        for (var i = 0; i < n; i++)
            if (passing[i]) _activePieces.Add(i);
        emptyMessage?.SetActive(_activePieces.Count == 0);
        Log.Info("active pieces:" + _activePieces.Count);
    }

    internal static bool pieceHasKeyValue(JSONNode piece, string key, string? value)
    {
        if (value is null) return true;
        if (!piece.IsObject || !piece.HasKey(key)) return false;
        var member = piece[key];
        if (member.IsArray && member.Count > 0)
        {
            foreach (var e in member.Children)
                if (e.Value == value) return true;
            return false;
        }
        return member.Value == value;
    }

    internal static bool pieceContainsString(JSONNode piece, List<string> words)
    {
        string[] texts = [Lower(piece, "title"), Lower(piece, "composer"), Lower(piece, "part")];
        return ContainsAll(texts, words);
    }

    private bool _containsWords(int index) =>
        index < _searchTexts.Length ? ContainsAll(_searchTexts[index], _textFilter) : pieceContainsString(_list[index], _textFilter);

    private static bool ContainsAll(string[] texts, List<string> words)
    {
        foreach (var w in words)
        {
            var found = false;
            foreach (var t in texts)
            {
                if (t.Contains(w, StringComparison.Ordinal)) { found = true; break; }
            }
            if (!found) return false;
        }
        return true;
    }

    /// <summary>Filter key → (value text → its position in the key's values), for the current catalogue.</summary>
    private Dictionary<string, Dictionary<string, int>> _valueIndex = new(StringComparer.Ordinal);
    /// <summary>Filter key → per piece of <see cref="_list"/>, the positions of the offered values it carries.</summary>
    private Dictionary<string, int[][]> _valueCodes = new(StringComparer.Ordinal);

    /// <summary>Reads once per catalogue which offered values each piece carries, as <see cref="pieceHasKeyValue"/> would match them.</summary>
    private void _indexValues()
    {
        _valueIndex = new(StringComparer.Ordinal);
        _valueCodes = new(StringComparer.Ordinal);
        var codes = new List<int>();
        foreach (var (key, values) in _filters.Members)
        {
            var index = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var j = 0; j < values.Count; j++) index.TryAdd(values[j].Value, j);
            var perPiece = new int[_list.Count][];
            for (var i = 0; i < perPiece.Length; i++)
            {
                codes.Clear();
                var piece = _list[i];
                if (piece.IsObject && piece.HasKey(key))
                {
                    var member = piece[key];
                    if (member.IsArray && member.Count > 0)
                    {
                        foreach (var e in member.Children)
                            if (index.TryGetValue(e.Value, out var j)) codes.Add(j);
                    }
                    else if (index.TryGetValue(member.Value, out var j)) codes.Add(j);
                }
                perPiece[i] = codes.Count == 0 ? [] : codes.ToArray();
            }
            _valueIndex[key] = index;
            _valueCodes[key] = perPiece;
        }
    }

    /// <summary>Disables, in every group but <paramref name="except"/>, the values no remaining piece carries.</summary>
    internal void rearrangeGroups(string except)
    {
        if (uiFilter is null) return;
        foreach (var g in uiFilter.GetGroups())
        {
            if (g.key == except) continue;
            g.radiogroup.EnableAllButtons();
            if (!_filters.HasKey(g.key) || !_valueCodes.TryGetValue(g.key, out var perPiece)) continue;
            // A value is disabled exactly when it would count no remaining piece; one pass over them
            // marks the values they carry.
            var values = _filters[g.key];
            var present = new bool[values.Count];
            foreach (var i in _activePieces)
                foreach (var j in perPiece[i]) present[j] = true;
            for (var j = 0; j < values.Count; j++)
            {
                // A value offered twice counts the pieces of its first place.
                var first = _valueIndex[g.key][values[j].Value];
                if (!present[first]) g.radiogroup.EnableButton(j + 1, false);
            }
        }
    }

    public void TextFilterHasChanged(string text)
    {
        _textFilter.Clear();
        var trimmed = text.Trim();
        if (trimmed != "")
            foreach (var part in trimmed.Split(' ')) _textFilter.Add(part.Trim().ToLowerInvariant());
        if (__tfu is not null) StopTask(__tfu);
        __tfu = StartTask(_textfilterupdate(_textFilter.Count > 0), "_textfilterupdate");
    }

    internal IEnumerator<object?> _textfilterupdate(bool wait)
    {
        yield return Wait.Seconds(wait ? 0.5 : 0.05);
        runFilter();
        _refreshIfChanged();
        rearrangeGroups("");
        __tfu = null;
    }

    internal void refresh()
    {
        _clear();
        _build();
        _display();
    }

    /// <summary>A choice that leaves the same items with the same labels keeps them (the list is long); the rest as <see cref="refresh"/>.</summary>
    private void _refreshIfChanged()
    {
        if (ReferenceEquals(_builtList, _list) && _builtLabels == LabelState() && _content is not null
            && _content.Children.Count == _activePieces.Count && _built.AsSpan().SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_activePieces)))
        {
            _display();
            return;
        }
        refresh();
    }

    private (bool, bool) LabelState() =>
        (activeFilter.GetValueOrDefault("collection") is not null, activeFilter.GetValueOrDefault("composer") is not null);

    /// <summary>Items taken off the list, switched off, for the next build to use again: a rebuild of a long list then creates nothing.</summary>
    internal SceneObject? _pool;

    internal void _clear()
    {
        if (_content is not null)
        {
            _pool ??= _makePool();
            foreach (var ch in _content.Children)
                if (ch.ActiveSelf) ch.SetActive(false);
            _content.MoveChildrenTo(_pool);
        }
        _built = [];
        _builtList = null;
        _cursor = -1;
    }

    internal void _build()
    {
        if (_content is null || itemPrefab is null) return;
        if (_fitter is not null) _fitter.Enabled = true;
        if (_verticalGroup is not null) _verticalGroup.Enabled = true;
        var first = _content.Children.Count;
        var reused = Math.Min(_pool?.Children.Count ?? 0, _activePieces.Count);
        if (reused > 0) _pool!.MoveChildrenTo(_content, reused);
        for (var k = 0; k < _activePieces.Count; k++)
        {
            var item = k < reused ? _content.Children[first + k] : itemPrefab.Instantiate(_content);
            item.GetComponent<UIPiece>()?.SetFromJSON(_list[_activePieces[k]]);
        }
        _built = _activePieces.ToArray();
        _builtList = _list;
        _builtLabels = LabelState();
    }

    private SceneObject _makePool()
    {
        var pool = new SceneObject("ItemPool", Owner);
        pool.SetActive(false);
        return pool;
    }

    internal void _display()
    {
        if (!isLoaded) return;
        if (__slowupdate is not null) StopTask(__slowupdate);
        __slowupdate = IsActiveAndEnabled ? StartTask(_slowupdate(), "_slowupdate") : null;
    }
}
