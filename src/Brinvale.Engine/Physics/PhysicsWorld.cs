/*
 * Steps a Jitter2 world and keeps engine transforms and solver bodies in agreement. Colliders
 * either hang on a Rigidbody, whose shapes are rebuilt lazily through the dirty list and Flush, or
 * get a static Jitter2 body of their own. A fixed step pulls transform changes in, runs joints and
 * wheels, turns forces into velocities, calls the solver, writes poses back and then reports
 * contacts. Transform versions tell the world's own writes from moves made by code, so
 * RecordVersions has to follow the writes to body transforms. Between steps, transforms of
 * interpolated bodies hold a blended pose, which is undone before the next step reads them.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brinvale.Engine;

/// <summary>
/// The physics system: owns the Jitter2 world, keeps bodies and colliders in step with their transforms,
/// runs wheels and joints, steps the world once per fixed step (after the behaviours' FixedUpdate) and then
/// reports contacts and trigger overlaps. Created on demand by the first body or collider.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem, IBroadPhaseFilter
{
    private static PhysicsWorld? current;
    private static int nextId;

    private readonly World world;
    private bool disposed;
    /// <summary>
    /// Sorted by rb.depth, so a body comes before bodies nested deeper in the hierarchy. Loops that
    /// write transforms therefore write a parent first, and the child's own write then fixes its
    /// world pose.
    /// </summary>
    private readonly List<Rigidbody> bodies = new(64);
    private readonly List<Collider> statics = new(256);
    /// <summary>
    /// Bodies waiting for RebuildBody, each listed once. Flush empties the list.
    /// </summary>
    private readonly List<Rigidbody> dirty = new(16);
    internal readonly List<WheelCollider> wheels = new(16);
    internal readonly List<CharacterController> controllers = new(8);
    internal readonly List<CharacterJoint> joints = new(32);
    // Convex shapes by id, for contact reports. Triangles are not listed (a track has tens of thousands);
    // a contact with a triangle finds its mesh collider through the body instead.
    private readonly Dictionary<ulong, IColliderShape> shapeById = new(1024);
    /// <summary>
    /// Finds the mesh collider behind a triangle contact by the handle of its body. Entries must go
    /// before the body is removed from the world, because the handle is read from the live body.
    /// </summary>
    private readonly Dictionary<Jitter2.Unmanaged.JHandle<RigidBodyData>, Collider> meshByBody = new(256);
    /// <summary>
    /// Scratch lists shared by BuildStatic and RebuildBody. Index i in one belongs to index i in
    /// the other, and the next build overwrites both, so results have to be copied into the
    /// collider at once.
    /// </summary>
    private readonly List<RigidBodyShape> tmpShapes = new(64);
    private readonly List<JVector> tmpTranslations = new(64);
    private int stepCount;

    /// <summary>
    /// Atomic, and the first id handed out is 1. AddBody uses it for rbId, from which PairKey
    /// builds its keys.
    /// </summary>
    internal static int NextId() => Interlocked.Increment(ref nextId);

    /// <summary>The running physics world, or null when nothing physical exists yet.</summary>
    public static PhysicsWorld? Current => current is { disposed: false } ? current : null;

    /// <summary>The running physics world, created and added to the loop when needed.</summary>
    public static PhysicsWorld Get()
    {
        // Tries the cached world first, then one already in the loop, and creates a new one only
        // when neither is usable. A world that was shut down counts as missing, so a call after
        // Shutdown yields a fresh world.
        var c = Current;
        if (c != null) return c;
        c = GameLoop.GetSystem<PhysicsWorld>();
        if (c == null || c.disposed)
        {
            c = new PhysicsWorld();
            GameLoop.AddSystem(c);
        }
        current = c;
        return c;
    }

    public PhysicsWorld()
    {
        world = new World
        {
            BroadPhaseFilter = this,
            AllowDeactivation = true,
            SubstepCount = 2,
            SolverIterations = (8, 4),
        };
        // Integrate adds gravity to the velocities itself, so the solver must add none or bodies
        // would fall with twice the pull.
        world.Gravity = JVector.Zero;
        // Static geometry never collides with static geometry: skip those pairs outright, which also keeps
        // building a track of tens of thousands of triangles from pairing every triangle with its neighbours.
        world.DynamicTree.Filter = static (pa, pb) =>
            World.DefaultDynamicTreeFilter(pa, pb) && !(IsStatic(pa) && IsStatic(pb));
        // Read before InitQueries, so it holds the filter the Jitter2 world was constructed with.
        edgeFilter = world.NarrowPhaseFilter;
        InitQueries();
    }

    /// <summary>Interpolation runs early in LateFrame so audio and rendering see the drawn poses.</summary>
    public override int Order => -100;

    /// <summary>The Jitter2 world (for diagnostics and benchmarks).</summary>
    public World JitterWorld => world;

    /// <summary>Number of fixed steps taken.</summary>
    public int StepCount => stepCount;

    public int BodyCount => bodies.Count;

    private readonly INarrowPhaseFilter? edgeFilter;

    // ================================================================ registration

    internal void AddCollider(Collider c)
    {
        // Registering again first takes the collider out, so calling this twice leaves no second
        // set of shapes. A collider whose Rigidbody has no Jitter2 body yet becomes static for
        // now, and AddBody claims it later.
        if (disposed) return;
        if (c.registered) RemoveCollider(c);
        c.registered = true;
        // A character capsule stands on its own even under a body (a rider parented to a bike).
        var rb = c is CharacterController ? null : c.FindBody();
        if (rb != null && rb.body != null)
        {
            c.owner = rb;
            rb.colliders.Add(c);
            // No shapes are built here. They appear at the next Flush, so adding ten colliders to
            // a body costs one rebuild instead of ten.
            rb.MarkShapesDirty();
        }
        else BuildStatic(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        if (c.owner != null)
        {
            var rb = c.owner;
            rb.colliders.Remove(c);
            c.owner = null;
            // Take the shapes out at once so a disabled collider stops colliding and answering queries now.
            if (rb.body != null)
                for (int i = 0; i < c.shapes.Count; i++)
                {
                    // Shapes that were never attached, or belong to another body by now, are
                    // skipped. Preserve leaves mass and inertia alone, because the rebuild
                    // requested below sets them.
                    if (c.shapes[i].RigidBody == rb.body) rb.body.RemoveShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
                    if (c.shapes[i] is not ColliderTriangle) shapeById.Remove(c.shapes[i].ShapeId);
                }
            c.shapes.Clear();
            c.baseTranslations.Clear();
            rb.MarkShapesDirty();
        }
        else RemoveStatic(c);
        DropPairsOf(c);
    }

    internal void ColliderChanged(Collider c)
    {
        // A change on a body's collider waits for Flush, while a static one is rebuilt on the
        // spot.
        if (!c.registered) return;
        if (c.owner != null) c.owner.MarkShapesDirty();
        else { RemoveStatic(c); BuildStatic(c); }
    }

    private void BuildStatic(Collider c)
    {
        c.owner = null;
        var t = c.transform;
        var body = world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Tag = c;
        t.GetPositionAndRotation(out var pos, out var rot);
        body.Position = J.V(pos);
        body.Orientation = J.Q(rot);
        ApplyMaterial(body, c.materialOrNull);
        tmpShapes.Clear();
        tmpTranslations.Clear();
        // Shapes are built around the origin without rotation because the static body itself
        // carries the pose. Scale has no place in a body pose, so it is baked into the shapes, and
        // SyncStatics must rebuild when it changes.
        c.BuildShapes(tmpShapes, tmpTranslations, Quaternion.Identity, Vector3.Zero, t.lossyScale, false);
        c.shapes.Clear();
        c.baseTranslations.Clear();
        for (int i = 0; i < tmpShapes.Count; i++)
        {
            // Shapes that already know their collider, such as triangles, are used as they are.
            // Others are wrapped, so that the broad-phase filter can get from a shape to its
            // Owner.
            var s = tmpShapes[i] as IColliderShape != null ? tmpShapes[i] : new ColliderShape(c, tmpShapes[i], tmpTranslations[i], JMatrix.Identity);
            c.shapes.Add(s);
            c.baseTranslations.Add(tmpTranslations[i]);
            if (s is not ColliderTriangle) shapeById[s.ShapeId] = (IColliderShape)s;
        }
        if (c.shapes.Count > 0) body.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        if (c.shapes.Count > 0 && c.shapes[0] is ColliderTriangle) meshByBody[body.Handle] = c;
        c.staticBody = body;
        // The version and scale seen now are what SyncStatics compares against to notice a later
        // move or rescale.
        c.seenVersion = t.version;
        c.staticScale = t.lossyScale;
        statics.Add(c);
    }

    private void RemoveStatic(Collider c)
    {
        // Does nothing when the collider has no static body. The shape ids are dropped while
        // c.shapes is still filled, since the list is the only source for them here.
        if (c.staticBody == null) return;
        for (int i = 0; i < c.shapes.Count; i++) if (c.shapes[i] is not ColliderTriangle) shapeById.Remove(c.shapes[i].ShapeId);
        if (c.staticBody.IsValid)
        {
            meshByBody.Remove(c.staticBody.Handle);
            world.Remove(c.staticBody);
        }
        c.staticBody = null;
        c.shapes.Clear();
        c.baseTranslations.Clear();
        statics.Remove(c);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (disposed) return;
        // Adding a body that already has a Jitter2 body removes the old one first, which also
        // releases its colliders. The loop at the end of this method then claims them again.
        if (rb.body != null) RemoveBody(rb);
        rb.world = this;
        rb.rbId = NextId();
        var body = world.CreateRigidBody();
        rb.body = body;
        body.Tag = rb;
        body.Damping = (0f, 0f);
        body.AffectedByGravity = false; // gravity is integrated with the forces, before drag
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.EnableCcd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        body.AllowedMotion = Rigidbody.ToMotionAxes(rb.constraints);
        rb.ApplySleepThreshold();
        var t = rb.transform;
        t.GetPositionAndRotation(out var pos, out var rot);
        // Previous and simulated pose start equal, so the first drawn frames don't blend in from
        // some older place.
        rb.simPos = rb.prevPos = rb.goodPos = pos;
        rb.simRot = rb.prevRot = rot;
        body.Orientation = J.Q(rot);
        // Jitter2 places a body by its centre of mass, the transform by its origin, so the rotated
        // rb.com is added here. SyncOut subtracts it again on the way back.
        body.Position = J.V(pos + Vector3.Transform(rb.com, rot));
        rb.depth = 0;
        for (var p = t.parentInternal; p != null; p = p.parentInternal) rb.depth++;
        // Insertion from the end that keeps the depth order. With depths 0, 1, 2 and a new body of
        // depth 1, the index goes from 3 to 2 and stops behind the existing 1.
        int at = bodies.Count;
        while (at > 0 && bodies[at - 1].depth > rb.depth) at--;
        bodies.Insert(at, rb);

        // Colliders below us that now belong to us.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            // Colliders for which FindBody names another body stay with that one, and character
            // capsules never join a body.
            if (!c.registered || c is CharacterController || c.FindBody() != rb) continue;
            if (c.owner == rb) continue;
            if (c.owner != null)
            {
                // Kept in a local because RemoveCollider sets c.owner to null, and the former
                // owner still has to be rebuilt without this collider.
                var other = c.owner;
                RemoveCollider(c);
                c.registered = true;
                other.MarkShapesDirty();
            }
            else RemoveStatic(c);
            c.registered = true;
            c.owner = rb;
            rb.colliders.Add(c);
        }
        rb.MarkShapesDirty();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.body == null) return;
        bodies.Remove(rb);
        dirty.Remove(rb);
        var body = rb.body;
        // Ids leave the lookup before the collider lists are cleared below, otherwise contact
        // reports could still find shapes of a body that is gone.
        foreach (var c in rb.colliders)
            for (int i = 0; i < c.shapes.Count; i++) if (c.shapes[i] is not ColliderTriangle) shapeById.Remove(c.shapes[i].ShapeId);
        if (body.IsValid)
        {
            meshByBody.Remove(body.Handle);
            world.Remove(body);
        }
        // Must be null before the orphans are added again: AddCollider attaches only to a
        // Rigidbody with a live Jitter2 body, so they can't land back on this one.
        rb.body = null;
        rb.shapesDirty = true;
        // A copy, because the list is cleared here while its colliders are still to be handled.
        var orphans = rb.colliders.ToArray();
        rb.colliders.Clear();
        foreach (var c in orphans)
        {
            c.owner = null;
            c.shapes.Clear();
            c.baseTranslations.Clear();
            c.registered = false;
            DropPairsOf(c);
            // Colliders still in play become static (or join a body above); dying ones just leave.
            if (c.isActiveAndEnabled && !Dying(c.gameObject)) AddCollider(c);
        }
        foreach (var j in joints) j.BodyRemoved(rb);
    }

    private static bool Dying(GameObject go)
    {
        // Climbs from the object to the root. One ancestor that is inactive or waiting to be
        // destroyed is enough, so a collider in a vanishing hierarchy isn't turned into a static
        // one for its last moments.
        for (var t = go.transform; t != null; t = t.parentInternal)
            if (t.gameObject.IsDestroyPending || !t.gameObject.activeSelf) return true;
        return false;
    }

    internal void MarkDirty(Rigidbody rb)
    {
        if (!dirty.Contains(rb)) dirty.Add(rb);
    }

    /// <summary>Rebuilds bodies whose colliders changed (before a step or a query).</summary>
    public void Flush()
    {
        // The flag is checked again for each body, since one that was rebuilt directly after being
        // listed needs no second rebuild.
        if (dirty.Count == 0) return;
        for (int i = 0; i < dirty.Count; i++)
            if (dirty[i].shapesDirty) RebuildBody(dirty[i]);
        dirty.Clear();
    }

    internal void RebuildBody(Rigidbody rb)
    {
        // Works in two passes, because shapes have to be placed relative to the centre of mass and
        // that is known only once the solid shapes have been built. The first pass builds the
        // shapes and averages their centres, the second wraps them with the shifted offset and
        // sums inertia.
        rb.shapesDirty = false;
        var body = rb.body;
        if (body == null) return;
        foreach (var c in rb.colliders)
            for (int i = 0; i < c.shapes.Count; i++) if (c.shapes[i] is not ColliderTriangle) shapeById.Remove(c.shapes[i].ShapeId);
        // Lookup entries and old shapes go first, since the passes below fill c.shapes with new
        // objects.
        meshByBody.Remove(body.Handle);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var rt = rb.transform;
        rt.GetPositionAndRotation(out var rbPos, out var rbRot);
        var inv = Quaternion.Conjugate(rbRot);
        bool dynamic = !rb.isKinematic;

        // Build and find the centre of mass of the solid shapes.
        Vector3 comSum = Vector3.Zero;
        float massSum = 0;
        var all = new List<RigidBodyShape>();
        foreach (var c in rb.colliders)
        {
            c.shapes.Clear();
            c.baseTranslations.Clear();
            var ct = c.transform;
            ct.GetPositionAndRotation(out var cPos, out var cRot);
            // The collider's pose in the body's frame: the world offset and rotation with the
            // body's rotation taken out. They are stored on the collider so that SyncIn can tell
            // whether it moved relative to the body.
            var relRot = Quaternion.Normalize(inv * cRot);
            var relPos = Vector3.Transform(cPos - rbPos, inv);
            // A collider moved to NaN keeps its last placement: a NaN shape throws in every later step.
            if (!J.Finite(relPos) || !J.Finite(relRot)) { relPos = c.relPos; relRot = c.relRot; }
            var scale = ct.lossyScale;
            c.relRot = relRot; c.relPos = relPos; c.relScale = scale;
            tmpShapes.Clear();
            tmpTranslations.Clear();
            c.BuildShapes(tmpShapes, tmpTranslations, relRot, relPos, scale, dynamic);
            for (int i = 0; i < tmpShapes.Count; i++)
            {
                var s = tmpShapes[i];
                c.shapes.Add(s);
                c.baseTranslations.Add(tmpTranslations[i]);
                // Triggers and triangles carry no mass, so neither shifts the centre of mass.
                if (!c.isTrigger && s is not IColliderShape)
                {
                    try
                    {
                        s.CalculateMassInertia(out _, out var sc, out var sm);
                        // The shape's own centre is turned into the body's frame and weighted by
                        // its mass. Masses 1 at x = 0 and 3 at x = 4 sum to 12 over 4, which puts
                        // the centre at x = 3.
                        var p = J.V(tmpTranslations[i]) + Vector3.Transform(J.V(sc), relRot);
                        comSum += p * sm;
                        massSum += sm;
                    }
                    catch (Exception e) { Debug.LogWarning($"physics: no mass for a {c.GetType().Name} on '{rb.name}' ({e.Message}); left out of the centre of mass"); }
                }
            }
        }
        // A centre set by hand wins. Without solid mass the centre falls back to the body's
        // origin.
        if (!rb.comSet) rb.com = massSum > 0 ? comSum / massSum : Vector3.Zero;
        var comJ = J.V(rb.com);

        JSymmetricMatrix inertiaSum = JSymmetricMatrix.Zero;
        float inertiaMass = 0;
        foreach (var c in rb.colliders)
        {
            var rotM = J.M(c.relRot);
            for (int i = 0; i < c.shapes.Count; i++)
            {
                var s = c.shapes[i];
                if (s is not IColliderShape)
                {
                    // Subtracting the centre of mass moves the shape from the transform's frame to
                    // the one Jitter2 uses. The wrapper then gives inertia about that centre, so
                    // the tensors can simply be added.
                    var wrapped = new ColliderShape(c, s, c.baseTranslations[i] - comJ, rotM);
                    c.shapes[i] = wrapped;
                    if (!c.isTrigger)
                    {
                        try
                        {
                            wrapped.CalculateMassInertia(out var I, out _, out var m);
                            inertiaSum = JSymmetricMatrix.Add(inertiaSum, I);
                            inertiaMass += m;
                        }
                        catch (Exception e) { Debug.LogWarning($"physics: no inertia for a {c.GetType().Name} on '{rb.name}' ({e.Message}); left out of the body's inertia"); }
                    }
                }
                all.Add(c.shapes[i]);
                if (c.shapes[i] is ColliderTriangle) meshByBody[body.Handle] = c;
                else shapeById[c.shapes[i].ShapeId] = (IColliderShape)c.shapes[i];
            }
        }
        // Attached in one call and with Preserve, so Jitter2 derives no mass of its own.
        // ApplyMassProperties follows once rb.com and rb.inertia are settled.
        if (all.Count > 0) body.AddShapes(all, MassInertiaUpdateMode.Preserve);

        if (!rb.inertiaSet)
        {
            // The shapes' masses give only proportions, so the sum is scaled to the body's real
            // mass. Shapes totalling 4 on a body of mass 10 have their inertia multiplied by 2.5.
            if (inertiaMass > 0) rb.inertia = JSymmetricMatrix.Multiply(inertiaSum, rb.mass / inertiaMass);
            else rb.inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, rb.mass / 6f);
        }
        rb.ApplyMassProperties();
        // Friction and restitution are set per body, so the first collider that isn't a trigger
        // decides for the whole body.
        Collider? first = null;
        foreach (var c in rb.colliders) if (!c.isTrigger) { first = c; break; }
        ApplyMaterial(body, first?.materialOrNull);

        // The centre of mass may have changed, so the body is placed again to keep the transform's
        // origin where it was.
        body.Orientation = J.Q(rbRot);
        body.Position = J.V(rbPos + Vector3.Transform(rb.com, rbRot));
        rb.simPos = rbPos; rb.simRot = rbRot;
        RecordVersions(rb);
    }

    private static void ApplyMaterial(JBody body, PhysicsMaterial? m)
    {
        // Without a material, friction is 0.6 and restitution 0. Negative friction becomes 0, and
        // a bounciness of 1.5 becomes 1.
        body.Friction = MathF.Max(0, m?.dynamicFriction ?? 0.6f);
        body.Restitution = Math.Clamp(m?.bounciness ?? 0f, 0f, 1f);
    }

    internal void RecordVersions(Rigidbody rb)
    {
        // Marks the present poses of the body and its colliders as known. Leaving this out after a
        // write would make SyncIn take the world's own pose for a move by code.
        rb.seenVersion = rb.transform.version;
        var cs = rb.colliders;
        for (int i = 0; i < cs.Count; i++) cs[i].seenVersion = cs[i].transform.version;
    }

    // ================================================================ the step

    public override void FixedStep(float dt)
    {
        if (disposed || dt <= 0) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        stepCount++;
        bool probing = FrameProbe.enabled;
        var probe = probing ? FrameProbe.Begin() : default;
        // Flushes twice: first for changes made since the last step, then for bodies that SyncIn
        // or SyncStatics found to be out of date. The solver must not run with shapes still
        // waiting.
        Flush();
        SyncIn();
        movedTriggers.Clear();
        SyncStatics();
        Flush();
        if (probing) { FrameProbe.End(probe, "physics", "sync in"); probe = FrameProbe.Begin(); }

        // Joints and wheels run before Integrate, so a force they queue on a body counts in this
        // step and not the next. The grounded counts are cleared before any wheel runs, and each
        // wheel is prepared before the first one steps.
        for (int i = 0; i < joints.Count; i++) joints[i].Step(dt);
        for (int i = 0; i < bodies.Count; i++) bodies[i].groundedWheels = 0;
        for (int i = 0; i < wheels.Count; i++) wheels[i].Prepare();
        for (int i = 0; i < wheels.Count; i++) wheels[i].Step(dt);
        WheelCollider.SolveBumpStops(wheels, dt, Physics.gravity);
        Integrate(dt);
        if (probing) { FrameProbe.End(probe, "physics", "joints, wheels, forces"); probe = FrameProbe.Begin(); }

        long jitterStart = System.Diagnostics.Stopwatch.GetTimestamp();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        ContainNonFiniteBodies();
        // The second argument keeps the solver on the calling thread, so the per-thread allocation
        // counter around it covers its work.
        world.Step(dt, false);
        JitterAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        LastJitterTicks = System.Diagnostics.Stopwatch.GetTimestamp() - jitterStart;
        if (probing)
        {
            FrameProbe.End(probe, "physics", "solver");
            // Timings are taken as milliseconds and turned into Stopwatch ticks: at 10,000,000
            // ticks per second, 1.5 becomes 15,000.
            var timings = world.DebugTimings;
            for (int i = 0; i < timings.Length && i < SolverStageNames.Length; i++)
                FrameProbe.Record("jitter", SolverStageNames[i], 0, (long)(timings[i] * System.Diagnostics.Stopwatch.Frequency / 1000.0));
            probe = FrameProbe.Begin();
        }

        // Has to come before SyncOut, or the drift on frozen axes would reach the transforms.
        // Callbacks come last, when transforms already show the result of this step.
        HoldFrozenPositions();
        SyncOut(dt);
        DetectTriggers();
        CollectContacts();
        if (probing) { FrameProbe.End(probe, "physics", "sync out, triggers, contacts"); probe = FrameProbe.Begin(); }
        Dispatch();
        if (probing) FrameProbe.End(probe, "physics", "callbacks");
        // After the last step FrameStart foresaw, the transforms switch from simulated to drawn
        // poses.
        if (++stepsThisFrame == predictedSteps) WriteDrawnPoses(frameAlpha);
        LastStepTicks = System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    private static readonly string[] SolverStageNames = Enum.GetNames<World.Timings>();

    /// <summary>Stopwatch ticks the last fixed step took (contact callbacks included).</summary>
    public long LastStepTicks { get; private set; }

    /// <summary>Stopwatch ticks of the Jitter2 solver step inside the last fixed step.</summary>
    public long LastJitterTicks { get; private set; }

    /// <summary>Bytes allocated inside Jitter2's own steps so far (its pools and tables growing).</summary>
    public long JitterAllocatedBytes { get; private set; }

    /// <summary>Brings bodies up to date with transforms moved by code, or undoes the drawn (interpolated) pose.</summary>
    private void SyncIn()
    {
        bool any = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body!;
            var t = rb.transform;
            // A different version means code moved the transform, and that beats the simulation:
            // the body jumps there. With an unchanged version, a drawn pose is replaced by the
            // simulated one, and otherwise only the child colliders are checked.
            if (t.version != rb.seenVersion)
            {
                t.GetPositionAndRotation(out var pos, out var rot);
                if (!J.Finite(pos) || !J.Finite(rot)) NonFinite(rb, "its transform was moved to", pos, rot, out pos, out rot);
                else { rb.goodPos = pos; rb.goodRot = rot; }
                // The previous pose is set too, so a teleport isn't drawn as a slide from the old
                // place.
                rb.simPos = rb.prevPos = pos;
                rb.simRot = rb.prevRot = rot;
                body.Orientation = J.Q(rot);
                body.Position = J.V(pos + Vector3.Transform(rb.com, rot));
                any = true;
                // A child collider may have moved relative to the body too.
                for (int c = 0; c < rb.colliders.Count; c++)
                {
                    var col = rb.colliders[c];
                    if (col.transform.version == col.seenVersion) continue;
                    col.transform.GetPositionAndRotation(out var cp, out var cr);
                    var inv = Quaternion.Conjugate(rot);
                    var relPos = Vector3.Transform(cp - pos, inv);
                    var relRot = Quaternion.Normalize(inv * cr);
                    // Moving the body alone changes a child's world pose but not its relative one,
                    // so small differences count as rounding. The limits are 0.00001 units and
                    // roughly 0.05 degrees; the absolute value is needed because q and -q are the
                    // same rotation.
                    if (Vector3.DistanceSquared(relPos, col.relPos) > 1e-10f || MathF.Abs(Quaternion.Dot(relRot, col.relRot)) < 0.9999999f
                        || col.transform.lossyScale != col.relScale)
                        rb.MarkShapesDirty();
                }
            }
            else if (rb.interpolatedWritten)
            {
                t.SetPositionAndRotation(rb.simPos, rb.simRot);
                any = true;
            }
            else
            {
                for (int c = 0; c < rb.colliders.Count; c++)
                    if (rb.colliders[c].transform.version != rb.colliders[c].seenVersion) { rb.MarkShapesDirty(); any = true; break; }
            }
            rb.interpolatedWritten = false;
        }
        // Done for the whole list after the loop, because writing one transform can also move
        // bodies and colliders parented below it.
        if (any) for (int i = 0; i < bodies.Count; i++) RecordVersions(bodies[i]);
    }

    private void SyncStatics()
    {
        for (int i = statics.Count - 1; i >= 0; i--)
        {
            // Rebuilding takes a collider out of the list and may append it again or hand it to a
            // body. Going backwards with this check keeps the index within the list when it
            // shrinks.
            if (i >= statics.Count) continue;
            var c = statics[i];
            var t = c.transform;
            bool meshEdited = c is MeshCollider mc && mc.MeshEdited;
            if (t.version == c.seenVersion && !meshEdited) continue;
            c.seenVersion = t.version;
            if ((c is not CharacterController && c.FindBody() != null) || meshEdited || t.lossyScale != c.staticScale)
            {
                // Moved under a body, edited or rescaled: rebuild from scratch.
                RemoveCollider(c);
                AddCollider(c);
                continue;
            }
            t.GetPositionAndRotation(out var pos, out var rot);
            var body = c.staticBody!;
            body.Position = J.V(pos);
            body.Orientation = J.Q(rot);
            // A trigger moved by code without a body (a camera probe) still reports what it sweeps into.
            if (c.isTrigger && c is not CharacterController) movedTriggers.Add(c);
        }
    }

    private readonly List<Collider> movedTriggers = new(16);

    private void Integrate(float dt)
    {
        var g = Physics.gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body!;
            if (rb.isKinematic)
            {
                KinematicTargets(rb, body, dt);
                rb.preVelocity = J.V(body.Velocity);
                rb.preAngular = J.V(body.AngularVelocity);
                continue;
            }
            // Kept from before the solver, for HoldFrozenPositions to put back.
            rb.heldCom = body.Position;
            if (!body.IsActive)
            {
                if (!rb.pending)
                {
                    // Asleep: it rests, whatever the last pre-step velocity was.
                    ref var sleeping = ref body.Data;
                    sleeping.Velocity = JVector.Zero;
                    sleeping.AngularVelocity = JVector.Zero;
                    rb.preVelocity = Vector3.Zero;
                    rb.preAngular = Vector3.Zero;
                    continue;
                }
                // A sleeping body wakes only when a force, impulse or similar is pending, since
                // the solver would otherwise leave it where it is.
                body.SetActivationState(true);
            }
            // Gravity and forces are ours, so drag scales them too:
            // v_next = (v + (F/m + g)·dt) · clamp01(1 − dt·drag), the step the game's predictions use.
            ref var data = ref body.Data;
            var v = J.V(data.Velocity);
            var w = J.V(data.AngularVelocity);
            if (rb.pending)
            {
                // Velocity changes go in whole, while forces and accelerations are scaled by the
                // step. A force of 100 on mass 2 over 0.02 s adds 1 to the velocity. ClearPending
                // then keeps it from being applied twice.
                v += rb.deltaV + (rb.force / rb.mass + rb.acceleration) * dt;
                w += rb.deltaW + (rb.ApplyInverseInertiaWorld(rb.torque) + rb.angularAcceleration) * dt;
                rb.ClearPending();
            }
            if (rb.useGravity) v += g * dt;
            // The clamp lets strong drag stop a body but not reverse it: with drag 60 and a step
            // of 0.02 the factor would be -0.2 and becomes 0.
            v *= Mathf.Clamp01(1f - dt * rb.drag);
            w *= Mathf.Clamp01(1f - dt * rb.angularDrag);
            float maxW = rb.maxAngularVelocity;
            // Shortens the vector without changing its axis: a spin of 10 with a limit of 7 is
            // scaled by 0.7. An infinite spin turns into NaN here, which the finite checks below
            // set to zero.
            if (w.LengthSquared() > maxW * maxW) w = w * (maxW / w.Length());
            if (!J.Finite(v)) v = Vector3.Zero;
            if (!J.Finite(w)) w = Vector3.Zero;
            var c = rb.constraints;
            if (c != RigidbodyConstraints.None)
            {
                if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
                if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
                if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
                if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
                if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
                if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
            }
            // Written straight into the solver state: going through the properties would count as a
            // wake-up every step and resting bodies would never fall asleep.
            data.Velocity = J.V(v);
            data.AngularVelocity = J.V(w);
            // The velocity as it goes into the solver, before contacts change it.
            rb.preVelocity = v;
            rb.preAngular = w;
        }
    }

    private const RigidbodyConstraints FrozenPosition =
        RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionZ;

    /// <summary>Frozen position axes are as they were before the solver, and do not move.</summary>
    private void HoldFrozenPositions()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var c = rb.constraints;
            // Kinematic bodies are left out because they follow their targets, and sleeping ones
            // because the solver doesn't move them.
            if ((c & FrozenPosition) == 0 || rb.isKinematic || !rb.body!.IsActive) continue;
            ref var data = ref rb.body.Data;
            var p = data.Position;
            var v = data.Velocity;
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) { p.X = rb.heldCom.X; v.X = 0; }
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) { p.Y = rb.heldCom.Y; v.Y = 0; }
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) { p.Z = rb.heldCom.Z; v.Z = 0; }
            data.Position = p;
            data.Velocity = v;
        }
    }

    private static void KinematicTargets(Rigidbody rb, JBody body, float dt)
    {
        // Forces have no effect on a kinematic body, so they are dropped and can't pile up until
        // it turns dynamic. The targets become velocities that cover the distance in exactly one
        // step, which lets the solver push other bodies with a fitting speed.
        rb.ClearPending();
        if (rb.hasMoveRotation)
        {
            var cur = J.Q(body.Orientation);
            var delta = rb.moveRotation * Quaternion.Conjugate(cur);
            // Negating the quaternion keeps the rotation but picks the short way round, so a turn
            // of 350 degrees is made as 10 degrees the other way.
            if (delta.W < 0) delta = -delta;
            MathUtil.ToAngleAxis(delta, out float deg, out var axis);
            body.AngularVelocity = J.V(axis * (deg * Mathf.Deg2Rad / dt));
        }
        if (rb.hasMoveTarget || rb.hasMoveRotation)
        {
            var rot = rb.hasMoveRotation ? rb.moveRotation : J.Q(body.Orientation);
            var targetPos = rb.hasMoveTarget ? rb.movePosition : rb.SimPosition;
            // The target is given for the transform's origin, but Jitter2 moves the centre of
            // mass, which also travels when the body only turns. A distance of 0.1 in a step of
            // 0.02 s gives a speed of 5.
            var targetCom = targetPos + Vector3.Transform(rb.com, rot);
            body.Velocity = J.V((targetCom - J.V(body.Position)) / dt);
        }
    }

    private void SyncOut(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body!;
            // Set even for bodies that are skipped below, so one that falls asleep stops blending
            // and settles on its last pose.
            rb.prevPos = rb.simPos;
            rb.prevRot = rb.simRot;
            if (rb.isKinematic && (rb.hasMoveTarget || rb.hasMoveRotation))
            {
                var rot = rb.hasMoveRotation ? rb.moveRotation : J.Q(body.Orientation);
                var pos = rb.hasMoveTarget ? rb.movePosition : rb.SimPosition;
                // Puts the body exactly on its target, whatever error the solver's integration
                // left, and stops it. Without the reset it would go on moving in the next step
                // without a new target.
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                body.Orientation = J.Q(rot);
                body.Position = J.V(pos + Vector3.Transform(rb.com, rot));
                rb.hasMoveTarget = rb.hasMoveRotation = false;
            }
            else if (!body.IsActive && !rb.isKinematic) continue;
            var q = J.Q(body.Orientation);
            var p = J.V(body.Position) - Vector3.Transform(rb.com, q);
            if (!J.Finite(p) || !J.Finite(q)) NonFinite(rb, "the step left it at", p, q, out p, out q);
            else { rb.goodPos = p; rb.goodRot = q; }
            // An unchanged pose isn't written, which spares the transform and its children a
            // needless update.
            if (p == rb.simPos && q == rb.simRot) continue;
            rb.simPos = p;
            rb.simRot = q;
            rb.transform.SetPositionAndRotation(p, q);
        }
        for (int i = 0; i < bodies.Count; i++) RecordVersions(bodies[i]);
    }

    // The drawn pose goes into the transforms right after the frame's last physics step (or at frame
    // start when no step runs), so Update and LateUpdate (a chase camera) see exactly what is drawn.
    private int predictedSteps, stepsThisFrame;
    private float frameAlpha;
    private bool drawnThisFrame;

    public override void FrameStart()
    {
        if (disposed) return;
        // Mirror the loop's fixed-step clock: what is left from last frame plus this frame's time.
        double fixedDt = Time.fixedDeltaTime;
        // With a step of 0.02, half a step left over and a frame of 0.035 s, the clock holds
        // 0.045: two steps run, 0.005 remains and the blend factor is 0.25.
        double acc = Time.fixedInterpolation * fixedDt + Time.deltaTime;
        int maxSteps = Math.Max(1, (int)MathF.Ceiling(Time.maximumDeltaTime / (float)fixedDt));
        int n = 0;
        // The small tolerance counts a step that is missed only by rounding. That can leave the
        // remainder slightly below zero, which is why the blend factor is clamped.
        while (fixedDt > 0 && acc >= fixedDt - 1e-7 && n < maxSteps) { acc -= fixedDt; n++; }
        // When the step cap is reached with more than one step still owed, the backlog is dropped.
        if (n == maxSteps && acc > fixedDt) acc = 0;
        predictedSteps = n;
        stepsThisFrame = 0;
        frameAlpha = fixedDt > 0 ? (float)Math.Clamp(acc / fixedDt, 0, 1) : 0f;
        drawnThisFrame = false;
        // No FixedStep will come to draw the poses in this frame, so it happens here.
        if (n == 0) WriteDrawnPoses(frameAlpha);
    }

    /// <summary>
    /// FixedUpdate reads the simulated poses, never the drawn ones: after a frame's last step the
    /// transforms show a pose between the last two steps, and code in the next frame's first step would
    /// otherwise steer by a pose that lags by a share of a step that depends on the frame rate.
    /// </summary>
    public override void BeforeFixedUpdate()
    {
        if (disposed) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.interpolatedWritten) continue;
            rb.interpolatedWritten = false;
            if (rb.transform.version != rb.seenVersion) continue; // moved by code since: the step takes it as it is
            rb.transform.SetPositionAndRotation(rb.simPos, rb.simRot);
            // Recorded right away, so that SyncIn sees a later version only if FixedUpdate code
            // moves the body.
            RecordVersions(rb);
        }
    }

    public override void LateFrame()
    {
        // Draws only when the foreseen number of steps wasn't reached, for example because
        // FixedStep returned early on a dt of zero.
        if (disposed || drawnThisFrame) return;
        WriteDrawnPoses(Time.fixedInterpolation); // the frame ran otherwise than foreseen
    }

    private void WriteDrawnPoses(float a)
    {
        drawnThisFrame = true;
        bool any = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.interp != RigidbodyInterpolation.Interpolate || rb.body == null) continue;
            if (rb.transform.version != rb.seenVersion) continue; // moved by code since the step: leave it
            // A body at rest needs no write, unless its transform still holds a blended pose; then
            // one more write brings it to its final place.
            if (rb.prevPos == rb.simPos && rb.prevRot == rb.simRot && !rb.interpolatedWritten) continue;
            // Blends from the pose before the last step to the one after it, so drawing trails the
            // simulation by up to one step: a = 0.25 shows a quarter of the way.
            var p = Vector3.Lerp(rb.prevPos, rb.simPos, a);
            var q = Quaternion.Slerp(rb.prevRot, rb.simRot, a);
            rb.transform.SetPositionAndRotation(p, q);
            rb.interpolatedWritten = true;
            any = true;
        }
        if (any) for (int i = 0; i < bodies.Count; i++) RecordVersions(bodies[i]);
    }

    public override void Shutdown()
    {
        if (disposed) return;
        // Set before the world is disposed, so the methods that check it do nothing from then on,
        // even if disposing throws.
        disposed = true;
        try { world.Dispose(); } catch (Exception e) { Debug.LogWarning($"physics: the world did not shut down cleanly ({e.Message})"); }
        if (ReferenceEquals(current, this)) current = null;
    }

    // ================================================================ filters

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Decides whether two shapes may collide in the solver, and one reason against it is
        // enough. Triggers are refused here because DetectTriggers handles overlaps separately
        // after the step.
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return false;
        var ca = a.Owner;
        var cb = b.Owner;
        if (ca.isTrigger || cb.isTrigger) return false;
        if (Physics.IgnoresLayers(ca.gameObject.layer, cb.gameObject.layer)) return false;
        var ra = ca.owner;
        var rbb = cb.owner;
        if ((ra != null && !ra.detectCollisions) || (rbb != null && !rbb.detectCollisions)) return false;
        // Joint pairs and collision groups need a Rigidbody on both sides, so static colliders are
        // unaffected by them. Group 0 means no group: two bodies in it still collide.
        if (jointPairs.Count > 0 && ra != null && rbb != null && jointPairs.ContainsKey(PairKey(ra.rbId, rbb.rbId))) return false;
        if (ra != null && rbb != null && ra.collisionGroup != 0 && ra.collisionGroup == rbb.collisionGroup) return false;
        return true;
    }

    private static bool IsStatic(IDynamicTreeProxy p) =>
        p is RigidBodyShape { RigidBody: { } body } && body.MotionType == MotionType.Static;

    /// <summary>
    /// The smaller id goes into the upper half, so the order of the arguments doesn't matter: (3,
    /// 7) and (7, 3) both give 12884901895. The cast to uint keeps a negative id from spreading its
    /// sign bits over the other half.
    /// </summary>
    internal static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    /// <summary>Body pairs whose joints keep them from colliding.</summary>
    internal readonly Dictionary<ulong, int> jointPairs = new();
}
