/*
 * Keeps a tree of poses in which local position, rotation and scale are the stored truth and the
 * world pose is derived from them. Setters write the local fields, converting world input through
 * the parent first, then flag this node and its descendants dirty. World getters go through
 * UpdateWorld, which refreshes dirty ancestors before the node itself. SetParent relinks the tree,
 * can keep the world pose, and passes scene and active-state changes on. Code that writes the
 * local fields directly must finish with MarkDirty, or later reads return a stale cache.
 */
namespace Brinvale.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a game object, in its parent's frame, with the world pose
/// cached and recomputed lazily when the object or an ancestor moves.
/// Rotations compose as in the usual engine convention: <c>parent.rotation * localRotation</c>,
/// and <c>a * b</c> applies b first.
/// </summary>
public class Transform : Component
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    /// <summary>
    /// Must agree with the children lists: a node is listed by the transform named here and by no
    /// other, so both sides have to change together.
    /// </summary>
    internal Transform? parentInternal;
    private readonly List<Transform> children = new(0);

    // World cache.
    private bool worldDirty = true;
    private Vector3 worldPos;
    private Quaternion worldRot = Quaternion.Identity;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;

    /// <summary>Set whenever the pose changes; cleared by whoever consumes it (physics sync, renderers).</summary>
    public bool hasChanged { get; set; } = true;

    /// <summary>Incremented on every pose change of this transform or an ancestor.</summary>
    public int version { get; private set; }

    public Transform? parent
    {
        get => parentInternal;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentInternal != null) t = t.parentInternal;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEulerAngles(localRot);
        set => localRotation = MathUtil.Euler(value);
    }

    public Vector3 position
    {
        get { UpdateWorld(); return worldPos; }
        set
        {
            // Under an unrotated parent at x = 10 with scale 2, a world x of 14 is stored as a
            // local x of 2.
            if (parentInternal == null) localPos = value;
            else localPos = parentInternal.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { UpdateWorld(); return worldRot; }
        set
        {
            var v = Quaternion.Normalize(value);
            // World rotation is parent * local, so the local part is inverse(parent) * world.
            localRot = parentInternal == null ? v : Quaternion.Normalize(Quaternion.Inverse(parentInternal.rotation) * v);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEulerAngles(rotation);
        set => rotation = MathUtil.Euler(value);
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            // Multiplies per axis and ignores rotations between levels: scales of 2 and 3 along
            // the chain give 6.
            for (var p = parentInternal; p != null; p = p.parentInternal) s *= p.localScl;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        // Replaces the whole rotation, with world up as the reference, so any earlier roll about
        // the forward axis is lost.
        set => rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = MathUtil.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = MathUtil.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Row-vector matrix: <c>Vector3.Transform(local, localToWorldMatrix)</c> gives the world point.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get { UpdateWorld(); return localToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    public void GetPositionAndRotation(out Vector3 pos, out Quaternion rot)
    {
        UpdateWorld();
        pos = worldPos;
        rot = worldRot;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        localPos = pos;
        localRot = Quaternion.Normalize(rot);
        MarkDirty();
    }

    /// <summary>
    /// Applies scale, rotation and translation, while TransformVector drops the translation and
    /// TransformDirection keeps only the rotation. For an unrotated root at x = 10 with scale 2,
    /// local (1, 0, 0) becomes 12, 2 and 1 on x respectively.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Through the inverted world matrix, so scaled (and sheared) chains come back exactly.
        UpdateWorld();
        Matrix4x4.Invert(localToWorld, out var inv);
        return Vector3.Transform(p, inv);
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        // Self uses the object's axes but not its scale, so the distance moved is the length of
        // delta in world units.
        if (relativeTo == Space.Self) position += TransformDirection(delta);
        else position += delta;
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = MathUtil.Euler(eulers);
        // The right-hand factor acts first, so localRot * q turns about the object's own axes, and
        // q * rotation turns about the world axes.
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = MathUtil.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = MathUtil.AngleAxis(angle, axis);
        // Swings the offset from the pivot, then turns the object by the same q so that it keeps
        // its facing relative to the pivot. Half a turn about a vertical axis at x = 5 takes x = 7
        // to x = 3.
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentInternal) return;
        // Walks up from the new parent before anything is changed, so a refused cycle leaves the
        // tree intact. A loop would make every walk towards the root endless.
        for (var p = newParent; p != null; p = p.parentInternal)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Has to be read before relinking, because these getters work through the current parent.
        // Without worldPositionStays the local values are kept and the object moves with its new
        // parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        bool wasActive = gameObject.activeInHierarchy;
        parentInternal?.children.Remove(this);
        parentInternal = newParent;
        newParent?.children.Add(this);
        // A child takes its parent's scene along with its whole subtree; detaching to the root
        // keeps the current scene.
        if (newParent != null && gameObject.scene != newParent.gameObject.scene)
            GameObject.SetSceneRecursive(this, newParent.gameObject.scene);
        if (worldPositionStays)
        {
            if (newParent == null) { localPos = wp; localRot = wr; localScl = ws; }
            else
            {
                localRot = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                var ps = newParent.lossyScale;
                localScl = new Vector3(Safe(ws.X, ps.X), Safe(ws.Y, ps.Y), Safe(ws.Z, ps.Z));
                localPos = newParent.InverseTransformPoint(wp);
            }
        }
        MarkDirty();
        bool nowActive = gameObject.activeInHierarchy;
        // Compares the effective state before and after, so moving an active object under an
        // inactive parent is reported, and a move between two active parents is not.
        if (wasActive != nowActive) GameLoop.OnHierarchyActiveChanged(gameObject, nowActive);
    }

    /// <summary>
    /// Turns a world scale into a local one: 6 under a parent scale of 2 gives 3. A parent scale
    /// near zero returns the world scale unchanged instead of dividing by it.
    /// </summary>
    private static float Safe(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public int GetSiblingIndex() => parentInternal?.children.IndexOf(this) ?? GameLoop.RootIndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parentInternal == null) return;
        var list = parentInternal.children;
        // Removal comes first, so the index counts places among the remaining siblings. In A, B,
        // C, moving A to int.MaxValue clamps to 2 and gives B, C, A.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Counts the transform itself as well as its ancestors, so t.IsChildOf(t) is true.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentInternal) if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by name or by a path of names separated by '/' (e.g. "Body/Seat").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Each part is matched against direct children only, and the first living match is
            // final: with two children named Body, "Body/Seat" looks only in the first. A path
            // without any parts returns this transform.
            Transform? next = null;
            foreach (var c in t.children) if (c.gameObject.name == part && c.IsAlive) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Finds a descendant by name at any depth (depth first, in child order).</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            // A child that is not alive cannot match, but its descendants are still searched.
            if (c.gameObject.name == childName && c.IsAlive) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    public void DetachChildren()
    {
        // Runs backwards because each SetParent call removes an entry from this list.
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    /// <summary>A copy of the children list (safe to iterate while reparenting).</summary>
    public Transform[] GetChildren() => children.ToArray();

    /// <summary>
    /// The live list, not a copy: reparenting or reordering while enumerating it breaks the
    /// enumeration.
    /// </summary>
    internal List<Transform> ChildList => children;

    private void MarkDirty()
    {
        worldDirty = true;
        hasChanged = true;
        version++;
        // Descends even into nodes that are already dirty, since version and hasChanged must
        // register every change. The cost of a setter therefore grows with the size of the
        // subtree.
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }

    private void MarkDirtyFromParent()
    {
        worldDirty = true;
        hasChanged = true;
        version++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }

    private void UpdateWorld()
    {
        // A clean node implies clean ancestors, because dirtying any node dirties everything below
        // it. The upward recursion can therefore stop at the first clean one.
        if (!worldDirty) return;
        // With row vectors the leftmost factor acts first: scale, then rotation, then translation,
        // then the parent's matrix.
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parentInternal == null)
        {
            localToWorld = local;
            worldPos = localPos;
            worldRot = localRot;
        }
        else
        {
            parentInternal.UpdateWorld();
            localToWorld = local * parentInternal.localToWorld;
            worldRot = Quaternion.Normalize(parentInternal.worldRot * localRot);
            worldPos = Vector3.Transform(localPos, parentInternal.localToWorld);
        }
        worldDirty = false;
    }

    /// <summary>
    /// Only unlinks: unlike SetParent(null), it neither rewrites the local pose, nor marks anything
    /// dirty, nor reports an active-state change. Children stay attached to this transform.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        parentInternal?.children.Remove(this);
        parentInternal = null;
    }
}
