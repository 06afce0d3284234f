/*
 * Keeps the parentless objects in the order the frame walk visits them; SceneObject enters, moves
 * and removes itself here, and lookups pass from here down the tree.
 */
namespace PracticePlayer.Platform.Scene;

/// <summary>The root objects of one engine, in order.</summary>
public sealed class SceneGraph
{
    private readonly List<SceneObject> _roots = new();

    public IReadOnlyList<SceneObject> Roots => _roots;
    internal List<SceneObject> RootList => _roots;

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        // Taken out first, so the index counts the remaining roots: moving A to 1 in A, B, C gives
        // B, A, C, and int.MaxValue clamps to last.
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    /// <summary>An object by path from the roots ("Canvas/List/Search").</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        // Only the first root of that name is searched; "Canvas/List/Search" leaves "List/Search"
        // for it to resolve.
        var root = _roots.FirstOrDefault(r => r.Name == parts[0]);
        if (root is null || parts.Length == 1) return root;
        return root.Find(parts[1]);
    }

    public T? FindComponent<T>(bool includeInactive = true) where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }
}
