/*
 * Checks a rider sitting on a motorbike: that he stays fixed to the seat, when the rig counts as
 * moving, how the lean moves the hip, and that every way of seating gives the same pose. The tests
 * with a full rider build a `RiderGround` and go through `Board`, which walks him to the bike and
 * waits for the engine. The moving and lean tests use a bare `HeadlessHost` and a rig with only
 * the fields they need. Positions are compared in the space of the seat or the bike, so the bike's
 * own motion and place cancel out.
 */
using Brinvale.Content.Bikes;
using Brinvale.Engine;
using Brinvale.Engine.Animation;
using Brinvale.Rider;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Rider;

public class SeatedTests
{
    /// <summary>
    /// The bike has to be set before `GetInBike` is called. A running engine marks the end of
    /// boarding, so callers get back a rider who is already seated; if the limit of 2000 is reached
    /// first, the test fails here.
    /// </summary>
    static FixIK Board(RiderGround g)
    {
        g.rider.SetMotorbike(g.bike);
        g.rider.GetInBike();
        Assert.True(g.host.StepUntil(() => g.bike.isEngineOn, 2000), "never boarded");
        return g.rider;
    }

    [Fact]
    public void SeatedRiderStaysGluedToTheSeatWhileTheBikeMoves()
    {
        using var g = new RiderGround(new Vector3(-1.5f, 0f, 0f));
        var rider = Board(g);
        Assert.Same(rider, GameUtility.GetDriverActor(g.bike));
        Assert.Same(rider, g.bike.rider);
        // Taken before the throttle opens, in the seat's local space. World positions would differ
        // by the distance ridden, while local ones match unless the rider slips.
        var seatLocal = g.rig.targetPoint!.InverseTransformPoint(rider.transform.position);
        g.bike.input.gas = 1f;
        g.host.StepSeconds(3f);
        // Without real speed the drift check below would pass on a bike standing still.
        Assert.True(g.bike.speed > 20f, $"speed {g.bike.speed}");
        var now = g.rig.targetPoint.InverseTransformPoint(rider.transform.position);
        Assert.True(Vector3.Distance(seatLocal, now) < 1e-3f, $"drifted {seatLocal} -> {now}");
        Assert.True(g.rig.isMoving);
    }

    [Fact]
    public void MovingStateFlipsAboveOneKmhAndNotTwiceWithinTheLock()
    {
        using var host = new HeadlessHost(0.02f);
        var go = new GameObject("bike");
        var bike = go.AddComponent<MotorBikeController>();
        var rig = go.AddComponent<MotorBikeDriverController>();
        rig.targetPoint = go.transform;
        rig.driverReady = true;
        bike.speed = 1f; // exactly 1 is standing
        host.Step();
        Assert.False(rig.isMoving);
        bike.speed = 2f;
        host.Step();
        Assert.True(rig.isMoving);
        bike.speed = 0f;
        host.Step(5); // 0.1 s: still locked
        Assert.True(rig.isMoving);
        // Eleven steps of 0.02 s make 0.22 s since the speed fell to 0, so the lock must run out
        // between 0.1 s and 0.22 s.
        host.Step(6);
        Assert.False(rig.isMoving);
    }

    // Lean pose: the shift and roll stop growing at the rig's maximum roll; the roll's sign flips the shift;
    // the pitch is the larger of the lean's and the wheelie's.
    [Theory]
    [InlineData(30f, 0f, -0.12f, 18f, 8f)]
    [InlineData(60f, 0f, -0.12f, 18f, 8f)]
    [InlineData(-15f, 0f, 0.06f, -9f, 4f)]
    [InlineData(0f, 1f, 0f, 0f, 20f)]
    [InlineData(30f, 0.2f, -0.12f, 18f, 8f)]
    public void LeanPoseFollowsRollAndWheelie(float roll, float wheelie, float shiftX, float rollDeg, float pitchDeg)
    {
        using var host = new HeadlessHost(0.02f);
        var go = new GameObject("bike");
        var rig = go.AddComponent<MotorBikeDriverController>();
        rig.hipTarget = new GameObject("hip").transform;
        rig.hipTarget.SetParent(go.transform, false);
        rig.hipTarget.localPosition = new Vector3(0f, 0.8f, -0.3f);
        // Must follow the line that sets the hip's position: the lean is added to the captured
        // pose, which is why the Z expected below starts from -0.3.
        rig.CaptureStartPose();
        rig.leanParams = new LeanParams { maxRollAngle = 30f, hipHorizontalShift = 0.12f, hipVerticalShift = 0.05f, hipHorizontalAngle = 18f, hipVerticalAngle = 8f, hipWheelieAngle = 20f };
        // A roll of -15 is half the maximum of 30, giving half of each value: shift 0.06, roll -9,
        // pitch 4. With roll 30 and wheelie 0.2 the wheelie's pitch is 0.2 * 20 = 4, less than the
        // lean's 8, so 8 is expected.
        rig.ApplyLean(roll, wheelie);
        var p = rig.hipTarget.localPosition;
        Assert.Equal(shiftX, p.X, 4);
        Assert.Equal(-0.3f + wheelie * 0.05f, p.Z, 4);
        // The order of the product matters, since rotations about X and Z do not commute.
        var expected = MathUtil.AngleAxis(pitchDeg, Vector3.UnitX) * MathUtil.AngleAxis(rollDeg, Vector3.UnitZ);
        Assert.True(MathUtil.Angle(expected, rig.hipTarget.localRotation) < 0.05f);
    }

