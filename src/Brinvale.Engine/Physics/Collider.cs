using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brinvale.Engine;

/// <summary>
/// A collision shape on an object. Under a <see cref="Rigidbody"/> (on the same object or an ancestor)
/// it is part of that body; otherwise it is static geometry that follows its transform when moved.
/// A disabled collider, or one on an inactive object, takes part in nothing.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool trigger;
    private PhysicsMaterial? materialValue;
    internal readonly int colliderId = PhysicsWorld.NextId();
    internal readonly List<RigidBodyShape> shapes = new(1);
    /// <summary>Translation of each convex shape in its body frame before the centre-of-mass shift.</summary>
    internal readonly List<JVector> baseTranslations = new(1);
    internal Rigidbody? owner;          // the body we are part of, when not static
    internal JBody? staticBody;         // our own static body, when we are static geometry
    internal int seenVersion = -1;      // transform version after our last sync
    internal bool registered;
    internal int queryStamp;            // step in which this static collider looked for trigger overlaps
    internal Quaternion relRot = Quaternion.Identity; // placement in the owner body's frame at the last build
    internal Vector3 relPos, relScale = Vector3.One;
    internal Vector3 staticScale = Vector3.One;

    /// <summary>Trigger colliders report overlaps and never push anything.</summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            Changed();
        }
    }

    /// <summary>Friction and bounce; the default material when unset.</summary>
    public PhysicsMaterial material
    {
        get => materialValue ??= new PhysicsMaterial("default");
        set { materialValue = value; ApplyMaterial(); }
    }

    public PhysicsMaterial? sharedMaterial
    {
        get => materialValue;
        set { materialValue = value; ApplyMaterial(); }
    }

    internal PhysicsMaterial? materialOrNull => materialValue;

    /// <summary>The rigid body this collider belongs to, or null for static geometry.</summary>
    public Rigidbody? attachedRigidbody => registered ? owner : null;

    /// <summary>World-space axis-aligned bounds of the collider (empty at the position when disabled).</summary>
    public Bounds bounds
    {
        get
        {
            PhysicsWorld.Current?.Flush();
            if (shapes.Count == 0) return new Bounds(transform.position, Vector3.Zero);
            var box = shapes[0].WorldBoundingBox;
            var mn = J.V(box.Min); var mx = J.V(box.Max);
            for (int i = 1; i < shapes.Count; i++)
            {
                box = shapes[i].WorldBoundingBox;
                mn = Vector3.Min(mn, J.V(box.Min));
                mx = Vector3.Max(mx, J.V(box.Max));
            }
            return Bounds.FromMinMax(mn, mx);
        }
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        var world = PhysicsWorld.Current;
        if (world == null || !isActiveAndEnabled) return false;
        world.Flush();
        return world.RaycastCollider(this, ray.origin, ray.direction, maxDistance, out hitInfo);
    }

    /// <summary>The point on the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var world = PhysicsWorld.Current;
        if (world == null || !isActiveAndEnabled) return position;
        world.Flush();
        return world.ClosestPoint(this, position);
    }

    // ------------------------------------------------------------ shape building

    /// <summary>
    /// Adds this collider's Jitter shapes. <paramref name="rotation"/> and <paramref name="translation"/> place the
    /// collider's transform in the body frame; <paramref name="scale"/> is the collider's world scale.
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, List<JVector> translations, Quaternion rotation, Vector3 translation, Vector3 scale, bool dynamicBody);

    /// <summary>Whether this collider can only be static geometry (a triangle mesh).</summary>
    internal virtual bool IsConcave => false;

    internal Rigidbody? FindBody()
    {
        for (var t = transform; t != null; t = t.parentInternal)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.isActiveAndEnabled) return rb;
        }
        return null;
    }

    /// <summary>Geometry or flags changed: rebuild wherever we are.</summary>
    protected void Changed()
    {
        if (!isActiveAndEnabled) return;
        PhysicsWorld.Get().ColliderChanged(this);
    }

    private void ApplyMaterial()
    {
        if (!isActiveAndEnabled) return;
        PhysicsWorld.Get().ColliderChanged(this);
    }

    protected internal override void OnEnable() => PhysicsWorld.Get().AddCollider(this);

    protected internal override void OnDisable() => PhysicsWorld.Current?.RemoveCollider(this);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal static JVector Place(Quaternion rotation, Vector3 translation, Vector3 scale, Vector3 localPoint) =>
        J.V(translation + Vector3.Transform(localPoint * scale, rotation));
}

/// <summary>An oriented box.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 centerValue;
    private Vector3 sizeValue = Vector3.One;

    public Vector3 center { get => centerValue; set { if (centerValue == value) return; centerValue = value; Changed(); } }
    public Vector3 size { get => sizeValue; set { if (sizeValue == value) return; sizeValue = value; Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, List<JVector> translations, Quaternion rotation, Vector3 translation, Vector3 scale, bool dynamicBody)
    {
        var s = Vector3.Abs(sizeValue * scale);
        s = Vector3.Max(s, new Vector3(1e-3f));
        into.Add(new BoxShape(s.X, s.Y, s.Z));
        translations.Add(Place(rotation, translation, scale, centerValue));
    }
}

/// <summary>A sphere (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;

    public Vector3 center { get => centerValue; set { if (centerValue == value) return; centerValue = value; Changed(); } }
    public float radius { get => radiusValue; set { if (radiusValue == value) return; radiusValue = value; Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, List<JVector> translations, Quaternion rotation, Vector3 translation, Vector3 scale, bool dynamicBody)
    {
        into.Add(new SphereShape(MathF.Max(1e-3f, MathF.Abs(radiusValue) * MaxAbs(scale))));
        translations.Add(Place(rotation, translation, scale, centerValue));
    }
}

/// <summary>A capsule along a local axis (<see cref="direction"/> 0 = x, 1 = y, 2 = z); <see cref="height"/> includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private int directionValue = 1;

    public Vector3 center { get => centerValue; set { if (centerValue == value) return; centerValue = value; Changed(); } }
    public float radius { get => radiusValue; set { if (radiusValue == value) return; radiusValue = value; Changed(); } }
    public float height { get => heightValue; set { if (heightValue == value) return; heightValue = value; Changed(); } }
    public int direction { get => directionValue; set { if (directionValue == value) return; directionValue = Math.Clamp(value, 0, 2); Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, List<JVector> translations, Quaternion rotation, Vector3 translation, Vector3 scale, bool dynamicBody)
    {
        var a = Vector3.Abs(scale);
        float axisScale = directionValue switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        float radialScale = directionValue switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = MathF.Max(1e-3f, radiusValue * radialScale);
        float length = MathF.Max(0f, heightValue * axisScale - 2f * r);
        // Jitter's capsule lies along its local y; turn it onto the chosen axis.
        var axisTurn = directionValue switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        RigidBodyShape s = new CapsuleShape(r, length);
        if (directionValue != 1) s = new TransformedShape(s, J.M(axisTurn));
        into.Add(s);
        translations.Add(Place(rotation, translation, scale, centerValue));
    }
}
