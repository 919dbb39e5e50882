using Brinvale.Engine;

namespace Brinvale.Rider;

/// <summary>The rider's physical ragdoll: body parts that follow the animated pose, or go limp.</summary>
public sealed class RagdollController : Behaviour
{
    public float scale = 1f;
    public bool damageable = true;
    public Transform? targetRoot;

    /// <summary>Adds <paramref name="v"/> to every body part's velocity.</summary>
    public void ApplyVelocity(Vector3 v) { }
}
