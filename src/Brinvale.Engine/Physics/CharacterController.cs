using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brinvale.Engine;

/// <summary>
/// An upright capsule moved by explicit displacements. <see cref="Move"/> sweeps it through the world and
/// slides along what it meets: floors up to <see cref="slopeLimit"/> are climbed, steeper faces are slid
/// along without climbing, ledges up to <see cref="stepOffset"/> are stepped onto, and a capsule that was
/// on the ground stays on it while walking down slopes and steps. Bodies bump into it; it never gets
/// pushed. Each collider it hits while moving is reported to the components on its object.
/// </summary>
public sealed class CharacterController : Collider
{
    /// <summary>Gap kept between the capsule and what it touches, so the next sweep starts clear.</summary>
    private const float Gap = 0.01f;

    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private Vector3 centerValue;
    private readonly List<ControllerColliderHit> hits = new(4);
    private int hitCount;

    public float radius { get => radiusValue; set { if (radiusValue == value) return; radiusValue = MathF.Max(1e-3f, value); Changed(); } }
    /// <summary>Full height including both caps.</summary>
    public float height { get => heightValue; set { if (heightValue == value) return; heightValue = MathF.Max(0, value); Changed(); } }
    /// <summary>Capsule centre in the object's local frame.</summary>
    public Vector3 center { get => centerValue; set { if (centerValue == value) return; centerValue = value; Changed(); } }
    public float stepOffset { get; set; } = 0.3f;
    /// <summary>Steepest walkable floor, in degrees.</summary>
    public float slopeLimit { get; set; } = 45f;
    public float skinWidth { get; set; } = 0.08f;
    public float minMoveDistance { get; set; } = 0.001f;
    public bool detectCollisions { get; set; } = true;

    /// <summary>Velocity of the last move (displacement over the frame time).</summary>
    public Vector3 velocity { get; private set; }

    public bool isGrounded { get; private set; }

    public CollisionFlags collisionFlags { get; private set; }

    internal override void BuildShapes(List<RigidBodyShape> into, List<JVector> translations, Quaternion rotation, Vector3 translation, Vector3 scale, bool dynamicBody)
    {
        // The capsule stays upright whatever the object's rotation; the static body carries the rotation,
        // so undo it here.
        float r = Radius(scale);
        float length = MathF.Max(0, heightValue * MathF.Abs(scale.Y) - 2 * r);
        var inv = Quaternion.Conjugate(transform.rotation);
        RigidBodyShape s = new CapsuleShape(r, length);
        s = new TransformedShape(s, J.M(inv));
        into.Add(s);
        translations.Add(Place(rotation, translation, scale, centerValue));
    }

