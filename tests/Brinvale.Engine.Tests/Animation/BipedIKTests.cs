/*
 * Checks that limbs, pelvis and head follow their IK targets. Rig adds the solver to a skeleton
 * whose animator has an empty controller, so no clip competes with it, and Point makes the objects
 * used as targets. A test sets targets and weights first, then steps the host, and only then reads
 * the bones, since the solving happens during the step.
 */
using Brinvale.Engine.Animation;

namespace Brinvale.Engine.Tests.Animation;

public class BipedIKTests
{
    private static (GameObject go, BipedIK ik, Skeleton sk) Rig()
    {
        var (go, _, sk) = AnimatorTests.Rig(new AnimatorController());
        var ik = go.AddComponent<BipedIK>();
        return (go, ik, sk);
    }

    private static Transform Point(Vector3 at, Quaternion? rot = null)
    {
        var t = new GameObject("target").transform;
        t.position = at;
        t.rotation = rot ?? Quaternion.Identity;
        return t;
    }

    [Fact]
    public void HandReachesAReachableTargetWithItsRotationAndBendsTowardTheGoal()
    {
        using var host = new HeadlessHost();
        var (_, ik, sk) = Rig();
        var hand = sk.GetBone(HumanBodyBones.RightHand)!;
        var elbow = sk.GetBone(HumanBodyBones.RightLowerArm)!;
        var shoulder = sk.GetBone(HumanBodyBones.RightUpperArm)!.position;
        // About 0.43 m from the shoulder, within the arm's reach, so the hand can be held to a
        // millimetre.
        var grip = Point(shoulder + new Vector3(0.05f, -0.25f, 0.35f), MathUtil.Euler(0, -80, 0));
        var bend = Point(shoulder + new Vector3(0.4f, -0.3f, 0));
        ik.rightHand.target = grip;
        ik.rightHand.bendGoal = bend;
        ik.rightHand.SetWeights(1);
        host.Step();
        Assert.True(Vector3.Distance(hand.position, grip.position) < 0.001f, $"hand {hand.position} target {grip.position}");
        Assert.True(MathUtil.Angle(hand.rotation, grip.rotation) < 0.5f);
        // The elbow points out to the bend goal's side.
        Assert.True(elbow.position.X > shoulder.X + 0.1f, $"elbow {elbow.position}");
    }

    /// <summary>
    /// The first row is beyond the arm's reach, the second leaves no direction to aim along, the
    /// third is not a number, and the last is out of reach below.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]     // the target on the shoulder itself
    [InlineData(float.NaN, 1f, 0f)]
    [InlineData(0f, -3f, 2f)]
    public void UnreachableOrBadTargetsStayFinite(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var (_, ik, sk) = Rig();
        var shoulder = sk.GetBone(HumanBodyBones.LeftUpperArm)!.position;
        var target = Point(shoulder + new Vector3(x, y, z));
        ik.leftHand.target = target;
        ik.leftHand.SetWeights(1);
        ik.leftFoot.target = target;
        ik.leftFoot.SetWeights(1);
        ik.lookAt.target = target;
        ik.lookAt.IKPositionWeight = 1;
        host.Step(3);
        for (int i = 0; i < Skeleton.BoneCount; i++)
        {
            var b = sk.GetBone((HumanBodyBones)i)!;
            // One NaN or infinite component makes the whole sum non-finite, so a single test
            // covers all three.
            Assert.True(float.IsFinite(b.position.X + b.position.Y + b.position.Z), $"{(HumanBodyBones)i} {b.position}");
            Assert.True(float.IsFinite(b.rotation.X + b.rotation.Y + b.rotation.Z + b.rotation.W));
        }
        // Only the 5 m row gets in here: NaN fails the first half and the other rows have x at 0.
        if (float.IsFinite(x) && x > 1)
        {
            // Stretched straight toward it: shoulder, elbow and hand on one line.
            // (the look-at has turned the chest, so from where the shoulder is now)
            var hand = sk.GetBone(HumanBodyBones.LeftHand)!.position;
            var from = sk.GetBone(HumanBodyBones.LeftUpperArm)!.position;
            var dir = Vector3.Normalize(target.position - from);
            // A dot product of 0.9999 allows less than one degree off the straight line.
            Assert.True(Vector3.Dot(Vector3.Normalize(hand - from), dir) > 0.9999f);
        }
    }

    [Fact]
    public void PelvisLookAtAndFeetFollowTheirTargetsByWeight()
    {
        using var host = new HeadlessHost();
        var (go, ik, sk) = Rig();
        var hips = sk.GetBone(HumanBodyBones.Hips)!;
        var seat = Point(new Vector3(0, 0.8f, -0.1f), MathUtil.Euler(10, 0, 0));
        ik.pelvis.target = seat;
        ik.pelvis.positionWeight = 0.5f;
        ik.pelvis.rotationWeight = 1f;
        var peg = Point(new Vector3(-0.2f, 0.35f, 0.2f));
        ik.leftFoot.target = peg;
        ik.leftFoot.IKPositionWeight = 1;
        var look = Point(new Vector3(3, 1.6f, 3));
        ik.lookAt.target = look;
        ik.lookAt.IKPositionWeight = 1;
        host.Step();
        Assert.Equal(0.875f, hips.position.Y, 3); // half way from 0.95 to 0.8
        Assert.True(MathUtil.Angle(hips.rotation, seat.rotation) < 0.5f);
        // The pelvis moves in this same step, so the foot can meet the peg only if the leg is
        // solved from the hips' new place.
        Assert.True(Vector3.Distance(sk.GetBone(HumanBodyBones.LeftFoot)!.position, peg.position) < 0.001f);
        var head = sk.GetBone(HumanBodyBones.Head)!;
        // The head's own forward is +Z, so turning that axis by its world rotation gives the way
        // it faces.
        var facing = Vector3.Transform(Vector3.UnitZ, head.rotation);
        Assert.True(MathUtil.Angle(facing, look.position - head.position) < 2f);
        // The knee bends forward by default.
        Assert.True(sk.GetBone(HumanBodyBones.LeftLowerLeg)!.position.Z > 0.05f);

        // Weights at zero: the pose the animator left.
        ik.SetToDefaults();
        // The controller has no clip to write the bones, so the solved pose is cleared by hand.
        // The next step must then leave the hips at their rest height.
        sk.ResetToRestPose();
        host.Step();
        Assert.Equal(0.95f, hips.position.Y, 3);
    }
}
