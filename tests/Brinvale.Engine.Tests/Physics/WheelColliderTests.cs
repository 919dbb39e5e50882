using Brinvale.Engine;
using static Brinvale.Engine.Tests.Physics.RigidbodyTests;

namespace Brinvale.Engine.Tests.Physics;

public class WheelColliderTests
{
    private sealed class TwoWheeler
    {
        public Rigidbody body = null!;
        public WheelCollider front = null!, rear = null!;
        public float Speed => Vector3.Dot(body.velocity, Vector3.UnitZ);
    }

    /// <summary>A 200 kg two-wheel body held upright (no roll, no yaw) on flat ground, facing +z.</summary>
    private static TwoWheeler Build()
    {
        Ground(0, 2000);
        var go = new GameObject("twowheeler");
        go.transform.position = new Vector3(0, 0.8f, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.4f, 1.4f);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 200;
        rb.constraints = RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        WheelCollider Wheel(string name, float z)
        {
            var w = new GameObject(name);
            w.transform.SetParent(go.transform, false);
            w.transform.localPosition = new Vector3(0, -0.2f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.radius = 0.3f;
            wc.suspensionDistance = 0.2f;
            return wc;
        }
        return new TwoWheeler { body = rb, front = Wheel("front", 0.7f), rear = Wheel("rear", -0.7f) };
    }

    [Fact]
    public void DefaultsAreTheUsualOnes()
    {
        using var host = new HeadlessHost(0.02f);
        var w = new GameObject("w").AddComponent<WheelCollider>();
        Assert.Equal(new JointSpring(35000, 4500, 0.5f), w.suspensionSpring);
        Assert.Equal(new WheelFrictionCurve(0.4f, 1, 0.8f, 0.5f, 1), w.forwardFriction);
        Assert.Equal(new WheelFrictionCurve(0.2f, 1, 0.5f, 0.75f, 1), w.sidewaysFriction);
        // The curve: zero at no slip, the extremum at its slip, the asymptote beyond.
        var c = w.forwardFriction;
        Assert.Equal(0f, c.Evaluate(0));
        Assert.Equal(1f, c.Evaluate(0.4f), 4);
        Assert.Equal(0.5f, c.Evaluate(2f), 4);
        Assert.InRange(c.Evaluate(0.6f), 0.5f, 1f);
        Assert.Equal(c.Evaluate(-0.3f), c.Evaluate(0.3f));
    }

    [Fact]
    public void SettlesOnItsSuspensionNearTheTargetPosition()
    {
        using var host = new HeadlessHost(0.02f);
        var b = Build();
        host.StepSeconds(3);
        Assert.True(b.front.isGrounded && b.rear.isGrounded);
        Assert.True(b.body.velocity.Length() < 0.05f, $"still moving {b.body.velocity}");
        Assert.True(b.rear.GetGroundHit(out var hit));
        // 200 kg on two wheels: about 980 N each, and the spring holds it just past half travel.
        Assert.InRange(hit.force, 900f, 1060f);
        b.rear.GetWorldPose(out var wheelPos, out _);
        Assert.Equal(0.3f, wheelPos.Y, 2); // the drawn wheel sits on the ground
        float compressed = 0.2f - (b.body.position.Y - 0.2f - wheelPos.Y);
        Assert.InRange(compressed, 0.1f, 0.16f);
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(6f)]
    [InlineData(8f)]
    [InlineData(16f)]
    public void ABumpStopHoldsTheBodyUpUnderLoadsTheSpringCannotCarry(float g)
    {
        // The springs top out at 35000 × 0.1 m = 3500 N each, under 2 g of this body: a loop's bottom or a
        // hard landing pushes the tyres into the ground, and the stop must keep the wheels on it.
        using var host = new HeadlessHost(0.02f);
        var b = Build();
        host.StepSeconds(1);
        float weight = b.body.mass * 9.81f;
        float worst = 0;
        for (int i = 0; i < 100; i++)
        {
            b.body.AddForce(new Vector3(0, -weight * (g - 1), 0));
            host.Step();
            if (i < 25) continue;
            Assert.True(b.front.isGrounded && b.rear.isGrounded, $"a wheel lost the ground at step {i}");
            foreach (var w in new[] { b.front, b.rear })
            {
                w.GetGroundHit(out var hit);
                worst = MathF.Max(worst, w.radius - (w.transform.position.Y - hit.point.Y));
            }
        }
        // Pressed in by no more than a centimetre, and the wheels carry the whole load.
        Assert.True(worst < 0.01f, $"tyres pressed {worst:F3} m into the ground at {g} g");
        b.front.GetGroundHit(out var f);
        b.rear.GetGroundHit(out var r);
        Assert.InRange(f.force + r.force, weight * g * 0.9f, weight * g * 1.1f);
        Assert.True(MathF.Abs(b.body.velocity.Y) < 0.05f, $"still bouncing {b.body.velocity.Y:F3} m/s");
    }

    [Fact]
    public void SuspensionReadsNoCompressionFromSpeedAlongTheGroundWhenPitched()
    {
        // Pitched 6° nose up and sliding along flat ground at 50 m/s, the rays do not shorten: the load is
        // the same as standing still. (Measured along the wheel's own axis it would read 5 m/s of compression.)
        float Load(float speed)
        {
            using var host = new HeadlessHost(0.02f);
            var b = Build();
            b.body.rotation = MathUtil.Euler(-6f, 0, 0);
            b.body.constraints = RigidbodyConstraints.FreezeRotation;
            host.StepSeconds(1);
            b.body.velocity = new Vector3(0, 0, speed);
            host.Step(5);
            b.front.GetGroundHit(out var f);
            b.rear.GetGroundHit(out var r);
            return f.force + r.force;
        }
        float still = Load(0), fast = Load(50);
        Assert.InRange(still, 1800f, 2150f);
        Assert.InRange(fast, still * 0.95f, still * 1.05f);
    }

    [Fact]
    public void MotorDrivesRpmMatchesGroundSpeedBrakesStopAndLockedOrPushedWheelsSlip()
    {
        using var host = new HeadlessHost(0.02f);
        var b = Build();
        host.StepSeconds(1);

        // Motor torque accelerates it.
        b.rear.motorTorque = 150;
        host.StepSeconds(3);
        float driven = b.Speed;
        Assert.True(driven > 4f, $"speed {driven}");
        Assert.True(b.rear.GetGroundHit(out var drive));
        Assert.True(drive.forwardSlip > 0, "traction slips forward");

        // Rolling freely, the wheel's surface speed is the ground speed.
        b.rear.motorTorque = 0;
        host.StepSeconds(1);
        foreach (var w in new[] { b.front, b.rear })
        {
            float surface = w.rpm * 2 * MathF.PI * w.radius / 60f;
            Assert.True(MathF.Abs(surface - b.Speed) < 0.05f * b.Speed, $"{w.name}: surface {surface} vs ground {b.Speed}");
        }

        // A wheel pushed sideways reports a sideways slip of the usual size.
        b.body.AddForce(new Vector3(1.5f, 0, 0), ForceMode.VelocityChange);
        host.Step(2);
        Assert.True(b.front.GetGroundHit(out var pushed));
        Assert.InRange(MathF.Abs(pushed.sidewaysSlip), 0.12f, 1f);
        host.StepSeconds(1);
        Assert.True(MathF.Abs(b.body.velocity.X) < 0.1f, "the tyres stop the sideways slide");

        // A locked rear wheel at speed slides with a forward slip near −1.
        float before = b.Speed;
        b.rear.brakeTorque = float.MaxValue;
        host.Step(3);
        Assert.Equal(0f, b.rear.rpm);
        Assert.True(b.rear.GetGroundHit(out var locked));
        Assert.True(MathF.Abs(locked.forwardSlip) > 0.75f, $"forward slip {locked.forwardSlip}");
        Assert.True(b.Speed < before);

        // Brake torque on both wheels stops it.
        b.front.brakeTorque = 2000;
        b.rear.brakeTorque = 2000;
        host.StepSeconds(3);
        Assert.True(MathF.Abs(b.Speed) < 0.05f, $"speed {b.Speed}");
        Assert.True(MathF.Abs(b.rear.rpm) < 1f);
    }

    [Fact]
    public void SteeringTurnsTheForceAndTheDrawnWheel()
    {
        using var host = new HeadlessHost(0.02f);
        var b = Build();
        host.StepSeconds(1);
        b.front.steerAngle = 30;
        b.front.GetWorldPose(out _, out var q);
        var heading = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(heading.X > 0.45f, "positive steer points the wheel right");
        host.Step();
        Assert.True(b.front.GetGroundHit(out var h));
        Assert.True(h.forwardDir.X > 0.45f);
        Assert.True(Vector3.Dot(h.sidewaysDir, h.forwardDir) < 1e-4f);
        // Airborne, nothing is grounded.
        b.body.position = new Vector3(0, 20, 0);
        host.Step();
        Assert.False(b.front.isGrounded);
        Assert.False(b.front.GetGroundHit(out _));
    }
    // A wheel's ray passes through a body its own body shares a collision group with, as their contacts
    // do, and stands on one of another group.
    [Theory]
    [InlineData(7, 7, false)]
    [InlineData(7, 8, true)]
    [InlineData(0, 0, true)]
    public void AWheelStandsOnlyOnBodiesOutsideItsCollisionGroup(int wheelGroup, int plankGroup, bool standsOnIt)
    {
        using var host = new HeadlessHost(0.02f);
        var b = Build();
        var plank = new GameObject("plank");
        plank.transform.position = new Vector3(0, 0.1f, -1.2f);
        plank.AddComponent<BoxCollider>().size = new Vector3(1f, 0.2f, 1.6f);
        var prb = plank.AddComponent<Rigidbody>();
        prb.isKinematic = true;
        prb.collisionGroup = plankGroup;
        b.body.collisionGroup = wheelGroup;
        host.StepSeconds(0.5f);
        Assert.True(b.rear.GetGroundHit(out var hit));
        Assert.Equal(standsOnIt ? "plank" : "ground", hit.collider.name);
    }

    // Wheels standing on loose bodies (a thrown rider's limbs, another bike lying on its side) push them
    // back no harder than the pair can take: sized for the wheel's own 200 kg, a step's tyre force flung a
    // half-kilo slab at 90-130 m/s, and one caught between two bodies kept being pumped up (a pile-up threw
    // a bike kilometres up). Each case runs 4 s; nothing may leave faster than it came or rise off the pile.
    [Theory]
    [InlineData(0.5f, 0f, false)]
    [InlineData(0.5f, 3f, false)]
    [InlineData(2f, 3f, false)]
    [InlineData(0.5f, 3f, true)]
    [InlineData(2f, 0f, true)]
    [InlineData(200f, 3f, true)]
    public void LooseBodiesUnderTheWheelsAreNotFlungAway(float slabMass, float sideways, bool onAnotherBody)
    {
        using var host = new HeadlessHost(0.02f);
        var b = Build();
        float floor = 0;
        var all = new List<Rigidbody> { b.body };
        if (onAnotherBody)
        {
            // The other body lies across the road under both wheels, and the slabs are trapped between.
            all.Add(Box("other", new Vector3(0, 0.2f, 0), new Vector3(2f, 0.4f, 2.2f), 200f));
            floor = 0.4f;
        }
        foreach (var z in new[] { 0.7f, -0.7f })
            all.Add(Box("slab", new Vector3(0, floor + 0.05f, z), new Vector3(3f, 0.1f, 0.3f), slabMass));
        b.body.position = new Vector3(0, floor + 0.9f, 0);
        host.Step();
        b.body.velocity = new Vector3(sideways, 0, 0);
        float maxSpeed = 0, maxHeight = 0;
        for (int s = 0; s < 200; s++)
        {
            host.Step();
            foreach (var rb in all)
            {
                float v = rb.velocity.Length();
                maxSpeed = float.IsFinite(v) ? MathF.Max(maxSpeed, v) : float.PositiveInfinity;
                maxHeight = MathF.Max(maxHeight, rb.position.Y);
            }
        }
        Assert.True(maxSpeed < sideways + 5f, $"a body reached {maxSpeed:F1} m/s");
        Assert.True(maxHeight < floor + 1.5f, $"a body rose to {maxHeight:F1} m");
        Assert.True(b.front.isGrounded && b.rear.isGrounded, "the wheels lost their footing");
    }
}
