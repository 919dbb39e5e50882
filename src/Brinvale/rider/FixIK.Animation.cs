using Brinvale.Engine;

namespace Brinvale.Rider;

// The rider's animator and IK solvers. Until a rider carries them, every step here is a no-op and the
// drive-on glides the root onto the seat instead.
public sealed partial class FixIK
{
    bool HasDriveOnClip => false;

    void StartAnimation() { }

    void SetEventRig(MotorBikeDriverController? rig) { }

    void TriggerDriveOn() { }

    void AttachToRig(MotorBikeDriverController rig) => rig.SetDriver(transform);

    void RestoreOnRig(MotorBikeDriverController rig) => rig.RestoreDriverState(transform);

    void PlayDriveLoop() { }

    void SetAnimatorRootMotion(bool flag) { }

    void SetLocomotion(float blend, float motionSpeed) { }
}