    [Fact]
    public void RestoreSeatsTheRiderWithThePoseOfTheLastSeatingWithoutStartingTheEngine()
    {
        using var g = new RiderGround(new Vector3(-1.5f, 0f, 0f));
        var rider = Board(g);
        // Read before the fall, so the pose after restoring can be compared with the one from
        // boarding.
        var relative = g.rig.driverRelativePosition;
        rider.FallOutBike();
        Assert.False(g.bike.isEngineOn);
        Assert.Null(GameUtility.GetDriverActor(g.bike));
        rider.RestoreDriverState(g.bike);
        g.host.Step();
        Assert.False(g.bike.isEngineOn);
        Assert.True(rider.isDriveOn);
        Assert.Equal(relative, g.rig.driverRelativePosition);
        var now = g.rig.targetPoint!.InverseTransformPoint(rider.transform.position);
        Assert.True(Vector3.Distance(relative, now) < 1e-3f);
    }
    // A rider who walked up and got on and one put straight on the seat (a respawn, a computer rider,
    // the garage) sit the same: their elbows in the same place on the bike, hanging below the shoulders
    // and inside the grips — not stuck out sideways like wings behind the bars.
    [Theory]
    [InlineData("bike_1")]
    [InlineData("bike_3")]
    [InlineData("bike_7")]
    public void BoardedAndPutOnRidersHoldTheBarsWithTheSameElbows(string address)
    {
        using var g = new RiderGround(new Vector3(-1.5f, 0f, 0f), bikeAddress: address, animated: true);
        var boarded = Board(g);
        var go = BikeBuilder.Build(BikeSpecs.Find(address)!);
        var other = go.GetComponent<MotorBikeController>()!;
        other.Initialize();
        MotorbikeUtility.Place(other, new Vector3(6f, 0f, 0f), Vector3.UnitZ, Vector3.UnitY);
        // Kinematic, so physics leaves the second bike where it was placed during the two seconds
        // below.
        other.targetRigidbody!.isKinematic = true;
        var put = RiderSpawner.SeatOn(other, RiderGround.Model());
        g.host.StepSeconds(2f); // the drive-on's weight blends have ended (the breathing of the seated clips still moves an elbow ~2 cm)

        foreach (var (bone, shoulder, hand) in new[] { (HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftHand), (HumanBodyBones.RightLowerArm, HumanBodyBones.RightUpperArm, HumanBodyBones.RightHand) })
        {
            // Each bone is measured in its own rider's bike space, which makes two bikes standing
            // 6 m apart comparable.
            Vector3 Local(FixIK r, MotorBikeController b, HumanBodyBones which) => b.transform.InverseTransformPoint(r.animator!.GetBoneTransform(which)!.position);
            var a = Local(boarded, g.bike, bone);
            var b = Local(put, other, bone);
            // The 4 cm limit leaves room for the breathing motion, which can differ in phase
            // between the two riders.
            Assert.True(Vector3.Distance(a, b) < 0.04f, $"{address} {bone}: boarded {a}, put on {b}");
            var sh = Local(put, other, shoulder);
            var grip = Local(put, other, hand);
            Assert.True(b.Y < sh.Y - 0.08f, $"{address} {bone} at {b.Y:F2} m, shoulder at {sh.Y:F2} m");
            // Absolute values let one check serve both arms, whose X has opposite signs.
            Assert.True(MathF.Abs(b.X) <= MathF.Abs(grip.X) + 0.02f, $"{address} {bone} {b.X:F2} m out, grip {grip.X:F2} m");
        }
    }
}
