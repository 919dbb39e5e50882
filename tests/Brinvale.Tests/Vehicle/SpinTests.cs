/*
 * Drops a moving rigidbody into simulated flight and checks that spin volumes and a roll trigger
 * turn it through the expected angle, leave it in the right orientation and then let go of it.
 * SpinRig builds the spin scene and leaves the bike airborne; each spin test then calls
 * StartWithTarget itself and steps the rig's host. RotateTriggerTests uses a plain box body in its
 * own host, and there flying into the trigger starts the roll. Time is counted in steps of 0.02 s,
 * so rotation is measured by adding up a small angle per step.
 */
using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Vehicle;

public class SpinTests
{
    /// <summary>A bike high over the flat floor, flying along +z, and a spin volume whose drop plane lies on the floor.</summary>
    sealed class SpinRig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the rig and its host already
        /// exist when the constructor creates the spin volume and casts its ray.
        /// </summary>
        public readonly BikeRig rig = new();
        public readonly SpinController spin;
        public readonly SpinningDropPlane plane;

        public SpinRig(SpinType type, SpinDirection direction, float kmh, float launchPitch, float height, Vector3? planeAt = null)
        {
            var go = new GameObject("SpinVolume");
            spin = go.AddComponent<SpinController>();
            spin.spinType = type;
            spin.spinDirection = direction;
            var planeGo = new GameObject("DropPlane");
            planeGo.transform.position = planeAt ?? new Vector3(0f, 3f, 20f);
            plane = planeGo.AddComponent<SpinningDropPlane>();
            plane.width = 40f;
            plane.height = 160f;
            // The ray goes down at x = 50, well away from the bike's path along x = 0, so it finds
            // the floor and not the bike.
            Assert.True(Physics.Raycast(new Vector3(50f, 5f, 0f), -Vector3.UnitY, out var floor, 20f));
            plane.againstCollider = floor.collider;
            spin.dropPlane = plane;

            var rb = rig.rb;
            var heading = MathUtil.Euler(-launchPitch, 0f, 0f);
            // Up in the air for a few steps first, so the wheels report it.
            rb.position = new Vector3(0f, height, -60f);
            // Rotation and velocity are set again before each step, so gravity and contacts cannot
            // build up a change over the four steps. Position is left to run: at 90 km/h, 25 m/s,
            // the bike moves about 2 m forward.
            for (int i = 0; i < 4; i++)
            {
                rb.rotation = heading;
                rb.velocity = Vector3.Transform(Vector3.UnitZ, heading) * (kmh / 3.6f);
                rb.angularVelocity = Vector3.Zero;
                rig.host.Step();
            }
            Assert.False(rig.bike.isWheelGrounded);
        }

