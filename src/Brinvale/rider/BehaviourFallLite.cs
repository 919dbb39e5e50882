using System.Collections;
using Brinvale.Engine;

namespace Brinvale.Rider;

/// <summary>
/// What a falling rider does: blends the in-air pose by the height above ground, plays impact sounds and
/// screams, loses muscle strength with every hit, and decides when he is dead (<see cref="OnDie"/>, once
/// per activation). Stepped by its ragdoll controller; it has no updates of its own.
/// </summary>
public sealed class BehaviourFallLite : Behaviour
{
    public RagdollController? ragdollController;
    public bool dieOnIdling;
    public float idlePositionThreshold = 0.002f;
    public int idleFrameThreshold = 10;
    public int idleFrameCount;
    public Rigidbody? mainRigidbody;
    public Vector3 mainRigidbodyPreviousPosition;
    public LayerMask raycastLayers = LayerMask.GetMask("Default", "Track", "Ground", "Water", "Obstacle");
    public float writheHeight = 4f;
    public float blendSpeed = 3f;
    public float hipLocalHeight = 1f;
    public AudioSource? damageSFX;
    /// <summary>Impact clips: 0 and 1 light, 2 and 3 strong.</summary>
    public AudioClip[] collsionClips = [];
    public float damageLightSFXActiveThreshold = 25f;
    public float damageStrongSFXActiveThreshold = 25f;
    public float damageSFXResetDuration = 1f;
    public float muscleWeightReduction = 0.003f;
    public float totalCollisionDamage;
    public float damageSFXResetTime;
    public AudioSource? screamSFX;
    public AudioClip[] clips = [];
    public bool isAlive = true;
    public bool instantKillOnCollision;
    public event Action? OnDie;

    /// <summary>Current 0..1 blend of the in-air pose ("fall_blend").</summary>
    public float fallBlend;
    /// <summary>Height of the hips above ground in the last step (infinity over nothing).</summary>
    public float groundHeight = float.PositiveInfinity;

    public const float MaxHipSpeed = 24f;

    int lastScream = -1;
    Coroutine? screamRoutine;

    public void ResetState()
    {
        isAlive = true;
        mainRigidbody = ragdollController?.hipsBody;
        if (mainRigidbody != null) mainRigidbodyPreviousPosition = mainRigidbody.position;
        idleFrameCount = 0;
        totalCollisionDamage = 0f;
    }

    public void Die()
    {
        if (!isAlive) return;
        isAlive = false;
        OnDie?.Invoke();
    }

    /// <summary>A body part touched something that is not the ragdoll itself.</summary>
    public void CollisionEnter(Collision collision)
    {
        var rc = ragdollController;
        if (rc == null || !rc.damageable) return;
        var n = collision.contactCount > 0 ? collision.GetContact(0).normal : Vector3.Zero;
        AddDamage(Damage(collision.relativeVelocity, n));
    }

    /// <summary>Damage of a hit: its speed, counted fully head-on and not at all for a graze along the surface.</summary>
    public static float Damage(Vector3 relativeVelocity, Vector3 normal)
    {
        float l = relativeVelocity.Length();
        if (l <= 1e-6f) return 0f;
        float d = Vector3.Dot(normal, relativeVelocity / l);
        return l * Mathf.Clamp01(d * d);
    }

    /// <summary>Counts a hit: the muscles weaken with the damage, and at no strength left he dies.</summary>
    public void AddDamage(float damage)
    {
        var rc = ragdollController;
        if (rc == null || !rc.damageable) return;
        totalCollisionDamage += damage;
        if (rc.muscleWeight > 0f)
        {
            rc.muscleWeight = MathF.Max(rc.muscleWeight - totalCollisionDamage * muscleWeightReduction, 0f);
            if (instantKillOnCollision) rc.muscleWeight = 0f;
            if (rc.muscleWeight <= 0f && isAlive)
            {
                isAlive = false;
                OnDie?.Invoke();
            }
        }
    }

