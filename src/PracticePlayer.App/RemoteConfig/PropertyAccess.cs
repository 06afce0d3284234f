using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace PracticePlayer.App.RemoteConfig;

/// <summary>
/// Lists an object's fields by name and type and sets them by name. A class takes part by declaring
/// its table of fields once (<see cref="Declare{T}"/>, typically from its static constructor), so
/// the operator reaches exactly the fields a class offers and nothing else.
/// </summary>
public sealed class PropertyAccess
{
    public readonly record struct Variable(string name, Type type);

    public enum Visibility { Public, Protected, Private }

    /// <summary>One entry of a class's table: name, type, visibility and how to read and write it.</summary>
    public sealed class Field(string name, Type type, Visibility visibility, Func<object, object?> get, Action<object, object?> set)
    {
        public string Name { get; } = name;
        public Type Type { get; } = type;
        public Visibility Visibility { get; } = visibility;
        internal object? Get(object o) => get(o);
        internal void Set(object o, object? v) => set(o, v);
    }

    private static readonly ConcurrentDictionary<Type, Field[]> _tables = new();

    private readonly object _context;
    private readonly bool _nonPublics;
    private Variable[]? _fields_cache;

    public PropertyAccess(object context, bool nonPublics = false)
    {
        _context = context;
        _nonPublics = nonPublics;
    }

    /// <summary>Declares the fields of <typeparamref name="T"/> (its own, not those of its base classes).</summary>
    public static void Declare<T>(params Field[] fields) where T : class => _tables[typeof(T)] = fields;

    public static Field Of<T, V>(string name, Visibility visibility, Func<T, V> get, Action<T, V> set) where T : class =>
        new(name, typeof(V), visibility, o => get((T)o), (o, v) => set((T)o, (V)v!));

    /// <summary>The context's fields; empty unless non-public fields were asked for.</summary>
    public Variable[] getFields() => _fields_cache ??= _nonPublics ? getFields(_context.GetType()) : [];

    /// <summary>The fields of a class: its own, then the public and protected ones of its base classes.</summary>
    public static Variable[] getFields(Type type) => Table(type).Select(f => new Variable(f.Name, f.Type)).ToArray();

    public object? getFieldValue(string name) => Find(name).Get(_context);

    public void setFieldValue(string name, object? value) => Find(name).Set(_context, value);

    /// <summary>Writes every configuration value whose key (prefix + field name) exists into the field of that name.</summary>
    public static void ApplyRemoteConfig(RemoteConfigAccess rca, object target, bool nonPublics = false)
    {
        var pa = new PropertyAccess(target, nonPublics);
        foreach (var f in pa.getFields())
        {
            if (!rca.KeyExists(f.name)) continue;
            object? value;
            if (f.type == typeof(float)) value = rca.GetFloat(f.name, 0f);
            else if (f.type == typeof(int)) value = rca.GetInt(f.name, 0);
            else if (f.type == typeof(long)) value = rca.GetLong(f.name, 0);
            else if (f.type == typeof(bool)) value = rca.GetBool(f.name, false);
            else if (f.type == typeof(string)) value = rca.GetString(f.name, null);
            else continue;
            pa.setFieldValue(f.name, value);
        }
    }

    private Field Find(string name) =>
        Table(_context.GetType()).FirstOrDefault(f => f.Name == name)
        ?? throw new ArgumentException("no field '" + name + "' in " + _context.GetType().Name, nameof(name));

    [UnconditionalSuppressMessage("Trimming", "IL2059",
        Justification = "The types walked are those of live components and their bases, which the app constructs, so their static constructors are kept.")]
    private static IEnumerable<Field> Table(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // A table declared in a static constructor exists once the class has been initialised.
            RuntimeHelpers.RunClassConstructor(t.TypeHandle);
            if (!_tables.TryGetValue(t, out var fields)) continue;
            foreach (var f in fields)
                if (t == type || f.Visibility != Visibility.Private) yield return f;
        }
    }
}
