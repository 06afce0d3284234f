using PracticePlayer.Platform.Scene;

namespace PracticePlayer.Platform.UI;

/// <summary>A recipe for an object tree; each <see cref="Instantiate"/> builds a fresh copy under a parent, as its last child.</summary>
public sealed class Template
{
    private readonly Func<SceneObject, SceneObject> _build;

    public Template(string name, Func<SceneObject, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public SceneObject Instantiate(SceneObject parent)
    {
        var o = _build(parent);
        if (o.Parent != parent) throw new InvalidOperationException($"template '{Name}' must build under the parent it is given");
        o.SetAsLastSibling();
        return o;
    }

    public override string ToString() => Name;
}
