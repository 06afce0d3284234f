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
    /// <summary>Says when the server was not reached and the list is the saved copy, with a retry.</summary>
    public UIOfflineBanner? offlineBanner;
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

    /// <summary>The ids the catalogue lists, for <see cref="PieceIsAllowed"/>.</summary>
    private HashSet<string> _ids = new(StringComparer.Ordinal);
    /// <summary>Per piece of <see cref="_list"/>: title, composer and part, lower-cased once per catalogue for the search.</summary>
    private string[] _searchTexts = [];
    /// <summary>What the items under the content show now, so a choice that changes nothing does not rebuild them.</summary>
    private int[] _built = [];
    private (bool collection, bool composer) _builtLabels;
    private JSONNode? _builtList;

    private AccountManager.Notification? _accountListener;
    private Localization.LocalizeNotification? _languageListener;
    private Action<UIScreenController.Message, UIScreenController>? _screenListener;

    public static bool IsAvailable() => instance?.isLoaded ?? false;

    public static bool PieceIsAllowed(string id)
    {
        var self = instance;
        return self is not null && self._ids.Contains(id);
    }

    protected override void OnCreated()
    {
        instance = this;
        _scrollViewRect = Owner.Rect;
        _verticalGroup = Owner.GetComponentInChildren<VerticalLayout>(includeInactive: true);
        _content = _verticalGroup?.Owner;
        _scrollRect = _content?.Rect;
        _fitter = _content?.GetComponent<SizeFitter>();
        // The rows are placed by the list itself, at their index in the filtered list: the layout
        // and the fitter would walk every row each frame.
        if (_verticalGroup is not null)
        {
            _spacing = _verticalGroup.Spacing;
            _padding = _verticalGroup.Padding;
            _verticalGroup.Enabled = false;
        }
        if (_fitter is not null) _fitter.Enabled = false;
        emptyMessage?.SetActive(false);
        textFilter?.RegisterCallback(TextFilterHasChanged);
        _screenListener = UIScreenController_onNotification;
        UIScreenController.onNotification.Add(_screenListener);
        _accountListener = AccountManager_onNotification;
        AccountManager.onNotification.Add(_accountListener);
        // The rows name instruments and levels in the language: a new one labels them anew.
        _languageListener = _ => _relabel();
        Localization.onNotification.Add(_languageListener);
        AppControl.CatalogueAvailable = IsAvailable;
    }

    protected override void OnShown()
    {
        if (_loadPending)
        {
            _loadPending = false;
            _loadFromServer();
            return;
        }
        _display();
    }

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
        if (_languageListener is not null) Localization.onNotification.Remove(_languageListener);
        if (_keys is not null) Engine.GetSystem<UISystem>()?.KeyShortcuts.Remove(_keys);
        if (instance == this) instance = null;
    }

    public void AccountManager_onNotification(AccountManager.Message msg)
    {
        if (msg is not (AccountManager.Message.LoginOk or AccountManager.Message.Logout or AccountManager.Message.UpdateOk)) return;
        var user = AccountManager.GetUser();
        var id = user.id();
        var rights = RightsOf(user);
        // A new account loads its catalogue; the same one again only when its rights changed (a
        // teacher right granted, a group joined), which may open other pieces.
        if (id == _userId && (rights == _rights || _rights is null)) { _rights ??= rights; return; }
        if (id != _userId && msg == AccountManager.Message.UpdateOk) return;
        _userId = id;
        _rights = rights;
        if (IsActiveAndEnabled) _loadFromServer();
        else
        {
            // Not on screen (the settings are): the load and its loading screen wait until the catalogue is shown.
            _loadPending = true;
            Log.Info("catalogue: loading when shown");
        }
    }

    /// <summary>What of an account decides which pieces it sees.</summary>
    private static string RightsOf(AccountManager.User user) =>
        (user.isTeacher() ? "teacher" : "") + "|" + (user.isConfirmed() ? "confirmed" : "") + "|" + string.Join(",", user.groups().Order(StringComparer.Ordinal));

    private string? _rights;
    private bool _loadPending;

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
        var failure = NetRequest.ReplyFailure;
        AppState.Execute(AppState.Action.ShowSelection);
        if (error is not null || payload is null)
        {
            // Not reached at all: the banner's own words say so, and that nothing is saved yet.
            offlineBanner?.Show(error is null ? Localization.StringForKey("net.bad-reply") : FailureText.IsUnreachable(error) ? null : FailureText.DescribeReply(error), cached: false);
            return;
        }
        // The saved copy answered a call that failed: the list is shown, and the banner says so.
        if (failure is not null)
            offlineBanner?.Show(FailureText.IsUnreachable(failure.Error) ? null : FailureText.Describe(failure.Error, failure.Reason), cached: true);
        else offlineBanner?.Hide();
        TakeOver(payload);
    }

    /// <summary>Asks the server for the catalogue again (the banner's retry).</summary>
    public void Reload()
    {
        Log.Info("catalogue: loading again");
        _loadFromServer();
    }

    /// <summary>Takes a catalogue reply's payload: its pieces and filters become the list.</summary>
    internal void TakeOver(JSONNode payload)
    {
        _list = payload["pieces"].AsArray ?? JSONNode.NewArray();
        _filters = payload["filters"].AsObject ?? JSONNode.NewObject();
        _readPieces();
        isLoaded = true;
        setupFilter();
        runFilter();
        refresh();
    }

    /// <summary>
    /// One pass over the catalogue's pieces, member by member (no lookup by name, which would give
    /// every piece an index of its own): the ids, the search text, and the offered filter values each piece carries.
    /// </summary>
    private void _readPieces()
    {
        var n = _list.Count;
        var keys = _filters.Keys.ToArray();
        var keyAt = new Dictionary<string, int>(StringComparer.Ordinal);
        var index = new Dictionary<string, int>[keys.Length];
        var starts = new int[keys.Length][];
        var codes = new List<int>[keys.Length];
        for (var k = 0; k < keys.Length; k++)
        {
            keyAt.TryAdd(keys[k], k);
            var values = _filters[keys[k]];
            index[k] = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var j = 0; j < values.Count; j++) index[k].TryAdd(values[j].Value, j);
            starts[k] = new int[n + 1];
            codes[k] = new List<int>(n);
        }
        var search = new string[n];
        var ids = new HashSet<string>(n, StringComparer.Ordinal);
        var seen = new bool[keys.Length];
        for (var i = 0; i < n; i++)
        {
            for (var k = 0; k < keys.Length; k++) starts[k][i] = codes[k].Count;
            var p = _list[i];
            string title = "", composer = "", part = "";
            var gotId = false;
            if (p.IsObject)
            {
                Array.Clear(seen);
                for (var m = 0; m < p.Count; m++)
                {
                    var name = p.KeyAt(m);
                    var v = p[m];
                    switch (name)
                    {
                        case "title": title = v.Value; break;
                        case "composer": composer = v.Value; break;
                        case "part": part = v.Value; break;
                        case "id" when !gotId: ids.Add(v.Value); gotId = true; break;
                    }
                    // A member named twice counts once, as a lookup by name would find its first.
                    if (!keyAt.TryGetValue(name, out var k) || seen[k]) continue;
                    seen[k] = true;
                    if (v.IsArray && v.Count > 0)
                    {
                        for (var e = 0; e < v.Count; e++)
                            if (index[k].TryGetValue(v[e].Value, out var j)) codes[k].Add(j);
                    }
                    else if (index[k].TryGetValue(v.Value, out var j)) codes[k].Add(j);
                }
            }
            search[i] = SearchText(title, composer, part);
        }
        _valueIndex = new(StringComparer.Ordinal);
        _valueCodes = new(StringComparer.Ordinal);
        for (var k = 0; k < keys.Length; k++)
        {
            starts[k][n] = codes[k].Count;
            _valueIndex[keys[k]] = index[k];
            _valueCodes[keys[k]] = new ValueCodes(starts[k], codes[k].ToArray());
        }
        _searchTexts = search;
        _ids = ids;
    }

    /// <summary>Title, composer and part lower-cased in one text, apart by a mark no search word holds.</summary>
    private static string SearchText(string title, string composer, string part) =>
        string.Concat(title.ToLowerInvariant(), "\u0001", composer.ToLowerInvariant(), "\u0001", part.ToLowerInvariant());

    /// <summary>Per piece, the positions of the offered values it carries: piece i's are <c>Codes[Start[i]..Start[i + 1]]</c>.</summary>
    private sealed class ValueCodes(int[] start, int[] codes)
    {
        public ReadOnlySpan<int> Of(int piece) => codes.AsSpan(start[piece], start[piece + 1] - start[piece]);

        public bool Has(int piece, int code) => Of(piece).Contains(code);
    }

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
            // An offered value is looked up in the codes read once per catalogue; any other in the pieces.
            if (_valueIndex.TryGetValue(key, out var index) && index.TryGetValue(value, out var code) && _valueCodes.TryGetValue(key, out var perPiece))
            {
                for (var i = 0; i < n; i++)
                    if (passing[i] && !perPiece.Has(i, code)) passing[i] = false;
            }
            else
            {
                for (var i = 0; i < n; i++)
                    if (passing[i] && !pieceHasKeyValue(_list[i], key, value)) passing[i] = false;
            }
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

    internal static bool pieceContainsString(JSONNode piece, List<string> words) =>
        ContainsAll(SearchText(Text(piece, "title"), Text(piece, "composer"), Text(piece, "part")), words);

    private static string Text(JSONNode piece, string member) => piece.IsObject && piece.HasKey(member) ? piece[member].Value : "";

    private bool _containsWords(int index) =>
        index < _searchTexts.Length ? ContainsAll(_searchTexts[index], _textFilter) : pieceContainsString(_list[index], _textFilter);

    /// <summary>Every word occurs in the text (title, composer or part; a word holds no separator, so it never spans two).</summary>
    private static bool ContainsAll(string text, List<string> words)
    {
        foreach (var w in words)
            if (!text.Contains(w, StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>Filter key → (value text → its position in the key's values), for the current catalogue.</summary>
    private Dictionary<string, Dictionary<string, int>> _valueIndex = new(StringComparer.Ordinal);
    /// <summary>Filter key → per piece of <see cref="_list"/>, the positions of the offered values it carries.</summary>
    private Dictionary<string, ValueCodes> _valueCodes = new(StringComparer.Ordinal);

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
                foreach (var j in perPiece.Of(i)) present[j] = true;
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

    /// <summary>A choice that leaves the same pieces with the same labels keeps the rows as they are; the rest as <see cref="refresh"/>.</summary>
    private void _refreshIfChanged()
    {
        if (ReferenceEquals(_builtList, _list) && _builtLabels == LabelState()
            && _built.AsSpan().SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_activePieces)))
        {
            _display();
            return;
        }
        refresh();
    }

    private (bool, bool) LabelState() =>
        (activeFilter.GetValueOrDefault("collection") is not null, activeFilter.GetValueOrDefault("composer") is not null);

    /// <summary>Switches every row off and forgets what they showed; the content has no height.</summary>
    internal void _clear()
    {
        foreach (var row in _rows)
        {
            if (row.Owner.ActiveSelf) row.Owner.SetActive(false);
        }
        Array.Fill(_rowShows, -1);
        _built = [];
        _builtList = null;
        _cursor = -1;
        _shownCount = 0;
        _SetContentHeight(0);
    }

    /// <summary>Takes the filtered list as what the rows show: the content gets the height of all of it, the rows are bound as they come into view.</summary>
    internal void _build()
    {
        if (_content is null || itemPrefab is null) return;
        _built = _activePieces.ToArray();
        _builtList = _list;
        _builtLabels = LabelState();
        _shownCount = _built.Length;
        _SetContentHeight(_shownCount == 0 ? 0 : _padding.Vertical + _shownCount * RowPitch - _spacing);
        Array.Fill(_rowShows, -1);
        _bound = false;
    }

    internal void _display()
    {
        if (!isLoaded) return;
        _activeId = AppState.GetStore("active-piece")?.StoreContent() is { IsObject: true } doc && doc.HasKey("id") ? doc["id"].Value : null;
        _bound = false;
    }
}
