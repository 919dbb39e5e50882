/*
 * Checks CharacterJoint by simulating limbs hung from a fixed torso, a pair of joined boxes and a
 * free chain. Limb builds a capsule body with its joint, FixedParent an immovable anchor, and
 * TiltDegrees measures the swing between them. A typical test sets limits or a drive, steps the
 * host for long enough to settle or hit a stop, and compares the pose with a range, since the
 * solver gives a little.
 */
using Brinvale.Engine;
using static Brinvale.Engine.Tests.Physics.RigidbodyTests;

namespace Brinvale.Engine.Tests.Physics;

public class CharacterJointTests
{
    /// <summary>A limb 0.8 m long along local x, hanging from its anchor at local (−0.4, 0, 0).</summary>
    private static (Rigidbody limb, CharacterJoint joint) Limb(Vector3 center, Rigidbody? parent, float mass = 2f)
    {
        var go = new GameObject("limb");
        go.transform.position = center;
        var cap = go.AddComponent<CapsuleCollider>();
        cap.direction = 0;
        cap.radius = 0.08f;
        cap.height = 0.8f;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        var j = go.AddComponent<CharacterJoint>();
        j.connectedBody = parent;
        // The end of the capsule, half its 0.8 height from the centre. Callers must place the
        // centre 0.4 beyond the attachment point for the joint to start without a gap.
        j.anchor = new Vector3(-0.4f, 0, 0);
        return (rb, j);
    }

    private static Rigidbody FixedParent(Vector3 at)
    {
        var p = Box("torso", at, new Vector3(0.3f, 0.3f, 0.3f), mass: 10);
        // Kinematic, so neither gravity nor the limb's pull moves it, and world positions can be
        // used as references.
        p.isKinematic = true;
        return p;
    }

    /// <summary>
    /// Compares only the two x axes, so twist about the limb's own axis doesn't count.
    /// </summary>
    private static float TiltDegrees(Rigidbody limb, Rigidbody parent) =>
        MathUtil.Angle(Vector3.Transform(Vector3.UnitX, parent.rotation), Vector3.Transform(Vector3.UnitX, limb.rotation));

    [Fact]
    public void BallSocketKeepsTheAnchorAndTheSwingConeHolds()
    {
        using var host = new HeadlessHost(0.02f);
        var parent = FixedParent(new Vector3(0, 5, 0));
        // The limb sticks out sideways from the parent's side, and gravity pulls it down.
        var (limb, joint) = Limb(new Vector3(0.55f, 5, 0), parent);
        joint.anchor = new Vector3(-0.4f, 0, 0);
        joint.swing1Limit = new SoftJointLimit(30);
        joint.swing2Limit = new SoftJointLimit(30);
        float maxTilt = 0, maxGap = 0;
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            maxTilt = MathF.Max(maxTilt, TiltDegrees(limb, parent));
            var anchorWorld = limb.transform.TransformPoint(new Vector3(-0.4f, 0, 0));
            // The limb's centre at 0.55 less 0.4 gives 0.15, the side face of the 0.3 wide torso;
            // the socket must stay there.
            maxGap = MathF.Max(maxGap, Vector3.Distance(anchorWorld, new Vector3(0.15f, 5, 0)));
        }
        // The lower bound proves that gravity did bring the limb to the 30° limit; the upper one
        // allows 3° of give.
        Assert.InRange(maxTilt, 25f, 33f); // it hangs against the cone, not past it
        Assert.True(maxGap < 0.02f, $"anchor drifted {maxGap}");

