using Brinvale.Engine;
using Brinvale.Engine.Animation;

namespace Brinvale.Rider;

/// <summary>Receives the drive-on clip's events on the animator's object and passes them to the rig and the rider.</summary>
public sealed class BikerAnimationEvent : Behaviour
{
    public MotorBikeDriverController? driverAnimationController;
    public FixIK? tpsController;

    /// <summary>The left foot is still on the ground.</summary>
    public void CacheLeftLegTransformationDriveOn() => driverAnimationController?.CacheLeftLegTransformationDriveOn();

    /// <summary>Seated: the rig captures the seat pose, the rider starts the engine.</summary>
    public void StartEngine()
    {
        if (tpsController == null || !tpsController.isDriveOn) return;
        driverAnimationController?.OnDriverReady();
        tpsController.OnDriverReady();
    }
}

/// <summary>Teaches the rider's IK which way his elbows and knees bend, from the seated pose, once.</summary>
public sealed class BipedIKInitializer : Behaviour
{
    public bool initialized;

    protected internal override void Start() => Initialize();

    public void Initialize()
    {
        if (initialized) return;
        var animator = GetComponent<Animator>();
        var ik = GetComponent<BipedIK>();
        if (animator == null || ik == null) return;
        var state = animator.GetCurrentAnimatorStateInfo(0);
        animator.Play("DriveLoopIKInit", 0, 0f);
        animator.Update(0.001f);
        ik.InitiateBipedIK();
        if (state.fullPathHash != 0) animator.Play(state.fullPathHash, 0, state.normalizedTime);
        animator.Update(0.001f);
        initialized = true;
    }
}
