/*
 * Stores each object's local pose and derives world values by combining it with the parent chain.
 * Changes to the pose or the parent end in MarkDirty, which invalidates the cached world matrix of
 * the whole subtree; the next read of LocalToWorldMatrix rebuilds it. SetParent keeps the old
 * parent's child list, the new parent's and the world's root list in step. Subclasses may keep the
 * position elsewhere by overriding GetLocalPosition, SetLocalPosition and LocalOrigin, so world
 * position changes are written through LocalPosition and not to the field.
 */
using System.Numerics;

namespace Quilmere.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the parent/child order.
/// World values are derived from the parent chain on demand and cached until something above changes.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    internal Transform? ParentTransform;
    internal List<Transform> ChildList = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private int _version;

    public Transform? Parent => ParentTransform;
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public IReadOnlyList<Transform> Children => ChildList;

    /// <summary>Rises whenever this transform or one above it changes; caches compare it.</summary>
    public int Version => _version;

    public Vector3 LocalPosition
    {
        get => GetLocalPosition();
        set => SetLocalPosition(value);
    }

    /// <summary>Rect transforms keep their place in anchors and an anchored position; they map the local position onto those.</summary>
    protected virtual Vector3 GetLocalPosition() => _localPosition;

    protected virtual void SetLocalPosition(Vector3 value)
    {
        _localPosition = value;
        MarkDirty();
    }

    /// <summary>The stored local position as it is, without a subclass's mapping.</summary>
    protected Vector3 RawLocalPosition => _localPosition;

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Rotation in degrees about X, Y and Z (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.FromEuler(value);
    }

    /// <summary>
    /// Vectors are rows here, so the left factor applies first: a point is scaled, then rotated,
    /// then moved.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalOrigin());

    /// <summary>The local point the object's origin sits at; rect transforms compute it from their anchors.</summary>
    protected virtual Vector3 LocalOrigin() => _localPosition;

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                // Reading the parent's property rebuilds stale ancestors first, up to the nearest
                // one whose cache still holds.
                _world = ParentTransform == null ? LocalMatrix : LocalMatrix * ParentTransform.LocalToWorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    /// <summary>
    /// A matrix without an inverse, such as one with a zero scale on an axis, yields identity;
    /// InverseTransformPoint and the Position setter then pass the world value through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            Vector3 local = ParentTransform == null ? value : Vector3.Transform(value, ParentTransform.WorldToLocalMatrix);
            LocalPosition = local;
        }
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right factor first, the reverse of the matrix order: the
        // local turn, then the parent's. Nothing is cached, so each read walks up to the root.
        get => ParentTransform == null ? _localRotation : Quaternion.Normalize(ParentTransform.Rotation * _localRotation);
        set => LocalRotation = ParentTransform == null ? value : Quaternion.Normalize(Quaternion.Inverse(ParentTransform.Rotation) * value);
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.FromEuler(value);
    }

    /// <summary>Approximate world scale (exact without skewing rotations).</summary>
    public Vector3 LossyScale => ParentTransform == null ? _localScale : ParentTransform.LossyScale * _localScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == this) throw new InvalidOperationException("a transform cannot be its own parent");
        // A loop in the tree would make the recursion in MarkDirty and LocalToWorldMatrix endless,
        // so the new parent's ancestors are checked before anything changes.
        for (var p = parent; p != null; p = p.ParentTransform)
            if (p == this) throw new InvalidOperationException("a transform cannot be parented under its own child");
        if (ParentTransform == parent) return;

        // The world pose and active state must be read before relinking; afterwards they would be
        // computed from the new parent.
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;

        ParentTransform?.ChildList.Remove(this);
        ParentTransform = parent;
        parent?.ChildList.Add(this);
        World.Current.SetRoot(SceneObject, parent == null);
        MarkDirty();

        // When the flag is off, the local pose stays and the object moves with its new parent.
        // When on, local values are solved again: a world scale of 6 under a parent scale of 2
        // becomes 3.
        if (worldPositionStays)
        {
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            Position = worldPos;
        }
        OnParentChanged();
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>
    /// A parent scale of 0 cannot be divided out, so the world scale is kept as the local one
    /// instead of becoming infinite or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex() => ParentTransform?.ChildList.IndexOf(this) ?? World.Current.RootIndex(SceneObject);

    public void SetSiblingIndex(int index)
    {
        var list = ParentTransform?.ChildList;
        if (list == null) { World.Current.SetRootIndex(SceneObject, index); return; }
        // Removal comes first, so the index counts the remaining siblings and may equal their
        // count: moving A to 1 in A, B, C gives B, A, C.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        MarkDirty();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A direct child by name, or a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        // Each part follows the first child of that name and never goes back: if two children are
        // called "Panel" and only the second holds "Title", "Panel/Title" gives null.
        foreach (var part in path.Split('/'))
        {
            if (cur == null) return null;
            Transform? next = null;
            foreach (var c in cur.ChildList)
                if (c.SceneObject.Name == part) { next = c; break; }
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        // A match deep under the first child wins over a direct second child; this transform
        // itself is not tested.
        foreach (var c in ChildList)
        {
            if (c.SceneObject.Name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.ParentTransform) if (p == other) return true;
        return false;
    }

    protected internal void MarkDirty()
    {
        _worldDirty = true;
        _version++;
        // Descends even into children that are already dirty, because their Version must rise on
        // every change.
        foreach (var c in ChildList) c.MarkDirty();
    }

    internal override void ResetIdentityAfterClone()
    {
        base.ResetIdentityAfterClone();
        // Replaces the list instead of clearing it, so a list still shared with the source keeps
        // its children.
        ChildList = new List<Transform>();
        ParentTransform = null;
        _worldDirty = true;
    }

    internal void CopyPoseFrom(Transform other)
    {
        // Writes the fields directly, past any override of SetLocalPosition, and marks the subtree
        // once for all three.
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}
