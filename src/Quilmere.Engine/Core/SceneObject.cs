/*
 * Implements the nodes of the scene tree: activation, component lookup, destruction and deep
 * copying. A new object joins World.Current as a root and moves under a parent only afterwards.
 * Activity is worked out from the parent chain on demand, so a change compares the state before
 * and after and sends a real difference down the tree. Instantiate works in phases: CloneTree
 * builds the copies and a map from originals to copies, CopyFields redirects references through
 * that map, OnCloned follows, then parenting, and AwakeTree runs the OnAdded hooks last.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Quilmere.Engine;

/// <summary>
/// A node of the scene: a name, an active flag, a transform with ordered children, and components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// The constructor puts the transform at index 0; other components follow in the order they
    /// were added.
    /// </summary>
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// False only while a copy is being built; until it is true, AddComponent does not call
    /// OnAdded.
    /// </summary>
    private bool _awakened;

    public SceneObject(string name = "SceneObject") : this(name, new Transform()) { }

    private SceneObject(string name, Transform transform)
    {
        Name = name;
        Transform = transform;
        transform.Attach(this);
        _components.Add(transform);
        World.Current.AddRoot(this);
        _awakened = true;
    }

    /// <summary>A new object whose transform is a rect transform (for UI).</summary>
    public static SceneObject CreateUI(string name, Transform? parent = null)
    {
        // The object is a root first; SetParent then moves it, with worldPositionStays false.
        var o = new SceneObject(name, new RectTransform());
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    public Transform Transform { get; }

    public RectTransform? RectTransform => Transform as RectTransform;

    public string Tag { get; set; } = "";

    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Nothing is cached: each read climbs the parents until one is inactive or the root is
    /// reached, so the cost grows with depth.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.ParentTransform?.SceneObject.ActiveInHierarchy ?? true);

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Must be read before the flag changes, or the transition could not be seen. Under an
        // inactive parent both readings are false and no component is told.
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>
    /// The caller passes the state from before its change; equal states end here, so hooks run only
    /// on a real transition.
    /// </summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        PropagateActive(now);
    }

    private void PropagateActive(bool now)
    {
        // An object switched off itself stays inactive when its parents become active, and so does
        // everything below it.
        if (!_activeSelf && now) return;
        // Snapshots, as hooks may add or remove components and children; in rented arrays, so that showing and
        // hiding pooled objects allocates nothing.
        int n = _components.Count;
        var components = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        _components.CopyTo(components);
        try
        {
            // The bound is n, not the array's length, since a rented array may be longer. An
            // earlier hook may have destroyed a later component, hence the check.
            for (int i = 0; i < n; i++)
                if (!components[i].IsDestroyed) components[i].OnOwnerActiveChanged(now);
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(components, clearArray: true); }
        // Read after the component hooks have run, so children they added or removed are taken
        // into account.
        var list = Transform.ChildList;
        int k = list.Count;
        if (k == 0) return;
        var children = System.Buffers.ArrayPool<Transform>.Shared.Rent(k);
        list.CopyTo(children);
        try
        {
            // A child with its own flag off was inactive before and still is, so its whole branch
            // is skipped.
            for (int i = 0; i < k; i++)
                if (children[i].SceneObject._activeSelf) children[i].SceneObject.PropagateActive(now);
        }
        finally { System.Buffers.ArrayPool<Transform>.Shared.Return(children, clearArray: true); }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type");
        // The constructor supplies the transform, and Transform keeps pointing to that one, so a
        // second is refused.
        if (typeof(Transform).IsAssignableFrom(type)) throw new ArgumentException("an object has exactly one transform");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        // Attached and listed first, so that the hook can already find the component through its
        // owner.
        if (_awakened && c is Behaviour b) b.OnAdded();
        return c;
    }

    /// <summary>
    /// Returns the first match in list order. T may be an interface, and components marked
    /// destroyed but still listed are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) != null;

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>
    /// Searches depth first, this object before its children and each child's branch before the
    /// next child. Without includeInactive, an inactive object hides its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            var r = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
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
            if (!inactive && !o.ActiveInHierarchy) return;
            foreach (var c in o._components) if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var ch in o.Transform.ChildList) Collect(ch.SceneObject, into, inactive);
        }
    }

    /// <summary>
    /// The search starts at this object itself and takes no account of active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.ParentTransform)
        {
            var r = t.SceneObject.GetComponent<T>();
            if (r != null) return r;
        }
        return null;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    /// <summary>Finds an active root-level or nested object by name (slow; for tools and tests).</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var root in World.Current.Roots)
        {
            if (!root.ActiveInHierarchy) continue;
            if (root.Name == name) return root;
            // A root offers one nested candidate; when that one is inactive, the search goes on
            // with the next root.
            var t = root.Transform.FindDeep(name);
            if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
        }
        return null;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in World.Current.Roots)
        {
            var r = root.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in World.Current.Roots) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    internal override void DestroyInternal()
    {
        if (IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        // Children go first, while this object is not yet marked destroyed, so they still read as
        // active and get their deactivation call. The list is copied because each child removes
        // itself from it.
        foreach (var child in Transform.ChildList.ToArray()) child.SceneObject.DestroyInternal();
        if (wasActive)
            foreach (var c in _components.ToArray()) if (c is Behaviour b) b.OnOwnerActiveChanged(false);
        // Destroy hooks run after all deactivation calls and before the flags below are set, so a
        // hook can still look up its sibling components.
        foreach (var c in _components.ToArray())
            if (c is Behaviour b) b.RunDestroyHook();
        IsDestroyed = true;
        foreach (var c in _components.ToArray()) c.IsDestroyed = true;
        Transform.ParentTransform?.ChildList.Remove(Transform);
        World.Current.RemoveRoot(this);
    }

    // ---------- Instantiate ----------

    /// <summary>
    /// Deep copy of an object tree: every child, every component and its field values. References that point into
    /// the copied tree are redirected to the copies; lists and arrays are copied; other references are shared.
    /// The copies' creation hooks run after the whole tree is built.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = false)
    {
        // Keys are compared by reference, so a type that overrides Equals cannot make two
        // originals share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CloneTree(template, map);
        foreach (var pair in map)
        {
            // Runs only once the map is complete, as a field may refer to an object later in the
            // tree. Transforms are left out because CloneTree sets their links and pose.
            if (pair.Value is Component c && pair.Key is Component src && c is not Quilmere.Engine.Transform)
                CopyFields(src, c, map);
        }
        object? Remap(object? o) => o != null && map.TryGetValue(o, out var r) ? r : o;
        foreach (var pair in map)
            if (pair.Value is Component c) c.OnCloned(Remap);
        // Parented before waking, so the creation hooks see the final parent and active state.
        if (parent != null) clone.Transform.SetParent(parent, worldPositionStays);
        clone.AwakeTree();
        return clone;
    }

    public static T Instantiate<T>(T templateComponent, Transform? parent = null) where T : Component
    {
        var clone = Instantiate(templateComponent.SceneObject, parent);
        // Relies on the copy's component list having the same order as the template's.
        int index = templateComponent.SceneObject._components.IndexOf(templateComponent);
        return (T)clone._components[index];
    }

    private static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        var t = (Quilmere.Engine.Transform)CloneShallow(src.Transform);
        // The constructor marks the object awakened and the initializer takes that back, so no
        // OnAdded runs on a half-built tree.
        var o = new SceneObject(src.Name, t) { Tag = src.Tag, Layer = src.Layer, _activeSelf = src._activeSelf, _awakened = false };
        // The memberwise copy may still carry the template's parent, which must not become the
        // copy's.
        t.ParentTransform = null;
        t.CopyPoseFrom(src.Transform);
        map[src] = o;
        map[src.Transform] = t;
        foreach (var c in src._components)
        {
            if (c is Quilmere.Engine.Transform || c.IsDestroyed) continue;
            var copy = (Component)CloneShallow(c);
            copy.Attach(o);
            o._components.Add(copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform.ChildList)
        {
            var cc = CloneTree(child.SceneObject, map);
            // The constructor registered this copy as a root, but it belongs under t; only the top
            // copy stays a root.
            World.Current.RemoveRoot(cc);
            cc.Transform.ParentTransform = t;
            t.ChildList.Add(cc.Transform);
        }
        return o;
    }

    /// <summary>
    /// MemberwiseClone is protected, so it can be called on another object only through reflection.
    /// </summary>
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object CloneShallow(Component c)
    {
        // No constructor or field initializer runs for the copy; it starts with the original's
        // field values, references included.
        var copy = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
        copy.ResetIdentityAfterClone();
        return copy;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in CloneFields(src.GetType()))
        {
            object? v = f.GetValue(src);
            f.SetValue(dst, RemapValue(v, map));
        }
    }

    // A copied list is a new List<T> of the same T: its parameterless constructor is kept visible to reflection.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Only a List<T> is made here; its constructor is kept above.")]
    private static object? RemapValue(object? v, Dictionary<object, object> map)
    {
        if (v == null) return null;
        // The map is asked first, so a reference to a copied object, transform or component
        // becomes its copy, and is not treated as plain data.
        if (map.TryGetValue(v, out var mapped)) return mapped;
        if (v is string || v.GetType().IsValueType) return v;
        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            // Arrays of value types are complete after Clone. Otherwise each element is remapped:
            // with A in the tree and X outside it, [A, X] becomes [copy of A, X].
            if (!arr.GetType().GetElementType()!.IsValueType)
                for (int i = 0; i < copy.Length; i++) copy.SetValue(RemapValue(copy.GetValue(i), map), i);
            return copy;
        }
        var type = v.GetType();
        // Only List<T> itself matches; a type derived from it, or another collection, is shared
        // with the template through the last line.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)v) list.Add(RemapValue(item, map));
            return list;
        }
        return v;
    }

    /// <summary>
    /// Keeps the reflected field list of each component type; CloneFields locks it for both reading
    /// and writing.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "The walk stops at Component: every base type it reads is a component type, whose fields the annotation on Component keeps.")]
    private static FieldInfo[] CloneFields([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            // Goes up level by level because GetFields on a derived type leaves out the private
            // fields of its bases. Fields declared by Component and Behaviour are not collected.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly && !f.IsLiteral && !typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
            return FieldCache[type] = list.ToArray();
        }
    }

    internal void AwakeTree()
    {
        var all = new List<SceneObject>();
        Gather(this, all);
        // The tree is gathered and every object marked before the first hook runs, so hooks can
        // change children without disturbing the walk.
        foreach (var o in all) o._awakened = true;
        // Parents come before their children. The component list is copied as hooks may alter it,
        // and a component destroyed by an earlier hook gets no call.
        foreach (var o in all)
            foreach (var c in o._components.ToArray())
                if (c is Behaviour b && !b.IsDestroyed) b.OnAdded();

        static void Gather(SceneObject o, List<SceneObject> into)
        {
            into.Add(o);
            foreach (var ch in o.Transform.ChildList) Gather(ch.SceneObject, into);
        }
    }
}
