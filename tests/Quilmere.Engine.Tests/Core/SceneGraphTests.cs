/*
 * Checks the tree of scene objects: poses relative to a parent, sibling order and lookup,
 * component queries, cloning and destruction. Each test builds a small tree of its own in a
 * headless host and asserts directly, without stepping frames. The Holder behaviour carries
 * references, a list and plain values, so the cloning test can tell copied, remapped and shared
 * data apart.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.Core;

public sealed class SceneGraphTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Holder : Behaviour
    {
        public SceneObject? Target;
        public Holder? Peer;
        public List<SceneObject> Items = new();
        public int Value;
        public string Text = "";
        /// <summary>
        /// A public field like the others, so cloning copies it before the clone's own Awake adds
        /// to it.
        /// </summary>
        public int AwakeCount;
        protected override void Awake() => AwakeCount++;
    }

    [Fact]
    public void World_pose_follows_the_parent_and_set_parent_keeps_world_or_local_values()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(100, 50, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("c");
        child.Transform.LocalPosition = new Vector3(10, 0, 0);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // The local position is kept and seen through the parent: 100 + 2 × 10 = 120 for x, and 50
        // + 2 × 0 = 50 for y.
        Assert.Equal(new Vector3(120, 50, 0), child.Transform.Position);

        var other = new SceneObject("o");
        other.Transform.Position = new Vector3(300, 300, 0);
        other.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new Vector3(300, 300, 0), other.Transform.Position);
        // The world position is kept, so the local one is worked out backwards: (300 − 100) / 2 =
        // 100 and (300 − 50) / 2 = 125.
        AssertNear(new Vector3(100, 125, 0), other.Transform.LocalPosition);

        parent.Transform.LocalRotation = MathX.FromEuler(0, 0, 90);
        // The child's offset is scaled to (20, 0), then turned by 90 degrees to (0, 20), and added
        // to the parent's (100, 50).
        AssertNear(new Vector3(100, 70, 0), child.Transform.Position);
        Assert.Equal(90f, child.Transform.EulerAngles.Z, 3);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Rotation brings rounding errors, so points are compared by distance instead of exact
        // equality.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Children_keep_order_can_be_reordered_and_found_by_name_or_path()
    {
        var root = new SceneObject("root");
        foreach (var n in new[] { "a", "b", "c" }) new SceneObject(n).Transform.SetParent(root.Transform);
        new SceneObject("deep").Transform.SetParent(root.Transform.Find("b")!);
        Assert.Equal(["a", "b", "c"], root.Transform.Children.Select(c => c.SceneObject.Name));
        root.Transform.Find("c")!.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], root.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(2, root.Transform.Find("b")!.GetSiblingIndex());
        Assert.Equal("deep", root.Transform.Find("b/deep")!.SceneObject.Name);
        // A path is followed step by step: "deep" exists, but not below "a".
        Assert.Null(root.Transform.Find("a/deep"));
        // The static search takes a plain name and finds the object two levels down.
        Assert.Equal("deep", SceneObject.Find("deep")!.Name);
        // Placing root below its own grandchild would close a loop in the tree, so it is refused.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(root.Transform.Find("b/deep")));
    }

    [Fact]
    public void Component_queries_in_children_and_parents_respect_inactive_objects()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var h = child.AddComponent<Holder>();
        Assert.Same(h, root.GetComponentInChildren<Holder>());
        // The search upwards begins with the object itself, so it gives the child's own Transform
        // and not the root's.
        Assert.Same(child.Transform, h.GetComponentInParent<Transform>());
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Holder>());
        // An inactive object is hidden from queries unless the caller asks for inactive ones too.
        Assert.Same(h, root.GetComponentInChildren<Holder>(includeInactive: true));
        Assert.Same(h, SceneObject.FindObjectOfType<Holder>(includeInactive: true));
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_fields_and_remaps_references_inside_it()
    {
        var template = new SceneObject("tpl");
        var inner = new SceneObject("inner");
        inner.Transform.SetParent(template.Transform);
        inner.Transform.LocalPosition = new Vector3(5, 6, 0);
        var outside = new SceneObject("outside");
        var h = template.AddComponent<Holder>();
        var innerHolder = inner.AddComponent<Holder>();
        // References to objects inside the template should point at their copies in the clone,
        // while "outside" should stay shared. The list holds one of each.
        h.Target = inner;
        h.Peer = innerHolder;
        h.Items.Add(inner);
        h.Items.Add(outside);
        h.Value = 42;
        h.Text = "hi";

        var parent = new SceneObject("parent");
        var clone = SceneObject.Instantiate(template, parent.Transform);
        var ch = clone.GetComponent<Holder>()!;
        var cloneInner = clone.Transform.Find("inner")!.SceneObject;
        Assert.NotSame(h, ch);
        Assert.Equal(42, ch.Value);
        Assert.Equal("hi", ch.Text);
        Assert.Same(cloneInner, ch.Target);
        Assert.Same(cloneInner.GetComponent<Holder>(), ch.Peer);
        // The list itself must be new; sharing it would let a change in the clone alter the
        // template.
        Assert.NotSame(h.Items, ch.Items);
        Assert.Same(cloneInner, ch.Items[0]);
        Assert.Same(outside, ch.Items[1]);
        Assert.Equal(new Vector3(5, 6, 0), cloneInner.Transform.LocalPosition);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        // Field values are copied, then the copy gets its own creation hook.
        Assert.Equal(2, ch.AwakeCount);
        Assert.Equal(1, h.AwakeCount);
        Assert.NotEqual(h.InstanceId, ch.InstanceId);
        // The template is untouched.
        Assert.Single(template.Transform.Children);
        Assert.Same(inner, h.Target);
    }

    [Fact]
    public void Destroyed_objects_compare_as_absent_but_stay_usable_as_dictionary_keys()
    {
        var o = new SceneObject("o");
        var map = new Dictionary<SceneObject, int> { [o] = 1 };
        EngineObject.DestroyImmediate(o);
        // The == operator treats a destroyed object as null although the reference still points to
        // it.
        Assert.True(o == null);
        // The dictionary goes by hash code and Equals, which destruction leaves working, so the
        // entry can still be removed.
        Assert.True(map.Remove(o!));
        Assert.DoesNotContain(o, World.Current.Roots);
    }
}
