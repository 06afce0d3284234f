/*
 * Lays out a subtree in one recursive walk: Run checks the root, and Visit sizes an object,
 * arranges its children, descends into them and lets widgets finish on the way back up. Layout
 * groups measure children through PreferredHeight and PreferredWidth, which may ask a child's own
 * group in turn, so measuring reaches down the tree before placing does.
 */
using PracticePlayer.Platform.Scene;

namespace PracticePlayer.Platform.UI;

/// <summary>
/// The layout phase: top down, each size fitter sets its object's size, each layout group places
/// its children, then (bottom up) widgets place their own parts.
/// </summary>
public static class LayoutPass
{
    public static void Run(SceneObject root, UISystem ui)
    {
        if (!root.ActiveInHierarchy || root.IsDestroyed) return;
        Visit(root, ui);
    }

    private static void Visit(SceneObject o, UISystem ui)
    {
        var components = o.Components;
        SizeFitter? fitter = null;
        LayoutGroup? group = null;
        // The first enabled fitter and the first enabled group win; further ones are ignored.
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is SizeFitter f) fitter ??= f;
            else if (c is LayoutGroup g) group ??= g;
        }
        if (fitter is not null)
        {
            var r = o.Rect;
            // Width goes first because the height is then asked for at the new width, which
            // matters for content such as wrapped text.
            if (fitter.FitWidth) r.SetWidth(ContentWidth(o, group));
            if (fitter.FitHeight) r.SetHeight(ContentHeight(o, group, r.Width));
        }
        group?.Arrange();
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (ch.ActiveInHierarchy && !ch.IsDestroyed) Visit(ch, ui);
        }
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ILayoutSelf self && components[i].IsActiveAndEnabled) self.OnLayout(ui);
    }

    /// <summary>
    /// With neither a group nor a label it returns the current height, so fitting changes nothing.
    /// </summary>
    private static float ContentHeight(SceneObject o, LayoutGroup? group, float width)
    {
        if (group is not null) return group.PreferredHeight(width);
        if (o.GetComponent<Label>() is { } label) return label.PreferredHeight(width);
        return o.Rect.Height;
    }

    private static float ContentWidth(SceneObject o, LayoutGroup? group)
    {
        if (group is not null) return group.PreferredWidth(o.Rect.Height);
        if (o.GetComponent<Label>() is { } label) return label.PreferredWidth;
        return o.Rect.Width;
    }

    /// <summary>The height an object asks for at a given width.</summary>
    public static float PreferredHeight(SceneObject o, float width)
    {
        var le = o.GetComponent<LayoutElement>();
        // Zero is a real request and wins; -1 falls through to the group, then the label, then the
        // current height.
        if (le is { PreferredHeight: >= 0 }) return le.PreferredHeight;
        var group = o.GetComponent<LayoutGroup>();
        if (group is { IsActiveAndEnabled: true }) return group.PreferredHeight(width);
        if (o.GetComponent<Label>() is { } label) return label.PreferredHeight(width);
        return o.Rect.Height;
    }

    /// <summary>The width an object asks for.</summary>
    public static float PreferredWidth(SceneObject o)
    {
        var le = o.GetComponent<LayoutElement>();
        if (le is { PreferredWidth: >= 0 }) return le.PreferredWidth;
        var group = o.GetComponent<LayoutGroup>();
        // The group is measured at the object's current height, as the caller passes none.
        if (group is { IsActiveAndEnabled: true }) return group.PreferredWidth(o.Rect.Height);
        if (o.GetComponent<Label>() is { } label) return label.PreferredWidth;
        return o.Rect.Width;
    }
}
