/*
 * Checks how single bodies move: integration, drag, mass properties, force modes, constraints,
 * kinematic moves, interpolation and fast bodies against thin walls. Ground and Box build the
 * standard scene pieces and are shared with the other physics tests through a static using.
 * Expected values are worked out by hand or by repeating the per-step formula beside the engine.
 * The frame time given to the host matters: at 0.02 s a frame is one physics step, while the
 * interpolation tests choose other values to separate drawn poses from simulated ones.
 */
using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// 'y' is the height of the top surface: the box is 1 m thick and its centre is put half a
    /// metre lower, so a unit box resting on the default ground has its centre at 0.5.
    /// </summary>
    internal static GameObject Ground(float y = 0, float size = 200)
    {
        var g = new GameObject("ground");
        g.transform.position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(size, 1, size);
        return g;
    }

    /// <summary>
    /// 'size' is the full edge lengths, not half extents, and 'at' is the centre of the box.
    /// </summary>
    internal static Rigidbody Box(string name, Vector3 at, Vector3 size, float mass = 1)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void FreeFallWithDragFollowsThePerStepFormula(float drag)
    {
        using var host = new HeadlessHost(0.02f);
        UnityLikeGravity();
        var rb = Box("faller", new Vector3(0, 500, 0), Vector3.One);
        rb.drag = drag;
        float dt = Time.fixedDeltaTime;
        var g = Brinvale.Engine.Physics.gravity;
        Vector3 p = rb.position, v = Vector3.Zero;
        host.Step(); // first frame: Start, then the first step
        // Order matters: gravity is added first, drag then scales the sum, and the position moves
        // with the new velocity. With drag 3 the factor is 1 - 0.02 × 3 = 0.94, so the first step
        // gives v = -0.196 × 0.94 = -0.18424 m/s and a drop of about 3.7 mm.
        v = (v + g * dt) * Mathf.Clamp01(1 - dt * drag);
        p += v * dt;
        // Starts at 1 because one step was taken above, which makes 100 in all.
        for (int i = 1; i < 100; i++)
        {
            host.Step();
            v = (v + g * dt) * Mathf.Clamp01(1 - dt * drag);
            p += v * dt;
        }
        Assert.Equal(100, PhysicsWorld.Current!.StepCount);
        Assert.Equal(v.Y, rb.velocity.Y, 3);
        Assert.Equal(p.Y, rb.position.Y, 2);
        Assert.Equal(p.Y, rb.transform.position.Y, 2);
        Assert.Equal(0f, rb.position.X, 5);
    }

    private static void UnityLikeGravity() => Brinvale.Engine.Physics.gravity = new Vector3(0, -9.8f, 0);

    [Fact]
    public void MovingTheCentreOfMassLeavesTheInertiaTensorAlone()
    {
        using var host = new HeadlessHost(0.02f);
        var rb = Box("long", new Vector3(0, 5, 0), new Vector3(0.6f, 0.4f, 2f), mass: 150);
        var before = rb.inertiaTensor;
        var beforeRot = rb.inertiaTensorRotation;
        // A box 0.6 × 0.4 × 2 of 150 kg: Ixx = m(h²+d²)/12 and so on.
        Assert.Equal(150f * (0.4f * 0.4f + 4f) / 12f, before.X, 1);
        Assert.Equal(150f * (0.36f + 4f) / 12f, before.Y, 1);
        Assert.Equal(150f * (0.36f + 0.16f) / 12f, before.Z, 1);
        var worldComBefore = rb.worldCenterOfMass;
        // Doubling the mass doubles a tensor that came from the colliders.
        rb.mass = 300;
        Assert.True(Vector3.Distance(before * 2, rb.inertiaTensor) < 1e-2f, $"{rb.inertiaTensor}");
        // Put back so that the later comparisons with 'before' hold.
        rb.mass = 150;

        rb.centerOfMass = new Vector3(0, -0.3f, 0.5f);
        Assert.Equal(before, rb.inertiaTensor);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(beforeRot, rb.inertiaTensorRotation)) > 0.99999f);
        Assert.Equal(new Vector3(0, -0.3f, 0.5f), rb.centerOfMass);
        // The body is not rotated, so the local offset can be added to the world centre directly.
        Assert.True(Vector3.Distance(worldComBefore + new Vector3(0, -0.3f, 0.5f), rb.worldCenterOfMass) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), rb.position) < 1e-4f, "the object itself did not move");

        // Reading and writing the tensor back is a no-op, and a written tensor is what we read.
        rb.inertiaTensor = rb.inertiaTensor;
        Assert.True(Vector3.Distance(before, rb.inertiaTensor) < 1e-3f);
        rb.inertiaTensor = new Vector3(10, 20, 30);
        Assert.True(Vector3.Distance(new Vector3(10, 20, 30), rb.inertiaTensor) < 1e-3f);
        // Moving the centre again must not replace the written tensor with one computed from the
        // collider.
        rb.centerOfMass = Vector3.Zero;
        Assert.True(Vector3.Distance(new Vector3(10, 20, 30), rb.inertiaTensor) < 1e-3f);

        // An off-centre torque about the new centre spins the body as the tensor says.
        rb.useGravity = false;
        // The angular impulse of 30 about z, divided by the written moment of 30, gives 1 rad/s.
        rb.AddTorque(new Vector3(0, 0, 30), ForceMode.Impulse);
        host.Step();
        Assert.Equal(1f, rb.angularVelocity.Z, 2);
    }

    [Fact]
    public void ForceModesScaleAsDocumented()
    {
        using var host = new HeadlessHost(0.02f);
        // The expected speed gain for a push of 10 on a mass of 2 over one 0.02 s step: 0.1, 0.2,
        // 5 and 10 m/s. Force depends on both mass and time, Acceleration on time alone, Impulse
        // on mass alone and VelocityChange on neither.
        var cases = new (ForceMode mode, float expected)[]
        {
            (ForceMode.Force, 10f * 0.02f / 2f),
            (ForceMode.Acceleration, 10f * 0.02f),
            (ForceMode.Impulse, 10f / 2f),
            (ForceMode.VelocityChange, 10f),
        };
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < cases.Length; i++)
        {
            // Spaced 5 m apart so that the bodies do not touch and disturb each other's speed.
            var rb = Box("b" + i, new Vector3(i * 5, 10, 0), Vector3.One, mass: 2);
            rb.useGravity = false;
            rb.drag = 0;
            bodies.Add(rb);
        }
        host.Step();
        for (int i = 0; i < cases.Length; i++) bodies[i].AddForce(new Vector3(10, 0, 0), cases[i].mode);
        host.Step();
        for (int i = 0; i < cases.Length; i++) Assert.Equal(cases[i].expected, bodies[i].velocity.X, 4);
        // Force at a point off the centre also turns the body.
        var spin = bodies[0];
        // The turning effect is offset × force: (1, 0, 0) × (0, 0, 1) = (0, -1, 0), hence the
        // negative spin about y.
        spin.AddForceAtPosition(new Vector3(0, 0, 1), spin.worldCenterOfMass + new Vector3(1, 0, 0), ForceMode.Impulse);
        host.Step();
        Assert.True(spin.angularVelocity.Y < -0.1f, $"angular velocity {spin.angularVelocity}");
    }

    // A body held to vertical motion (a bike put back at a checkpoint and held there) that overlaps a wall or
    // another held body can only get out upwards: a contact pushing nearly sideways asked for its whole
    // separation through that one axis and threw it up or down at up to 10^15 m/s. It keeps to its axes and
    // stays put.
    [Theory]
    [InlineData(0f, false)]
    [InlineData(3f, false)]
    [InlineData(0f, true)]
    [InlineData(20f, true)]
    public void ABodyHeldToVerticalMotionOverlappingAWallStaysPut(float wallTiltDegrees, bool againstAnotherHeldBody)
    {
        using var host = new HeadlessHost(0.02f);
        Ground();
        var held = Box("held", new Vector3(0, 0.6f, 0), new Vector3(0.8f, 1.2f, 2f), 265f);
        // Leaves the y axis as the only free motion.
        const RigidbodyConstraints Hold = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        held.constraints = Hold;
        if (againstAnotherHeldBody)
        {
            // Untilted, its near side is at x = 0.3 while the held box reaches 0.4, so they start
            // 0.1 m inside each other. The wall in the other branch starts at 0.35, an overlap of
            // 0.05 m.
            var other = Box("other", new Vector3(0.7f, 0.6f, 0.3f), new Vector3(0.8f, 1.2f, 2f), 265f);
            other.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, wallTiltDegrees * Mathf.Deg2Rad);
            other.constraints = Hold;
        }
        else
        {
            var wall = new GameObject("wall");
            wall.transform.position = new Vector3(0.85f, 1f, 0);
            wall.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, wallTiltDegrees * Mathf.Deg2Rad);
            wall.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 4f);
        }
        float fastest = 0, farthest = 0;
        for (int i = 0; i < 50; i++)
        {
            host.Step();
            // Peaks are kept over the whole run, since a body thrown up could be slow again by the
            // last step.
            fastest = MathF.Max(fastest, held.velocity.Length());
            farthest = MathF.Max(farthest, Vector3.Distance(held.position, new Vector3(0, 0.6f, 0)));
        }
        Assert.True(fastest < 5f && farthest < 1f, $"held body reached {fastest:G3} m/s and went {farthest:G3} m");
        Assert.Equal(0f, held.position.X, 3);
        Assert.Equal(0f, held.position.Z, 3);
    }

    [Fact]
    public void BoxComesToRestOnTheGroundAndKinematicAndConstraintsHold()
    {
        using var host = new HeadlessHost(0.02f);
        Ground();
        var box = Box("box", new Vector3(0, 3, 0), Vector3.One);
        var frozen = Box("frozen", new Vector3(5, 3, 0), Vector3.One);
        // Only y is frozen, which is enough to hold it against gravity.
        frozen.constraints = RigidbodyConstraints.FreezePositionY;
        var kin = Box("kin", new Vector3(-5, 3, 0), Vector3.One);
        kin.isKinematic = true;
        host.StepSeconds(3);
        Assert.Equal(0.5f, box.position.Y, 1);
        Assert.True(box.velocity.Length() < 0.05f);
        Assert.Equal(3f, frozen.position.Y, 3);
        Assert.Equal(3f, kin.position.Y, 5);

        // Teleporting through the transform moves the body; MovePosition moves a kinematic body in one step.
        box.transform.position = new Vector3(0, 10, 0);
        host.Step();
        // The lower limit leaves room for what one step of falling takes off.
        Assert.True(box.position.Y > 9.9f);
        kin.MovePosition(new Vector3(-5, 4, 0));
        host.Step();
        Assert.Equal(4f, kin.position.Y, 4);
        Assert.Equal(4f, kin.transform.position.Y, 4);
    }

    /// <summary>
    /// Copies the target's x during LateUpdate, which lets the test compare what a camera script
    /// would read with the pose left at the end of the frame.
    /// </summary>
    private sealed class Follower : Behaviour
    {
        public Transform target = null!;
        public float seen;
        protected internal override void LateUpdate() => seen = target.position.X;
    }

    [Fact]
    public void AFollowerInLateUpdateSeesTheDrawnPoseAndItMovesEvenly()
    {
        // Frames of 1/60 s do not line up with 0.02 s physics steps: six frames cover five steps,
        // so some frames run no step and the drawn pose has to be interpolated.
        using var host = new HeadlessHost(1f / 60f);
        var rb = Box("runner", Vector3.Zero, Vector3.One);
        rb.useGravity = false;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        var follower = new GameObject("camera").AddComponent<Follower>();
        follower.target = rb.transform;
        host.Step(3);
        rb.velocity = new Vector3(10, 0, 0);
        // Lets the start of the motion pass, so that the frames measured below are at steady
        // speed.
        host.Step(10);
        float last = rb.transform.position.X;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            float drawn = rb.transform.position.X;
            Assert.Equal(drawn, follower.seen); // the camera saw what gets drawn
            float moved = drawn - last;
            // At 10 m/s a 1/60 s frame should advance about 0.167 m. Without interpolation it
            // would be 0.2 m on frames with a step and 0 on the others.
            Assert.InRange(moved, 10f / 60f - 0.01f, 10f / 60f + 0.01f); // even steps, not 0.2 m jumps
            last = drawn;
        }
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, true)]
    [InlineData(CollisionDetectionMode.Continuous, false)]
    public void ContinuousDetectionStopsFastSmallBodiesGoingThroughThinWalls(CollisionDetectionMode mode, bool tunnels)
    {
        using var host = new HeadlessHost(0.02f);
        Brinvale.Engine.Physics.gravity = Vector3.Zero;
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0, 0, 10);
        wall.AddComponent<BoxCollider>().size = new Vector3(6, 6, 0.1f);
        var ball = new GameObject("ball");
        ball.AddComponent<SphereCollider>().radius = 0.1f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.collisionDetectionMode = mode;
        host.Step();
        // The simulated positions are z = 3, 6, 9, 12 and so on, so the ball, 0.2 m wide, never
        // overlaps the 0.1 m wall at z = 10 at the end of a step. Only a test along the path can
        // stop it.
        rb.velocity = new Vector3(0, 0, 150); // 3 m per step
        host.Step(10);
        Assert.Equal(tunnels, rb.position.Z > 10);
    }

    [Fact]
    public void InterpolatedBodiesDrawBetweenStepsButSimulateOnTheStep()
    {
        using var host = new HeadlessHost(0.01f); // two frames per step
        var rb = Box("smooth", new Vector3(0, 0, 0), Vector3.One);
        rb.useGravity = false;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        host.Step(2);
        rb.velocity = new Vector3(10, 0, 0);
        host.Step(2); // one step: simulated x = 0.2
        float sim = rb.position.X;
        Assert.Equal(0.2f, sim, 3);
        host.Step(1); // half way to the next step: drawn between the last two simulated poses
        // The body keeps reporting the simulated pose while its transform shows the drawn one, so
        // the two differ between steps.
        Assert.Equal(0.2f, rb.position.X, 3);
        float drawn = rb.transform.position.X;
        // Halfway between the poses x = 0 and x = 0.2 is about 0.1; the limits only require it to
        // be clearly away from both ends.
        Assert.True(drawn > 0.05f && drawn < 0.2f - 1e-3f, $"drawn {drawn}");
        host.Step(1);
        Assert.Equal(0.4f, rb.position.X, 3);
    }
}
