/*
 * Places a scene object in a tree and converts between its local space and world space. Position,
 * rotation and scale are stored relative to the parent; world properties are computed through the
 * chain of parents on read and turned back into local values on write. The local-to-world matrix
 * is cached: changing a local value calls MarkDirty, which spreads to the children, and the next
 * read rebuilds the matrix from the parent's. SetParent keeps the parent link, the children lists
 * and the scene's roots in step before it runs the change hooks.
 */
using System.Numerics;

namespace Kolvo.Engine;

/// <summary>
/// Position, rotation and scale of a scene object within its parent, and its place among its siblings.
/// Matrices follow System.Numerics' row-vector convention: a point maps as <c>Vector3.Transform(p, M)</c>,
/// and local-to-world = scale × rotation × translation × parent's local-to-world.
/// </summary>
public class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    internal readonly List<Transform> children = new();
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so that the first read builds the matrix.
    /// </summary>
    private bool worldDirty = true;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>The children in order; a foreach over them allocates nothing (the interface walks happen every frame).</summary>
    public ChildList Children => new(children);

    /// <summary>A read-only view of a transform's children whose enumerator is a struct.</summary>
    public readonly struct ChildList : IReadOnlyList<Transform>
    {
        /// <summary>
        /// This is the live list, not a copy: adding or removing a child during a foreach makes the
        /// enumerator throw, so copy first, as DetachChildren does.
        /// </summary>
        private readonly List<Transform> list;
        internal ChildList(List<Transform> list) => this.list = list;
        public int Count => list.Count;
        public Transform this[int index] => list[index];
        public List<Transform>.Enumerator GetEnumerator() => list.GetEnumerator();
        IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => list.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => list.GetEnumerator();
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get => parent is null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorldMatrix);
        // When the parent's matrix has no inverse, WorldToLocalMatrix is the identity and the
        // world value is stored unchanged as the local one.
        set => LocalPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        // A quaternion product applies its right operand first, so the local turn comes before the
        // parent's. The matrix products here run the other way, left to right.
        get => parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring any shear a rotated parent with uneven scale would cause.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // Reading the parent's matrix refreshes it first, so a clean transform has clean
                // ancestors; the early stop in MarkDirty depends on that.
                localToWorld = parent is null ? LocalMatrix : LocalMatrix * parent.LocalToWorldMatrix;
                worldDirty = false;
            }
            return localToWorld;
        }
    }

    /// <summary>
    /// A zero scale on any axis, here or in an ancestor, leaves no inverse, and the result is then
    /// the identity.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly so that the subtree is marked once, not once per setter.
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions rotation only, vectors all but
    /// translation. At world position (5,0,0) with scale 2 and no rotation, (1,0,0) becomes (7,0,0)
    /// as a point, (1,0,0) as a direction and (2,0,0) as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);

    /// <summary>
    /// The delta is along world axes, whereas Rotate turns about the object's own axes because its
    /// delta is the right operand.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;
    public void Rotate(Quaternion delta) => LocalRotation = localRotation * delta;

    public int GetSiblingIndex() => parent is null ? GameObject.RootIndex() : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null) { GameObject.SetRootIndex(index); return; }
        var list = parent.children;
        list.Remove(this);
        // The clamp uses the count after removal: with three siblings it is 2, so int.MaxValue
        // becomes 2 and appends.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a name path such as "Panel/Button".</summary>
    public Transform? Find(string path)
    {
        // by spans, not Split: animations look their curves' objects up every frame
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            // The first child with a matching name is taken and the search never backtracks: if
            // only a second "Panel" holds "Button", the result is null.
            foreach (var c in t.children)
                if (part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            if (next is null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it is its own child here; SetParent relies on that to
        // refuse parenting an object to itself.
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        // SetParent removes each child from this list, so the loop walks a copy.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Log.Error($"Cannot parent '{GameObject.Name}' under its own descendant '{newParent.GameObject.Name}'");
            return;
        }
        if (newParent is not null && newParent.IsDestroyed)
        {
            Log.Error($"Cannot parent '{GameObject.Name}' under a destroyed object");
            return;
        }
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // The world pose must be read before the links change, since these getters go through the
        // old parent.
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        var engine = GameObject.engine;
        var oldParent = parent;
        if (oldParent is not null) oldParent.children.Remove(this);
        else GameObject.scene?.RemoveRoot(GameObject);
        parent = newParent;
        if (newParent is not null) newParent.children.Add(this);
        else (GameObject.scene ?? engine.SceneForNewObjects).AddRoot(GameObject);

        if (worldPositionStays)
        {
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            localPosition = newParent is null ? worldPos : Vector3.Transform(worldPos, newParent.WorldToLocalMatrix);
            localRotation = newParent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRot);
            // World scale 6 under a parent of scale 2 gives local scale 3, which LossyScale
            // multiplies back to 6.
            localScale = new Vector3(SafeDiv(worldScale.X, parentScale.X), SafeDiv(worldScale.Y, parentScale.Y), SafeDiv(worldScale.Z, parentScale.Z));
        }
        // Needed even when the local values are kept, because the cached matrix includes the old
        // parent's. The hooks run afterwards and see the new links.
        MarkDirty();
        GameObject.OnParentChanged();
        OnTransformParentChanged(oldParent);
    }

    /// <summary>
    /// Links without hooks and without keeping the world pose. The transform must not yet be in
    /// another parent's children or among the scene's roots, as neither is updated here, and its
    /// descendants are not marked dirty.
    /// </summary>
    internal void SetParentSilently(Transform p)
    {
        parent = p;
        p.children.Add(this);
        worldDirty = true;
    }

    /// <summary>
    /// A zero parent scale can't be divided out, so the world value is kept instead of producing
    /// infinity or NaN.
    /// </summary>
    private static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Called after the parent changed; layout code overrides it.</summary>
    protected virtual void OnTransformParentChanged(Transform? oldParent) { }

    /// <summary>Called after this transform moved among its siblings.</summary>
    protected virtual void OnSiblingOrderChanged() { }

    // A dirty transform always has dirty descendants (a child's cache includes its parent's), so marking stops early.
    internal void MarkDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        foreach (var c in children) c.MarkDirty();
    }
}