    private float Radius(Vector3 scale) => MathF.Max(1e-3f, radiusValue * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));

    private void Geometry(out float r, out float halfLength, out Vector3 centerOffset)
    {
        var scale = transform.lossyScale;
        r = Radius(scale);
        halfLength = MathF.Max(0, heightValue * MathF.Abs(scale.Y) * 0.5f - r);
        centerOffset = Vector3.Transform(centerValue * scale, transform.rotation);
    }

    /// <summary>Moves by <paramref name="motion"/> (world space), sliding along the world; returns which sides touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        hitCount = 0;
        var world = PhysicsWorld.Current;
        if (!isActiveAndEnabled || world == null || !J.Finite(motion))
        {
            if (J.Finite(motion)) transform.position += motion;
            return CollisionFlags.None;
        }
        world.Flush();
        Geometry(out float r, out float half, out var offset);
        var start = transform.position;
        var startCenter = start + offset;
        int mask = detectCollisions ? Physics.GetLayerCollisionMask(gameObject.layer) : 0;
        var flags = CollisionFlags.None;

        Vector3 end;
        if (motion.LengthSquared() < minMoveDistance * minMoveDistance)
        {
            // Standing still: keep the ground flag honest with a short probe.
            end = startCenter;
            if (world.CapsuleCast(end, r, half, -Vector3.UnitY, Gap * 3, mask, false, this, out var below) && Walkable(below.normal))
                flags |= CollisionFlags.Below;
        }
        else
        {
            end = Resolve(world, startCenter, motion, r, half, mask, isGrounded, true, ref flags);
        }

        var final = end - offset;
        velocity = Time.deltaTime > 0 ? (final - start) / Time.deltaTime : Vector3.Zero;
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        transform.position = final;
        if (staticBody != null)
        {
            staticBody.Position = J.V(final);
            seenVersion = transform.version;
        }
        for (int i = 0; i < hitCount; i++) Report(hits[i]);
        return flags;
    }

    /// <summary>Moves with gravity-free horizontal speed plus gravity as the usual simple helper does; true when grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var v = new Vector3(speed.X, 0, speed.Z) + Physics.gravity * MathF.Max(Time.deltaTime, 1e-4f);
        Move(v * Time.deltaTime);
        return isGrounded;
    }

    private bool Walkable(Vector3 n) => n.Y >= MathF.Cos(Math.Clamp(slopeLimit, 0, 90) * Mathf.Deg2Rad) - 1e-4f;

    private Vector3 Resolve(PhysicsWorld world, Vector3 c0, Vector3 motion, float r, float half, int mask, bool wasGrounded, bool allowStep, ref CollisionFlags flags)
    {
        var horizontal = new Vector3(motion.X, 0, motion.Z);
        float vertical = motion.Y;
        var up = Vector3.UnitY;
        var p = c0;
        int firstHit = hitCount;
        var stepFlags = CollisionFlags.None;

        // Rise by the step height first so low ledges are walked over.
        float rise = 0;
        if (allowStep && stepOffset > 0 && horizontal.LengthSquared() > 1e-12f && vertical <= 1e-6f && wasGrounded)
        {
            rise = stepOffset;
            if (world.CapsuleCast(p, r, half, up, rise + Gap, mask, false, this, out var ceiling))
                rise = MathF.Max(0, ceiling.distance - Gap);
            p += up * rise;
        }

        p = Slide(world, p, horizontal, r, half, mask, ref stepFlags);

        if (vertical > 0)
        {
            if (world.CapsuleCast(p, r, half, up, vertical + Gap, mask, false, this, out var h))
            {
                p += up * MathF.Max(0, h.distance - Gap);
                stepFlags |= CollisionFlags.Above;
                AddHit(h, up, vertical);
            }
            else p += up * vertical;
        }

        // Come back down: the risen step, the wanted descent and, for a grounded walker, a snap to the floor.
        float fall = rise + MathF.Max(0, -vertical);
        float probe = fall + (wasGrounded && vertical <= 1e-6f ? stepOffset + Gap : 0) + Gap;
        if (probe > 0)
        {
            if (world.CapsuleCast(p, r, half, -up, probe, mask, false, this, out var floor))
            {
                bool walkable = Walkable(floor.normal);
                if (!walkable && rise > 0)
                {
                    // Resting on a ledge's edge gives a slanted normal: look at the face under the contact instead.
                    var ahead = MathUtil.SafeNormalize(horizontal) * 0.02f;
                    if (world.Raycast(floor.point + ahead + up * (stepOffset + Gap), -up, stepOffset + 0.05f, mask, false, null, out var under, this))
                        walkable = Walkable(under.normal);
                }
                if (!walkable && rise > 0 && p.Y - MathF.Max(0, floor.distance - Gap) > c0.Y + 1e-3f)
                {
                    // The step would land us higher on a face too steep to stand on: walk without stepping.
                    hitCount = firstHit;
                    return Resolve(world, c0, motion, r, half, mask, wasGrounded, false, ref flags);
                }
                p -= up * MathF.Max(0, floor.distance - Gap);
                // Resting on the lower cap counts as ground, even on an edge or a steep face.
                stepFlags |= walkable || floor.normal.Y > 0.05f ? CollisionFlags.Below : CollisionFlags.Sides;
                AddHit(floor, -up, fall);
            }
            else p -= up * fall;
        }
        flags |= stepFlags;
        return p;
    }

    private Vector3 Slide(PhysicsWorld world, Vector3 p, Vector3 remaining, float r, float half, int mask, ref CollisionFlags flags)
    {
        var wanted = remaining;
        for (int iter = 0; iter < 5; iter++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            if (!world.CapsuleCast(p, r, half, dir, dist + Gap, mask, false, this, out var h))
            {
                p += remaining;
                break;
            }
            float move = MathF.Max(0, h.distance - Gap);
            p += dir * move;
            remaining -= dir * MathF.Min(move, dist);
            AddHit(h, dir, move);
            var n = h.normal;
            if (Walkable(n))
            {
                flags |= CollisionFlags.Below;
                remaining -= n * Vector3.Dot(remaining, n); // up (or down) along the floor
            }
            else if (n.Y < -0.7f)
            {
                flags |= CollisionFlags.Above;
                remaining -= n * Vector3.Dot(remaining, n);
            }
            else
            {
                flags |= CollisionFlags.Sides;
                var nh = MathUtil.SafeNormalize(new Vector3(n.X, 0, n.Z));
                if (nh == Vector3.Zero) break;
                remaining -= nh * Vector3.Dot(remaining, nh); // along the wall, never up it
                remaining.Y = MathF.Min(remaining.Y, 0);
            }
            // Never turn back against the wanted direction.
            if (Vector3.Dot(remaining, wanted) <= 0) break;
        }
        return p;
    }

    private void AddHit(in RaycastHit h, Vector3 dir, float length)
    {
        if (h.hitCollider == null) return;
        for (int i = 0; i < hitCount; i++) if (ReferenceEquals(hits[i].collider, h.hitCollider)) return;
        if (hitCount == hits.Count) hits.Add(new ControllerColliderHit());
        var hit = hits[hitCount++];
        hit.controller = this;
        hit.collider = h.hitCollider;
        hit.point = h.point;
        hit.normal = h.normal;
        hit.moveDirection = dir;
        hit.moveLength = length;
    }

    private void Report(ControllerColliderHit hit)
    {
        var comps = gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsAlive || !b.awakened) continue;
            try { b.OnControllerColliderHit(hit); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        var w = PhysicsWorld.Get();
        if (!w.controllers.Contains(this)) w.controllers.Add(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        PhysicsWorld.Current?.controllers.Remove(this);
        isGrounded = false;
        velocity = Vector3.Zero;
    }
}
