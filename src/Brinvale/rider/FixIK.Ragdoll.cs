using Brinvale.Engine;

namespace Brinvale.Rider;

// Going limp: the ragdoll takes over from the animated rider.
public sealed partial class FixIK
{
    /// <summary>The rider goes limp at once: walking stops, the ragdoll takes the given velocity.</summary>
    public void ForceActiveRagdoll() => ForceActiveRagdoll(controller != null ? controller.velocity : Vector3.Zero);

    void ForceActiveRagdoll(Vector3 velocity)
    {
        if (controller != null) controller.enabled = false;
        enabled = false;
        OnWentLimp?.Invoke(velocity);
    }

    void SetRagdollContinuous() { }

    /// <summary>Raised when the rider goes limp, with the velocity he had.</summary>
    public event Action<Vector3>? OnWentLimp;
}

public sealed partial class FixIK
{
    public RagdollController? ragdollInstance;

    public RagdollController? GetRadollController() => ragdollInstance;
}
