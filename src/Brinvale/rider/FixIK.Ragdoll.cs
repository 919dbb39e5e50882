using Brinvale.Engine;
using Brinvale.Engine.Animation;

namespace Brinvale.Rider;

// Going limp: the physical ragdoll takes over from the animated rider.
public sealed partial class FixIK
{
    public RagdollController? ragdollInstance;
    /// <summary>Total mass of the ragdoll's body parts (kg).</summary>
    public float ragdollMass = 75f;

    /// <summary>Raised when the rider goes limp, with the velocity he had.</summary>
    public event Action<Vector3>? OnWentLimp;

    public RagdollController? GetRadollController() => ragdollInstance;

    /// <summary>
    /// Builds this rider's ragdoll from his skeleton in the T-pose (the animator returns to what it was
    /// playing afterwards), inactive until he falls. Null for a rider without a skeleton.
    /// </summary>
    public RagdollController? CreateRagdollInstance()
    {
        var anim = animator;
        var skeleton = anim?.skeleton;
        if (anim == null || skeleton == null) return null;
        var state = anim.GetCurrentAnimatorStateInfo(0);
        anim.Play("T-Pose", 0, 0f);
        anim.Update(0f);

        int layer = LayerMask.NameToLayer("Ragdoll");
        // Built with the rider upright, so the joints' limits come from a clean T-pose.
        var keep = transform.rotation;
        transform.rotation = Quaternion.Identity;
        var ragdoll = Ragdoll.Build(skeleton, ragdollMass, "Muscle", layer < 0 ? 0 : layer);
        transform.rotation = keep;
        ragdoll.gameObject.name = name + " ragdoll";
        var rc = ragdoll.gameObject.AddComponent<RagdollController>();
        rc.ragdoll = ragdoll;
        var fall = ragdoll.gameObject.AddComponent<BehaviourFallLite>();
        fall.ragdollController = rc;
        rc.fallLite = fall;
        rc.targetRoot = transform;
        rc.targetAnimator = anim;
        rc.Initiate();
        rc.SetActive(false);
        RiderSounds.Attach(fall, rc.hipsBody != null ? rc.hipsBody.transform : ragdoll.transform);
        fall.ResetState();

        if (state.fullPathHash != 0) anim.Play(state.fullPathHash, 0, state.normalizedTime);
        anim.Update(0f);
        ragdollInstance = rc;
        return rc;
    }

    public void DestroyRagdollInstance()
    {
        if (ragdollInstance != null) Destroy(ragdollInstance.gameObject);
        ragdollInstance = null;
    }

    /// <summary>The rider goes limp at once: walking stops, the ragdoll takes over at the walking speed.</summary>
    public void ForceActiveRagdoll() => ForceActiveRagdoll(controller != null ? controller.velocity : Vector3.Zero);

    void ForceActiveRagdoll(Vector3 velocity)
    {
        if (controller != null) controller.enabled = false;
        isControllerEnabled = false;
        enabled = false;
        SetApplyRootMotion(false);
        var rc = ragdollInstance ?? CreateRagdollInstance();
        if (rc != null)
        {
            rc.SetActive(true);
            rc.SetVelocity(velocity);
        }
        animator?.SetTrigger(FallId);
        OnWentLimp?.Invoke(velocity);
    }

    void SetRagdollContinuous() => ragdollInstance?.SetCollisionDetectionMode(CollisionDetectionMode.Continuous);
}