    public void StepPhysics(float dt)
    {
        var rc = ragdollController;
        var hips = mainRigidbody;
        if (rc == null || hips == null) return;
        var down = rc.targetRoot != null ? -rc.targetRoot.up : -Vector3.UnitY;
        groundHeight = Physics.Raycast(hips.position, down, out var hit, 100f, raycastLayers, QueryTriggerInteraction.Ignore) ? hit.distance : float.PositiveInfinity;
        fallBlend = Mathf.MoveTowards(fallBlend, writheHeight < groundHeight ? 1f : 0f, blendSpeed * dt);
        rc.SetFallBlend(fallBlend);

        var v = hips.velocity;
        if (v.LengthSquared() > MaxHipSpeed * MaxHipSpeed) hips.velocity = Vector3.Normalize(v) * MaxHipSpeed;

        if (isAlive && dieOnIdling)
        {
            if ((hips.position - mainRigidbodyPreviousPosition).Length() < idlePositionThreshold)
            {
                if (++idleFrameCount >= idleFrameThreshold) Die();
            }
            else idleFrameCount = 0;
        }
        mainRigidbodyPreviousPosition = hips.position;
    }

    public void StepFrame(float dt)
    {
        if (totalCollisionDamage > damageLightSFXActiveThreshold && damageSFXResetTime < 0f && damageSFX != null && collsionClips.Length > 0)
        {
            bool strong = totalCollisionDamage > damageStrongSFXActiveThreshold;
            int lo = strong ? 2 : 0;
            int pick = Math.Min(collsionClips.Length - 1, lo + Rng.Range(0, 2));
            damageSFX.clip = collsionClips[pick];
            damageSFX.Play();
            damageSFXResetTime = damageSFXResetDuration;
        }
        totalCollisionDamage = 0f;
        damageSFXResetTime -= dt;
    }

    /// <summary>The rider root travels with the ragdoll: it stands under the hips body.</summary>
    public void StepAfterFrame(float dt)
    {
        var rc = ragdollController;
        var hips = mainRigidbody;
        if (rc?.targetRoot == null || hips == null) return;
        var hipBone = rc.hipsBone;
        var keep = hipBone != null ? hipBone.position : Vector3.Zero;
        rc.targetRoot.position = hips.position - Vector3.UnitY * hipLocalHeight;
        if (hipBone != null) hipBone.position = keep;
    }

    /// <summary>The ground 4 m down from a metre above the rider root, or null.</summary>
    public RaycastHit? GroundTarget(LayerMask layers)
    {
        var root = ragdollController?.targetRoot;
        if (root == null) return null;
        if (!Physics.Raycast(root.position + Vector3.UnitY, -Vector3.UnitY, out var hit, 4f, layers, QueryTriggerInteraction.Ignore)) return null;
        if (!float.IsFinite(hit.point.X) || !float.IsFinite(hit.point.Y) || !float.IsFinite(hit.point.Z))
        {
            Debug.LogWarning("Raycasting against a large collider has produced a NaN hit point.");
            return null;
        }
        return hit;
    }

    /// <summary>Starts the screams (each time the ragdoll is enabled).</summary>
    public void StartScreaming()
    {
        if (screamRoutine != null) StopCoroutine(screamRoutine);
        screamRoutine = StartCoroutine(Scream());
    }

    IEnumerator Scream()
    {
        yield return new WaitForSeconds(0.75f);
        float timer = 0f;
        // Only while the limp body is out: one put away (its rider back on a bike) has its sources off.
        while (isAlive && ragdollController != null && ragdollController.isActive && ragdollController.muscleWeight > 0f)
        {
            if (timer <= 0f && screamSFX != null && clips.Length > 0)
            {
                int pick = NextScream(clips.Length, lastScream);
                lastScream = pick;
                screamSFX.clip = clips[pick];
                screamSFX.Play();
                timer = clips[pick].length + 0.1f;
            }
            timer -= Time.deltaTime;
            yield return null;
        }
        screamRoutine = null;
    }

    /// <summary>
    /// A scream index from 0 to count − 2; the same as last time moves on to the next, wrapping to 0.
    /// With a single clip it is always that clip.
    /// </summary>
    public static int NextScream(int count, int previous)
    {
        if (count <= 1) return 0;
        int pick = Rng.Range(0, count - 1);
        if (pick == previous) pick = (pick + 1) % count;
        return pick;
    }
}
