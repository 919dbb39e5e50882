/*
 * Turns solver contacts and trigger overlaps into enter, stay and exit callbacks on game objects.
 * DetectTriggers and CollectContacts find what touches in the current step and mark it through
 * Touch, which keeps one ContactPair per two sides in the pairs dictionary. Dispatch has to follow
 * them under the same stepCount: it compares each pair's lastSeen with that number, queues the
 * events and only then calls the handlers. A pair that ends waits in the recycle list and goes
 * back to the pool at the next CollectContacts, so queued events can still read it.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brinvale.Engine;

/// <summary>A touching or overlapping pair, kept while it lasts; its collision objects are reused.</summary>
internal sealed class ContactPair
{
    public ulong key;
    public Collider a = null!, b = null!;
    public bool trigger;
    public bool isNew;
    /// <summary>
    /// Holds the stepCount of the last step in which the pair touched; Dispatch reads a match as
    /// enter or stay and a mismatch as a possible exit.
    /// </summary>
    public int lastSeen;
    /// <summary>
    /// Handlers receive these very objects, and the next step overwrites them, so a handler must
    /// copy whatever it wants to keep.
    /// </summary>
    public readonly Collision forA = new(), forB = new();
    /// <summary>
    /// Sum of the impulses of the step's contact points, as felt by side a; side b gets the negated
    /// value in PrepareCollision.
    /// </summary>
    public Vector3 impulseOnA;
}

/// <summary>
/// The order matters: Send treats kinds up to CollisionExit as collisions and the later ones as
/// triggers when it labels its probe.
/// </summary>
internal enum PairEvent : byte { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

/// <summary>Collects the tree proxies a query touches into a list (no allocation).</summary>
internal struct ProxySink : ISink<IDynamicTreeProxy>
{
    public List<IDynamicTreeProxy> list;
    public ProxySink(List<IDynamicTreeProxy> list) { this.list = list; }
    public void Add(in IDynamicTreeProxy item) => list.Add(item);
}

public sealed partial class PhysicsWorld
{
    private readonly Dictionary<ulong, ContactPair> pairs = new(512);
    private readonly Stack<ContactPair> pairPool = NewPairPool();

    // Filled up front: a new contact or trigger pair in the middle of a ride would allocate one.
    private static Stack<ContactPair> NewPairPool()
    {
        var pool = new Stack<ContactPair>(256);
        for (int i = 0; i < 64; i++) pool.Push(new ContactPair());
        return pool;
    }
    /// <summary>
    /// Pairs taken out of the dictionary wait here, not in the pool, because an undelivered event
    /// may still point at them.
    /// </summary>
    private readonly List<ContactPair> recycle = new(64);
    private readonly List<ulong> removeKeys = new(64);
    private readonly List<(PairEvent kind, ContactPair pair)> events = new(256);
    private readonly List<IDynamicTreeProxy> candidates = new(256);

    /// <summary>
    /// Which side of a pair a collider stands for: a trigger stands for itself; a solid collider stands for
    /// its body, so a body made of several colliders reports once per pair.
    /// </summary>
    private static int SideKey(Collider c) => c.isTrigger ? c.colliderId : (c.owner?.rbId ?? c.colliderId);

    /// <summary>
    /// Finds or creates the pair for a key and marks it seen in this step. The colliders and the
    /// trigger flag are stored only on creation, so a later caller may hold the two sides in the
    /// other order.
    /// </summary>
    private ContactPair Touch(ulong key, Collider ca, Collider cb, bool trigger)
    {
        if (!pairs.TryGetValue(key, out var p))
        {
            p = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
            p.key = key;
            p.a = ca;
            p.b = cb;
            p.trigger = trigger;
            p.isNew = true;
            // Pooled pairs carry an old step number; -1 makes the check below treat the pair as
            // unseen and clear its reused collisions.
            p.lastSeen = -1;
            pairs.Add(key, p);
        }
        // Only the first touch of a step clears the points. With two contact entries for one pair
        // in step 7, the first resets and stores 7, and the second finds 7 and adds to the same
        // lists.
        if (p.lastSeen != stepCount)
        {
            p.lastSeen = stepCount;
            p.forA.count = 0;
            p.forB.count = 0;
            p.impulseOnA = Vector3.Zero;
        }
        return p;
    }

    /// <summary>
    /// Forgets the pairs that store this collider, without queuing an exit event. The comparison is
    /// with the stored colliders, so for a body of several colliders it matters which of them first
    /// made the pair.
    /// </summary>
    private void DropPairsOf(Collider c)
    {
        if (pairs.Count == 0) return;
        removeKeys.Clear();
        foreach (var kv in pairs)
            if (ReferenceEquals(kv.Value.a, c) || ReferenceEquals(kv.Value.b, c)) removeKeys.Add(kv.Key);
        foreach (var k in removeKeys)
        {
            recycle.Add(pairs[k]);
            pairs.Remove(k);
        }
        removeKeys.Clear();
    }

    // ---------------------------------------------------------------- triggers

    private void DetectTriggers()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body!;
            // A sleeping dynamic body is not queried and gets no stamp, which lets Dispatch keep
            // its trigger overlaps instead of ending them.
            if (!body.IsActive && !rb.isKinematic) continue;
            if (rb.isKinematic && !body.IsActive && rb.preVelocity == Vector3.Zero) { rb.queryStamp = stepCount; QueryBodyShapes(rb.colliders); continue; }
            rb.queryStamp = stepCount;
            QueryBodyShapes(rb.colliders);
        }
        for (int i = 0; i < movedTriggers.Count; i++)
        {
            var c = movedTriggers[i];
            // An entry may have been unregistered or have lost its static body since it was
            // listed.
            if (!c.registered || c.staticBody == null) continue;
            c.queryStamp = stepCount;
            for (int s = 0; s < c.shapes.Count; s++) QueryShape(c.shapes[s]);
        }
        // Controllers are stamped on the collider itself, which Queried checks besides the stamp
        // of an owning body.
        for (int i = 0; i < controllers.Count; i++)
        {
            var cc = controllers[i];
            if (!cc.registered || cc.shapes.Count == 0) continue;
            cc.queryStamp = stepCount;
            for (int s = 0; s < cc.shapes.Count; s++) QueryShape(cc.shapes[s]);
        }
    }

    private void QueryBodyShapes(List<Collider> cols)
    {
        for (int c = 0; c < cols.Count; c++)
        {
            var col = cols[c];
            var shapes = col.shapes;
            // A moving triangle mesh (kinematic) is not checked triangle by triangle against triggers.
            if (!col.isTrigger && shapes.Count > 0 && shapes[0] is ColliderTriangle) continue;
            for (int s = 0; s < shapes.Count; s++) QueryShape(shapes[s]);
        }
    }

    /// <summary>
    /// Finds trigger overlaps of one shape: the tree gives candidates by bounding box, cheap checks
    /// thin them out, and the exact overlap test runs last.
    /// </summary>
    private void QueryShape(RigidBodyShape s)
    {
        if (s is not IColliderShape own || s.RigidBody == null) return;
        var ca = own.Owner;
        var box = s.WorldBoundingBox;
        candidates.Clear();
        var sink = new ProxySink(candidates);
        world.DynamicTree.Query(ref sink, in box);
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not IColliderShape ocs) continue;
            var os = (RigidBodyShape)candidates[i];
            if (os.RigidBody == s.RigidBody || os.RigidBody == null) continue;
            if (candidates[i] is ColliderTriangle && s is ColliderTriangle) continue;
            var cb = ocs.Owner;
            // Two solid colliders are left to CollectContacts, which reads the solver's own
            // contacts.
            if (!ca.isTrigger && !cb.isTrigger) continue;
            if (Physics.IgnoresLayers(ca.gameObject.layer, cb.gameObject.layer)) continue;
            ulong key = PairKey(SideKey(ca), SideKey(cb));
            // One overlap is enough for a pair. If a body of three solid boxes enters a trigger,
            // the first overlapping box touches the pair and the other two stop here, before the
            // exact test.
            if (pairs.TryGetValue(key, out var existing) && existing.lastSeen == stepCount) continue;
            var sa = s;
            var sb = os;
            var oa = s.RigidBody.Orientation;
            var ob = os.RigidBody.Orientation;
            var pa = s.RigidBody.Position;
            var pb = os.RigidBody.Position;
            if (!NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb)) continue;
            Touch(key, ca, cb, true);
        }
    }

    /// <summary>
    /// Tells a pair that was looked for and not found, which has ended, from one that nobody looked
    /// for in this step.
    /// </summary>
    private static bool Queried(Collider c, int stamp) =>
        (c.owner != null && c.owner.queryStamp == stamp) || c.queryStamp == stamp;

    // ---------------------------------------------------------------- contacts

    private void CollectContacts()
    {
        // The events of the previous Dispatch are delivered by now, so its dropped pairs can be
        // used again.
        if (recycle.Count > 0)
        {
            foreach (var p in recycle) pairPool.Push(p);
            recycle.Clear();
        }
        var contacts = world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // The low four bits say which of the four contact slots are in use: a mask of 5 means
            // Contact0 and Contact2.
            uint mask = cd.UsageMask & 0xF;
            if (mask == 0) continue;
            // The colliders on Jitter's body 1 and body 2.
            Collider? c1, c2;
            bool k1 = shapeById.TryGetValue(cd.Key.Key1, out var s1);
            bool k2 = shapeById.TryGetValue(cd.Key.Key2, out var s2);
            if (k1 && k2)
            {
                var shape1 = (RigidBodyShape)s1!;
                // The order of the shape keys need not match the order of the bodies, and the
                // normal runs from body 1 to body 2, so the sides are settled by body handle.
                bool oneIsBody1 = shape1.RigidBody != null && shape1.RigidBody.Handle == cd.Body1;
                c1 = oneIsBody1 ? s1!.Owner : s2!.Owner;
                c2 = oneIsBody1 ? s2!.Owner : s1!.Owner;
            }
            else if (k1 || k2)
            {
                var known = k1 ? s1! : s2!;
                var knownShape = (RigidBodyShape)known;
                bool knownIsBody1 = knownShape.RigidBody != null && knownShape.RigidBody.Handle == cd.Body1;
                // With only one known shape, the other side has to be a mesh collider found
                // through its body; if there is none, the contact is skipped.
                if (!meshByBody.TryGetValue(knownIsBody1 ? cd.Body2 : cd.Body1, out var mesh)) continue;
                c1 = knownIsBody1 ? known.Owner : mesh;
                c2 = knownIsBody1 ? mesh : known.Owner;
            }
            else continue;
            if (c1.isTrigger || c2.isTrigger) continue;
            ulong key = PairKey(SideKey(c1), SideKey(c2));
            var p = Touch(key, c1, c2, false);
            // The pair may have been created with its sides the other way round; this decides
            // which collision gets which point and the sign of the impulse.
            bool aIsBody1 = SideKey(p.a) == SideKey(c1);
            var b1 = cd.Body1.Data.Position;
            AddContact(p, ref cd.Contact0, mask & 1, b1, c1, c2, aIsBody1);
            AddContact(p, ref cd.Contact1, mask & 2, b1, c1, c2, aIsBody1);
            AddContact(p, ref cd.Contact2, mask & 4, b1, c1, c2, aIsBody1);
            AddContact(p, ref cd.Contact3, mask & 8, b1, c1, c2, aIsBody1);
        }
    }

    /// <summary>
    /// Gives each side a normal that points toward itself. For a box as body 2 resting on a floor
    /// as body 1, n is (0, 1, 0): the box gets that normal, the floor gets (0, -1, 0), and an
    /// impulse of 5 adds (0, 5, 0) to impulseOnA if the box is side a.
    /// </summary>
    private static void AddContact(ContactPair p, ref ContactData.Contact ct, uint bit, JVector body1Pos, Collider c1, Collider c2, bool aIsBody1)
    {
        if (bit == 0) return;
        var point = J.V(body1Pos) + J.V(ct.RelativePosition1);
        var n = J.V(ct.Normal); // points from body 1 toward body 2 (checked against a resting sphere)
        var on1 = new ContactPoint { point = point, normal = -n, self = c1, other = c2 };
        var on2 = new ContactPoint { point = point, normal = n, self = c2, other = c1 };
        if (aIsBody1) { p.forA.AddPoint(on1); p.forB.AddPoint(on2); p.impulseOnA -= n * ct.Impulse; }
        else { p.forA.AddPoint(on2); p.forB.AddPoint(on1); p.impulseOnA += n * ct.Impulse; }
    }

    /// <summary>
    /// Uses the stored preVelocity and preAngular, not the body's current velocities. A preAngular
    /// of (0, 0, 2) at an offset of (1, 0, 0) from the body position adds (0, 2, 0). A collider
    /// without a body counts as still.
    /// </summary>
    private static Vector3 PointVelocity(Collider c, Vector3 point)
    {
        var rb = c.owner;
        if (rb?.body == null) return Vector3.Zero;
        return rb.preVelocity + Vector3.Cross(rb.preAngular, point - J.V(rb.body.Position));
    }

    /// <summary>
    /// A pair also stops being valid when a collider's isTrigger changes so that the pair no longer
    /// matches the kind it was created as.
    /// </summary>
    private static bool Valid(ContactPair p) =>
        p.a.registered && p.b.registered && p.a.isActiveAndEnabled && p.b.isActiveAndEnabled
        && (p.trigger ? (p.a.isTrigger || p.b.isTrigger) : (!p.a.isTrigger && !p.b.isTrigger));

    // ---------------------------------------------------------------- delivery

    private void Dispatch()
    {
        if (pairs.Count == 0) return;
        events.Clear();
        removeKeys.Clear();
        int stamp = stepCount;
        foreach (var kv in pairs)
        {
            var p = kv.Value;
            // Invalid pairs are dropped without an exit event.
            if (!Valid(p)) { removeKeys.Add(kv.Key); continue; }
            if (p.lastSeen == stamp)
            {
                if (!p.trigger) PrepareCollision(p);
                events.Add((p.trigger ? (p.isNew ? PairEvent.TriggerEnter : PairEvent.TriggerStay) : (p.isNew ? PairEvent.CollisionEnter : PairEvent.CollisionStay), p));
                // From the next step on the same pair reports stay instead of enter.
                p.isNew = false;
            }
            else if (p.trigger && !Queried(p.a, stamp) && !Queried(p.b, stamp))
            {
                p.lastSeen = stamp; // both sides asleep or still: the overlap holds
            }
            else
            {
                // The exit event must not show the contact points of an earlier step.
                if (!p.trigger) { p.forA.count = 0; p.forB.count = 0; }
                events.Add((p.trigger ? PairEvent.TriggerExit : PairEvent.CollisionExit, p));
                removeKeys.Add(kv.Key);
            }
        }
        foreach (var k in removeKeys)
        {
            recycle.Add(pairs[k]);
            pairs.Remove(k);
        }
        removeKeys.Clear();

        // Handlers run after the dictionary has been walked and removeKeys emptied, so they may
        // cause pairs to be dropped.
        for (int i = 0; i < events.Count; i++)
        {
            var (kind, p) = events[i];
            if (!p.a.IsAlive || !p.b.IsAlive) continue;
            bool exit = kind == PairEvent.CollisionExit || kind == PairEvent.TriggerExit;
            // An earlier handler may have disabled or changed a collider. Enter and stay are then
            // withheld, but an exit still goes out as long as both colliders live.
            if (!exit && !Valid(p)) continue;
            Deliver(p.a, kind, p.forA, p.b);
            if (!p.b.IsAlive || !p.a.IsAlive) continue;
            Deliver(p.b, kind, p.forB, p.a);
        }
        events.Clear();
    }

    /// <summary>
    /// Relative velocity is the other side's minus one's own: with a at (0, 0, 40) and b at (0, 0,
    /// -40), a sees (0, 0, -80) and b sees (0, 0, 80). Without points it is measured at a's
    /// transform position.
    /// </summary>
    private static void PrepareCollision(ContactPair p)
    {
        var at = p.forA.count > 0 ? p.forA.points[0].point : p.a.transform.position;
        var va = PointVelocity(p.a, at);
        var vb = PointVelocity(p.b, at);
        p.forA.self = p.a; p.forA.other = p.b;
        p.forB.self = p.b; p.forB.other = p.a;
        p.forA.relativeVelocity = vb - va;
        p.forB.relativeVelocity = va - vb;
        p.forA.impulse = p.impulseOnA;
        p.forB.impulse = -p.impulseOnA;
    }

    /// <summary>
    /// Tells the collider's own object and then its body's object; the reference check keeps an
    /// object that holds both from being told twice.
    /// </summary>
    private static void Deliver(Collider self, PairEvent kind, Collision collision, Collider other)
    {
        var go = self.gameObject;
        Send(go, kind, collision, other);
        var rb = self.owner;
        if (rb != null && rb.IsAlive && !ReferenceEquals(rb.gameObject, go)) Send(rb.gameObject, kind, collision, other);
    }

    // Sent to every awake component, enabled or not, so a switched-off component can wake itself on contact.
    private static void Send(GameObject go, PairEvent kind, Collision collision, Collider other)
    {
        var comps = go.components;
        // Count is read again on each pass, so a handler may add or remove components during the
        // loop.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsAlive || !b.awakened) continue;
            var probe = FrameProbe.enabled ? FrameProbe.Begin() : default;
            // An exception from one handler is logged and the remaining components still get the
            // event.
            try
            {
                switch (kind)
                {
                    case PairEvent.CollisionEnter: b.OnCollisionEnter(collision); break;
                    case PairEvent.CollisionStay: b.OnCollisionStay(collision); break;
                    case PairEvent.CollisionExit: b.OnCollisionExit(collision); break;
                    case PairEvent.TriggerEnter: b.OnTriggerEnter(other); break;
                    case PairEvent.TriggerStay: b.OnTriggerStay(other); break;
                    case PairEvent.TriggerExit: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
            if (FrameProbe.enabled) FrameProbe.End(probe, b.GetType().Name, kind <= PairEvent.CollisionExit ? "collision" : "trigger");
        }
    }
}
