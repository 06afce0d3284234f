using PracticePlayer.Platform.UI;

namespace PracticePlayer.Platform.Scene;

/// <summary>A node of the scene: a name, a place in the tree, an active flag, components and a rectangle.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public Engine Engine { get; }
    public string Name { get; set; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    internal List<SceneObject> ChildList => _children;
    internal List<Component> ComponentList => _components;
    public RectTransform Rect { get; }
    public bool IsDestroyed { get; private set; }
    /// <summary>Free slot for the UI and for tests (e.g. an id).</summary>
    public object? Tag { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>A new object under <paramref name="parent"/>, or at the root of the engine's scene.</summary>
    public SceneObject(string name, SceneObject? parent = null, Engine? engine = null)
    {
        Engine = parent?.Engine ?? engine ?? Engine.Current
            ?? throw new InvalidOperationException("no engine to create a scene object in");
        Name = name;
        Rect = new RectTransform(this);
        Engine.LayoutChanged();
        if (parent is null)
        {
            Engine.Scene.AddRoot(this);
            _activeInHierarchy = true;
        }
        else
        {
            Parent = parent;
            parent._children.Add(this);
            _activeInHierarchy = parent._activeInHierarchy;
        }
    }

    public SceneObject CreateChild(string name) => new(name, this);

    public int SiblingIndex => Parent is null ? Engine.Scene.IndexOfRoot(this) : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children;
        if (list is null) { Engine.Scene.MoveRoot(this, index); return; }
        // A new child is already last; without this, filling a long list would search it once per child.
        if (index >= list.Count - 1 && ReferenceEquals(list[^1], this)) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Engine.LayoutChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this object under another parent (null: the root), keeping its own active flag.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot become its own descendant");
        if (Parent is null) Engine.Scene.RemoveRoot(this);
        else Parent._children.Remove(this);
        Parent = parent;
        if (parent is null) Engine.Scene.AddRoot(this);
        else parent._children.Add(this);
        Engine.LayoutChanged();
        RefreshHierarchy();
    }

    /// <summary>
    /// Moves the last <paramref name="count"/> children (all, by default) under <paramref name="target"/>,
    /// after its own, in their order and in one step: a long list changes hands without a search per child.
    /// </summary>
    public void MoveChildrenTo(SceneObject target, int count = int.MaxValue)
    {
        if (target == this || count <= 0 || _children.Count == 0) return;
        for (var p = target; p is not null; p = p.Parent)
            if (p.Parent == this) throw new InvalidOperationException("children cannot move below themselves");
        count = Math.Min(count, _children.Count);
        var start = _children.Count - count;
        var moved = _children.GetRange(start, count);
        _children.RemoveRange(start, count);
        target._children.AddRange(moved);
        Engine.LayoutChanged();
        foreach (var ch in moved)
        {
            ch.Parent = target;
            ch.RefreshHierarchy();
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        // A group that lays out switched-off children still places them by this flag.
        Engine.LayoutChanged();
        RefreshHierarchy();
    }

    private void RefreshHierarchy()
    {
        var now = _activeSelf && (Parent is null || Parent._activeInHierarchy) && !IsDestroyed;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        Engine.LayoutChanged();
        foreach (var c in _components.ToArray()) RefreshComponent(c);
        foreach (var child in _children.ToArray()) child.RefreshHierarchy();
    }

    internal void RefreshComponent(Component c) => c.SetLive(c.Enabled && _activeInHierarchy);

    /// <summary>Adds a component; <paramref name="setup"/> sets its editor values before it is created.</summary>
    public T AddComponent<T>(Action<T>? setup = null) where T : Component, new()
    {
        var c = new T();
        setup?.Invoke(c);
        Attach(c);
        return c;
    }

    /// <summary>Adds a component made elsewhere (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (c.Owner is not null) throw new InvalidOperationException("component already belongs to an object");
        _components.Add(c);
        Engine.LayoutChanged();
        c.Attach(this);
        RefreshComponent(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>The first component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var ch in _children)
        {
            var found = ch.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o._activeInHierarchy) return;
            into.AddRange(o.GetComponents<T>());
            foreach (var ch in o._children) Collect(ch, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>A descendant by a path of child names ("List/Search/Input"), or null.</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            o = o._children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (o is null) return null;
        }
        return o;
    }

    /// <summary>The first descendant with this name, depth first.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name && !c.IsDestroyed) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>Destroys this object and its children now: hidden first, then destroyed, children before parents.</summary>
    /// <summary>Destroys every child now; the list is emptied in one step, so a long one costs no search per child.</summary>
    public void DestroyChildren()
    {
        var children = _children.ToArray();
        _children.Clear();
        Engine.LayoutChanged();
        foreach (var ch in children) ch.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var ch in _children.ToArray()) ch.DestroyNow();
        if (_activeInHierarchy)
        {
            _activeInHierarchy = false;
            foreach (var c in _components.ToArray()) RefreshComponent(c);
        }
        foreach (var c in _components.ToArray()) c.Destroy();
        IsDestroyed = true;
        Engine.LayoutChanged();
        if (Parent is null) Engine.Scene.RemoveRoot(this);
        else Parent._children.Remove(this);
    }

    /// <summary>Removes one component: hidden if it was live, then destroyed.</summary>
    public void RemoveComponent(Component c)
    {
        if (c.Owner != this || c.IsDestroyed) return;
        c.Destroy();
        _components.Remove(c);
        Engine.LayoutChanged();
    }

    public override string ToString() => Path;
}
