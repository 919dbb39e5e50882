using Brinvale.Content.Bikes;
using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Vehicle;

public class PlaceTests
{
    static Vector3 Contact(WheelCollider w) =>
        w.transform.TransformPoint(w.center) - w.transform.up * (w.radius + w.suspensionDistance);

    // A larger front wheel pitches the bike nose-up so both tyres end at the same height, the
    // midpoint of the two contact points exactly on the target; equal wheels stay level.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.15f, 0f)]
    [InlineData(0.15f, 90f)]
    [InlineData(-0.1f, -135f)]
    public void PlaceSetsBothTyresOnTheGround(float frontRadiusGrowth, float headingDegrees)
    {
        using var host = new HeadlessHost(0.02f);
        var bike = BikeBuilder.Build(BikeSpecs.All[0]).GetComponent<MotorBikeController>()!;
        var front = bike.frontWheelCollider!;
        var rear = bike.rearWheelCollider!;
        // Same mount height for both wheels, so only the radius differs.
        front.transform.localPosition = new Vector3(0f, rear.transform.localPosition.Y, front.transform.localPosition.Z);
        front.radius = rear.radius + frontRadiusGrowth;

        var target = new Vector3(12f, 3f, -7f);
        var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.AngleAxis(headingDegrees, Vector3.UnitY));
        MotorbikeUtility.Place(bike, target, dir, Vector3.UnitY);

        var f = Contact(front);
        var r = Contact(rear);
        Assert.Equal(target.Y, f.Y, 3);
        Assert.Equal(target.Y, r.Y, 3);
        Assert.True(Vector3.Distance(target, (f + r) * 0.5f) < 1e-3f);
        float pitch = MathUtil.Signed180(bike.transform.eulerAngles.X);
        float expected = -MathF.Atan2(frontRadiusGrowth, front.transform.localPosition.Z - rear.transform.localPosition.Z) * Mathf.Rad2Deg;
        Assert.Equal(expected, pitch, 2);
        Assert.Equal(headingDegrees, MathUtil.Signed180(bike.transform.eulerAngles.Y), 2);
    }
}
