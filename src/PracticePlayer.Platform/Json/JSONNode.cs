using System.Globalization;
using System.Text;

namespace PracticePlayer.Platform.Json;

/// <summary>
/// A dynamic JSON tree used for every file and every payload. Objects keep their members in
/// insertion order. Reading an absent member yields a placeholder that equals null; reading the
/// placeholder as a number or boolean inserts that member with 0 or false, reading it as an
/// object or array inserts an empty one, and assigning into it creates it.
/// </summary>
public sealed partial class JSONNode
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private JSONKind _kind;
    private string _text = "";       // string value, or the number's text
    private bool _bool;
    private List<KeyValuePair<string, JSONNode>>? _members;
    private List<JSONNode>? _items;

    // Positions of the members by name, kept once an object grows past a few members, so that
    // building or reading a large object does not scan all keys for each one; small ones stay small.
    private const int IndexedFrom = 8;
    private Dictionary<string, int>? _index;

    // Where a placeholder would be inserted when it turns real.
    private JSONNode? _pendingParent;
    private string? _pendingKey;

    private JSONNode(JSONKind kind) => _kind = kind;

    public JSONKind Kind => _kind;
    public bool IsObject => _kind == JSONKind.Object;
    public bool IsArray => _kind == JSONKind.Array;
    public bool IsString => _kind == JSONKind.String;
    public bool IsNumber => _kind == JSONKind.Number;
    public bool IsBoolean => _kind == JSONKind.Boolean;
    public bool IsNull => _kind is JSONKind.Null or JSONKind.Placeholder;

    public static JSONNode NewObject() => new(JSONKind.Object) { _members = new() };
    public static JSONNode NewArray() => new(JSONKind.Array) { _items = new() };
    public static JSONNode NewNull() => new(JSONKind.Null);
    public static JSONNode FromString(string s) => new(JSONKind.String) { _text = s ?? "" };
    public static JSONNode FromBool(bool b) => new(JSONKind.Boolean) { _bool = b };
    public static JSONNode FromInt(long v) => new(JSONKind.Number) { _text = v.ToString(Inv) };
    /// <summary>Single precision in its shortest general text (1.04, 0.5, 1E-05).</summary>
    public static JSONNode FromFloat(float v) => new(JSONKind.Number) { _text = FormatFloat(v) };
    public static JSONNode FromDouble(double v) => new(JSONKind.Number) { _text = FormatDouble(v) };
    internal static JSONNode FromNumberText(string text) => new(JSONKind.Number) { _text = text };

    private static JSONNode Placeholder(JSONNode? parent, string? key) =>
        new(JSONKind.Placeholder) { _pendingParent = parent, _pendingKey = key };

    public static string FormatFloat(float v) =>
        float.IsFinite(v) ? v.ToString(Inv) : "0";

    public static string FormatDouble(double v)
    {
        if (!double.IsFinite(v)) return "0";
        if (v == Math.Floor(v) && Math.Abs(v) < 1e15) return ((long)v).ToString(Inv);
        return v.ToString("R", Inv);
    }

    // ---------- members ----------

    /// <summary>The member named <paramref name="key"/>, or a placeholder when there is none.</summary>
    public JSONNode this[string key]
    {
        get
        {
            if (_kind == JSONKind.Object)
            {
                var i = IndexOfKey(key);
                if (i >= 0) return _members![i].Value;
                return Placeholder(this, key);
            }
            if (_kind == JSONKind.Placeholder) return Placeholder(this, key);
            return Placeholder(null, key);
        }
        set
        {
            if (_kind == JSONKind.Placeholder) Realize(JSONKind.Object);
            if (_kind != JSONKind.Object) return;
            SetMember(key, value ?? NewNull());
        }
    }

    /// <summary>The element at <paramref name="index"/>, or a placeholder when out of range.</summary>
    public JSONNode this[int index]
    {
        get
        {
            if (_kind == JSONKind.Array && index >= 0 && index < _items!.Count) return _items[index];
            if (_kind == JSONKind.Object && index >= 0 && index < _members!.Count) return _members[index].Value;
            return Placeholder(null, null);
        }
        set
        {
            if (_kind == JSONKind.Placeholder) Realize(JSONKind.Array);
            var node = value ?? NewNull();
            if (_kind == JSONKind.Array)
            {
                if (index >= 0 && index < _items!.Count) _items[index] = node;
                else _items!.Add(node);
            }
            else if (_kind == JSONKind.Object && index >= 0 && index < _members!.Count)
            {
                _members[index] = new(_members[index].Key, node);
            }
        }
    }

    public int Count => _kind switch
    {
        JSONKind.Object => _members!.Count,
        JSONKind.Array => _items!.Count,
        _ => 0,
    };

    public bool HasKey(string key) => _kind == JSONKind.Object && IndexOfKey(key) >= 0;

    /// <summary>The name of an object's member at <paramref name="index"/> (its value is <c>this[index]</c>); "" for anything else.</summary>
    public string KeyAt(int index) => _kind == JSONKind.Object && index >= 0 && index < _members!.Count ? _members[index].Key : "";

    public IEnumerable<string> Keys =>
        _kind == JSONKind.Object ? _members!.Select(m => m.Key).ToArray() : [];

    /// <summary>Members of an object in order (empty for anything else).</summary>
    public IEnumerable<KeyValuePair<string, JSONNode>> Members =>
        _kind == JSONKind.Object ? _members!.ToArray() : [];

    /// <summary>Elements of an array, or member values of an object, in order.</summary>
    public IEnumerable<JSONNode> Children => _kind switch
    {
        JSONKind.Array => _items!.ToArray(),
        JSONKind.Object => _members!.Select(m => m.Value).ToArray(),
        _ => [],
    };

    /// <summary>Appends to an array (a placeholder becomes one).</summary>
    public void Add(JSONNode item)
    {
        if (_kind == JSONKind.Placeholder) Realize(JSONKind.Array);
        if (_kind == JSONKind.Array) _items!.Add(item ?? NewNull());
    }

    /// <summary>Adds or replaces a member of an object (a placeholder becomes one).</summary>
    public void Add(string key, JSONNode value) => this[key] = value;

    public JSONNode? Remove(string key)
    {
        if (_kind != JSONKind.Object) return null;
        var i = IndexOfKey(key);
        if (i < 0) return null;
        var n = _members![i].Value;
        _members.RemoveAt(i);
        _index = null;
        return n;
    }

    public JSONNode? RemoveAt(int index)
    {
        if (_kind == JSONKind.Array && index >= 0 && index < _items!.Count)
        {
            var n = _items[index];
            _items.RemoveAt(index);
            return n;
        }
        if (_kind == JSONKind.Object && index >= 0 && index < _members!.Count)
        {
            var n = _members[index].Value;
            _members.RemoveAt(index);
            _index = null;
            return n;
        }
        return null;
    }

    private int IndexOfKey(string key)
    {
        var m = _members!;
        if (m.Count >= IndexedFrom)
        {
            if (_index is null)
            {
                _index = new Dictionary<string, int>(m.Count, StringComparer.Ordinal);
                for (var k = 0; k < m.Count; k++) _index.TryAdd(m[k].Key, k);
            }
            return _index.TryGetValue(key, out var at) ? at : -1;
        }
        for (var i = 0; i < m.Count; i++)
            if (string.Equals(m[i].Key, key, StringComparison.Ordinal)) return i;
        return -1;
    }

    private void SetMember(string key, JSONNode value)
    {
        var i = IndexOfKey(key);
        if (i >= 0)
        {
            _members![i] = new(key, value);
            return;
        }
        _members!.Add(new(key, value));
        _index?.Add(key, _members.Count - 1);
    }

    /// <summary>Turns a placeholder into a real node of <paramref name="kind"/> and inserts it into its parent.</summary>
    private void Realize(JSONKind kind)
    {
        _kind = kind;
        _index = null;
        if (kind == JSONKind.Object) _members = new();
        if (kind == JSONKind.Array) _items = new();
        var parent = _pendingParent;
        var key = _pendingKey;
        _pendingParent = null;
        _pendingKey = null;
        if (parent is null || key is null) return;
        if (parent._kind == JSONKind.Placeholder) parent.Realize(JSONKind.Object);
        if (parent._kind == JSONKind.Object) parent.SetMember(key, this);
    }

    private void RealizeAs(JSONNode value)
    {
        _text = value._text;
        _bool = value._bool;
        Realize(value._kind);
    }

    // ---------- values ----------

    /// <summary>The value as text: a string itself, a number's text, "true"/"false"; "" for anything else.</summary>
    public string Value
    {
        get => _kind switch
        {
            JSONKind.String or JSONKind.Number => _text,
            JSONKind.Boolean => _bool ? "true" : "false",
            JSONKind.Null => "null",
            _ => "",
        };
        set
        {
            if (_kind == JSONKind.Placeholder) { _text = value ?? ""; Realize(JSONKind.String); return; }
            if (_kind is JSONKind.Object or JSONKind.Array) return;
            _kind = JSONKind.String;
            _text = value ?? "";
        }
    }

    public double AsDouble
    {
        get
        {
            if (_kind == JSONKind.Placeholder) { RealizeAs(FromInt(0)); return 0; }
            if (_kind == JSONKind.Boolean) return _bool ? 1 : 0;
            return double.TryParse(Value, NumberStyles.Float, Inv, out var d) ? d : 0;
        }
        set => Assign(FromDouble(value));
    }

    public float AsFloat
    {
        get => (float)AsDouble;
        set => Assign(FromFloat(value));
    }

    public long AsLong
    {
        get
        {
            if (_kind == JSONKind.Placeholder) { RealizeAs(FromInt(0)); return 0; }
            if (_kind == JSONKind.Boolean) return _bool ? 1 : 0;
            var t = Value;
            if (long.TryParse(t, NumberStyles.Integer, Inv, out var l)) return l;
            if (double.TryParse(t, NumberStyles.Float, Inv, out var d) && double.IsFinite(d))
                return (long)Math.Clamp(Math.Truncate(d), long.MinValue, long.MaxValue);
            return 0;
        }
        set => Assign(FromInt(value));
    }

    public int AsInt
    {
        get => (int)Math.Clamp(AsLong, int.MinValue, int.MaxValue);
        set => Assign(FromInt(value));
    }

    public bool AsBool
    {
        get
        {
            switch (_kind)
            {
                case JSONKind.Placeholder: RealizeAs(FromBool(false)); return false;
                case JSONKind.Boolean: return _bool;
                case JSONKind.Number: return AsDouble != 0;
                case JSONKind.String:
                    if (bool.TryParse(_text, out var b)) return b;
                    return double.TryParse(_text, NumberStyles.Float, Inv, out var d) && d != 0;
                default: return false;
            }
        }
        set => Assign(FromBool(value));
    }

    /// <summary>This node as an object; a placeholder is inserted as a new empty one. Null for other kinds.</summary>
    public JSONNode? AsObject
    {
        get
        {
            if (_kind == JSONKind.Placeholder) Realize(JSONKind.Object);
            return _kind == JSONKind.Object ? this : null;
        }
    }

    /// <summary>This node as an array; a placeholder is inserted as a new empty one. Null for other kinds.</summary>
    public JSONNode? AsArray
    {
        get
        {
            if (_kind == JSONKind.Placeholder) Realize(JSONKind.Array);
            return _kind == JSONKind.Array ? this : null;
        }
    }

    private void Assign(JSONNode scalar)
    {
        if (_kind == JSONKind.Placeholder) { RealizeAs(scalar); return; }
        if (_kind is JSONKind.Object or JSONKind.Array) return;
        _kind = scalar._kind;
        _text = scalar._text;
        _bool = scalar._bool;
    }

    /// <summary>A deep copy, detached from any parent. Copies without recursion, so a tree of any depth that code built copies.</summary>
    public JSONNode Clone()
    {
        var root = ShallowCopy(this);
        var pending = new Stack<(JSONNode From, JSONNode To)>();
        pending.Push((this, root));
        while (pending.Count > 0)
        {
            var (from, to) = pending.Pop();
            if (to._members is not null)
                foreach (var m in from._members!)
                {
                    var c = ShallowCopy(m.Value);
                    to._members.Add(new(m.Key, c));
                    pending.Push((m.Value, c));
                }
            if (to._items is not null)
                foreach (var i in from._items!)
                {
                    var c = ShallowCopy(i);
                    to._items.Add(c);
                    pending.Push((i, c));
                }
        }
        return root;
    }

    private static JSONNode ShallowCopy(JSONNode n)
    {
        var c = new JSONNode(n._kind == JSONKind.Placeholder ? JSONKind.Null : n._kind) { _text = n._text, _bool = n._bool };
        if (n._kind == JSONKind.Object) c._members = new(n._members!.Count);
        if (n._kind == JSONKind.Array) c._items = new(n._items!.Count);
        return c;
    }

    // ---------- conversions and equality ----------

    public static implicit operator JSONNode(string s) => FromString(s);
    public static implicit operator JSONNode(int v) => FromInt(v);
    public static implicit operator JSONNode(long v) => FromInt(v);
    public static implicit operator JSONNode(float v) => FromFloat(v);
    public static implicit operator JSONNode(double v) => FromDouble(v);
    public static implicit operator JSONNode(bool v) => FromBool(v);

    /// <summary>The value text; null for a placeholder or a JSON null.</summary>
    public static implicit operator string?(JSONNode? n) => n is null || n.IsNull ? null : n.Value;

    public static bool operator ==(JSONNode? a, object? b)
    {
        if (b is null) return a is null || a.IsNull;
        if (a is null) return b is JSONNode nb ? nb.IsNull : false;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(JSONNode? a, object? b) => !(a == b);

    public override bool Equals(object? obj) => this == obj;

    public override int GetHashCode() => base.GetHashCode();

    /// <summary>The app's JSON layout (see <see cref="JSONWriter"/>).</summary>
    public override string ToString() => JSONWriter.Write(this);
}
