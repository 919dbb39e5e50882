using Brinvale.Engine;
using Brinvale.Engine.Animation;
using Brinvale.Rider;

namespace Brinvale.Tests.Rider;

public class DriveOnTests
{
    // A walking rider with the real clips boards a parked bike: the drive-on clip carries him onto the
    // seat, the engine is asked to start exactly at the clip's "StartEngine" event, and once seated his
    // hands hold the grips, his feet the pegs and his hips the seat.
    [Fact]
    public void RiderBoardsAndTheEngineStartsOnTheStartEngineEvent()
    {
        using var g = new RiderGround(new Vector3(-3f, 0f, -4f), animated: true);
        var rider = g.rider;
        Assert.NotNull(rider.animator);
        rider.SetMotorbike(g.bike);
        rider.GetInBike();
        Assert.True(g.host.StepUntil(() => rider.isDriveOn, 1500), "never reached the bike");
        Assert.True(rider.applyRootMotion);
        Assert.False(g.bike.isControlled);
        Assert.True(g.host.StepUntil(() => g.bike.isControlled, 300), "engine never asked to start");
        // The start came from the clip's event, at its time in the clip.
        var state = rider.animator!.GetCurrentAnimatorStateInfo(0);
        Assert.True(state.IsName("DriveOn") || rider.animator.IsInTransition(0));
        Assert.True(g.rig.driverReady);
        Assert.False(rider.applyRootMotion);
        Assert.False(rider.enabled);
        Assert.True(g.host.StepUntil(() => g.bike.isEngineOn, 100));
        g.host.StepSeconds(1.5f); // weights blend in

        var anim = rider.animator;
        float Gap(HumanBodyBones bone, Transform target) => Vector3.Distance(anim.GetBoneTransform(bone)!.position, target.position);
        Assert.True(Gap(HumanBodyBones.LeftHand, g.rig.handTargetLeft!) < 0.02f, $"left hand {Gap(HumanBodyBones.LeftHand, g.rig.handTargetLeft!)}");
        Assert.True(Gap(HumanBodyBones.RightHand, g.rig.handTargetRight!) < 0.02f, $"right hand {Gap(HumanBodyBones.RightHand, g.rig.handTargetRight!)}");
        Assert.True(Gap(HumanBodyBones.RightFoot, g.rig.footTargetRight!) < 0.03f, $"right foot {Gap(HumanBodyBones.RightFoot, g.rig.footTargetRight!)}");
        Assert.True(Gap(HumanBodyBones.Hips, g.rig.hipTarget!) < 0.03f, $"hips {Gap(HumanBodyBones.Hips, g.rig.hipTarget!)}");

        // Rolling: the left foot comes up onto its peg.
        g.bike.input.gas = 0.5f;
        g.host.StepSeconds(2f);
        Assert.True(g.rig.isMoving);
        Assert.True(Gap(HumanBodyBones.LeftFoot, g.rig.footTargetLeft!) < 0.03f, $"left foot {Gap(HumanBodyBones.LeftFoot, g.rig.footTargetLeft!)}");
        Assert.True(Vector3.Distance(g.rig.footTargetLeft!.localPosition, g.rig.ikFootTF_DriveLoop.targetPosition) < 1e-3f);
    }
}
