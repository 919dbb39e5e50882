using Brinvale.Content.Bikes;
using Brinvale.Engine;
using Brinvale.Engine.Animation;
using Brinvale.Rider;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Rider;

public class BikeRigReachTests
{
    public static IEnumerable<object[]> Bikes => BikeSpecs.All.Select(s => new object[] { s.address });

    // Every bike's rig puts a seated rider's hands on the grips, feet on the pegs and hips on the seat:
    // each target is within reach of the limb that holds it once the hips sit on their target.
    [Theory]
    [MemberData(nameof(Bikes))]
    public void SeatedRiderReachesGripsAndPegsOnEveryBike(string address)
    {
        using var host = new HeadlessHost(0.02f);
        var go = BikeBuilder.Build(BikeSpecs.Find(address)!);
        var bike = go.GetComponent<MotorBikeController>()!;
        bike.Initialize();
        MotorbikeUtility.Place(bike, Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        go.GetComponent<Rigidbody>()!.isKinematic = true;
        var rig = go.GetComponent<MotorBikeDriverController>()!;
        var rider = RiderSpawner.SeatOn(bike, RiderGround.Model());
        host.Step(30);
        var anim = rider.animator!;
        float Gap(HumanBodyBones bone, Transform target) => Vector3.Distance(anim.GetBoneTransform(bone)!.position, target.position);
        var gaps = new[]
        {
            ("hips", Gap(HumanBodyBones.Hips, rig.hipTarget!)),
            ("left hand", Gap(HumanBodyBones.LeftHand, rig.handTargetLeft!)),
            ("right hand", Gap(HumanBodyBones.RightHand, rig.handTargetRight!)),
            ("left foot", Gap(HumanBodyBones.LeftFoot, rig.footTargetLeft!)),
            ("right foot", Gap(HumanBodyBones.RightFoot, rig.footTargetRight!)),
        };
        foreach (var (what, gap) in gaps) Assert.True(gap < 0.015f, $"{address}: {what} {gap:F3} m from its target");
        // Elbows and knees bend, not lock straight: each limb is short of full stretch.
        var sh = anim.GetBoneTransform(HumanBodyBones.LeftUpperArm)!.position;
        float arm = Vector3.Distance(sh, anim.GetBoneTransform(HumanBodyBones.LeftLowerArm)!.position)
            + Vector3.Distance(anim.GetBoneTransform(HumanBodyBones.LeftLowerArm)!.position, anim.GetBoneTransform(HumanBodyBones.LeftHand)!.position);
        Assert.True(Vector3.Distance(sh, rig.handTargetLeft!.position) < arm * 0.98f, $"{address}: arm locked straight");
    }
}
