using Brinvale.Engine;
using Brinvale.Engine.Animation;

namespace Brinvale.Rider;

// The seated rider's IK solvers as the rig drives them.
public partial class MotorBikeDriverController
{
    public Animator? driverAnimator;
    public BipedIK? bipedIK;
    /// <summary>Left-foot pose on the ground at the moment of getting on.</summary>
    public IKLim_Transformation ikFootTF_DriveStart;
    /// <summary>Left-foot pose on the peg.</summary>
    public IKLim_Transformation ikFootTF_DriveLoop;
    /// <summary>0 = left foot down on the ground, 1 = on the peg; blends over <see cref="FootBlendTime"/>.</summary>
    public float leftFootBlend = 1f;
    bool leftFootGoal = true;
    bool footTweenReady;

    public const float FootBlendTime = 0.4f;

    static readonly int MoveId = Animator.StringToHash("move");

    void AwakeAnimation() { }

    void CaptureFootPose()
    {
        if (footTargetLeft != null && footBendLeft != null) ikFootTF_DriveLoop.GetLocal(footTargetLeft, footBendLeft);
    }

    /// <summary>Takes a rider onto the rig (start of getting on): his solvers aim at this bike's targets.</summary>
    public void SetDriver(Transform driver, BipedIK? ik, Animator? animator)
    {
        enabled = true;
        driverAnimator = animator;
        bipedIK = ik;
        driverTransform = driver;
        if (ik != null)
        {
            ik.enabled = true;
            ik.lookAt.target = lookTarget;
            ik.pelvis.target = hipTarget;
            ik.leftHand.target = handTargetLeft; ik.leftHand.bendGoal = handBendLeft;
            ik.rightHand.target = handTargetRight; ik.rightHand.bendGoal = handBendRight;
            ik.leftFoot.target = footTargetLeft; ik.leftFoot.bendGoal = footBendLeft;
            ik.rightFoot.target = footTargetRight; ik.rightFoot.bendGoal = footBendRight;
        }
        OnDriverActive?.Invoke();
    }

    public void SetDriver(Transform driver) => SetDriver(driver, null, null);

    /// <summary>Seats a rider straight away with the pose of the last seating (a respawn); his hands and feet take hold at once.</summary>
    public void RestoreDriverState(Transform driver, BipedIK? ik, Animator? animator)
    {
        RestoreDriverState(driver);
        driverAnimator = animator;
        bipedIK = ik;
        if (ik != null)
        {
            ik.enabled = true;
            // A rider put straight on a bike that never saw him board has no targets yet.
            if (ik.pelvis.target != hipTarget) AssignTargets(ik);
        }
        // Respawned on a standing bike: the foot tween state starts with the foot on the peg.
        if (footTargetLeft != null && footBendLeft != null) ikFootTF_DriveLoop.SetLocal(footTargetLeft, footBendLeft);
        leftFootBlend = 1f;
        leftFootGoal = true;
        footTweenReady = false;
        SetAsFullWeight();
        driverAnimator?.SetBool(MoveId, isMoving);
    }

    void AssignTargets(BipedIK ik)
    {
        ik.lookAt.target = lookTarget;
        ik.pelvis.target = hipTarget;
        ik.leftHand.target = handTargetLeft; ik.leftHand.bendGoal = handBendLeft;
        ik.rightHand.target = handTargetRight; ik.rightHand.bendGoal = handBendRight;
        ik.leftFoot.target = footTargetLeft; ik.leftFoot.bendGoal = footBendLeft;
        ik.rightFoot.target = footTargetRight; ik.rightFoot.bendGoal = footBendRight;
    }

    void AssignTargets() { if (bipedIK != null) AssignTargets(bipedIK); }

    void ReleaseSolvers()
    {
        if (bipedIK != null)
        {
            KillWeightTweens(bipedIK);
            bipedIK.SetToDefaults();
            bipedIK.enabled = false;
        }
        bipedIK = null;
        driverAnimator = null;
        footTweenReady = false;
    }

