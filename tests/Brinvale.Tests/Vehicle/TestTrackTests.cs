using Brinvale.Engine;
using Brinvale.Content;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Vehicle;

public class TestTrackTests
{
    // A bike lying on its side is put back upright on whatever is below it: the ground, or the
    // jump's landing deck three metres up.
    [Theory]
    [InlineData(20f, 1.5f, 40f, 0f)]
    [InlineData(TestTrack.RampLaneX, 4f, 180f, TestTrack.RampHeight)]
    public void RecoverPutsTheBikeUprightOnTheSurfaceBelow(float x, float y, float z, float surface)
    {
        using var host = new HeadlessHost(0.02f);
        var session = TestData.OpenLevel(host, "testground", "bike_1")!;
        var bike = session.player!;
        host.StepUntil(() => bike.isEngineOn, 200);
        bike.targetRigidbody!.position = new Vector3(x, y, z);
        bike.targetRigidbody.rotation = MathUtil.Euler(0f, 30f, 85f);
        host.Step(20);

        session.Recover();
        host.Step(50);
        Assert.True(bike.isAllWheelsGrounded, "not on its wheels");
        Assert.True(MathF.Abs(bike.rollAngle) < 5f, $"roll {bike.rollAngle}");
        Assert.InRange(bike.GetGroundedPosition().Y, surface - 0.1f, surface + 0.1f);
    }
}
