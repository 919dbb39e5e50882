using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Vehicle;

public class DrivetrainTests
{
    [Fact]
    public void BrakeNearStandstillReversesAndKeepsReversingUntilGas()
    {
        using var rig = new BikeRig();
        var bike = rig.bike;
        float torque = bike.engineTorque;

        // Forwards first, then brake at 0.5 km/h: the front wheel drives backwards.
        bike.input.gas = 1f;
        rig.host.Step();
        bike.input.gas = 0f;
        bike.input.brake = 1f;
        rig.SetSpeed(0.5f);
        rig.host.Step();
        Assert.False(bike.forward);
        Assert.Equal(50f * 0.5f - 1.25f * torque, rig.front.motorTorque, 1f);
        Assert.Equal(0f, rig.front.brakeTorque);

        // Coast, then brake again above 1 km/h: still reverse, no front brake.
        bike.input.brake = 0f;
        rig.host.Step();
        bike.input.brake = 1f;
        rig.rb.velocity = -bike.transform.forward * (5f / 3.6f);
        rig.host.Step();
        Assert.False(bike.forward);
        Assert.True(rig.front.motorTorque < 0f);
        Assert.Equal(0f, rig.front.brakeTorque);

        // Gas turns it back into a forward bike whose brake brakes.
        bike.input.brake = 0f;
        bike.input.gas = 1f;
        rig.host.Step();
        Assert.True(bike.forward);
        Assert.Equal(0f, rig.front.motorTorque);
        bike.input.gas = 0f;
        bike.input.brake = 1f;
        rig.SetSpeed(20f);
        rig.host.Step();
        Assert.True(rig.front.brakeTorque > 0f);
        Assert.Equal(0f, rig.rear.motorTorque);
    }

    [Fact]
    public void EngineStartsASecondAfterTheCallAndAStopCancelsAPendingStart()
    {
        using var rig = new BikeRig(startEngine: false);
        var bike = rig.bike;
        rig.host.Step();
        rig.rb.isKinematic = true;
        Assert.False(bike.isControlled);

        bike.StartEngine();
        Assert.True(bike.isControlled);
        Assert.Equal(bike.rearWheelforceAppPointDistance, rig.rear.forceAppPointDistance);
        rig.host.StepSeconds(0.9f);
        Assert.False(bike.isEngineOn);
        rig.host.StepSeconds(0.2f);
        Assert.True(bike.isEngineOn);
        Assert.False(rig.rb.isKinematic);

        bike.StopEngine();
        Assert.False(bike.isControlled);
        Assert.Equal(0f, rig.rear.forceAppPointDistance);
        Assert.Equal(0f, rig.rear.motorTorque);

        // Stopped while starting (a rider falling off at once): the engine stays off.
        bike.StartEngine();
        rig.host.StepSeconds(0.5f);
        bike.StopEngine();
        rig.host.StepSeconds(1f);
        Assert.False(bike.isEngineOn);
        Assert.False(bike.isControlled);
    }

    [Fact]
    public void GasWhileAirborneKeepsTheTorquesAndRestoresTheCentreOfMass()
    {
        using var rig = new BikeRig();
        var bike = rig.bike;
        rig.Lift(5f);
        rig.rear.motorTorque = 123f;
        rig.front.brakeTorque = 45f;
        rig.rb.centerOfMass = new Vector3(0.1f, 0.5f, 0.5f);
        bike.forward = false;
        bike.input.gas = 1f;
        rig.host.Step();
        Assert.False(bike.isWheelGrounded);
        Assert.Equal(123f, rig.rear.motorTorque);
        Assert.Equal(45f, rig.front.brakeTorque);
        Assert.Equal(bike.normalCOMLocation, rig.rb.centerOfMass);
        Assert.True(bike.forward);
    }

