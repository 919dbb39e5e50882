/*
 * Checks that a bike is set down with both tyres on the target height, and that the thirteen
 * registered bikes are complete. The placement test alters one wheel, calls MotorbikeUtility.Place
 * and works out the contact points from the colliders' transforms, without stepping the physics.
 * The catalogue test registers the bikes, then instantiates them in number order, because each
 * one's torque is compared with the one before.
 */
using Brinvale.Content.Bikes;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Vehicle;

public class PlaceTests
{
    /// <summary>
    /// The tyre's lowest point with the suspension fully extended. The offset runs along the
    /// wheel's own up axis, not the world's, so on a pitched bike it also shifts the point forwards
    /// or back.
    /// </summary>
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
        // Both wheel edits must come before Place, so that the pose is worked out for the altered
        // bike.
        front.radius = rear.radius + frontRadiusGrowth;

        var target = new Vector3(12f, 3f, -7f);
        var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.AngleAxis(headingDegrees, Vector3.UnitY));
        MotorbikeUtility.Place(bike, target, dir, Vector3.UnitY);

        var f = Contact(front);
        var r = Contact(rear);
        Assert.Equal(target.Y, f.Y, 3);
        Assert.Equal(target.Y, r.Y, 3);
        Assert.True(Vector3.Distance(target, (f + r) * 0.5f) < 1e-3f);
        // Signed180 folds the angle into the signed range, so a pitch read as 354.3° compares as
        // -5.7°.
        float pitch = MathUtil.Signed180(bike.transform.eulerAngles.X);
        // In the bike's own frame the front contact lies frontRadiusGrowth below the rear one, and
        // the bike must pitch by that slope to level them. With wheels 1.5 m apart, 0.15 gives
        // -5.7° (negative is nose-up) and -0.1 gives +3.8°.
        float expected = -MathF.Atan2(frontRadiusGrowth, front.transform.localPosition.Z - rear.transform.localPosition.Z) * Mathf.Rad2Deg;
        Assert.Equal(expected, pitch, 2);
        Assert.Equal(headingDegrees, MathUtil.Signed180(bike.transform.eulerAngles.Y), 2);
    }
}

public class BikePrefabTests
{
    // Every catalogue bike comes out of the registry complete: colliders, markers, curves, sounds,
    // particles, paintable materials, and a progression in torque.
    [Fact]
    public void AllThirteenBikesAreCompleteAndGetStronger()
    {
        using var host = new HeadlessHost(0.02f);
        BikeBuilder.RegisterAll();
        float lastTorque = 0f;
        for (int n = 1; n <= 13; n++)
        {
            var go = AssetRegistry.Instantiate($"bike_{n}");
            Assert.NotNull(go);
            var bike = go!.GetComponent<MotorBikeController>()!;
            Assert.NotNull(bike.frontWheelCollider);
            Assert.NotNull(bike.rearWheelCollider);
            Assert.NotNull(bike.com);
            Assert.NotNull(bike.wheelieData.centerOfMass);
            // A slash walks down the hierarchy: the hand markers must be children of "steer",
            // while the others sit directly under the bike.
            foreach (var marker in new[] { "seat", "hip", "footL", "footR", "steer/handL", "steer/handR" })
                Assert.NotNull(go.transform.Find(marker));
            Assert.True(bike.steerAngleCurve.length >= 2);
            Assert.NotNull(bike.engineStartAudioClip);
            Assert.NotNull(bike.engineIdleAudioClip);
            Assert.NotNull(bike.engineHigheAudioClip);
            Assert.NotNull(bike.rearWheelFrictionEffect.skidAudioClip);
            Assert.NotNull(bike.rearWheelFrictionEffect.skidPFXTemplate);
            Assert.NotEmpty(bike.nitroParticles);
            var visual = go.GetComponent<MotorVisual>()!;
            Assert.NotEmpty(visual.skinMaterials);
            Assert.NotEmpty(visual.rimMaterials);
            // Strictly greater, so two neighbours with equal torque fail. bike_1 only has to beat
            // zero.
            Assert.True(bike.engineTorque > lastTorque, $"bike_{n} is not stronger than the one before");
            lastTorque = bike.engineTorque;

            // Reads the colour back from the first skin material, which the non-empty check above
            // guarantees to exist.
            visual.SetBodyColor(Color.green);
            Assert.Equal(Color.green, visual.skinMaterials[0].GetColor("_Color"));
        }
    }
}
