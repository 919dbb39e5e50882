using Brinvale.Engine;
using Brinvale.Engine.Animation;

namespace Brinvale.Rider;

// The rider's animator and IK solvers (on the model, a child of the rider's root). A rider without them
// still walks, boards and rides: the drive-on then glides the root onto the seat.
public sealed partial class FixIK
{
    public Animator? animator;
    public BipedIK? bipedIK;
    public BikerAnimationEvent? animationEvent;

    static readonly int SpeedId = Animator.StringToHash("speed");
    static readonly int MotionSpeedId = Animator.StringToHash("motion_speed");
    static readonly int FallId = Animator.StringToHash("fall");
    static readonly int DriveOnId = Animator.StringToHash("drive_on");

    bool HasDriveOnClip => animator != null && animator.runtimeAnimatorController != null && animator.HasState(0, Animator.StringToHash("DriveOn"));

    void StartAnimation() => FindAnimation();

    /// <summary>Picks up the model's animator, IK and event receiver (the spawner calls it before the first frame).</summary>
    public void FindAnimation()
    {
        animator ??= GetComponentInChildren<Animator>();
        if (animator == null) return;
        bipedIK ??= animator.GetComponent<BipedIK>();
        animationEvent ??= animator.GetComponent<BikerAnimationEvent>() ?? animator.gameObject.AddComponent<BikerAnimationEvent>();
        animationEvent.tpsController = this;
        animationEvent.driverAnimationController = driverAnimationController;
        if (animator.GetComponent<BipedIKInitializer>() == null && bipedIK != null) animator.gameObject.AddComponent<BipedIKInitializer>();
    }

    void SetEventRig(MotorBikeDriverController? rig)
    {
        if (animationEvent != null) animationEvent.driverAnimationController = rig;
    }

    void TriggerDriveOn() => animator?.SetTrigger(DriveOnId);

    void AttachToRig(MotorBikeDriverController rig) => rig.SetDriver(transform, bipedIK, animator);

    void RestoreOnRig(MotorBikeDriverController rig) => rig.RestoreDriverState(transform, bipedIK, animator);

    void PlayDriveLoop() => animator?.Play("DriveLoop", 0, 0f);

    void SetAnimatorRootMotion(bool flag)
    {
        if (animator != null) animator.applyRootMotion = flag;
    }

    void SetLocomotion(float blend, float motionSpeed)
    {
        if (animator == null) return;
        animator.SetFloat(SpeedId, blend);
        animator.SetFloat(MotionSpeedId, motionSpeed);
    }

    /// <summary>While the drive-on clip carries the model, the root follows it and the model returns under the root.</summary>
    protected internal override void LateUpdate()
    {
        if (!applyRootMotion || animator == null) return;
        var a = animator.transform;
        if (ReferenceEquals(a, transform)) return;
        a.GetPositionAndRotation(out var p, out var r);
        transform.SetPositionAndRotation(p, r);
        a.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }
}