    // With the nose in the air any brake command cuts every torque; the rear-brake slide, which runs
    // after it in the step, then puts the rear brake back on.
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 1f)]
    public void BrakingWithTheFrontWheelInTheAirCutsTheTorques(float brake, float rearBrake, float rearBrakeTorqueShare)
    {
        using var rig = new BikeRig();
        var bike = rig.bike;
        rig.Lift(5f);
        rig.front.motorTorque = 10f;
        rig.rear.motorTorque = 20f;
        rig.front.brakeTorque = 30f;
        rig.rear.brakeTorque = 40f;
        bike.input.brake = brake;
        bike.input.rearBrake = rearBrake;
        rig.SetSpeed(30f);
        rig.host.Step();
        Assert.False(bike.isFrontWheelGrounded);
        Assert.Equal(0f, rig.front.motorTorque);
        Assert.Equal(0f, rig.rear.motorTorque);
        Assert.Equal(0f, rig.front.brakeTorque);
        Assert.Equal(rearBrakeTorqueShare * bike.rearBrakePower, rig.rear.brakeTorque, 3f);
        Assert.Equal(new Vector3(0f, bike.normalCOMLocation.Y, bike.normalCOMLocation.Z), rig.rb.centerOfMass);
    }

    // GearRatio (3, 2, 1), shift up at 3000, down at 1000: rising and falling rear-wheel rpm.
    [Theory]
    [InlineData(0, 500f, 0, 1500f)]
    [InlineData(0, 999f, 0, 2997f)]
    [InlineData(0, 1000f, 1, 3000f)]   // reaches the shift point: lowest gear below it is gear 2 (ratio 2)
    [InlineData(1, 1499f, 1, 2998f)]
    [InlineData(1, 1500f, 2, 3000f)]   // engine rpm is not recomputed after the shift
    [InlineData(0, 1600f, 2, 3000f)]   // over the limit: held at the shift point, then up two gears at once
    [InlineData(2, 3500f, 2, 3000f)]   // over the limit (3200): held at the shift point, no gear fits
    [InlineData(2, 900f, 1, 900f)]     // below the shift-down point: highest gear above it
    [InlineData(2, 400f, 0, 400f)]
    [InlineData(1, 300f, 1, 600f)]     // no gear lifts it above 1000: keep the gear
    public void GearShiftsFollowTheShiftPoints(int gear, float rearRpm, int expectedGear, float expectedEngineRpm)
    {
        using var host = new HeadlessHost(0.02f);
        var bike = new GameObject("bike").AddComponent<MotorBikeController>();
        bike.GearRatio = [3f, 2f, 1f];
        bike.engineMaxRPM = 3000f;
        bike.engineLimitRPM = 3200f;
        bike.engineMinRPM = 1000f;
        bike.currentGear = gear;
        bike.UpdateEngineSpeed(rearRpm);
        Assert.Equal(expectedGear, bike.currentGear);
        Assert.Equal(expectedEngineRpm, bike.engineRPM, 2f);
    }

    [Fact]
    public void AGaugeEmptiedMidBurnStopsTheForceButKeepsTheFlames()
    {
        using var rig = new BikeRig();
        var bike = rig.bike;
        Assert.NotEmpty(bike.nitroParticles);
        rig.Lift(20f);
        bike.input.inNitro = true;
        bike.input.nitroGauge = 1f;
        rig.host.Step();
        Assert.True(bike.isInNitro);
        Assert.All(bike.nitroParticles, p => Assert.True(p.isEmitting));

        bike.nitroTime = 1f;
        bike.input.nitroGauge = 0.005f;
        float before = Vector3.Dot(rig.rb.velocity, bike.transform.forward);
        rig.host.Step();
        float gain = Vector3.Dot(rig.rb.velocity, bike.transform.forward) - before;
        Assert.False(bike.isInNitro);
        Assert.Equal(0f, bike.input.nitroGauge);
        Assert.True(gain < 0.1f, $"forward speed grew by {gain} m/s without nitro");
        Assert.All(bike.nitroParticles, p => Assert.True(p.isEmitting));

        bike.input.inNitro = false;
        rig.host.Step();
        Assert.All(bike.nitroParticles, p => Assert.False(p.isEmitting));
    }

    [Fact]
    public void FullGasOnTheFlatAcceleratesAndStaysUpright()
    {
        using var rig = new BikeRig();
        var bike = rig.bike;
        bike.input.gas = 1f;
        rig.host.StepSeconds(4f);
        Assert.True(bike.speed > 60f, $"only {bike.speed} km/h after 4 s");
        Assert.InRange(bike.engineRPM, 1000f, bike.engineLimitRPM);
        Assert.True(MathF.Abs(bike.rollAngle) < 10f);
    }
}