    static void KillWeightTweens(BipedIK ik)
    {
        Tween.Kill(ik.pelvis);
        Tween.Kill(ik.leftHand);
        Tween.Kill(ik.rightHand);
        Tween.Kill(ik.leftFoot);
        Tween.Kill(ik.rightFoot);
    }

    void SetMoveState(bool moving) => driverAnimator?.SetBool(MoveId, moving);

    /// <summary>Left foot onto the peg (on) or down to the ground where it stood when he got on.</summary>
    public void SetLeftFootState(bool on) => leftFootGoal = on;

    void StepLeftFoot(float dt)
    {
        if (!footTweenReady || footTargetLeft == null || footBendLeft == null) return;
        float goal = leftFootGoal ? 1f : 0f;
        if (leftFootBlend == goal) return;
        leftFootBlend = Mathf.MoveTowards(leftFootBlend, goal, dt / FootBlendTime);
        IKLim_Transformation.Lerp(ikFootTF_DriveStart, ikFootTF_DriveLoop, leftFootBlend).SetLocal(footTargetLeft, footBendLeft);
    }

    void MoveLookWeight(float target, float maxDelta)
    {
        if (bipedIK != null) bipedIK.lookAt.IKPositionWeight = Mathf.MoveTowards(bipedIK.lookAt.IKPositionWeight, target, maxDelta);
    }

    /// <summary>Hands and right foot blend onto the bike while getting on.</summary>
    public void OnDriveOn()
    {
        var ik = bipedIK;
        if (ik == null) return;
        ik.leftHand.TweenWeight(1f, 0.5f, 0f, 1f);
        ik.rightHand.TweenWeight(1f, 0.7f, 0f, 1f);
        ik.rightFoot.TweenWeight(0.5f, 1.5f, 0f, 1f);
        ik.leftFoot.SetWeights(0f);
        ik.pelvis.positionWeight = ik.pelvis.rotationWeight = 0f;
        ik.lookAt.IKPositionWeight = 0f;
    }

    /// <summary>
    /// The moment of the drive-on with the left foot still on the ground: the left-foot target is put where
    /// the animated foot is, the foot and pelvis take the IK over, and the foot can later lift onto the peg.
    /// </summary>
    public void CacheLeftLegTransformationDriveOn()
    {
        var ik = bipedIK;
        var anim = driverAnimator;
        if (footTargetLeft == null || footBendLeft == null) return;
        var parent = footTargetLeft.parent ?? transform;
        var foot = anim?.GetBoneTransform(HumanBodyBones.LeftFoot);
        var calf = anim?.GetBoneTransform(HumanBodyBones.LeftLowerLeg);
        if (foot != null && calf != null) ikFootTF_DriveStart.GetRelativeTo(parent, foot, calf);
        else ikFootTF_DriveStart = ikFootTF_DriveLoop;
        ikFootTF_DriveStart.SetLocal(footTargetLeft, footBendLeft);
        leftFootBlend = 0f;
        leftFootGoal = isMoving;
        footTweenReady = true;
        if (ik == null) return;
        ik.leftFoot.TweenWeight(0.5f, 0f, 0f, 1f);
        ik.pelvis.TweenWeight(1f, 0f, 0f, 1f);
    }

    /// <summary>
    /// The static seated pose: every solver at full weight at once, bend goals included — the same pose
    /// the drive-on's weight blends end in, so a rider put straight on a bike sits like one who got on.
    /// </summary>
    public void SetAsFullWeight()
    {
        var ik = bipedIK;
        if (ik == null) return;
        KillWeightTweens(ik);
        ik.lookAt.IKPositionWeight = 1f;
        ik.pelvis.positionWeight = ik.pelvis.rotationWeight = 1f;
        foreach (var l in ik.limbs) l.SetWeights(1f);
    }
}
