using Brinvale.Engine;

namespace Brinvale.Rider;

/// <summary>The rider's physical ragdoll: body parts that follow the animated pose, or go limp.</summary>
public sealed class RagdollController : Behaviour
{
    public BehaviourFallLite? fallLite;
    public Transform? targetRoot;
    public float scale = 1f;
    public bool fixTargetTransforms = true;
    public float mappingWeight = 1f;
    public float pinWeight = 1f;
    public float muscleWeight = 1f;
    public float muscleSpring = 1000f;
    public float muscleDamper = 100f;
    public bool updateJointAnchors = true;
    public bool angularPinning;
    public bool damageable = true;

    /// <summary>The hips body (the first muscle's).</summary>
    public Rigidbody? hipsBody;
    /// <summary>The animated hips bone.</summary>
    public Transform? hipsBone;
    public List<Rigidbody> bodies = new();

    /// <summary>Adds <paramref name="v"/> to every body part's velocity.</summary>
    public void ApplyVelocity(Vector3 v)
    {
        foreach (var b in bodies) b.velocity += v;
    }

    public void SetCollisionDetectionMode(CollisionDetectionMode mode)
    {
        foreach (var b in bodies) b.collisionDetectionMode = mode;
    }

    /// <summary>Hands the in-air pose blend to the rider's animator.</summary>
    public void SetFallBlend(float blend) { }
}
