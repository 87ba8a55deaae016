/*
 * Stores only the local pose and works out world values on demand by walking up the parents, so
 * moving a parent needs no update of its children. World setters convert into the parent's space
 * and end in the local setters, which call Changed. SetParent performs a complete move, with scene
 * roots, pose and activation, while SetParentRaw and DetachRaw edit only the links.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale in a parent/child tree with sibling order.
/// The world is Y-up; <see cref="Forward"/> is local +Z.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    /// <summary>
    /// Changed is called on this transform alone; children are not told, though their world pose
    /// moves too.
    /// </summary>
    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Changed(); } }
    /// <summary>
    /// Normalised on each write so that repeated products, as in Rotate, do not drift from unit
    /// length.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Changed(); } }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>Local to world, row-vector convention (v * M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // Row vectors apply the factors left to right: with scale 2 and position (5, 0, 0),
            // the local point (1, 0, 0) becomes (7, 0, 0).
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return Parent == null ? local : local * Parent.LocalToWorldMatrix;
        }
    }

    /// <summary>
    /// A scale of 0 on an axis leaves no inverse; identity is returned then, so points pass through
    /// unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>
    /// Goes through the parent's matrix only. Under an unrotated parent at x = 10 with scale 2,
    /// local x = 1 reads as 12, and setting 14 stores 2.
    /// </summary>
    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorldMatrix);
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        // The right-hand factor applies first: the local turn, then the parent's. The setter
        // strips the parent's turn from the left.
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotation, so it is only approximate below a rotated
    /// parent with uneven scale.
    /// </summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    /// <summary>
    /// Uses rotation alone, so unlike TransformPoint it ignores position and scale and keeps the
    /// length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Rotates by Euler degrees about the local axes, or about the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var delta = Quat.Euler(eulerDegrees);
        // On the left, the delta applies last and turns about the world axes; on the right, it
        // applies first and turns about the transform's own.
        if (worldSpace) Rotation = delta * Rotation;
        else LocalRotation = _localRotation * delta;
    }

    public void Translate(Vector3 offset, bool worldSpace = false) =>
        Position += worldSpace ? offset : TransformDirection(offset);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(dir, up);
    }

    /// <summary>Moves under a new parent (null: a root of its scene), keeping the world pose when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Checked before anything changes, so a refused move leaves the tree intact. A cycle would
        // make walks such as Root endless.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        var go = GameObject;
        // The active state, pose and scene are read before unlinking, because they can depend on
        // the old parent.
        bool was = go.ActiveInHierarchy;
        Vector3 pos = Position, scale = LossyScale;
        Quaternion rot = Rotation;
        var oldScene = go.Scene;

        if (Parent != null) DetachRaw();
        else oldScene.RemoveRoot(go);

        if (parent != null) SetParentRaw(parent);
        else
        {
            go.SetSceneRaw(oldScene);
            oldScene.AddRoot(go);
        }

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = Parent?.LossyScale ?? Vector3.One;
            // A world scale of 4 under a parent scale of 2 is stored as 2.
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        bool now = go.ActiveInHierarchy;
        // Comes after the pose is restored, so the wake and sleep hooks see the final placement.
        if (was != now) Runtime.ActivationChanged(go, now);
        ParentChanged();
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? GameObject.Scene.RootIndexOf(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) { GameObject.Scene.MoveRoot(GameObject, index); return; }
        var list = Parent._children;
        // Removed before clamping, so the index counts the other siblings: in A, B, C, moving A to
        // 1 gives B, A, C, and int.MaxValue clamps to 2, the end.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Parent.ChildrenReordered();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by name, or a slash-separated path of names.</summary>
    public Transform? Find(string path)
    {
        // Each part matches direct children only, and the first sibling of that name is followed
        // without trying others.
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Hooks for derived transforms (the UI's rectangles lay themselves out again).</summary>
    protected virtual void Changed() { }
    protected virtual void ParentChanged() { }
    protected virtual void ChildrenReordered() { }

    /// <summary>
    /// The caller must detach first, or the old parent would keep this transform in its list too.
    /// </summary>
    internal void SetParentRaw(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
    }

    internal void DetachRaw()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    /// <summary>
    /// A near-zero parent scale cannot be divided out, so the value is kept: 4 over 0 gives 4, not
    /// infinity.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
