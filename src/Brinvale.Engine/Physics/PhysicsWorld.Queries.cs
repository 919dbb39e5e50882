/*
 * Answers raycasts, sweeps, overlap tests and nearest-point lookups against Jitter's dynamic tree.
 * A query puts its filter into the q fields with SetQuery, Accept judges each proxy by them, and
 * EndQuery drops the references afterwards. Single-hit casts hand Accept to the tree as a
 * delegate, so InitQueries has to run before them; RaycastAll and OverlapSphere collect candidates
 * first and call Accept themselves. Ray and sweep results become a RaycastHit in MakeHit.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brinvale.Engine;

public sealed partial class PhysicsWorld
{
    // Query filter state: queries run one at a time on the main loop, so the filters read these fields.
    private int qMask;
    private bool qTriggers;
    /// <summary>
    /// Besides hiding this body, it supplies the collision group whose other members are passed
    /// over too.
    /// </summary>
    private Rigidbody? qExcludeBody;
    private Collider? qExcludeCollider;
    /// <summary>
    /// When set, this collider alone is accepted, and the mask, trigger and exclusion checks are
    /// not consulted.
    /// </summary>
    private Collider? qTarget;
    /// <summary>
    /// The filter delegates are made once and kept, because turning Accept into a delegate for each
    /// query would allocate.
    /// </summary>
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private DynamicTree.SweepCastFilterPost sweepPost = null!;
    private DynamicTree.FindNearestFilterPre nearestPre = null!;
    private readonly List<RaycastHit> hitList = new(32);
    private readonly List<Collider> overlapList = new(32);
    /// <summary>
    /// Holds the candidates of RaycastAll and OverlapSphere; both clear it before use.
    /// </summary>
    private readonly List<IDynamicTreeProxy> queryCandidates = new(256);
    private static readonly HitComparer hitComparer = new();

    private sealed class HitComparer : IComparer<RaycastHit>
    {
        public int Compare(RaycastHit x, RaycastHit y) => x.distance.CompareTo(y.distance);
    }

    private void InitQueries()
    {
        rayPre = Accept;
        // A hit at distance 0 is refused, so a shape reported right at the start point does not
        // count as the result.
        rayPost = static r => r.Lambda > 0;
        sweepPre = Accept;
        sweepPost = static r => r.Lambda > 0;
        nearestPre = Accept;
    }

    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs) return false;
        var c = cs.Owner;
        // Stands before the other checks so that a query aimed at one collider works whatever its
        // layer or trigger flag.
        if (qTarget != null) return ReferenceEquals(c, qTarget);
        if (!c.registered) return false;
        // The layer number picks a bit: layer 3 is bit value 8, so a mask of 8 lets it through and
        // a mask of 7 does not.
        if ((qMask & (1 << c.gameObject.layer)) == 0) return false;
        if (c.isTrigger && !qTriggers) return false;
        if (qExcludeBody != null && ReferenceEquals(c.owner, qExcludeBody)) return false;
        // A query made for a body (a wheel's ray) passes through the bodies its collision group keeps it
        // from touching, as its contacts do.
        if (qExcludeBody != null && qExcludeBody.collisionGroup != 0 && c.owner != null && c.owner.collisionGroup == qExcludeBody.collisionGroup) return false;
        if (qExcludeCollider != null && ReferenceEquals(c, qExcludeCollider)) return false;
        return true;
    }

    /// <summary>
    /// Writes all five filter fields, so nothing of an earlier query can leak into this one.
    /// </summary>
    private void SetQuery(int mask, bool triggers, Rigidbody? excludeBody = null, Collider? excludeCollider = null, Collider? target = null)
    {
        qMask = mask;
        qTriggers = triggers;
        qExcludeBody = excludeBody;
        qExcludeCollider = excludeCollider;
        qTarget = target;
    }

    /// <summary>
    /// Lets go of the object references; the mask and trigger flag can stay because the next
    /// SetQuery overwrites them.
    /// </summary>
    private void EndQuery()
    {
        qExcludeBody = null;
        qExcludeCollider = null;
        qTarget = null;
    }

    /// <summary>
    /// Infinity and NaN become float.MaxValue, which means no limit in practice, and a negative
    /// distance becomes 0.
    /// </summary>
    private static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Max(0, maxDistance) : float.MaxValue;

    private static RaycastHit MakeHit(IDynamicTreeProxy proxy, Vector3 point, Vector3 normal, float distance)
    {
        var cs = (IColliderShape)proxy;
        int tri = -1;
        if (proxy is ColliderTriangle t)
        {
            tri = t.Index;
            // Translates the shape's triangle index through triangleSource: with a table of 0, 2,
            // 5, index 2 gives 5. The unsigned comparison also rules out negative indexes; an
            // index outside the table is kept as it is.
            if (cs.Owner is MeshCollider mc && mc.triangleSource != null && (uint)tri < (uint)mc.triangleSource.Length) tri = mc.triangleSource[tri];
        }
        return new RaycastHit { point = point, normal = normal, distance = distance, hitCollider = cs.Owner, triangleIndex = tri };
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, Rigidbody? excludeBody, out RaycastHit hit,
        Collider? excludeCollider = null)
    {
        hit = default;
        var dir = MathUtil.SafeNormalize(direction);
        // Without a usable direction or with a non-finite origin there is nothing to cast, so the
        // query ends as a miss before touching the tree.
        if (dir == Vector3.Zero || !J.Finite(origin)) return false;
        SetQuery(mask, triggers, excludeBody, excludeCollider);
        bool found = world.DynamicTree.RayCast(J.V(origin), J.V(dir), Limit(maxDistance), rayPre, rayPost, out var proxy, out var normal, out float lambda);
        EndQuery();
        if (!found || proxy == null) return false;
        // The direction has unit length, so lambda is the distance: from (0, 10, 0) straight down,
        // a lambda of 4 gives the point (0, 6, 0).
        hit = MakeHit(proxy, origin + dir * lambda, J.V(normal), lambda);
        return true;
    }

    /// <summary>
    /// Casts through the same tree as Raycast, with the target filter turning away every collider
    /// but c, so nothing in front of c can block the ray.
    /// </summary>
    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var dir = MathUtil.SafeNormalize(direction);
        if (dir == Vector3.Zero || !J.Finite(origin)) return false;
        SetQuery(~0, true, target: c);
        bool found = world.DynamicTree.RayCast(J.V(origin), J.V(dir), Limit(maxDistance), rayPre, rayPost, out var proxy, out var normal, out float lambda);
        EndQuery();
        if (!found || proxy == null) return false;
        hit = MakeHit(proxy, origin + dir * lambda, J.V(normal), lambda);
        return true;
    }

    /// <summary>Nearest hit per collider, nearest first. The list is reused by the next query.</summary>
    internal List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers)
    {
        hitList.Clear();
        var dir = MathUtil.SafeNormalize(direction);
        if (dir == Vector3.Zero || !J.Finite(origin)) return hitList;
        float limit = Limit(maxDistance);
        var o = J.V(origin);
        var d = J.V(dir);
        queryCandidates.Clear();
        var sink = new ProxySink(queryCandidates);
        // This tree query takes no length, so candidates beyond the limit are returned as well and
        // are dropped in the loop.
        world.DynamicTree.Query(ref sink, in o, in d);
        SetQuery(mask, triggers);
        for (int i = 0; i < queryCandidates.Count; i++)
        {
            var proxy = queryCandidates[i];
            if (!Accept(proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            // The range is open at both ends: a hit at 0 or exactly at the limit is left out.
            if (!shape.RayCast(in o, in d, out var n, out float lambda) || lambda <= 0 || lambda >= limit) continue;
            var owner = ((IColliderShape)proxy).Owner;
            // A collider can own many shapes, such as the triangles of a mesh, but gets one entry.
            // If its triangles are hit at 7 and then 5, the entry is replaced; at 5 and then 7,
            // the second is skipped.
            int at = -1;
            for (int k = 0; k < hitList.Count; k++) if (ReferenceEquals(hitList[k].hitCollider, owner)) { at = k; break; }
            if (at >= 0 && hitList[at].distance <= lambda) continue;
            var h = MakeHit(proxy, origin + dir * lambda, J.V(n), lambda);
            if (at >= 0) hitList[at] = h; else hitList.Add(h);
        }
        EndQuery();
        // List.Sort is not stable, so hits at equal distances come in no fixed order.
        hitList.Sort(hitComparer);
        return hitList;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, bool triggers, Rigidbody? excludeBody, out RaycastHit hit,
        Collider? excludeCollider = null)
    {
        hit = default;
        var dir = MathUtil.SafeNormalize(direction);
        // Written as a negated comparison so that a NaN radius is refused along with zero and
        // negative ones.
        if (dir == Vector3.Zero || !J.Finite(origin) || !(radius > 0)) return false;
        var o = J.V(origin);
        var d = J.V(dir);
        SetQuery(mask, triggers, excludeBody, excludeCollider);
        bool found = world.DynamicTree.SweepCastSphere(radius, in o, in d, Limit(maxDistance), sweepPre, sweepPost,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        EndQuery();
        if (!found || proxy == null) return false;
        var n = J.V(normal);
        if (Vector3.Dot(n, dir) > 0) n = -n; // report the surface normal, facing the caster
        // The distance is how far the sphere travels, not how far the point is from the origin: a
        // sphere of radius 0.5 cast down from height 10 onto a floor at 0 reports 9.5, with the
        // point on the floor.
        hit = MakeHit(proxy, J.V(pointB), MathUtil.SafeNormalize(n), lambda);
        return true;
    }

    /// <summary>Sweeps an upright capsule (cylinder half length <paramref name="halfLength"/>) centred at <paramref name="center"/>.</summary>
    internal bool CapsuleCast(Vector3 center, float radius, float halfLength, Vector3 direction, float maxDistance, int mask, bool triggers,
        Collider? excludeCollider, out RaycastHit hit)
    {
        hit = default;
        var dir = MathUtil.SafeNormalize(direction);
        if (dir == Vector3.Zero || !J.Finite(center) || !(radius > 0)) return false;
        var o = J.V(center);
        var d = J.V(dir);
        var q = JQuaternion.Identity;
        SetQuery(mask, triggers, null, excludeCollider);
        // The identity rotation keeps the capsule upright whatever the direction of the sweep; a
        // negative half length is raised to 0, which leaves a sphere.
        bool found = world.DynamicTree.SweepCastCapsule(radius, MathF.Max(0, halfLength), in q, in o, in d, Limit(maxDistance), sweepPre, sweepPost,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        EndQuery();
        if (!found || proxy == null) return false;
        var n = J.V(normal);
        // Turns the normal against the sweep direction, as in SphereCast.
        if (Vector3.Dot(n, dir) > 0) n = -n;
        hit = MakeHit(proxy, J.V(pointB), MathUtil.SafeNormalize(n), lambda);
        return true;
    }

    /// <summary>Colliders overlapping a sphere (each once). The list is reused by the next query.</summary>
    internal List<Collider> OverlapSphere(Vector3 position, float radius, int mask, bool triggers, bool firstOnly, Collider? excludeCollider = null)
    {
        overlapList.Clear();
        // A radius of 0 is allowed here, unlike in the sweeps; negative and NaN radii give an
        // empty list.
        if (!J.Finite(position) || !(radius >= 0)) return overlapList;
        var box = new JBoundingBox(J.V(position - new Vector3(radius)), J.V(position + new Vector3(radius)));
        queryCandidates.Clear();
        var sink = new ProxySink(queryCandidates);
        world.DynamicTree.Query(ref sink, in box);
        SetQuery(mask, triggers, null, excludeCollider);
        // The floor of 1e-5 gives a radius of 0 a tiny sphere, so the call works as a point test.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        var center = J.V(position);
        for (int i = 0; i < queryCandidates.Count; i++)
        {
            var proxy = queryCandidates[i];
            if (!Accept(proxy)) continue;
            var owner = ((IColliderShape)proxy).Owner;
            // Once one shape of a collider has overlapped, its other shapes need no exact test.
            if (overlapList.Contains(owner)) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            if (body == null) continue;
            var ob = body.Orientation;
            var pb = body.Position;
            if (!NarrowPhase.Overlap(in sphere, in shape, in identity, in ob, in center, in pb)) continue;
            overlapList.Add(owner);
            // Enough for a yes or no answer; which collider is found depends on the order of the
            // candidates, not on distance.
            if (firstOnly) break;
        }
        EndQuery();
        return overlapList;
    }

    /// <summary>
    /// Gives the nearest point on c, or the position itself when it touches or lies inside c or
    /// when c is not found in the tree. A caller can't tell these cases apart from the result.
    /// </summary>
    internal Vector3 ClosestPoint(Collider c, Vector3 position)
    {
        var p = J.V(position);
        SetQuery(~0, true, target: c);
        bool found = world.DynamicTree.FindNearestPoint(in p, nearestPre, null, out var proxy, out _, out var pointB, out _, out float distance);
        EndQuery();
        if (!found || proxy == null || distance <= 0) return position;
        return J.V(pointB);
    }

    internal void WakeAll()
    {
        foreach (var rb in bodies) rb.body?.SetActivationState(true);
    }
}
