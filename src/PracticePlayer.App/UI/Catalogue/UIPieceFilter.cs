using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Language;
using PracticePlayer.App.UI.Controls;

namespace PracticePlayer.App.UI.Catalogue;

/// <summary>The filter groups of the catalogue: one radio group per filter key.</summary>
public class UIPieceFilter : Component
{
    public readonly record struct FilterGroup(string key, UIRadioGroup radiogroup);

    public SceneObject? Parent;
    /// <summary>One group: a <see cref="UIRadioGroup"/> on its root and a text label (its heading) in its tree.</summary>
    public Template? FilterGroupPrefab;

    internal readonly List<FilterGroup> _groups = new();

    public List<FilterGroup> GetGroups() => _groups;

    public FilterGroup AddGroup(string key, UIRadioGroup.RadioCallback cb)
    {
        if (FilterGroupPrefab is null) throw new InvalidOperationException($"{Owner.Path}: no FilterGroupPrefab");
        var o = FilterGroupPrefab.Instantiate(Parent ?? Owner);
        o.Name = key;
        var group = o.GetComponent<UIRadioGroup>() ?? throw new InvalidOperationException($"{Owner.Path}: the group template has no radio group");
        if (o.GetComponentInChildren<Label>(includeInactive: true) is { } label) LocalizedLabels.Follow(label, "filter." + key);
        group.Setup(cb, 1);
        var g = new FilterGroup(key, group);
        _groups.Add(g);
        return g;
    }

    /// <summary>Removes the group objects too, for a new catalogue with its own keys.</summary>
    public void RemoveGroups()
    {
        foreach (var g in _groups) Engine.DestroyImmediate(g.radiogroup.Owner);
        _groups.Clear();
    }

    public void Clear()
    {
        foreach (var g in _groups) g.radiogroup.Clear();
        _groups.Clear();
    }
}