        public void Dispose() => rig.Dispose();
    }

    /// <summary>
    /// Three launches for each of three axes and two directions, 18 cases in all.
    /// </summary>
    public static TheoryData<SpinType, SpinDirection, float, float, float> Launches()
    {
        var data = new TheoryData<SpinType, SpinDirection, float, float, float>();
        foreach (var type in new[] { SpinType.Pitch, SpinType.Yaw, SpinType.Roll })
            foreach (var dir in new[] { SpinDirection.Clockwise, SpinDirection.CounterClockwise })
            {
                data.Add(type, dir, 60f, 0f, 30f);
                data.Add(type, dir, 120f, 15f, 40f);
                data.Add(type, dir, 90f, -10f, 60f);
            }
        return data;
    }

    // The bike turns a whole turn about the spin's axis and is in the landing orientation, upright along
    // the drop plane, when its wheels touch, at the time the prediction said.
    [Theory]
    [MemberData(nameof(Launches))]
    public void ASpinLandsInTheLandingOrientationWhenThePredictionSays(SpinType type, SpinDirection direction, float kmh, float launchPitch, float height)
    {
        using var s = new SpinRig(type, direction, kmh, launchPitch, height);
        var rb = s.rig.rb;
        var bike = s.rig.bike;
        // The prediction is taken before the spin starts and with no step in between, so t below
        // counts from the same moment.
        float predicted = s.spin.PredictDropPosition(rb, 5f, out var landing);
        Assert.True(predicted > 1f, $"predicted flight {predicted:F2} s");
        Assert.True(s.spin.StartWithTarget(rb));
        Assert.True(bike.isSpinning);
        float t = 0f, turned = 0f;
        while (!bike.isWheelGrounded && t < 8f)
        {
            s.rig.host.Step();
            t += 0.02f;
            // Adds the size of the angular velocity, so both directions count up. The total is
            // needed because a bike that never turned could also end near the landing orientation;
            // 330 leaves a margin below a full 360° turn.
            turned += rb.angularVelocity.Length() * 0.02f * Mathf.Rad2Deg;
        }
        Assert.True(bike.isWheelGrounded, "never landed");
        float error = MathUtil.Angle(rb.rotation, landing);
        Assert.True(error < 5f, $"landed {error:F1}° off the landing orientation");
        Assert.True(MathF.Abs(t - predicted) < 0.1f, $"landed at {t:F2} s, predicted {predicted:F2} s");
        Assert.True(turned > 330f, $"turned only {turned:F0}°");
        // The controller gets one more step after touchdown before its state is expected to be
        // cleared.
        s.rig.host.Step();
        Assert.False(bike.isSpinning);
        Assert.Empty(s.spin.rigidBodySpinInformation);
    }

    [Fact]
    public void ABikeThatMissesTheDropPlaneSpinsNothingAndSimplyFlies()
    {
        // The plane is moved to x = 120 while the flight stays on x = 0, far outside its width of
        // 40. A negative prediction means no landing on the plane, and StartWithTarget then
        // returns false.
        using var s = new SpinRig(SpinType.Pitch, SpinDirection.Clockwise, 80f, 0f, 30f, planeAt: new Vector3(120f, 3f, 20f));
        var rb = s.rig.rb;
        Assert.True(s.spin.PredictDropPosition(rb, 5f, out _) < 0f);
        Assert.False(s.spin.StartWithTarget(rb));
        Assert.False(s.rig.bike.isSpinning);
        float turned = 0f;
        for (int i = 0; i < 60; i++)
        {
            s.rig.host.Step();
            turned += rb.angularVelocity.Length() * 0.02f * Mathf.Rad2Deg;
        }
        Assert.True(turned < 10f, $"turned {turned:F0}° without a spin");
        Assert.Empty(s.spin.rigidBodySpinInformation);
    }

    [Fact]
    public void TwoCounterClockwiseTurnsRotateMinus720AndTheDropTargetEndsTheSpin()
    {
        using var s = new SpinRig(SpinType.Roll, SpinDirection.CounterClockwise, 80f, 0f, 50f);
        s.spin.rotateTurnCount = 2f;
        var rb = s.rig.rb;
        Assert.True(s.spin.StartWithTarget(rb));
        s.rig.host.Step(2);
        // Two turns of 360° give 720, and the counter-clockwise direction makes it negative.
        Assert.Equal(-720f, s.spin.rigidBodySpinInformation[rb].totalAngleRotate);

        var target = new GameObject("DropTarget");
        var box = target.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // The box is centred on the bike and reaches 5 m each way. At 80 km/h the bike covers
        // about 0.44 m a step, so it is still inside after the three steps below.
        box.size = new Vector3(10f, 10f, 10f);
        target.transform.position = rb.position;
        target.AddComponent<SpinDropTarget>();
        s.rig.host.Step(3);
        Assert.False(s.rig.bike.isSpinning);
        Assert.Empty(s.spin.rigidBodySpinInformation);
    }
}

public class RotateTriggerTests
{
    // A body rolled 30° flies through the roll trigger: it gets its sideways push, is rolled through
    // whole turns and comes down upright at its predicted landing, its angular drag given back.
    [Fact]
    public void TheRollTriggerTurnsABodyThroughWholeTurnsToUprightByItsLanding()
    {
        using var host = new HeadlessHost(0.02f);
        var trigger = new GameObject("RollTrigger");
        var box = trigger.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(10f, 10f, 2f);
        trigger.transform.position = new Vector3(0f, 30f, 0f);
        var roll = trigger.AddComponent<RotateTriggerRoll>();

        var go = new GameObject("body") { tag = "Player" };
        go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 1.5f);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 100f;
        // A distinctive value, so that the check at the end can tell whether the body got its own
        // drag back.
        rb.angularDrag = 3f;
        // The trigger spans z from -1 to 1 and the body's front starts at -3.25, so the body
        // begins outside and enters after about 0.19 s at 12 m/s.
        go.transform.position = new Vector3(0f, 30f, -4f);
        rb.rotation = MathUtil.Euler(0f, 0f, 30f);
        rb.velocity = new Vector3(0f, 4f, 12f);
        float turned = 0f;
        var lastUp = Vector3.UnitY;
        bool started = false;
        for (int i = 0; i < 400; i++)
        {
            host.Step();
            // Latches once the trigger takes control, so the break below fires on release and not
            // during the approach. Without a release the loop ends after 400 steps, 8 s.
            started |= roll.targetControlled;
            var up = Vector3.Transform(Vector3.UnitY, rb.rotation);
            // Sums the change of the up vector between steps, since one angle from start to end
            // could not show whole turns. The first pass also adds the starting 30° roll, because
            // lastUp begins vertical.
            turned += MathUtil.Angle(lastUp, up);
            lastUp = up;
            if (started && !roll.targetControlled) break;
        }
        Assert.True(started, "the trigger never took the body");
        Assert.False(roll.targetControlled);
        Assert.True(turned > 300f, $"rolled only {turned:F0}°");
        float tilt = MathUtil.Angle(Vector3.Transform(Vector3.UnitY, rb.rotation), Vector3.UnitY);
        Assert.True(tilt < 5f, $"came down {tilt:F1}° off upright");
        Assert.Equal(3f, rb.angularDrag);
        // The starting velocity has no x part, so sideways travel has to come from the trigger's
        // push.
        Assert.True(rb.position.X > 0.5f, "no sideways push");
    }
}
