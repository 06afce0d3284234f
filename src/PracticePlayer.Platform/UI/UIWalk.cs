using PracticePlayer.Platform.Scene;

namespace PracticePlayer.Platform.UI;

/// <summary>
/// The walks over the canvas trees: which roots are canvases and in what order, drawing a tree,
/// hashing its layout, the top-most graphic under a point, the top modal panel, and the first
/// handler up the parents. Indexed loops throughout: a foreach over the read-only lists would box
/// an enumerator per object, every frame.
/// </summary>
internal static class UIWalk
{
    /// <summary>Fills <paramref name="list"/> with the shown canvas roots in drawing order.</summary>
    public static void CollectCanvases(Engine engine, List<SceneObject> list)
    {
        list.Clear();
        var roots = engine.Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!r.ActiveInHierarchy || r.GetComponent<Canvas>() is not { IsActiveAndEnabled: true } canvas) continue;
            // Insertion keeps the scene order among canvases of the same order (a stable sort), in place.
            var at = list.Count;
            while (at > 0 && list[at - 1].GetComponent<Canvas>()!.SortOrder > canvas.SortOrder) at--;
            list.Insert(at, r);
        }
    }

    public static void DrawTree(SceneObject o, DrawContext ctx, bool inMask)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var screen = ctx.ToScreen(o.Rect.WorldRect);
        if (inMask && !ctx.Clip.Overlaps(screen)) return;
        var components = o.Components;
        RectMask? mask = null;
        var alpha = ctx.Alpha;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Selectable { Interactable: false, IsActiveAndEnabled: true }) ctx.Alpha = alpha * Theme.DisabledAlpha;
        try
        {
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c is Graphic g) g.Draw(ctx);
                else if (c is RectMask m) mask = m;
            }
            var children = o.Children;
            if (children.Count == 0) return;
            if (mask is null)
            {
                for (var i = 0; i < children.Count; i++) DrawTree(children[i], ctx, inMask);
                return;
            }
            var saved = ctx.Clip;
            ctx.Clip = saved.Intersect(screen);
            ctx.Renderer.PushClip(screen);
            try
            {
                for (var i = 0; i < children.Count; i++) DrawTree(children[i], ctx, mask.CullChildren || inMask);
            }
            finally
            {
                ctx.Renderer.PopClip();
                ctx.Clip = saved;
            }
        }
        finally { ctx.Alpha = alpha; }
    }

    /// <summary>Folds every shown object's place and every label's text into <paramref name="h"/>.</summary>
    public static long Hash(SceneObject o, long h)
    {
        if (!o.ActiveInHierarchy) return h;
        var w = o.Rect.WorldRect;
        h = h * 31 + w.GetHashCode();
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Label l && l.IsActiveAndEnabled) h = h * 31 + l.Text.GetHashCode();
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) h = Hash(children[i], h);
        return h;
    }

    /// <summary>The object of the top-most graphic under a canvas point that takes the pointer, or null.</summary>
    public static SceneObject? Hit(SceneObject o, System.Numerics.Vector2 p)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        if (o.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && !o.Rect.Contains(p)) return null;
        var children = o.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var h = Hit(children[i], p);
            if (h is not null) return h;
        }
        var components = o.Components;
        for (var i = components.Count - 1; i >= 0; i--)
            if (components[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } g && g.HitTest(p)) return o;
        return null;
    }

    /// <summary>Sets <paramref name="top"/> to the last shown modal panel of the tree, in drawing order.</summary>
    public static void FindModal(SceneObject o, ref Panel? top)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<Panel>() is { Modal: true, IsActiveAndEnabled: true } p) top = p;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) FindModal(children[i], ref top);
    }

    /// <summary>Adds the focusable widgets of the tree in the order of the scene.</summary>
    public static void CollectFocusables(SceneObject o, List<IFocusable> list)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IFocusable { CanFocus: true } f && components[i].IsActiveAndEnabled) list.Add(f);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) CollectFocusables(children[i], list);
    }

    /// <summary>The first enabled component of type <typeparamref name="T"/> on the object or up its parents.</summary>
    public static T? Bubble<T>(SceneObject? from) where T : class
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is T t && components[i].IsActiveAndEnabled) return t;
        }
        return null;
    }

    public static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
}
