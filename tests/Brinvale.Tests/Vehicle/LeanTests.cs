using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Vehicle;

/// <summary>The whole bike on the flat, full steer at a held speed: it leans into the turn it makes.</summary>
public class LeanInTurnsTests
{
    // A left lean is a positive roll, so a right turn (steer +1, heading growing) leans to a negative roll.
    [Theory]
    [InlineData("bike_1", 1f, 40f)]
    [InlineData("bike_1", -1f, 40f)]
    [InlineData("bike_1", 1f, 70f)]
    [InlineData("bike_1", -1f, 70f)]
    [InlineData("bike_13", 1f, 70f)]
    [InlineData("bike_13", -1f, 70f)]
    public void FullSteerLeansIntoTheTurnAndReleaseStandsItUp(string address, float steer, float kmh)
    {
        using var rig = new BikeRig(address);
        var bike = rig.bike;
        bike.input.gas = 1f;
        rig.host.StepUntil(() => bike.speed >= kmh, 1000);

        bike.input.steer = steer;
        float turned = 0f, rollSum = 0f, speedSum = 0f;
        int samples = 0;
        float heading = Heading(rig.rb);
        for (int i = 0; i < 150; i++)
        {
            bike.input.gas = bike.speed < kmh ? 1f : 0f;
            rig.host.Step();
            float h = Heading(rig.rb);
            turned += Mathf.DeltaAngle(heading, h);
            heading = h;
            if (i >= 100)
            {
                rollSum += bike.rollAngle;
                speedSum += bike.speed;
                samples++;
            }
        }
        float roll = rollSum / samples;
        float expected = bike.leanBalance.maxLeanAngleBySpeed.Evaluate(speedSum / samples);
        Assert.True(expected > 20f, $"the bike's lean curve gives only {expected:F1}° at {kmh} km/h");
        Assert.True(MathF.Sign(turned) == MathF.Sign(steer) && MathF.Abs(turned) > 90f, $"turned {turned:F0}°");
        Assert.InRange(-steer * roll, expected - 4f, expected + 4f);

        bike.input.steer = 0f;
        bike.input.gas = 0f;
        // Upright and staying there, not rocking through it.
        float worst = 0f;
        for (int i = 0; i < 100; i++)
        {
            rig.host.Step();
            if (i >= 50) worst = MathF.Max(worst, MathF.Abs(bike.rollAngle));
        }
        Assert.InRange(worst, 0f, 4f);
        Assert.True(bike.isAllWheelsGrounded, "not on its wheels after standing up");
    }

    static float Heading(Rigidbody rb) => MathF.Atan2(rb.velocity.X, rb.velocity.Z) * Mathf.Rad2Deg;
}
