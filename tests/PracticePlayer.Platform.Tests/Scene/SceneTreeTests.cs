/*
 * Checks how scene objects are found, ordered among siblings and moved between parents, and how
 * components join them. The tests build small trees on an Engine with a virtual clock and compare
 * names, parents and indexes straight after each change, since tree changes and the created, shown
 * and hidden calls need no frame. Only the first-frame and frame calls wait for Step, so the tests
 * that expect them advance the clock and step before reading the recorder.
 */
using PracticePlayer.Platform.Scene;

namespace PracticePlayer.Platform.Tests.Scene;

/// <summary>The shape of the scene: finding objects and components, sibling order, moving objects between parents.</summary>
public class SceneTreeTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected override void OnCreated() => Calls.Add("created");
        protected override void OnShown() => Calls.Add("shown");
        protected override void OnFirstFrame() => Calls.Add("first");
        protected override void OnFrame() => Calls.Add("frame");
        protected override void OnHidden() => Calls.Add("hidden");
    }

    /// <summary>
    /// Stays off every object here: one test searches for it in vain, another has its adding
    /// refused.
    /// </summary>
    private sealed class Marker : Component;

    private static Engine NewEngine() => new(new VirtualTimeSource());

    private static string[] Names(IEnumerable<SceneObject> objects) => objects.Select(o => o.Name).ToArray();

    [Fact]
    public void Objects_and_components_are_found_by_path_by_name_and_by_type_and_inactive_ones_only_when_asked()
    {
        var e = NewEngine();
        // A second "Input" under another root, created first. A search by name that starts at
        // Canvas must not stray to it.
        new SceneObject("Other", null, e).CreateChild("Input");
        var root = new SceneObject("Canvas", null, e);
        var list = root.CreateChild("List");
        var input = list.CreateChild("Search").CreateChild("Input");
        var r = input.AddComponent<Recorder>();
        // Added after the deeper recorder, yet expected first in the results below: the order
        // follows the tree, parent before child, and not the time of adding.
        var top = root.AddComponent<Recorder>();

        Assert.Same(input, e.Scene.Find("Canvas/List/Search/Input"));
        Assert.Same(root, e.Scene.Find("Canvas"));
        Assert.Null(e.Scene.Find("Canvas/List/Nope"));
        Assert.Null(e.Scene.Find("Nope/List"));
        Assert.Null(e.Scene.Find("Nope"));
        Assert.Same(input, root.FindDeep("Input"));
        Assert.Same(list, root.FindDeep("List"));
        Assert.Null(root.FindDeep("Nope"));
        Assert.Same(top, e.Scene.FindComponent<Recorder>());
        Assert.Same(r, list.GetComponentInChildren<Recorder>());
        Assert.Equal([top, r], root.GetComponentsInChildren<Recorder>());

        list.SetActive(false);
        // The recorder's own object was never switched off. It drops out because its ancestor, the
        // start of the search, is inactive.
        Assert.Null(list.GetComponentInChildren<Recorder>());
        Assert.Same(r, list.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Equal([top], root.GetComponentsInChildren<Recorder>());
        Assert.Equal([top, r], root.GetComponentsInChildren<Recorder>(includeInactive: true));
        Assert.Null(e.Scene.FindComponent<Marker>());
    }

    [Fact]
    public void Moving_a_child_among_its_siblings_puts_it_where_asked_once()
    {
        var e = NewEngine();
        var parent = new SceneObject("p", null, e);
        var kids = new[] { "a", "b", "c", "d" }.Select(parent.CreateChild).ToArray();

        kids[3].SetAsFirstSibling(); // the last one: the shortcut for a child already last must not take it
        Assert.Equal(["d", "a", "b", "c"], Names(parent.Children));
        kids[0].SetAsLastSibling();
        Assert.Equal(["d", "b", "c", "a"], Names(parent.Children));
        // From d, b, c, a the object "c" moves from index 2 to 1 and pushes "b" back by one.
        kids[2].SetSiblingIndex(1);
        Assert.Equal(["d", "c", "b", "a"], Names(parent.Children));
        kids[0].SetAsLastSibling(); // already last
        Assert.Equal(["d", "c", "b", "a"], Names(parent.Children));
        // The objects are listed in their present order d, c, b, a, so their indexes must read 0
        // to 3.
        Assert.Equal([0, 1, 2, 3], new[] { kids[3], kids[2], kids[1], kids[0] }.Select(k => k.SiblingIndex));

        // Objects without a parent are siblings too, ordered in the scene's list of roots.
        var second = new SceneObject("q", null, e);
        second.SetAsFirstSibling();
        Assert.Equal(["q", "p"], Names(e.Scene.Roots));
        Assert.Equal(0, second.SiblingIndex);
        Assert.Equal(1, parent.SiblingIndex);
    }

    [Fact]
    public void A_moved_object_leaves_its_old_place_and_takes_the_state_of_its_new_parent()
    {
        var e = NewEngine();
        // The cast holds because NewEngine hands the engine a VirtualTimeSource.
        var clock = (VirtualTimeSource)e.TimeSource;
        var shown = new SceneObject("shown", null, e);
        var hidden = new SceneObject("hidden", null, e);
        hidden.SetActive(false);
        var obj = new SceneObject("obj", null, e);
        var r = obj.AddComponent<Recorder>();
        var child = obj.CreateChild("child");
        new SceneObject("sibling", shown);

        obj.SetParent(hidden);
        Assert.Equal(["shown", "hidden"], Names(e.Scene.Roots));
        Assert.Same(obj, Assert.Single(hidden.Children));
        Assert.False(obj.ActiveInHierarchy);
        // The child follows its ancestors' state although nothing was set on the child itself.
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(["created", "shown", "hidden"], r.Calls);

        obj.SetParent(shown);
        Assert.Empty(hidden.Children);
        Assert.Equal(["sibling", "obj"], Names(shown.Children));
        Assert.True(child.ActiveInHierarchy);
        obj.SetParent(shown); // where it is already: it keeps its place
        obj.SetAsFirstSibling();
        // "obj" is first by now. Treating this call as a fresh move would append it behind
        // "sibling".
        obj.SetParent(shown);
        Assert.Equal(["obj", "sibling"], Names(shown.Children));
        Assert.Equal("shown/obj/child", child.Path);

        // The child lies below obj, so the move would close a loop. It is refused and the old
        // parent stays, as the next line checks.
        Assert.Throws<InvalidOperationException>(() => obj.SetParent(child));
        Assert.Same(shown, obj.Parent);

        // A null parent makes the object a root again, at the end of the roots and not at its
        // former place.
        obj.SetParent(null);
        Assert.Equal(["shown", "hidden", "obj"], Names(e.Scene.Roots));
        Assert.Equal(["sibling"], Names(shown.Children));
        Assert.Null(obj.Parent);
        clock.Advance(0.1);
        e.Step();
        // One hidden for the move under "hidden", one shown for the move under "shown". The step
        // to root level adds neither, since obj was active before and after. The first and frame
        // calls come from the single Step.
        Assert.Equal(["created", "shown", "hidden", "shown", "first", "frame"], r.Calls);
    }

    [Fact]
    public void A_component_made_elsewhere_joins_like_any_other_but_only_one_live_object()
    {
        var e = NewEngine();
        var clock = (VirtualTimeSource)e.TimeSource;
        var obj = new SceneObject("o", null, e);
        // Built with a plain constructor and only then handed over. It must get the same calls, in
        // the same order, as a component the object creates itself.
        var r = new Recorder();
        Assert.Same(r, obj.AddComponent(r));
        Assert.Same(r, obj.GetComponent<Recorder>());
        clock.Advance(0.1);
        e.Step();
        Assert.Equal(["created", "shown", "first", "frame"], r.Calls);

        var other = new SceneObject("other", null, e);
        // The recorder already belongs to "o". The refusal must come before the component is
        // listed, so "other" stays empty.
        Assert.Throws<InvalidOperationException>(() => other.AddComponent(r));
        Assert.Empty(other.Components);
        e.DestroyImmediate(other);
        // A destroyed object takes no new component, not even one of a type it never had.
        Assert.Throws<InvalidOperationException>(() => other.AddComponent<Marker>());
        Assert.Empty(other.Components);
    }
}