        // Without the cone (a wide limit) it swings down and, damped, hangs straight down.
        joint.swing1Limit = new SoftJointLimit(170);
        joint.swing2Limit = new SoftJointLimit(170);
        // Without strong damping the limb could still be swinging when the four seconds are up.
        limb.angularDrag = 4;
        host.StepSeconds(4);
        var down = Vector3.Transform(Vector3.UnitX, limb.rotation);
        Assert.True(down.Y < -0.95f, $"limb axis {down}");
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]   // swing axis up: gravity swings the limb toward it, against swing 2
    [InlineData(0f, 0f, 1f)]   // swing axis forward: gravity swings it across, against swing 1
    public void TheTwoSwingLimitsHoldOnTheirOwnAxes(float sx, float sy, float sz)
    {
        using var host = new HeadlessHost(0.02f);
        var parent = FixedParent(new Vector3(0, 5, 0));
        var (limb, joint) = Limb(new Vector3(0.55f, 5, 0), parent);
        joint.swingAxis = new Vector3(sx, sy, sz);
        joint.swing1Limit = new SoftJointLimit(15);
        joint.swing2Limit = new SoftJointLimit(50);
        limb.angularDrag = 3;
        host.StepSeconds(3);
        // The limits are far enough apart that the accepted ranges, 45 to 53 and 10 to 18, don't
        // overlap, so swapped axes would fail.
        float expected = sy > 0 ? 50 : 15;
        Assert.InRange(TiltDegrees(limb, parent), expected - 5, expected + 3);
    }

    [Fact]
    public void TwistStaysWithinItsLimits()
    {
        using var host = new HeadlessHost(0.02f);
        // Written in full because plain Physics means the enclosing test namespace here. Gravity
        // is off so that only the applied torque turns the limb.
        Brinvale.Engine.Physics.gravity = Vector3.Zero;
        var parent = FixedParent(new Vector3(0, 5, 0));
        var (limb, joint) = Limb(new Vector3(0.55f, 5, 0), parent);
        joint.lowTwistLimit = new SoftJointLimit(-10);
        joint.highTwistLimit = new SoftJointLimit(25);
        // Outside the ±180 that the angle can take, so the first frame replaces both.
        float maxTwist = -999, minTwist = 999;
        for (int i = 0; i < 100; i++)
        {
            // Fifty frames push towards the high limit and fifty towards the low one, so a single
            // run reaches both stops.
            limb.AddTorque(new Vector3(i < 50 ? 2f : -2f, 0, 0), ForceMode.Force);
            host.Step();
            var up = Vector3.Transform(Vector3.UnitY, limb.rotation);
            // A turn by θ about x takes +y to (0, cos θ, sin θ), so this recovers θ with its sign.
            // It relies on the parent being unrotated.
            float twist = MathF.Atan2(up.Z, up.Y) * Mathf.Rad2Deg;
            maxTwist = MathF.Max(maxTwist, twist);
            minTwist = MathF.Min(minTwist, twist);
        }
        Assert.InRange(maxTwist, 20f, 28f);
        Assert.InRange(minTwist, -13f, -7f);
    }

    [Theory]
    [InlineData(1000f, 100f, 2f)]
    [InlineData(100000f, 10f, 0.3f)] // far stiffer than an explicit step could hold on a light limb
    public void DriveTurnsTheLimbToItsTargetAndSettles(float spring, float damper, float mass)
    {
        using var host = new HeadlessHost(0.02f);
        Brinvale.Engine.Physics.gravity = Vector3.Zero;
        var parent = FixedParent(new Vector3(0, 5, 0));
        var (limb, joint) = Limb(new Vector3(0.55f, 5, 0), parent, mass);
        // Wide enough that the swing limits don't stop the limb before its 50° target.
        joint.swing1Limit = new SoftJointLimit(120);
        joint.swing2Limit = new SoftJointLimit(120);
        joint.slerpDrive = new JointDrive(spring, damper);
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50 * Mathf.Deg2Rad);
        // The parent is unrotated, so the target can be compared directly with the limb's world
        // rotation.
        joint.targetRotation = target;
        host.StepSeconds(2);
        Assert.True(MathUtil.Angle(target, limb.rotation) < 3f, $"{MathUtil.Angle(target, limb.rotation)}° off");
        // A right angle alone could be a passing swing; the low speed shows that the drive has
        // settled.
        Assert.True(limb.angularVelocity.Length() < 0.2f);
        Assert.True(J(limb.position));

        // Aiming at a world rotation works the same way.
        var world = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -40 * Mathf.Deg2Rad);
        joint.SetTargetWorldRotation(world);
        host.StepSeconds(4);
        Assert.True(MathUtil.Angle(world, limb.rotation) < 3f, $"{MathUtil.Angle(world, limb.rotation)}° off");
    }

    /// <summary>
    /// False as soon as one component is NaN or infinite, the sign of a simulation that has blown
    /// up.
    /// </summary>
    private static bool J(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Fact]
    public void JoinedBodiesDoNotCollideAndAnchorsMoveAtRunTime()
    {
        using var host = new HeadlessHost(0.02f);
        Brinvale.Engine.Physics.gravity = Vector3.Zero;
        // Boxes 0.5 wide with centres 0.3 apart overlap by 0.2, so a contact between them would
        // push them apart. With gravity off nothing else should move them.
        var a = Box("a", new Vector3(0, 5, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var b = Box("b", new Vector3(0.3f, 5, 0), new Vector3(0.5f, 0.5f, 0.5f)); // overlapping a
        var j = b.gameObject.AddComponent<CharacterJoint>();
        j.connectedBody = a;
        j.lowTwistLimit = new SoftJointLimit(-170);
        j.highTwistLimit = new SoftJointLimit(170);
        j.swing1Limit = new SoftJointLimit(170);
        host.StepSeconds(1);
        Assert.True(Vector3.Distance(a.position, new Vector3(0, 5, 0)) < 0.01f, "no push apart");
        Assert.True(Vector3.Distance(b.position, new Vector3(0.3f, 5, 0)) < 0.01f);

        // Moving the connected anchor 0.5 m along x pulls b over there.
        j.connectedAnchor = new Vector3(0.8f, 0, 0);
        host.StepSeconds(2);
        // Body a is free to move as well, so the two anchor points are compared with each other
        // and not with a fixed place.
        Assert.True(Vector3.Distance(b.transform.TransformPoint(j.anchor), a.transform.TransformPoint(new Vector3(0.8f, 0, 0))) < 0.02f);
    }

    [Fact]
    public void AJointedChainFallsAndComesToRestOnTheGround()
    {
        using var host = new HeadlessHost(0.02f);
        Ground();
        var hips = Box("hips", new Vector3(0, 3, 0), new Vector3(0.35f, 0.25f, 0.2f), mass: 12);
        Rigidbody parent = hips;
        var parts = new List<Rigidbody> { hips };
        for (int i = 0; i < 4; i++)
        {
            // The first centre is half the hips' width plus half a limb, 0.175 + 0.4. Each further
            // limb sits 0.8 on, so its anchor meets the tip of the one before.
            var (limb, joint) = Limb(new Vector3(0.575f + 0.8f * i, 3, 0), parent, 3);
            joint.slerpDrive = new JointDrive(1000, 100); // the ragdoll defaults
            parts.Add(limb);
            parent = limb;
        }
        host.StepSeconds(5);
        foreach (var p in parts)
        {
            Assert.True(J(p.position));
            // Above the ground yet low enough to be lying on it, which also catches a part that
            // sank through or was flung up.
            Assert.InRange(p.position.Y, 0.05f, 0.6f);
            Assert.True(p.velocity.Length() < 0.3f, $"{p.name} still moving {p.velocity}");
        }
    }
}
