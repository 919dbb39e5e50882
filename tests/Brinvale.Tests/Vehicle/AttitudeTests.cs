using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Vehicle;

public class AttitudeTests
{
    // The helper needs a grounded rear wheel, more than 3 km/h and a difference between steer angle
    // and velocity direction of more than 15 degrees.
    [Theory]
    [InlineData(true, 40f, 25f, 0f, true)]
    [InlineData(false, 40f, 25f, 0f, false)]
    [InlineData(true, 3f, 25f, 0f, false)]
    [InlineData(true, 40f, 25f, 11f, false)]   // velocity already 11° right: difference 14°
    [InlineData(true, 40f, 25f, 9f, true)]     // difference 16°
    [InlineData(true, 40f, -30f, -10f, true)]
    public void SteeringHelperActsOnlyWhenItsThreeConditionsHold(bool rearGrounded, float kmh, float steerAngle, float velocityAngle, bool acts)
    {
        using var rig = new BikeRig();
        var bike = rig.bike;
        rig.Lift(3f);
        var v = Vector3.Transform(Vector3.UnitZ, MathUtil.AngleAxis(velocityAngle, Vector3.UnitY)) * (kmh / 3.6f);
        rig.rb.velocity = v;
        rig.rb.angularVelocity = Vector3.Zero;
        bike.isRearWheelGrounded = rearGrounded;
        bike.speed = kmh;
        bike.fixedDeltaTime = 0.02f;
        bike.input.steer = MathF.Sign(steerAngle);
        rig.front.steerAngle = steerAngle;

        Assert.Equal(acts, bike.UpdateSteeringHelper());
        if (acts)
        {
            // The velocity turns towards the wheel by d × 0.03 degrees, d clamped to ±30.
            float d = Math.Clamp(steerAngle - velocityAngle, -30f, 30f);
            float turned = MathUtil.SignedAngle(v, rig.rb.velocity, Vector3.UnitY);
            Assert.Equal(d * 0.03f, turned, 0.01f);
        }
        else
        {
            Assert.Equal(v, rig.rb.velocity);
        }
    }

    [Theory]
    [InlineData(9f, 0.5f, false, 0.42f)]
    [InlineData(10f, 0.5f, false, 0.42f)]
    [InlineData(55f, 0.5f, true, 0.65f)]
    [InlineData(100f, 0.95f, true, 1f)]
    public void WheelieCommandIsDroppedAtTenKmhOrSlower(float kmh, float blending, bool keeps, float expectedBlending)
    {
        using var rig = new BikeRig();
        var bike = rig.bike;
        bike.speed = kmh;
        bike.wheelieBlending = blending;
        bike.input.wheelie = true;
        bike.UpdateWheelie();
        Assert.Equal(keeps, bike.input.wheelie);
        Assert.Equal(expectedBlending, bike.wheelieBlending, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(5f)]
    public void FullGasAgainstAWallRaisesTheStuckEventAfterTheThreshold(float threshold)
    {
        using var rig = new BikeRig();
        var bike = rig.bike;
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0f, 1.5f, 3f);
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 3f, 1f);
        bike.stuckTimeThreshold = threshold;

        // Roll up to the wall, then hold full gas against it.
        bike.input.gas = 0.3f;
        Assert.True(rig.host.StepUntil(() => bike.speed < 1f && bike.transform.position.Z > 0.6f, 400), "never reached the wall");
        var raised = new List<float>();
        float start = Time.time;
        bike.OnStuckEvent += () => raised.Add(Time.time - start);
        bike.input.gas = 1f;
        rig.host.StepSeconds(threshold + 1.5f);

        Assert.NotEmpty(raised);
        Assert.InRange(raised[0], threshold - 0.05f, threshold + 0.5f);
        // The timer restarts after each event.
        if (raised.Count > 1) Assert.InRange(raised[1] - raised[0], threshold - 0.05f, threshold + 0.1f);
    }

    [Fact]
    public void ASpinningComputerBikeWithoutGasIsNeverStuck()
    {
        using var rig = new BikeRig();
        var bike = rig.bike;
        bike.isAIControlled = true;
        bike.isSpinning = true;
        bike.stuckTimeThreshold = 0.1f;
        int raised = 0;
        bike.OnStuckEvent += () => raised++;
        bike.speed = 0f;
        bike.fixedDeltaTime = 0.02f;
        for (int i = 0; i < 50; i++) bike.UpdateStuck();
        Assert.Equal(0, raised);
        Assert.Equal(0f, bike.stuckTime);

        bike.isAIControlled = false;
        for (int i = 0; i < 6; i++) bike.UpdateStuck();
        Assert.Equal(1, raised);
        Assert.False(bike.isSpinning);
    }

    [Fact]
    public void FullSteerAtSpeedTurnsTheBikeWithoutFallingOver()
    {
        using var rig = new BikeRig();
        var bike = rig.bike;
        bike.input.gas = 1f;
        rig.host.StepUntil(() => bike.speed > 50f, 500);
        bike.input.gas = 0.4f;
        bike.input.steer = 1f;
        var heading0 = bike.transform.forward;
        rig.host.StepSeconds(1.5f);
        float turned = MathUtil.SignedAngle(heading0, bike.transform.forward, Vector3.UnitY);
        Assert.True(turned > 20f, $"turned only {turned}° right");
        Assert.True(MathF.Abs(bike.rollAngle) < 45f, $"roll {bike.rollAngle}");
    }
}

public class LeanAndWheelieLawTests
{
    const float D2R = MotorBikeController.Deg2Rad;

    // Change about the forward axis (the bike faces +z, level), in rad/s.
    static float RollChange(MotorBikeController bike) => Vector3.Dot(bike.appliedAngularVelocityChange, Vector3.UnitZ);

    [Theory]
    [InlineData(3f, 50f, 0f)]                               // inside the 4° dead band: nothing
    [InlineData(30f, 10f, -(0.85f * 0.2f + 0.15f) * 10f * D2R * 2f * 10f)]   // clamped to 10°, speed factor 10
    [InlineData(-30f, 0f, 0.15f * 10f * D2R * 2f)]           // at a standstill: 15 % and speed factor 1
    // At 50 km/h the plain kick (10° × 2 × 50) would swing it through upright; it is held to the
    // rate the angular drag (7 + 50 / 72) stops by upright.
    [InlineData(30f, 50f, -30f * D2R * (7f + 50f / 72f))]
    public void CentredSteeringRightsTheBikeOutsideTheDeadBand(float roll, float kmh, float expected)
    {
        using var rig = new BikeRig();
        var bike = rig.bike;
        bike.input.steer = 0f;
        bike.rollAngle = roll;
        bike.speed = kmh;
        rig.rb.angularVelocity = Vector3.Zero;
        bike.appliedAngularVelocityChange = Vector3.Zero;
        bike.UpdateLeanBalance();
        Assert.Equal(expected, RollChange(bike), 3);
    }

    // Lean 5° into the turn (a left lean is a positive roll) on both wheels at 50 km/h (speed scale 10);
    // each left-turn case has its mirror image in a right turn.
    [Theory]
    [InlineData(-1f, -10f, 0f, 3f * D2R * 2f)]                 // left, exactly upright: never the speed scaling
    [InlineData(1f, 10f, 0f, -3f * D2R * 2f)]
    [InlineData(-1f, -10f, 1f, 3f * D2R * 2f)]                 // leaning into the turn, short of the target: plain
    [InlineData(1f, 10f, -1f, -3f * D2R * 2f)]
    [InlineData(-1f, -10f, 8f, -3f * D2R * 2f * 2f)]           // past the target: backed off twice
    [InlineData(1f, 10f, -8f, 3f * D2R * 2f * 2f)]
    [InlineData(-1f, -10f, -2f, 3f * D2R * 2f * 10f)]          // leaning out of the turn: scaled
    [InlineData(1f, 10f, 2f, -3f * D2R * 2f * 10f)]
    [InlineData(1f, -10f, -8f, 3f * D2R * 2f * 11f)]           // steer just flipped right, wheel still left: once plain, once scaled
    [InlineData(-1f, 10f, 8f, -3f * D2R * 2f * 11f)]
    public void SteeringLeansTheBikeIntoTheTurn(float steer, float steerAngle, float roll, float expected)
    {
        using var rig = new BikeRig();
        var bike = rig.bike;
        bike.leanBalance.maxLeanAngleBySpeed = new AnimationCurve(new Keyframe(0f, 5f), new Keyframe(300f, 5f));
        bike.input.steer = steer;
        bike.steerAngle = steerAngle;
        bike.isAllWheelsGrounded = true;
        bike.rollAngle = roll;
        bike.speed = 50f;
        bike.appliedAngularVelocityChange = Vector3.Zero;
        bike.UpdateLeanBalance();
        Assert.Equal(expected, RollChange(bike), 3);
    }

    [Theory]
    [InlineData(-38f, 0f, 0f, 0f)]                                           // pitch error 2°: no pitch hold, no roll error
    [InlineData(-30f, 0f, -10f * D2R * 1.35f, 0f)]                           // pitch error 10°: pushes the nose up
    [InlineData(-40f, 0.5f, 0f, -0.5f * D2R * 6.75f)]                        // any roll error is corrected
    public void WheelieHoldsPitchAndRoll(float pitch, float roll, float pitchChange, float rollChange)
    {
        using var rig = new BikeRig();
        var bike = rig.bike;
        bike.speed = 60f;
        bike.input.wheelie = true;
        bike.wheelieBlending = 1f;
        bike.pitchAngle = pitch;
        bike.rollAngle = roll;
        rig.front.steerAngle = 0f;
        bike.appliedAngularVelocityChange = Vector3.Zero;
        bike.UpdateWheelie();
        Assert.Equal(pitchChange, Vector3.Dot(bike.appliedAngularVelocityChange, Vector3.UnitX), 3);
        Assert.Equal(rollChange, RollChange(bike), 3);
    }
}
